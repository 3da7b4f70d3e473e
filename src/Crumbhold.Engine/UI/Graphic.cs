using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>One corner of a UI quad: position (local space, later screen pixels), texture coordinate
/// (0..1 inside the section's texture or sprite) and colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;
    public UiVertex(Vector2 position, Vector2 uv, Color color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>A run of quads drawn with one texture: a sprite or shape name, a raw texture name,
/// <see cref="UiMesh.WHITE"/> or <see cref="UiMesh.ICONS"/>.</summary>
public struct UiMeshSection
{
    public string Texture;
    public int Start;
    public int Count;
}

/// <summary>The quads of one graphic (four vertices each, in order bottom left, top left, top right,
/// bottom right), grouped in sections by texture. Rebuilt only when the graphic changes.</summary>
public sealed class UiMesh
{
    /// <summary>Plain colour (the atlas' white texel).</summary>
    public const string WHITE = "white";
    /// <summary>The inline icon sheet: 4 x 4 cells, icon n at column n % 4, row n / 4 from the top.</summary>
    public const string ICONS = "ui/icons";

    public readonly List<UiVertex> Vertices = new();
    public readonly List<UiMeshSection> Sections = new();

    public int QuadCount => Vertices.Count / 4;

    public void Clear() { Vertices.Clear(); Sections.Clear(); }

    private void Begin(string texture)
    {
        int n = Sections.Count;
        if (n > 0 && ReferenceEquals(Sections[n - 1].Texture, texture) || n > 0 && Sections[n - 1].Texture == texture)
        {
            var s = Sections[n - 1]; s.Count += 4; Sections[n - 1] = s;
        }
        else Sections.Add(new UiMeshSection { Texture = texture, Start = Vertices.Count, Count = 4 });
    }

    /// <summary>An axis-aligned quad with a texture sub-rectangle.</summary>
    public void AddQuad(string texture, UiRect rect, UiRect uv, Color color)
    {
        Begin(texture);
        Vertices.Add(new UiVertex(new Vector2(rect.X, rect.Y), new Vector2(uv.X, uv.Y), color));
        Vertices.Add(new UiVertex(new Vector2(rect.X, rect.YMax), new Vector2(uv.X, uv.YMax), color));
        Vertices.Add(new UiVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(uv.XMax, uv.YMax), color));
        Vertices.Add(new UiVertex(new Vector2(rect.XMax, rect.Y), new Vector2(uv.XMax, uv.Y), color));
    }

    /// <summary>A general quad (a triangle when two corners coincide).</summary>
    public void AddQuad(string texture, UiVertex a, UiVertex b, UiVertex c, UiVertex d)
    {
        Begin(texture);
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c); Vertices.Add(d);
    }
}

/// <summary>Shared sprites of the named shapes for UI images (64 x 64, white), and the texture
/// keys the host draws them by.</summary>
public static class UiSprites
{
    private static readonly Sprite[] s_Shapes = new Sprite[Enum.GetValues<SpriteShape>().Length];
    private static readonly string[] s_Keys = new string[Enum.GetValues<SpriteShape>().Length];
    private static readonly string[] s_RawKeys = new string[Enum.GetValues<SpriteShape>().Length];

    static UiSprites()
    {
        foreach (var shape in Enum.GetValues<SpriteShape>())
        {
            s_Shapes[(int)shape] = Sprite.Create("ui/" + shape, shape, 64, 64, Color.White);
            s_Keys[(int)shape] = "shape:" + shape;
            s_RawKeys[(int)shape] = "raw:" + shape;
        }
    }

    public static Sprite Of(SpriteShape shape) => s_Shapes[(int)shape];
    /// <summary>The atlas cell of a shape (texture coordinates 0..1 inside the cell).</summary>
    public static string KeyOf(SpriteShape shape) => s_Keys[(int)shape];
    /// <summary>A shape as a texture of its own, which repeats beyond 0..1 (raw images).</summary>
    public static string RawKeyOf(SpriteShape shape) => s_RawKeys[(int)shape];

    /// <summary>The shape a texture key names; false for <see cref="UiMesh.WHITE"/>, <see cref="UiMesh.ICONS"/> and unknown keys.</summary>
    public static bool TryParseKey(string key, out SpriteShape shape, out bool raw)
    {
        shape = SpriteShape.Square; raw = false;
        for (int i = 0; i < s_Keys.Length; i++)
        {
            if (ReferenceEquals(key, s_Keys[i]) || key == s_Keys[i]) { shape = (SpriteShape)i; return true; }
            if (ReferenceEquals(key, s_RawKeys[i]) || key == s_RawKeys[i]) { shape = (SpriteShape)i; raw = true; return true; }
        }
        return false;
    }

