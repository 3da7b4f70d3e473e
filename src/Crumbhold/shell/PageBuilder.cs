using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>An edge of a page where a bar docks.</summary>
public enum PageEdge { Top, Bottom }

/// <summary>
/// One element of a page under construction. A page states its structure — columns, rows, grids, panels,
/// scroll views, and in them labels, buttons and icons — and the engine's layout groups place it: no element
/// gets coordinates of its own. Labels take translation keys. Containers return their own node to add to;
/// leaves return the component made.
/// </summary>
public sealed class PageNode
{
    public readonly RectTransform Rect;
    public Transform Transform => Rect;
    public GameObject GameObject => Rect.GameObject;

    public PageNode(RectTransform rect) { Rect = rect; }

    // --- containers --------------------------------------------------------------------------

    /// <summary>A column: its cells top to bottom, each as wide as the column lets it (labels the whole width).</summary>
    public PageNode Column(string name, float spacing = PageTheme.GAP, int padding = 0, TextAnchor align = TextAnchor.UpperCenter, PanelStyle? panel = null)
    {
        var node = Child(name, panel);
        var g = node.GameObject.AddComponent<VerticalLayoutGroup>();
        Setup(g, spacing, padding, align);
        return node;
    }

    /// <summary>A row: its cells left to right at their own widths, centred on the row's height.</summary>
    public PageNode Row(string name, float spacing = PageTheme.GAP, int padding = 0, TextAnchor align = TextAnchor.MiddleCenter, PanelStyle? panel = null)
    {
        var node = Child(name, panel);
        var g = node.GameObject.AddComponent<HorizontalLayoutGroup>();
        Setup(g, spacing, padding, align);
        return node;
    }

    /// <summary>A grid of cells of one size, a fixed number a line; its height follows its cells.</summary>
    public PageNode Grid(string name, Vector2 cell, int columns, float spacing = PageTheme.GAP, TextAnchor align = TextAnchor.UpperCenter)
        => Grid<GridLayoutGroup>(name, cell, columns, spacing, align);

    /// <summary>A grid with a layout of its own kind (one that renumbers its cells, say).</summary>
    public PageNode Grid<T>(string name, Vector2 cell, int columns, float spacing = PageTheme.GAP, TextAnchor align = TextAnchor.UpperCenter) where T : GridLayoutGroup, new()
    {
        var node = Child(name, null);
        var g = node.GameObject.AddComponent<T>();
        g.CellSize = cell;
        g.Spacing = new Vector2(spacing, spacing);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = Math.Max(1, columns);
        g.ChildAlignment = align;
        // the grid is as wide as its columns and as tall as its lines
        var le = node.Layout();
        le.PreferredWidth = columns * cell.X + (columns - 1) * spacing;
        le.MinWidth = le.PreferredWidth;
        return node;
    }

    /// <summary>A panel: a drawn box holding a column of its cells with the theme's inner margin.</summary>
    public PageNode Panel(string name, PanelStyle? style = null, float spacing = PageTheme.GAP, int padding = PageTheme.PAD, TextAnchor align = TextAnchor.UpperCenter)
        => Column(name, spacing, padding, align, style ?? PageTheme.Popup);

    /// <summary>
    /// A box whose children lie over each other, each filling it or pinned to a corner (a cell's frame, its
    /// picture and its badges). Give it a size with <see cref="Size"/>.
    /// </summary>
    public PageNode Stack(string name, PanelStyle? style = null) => Child(name, style);

    /// <summary>A vertical scroll view taking the room its column leaves; cells go into the returned content column.</summary>
    public PageNode Scroll(string name, out ScrollRect scroll, float spacing = PageTheme.GAP, int padding = 8) => Scroll<ScrollRect>(name, out scroll, spacing, padding);

    public PageNode Scroll<T>(string name, out T scroll, float spacing = PageTheme.GAP, int padding = 8) where T : ScrollRect, new()
    {
        scroll = Ui.ScrollView<T>(Rect, name, new Vector2(100, 100));
        var sv = new PageNode(scroll.RectTransform);
        sv.Grow(1, 1);
        var content = scroll.Content!;
        var g = content.GameObject.GetComponent<VerticalLayoutGroup>()!;
        g.Spacing = spacing;
        g.Padding = new RectOffset(padding, padding, padding, padding);
        g.ChildControlHeight = true; g.ChildForceExpandHeight = false;
        g.ChildControlWidth = true; g.ChildForceExpandWidth = false;
        g.ChildAlignment = TextAnchor.UpperCenter;
        return new PageNode(content);
    }

