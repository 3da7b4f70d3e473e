/*
 * Tests Animator as it steps through the states of an AnimatorController: event timing,
 * transitions, parameters, pausing, speed and cloning. Most tests get their object from Make,
 * which puts a Receiver beside the Animator so that animation events reach methods by name and are
 * noted in Calls. They then ask for a state or set a parameter and advance time with Frames,
 * because a request takes effect on a later step and not inside the call.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Rendering;

public class AnimatorTests : EngineTest
{
    /// <summary>Receives animation events by method name and notes when they came.</summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<(string name, string? arg, float time)> Calls = new();
        /// <summary>
        /// These methods have no direct caller here: events find them through the FunctionName
        /// strings, so renaming one means changing those strings too. Shoot takes the event's
        /// StringParameter as its argument.
        /// </summary>
        private void StartShoot() => Calls.Add(("StartShoot", null, Time.GameTime));
        private void Shoot(string arg) => Calls.Add(("Shoot", arg, Time.GameTime));
        private void Done() => Calls.Add(("Done", null, Time.GameTime));
    }

    /// <summary>
    /// The list is static so that it gathers exits from whichever instances the animators run. It
    /// outlives a test, so a test must clear it before use.
    /// </summary>
    private sealed class ExitRecorder : StateMachineBehaviour
    {
        public static readonly List<(Animator animator, string state)> Exits = new();
        public override void OnStateExit(Animator animator, AnimatorStateInfo state) => Exits.Add((animator, state.Name));
    }

    /// <summary>
    /// A looping idle and a Shoot clip of half a second with events at its start, middle and very
    /// end. A trigger leads into Shoot, and an exit time of 1, the full clip length, leads back, so
    /// the event at 0.5 has to fire on the step that also ends the state.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController { Name = "Turret" };
        c.AddParameter("Shoot", AnimatorParameterType.Trigger);
        c.AddState("idle", 1f, loop: true);
        var shoot = c.AddState("Shoot", 0.5f);
        shoot.Events.Add(new AnimationEvent { Time = 0f, FunctionName = "StartShoot" });
        shoot.Events.Add(new AnimationEvent { Time = 0.25f, FunctionName = "Shoot", StringParameter = "volley" });
        shoot.Events.Add(new AnimationEvent { Time = 0.5f, FunctionName = "Done" });
        c.AddTransition("idle", "Shoot").When("Shoot", AnimatorConditionMode.If);
        c.AddTransition("Shoot", "idle", hasExitTime: true, exitTime: 1f);
        return c;
    }

    /// <summary>
    /// Receiver and Animator share one object, since events are delivered to the components beside
    /// the animator. Without an argument a fresh controller is built, so tests do not share one by
    /// accident.
    /// </summary>
    private static (Animator animator, Receiver receiver) Make(AnimatorController? controller = null)
    {
        var go = new GameObject("turret");
        var r = go.AddComponent<Receiver>();
        var a = go.AddComponent<Animator>();
        a.Controller = controller ?? Controller();
        return (a, r);
    }

    [Fact]
    public void EventsCallMethodsByNameAtTheirTimesOnce()
    {
        var (a, r) = Make();
        a.Play("Shoot");
        Frames(32, 0.0625f); // 2 s: the state is entered on the first step, then plays 0.5 s and goes back to idle

        Assert.Equal(new[] { "StartShoot", "Shoot", "Done" }, r.Calls.Select(c => c.name));
        Assert.Equal("volley", r.Calls[1].arg);
        // each event fires on the first step that reaches its time (the state is entered on the first step)
        Assert.Equal(0.0625f, r.Calls[0].time, 3);
        // The entering step already advances the clip by its own length, so clip time equals game
        // time here: four steps of 0.0625 give 0.25 and eight give 0.5, with no rounding.
        Assert.Equal(0.25f, r.Calls[1].time, 3);
        Assert.Equal(0.50f, r.Calls[2].time, 3);
        Assert.Equal("idle", a.CurrentStateName);
    }

    [Fact]
    public void PausedGameTimeFreezesTheAnimatorAndRealTimeModeKeepsGoing()
    {
        var (a, r) = Make();
        var (b, rb) = Make();
        b.UseUnscaledTime = true;
        a.Play("Shoot");
        b.Play("Shoot");
        Frames(1, 0.05f);
        Time.TimeScale = 0f;
        // These frames last 1.5 s of real time and no game time. The animator on unscaled time
        // plays its whole clip and returns to idle; the other stays at 0.05 s of 0.5 s, which is
        // the 0.1 checked below.
        Frames(30, 0.05f);

        Assert.Single(r.Calls); // only the event at 0, fired before the pause
        Assert.Equal("Shoot", a.CurrentStateName);
        Assert.Equal(0.1f, a.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal(3, rb.Calls.Count);
        Assert.Equal("idle", b.CurrentStateName);

        Time.TimeScale = 1f;
        // Another 0.5 s takes the frozen clip from 0.05 to 0.55, past the two events it still
        // owed.
        Frames(10, 0.05f);
        Assert.Equal(3, r.Calls.Count);
    }

    [Fact]
    public void TriggerMovesOnceAndTheExitOfTheStateIsReported()
    {
        var (a, r) = Make();
        var exits = new List<string>();
        a.StateExited += (_, s) => exits.Add(s);
        // Lets the animator enter idle first, so that the trigger causes a real transition out of
        // it and idle shows up in the exits.
        Frames(2);
        Assert.Equal("idle", a.CurrentStateName);

        a.SetTrigger("Shoot");
        Frames(1);
        Assert.Equal("Shoot", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Shoot")); // used up by the transition

        Frames(40); // 0.66 s: the clip ends and the exit-time transition returns to idle
        Assert.Equal("idle", a.CurrentStateName);
        Assert.Equal(new[] { "idle", "Shoot" }, exits);
        Assert.Single(r.Calls, c => c.name == "Done");
    }

    [Fact]
    public void EachAnimatorGetsItsOwnStateBehaviours()
    {
        ExitRecorder.Exits.Clear();
        var controller = Controller();
        // Goes on the shared controller, so both animators start from one behaviour object and the
        // recorded animator tells whose exit it was.
        controller.FindState("Shoot")!.Behaviours.Add(new ExitRecorder());
        var (a, _) = Make(controller);
        var (b, _) = Make(controller);
        a.Play("Shoot");
        b.Play("Shoot");
        Frames(1);
        b.Play("idle"); // leaves Shoot early
        Frames(1);
        // One entry, because a is still playing Shoot; b's early exit must not be reported for a.
        Assert.Equal(new[] { (b, "Shoot") }, ExitRecorder.Exits);
        // Long enough for a to finish its clip of 0.5 s. By now b is in idle, so it adds no second
        // entry.
        Frames(40);
        Assert.Equal(new[] { (b, "Shoot"), (a, "Shoot") }, ExitRecorder.Exits);
    }

    [Fact]
    public void PlayFromInsideAnExitNoticeTakesEffectOnTheNextStep()
    {
        var (a, r) = Make();
        // The test for "Shoot" matters because the event reports exits of other states too, and
        // the handler must not start idle again from idle's own exit.
        a.StateExited += (anim, s) => { if (s == "Shoot") { anim.Speed = 1f; anim.Play("idle"); } };
        // At double speed the clip of 0.5 s ends after 0.25 s, well inside the 30 frames, so the
        // handler gets to run.
        a.Speed = 2f;
        a.Play("Shoot");
        Frames(30);
        Assert.Equal("idle", a.CurrentStateName);
        Assert.Equal(1f, a.Speed);
        Assert.Equal(3, r.Calls.Count);
    }

    [Fact]
    public void LoopingStateRepeatsItsEvents()
    {
        var c = new AnimatorController();
        var s = c.AddState("spin", 0.2f, loop: true);
        // Falls at 0.1, 0.3, 0.5, 0.7 and 0.9 s of play. The run lasts 1.05 s, so a sixth call,
        // due at 1.1, must not appear.
        s.Events.Add(new AnimationEvent { Time = 0.1f, FunctionName = "Done" });
        var (a, r) = Make(c);
        Frames(21, 0.05f); // first step enters, then 1.0 s of play = 5 loops
        Assert.Equal(5, r.Calls.Count);
        Assert.Equal(5, a.GetCurrentStateInfo().Loops);
    }

    /// <summary>
    /// The rows with equal numbers pin the borders: Greater and Less are strict, so 2 is not
    /// greater than 2. If and IfNot look at the flag and not at the threshold.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.25f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 4f, 4f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 4f, 4f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    public void ParameterConditionsDecideTransitions(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var c = new AnimatorController();
        c.AddParameter("Value", type);
        c.AddState("a", 1f, loop: true);
        c.AddState("b", 1f, loop: true);
        c.AddTransition("a", "b").When("Value", mode, threshold);
        var (anim, _) = Make(c);
        // One float column carries the value for all types: it is cut to an int, passed as it is,
        // or read as true when it is not 0.
        switch (type)
        {
            case AnimatorParameterType.Int: anim.SetInteger("Value", (int)value); break;
            case AnimatorParameterType.Float: anim.SetFloat("Value", value); break;
            default: anim.SetBool("Value", value != 0); break;
        }
        // Two short steps are far less than the clip of 1 s, so a move to b shows that the
        // transition does not wait for the end of a.
        Frames(2);
        Assert.Equal(moves ? "b" : "a", anim.CurrentStateName);
    }

    [Fact]
    public void AnyStateTransitionWithATriggerRestartsTheCurrentState()
    {
        var c = new AnimatorController();
        c.AddParameter("Hit", AnimatorParameterType.Trigger);
        var hit = c.AddState("Hit", 0.3f);
        hit.Events.Add(new AnimationEvent { Time = 0f, FunctionName = "StartShoot" });
        // A null source means any state, including Hit itself, which is how the trigger can
        // restart it.
        c.AddTransition(null, "Hit").When("Hit", AnimatorConditionMode.If);
        var (a, r) = Make(c);
        // Runs past the end of the 0.3 s clip. With no way out and no loop the state stays put, so
        // the event at 0 has fired once, on entry.
        Frames(30);
        Assert.Single(r.Calls);
        a.SetTrigger("Hit");
        Frames(2);
        Assert.Equal(2, r.Calls.Count);
        Frames(30); // no trigger: stays, no more restarts
        Assert.Equal(2, r.Calls.Count);
    }

    [Fact]
    public void ScaleAndAlphaRampsShowTheState()
    {
        var c = new AnimatorController();
        var s = c.AddState("pop", 1f);
        s.ScaleFrom = 0.5f; s.ScaleTo = 1.5f; s.AlphaFrom = 1f; s.AlphaTo = 0f;
        var go = new GameObject("fx");
        var sr = go.AddComponent<SpriteRenderer>();
        go.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        Frames(1, 0.25f);
        // A quarter of the way from 0.5 to 1.5 is 0.75, and it multiplies the scale of 2 the
        // object already had, giving 1.5. Alpha runs from 1 to 0 and stands at 0.75.
        Assert.Equal(2f * 0.75f, go.Transform.LocalScale.X, 3);
        Assert.Equal(0.75f, sr.Color.A, 3);
    }

    [Fact]
    public void CloneHasItsOwnParametersAndListeners()
    {
        var (a, _) = Make();
        int exits = 0;
        a.StateExited += (_, _) => exits++;
        // Level is not declared on the controller, yet the value has to read back, and setting it
        // on the copy must leave this one alone.
        a.SetInteger("Level", 3);
        var copy = EngineObject.Instantiate(a.GameObject).GetComponent<Animator>()!;
        copy.SetInteger("Level", 7);
        Assert.Equal(3, a.GetInteger("Level"));
        copy.Play("Shoot");
        Frames(2);
        // Makes the copy leave Shoot. If the listener had been cloned along, this exit would raise
        // the counter; the animator it was added to stays in idle.
        copy.Play("idle");
        Frames(2);
        Assert.Equal(0, exits);
    }
}
