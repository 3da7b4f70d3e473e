/*
 * Tests how trigger overlaps begin and end: by movement, disabling, destroying, layer changes and
 * listeners that change colliders during dispatch. Most tests place circles, run FixedFrame so the
 * physics step finds the pairs, and compare the static TriggerLog.Events, where "a>b:+" means a
 * was told that b entered and "a>b:-" that b left. Physics2D.PairCount shows whether the engine's
 * own pair table agrees with the notices. The last tests cover body movement, paused time, cloned
 * colliders and a frame loop that must not allocate.
 */
using System.Numerics;
using Crumbhold.Engine;
using static Crumbhold.Tests.Engine.Physics.PhysicsKit;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Engine.Physics;

public class TriggerTests : EngineTest
{
    /// <summary>
    /// The log is static and outlives a test, while xUnit builds a new instance of the class for
    /// each test case, so clearing here gives each case an empty log.
    /// </summary>
    public TriggerTests() { TriggerLog.Events.Clear(); }

    /// <summary>
    /// Both radii are 1, so the circles meet while their centres are less than 2 apart: 5 is apart,
    /// 1.5 overlaps and 2.5 is apart again.
    /// </summary>
    [Fact]
    public void EnterOnceWhileOverlappingThenExitWhenApart()
    {
        var a = Circle("a", 0, 0, 1);
        var b = Circle("b", 5, 0, 1);
        FixedFrame();
        Assert.Empty(TriggerLog.Events);

        MoveTo(b, 1.5f, 0);
        FixedFrame();
        Assert.Equal(new[] { "a>b:+", "b>a:+" }, TriggerLog.Events);

        TriggerLog.Events.Clear();
        for (int i = 0; i < 10; i++) FixedFrame(); // staying inside never repeats the enter
        Assert.Empty(TriggerLog.Events);

        MoveTo(b, 2.5f, 0);
        FixedFrame();
        Assert.Equal(new[] { "a>b:-", "b>a:-" }, TriggerLog.Events);
    }

    [Fact]
    public void DisableGivesExitAtOnceAndEnableWhileOverlappingEntersAgain()
    {
        var a = Circle("a", 0, 0, 1);
        var b = Circle("b", 1, 0, 1);
        FixedFrame();
        TriggerLog.Events.Clear();

        var col = b.GetComponent<CircleCollider2D>()!;
        col.Enabled = false;
        // No frame runs between the switch and this check, so the exits have to be sent from
        // inside the Enabled setter.
        Assert.Equal(new[] { "a>b:-", "b>a:-" }, TriggerLog.Events);
        col.Enabled = true; // same frame: the contact must count again (melee sweeps rely on it)
        FixedFrame();
        // The log was not cleared after the disable, so the two exits still lead the list and the
        // new enters follow them.
        Assert.Equal(new[] { "a>b:-", "b>a:-", "a>b:+", "b>a:+" }, TriggerLog.Events);
    }

    [Fact]
    public void DestroyAndDeactivateEndOverlaps()
    {
        var a = Circle("a", 0, 0, 1);
        var b = Circle("b", 1, 0, 1);
        var c = Circle("c", -1, 0, 1);
        FixedFrame();
        TriggerLog.Events.Clear();

        c.SetActive(false);
        Assert.Contains("a>c:-", TriggerLog.Events);
        Assert.Contains("c>a:-", TriggerLog.Events);

        TriggerLog.Events.Clear();
        EngineObject.Destroy(b);
        FixedFrame(); // the step after the destroy request no longer pairs b; the flush would too
        // Two things could end this pair, the step and the later flush of destroyed objects; the
        // count of 1 rules out a double exit.
        Assert.Equal(1, TriggerLog.Events.Count(e => e == "a>b:-"));
        Assert.DoesNotContain("a>c:+", TriggerLog.Events);
        Assert.Equal(0, global::Crumbhold.Engine.Physics2D.PairCount);

        c.SetActive(true);
        FixedFrame();
        Assert.Contains("a>c:+", TriggerLog.Events);
    }

