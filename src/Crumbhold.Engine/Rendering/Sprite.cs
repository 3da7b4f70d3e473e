using System.Numerics;
using System.Text.Json;

namespace Crumbhold.Engine;

/// <summary>The procedural shapes sprites are drawn as (there is no art: shapes, colours and text).</summary>
public enum SpriteShape { Square, Circle, RoundedBox, Triangle, Diamond, Hexagon, Star, Capsule, Ring, Cross, Arrow, Heart }

/// <summary>A rectangle in texture pixels (origin bottom-left).</summary>
public readonly record struct SpriteRect(float X, float Y, float Width, float Height)
{
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}

/// <summary>
/// A sprite: a named procedural shape with a base colour, and optionally a short icon text drawn on
/// it. Its geometry is in "texture pixels" like an image sprite's: <see cref="Rect"/> and
/// <see cref="Pivot"/> (pixels from the rect's bottom-left corner), and <see cref="PixelsPerUnit"/>
/// converts pixels to world units, so colliders and muzzles can be fitted to it.
/// </summary>
public sealed class Sprite
{
    private static readonly Dictionary<string, Sprite> s_Registered = new(StringComparer.Ordinal);

    public string Name { get; set; } = "";
    public SpriteShape Shape { get; set; } = SpriteShape.Square;
    public SpriteRect Rect { get; set; } = new(0, 0, 32, 32);
    public Vector2 Pivot { get; set; } = new(16, 16);
    public float PixelsPerUnit { get; set; } = 1f;
    /// <summary>Fill colour of the shape (the renderer's colour multiplies it).</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Optional outline drawn by the shape itself (alpha 0: none).</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Optional short text (a letter, a symbol) drawn centred on the shape.</summary>
    public string? Icon { get; set; }
    public Color IconColor { get; set; } = Color.Black;

    /// <summary>Width and height in world units.</summary>
    public Vector2 WorldSize => Rect.Size / PixelsPerUnit;

    /// <summary>A sprite of <paramref name="width"/> x <paramref name="height"/> pixels with the pivot at its centre (or at <paramref name="pivot"/>).</summary>
    public static Sprite Create(string name, SpriteShape shape, float width, float height, Color color, Vector2? pivot = null, float pixelsPerUnit = 1f, string? icon = null)
    {
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite
        {
            Name = name, Shape = shape, Rect = new SpriteRect(0, 0, width, height),
            Pivot = pivot ?? new Vector2(width * 0.5f, height * 0.5f), PixelsPerUnit = pixelsPerUnit, Color = color, Icon = icon,
        };
    }

    public Sprite Copy() => (Sprite)MemberwiseClone();

    // --- sprites by name ------------------------------------------------------------------------

    /// <summary>Makes a sprite findable by <see cref="Load"/> under a resource path.</summary>
    public static void Register(string path, Sprite sprite) => s_Registered[Normalize(path)] = sprite;

    public static void ClearRegistered() => s_Registered.Clear();

    /// <summary>
    /// A sprite by resource path: one registered in code, else a JSON description under content
    /// ({"shape": "Circle", "width": 64, "height": 64, "pivotX": 32, "pivotY": 32, "pixelsPerUnit": 1,
    /// "color": "#FFCC00", "outline": "#000000", "icon": "A"}); null (logged by the loader) when neither exists.
    /// </summary>
    public static Sprite? Load(string path)
    {
        if (s_Registered.TryGetValue(Normalize(path), out var s)) return s;
        return Assets.Load<Sprite>(path);
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    internal static Sprite? FromJson(string resourcePath)
    {
        var text = Assets.LoadText(resourcePath);
        if (text == null) { Log.Warn("sprite not found: " + resourcePath); return null; }
        var d = JsonSerializer.Deserialize<SpriteJson>(text, Assets.JsonOptions);
        if (d == null) return null;
        var shape = Enum.TryParse<SpriteShape>(d.shape, true, out var sh) ? sh : SpriteShape.Square;
        float w = d.width > 0 ? d.width : 32, h = d.height > 0 ? d.height : 32;
        var sprite = Create(Path.GetFileName(resourcePath), shape, w, h, ParseColor(d.color, Color.White),
            new Vector2(d.pivotX ?? w * 0.5f, d.pivotY ?? h * 0.5f), d.pixelsPerUnit > 0 ? d.pixelsPerUnit : 1f, d.icon);
        sprite.OutlineColor = ParseColor(d.outline, Color.Clear);
        sprite.IconColor = ParseColor(d.iconColor, Color.Black);
        return sprite;
    }

    private static Color ParseColor(string? text, Color fallback) => Color.TryParseHtml(text, out var c) ? c : fallback;

    private sealed class SpriteJson
    {
        public string? shape { get; set; }
        public float width { get; set; }
        public float height { get; set; }
        public float? pivotX { get; set; }
        public float? pivotY { get; set; }
        public float pixelsPerUnit { get; set; }
        public string? color { get; set; }
        public string? outline { get; set; }
        public string? icon { get; set; }
        public string? iconColor { get; set; }
    }
}
