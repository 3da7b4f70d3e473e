using System.Numerics;
using Crumbhold.Engine;
using static Crumbhold.Tests.Engine.Physics.PhysicsKit;

namespace Crumbhold.Tests.Engine.Physics;

/// <summary>
/// The order in which exits reach listeners when colliders leave: a step's exits go by the pairs'
/// registration order, while a collider that leaves the world (disabled, destroyed, deactivated) ends
/// its own pairs at once, always the first of them the world holds, which after earlier pairs ended is
/// neither registration nor arrival order. Game code hears these in turn (a shot's last hit, a zone's
/// leavers), so the order is kept as it is.
/// </summary>
public class ExitOrderTests : EngineTest
{
    public ExitOrderTests() { TriggerLog.Events.Clear(); }

    /// <summary>Runs an action when its object hears an exit.</summary>
    private sealed class OnExit : Behaviour
    {
        public Action<Collider2D>? Then;
        protected internal override void OnTriggerExit2D(Collider2D other) => Then?.Invoke(other);
    }

    // A hub with four small neighbours far off, which then arrive one per step in the given order;
    // the neighbours are placed so that they never touch each other.
    private static (GameObject Hub, GameObject[] N) HubWithArrivals(params int[] arrivals)
    {
        var hub = Circle("hub", 0, 0, 5);
        var n = new GameObject[4];
        for (int i = 0; i < 4; i++) n[i] = Circle("n" + (i + 1), 100 + 20 * i, 0, 1);
        var spots = new[] { new Vector2(3, 0), new Vector2(0, 3), new Vector2(-3, 0), new Vector2(0, -3) };
        FixedFrame();
        foreach (int a in arrivals)
        {
            MoveTo(n[a - 1], spots[a - 1].X, spots[a - 1].Y);
            FixedFrame();
        }
        return (hub, n);
    }

    private static string[] HubExits(params int[] order) =>
        order.SelectMany(i => new[] { $"hub>n{i}:-", $"n{i}>hub:-" }).ToArray();

