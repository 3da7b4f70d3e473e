using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Bench;

/// <summary>
/// A battlefield stepped as a run steps it: one player with <see cref="Weapons"/> ranged weapons, and
/// <see cref="Enemies"/> monsters chasing it and firing volleys at it, all brought in by the run's spawner
/// (<see cref="EntitySpawnerManager"/>), which steps them and the player each frame and fixed step, with the
/// run service (<see cref="MainService"/>) hooked on every unit it makes, so a kill goes through the run's
/// kill handling (kill count, experience, the death hooks and the spawner's pools). A killed monster's place
/// is taken by the spawner from its pool (the marker's second of showing is skipped, so the count holds),
/// at the edge of the field. Each frame is 0.02 s (one fixed step). Reports the mean frame time and the
/// bytes allocated per frame after warm-up. The sizes can be changed with COMBAT_BENCH_ENEMIES,
/// COMBAT_BENCH_WARMUP and COMBAT_BENCH_FRAMES.
/// </summary>
public sealed class CombatBenchmark : IBenchmark
{
    public int Enemies { get; init; } = int.TryParse(Environment.GetEnvironmentVariable("COMBAT_BENCH_ENEMIES"), out var n) ? n : 1000;
    public int Weapons { get; init; } = 6;
    public int WarmUpFrames { get; set; } = int.TryParse(Environment.GetEnvironmentVariable("COMBAT_BENCH_WARMUP"), out var w) ? w : 1500;
    public int Frames { get; set; } = int.TryParse(Environment.GetEnvironmentVariable("COMBAT_BENCH_FRAMES"), out var f) ? f : 1000;
    private const float DT = 0.02f;
    private const float RING_MIN = 500, RING_MAX = 1400;
    private const string MONSTER_PATH = "Bench/Chaser";
    private static readonly string PICK_PAGE = UIMenuBase.MenuType.MenuSelectProp.ToString();

    public string Name => "combat";

    public void Shorten(int frames) { WarmUpFrames = frames; Frames = frames; }

    /// <summary>Keeps the crowd at its size: the spawner takes a killed monster's place from its pool.</summary>
    internal sealed class Battlefield : Behaviour
    {
        public EntitySpawnerManager? Spawner;
        public UnitStats? MonsterStats;
        public int Count;
        public Unit? Player;
        public readonly Random Rng = new(4321);
        private readonly SpawnData m_Record = new();

        protected override void Update()
        {
            var spawner = Spawner!;
            for (int i = spawner.Enemies.Count; i < Count; i++)
            {
                m_Record.InitData(EntityType.ENEMY, Place(), MonsterStats!);
                spawner.SpawnEntity(m_Record);
            }
        }

        protected override void FixedUpdate()
        {
            // the player stands its ground
            Player!.CurrentStats.health = Player.MaxStats.health;
        }

        public Vector2 Place()
        {
            float a = (float)(Rng.NextDouble() * Math.PI * 2);
            float r = RING_MIN + (float)Rng.NextDouble() * (RING_MAX - RING_MIN);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    // With COMBAT_BENCH_ALLOCS set, the types behind the runtime's allocation samples of the measured
    // frames are printed: the quickest way to find what allocates per frame.
    private sealed class AllocListener : System.Diagnostics.Tracing.EventListener
    {
        public readonly Dictionary<string, long> Types = new();
        public bool On;
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
            Types[t] = Types.GetValueOrDefault(t) + 1;
        }
    }

    public string Run()
    {
        float cellSize = Physics2D.CellSize;
        try { return Measure(); }
        finally
        {
            // The battlefield stands on empty data singletons and its own cell size: give later
            // benchmarks the shipped content and the engine's default back.
            SignletonsDataBase<GameData>.Instance = null;
            SignletonsDataBase<ItemService>.Instance = null;
            Physics2D.CellSize = cellSize;
            // and the run scene's own pick page and the monsters' template to whatever registers them next
            Assets.UnregisterTemplate(PICK_PAGE);
            Assets.UnregisterTemplate(MONSTER_PATH);
            EventHelper.ClearAll();
            GameLoop.Reset();
        }
    }

    private string Measure()
    {
        AllocListener? listener = Environment.GetEnvironmentVariable("COMBAT_BENCH_ALLOCS") != null ? new AllocListener() : null;
        GameLoop.Reset();
        var field = Build();
        for (int i = 0; i < WarmUpFrames; i++) GameLoop.Step(DT);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        long projectiles = 0;
        int killsBefore = RunData.ins.KillEnemy;
        if (listener != null) listener.On = true;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            GameLoop.Step(DT);
            projectiles += ProjectilesPool.Instance!.m_UsingProjectile.Count;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        if (listener != null)
        {
            listener.On = false;
            foreach (var kv in listener.Types.OrderByDescending(k => k.Value).Take(15)) Console.WriteLine($"alloc ticks {kv.Value} {kv.Key}");
        }

        int kills = RunData.ins.KillEnemy - killsBefore;
        double meanMs = sw.Elapsed.TotalMilliseconds / Frames;
        long perFrame = bytes / Frames;
        long meanProjectiles = projectiles / Frames;
        int enemies = field.Spawner!.Enemies.Count;
        GameLoop.Reset();
        if (meanProjectiles == 0) throw new InvalidOperationException("the battlefield fired nothing");
        if (kills == 0) throw new InvalidOperationException("nothing was killed through the run's kill handling");
        return string.Create(CultureInfo.InvariantCulture,
            $"bench=combat frame_ms_mean={meanMs:F3} alloc_bytes_per_frame={perFrame} enemies={enemies} projectiles={meanProjectiles} kills={kills}");
    }

