/*
 * Drives tutorial scripts through the engine's frame loop and checks the traces they leave: flags,
 * stored preferences, log lines, shown objects and counted messages. A test builds its scripts
 * with Script from the small condition and step factories, lets Manager collect and start them,
 * then advances time with Frames or Seconds. The order matters, because a script made after the
 * start is not picked up by the manager. Many scripts are guarded by LocalIs(0, 0) and finish by
 * setting local flag 0 to 1, so they run once and the flag proves that the last step was reached.
 */
using System.Numerics;
using Crumbhold.Engine;
using static Crumbhold.TeachLogic;

namespace Crumbhold.Tests.Shell;

/// <summary>Counts the named messages a tutorial step sends it.</summary>
public sealed class MessageCounter : Behaviour
{
    public int Pings;
    /// <summary>
    /// Reached by name through a SendMessage step, so renaming it breaks the Ping factory below
    /// without any compile error.
    /// </summary>
    public void Ping() => Pings++;
}

public sealed class TutorialTests : ShellTest
{
    private readonly MessageCounter m_Counter;

    /// <summary>
    /// The test framework builds a new instance for each test case, so the count starts at zero
    /// every time.
    /// </summary>
    public TutorialTests()
    {
        // Must be set before a manager is made, since a manager that finds teaching switched off
        // disables itself.
        ClientStaticConfig.Instance.EnableTeaching = true;
        // The object name has to equal the m_String of the Ping step, which finds its receiver by
        // that name.
        m_Counter = new GameObject("Counter").AddComponent<MessageCounter>();
    }

    public override void Dispose()
    {
        // The static reference would otherwise outlive the test and hand its manager to the next
        // one.
        TeachManager.ins = null;
        base.Dispose();
    }

    /// <summary>
    /// Pass start: false when fields such as UITeach, UITeachParent or GlobalTeachData must be
    /// filled in before the manager starts or reads its data.
    /// </summary>
    private static TeachManager Manager(bool start = true)
    {
        var m = new GameObject("TeachManager").AddComponent<TeachManager>();
        if (start) m.StartTeachLogic();
        return m;
    }

    /// <summary>
    /// Only builds the script object; nothing runs until a manager has collected it or a test arms
    /// or updates it by hand.
    /// </summary>
    private static TeachLogic Script(string name, TeachCondition[] conditions, params TeachStep[] steps)
    {
        var s = new GameObject(name).AddComponent<TeachLogic>();
        s.mCondition = conditions;
        s.mStep = steps;
        return s;
    }

    /// <summary>
    /// An empty condition list holds at every test, so such a script starts over whenever it is not
    /// blocked, unlike one guarded by a flag.
    /// </summary>
    private static TeachCondition[] Always => Array.Empty<TeachCondition>();
    private static TeachCondition GlobalIs(int index, int value) => new() { Type = TeachConditionType.Global, m_Index = index, m_Operate = OperateType.等于, m_Value = value };
    private static TeachCondition LocalIs(int index, int value) => new() { Type = TeachConditionType.Local, m_Index = index, m_Operate = OperateType.等于, m_Value = value };
    private static TeachStep Ping => new() { Type = TeachType.SendMessage, m_String = "Counter", m_EventName = "Ping" };
    /// <summary>
    /// The kind selects the table that is written: TeachType.Global for the flags that can be
    /// stored, TeachType.Local for those that last until the next start.
    /// </summary>
    private static TeachStep Flag(TeachType kind, int index, int value) => new() { Type = kind, m_Index = index, m_Value = value };
    private static TeachStep Delay(float seconds) => new() { Type = TeachType.Delay, m_Float = seconds };
    /// <summary>
    /// The awaited event travels as a number in m_Value. Which other argument counts depends on the
    /// kind: name for a button, index for a page's menu type, obj for a position.
    /// </summary>
    private static TeachStep Wait(TeachWaitEvent kind, string name = "", int index = 0, Transform? obj = null)
        => new() { Type = TeachType.WaitTeachOver, m_Value = (int)kind, m_String = name, m_Index = index, m_Obj = obj };
    /// <summary>
    /// Writes the global flags to the preferences, so a guard flag must be set by an earlier step
    /// to be included.
    /// </summary>
    private static TeachStep Save => new() { Type = TeachType.SaveData };

