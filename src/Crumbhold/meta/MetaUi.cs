using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Building blocks of the meta pages' templates: panels, labels and buttons in one look.</summary>
public static class MetaUi
{
    /// <summary>A dimmed, touch-blocking background and a centred panel named as the zoomed wrapper.</summary>
    public static RectTransform Popup(RectTransform root, float w, float h)
    {
        var dim = Ui.Image(root, "bg", PageTheme.DIM);
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var panel = Ui.Image(root, UIMenuBase.WRAPPER_NAME, PageTheme.PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 0, w, h);
        panel.RaycastTarget = true;
        return panel.RectTransform;
    }

    /// <summary>A full page: an opaque background under everything.</summary>
    public static RectTransform Page(RectTransform root)
    {
        var bg = Ui.Image(root, "bg", PageTheme.PAGE);
        bg.RectTransform.Stretch();
        bg.RaycastTarget = true;
        return root;
    }

    public static Text Label(Transform parent, string name, string value, int size, float x, float y, float w, float h)
    {
        var t = Ui.Text(parent, name, value, size);
        t.RectTransform.Place(x, y, w, h);
        return t;
    }

    public static Text Label(Transform parent, string name, string value, int size, float y, float w, float h) => Label(parent, name, value, size, 0, y, w, h);

    public static Button Btn(Transform parent, string name, string label, float x, float y, float w, float h, Color? color = null, int size = 26)
    {
        var b = Ui.Button(parent, name, label, color ?? PageTheme.OK, size);
        b.RectTransform.Place(x, y, w, h);
        ShellTemplates.Sound(b, color == PageTheme.CANCEL ? UISFXType.Close : UISFXType.Click);
        return b;
    }

    public static GameObject Dot(Transform parent, string name, float x, float y)
    {
        var dot = Ui.Image(parent, name, PageTheme.RED, SpriteShape.Circle);
        dot.RectTransform.Place(x, y, 22, 22);
        dot.RaycastTarget = false;
        dot.GameObject.SetActive(false);
        return dot.GameObject;
    }

    /// <summary>
    /// A cell's own box under any parent (a grid of its page, or a bare object in a test), sized, its children
    /// stacked over it.
    /// </summary>
    public static PageNode Cell(Transform parent, string name, PanelStyle style, System.Numerics.Vector2 size)
    {
        var img = Ui.Image(parent, name, style.Color, style.Shape);
        img.RaycastTarget = style.BlocksTouches;
        return PageNode.Of(img).Size(size.X, size.Y);
    }

    /// <summary>
    /// An icon of a reward kind inside a builder button, before its label (or after it), at its own size: the
    /// button's cells keep their sizes instead of filling it.
    /// </summary>
    public static Image IconIn(Button button, string name, RewardItemType kind, float size, bool first = true)
    {
        var g = button.GameObject.GetComponent<HorizontalLayoutGroup>();
        if (g != null) { g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; g.Spacing = 6; g.ChildAlignment = TextAnchor.MiddleCenter; }
        var icon = PageBuilder.On(button.RectTransform).RewardIcon(name, kind, 0, size);
        if (first) icon.Transform.SetSiblingIndex(0);
        return icon;
    }

    /// <summary>A key given as a label's argument: it reads in the language of each time the label is shown.</summary>
    public sealed class KeyText
    {
        public readonly string Key;
        public KeyText(string key) { Key = key; }
        public override string ToString() => Localization.Get(Key);
    }

    /// <summary>The keyed label of a button made by the page builders, to give its key arguments.</summary>
    public static LocalizedLabel LabelOf(Button button)
    {
        var text = button.GameObject.GetComponentInChildren<Text>(true)!;
        return text.GameObject.GetComponent<LocalizedLabel>() ?? Texts.Bind(text, "");
    }

}
