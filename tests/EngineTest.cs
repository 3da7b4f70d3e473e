using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests;

/// <summary>Base of tests that drive the engine: the shared reset (<see cref="TestState"/>) before and after each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest() => TestState.Reset();

    public virtual void Dispose() => TestState.Reset();

    /// <summary>Runs frames of 1/60 s real time.</summary>
    protected static void Frames(int n, float dt = 1f / 60f) => GameLoop.Run(n, dt);
}
