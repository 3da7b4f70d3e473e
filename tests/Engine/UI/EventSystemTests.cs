/*
 * Checks how pointer frames turn into press, click, drag, drop, hover, scroll and selection
 * events, and which object receives them. Target places a hittable object with an EventRecorder,
 * whose Log holds entries such as "A:Down" in the order of arrival. Tests feed one pointer state
 * per call and compare the whole log, so an extra, missing or reordered event fails them. A button
 * press starts with the pointer already hovering at the spot, as a mouse would.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.UI;

public class EventSystemTests : UiTest
{
    /// <summary>
    /// The Image gives the pointer something to hit and the recorder on the same object takes the
    /// events. x and y are offsets from the screen centre, so a target at 0, 0 lies under C.
    /// </summary>
    private EventRecorder Target(string name, Transform parent, float x, float y, float w = 100, float h = 100)
    {
        var rt = El(name, parent, x, y, w, h);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<EventRecorder>();
    }

    private static readonly Vector2 C = new(320, 568); // screen centre

    [Fact]
    public void A_tap_is_down_up_click()
    {
        var a = Target("A", Root, 0, 0);
        Tap(C);
        Assert.Equal(new[] { "A:Down", "A:Init", "A:Up", "A:Click" }, a.Log);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_release_comes_before_the_end_without_a_click()
    {
        var a = Target("A", Root, 0, 0, 300, 300);
        Pointer(C, false);
        Pointer(C, true);
        Pointer(C + new Vector2(6, 0), true);     // under the threshold: nothing
        Pointer(C + new Vector2(12, 0), true);    // past it: begin and drag in the same frame
        Pointer(C + new Vector2(30, 0), true);
        Pointer(C + new Vector2(30, 0), true);    // no movement, no drag event
        Pointer(C + new Vector2(30, 0), false);
        // The move to 12 gives Begin and the first Drag, the move to 30 the second, and the
        // repeated position gives none. A is 150 wide on each side of C, so the pointer is still
        // over it at release and A receives its own Drop, between Up and End.
        Assert.Equal(new[] { "A:Down", "A:Init", "A:Begin", "A:Drag", "A:Drag", "A:Up", "A:Drop", "A:End" }, a.Log);
    }

    [Fact]
    public void A_big_jump_in_one_frame_still_begins_and_drags_in_that_frame()
    {
        var a = Target("A", Root, 0, 0, 300, 300);
        Pointer(C, false);
        Pointer(C, true);
        // This point lies outside A, which reaches 150 from the centre. The drag still goes to A
        // because the press began there.
        Pointer(C + new Vector2(250, 300), true);
        Assert.Equal(new[] { "A:Down", "A:Init", "A:Begin", "A:Drag" }, a.Log);
        Assert.Equal(C + new Vector2(250, 300), EventSystem.Current.Pointer.Position);
    }

    [Fact]
    public void A_long_press_without_movement_is_still_a_click_and_the_up_follows_after_many_frames()
    {
        var a = Target("A", Root, 0, 0);
        Pointer(C, false);
        Pointer(C, true);
        // The pointer wobbles by one pixel for 30 frames. That stays under the drag threshold, and
        // the length of the press does not cancel the click.
        for (int i = 0; i < 30; i++) Pointer(C + new Vector2(i % 2, 0), true);
        Assert.Equal(new[] { "A:Down", "A:Init" }, a.Log);
        Pointer(C, false);
        Assert.Equal(new[] { "A:Down", "A:Init", "A:Up", "A:Click" }, a.Log);
    }

    [Fact]
    public void Dragging_off_the_target_ends_on_the_pressed_object_and_drops_on_the_one_below()
    {
        var a = Target("A", Root, -150, 0);
        var b = Target("B", Root, 150, 0);
        Pointer(C + new Vector2(-150, 0), false);
        Pointer(C + new Vector2(-150, 0), true);
        Pointer(C + new Vector2(150, 0), true);
        Pointer(C + new Vector2(150, 0), false);
        // A gets Up and End although the pointer is over B, since it holds the press. The Drop
        // goes to B, which sees nothing else because it was never pressed.
        Assert.Equal(new[] { "A:Down", "A:Init", "A:Begin", "A:Drag", "A:Up", "A:End" }, a.Log);
        Assert.Equal(new[] { "B:Drop" }, b.Log);
    }

    [Fact]
    public void A_press_released_elsewhere_without_a_drag_handler_gives_no_click()
    {
        var a = El("A", Root, -150, 0, 100, 100);
        a.GameObject.AddComponent<Image>();
        // A Button is used without an EventRecorder, so no drag can take over the press. The
        // missing click then comes from the release point alone, and the later tap shows that the
        // button still works.
        var btn = a.GameObject.AddComponent<Button>();
        int clicks = 0; btn.OnClick.AddListener(() => clicks++);
        Pointer(C + new Vector2(-150, 0), false);
        Pointer(C + new Vector2(-150, 0), true);
        Pointer(C + new Vector2(150, 0), true);
        Pointer(C + new Vector2(150, 0), false);
        Assert.Equal(0, clicks);
        Tap(C + new Vector2(-150, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Events_bubble_to_the_first_handler_up_the_hierarchy()
    {
        var a = Target("A", Root, 0, 0, 200, 200);
        var label = Ui.Text(a.Transform, "Label", "hi");
        // The label has to be hittable to cover A at the centre. It handles no pointer events
        // itself, so they pass up to its parent.
        label.RaycastTarget = true;
        label.RectTransform.Place(0, 0, 100, 50);
        Tap(C);
        Assert.Equal(new[] { "A:Down", "A:Init", "A:Up", "A:Click" }, a.Log);
    }

    [Fact]
    public void Hover_enters_and_exits_along_the_hierarchy()
    {
        var outer = Target("Outer", Root, 0, 0, 300, 300); outer.RecordHover = true;
        var inner = Target("Inner", outer.Transform, 0, 0, 100, 100); inner.RecordHover = true;
        Pointer(C + new Vector2(100, 0), false);
        Pointer(C, false);
        Pointer(C + new Vector2(100, 0), false);
        // Outer reaches 150 from the centre and Inner 50, so the four positions are outer, inner,
        // outer and outside. Outer stays entered while the pointer is over its child, hence one
        // Enter and one Exit in its log.
        Pointer(C + new Vector2(400, 0), false);
        Assert.Equal(new[] { "Outer:Enter", "Outer:Exit" }, outer.Log);
        Assert.Equal(new[] { "Inner:Enter", "Inner:Exit" }, inner.Log);
    }

    [Fact]
    public void The_wheel_scrolls_in_canvas_units_and_selection_follows_presses()
    {
        var a = Target("A", Root, 0, 0);
        Screen.Width = 1280; Screen.Height = 2272; // scale factor 2
        // The new screen size has to reach the canvas scale before the pointer moves, because the
        // scroll delta and hit positions depend on it.
        UiSystem.UpdateCanvases();
        var c = new Vector2(640, 1136);
        Pointer(c, false, scroll: 1);
        Assert.Equal(new[] { "A:Scroll" }, a.Log);
        // One wheel step is WheelPixels on the screen, and at scale factor 2 that is half as many
        // canvas units.
        Assert.Equal(new Vector2(0, EventSystem.Current.WheelPixels / 2), EventSystem.Current.Pointer.ScrollDelta);
        var field = Ui.InputField(Root, "F");
        field.RectTransform.Place(0, 300, 300, 60);
        Tap(At(field.RectTransform));
        Assert.Equal(field.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        // A press on empty space near the corner clears the selection.
        Tap(new Vector2(5, 5));
        Assert.Null(EventSystem.Current.CurrentSelectedGameObject);
    }
}
