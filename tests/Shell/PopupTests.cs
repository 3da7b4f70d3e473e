/*
 * Follows popups through their timing and callbacks: the shared toast page, copies of it, the ad
 * offer and the teaching dialog. ShowToast reuses a single page and replaces what it shows, while
 * CreateToast makes a separate copy for each notice. A popup's first request loads its template,
 * so the page is there one frame later, and CreateToastLock turns away other popup requests until
 * then. Tests move time with Seconds, which goes on counting when Time.TimeScale is 0.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Shell;

public sealed class PopupTests : ShellTest
{
    /// <summary>
    /// Null until a first ShowToast has loaded the page, hence the step before its uses.
    /// </summary>
    private UIMenuToast? SharedToast => Ui.GetMenu<UIMenuToast>(UIMenuBase.MenuType.MenuToast);

    /// <summary>
    /// Finds the toast copies still alive. CreateUI tells them from the shared page, which is of
    /// the same class.
    /// </summary>
    private static List<UIMenuToast> Copies()
    {
        var list = new List<UIMenuToast>();
        foreach (var t in GameObject.FindObjectsOfType<UIMenuToast>()) if (t.CreateUI && t.IsAlive) list.Add(t);
        return list;
    }

    [Fact]
    public void A_toast_over_an_open_confirm_dialog_replaces_it_and_its_actions_never_run()
    {
        var ran = new List<string>();
        Ui.ShowToast(ToastType.Tips3, "Resume?", -1, () => ran.Add("ok"), () => ran.Add("cancel"), () => ran.Add("close"));
        GameLoop.Step(0.01f);
        var page = SharedToast!;
        Assert.True(page.bg!.ActiveSelf);
        // The page is loaded by now, so the new toast takes its place within the call: the same
        // page, with the dialog's background off and its three actions dropped.
        Ui.ShowToast(ToastType.Tips1, "Saved", 3f);
        Assert.Same(page, SharedToast);
        Assert.False(page.bg.ActiveSelf);
        // Compared by value: type, text and time, with no actions left over from the dialog.
        Assert.Equal(new UIManagers.Toast(ToastType.Tips1, "Saved", 3f), Ui.CurrentToast);
        Seconds(4f);
        Assert.Empty(ran);
        Assert.Null(Ui.CurrentToast);
    }

    [Fact]
    public void A_confirm_dialog_runs_its_ok_action_once_and_closes_after_its_shrink()
    {
        var ran = new List<string>();
        Ui.ShowToast(ToastType.Tips3, "Resume?", -1, () => ran.Add("ok"), () => ran.Add("cancel"), () => ran.Add("close"));
        GameLoop.Step(0.01f);
        Click(SharedToast!.GameObject, UIMenuToast.OK_BUTTON);
        // Comes while the dialog is already shrinking and must do nothing, or "cancel" would
        // appear in the list. The dialog is still there after 0.2 seconds and gone after 0.3.
        Click(SharedToast!.GameObject, UIMenuToast.CANCEL_BUTTON);
        Seconds(0.2f);
        Assert.NotNull(Ui.CurrentToast);
        Seconds(0.1f);
        Assert.Null(Ui.CurrentToast);
        Assert.Equal(new[] { "ok", "close" }, ran);
    }

    /// <summary>
    /// With a time of 3, nothing has run at 2.96 seconds, the cancel has run at 3.06 with the
    /// notice still open, and it is closed by 3.31. A time of zero or less means no automatic
    /// close, so the notice stays.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void A_plain_notice_runs_its_cancel_at_its_time_and_closes_a_quarter_second_later(float autoTime, bool closes)
    {
        int cancels = 0;
        Ui.ShowToast(ToastType.Tips1, "Hello", autoTime, null, () => cancels++);
        GameLoop.Step(0.01f);
        Seconds(2.95f);
        Assert.Equal(0, cancels);
        Seconds(0.1f);
        Assert.Equal(closes ? 1 : 0, cancels);
        Assert.NotNull(Ui.CurrentToast);
        Seconds(0.25f);
        Assert.Equal(closes, Ui.CurrentToast == null);
    }

    [Fact]
    public void A_floating_notice_starts_rising_at_one_second_and_is_gone_at_three_even_while_paused()
    {
        Time.TimeScale = 0f;
        Ui.ShowToast(ToastType.Tips4, "+5", 3f);
        GameLoop.Step(0.01f);
        // The toast type's number is the index of its layout on the page.
        var layout = SharedToast!.toastObjs[(int)ToastType.Tips4]!.RectTransform;
        float rest = layout.AnchoredPosition.Y;
        // Checks at about 0.9, 2 and 3.06 seconds: at rest, risen and fading, gone. Game time is
        // stopped, so the movement runs on unscaled time.
        Seconds(0.9f);
        Assert.Equal(rest, layout.AnchoredPosition.Y, 3);
        Seconds(1.1f);
        Assert.True(layout.AnchoredPosition.Y > rest);
        Assert.True(SharedToast.canvasGroup!.Alpha < 1f);
        Seconds(1.05f);
        Assert.Null(Ui.CurrentToast);
    }

    [Fact]
    public void Toast_copies_stand_together_and_destroy_themselves_but_right_after_a_scene_change_only_the_first_is_made()
    {
        // Loads the template through the shared page first, so that the two copies below are made
        // at once; the wait lets this notice finish.
        Ui.ShowToast(ToastType.Tips4, "load the page", 0.1f);
        GameLoop.Step(0.01f);
        Seconds(3.5f);
        Ui.CreateToast(ToastType.Tips4, "one", 3f);
        Ui.CreateToast(ToastType.Tips4, "two", 3f);
        Assert.Equal(2, Copies().Count);
        Seconds(3.5f);
        Assert.Empty(Copies());

        // Drops the loaded template. The first copy has to load it again, and the second request
        // arrives during that load and is turned away.
        SceneMgr.ClearAllRes();
        GameLoop.Step(0.01f);
        Ui.CreateToast(ToastType.Tips4, "one", 3f);
        Ui.CreateToast(ToastType.Tips4, "two", 3f);
        GameLoop.Step(0.01f);
        var made = Copies();
        Assert.Equal("one", Assert.Single(made).ShownText);
    }

    [Fact]
    public void The_ad_offer_stays_open_on_ok_and_closes_once_on_success_or_on_its_close_button()
    {
        int oks = 0, cancels = 0;
        Ui.ShowAdToast(AdType.Gold, new[] { "x36" }, () => oks++, () => cancels++);
        GameLoop.Step(0.01f);
        var page = UIMenuAdTips.Current!;
        Assert.Equal("x36", page.AdTips[(int)AdType.Gold]!.GetComponentInChildren<UIAdItem>()!.text[0]!.Value);
        Click(page.GameObject, UIMenuAdTips.OK_BUTTON);
        Click(page.GameObject, UIMenuAdTips.OK_BUTTON);
        Seconds(0.5f);
        // Each click runs the action and leaves the offer open, since it is closed by success and
        // not by the click.
        Assert.Equal(2, oks);
        Assert.NotNull(UIMenuAdTips.Current);
        page.SetCloseUI();
        // The page is already closing, so this click must not run the cancel action.
        page.onClickClose(0);
        Assert.Equal(0, cancels);
        Seconds(0.3f);
        Assert.Null(UIMenuAdTips.Current);
        Assert.False(Ui.IsOverlayMenu(page));
    }

    [Fact]
    public void A_three_page_dialog_alternates_its_speakers_and_runs_its_callback_once_at_the_end()
    {
        var pages = ShellTemplates.DialogPages[(int)TeachDialogType.Start];
        // The alternation can only be seen with two pages or more.
        Assert.True(pages.Length >= 2);
        int done = 0;
        var shown = new List<(int Page, int Icon)>();
        Ui.ShowTeach(TeachDialogType.Start, 0, () => done++);
        for (int i = 0; i < pages.Length; i++)
        {
            GameLoop.Step(0.01f);
            var dialog = Ui.GetMenu<UIMenuTeachDialog>(UIMenuBase.MenuType.MenuDialog)!;
            shown.Add((dialog.ShownPage, dialog.ShownIcon));
            // A click in the frame the page appears does not turn it.
            dialog.onClickOK(0); // too early: ignored
            Seconds(0.3f);
            dialog.onClickOK(0);
            // The second of two clicks in a row must have no effect, or a page would be skipped or
            // the callback run twice at the end.
            dialog.onClickOK(0);
            Seconds(0.3f);
        }
        Assert.Equal(1, done);
        // The speaker is the page number modulo 2, so three pages give 0, 1, 0.
        for (int i = 0; i < pages.Length; i++) Assert.Equal((i, i % 2), shown[i]);
        Assert.Empty(Ui.Overlays);
    }

    [Fact]
    public void A_request_while_a_popup_template_loads_is_dropped_without_trace()
    {
        int runs = 0;
        Ui.ShowAdToast(AdType.Call, null, () => runs++, () => runs++);
        // The offer's template is still loading and holds the lock, so this toast is neither shown
        // nor kept for later. The lock is free again once the offer is up.
        Ui.ShowToast(ToastType.Tips3, "dropped", -1, () => runs++, () => runs++);
        GameLoop.Step(0.01f);
        Assert.NotNull(UIMenuAdTips.Current);
        Assert.Null(Ui.CurrentToast);
        Assert.False(Ui.CreateToastLock);
    }

    [Fact]
    public void Full_pages_draw_under_the_heads_up_display_which_draws_under_overlays_toasts_the_ad_and_the_cover()
    {
        Template<RecordingPage>(UIMenuBase.MenuType.MenuShop);
        Ui.PushMenu<RecordingPage>(UIMenuBase.MenuType.MenuShop);
        Ui.ShowToast(ToastType.Tips4, "shared", 3f);
        // One frame serves both requests, as loading a pushed page does not hold up a popup. The
        // toast page must be there before the copy is asked for.
        GameLoop.Step(0.01f);
        Ui.CreateToast(ToastType.Tips4, "copy", 3f);
        var hud = RunHud.Create();
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, null, null, null);
        var loading = new GameObject("Loading").AddComponent<Loading>();
        // Includes inactive children, so a canvas that is not showing yet can be compared too.
        int Order(Component c) => c.GetComponentInChildren<Canvas>(true)!.EffectiveSortingOrder;
        int page = Order(Ui.GetMenu<RecordingPage>(UIMenuBase.MenuType.MenuShop)!);
        int overlay = Order(SharedToast!);
        int copy = Order(Copies()[0]);
        int ad = Order(SimulatedAdOverlay.Get());
        Assert.True(page < Order(hud), "page over the heads-up display");
        // A toast copy may share the overlay's order, but the ad must be strictly above both and
        // the loading cover above the ad.
        Assert.True(Order(hud) < overlay && overlay <= copy && copy < ad && ad < Order(loading));
    }
}
