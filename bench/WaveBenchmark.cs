using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Bench;

/// <summary>
/// A whole wave of the shipped content as a player meets it: difficulty 0's busiest wave (a 60 s wave of the
/// full group set that is not the last, so a next wave follows) at game speed 3, from its start, with the
/// program's character carrying a melee and a ranged starting weapon that fire and hit, at a health a run has
/// by then (its health is refilled only when a hit would leave it under a tenth, and the refills are counted),
/// walking a slow circle. The first play of the wave starts with empty pools: its bytes are the pools'
/// growth. The measured play, from the same seed, starts with the spawner's pools holding the first play's
/// peak of each kind (and the shots, effects, floating texts and weapons' hit lists likewise), warms up, and reports the frame time (mean and 99th percentile) and the bytes allocated
/// per frame until the wave's clock runs out, and the time of the wave change: the wave's end with its
/// clean-up, the pools cleared and the cache scenes unloaded, and the next wave entered.
/// WAVE_BENCH_ALLOCS prints the types the runtime sampled while measuring; WAVE_BENCH_SECONDS lengthens the
/// wave's clock (more samples).
/// </summary>
public sealed class WaveBenchmark : IBenchmark
{
    public int WaveIndex { get; init; } = 18;
    public int WarmUpFrames { get; set; } = 600;
    /// <summary>The measured frames, or 0 for all to the end of the wave's clock (WAVE_BENCH_FRAMES).</summary>
    public int Frames { get; set; } = int.TryParse(Environment.GetEnvironmentVariable("WAVE_BENCH_FRAMES"), out var f) && f > 0 ? f : 0;
    /// <summary>Adds a behaviour that allocates one object a frame (WAVE_BENCH_EXTRA=1): what the allocation guard must catch.</summary>
    public bool Extra { get; set; } = Environment.GetEnvironmentVariable("WAVE_BENCH_EXTRA") == "1";
    /// <summary>The player's maximum health: the character's own and what a run's level-ups and items add by this wave.</summary>
    public int PlayerMaxHealthStat { get; init; } = 120;
    private const float DT = 1f / 60f;
    private static int s_Refills;
    private static readonly int s_Seconds = int.TryParse(Environment.GetEnvironmentVariable("WAVE_BENCH_SECONDS"), out var sec) ? sec : 0;

    public string Name => "wave";

    public void Shorten(int frames) { WarmUpFrames = frames; Frames = frames; }

    public string Run()
    {
        // A first play of the wave finds how many units of each kind stand at once at its busiest; the measured
        // play, from the same seed, starts with the spawner's pools holding that many (and a margin), as a
        // wave that has already been through its peak has them. The figures are per frame after that warm-up.
        var peaks = new Dictionary<UnitStats, (EntityType Type, int Peak)>();
        s_ShotPeaks.Clear();
        s_EffectPeak = 0;
        s_HitListPeak = 0;
        EnterBusyWave(null);
        long firstBefore = GC.GetAllocatedBytesForCurrentThread();
        int firstFrames = PlayWave(peaks);
        NoteTextPeaks();
        long firstBytes = GC.GetAllocatedBytesForCurrentThread() - firstBefore;
        GameLoop.Reset();

        EnterBusyWave(() => FillPools(peaks), () =>
        {
            FillShotPools();
            if (Extra) new GameObject("AllocatingBehaviour").AddComponent<AllocatingBehaviour>();
        });
        return Measure() + string.Create(CultureInfo.InvariantCulture, $" first_play_alloc_bytes={firstBytes} first_play_frames={firstFrames}");
    }

