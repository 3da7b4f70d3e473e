using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Combat;

/// <summary>
/// Base of the tests of monsters, bosses, behaviours, projectiles and structures: the combat fixture
/// (a local run state, the hit layers, an actor driver), a projectile pool with its default templates,
/// and a local player object for the behaviours to aim at.
/// </summary>
public abstract class BattlefieldTest : CombatTest
{
    protected readonly GameObject PlayerObject;

    protected BattlefieldTest()
    {
        ExtensionsStatic.SpawnArea = null;
        PlayerObject = new GameObject("LocalPlayer");
    }

    public override void Dispose()
    {
        ExtensionsStatic.SpawnArea = null;
        ExtensionsStatic.MainRenderCamera = null;
        ProjectilesPool.Instance = null;
        base.Dispose();
    }

    protected static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    protected void PlacePlayer(float x, float y) => PlayerObject.Transform.Position = new Vector3(x, y, 0);

    /// <summary>A plain unit standing somewhere, only to be hit or aimed at.</summary>
    protected Unit Target(string name, float x = 0, float y = 0)
    {
        var u = MakeUnit<TestUnit>(x, y);
        u.GameObject.Name = name;
        return u;
    }

    /// <summary>A copy of a template taken into use like the spawner does: stats given, placed, initialised and stepped.</summary>
    protected T Spawn<T>(T template, float x, float y, int health = 100, int speed = 250, int damage = 5, int armor = 0) where T : Unit
    {
        var copy = EngineObject.Instantiate(template.GameObject).GetComponent<T>()!;
        copy.Stats = new UnitStats { Health = health, Speed = speed, Damage = damage, Armor = armor, HealthIncreaseEachWave = 0, DamageIncreaseEachWave = 0 };
        copy.Transform.Position = new Vector3(x, y, 0);
        AimAtPlayer(copy);
        copy.Init();
        Driver.Actors.Add(copy);
        return copy;
    }

    /// <summary>Points every behaviour of an actor at the test's player object (the run scene's manager does it in a run).</summary>
    protected void AimAtPlayer(Component actor)
    {
        foreach (var b in actor.GetComponentsInChildren<Behavior>(true)) b.m_LocalPlayerRef = PlayerObject.Transform;
    }

    /// <summary>A spawn area whose draws are scripted.</summary>
    protected sealed class ScriptedArea : ISpawnArea
    {
        public Func<Vector2> Next = () => Vector2.Zero;
        public int Draws;
        public Vector2 GetRandomPointDistanceEdge(float edge) { Draws++; return Next(); }
        public Vector2 GetRandomPointInsideCircle(Vector2 center, float radius, int edge) { Draws++; return Next(); }
    }
}