    /// <summary>
    /// Unlike Destroy, which waits for a later flush, DestroyImmediate must send the exit and drop
    /// the pair before it returns, so no frame follows it here.
    /// </summary>
    [Fact]
    public void ExitReachesListenersWhenTheObjectIsDestroyedImmediately()
    {
        var a = Circle("a", 0, 0, 1);
        var b = Circle("b", 1, 0, 1);
        FixedFrame();
        TriggerLog.Events.Clear();
        EngineObject.DestroyImmediate(b);
        Assert.Contains("a>b:-", TriggerLog.Events);
        Assert.Equal(0, global::Crumbhold.Engine.Physics2D.PairCount);
    }

    [Theory]
    [InlineData(8, 9, true, false)]   // ignored pair of layers: silent both ways
    [InlineData(8, 8, true, false)]   // a layer ignoring itself
    [InlineData(8, 9, false, true)]
    public void LayerMatrixDecidesWhoMeets(int layerA, int layerB, bool ignore, bool expectEnter)
    {
        global::Crumbhold.Engine.Physics2D.IgnoreLayerCollision(layerA, layerB, ignore);
        // Reads the setting back with the layers swapped, since the matrix has to be symmetric:
        // ignoring 8 against 9 also ignores 9 against 8.
        Assert.Equal(ignore, global::Crumbhold.Engine.Physics2D.GetIgnoreLayerCollision(layerB, layerA));
        Circle("a", 0, 0, 1, layerA);
        Circle("b", 1, 0, 1, layerB);
        FixedFrame();
        Assert.Equal(expectEnter, TriggerLog.Events.Contains("a>b:+"));
    }

    [Fact]
    public void MovingToAnIgnoredLayerEndsTheOverlap()
    {
        // Leaving out the third argument means ignore. The rule touches neither circle until b
        // changes layer below.
        global::Crumbhold.Engine.Physics2D.IgnoreLayerCollision(0, 7);
        var a = Circle("a", 0, 0, 1);
        var b = Circle("b", 1, 0, 1);
        FixedFrame();
        // Nothing moves, so the layer change alone has to end the pair, and the next step is what
        // notices it.
        b.Layer = 7;
        FixedFrame();
        Assert.Equal(new[] { "a>b:+", "b>a:+", "a>b:-", "b>a:-" }, TriggerLog.Events);
    }

    /// <summary>
    /// Three groups stand too far apart to meet one another, so any event would come from inside a
    /// group: two solids, two children of one body, or two colliders on one object.
    /// </summary>
    [Fact]
    public void SolidPairsSameObjectAndSameBodyNeverPair()
    {
        Circle("s1", 0, 0, 1, trigger: false);
        Circle("s2", 0.5f, 0, 1, trigger: false);

        // The body sits on the parent. The children are separate objects with overlapping
        // triggers, and sharing that body is what keeps them from pairing.
        var owner = new GameObject("owner");
        owner.AddComponent<Rigidbody2D>();
        var left = Circle("left", 0, 10, 1); left.Transform.SetParent(owner.Transform);
        var right = Circle("right", 0.5f, 10, 1); right.Transform.SetParent(owner.Transform);
        var two = Circle("two", 20, 0, 1);
        two.AddComponent<BoxCollider2D>();
        FixedFrame();
        Assert.Empty(TriggerLog.Events);
    }

    [Fact]
    public void NoticesFollowRegistrationOrder()
    {
        // The hub reaches 5 and the others 1, so at a distance of 20 they are outside it, and
        // nothing about the hub is logged in the first step.
        var hub = Circle("hub", 0, 0, 5);
        var names = new[] { "n3", "n1", "n2" };
        foreach (var n in names) Circle(n, 20, 0, 1);
        FixedFrame();
        // all arrive in one step; the order is that of the colliders' creation, not of the hash
        foreach (var n in new[] { "n2", "n1", "n3" }) MoveTo(GameObject.Find(n)!, 1, 0);
        FixedFrame();
        // The small circles share one spot and also report each other, so the list is cut down to
        // what the hub was told.
        var hubEvents = TriggerLog.Events.Where(e => e.StartsWith("hub>")).ToArray();
        Assert.Equal(new[] { "hub>n3:+", "hub>n1:+", "hub>n2:+" }, hubEvents);
    }

