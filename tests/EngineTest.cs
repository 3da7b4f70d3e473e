using Crumbhold.Engine;

namespace Crumbhold.Tests;

/// <summary>Base of tests that drive the engine: a blank engine and in-memory preferences for each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        GameLoop.Reset();
        Prefs.UseMemory();
        KestrinManager.Steps.Clear();
    }

    public virtual void Dispose() => GameLoop.Reset();

    /// <summary>Runs frames of 1/60 s real time.</summary>
    protected static void Frames(int n, float dt = 1f / 60f) => GameLoop.Run(n, dt);
}