    /// <summary>A scroll view whose content is a grid of cells of one size.</summary>
    public PageNode ScrollGrid(string name, out ScrollRect scroll, Vector2 cell, int columns, float spacing = PageTheme.GAP)
        => ScrollGrid<ScrollRect, GridLayoutGroup>(name, out scroll, cell, columns, spacing);

    public PageNode ScrollGrid<TScroll, TGrid>(string name, out TScroll scroll, Vector2 cell, int columns, float spacing = PageTheme.GAP)
        where TScroll : ScrollRect, new() where TGrid : GridLayoutGroup, new()
    {
        var column = Scroll(name, out scroll, spacing);
        return column.Grid<TGrid>("Grid", cell, columns, spacing);
    }

    // --- leaves ------------------------------------------------------------------------------

    /// <summary>A label showing a key's text in the current language, again after every switch.</summary>
    public Text Label(string name, string key, TextStyle? style = null)
    {
        var t = MakeText(name, style ?? PageTheme.Body);
        Texts.Bind(t, key);
        return t;
    }

    /// <summary>A label of a key with one argument; its page may set others later through its <see cref="LocalizedLabel"/>.</summary>
    public Text Label(string name, string key, TextStyle style, object? arg0)
    {
        var t = MakeText(name, style);
        var label = t.GameObject.AddComponent<LocalizedLabel>();
        label.Set(key, arg0);
        return t;
    }

    /// <summary>A label of a key that counts (its "_One" form for exactly one).</summary>
    public Text CountLabel(string name, string key, int count, TextStyle? style = null)
    {
        var t = MakeText(name, style ?? PageTheme.Body);
        t.GameObject.AddComponent<LocalizedLabel>().SetCount(key, count);
        return t;
    }

    /// <summary>
    /// A text its page fills with a value that needs no translation (a number, a player's name), empty until
    /// then. A value with words goes through a key instead (<see cref="Texts"/>).
    /// </summary>
    public Text Value(string name, TextStyle? style = null)
    {
        var t = MakeText(name, style ?? PageTheme.Value);
        return t;
    }

    /// <summary>A button with a label of a key, in a style (its sound, colour, size).</summary>
    public Button Button(string name, string key, ButtonStyle? style = null)
    {
        var s = style ?? PageTheme.Primary;
        var b = MakeButton(name, s);
        var label = Ui.Text(b.RectTransform, "Label", "", s.Label.Size, s.Label.Alignment, s.Label.Color);
        ApplyStyle(label, s.Label);
        Texts.Bind(label, key);
        return b;
    }

    /// <summary>A button that shows a shape instead of words (a close cross, an arrow).</summary>
    public Button IconButton(string name, SpriteShape shape, ButtonStyle? style = null, float size = 64)
    {
        var s = (style ?? PageTheme.SmallButton).Sized(size, size);
        var b = MakeButton(name, s);
        var le = new PageNode(b.RectTransform).Layout();
        le.PreferredWidth = size;
        var icon = Ui.Image(b.RectTransform, "Icon", s.Label.Color, shape);
        icon.RaycastTarget = false;
        // the shape sits in the middle at half the button's side, out of the label layout
        new PageNode(icon.RectTransform).Layout().IgnoreLayout = true;
        icon.RectTransform.SizeDelta = new Vector2(size * 0.5f, size * 0.5f);
        return b;
    }

    /// <summary>The one close mark of every panel: a cross turned an eighth ("✖") on a small square button.</summary>
    public Button CloseButton(string name, ButtonStyle? style = null, float size = 56)
    {
        var b = IconButton(name, SpriteShape.Cross, style, size);
        b.Transform.Find("Icon")!.LocalRotationZ = 45;
        return b;
    }

