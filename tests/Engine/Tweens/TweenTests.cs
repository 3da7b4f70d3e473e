/*
 * Tests tweens, which move a value or a transform towards an end over time, and the easing curves
 * behind them. A test starts a tween, steps the game loop by hand and compares the value with what
 * the elapsed time implies; linear easing is set where a midpoint is checked. Running tweens sit
 * in a shared static list, whose ActiveCount shows whether finished, killed or failed ones have
 * left it. The cases go from clocks, loops and delays through killing, rotation, shakes and paths
 * to faults and allocation.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Engine.Tweens;

public class TweenTests : EngineTest
{
    /// <summary>
    /// The value that ValueTo reads and writes. xUnit creates a new instance for each test, so it
    /// starts at 0.
    /// </summary>
    private float m_Value;

    private Tweener<float> ValueTo(float end, float duration) => Tween.To(() => m_Value, v => m_Value = v, end, duration);

    /// <summary>Advances game time in 1/8 s frames (a single long frame would be clamped).</summary>
    private static void Advance(float seconds)
    {
        // Rounds to whole frames, so 1.25 gives 10 steps; pass multiples of 0.125, since 0.3 would
        // advance just 0.25 s.
        int n = (int)MathF.Round(seconds * 8f);
        for (int i = 0; i < n; i++) GameLoop.Step(0.125f);
    }

    [Fact]
    public void PausedGameFreezesGameTweensButNotUnscaledOnes()
    {
        var go = new GameObject("t");
        var unscaled = 0f;
        bool gameDone = false, realDone = false;
        go.Transform.LocalMoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => gameDone = true);
        Tween.To(() => unscaled, v => unscaled = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() => realDone = true);

        GameLoop.Step(0.25f);
        Assert.Equal(2.5f, go.Transform.LocalPosition.X, 3);
        Time.TimeScale = 0f;
        // One second of real time at scale 0: enough to finish the unscaled tween, which already
        // had 0.25 s behind it, while the game tween must hold at 2.5.
        for (int i = 0; i < 10; i++) GameLoop.Step(0.1f);
        Assert.Equal(2.5f, go.Transform.LocalPosition.X, 3);
        Assert.True(realDone);
        Assert.Equal(10f, unscaled);
        Assert.False(gameDone);

        Time.TimeScale = 2f;
        GameLoop.Step(0.25f); GameLoop.Step(0.125f); // 0.75 s of game time
        Assert.True(gameDone);
        Assert.Equal(10f, go.Transform.LocalPosition.X);
        // Written in full because the plain name Tweens would resolve to this test's own
        // namespace.
        Assert.Equal(0, Crumbhold.Engine.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]       // out and back
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 4, 40f)] // every loop adds the change again
    public void LoopsEndOnTheRightValue(LoopType type, int loops, float expected)
    {
        int steps = 0;
        bool done = false;
        ValueTo(10f, 0.5f).SetLoops(loops, type).OnStepComplete(() => steps++).OnComplete(() => done = true);
        // Bounded, so a tween that fails to end fails the test instead of hanging it. The longest
        // row needs 2 s of the 10 s allowed.
        for (int i = 0; i < 100 && !done; i++) GameLoop.Step(0.1f);
        Assert.True(done);
        Assert.Equal(expected, m_Value, 3);
        // The final loop counts as a step too, so the callback runs as often as there are loops.
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void YoyoComesBackMirroredAndEndlessLoopsNeverComplete()
    {
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Advance(1.25f);             // a quarter into the way back
        Assert.Equal(7.5f, m_Value, 3);
        // Five more seconds, after which a tween with -1 loops must still be active.
        for (int i = 0; i < 50; i++) GameLoop.Step(0.1f);
        Assert.Equal(1, Crumbhold.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void DelayWaitsAndTheStartIsTakenWhenItEnds()
    {
        var t = ValueTo(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        GameLoop.Step(0.25f);
        m_Value = 4f;              // changed during the delay: the tween starts from here
        // Uses up the delay exactly. The start is read now, with no progress yet, so the value is
        // still 4; half of the way from 4 to 10 is then 7.
        GameLoop.Step(0.25f);
        Assert.Equal(4f, m_Value);
        Advance(0.5f);
        Assert.Equal(7f, m_Value, 3);
        Assert.Equal(4f, t.StartValue);
    }

    [Fact]
    public void FromWritesTheGivenStartWhenTheTweenBegins()
    {
        // A value unlike both start and end, so the test can tell when the tween first writes: not
        // during the delay, but in the frame that ends it.
        m_Value = 100f;
        ValueTo(10f, 1f).From(0f).SetEase(Ease.Linear).SetDelay(1f);
        Advance(0.5f);
        Assert.Equal(100f, m_Value);
        Advance(0.5f);             // delay just over: jumps to the given start
        Assert.Equal(0f, m_Value);
        Advance(0.5f);
        Assert.Equal(5f, m_Value, 3);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        bool aDone = false, aKilled = false;
        a.LocalMoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => aDone = true).OnKill(() => aKilled = true);
        a.ScaleTo(2f, 1f);
        b.LocalMoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Advance(0.5f);

        // The result counts the tweens killed, here the move and the scale. OnKill runs for the
        // move but OnComplete does not.
        Assert.Equal(2, a.KillTweens());
        Assert.True(aKilled);
        Assert.False(aDone);
        var stopped = a.LocalPosition;
        Advance(0.5f);
        Assert.Equal(stopped, a.LocalPosition);
        // The other target had its full second in two halves, undisturbed by the kill.
        Assert.Equal(10f, b.LocalPosition.X, 3);
        Assert.False(Crumbhold.Engine.Tweens.IsTweening(a));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void KillWithCompleteJumpsToTheEndAndRunsCompletion(bool complete, bool expectDone)
    {
        var t = new GameObject("a").Transform;
        bool done = false;
        t.ScaleTo(3f, 1f).OnComplete(() => done = true);
        // A tenth of the way, so without complete the scale can't already be at its end.
        GameLoop.Step(0.1f);
        Crumbhold.Engine.Tweens.Kill(t, complete);
        Assert.Equal(expectDone, done);
        Assert.Equal(expectDone, t.LocalScale == new Vector3(3, 3, 3));
    }

    [Fact]
    public void CompleteWithoutCallbacksSetsTheEndSilently()
    {
        var t = new GameObject("a").Transform;
        bool done = false;
        t.ScaleTo(0f, 0.25f).SetDelay(1f).OnComplete(() => done = true);
        // Unlike Kill with complete set, this runs no completion callback by default; it writes
        // the end value and removes the tween.
        Assert.Equal(1, t.CompleteTweens());  // even before its delay ran out
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.False(done);
        Assert.False(Crumbhold.Engine.Tweens.IsTweening(t));
    }

    [Fact]
    public void TweenOfADestroyedObjectStopsQuietly()
    {
        var go = new GameObject("a");
        bool done = false;
        go.Transform.LocalMoveTo(new Vector3(10, 0, 0), 0.5f).OnComplete(() => done = true);
        GameLoop.Step(0.1f);
        // Destroyed with 0.4 s still to run. The tween must leave the active list without calling
        // its completion.
        EngineObject.Destroy(go);
        Frames(60);
        Assert.False(done);
        Assert.Equal(0, Crumbhold.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void ChainedStepsStartFromCompletionsAndCallbacksMayKill()
    {
        var t = new GameObject("a").Transform;
        var log = new List<string>();
        t.LocalMoveXTo(-2f, 0.1f).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            log.Add("windup");
            // Started from inside a completion, while tweens are being stepped, so the list has to
            // accept additions at that point. The two moves take 0.3 s of the 0.5 s run below.
            t.LocalMoveXTo(10f, 0.2f).SetEase(Ease.OutExpo).OnComplete(() => log.Add("strike"));
        });
        Tweener<float>? self = null;
        // Kills itself from its own update callback. The value keeps what the last step wrote, a
        // little over 1, and does not jump to 5.
        self = ValueTo(5f, 1f).OnUpdate(() => { if (m_Value > 1f) self!.Kill(); });
        for (int i = 0; i < 30; i++) GameLoop.Step(1f / 60f);
        Assert.Equal(new[] { "windup", "strike" }, log);
        Assert.Equal(10f, t.LocalPosition.X);
        Assert.InRange(m_Value, 1f, 2f);
    }

    /// <summary>
    /// Shortest turns the difference into the smaller signed angle: 350 - 10 = 340 becomes -20, and
    /// 10 - 20 = -10. The stored angle is not wrapped back into 0 to 360.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, RotateMode.Shortest, -10f)]   // 20° the short way, through 0
    [InlineData(0f, 270f, RotateMode.Shortest, -90f)]
    [InlineData(0f, 540f, RotateMode.Exact, 540f)]       // full turns kept
    public void RotationTakesTheRequestedWay(float from, float to, RotateMode mode, float expected)
    {
        var t = new GameObject("r").Transform;
        t.LocalRotationZ = from;
        t.LocalRotateZTo(to, 1f, mode);
        Advance(1f);
        Assert.Equal(expected, t.LocalRotationZ, 3);
    }

    [Fact]
    public void RelativeIncrementalTurnsStack()
    {
        var t = new GameObject("r").Transform;
        // Each loop adds another 180 to where the last one ended, so four loops give 720 after
        // 0.32 s.
        t.LocalRotateZTo(180f, 0.08f, RotateMode.Exact).SetRelative().SetLoops(4, LoopType.Incremental).SetEase(Ease.InCubic);
        Frames(60);
        Assert.Equal(720f, t.LocalRotationZ, 2);
    }

    [Fact]
    public void ShakeMovesAroundAndEndsWhereItStarted()
    {
        var t = new GameObject("s").Transform;
        t.LocalPosition = new Vector3(3, 4, 1);
        t.ShakePosition(0.4f, 5f);
        float maxOffset = 0f;
        for (int i = 0; i < 30; i++)
        {
            GameLoop.Step(1f / 60f);
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(t.LocalPosition, new Vector3(3, 4, 1)));
        }
        // The lower bound proves that it moved at all. The upper one is just over 5 × √2, the
        // diagonal of an offset of 5 on each of two axes.
        Assert.InRange(maxOffset, 0.5f, 5f * 1.4143f);
        // Compared without tolerance: after 0.4 s the start position itself must be restored, not
        // something near it.
        Assert.Equal(new Vector3(3, 4, 1), t.LocalPosition);
    }

    [Fact]
    public void ClosedPathComesBackAndPassesTheWaypoints()
    {
        var t = new GameObject("p").Transform;
        // Three corners of a square whose fourth is the object's start at the origin; closed adds
        // the way back there.
        var pts = new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0) };
        t.LocalPathTo(pts, 2f, closed: true).SetEase(Ease.Linear);
        float nearCorner = float.MaxValue;
        for (int i = 0; i < 130; i++)
        {
            GameLoop.Step(1f / 60f);
            nearCorner = MathF.Min(nearCorner, Vector3.Distance(t.LocalPosition, pts[1]));
        }
        // Straight sides would make 40 units in 120 frames, a third of a unit each, so a sampled
        // position can miss the corner slightly. The tolerance of 0.5 allows for that.
        Assert.True(nearCorner < 0.5f, $"closest approach to the far corner {nearCorner}");
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void ColourTweensBlendEveryChannel()
    {
        var c = Color.Clear;
        Tween.To(() => c, v => c = v, Color.White, 1f).SetEase(Ease.Linear);
        Advance(0.5f);
        // Alpha blends like the other channels, so halfway from clear to white is half
        // transparent.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), c);
    }

    [Fact]
    public void FaultyCallbacksAndSettersAreLoggedNotThrown()
    {
        var lines = new List<string>();
        Log.LineWritten += Capture;
        try
        {
            ValueTo(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
            Tween.To(() => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);
            Frames(10);
        }
        finally { Log.LineWritten -= Capture; }
        // The end value was written even though the completion callback threw.
        Assert.Equal(1f, m_Value);
        Assert.Contains(lines, l => l.Contains("boom"));
        Assert.Contains(lines, l => l.Contains("bad setter"));
        // Neither the failed callback nor the failed setter leaves a tween behind in the list.
        Assert.Equal(0, Crumbhold.Engine.Tweens.ActiveCount);

        // A named function, so that the removal in the finally block matches the subscription; the
        // static event would otherwise keep calling into this test.
        void Capture(LogLevel level, string line) => lines.Add(line);
    }

    [Fact]
    public void SteppingTweensAllocatesNothing()
    {
        var ts = new List<Transform>();
        for (int i = 0; i < 100; i++)
        {
            var t = new GameObject("t" + i).Transform;
            // Endless loops keep all 300 tweens running throughout. Together they cover vector and
            // angle values, the three loop types and both clocks.
            t.LocalMoveTo(new Vector3(100, 0, 0), 1f).SetLoops(-1, LoopType.Yoyo);
            t.ScaleTo(2f, 0.7f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBack);
            t.LocalRotateZTo(90f, 0.3f).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
            ts.Add(t);
        }
        Assert.Equal(0, Allocations.SteadyBytes(() => Frames(1), frames: 120, warmup: 10));
    }
}

/// <summary>
/// Calls EaseMath directly with no game loop, so it needs no engine base class.
/// </summary>
public class EaseTests
{
    /// <summary>
    /// Out curves mirror in curves: 1 - 0.25 = 0.75 for quad and 1 - 0.125 = 0.875 for cubic.
    /// OutExpo at the midpoint is 1 - 2^-5 = 0.96875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void MidpointsMatchTheCurves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseMath.Evaluate(ease, t), 4);
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, EaseMath.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseMath.Evaluate(ease, 1f));
        // Catches a curve that reaches 1 only through a special case at the end and jumps there
        // from far away.
        Assert.Equal(1f, EaseMath.Evaluate(ease, 0.9999f), 1);
    }

    [Fact]
    public void BackCurvesOvershoot()
    {
        // Results may lie outside 0 to 1, so code that uses them must blend without clamping.
        Assert.True(EaseMath.Evaluate(Ease.InBack, 0.2f) < 0f);   // pulls back before going
        Assert.True(EaseMath.Evaluate(Ease.OutBack, 0.8f) > 1f);  // passes the end, then settles
    }
}
