/*
 * Checks the dispatcher that calls the update hooks of behaviours: which lists an object joins, in
 * what order it is called, and when each pass runs. The constructor makes the UpdateManager first,
 * so that behaviours made later find it and register for the hooks they override. Frames then
 * drives the engine loop, and the recording hooks append to the shared Calls list, which lets a
 * test compare order as well as presence. The allocation test measures the passes without the
 * loop, through Quiet and Counting.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

public class UpdateManagerTests : FoundationTest
{
    /// <summary>
    /// Static so that the nested behaviours can reach it without a reference to the test. It
    /// outlives a single test, which is why the constructor clears it.
    /// </summary>
    public static readonly List<string> Calls = new();

    public class OnlyUpdate : BehaviourBase
    {
        public string Id = "";
        /// <summary>
        /// Makes the item leave the list while the dispatcher is still walking it.
        /// </summary>
        public bool DisableInUpdate;
        public override void OnUpdate()
        {
            Calls.Add(Id + ":update");
            if (DisableInUpdate) Enabled = false;
        }
    }

    public class FixedBase : BehaviourBase
    {
        public override void OnFixedUpdate() => Calls.Add("fixed");
    }

    public sealed class FixedChild : FixedBase { }

    public sealed class AllHooks : BehaviourBase
    {
        public override void OnUpdate() => Calls.Add("update");
        public override void OnFixedUpdate() => Calls.Add("fixed");
        public override void OnLateUpdate() => Calls.Add("late");
        public override void OnSlowUpdate() => Calls.Add("slow@" + Time.GameTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        public override void OnGUIUpdate() => Calls.Add("gui");
    }

    public sealed class SlowOnly : BehaviourBase
    {
        public string Id = "";
        public override void OnSlowUpdate() => Calls.Add(Id + ":slow");
    }

    private readonly UpdateManager m_Manager;

    public UpdateManagerTests()
    {
        Calls.Clear();
        m_Manager = new GameObject("dispatcher").AddComponent<UpdateManager>();
    }

    private static T Make<T>(string name) where T : BehaviourBase, new() => new GameObject(name).AddComponent<T>();

    [Fact]
    public void AClassTakesPartOnlyInTheHooksItOverrides()
    {
        Make<OnlyUpdate>("u");
        Assert.Equal(1, m_Manager.RegularCount);
        Assert.Equal(0, m_Manager.FixedCount + m_Manager.LateCount + m_Manager.SlowCount + m_Manager.GuiCount);
        Make<FixedChild>("f"); // the override sits in its base class
        Assert.Equal(1, m_Manager.FixedCount);
        Make<AllHooks>("all");
        // In the order of the array, regular holds OnlyUpdate and AllHooks, fixed holds FixedChild
        // and AllHooks, and late, slow and GUI hold AllHooks alone.
        Assert.Equal(new[] { 2, 2, 1, 1, 1 }, new[] { m_Manager.RegularCount, m_Manager.FixedCount, m_Manager.LateCount, m_Manager.SlowCount, m_Manager.GuiCount });
    }

    [Fact]
    public void DisablingRemovesEverywhereAndEnablingAppendsAtTheEnd()
    {
        var a = Make<AllHooks>("a");
        var b = Make<OnlyUpdate>("b");
        a.Enabled = false;
        Assert.Equal(0, m_Manager.FixedCount);
        Assert.Equal(new BehaviourBase[] { b }, m_Manager.RegularItems);
        var c = Make<OnlyUpdate>("c");
        // Enabling does not restore the old place: a was first, and the order is now b, c, a.
        a.Enabled = true;
        Assert.Equal(new BehaviourBase[] { b, c, a }, m_Manager.RegularItems);
        Assert.Equal(1, m_Manager.FixedCount);
        EngineObject.Destroy(a.GameObject);
        // Destroy is given a frame to take effect before the lists are read.
        Frames(1);
        Assert.Equal(new BehaviourBase[] { b, c }, m_Manager.RegularItems);
        Assert.Equal(0, m_Manager.LateCount);
    }

    [Fact]
    public void NoHookRunsBeforeTheDispatcherHasStarted()
    {
        Make<AllHooks>("a");
        Assert.False(m_Manager.Started);
        // A frame of 0.02 seconds is long enough for a fixed step. The slow hook is not expected
        // here, as half a second has not passed.
        Frames(1, 0.02f);
        Assert.True(m_Manager.Started);
        Assert.Contains("update", Calls);
        Assert.Contains("fixed", Calls);
        Assert.Contains("late", Calls);
        Assert.Contains("gui", Calls);
    }

    [Fact]
    public void SlowUpdatesComeEveryHalfSecondOfGameTimeAndNotWhilePaused()
    {
        Frames(1, 0.1f); // start the dispatcher with no slow item: its clock stays untouched
        Assert.Equal(0f, m_Manager.LastSlowCall);
        Make<SlowOnly>("s1").Id = "1";
        Make<SlowOnly>("s2").Id = "2";
        // The interval counts from LastSlowCall, still 0, and not from when the items were made,
        // so the first frame's 0.1 is included: 0.1 + 3 × 0.13 = 0.49, just short of 0.5.
        Frames(3, 0.13f); // game time 0.49
        Assert.Empty(Calls);
        Frames(1, 0.02f); // 0.51
        Assert.Equal(new[] { "1:slow", "2:slow" }, Calls);
        Assert.InRange(m_Manager.LastSlowCall, 0.5f, 0.52f);
        Calls.Clear();
        // Game time stands still at scale 0, so ten frames of 0.2 seconds bring no slow call.
        Time.TimeScale = 0f;
        Frames(10, 0.2f);
        Assert.Empty(Calls);
    }

    [Fact]
    public void AnItemThatDisablesItselfMakesTheNextOneMissThatFrame()
    {
        // Starts the dispatcher beforehand, so that the next frame calls the hooks of the three
        // items.
        Frames(1);
        var a = Make<OnlyUpdate>("a"); a.Id = "a"; a.DisableInUpdate = true;
        var b = Make<OnlyUpdate>("b"); b.Id = "b";
        var c = Make<OnlyUpdate>("c"); c.Id = "c";
        Frames(1);
        // When a leaves position 0, b moves into it and c into position 1, where the pass goes on,
        // so b is skipped. On the next frame the list is b, c and both are called.
        Assert.Equal(new[] { "a:update", "c:update" }, Calls);
        Calls.Clear();
        Frames(1);
        Assert.Equal(new[] { "b:update", "c:update" }, Calls);
    }

    [Fact]
    public void WithoutADispatcherNothingIsCalledAndADestroyedOneIsForgotten()
    {
        Frames(1);
        var a = Make<OnlyUpdate>("a"); a.Id = "a";
        EngineObject.Destroy(m_Manager.GameObject);
        Frames(1);
        Assert.Null(UpdateManager.instance);
        Calls.Clear();
        var b = Make<OnlyUpdate>("b"); b.Id = "b";
        Assert.True(b.IsRegistered); // still marked, as nothing could take it
        Frames(2);
        // Covers both cases: a was registered with the destroyed dispatcher, and b was made when
        // there was none.
        Assert.Empty(Calls);
    }

    [Fact]
    public void ThePassesAllocateNothing()
    {
        for (int i = 0; i < 50; i++) Make<Counting>("a" + i);
        var quiet = new GameObject("quiet").AddComponent<Quiet>();
        Frames(5, 0.02f);
        // This first run also creates the cached delegates, whose allocation would otherwise fall
        // inside the measured span.
        quiet.Run(m_Manager); // warm up
        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Calls the passes directly to measure the dispatcher alone, not the engine's loop.
            quiet.Run(m_Manager);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Shows that the zero was not measured on empty lists: 200 runs × 50 items × 4 passes =
        // 40000 calls. The slow hook is left out of the sum because it depends on game time, which
        // does not advance between direct calls.
        Assert.True(Counting.Hooks >= 200 * 50 * 4);
    }

    public sealed class Counting : BehaviourBase
    {
        /// <summary>
        /// Shared by all instances and not reset, so earlier frames count as well and the test can
        /// only check a lower bound.
        /// </summary>
        public static int Hooks;
        public override void OnUpdate() => Hooks++;
        public override void OnFixedUpdate() => Hooks++;
        public override void OnLateUpdate() => Hooks++;
        public override void OnSlowUpdate() => Hooks++;
        public override void OnGUIUpdate() => Hooks++;
    }

    /// <summary>Drives the dispatcher's passes without the recording hooks' string work.</summary>
    public sealed class Quiet : Behaviour
    {
        /// <summary>
        /// The passes are not public, so they are found by name. Renaming one or making it public
        /// gives null here, which fails in Run when its delegate is created.
        /// </summary>
        private static readonly System.Reflection.MethodInfo[] s_Passes =
        {
            typeof(UpdateManager).GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!,
            typeof(UpdateManager).GetMethod("FixedUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!,
            typeof(UpdateManager).GetMethod("LateUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!,
            typeof(UpdateManager).GetMethod("OnGUI", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!,
        };
        private static Action<UpdateManager>[]? s_Calls;
        public void Run(UpdateManager m)
        {
            // Each delegate takes the manager as its argument, so one cached set serves any
            // instance, and calling through it keeps the cost of reflection out of the
            // measurement.
            s_Calls ??= Array.ConvertAll(s_Passes, p => p.CreateDelegate<Action<UpdateManager>>());
            for (int i = 0; i < s_Calls.Length; i++) s_Calls[i](m);
        }
    }
}
