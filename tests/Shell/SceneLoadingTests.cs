/*
 * Drives a scene change from the request to the uncovered new scene by stepping the frame loop by
 * hand. The constructor adds a loader and a cover, and registers a scene whose builder only counts
 * its runs, which tells a test whether the load has happened. A test calls LoadLevel, steps some
 * frames, and then checks the cover, the open pages, the touch hits or the objects that must
 * outlive the change.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Shell;

public sealed class SceneLoadingTests : ShellTest
{
    private readonly SceneMgr m_Loader;
    private readonly Loading m_Loading;
    private int m_Built;

    public SceneLoadingTests()
    {
        m_Loader = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        m_Loading = new GameObject("Loading").AddComponent<Loading>();
        SceneManager.Register("Next", _ => m_Built++);
        Template<RecordingPage>(UIMenuBase.MenuType.MenuShop);
        Template<RecordingPage>(UIMenuBase.MenuType.MenuSweep);
    }

    [Fact]
    public void The_cover_comes_in_over_seven_tenths_of_real_time_even_at_time_scale_zero_then_the_scene_loads_and_it_goes_out()
    {
        Time.TimeScale = 0f;
        var factors = new List<float>();
        m_Loader.LoadLevel("Next");
        Assert.True(m_Loading.LoadingImage!.RaycastTarget);
        // 41 frames are 0.683 s, one short of the 42 that make up 0.7 s, so the builder must not
        // have run when the loop ends.
        for (int i = 0; i < 41; i++) { GameLoop.Step(1f / 60f); factors.Add(m_Loading.Factor); }
        Assert.Equal(1f / 60f / Loading.SHOW_SECONDS + Loading.SHOW_START, factors[0], 3);
        Assert.Equal(0, m_Built); // the cover is still coming in
        GameLoop.Step(1f / 60f);
        factors.Add(m_Loading.Factor);
        Seconds(0.1f);
        Assert.Equal(1, m_Built);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
        // The peak may fall on any sampled frame, so the maximum is checked and not the last
        // value.
        Assert.True(factors.Max() >= 1.05f);
        Seconds(0.35f);
        Assert.Equal(0f, m_Loading.Factor);
        Assert.False(m_Loading.LoadingImage.RaycastTarget);
        Assert.False(m_Loading.IsShowing);
    }

    [Fact]
    public void Pages_open_at_the_change_get_their_clean_up_once_and_are_destroyed_and_load_again_after()
    {
        RecordingPage? full = null, over = null;
        Ui.PushMenu<RecordingPage>(UIMenuBase.MenuType.MenuShop, p => full = p);
        Ui.AddOverlayMenu<RecordingPage>(UIMenuBase.MenuType.MenuSweep, p => over = p);
        GameLoop.Step(0.01f);
        // Emptied here so that the check at the end covers only handles added from this point on.
        ExtensionsStatic.handles.Clear();
        Ui.GetMenu<RecordingPage>(UIMenuBase.MenuType.MenuShop, _ => { });
        // Drops the calls recorded while the pages opened, which limits the counts below to the
        // scene change.
        RecordingPage.Calls.Clear();
        m_Loader.LoadLevel("Next");
        Seconds(1.2f);
        Assert.Equal(1, RecordingPage.Calls.Count(c => c == "MenuShop:Cleanup"));
        Assert.Equal(1, RecordingPage.Calls.Count(c => c == "MenuSweep:Cleanup"));
        Assert.False(full!.IsAlive);
        Assert.False(over!.IsAlive);
        Assert.Equal(0, Ui.RegisteredCount);
        Assert.Empty(ExtensionsStatic.handles);
        // Null shows that the destroyed page is not handed out again: the push has to load a new
        // one, which is there after the next step.
        Assert.Null(Ui.PushMenu<RecordingPage>(UIMenuBase.MenuType.MenuShop));
        GameLoop.Step(0.01f);
        Assert.NotNull(Ui.GetMenu<RecordingPage>(UIMenuBase.MenuType.MenuShop));
    }

    [Fact]
    public void While_the_cover_comes_in_it_swallows_the_touches_of_the_old_scene()
    {
        // The inherited field Ui is the page manager and hides the engine class of that name,
        // hence the full name.
        var canvas = Crumbhold.Engine.Ui.Canvas("Old", 0);
        var button = Crumbhold.Engine.Ui.Button(canvas.Transform, "Go", "Go");
        button.RectTransform.Stretch();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        m_Loader.LoadLevel("Next");
        GameLoop.Step(1f / 60f);
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f), hits);
        Assert.Same(m_Loading.LoadingImage!.GameObject, hits[0].GameObject);
    }

    [Fact]
    public void The_persistent_managers_survive_the_change_and_a_second_copy_destroys_itself()
    {
        m_Loader.LoadLevel("Next");
        Seconds(1.2f);
        Assert.True(m_Loader.IsAlive);
        Assert.Same(m_Loader, SceneMgr.ins);
        Assert.Same(m_Loading, Loading.Instance);
        Assert.True(Ui.IsAlive);
        var copy = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        GameLoop.Step(0.01f);
        Assert.False(copy.IsAlive);
        Assert.Same(m_Loader, SceneMgr.ins);
        var keep = new GameObject("Keep").AddComponent<DontDestroy>();
        // The two objects have different names, so a shared name is not what makes the second one
        // go.
        var again = new GameObject("Keep2").AddComponent<DontDestroy>();
        GameLoop.Step(0.01f);
        Assert.True(keep.IsAlive);
        Assert.False(again.IsAlive);
    }
}
