/*
 * Tests the singleton bases: one that loads data from an asset path, one that creates itself on
 * first use, one that keeps the first component, and one that searches the scene. The probe types
 * add nothing of their own, so only the behavior of the bases is seen. Their instances are static,
 * so leftovers from an earlier test matter.
 */
using System.Collections;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

public sealed class SingletonProbeData
{
    public int Value;
}

public sealed class ProbeBehavior : SingletonBehavior<ProbeBehavior> { }

public sealed class ProbeComponent : SingletonComponent<ProbeComponent> { }

public sealed class ProbeUI : SingletonUI<ProbeUI> { }

public class SingletonTests : FoundationTest
{
    /// <summary>
    /// Counts loader calls. It is static and so has to be set back to 0 for every test.
    /// </summary>
    private static int s_Loads;

    public SingletonTests()
    {
        s_Loads = 0;
        // Drops the data kept from an earlier test, otherwise the loader would not run and the
        // counts would be wrong.
        SignletonsDataBase<SingletonProbeData>.Instance = null;
        Assets.ClearCache();
        Assets.RegisterLoader<SingletonProbeData>(path =>
        {
            s_Loads++;
            // Answers only for the expected path, so a wrong path shows up as a missing instance.
            return path == "Singletons/SingletonProbeData" ? new SingletonProbeData { Value = 42 } : null;
        });
    }

    [Fact]
    public void DataSingletonLoadsOnceFromItsPath()
    {
        Assert.Equal("Singletons/SingletonProbeData", SignletonsDataBase<SingletonProbeData>.Path);
        var first = SignletonsDataBase<SingletonProbeData>.Instance;
        var second = SignletonsDataBase<SingletonProbeData>.Instance;
        Assert.Equal(42, first!.Value);
        Assert.Same(first, second);
        Assert.Equal(1, s_Loads);
    }

    [Fact]
    public void WhileAnAsyncLoadRunsTheInstanceIsEmptyAndNothingLoads()
    {
        var host = new GameObject("host").AddComponent<RoutineHost>();
        // The coroutine runs up to its first yield at once, so IsCaching is already true on the
        // next line.
        host.StartCoroutine(SignletonsDataBase<SingletonProbeData>.AsyncLoadData());
        Assert.True(SignletonsDataBase<SingletonProbeData>.IsCaching);
        // Reading the instance now must not start a second load, which is why the total stays at 1
        // after the frames have run.
        Assert.Null(SignletonsDataBase<SingletonProbeData>.Instance);
        Assert.Equal(0, s_Loads);
        Frames(2);
        Assert.False(SignletonsDataBase<SingletonProbeData>.IsCaching);
        Assert.Equal(42, SignletonsDataBase<SingletonProbeData>.Instance!.Value);
        Assert.Equal(1, s_Loads);
    }

    [Fact]
    public void BehaviorSingletonIsMadeOnFirstUseAndSurvivesSceneLoads()
    {
        SceneManager.Register("Other", _ => { });
        var made = ProbeBehavior.Instance;
        Assert.Equal("ProbeBehavior", made.GameObject.Name);
        SceneManager.LoadScene("Other");
        Frames(1);
        Assert.True(made.IsAlive);
        Assert.Same(made, ProbeBehavior.Instance);
    }

    [Fact]
    public void ASecondBehaviorSingletonRemovesItsOwnObject()
    {
        var first = ProbeBehavior.Instance;
        var dupe = new GameObject("dupe");
        dupe.AddComponent<ProbeBehavior>();
        // The duplicate goes away only after a frame, unlike the component singleton below, whose
        // duplicate is gone right after AddComponent.
        Frames(1);
        Assert.False(dupe.IsAlive);
        Assert.Same(first, ProbeBehavior.Instance);
    }

    [Fact]
    public void ComponentSingletonKeepsTheFirstAndClearsOnlyWhenItGoes()
    {
        var first = new GameObject("a").AddComponent<ProbeComponent>();
        var dupeObject = new GameObject("b");
        dupeObject.AddComponent<ProbeComponent>();
        Assert.False(dupeObject.IsAlive); // destroyed at once
        // Destroying the duplicate must not clear the instance. Only the end of the registered
        // component does.
        Assert.Same(first, ProbeComponent.Instance);
        EngineObject.Destroy(first.GameObject);
        Frames(1);
        Assert.Null(ProbeComponent.Instance);
    }

    [Fact]
    public void UISingletonIsFoundAndSearchedAgainAfterDestruction()
    {
        // A failed search is not remembered, so the component added next is found.
        Assert.Null(ProbeUI.Instance);
        var a = new GameObject("ui").AddComponent<ProbeUI>();
        Assert.Same(a, ProbeUI.Instance);
        EngineObject.Destroy(a.GameObject);
        Frames(1);
        var b = new GameObject("ui2").AddComponent<ProbeUI>();
        Assert.Same(b, ProbeUI.Instance);
    }

    /// <summary>
    /// Exists only because a coroutine needs a component to run on.
    /// </summary>
    private sealed class RoutineHost : Behaviour { }
}
