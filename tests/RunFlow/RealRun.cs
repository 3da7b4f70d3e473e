using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.RunFlow;

/// <summary>The process-wide state a run of the shipped content starts from, and its clearing afterwards.</summary>
public static class RealRun
{
    /// <summary>A blank run world over the shipped content, with a fixed seed and game speed 3.</summary>
    public static void ResetWorld(int seed, float gameSpeed = 3)
    {
        TestState.Reset();
        SimulatedAds.Start(success: false);
        RulesContent.Reset();
        Assets.ClearCache();
        RandomSource.InitState(seed);
        var save = new GameObject("SaveManager").AddComponent<SaveManager>();
        save.GameSpeed = gameSpeed;
    }

    /// <summary>The shared reset, and the shipped content read again next time.</summary>
    public static void Clear()
    {
        TestState.Reset();
        RulesContent.Reset();
    }
}
