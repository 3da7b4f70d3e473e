using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// What monsters, bosses, projectiles and structures ask of the run scene's services. The run flow points
/// these at itself when the run scene starts (the local player's references object, its actor, the cache
/// scenes, the food drop, the safe circle); outside a run they answer as an empty arena.
/// </summary>
public static class CombatWorld
{
    /// <summary>The local player's references object: behaviours aim at it and the wandering bot circles it.</summary>
    public static Transform? LocalPlayerReferences;

    /// <summary>The local player's actor: structures shoot and set off mines on its behalf.</summary>
    public static Unit? Player;

    /// <summary>Makes an empty cache scene of the current wave.</summary>
    public static Func<string, Scene> CreateCacheScene = SceneManager.CreateScene;

    /// <summary>A garden asks for a food pickup near a point.</summary>
    public static Action<Vector2>? OnStructureWantedToSpawnFruit;

    /// <summary>Whether a point lies inside the Live mode's safe circle.</summary>
    public static Func<Vector2, bool> IsInLiveModeCircleArea = _ => true;

    /// <summary>A random point of the Live mode's safe circle.</summary>
    public static Func<Vector2> GetRandPosInLiveModeCircleArea = () => Vector2.Zero;

    /// <summary>Progress of a mission kind (kind, num, need, param), reported to the mission database.</summary>
    public static Action<int, int, int, int>? UpdateMissionProgress;

    public static void Reset()
    {
        LocalPlayerReferences = null;
        Player = null;
        CreateCacheScene = SceneManager.CreateScene;
        OnStructureWantedToSpawnFruit = null;
        IsInLiveModeCircleArea = _ => true;
        GetRandPosInLiveModeCircleArea = () => Vector2.Zero;
        UpdateMissionProgress = null;
    }
}
