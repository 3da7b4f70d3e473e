using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Engine.Services;
using Xunit.Abstractions;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// The end of a wave in the real run scene: once its clock is out the countdown is empty and the wave waits for
/// its live enemies and bosses, dropping only the plain enemies farther than a follower's chasing distance from
/// every player, and ends two seconds after the last one; a wave still open
/// <see cref="UIMatchInfor.SAFETY_NET_SECONDS"/> after its clock ends with one log line. Every wave of the shipped
/// content ends within its clock plus that bound. Frames are large fixed steps so that whole runs stay quick.
/// </summary>
public sealed class WaveEndTests : EngineTest
{
    /// <summary>Game seconds past its clock a wave may take: the safety net, the two seconds of the wave's end and a frame or two.</summary>
    private const float BOUND = UIMatchInfor.SAFETY_NET_SECONDS + 2 + 1.5f;
    private readonly ITestOutputHelper m_Out;

    public WaveEndTests(ITestOutputHelper output) => m_Out = output;

    public override void Dispose()
    {
        RealRun.Clear();
        base.Dispose();
    }

    /// <summary>Each wave's game seconds from its fight's start to its end, with its clock.</summary>
    private sealed class WaveTimes
    {
        public readonly List<(int Wave, float Clock, float Took)> Ended = new();
        private float m_Start = -1;
        private float m_Clock;

        public WaveTimes() => EventHelper.onMatchStateChange += OnState;

        private void OnState(MatchState state, bool fromPause)
        {
            if (state == MatchState.Playing && !fromPause && m_Start < 0)
            {
                m_Start = Time.GameTime;
                m_Clock = UIMatchInfor.Instance?.GetDurationValue() ?? 0;
            }
            if ((state == MatchState.Shoping || state == MatchState.Finish) && m_Start >= 0)
            {
                Ended.Add((RunData.GameWave, m_Clock, Time.GameTime - m_Start));
                m_Start = -1;
            }
        }

        public void AssertAllWithinBound(ITestOutputHelper output, int waves)
        {
            foreach (var w in Ended) output.WriteLine("wave " + w.Wave + ": clock " + w.Clock + " s, took " + w.Took + " s");
            Assert.Equal(Enumerable.Range(0, waves), Ended.Select(w => w.Wave));
            Assert.All(Ended, w => Assert.True(w.Took <= w.Clock + BOUND, "wave " + w.Wave + " took " + w.Took + " s on a clock of " + w.Clock + " s"));
        }
    }

    [Fact]
    public void Every_wave_of_difficulty_0_ends_within_its_clock_with_revives_and_speed_changes_in_waves_10_to_15()
    {
        RealRun.ResetWorld(7);
        SimulatedAds.Start();
        var times = new WaveTimes();
        var p = new RealRunPlayer { FrameSeconds = 0.1f, AcceptRevives = true, Hunt = true, SweepReach = 250, OnRest = RealRunShopper.Rest }.Start();
        RunData.RebirthNumber = 100;
        var deathsIn = new HashSet<int>();
        var speedsIn = new HashSet<(int, float)>();
        int frame = 0;
        while (p.Won == null && frame++ < 20000)
        {
            p.Step();
            if (GameManager.MatchState != MatchState.Playing) continue;
            var player = MainService.Instance!.Player!;
            int wave = RunData.GameWave;
            bool hard = wave >= 10 && wave <= 15;
            // outside waves 10 to 15 the player never falls; in them it dies and is revived, and the speed changes
            if (!hard && player.CurrentStats.health < player.MaxStats.health / 2) player.CurrentStats.health = player.MaxStats.health;
            if (hard && frame % 120 == 0 && !player.IsDead && !player.IsInvincible)
            {
                player.TakeDamage(1_000_000, null, false, false, null, 1, true);
                deathsIn.Add(wave);
            }
            if (hard && frame % 70 == 0)
            {
                var save = SaveManager.Instance!;
                save.GameSpeed = save.GameSpeed >= 3 ? 1 : save.GameSpeed + 1;
                GameManager.Instance!.ResetTimeScale();
                speedsIn.Add((wave, save.GameSpeed));
            }
        }
        p.Stop();
        Assert.True(p.Won, "the run did not end won: " + string.Join(" | ", p.Log.TakeLast(4)));
        times.AssertAllWithinBound(m_Out, GameData.Instance!.AllDifficulty[0].LevelTime.Length);
        Assert.Equal(Enumerable.Range(10, 6), deathsIn.Order());
        Assert.True(p.RevivesAccepted >= 6, "revives: " + p.RevivesAccepted);
        Assert.Equal(0, RunData.ins.UseSkillTimes);
        for (int w = 10; w <= 15; w++) Assert.True(speedsIn.Count(s => s.Item1 == w) >= 2, "the speed did not change in wave " + w);
    }

