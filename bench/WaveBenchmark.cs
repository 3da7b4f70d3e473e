using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Bench;

/// <summary>
/// A whole wave of the shipped content: difficulty 0's busiest wave (a 60 s wave of the full group set that
/// is not the last, so a next wave follows) at game speed 3, with a player who circles the arena and lets
/// the weapons fire. A first play of the wave notes its busiest moment; the measured play starts with the
/// spawner's pools filled to it, then warms up for a while. Reports the frame time (mean and 99th percentile)
/// and the bytes allocated per frame after that warm-up, and the time of the wave change: the wave's end with its clean-up, the pools cleared and
/// the cache scenes unloaded, and the next wave entered.
/// </summary>
public sealed class WaveBenchmark : IBenchmark
{
    public int WaveIndex { get; init; } = 18;
    public int WarmUpFrames { get; init; } = 600;
    private const float DT = 1f / 60f;

    public string Name => "wave";

    public string Run()
    {
        // A first play of the wave finds how many units of each kind stand at once at its busiest; the measured
        // play, from the same seed, starts with the spawner's pools holding that many (and a margin), as a
        // wave that has already been through its peak has them. The figures are per frame after that warm-up.
        var peaks = new Dictionary<UnitStats, (EntityType Type, int Peak)>();
        EnterBusyWave(null);
        PlayWave(peaks);
        GameLoop.Reset();

        EnterBusyWave(() => FillPools(peaks));
        return Measure();
    }

    internal void EnterBusyWave(Action? beforeStart)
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
        CharacterCard? character = null;
        foreach (var c in db.AllCharacter) if (c.CardNumber == 1001) character = c;
        WeaponCard? weapon = null;
        foreach (var w in db.AllWeapon) if (w.AttackType != AttackType.SHOOT && w.Level == 1) { weapon = w; break; }
        var run = RunStart.PrepareLocalRun(difficulty, character, weapon);
        run.Effects["stat_max_hp"] = 1_000_000;
        RunData.RebirthNumber = 0;
        RunData.GameWave = WaveIndex;
        RunData.ResumedFromState = true; // enter at the chosen wave, as a resumed run does
        RunScene.Register();
        SceneManager.LoadScene(RunScene.NAME);

        int guard = 0;
        while (UIBackPack.Instance?.IsOpen != true) { Frame(); if (++guard > 600) throw new InvalidOperationException("the backpack did not open"); }
        beforeStart?.Invoke();
        UIBackPack.Instance.OnClickStart();
        while (GameManager.MatchState != MatchState.Playing) { Frame(); if (++guard > 1200) throw new InvalidOperationException("the wave did not start"); }
    }

    /// <summary>Plays the wave's clock out, noting the most units of each kind alive at once.</summary>
    private static void PlayWave(Dictionary<UnitStats, (EntityType Type, int Peak)> peaks)
    {
        var clock = UIMatchInfor.Instance!;
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        var now = new Dictionary<UnitStats, int>();
        while (clock.ClockRunning)
        {
            Frame();
            now.Clear();
            Count(spawner.Enemies, EntityType.ENEMY, now, peaks);
            Count(spawner.Bosses, EntityType.BOSS, now, peaks);
            Count(spawner.Neutrals, EntityType.NEUTRAL, now, peaks);
        }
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
            int n = peak + (peak + 3) / 4 + 2;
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
    }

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

        var times = new List<double>(4000);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = UIMatchInfor.Instance!;
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        int maxEnemies = 0;
        var sw = new Stopwatch();
        while (clock.ClockRunning)
        {
            sw.Restart();
            GameLoop.Step(DT);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            Steer();
            maxEnemies = Math.Max(maxEnemies, spawner.Enemies.Count);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        if (times.Count == 0 || maxEnemies == 0) throw new InvalidOperationException("the wave spawned nothing");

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
            $"bench=wave frame_ms_mean={mean:F3} frame_ms_p99={p99:F3} alloc_bytes_per_frame={perFrame} alloc_bytes_total={bytes} wave_change_ms={change:F1} frames={times.Count} max_enemies={maxEnemies}");
    }

    internal static void Frame()
    {
        GameLoop.Step(DT);
        Steer();
    }

    // The scripted player walks a slow circle so the enemies follow it around the arena.
    internal static void Steer()
    {
        var joystick = MainService.Instance?.UIMoveJoystick;
        if (joystick == null) return;
        float a = Time.GameTime * 0.6f;
        joystick.MoveInput = new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}