    /// <summary>The corner radius of rounded shapes as a share of the shorter side (as the world draws them).</summary>
    public static float CornerShare(SpriteShape shape) => shape == SpriteShape.RoundedBox ? 0.25f : shape == SpriteShape.Capsule ? 0.5f : 0f;
}

/// <summary>Changes a graphic's quads after it built them (shadows, dissolves, shines).</summary>
public interface IMeshModifier
{
    void ModifyMesh(Graphic graphic, UiMesh mesh);
}

/// <summary>
/// Something drawn on a canvas. The quads are built in local space when something changed
/// (<see cref="SetVerticesDirty"/>, a new rect size) and kept; the frame only transforms them.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    private Color m_Color = Color.White;
    private Material? m_Material;
    internal UiMesh m_Mesh = new();
    private bool m_Dirty = true;
    private Vector2 m_BuiltSize = new(float.NaN, float.NaN);
    internal Color m_Tint = Color.White;       // selectable state tint
    internal List<IMeshModifier>? m_Modifiers;

    public Color Color { get => m_Color; set { if (m_Color == value) return; m_Color = value; SetVerticesDirty(); } }
    /// <summary>Whether pointer tests can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Shader properties the host reads: "_lineColor" draws an outline, "_multiplier" thins the graphic (1 - value of its alpha stays).</summary>
    public Material? Material { get => m_Material; set { m_Material = value; SetVerticesDirty(); } }
    /// <summary>The colour multiplied in by a control's state (normal, pressed, disabled ...).</summary>
    public Color TintColor { get => m_Tint; set { if (m_Tint == value) return; m_Tint = value; SetVerticesDirty(); } }

    public void SetVerticesDirty() => m_Dirty = true;
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    /// <summary>Tint to a colour at once (the fade of the desktop build is instant).</summary>
    public void CrossFadeColor(Color target, float duration = 0f, bool ignoreTimeScale = true) => TintColor = target;

    /// <summary>The quads in local space, rebuilt first when stale.</summary>
    public UiMesh GetMesh()
    {
        var size = RectTransform.Rect.Size;
        if (m_Dirty || size != m_BuiltSize || IsStale)
        {
            m_Dirty = false;
            m_BuiltSize = size;
            m_Mesh.Clear();
            OnPopulateMesh(m_Mesh);
            if (m_Modifiers != null)
                for (int i = 0; i < m_Modifiers.Count; i++) m_Modifiers[i].ModifyMesh(this, m_Mesh);
        }
        return m_Mesh;
    }

    /// <summary>Whether the built quads are out of date for a reason of the subclass' own.</summary>
    protected virtual bool IsStale => false;

    /// <summary>The colour the graphic's quads use: its colour times the state tint (and a material's multiplier).</summary>
    protected Color DrawColor
    {
        get
        {
            var c = m_Color * m_Tint;
            if (m_Material != null && m_Material.HasProperty(Material.MULTIPLIER))
                c = c.WithAlpha(c.A * Math.Clamp(1f - m_Material.GetFloat(Material.MULTIPLIER), 0f, 1f));
            return c;
        }
    }

    /// <summary>The outline colour a material asks for (alpha 0: none).</summary>
    protected Color LineColor => m_Material != null && m_Material.TryGetColor(Material.LINE_COLOR, out var c) ? c : Color.Clear;

    /// <summary>Text runs drawn with the graphic (texts, icon letters of sprites).</summary>
    internal List<TextRun>? m_Runs;

    protected abstract void OnPopulateMesh(UiMesh mesh);

    /// <summary>Whether a local point hits the graphic (its rect by default).</summary>
    public virtual bool Raycast(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);

    internal void AddModifier(IMeshModifier m) { (m_Modifiers ??= new()).Add(m); SetVerticesDirty(); }
    internal void RemoveModifier(IMeshModifier m) { m_Modifiers?.Remove(m); SetVerticesDirty(); }

    protected override void OnEnable()
    {
        RectTransform.m_Graphic = this;
        SetVerticesDirty();
        if (RectTransform.Parent is RectTransform p && p.m_LayoutGroups > 0) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    protected override void OnDisable()
    {
        if (RectTransform.m_Graphic == this) RectTransform.m_Graphic = null;
    }

    protected internal override void OnCloned(Component source)
    {
        // the copy builds its own quads
        m_Mesh = new UiMesh();
        m_Runs = null;
        m_Modifiers = null;
        m_Dirty = true;
        if (m_Material != null) m_Material = new Material(m_Material);
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite or named shape in a colour; simple, 9-sliced or filled.</summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? m_Sprite;
    private ImageType m_Type;
    private FillMethod m_FillMethod = FillMethod.Radial360;
    private float m_FillAmount = 1f;
    private int m_FillOrigin;
    private bool m_FillClockwise = true;
    private bool m_PreserveAspect;

    /// <summary>The sprite (a procedural shape, its colour multiplied in, and its icon letter); none draws a plain rectangle.</summary>
    public Sprite? Sprite { get => m_Sprite; set { if (m_Sprite == value) return; m_Sprite = value; SetVerticesDirty(); } }
    /// <summary>Shortcut for a shared white sprite of a shape.</summary>
    public SpriteShape? Shape { get => m_Sprite?.Shape; set => Sprite = value == null ? null : UiSprites.Of(value.Value); }
    public ImageType Type { get => m_Type; set { m_Type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => m_FillMethod; set { m_FillMethod = value; SetVerticesDirty(); } }
    /// <summary>0..1 of the image shown when filled.</summary>
    public float FillAmount { get => m_FillAmount; set { float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); if (v == m_FillAmount) return; m_FillAmount = v; SetVerticesDirty(); } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left (radial 90: the corner).</summary>
    public int FillOrigin { get => m_FillOrigin; set { m_FillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => m_FillClockwise; set { m_FillClockwise = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => m_PreserveAspect; set { m_PreserveAspect = value; SetVerticesDirty(); } }

    private string TextureKey => m_Sprite == null ? UiMesh.WHITE : UiSprites.KeyOf(m_Sprite.Shape);

    /// <summary>Sizes the element to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (m_Sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = m_Sprite.Rect.Size;
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        var size = m_Sprite?.Rect.Size ?? Vector2.Zero;
        if (m_PreserveAspect && size.X > 0 && size.Y > 0) r = FitAspect(r, size.X / size.Y);
        var c = DrawColor;
        if (m_Sprite != null) c *= m_Sprite.Color;
        m_Runs?.Clear();
        var line = LineColor;
        if (line.A > 0 && m_Type != ImageType.Filled)
        {
            // an outline: the shape a little larger behind itself
            float w = MathF.Max(2f, MathF.Min(r.Width, r.Height) * 0.06f);
            AddShape(mesh, new UiRect(r.X - w, r.Y - w, r.Width + 2 * w, r.Height + 2 * w), line.WithAlpha(line.A * c.A));
        }
        switch (m_Type)
        {
            case ImageType.Filled:
                AddFilled(mesh, r, c);
                break;
            default:
                AddShape(mesh, r, c);
                break;
        }
        if (m_Sprite?.Icon is { Length: > 0 } icon)
        {
            float sizePx = MathF.Min(r.Width, r.Height) * 0.6f;
            float wIcon = UiFont.Measure(icon, sizePx, true);
            var ic = m_Sprite.IconColor * m_Tint;
            (m_Runs ??= new()).Add(new TextRun { Text = icon, Position = new Vector2(r.Center.X - wIcon * 0.5f, r.Center.Y + sizePx * UiFont.LINE_HEIGHT * 0.5f), Width = wIcon, Size = sizePx, Color = ic.WithAlpha(ic.A * c.A), Bold = true });
            UiFont.NotifyShown(icon);
        }
    }

    private void AddShape(UiMesh mesh, UiRect r, Color c)
    {
        float share = m_Sprite == null ? 0f : UiSprites.CornerShare(m_Sprite.Shape);
        if (share > 0) AddSliced(mesh, r, c, share);
        else mesh.AddQuad(TextureKey, r, new UiRect(0, 0, 1, 1), c);
    }

    private static UiRect FitAspect(UiRect r, float aspect)
    {
        if (r.Width / MathF.Max(r.Height, 1e-5f) > aspect)
        {
            float w = r.Height * aspect;
            return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new UiRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    // rounded shapes keep round corners at any size: corners of share x the shorter side, from the
    // matching corners of the square atlas cell
    private void AddSliced(UiMesh mesh, UiRect r, Color c, float share)
    {
        float k = MathF.Min(r.Width, r.Height) * share;
        float l = k, rr = k, bo = k, t = k;
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.XMax - rr, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bo, r.YMax - t, r.YMax };
        Span<float> us = stackalloc float[] { 0, share, 1 - share, 1 };
        Span<float> vs = stackalloc float[] { 0, share, 1 - share, 1 };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mesh.AddQuad(TextureKey, UiRect.MinMax(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1])),
                    UiRect.MinMax(new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1])), c);
            }
    }

    private void AddFilled(UiMesh mesh, UiRect r, Color c)
    {
        float f = m_FillAmount;
        if (f <= 0f) return;
        string tex = TextureKey;
        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f;
                var q = m_FillOrigin == 1 ? new UiRect(r.XMax - w, r.Y, w, r.Height) : new UiRect(r.X, r.Y, w, r.Height);
                var uv = m_FillOrigin == 1 ? new UiRect(1 - f, 0, f, 1) : new UiRect(0, 0, f, 1);
                mesh.AddQuad(tex, q, uv, c);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f;
                var q = m_FillOrigin == 1 ? new UiRect(r.X, r.YMax - h, r.Width, h) : new UiRect(r.X, r.Y, r.Width, h);
                var uv = m_FillOrigin == 1 ? new UiRect(0, 1 - f, 1, f) : new UiRect(0, 0, 1, f);
                mesh.AddQuad(tex, q, uv, c);
                return;
            }
        }
        if (f >= 1f && m_FillMethod == FillMethod.Radial360) { mesh.AddQuad(tex, r, new UiRect(0, 0, 1, 1), c); return; }
        // radial: a fan of thin wedges from the centre (or the origin corner for 90 degrees)
        float total = m_FillMethod == FillMethod.Radial90 ? 90f : m_FillMethod == FillMethod.Radial180 ? 180f : 360f;
        Vector2 centre; float startDeg;
        int o = ((m_FillOrigin % 4) + 4) % 4;
        if (m_FillMethod == FillMethod.Radial90)
        {
            // origin corners: 0 bottom left, 1 top left, 2 top right, 3 bottom right
            centre = o switch { 0 => new Vector2(0, 0), 1 => new Vector2(0, 1), 2 => new Vector2(1, 1), _ => new Vector2(1, 0) };
            startDeg = o switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
            if (!m_FillClockwise) startDeg -= 90f;
        }
        else if (m_FillMethod == FillMethod.Radial180)
        {
            centre = o switch { 0 => new Vector2(0.5f, 0), 1 => new Vector2(0, 0.5f), 2 => new Vector2(0.5f, 1), _ => new Vector2(1, 0.5f) };
            startDeg = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
            if (!m_FillClockwise) startDeg -= 180f;
        }
        else
        {
            centre = new Vector2(0.5f, 0.5f);
            startDeg = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        }
        float sweep = total * f;
        int steps = Math.Max(1, (int)MathF.Ceiling(sweep / 6f));
        float dir = m_FillClockwise ? -1f : 1f;
        float a0 = startDeg;
        var cv = Corner(r, centre, c);
        var prev = Edge(r, centre, a0, c);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(r, centre, a0 + dir * sweep * i / steps, c);
            mesh.AddQuad(tex, cv, prev, next, next);
            prev = next;
        }
    }

    private static UiVertex Corner(UiRect r, Vector2 uv, Color c) => new(new Vector2(r.X + r.Width * uv.X, r.Y + r.Height * uv.Y), uv, c);

    // the point where a ray from the centre at an angle leaves the unit square, as a vertex
    private static UiVertex Edge(UiRect r, Vector2 centre, float deg, Color c)
    {
        float a = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - centre.X) / d.X); else if (d.X < -1e-6f) t = MathF.Min(t, -centre.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - centre.Y) / d.Y); else if (d.Y < -1e-6f) t = MathF.Min(t, -centre.Y / d.Y);
        var uv = centre + d * t;
        uv = Vector2.Clamp(uv, Vector2.Zero, Vector2.One);
        return Corner(r, uv, c);
    }

    // --- layout element: the sprite's size is the preferred size ---
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => m_Sprite?.Rect.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => m_Sprite?.Rect.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>A texture (by name) shown through a texture rectangle; moving the rectangle scrolls it.</summary>
public class RawImage : Graphic
{
    private Sprite? m_Texture;
    private UiRect m_UvRect = new(0, 0, 1, 1);

    /// <summary>The texture: a sprite's shape as a repeating texture (none: plain colour).</summary>
    public Sprite? Texture { get => m_Texture; set { m_Texture = value; SetVerticesDirty(); } }
    /// <summary>The part of the texture shown, in 0..1 texture units; values beyond 1 repeat the texture.</summary>
    public UiRect UvRect { get => m_UvRect; set { if (m_UvRect == value) return; m_UvRect = value; SetVerticesDirty(); } }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var c = DrawColor;
        if (m_Texture != null) c *= m_Texture.Color;
        mesh.AddQuad(m_Texture == null ? UiMesh.WHITE : UiSprites.RawKeyOf(m_Texture.Shape), RectTransform.Rect, m_UvRect, c);
    }
}
