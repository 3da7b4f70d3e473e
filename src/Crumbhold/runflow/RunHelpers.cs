using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Reads of a run's effect dictionary that never log and never allocate (absent keys read 0 or none).</summary>
public static class RunEffects
{
    public static int Int(RunData? run, string key)
        => run != null && run.Effects != null && run.Effects.TryGetValue(key, out var v) && v is int i ? i : 0;

    public static List<T>? List<T>(RunData? run, string key) where T : class
        => run != null && run.Effects != null && run.Effects.TryGetValue(key, out var v) ? v as List<T> : null;
}

/// <summary>The run scene's templates by address and the run-wide resets of shared data.</summary>
public static class RunAssets
{
    public const string LOCAL_PLAYER = "LocalPlayer";
    public const string AI_PLAYER = "AIPlayer";

    public static GameObject? LocalPlayerTemplate => Assets.HasTemplate(LOCAL_PLAYER) ? Assets.Load<GameObject>(LOCAL_PLAYER) : null;
    public static GameObject? AIPlayerTemplate => Assets.HasTemplate(AI_PLAYER) ? Assets.Load<GameObject>(AI_PLAYER) : null;

    /// <summary>
    /// Values a run writes into shared data assets go back to their authored values at the start of every run,
    /// so one run's endless cap does not carry into the next.
    /// </summary>
    public static void ResetRunWrittenValues(GameData? db)
    {
        if (db == null) return;
        for (int i = 0; i < db.AllDifficulty.Length; i++) db.AllDifficulty[i].CurMaxEnemies = db.AllDifficulty[i].MaxEnemies;
        if (RunData.Difficulty != null) RunData.Difficulty.CurMaxEnemies = RunData.Difficulty.MaxEnemies;
        MapMananger.MapScale = 1;
    }

    /// <summary>Forgets the cached scene singletons of the run scene so the next one finds its own.</summary>
    public static void ClearSceneSingletons()
    {
        SpawnZone.Instance = null;
        ExtensionsStatic.SpawnArea = null;
        ExtensionsStatic.MainRenderCamera = null;
        RunWorld.Reset();
    }
}

public partial class WaveData
{
    /// <summary>A copy of the wave whose group list is its own; the groups themselves are shared.</summary>
    public WaveData CloneWave()
    {
        var copy = (WaveData)MemberwiseClone();
        copy.GroupsData = new List<WaveGroupData>(GroupsData);
        return copy;
    }
}

public partial class UnitStats
{
    /// <summary>A member-wise copy (an AI player's own stats).</summary>
    public UnitStats CloneStats() => (UnitStats)MemberwiseClone();
}