    [Fact]
    public void ColliderLeavingEndsItsPairsFirstHeldFirst()
    {
        // n3, n1, n2, n4 arrive; n3 leaves by a step, so n4's pair takes its place at the front
        var (hub, n) = HubWithArrivals(3, 1, 2, 4);
        MoveTo(n[2], 100, 50);
        FixedFrame();
        TriggerLog.Events.Clear();

        hub.GetComponent<CircleCollider2D>()!.Enabled = false;
        // the front pair each time: n4, then n2 (moved to the front), then n1
        Assert.Equal(HubExits(4, 2, 1), TriggerLog.Events);
        Assert.Equal(0, Physics2D.PairCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StepExitsGoByRegistrationUntilAListenerEndsTheRestAtOnce(bool hearingN1TurnsHubOff)
    {
        var (hub, n) = HubWithArrivals(3, 1, 2, 4);
        var col = hub.GetComponent<CircleCollider2D>()!;
        if (hearingN1TurnsHubOff)
            hub.AddComponent<OnExit>().Then = other => { if (other.Name == "n1") col.Enabled = false; };
        TriggerLog.Events.Clear();

        foreach (var go in n) MoveTo(go, go.Transform.Position.X * 40, go.Transform.Position.Y * 40);
        FixedFrame();
        if (!hearingN1TurnsHubOff) Assert.Equal(HubExits(1, 2, 3, 4), TriggerLog.Events);
        // held [n3 n1 n2 n4]; n1's pair ends first and n4's takes its place, [n3 n4 n2]; the hub then
        // leaves mid-notice and ends the front pair each time: n3, n2 (moved to the front), n4
        else Assert.Equal(new[] { "hub>n1:-", "hub>n3:-", "n3>hub:-", "hub>n2:-", "n2>hub:-", "hub>n4:-", "n4>hub:-", "n1>hub:-" },
            TriggerLog.Events);
        Assert.Equal(0, Physics2D.PairCount);
    }

    [Fact]
    public void SeveralCollidersTurnedOffByOneNoticeEachEndTheirOwnPairsInTurn()
    {
        // two overlapping hubs and neighbours that arrive one per step: x inside both, p and q too,
        // s touching a only, t touching b only (no two neighbours touch)
        var a = Circle("a", 0, 0, 5);
        var b = Circle("b", 4, 0, 5);
        var spots = new (string Name, Vector2 At)[] { ("p", new(2, 3)), ("q", new(2, -3)), ("s", new(-4, 0)), ("t", new(8, 0)), ("x", new(2, 0)) };
        var near = new Dictionary<string, GameObject>();
        for (int i = 0; i < spots.Length; i++) near[spots[i].Name] = Circle(spots[i].Name, 100 + 20 * i, 0, 1);
        FixedFrame();
        foreach (var name in new[] { "x", "p", "t", "s", "q" })
        {
            var at = spots.First(s => s.Name == name).At;
            MoveTo(near[name], at.X, at.Y);
            FixedFrame();
        }
        Assert.Equal(9, Physics2D.PairCount);  // held [ab ax bx ap bp bt as aq bq]
        var ca = a.GetComponent<CircleCollider2D>()!;
        var cb = b.GetComponent<CircleCollider2D>()!;
        var x = near["x"];
        x.AddComponent<OnExit>().Then = other => { if (other == ca) { cb.Enabled = false; ca.Enabled = false; } };
        TriggerLog.Events.Clear();

        MoveTo(x, 40, 40);
        FixedFrame();
        // a-x ends by the step ([ab bq bx ap bp bt as aq]); hearing it, x turns b off, whose pairs end
        // front first (ab, bq, bx, bt, bp, leaving [aq as ap]), then a; b-x's own step exit is then void
        Assert.Equal(new[]
        {
            "a>x:-", "x>a:-",
            "a>b:-", "b>a:-", "b>q:-", "q>b:-", "b>x:-", "x>b:-", "b>t:-", "t>b:-", "b>p:-", "p>b:-",
            "a>q:-", "q>a:-", "a>p:-", "p>a:-", "a>s:-", "s>a:-",
        }, TriggerLog.Events);
        Assert.Equal(0, Physics2D.PairCount);
    }

    [Fact]
    public void ColliderDestroyedByItsOwnListenerEndsItsOtherPairsAtOnce()
    {
        var (hub, n) = HubWithArrivals(2, 4, 1, 3);
        hub.AddComponent<OnExit>().Then = other => { if (other.Name == "n4") EngineObject.DestroyImmediate(hub); };
        TriggerLog.Events.Clear();

        MoveTo(n[3], 100, 50);
        FixedFrame();
        // hub's listeners are gone after the first notice; the neighbours still hear the rest,
        // held [n2 n4 n1 n3] -> n4 ended, n3 in its place -> n2, then n1 moved to the front, then n3
        Assert.Equal(new[] { "hub>n4:-", "n2>hub:-", "n1>hub:-", "n3>hub:-", "n4>hub:-" }, TriggerLog.Events);
        Assert.Equal(0, Physics2D.PairCount);

        // a fresh hub in the same place meets them all again at the next step, in registration order
        TriggerLog.Events.Clear();
        Circle("hub", 0, 0, 5);
        FixedFrame();
        Assert.Equal(new[] { "n1>hub:+", "hub>n1:+", "n2>hub:+", "hub>n2:+", "n3>hub:+", "hub>n3:+" }, TriggerLog.Events);
    }

    /// <summary>A crowd whose listeners turn colliders off, on and away while pairs end.</summary>
    private sealed class Churner : Behaviour
    {
        public static Random Rng = new(1);
        public static List<GameObject> All = new();
        protected internal override void OnTriggerExit2D(Collider2D other)
        {
            int roll = Rng.Next(20);
            var victim = All[Rng.Next(All.Count)];
            var col = victim.IsAlive ? victim.GetComponent<Collider2D>() : null;
            if (col == null) return;
            if (roll == 0) col.Enabled = false;
            else if (roll == 1) col.Enabled = true;
            else if (roll == 2) victim.SetActive(!victim.ActiveSelf);
            else if (roll == 3) EngineObject.DestroyImmediate(GameObject);
        }
    }

    [Fact]
    public void CrowdWithListenersThatTurnCollidersOffKeepsItsNoticeOrder()
    {
        // Every notice of a seeded crowd, folded into one number. Colliders with several pairs leave
        // each step (moved off, turned off by a listener, destroyed by their own), so this catches any
        // change in which pair ends first; the number is that of the order described above.
        var rng = new Random(20261227);
        Churner.Rng = new Random(5);
        Churner.All = new List<GameObject>();
        for (int i = 0; i < 40; i++)
        {
            var go = Circle("o" + i, rng.Next(0, 40), rng.Next(0, 40), 2 + rng.Next(0, 3));
            go.AddComponent<Churner>();
            Churner.All.Add(go);
        }
        int made = 40;
        int maxPairs = 0;
        for (int step = 0; step < 400; step++)
        {
            for (int k = 0; k < 6; k++)
            {
                var go = Churner.All[rng.Next(Churner.All.Count)];
                if (go.IsAlive) MoveTo(go, rng.Next(0, 40), rng.Next(0, 40));
            }
            var pick = Churner.All[rng.Next(Churner.All.Count)];
            var col = pick.IsAlive ? pick.GetComponent<Collider2D>() : null;
            switch (col == null ? -1 : rng.Next(8))
            {
                case 0: col!.Enabled = !col.Enabled; break;
                case 1: pick.SetActive(true); col!.Enabled = true; break;
                case 2: EngineObject.Destroy(pick); break;
            }
            for (int i = Churner.All.Count - 1; i >= 0; i--)
            {
                if (Churner.All[i].IsAlive) continue;
                var go = Circle("o" + made++, rng.Next(0, 40), rng.Next(0, 40), 2 + rng.Next(0, 3));
                go.AddComponent<Churner>();
                Churner.All[i] = go;
            }
            FixedFrame();
            maxPairs = Math.Max(maxPairs, Physics2D.PairCount);
        }
        var events = TriggerLog.Events;
        ulong hash = 14695981039346656037UL;
        foreach (var e in events)
        {
            foreach (char ch in e) { hash ^= ch; hash *= 1099511628211UL; }
            hash ^= '\n'; hash *= 1099511628211UL;
        }
        Assert.True(maxPairs >= 40, $"the crowd should be dense ({maxPairs} pairs at most)");
        Assert.Equal((4723, 12277547026033661879UL), (events.Count, hash));
    }
}