    internal void EnterBusyWave(Action? beforeStart, Action? afterStart = null)
    {
        GameLoop.Reset();
        Prefs.UseMemory();
        EventHelper.ClearAll();
        PlayerManager.ins = new PlayerManager();
        GameManager.MatchState = MatchState.Finish;
        RandomSource.InitState(2024);
        var save = new GameObject("SaveManager").AddComponent<SaveManager>();
        save.GameSpeed = 3;
        var db = GameData.Instance ?? throw new InvalidOperationException("no card database in the content");
        var difficulty = db.AllDifficulty[0];
        if (s_Seconds > 0) difficulty.LevelTime[WaveIndex] = s_Seconds;
        CharacterCard? character = null;
        foreach (var c in db.AllCharacter) if (c.CardNumber == 1001) character = c;
        if (character == null) throw new InvalidOperationException("no character 1001 in the content");
        // the character's own starting weapons: its first blade, and its first ranged weapon beside it
        WeaponCard? melee = null, ranged = null;
        foreach (var w in character.FirstWeapons)
        {
            if (w.AttackType == AttackType.SHOOT) ranged ??= w;
            else melee ??= w;
        }
        if (melee == null || ranged == null) throw new InvalidOperationException("the character lacks a melee or a ranged starting weapon");
        var run = RunStart.PrepareLocalRun(difficulty, character, melee);
        run.Effects["stat_max_hp"] = PlayerMaxHealthStat;
        // no experience: a level-up would open the pick page, which pauses the wave until a card is taken
        run.Effects["xp_gain"] = -100;
        s_Refills = 0;
        RunData.RebirthNumber = 0;
        RunData.GameWave = WaveIndex;
        RunData.ResumedFromState = true; // enter at the chosen wave, as a resumed run does
        RunScene.Register();
        SceneManager.LoadScene(RunScene.NAME);

        int guard = 0;
        while (UIBackPack.Instance?.IsOpen != true) { Frame(); if (++guard > 600) throw new InvalidOperationException("the backpack did not open"); }
        var backpack = UIBackPack.Instance;
        var shape = new GameObject("Shape " + ranged.CardNumber, backpack.Transform).AddComponent<UIDragItem>();
        shape.WeaponCard = ranged;
        backpack.PlacedShapes.Add(shape);
        run.AddWeapon(shape);
        beforeStart?.Invoke();
        backpack.OnClickStart();
        while (GameManager.MatchState != MatchState.Playing) { Frame(); if (++guard > 1200) throw new InvalidOperationException("the wave did not start"); }
        afterStart?.Invoke();
    }

    // the most shots of each template (by name: the second play's scene makes its own templates) in flight at
    // once during the first play
    private static readonly Dictionary<string, int> s_ShotPeaks = new();
    private static readonly Dictionary<string, int> s_ShotsNow = new();
    // the most effects running at once during the first play
    private static int s_EffectPeak;

    private static void CountShots()
    {
        var pool = ProjectilesPool.Instance;
        if (pool == null) return;
        s_ShotsNow.Clear();
        var flying = pool.m_UsingProjectile;
        for (int i = 0; i < flying.Count; i++)
        {
            var t = flying[i].Template;
            if (t == null) continue;
            s_ShotsNow.TryGetValue(t.GameObject.Name, out int n);
            s_ShotsNow[t.GameObject.Name] = ++n;
            if (!s_ShotPeaks.TryGetValue(t.GameObject.Name, out int p) || p < n) s_ShotPeaks[t.GameObject.Name] = n;
        }
    }

    // the most units a weapon's hit box struck in one attack during the first play
    private static int s_HitListPeak;

    private static void CountHitLists()
    {
        var weapons = GameManager.Instance!.LocalPlayer!.CurrentWeapons;
        for (int i = 0; i < weapons.Count; i++)
            if (weapons[i].Hitbox is { } hit && hit.IgnoredObjects.Count > s_HitListPeak) s_HitListPeak = hit.IgnoredObjects.Count;
    }

    /// <summary>
    /// Once the wave is on (the projectile pool has its cache scene), takes that many shots of each template
    /// (a quarter and two more) out of the projectile pool and puts them back, so the pool holds them as after
    /// a past peak.
    /// </summary>
    private static void FillShotPools()
    {
        var pool = ProjectilesPool.Instance!;
        var templates = new List<Projectile>();
        if (pool.DefaulPlayerProjectile != null) templates.Add(pool.DefaulPlayerProjectile);
        templates.Add(MonsterLooks.DefaultEnemyShot);
        var weapons = GameManager.Instance!.LocalPlayer!.CurrentWeapons;
        for (int i = 0; i < weapons.Count; i++)
            if (weapons[i] is RangeWeapon r && r.RangedStats?.ProjectileScene is { } scene) templates.Add(scene);
        foreach (var template in templates)
        {
            if (!s_ShotPeaks.TryGetValue(template.GameObject.Name, out int peak)) continue;
            int n = Margin(peak);
            var taken = new List<Projectile>(n);
            for (int i = 0; i < n; i++) taken.Add(pool.DequeueProjectile(template));
            for (int i = 0; i < n; i++)
            {
                var p = taken[i];
                p.Template = template;
                p.GameObject.SetActive(false);
                pool.EnqueueProjectile(p);
            }
            s_ShotPeaks.Remove(template.GameObject.Name);
        }
        // the weapons' lists of the units struck in one attack, as long as the first play's longest
        for (int i = 0; i < weapons.Count; i++)
            if (weapons[i].Hitbox is { } hit) hit.IgnoredObjects.EnsureCapacity(Margin(s_HitListPeak));
    }