    /// <summary>
    /// The last number matters only to 区间内, whose range includes both ends: with 2 and 4, the
    /// values 2, 3 and 4 pass while 1 and 5 fail. The cast value 7 yields false even though all
    /// three numbers are equal, so an unknown operator never makes a condition hold.
    /// </summary>
    [Theory]
    [InlineData(OperateType.等于, 3, 3, 0, true)]
    [InlineData(OperateType.等于, 2, 3, 0, false)]
    [InlineData(OperateType.大于, 4, 3, 0, true)]
    [InlineData(OperateType.大于, 3, 3, 0, false)]
    [InlineData(OperateType.小于, 2, 3, 0, true)]
    [InlineData(OperateType.小于, 3, 3, 0, false)]
    [InlineData(OperateType.大于等于, 3, 3, 0, true)]
    [InlineData(OperateType.大于等于, 2, 3, 0, false)]
    [InlineData(OperateType.小于等于, 3, 3, 0, true)]
    [InlineData(OperateType.小于等于, 4, 3, 0, false)]
    [InlineData(OperateType.不等于, 2, 3, 0, true)]
    [InlineData(OperateType.不等于, 3, 3, 0, false)]
    [InlineData(OperateType.区间内, 1, 2, 4, false)]
    [InlineData(OperateType.区间内, 2, 2, 4, true)]
    [InlineData(OperateType.区间内, 3, 2, 4, true)]
    [InlineData(OperateType.区间内, 4, 2, 4, true)]
    [InlineData(OperateType.区间内, 5, 2, 4, false)]
    [InlineData((OperateType)7, 3, 3, 3, false)]
    public void Compare_follows_its_operator(OperateType op, int v0, int v1, int v2, bool expected)
        => Assert.Equal(expected, TeachLogic.Compare(v0, op, v1, v2));

    [Fact]
    public void Switched_off_the_manager_disables_itself_and_reads_and_writes_no_flag()
    {
        // Undoes what the constructor switched on, before the manager is made.
        ClientStaticConfig.Instance.EnableTeaching = false;
        var m = new GameObject("TeachManager").AddComponent<TeachManager>();
        m.AutoStartTeach = true;
        m.UITeach = TeachScene.BuildOverlay();
        // Had this script run, it would have set a flag, stored it and pinged, so the checks on
        // the preferences key and the counter would both notice.
        Script("s", Always, Flag(TeachType.Global, 0, 1), Save, Ping);
        Frames(3);
        Assert.Null(TeachManager.ins);
        Assert.False(m.GameObject.ActiveSelf);
        Assert.False(Prefs.HasKey(TeachManager.SaveGlobalTeachData));
        Assert.Equal(0, m_Counter.Pings);
        Assert.Null(m.CurTeachUI);
    }

    [Fact]
    public void A_script_without_conditions_or_blocks_runs_all_its_steps_every_frame()
    {
        // A condition of type None holds just as an empty list does, and with no flag to stop it
        // the script repeats each frame.
        Script("s", new[] { new TeachCondition { Type = TeachConditionType.None } }, Ping, Ping);
        var m = Manager();
        Frames(3);
        // Two Ping steps in each of three frames give 6, and since neither step blocks, the script
        // is not left running between frames.
        Assert.Equal(6, m_Counter.Pings);
        Assert.False(m.IsRunning);
    }

    [Fact]
    public void A_script_guarded_by_a_stored_flag_runs_once_per_profile_and_stays_idle_after_the_next_launch()
    {
        // The guard wants flag 3 to be 0 and the steps set it to 1 before Save, so what is stored
        // already shuts the script out.
        Script("once", new[] { GlobalIs(3, 0) }, Ping, Flag(TeachType.Global, 3, 1), Save);
        var m = Manager();
        Frames(5);
        Assert.Equal(1, m_Counter.Pings);
        Assert.Equal(new[] { 0, 0, 0, 1, 0, 0, 0, 0, 0, 0 }, PrefsX.GetIntArray(TeachManager.SaveGlobalTeachData));

        // the next launch: a fresh scene with the same profile
        EngineObject.Destroy(m.GameObject);
        foreach (var s in GameObject.FindObjectsOfType<TeachLogic>()) EngineObject.Destroy(s.GameObject);
        Frames(1);
        Script("once", new[] { GlobalIs(3, 0) }, Ping, Flag(TeachType.Global, 3, 1), Save);
        var again = Manager();
        Frames(5);
        // Still 1, because the new manager reads flag 3 back as 1 and GlobalIs(3, 0) fails from
        // its first frame.
        Assert.Equal(1, m_Counter.Pings);
        Assert.Equal(1, again.GlobalTeachData[3]);
    }

    [Fact]
    public void Local_flags_start_at_zero_at_every_start_and_are_never_stored()
    {
        Script("s", new[] { LocalIs(2, 0) }, Ping, Flag(TeachType.Local, 2, 7));
        var m = Manager();
        Frames(3);
        Assert.Equal(1, m_Counter.Pings);
        Assert.Equal(7, m.LocalTeachData[2]);
        Assert.False(Prefs.HasKey(TeachManager.SaveGlobalTeachData));
        // A second start zeroes the local table: flag 2 goes from 7 back to 0, the guard holds
        // again and the next frame brings the second ping.
        m.StartTeachLogic();
        Assert.Equal(0, m.LocalTeachData[2]);
        Frames(1);
        Assert.Equal(2, m_Counter.Pings);
    }