    /// <summary>A run of difficulty 0 whose waves spawn nothing of their own, at the start of its first fight.</summary>
    private static RealRunPlayer QuietRun()
    {
        RealRun.ResetWorld(5, gameSpeed: 1);
        var p = new RealRunPlayer { Steering = false };
        p.Start();
        foreach (var w in GameData.Instance!.AllWaveData) w.GroupsData.Clear();
        for (int f = 0; f < 600 && GameManager.MatchState != MatchState.Playing; f++) p.Step();
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        return p;
    }

    // the home base's copies of the player's weapons would fell the monsters near it
    private static void DisarmHomeBase()
    {
        var home = TowerHome.Instance!;
        foreach (var w in home.CurrentWeapons) EngineObject.Destroy(w.GameObject);
        home.CurrentWeapons.Clear();
    }

    private static Unit SpawnChaser(RealRunPlayer p, Vector2 at)
    {
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        var blob = GameData.Instance!.AllMonsters.First(m => m.Name == "Blob").Settings!;
        spawner.AddEntityToSpawn(EntityType.ENEMY, at, blob);
        for (int f = 0; f < 300 && spawner.Enemies.Count == 0; f++) p.Step();
        return Assert.Single(spawner.Enemies);
    }

    [Theory]
    // beyond the top, the bottom, the right; beyond the left edge where the home base stands; far out
    [InlineData(0f, 900f)]
    [InlineData(0f, -1400f)]
    [InlineData(900f, -400f)]
    [InlineData(-760f, -400f)]
    [InlineData(5000f, 5000f)]
    public void A_counted_enemy_found_outside_the_arena_is_put_back_inside_and_stays_on_it(float x, float y)
    {
        var p = QuietRun();
        DisarmHomeBase();
        var enemy = SpawnChaser(p, RunScene.ArenaCenter);
        enemy.Transform.Position = new Vector3(x, y, 0);
        p.Step();
        var zone = SpawnZone.Instance!;
        Assert.True(zone.Contains(enemy.Position2D), "the enemy stays outside at " + enemy.Position2D);
        // knocked outward at the edge it stays on the arena
        for (int f = 0; f < 30; f++)
        {
            enemy.Transform.Position = new Vector3(zone.ClampInside(new Vector2(x, y)), 0);
            p.Step();
            Assert.True(zone.Contains(enemy.Position2D), "the enemy walked out to " + enemy.Position2D);
        }
        Assert.Equal(1, GameManager.Instance!.EntitySpawnerManager!.LivingEnemyCount());
        p.Stop();
    }

    [Fact]
    public void An_enemy_whose_object_is_gone_is_not_counted_and_the_wave_ends()
    {
        var p = QuietRun();
        var enemy = SpawnChaser(p, RunScene.ArenaCenter + new Vector2(300, 0));
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        Assert.Equal(1, spawner.LivingEnemyCount());
        EngineObject.Destroy(enemy.GameObject);
        p.Step();
        Assert.Equal(0, spawner.LivingEnemyCount());
        UIMatchInfor.Instance!.SetGameTimeDownToOver();
        for (int f = 0; f < 60 * 5 && p.LastWaveEnded < 0; f++) p.Step();
        p.Stop();
        Assert.Equal(0, p.LastWaveEnded);
    }

