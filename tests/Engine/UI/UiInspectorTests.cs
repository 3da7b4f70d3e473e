/*
 * Tests the textual view of the interface: listing what is visibly drawn, finding an element to
 * tap by its text or name, and writing an element as JSON. Positions are given in reference units
 * measured from the top left with y downwards, while the pointer works in screen pixels from the
 * bottom left, and ReferenceSpace converts between the two. A caller goes from FindTapTarget
 * through the element's centre and ToScreen to a pointer press, as the click test does. Canvases
 * are updated after building the scene and before the inspector reads it.
 */
using System.Numerics;
using System.Text.Json;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.UI;

public class UiInspectorTests : UiTest
{
    private static string Names(IEnumerable<UiShownElement> list) => string.Join(" ", list.Select(e => e.Name));

    private static Button Button(Transform parent, string name, string label, float x, float y)
    {
        var b = Ui.Button(parent, name, label);
        b.RectTransform.Place(x, y, 200, 80);
        return b;
    }

    [Fact]
    public void The_dump_lists_what_is_drawn_in_drawing_order_with_texts_as_shown()
    {
        var panel = Ui.Image(Root, "Panel", Color.White);
        panel.RectTransform.Place(0, 0, 400, 300);
        Ui.Text(panel.Transform, "Title", "<color=#FF0000>Big</color> <b>news</b>");
        Button(panel.Transform, "Ok", "Fine", 0, -100);
        // From here on come elements that must not be listed, each for a different reason:
        // inactive, fully transparent colour, empty text, and a group alpha of 0.
        Ui.Image(Root, "Hidden", Color.White).GameObject.SetActive(false);
        Ui.Image(Root, "Clear", Color.Clear);
        Ui.Text(Root, "Empty", "");
        var faded = Ui.Image(Root, "Faded", Color.White);
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        var over = Ui.Canvas("Over", sortingOrder: 5);
        Ui.Image(over.Transform, "Toast", Color.White);
        var under = Ui.Canvas("Under", sortingOrder: -1);
        Ui.Image(under.Transform, "Floor", Color.White);
        UiSystem.UpdateCanvases();

        var shown = UiInspector.ShownElements();
        // Floor leads and Toast closes because canvas order goes before creation order; the
        // indices used below follow from this list.
        Assert.Equal("Floor Panel Title Ok Label Toast", Names(shown));
        Assert.Equal("Big news", shown[2].Text);
        Assert.Null(shown[1].Text);
        // The button reports the text of its label child, which is what lets a tap target be found
        // by its caption.
        Assert.Equal("Fine", shown[3].Text);
        Assert.Equal(new[] { false, false, false, true, false, false }, shown.Select(e => e.Interactable));
    }

    [Fact]
    public void Rectangles_are_in_reference_units_from_the_top_left_whatever_the_screen()
    {
        Screen.Width = 540; Screen.Height = 960;
        var corner = Ui.Image(Root, "Corner", Color.White);
        corner.RectTransform.Anchor(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)).Place(10, -20, 100, 50);
        var mid = Ui.Image(Root, "Mid", Color.White);
        mid.RectTransform.Place(0, 0, 200, 100);
        UiSystem.UpdateCanvases();

