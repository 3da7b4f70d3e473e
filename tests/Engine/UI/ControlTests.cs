/*
 * Drives drop-downs, scroll views, scrollbars, sliders, toggles and an input field with simulated
 * pointer and keyboard input, then checks values, raised events and geometry. Controls are built
 * under Root with Ui, while Tap, Pointer and Frames move input and time on. Layout and scrollbar
 * state settle during a frame, so many tests step frames between changing a control and reading
 * it. The scroll tests share the Scroll helper, which returns a view 300 wide and 400 high with
 * content of a chosen height.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.UI;

public class ControlTests : UiTest
{
    private static readonly string[] LANGS = { "简体中文", "English", "日本語", "Français", "한국어", "Deutsch", "Español" };

    [Fact]
    public void A_drop_down_sets_its_value_with_or_without_notice_and_shows_the_caption()
    {
        var d = Ui.Dropdown(Root, "D", LANGS);
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        // Index 2 is stored silently but the caption still follows. Assigning 2 again through
        // Value is then no change, so the listener is not called.
        d.SetValueWithoutNotify(2);
        Assert.Equal("日本語", d.CaptionText!.Value);
        d.Value = 2;
        Assert.Empty(seen);
        d.Value = 99;                       // clamped to the last option
        Assert.Equal(new[] { 6 }, seen);
        Assert.Equal("Español", d.CaptionText.Value);
        // The value stands at 6 here and the new list has two entries, so the index has to return
        // to 0 and the caption has to show the new first entry.
        d.ClearOptions();
        d.AddOptions(new[] { "a", "b" });
        Assert.Equal(0, d.Value);
        Assert.Equal("a", d.CaptionText.Value);
    }

    [Fact]
    public void Picking_an_option_in_the_open_list_raises_one_change_and_closes_it()
    {
        var d = Ui.Dropdown(Root, "D", LANGS);
        d.RectTransform.Place(0, 300, 300, 64);
        Frames(1);
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        Tap(At(d.RectTransform));
        Assert.True(d.IsExpanded);
        // the list opens under the caption; item 1 is the second row
        var list = d.ListRect!;
        var c = list.GetWorldCorners();
        // Corners 1 and 2 are the top left and top right, and y grows upwards. Going 1.5 item
        // heights down from the top edge hits the middle of the row with index 1.
        Tap(new Vector2((c[1].X + c[2].X) / 2, c[1].Y - d.ItemHeight * 1.5f));
        Frames(1);
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 1 }, seen);
        Assert.Equal("English", d.CaptionText!.Value);
        // a tap beside the open list closes it without a change
        Tap(At(d.RectTransform));
        Assert.True(d.IsExpanded);
        Tap(new Vector2(20, 20));
        Frames(1);
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 1 }, seen);
    }

    /// <summary>
    /// Builds a view whose content ends up contentHeight high. The box is made 16 shorter because
    /// the content adds 16 around it: 800 gives a box of 784. The two frames let layout run before
    /// a test reads any size.
    /// </summary>
    private ScrollRect Scroll(float contentHeight, MovementType movement = MovementType.Elastic)
    {
        var sr = Ui.ScrollView(Root, "S", new Vector2(300, 400));
        sr.MovementType = movement;
        var content = sr.Content!;
        var box = Ui.Element("Tall", content);
        box.GameObject.AddComponent<LayoutElement>().PreferredHeight = contentHeight - 16;
        box.SizeDelta = new Vector2(0, contentHeight - 16);
        Frames(2);
        return sr;
    }

    [Fact]
    public void Normalized_position_splits_the_hidden_part_and_small_changes_are_ignored()
    {
        var sr = Scroll(800);
        Assert.Equal(800f, sr.Content!.Rect.Height, 2);
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);
        // The position is 1 at the top and 0 at the bottom, while the content's y grows as it
        // scrolls down, so the offset is (1 - 0.5) * 400 = 200.
        sr.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, sr.Content.AnchoredPosition.Y, 2);   // 400 hidden, half above
        var before = sr.Content.AnchoredPosition;
        // On the vertical axis (1) this asks for a move of 0.005 / 400 of the range, which is
        // 0.005 units of content and too little to be applied.
        sr.SetNormalizedPosition(0.5f + 0.005f / 400f, 1);
        Assert.Equal(before, sr.Content.AnchoredPosition);
        Frames(1);
        Assert.Equal(0.5f, sr.VerticalScrollbar!.Value, 2);
    }

    [Fact]
    public void A_short_content_reads_an_end_and_hides_an_auto_hide_scrollbar()
    {
        var sr = Scroll(200);
        Frames(1);
        // Content of 200 in a view of 400 hides nothing, so there is no range to place a position
        // in, and either end is accepted.
        Assert.Contains(sr.VerticalNormalizedPosition, new[] { 0f, 1f });
        Assert.Equal(1f, sr.VerticalScrollbar!.Size);
        Assert.False(sr.VerticalScrollbar.GameObject.ActiveSelf);
        // With the bar hidden the viewport has the full size of the view again.
        Assert.Equal(new Vector2(300, 400), sr.Viewport!.Rect.Size);
    }

    [Fact]
    public void A_long_content_narrows_the_viewport_by_the_scrollbar()
    {
        var sr = Scroll(900);
        Frames(1);
        Assert.True(sr.VerticalScrollbar!.GameObject.ActiveSelf);
        Assert.Equal(300f - 16 - 4, sr.Viewport!.Rect.Width, 2);
        // The handle shows the visible share of the content: 400 / 900 is about 0.44.
        Assert.Equal(400f / 900f, sr.VerticalScrollbar.Size, 2);
    }

    [Fact]
    public void Inertia_decays_the_velocity_by_the_deceleration_rate()
    {
        // Unrestricted movement over very tall content keeps the edges out of play, so the decay
        // is measured on its own.
        var sr = Scroll(100000, MovementType.Unrestricted);
        sr.Velocity = new Vector2(0, 100);
        Frames(60);
        // Sixty frames are one second, which leaves 0.135 of the speed: 100 falls to about 13.5,
        // compared in whole units.
        Assert.Equal(13.5f, sr.Velocity.Y, 0);
        float y = sr.Content!.AnchoredPosition.Y;
        Frames(60 * 4);
        // Decay alone would leave about 100 * 0.135^5 = 0.0045 after five seconds, so an exact
        // zero means that a very slow glide is cut off.
        Assert.Equal(0f, sr.Velocity.Y);
        Assert.True(sr.Content.AnchoredPosition.Y > y);
    }

    [Fact]
    public void An_elastic_view_scrolled_past_its_top_settles_back_and_a_clamped_one_never_passes()
    {
        var sr = Scroll(800);
        var centre = At(sr.RectTransform);
        Pointer(centre, false, scroll: 3);   // wheel up: content moves down past the top
        Assert.True(sr.Content!.AnchoredPosition.Y < 0);
        for (int i = 0; i < 120; i++) Pointer(centre, false);
        Assert.Equal(0f, sr.Content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, sr.Velocity.Y);

        var clamped = Scroll(800, MovementType.Clamped);
        // Both views are created at the same place, so the second is moved away, and a frame is
        // run before the pointer aims at it.
        clamped.RectTransform.AnchoredPosition = new Vector2(0, -300);
        Frames(1);
        Pointer(At(clamped.RectTransform), false, scroll: 5);
        Assert.Equal(0f, clamped.Content!.AnchoredPosition.Y, 2);
        // The range is checked after each wheel step, so a brief overshoot would fail too. The far
        // end is 800 - 400 = 400, with a little room for rounding.
        for (int i = 0; i < 30; i++) { Pointer(At(clamped.RectTransform), false, scroll: -1); Assert.InRange(clamped.Content.AnchoredPosition.Y, 0f, 400.01f); }
        Assert.Equal(400f, clamped.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Dragging_moves_the_content_only_when_the_area_is_draggable()
    {
        var sr = Scroll(800);
        // Without inertia the content rests at 100 after the release, and the check of the
        // non-draggable case below relies on that.
        sr.Inertia = false;
        var c = At(sr.RectTransform);
        Pointer(c, false); Pointer(c, true); Pointer(c + new Vector2(0, 50), true); Pointer(c + new Vector2(0, 100), true);
        Assert.Equal(100f, sr.Content!.AnchoredPosition.Y, 2);
        Pointer(c + new Vector2(0, 100), false);
        // not draggable: the content stays and the drag goes to the handler around the area
        sr.Draggable = false;
        var around = sr.Transform.Parent!.GameObject.AddComponent<EventRecorder>();
        Pointer(c, true); Pointer(c + new Vector2(0, 80), true); Pointer(c + new Vector2(0, 80), false);
        Assert.Equal(100f, sr.Content.AnchoredPosition.Y, 2);
        Assert.Contains(around.Name + ":Begin", around.Log);
        // a press stops a glide
        sr.Velocity = new Vector2(0, 500);
        // Draggable is still false, so the velocity has to be cleared by a press that starts no
        // drag.
        Pointer(c, true);
        Assert.Equal(Vector2.Zero, sr.Velocity);
    }

    [Fact]
    public void A_scrollbar_drives_the_content_and_keeps_its_steps()
    {
        var sr = Scroll(800);
        sr.VerticalScrollbar!.Value = 0f;
        Frames(1);
        Assert.Equal(400f, sr.Content!.AnchoredPosition.Y, 1);
        var bar = Ui.Scrollbar(Root, "Steps", ScrollbarDirection.LeftToRight);
        bar.NumberOfSteps = 5;
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1. 0.3 * 4 = 1.2 rounds to step 1, which is
        // 0.25.
        bar.Value = 0.3f;
        Assert.Equal(0.25f, bar.Value);
    }

    [Fact]
    public void Sliders_follow_the_pointer_and_toggles_respect_their_group()
    {
        var s = Ui.Slider(Root, "S", 0, 10);
        s.WholeNumbers = true;
        s.RectTransform.Place(0, 0, 320, 40);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // the handle area is inset by 20 on each side: 280 units for 0..10
        Pointer(new Vector2(320 - 140 + 28 * 7, 568), true);
        Pointer(new Vector2(320 - 140 + 28 * 7, 568), false);
        // The handle area starts at x = 180 and the pointer is at 376: 196 / 280 = 0.7 of the
        // range, so 7. The release at the same spot adds no second change.
        Assert.Equal(7f, s.Value);
        Assert.Equal(new[] { 7f }, seen);
        Assert.Equal(0.7f, s.FillRect!.AnchorMax.X, 3);
        s.SetValueWithoutNotify(3);
        Assert.Single(seen);

        var group = Ui.Element("G", Root).GameObject.AddComponent<ToggleGroup>();
        var a = Ui.Toggle(Root, "A", "a", true); a.Group = group;
        var b = Ui.Toggle(Root, "B", "b"); b.Group = group;
        b.IsOn = true;
        Assert.False(a.IsOn);
        b.IsOn = false;                       // the last one on stays on
        Assert.True(b.IsOn);
        Assert.False(a.Graphic!.Enabled);
    }

    [Fact]
    public void An_input_field_takes_typed_text_and_ends_on_submit()
    {
        var f = Ui.InputField(Root, "F", "name");
        f.CharacterLimit = 5;
        string? ended = null;
        f.OnEndEdit.AddListener(v => ended = v);
        Tap(At(f.RectTransform));
        Assert.True(f.IsFocused);
        UiInput.Feed("abc", false, false); Frames(1);
        // The second argument is a backspace and applies before the new text: "abc" becomes "ab",
        // then "abdefg" is cut to five characters. The other order would end in "abcd".
        UiInput.Feed("defg", true, false); Frames(1);
        Assert.Equal("abdef", f.Value);
        UiInput.Feed("", false, true); Frames(1);
        Assert.Equal("abdef", ended);
        Assert.False(f.IsFocused);
    }
}