    [Fact]
    public void ListenerThatDisablesAnotherColliderMidDispatchLeavesConsistentPairs()
    {
        var a = Circle("a", 0, 0, 1);
        var b = Circle("b", 1, 0, 1);
        var c = Circle("c", -1, 0, 1);
        // The first enter that a hears switches c off while the step still has notices to deliver.
        a.AddComponent<DisableOnEnter>().Victim = c.GetComponent<CircleCollider2D>();
        FixedFrame();
        // c's enter was found in the same step but c left before it was told: no lone exit
        Assert.DoesNotContain("c>a:-", TriggerLog.Events);
        Assert.DoesNotContain("c>a:+", TriggerLog.Events);
        Assert.Equal(1, global::Crumbhold.Engine.Physics2D.PairCount); // a-b remains
    }

    /// <summary>
    /// Turns its own collider back on from inside the exit notice. The Enabled check makes it act
    /// on the first exit alone, since later ones find the collider already on; setting Own to null
    /// disarms it.
    /// </summary>
    private sealed class ReenableOnExit : Behaviour
    {
        public Collider2D? Own;
        protected internal override void OnTriggerExit2D(Collider2D other) { if (Own != null && !Own.Enabled) Own.Enabled = true; }
    }

    [Fact]
    public void ReenablingFromAnExitKeepsTheBookkeepingSound()
    {
        var a = Circle("a", 0, 0, 1);
        Circle("b", 1, 0, 1);
        Circle("c", -1.2f, 0, 1); // touches a, not b
        var col = a.GetComponent<Collider2D>()!;
        a.AddComponent<ReenableOnExit>().Own = col;
        FixedFrame();
        Assert.Equal(2, global::Crumbhold.Engine.Physics2D.PairCount);
        TriggerLog.Events.Clear();
        col.Enabled = false;   // the first exit turns it back on before the second pair is ended
        // The first step has to pair the re-enabled collider again; the second would show a
        // repeated enter if the old and new pairs had been mixed up.
        FixedFrame();
        FixedFrame();
        Assert.Equal(2, global::Crumbhold.Engine.Physics2D.PairCount);
        // each old pair ended once, and the re-enabled collider met both again at the next step
        foreach (var e in new[] { "b>a:-", "c>a:-", "b>a:+", "c>a:+" })
            Assert.Single(TriggerLog.Events, x => x == e);
        // and disabling it later still ends both overlaps at once
        a.GetComponent<ReenableOnExit>()!.Own = null;
        TriggerLog.Events.Clear();
        col.Enabled = false;
        Assert.Contains("b>a:-", TriggerLog.Events);
        Assert.Contains("c>a:-", TriggerLog.Events);
        Assert.Equal(0, global::Crumbhold.Engine.Physics2D.PairCount);
    }

    /// <summary>
    /// Switches off the chosen collider on whatever enter it hears, without looking at who entered.
    /// </summary>
    private sealed class DisableOnEnter : Behaviour
    {
        public Collider2D? Victim;
        protected internal override void OnTriggerEnter2D(Collider2D other) { if (Victim != null) Victim.Enabled = false; }
    }

    [Fact]
    public void BodiesFollowVelocityAndMovePositionAndCarryTheirColliders()
    {
        var zone = Circle("zone", 10, 0, 1);
        var mover = Circle("mover", 0, 0, 0.5f);
        var body = mover.AddComponent<Rigidbody2D>();
        body.IsKinematic = true;
        body.Velocity = new Vector2(100, 0); // 2 units per fixed step
        // Zone and mover touch within 1 + 0.5 = 1.5 units. Four steps bring the mover to 8, still
        // 2 away, and the fifth puts it at 10, inside the zone.
        for (int i = 0; i < 4; i++) FixedFrame();
        Assert.Equal(8f, mover.Transform.Position.X, 3);
        Assert.DoesNotContain("zone>mover:+", TriggerLog.Events);
        FixedFrame();
        Assert.Contains("zone>mover:+", TriggerLog.Events);

        body.Velocity = Vector2.Zero;
        // Velocity is zeroed first so that the step ends exactly on the requested position, which
        // is compared without tolerance.
        body.MovePosition(new Vector2(-50, 3));
        FixedFrame();
        Assert.Equal(new Vector2(-50, 3), body.Position);
        Assert.Contains("zone>mover:-", TriggerLog.Events);

        // With simulation off the step must ignore the velocity; otherwise X would become -48.
        body.Simulated = false;
        body.Velocity = new Vector2(100, 0);
        FixedFrame();
        Assert.Equal(-50f, body.Position.X, 3);
    }