    /// <summary>A drawn image of a size, that lets touches through.</summary>
    public Image Image(string name, Color color, SpriteShape? shape, float width, float height)
    {
        var img = Ui.Image(Rect, name, color, shape);
        img.RaycastTarget = false;
        new PageNode(img.RectTransform).Size(width, height);
        return img;
    }

    /// <summary>The icon of a reward or price kind (its own shape and colour; a fragment in its rarity's colour).</summary>
    public Image RewardIcon(string name, RewardItemType type, int rarity = 0, float size = PageTheme.ICON)
    {
        var (shape, color) = PageTheme.RewardLook(type, rarity);
        return Image(name, color, shape, size, size);
    }

    /// <summary>Empty room of a fixed length along its parent's axis, or taking what is left when <paramref name="size"/> is 0.</summary>
    public PageNode Space(float size = 0)
    {
        var node = new PageNode(Ui.Element("Space", Rect));
        if (size > 0) node.Size(size, size); else node.Grow(1, 1);
        return node;
    }

    // --- this node's wishes in its parent's layout --------------------------------------------

    /// <summary>A fixed size (either below 0 keeps what the content asks for on that axis).</summary>
    public PageNode Size(float width, float height)
    {
        var le = Layout();
        // a stated size is kept: the node neither grows nor shrinks on that axis, whatever its cells wish
        if (width >= 0) { le.PreferredWidth = width; le.MinWidth = width; le.FlexibleWidth = 0; }
        if (height >= 0) { le.PreferredHeight = height; le.MinHeight = height; le.FlexibleHeight = 0; }
        Rect.SizeDelta = new Vector2(width >= 0 ? width : Rect.SizeDelta.X, height >= 0 ? height : Rect.SizeDelta.Y);
        return this;
    }

    public PageNode Width(float width) => Size(width, -1);
    public PageNode Height(float height) => Size(-1, height);

    /// <summary>Takes a share of the room its parent leaves (0 takes none on that axis).</summary>
    public PageNode Grow(float width = 1, float height = 0)
    {
        var le = Layout();
        le.FlexibleWidth = width;
        le.FlexibleHeight = height;
        return this;
    }

    /// <summary>Fills its parent (a stack's frame, a full-screen backdrop), out of any layout, with an inner margin.</summary>
    public PageNode Fill(float inset = 0)
    {
        Layout().IgnoreLayout = true;
        Rect.Stretch();
        Rect.OffsetMin = new Vector2(inset, inset);
        Rect.OffsetMax = new Vector2(-inset, -inset);
        return this;
    }

    /// <summary>Pins it to a corner or edge of its parent (a badge on a cell), out of any layout.</summary>
    public PageNode Pin(TextAnchor corner, float width, float height, float inset = 0) => Pin(corner, width, height, inset, inset);

    /// <summary>Pins it to a corner or edge of its parent with its own margins from the side and from the top or bottom edge.</summary>
    public PageNode Pin(TextAnchor corner, float width, float height, float insetX, float insetY)
    {
        Layout().IgnoreLayout = true;
        var a = AnchorOf(corner);
        Rect.Anchor(a, a, a);
        Rect.SizeDelta = new Vector2(width, height);
        Rect.AnchoredPosition = new Vector2((0.5f - a.X) * 2 * insetX, (0.5f - a.Y) * 2 * insetY);
        return this;
    }

    /// <summary>Made hidden: its page shows it when it has something to show.</summary>
    public PageNode Hidden() { GameObject.SetActive(false); return this; }

    /// <summary>The node of a component made by a leaf method, to size or pin it.</summary>
    public static PageNode Of(Component c) => new((RectTransform)c.Transform);

    // --- making -------------------------------------------------------------------------------

    internal LayoutElement Layout() => GameObject.GetComponent<LayoutElement>() ?? GameObject.AddComponent<LayoutElement>();

    private bool InLayout => GameObject.GetComponent<LayoutGroup>() != null;

    private PageNode Child(string name, PanelStyle? panel)
    {
        RectTransform rt;
        if (panel is PanelStyle p)
        {
            var img = Ui.Image(Rect, name, p.Color, p.Shape);
            img.RaycastTarget = p.BlocksTouches;
            rt = img.RectTransform;
        }
        else rt = Ui.Element(name, Rect);
        var node = new PageNode(rt);
        // a column's cell spans it; a row's cell keeps its own width
        if (GameObject.GetComponent<VerticalLayoutGroup>() != null) node.Grow(1, 0);
        return node;
    }