    /// <summary>
    /// The delay is 2 game seconds, so what counts is real time multiplied by the scale: 0.95 s at
    /// scale 2 is 1.9 and still waits, 1.05 s is 2.1 and has ended, and at scale 0 it never ends.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.95f, false)]
    [InlineData(1f, 2.05f, true)]
    [InlineData(2f, 0.95f, false)]
    [InlineData(2f, 1.05f, true)]
    [InlineData(0f, 10f, false)]
    public void A_delay_counts_scaled_game_time(float timeScale, float realSeconds, bool ended)
    {
        Script("s", new[] { LocalIs(0, 0) }, Delay(2f), Ping, Flag(TeachType.Local, 0, 1));
        var m = Manager();
        // This frame enters the delay at normal speed; the scale is changed only afterwards, so it
        // affects nothing but the waiting.
        Frames(1);
        Assert.True(m.IsRunning);
        Time.TimeScale = timeScale;
        Seconds(realSeconds);
        Assert.Equal(ended ? 1 : 0, m_Counter.Pings);
        Assert.Equal(!ended, m.IsRunning);
    }

    /// <summary>
    /// Zero, negative, NaN and negative infinity all count as no delay and draw no warning. Values
    /// above MAX_DELAY, infinity included, are shortened to it and logged, so a bad number in a
    /// script cannot block the tutorial forever.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(-1f, 0f, false)]
    [InlineData(float.NaN, 0f, false)]
    [InlineData(float.NegativeInfinity, 0f, false)]
    [InlineData(1e30f, TeachLogic.MAX_DELAY, true)]
    [InlineData(float.PositiveInfinity, TeachLogic.MAX_DELAY, true)]
    [InlineData(2f, 2f, false)]
    public void A_delay_of_nothing_ends_at_once_and_a_huge_one_is_cut(float asked, float lasts, bool warned)
    {
        Script("s", new[] { LocalIs(0, 0) }, Delay(asked), Ping, Flag(TeachType.Local, 0, 1));
        var m = Manager();
        Frames(1);
        // A delay of nothing does not cost a frame: the Ping and the flag step behind it have
        // already run in the frame above.
        if (lasts == 0f)
        {
            Assert.False(m.IsRunning);
            Assert.Equal(1, m_Counter.Pings);
        }
        else
        {
            // Brackets the end of the delay, from a tenth of a second before it to about a tenth
            // after, which leaves room for frame rounding.
            Seconds(lasts - 0.1f);
            Assert.True(m.IsRunning);
            Seconds(0.2f);
            Assert.False(m.IsRunning);
            Assert.Equal(1, m_Counter.Pings);
        }
        Assert.Equal(warned ? 1 : 0, Logged.Count(l => l.StartsWith("tutorial: s asks for a delay")));
    }

    public enum ShownButton { Missing, Shown, Hidden, ReportedByName }

    /// <summary>
    /// A wait gives up after BUTTON_WAIT_SECONDS when its button is absent or inactive, and the
    /// script goes on to its next step. A visible button is waited for without that limit, and so
    /// is "StartGame", although no object of that name exists here.
    /// </summary>
    [Theory]
    [InlineData(ShownButton.Missing, true)]
    [InlineData(ShownButton.Hidden, true)]
    [InlineData(ShownButton.Shown, false)]
    [InlineData(ShownButton.ReportedByName, false)]
    public void A_wait_for_a_button_that_is_not_shown_ends_with_a_warning(ShownButton button, bool ends)
    {
        // The first name is used without creating an object; the other cases share "Go", which the
        // log check below looks for.
        string name = button == ShownButton.ReportedByName ? "StartGame" : "Go";
        if (button is ShownButton.Shown or ShownButton.Hidden) new GameObject("Go").SetActive(button == ShownButton.Shown);
        Script("s", new[] { LocalIs(0, 0) }, Wait(TeachWaitEvent.点击按钮, name), Flag(TeachType.Local, 0, 1));
        var m = Manager();
        Frames(1);
        Assert.True(m.IsRunning);
        // Checks half a second before the limit and then half a second past it, so both giving up
        // too early and not giving up at all are caught.
        Seconds(TeachLogic.BUTTON_WAIT_SECONDS - 0.5f);
        Assert.True(m.IsRunning);
        Seconds(1f);
        Assert.Equal(!ends, m.IsRunning);
        Assert.Equal(ends ? 1 : 0, Logged.Count(l => l.Contains("waits for the button \"Go\", which is not shown; the wait ends")));
        if (ends) Assert.Equal(1, m.LocalTeachData[0]);
    }

