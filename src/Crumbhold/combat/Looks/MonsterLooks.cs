using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The monsters, bosses and trees drawn as readable shapes, and their templates. Every kind has its own
/// form and colour; bosses are larger and outlined in white. Each skeleton plays "Idle", "Walk", "Hurt",
/// "Shoot" (with "StartShoot" and "Shoot" frame events) and "Die" (ending with "DeathAniamtionFinished").
/// </summary>
public static class MonsterLooks
{
    /// <summary>The look of one kind: skeleton name, main shape, size and colours.</summary>
    public readonly record struct Look(string Name, SpriteShape Shape, float Width, float Height, string Color, string Accent, bool Boss = false);

    public static readonly Look CHASER = new("Mon_Chaser", SpriteShape.Circle, 66, 60, "#6BBF59", "#2E5A27");
    public static readonly Look PURSUER = new("Mon_Pursuer", SpriteShape.Triangle, 69, 69, "#E0483E", "#5A1410");
    public static readonly Look FLY = new("Mon_Fly", SpriteShape.Diamond, 51, 51, "#E8D23A", "#5A5010");
    public static readonly Look HEALER = new("Mon_Healer", SpriteShape.Cross, 66, 66, "#F4F4F4", "#3FBF6A");
    public static readonly Look LAMPREY = new("Mon_Lamprey", SpriteShape.Capsule, 96, 45, "#9B59D0", "#3A1A55");
    public static readonly Look SPAWNER = new("Mon_Spawner", SpriteShape.Hexagon, 84, 84, "#A5703C", "#4A2F14");
    public static readonly Look EGG = new("Mon_Egg", SpriteShape.Circle, 45, 60, "#F0E2C0", "#8A7A50");
    public static readonly Look TENTACLE = new("Mon_Tentacle", SpriteShape.Star, 75, 75, "#E05AB8", "#5A1A48");
    public static readonly Look BUFFER = new("Mon_Buffer", SpriteShape.Ring, 72, 72, "#F29A2E", "#5A3410");
    public static readonly Look CORRUPTED = new("Mon_Corrupted", SpriteShape.Square, 75, 84, "#2F5A3A", "#9B59D0");
    public static readonly Look TREE = new("Tree", SpriteShape.Circle, 105, 105, "#3E8E41", "#6B4A2A");
    public static readonly Look PREDATOR = new("Boss_Predator", SpriteShape.Star, 143, 143, "#B22222", "#FFFFFF", true);
    public static readonly Look RHINO = new("Boss_Rhino", SpriteShape.RoundedBox, 156, 117, "#7D8590", "#FFFFFF", true);
    public static readonly Look INVOKER = new("Boss_Invoke", SpriteShape.Hexagon, 143, 143, "#3A6FD8", "#FFFFFF", true);
    public static readonly Look MONK = new("Boss_Monk", SpriteShape.Circle, 143, 143, "#D8A83A", "#FFFFFF", true);

    private static readonly Look[] s_All = { CHASER, PURSUER, FLY, HEALER, LAMPREY, SPAWNER, EGG, TENTACLE, BUFFER, CORRUPTED, TREE, PREDATOR, RHINO, INVOKER, MONK };

    /// <summary>Seconds into "Shoot" of its wind-up and of its release.</summary>
    public const float START_SHOOT_TIME = 0.15f, SHOOT_TIME = 0.35f, SHOOT_LENGTH = 0.6f;

    /// <summary>Registers every look with the skeleton loader (again after an engine reset).</summary>
    public static void Register()
    {
        for (int i = 0; i < s_All.Length; i++) ActorLooks.Register(Skeleton(s_All[i]));
    }

    public static SkeletonData Skeleton(Look look)
    {
        string outline = look.Boss ? "#FFFFFF" : "#1A1A1A";
        var slots = new List<ArmatureSlotData>
        {
            ActorLooks.Slot("shadow", ActorLooks.Shape(SpriteShape.Circle, look.Width * 0.9f, look.Height * 0.25f, "#00000055", 0, -look.Height * 0.45f, null)),
            ActorLooks.Slot("body", ActorLooks.Shape(look.Shape, look.Width, look.Height, look.Color, 0, 0, outline)),
            ActorLooks.Slot("eye_l", ActorLooks.Shape(SpriteShape.Circle, look.Width * 0.18f, look.Width * 0.18f, look.Accent, -look.Width * 0.15f, look.Height * 0.12f, null)),
            ActorLooks.Slot("eye_r", ActorLooks.Shape(SpriteShape.Circle, look.Width * 0.18f, look.Width * 0.18f, look.Accent, look.Width * 0.15f, look.Height * 0.12f, null)),
        };
        if (look.Boss)
            slots.Add(ActorLooks.Slot("crown", ActorLooks.Shape(SpriteShape.Triangle, look.Width * 0.4f, look.Height * 0.25f, "#FFD24A", 0, look.Height * 0.6f)));
        var anims = ActorLooks.UnitAnimations();
        anims.Add(ActorLooks.Anim(AttackBehavior.SHOOT_ANIMATION, SHOOT_LENGTH, 1, squash: -0.15f, events: new[]
        {
            new ArmatureFrameEvent(START_SHOOT_TIME, "StartShoot"),
            new ArmatureFrameEvent(SHOOT_TIME, "Shoot"),
        }));
        return ActorLooks.Make(look.Name, slots, anims);
    }