    private static void Setup(HorizontalOrVerticalLayoutGroup g, float spacing, int padding, TextAnchor align)
    {
        g.Spacing = spacing;
        g.Padding = new RectOffset(padding, padding, padding, padding);
        g.ChildAlignment = align;
        g.ChildControlWidth = true; g.ChildControlHeight = true;
        g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false;
    }

    private Text MakeText(string name, TextStyle style)
    {
        var t = Ui.Text(Rect, name, "", style.Size, style.Alignment, style.Color);
        ApplyStyle(t, style);
        // in a column a text spans the column and wraps there; in a row it keeps its own width
        if (GameObject.GetComponent<VerticalLayoutGroup>() != null) new PageNode(t.RectTransform).Grow(1, 0);
        if (!InLayout) t.RectTransform.Stretch();
        return t;
    }

    private static void ApplyStyle(Text t, TextStyle style)
    {
        t.FontSize = style.Size;
        t.Color = style.Color;
        t.Alignment = style.Alignment;
        t.FontStyle = style.Bold ? FontStyle.Bold : FontStyle.Normal;
        t.HorizontalOverflow = style.Wrap ? TextWrap.Wrap : TextWrap.Overflow;
    }

    private Button MakeButton(string name, ButtonStyle s)
    {
        var bg = Ui.Image(Rect, name, s.Color, SpriteShape.RoundedBox);
        bg.RectTransform.SizeDelta = new Vector2(s.MinWidth, s.Height);
        var b = bg.GameObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        ShellTemplates.Sound(b, s.Sound);
        // the label decides the width, never below the style's; the height is the style's
        var g = bg.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(16, 16, 4, 4);
        g.ChildAlignment = TextAnchor.MiddleCenter;
        g.ChildControlWidth = true; g.ChildControlHeight = true;
        g.ChildForceExpandWidth = true; g.ChildForceExpandHeight = true;
        var node = new PageNode(bg.RectTransform);
        var le = node.Layout();
        le.MinWidth = s.MinWidth;
        le.MinHeight = s.Height; le.PreferredHeight = s.Height;
        // a button keeps its own size in a row or column; its label's room does not make it grow
        le.FlexibleWidth = 0; le.FlexibleHeight = 0;
        if (!InLayout)
        {
            var fit = bg.GameObject.AddComponent<ContentSizeFitter>();
            fit.HorizontalFit = FitMode.PreferredSize;
        }
        return b;
    }

    private static Vector2 AnchorOf(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new Vector2(0, 1), TextAnchor.UpperCenter => new Vector2(0.5f, 1), TextAnchor.UpperRight => new Vector2(1, 1),
        TextAnchor.MiddleLeft => new Vector2(0, 0.5f), TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f), TextAnchor.MiddleRight => new Vector2(1, 0.5f),
        TextAnchor.LowerLeft => new Vector2(0, 0), TextAnchor.LowerCenter => new Vector2(0.5f, 0), _ => new Vector2(1, 0),
    };
}

/// <summary>
/// Starts page templates: the page's root over the whole screen with its fader and page component, and the
/// top-level pieces a page stands on (a backdrop, a background, a centred popup, docked bars, a body between
/// them). Everything inside is built through <see cref="PageNode"/>.
/// </summary>
public static class PageBuilder
{
    /// <summary>A page template's root, registered under the menu type's name by its caller.</summary>
    public static (GameObject Go, T Page, PageNode Root) Page<T>(UIMenuBase.MenuType type) where T : UIMenuBase, new()
    {
        var (go, rt, page) = ShellTemplates.Root<T>(type);
        return (go, page, new PageNode(rt));
    }

    /// <summary>A node over an element made elsewhere (a template's existing part).</summary>
    public static PageNode On(RectTransform rect) => new(rect);

    /// <summary>A dimmed, touch-stopping cover of the whole screen behind a popup.</summary>
    public static Image Backdrop(this PageNode root, string name = "bg")
    {
        var img = Ui.Image(root.Rect, name, PageTheme.DIM);
        img.RaycastTarget = true;
        PageNode.Of(img).Fill();
        return img;
    }

