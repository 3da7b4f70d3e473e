/*
 * Plays whole cooperation matches with a scripted player and compares the rewards on the game-over
 * page with what the save gained. CooperationFromLobby builds the world, notes the gold and debris
 * totals and returns a started player. Each test steps that player until Won has a value, steering
 * the outcome through the player's health, and then hands over to CollectWhatIsShown, which checks
 * the page against the noted totals.
 */
using Crumbhold.Engine;
using Xunit.Abstractions;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// Cooperation matches of the shipped content in the real run scene, with the lobby's three computer players,
/// played to their game-over screen: won through the last wave and lost to a death with no revive left, each
/// paying into the profile exactly what the screen shows.
/// </summary>
public sealed class CooperationMatchTests : EngineTest
{
    private readonly ITestOutputHelper m_Out;
    /// <summary>
    /// Counts loads of the menu scene, which is registered as a bare counter; collecting the reward
    /// must cause exactly one.
    /// </summary>
    private int m_MenuLoads;

    public CooperationMatchTests(ITestOutputHelper output) => m_Out = output;

    public override void Dispose()
    {
        RealRun.Clear();
        base.Dispose();
    }

    private RealRunPlayer CooperationFromLobby(int seed)
    {
        RealRun.ResetWorld(seed);
        SimulatedAds.Start();
        new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        SceneManager.Register(FirstScene.MENU_SCENE, _ => m_MenuLoads++);
        ServerGameConfig.ins.SetCooperation();
        var pm = PlayerManager.ins;
        pm.InitMyPlayer();
        // Together with the player's own entry this makes four; the won match finds these three by
        // their missing control.
        for (int i = 0; i < 3; i++) pm.InitPlayer();
        var db = GameData.Instance!;
        Assert.True(RunStart.PrepareFirstRun(db));
        var run = RunData.ins;
        run.SetDifficulty(db.AllDifficulty[^1]);
        // The difficulty is set on the run and on the static property; the tests take their
        // expected wave count and record from this same last entry.
        RunData.Difficulty = db.AllDifficulty[^1];
        run.AddStartingItem();
        run.InitElitesSpawn(10, 0.4f);
        var p = new RealRunPlayer { FrameSeconds = 0.1f, Hunt = true, SweepReach = 250, OnRest = RealRunShopper.Rest };
        // the profile before the match: its end credits the rewards, before the screen shows them
        var save = SaveManager.Instance!;
        m_GoldsBefore = save.state.GoldsNumber;
        // Keyed by item name because the reward entries are looked up by name later.
        foreach (var w in db.AllWeapon) m_DebrisBefore[w.ItemName] = save.GetWeaponDebrisCountByName(w.ItemName);
        return p.StartPrepared();
    }

    private int m_GoldsBefore;
    private readonly Dictionary<string, int> m_DebrisBefore = new();

