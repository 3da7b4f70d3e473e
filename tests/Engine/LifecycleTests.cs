/*
 * Checks the engine's object lifecycle from outside: small private behaviours write what happens
 * to them into lists, and the tests compare those lists with the expected order or time. The tests
 * drive the clock themselves, through GameLoop.Step with a chosen length or Frames with a number
 * of frames, so frame-driven work runs only inside those calls. Recorder's list is static and
 * shared by its instances, so several tests empty it after set-up to compare just what follows.
 * The later tests cover coroutines, calls by name, cloning, scene loading and seeded random
 * numbers.
 */
using System.Collections;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine;

public class LifecycleTests : EngineTest
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Events = new();
        /// <summary>
        /// On an active object AddComponent runs Awake and OnEnable before it returns, so a caller
        /// can set Id only after those two entries were written with an empty prefix.
        /// </summary>
        public string Id = "";
        protected override void Awake() => Events.Add(Id + ":Awake");
        protected override void OnEnable() => Events.Add(Id + ":OnEnable");
        protected override void Start() => Events.Add(Id + ":Start");
        protected override void Update() => Events.Add(Id + ":Update");
        protected override void FixedUpdate() => Events.Add(Id + ":Fixed");
        protected override void LateUpdate() => Events.Add(Id + ":Late");
        protected override void OnDisable() => Events.Add(Id + ":OnDisable");
        protected override void OnDestroy() => Events.Add(Id + ":OnDestroy");
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the static list starts empty
    /// every time.
    /// </summary>
    public LifecycleTests() { Recorder.Events.Clear(); }

    [Fact]
    public void HooksRunInOrderAcrossAFrameAndDestroy()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Events);
        Recorder.Events.Clear();
        // 0.02 s is enough for one fixed step. Start is held back from AddComponent until this
        // first frame and runs before the fixed step.
        GameLoop.Step(0.02f);
        Assert.Equal(new[] { ":Start", ":Fixed", ":Update", ":Late" }, Recorder.Events);
        Recorder.Events.Clear();
        EngineObject.Destroy(go);
        Assert.False(go.IsAlive);
        Assert.Empty(Recorder.Events); // deferred to the end of the frame
        // Finding only these two entries also shows that a destroyed object gets no Update or
        // LateUpdate in the frame that removes it.
        GameLoop.Step(0.001f);
        Assert.Equal(new[] { ":OnDisable", ":OnDestroy" }, Recorder.Events);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivation()
    {
        var go = new GameObject("b");
        go.SetActive(false);
        // Adding a component to an inactive object runs no hook at all; Awake waits for the
        // activation below and then comes just before OnEnable.
        go.AddComponent<Recorder>();
        Assert.Empty(Recorder.Events);
        go.SetActive(true);
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Events);
        go.SetActive(false);
        Assert.Equal(":OnDisable", Recorder.Events[^1]);
    }

    [Fact]
    public void DeactivatingParentDisablesChildren()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>().Id = "c";
        Recorder.Events.Clear();
        // Only the parent's own flag changes. The child keeps ActiveSelf true but is no longer
        // active in the hierarchy, and that is what triggers its OnDisable.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "c:OnDisable" }, Recorder.Events);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 50)]
    [InlineData(2f, 100)]
    [InlineData(3f, 150)]
    public void FixedStepsPerRealSecondFollowTheTimeScale(float scale, int expected)
    {
        var go = new GameObject("f");
        go.AddComponent<Recorder>();
        Time.TimeScale = scale;
        Recorder.Events.Clear();
        Frames(60);
        int fixedCount = Recorder.Events.Count(e => e.EndsWith(":Fixed"));
        // 60 frames make one real second, so scale 2 gives 2 s of game time, or 100 steps of 0.02
        // s. One step fewer is accepted because summed frame times may end just short of the last
        // step; at scale 0 the range leaves only zero.
        Assert.InRange(fixedCount, expected - 1, expected);
        // Update runs once per frame whatever the scale, even at 0.
        Assert.Equal(60, Recorder.Events.Count(e => e.EndsWith(":Update")));
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Both waits log unscaled time, so their entries can be compared on one clock; the
        /// invariant culture keeps the decimal point the same on every machine.
        /// </summary>
        public IEnumerator Game(float s) { yield return new WaitForSeconds(s); Log.Add("game@" + Time.UnscaledTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)); }
        public IEnumerator Real(float s) { yield return new WaitForSecondsRealtime(s); Log.Add("real@" + Time.UnscaledTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)); }
        /// <summary>
        /// Yields the bare enumerator without StartCoroutine, so the engine itself has to run the
        /// inner routine to its end before resuming this one.
        /// </summary>
        public IEnumerator Nested() { yield return Game(0.5f); Log.Add("after-nested"); }
    }

    [Fact]
    public void GameTimeWaitsFreezeWhilePausedAndRealTimeWaitsDoNot()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        Time.TimeScale = 0;
        w.StartCoroutine(w.Game(1f));
        w.StartCoroutine(w.Real(1f));
        // 120 frames are 2 s of real time: the real-time wait ends at 1.00, while the game-time
        // wait has not advanced at all.
        Frames(120);
        Assert.Equal(new[] { "real@1.00" }, w.Log);
        Time.TimeScale = 3;
        Frames(20); // 20/60 s real = 1 s of game time
        Assert.Equal(2, w.Log.Count);
        // 2 s paused plus 20/60 s at scale 3 ends at about 2.33; comparing only the start of the
        // text leaves room for a frame of rounding.
        Assert.StartsWith("game@2.3", w.Log[1]);
    }

    [Fact]
    public void NestedRoutineResumesTheOuterOneAndStopsWithItsObject()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Nested());
        // The 0.5 s wait is 30 frames; the extra one absorbs rounding.
        Frames(31);
        Assert.Contains("after-nested", w.Log);
        var w2 = new GameObject("w2").AddComponent<Waiter>();
        w2.StartCoroutine(w2.Game(0.1f));
        // The 0.1 s wait would end within about 6 frames. The log stays empty even 30 frames after
        // reactivation, so deactivating drops the routine rather than pausing it.
        w2.GameObject.SetActive(false);
        Frames(30);
        w2.GameObject.SetActive(true);
        Frames(30);
        Assert.Empty(w2.Log);
    }

    private sealed class Named : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// OnMessage and Tick are reached through the strings in the test below, so renaming either
        /// method means changing its string too.
        /// </summary>
        public void OnMessage(string s) => Got.Add(s);
        public void Tick() => Got.Add("tick@" + Time.GameTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void MessagesAndDelayedCallsReachMethodsByName()
    {
        var n = new GameObject("Receiver").AddComponent<Named>();
        GameObject.Find("Receiver")!.SendMessage("OnMessage", "hello");
        n.Invoke("Tick", 0.5f);
        // 29 frames are about 0.48 s, just short of the delay; two more reach about 0.52 s, which
        // still prints as 0.5.
        Frames(29);
        Assert.Equal(new[] { "hello" }, n.Got);
        Frames(2);
        Assert.Equal("tick@0.5", n.Got[1]);
        Assert.False(n.IsInvoking("Tick"));
    }

    private sealed class Holder : Behaviour
    {
        public Transform? Child;
        public List<GameObject> Parts = new();
        public int Value;
    }

    [Fact]
    public void CloneRemapsInternalReferencesAndKeepsTheTemplateUntouched()
    {
        var template = GameObject.CreateTemplate("Enemy");
        var h = template.AddComponent<Holder>();
        var child = new GameObject("Gun", template.Transform);
        // One direct reference, one inside a list and one plain value: the first two must point
        // into the clone afterwards, the last is simply copied.
        h.Child = child.Transform; h.Parts.Add(child); h.Value = 7;
        Assert.False(template.ActiveInHierarchy);

        var clone = EngineObject.Instantiate(template);
        var ch = clone.GetComponent<Holder>()!;
        Assert.True(clone.ActiveInHierarchy);
        Assert.Equal(7, ch.Value);
        Assert.NotSame(h.Child, ch.Child);
        Assert.Same(clone.Transform.GetChild(0), ch.Child);
        Assert.Same(clone.Transform.GetChild(0).GameObject, ch.Parts[0]);
        Assert.NotSame(h.Parts, ch.Parts);
        Assert.Null(GameObject.Find("Enemy")); // the template is in no scene
    }

    [Fact]
    public void SceneLoadKeepsPersistentObjectsOnly()
    {
        SceneManager.Register("A", s => new GameObject("inA"));
        SceneManager.Register("B", s => new GameObject("inB"));
        SceneManager.LoadScene("A");
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        // Loading B also destroys what lives in this separately created scene, so moving an object
        // out of the loaded scene does not preserve it; only DontDestroyOnLoad does.
        var cache = SceneManager.CreateScene("UnitsScene");
        var pooled = new GameObject("pooled");
        SceneManager.MoveGameObjectToScene(pooled, cache);
        SceneManager.LoadScene("B");
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.True(keeper.IsAlive);
        Assert.False(pooled.IsAlive);
    }

    [Fact]
    public void RandomSourceIsRepeatableForASeedAndHonoursBounds()
    {
        RandomSource.InitState(42);
        var a = Enumerable.Range(0, 20).Select(_ => RandomSource.Range(0, 5)).ToArray();
        RandomSource.InitState(42);
        var b = Enumerable.Range(0, 20).Select(_ => RandomSource.Range(0, 5)).ToArray();
        Assert.Equal(a, b);
        // The integer upper bound is exclusive, so Range(0, 5) yields 0 to 4; an empty range such
        // as (3, 3) returns its lower bound.
        Assert.All(a, v => Assert.InRange(v, 0, 4));
        for (int i = 0; i < 1000; i++) Assert.InRange(RandomSource.Value, 0f, 1f);
        Assert.Equal(3, RandomSource.Range(3, 3));
    }
}