    /// <summary>The body radius of an ordinary monster, about half its look's width.</summary>
    public const float BODY_RADIUS = 33;

    /// <summary>The body radius of a boss.</summary>
    public const float BOSS_RADIUS = 65;

    /// <summary>
    /// How far a monster's touch reaches from its centre: a follower stops just inside
    /// <see cref="FollowPlayerMovementBehavior.STOP_DISTANCE"/> from the player, and there its contact
    /// hitbox must still overlap the player's hurt box (with a little to spare).
    /// </summary>
    public const float CONTACT_RADIUS = FollowPlayerMovementBehavior.STOP_DISTANCE + 10 - PlayerTemplates.HURT_RADIUS;

    /// <summary>
    /// A monster template of kind <typeparamref name="T"/>: the body circle on the root, then the skeleton
    /// container, the hurt box, the contact hitbox (the first hitbox of the object) and the movement behaviour.
    /// </summary>
    public static T Monster<T>(Look look, float radius = BODY_RADIUS) where T : Unit, new()
    {
        Register();
        var go = GameObject.CreateTemplate(typeof(T).Name);
        go.Layer = HitLayers.ENEMY;
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<CircleCollider2D>().Radius = radius;
        var bones = new GameObject("Bones", go.Transform);
        var hurt = new GameObject("HurtBox", go.Transform) { Layer = HitLayers.ENEMY_HURTBOX };
        hurt.AddComponent<CircleCollider2D>().Radius = radius * 1.1f;
        hurt.AddComponent<HurtBox>();
        if (typeof(MonsterController).IsAssignableFrom(typeof(T)))
        {
            var hit = new GameObject("HitBox", go.Transform) { Layer = HitLayers.ENEMY_HITBOX };
            hit.AddComponent<CircleCollider2D>().Radius = MathF.Max(radius, CONTACT_RADIUS);
            hit.AddComponent<HitBox>();
        }
        var unit = go.AddComponent<T>();
        unit.DataName = look.Name;
        unit.BoneContainer = bones;
        return unit;
    }

    /// <summary>A behaviour on a new child of the template, set up by <paramref name="set"/>.</summary>
    public static TB Add<TB>(GameObject parent, string name, Action<TB>? set = null) where TB : Behaviour, new()
    {
        var b = new GameObject(name, parent.Transform).AddComponent<TB>();
        set?.Invoke(b);
        return b;
    }

    public static TB Move<TB>(Unit unit, Action<TB>? set = null) where TB : MovementBehavior, new() => Add(unit.GameObject, "Movement", set);

    /// <summary>A zone relay (healer or buffer) of a radius that notices monster bodies.</summary>
    public static OnContactEvent Zone(GameObject parent, float radius)
    {
        var zone = new GameObject("Zone", parent.Transform) { Layer = HitLayers.WEAPON_RANGE };
        zone.AddComponent<CircleCollider2D>().Radius = radius;
        return zone.AddComponent<OnContactEvent>();
    }

    /// <summary>A ring of <paramref name="count"/> projectiles evenly placed around the parent.</summary>
    public static Pivot Ring(GameObject parent, int count, float rotationSpeed)
    {
        var pivotObject = new GameObject("Pivot", parent.Transform);
        var pivot = pivotObject.AddComponent<Pivot>();
        pivot.RotationSpeed = rotationSpeed;
        pivot.Projectiles = new Projectile[count];
        for (int i = 0; i < count; i++)
        {
            var shot = ShotLooks.RingShot(pivotObject.Transform, 360f / count * i);
            shot.MinTargetDistance = 90;
            shot.MaxTargetDistance = 140;
            pivot.Projectiles[i] = shot;
        }
        return pivot;
    }