    /// <summary>
    /// Time that passes while a page is loading must not use up the button's waiting limit, or a
    /// slow device would skip the step before the button could appear.
    /// </summary>
    [Fact]
    public void A_wait_for_the_button_of_a_page_that_opens_slowly_keeps_its_step()
    {
        Script("s", new[] { LocalIs(0, 0) }, Wait(TeachWaitEvent.点击按钮, "Go"), Flag(TeachType.Local, 0, 1));
        var m = Manager();
        Frames(1);
        // the page that shows the button takes six seconds to load
        Ui.BeginPageLoad();
        Seconds(6f);
        Assert.True(m.IsRunning);
        new GameObject("Go");
        Ui.EndPageLoad();
        // By now the button is shown, so even more than the full limit neither ends the wait nor
        // logs the warning.
        Seconds(TeachLogic.BUTTON_WAIT_SECONDS + 1f);
        Assert.True(m.IsRunning);
        Assert.DoesNotContain(Logged, l => l.Contains("which is not shown"));
        // The event name is empty, so the match comes from the name of the reported object.
        TeachManager.ins!.CheckGameTeachOver(GameObject.Find("Go"), TeachWaitEvent.点击按钮, "");
        Frames(2);
        Assert.Equal(1, m.LocalTeachData[0]);
    }

