/*
 * Plays the run scene into the moments that interrupt or decide a run: the player's death and its
 * revive offer, the fall of the home base and a map switch between waves, with a few arena and
 * home base rules beside them. The run tests start from the small world of RunFlowTest, often with
 * its scripted shooter off, and step frames until a state is reached. Stepped seconds are real
 * time, so frames go on passing while TimeScale is 0 and a frozen game can be told from a running
 * one. The spin test needs no run and updates its shot directly.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

public sealed class ReviveAndEndTests : RunFlowTest
{
    /// <summary>
    /// Goes through the player's own Die, so the offer or the loss follows as in play. Several
    /// tests assert right after it without a frame between, so both must come about inside this
    /// call.
    /// </summary>
    private void KillPlayer() => Gm.LocalPlayer!.Die(null, Vector2.Zero, false);

    private void StartPlaying(int revives)
    {
        // Without scripted kills the enemies stay alive and hold the wave open past its clock.
        ShotEvery = 0;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        // Written once the run is playing, so that nothing done at its start can replace it.
        RunData.RebirthNumber = revives;
    }

    /// <summary>One frame with the back key held, then one with it released.</summary>
    private void PressEscape()
    {
        Input.Feed(Vector2.Zero, false, 0, Vector2.Zero, backHeld: true);
        Step();
        Input.Feed(Vector2.Zero, false, 0, Vector2.Zero, backHeld: false);
        Step();
    }

    [Fact]
    public void Escape_and_the_pause_leave_the_revive_offer_frozen_and_giving_up_pays_nothing_for_the_wave()
    {
        StartPlaying(1);
        RunHud.Create();
        // The default wave fires its first group of two after one second and a marker lasts
        // another, so 300 frames are ample.
        StepUntil(() => Spawner.Enemies.Count > 0, 300);
        int enemies = Spawner.Enemies.Count;
        KillPlayer();
        Assert.True(Main.ADBuyUI!.IsShowing);
        int elapsed = Clock.GetCurrentTime();
        int gold = RunData.ins.Gold;
        float silver = RunData.ins.GameGold;

        // twice resumed the game behind the dialog: the 6 s clock ran out and the wave paid out
        PressEscape();
        PressEscape();
        Gm.GamePause(true);
        Gm.GamePause(false);
        // These 600 frames outlast the 6 s wave and the 2 s that follow it, so any game time let
        // through would show in the clock, the enemy count or the state.
        StepSeconds(10);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Assert.Equal(elapsed, Clock.GetCurrentTime());
        Assert.Equal(enemies, Spawner.Enemies.Count);
        Assert.True(Main.ADBuyUI.IsShowing);

        Main.ADBuyUI.OnClickNo();
        // Gives a late payout time to arrive before gold and silver are compared with their values
        // at the death.
        StepSeconds(3);
        Assert.Equal(MatchState.Finish, GameManager.MatchState);
        Assert.False(GameManager.GameIsWin);
        Assert.Equal(gold, RunData.ins.Gold);
        Assert.Equal(silver, RunData.ins.GameGold);
    }

    [Fact]
    public void Escape_still_pauses_and_resumes_when_no_offer_is_open()
    {
        StartPlaying(1);
        RunHud.Create();
        Step();
        // The counterpart of the test above: with no offer open, the same key press does pause,
        // and the next one resumes.
        PressEscape();
        Assert.Equal(MatchState.Pause, GameManager.MatchState);
        Assert.Equal(0f, Time.TimeScale);
        PressEscape();
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_offer_shows_the_revives_left_over_the_allowance_on_its_second_line()
    {
        // The text takes the revives left as {0} and the allowance, RebirthCount, as {1}: two left
        // of three reads "Left 2 of 3", and "Left 1 of 3" once one is used.
        Localization.AddTexts(Localization.CurrentLanguage, new Dictionary<string, string> { ["Txt_Rebirth_Number"] = "Left {0} of {1}" });
        ClientStaticConfig.Instance.RebirthCount = 3;
        StartPlaying(2);
        KillPlayer();
        Step();
        var popup = Main.ADBuyUI!;
        Assert.Equal("Left 2 of 3", popup.RebirthText);
        Assert.Equal("Left 2 of 3", popup.UseCount!.Value);
        popup.OnClickYes();
        // The simulated ad must end within these 36 frames although TimeScale is 0, so its wait
        // cannot hang on game time.
        StepSeconds(0.6f);
        Assert.False(popup.IsShowing);
        KillPlayer();
        Step();
        Assert.Equal("Left 1 of 3", popup.UseCount.Value);
    }

    [Fact]
    public void A_revive_for_an_ad_stops_the_game_then_revives_and_a_later_death_loses_the_run()
    {
        StartPlaying(1);
        KillPlayer();
        var popup = Main.ADBuyUI!;
        Assert.True(popup.IsShowing);
        Assert.Equal(0f, Time.TimeScale);
        // Ads watched over ads needed for one revive, which is 1 here.
        Assert.Equal("0/1", popup.AdCountText);
        popup.OnClickYes();
        StepSeconds(0.6f);
        Assert.False(Gm.LocalPlayer!.IsDead);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, RunData.RebirthNumber);
        Assert.Equal(0, RunData.RebirthADCount);
        Assert.False(popup.IsShowing);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);

        // The only revive is used up, so this death opens no offer and loses the run at once.
        KillPlayer();
        Assert.False(popup.IsShowing);
        Assert.Equal(MatchState.Finish, GameManager.MatchState);
        Assert.False(GameManager.GameIsWin);
        Assert.True(Main.IsRunLost);
    }

    [Fact]
    public void Two_ads_for_one_revive_count_up_on_the_popup_first()
    {
        // The config is shared static state, so the finally block puts 1 back even when an assert
        // throws; otherwise later tests would need two ads as well.
        ClientStaticConfig.Instance.RebirthNeedADCount = 2;
        try
        {
            StartPlaying(2);
            KillPlayer();
            var popup = Main.ADBuyUI!;
            popup.OnClickYes();
            StepSeconds(0.6f);
            // The first ad only counts up: the player stays dead and the game frozen. The second
            // takes one revive, 2 to 1, and sets the ad count back to 0 for the next offer.
            Assert.Equal("1/2", popup.AdCountText);
            Assert.True(Gm.LocalPlayer!.IsDead);
            Assert.Equal(0f, Time.TimeScale);
            popup.OnClickYes();
            StepSeconds(0.6f);
            Assert.False(Gm.LocalPlayer.IsDead);
            Assert.Equal(1, RunData.RebirthNumber);
            Assert.Equal(0, RunData.RebirthADCount);
        }
        finally { ClientStaticConfig.Instance.RebirthNeedADCount = 1; }
    }

    [Fact]
    public void A_failed_ad_keeps_the_offer_open_and_declining_loses_the_run_at_speed_one()
    {
        StartPlaying(1);
        SimulatedAds.Fail();
        KillPlayer();
        var popup = Main.ADBuyUI!;
        popup.OnClickYes();
        StepSeconds(0.6f);
        Assert.True(popup.IsShowing);
        Assert.True(popup.LastAdFailed);
        // A failed ad costs no revive, so the offer can still be taken or declined.
        Assert.Equal(1, RunData.RebirthNumber);
        popup.OnClickNo();
        // Declining must give the speed back itself, or the finished run would stay frozen at 0.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(MatchState.Finish, GameManager.MatchState);
        Assert.False(GameManager.GameIsWin);
        Assert.False(popup.IsShowing);
    }

    [Fact]
    public void A_run_lost_during_a_wave_keeps_its_snapshot_deleted_and_its_best_wave_unraised()
    {
        // With no revives the death ends the run directly. No wave was finished, so the best wave
        // of difficulty 0 stays at 0.
        StartPlaying(0);
        KillPlayer();
        Assert.Equal(MatchState.Finish, GameManager.MatchState);
        Assert.Equal(0, SaveData.ins.GetDifficultyMaxLevel(0));
        Assert.False(Prefs.HasKey(SaveManager.GAME_SAVE_KEY));
        StepSeconds(3);
        // The game over menu has TypeId 1 for a lost run; the won run in RunFlowTests expects 0.
        Assert.Equal(1, UIManagers.Instance!.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver)!.TypeId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_home_base_offer_never_leaves_the_game_frozen(bool adSucceeds)
    {
        StartPlaying(0);
        var home = new GameObject("Home").AddComponent<TowerHome>();
        Step();
        if (!adSucceeds) SimulatedAds.Fail();
        // One more than it has left, so the base falls whatever its hit points are.
        home.ReduceHp(home.HP + 1);
        Assert.Equal(MatchState.Pause, GameManager.MatchState);
        Step(); // the offer's template arrives a frame later
        UIMenuAdTips.Current!.OnClickOk();
        StepSeconds(1f);
        Assert.NotEqual(MatchState.Pause, GameManager.MatchState);
        Assert.True(Time.TimeScale > 0);
        // A watched ad refills the base, counts one use and plays on; a failed one ends the run.
        // Either way the pause is left and time runs again.
        if (adSucceeds)
        {
            Assert.Equal(home.MaxHP, home.HP);
            Assert.Equal(1, RunData.ins.GameFailUseSkillTimes);
            Assert.Equal(MatchState.Playing, GameManager.MatchState);
        }
        else Assert.Equal(MatchState.Finish, GameManager.MatchState);
    }
}

public sealed class ArenaTests : RunFlowTest
{
    /// <summary>
    /// The expected scales fit 0.2 + 0.8 * percent with percent held between 0 and 1: 0.5 gives
    /// 0.6, -0.5 gives the same 0.2 as 0, and 1.5 gives the same 1 as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(0f, 0.2f)]
    [InlineData(-0.5f, 0.2f)]
    [InlineData(1.5f, 1f)]
    public void The_safe_circle_shrinks_from_its_scaled_size_to_its_base_size_and_no_further(float percent, float scale)
    {
        var map = new GameObject("Map").AddComponent<MapMananger>();
        map.LiveModeCircle = new GameObject("Circle", map.Transform);
        map.LiveModeCircleSize = Vector2.One;
        map.SetMapSize(5);
        map.SetLiveModeCircleSize(percent);
        Assert.Equal(scale, map.LiveModeCircle.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_enemy_cap_written_by_an_endless_run_is_authored_again_at_the_next_run()
    {
        // The cap in use lives on the difficulty card, which outlasts a run, so a raised value
        // would carry over if the start did not write MaxEnemies, here 100, over it.
        Difficulty.CurMaxEnemies = 154;
        StartRun();
        Step();
        Assert.Equal(Difficulty.MaxEnemies, Difficulty.CurMaxEnemies);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(3f)]
    public void An_attracted_pickup_flies_the_same_way_at_every_game_speed(float speed)
    {
        Vector3 Fly(float timeScale)
        {
            var target = new GameObject("Collector");
            // Far away, so that the distance flown is compared and not the arrival.
            target.Transform.Position = new Vector3(10000, 0, 0);
            var pickup = new GameObject("Pickup").AddComponent<PickupLoot>();
            pickup.PickupType = PickupType.Box;
            pickup.PushBackDestination = Vector3.Zero;
            pickup.InitData();
            pickup.SetConsumablesAttractedBy(target.Transform);
            Time.TimeScale = timeScale;
            // the same game time: 1.2 s in frames of 1/60 s real time
            int frames = (int)MathF.Round(1.2f * 60 / timeScale);
            // 72 frames at speed 1, 36 at speed 2 and 24 at speed 3. The pickup is moved by hand
            // after each engine frame, which has by then set the frame's scaled time.
            for (int i = 0; i < frames; i++) { GameLoop.Step(1f / 60f); pickup.OnUpdate(); }
            var at = pickup.Transform.Position;
            // TimeScale is static, so it goes back to 1 before the next flight.
            Time.TimeScale = 1;
            return at;
        }
        float normal = Fly(1).X;
        // frames of 1/20 s end the rest up to a frame late; a per-frame speed gain would fall short by a third
        Assert.InRange(Fly(speed).X, normal * 0.94f, normal * 1.03f);
    }
}

public sealed class SpinTests : EngineTest
{
    /// <summary>
    /// The frames and their length cancel out: 60 of 1/60 s, 30 of 1/30 s or 20 of 1/20 s make one
    /// game second. The expected 1500 is therefore 25 for each 1/60 s of game time, not for each
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(3f)]
    public void A_spinning_shot_turns_by_game_time_at_every_game_speed(float speed)
    {
        var shot = EngineObject.Instantiate(ShotLooks.PlayerShot(), null);
        shot.RotationSpeed = 1;
        shot.m_EnableUpdate = true;
        // Keeps the range from ending the shot before its second is over.
        shot.WeaponStats.MaxRange = 1_000_000;
        // one game second in frames of 1/60 s real time at this speed
        int frames = (int)MathF.Round(60 / speed);
        for (int i = 0; i < frames; i++) shot.OnUpdate(speed / 60f);
        Assert.Equal(25f * 60, shot.m_RotationRad, 1);
    }
}

public sealed class HomeBaseTests : RunFlowTest
{
    [Fact]
    public void A_miner_walks_to_its_tower_collects_and_delivers_silver_at_home()
    {
        // At speed 300 the tower, 300 units away, is about a second's walk; collecting takes
        // another second and a delivery adds 4 silver.
        Db.MinerConfigs = new[] { new MinerConfig { CollectTime = 1, MoveSpeed = 300, AddNum = 4, IgnoreEnemy = true } };
        ShotEvery = 0;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        // the arena's own home base and gold tower, moved to simple points
        var home = TowerHome.Instance!;
        home.Transform.Position = Vector3.Zero;
        var tower = TowerGold.Instance!;
        tower.Transform.Position = new Vector3(300, 0, 0);
        var miner = new GameObject("Miner").AddComponent<NPCGold>();
        miner.MinerType = MinerType.Gold;
        Step();
        // Takes the random part out of the walk, so that only the configured speed counts.
        miner.RandomSpeed = 0;
        float silver = RunData.ins.GameGold;
        // The miner is in state 2 at the tower and back in state 0 at home. The next test also
        // meets state 1 on the way out and state 3 on the way back.
        StepUntil(() => miner.State == 2, 600);
        Assert.Equal(new Vector3(300, 0, 0), miner.Transform.Position);
        Assert.Equal(1f, tower.Alpha);
        StepUntil(() => miner.State == 0, 600);
        Assert.Equal(Vector3.Zero, miner.Transform.Position);
        Assert.Equal(0f, tower.Alpha);
        Assert.Equal(silver + 4, RunData.ins.GameGold);
    }

    [Fact]
    public void A_miner_that_does_not_ignore_enemies_turns_back_when_the_wait_is_over()
    {
        // At speed 100 the tower is some ten seconds away, far more than the frames allowed below,
        // so state 3 can only be a turn on the way and not a return after collecting.
        Db.MinerConfigs = new[] { new MinerConfig { CollectTime = 1, MoveSpeed = 100, AddNum = 1, IgnoreEnemy = false } };
        ShotEvery = 0;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        TowerHome.Instance!.Transform.Position = Vector3.Zero;
        TowerGold.Instance!.Transform.Position = new Vector3(1000, 0, 0);
        var miner = new GameObject("Miner").AddComponent<NPCGold>();
        Clock.GameWaitTime = 0.5f;
        StepUntil(() => miner.State == 1, 60);
        StepUntil(() => miner.State == 3, 120);
        Assert.True(miner.Transform.Position.X < 1000);
    }

    [Fact]
    public void The_home_base_regenerates_once_a_second_up_to_its_maximum_and_not_while_paused()
    {
        Db.HomeConfigs = new[] { new HomeConfig { HP = 20, AddHP = 2 } };
        ShotEvery = 0;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        var home = TowerHome.Instance!;
        Step();
        Assert.Equal(20f, home.MaxHP);
        // Set after a frame has applied the config, so the base starts 5 short of its maximum of
        // 20.
        home.HP = 15;
        // 61 frames, just over a second, so one gain of 2 falls inside: 15 to 17.
        StepSeconds(1.02f);
        Assert.Equal(17f, home.HP);
        Gm.GamePause(true);
        StepSeconds(3);
        Assert.Equal(17f, home.HP);
        Gm.GamePause(false);
        // Five more gains would reach 27; the maximum stops them at 20.
        StepSeconds(5);
        Assert.Equal(20f, home.HP);
    }
}

public sealed class MapSwitchTests : RunFlowTest
{
    [Fact]
    public void Switching_the_map_replaces_the_arena_and_shows_the_exit_in_the_rest_phase()
    {
        // Waves without groups end on the clock alone, so the rest phase comes without a kill.
        Db.AllWaveData = Waves(3);
        AutoStart = false;
        StartRun();
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);
        Backpack.OnClickStart();
        StepUntil(() => GameManager.MatchState == MatchState.Shoping);
        var old = MapMananger.Instance!;
        Main.OnValueChangeSwitchMap(2);
        StepSeconds(0.1f);
        var now = MapMananger.Instance!;
        // The C# reference outlives the destroyed object, so IsAlive is what tells that the old
        // arena is gone.
        Assert.False(old.IsAlive);
        Assert.NotSame(old, now);
        Assert.Same(Gm.MapContainer, now.Transform.Parent);
        Assert.True(now.EnterNextLevel!.GameObject.ActiveSelf);
        // The old exit must have existed and be destroyed by now; a missing reference fails this
        // too, so the check cannot pass on an arena that never had one.
        Assert.False(old.EnterNextLevel == null || old.EnterNextLevel.IsAlive);
    }
}