    [Fact]
    public void PausedTimeRunsNoStep()
    {
        var mover = Circle("m", 0, 0, 1);
        var body = mover.AddComponent<Rigidbody2D>();
        body.Velocity = new Vector2(10, 0);
        Time.TimeScale = 0f;
        // Thirty frames pass, but with game time stopped no fixed step comes due, so the velocity
        // is never applied and X stays exactly 0.
        Frames(30);
        Assert.Equal(0f, mover.Transform.Position.X);
    }

    [Fact]
    public void ClonedColliderTakesPartOnItsOwn()
    {
        var template = GameObject.CreateTemplate("shot");
        template.AddComponent<PolygonCollider2D>().SetPoints(new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(0, 1) });
        template.AddComponent<TriggerLog>();
        var target = Circle("target", 0, 0, 1);
        var s1 = EngineObject.Instantiate(template);
        var s2 = EngineObject.Instantiate(template);
        // Log entries carry object names, so the clones need different names before the step runs.
        s1.Name = "s1"; s2.Name = "s2";
        MoveTo(s2, 50, 0);
        FixedFrame();
        Assert.Contains("target>s1:+", TriggerLog.Events);
        Assert.DoesNotContain("target>s2:+", TriggerLog.Events);
        // With s2 at x = 50 the new triangle runs from -10 to 50 in the world. At x = 0 it covers
        // y from -1 to about -0.67, which crosses the target circle, although s2 itself has not
        // moved.
        s2.GetComponent<PolygonCollider2D>()!.SetPoints(new[] { new Vector2(-60, -1), new Vector2(0, -1), new Vector2(0, 1) });
        FixedFrame();
        Assert.Contains("target>s2:+", TriggerLog.Events);
        Assert.Equal(3, template.GetComponent<PolygonCollider2D>()!.PointCount);
    }

    /// <summary>
    /// Counts in static integers instead of writing log strings, because listeners run inside the
    /// frames whose allocations are measured.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public static int Enters, Exits;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Enters++;
        protected internal override void OnTriggerExit2D(Collider2D other) => Exits++;
    }

    /// <summary>
    /// Turns the object a little more in each Update, so the bounds of the boxes change even
    /// without movement. The empty overrides make the engine call those hooks as well.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.LocalRotationZ += 3f;
        protected override void FixedUpdate() { }
        protected override void LateUpdate() { }
    }

    [Fact]
    public void FrameWithMovingTriggersAllocatesNothingAfterWarmUp()
    {
        var rng = new Random(7);
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("m" + i);
            go.Transform.Position = new Vector3(rng.Next(0, 400), rng.Next(0, 400), 0);
            go.Transform.RotationZ = rng.Next(0, 90);
            if (i % 2 == 0) go.AddComponent<CircleCollider2D>().Radius = 8;
            else go.AddComponent<BoxCollider2D>().Size = new Vector2(12, 6);
            go.AddComponent<Counter>();
            go.AddComponent<Spinner>(); // per-frame hooks of behaviours are part of the frame
            var body = go.AddComponent<Rigidbody2D>();
            body.IsKinematic = true;
            body.Velocity = new Vector2(rng.Next(-200, 200), rng.Next(-200, 200));
            bodies.Add(body);
        }
        for (int i = 0; i < 200; i++)
        {
            FixedFrame(); // warm-up: the pair tables grow to the scene's size, velocities turn back and forth
            // Reversing after 50 frames sends the bodies back along their path. After 200 frames
            // they are back where they began with their first velocities, so the measured run
            // covers ground the pair tables have already grown for.
            if (i % 50 == 49) foreach (var b in bodies) b.Velocity = -b.Velocity;
        }
        // Drops the warm-up counts, so the later check speaks for the measured frames alone.
        Counter.Enters = Counter.Exits = 0;
        int frame = 0;
        // The delegate and its captured variables are created before the call, and foreach over a
        // List uses a struct enumerator, so the loop adds no allocations of its own.
        long allocated = Allocations.SteadyBytes(() =>
        {
            FixedFrame();
            if (frame++ % 50 == 49) foreach (var b in bodies) b.Velocity = -b.Velocity;
        }, frames: 100, warmup: 0);
        // A scene in which no pair changed would pass the zero check without running the enter and
        // exit paths.
        Assert.True(Counter.Enters > 0 && Counter.Exits > 0, "the scene should keep pairs changing");
        Assert.Equal(0, allocated);
    }
}