    /// <summary>Plays the wave's clock out, noting the most units of each kind alive at once; returns the frames played.</summary>
    private static int PlayWave(Dictionary<UnitStats, (EntityType Type, int Peak)> peaks)
    {
        var clock = UIMatchInfor.Instance!;
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        var now = new Dictionary<UnitStats, int>();
        int frames = 0;
        while (clock.ClockRunning)
        {
            Frame();
            frames++;
            now.Clear();
            Count(spawner.Enemies, EntityType.ENEMY, now, peaks);
            Count(spawner.Bosses, EntityType.BOSS, now, peaks);
            Count(spawner.Neutrals, EntityType.NEUTRAL, now, peaks);
            CountShots();
            CountHitLists();
            var effects = EffectPoolManager.Instance;
            if (effects != null && effects.CurrentGraphicalEffects > s_EffectPeak) s_EffectPeak = effects.CurrentGraphicalEffects;
        }
        return frames;
    }

    private static void Count(IReadOnlyList<Unit> units, EntityType type, Dictionary<UnitStats, int> now, Dictionary<UnitStats, (EntityType Type, int Peak)> peaks)
    {
        for (int i = 0; i < units.Count; i++)
        {
            var stats = units[i].Stats;
            if (stats == null) continue;
            now.TryGetValue(stats, out int n);
            now[stats] = ++n;
            if (!peaks.TryGetValue(stats, out var p) || p.Peak < n) peaks[stats] = (type, n);
        }
    }

    /// <summary>
    /// Before the wave starts, puts that many units of each kind (a quarter and two more, as the measured play
    /// draws a little differently) into the spawner's pools: all alive at once, then dead without coins, so they
    /// wait in the pools as units of a past peak do; and each kind of monster effect (heal, boost, slow removed)
    /// plays a few times, so its pool holds copies too.
    /// </summary>
    private static void FillPools(Dictionary<UnitStats, (EntityType Type, int Peak)> peaks)
    {
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        var made = new List<Unit>();
        var coins = new Dictionary<UnitStats, int>();
        foreach (var (stats, (type, peak)) in peaks)
        {
            coins[stats] = stats.CoinsDropped;
            stats.CoinsDropped = 0;
            int n = Margin(peak);
            for (int i = 0; i < n; i++)
            {
                var record = spawner.GetSpawnData();
                record.InitData(type, new Vector2(0, 5000 + i), stats);
                if (spawner.SpawnEntity(record) is Unit u) made.Add(u);
            }
        }
        Frame();
        int shown = 0;
        for (int i = 0; i < made.Count && shown < 8; i++)
        {
            if (made[i] is not MonsterController m) continue;
            EventHelper.DispatchOnHealed(m);
            EventHelper.DispatchOnStatsBoosted(m);
            EventHelper.DispatchOnSpeedRemoved(m);
            shown++;
        }
        for (int i = 0; i < made.Count; i++) Kill(made[i]);
        // death animations finish and the units go back to their pools
        int guard = 0;
        while (AnyAlive(made)) { Frame(); if (++guard > 1200) throw new InvalidOperationException("the pool units did not finish dying"); }
        foreach (var (stats, c) in coins) stats.CoinsDropped = c;
        FillEffectPools();
        FillTextPools();
    }

    // the floating texts of each pool the first play made (its pools only grow, so their sizes at its end)
    private static int s_DamageTexts, s_DodgeTexts, s_HealthTexts, s_PromoteTexts;

    private static void NoteTextPeaks()
    {
        var tips = TipManager.Instance;
        if (tips == null) return;
        s_DamageTexts = tips.DamageTexts.Count;
        s_DodgeTexts = tips.DodgeTexts.Count;
        s_HealthTexts = tips.HealthTexts.Count;
        s_PromoteTexts = tips.PromoteTexts.Count;
    }