    private static string CellText(Transform cell) => cell.Find("Num")!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>Waits for the game-over screen, checks the profile got what the cells show when the run ended, then collects.</summary>
    private void CollectWhatIsShown(RealRunPlayer p, int expectedType)
    {
        var save = SaveManager.Instance!;
        int golds = m_GoldsBefore;
        var debrisBefore = m_DebrisBefore;
        MenuGameOver? page = null;
        // Waits at most 200 frames, 20 s at 0.1 s each; a page that exists but is inactive counts
        // as not there yet.
        for (int f = 0; f < 200 && page == null; f++)
        {
            p.Step();
            page = UIManagers.Instance!.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver);
            if (page != null && !page.GameObject.ActiveInHierarchy) page = null;
        }
        Assert.NotNull(page);
        for (int f = 0; f < 30; f++) p.Step();
        Assert.Equal(expectedType, page!.TypeId);
        Assert.NotEmpty(page.goods);
        var shown = page.items.Where(c => c.GameObject.ActiveSelf).Select(CellText).ToList();
        // Compares order and count too: a reward of 25 must read "x25" in the matching active
        // cell.
        Assert.Equal(page.goods.Select(g => "x" + g.Value), shown);
        page.OnClickGet();
        int paidGolds = page.goods.Where(g => g.ItemType == RewardItemType.Golds).Sum(g => g.Value);
        m_Out.WriteLine("shown " + string.Join(", ", page.goods.Select(g => g.ItemType + " " + g.Name + " x" + g.Value)));
        // Read after the collect click, so a second credit by the click would fail here. Gold
        // entries are summed: 30 and 20 on top of 100 must give 150.
        Assert.Equal(golds + paidGolds, save.state.GoldsNumber);
        foreach (var g in page.goods.Where(g => g.ItemType == RewardItemType.WeaponDebris))
            Assert.Equal(debrisBefore[g.Name] + g.Value, save.GetWeaponDebrisCountByName(g.Name));
        // One more frame lets the menu load requested by the click take place.
        p.Step();
        Assert.Equal(1, m_MenuLoads);
    }

    [Fact]
    public void A_won_cooperation_match_runs_through_its_last_wave_beside_its_three_computer_players_and_pays_what_it_shows()
    {
        var p = CooperationFromLobby(7);
        RunData.RebirthNumber = 0;
        int frames = 0, maxAlongside = 0;
        var computers = PlayerManager.ins.players.Where(u => !u.HasControl).ToList();
        Assert.Equal(3, computers.Count);
        int restsSeen = 0;
        // Replaces the handler set in CooperationFromLobby, so it has to call RealRunShopper.Rest
        // itself at the end.
        p.OnRest = pl =>
        {
            // The rest before the first wave has no finished wave behind it, so there are no poses
            // to check.
            if (RunData.GameWave > 0)
            {
                // the wave's clean-up stood each computer player still, its life bar hidden, in its win or fail pose
                restsSeen++;
                foreach (var c in computers)
                {
                    var a = c.PlayerController!;
                    Assert.False(a.CanMove);
                    Assert.Equal(0, a.LifeBar!.Alpha);
                    Assert.Equal(a.IsDead ? "Failed_Hand" : PlayerController.WINHAND, a.SkeletonAniamtion?.LastAnimationName);
                }
            }
            RealRunShopper.Rest(pl);
        };
        // Caps the match at 20000 frames, 2000 simulated seconds; running out leaves Won null,
        // which fails the assertion below.
        while (p.Won == null && frames++ < 20000)
        {
            p.Step();
            if (GameManager.MatchState != MatchState.Playing) continue;
            var player = MainService.Instance!.Player!;
            // Refills health once it falls below half, so the match reaches its last wave; the
            // computer players get no such help.
            if (player.CurrentStats.health < player.MaxStats.health / 2) player.CurrentStats.health = player.MaxStats.health;
            // Keeps the highest number alive and active in one frame, so a computer player may die
            // later without failing the test.
            maxAlongside = Math.Max(maxAlongside, computers.Count(c => c.PlayerController is { IsDead: false } a && a.GameObject.ActiveInHierarchy));
        }
        p.Stop();
        Assert.True(p.Won, "the match did not end won: " + string.Join(" | ", p.Log.TakeLast(4)));
        Assert.Equal(GameData.Instance!.AllDifficulty[^1].LevelTime.Length, p.WaveEnds.Count);
        Assert.Equal(3, maxAlongside);
        Assert.True(restsSeen > 0);
        CollectWhatIsShown(p, 0);
    }

    [Fact]
    public void A_lost_cooperation_match_pays_the_share_of_its_waves_that_its_game_over_screen_shows()
    {
        var p = CooperationFromLobby(11);
        RunData.RebirthNumber = 0;
        int frames = 0;
        while (p.Won == null && frames++ < 20000)
        {
            p.Step();
            if (GameManager.MatchState != MatchState.Playing) continue;
            var player = MainService.Instance!.Player!;
            if (RunData.GameWave < 4 && player.CurrentStats.health < player.MaxStats.health / 2) player.CurrentStats.health = player.MaxStats.health;
            // GameWave counts from 0, so the blow falls in the fifth wave; until then health is
            // refilled as in the won match. The IsDead check keeps a dead player from being hit
            // again.
            if (RunData.GameWave == 4 && !player.IsDead) player.TakeDamage(1_000_000, null, false, false, null, 1, true);
        }
        p.Stop();
        // Also fails on null, so a match that ran out of frames does not pass as lost.
        Assert.False(p.Won);
        // Waves 0 to 3 were finished before the death, which makes the record 4.
        Assert.Equal(4, SaveData.ins.GetDifficultyMaxLevel(GameData.Instance!.AllDifficulty[^1].DifficultyLevel));
        CollectWhatIsShown(p, 1);
    }
}