    /// <summary>
    /// A script that never blocks could hold up a single frame for its whole length, so the runner
    /// stops after MAX_STEPS_PER_FRAME steps and carries on in the next frame. The script is 19,999
    /// pings followed by one flag step that marks the end.
    /// </summary>
    [Fact]
    public void Twenty_thousand_steps_are_spread_over_frames_and_all_run()
    {
        var steps = new TeachStep[20000];
        for (int i = 0; i < steps.Length; i++) steps[i] = i == steps.Length - 1 ? Flag(TeachType.Local, 0, 1) : Ping;
        Script("s", new[] { LocalIs(0, 0) }, steps);
        var m = Manager();
        var slowest = TimeSpan.Zero;
        int frames = 0;
        // The cap of 100 frames turns a script that gets stuck into a failed assertion instead of
        // an endless loop.
        while (m.LocalTeachData[0] == 0 && frames < 100)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Frames(1);
            if (watch.Elapsed > slowest) slowest = watch.Elapsed;
            frames++;
            // Checked after every frame, so a burst above the limit is caught even if the total
            // comes out right.
            Assert.True(m_Counter.Pings <= frames * TeachLogic.MAX_STEPS_PER_FRAME);
        }
        Assert.Equal(1, m.LocalTeachData[0]);
        Assert.Equal(steps.Length - 1, m_Counter.Pings);
        // This is wall-clock time and depends on the machine; the ping bound in the loop is the
        // exact check.
        Assert.True(slowest < TimeSpan.FromMilliseconds(250), "a frame took " + slowest.TotalMilliseconds + " ms");
    }

    /// <summary>
    /// Both texts are valid JSON but not an object. They must give an empty list and one log line,
    /// not an exception.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    public void A_tutorial_file_that_is_no_script_object_is_logged_and_gives_no_script(string text)
    {
        Assert.Empty(TeachScene.AddScripts(text, "odd"));
        Assert.Single(Logged, l => l.StartsWith("tutorial scripts of odd are unreadable"));
    }

    [Fact]
    public void After_a_block_that_is_the_last_step_the_conditions_are_tested_again_in_the_frame_it_ends()
    {
        // With frames of 0.25 s, the first frame pings and enters the delay, and the fifth
        // completes the full second. In that same frame the script starts over, pings again and
        // enters the delay anew, which is why it is still running at the end.
        Script("s", Always, Ping, Delay(1f));
        var m = Manager();
        Frames(4, 0.25f);
        Assert.Equal(1, m_Counter.Pings);
        Frames(1, 0.25f);
        Assert.Equal(2, m_Counter.Pings);
        Assert.True(m.IsRunning);
    }

    [Fact]
    public void While_one_script_waits_another_whose_conditions_hold_does_not_run_until_the_wait_ends()
    {
        Script("waiter", new[] { LocalIs(0, 0) }, Wait(TeachWaitEvent.点击按钮, "StartGame"), Flag(TeachType.Local, 0, 1));
        Frames(1);
        var m = Manager();
        Frames(1);
        Assert.True(m.IsRunning);
        Script("other", Always, Ping);
        Frames(5);
        Assert.Equal(0, m_Counter.Pings);

        // The first report has the right kind but the wrong name, the second the right name but
        // the wrong kind; neither may end the wait.
        m.CheckGameTeachOver(null, TeachWaitEvent.点击按钮, "SomethingElse");
        m.CheckGameTeachOver(null, TeachWaitEvent.打开UI, "StartGame");
        Frames(1);
        Assert.True(m.IsRunning);

        m.CheckGameTeachOver(null, TeachWaitEvent.点击按钮, "StartGame");
        // The wait ends inside the call itself, while the step after it runs only with the next
        // frame.
        Assert.False(m.IsRunning);
        Frames(1);
        Assert.Equal(1, m.LocalTeachData[0]);
    }

    /// <summary>
    /// Positions match up to and including a distance of 1 and need a reported object. Buttons
    /// match by event name when no object is given, and 击杀敌人 needs neither an object nor a name.
    /// </summary>
    public static TheoryData<string, float, string, bool> WaitCases => new()
    {
        // kind, distance of the reported object from the target (or -1: no object), event name, matched
        { nameof(TeachWaitEvent.移动到指定位置), 1f, "", true },
        { nameof(TeachWaitEvent.移动到指定位置), 1.01f, "", false },
        { nameof(TeachWaitEvent.跳跃到指定位置), 0.5f, "", true },
        { nameof(TeachWaitEvent.移动到指定位置), -1f, "", false },
        { nameof(TeachWaitEvent.点击按钮), -1f, "Go", true },
        { nameof(TeachWaitEvent.点击按钮), -1f, "Stop", false },
        { nameof(TeachWaitEvent.击杀敌人), -1f, "", true },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void A_wait_ends_only_on_a_matching_report(string kindName, float distance, string eventName, bool matched)
    {
        var kind = Enum.Parse<TeachWaitEvent>(kindName);
        var target = new GameObject("Target").Transform;
        // Placed away from the origin, so that only a distance measured from the target itself
        // gives the expected results.
        target.Position = new Vector3(10, 5, 0);
        Script("s", new[] { LocalIs(0, 0) }, Wait(kind, "Go", obj: target), Flag(TeachType.Local, 0, 1));
        var m = Manager();
        Frames(1);
        GameObject? reported = null;
        if (distance >= 0f)
        {
            reported = new GameObject("Walker");
            // Offset along one axis, so the distance is the number from the table: 5 + 1 is
            // exactly 6, which tests the inclusive limit without rounding.
            reported.Transform.Position = target.Position + new Vector3(0, distance, 0);
        }
        m.CheckGameTeachOver(reported, kind, eventName);
        Assert.Equal(!matched, m.IsRunning);
        Frames(1);
        Assert.Equal(matched ? 1 : 0, m.LocalTeachData[0]);
    }

    [Fact]
    public void A_button_wait_matches_the_pressed_control_by_name_and_a_page_wait_by_menu_type()
    {
        Template<RecordingPage>(UIMenuBase.MenuType.MenuSweep);
        // Two waits in a row: the frame after the first match must enter the second one, so
        // IsRunning is true again before any page is reported.
        Script("s", new[] { LocalIs(0, 0) },
            Wait(TeachWaitEvent.点击按钮, "Go"),
            Wait(TeachWaitEvent.打开UI, index: (int)UIMenuBase.MenuType.MenuSweep),
            Flag(TeachType.Local, 0, 1));
        var m = Manager();
        Frames(1);
        m.CheckGameTeachOver(new GameObject("Stop"), TeachWaitEvent.点击按钮, "");
        Assert.True(m.IsRunning);
        m.CheckGameTeachOver(new GameObject("Go"), TeachWaitEvent.点击按钮, "");
        Frames(1);
        Assert.True(m.IsRunning);

        Ui.AddOverlayMenu<RecordingPage>(UIMenuBase.MenuType.MenuSweep);
        Frames(1);
        var page = Ui.GetMenu<RecordingPage>(UIMenuBase.MenuType.MenuSweep)!;
        // An object that carries no menu page cannot match a page wait and must simply be ignored.
        m.CheckGameTeachOver(new GameObject("NoPage"), TeachWaitEvent.打开UI, "");
        Assert.True(m.IsRunning);
        m.CheckGameTeachOver(page.GameObject, TeachWaitEvent.打开UI, "");
        Frames(1);
        Assert.Equal(1, m.LocalTeachData[0]);
    }

    [Fact]
    public void A_page_condition_tests_the_current_page_and_is_false_with_none()
    {
        Template<RecordingPage>(UIMenuBase.MenuType.MenuSweep);
        Template<RecordingPage>(UIMenuBase.MenuType.MenuShop);
        var onSettings = new TeachCondition { Type = TeachConditionType.OpenUI, m_Index = (int)UIMenuBase.MenuType.MenuSweep };
        Script("s", new[] { onSettings }, Ping);
        Manager();
        Frames(2);
        Assert.Equal(0, m_Counter.Pings);
        Ui.PushMenu<RecordingPage>(UIMenuBase.MenuType.MenuSweep);
        Frames(1);
        // Used as a baseline, since only later growth matters here, not how many pings the push
        // itself allowed.
        int afterPush = m_Counter.Pings;
        Assert.True(afterPush >= 1);
        // The overlay becomes the current page, so the condition on MenuSweep fails although that
        // page is still open beneath it.
        Ui.AddOverlayMenu<RecordingPage>(UIMenuBase.MenuType.MenuShop);
        Frames(2);
        Assert.Equal(afterPush, m_Counter.Pings);
    }

    [Fact]
    public void Page_steps_open_and_close_loaded_pages_and_pass_over_pages_not_loaded()
    {
        Template<RecordingPage>(UIMenuBase.MenuType.MenuSweep);
        // Loads the page without opening it, so the OpenUI step has something to show; MenuShop is
        // left unloaded on purpose to be passed over.
        Ui.GetMenu<RecordingPage>(UIMenuBase.MenuType.MenuSweep, null);
        Frames(1);
        var page = Ui.GetMenu<RecordingPage>(UIMenuBase.MenuType.MenuSweep)!;
        Script("s", new[] { LocalIs(0, 0) },
            new TeachStep { Type = TeachType.OpenUI, m_Value = (int)UIMenuBase.MenuType.MenuShop },
            new TeachStep { Type = TeachType.OpenUI, m_Value = (int)UIMenuBase.MenuType.MenuSweep },
            Flag(TeachType.Local, 0, 1));
        var m = Manager();
        Frames(1);
        Assert.True(Ui.IsOverlayMenu(page));
        // A single overlay shows that the step for MenuShop opened nothing, and that the steps
        // after it still ran.
        Assert.Single(Ui.Overlays);

        // Waits for the value 1 that the first script left in flag 0, then sets 2 to show that it
        // got past its CloseUI step.
        Script("closer", new[] { LocalIs(0, 1) },
            new TeachStep { Type = TeachType.CloseUI, m_Value = (int)UIMenuBase.MenuType.MenuSweep },
            Flag(TeachType.Local, 0, 2));
        m.teachLogics[0].GameObject.SetActive(false);
        var all = GameObject.FindObjectsOfType<TeachLogic>();
        // The closer was made after the manager had started, so it has to be armed by hand.
        foreach (var s in all) s.InitStart();
        Frames(1);
        Assert.False(Ui.IsOverlayMenu(page));
        Assert.Equal(2, m.LocalTeachData[0]);
    }

    [Fact]
    public void Flag_indices_outside_the_tables_are_ignored_with_a_log_line()
    {
        // Global index 12 lies past the ten entries and local index -1 before the first; both
        // writes are dropped and the steps behind them still run.
        Script("bad", new[] { new TeachCondition { Type = TeachConditionType.Local, m_Index = 0, m_Operate = OperateType.等于, m_Value = 0 } },
            Flag(TeachType.Global, 12, 5), Flag(TeachType.Local, -1, 5), Ping, Flag(TeachType.Local, 0, 1));
        // Index 10 is the first one past the end. Such a condition counts as not met, so this Ping
        // is never sent and the total stays at 1.
        Script("badCondition", new[] { GlobalIs(10, 0) }, Ping);
        var m = Manager();
        Frames(3);
        Assert.Equal(1, m_Counter.Pings);
        Assert.All(m.GlobalTeachData, v => Assert.Equal(0, v));
        Assert.Contains(Logged, l => l.Contains("bad: step 0 uses flag 12"));
        Assert.Contains(Logged, l => l.Contains("badCondition: condition 0 uses flag 10"));
    }

    /// <summary>
    /// The 9s reveal which entries were written. A missing key clears the whole table, a shorter
    /// array leaves the rest alone, a longer one is cut with a log line, and a digest that does not
    /// match puts 0 in the first entry only.
    /// </summary>
    public static TheoryData<int[]?, bool, int[]> StoredFlags => new()
    {
        // stored array (null: no key), tampered digest, flags read into a table that held 9s
        { null, false, new[] { 0, 0, 0 } },
        { new[] { 1, 2 }, false, new[] { 1, 2, 9 } },
        { new[] { 1, 2, 3, 4, 5 }, false, new[] { 1, 2, 3 } },
        { new[] { 1, 2, 3 }, true, new[] { 0, 9, 9 } },
    };

    [Theory]
    [MemberData(nameof(StoredFlags))]
    public void Reading_the_stored_flags_copies_what_fits(int[]? stored, bool tampered, int[] expected)
    {
        if (stored != null) PrefsX.SetIntArray(TeachManager.SaveGlobalTeachData, stored);
        // Replaces the digest kept beside the array, so this has to come after the array has been
        // stored.
        if (tampered) Prefs.SetString(TeachManager.SaveGlobalTeachData + PrefsX.DIGEST_SUFFIX, "0");
        var m = Manager(start: false);
        m.GlobalTeachData = new[] { 9, 9, 9 };
        m.ReadData();
        Assert.Equal(expected, m.GlobalTeachData);
        if (stored != null && stored.Length > 3) Assert.Contains(Logged, l => l.Contains("the rest are left out"));
    }

    [Fact]
    public void Scripts_are_collected_and_armed_once_and_the_game_over_step_reports()
    {
        // The list is static and may still hold reports from earlier tests.
        Reporter.Sent.Clear();
        Script("s", new[] { LocalIs(0, 0) }, new TeachStep { Type = TeachType.GameOver }, Flag(TeachType.Local, 0, 1));
        var m = Manager();
        Script("late", Always, Ping);
        // The second start collects nothing new, so "late" stays out. It comes before any frame
        // has run, so resetting the local flags does not make the first script report twice.
        m.StartTeachLogic();
        Frames(2);
        Assert.Single(m.teachLogics);
        Assert.Equal(0, m_Counter.Pings);
        Assert.Equal(new[] { ("TeachGameOver", "") }, Reporter.Sent.ToArray());
    }

    [Fact]
    public void The_overlay_is_made_once_shows_the_step_panel_and_its_button_reports_the_press()
    {
        var canvas = Crumbhold.Engine.Ui.Canvas("TeachCanvas", 40);
        Script("s", new[] { LocalIs(0, 0) },
            new TeachStep { Type = TeachType.TeachStep, m_Value = (int)UITeach.TeachStepType.开始游戏 },
            Wait(TeachWaitEvent.点击按钮, "TeachNext"),
            new TeachStep { Type = TeachType.TeachStep, m_Value = (int)UITeach.TeachStepType.合成武器 },
            new TeachStep { Type = TeachType.CloseTeach },
            Flag(TeachType.Local, 0, 1));
        // Not started yet, because the overlay and its parent have to be in place when the first
        // TeachStep is run.
        var m = Manager(start: false);
        m.UITeach = TeachScene.BuildOverlay();
        m.UITeachParent = canvas.Transform;
        m.StartTeachLogic();
        Frames(1);
        var overlay = m.CurTeachUI!.GetComponent<UITeach>()!;
        Assert.True(m.CurTeachUI.ActiveSelf);
        Assert.Equal((int)UITeach.TeachStepType.开始游戏, overlay.curStep);
        var panel = overlay.Steps[overlay.curStep]!;
        Assert.True(panel.StepParent!.ActiveSelf);
        Assert.True(panel.Texts![0]!.GameObject.ActiveSelf);
        Assert.Equal(1, overlay.Steps.Count(s => s!.StepParent!.ActiveSelf));

        var made = m.CurTeachUI;
        var next = panel.StepParent.GetComponent<Button>()!;
        // OnClick carries no sender, so the button is made the selected object first, as the
        // source of the name the wait compares.
        EventSystem.Current.SetSelectedGameObject(next.GameObject);
        next.OnClick.Invoke();
        Frames(1);
        Assert.Same(made, m.CurTeachUI);
        // One frame ran everything left: the second panel was set, CloseTeach hid the overlay and
        // the flag was written. That is why curStep has moved on although nothing is visible.
        Assert.False(m.CurTeachUI.ActiveSelf);
        Assert.Equal((int)UITeach.TeachStepType.合成武器, overlay.curStep);
        Assert.Equal(1, m.LocalTeachData[0]);
    }

    /// <summary>
    /// SetStep looks for a panel by its Type, not by its index, and a later match replaces an
    /// earlier one. Without a match curStep keeps its value, so exactly one panel stays shown.
    /// </summary>
    [Fact]
    public void A_step_type_no_panel_has_shows_the_current_panel_again_and_the_last_matching_panel_wins()
    {
        var overlay = EngineObject.Instantiate(TeachScene.BuildOverlay()).GetComponent<UITeach>()!;
        overlay.Steps[4]!.Type = UITeach.TeachStepType.购买武器; // two panels of type 3 now
        overlay.SetStep(UITeach.TeachStepType.购买武器);
        Assert.Equal(4, overlay.curStep);
        overlay.Steps[1]!.Type = UITeach.TeachStepType.选择角色; // none of type 1 now
        int before = overlay.curStep;
        overlay.SetStep(UITeach.TeachStepType.选择武器);
        Assert.Equal(before, overlay.curStep);
        Assert.Equal(1, overlay.Steps.Count(p => p!.StepParent!.ActiveSelf));
        Assert.True(overlay.Steps[before]!.StepParent!.ActiveSelf);
    }

    [Fact]
    public void A_pop_in_shows_one_element_from_nothing_and_a_finger_index_past_the_end_does_nothing()
    {
        var overlay = EngineObject.Instantiate(TeachScene.BuildOverlay()).GetComponent<UITeach>()!;
        overlay.SetStep(UITeach.TeachStepType.点击武器);
        var item = overlay.Steps[overlay.curStep]!;
        var finger = item.Fingers![0]!;
        // Lets the pop-in started by SetStep finish, so the drop to scale 0 below can only come
        // from SetFingerPos.
        Seconds(0.5f);
        Assert.Equal(1f, finger.LocalScale.X, 3);
        overlay.SetFingerPos(0, new Vector2(33, 44));
        Assert.Equal(new Vector2(33, 44), finger.AnchoredPosition);
        Assert.Equal(0f, finger.LocalScale.X, 3);
        Seconds(0.3f);
        Assert.Equal(1f, finger.LocalScale.X, 3);

        // None of these three indices exists; the finger must stay where it is, and the text and
        // clip shown before must remain active.
        overlay.SetFingerPos(1, new Vector2(90, 90));
        overlay.SetChangeText(5);
        overlay.SetChangeClip(-1);
        Assert.Equal(new Vector2(33, 44), finger.AnchoredPosition);
        Assert.True(item.Texts![0]!.GameObject.ActiveSelf);
        Assert.True(item.Clips![0]!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The second step gives its kind as the number 20, and the ping it causes shows that numbers
    /// and names are read alike.
    /// </summary>
    [Fact]
    public void Script_files_give_scripts_with_kinds_by_name_or_number_and_objects_by_name()
    {
        var door = new GameObject("Door");
        const string file = """
        { "Scripts": [ { "Name": "Intro",
            "mCondition": [ { "Type": "Local", "m_Index": 1, "m_Operate": "等于", "m_Value": 0 } ],
            "mStep": [ { "Type": "ObjVisible", "m_ObjName": "Door", "m_Bool": false },
                       { "Type": 20, "m_String": "Counter", "m_EventName": "Ping" },
                       { "Type": "Local", "m_Index": 1, "m_Value": 1 } ] } ] }
        """;
        var made = TeachScene.AddScripts(file, "test");
        Assert.Equal("Intro", Assert.Single(made).Name);
        Manager();
        Frames(3);
        Assert.False(door.ActiveSelf);
        Assert.Equal(1, m_Counter.Pings);

        // One unknown kind name rejects the whole text: no script is made and the log names the
        // source passed as second argument.
        Assert.Empty(TeachScene.AddScripts("{ \"Scripts\": [ { \"mStep\": [ { \"Type\": \"Nope\" } ] } ] }", "broken"));
        Assert.Contains(Logged, l => l.Contains("tutorial scripts of broken are unreadable"));
    }

    [Fact]
    public void Ending_the_tutorial_hides_a_position_wait_target_and_forgets_the_manager()
    {
        var target = new GameObject("Spot").Transform;
        var s = Script("s", Always, Wait(TeachWaitEvent.移动到指定位置, obj: target));
        var m = Manager();
        Frames(1);
        // The index is 0 while the wait is pending and goes back to -1 once the tutorial has
        // ended.
        Assert.Equal(0, s.TeachWaitEventIndex);
        m.DestroyAll();
        Frames(1);
        Assert.False(target.GameObject.ActiveSelf);
        Assert.Equal(-1, s.TeachWaitEventIndex);
        Assert.Null(TeachManager.ins);
    }

    [Fact]
    public void Running_scripts_allocate_nothing_per_frame()
    {
        // one script that runs flag steps and delays every frame, one that waits on a flag
        Script("busy", Always, Flag(TeachType.Local, 1, 1), Delay(0.01f), Flag(TeachType.Global, 2, 3));
        // No script here writes flag 5, so this condition cannot hold and the script never sends
        // its Ping.
        Script("idle", new[] { LocalIs(5, 9) }, Ping);
        Manager();
        // A step of 1/60 s is longer than the 0.01 s delay, so the busy script keeps going through
        // its steps during the measurement.
        long bytes = Crumbhold.Tests.Support.Allocations.SteadyBytes(() => GameLoop.Step(1f / 60f), frames: 120);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_script_missing_its_lists_gets_one_default_condition_and_step()
    {
        var s = Script("s", Always);
        // Script was given no steps, so mStep is an empty array while mCondition is null; a single
        // UpdateLogic call, made without a manager, must fill both.
        s.mCondition = null;
        s.UpdateLogic();
        Assert.Equal(TeachConditionType.None, Assert.Single(s.mCondition!).Type);
        Assert.Equal(TeachType.Local, Assert.Single(s.mStep!).Type);
    }
}
