/*
 * Checks how pages are requested, stacked, laid over one another and destroyed. A first request
 * loads the type's template and hands the page to a callback in the next frame, which is why a
 * GameLoop.Step follows it; a page already registered is reused at once. Pages pushed with
 * PushMenu form a stack, and those added with AddOverlayMenu stand above it in a list of their
 * own. RecordingPage writes its lifecycle calls to the shared list RecordingPage.Calls, which
 * tests clear after their set-up so that only the step under test is compared.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Shell;

public sealed class MenuStackTests : ShellTest
{
    private const UIMenuBase.MenuType A = UIMenuBase.MenuType.MenuShop;
    private const UIMenuBase.MenuType B = UIMenuBase.MenuType.MenuEquipBag;
    private const UIMenuBase.MenuType O = UIMenuBase.MenuType.MenuSweep;

    public MenuStackTests()
    {
        // A type needs its template before the first request, since a request without one is
        // dropped.
        Template<RecordingPage>(A);
        Template<RecordingPage>(B);
        Template<RecordingPage>(O);
    }

    /// <summary>
    /// Pushes a page and returns what the callback received. The frame in between is needed: on a
    /// first request the callback has not run when PushMenu returns, and the result would be null.
    /// </summary>
    private RecordingPage Push(UIMenuBase.MenuType type)
    {
        RecordingPage? got = null;
        Ui.PushMenu<RecordingPage>(type, p => got = p);
        GameLoop.Step(0.01f);
        return got!;
    }

    [Fact]
    public void A_first_request_arrives_a_frame_later_set_up_hidden_named_and_then_shown()
    {
        RecordingPage? got = null;
        // Null is the answer while the template loads; the page comes through the callback.
        Assert.Null(Ui.PushMenu<RecordingPage>(A, p => got = p));
        Assert.Null(got);
        GameLoop.Step(0.01f);
        Assert.NotNull(got);
        Assert.Equal("MenuShop", got!.Name);
        Assert.Equal(new[] { "MenuShop:Setup", "MenuShop:Init" }, RecordingPage.Calls);
        Assert.Same(got, Ui.GetMenu<RecordingPage>(A));
        Assert.True(got.GameObject.ActiveSelf);
        // later requests reuse the page without a load or a new set-up
        Ui.PopMenu(true);
        Assert.False(got.GameObject.ActiveSelf);
        // The page is registered now, so PushMenu returns it directly and no frame is needed. The
        // Setup count stays at one over both pushes.
        Assert.Same(got, Ui.PushMenu<RecordingPage>(A));
        Assert.Single(RecordingPage.Calls, c => c.EndsWith("Setup"));
    }

    [Fact]
    public void Only_the_top_page_is_shown_and_a_pop_resumes_the_one_below()
    {
        var a = Push(A);
        var b = Push(B);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
        RecordingPage.Calls.Clear();
        Ui.PopMenu(true);
        // The order matters: the popped page cleans up before the one below resumes.
        Assert.Equal(new[] { "MenuEquipBag:Cleanup", "MenuShop:Resume" }, RecordingPage.Calls);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Same(a, Ui.GetCurrentMenu());
    }

    [Fact]
    public void Two_requests_while_the_template_loads_give_a_second_unregistered_copy_that_is_never_destroyed()
    {
        var got = new List<RecordingPage>();
        // Both requests are made before the frame that finishes the load, so neither finds a
        // registered page and each gets a copy. The first copy is registered and set up; the
        // second goes on the stack without either.
        Ui.PushMenu<RecordingPage>(A, got.Add);
        Ui.PushMenu<RecordingPage>(A, got.Add);
        GameLoop.Step(0.01f);
        Assert.Equal(2, got.Count);
        Assert.NotSame(got[0], got[1]);
        Assert.Same(got[0], Ui.GetMenu<RecordingPage>(A));
        Assert.Single(RecordingPage.Calls, c => c.EndsWith("Setup"));
        Assert.Equal(2, Ui.GetNumMenusInStack());
        Assert.Same(got[1], Ui.GetCurrentMenu());
        // The clearing goes through overlays, stack and registered pages, and the step lets
        // destruction take effect. The second copy is in the stack but not in the register, so it
        // outlives all three calls.
        Ui.RemoveAllOverlayMenu(true);
        Ui.PopAllMenus();
        Ui.DestroyAllUI();
        GameLoop.Step(0.01f);
        Assert.False(got[0].IsAlive);
        Assert.True(got[1].IsAlive);
    }

    [Fact]
    public void Pushing_the_top_page_again_takes_two_closes_to_remove_it()
    {
        var a = Push(A);
        RecordingPage.Calls.Clear();
        // The page is suspended and initialised again as if it were two pages, and now has two
        // entries in the stack. The first close removes the upper entry and resumes the same page,
        // which stays visible; the second empties the stack.
        Ui.PushMenu(a, true);
        Assert.Equal(new[] { "MenuShop:Suspend", "MenuShop:Init" }, RecordingPage.Calls);
        Assert.True(a.GameObject.ActiveSelf);
        a.UIResponse_Close();
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Contains("MenuShop:Resume", RecordingPage.Calls);
        a.UIResponse_Close();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(0, Ui.GetNumMenusInStack());
    }

    [Fact]
    public void An_overlay_added_again_is_not_shown_again_but_its_callback_runs()
    {
        int callbacks = 0;
        Ui.AddOverlayMenu<RecordingPage>(O, _ => callbacks++);
        GameLoop.Step(0.01f);
        RecordingPage.Calls.Clear();
        // The overlay is already up, so the callback runs inside the call: the count is 2 without
        // another frame, no lifecycle method is called and the list keeps its one entry.
        Ui.AddOverlayMenu<RecordingPage>(O, _ => callbacks++);
        Assert.Equal(2, callbacks);
        Assert.Empty(RecordingPage.Calls);
        Assert.Single(Ui.Overlays);
    }

    [Fact]
    public void Overlays_stand_over_the_pages_and_closing_one_resumes_the_current_page()
    {
        var a = Push(A);
        RecordingPage? o = null;
        Ui.AddOverlayMenu<RecordingPage>(O, p => o = p);
        GameLoop.Step(0.01f);
        // Unlike a pushed page, an overlay leaves the page beneath it active, though
        // GetCurrentMenu now answers with the overlay.
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Same(o, Ui.GetCurrentMenu());
        Assert.True(o!.GetComponent<Canvas>()!.SortingOrder > a.GetComponent<Canvas>()!.SortingOrder);
        RecordingPage.Calls.Clear();
        o.UIResponse_Close();
        // The page below gets a Resume although it was neither hidden nor taken off the stack.
        Assert.Equal(new[] { "MenuSweep:Cleanup", "MenuShop:Resume" }, RecordingPage.Calls);
        Assert.False(o.GameObject.ActiveSelf);
        Assert.True(Ui.IsMenu(A));
        Assert.False(Ui.IsOverlayMenu(O));
    }

    [Fact]
    public void Closing_a_full_page_below_the_top_pops_the_top_instead()
    {
        var a = Push(A);
        var b = Push(B);
        // A close request from a page in the stack takes off the top entry, whichever page asked.
        // Here a asks, b goes, and a is shown again as the one entry left.
        a.UIResponse_Close();
        Assert.False(b.GameObject.ActiveSelf);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Equal(1, Ui.GetNumMenusInStack());
    }

    [Fact]
    public void Popping_an_empty_stack_logs_and_a_destroyed_entry_is_dropped_without_resume()
    {
        Ui.PopMenu(true);
        Assert.Contains(Logged, l => l.Contains("No menus in the stack to pop!"));
        var a = Push(A);
        var b = Push(B);
        // Destroys the pages but leaves their two entries in the stack. The pop then removes one
        // entry and calls nothing on either dead page, so one remains.
        Ui.DestroyAllUI();
        GameLoop.Step(0.01f);
        RecordingPage.Calls.Clear();
        Ui.PopMenu(true);
        Assert.Empty(RecordingPage.Calls);
        Assert.Equal(1, Ui.GetNumMenusInStack());
    }

    [Fact]
    public void Load_always_makes_a_page_and_a_registered_type_gets_a_second_unregistered_copy()
    {
        var a = Push(A);
        RecordingPage? second = null;
        // Load does not look for an existing page as PushMenu does. The caller gets a new copy,
        // while the register keeps the page it had and the stack does not learn of the new one.
        var handle = Ui.Load<RecordingPage>(A, p => second = p);
        GameLoop.Step(0.01f);
        Assert.True(handle.IsDone);
        Assert.NotNull(second);
        Assert.NotSame(a, second);
        Assert.Same(a, Ui.GetMenu<RecordingPage>(A));
        Assert.False(Ui.IsMenu(second));
    }

    [Fact]
    public void The_banner_insets_registered_pages_and_pages_made_later()
    {
        // The insets are set before the message because the message carries only on or off. The
        // bottom inset goes into OffsetMin and the top one into OffsetMax.
        Ui.BannerTop = new Vector2(0, -50);
        Ui.BannerBottom = new Vector2(0, 100);
        var a = Push(A);
        ClientMsgListener.SendMessage(ClientListenerType.BannerChange, true);
        Assert.True(Ui.BannerShow);
        var rt = (RectTransform)a.Transform;
        Assert.Equal(new Vector2(0, 100), rt.OffsetMin);
        Assert.Equal(new Vector2(0, -50), rt.OffsetMax);
        // Made while the banner is up and after the message was sent, so it must pick up the inset
        // on creation.
        var b = Push(B);
        Assert.Equal(new Vector2(0, 100), ((RectTransform)b.Transform).OffsetMin);
        ClientMsgListener.SendMessage(ClientListenerType.BannerChange, false);
        Assert.False(Ui.BannerShow);
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
    }

    [Fact]
    public void Pages_of_two_classes_under_one_type_are_found_by_class()
    {
        const UIMenuBase.MenuType goods = UIMenuBase.MenuType.MenuGetGoods;
        Template<RecordingPage>(goods);
        RecordingPage? first = null;
        Ui.AddOverlayMenu<RecordingPage>(goods, p => first = p);
        GameLoop.Step(0.01f);
        // A page of this type exists, but not of this class, so the lookup gives null and not the
        // wrong page.
        Assert.Null(Ui.GetMenu<OtherRecordingPage>(goods));
        var other = new GameObject("Other").AddComponent<OtherRecordingPage>();
        // Register is given the page alone, so the type has to be on the page beforehand.
        other.MenuID = goods;
        Ui.Register(other);
        Assert.Same(other, Ui.GetMenu<OtherRecordingPage>(goods));
        Assert.Same(first, Ui.GetMenu<RecordingPage>(goods));
    }

    [Fact]
    public void A_type_without_a_template_drops_the_request_releases_the_lock_and_logs_once_per_scene()
    {
        NoTemplate(UIMenuBase.MenuType.MenuGift);
        bool called = false;
        // Taken by hand to show that a failed load gives the lock back; if it stayed taken, later
        // popup requests would be dropped.
        Ui.CreateToastLock = true;
        Ui.AddOverlayMenu<RecordingPage>(UIMenuBase.MenuType.MenuGift, _ => called = true);
        Ui.PushMenu<RecordingPage>(UIMenuBase.MenuType.MenuGift, _ => called = true);
        GameLoop.Step(0.01f);
        Assert.False(called);
        Assert.False(Ui.CreateToastLock);
        Assert.Empty(Ui.Overlays);
        // Two requests failed for the same type, yet one line is logged.
        Assert.Single(Logged, l => l.Contains("page MenuGift"));
        Assert.Null(Ui.CurrentToast);
    }

    [Fact]
    public void The_wrapper_zooms_in_on_unscaled_time()
    {
        Template<RecordingPage>(UIMenuBase.MenuType.MenuActivities, withWrapper: true);
        var page = Push(UIMenuBase.MenuType.MenuActivities);
        Assert.NotNull(page.wrapper);
        // Game time stands still, so the growth from 0 to 1 within 0.3 seconds can only come from
        // unscaled time.
        Time.TimeScale = 0f;
        page.ZoomInWrapper();
        Assert.Equal(0f, page.wrapper!.LocalScale.X);
        Seconds(0.3f);
        Assert.Equal(1f, page.wrapper.LocalScale.X, 3);
    }
}
