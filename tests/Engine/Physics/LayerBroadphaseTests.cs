/*
 * Checks which colliders physics pairs up when layers, bodies or parents change. Each test places
 * overlapping circles, runs one fixed step per FixedFrame and compares the enter and exit notices
 * gathered in TriggerLog. A pair gives two notices, one to each side, so expected counts are twice
 * the number of pairs. Tests that look at a change clear the log after set-up, so that only the
 * notices caused by the change remain.
 */
using Crumbhold.Engine;
using Xunit;
using static Crumbhold.Tests.Engine.Physics.PhysicsKit;

namespace Crumbhold.Tests.Engine.Physics;

public sealed class LayerBroadphaseTests : EngineTest
{
    public LayerBroadphaseTests() => TriggerLog.Events.Clear();

    [Theory]
    [InlineData(3, 9)]
    [InlineData(9, 3)]
    [InlineData(5, 5)]
    public void A_pair_of_two_layers_is_noticed_once_each_way_whichever_layer_is_older(int olderLayer, int youngerLayer)
    {
        Circle("old", 0, 0, 1, olderLayer);
        Circle("young", 0.5f, 0, 1, youngerLayer);
        // The exact list rules out duplicates as well as misses: the older collider hears first,
        // whichever of the two layer numbers is lower.
        FixedFrame();
        Assert.Equal(new[] { "old>young:+", "young>old:+" }, TriggerLog.Events);
    }

    [Fact]
    public void Layers_that_do_not_meet_are_never_paired_however_crowded()
    {
        global::Crumbhold.Engine.Physics2D.IgnoreLayerCollision(3, 4);
        for (int i = 0; i < 50; i++) { Circle("a" + i, 0, 0, 2, 3); Circle("b" + i, 0, 0, 2, 4); }
        FixedFrame();
        Assert.All(TriggerLog.Events, e => Assert.False(e.StartsWith("a") && e.Contains(">b")));
        // 50 circles make 50 * 49 / 2 = 1225 pairs in each layer; two layers and two notices per
        // pair give 4900. A single notice across the layers, in either direction, would raise the
        // count.
        Assert.Equal(2 * (50 * 49 / 2) * 2, TriggerLog.Events.Count); // within each layer every pair, both ways
    }

    [Fact]
    public void Colliders_moved_under_one_body_stop_pairing_and_pair_again_when_the_body_goes()
    {
        var a = Circle("a", 0, 0, 1);
        var b = Circle("b", 0.5f, 0, 1);
        FixedFrame();
        var owner = new GameObject("owner");
        var body = owner.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        // Once both colliders belong to the same body they no longer pair, so the step ends their
        // contact although neither has moved.
        a.Transform.SetParent(owner.Transform);
        b.Transform.SetParent(owner.Transform);
        TriggerLog.Events.Clear();
        FixedFrame();
        Assert.Equal(new[] { "a>b:-", "b>a:-" }, TriggerLog.Events);
        TriggerLog.Events.Clear();
        // Immediate removal matters: the next step must already see two colliders without a shared
        // body, and they then meet again as a new pair.
        EngineObject.DestroyImmediate(body);
        FixedFrame();
        Assert.Equal(new[] { "a>b:+", "b>a:+" }, TriggerLog.Events);
    }

    [Fact]
    public void A_collider_that_changes_layer_is_found_in_its_new_layer()
    {
        global::Crumbhold.Engine.Physics2D.IgnoreLayerCollision(3, 4);
        Circle("a", 0, 0, 1, 3);
        var b = Circle("b", 0.5f, 0, 1, 4);
        FixedFrame();
        Assert.Empty(TriggerLog.Events);
        // Only the layer changes, not the position, so the new pair has to come from the layer
        // change alone.
        b.Layer = 3;
        FixedFrame();
        Assert.Equal(new[] { "a>b:+", "b>a:+" }, TriggerLog.Events);
        Assert.NotNull(global::Crumbhold.Engine.Physics2D.OverlapPoint(new System.Numerics.Vector2(0.5f, 0), 1 << 3));
        // x = 1.4 lies inside b (-0.5 to 1.5) but outside a (up to 1), so null here shows that b
        // is gone from its old layer.
        Assert.Null(global::Crumbhold.Engine.Physics2D.OverlapPoint(new System.Numerics.Vector2(1.4f, 0), 1 << 4));
    }

    [Theory]
    [InlineData(3, 9)]
    [InlineData(9, 3)]
    public void A_crowd_against_a_single_collider_gives_the_same_pairs_whichever_layer_holds_the_crowd(int crowdLayer, int loneLayer)
    {
        // Crowd members sit 0.5 apart with radius 0.3 and so overlap their neighbours; ignoring
        // their own layer leaves only pairs with the lone circle.
        global::Crumbhold.Engine.Physics2D.IgnoreLayerCollision(crowdLayer, crowdLayer);
        for (int i = 0; i < 20; i++) Circle("c" + i, i * 0.5f, 0, 0.3f, crowdLayer);
        Circle("lone", 2, 0, 1, loneLayer);
        FixedFrame();
        // the lone circle (x 1..3) reaches the crowd members at x 0.8 .. 3.2 only
        var met = TriggerLog.Events.Where(e => e.StartsWith("lone>")).Select(e => e[5..^2]).OrderBy(n => n).ToArray();
        // Radii 1 and 0.3 meet when centres are less than 1.3 apart, so from x = 2 that takes in
        // c2 at 1.0 to c6 at 3.0.
        Assert.Equal(new[] { "c2", "c3", "c4", "c5", "c6" }, met);
        Assert.Equal(10, TriggerLog.Events.Count);
    }

    [Fact]
    public void A_collider_moved_under_another_parent_follows_that_parent_and_its_parents()
    {
        var target = Circle("target", 10, 0, 1);
        var mover = Circle("mover", 0, 0, 0.5f);
        var grand = new GameObject("grand");
        var parent = new GameObject("parent", grand.Transform);
        FixedFrame();
        Assert.Empty(TriggerLog.Events);
        parent.Transform.LocalPosition = new System.Numerics.Vector3(4, 0, 0);
        // Keeping local values puts the mover at its parent's place: 4 from the parent plus 6 from
        // the grandparent is x = 10, right on the target.
        mover.Transform.SetParent(parent.Transform, worldPositionStays: false);
        grand.Transform.LocalPosition = new System.Numerics.Vector3(6, 0, 0);
        FixedFrame();
        Assert.Equal(new[] { "target>mover:+", "mover>target:+" }, TriggerLog.Events);
        TriggerLog.Events.Clear();
        var elsewhere = new GameObject("elsewhere");
        // The parent keeps its local 4 under a root at the origin, so the mover drops back to x =
        // 4, out of reach.
        parent.Transform.SetParent(elsewhere.Transform, worldPositionStays: false);
        FixedFrame();
        Assert.Equal(new[] { "target>mover:-", "mover>target:-" }, TriggerLog.Events);
    }
}