    /// <summary>A quiet run whose player stands still and unarmed (the home base disarmed too), very hard to kill.</summary>
    private static (RealRunPlayer Run, FirstPlayerController Player) UnarmedRun()
    {
        var p = QuietRun();
        DisarmHomeBase();
        var player = (FirstPlayerController)MainService.Instance!.Player!;
        foreach (var w in player.CurrentWeapons) w.GameObject.SetActive(false);
        player.CurrentStats.health = player.MaxStats.health = 100000;
        return (p, player);
    }

    private static void StepFor(RealRunPlayer p, float seconds, Func<bool>? until = null)
    {
        float end = Time.GameTime + seconds;
        while (Time.GameTime < end && !(until?.Invoke() ?? false)) p.Step();
    }

    [Fact]
    public void Past_its_clock_a_wave_shows_an_empty_countdown_waits_for_an_enemy_in_reach_and_ends_two_seconds_after_its_death()
    {
        var (p, player) = UnarmedRun();
        var near = SpawnChaser(p, player.Position2D + new Vector2(400, 0));
        var clock = UIMatchInfor.Instance!;
        clock.SetGameTimeDownToOver();
        StepFor(p, 30);
        Assert.False(near.IsDead, "an enemy in reach was dropped");
        Assert.True(clock.isTimeOver);
        Assert.Equal("", clock.CountDownTime);
        Assert.True(p.LastWaveEnded < 0, "the wave ended with an enemy alive");
        near.Die(player, Vector2.Zero, false);
        float killed = Time.GameTime;
        StepFor(p, 5, () => p.LastWaveEnded >= 0);
        p.Stop();
        Assert.Equal(0, p.LastWaveEnded);
        Assert.InRange(Time.GameTime - killed, 2f, 2.2f);
    }

    public static IEnumerable<object?[]> FarCases() => new[]
    {
        // the enemy's offset from the player, the computer player's offset from the player (none: no ally), whether it goes
        new object?[] { new Vector2(900, 800), null, true },
        new object?[] { new Vector2(900, 700), null, false },
        new object?[] { new Vector2(900, 800), new Vector2(700, 700), false },
        new object?[] { new Vector2(900, 800), new Vector2(-400, 0), true },
    };

    [Theory]
    [MemberData(nameof(FarCases))]
    public void Past_its_clock_a_plain_enemy_farther_than_the_chasing_distance_from_every_player_goes_without_loot(Vector2 enemyAt, Vector2? allyAt, bool goes)
    {
        var (p, player) = UnarmedRun();
        // the player at the area's lower left, so the enemy stands on the area too
        var home = RunScene.ArenaCenter - RunScene.ArenaHalfSize + new Vector2(60, 60);
        player.Transform.Position = new Vector3(home, 0);
        PlayerController? ally = null;
        if (allyAt is Vector2 a)
        {
            PlayerManager.ins.InitPlayer();
            GameManager.Instance!.InitAIPlayer(0);
            ally = PlayerManager.ins.players.Single(u => !u.HasControl).PlayerController!;
            ally.Init();
            foreach (var w in ally.CurrentWeapons) w.GameObject.SetActive(false);
            ally.CanMove = false;
            ally.Transform.Position = new Vector3(home + a, 0);
        }
        var enemy = SpawnChaser(p, home + enemyAt);
        enemy.CanMove = false;
        player.CanMove = false;
        int pickups = CountPickups();
        var clock = UIMatchInfor.Instance!;
        clock.SetGameTimeDownToOver();
        StepFor(p, 1, () => clock.isTimeOver);
        StepFor(p, 1);
        Assert.Equal(goes, enemy.IsDead);
        Assert.Equal(pickups, CountPickups());
        if (goes)
        {
            StepFor(p, 5, () => p.LastWaveEnded >= 0);
            Assert.Equal(0, p.LastWaveEnded);
        }
        else Assert.True(p.LastWaveEnded < 0);
        p.Stop();
    }