    /// <summary>An opaque background of the whole page.</summary>
    public static Image Background(this PageNode root, string name = "bg")
    {
        var img = Ui.Image(root.Rect, name, PageTheme.PAGE);
        img.RaycastTarget = true;
        PageNode.Of(img).Fill();
        return img;
    }

    /// <summary>
    /// A popup panel in the middle of the screen, named as the wrapper the page zooms in: a column of its
    /// cells, as tall as they need.
    /// </summary>
    public static PageNode Popup(this PageNode root, float width = PageTheme.POPUP_WIDTH, string name = UIMenuBase.WRAPPER_NAME, PanelStyle? style = null, float spacing = PageTheme.GAP)
    {
        var node = root.Panel(name, style ?? PageTheme.Popup, spacing);
        node.Layout().IgnoreLayout = true;
        node.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        node.Rect.SizeDelta = new Vector2(width, 200);
        node.Rect.AnchoredPosition = Vector2.Zero;
        node.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return node;
    }

    /// <summary>A bar across the top or bottom edge of the page: a row of its cells.</summary>
    public static PageNode Bar(this PageNode root, string name, PageEdge edge, float height = PageTheme.BAR_HEIGHT, PanelStyle? style = null, float spacing = PageTheme.GAP, int padding = 8)
    {
        var node = root.Row(name, spacing, padding, TextAnchor.MiddleCenter, style);
        node.Layout().IgnoreLayout = true;
        float y = edge == PageEdge.Top ? 1 : 0;
        node.Rect.Anchor(new Vector2(0, y), new Vector2(1, y), new Vector2(0.5f, y));
        node.Rect.SizeDelta = new Vector2(0, height);
        node.Rect.AnchoredPosition = Vector2.Zero;
        var g = node.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        g.ChildControlHeight = true; g.ChildForceExpandHeight = true;
        return node;
    }

    /// <summary>A page's head row: the back button (named <paramref name="backName"/>) at its left and the title
    /// centred; further parts may be pinned into the returned stack.</summary>
    public static PageNode Head(this PageNode body, string backName, string titleKey, float height = 56)
    {
        var head = body.Stack("Head").Height(height);
        var back = head.Button(backName, "Txt_UI_Back", PageTheme.Cancel.Sized(120, 56));
        PageNode.Of(back).Pin(TextAnchor.MiddleLeft, 120, 56);
        PageNode.Of(head.Label("Title", titleKey, PageTheme.Title)).Pin(TextAnchor.MiddleCenter, 300, 56);
        return head;
    }

    /// <summary>A column filling the page between a top and a bottom margin (the room its bars leave).</summary>
    public static PageNode Body(this PageNode root, string name, float top = 0, float bottom = 0, float spacing = PageTheme.GAP, int padding = PageTheme.PAD)
    {
        var node = root.Column(name, spacing, padding);
        node.Layout().IgnoreLayout = true;
        node.Rect.Stretch();
        node.Rect.OffsetMin = new Vector2(0, bottom);
        node.Rect.OffsetMax = new Vector2(0, -top);
        return node;
    }
}

/// <summary>
/// Writes a text at the largest size from a top size down that fits its box: every word no wider than the box
/// (a long word of any language is made smaller, never broken), the wrapped lines within its height. For the
/// few boxes whose room is fixed by what they stand on (a backpack piece's cell, a panel's name line).
/// </summary>
public static class TextFit
{
    public static void Write(Text text, string value, int size, int least)
    {
        text.Value = value;
        var box = text.RectTransform.Rect;
        for (int s = size; s >= least; s--)
        {
            text.FontSize = s;
            if (s == least || Fits(text, value, box.Width, box.Height)) return;
        }
    }

    private static bool Fits(Text text, string value, float width, float height)
    {
        bool bold = text.FontStyle == FontStyle.Bold;
        int start = 0;
        for (int i = 0; i <= value.Length; i++)
        {
            if (i < value.Length && value[i] != ' ' && value[i] != '\n') continue;
            if (i > start && UiFont.Measure(value.AsSpan(start, i - start), text.FontSize, bold) > width) return false;
            start = i + 1;
        }
        return text.GetPreferredHeight() <= height;
    }
}