    /// <summary>
    /// The floating texts of hits, dodges, heals and gains: each pool gets as many texts as the first play made
    /// (a quarter and two more), all asked for in one frame (a busy text at the pool's cursor makes a new one),
    /// and they go back to it when their animations end.
    /// </summary>
    private static void FillTextPools()
    {
        var tips = TipManager.Instance;
        var player = GameManager.Instance?.LocalPlayer;
        if (tips == null || player == null) return;
        var far = new Vector2(0, 5000);
        for (int i = Margin(s_DamageTexts); i > 0; i--) tips.OnUnitTookDamage(player, 1, Vector3.Zero, 0, false, false, false, false, 1, HitType.NORMAL);
        for (int i = Margin(s_DodgeTexts); i > 0; i--) tips.OnUnitTookDamage(player, 0, Vector3.Zero, 0, false, true, true, false, 1, HitType.NORMAL);
        for (int i = Margin(s_HealthTexts); i > 0; i--) tips.ShowTip(TipType.Health, 1, far, player);
        for (int i = Margin(s_PromoteTexts); i > 0; i--) tips.ShowTipPromote(1, far, null);
        // the health bar's numbers are formatted once each, as a run that has seen every health has them
        int health = player.CurrentStats.health, max = player.MaxStats.health;
        for (int v = 0; v <= max; v++) player.UpdateHealthUI(v, max);
        player.UpdateHealthUI(health, max);
        int guard = 0;
        while (Busy(tips.DamageTexts) || Busy(tips.DodgeTexts) || Busy(tips.HealthTexts) || Busy(tips.PromoteTexts))
        {
            Frame();
            if (++guard > 1200) throw new InvalidOperationException("the floating texts did not end");
        }
    }

    private static bool Busy(IReadOnlyList<TipManager.CanvasText> texts)
    {
        for (int i = 0; i < texts.Count; i++) if (!texts[i].IsIdle) return true;
        return false;
    }

    /// <summary>
    /// Each effect template plays as many times at once as the most effects that ran at once in the first play
    /// (a quarter and two more, within the pool's cap), and the copies go back to its pool when they end.
    /// </summary>
    private static void FillEffectPools()
    {
        var pool = EffectPoolManager.Instance;
        if (pool == null) return;
        int n = Math.Min(Margin(s_EffectPeak), EffectPoolManager.MAX_GRAPHICAL_EFFECTS + 1);
        var templates = new[] { pool.HitPartycle, pool.HealParticles, pool.StatsBoostParticles, pool.SpeedRemoveParticles };
        foreach (var template in templates)
        {
            if (template == null) continue;
            for (int i = 0; i < n; i++) pool.Play(template, new Vector2(0, 5000), Vector2.Zero, 1, true);
            int guard = 0;
            while (pool.CurrentGraphicalEffects > 0) { Frame(); if (++guard > 1200) throw new InvalidOperationException("the pooled effects did not end"); }
        }
    }

    /// <summary>What a pool is filled to for a peak of the first play: a quarter and two more, as the measured play draws a little differently.</summary>
    private static int Margin(int peak) => peak + (peak + 3) / 4 + 2;

    private static void Kill(Unit u)
    {
        u.CanDropLoot = false;
        if (!u.IsDead) u.Die(null, Vector2.Zero, true);
    }

    private static bool AnyAlive(List<Unit> units)
    {
        for (int i = 0; i < units.Count; i++) if (units[i].GameObject.ActiveSelf) return true;
        return false;
    }