    /// <summary>A shooting behaviour with the default monster shot.</summary>
    public static ShootingAttackBehavior Shooter(GameObject parent, string name, int projectiles = 1, float spread = 0, int speed = 400, float coolDown = 120, int maxRange = 600)
        => Add<ShootingAttackBehavior>(parent, name, s =>
        {
            s.ProjectileScene = DefaultEnemyShot; s.NumberProjectiles = projectiles; s.ProjectileSpread = spread;
            s.ProjectileSpeed = speed; s.CoolDown = coolDown; s.MaxRange = maxRange; s.ConstantSpread = projectiles > 1;
        });

    private static EnemyProjectile? s_EnemyShot;

    /// <summary>The monsters' shot template, made once.</summary>
    public static EnemyProjectile DefaultEnemyShot => EngineObject.Alive(s_EnemyShot) ? s_EnemyShot! : s_EnemyShot = ShotLooks.EnemyShot();

    // --- the kinds ------------------------------------------------------------------------------

    public static MonsterController Chaser()
    {
        var m = Monster<MonsterController>(CHASER);
        Move<FollowPlayerMovementBehavior>(m);
        return m;
    }

    public static Pursuer Pursuer()
    {
        var m = Monster<Pursuer>(PURSUER);
        Move<FollowPlayerMovementBehavior>(m);
        return m;
    }

    public static Fly Fly()
    {
        var m = Monster<Fly>(FLY, 24);
        Move<TargetRandPosAroundPlayerMovementBehavior>(m);
        Shooter(m.GameObject, "Attack");
        return m;
    }

    public static HealerEnemy Healer()
    {
        var m = Monster<HealerEnemy>(HEALER);
        Move<StayInRangeFromPlayerMovementBehavior>(m, b => b.TargetRange = 450);
        m.HealZone = Zone(m.GameObject, 160);
        return m;
    }

    public static LampreyEnemy Lamprey()
    {
        var m = Monster<LampreyEnemy>(LAMPREY);
        Move<FollowPlayerMovementBehavior>(m);
        Add<ChargingAttackBehavior>(m.GameObject, "Attack", c => c.MaxRange = 450);
        m.CharginShootProjectilesBehavior = Shooter(m.GameObject, "ChargeShots", 3, 0.5f, coolDown: 20);
        return m;
    }

    public static SpawnerEnemy Spawner(string enemyName)
    {
        var m = Monster<SpawnerEnemy>(SPAWNER, 42);
        Move<TargetRandPosMovementBehavior>(m);
        m.EnemyToSpawnName = enemyName;
        return m;
    }

    public static SlasherEgg Egg(string enemyName)
    {
        var m = Monster<SlasherEgg>(EGG, 24);
        Add<SpawningAttackBehavior>(m.GameObject, "Attack", a => { a.EnemyToSpawnName = enemyName; a.coolDown = 180; });
        return m;
    }

    public static TentacleEnemy Tentacle()
    {
        var m = Monster<TentacleEnemy>(TENTACLE);
        Move<StayInRangeFromPlayerMovementBehavior>(m);
        Shooter(m.GameObject, "Attack", 5, 0.4f);
        return m;
    }

    public static ENEMY.Buffer Buffer()
    {
        var m = Monster<ENEMY.Buffer>(BUFFER);
        Move<FollowRandPosAroundPlayerMovementBehavior>(m, b => { b.RangeAroundPlayer = 350; b.AllowWithin = false; });
        m.BoostZone = Zone(m.GameObject, 200);
        return m;
    }

    public static CorruptedTree Corrupted()
    {
        var m = Monster<CorruptedTree>(CORRUPTED, 39);
        Move<PatrolEdgesOfMapMovementBehavior>(m);
        m.Pivot = Ring(m.GameObject, 6, 1.5f);
        return m;
    }

    public static Neutral Tree() => Monster<Neutral>(TREE, 45);

    /// <summary>A boss with two phases: (half health or 45 s) and (a fifth of health or 90 s).</summary>
    public static T Boss<T>(Look look) where T : Boss, new()
    {
        var b = Monster<T>(look, BOSS_RADIUS);
        Move<FollowPlayerMovementBehavior>(b);
        Shooter(b.GameObject, "Attack", 3, 0.3f);
        b.LifeBar = Add<UIProgressBar>(b.GameObject, "LifeBar", bar => bar.SetShowState(false));
        var p0 = Phase(b.GameObject, 0.5f, 45);
        Add<FollowPlayerMovementBehavior>(p0.GameObject, "Movement");
        Shooter(p0.GameObject, "Attack", 5, 0.6f, coolDown: 90);
        var p1 = Phase(b.GameObject, 0.2f, 90);
        Add<FollowPlayerMovementBehavior>(p1.GameObject, "Movement");
        Shooter(p1.GameObject, "Attack", 8, 1.2f, coolDown: 60);
        return Wire(b);
    }

