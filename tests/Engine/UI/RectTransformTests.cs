/*
 * Pins down the layout arithmetic of RectTransform: how anchors, pivot, size and offsets become
 * screen corners, and what survives a resize, a new parent, cloning, rotation or scaling. Expected
 * values are worked out from the screen centre (320, 568), where Root has its middle at scale
 * factor 1. The scaler test changes the screen size itself and must update the canvases before it
 * reads anything. One further test runs the SmoothDamp helper through simulated frames.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.UI;

public class RectTransformTests : UiTest
{
    // parent: 400 x 200 centred on the screen (320, 568); corners of the child in screen pixels
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 270, 543, 370, 593)]      // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, 130, 488, 230, 538)]               // bottom-left anchor and pivot
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 100, 50, 410, 598, 510, 648)]             // top-right
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -40, 130, 488, 510, 648)]            // stretched with insets
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 60, 120, 608, 520, 668)]                 // top band
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0, 0, 100, 50, 320, 518, 420, 568)]         // pivot top-left at the centre
    public void Anchors_pivot_and_size_place_the_corners(float amx, float amy, float aMx, float aMy, float px, float py,
        float x, float y, float w, float h, float l, float b, float r, float t)
    {
        // The parent spans x 120 to 520 and y 468 to 668. In the stretched row the anchors span
        // all of it, and the negative size shrinks that to 380 x 160; the pivot in the middle
        // leaves 10 free at the sides and 20 above and below, giving 130, 488, 510, 648.
        var parent = El("Parent", Root, 0, 0, 400, 200);
        var child = Ui.Element("Child", parent);
        child.AnchorMin = new Vector2(amx, amy); child.AnchorMax = new Vector2(aMx, aMy); child.Pivot = new Vector2(px, py);
        child.SizeDelta = new Vector2(w, h); child.AnchoredPosition = new Vector2(x, y);
        var c = child.GetWorldCorners();
        // Corner 0 is the bottom left and corner 2 the top right.
        Assert.Equal(new Vector3(l, b, 0), c[0]);
        Assert.Equal(new Vector3(r, t, 0), c[2]);
        // placing the parent with the child first gives the same result
        var parent2 = Ui.Element("Parent2", Root);
        // The child gets its values while its parent has no placement yet, so its corners must be
        // derived from the parent's final rectangle and not from the one present when they were
        // set.
        var child2 = Ui.Element("Child2", parent2);
        child2.AnchorMin = new Vector2(amx, amy); child2.AnchorMax = new Vector2(aMx, aMy); child2.Pivot = new Vector2(px, py);
        child2.SizeDelta = new Vector2(w, h); child2.AnchoredPosition = new Vector2(x, y);
        parent2.Place(0, 0, 400, 200);
        Assert.Equal(c[0], child2.GetWorldCorners()[0]);
        Assert.Equal(c[2], child2.GetWorldCorners()[2]);
    }

    [Fact]
    public void A_resized_parent_keeps_anchored_positions_and_stretches()
    {
        var parent = El("Parent", Root, 0, 0, 400, 200);
        var corner = Ui.Element("Corner", parent);
        corner.Anchor(Vector2.One, Vector2.One, Vector2.One); corner.Place(-5, -5, 20, 20);
        var fill = Ui.Element("Fill", parent);
        fill.Stretch(); fill.OffsetMin = new Vector2(10, 10); fill.OffsetMax = new Vector2(-10, -10);
        // The parent grows by 200 x 100 about its centre. Corner stays 5 inside the top-right
        // corner, and Fill keeps its insets of 10, so its size becomes 600 - 20 by 300 - 20.
        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);
        Assert.Equal(new Vector3(320 + 300 - 5, 568 + 150 - 5, 0), corner.GetWorldCorners()[2]);
        Assert.Equal(new Vector2(580, 280), fill.Rect.Size);
        Assert.Equal(new Vector2(10, 10), fill.OffsetMin);
    }

    [Fact]
    public void Reparenting_keeps_the_screen_place_or_the_anchored_position()
    {
        var a = El("A", Root, -100, 0, 200, 200);
        var b = El("B", Root, 150, 100, 100, 100);
        var c = El("C", a, 10, 20, 30, 30);
        var before = c.Position;
        // With true the screen position is kept and the anchored one recomputed: C is at (230,
        // 588) and B at (470, 668), which gives (-240, -80).
        c.SetParent(b, true);
        Assert.Equal(before, c.Position);
        Assert.Equal(new Vector2(before.X - b.Position.X, before.Y - b.Position.Y), c.AnchoredPosition);
        // With false the anchored position (-240, -80) is kept instead, so C moves on screen along
        // with the change of parent.
        c.SetParent(a, false);
        Assert.Equal(new Vector2(before.X - b.Position.X, before.Y - b.Position.Y), c.AnchoredPosition);
    }

    [Fact]
    public void A_clone_under_another_parent_keeps_its_anchored_position()
    {
        var template = GameObject.CreateTemplate("T").UseTransform<RectTransform>();
        template.Anchor(Vector2.Zero, Vector2.Zero, Vector2.Zero); template.Place(10, 20, 50, 50);
        var parent = El("P", Root, 0, 0, 300, 300);
        var clone = EngineObject.Instantiate(template.GameObject, parent).Transform as RectTransform;
        Assert.NotNull(clone);
        Assert.Equal(new Vector2(10, 20), clone!.AnchoredPosition);
        // Anchor and pivot are at the bottom left, so the clone's position counts from the
        // parent's corner (170, 418) and comes to (180, 438).
        Assert.Equal(new Vector3(320 - 150 + 10, 568 - 150 + 20, 0), clone.Position);
    }

    [Fact]
    public void Screen_points_map_into_rotated_and_scaled_rects()
    {
        var r = El("R", Root, 0, 0, 100, 50);
        r.LocalRotationZ = 90; r.LocalScale = new Vector3(2, 2, 1);
        // Mapping to local space undoes the transform: 40 pixels up is divided by the scale 2 to
        // 20, and turning back by 90 degrees lays it along local x.
        Assert.True(r.ScreenPointToLocalPoint(new Vector2(320, 568 + 40), out var local));
        Assert.Equal(20f, local.X, 3); Assert.Equal(0f, local.Y, 3);
        Assert.True(r.ContainsScreenPoint(new Vector2(320 - 40, 568)));   // local y = 20 (of 25)
        Assert.False(r.ContainsScreenPoint(new Vector2(320 - 60, 568)));  // local y = 30
    }

    /// <summary>
    /// The factor is the smaller of the width and height ratios to 640 x 1136, swapped for
    /// landscape. For 540 x 960 these are 0.84375 and about 0.845, so the width decides and the
    /// root becomes 640 x 1137.78 units, a little taller than the reference.
    /// </summary>
    [Theory]
    [InlineData(640, 1136, 1f)]
    [InlineData(1280, 2272, 2f)]
    [InlineData(720, 1136, 1f)]     // wider than the reference: height decides
    [InlineData(1136, 640, 1f)]     // landscape swaps the reference
    [InlineData(2272, 1280, 2f)]
    [InlineData(540, 960, 0.84375f)]
    public void The_scaler_fits_the_reference_area(int w, int h, float expected)
    {
        Screen.Width = w; Screen.Height = h;
        UiSystem.UpdateCanvases();
        Assert.Equal(expected, Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(w / expected, h / expected), Root.Rect.Size);
        var c = Root.GetWorldCorners();
        Assert.Equal(0f, c[0].X, 2); Assert.Equal(0f, c[0].Y, 2);
        Assert.Equal((float)w, c[2].X, 2); Assert.Equal((float)h, c[2].Y, 2);
    }

    [Fact]
    public void Smooth_damp_reaches_the_target_without_overshoot()
    {
        float v = 0, x = 0;
        float max = 0;
        // The velocity is carried by ref from step to step and must not be reset. The 120 steps
        // make 2 seconds, 20 times the smoothing time, and the running maximum catches an
        // overshoot that has died away by the end.
        for (int i = 0; i < 120; i++) { x = UiGeometry.SmoothDamp(x, 100, ref v, 0.1f, float.PositiveInfinity, 1f / 60f); max = MathF.Max(max, x); }
        Assert.Equal(100f, x, 2);
        Assert.True(max <= 100f);
    }
}
