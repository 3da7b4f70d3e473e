/*
 * Creates UI objects in code and wires them into working controls. Element makes an object with a
 * RectTransform, Add puts one component on it, and Image and Text build on Add. The control
 * builders nest these pieces, put the control component on the root object and give it references
 * to its parts. Sizes and colours set here are only starting values, which a caller can change
 * through the returned component. The class keeps no state of its own, so every call builds a
 * separate set of objects.
 */
using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>Builds UI elements and ready-made controls in code (templates are made with these).</summary>
public static class Ui
{
    /// <summary>A new element (an object with a rect) under <paramref name="parent"/>.</summary>
    public static RectTransform Element(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        return go.UseTransform<RectTransform>();
    }

    /// <summary>A new element with a component of type <typeparamref name="T"/>.</summary>
    public static T Add<T>(string name, Transform? parent) where T : Component, new() => Element(name, parent).GameObject.AddComponent<T>();

    /// <summary>An overlay canvas with the portrait 640 x 1136 scaler.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        // No parent is passed, so the canvas is created as a root object.
        var rt = Element(name);
        var scaler = rt.GameObject.AddComponent<CanvasScaler>();
        var c = rt.GameObject.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        // The scaler is applied before the canvas is placed, and both run here so that the caller
        // gets a canvas already scaled and positioned.
        scaler.Apply();
        c.PlaceOnScreen();
        return c;
    }

    /// <summary>Places an element with centred anchors at a position with a size.</summary>
    public static RectTransform Place(this RectTransform rt, float x, float y, float width, float height)
    {
        // SizeDelta is added to the span between the anchors, so it equals the real size only when
        // the anchors meet in one point. On anchors stretched over a 300 wide parent, a width of
        // 48 would give 348. This method doesn't touch the anchors, so set them first.
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// Changes only the anchors and, when given, the pivot; a null pivot leaves the current one.
    /// Position and size are measured from the anchors, so callers here set them afterwards.
    /// </summary>
    public static RectTransform Anchor(this RectTransform rt, Vector2 min, Vector2 max, Vector2? pivot = null)
    {
        rt.AnchorMin = min; rt.AnchorMax = max;
        if (pivot.HasValue) rt.Pivot = pivot.Value;
        return rt;
    }

    public static Image Image(Transform parent, string name, Color color, SpriteShape? shape = null)
    {
        var img = Add<Image>(name, parent);
        img.Color = color;
        // Without a shape the component keeps its own default.
        if (shape != null) img.Shape = shape;
        return img;
    }

    public static Text Text(Transform parent, string name, string value, int fontSize = 28, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = Add<Text>(name, parent);
        t.Value = value; t.FontSize = fontSize; t.Alignment = alignment; t.Color = color ?? Color.White;
        // Text doesn't take the pointer, so a press on a label reaches the control's graphic
        // behind it.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// The label is stretched over its parent, so it follows when a caller resizes the control.
    /// </summary>
    private static Text FillLabel(RectTransform parent, string value, int size, TextAnchor a, Color color)
    {
        var t = Text(parent, "Label", value, size, a, color);
        t.RectTransform.Stretch();
        return t;
    }

    public static Button Button(Transform parent, string name, string label, Color? color = null, int fontSize = 28)
    {
        var bg = Image(parent, name, color ?? new Color(0.25f, 0.5f, 0.9f), SpriteShape.RoundedBox);
        bg.RectTransform.SizeDelta = new Vector2(220, 72);
        var b = bg.GameObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        FillLabel(bg.RectTransform, label, fontSize, TextAnchor.MiddleCenter, Color.White);
        return b;
    }

    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false)
    {
        var root = Element(name, parent);
        root.SizeDelta = new Vector2(260, 56);
        // The root has nothing visible to press, so a transparent image covers its whole 260 x 56
        // area and makes the label side respond as well as the box.
        var hit = root.GameObject.AddComponent<Image>(); hit.Color = Color.Clear;
        var box = Image(root, "Background", new Color(0.9f, 0.9f, 0.92f), SpriteShape.RoundedBox);
        // Anchors and pivot all sit at the left middle, so position 0, 0 puts the box's left edge
        // on the root's left edge, centred in height.
        box.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Place(0, 0, 48, 48);
        var mark = Image(box.RectTransform, "Checkmark", new Color(0.2f, 0.7f, 0.3f), SpriteShape.RoundedBox);
        mark.RectTransform.Place(0, 0, 36, 36);
        var t = Text(root, "Label", label, 26, TextAnchor.MiddleLeft);
        // The box ends at 48, so starting the label at 60 leaves a gap of 12.
        t.RectTransform.Stretch(); t.RectTransform.OffsetMin = new Vector2(60, 0);
        var tg = root.GameObject.AddComponent<Toggle>();
        tg.TargetGraphic = box; tg.Graphic = mark;
        // Set after the checkmark is assigned, and without raising a change event for the starting
        // state.
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var root = Element(name, parent);
        root.SizeDelta = new Vector2(320, 40);
        var bg = Image(root, "Background", new Color(0.3f, 0.3f, 0.35f), SpriteShape.RoundedBox);
        // Anchors from 0.25 to 0.75 with no extra size make the track half the root's height: 20
        // of 40. The fill area below uses the same band so that both line up.
        bg.RectTransform.Anchor(new Vector2(0, 0.25f), new Vector2(1, 0.75f)); bg.RectTransform.SizeDelta = Vector2.Zero;
        var fillArea = Element("Fill Area", root);
        fillArea.Anchor(new Vector2(0, 0.25f), new Vector2(1, 0.75f)); fillArea.SizeDelta = Vector2.Zero;
        var fill = Image(fillArea, "Fill", new Color(0.3f, 0.75f, 0.4f), SpriteShape.RoundedBox);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handleArea = Element("Handle Slide Area", root);
        // The inset is half the handle's width of 40, so a handle centred on either end stays
        // inside the root. At a width of 320 this leaves 280 of travel. Change the two together.
        handleArea.Stretch(); handleArea.OffsetMin = new Vector2(20, 0); handleArea.OffsetMax = new Vector2(-20, 0);
        var handle = Image(handleArea, "Handle", Color.White, SpriteShape.Circle);
        handle.RectTransform.SizeDelta = new Vector2(40, 0);
        var s = root.GameObject.AddComponent<Slider>();
        s.FillRect = fill.RectTransform; s.HandleRect = handle.RectTransform; s.TargetGraphic = handle;
        // The range goes in first so that the value is set against the caller's limits, not the
        // component's defaults.
        s.MinValue = min; s.MaxValue = max; s.SetValueWithoutNotify(value);
        return s;
    }

    public static Scrollbar Scrollbar(Transform parent, string name, ScrollbarDirection direction = ScrollbarDirection.BottomToTop)
    {
        var bg = Image(parent, name, new Color(0.2f, 0.2f, 0.24f, 0.8f), SpriteShape.RoundedBox);
        bool vertical = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        // The bar is 16 thick and 300 long, with the long side along the scroll direction.
        bg.RectTransform.SizeDelta = vertical ? new Vector2(16, 300) : new Vector2(300, 16);
        var area = Element("Sliding Area", bg.RectTransform);
        area.Stretch();
        var handle = Image(area, "Handle", new Color(0.75f, 0.75f, 0.8f), SpriteShape.RoundedBox);
        handle.RectTransform.SizeDelta = Vector2.Zero;
        var sb = bg.GameObject.AddComponent<Scrollbar>();
        sb.HandleRect = handle.RectTransform; sb.TargetGraphic = handle; sb.Direction = direction;
        return sb;
    }

    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, int value = 0)
    {
        var bg = Image(parent, name, new Color(0.92f, 0.92f, 0.95f), SpriteShape.RoundedBox);
        bg.RectTransform.SizeDelta = new Vector2(300, 64);
        var caption = Text(bg.RectTransform, "Label", "", 28, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.12f));
        // The right inset of 56 keeps the caption clear of the arrow, which is centred 30 from the
        // right edge and 28 wide, so it reaches 44 inwards.
        caption.RectTransform.Stretch(); caption.RectTransform.OffsetMin = new Vector2(18, 0); caption.RectTransform.OffsetMax = new Vector2(-56, 0);
        caption.HorizontalOverflow = TextWrap.Overflow;
        var arrow = Image(bg.RectTransform, "Arrow", new Color(0.3f, 0.3f, 0.35f), SpriteShape.Triangle);
        arrow.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(1, 0.5f)).Place(-30, 0, 28, 20);
        arrow.RectTransform.LocalRotationZ = 180;
        arrow.RaycastTarget = false;
        var d = bg.GameObject.AddComponent<Dropdown>();
        d.TargetGraphic = bg; d.CaptionText = caption;
        // The options must be there before the value, which is an index into them, and the caption
        // is assigned before both.
        d.AddOptions(options);
        d.SetValueWithoutNotify(value);
        return d;
    }

    public static InputField InputField(Transform parent, string name, string placeholder = "")
    {
        var bg = Image(parent, name, Color.White, SpriteShape.RoundedBox);
        bg.RectTransform.SizeDelta = new Vector2(320, 64);
        var ph = Text(bg.RectTransform, "Placeholder", placeholder, 26, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.55f));
        ph.RectTransform.Stretch(); ph.RectTransform.OffsetMin = new Vector2(16, 0); ph.RectTransform.OffsetMax = new Vector2(-16, 0);
        var t = Text(bg.RectTransform, "Text", "", 26, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.12f));
        // Same insets as the placeholder, so typed text starts exactly where the hint did.
        t.RectTransform.Stretch(); t.RectTransform.OffsetMin = new Vector2(16, 0); t.RectTransform.OffsetMax = new Vector2(-16, 0);
        t.HorizontalOverflow = TextWrap.Overflow;
        var f = bg.GameObject.AddComponent<InputField>();
        f.TargetGraphic = bg; f.TextComponent = t; f.Placeholder = ph;
        return f;
    }

    /// <summary>A vertical scroll area: viewport with a mask, a content that fits a vertical layout
    /// of its children, and a vertical scrollbar that hides when not needed.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, Vector2 size) => ScrollView<ScrollRect>(parent, name, size);

    /// <summary>The same scroll area with a scroll component of its own kind.</summary>
    public static T ScrollView<T>(Transform parent, string name, Vector2 size) where T : ScrollRect, new()
    {
        var bg = Image(parent, name, new Color(0, 0, 0, 0.25f));
        bg.RectTransform.SizeDelta = size;
        var viewport = Element("Viewport", bg.RectTransform);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        var content = Element("Content", viewport);
        // Anchored across the top edge with the pivot on it, so the content grows downwards and
        // its top stays in place when its height changes.
        content.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.SizeDelta = Vector2.Zero; content.AnchoredPosition = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // Children are stretched to the content's width but keep their own height, so each row has
        // to set one.
        layout.ChildControlWidth = true; layout.ChildControlHeight = false; layout.ChildForceExpandWidth = true;
        layout.Spacing = 8; layout.Padding = new RectOffset(8, 8, 8, 8);
        // The height follows the layout: three rows of 50 give 150, plus two gaps of 8 and 16 of
        // padding, 182 in all.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var bar = Scrollbar(bg.RectTransform, "Scrollbar Vertical");
        bar.RectTransform.Anchor(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1));
        // Replaces the 16 x 300 size from Scrollbar. With anchors now spanning the full height, a
        // leftover 300 would make the bar that much taller than the view.
        bar.RectTransform.SizeDelta = new Vector2(16, 0); bar.RectTransform.AnchoredPosition = Vector2.Zero;
        var sr = bg.GameObject.AddComponent<T>();
        // Rows belong under Content, not under the returned component's own object, or the layout
        // and the mask won't apply to them.
        sr.Content = content; sr.Viewport = viewport; sr.Horizontal = false;
        sr.VerticalScrollbar = bar;
        sr.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHideAndExpandViewport;
        sr.VerticalScrollbarSpacing = 4;
        sr.ScrollSensitivity = 1f;
        return sr;
    }
}
