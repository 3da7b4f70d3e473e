/*
 * Tests the pause page by opening it through a page manager and comparing its cells, panel,
 * reports and follow-up pages with the state of the run. The constructor prepares the screen,
 * manager, character and difficulty, and a test then adjusts the run or game mode before Open
 * queues the page and steps frames until it can be fetched. Item changes reach the page as events
 * through Send, while diamonds and equipment are put into the run before an opening. Screen size,
 * game mode and the sent reports are shared static state, so they are set or cleared around a
 * test.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.RunUI;

/// <summary>The pause page over a run of its own, opened through the page manager from its template.</summary>
public sealed class PauseMenuTests : RulesTest
{
    private readonly UIManagers m_Ui;
    private readonly PropCard m_Item = new() { CardNumber = 100001, ItemName = "Txt_Item" };
    private readonly PropCard m_Other = new() { CardNumber = 100002, ItemName = "Txt_Other" };

    /// <summary>
    /// The screen size is set before any page is built, because layout and panel direction depend
    /// on it. The reports are a static list and must start empty, since tests compare the whole
    /// list. Hero name and difficulty 2 together give the label Txt_Hero_2 expected further down.
    /// </summary>
    public PauseMenuTests()
    {
        Screen.Width = 640; Screen.Height = 1136;
        m_Ui = new GameObject("UIManagers").AddComponent<UIManagers>();
        RunScene.Register();
        Reporter.Sent.Clear();
        Run.CurrentCharacter = new CharacterCard { CardNumber = 1001, ItemName = "Txt_Hero" };
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = 2 };
        Frames(1);
    }

    /// <summary>
    /// Some tests change the game mode on the static config, so a fresh config is put in place
    /// before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        ServerGameConfig.ins = new ServerGameConfig();
        Screen.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The page is asked for first and fetched three frames later; the null-forgiving result relies
    /// on those frames having created it. Calling it again after a close shows the page anew with
    /// the run's current data.
    /// </summary>
    private MenuPause Open()
    {
        m_Ui.AddOverlayMenu<MenuPause>(UIMenuBase.MenuType.MenuPause);
        Frames(3);
        return m_Ui.GetMenu<MenuPause>(UIMenuBase.MenuType.MenuPause)!;
    }

    private static void Send(CardBase card, bool equip) => EventHelper.DispatchUpdatePlayerCards(card, equip);

    [Fact]
    public void The_first_showing_counts_the_items_already_held_as_additions()
    {
        Run.Items.Add(m_Item);
        Run.Items.Add(m_Item);
        Run.Items.Add(m_Other);
        var page = Open();
        Frames(4);
        // Two equal cards share one icon and give X2, while a single card leaves its count text
        // empty.
        Assert.Equal(2, page.m_PropItemCount[m_Item.CardNumber]);
        Assert.Equal("X2", page.m_PropItemList[m_Item.CardNumber].CountText!.Value);
        Assert.Equal("", page.m_PropItemList[m_Other.CardNumber].CountText!.Value);
    }

    /// <summary>
    /// The icon stays in the list at zero and is merely switched off, so the lookup works in all
    /// rows. With 2 added and 1 removed one is left: no number, icon on. With 1 added and 4 removed
    /// the surplus removals still end in a hidden icon without text.
    /// </summary>
    [Theory]
    // additions, removals, count text, icon shown
    [InlineData(2, 0, "X2", true)]
    [InlineData(3, 1, "X2", true)]
    [InlineData(2, 1, "", true)]
    [InlineData(1, 1, "", false)]
    [InlineData(1, 4, "", false)]
    public void The_strip_counts_additions_up_and_removals_down_also_while_hidden(int added, int removed, string text, bool shown)
    {
        var page = Open();
        // Continuing hides the page before the events are sent, so the strip has to keep listening
        // while it is closed.
        page.OnClickContinue();
        Frames(2);
        for (int i = 0; i < added; i++) Send(m_Item, true);
        for (int i = 0; i < removed; i++) Send(m_Item, false);
        var icon = page.m_PropItemList[m_Item.CardNumber];
        Assert.Equal(text, icon.CountText!.Value);
        Assert.Equal(shown, icon.GameObject.ActiveSelf);
    }

    [Fact]
    public void Weapons_equipment_and_a_removal_never_seen_make_no_icon()
    {
        var page = Open();
        Send(new WeaponCard { CardNumber = 20001 }, true);
        Send(new EquipCard { CardNumber = 40001 }, true);
        Send(m_Other, false);
        Assert.Empty(page.m_PropItemList);
    }

    /// <summary>
    /// The first opening has neither diamonds nor equipment: the resource cell exists but is off,
    /// and no equipment cell has been made. The run is changed between closing and reopening, so
    /// the later values show that an opening reads the run again.
    /// </summary>
    [Fact]
    public void Diamonds_show_in_the_first_resource_cell_and_equipment_cells_are_reused()
    {
        var page = Open();
        Assert.False(page.ResItems[0].GameObject.ActiveSelf);
        Assert.Empty(page.EquipItems);
        page.UIResponse_Close();
        Run.DiamondNumber = 3;
        Run.BagEquips.Add(EquipData.Create(40001));
        page = Open();
        Assert.True(page.ResItems[0].GameObject.ActiveSelf);
        Assert.Equal((RewardItemType.Diamond, 3), (page.ResItems[0].ItemType, page.ResItems[0].Value));
        var first = page.EquipItems[0];
        page.UIResponse_Close();
        Run.BagEquips.Add(EquipData.Create(40002));
        page = Open();
        Assert.Equal(2, page.EquipItems.Count);
        // The cell made for the first equipment survives the close and is filled again; a second
        // piece adds one cell behind it, in bag order.
        Assert.Same(first, page.EquipItems[0]);
        Assert.All(page.EquipItems, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.Equal(new[] { 40001, 40002 }, page.EquipItems.Select(c => c.propertyBase!.CardNumber));
    }

    /// <summary>
    /// The middle of the screen is at 320 x 568. An icon at x 100 lies left of it, so the offset is
    /// +180 to the right; one at y 1000 lies above it, so the offset is -180 downwards.
    /// </summary>
    [Theory]
    // icon point, whether the panel opens to the right, upwards (panel 420 x 300 on 640 x 1136)
    [InlineData(100, 100, true, true)]
    [InlineData(540, 1000, false, false)]
    [InlineData(540, 100, false, true)]
    [InlineData(100, 1000, true, false)]
    public void The_info_panel_opens_towards_the_middle_of_the_screen(float x, float y, bool right, bool up)
    {
        var at = MenuPause.TipOffset(new Vector3(x, y, 0), new Vector2(420, 300), true);
        Assert.Equal(right ? 180 : -180, at.X, 3);
        Assert.Equal(up ? 180 : -180, at.Y, 3);
    }

    [Fact]
    public void Pressing_an_icon_shows_the_panel_with_its_card_and_leaving_it_hides_the_panel()
    {
        var page = Open();
        Send(m_Item, true);
        var icon = page.m_PropItemList[m_Item.CardNumber];
        icon.OnPointerDown(new PointerEventData());
        Frames(2);
        Assert.Same(m_Item, page.ItemStatsPanel!.CardBase);
        Assert.Equal(1f, page.ItemStatsPanel.Group!.Alpha);
        // No frame is stepped after the exit, so hiding must take effect within the handler
        // itself, including giving up the raycast of the panel behind.
        icon.OnPointerExit(new PointerEventData());
        Assert.Equal(0f, page.ItemStatsPanel.Group.Alpha);
        Assert.False(page.BackItemPanel!.RaycastTarget);
    }

    /// <summary>
    /// The label joins three parts with underscores: the mode's name, EndLess or Normal, then
    /// MixRun or Normal.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Single, false, false, "Single_Normal_Normal")]
    [InlineData(GameMode.Single, true, false, "Single_EndLess_Normal")]
    [InlineData(GameMode.Cooperation, false, true, "Cooperation_Normal_MixRun")]
    [InlineData(GameMode.Live, true, true, "Live_EndLess_MixRun")]
    public void Leaving_for_the_menu_reports_the_mode_then_the_character_and_keeps_the_snapshot(GameMode mode, bool endless, bool mixed, string label)
    {
        ServerGameConfig.ins.mGameMode = mode;
        RunData.IsEndLessRun = endless;
        RunData.IsMixRun = mixed;
        Prefs.SetString("GameSave", "<kept/>");
        // A stopped clock stands for the paused run; leaving has to set it back to 1, or the menu
        // would inherit the pause. Opening the page must also work at time scale 0.
        Time.TimeScale = 0;
        Open().BackMenu();
        Assert.Equal(new[] { ("GameExit", label), ("MidGameQuit", "Txt_Hero_2") }, Reporter.Sent);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("<kept/>", Prefs.GetString("GameSave"));
    }

    /// <summary>
    /// Here NewGame goes straight to the exit report, with no restart reports and no retry flag.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Cooperation)]
    [InlineData(GameMode.Live)]
    public void A_new_game_outside_single_leaves_at_once_without_a_confirmation(GameMode mode)
    {
        ServerGameConfig.ins.mGameMode = mode;
        Open().NewGame();
        Frames(2);
        Assert.Null(m_Ui.CurrentToast);
        Assert.Equal(new[] { ("GameExit", mode + "_Normal_Normal") }, Reporter.Sent);
        Assert.False(GameManager.GameIsRetry);
    }

    [Fact]
    public void A_new_game_in_single_asks_first_and_its_confirmation_restarts_the_run_as_a_retry()
    {
        var page = Open();
        page.NewGame();
        Frames(3);
        var toast = m_Ui.CurrentToast!;
        Assert.Equal(ToastType.Tips3, toast.Type);
        Assert.Equal(ExtensionsStatic.GetTranslation("Txt_Tips_Restart"), toast.Text);
        // Asking must have no side effect yet: nothing is reported and the pause page remains an
        // overlay beneath the question.
        Assert.Empty(Reporter.Sent);
        Assert.True(m_Ui.IsOverlayMenu(page));
        // The confirmation's action is called directly instead of through the toast's button.
        page.ReStartGame();
        Assert.True(GameManager.GameIsRetry);
        Assert.Equal(new[] { ("GameNewGame", "Single_Normal_Normal"), ("NewGame", "Txt_Hero_2") }, Reporter.Sent);
        // The retry flag is static and would otherwise carry over into later tests.
        GameManager.GameIsRetry = false;
    }

    [Fact]
    public void An_equipment_cell_opens_the_goods_popup_describing_its_record()
    {
        Run.BagEquips.Add(EquipData.Create(40001));
        var page = Open();
        page.OnClickWeapon(page.EquipItems[0]);
        Frames(3);
        var popup = m_Ui.GetMenu<UIMenuGetGoods>(UIMenuBase.MenuType.MenuGetGoods)!;
        Assert.True(m_Ui.IsOverlayMenu(popup));
        Assert.Equal(GetGoodsType.GetGoodsInfo, popup.TypeId);
        // The popup must hold the very record from the bag, not an equal copy, hence the identity
        // check.
        Assert.Same(Run.BagEquips[0], popup.equipDatas[0].Data);
    }
}
