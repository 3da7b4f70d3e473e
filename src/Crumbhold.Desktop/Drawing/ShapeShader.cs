using Raylib_cs;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// The two shaders the layers draw with. <see cref="Shapes"/> draws the world's shape quads from
/// <see cref="SpriteBatch"/>'s own vertex buffer: each vertex carries its fill, its outline colour and
/// the outline's width in window pixels, and the quad samples a distance cell of a compact <see cref="ShapeAtlas"/>
/// (a byte of distance per texel spanning <see cref="ShapeAtlas.COMPACT_RANGE"/> either side of the edge, beside
/// the field's direction and the cell's aspect step).
/// <see cref="Batch"/> stands in for raylib's own shader in its batch (text, the interface): a quad says
/// how it is drawn through the whole part of its x texture coordinate, x = u + 2k with u in 0..1:
/// k = 0 the texture times the colour, as raylib's shader; k = 1 a distance cell filled with the colour;
/// k = 2 a glyph of the font atlas bound as the second texture, so text shares the shapes' draw call.
/// Distances become window pixels through the field's slope on screen, so one cell serves every size,
/// stretch and turn, with an edge one pixel soft.
/// </summary>
public sealed class ShapeShader : IDisposable
{
    private const string SHAPES_VERTEX = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in vec4 vertexOutline;
in float vertexThickness;
uniform mat4 mvp;
out vec2 fragTexCoord;
flat out vec4 fragColor;
flat out vec4 fragOutline;
flat out float fragThickness;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragOutline = vertexOutline;
    fragThickness = vertexThickness;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string SHAPES_FRAGMENT = @"#version 330
in vec2 fragTexCoord;
flat in vec4 fragColor;
flat in vec4 fragOutline;
flat in float fragThickness;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    // One sample holds the distance, the unit normal of the field in the shape's own box and the cell's
    // aspect step: the slope per texel follows, turned into window pixels by how the quad maps texels.
    // (Screen differences of the eight-bit distance jump between its steps and cut specks of outline
    // into large fills; sampling the neighbours costs four more reads a pixel.)
    vec4 s = texture(texture0, fragTexCoord);
    float d = (s.r * 2.0 - 1.0) * 0.25;
    vec2 n = s.gb * 2.0 - 1.0;
    float a = exp2((s.a - 0.5) * 8.0);
    vec2 g = vec2(n.x * max(a, 1.0), -n.y * max(1.0 / a, 1.0)) / 128.0;
    vec2 size = vec2(textureSize(texture0, 0));
    vec2 tx = dFdx(fragTexCoord) * size, ty = dFdy(fragTexCoord) * size;
    float px = d / max(length(vec2(g.x * tx.x + g.y * tx.y, g.x * ty.x + g.y * ty.y)), 1e-6);
    float fill = clamp(0.5 - (px + fragThickness), 0.0, 1.0);
    vec4 c = mix(fragOutline, fragColor, fill);
    finalColor = vec4(c.rgb, c.a * clamp(0.5 - px, 0.0, 1.0));
}";

    private const string BATCH_VERTEX = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // The software rasteriser a virtual display runs on executes every branch of a shader for every pixel,
    // so the three ways are one read of each texture and a choice between the results, without branches.
    private const string BATCH_FRAGMENT = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    float k = floor(fragTexCoord.x * 0.5);
    vec2 uv = vec2(fragTexCoord.x - 2.0 * k, fragTexCoord.y);
    // the texture a pixel does not use is read at one fixed texel, which stays in the cache
    bool glyphs = k > 1.5;
    vec4 t = texture(texture0, glyphs ? vec2(0.0) : uv);
    float glyph = texture(texture1, glyphs ? uv : vec2(0.0)).a;
    float d = t.r;
    float px = d / max(length(vec2(dFdx(d), dFdy(d))), 1e-6);
    vec4 plain = t * fragColor;
    vec4 shape = vec4(fragColor.rgb, fragColor.a * clamp(0.5 - px, 0.0, 1.0));
    vec4 text = vec4(fragColor.rgb, fragColor.a * glyph);
    finalColor = (k < 0.5 ? plain : (k < 1.5 ? shape : text)) * colDiffuse;
}";

    public Shader Shapes { get; }
    public Shader Batch { get; }
    /// <summary>Where <see cref="Batch"/> reads the glyph atlas (-1: text is drawn with raylib's own shader).</summary>
    public int FontLocation { get; }
    /// <summary>Whether both compiled (else shapes show as the atlas' raw cells).</summary>
    public bool Ready { get; }

    public ShapeShader()
    {
        Shapes = Raylib.LoadShaderFromMemory(SHAPES_VERTEX, SHAPES_FRAGMENT);
        Batch = Raylib.LoadShaderFromMemory(BATCH_VERTEX, BATCH_FRAGMENT);
        uint fallback = Rlgl.GetShaderIdDefault();
        Ready = Shapes.Id != 0 && Shapes.Id != fallback && Batch.Id != 0 && Batch.Id != fallback;
        if (!Ready) Crumbhold.Engine.Log.Error("the shape shaders did not compile: shapes are drawn as plain boxes");
        FontLocation = Ready ? Raylib.GetShaderLocation(Batch, "texture1") : -1;
    }

    public void Dispose()
    {
        if (!Ready) return;
        Raylib.UnloadShader(Shapes);
        Raylib.UnloadShader(Batch);
    }
}