    internal Battlefield Build()
    {
        // nothing an earlier benchmark hooked on the run's events hears this field
        EventHelper.ClearAll();
        RandomSource.InitState(1234);
        HitLayers.Setup();
        Physics2D.CellSize = 128f;
        SignletonsDataBase<GameData>.Instance = new GameData();
        SignletonsDataBase<ItemService>.Instance = new ItemService();
        RunData.NumberofWaves = 20;
        RunData.GameWave = 5;
        RunData.Difficulty = null;
        GameManager.MatchState = MatchState.Playing; // weapons look for targets only in play
        var local = new UserInfo { AccountID = 100 };
        PlayerManager.ins = new PlayerManager { AccountID = 100 };
        PlayerManager.ins.players.Add(local);
        local.RunData = new RunData(local);
        local.RunData.Reset(false);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MAIN_TAG };
        var camera = cameraObject.AddComponent<Camera>();
        ExtensionsStatic.MainRenderCamera = camera;

        // the run scene's sound player and floating texts, found once instead of searched for at every hit
        var services = new GameObject("Services");
        services.AddComponent<AudioManager>();
        services.AddComponent<TipManager>();
        // and its screens' manager, which the level-ups of the kills' experience open their page through
        new GameObject("UIManagers").AddComponent<UIManagers>();
        // a plain page stands in for the pick page (whatever an earlier benchmark registered), so a level-up
        // neither pauses the field nor needs the run scene
        Assets.RegisterTemplate(PICK_PAGE, () => { var go = GameObject.CreateTemplate(PICK_PAGE); go.AddComponent<UIMenuBase>(); return go; });
        // the run's dispatcher, spawner and run service, as the run scene has them
        new GameObject("UpdateManager").AddComponent<UpdateManager>();
        var pool = ShotLooks.CreatePool();
        var spawner = new GameObject("EntitySpawnerManager").AddComponent<EntitySpawnerManager>();
        var player = MakePlayer(local);
        for (int i = 0; i < Weapons; i++) player.CurrentWeapons.Add(MakeWeapon(player, i));
        var main = new GameObject("MainService").AddComponent<MainService>();
        main.SpawnerManager = spawner;
        main.Player = player;
        // the monsters' behaviours find the player through the run's manager, which this field has not
        spawner.OnEntitySpawn += (unit, type) =>
        {
            foreach (var b in unit.GetComponentsInChildren<Behavior>(true)) b.m_LocalPlayerRef = player.Transform;
        };

        var template = MonsterTemplate();
        Assets.RegisterTemplate(MONSTER_PATH, () => template.GameObject);
        var stats = new UnitStats { TemplatePath = MONSTER_PATH, Health = 40, Speed = 120, SpeedRandomization = 30, Damage = 1, HealthIncreaseEachWave = 0, DamageIncreaseEachWave = 0, CoinsDropped = 1 };
        var field = new GameObject("Battlefield").AddComponent<Battlefield>();
        field.Spawner = spawner;
        field.MonsterStats = stats;
        field.Count = Enemies;
        field.Player = player;
        GameLoop.Step(0); // the run service hooks the spawner at its start; the field's first frame brings the crowd in
        return field;
    }

    private static FirstPlayerController MakePlayer(UserInfo info)
    {
        var go = new GameObject("Player") { Layer = HitLayers.PLAYER };
        go.SetActive(false);
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<CircleCollider2D>().Radius = 24;
        var hurt = new GameObject("HurtBox", go.Transform) { Layer = HitLayers.PLAYER_HURTBOX };
        hurt.AddComponent<CircleCollider2D>().Radius = 26;
        hurt.AddComponent<HurtBox>();
        var player = go.AddComponent<FirstPlayerController>();
        player.DataName = ActorLooks.PLAYER;
        player.Info = info;
        info.PlayerController = player;
        go.SetActive(true);
        player.Init();
        player.MaxStats.health = player.CurrentStats.health = 1_000_000;
        return player;
    }

    private static WeaponBase MakeWeapon(Unit player, int slot)
    {
        var stats = new RangedWeaponStats
        {
            coolDown = 20 + slot * 4, damage = 12, maxRange = 450, ProjectileSpeed = 1600, NbProjectiles = 1 + slot % 2,
            ProjectileSpread = 0.15f, Piercing = slot % 3, Bounce = slot == 5 ? 1 : 0, critChance = 0.1f,
            ProjectileScene = ShotLooks.PlayerShot("PlayerShot" + slot),
        };
        var card = new WeaponCard { CardNumber = 20001 + slot, ItemName = "bench_gun_" + slot, AttackType = AttackType.SHOOT, Stats = stats };
        var go = EngineObject.Instantiate(WeaponLooks.CreateTemplate(true), player.Transform);
        go.Transform.LocalPosition = new Vector3(0, -30, 0);
        var weapon = go.GetComponent<WeaponBase>()!;
        weapon.WeaponEnable((PlayerController)player, card);
        return weapon;
    }

    private static MonsterController MonsterTemplate()
    {
        var m = MonsterLooks.Monster<MonsterController>(MonsterLooks.CHASER);
        MonsterLooks.Move<FollowPlayerMovementBehavior>(m);
        MonsterLooks.Shooter(m.GameObject, "Attack", projectiles: 2, spread: 0.3f, speed: 260, coolDown: 54, maxRange: 1600);
        return m;
    }
}
