/*
 * Checks a scroll view that ignores drags but still glides, takes the wheel and drives its
 * scrollbar. View builds one of 300 by 400 with a single tall element as content, and Grow sets
 * the height of that element and lets the layout settle. The tests then feed pointer states or set
 * the velocity, one frame at a time, and read the position of the content, whose Y rises from 0 at
 * the top to the hidden height at the bottom.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Engine.UI;

namespace Crumbhold.Tests.Shell;

public class ScrollViewNoDragTests : UiTest
{
    /// <summary>
    /// Belongs to the view built last: after two calls of View, Grow resizes only the second one.
    /// </summary>
    private LayoutElement? m_Tall;

    /// <summary>
    /// Sets the height of the content through its only element. The layout adds 8 above and 8
    /// below, so 800 asks the element for 784. The rebuild is only marked here, and the two frames
    /// carry it out before a caller reads any sizes.
    /// </summary>
    private void Grow(float contentHeight)
    {
        m_Tall!.PreferredHeight = contentHeight - 16;
        m_Tall.RectTransform.SizeDelta = new Vector2(0, contentHeight - 16);
        LayoutRebuilder.MarkLayoutForRebuild(m_Tall.RectTransform);
        Frames(2);
    }

    // a 300 x 400 area whose content is as tall as asked (its layout pads it by 8 on each side)
    private ScrollViewNoDrag View(float contentHeight, MovementType movement = MovementType.Elastic, Transform? parent = null)
    {
        var sv = ScrollViewNoDrag.Create(parent ?? Root, "View", new Vector2(300, 400));
        sv.MovementType = movement;
        var box = Ui.Element("Tall", sv.Content!);
        m_Tall = box.GameObject.AddComponent<LayoutElement>();
        Grow(contentHeight);
        return sv;
    }

    public override void Dispose()
    {
        // The time scale is static and one test sets it to 0; left there, it would pause whatever
        // runs next.
        Time.TimeScale = 1;
        base.Dispose();
    }

    [Fact]
    public void A_drag_across_the_view_moves_nothing_and_goes_to_what_lies_around_it()
    {
        var around = Ui.Element("Page", Root);
        around.Stretch();
        // The recorder sits on the parent of the view, so it logs a drag only if the view lets it
        // through.
        var page = around.GameObject.AddComponent<EventRecorder>();
        var sv = View(800, parent: around);
        sv.Inertia = false;
        sv.Draggable = true;                   // asking for drags changes nothing
        Assert.False(sv.Draggable);
        var c = At(sv.RectTransform);
        var before = sv.Content!.AnchoredPosition;
        // The first call places the pointer without a press, so the second is a clean press at the
        // same spot. The six moves then add up to 120 units.
        Pointer(c, false); Pointer(c, true);
        for (int i = 1; i <= 6; i++) Pointer(c + new Vector2(0, 20 * i), true);
        Pointer(c + new Vector2(0, 120), false);
        Frames(10);
        Assert.Equal(before, sv.Content.AnchoredPosition);
        Assert.Contains("Page:Begin", page.Log);
        Assert.Contains("Page:Drag", page.Log);
        Assert.Contains("Page:End", page.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_stops_a_glide_whether_or_not_something_around_takes_drags(bool pageAround)
    {
        var parent = Root;
        if (pageAround)
        {
            parent = Ui.Element("Page", Root);
            parent.Stretch();
            parent.GameObject.AddComponent<EventRecorder>();
        }
        // Such a tall content without limits keeps the edges out of play, so nothing but the press
        // can end the glide.
        var sv = View(100000, MovementType.Unrestricted, parent);
        var c = At(sv.RectTransform);
        Pointer(c, false);
        sv.Velocity = new Vector2(0, 800);
        Pointer(c, false);
        // A control step: a pointer that only hovers must leave the speed nearly whole, otherwise
        // the zero after the press would prove nothing.
        Assert.True(sv.Velocity.Y > 700);
        Pointer(c, true);
        Assert.Equal(Vector2.Zero, sv.Velocity);
        float y = sv.Content!.AnchoredPosition.Y;
        Pointer(c, true); Pointer(c, false); Frames(5);
        Assert.Equal(y, sv.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_set_velocity_decays_on_unscaled_time_so_the_list_glides_while_the_game_is_paused()
    {
        var sv = View(100000, MovementType.Unrestricted);
        Time.TimeScale = 0;
        sv.Velocity = new Vector2(0, 100);
        float y = sv.Content!.AnchoredPosition.Y;
        Frames(60);
        // From 100 to 13.5 in 60 frames is a factor of 0.135. At that rate the speed falls below 1
        // after about 138 frames, so the 180 frames that follow are enough to reach rest.
        Assert.Equal(13.5f, sv.Velocity.Y, 0);
        Assert.True(sv.Content.AnchoredPosition.Y > y + 40);
        Frames(60 * 3);
        Assert.Equal(0f, sv.Velocity.Y);      // snapped to rest once below one unit a second
        float rest = sv.Content.AnchoredPosition.Y;
        Frames(30);
        Assert.Equal(rest, sv.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_wheel_past_the_top_comes_back_slower_in_its_own_frame_and_then_settles_inside()
    {
        var wheeled = View(800);
        var placed = View(800);
        placed.RectTransform.AnchoredPosition = new Vector2(0, -450);   // apart, so the wheel reaches only the first
        Frames(1);
        const float over = 2 * 40f;           // two wheel steps of 40 units, scale factor 1
        // Puts the second view as far past its top as the wheel will push the first. Both return
        // during the same frame, and adding 80 to each position gives the way back covered in it.
        placed.Content!.AnchoredPosition = new Vector2(0, -over);
        Pointer(At(wheeled.RectTransform), false, scroll: 2);   // wheel up: the content is pushed below the top edge
        float wheeledBack = wheeled.Content!.AnchoredPosition.Y + over;
        float placedBack = placed.Content.AnchoredPosition.Y + over;
        Assert.True(wheeledBack > 0.01f, $"wheeled back {wheeledBack}");
        // the frame of the wheel returns with three times the smoothing time
        Assert.True(placedBack > 2 * wheeledBack, $"placed {placedBack}, wheeled {wheeledBack}");
        for (int i = 0; i < 120; i++) Pointer(At(wheeled.RectTransform), false);
        Assert.Equal(0f, wheeled.Content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, wheeled.Velocity.Y);
    }

    [Fact]
    public void A_clamped_view_never_shows_past_its_edges_even_for_a_frame()
    {
        var sv = View(800, MovementType.Clamped);
        var c = At(sv.RectTransform);
        // The content is 800 high in a view of 400, so Y may run from 0 to 400. Each turn pushes
        // against the top, where the view already rests.
        for (int i = 0; i < 10; i++) { Pointer(c, false, scroll: 4); Assert.InRange(sv.Content!.AnchoredPosition.Y, -0.01f, 400.01f); }
        Assert.Equal(0f, sv.Content!.AnchoredPosition.Y, 2);
        // 40 turns of 3 steps at 40 units ask for 4800 units, far more than the 400 available, so
        // the content must end exactly at the bottom.
        for (int i = 0; i < 40; i++) { Pointer(c, false, scroll: -3); Assert.InRange(sv.Content.AnchoredPosition.Y, -0.01f, 400.01f); }
        Assert.Equal(400f, sv.Content.AnchoredPosition.Y, 2);
        sv.Velocity = new Vector2(0, 5000);
        for (int i = 0; i < 20; i++) { Frames(1); Assert.InRange(sv.Content.AnchoredPosition.Y, -0.01f, 400.01f); }
    }

    [Fact]
    public void A_scrollbar_that_gives_its_room_back_follows_the_content_as_it_grows_and_shrinks()
    {
        // 300 fits into the height of 400, so the view starts with nothing to scroll and its bar
        // hidden.
        var sv = View(300);
        Assert.Equal(ScrollbarVisibility.AutoHideAndExpandViewport, sv.VerticalScrollbarVisibility);
        Assert.Equal(300f, sv.Viewport!.Rect.Width, 2);
        Assert.False(sv.VerticalScrollbar!.GameObject.ActiveSelf);
        Assert.Equal(1f, sv.VerticalScrollbar.Size);
        Grow(1000);
        Assert.True(sv.VerticalScrollbar.GameObject.ActiveSelf);
        Assert.Equal(300f - 16 - sv.VerticalScrollbarSpacing, sv.Viewport.Rect.Width, 2);
        // The handle shows the visible share: 400 of 1000 is 0.4.
        Assert.Equal(0.4f, sv.VerticalScrollbar.Size, 2);
        sv.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, sv.Content!.AnchoredPosition.Y, 1);   // 600 hidden, half of it above
        Grow(200);
        Assert.Equal(300f, sv.Viewport.Rect.Width, 2);
        Assert.False(sv.VerticalScrollbar.GameObject.ActiveSelf);
    }
}
