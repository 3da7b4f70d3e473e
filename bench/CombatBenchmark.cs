using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Bench;

/// <summary>
/// A battlefield: one player with <see cref="Weapons"/> ranged weapons at the origin, <see cref="Enemies"/>
/// monsters chasing it and firing volleys at it, their projectiles and the player's, all through the
/// game's own actors, hit resolution, projectile pool and physics. A killed monster comes back at the
/// edge of the field once its death animation ends, so the counts hold. Each frame is 0.02 s (one fixed
/// step). Reports the mean frame time and the bytes allocated per frame after warm-up. The sizes can be
/// changed with COMBAT_BENCH_ENEMIES, COMBAT_BENCH_WARMUP and COMBAT_BENCH_FRAMES.
/// </summary>
public sealed class CombatBenchmark : IBenchmark
{
    public int Enemies { get; init; } = int.TryParse(Environment.GetEnvironmentVariable("COMBAT_BENCH_ENEMIES"), out var n) ? n : 1000;
    public int Weapons { get; init; } = 6;
    public int WarmUpFrames { get; init; } = int.TryParse(Environment.GetEnvironmentVariable("COMBAT_BENCH_WARMUP"), out var w) ? w : 1500;
    public int Frames { get; init; } = int.TryParse(Environment.GetEnvironmentVariable("COMBAT_BENCH_FRAMES"), out var f) ? f : 1000;
    private const float DT = 0.02f;
    private const float RING_MIN = 500, RING_MAX = 1400;

    public string Name => "combat";

    /// <summary>Steps the actors like the spawner does and takes killed monsters back into use.</summary>
    internal sealed class Battlefield : Behaviour
    {
        public readonly List<MonsterController> Monsters = new();
        public readonly List<WeaponBase> PlayerWeapons = new();
        public readonly List<MonsterController> Returning = new();
        public Unit? Player;
        public ProjectilesPool? Pool;
        public Action<Unit>? OnDeathEnded;
        public Random Rng = new(4321);

        protected override void Update()
        {
            for (int i = 0; i < Returning.Count; i++) Return(Returning[i]);
            Returning.Clear();
            for (int i = 0; i < Monsters.Count; i++)
                if (Monsters[i].GameObject.ActiveSelf) Monsters[i].OnUpdate();
            Player!.OnUpdate();
            for (int i = 0; i < PlayerWeapons.Count; i++) PlayerWeapons[i].OnUpdate();
            Pool!.StepProjectiles(Time.DeltaTime);
        }

        protected override void FixedUpdate()
        {
            for (int i = 0; i < Monsters.Count; i++)
                if (Monsters[i].GameObject.ActiveSelf) Monsters[i].OnFixUpdate();
            Player!.OnFixUpdate();
            for (int i = 0; i < PlayerWeapons.Count; i++) PlayerWeapons[i].OnFixedUpdate();
            // the player stands its ground
            Player.CurrentStats.health = Player.MaxStats.health;
        }

        public void Place(MonsterController m)
        {
            float a = (float)(Rng.NextDouble() * Math.PI * 2);
            float r = RING_MIN + (float)Rng.NextDouble() * (RING_MAX - RING_MIN);
            m.Transform.Position = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
        }

        private void Return(MonsterController m)
        {
            Place(m);
            m.Init();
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
        if (listener != null) listener.On = true;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            GameLoop.Step(DT);
            projectiles += field.Pool!.m_UsingProjectile.Count;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        if (listener != null)
        {
            listener.On = false;
            foreach (var kv in listener.Types.OrderByDescending(k => k.Value).Take(15)) Console.WriteLine($"alloc ticks {kv.Value} {kv.Key}");
        }

        double meanMs = sw.Elapsed.TotalMilliseconds / Frames;
        long perFrame = bytes / Frames;
        long meanProjectiles = projectiles / Frames;
        int enemies = field.Monsters.Count;
        GameLoop.Reset();
        if (meanProjectiles == 0) throw new InvalidOperationException("the battlefield fired nothing");
        return string.Create(CultureInfo.InvariantCulture,
            $"bench=combat frame_ms_mean={meanMs:F3} alloc_bytes_per_frame={perFrame} enemies={enemies} projectiles={meanProjectiles}");
    }

    internal Battlefield Build()
    {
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
        var field = new GameObject("Battlefield").AddComponent<Battlefield>();
        field.Pool = ShotLooks.CreatePool();
        field.Player = MakePlayer(local);
        for (int i = 0; i < Weapons; i++) field.PlayerWeapons.Add(MakeWeapon(field.Player, i));

        var template = MonsterTemplate();
        field.OnDeathEnded = u => field.Returning.Add((MonsterController)u);
        for (int i = 0; i < Enemies; i++)
        {
            var m = EngineObject.Instantiate(template.GameObject).GetComponent<MonsterController>()!;
            m.Stats = new UnitStats { Health = 40, Speed = 120, SpeedRandomization = 30, Damage = 1, HealthIncreaseEachWave = 0, DamageIncreaseEachWave = 0 };
            foreach (var b in m.GetComponentsInChildren<Behavior>(true)) b.m_LocalPlayerRef = field.Player.Transform;
            field.Place(m);
            m.Init();
            m.AddDeadAction(field.OnDeathEnded);
            field.Monsters.Add(m);
        }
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
