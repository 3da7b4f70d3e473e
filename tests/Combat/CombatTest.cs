using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Combat;

/// <summary>A unit kind for tests whose death runs the death callbacks, as the concrete kinds do.</summary>
public class TestUnit : Unit
{
    public readonly List<Vector2> DeathKnockbacks = new();
    public int Hurts;

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        DeathKnockbacks.Add(knockback_vector);
        CallUnitDeadList(Killer);
    }

    public override void OnHurt() => Hurts++;
}

/// <summary>Stands in for the spawner: steps the listed actors in the frame and in the fixed step.</summary>
public sealed class ActorDriver : Behaviour
{
    public readonly List<Entity> Actors = new();
    public readonly List<WeaponBase> Weapons = new();

    protected override void Update()
    {
        for (int i = 0; i < Actors.Count; i++) if (Actors[i].GameObject.ActiveSelf) Actors[i].OnUpdate();
        for (int i = Weapons.Count - 1; i >= 0; i--) Weapons[i].OnUpdate();
    }

    protected override void FixedUpdate()
    {
        for (int i = 0; i < Actors.Count; i++) if (Actors[i].GameObject.ActiveSelf) Actors[i].OnFixUpdate();
        for (int i = Weapons.Count - 1; i >= 0; i--) Weapons[i].OnFixedUpdate();
    }
}

/// <summary>
/// Base of the battlefield tests: a blank engine, the hit layers, a roster with one local player and its run
/// state, a driver that steps actors like the spawner, and builders of units and hitboxes.
/// </summary>
public abstract class CombatTest : EngineTest
{
    public const string LOOK = "TestCreature";
    protected readonly RunData Run;
    protected readonly ActorDriver Driver;
    protected readonly ProjectilesPool Pool;

    protected CombatTest()
    {
        RandomSource.InitState(1234);
        GameManager.MatchState = MatchState.Playing;
        SignletonsDataBase<GameData>.Instance = new GameData();
        SignletonsDataBase<ItemService>.Instance = new ItemService();
        var local = new UserInfo { AccountID = 100 };
        PlayerManager.ins = new PlayerManager { AccountID = 100 };
        PlayerManager.ins.players.Add(local);
        local.RunData = new RunData(local);
        local.RunData.Reset(false);
        Run = local.RunData;
        // the run's reset grants the configured revives; a battlefield test has none unless it gives them
        RunData.RebirthNumber = 0;
        HitLayers.Setup();
        ActorLooks.Register(ActorLooks.Make(LOOK,
            new List<ArmatureSlotData> { ActorLooks.Slot("body", ActorLooks.Shape(SpriteShape.Circle, 40, 40, "#C04040")) },
            ActorLooks.UnitAnimations()));
        Driver = new GameObject("driver").AddComponent<ActorDriver>();
        Pool = ShotLooks.CreatePool();
    }

    /// <summary>A unit with a body, a hurt box and a skeleton, at a place, made and taken into use.</summary>
    protected T MakeUnit<T>(float x = 0, float y = 0, int health = 100, int armor = 0, bool enemy = true) where T : Unit, new()
    {
        var go = new GameObject(typeof(T).Name) { Layer = enemy ? HitLayers.ENEMY : HitLayers.PLAYER };
        go.SetActive(false);
        go.Transform.Position = new Vector3(x, y, 0);
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<CircleCollider2D>().Radius = 20;
        var hurt = new GameObject("HurtBox", go.Transform) { Layer = enemy ? HitLayers.ENEMY_HURTBOX : HitLayers.PLAYER_HURTBOX };
        hurt.AddComponent<CircleCollider2D>().Radius = 25;
        hurt.AddComponent<HurtBox>();
        var unit = AddUnit<T>(go);
        unit.DataName = LOOK;
        go.SetActive(true);
        unit.Init();
        unit.MaxStats.health = unit.CurrentStats.health = unit.MaxHp = unit.CurHp = health;
        unit.CurrentStats.armor = armor;
        Driver.Actors.Add(unit);
        return unit;
    }

    protected virtual T AddUnit<T>(GameObject go) where T : Unit, new()
    {
        var unit = go.AddComponent<T>();
        return unit;
    }


    /// <summary>A hitbox object with a trigger circle on a layer, far away until moved.</summary>
    protected static HitBox MakeHitBox(Unit? from, int damage = 10, int layer = HitLayers.PLAYER_HITBOX, float x = 5000, float y = 5000)
    {
        var go = new GameObject("HitBox") { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        go.AddComponent<CircleCollider2D>().Radius = 10;
        var hb = go.AddComponent<HitBox>();
        hb.Damage = damage;
        hb.From = from;
        return hb;
    }

    /// <summary>A weapon card of a kind with base stats.</summary>
    protected static WeaponCard Card(AttackType type, WeaponStats stats, int number = 20001, params Effect[] effects)
        => new() { CardNumber = number, ItemName = "weapon_" + number, AttackType = type, Stats = stats, Effects = new List<Effect>(effects) };

    /// <summary>A weapon made from its template at a place, enabled for a card without an owner, stepped by the driver.</summary>
    protected T MakeWeapon<T>(WeaponCard card, float x = 0, float y = 0) where T : WeaponBase
    {
        var template = WeaponLooks.CreateTemplate(card.AttackType == AttackType.SHOOT);
        var go = EngineObject.Instantiate(template);
        go.Transform.Position = new Vector3(x, y, 0);
        var weapon = go.GetComponent<T>()!;
        weapon.WeaponEnable(null, card);
        Driver.Weapons.Add(weapon);
        return weapon;
    }

    /// <summary>Seeds the random source so that its next draw lies in [min, max).</summary>
    protected static void SeedNextDrawIn(float min, float max)
    {
        for (int seed = 1; seed < 100000; seed++)
        {
            RandomSource.InitState(seed);
            float v = RandomSource.Value;
            if (v >= min && v < max) { RandomSource.InitState(seed); return; }
        }
        throw new InvalidOperationException("no seed found");
    }

    /// <summary>Frames of 1/60 s, each with the fixed steps its time holds.</summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));
}