        var shown = UiInspector.ShownElements();
        // the scaler fits 640 x 1136 in 540 x 960 by the width; the canvas is a little taller than the reference
        float extra = (960 / (540f / 640) - 1136) / 2;
        // At scale 0.84375 the canvas is 1137.78 units tall, so extra is about 0.89. The reference
        // area is centred in it, and 20 below the canvas top is therefore about 19.11 below the
        // reference top.
        AssertRect(new UiRect(10, 20 - extra, 100, 50), shown[0].Rect);
        // The centre maps to (320, 568) whatever the screen; taking off half of 200 x 100 leaves
        // (220, 518).
        AssertRect(new UiRect(220, 518, 200, 100), shown[1].Rect);
    }

    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// On 540 x 960 the reference area is 1136 x 0.84375 = 958.5 pixels tall, which leaves 0.75
    /// above and below; hence 959.25 for its top and 0.75 for its bottom. Wide screens use the
    /// reference turned to 1136 x 640.
    /// </summary>
    [Theory]
    [InlineData(640, 1136, 320, 568, 320, 568)]
    [InlineData(540, 960, 0, 0, 0, 959.25f)]
    [InlineData(540, 960, 640, 1136, 540, 0.75f)]
    [InlineData(1136, 640, 0, 0, 0, 640)]
    [InlineData(1000, 500, 568, 320, 500, 250)]
    public void Reference_points_map_to_the_screen_through_the_scaler_and_back(int w, int h, float rx, float ry, float sx, float sy)
    {
        // No UpdateCanvases follows, so the conversion has to take the new screen size into
        // account by itself.
        Screen.Width = w; Screen.Height = h;
        var s = ReferenceSpace.ToScreen(new Vector2(rx, ry));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        var back = ReferenceSpace.FromScreen(s);
        Assert.Equal(rx, back.X, 2);
        Assert.Equal(ry, back.Y, 2);
    }

    [Fact]
    public void A_tap_means_the_topmost_interactable_element_by_text_or_name_in_any_case()
    {
        // The buttons do not overlap; topmost means drawn last. Off and Grouped come after High
        // but are passed over, one for its own flag and one for its group's, and so is the plain
        // text Caption.
        var low = Button(Root, "Low", "Start", 0, 200);
        var high = Button(Root, "High", "Start", 0, -200);
        var off = Button(Root, "Off", "Start", 0, 0);
        off.Interactable = false;
        var grouped = Button(Root, "Grouped", "Start", 0, 300);
        grouped.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Ui.Text(Root, "Caption", "Start").RectTransform.Place(0, -400, 200, 40);
        UiSystem.UpdateCanvases();

        Assert.Equal("High", UiInspector.FindTapTarget("start")?.Name);
        high.GameObject.SetActive(false);
        Assert.Equal("Low", UiInspector.FindTapTarget("START")?.Name);
        Assert.Equal("Low", UiInspector.FindTapTarget("low")?.Name);
        Assert.Null(UiInspector.FindTapTarget("Off"));
        Assert.Null(UiInspector.FindTapTarget("Caption"));
        Assert.Null(UiInspector.FindTapTarget("Nothing"));
    }

    [Fact]
    public void A_press_at_the_centre_of_the_found_element_clicks_it_on_a_scaled_screen()
    {
        Screen.Width = 540; Screen.Height = 960;
        int clicks = 0;
        var b = Button(Root, "Go", "Go on", 150, -300);
        b.OnClick.AddListener(() => clicks++);
        Button(Root, "Other", "Other", -150, 300);
        UiSystem.UpdateCanvases();

        var target = UiInspector.FindTapTarget("go on")!.Value;
        // The centre in reference units is (470, 868), which becomes about (396.56, 226.88) in
        // pixels. Unconverted, the press would miss the button.
        var at = ReferenceSpace.ToScreen(target.Center);
        Pointer(at, true);
        Pointer(at, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_element_writes_one_json_line()
    {
        var e = new UiShownElement(null!, "Start \"1\"", "Wave\n1 开始", new UiRect(190, 668.25f, 260, 80), true);
        string line = UiInspector.ToJsonLine(e);
        // Quotes and the line break are escaped so the element stays on one line, while the
        // Chinese characters are written as they are. Numbers are rounded to one decimal with
        // halves going up here (668.25 gives 668.3), and whole ones carry no decimals.
        Assert.Equal("{\"name\":\"Start \\\"1\\\"\",\"text\":\"Wave\\n1 开始\",\"rect\":[190,668.3,260,80],\"interactable\":true}", line);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("Wave\n1 开始", doc.RootElement.GetProperty("text").GetString());
        // A missing text is the JSON literal null without quotes, so the four characters after the
        // key are compared.
        Assert.Equal("null", UiInspector.ToJsonLine(e with { Text = null }).Split("\"text\":")[1][..4]);
    }
}
