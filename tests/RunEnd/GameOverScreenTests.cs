/*
 * Drives the MenuGameOver page through the real overlay manager and checks what it shows, what it
 * credits to the profile and what reaches the stored preferences. The constructor builds the
 * managers, scenes, simulated ads, weapon table and pass that the page relies on, then Open adds
 * the page and runs a few frames. Opening already credits the rows once, so the tests about the
 * double measure just the extra on top. Dispose resets the static state that would otherwise leak
 * into later tests.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.RunEnd;

/// <summary>The game-over page opened from its template over a run of its own: titles, the ad double and the collect.</summary>
public sealed class GameOverScreenTests : RulesTest
{
    private readonly UIManagers m_Ui;
    private readonly CurrentSettings m_Wallet;
    private int m_MenuLoads;

    public GameOverScreenTests()
    {
        Screen.Width = 640; Screen.Height = 1136;
        m_Ui = new GameObject("UIManagers").AddComponent<UIManagers>();
        m_Wallet = new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        Save.Load();
        RunScene.Register();
        SceneManager.Register(FirstScene.MENU_SCENE, _ => m_MenuLoads++);
        KeysAsTexts();
        SimulatedAds.Start(true, 0.2f);
        var common = Weapon(20001, "common");
        common.Rarity = 1;
        Db.AllWeapon = new[] { common };
        Db.NumberIds();
        // Level 1 gives a base of 100 golds, and the 20 waves are what a best record is measured
        // against.
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = 1, MaxWave = 20 };
        // the pass switched on, 300 experience a level
        Support.PassFixture.Use(6000);
        // The combat time is static and turns into pass experience when a page opens, so it starts
        // at zero and a test that wants experience sets its own.
        GameManager.GameCombatTime = 0;
        Frames(1);
    }

    public override void Dispose()
    {
        SignletonsDataBase<GameStoreData>.Instance = null;
        GameManager.GameCombatTime = 0;
        SimulatedAds.Reset();
        Screen.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Type 0 opens the won page and type 1 the lost one. The type is set in the callback given to
    /// AddOverlayMenu, and the frames let the page fill its rows and cells before a test reads
    /// them.
    /// </summary>
    private MenuGameOver Open(int type)
    {
        m_Ui.AddOverlayMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver, page => page.SetTypeId(type));
        Frames(3);
        return m_Ui.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver)!;
    }

    private static string CellText(Transform cell) => cell.Find("Num")!.GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void The_lost_screen_shows_its_title_the_best_record_and_a_cell_per_row()
    {
        // A record of wave 5 out of 20 keeps a quarter of the 100 golds, hence the 25 in the first
        // row and "x25" in its cell.
        SaveData.ins.SetDifficultyMaxLevel(1, 5);
        var page = Open(1);
        Assert.False(page.TitleObjects[0].ActiveSelf);
        Assert.True(page.TitleObjects[1].ActiveSelf);
        Assert.Equal(ExtensionsStatic.GetTranslation("Txt_BackpackGameUI_Highest", "5"), page.TxtMaxRecord!.Value);
        Assert.Equal(25, page.goods[0].Value);
        // Cells beyond the number of rows must be hidden, so the active ones are counted, not the
        // whole list.
        int shown = page.items.Count(c => c.GameObject.ActiveSelf);
        Assert.Equal(page.goods.Count, shown);
        Assert.Equal("x25", CellText(page.items[0]));
        Assert.False(page.MarkupObj!.ActiveSelf);
    }

    [Fact]
    public void A_watched_double_doubles_every_row_once_credits_the_extra_and_lowers_the_day_count()
    {
        Prefs.SetInt(MenuGameOver.DOUBLE_TIMES_KEY, 4);
        var page = Open(0);
        var before = page.goods.Select(g => g.Value).ToArray();
        // Read after the page opened, so the single reward is already inside and the double may
        // add before[0] just once more.
        int golds = Save.state.GoldsNumber;
        page.OnClickDouble();
        Frames(30);
        Assert.Equal(before.Select(v => v * 2), page.goods.Select(g => g.Value));
        // The fallback of 10 differs from the expected 3, so a missing key cannot pass for a
        // lowered count.
        Assert.Equal(3, Prefs.GetInt(MenuGameOver.DOUBLE_TIMES_KEY, 10));
        Assert.False(page.BtnDouble!.ActiveSelf);
        Assert.Equal("x" + before[0] * 2, CellText(page.items[0]));
        Assert.Equal(golds + before[0], Save.state.GoldsNumber);
        // The rows after the golds are all debris of the one weapon. The profile got their sum at
        // opening and again from the double, hence twice the sum.
        Assert.Equal(before.Skip(1).Sum() * 2, Save.state.WeaponDebries.Single(d => d.Name == "common").Count);
    }

    // The extra of a double and the double it spends reach the disk in one write.
    [Fact]
    public void A_double_stores_its_extra_with_the_day_count_in_one_write()
    {
        Prefs.SetInt(MenuGameOver.DOUBLE_TIMES_KEY, 4);
        var page = Open(0);
        // The reading taken from each write must equal the state before or after the action. Golds
        // already raised beside a count still at 4 would be neither. The page is opened beforehand
        // to keep its own credits out, and RewardDouble is called directly so that no ad is
        // involved.
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(write =>
        {
            var p = Support.WrittenPrefsStore.Profile(write);
            return (p.GoldsNumber, p.WeaponDebries.Sum(d => d.Count), Support.WrittenPrefsStore.Int(write, MenuGameOver.DOUBLE_TIMES_KEY));
        }, () => page.RewardDouble(4));
    }

    [Theory]
    // stored doubles left, ad succeeds
    [InlineData(0, true)]
    [InlineData(4, false)]
    public void No_doubles_left_or_a_failed_ad_change_nothing(int left, bool adSucceeds)
    {
        // One case has no doubles left with a working ad, the other has doubles but a failing ad.
        // In both the rows, the stored count and the button must stay as they were.
        Prefs.SetInt(MenuGameOver.DOUBLE_TIMES_KEY, left);
        if (!adSucceeds) SimulatedAds.Fail();
        var page = Open(0);
        var before = page.goods.Select(g => g.Value).ToArray();
        page.OnClickDouble();
        Frames(30);
        Assert.Equal(before, page.goods.Select(g => g.Value));
        Assert.Equal(left, Prefs.GetInt(MenuGameOver.DOUBLE_TIMES_KEY, 10));
        Assert.True(page.BtnDouble!.ActiveSelf);
    }

    [Fact]
    public void A_page_opened_without_a_finished_run_credits_its_rows_and_pass_experience_at_once_and_collect_only_loads_the_menu()
    {
        // 700.4 seconds give 700 whole points. At 300 a level that is two full levels, so level 1
        // becomes 3.
        GameManager.GameCombatTime = 700.4f;
        var page = Open(0);
        int shownGolds = page.goods[0].Value;
        int debris = page.goods.Where(g => g.ItemType == RewardItemType.WeaponDebris).Sum(g => g.Value);
        Assert.Equal(shownGolds, Save.state.GoldsNumber);
        Assert.Equal(debris, Save.state.WeaponDebries.Single(d => d.Name == "common").Count);
        Assert.Equal((700, 3), (Save.state.CurrentPassEx, Save.state.PassLevel));
        // the stored profile holds the debris and the pass too: a close here keeps them
        string stored = Prefs.GetString(SaveManager.SAVE_KEY, "");
        Assert.Contains("common", stored);
        Assert.Contains("<CurrentPassEx>700</CurrentPassEx>", stored);
        Assert.Contains("<PassLevel>3</PassLevel>", stored);
        var box = page.GetComponentInChildren<UISettlement>()!;
        Assert.Equal((1, 0f), (box.Level, box.ExSliderValue));
        // The animated gain keeps the fraction of a second that the credited points drop: 700.4 /
        // 300 is about 2.33 levels.
        Assert.Equal(700.4f / 300f, box.LevelAdd, 4);
        page.OnClickGet();
        // The second click proves that collecting twice neither credits again nor loads the menu a
        // second time.
        page.OnClickGet();
        Assert.Equal(shownGolds, Save.state.GoldsNumber);
        Assert.Equal(700, Save.state.CurrentPassEx);
        Frames(2);
        Assert.Equal(1, m_MenuLoads);
    }

    // Every row reaches the disk in one write: a kill in between keeps all of them or none.
    [Fact]
    public void The_rows_are_stored_in_one_write()
    {
        MenuGameOver? page = null;
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(write =>
        {
            var p = Support.WrittenPrefsStore.Profile(write);
            return (p.GoldsNumber, p.DiamondNumber, p.StrengthNumber, p.WeaponDebries.Sum(d => d.Count));
        }, () => page = Open(0));
        // Makes sure the run really produced debris; with golds alone, the debris part of the
        // reading would prove nothing.
        Assert.Contains(page!.goods, g => g.ItemType == RewardItemType.WeaponDebris);
    }
}