    private string Measure()
    {
        int guard = 0;
        if (GameManager.MatchState != MatchState.Playing) throw new InvalidOperationException("the wave is not on");
        for (int i = 0; i < WarmUpFrames; i++) Frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var weapons = GameManager.Instance!.LocalPlayer!.CurrentWeapons;
        var attacksBefore = new int[weapons.Count];
        for (int i = 0; i < weapons.Count; i++) attacksBefore[i] = weapons[i].AttackTimes;
        var times = new List<double>(s_Seconds > 0 ? s_Seconds * 25 : 4000);
        var clock = UIMatchInfor.Instance!;
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        int maxEnemies = 0;
        var sw = new Stopwatch();
        var sampler = Environment.GetEnvironmentVariable("WAVE_BENCH_ALLOCS") != null ? new AllocationSampler() : null;
        if (sampler != null) sampler.On = true;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        while (clock.ClockRunning && (Frames == 0 || times.Count < Frames))
        {
            
            sw.Restart();
            GameLoop.Step(DT);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            Steer();
            maxEnemies = Math.Max(maxEnemies, spawner.Enemies.Count);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        if (sampler != null) { sampler.On = false; sampler.Print("wave"); sampler.Dispose(); }
        // a play cut short by its frame count runs out its clock unmeasured before the wave change
        while (clock.ClockRunning) Frame();
        if (times.Count == 0 || maxEnemies == 0) throw new InvalidOperationException("the wave spawned nothing");
        // both weapons fought: they attacked and felled monsters during the measured play
        int meleeAttacks = 0, rangedAttacks = 0, meleeKills = 0, rangedKills = 0;
        for (int i = 0; i < weapons.Count; i++)
        {
            int attacks = weapons[i].AttackTimes - (i < attacksBefore.Length ? attacksBefore[i] : 0);
            if (weapons[i] is RangeWeapon) { rangedAttacks += attacks; rangedKills += weapons[i].NumberEnmiesKilledThisWave; }
            else { meleeAttacks += attacks; meleeKills += weapons[i].NumberEnmiesKilledThisWave; }
        }
        if (meleeAttacks == 0 || rangedAttacks == 0 || meleeKills == 0 || rangedKills == 0)
            throw new InvalidOperationException($"a weapon did not fight: melee {meleeAttacks} attacks {meleeKills} kills, ranged {rangedAttacks} attacks {rangedKills} kills");

        // The clock has run out: the scripted player finishes off whatever still lives, as a sweep of the arena.

        // The wave change: the frame that ends the wave (clean-up), the start button (pools and caches), the frame that enters the next wave.
        double change = 0;
        while (GameManager.MatchState == MatchState.Playing)
        {
            var left = spawner.GetllAllEnemies();
            for (int i = left.Count - 1; i >= 0; i--) if (!left[i].IsDead) left[i].Die(GameManager.Instance!.LocalPlayer, Vector2.Zero, false);
            sw.Restart(); GameLoop.Step(DT); sw.Stop();
            if (GameManager.MatchState != MatchState.Playing) change += sw.Elapsed.TotalMilliseconds;
            if (++guard > 100000) throw new InvalidOperationException("the wave did not end: " + spawner.LivingEnemyCount() + " alive, " + spawner.Enemies.Count + " listed, time over " + clock.isTimeOver + ", player dead " + GameManager.Instance!.LocalPlayer?.IsDead);
        }
        while (UIBackPack.Instance?.IsOpen != true) Frame();
        var gm = GameManager.Instance!;
        sw.Restart();
        UIBackPack.Instance.OnClickStart();
        sw.Stop();
        change += sw.Elapsed.TotalMilliseconds;
        while (gm.CacheScenes.Count == 0)
        {
            sw.Restart(); GameLoop.Step(DT); sw.Stop();
            if (gm.CacheScenes.Count > 0) change += sw.Elapsed.TotalMilliseconds;
        }

        times.Sort();
        double mean = 0;
        for (int i = 0; i < times.Count; i++) mean += times[i];
        mean /= times.Count;
        double p99 = times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))];
        long perFrame = bytes / times.Count;
        GameLoop.Reset();
        return string.Create(CultureInfo.InvariantCulture,
            $"bench=wave frame_ms_mean={mean:F3} frame_ms_p99={p99:F3} alloc_bytes_per_frame={perFrame} alloc_bytes_total={bytes} wave_change_ms={change:F1} frames={times.Count} max_enemies={maxEnemies} melee_attacks={meleeAttacks} melee_kills={meleeKills} ranged_attacks={rangedAttacks} ranged_kills={rangedKills} health_refills={s_Refills}");
    }

    internal static void Frame()
    {
        GameLoop.Step(DT);
        Steer();
    }

    // Hits land on the player at its own health; only when one would leave it under a tenth is it refilled
    // (counted), so the play goes on to the wave's end without an endless health.
    private static void KeepAlive()
    {
        var player = GameManager.Instance?.LocalPlayer;
        if (player == null || player.IsDead) return;
        if (player.CurrentStats.health < player.MaxStats.health * 0.1f)
        {
            player.CurrentStats.health = player.MaxStats.health;
            s_Refills++;
        }
    }

    // The scripted player walks a slow circle so the enemies follow it around the arena.
    internal static void Steer()
    {
        KeepAlive();
        var joystick = MainService.Instance?.UIMoveJoystick;
        if (joystick == null) return;
        float a = Time.GameTime * 0.6f;
        joystick.MoveInput = new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}

/// <summary>A behaviour that allocates one object every frame: the fault the headless wave's allocation guard must catch.</summary>
internal sealed class AllocatingBehaviour : Behaviour
{
    public object? Last;

    protected override void Update() => Last = new object();
}
