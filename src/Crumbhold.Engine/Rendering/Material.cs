namespace Crumbhold.Engine;

/// <summary>
/// Named shader-like properties of a renderer. There are no shaders: the host reads the few
/// properties the game sets and draws accordingly: "_lineColor" (outline colour), "_multiplier"
/// (brightness), "_hint_range" (flash toward white, 0 to 1), "_MainTex" (the texture, kept as a sprite).
/// </summary>
public sealed class Material
{
    public const string LINE_COLOR = "_lineColor";
    public const string MULTIPLIER = "_multiplier";
    public const string HINT_RANGE = "_hint_range";
    public const string MAIN_TEX = "_MainTex";

    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> m_Textures = new(StringComparer.Ordinal);

    public string Name { get; set; }

    public Material(string name = "Material") { Name = name; }

    /// <summary>A copy with its own property values.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        foreach (var p in source.m_Floats) m_Floats[p.Key] = p.Value;
        foreach (var p in source.m_Colors) m_Colors[p.Key] = p.Value;
        foreach (var p in source.m_Textures) m_Textures[p.Key] = p.Value;
    }

    public void SetFloat(string name, float value) => m_Floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => m_Floats.TryGetValue(name, out var v) ? v : fallback;
    public bool TryGetFloat(string name, out float value) => m_Floats.TryGetValue(name, out value);
    /// <summary>Whether any float or colour is set (a blank material changes nothing in the drawing).</summary>
    public bool HasValues => m_Floats.Count > 0 || m_Colors.Count > 0;
    public void SetColor(string name, Color value) => m_Colors[name] = value;
    public Color GetColor(string name) => m_Colors.TryGetValue(name, out var v) ? v : Color.Clear;
    public bool TryGetColor(string name, out Color value) => m_Colors.TryGetValue(name, out value);
    public void SetTexture(string name, Sprite? value) => m_Textures[name] = value;
    public Sprite? GetTexture(string name) => m_Textures.TryGetValue(name, out var v) ? v : null;
    public Sprite? MainTexture { get => GetTexture(MAIN_TEX); set => SetTexture(MAIN_TEX, value); }

    public bool HasProperty(string name) => m_Floats.ContainsKey(name) || m_Colors.ContainsKey(name) || m_Textures.ContainsKey(name);

    public override string ToString() => "Material(" + Name + ")";
}