    private static int CountPickups() => GameObject.FindObjectsOfType<PickupLoot>().Count(l => l.GameObject.ActiveInHierarchy);

    [Fact]
    public void A_wave_still_open_a_minute_after_its_clock_ends_with_one_log_line_naming_what_was_left()
    {
        var (p, player) = UnarmedRun();
        // kept from the player and out of reach of its (disarmed) weapons, yet within the chasing distance
        var enemy = SpawnChaser(p, player.Position2D + new Vector2(500, 0));
        enemy.CanMove = false;
        player.CanMove = false;
        using var log = new LogCapture();
        var clock = UIMatchInfor.Instance!;
        clock.SetGameTimeDownToOver();
        StepFor(p, 1, () => clock.isTimeOver);
        float clockOut = Time.GameTime;
        StepFor(p, UIMatchInfor.SAFETY_NET_SECONDS - 1);
        Assert.False(enemy.IsDead);
        Assert.True(p.LastWaveEnded < 0, "the wave ended before its safety net");
        StepFor(p, 6, () => p.LastWaveEnded >= 0);
        p.Stop();
        Assert.Equal(0, p.LastWaveEnded);
        Assert.InRange(Time.GameTime - clockOut, UIMatchInfor.SAFETY_NET_SECONDS + 2 - 0.1f, UIMatchInfor.SAFETY_NET_SECONDS + 2.3f);
        Assert.True(enemy.IsDead);
        var lines = log.Lines.Where(l => l.Text.Contains("after its clock", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warn, line.Level);
        Assert.Contains("wave 1 ", line.Text);
        Assert.Contains(enemy.DataName + " x1", line.Text);
    }

    [Fact]
    public void A_revived_player_among_the_monsters_that_killed_it_takes_no_hit_for_two_seconds_then_is_hurt_again()
    {
        var p = QuietRun();
        SimulatedAds.Start();
        DisarmHomeBase();
        RunData.RebirthNumber = 1;
        p.AcceptRevives = true;
        var player = MainService.Instance!.Player!;
        foreach (var w in player.CurrentWeapons) w.GameObject.SetActive(false);
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        var blob = GameData.Instance!.AllMonsters.First(m => m.Name == "Blob").Settings!;
        // a ring of monsters round the revive point, where the player stands
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8;
            spawner.AddEntityToSpawn(EntityType.ENEMY, RunScene.ArenaCenter + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 120, blob);
        }
        for (int f = 0; f < 600 && spawner.Enemies.Count < 8; f++) p.Step();
        player.CurrentStats.health = 2;
        for (int f = 0; f < 600 && !player.IsDead; f++) { player.Transform.Position = new Vector3(RunScene.ArenaCenter, 0); p.Step(); }
        Assert.True(player.IsDead);
        // the scripted player answers the offer with an ad
        for (int f = 0; f < 120 && player.IsDead; f++) p.Step();
        Assert.Equal(1, p.RevivesAccepted);
        Assert.False(player.IsDead);
        Assert.Equal(RunScene.ArenaCenter, player.Position2D);
        float revivedAt = Time.GameTime, full = player.CurrentStats.health;
        Assert.Equal(player.MaxStats.health, full);
        while (Time.GameTime - revivedAt < 1.9f)
        {
            p.Step();
            Assert.True(player.CurrentStats.health == full, "hit " + (Time.GameTime - revivedAt) + " s after the revive");
        }
        for (int f = 0; f < 60 * 5 && player.CurrentStats.health == full; f++) p.Step();
        p.Stop();
        Assert.True(player.CurrentStats.health < full, "the monsters round the player never hurt it again: its hurt box did not come back");
    }
}
