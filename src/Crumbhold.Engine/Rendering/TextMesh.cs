namespace Crumbhold.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>Text drawn in the world at its object's position (e.g. over a unit). Lines split at '\n'.</summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    /// <summary>Height of one line of text in world units (before the object's scale).</summary>
    public float Size { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Where the transform sits on the text horizontally; vertically the text is centred on it.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
