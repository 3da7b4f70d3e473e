/*
 * Plays whole runs of the small test world and checks their rules: the order of states, when a
 * wave ends, how groups, markers and the enemy cap pace the spawns, and what a win, a pause or a
 * retry leaves behind. Most tests set the wave table or the scripted player first, call StartRun,
 * step to a state and then measure in frames of 1/60 s. The settings must come before StartRun
 * wherever the first wave depends on them. A few tests check a single rule, such as the table
 * index of endless waves, without a run.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

public sealed class RunFlowTests : RunFlowTest
{
    [Fact]
    public void A_run_opens_the_backpack_then_enters_the_first_wave_and_plays_it()
    {
        // Otherwise the scripted player would press start in the very frame the backpack opens,
        // and the Wait state could not be seen.
        AutoStart = false;
        StartRun();
        StepUntil(() => UIBackPack.Instance?.IsOpen == true, 600);
        Assert.Equal(MatchState.Wait, GameManager.MatchState);
        Assert.Equal(0, RunData.GameWave);
        Backpack.OnClickStart();
        StepUntil(() => GameManager.MatchState == MatchState.Playing, 600);
        Assert.True(Clock.ClockRunning);
        foreach (var name in new[] { "BirthesScene", "UnitsScene", "EntitiesScene", "ItemesScene", "ConsumablesScene", "BoxItemsScene", "ProjectilesScene", "EffectScene" })
            Assert.True(Gm.CacheScenes.ContainsKey(name), name);
    }

    [Fact]
    public void The_same_seed_gives_the_same_event_log()
    {
        List<string> Once()
        {
            // Both runs must begin alike, so everything the first one touched is set back. The
            // listener is added again after ClearAll, and the frame count restarts because kill
            // lines begin with the frame number.
            GameLoop.Reset();
            Prefs.UseMemory();
            EventHelper.ClearAll();
            EventLog.Clear();
            ResetFrame();
            var log = EventLog;
            EventHelper.onMatchStateChange += (s, p) => log.Add("state " + s);
            new GameObject("SaveManager").AddComponent<SaveManager>();
            PlayerManager.ins = new PlayerManager();
            RandomSource.InitState(99);
            StartRun();
            StepUntil(() => GameManager.MatchState == MatchState.Finish, 20000);
            // A copy, since the next call clears the shared list.
            return new List<string>(EventLog);
        }
        var first = Once();
        var second = Once();
        // Guards against two logs that are equal only because nothing happened in them.
        Assert.Contains(first, l => l.EndsWith(" kill"));
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_wave_ends_two_seconds_after_the_clock_ran_out_and_nothing_lives()
    {
        // No groups, so nothing can hold the wave open: the 6 s clock and the 2 s after it make 8
        // s, checked as 7.95 to 8.1 s.
        Db.AllWaveData = Waves(3);
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        int playing = Frame;
        StepUntil(() => GameManager.MatchState == MatchState.Shoping);
        float seconds = (Frame - playing) / 60f;
        Assert.InRange(seconds, 6 + 2 - 0.05f, 6 + 2 + 0.1f);
    }

    [Fact]
    public void A_live_enemy_holds_the_wave_open_after_the_clock_ran_out()
    {
        ShotEvery = 0;
        Db.AllWaveData = Waves(3, Group(timing: 1, count: 1));
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        // Twice the wave's 6 s, so the clock is long over and only the living enemy keeps the
        // state at Playing.
        StepSeconds(12);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Assert.True(Clock.isTimeOver);
        Spawner.Enemies[0].Die(null, Vector2.Zero, false);
        // The two seconds count from the death, not from the end of the clock, since the enemy
        // died later.
        int killed = Frame;
        StepUntil(() => GameManager.MatchState == MatchState.Shoping);
        Assert.InRange((Frame - killed) / 60f, 1.95f, 2.1f);
    }

    [Fact]
    public void A_live_boss_holds_the_wave_open_after_the_clock_ran_out_until_it_dies()
    {
        ShotEvery = 0;
        var boss = Group(timing: 1, count: 1);
        // The group flag and the unit type are set together; the unit must then turn up among the
        // bosses and not among the enemies, so the wave's end has to look at both lists.
        boss.is_boss = true;
        boss.wave_units_data[0].UnitType = EntityType.BOSS;
        Db.AllWaveData = Waves(3, boss);
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        StepUntil(() => Spawner.Bosses.Count == 1);
        Assert.Empty(Spawner.Enemies);
        StepSeconds(14);
        Assert.True(Clock.isTimeOver);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Spawner.Bosses[0].Die(Gm.LocalPlayer, Vector2.Zero, false);
        int killed = Frame;
        StepUntil(() => GameManager.MatchState == MatchState.Shoping);
        Assert.InRange((Frame - killed) / 60f, 1.95f, 2.1f);
    }

    [Fact]
    public void The_live_enemy_caps_removals_give_no_experience_no_gold_and_count_no_kill()
    {
        ShotEvery = 0;
        Db.AllWaveData = Waves(3, Group(timing: 1, count: 6, repeating: 999, interval: 2));
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        PlayerAside();
        var run = RunData.ins;
        StepUntil(() => Spawner.Enemies.Count >= 6);
        (int kills, float xp, int level, int gold, float silver) before = (run.KillEnemy, run.CurrentXp, run.CurrentLevel, run.Gold, run.GameGold);
        // Lowered only when all six stand. The check before the next group then finds 6 - 4 = 2
        // too many, and the tuple taken before shows whether their removal paid anything.
        Difficulty.CurMaxEnemies = 4;
        StepUntil(() => Spawner.EnemiesRemovedForPerf > 0);
        Assert.Equal(2, Spawner.EnemiesRemovedForPerf);
        Assert.Equal(before, (run.KillEnemy, run.CurrentXp, run.CurrentLevel, run.Gold, run.GameGold));

        // an ordinary kill still counts and gives its coins as experience
        var victim = Spawner.Enemies.First(e => !e.IsDead);
        // Unlike the removals, this death has the player as its killer and is no clear-up, so it
        // counts.
        victim.Die(Gm.LocalPlayer, Vector2.Zero, false);
        Assert.Equal(before.kills + 1, run.KillEnemy);
        Assert.True(run.CurrentXp + run.CurrentLevel > before.xp + before.level, "the kill gave no experience");
        // a removed unit taken from the pool again can be looted once more
        Assert.All(Spawner.Enemies.Where(e => !e.IsDead), e => Assert.True(e.CanDropLoot));
    }

    [Fact]
    public void A_repeating_group_fires_at_its_timing_then_on_shrinking_intervals()
    {
        // spawn_timing 5, three repeats, interval 4 shrinking by 1 down to 2, in a 20 s wave: 15, 11, 8 and 6 s left
        ShotEvery = 0;
        Difficulty.LevelTime = new[] { 20, 20, 20 };
        Db.AllWaveData = Waves(3, Group(timing: 5, count: 1, repeating: 3, interval: 4, reduce: 1, min: 2));
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        var fired = new List<int>();
        int seen = 0;
        // A unit goes from the queue to a marker to an enemy and nothing dies here, so the sum of
        // the three rises only when a group fires. The seconds left at each rise give the
        // schedule: 5 s in, then after 4, 3 and 2 s, where the minimum holds.
        while (Clock.ClockRunning)
        {
            Step();
            int total = Spawner.Enemies.Count + Spawner.QueuedCount + Spawner.MarkerCount;
            if (total > seen) { fired.Add(Clock.RemainingSeconds); seen = total; }
        }
        Assert.Equal(new[] { 15, 11, 8, 6 }, fired);
    }

    [Fact]
    public void Markers_come_one_every_third_fixed_step_and_last_a_second()
    {
        ShotEvery = 0;
        Db.AllWaveData = Waves(3, Group(timing: 1, count: 10));
        StartRun();
        PlayerAside();
        // The whole group joins the queue at once, and that moment starts the measurement.
        StepUntil(() => Spawner.QueuedCount == 10 || Spawner.MarkerCount > 0);
        int start = Frame;
        StepUntil(() => Spawner.Enemies.Count == 1);
        Assert.InRange((Frame - start) / 60f, 1f, 1f + 0.1f);
        // The tenth marker comes 9 * 0.06 = 0.54 s after the first and lasts a second, so the last
        // enemy stands at about 1.54 s.
        StepUntil(() => Spawner.Enemies.Count == 10);
        // 9 more markers at 3 fixed steps (0.06 s) each
        Assert.InRange((Frame - start) / 60f, 1f + 9 * 0.06f - 0.05f, 1f + 9 * 0.06f + 0.1f);
    }

    [Fact]
    public void The_live_enemy_cap_kills_the_excess_without_loot_before_a_group_spawns()
    {
        ShotEvery = 0;
        Db.AllWaveData = Waves(3, Group(timing: 1, count: 6, repeating: 999, interval: 2));
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        PlayerAside();
        // Set before the first group, which still brings all six: the cap weighs the enemies
        // already living when a group is due, not the size of that group.
        Difficulty.CurMaxEnemies = 4;
        StepUntil(() => Spawner.Enemies.Count >= 6);
        StepUntil(() => Spawner.EnemiesRemovedForPerf > 0);
        Assert.Equal(2, Spawner.EnemiesRemovedForPerf);
        // The new group is still queued or shown as markers at this moment, so only the four that
        // were left count as living.
        Assert.Equal(4, Spawner.LivingEnemyCount());
    }

    /// <summary>
    /// The results fit the coins times one plus a hundredth of the drop stat, rounded half to even:
    /// 50 gives 0.5, so 0 and 2 coins; 150 gives 1.5, so 2 and 6 coins; 250 gives 2.5, so again 2
    /// and 6. Enemies use the first stat and neutrals the second.
    /// </summary>
    [Theory]
    [InlineData(EntityType.ENEMY, 0, 0, 2)]
    [InlineData(EntityType.ENEMY, 1, 0, 2)]
    [InlineData(EntityType.ENEMY, 50, 0, 2)]
    [InlineData(EntityType.ENEMY, 100, 0, 4)]
    [InlineData(EntityType.ENEMY, 150, 0, 6)]
    [InlineData(EntityType.NEUTRAL, 0, 50, 2)]
    [InlineData(EntityType.NEUTRAL, 0, 250, 6)]
    public void Kill_experience_follows_the_gold_drop_stats(EntityType type, int enemyDrops, int neutralDrops, int expected)
        => Assert.Equal(expected, MainService.KillCoins(2, type, enemyDrops, neutralDrops));

    [Fact]
    public void Kills_give_experience_and_count()
    {
        StartRun();
        // The scripted player kills at most one enemy in a frame and the condition is read after
        // each, so the count is met at exactly 3.
        StepUntil(() => RunData.ins.KillEnemy >= 3);
        Assert.Equal(3, RunData.ins.KillEnemy);
        Assert.True(RunData.ins.CurrentXp + RunData.ins.CurrentLevel > 0);
    }

    [Fact]
    public void A_short_difficulty_is_won_after_its_last_wave()
    {
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Finish);
        Assert.True(GameManager.GameIsWin);
        // GameWave counts from 0 and stays at the last wave, 2, while the stored best is the
        // number of waves, 3.
        Assert.Equal(2, RunData.GameWave);
        Assert.Equal(3, SaveData.ins.GetDifficultyMaxLevel(0));
        Assert.False(Prefs.HasKey(SaveManager.GAME_SAVE_KEY));
        StepSeconds(4);
        Assert.Equal(0, UIManagers.Instance!.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver)!.TypeId);
    }

    [Fact]
    public void Pause_freezes_the_clock_and_the_spawns_and_resume_restores_the_state()
    {
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        // The first group fires after one second and markers last another, so the pause falls
        // while units are still on their way in.
        StepSeconds(1.5f);
        Gm.GamePause(true);
        int remaining = Clock.RemainingSeconds;
        int units = Spawner.Enemies.Count + Spawner.QueuedCount + Spawner.MarkerCount;
        StepSeconds(5);
        Assert.Equal(MatchState.Pause, GameManager.MatchState);
        Assert.Equal(remaining, Clock.RemainingSeconds);
        Assert.Equal(units, Spawner.Enemies.Count + Spawner.QueuedCount + Spawner.MarkerCount);
        Gm.GamePause(false);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_state_changed_event_sees_the_state_being_left()
    {
        // Reading MatchState inside the handler shows that listeners run before the new value is
        // stored. The flag is true only for the change that leaves Pause.
        var seen = new List<(MatchState read, MatchState to, bool fromPause)>();
        EventHelper.onMatchStateChange += (to, fromPause) => seen.Add((GameManager.MatchState, to, fromPause));
        GameManager.MatchState = MatchState.Playing;
        GameManager.MatchState = MatchState.Pause;
        GameManager.MatchState = MatchState.Playing;
        Assert.Equal(new[] { (MatchState.Finish, MatchState.Playing, false), (MatchState.Playing, MatchState.Pause, false), (MatchState.Pause, MatchState.Playing, true) }, seen);
    }

    /// <summary>
    /// Below 30 a wave has its own entry. From 30 on the cases repeat the ten entries 10 to 19, as
    /// 10 + wave % 10: wave 39 takes 19, wave 40 is back at 10 and wave 45 takes 15.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(29, 29)]
    [InlineData(30, 10)]
    [InlineData(39, 19)]
    [InlineData(40, 10)]
    [InlineData(45, 15)]
    public void Endless_waves_cycle_through_the_table_from_entry_ten(int wave, int entry)
        => Assert.Equal(entry, GameManager.WaveTableIndex(wave, 30));

    [Fact]
    public void Between_waves_the_pools_are_cleared_and_the_cache_scenes_unloaded()
    {
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        // Kept from the first wave, to show that the second has a new scene under the same name.
        // The count of 8 below shows that the old ones were replaced and not added to.
        var first = Gm.CacheScenes["UnitsScene"];
        StepUntil(() => RunData.GameWave == 1 && GameManager.MatchState == MatchState.Playing);
        Assert.False(first.IsLoaded);
        Assert.NotSame(first, Gm.CacheScenes["UnitsScene"]);
        Assert.Equal(8, Gm.CacheScenes.Count);
    }

    [Fact]
    public void A_retry_starts_again_at_the_first_wave_with_the_run_reset()
    {
        StartRun();
        StepUntil(() => RunData.GameWave == 1 && GameManager.MatchState == MatchState.Playing);
        // Makes the count differ from a fresh run's 0, so that its reset can be seen.
        RunData.ins.KillEnemy = 5;
        // The flag must be set before the scene loads, which uses it up: it reads false again once
        // the backpack is open.
        GameManager.GameIsRetry = true;
        SceneManager.LoadScene(RunScene.NAME);
        AutoStart = false;
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);
        Assert.False(GameManager.GameIsRetry);
        Assert.Equal(0, RunData.GameWave);
        Assert.Equal(0, RunData.ins.KillEnemy);
        Assert.Equal(MatchState.Wait, GameManager.MatchState);
        Assert.Contains(Reporter.Sent, e => e.Name == "RestartGame");
    }

    [Fact]
    public void An_enemy_marker_the_player_stands_on_moves_elsewhere_and_shows_again()
    {
        ShotEvery = 0;
        Db.AllWaveData = Waves(3, Group(timing: 1, count: 1));
        StartRun();
        StepUntil(() => Spawner.MarkerCount == 1);
        Assert.True(SpawnZone.Instance != null, "no zone");
        var marker = GameObject.FindObjectOfType<EntityBirth>()!;
        var at = marker.Transform.Position;
        Gm.LocalPlayer!.Transform.Position = at;
        // A little longer than a marker's one second, so without the player on it an enemy would
        // stand here by now.
        StepSeconds(1.1f);
        Assert.Empty(Spawner.Enemies);
        Assert.Equal(1, Spawner.MarkerCount);
        Assert.NotEqual(at, marker.Transform.Position);
        // Off the marker again, so its new second can run out and bring the enemy.
        Gm.LocalPlayer.Transform.Position = new Vector3(5000, 5000, 0);
        StepUntil(() => Spawner.Enemies.Count == 1, 120);
    }
}
