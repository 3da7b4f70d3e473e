/*
 * Tests the engine's timers by registering them and stepping the game loop with fixed frames, then
 * checking state, callback counts and the active list. Time moves only when a test calls Frames,
 * so each expected value is a frame count times DT, scaled by Time.TimeScale for game timers and
 * unscaled for real-time ones. The early tests cover clocks, looping, pausing and cancelling; the
 * later ones cover faulty callbacks, restarting and allocation. Timers live in a static registry,
 * which is why several tests end by checking Timer.ActiveCount.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Engine.Services;

public class TimerTests : EngineTest
{
    private sealed class Owner : Behaviour { }

    // dt = 1/8 s and durations in eighths keep every sum exact.
    private const float DT = 0.125f;

    /// <summary>
    /// One second takes 8 frames of 0.125 s at scale 1, 4 at scale 2 (0.25 s of game time each) and
    /// 16 at scale 0.5. A done of -1 marks the row where the timer must not finish at all.
    /// </summary>
    [Theory]
    // scale, real time?, frames after which it must not yet be done, frames after which it is done
    [InlineData(1f, false, 7, 8)]
    [InlineData(0f, false, 400, -1)]  // paused: game timers stand still
    [InlineData(0f, true, 7, 8)]      // ... real-time timers do not
    [InlineData(2f, false, 3, 4)]
    [InlineData(2f, true, 7, 8)]
    [InlineData(0.5f, false, 15, 16)]
    public void AOneSecondTimerFollowsItsClock(float scale, bool realTime, int notYet, int done)
    {
        Time.TimeScale = scale;
        int completions = 0;
        var t = Timer.Register(1f, () => completions++, useRealTime: realTime);
        // Stopping one frame short and then running the rest pins completion to an exact frame, so
        // finishing early fails as surely as finishing late.
        Frames(notYet, DT);
        Assert.False(t.IsDone);
        Assert.Equal(0, completions);
        if (done < 0) return;
        Frames(done - notYet, DT);
        Assert.True(t.IsCompleted);
        Assert.Equal(1, completions);
        // Ten further frames show that a one-shot timer does not fire again and has left the
        // active list.
        Frames(10, DT);
        Assert.Equal(1, completions);
        Assert.Equal(0, Timer.ActiveCount);
    }

    [Fact]
    public void TimeScaleThreeRunsGameTimersThreeTimesFaster()
    {
        Time.TimeScale = 3f;
        var game = Timer.Register(1.5f, null);
        var real = Timer.Register(1.5f, null, useRealTime: true);
        Frames(4, DT); // 0.5 s real = 1.5 s game
        Assert.True(game.IsCompleted);
        Assert.False(real.IsDone);
        Assert.Equal(1f, real.GetTimeRemaining());
    }

    [Fact]
    public void UpdatesReportElapsedTimeAndTheRatioGrows()
    {
        var seen = new List<float>();
        // Declared before Register because the update callback reads t; the callback first runs in
        // a later frame, when t has been assigned.
        Timer? t = null;
        var ratios = new List<float>();
        t = Timer.Register(0.5f, null, e => { seen.Add(e); ratios.Add(t!.GetRatioComplete()); });
        // Four frames fill 0.5 s. The other two would add entries to the lists if updates went on
        // after completion.
        Frames(6, DT);
        Assert.Equal(new[] { 0.125f, 0.25f, 0.375f, 0.5f }, seen);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, ratios);
        Assert.Equal(0f, t.GetTimeRemaining());
        Assert.Equal(0.5f, t.GetTimeElapsed());
    }

    [Fact]
    public void ATimerStartedDuringAFrameCountsFromTheNextFrame()
    {
        GameObject go = new("host");
        Timer? t = null;
        float startedAt = -1, completedAt = -1;
        // Registers from inside an Update. If the timer also counted the frame it was born in, it
        // would finish after three more frames and the difference would be 0.375 instead of 0.5.
        go.AddComponent<Starter>().OnFirstUpdate = () =>
        {
            startedAt = Time.GameTime;
            t = Timer.Register(0.5f, () => completedAt = Time.GameTime);
        };
        Frames(10, DT);
        Assert.NotNull(t);
        Assert.Equal(0.5f, completedAt - startedAt);
    }

    private sealed class Starter : Behaviour
    {
        public Action? OnFirstUpdate;
        /// <summary>
        /// Clears the field before invoking, so the action runs in the first Update and not again.
        /// </summary>
        protected override void Update() { var a = OnFirstUpdate; OnFirstUpdate = null; a?.Invoke(); }
    }

    [Fact]
    public void ALoopedTimerFiresEachPeriodUntilCancelled()
    {
        int ticks = 0;
        var t = Timer.Register(0.25f, () => ticks++, isLooped: true);
        Frames(8, DT); // 1 s
        Assert.Equal(4, ticks);
        Assert.False(t.IsDone);
        // The eighth frame ends the fourth period exactly, and the timer already reports a full
        // new period, not zero.
        Assert.Equal(0.25f, t.GetTimeRemaining());
        t.Cancel();
        Frames(8, DT);
        Assert.Equal(4, ticks);
        Assert.True(t.IsCancelled);
        Assert.Equal(0, Timer.ActiveCount);
    }

    [Fact]
    public void ALoopedTimerCanCancelItselfFromItsCompletion()
    {
        int ticks = 0;
        Timer? t = null;
        // Without the cancel, a period of one frame would give 10 ticks in the 10 frames below.
        t = Timer.Register(0.125f, () => { if (++ticks == 3) t!.Cancel(); }, isLooped: true);
        Frames(10, DT);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void PauseHoldsTheTimeAndResumeGoesOn()
    {
        bool done = false;
        var t = Timer.Register(0.5f, () => done = true);
        Frames(2, DT);
        t.Pause();
        // These 2.5 s far exceed the 0.25 s still to run, so a pause that leaked time would
        // complete the timer here. After Resume, two frames supply exactly the missing 0.25 s.
        Frames(20, DT);
        Assert.False(done);
        Assert.True(t.IsPaused);
        Assert.Equal(0.25f, t.GetTimeElapsed());
        t.Resume();
        Frames(2, DT);
        Assert.True(done);
    }

    [Fact]
    public void ACancelledTimerNeverCompletes()
    {
        bool done = false;
        var t = Timer.Register(0.25f, () => done = true);
        Frames(1, DT);
        Timer.Cancel(t);
        // The static Cancel accepts null, so callers can pass a timer that was not started.
        Timer.Cancel(null);
        Frames(10, DT);
        Assert.False(done);
        Assert.True(t.IsDone);
    }

    [Fact]
    public void ATimerBoundToADestroyedOwnerStopsSilently()
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        int updates = 0;
        bool done = false;
        var t = Timer.Register(1f, () => done = true, _ => updates++, owner: owner);
        Frames(2, DT);
        EngineObject.Destroy(owner.GameObject);
        // Long enough for the 1 s timer to have finished. The update count stays at the two frames
        // run before the owner was destroyed, and neither callback runs afterwards.
        Frames(20, DT);
        Assert.False(done);
        Assert.Equal(2, updates);
        Assert.True(t.IsOwnerDestroyed);
        Assert.True(t.IsDone);
    }

    [Fact]
    public void ZeroAndNegativeDurationsCompleteOnTheNextStepAndNeverLoop()
    {
        int a = 0, b = 0;
        Timer.Register(0f, () => a++);
        // A duration of zero or less drops the loop flag; a loop without length would otherwise be
        // due in each step.
        var looped = Timer.Register(-1f, () => b++, isLooped: true);
        Frames(3, DT);
        Assert.Equal(1, a);
        Assert.Equal(1, b);
        Assert.False(looped.IsLooped);
    }

    [Fact]
    public void AFaultyCallbackIsLoggedAndOtherTimersRunOn()
    {
        using var log = new LogCapture();
        bool other = false;
        Timer.Register(0.125f, () => throw new InvalidOperationException("boom"));
        // Due in the same frame as the throwing timer, so it shows that one callback's exception
        // does not end the pass over the others.
        Timer.Register(0.125f, () => other = true);
        Frames(2, DT);
        Assert.True(other);
        Assert.True(log.Has(LogLevel.Error, "boom"));
    }

    [Fact]
    public void CancellingAllFromACallbackStopsTheRest()
    {
        bool later = false;
        // Fires in frame 1, one frame before the second timer is due. The zero count at the end
        // also covers the timer whose own callback did the cancelling.
        Timer.Register(0.125f, Timer.CancelAllRegisteredTimers);
        Timer.Register(0.25f, () => later = true);
        Frames(4, DT);
        Assert.False(later);
        Assert.Equal(0, Timer.ActiveCount);
    }

    [Fact]
    public void SteppingRunningTimersAllocatesNothing()
    {
        // At 1000 s no timer completes during the measurement, and the empty update callback makes
        // sure that the callback path is measured too.
        for (int i = 0; i < 50; i++) Timer.Register(1000f, null, _ => { }, isLooped: true);
        Assert.Equal(0, Allocations.SteadyBytes(() => Frames(1, DT), frames: 200, warmup: 10));
    }

    public enum RestartFrom { Running, Completed, Cancelled }

    [Theory]
    [InlineData(RestartFrom.Running)]
    [InlineData(RestartFrom.Completed)]
    [InlineData(RestartFrom.Cancelled)]
    public void ARestartedTimerRunsItsNewDurationFromZeroWhateverItsState(RestartFrom from)
    {
        int first = 0, second = 0;
        var t = Timer.Register(0.5f, () => first++);
        // Leaves the timer halfway (2 of 4 frames), completed with frames to spare, or cancelled
        // before its first step.
        if (from == RestartFrom.Running) Frames(2, DT);
        else if (from == RestartFrom.Completed) Frames(6, DT);
        else t.Cancel();
        int firstBefore = first;
        t.Restart(1f, () => second++);
        Assert.False(t.IsDone);
        // Seven frames are 0.875 s of the new 1 s. Had the running case kept its earlier 0.25 s,
        // it would have finished after six.
        Frames(7, DT); // a restarted timer's first step is the next frame, like a registered one
        Assert.Equal(0, second);
        Frames(1, DT);
        Assert.Equal(1, second);
        Assert.True(t.IsCompleted);
        Assert.Equal(firstBefore, first);
        Assert.Equal(1f, t.Duration);
        Frames(10, DT);
        Assert.Equal(1, second);
        Assert.Equal(0, Timer.ActiveCount);
    }

    [Fact]
    public void ATimerRestartedFromItsOwnCompletionRunsAgainOnceListed()
    {
        int fired = 0;
        Timer? t = null;
        t = Timer.Register(0.25f, () => { if (++fired < 3) t!.Restart(0.25f, null); });
        Frames(40, DT);
        // the restart in the callback dropped the callback, so only the first run counts
        Assert.Equal(1, fired);
        Assert.Equal(0, Timer.ActiveCount);

        int loops = 0;
        // Assigned in two steps because the lambda passes itself to Restart. Each restart must
        // hand the callback over again, as the first half shows; here the chain ends by itself at
        // the third run.
        Action again = null!;
        again = () => { if (++loops < 3) t!.Restart(0.25f, again); };
        t.Restart(0.25f, again);
        Frames(40, DT);
        Assert.Equal(3, loops);
        Assert.Equal(0, Timer.ActiveCount);
    }

    [Fact]
    public void ALoopedTimerRestartedWithoutADurationKeepsItsPeriod()
    {
        int ticks = 0;
        var t = Timer.Register(0.25f, () => ticks++, isLooped: true);
        // One tick at frame 2, then half of the second period. Restart drops that half: the next 5
        // frames hold two whole periods, giving 1 + 20. Had it been kept, three would fit and the
        // sum would be 31.
        Frames(3, DT);
        t.Restart(0f, () => ticks += 10);
        Assert.Equal(0.25f, t.Duration);
        Frames(5, DT);
        Assert.Equal(1 + 20, ticks);
        t.Cancel();
    }

    [Fact]
    public void RestartingTimersMakesNoNewOnes()
    {
        var timers = new List<Timer>();
        for (int i = 0; i < 20; i++) timers.Add(Timer.Register(0.125f, null));
        // Two frames are enough to complete the 0.125 s timers, so from the second pass on each
        // restart revives a finished timer and has to reuse the existing object.
        Action restartAll = () => { for (int i = 0; i < timers.Count; i++) timers[i].Restart(0.125f, null); Frames(2, DT); };
        Assert.Equal(0, Allocations.SteadyBytes(restartAll, frames: 100, warmup: 5));
    }
}