    /// <summary>A phase on its own child; its behaviours go on children of it.</summary>
    public static BossState Phase(GameObject boss, float hpStart, float timerStart)
    {
        var state = Add<BossState>(boss, "Phase", s => { s.HpStart = hpStart; s.TimerStart = timerStart; });
        return state;
    }

    /// <summary>Points every phase at the behaviours under it.</summary>
    public static T Wire<T>(T boss) where T : Boss
    {
        foreach (var state in boss.GetComponentsInChildren<BossState>(true))
        {
            state.MovementBehavior = state.GetComponentInChildren<MovementBehavior>(true);
            state.AttackBehavior = state.GetComponentInChildren<AttackBehavior>(true);
        }
        return boss;
    }

    public static Predator Predator()
    {
        var b = Boss<Predator>(PREDATOR);
        b.Pivot = Ring(b.GameObject, 8, 1.2f);
        return b;
    }

    public static RhinoBoss Rhino()
    {
        var b = Monster<RhinoBoss>(RHINO, BOSS_RADIUS);
        Move<FollowPlayerMovementBehavior>(b);
        Add<ChargingAttackBehavior>(b.GameObject, "Attack", c => { c.MaxRange = 600; c.ChargeSpeed = 700; });
        b.LifeBar = Add<UIProgressBar>(b.GameObject, "LifeBar", bar => bar.SetShowState(false));
        b.CharginShootProjectilesBehavior = Shooter(b.GameObject, "ChargeShots", 2, 0.4f);
        b.CharginShootProjectilesBehavior_2 = Shooter(b.GameObject, "ChargeShots2", 4, 0.8f);
        var p0 = Phase(b.GameObject, 0.5f, 45);
        Add<FollowPlayerMovementBehavior>(p0.GameObject, "Movement");
        Add<ChargingAttackBehavior>(p0.GameObject, "Attack", c => { c.MaxRange = 700; c.ChargeSpeed = 900; c.CoolDown = 45; });
        return Wire(b);
    }

    public static InvokeBoss Invoker()
    {
        var b = Boss<InvokeBoss>(INVOKER);
        var p = Phase(b.GameObject, 0.35f, 70);
        Add<TargetRandPosAroundPlayerMovementBehavior>(p.GameObject, "Movement");
        Add<SpawningAttackBehavior>(p.GameObject, "Attack", a => { a.EnemyToSpawnName = "Blob"; a.nbToSpawn = 3; a.spawnInRadiusAroundUnit = 200; });
        return Wire(b);
    }

    public static MonkBoss Monk()
    {
        var b = Boss<MonkBoss>(MONK);
        var p = Phase(b.GameObject, 0.1f, 120);
        // its last phase holds the player at arm's length, inside the reach of the starting blades, and showers embers
        Add<StayInRangeFromPlayerMovementBehavior>(p.GameObject, "Movement", m => { m.TargetRange = 120; m.TargetRangeRandomization = 20; });
        Shooter(p.GameObject, "Attack", 12, MathF.PI, coolDown: 50);
        return Wire(b);
    }

    /// <summary>The monster templates at their resource paths ("Units/…"), built on first load.</summary>
    public static readonly CodeTemplate[] Templates =
    {
        new("Units/Blob", () => Chaser().GameObject),
        new("Units/Pursuer", () => Pursuer().GameObject),
        new("Units/Fly", () => Fly().GameObject),
        new("Units/Healer", () => Healer().GameObject),
        new("Units/Lamprey", () => Lamprey().GameObject),
        new("Units/Spawner", () => Spawner("Blob").GameObject),
        new("Units/Egg", () => Egg("Blob").GameObject),
        new("Units/Tentacle", () => Tentacle().GameObject),
        new("Units/Buffer", () => Buffer().GameObject),
        new("Units/Corrupted", () => Corrupted().GameObject),
        new("Units/Tree", () => Tree().GameObject),
        new("Units/Brute", () => Rhino().GameObject),
        new("Units/Lancer", () => Predator().GameObject),
        new("Units/Hulk", () => Monk().GameObject),
        new("Units/Invoker", () => Invoker().GameObject),
    };
}
