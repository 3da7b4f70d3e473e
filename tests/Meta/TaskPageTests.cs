/*
 * Tests the newcomer and daily task pages from a claim down to the saved state. The constructor
 * builds a small mission database, puts it and the game data into static singletons, fixes the
 * clock and registers the page templates; Dispose empties those singletons again. A test sets
 * mission progress or score first, then opens a page through Open, since the assertions read the
 * rows, boxes and tabs that the opened page shows. Claims go through a row's button or the page's
 * click handlers and are checked against diamonds, score, marks and the reports that advance other
 * missions. The last tests cover the text that a mission row shows.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Shell;

namespace Crumbhold.Tests.Meta;

/// <summary>The task pages from their templates over a mission database of their own and a set clock.</summary>
public sealed class TaskPageTests : ShellTest
{
    /// <summary>
    /// Kept in UTC to match the zone given to the clock, so the count of days since registration
    /// does not depend on the time zone of the machine.
    /// </summary>
    private static readonly DateTime REGISTERED = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The clock's lambda reads this field on each call, so a test moves time by assigning it and
    /// need not set the clock again.
    /// </summary>
    private DateTime m_Now = REGISTERED;
    private readonly SaveManager m_Save;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so progress and claim marks written
    /// into these configs do not reach the next test.
    /// </summary>
    private readonly MissionData_SO m_Db = new();

    public TaskPageTests()
    {
        DeviceClock.Set(() => m_Now, TimeZoneInfo.Utc);
        SignletonsDataBase<GameData>.Instance = new GameData();
        SignletonsDataBase<ItemService>.Instance = new ItemService();
        // One entry per newcomer day. Day d has a kill mission with id 100 + d and the mission for
        // finishing the day with id 200 + d, whose NeedValue is d. That day number ties it to its
        // own day: a claim on day 0 advances mission 200.
        for (int d = 0; d < 7; d++)
            m_Db.NewPlayerMissionConfig.Add(new NewMissionConfig
            {
                missions = new List<MissionConfig>
                {
                    new() { MissionName = E_MissionName.击杀怪物, missionID = 100 + d, Value = 2, Exp = 60, Diamond = 7, OperateType = E_MissionOperate.大于等于 },
                    new() { MissionName = E_MissionName.完成本日任务, missionID = 200 + d, Value = 1, Exp = 5, Diamond = 1, OperateType = E_MissionOperate.等于, NeedValue = d },
                },
            });
        // Eight score boxes with a different prize each, 1000 + i diamonds, so the amount credited
        // tells which box was opened.
        for (int i = 0; i < 8; i++)
            m_Db.NewPlayerMissionDatas.Add(new RewardItemData { Datas = new List<ItemData> { new() { ItemCardType = RewardItemType.Diamond, Value = 1000 + i } } });
        // The two daily missions pay 3 and 2 diamonds. The second has a goal of 1, so a single
        // claim of the first is enough to make it claimable.
        m_Db.DailyMissionConfig.Add(new MissionConfig { MissionName = E_MissionName.砍树, missionID = 300, Value = 1, Diamond = 3, OperateType = E_MissionOperate.大于等于 });
        m_Db.DailyMissionConfig.Add(new MissionConfig { MissionName = E_MissionName.完成所有每日任务, missionID = 301, Value = 1, Diamond = 2, OperateType = E_MissionOperate.大于等于 });
        MissionData_SO.Instance = m_Db;
        m_Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        // Registration is day zero for the newcomer tabs. It equals the starting clock, so a test
        // that leaves m_Now alone sees only the first tab open.
        m_Save.RegisterTime = ExtensionsStatic.GetSeconds(REGISTERED);
        new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        TemplateTable.Register(HubTemplates.All);
        RunScene.Register();
        // A frame passes before the test body starts, so the components added above have had a
        // turn of the loop.
        Frames(1);
    }

    /// <summary>
    /// These singletons are static and would outlive the test instance, so they are emptied here
    /// before the base class tears down the rest.
    /// </summary>
    public override void Dispose()
    {
        SignletonsDataBase<GameData>.Instance = null;
        SignletonsDataBase<ItemService>.Instance = null;
        MissionData_SO.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// Adds the page as an overlay and lets one frame pass before handing it back, so callers look
    /// at a page that has been through a loop step. T and type must belong together, because the
    /// same pair is used to add the page and to find it.
    /// </summary>
    private T Open<T>(UIMenuBase.MenuType type) where T : UIMenuBase
    {
        Ui.AddOverlayMenu<T>(type);
        Frames(1);
        return Ui.GetMenu<T>(type)!;
    }

    /// <summary>
    /// Read afresh from the save on each use. Tests keep the value from before a claim and compare
    /// differences, so the starting balance does not matter.
    /// </summary>
    private int Diamonds => m_Save.state.DiamondNumber;

    /// <summary>
    /// The bar is split by box and not in proportion to the score. A score of 50 is halfway to the
    /// first box at 100, so it fills half of an eighth, 0.0625; 150 fills one and a half eighths,
    /// 0.1875. The last box is reached at 1400, and any score above that stays at 1.
    /// </summary>
    [Theory]
    // score, bar value
    [InlineData(0, 0f)]
    [InlineData(50, 0.0625f)]
    [InlineData(100, 0.125f)]
    [InlineData(150, 0.1875f)]
    [InlineData(600, 0.6875f)]
    [InlineData(1300, 0.9375f)]
    [InlineData(1400, 1f)]
    [InlineData(5000, 1f)]
    public void Each_box_owns_an_eighth_of_the_score_bar(int score, float bar)
        => Assert.Equal(bar, MenuNewPlayerTask.ScoreBar(score), 5);

    /// <summary>
    /// The number of open tabs is the days passed plus one, held between 1 and 7: 2 days give 3
    /// tabs, while 7 and 30 days both give 7.
    /// </summary>
    [Theory]
    // calendar days since registration, tabs open (the last of them selected)
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(7, 7)]
    [InlineData(30, 7)]
    [InlineData(-1, 1)]  // a registration date later than today (the clock set back) counts as today
    [InlineData(-6, 1)]
    public void The_days_reached_open_their_tabs_and_today_is_selected(int days, int open)
    {
        // The clock moves before the page is opened, since the tabs are judged by the time at
        // opening.
        m_Now = REGISTERED.AddDays(days);
        var page = Open<MenuNewPlayerTask>(UIMenuBase.MenuType.MenuNewPlayerTask);
        Assert.Equal(open - 1, page.CurSelect);
        for (int i = 0; i < 7; i++)
        {
            // With 2 days passed, tabs 0 to 2 are unlocked and clickable, tabs 3 to 6 show their
            // lock, and only tab 2 has state 1.
            Assert.Equal(i >= open, page.LockBtns[i]!.ActiveSelf);
            Assert.Equal(i < open, page.Btns[i]!.GetComponent<Button>()!.Interactable);
            Assert.Equal(i == open - 1 ? 1 : 0, page.Btns[i]!.State);
        }
        // Counts active rows only, so spare rows that are hidden would not disturb it. The two are
        // the missions of the selected day.
        Assert.Equal(2, page.Items.Count(r => r.GameObject.ActiveSelf));
        Assert.Same(m_Db.NewPlayerMissionConfig[open - 1].missions[0], page.Items[0].Config);
    }

    [Fact]
    public void A_claim_credits_its_diamonds_once_adds_its_score_and_reports_the_day()
    {
        var kills = m_Db.NewPlayerMissionConfig[0].missions[0];
        // Two kills meet the goal of 2 under the at-least comparison, so the row is claimable when
        // the page opens.
        kills.CurValue = 2;
        var page = Open<MenuNewPlayerTask>(UIMenuBase.MenuType.MenuNewPlayerTask);
        var row = page.Items[0];
        Assert.True(row.BtnGet!.GameObject.ActiveSelf);
        Assert.False(row.GetObj!.ActiveSelf);
        int before = Diamonds;
        // Goes through the button's own event, which also proves that the row is wired to the
        // page's claim handler.
        row.BtnGet.OnClick.Invoke();
        Assert.Equal(before + 7, Diamonds);
        Assert.True(kills.IsGet);
        // The score comes from the mission's Exp of 60, separate from its 7 diamonds.
        Assert.Equal(60, m_Save.NewTaskScore);
        // the report of the claim advanced the day's own mission, which the rebuilt rows show as claimable
        Assert.Equal(1, m_Db.NewPlayerMissionConfig[0].missions[1].CurValue);
        Assert.True(page.Items[1].BtnGet!.GameObject.ActiveSelf);
        Assert.False(row.BtnGet.GameObject.ActiveSelf);
        Assert.True(row.GetObj.ActiveSelf);
        Assert.Equal(MenuNewPlayerTask.ScoreBar(60), page.SliderScore!.Value, 5);

        // Calls the handler directly, past the button that is now hidden. A claim must be refused
        // by the mission's mark and not merely by the button being out of reach; otherwise this
        // call would pay another 7 diamonds and 60 score.
        page.OnClickMissionItem(row);
        Assert.Equal(before + 7, Diamonds);
        Assert.Equal(60, m_Save.NewTaskScore);
    }

    [Fact]
    public void A_reached_box_opens_once_and_is_previewed_after_that()
    {
        // 150 lies between the first box at 100 and the second, so box 0 can be opened and box 1
        // cannot.
        m_Save.NewTaskScore = 150;
        var page = Open<MenuNewPlayerTask>(UIMenuBase.MenuType.MenuNewPlayerTask);
        // The sprite index follows the state of the box: 0 for not yet reached, 1 for ready to
        // open, and 2 once opened, as checked further down.
        Assert.Same(page.SpBoxItems[1], page.BoxItems[0]!.Sprite);
        Assert.Same(page.SpBoxItems[0], page.BoxItems[1]!.Sprite);
        int before = Diamonds;

        // Clicking a box that is not reached shows its contents in the goods menu as SeeGoods and
        // leaves both the balance and the box's mark alone.
        page.OnClickBoxItem(1);
        Frames(1);
        Assert.Equal(before, Diamonds);
        Assert.False(m_Save.GetNewTaskBoxState(1));
        Assert.Equal(GetGoodsType.SeeGoods, Ui.GetMenu<UIMenuGetGoods>(UIMenuBase.MenuType.MenuGetGoods)!.TypeId);

        // The reached box pays its 1000 diamonds, is marked and changes its sprite, and the same
        // menu now opens as GetGoods.
        page.OnClickBoxItem(0);
        Frames(1);
        Assert.Equal(before + 1000, Diamonds);
        Assert.True(m_Save.GetNewTaskBoxState(0));
        Assert.Same(page.SpBoxItems[2], page.BoxItems[0]!.Sprite);
        Assert.Equal(GetGoodsType.GetGoods, Ui.GetMenu<UIMenuGetGoods>(UIMenuBase.MenuType.MenuGetGoods)!.TypeId);

        // The mark turns a further click into a preview, so the balance stays at one payment of
        // 1000.
        page.OnClickBoxItem(0);
        Frames(1);
        Assert.Equal(before + 1000, Diamonds);
        Assert.Equal(GetGoodsType.SeeGoods, Ui.GetMenu<UIMenuGetGoods>(UIMenuBase.MenuType.MenuGetGoods)!.TypeId);
    }

    [Fact]
    public void A_daily_claim_credits_once_and_reports_the_daily_claim()
    {
        // Progress of 1 meets the goal of the first daily mission; the second stays at 0 until the
        // claim reports itself.
        m_Db.DailyMissionConfig[0].CurValue = 1;
        var page = Open<MenuDailyTask>(UIMenuBase.MenuType.MenuDailyTask);
        Assert.Equal(2, page.Items.Count(r => r.GameObject.ActiveSelf));
        int before = Diamonds;
        page.Items[0].BtnGet!.OnClick.Invoke();
        Assert.Equal(before + 3, Diamonds);
        // The claim advanced mission 301 from 0 to its goal of 1, so its button appears on the
        // same page without reopening it.
        Assert.Equal(1, m_Db.DailyMissionConfig[1].CurValue);
        Assert.True(page.Items[1].BtnGet!.GameObject.ActiveSelf);
        Assert.True(page.Items[0].GetObj!.ActiveSelf);
        // A repeated claim through the handler must pay nothing, even though it does not pass
        // through the hidden button.
        page.OnClickMissionItem(page.Items[0]);
        Assert.Equal(before + 3, Diamonds);
    }

    // Every write a claim makes holds its mark with its diamonds and score, or neither: a kill after any
    // write can neither pay the claim again nor lose it.
    [Theory]
    [InlineData("newcomer mission")]
    [InlineData("newcomer box")]
    [InlineData("daily mission")]
    public void A_claim_is_marked_in_the_write_that_credits_it(string kind)
    {
        // The conditions for all three claims are met in every case: kills at their goal, one
        // daily mission done, and a score past the first box. The cases then differ only in the
        // claim itself.
        m_Db.NewPlayerMissionConfig[0].missions[0].CurValue = 2;
        m_Db.DailyMissionConfig[0].CurValue = 1;
        m_Save.NewTaskScore = 150;
        // The claims are kept as delegates so that opening the page also happens under the watch
        // on writes, and not before it.
        Action claim = kind switch
        {
            "newcomer mission" => () => Open<MenuNewPlayerTask>(UIMenuBase.MenuType.MenuNewPlayerTask).Items[0].BtnGet!.OnClick.Invoke(),
            "newcomer box" => () => Open<MenuNewPlayerTask>(UIMenuBase.MenuType.MenuNewPlayerTask).OnClickBoxItem(0),
            _ => () => Open<MenuDailyTask>(UIMenuBase.MenuType.MenuDailyTask).Items[0].BtnGet!.OnClick.Invoke(),
        };
        // Each write is reduced to the balance, the three claim marks and the score, and this
        // tuple must equal the state before the claim or the state after it. For mission 100, a
        // write with 7 more diamonds but no MissionIsGet100 would match neither and fail.
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(write => (Support.WrittenPrefsStore.Profile(write).DiamondNumber,
            Support.WrittenPrefsStore.Int(write, "MissionIsGet100"), Support.WrittenPrefsStore.Int(write, "MissionIsGet300"),
            Support.WrittenPrefsStore.Int(write, "NewTaskBoxState0"), Support.WrittenPrefsStore.Int(write, "NewTaskScore")), () =>
        {
            claim();
            // The frame belongs to the watched action, so writes made in the next loop step are
            // checked as well.
            Frames(1);
        });
    }

    [Fact]
    public void A_page_made_again_after_a_scene_change_makes_rows_of_its_own()
    {
        var first = Open<MenuDailyTask>(UIMenuBase.MenuType.MenuDailyTask);
        // Copied to a list of its own, so the comparison at the end does not depend on what
        // happens to the first page's Items when it is destroyed.
        var firstRows = first.Items.ToList();
        // Both the overlays and the UI beneath are taken down, and a frame passes before the page
        // is asked for again, as in a change of scene.
        Ui.RemoveAllOverlayMenu(true);
        Ui.DestroyAllUI();
        Frames(1);
        var again = Open<MenuDailyTask>(UIMenuBase.MenuType.MenuDailyTask);
        Assert.NotSame(first, again);
        Assert.Equal(2, again.Items.Count);
        // A row left over from the first page would be dead or hang under the old page, so life,
        // visibility and parent are all checked for the new rows.
        Assert.All(again.Items, r => Assert.True(r.IsAlive && r.GameObject.ActiveInHierarchy && r.Transform.IsChildOf(again.Transform)));
        Assert.DoesNotContain(again.Items, r => firstRows.Contains(r));
    }

    [Fact]
    public void A_row_describes_its_mission_with_its_goal_or_its_card()
    {
        var db = GameData.Instance!;
        // NeedValue is the key into these cards: 1002 finds Bob by CardNumber, and 1 finds Steep
        // by DifficultyLevel.
        db.AllCharacter = new[] { new CharacterCard { CardNumber = 1002, ItemName = "Bob" } };
        db.AllDifficulty = new[] { new DifficultyCard { ItemName = "Steep", DifficultyLevel = 1 } };
        m_Db.missionDatas.Add(new MissionData { MissionName = E_MissionName.击杀怪物, description = "kill {0}" });
        m_Db.missionDatas.Add(new MissionData { MissionName = E_MissionName.使用角色, description = "use {1} {0}" });
        m_Db.missionDatas.Add(new MissionData { MissionName = E_MissionName.通关章节, description = "clear {0}" });
        // Language and fallback both point to the test's own table, so the texts come from there
        // and not from another language.
        Localization.FallbackLanguage = "keys-only";
        Localization.SetLanguage("keys-only");
        // The description of a mission is the key, and the translated text is then filled in. In
        // the character text {0} is the goal and {1} the name; in the chapter text {0} is the
        // difficulty's name and not the goal.
        Localization.AddTexts("keys-only", new Dictionary<string, string> { ["kill {0}"] = "Kill {0}", ["use {1} {0}"] = "Use {1} {0}x", ["clear {0}"] = "Clear {0}" });
        // The fallback language is static, so it is put back even when an assertion fails.
        try
        {
            Assert.Equal("Kill 2", UIMissionItem.Describe(new MissionConfig { MissionName = E_MissionName.击杀怪物, Value = 2 }));
            Assert.Equal("Use Bob 3x", UIMissionItem.Describe(new MissionConfig { MissionName = E_MissionName.使用角色, Value = 3, NeedValue = 1002 }));
            Assert.Equal("Clear Steep", UIMissionItem.Describe(new MissionConfig { MissionName = E_MissionName.通关章节, Value = 1, NeedValue = 1 }));
            // No MissionData was added for this mission name, and a mission without a description
            // gives an empty text.
            Assert.Equal("", UIMissionItem.Describe(new MissionConfig { MissionName = E_MissionName.砍树, Value = 1 }));
        }
        finally { Localization.FallbackLanguage = "en"; }
    }

    /// <summary>
    /// A goal of 1 takes the text under the key with _One added, and 3 takes the plain key. The
    /// number is filled in either way, so the singular text also carries {0}.
    /// </summary>
    [Theory]
    // goal, text in the "counts" table: the one form for exactly one
    [InlineData(1, "Log in 1 day", "Start 1 run with Bob")]
    [InlineData(3, "Log in 3 days", "Start 3 runs with Bob")]
    public void A_row_counts_its_goal_in_the_right_form(int goal, string login, string useCharacter)
    {
        // The character's name is itself a text key here, so the name has to be translated before
        // it goes into the sentence.
        GameData.Instance!.AllCharacter = new[] { new CharacterCard { CardNumber = 1002, ItemName = "Txt_Test_Bob" } };
        m_Db.missionDatas.Add(new MissionData { MissionName = E_MissionName.每日登录, description = "Txt_Test_Login" });
        m_Db.missionDatas.Add(new MissionData { MissionName = E_MissionName.使用角色, description = "Txt_Test_Use" });
        Localization.AddTexts("counts", new Dictionary<string, string>
        {
            ["Txt_Test_Login"] = "Log in {0} days", ["Txt_Test_Login_One"] = "Log in {0} day",
            ["Txt_Test_Use"] = "Start {0} runs with {1}", ["Txt_Test_Use_One"] = "Start {0} run with {1}", ["Txt_Test_Bob"] = "Bob",
        });
        // This table has no _One form, so a goal of 1 must use the plain key here as well. Its {1}
        // stands before {0}, which shows that arguments are placed by number and not by position.
        Localization.AddTexts("zh-CN", new Dictionary<string, string> { ["Txt_Test_Use"] = "使用{1}开始{0}局游戏", ["Txt_Test_Bob"] = "鲍勃" });
        Localization.SetLanguage("counts");
        try
        {
            Assert.Equal(login, UIMissionItem.Describe(new MissionConfig { MissionName = E_MissionName.每日登录, Value = goal }));
            var use = new MissionConfig { MissionName = E_MissionName.使用角色, Value = goal, NeedValue = 1002 };
            Assert.Equal(useCharacter, UIMissionItem.Describe(use));
            // a row's description follows a language switch, the hero's name included
            var text = Crumbhold.Engine.Ui.Text(new GameObject("Row").AddComponent<RectTransform>(), "TxtDesc", "", 20);
            // Unlike Describe, which returns a finished string, this ties the text to the mission,
            // so the language switch below changes the text without another call.
            UIMissionItem.ShowDescription(text, use);
            Assert.Equal(useCharacter, text.Value);
            Localization.SetLanguage("zh-CN");
            Assert.Equal("使用鲍勃开始" + goal + "局游戏", text.Value);
        }
        finally { Localization.SetLanguage("en"); }
    }
}
