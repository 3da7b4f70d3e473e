using Raylib_cs;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// The shader the layers draw with, from <see cref="SpriteBatch"/>'s own vertex buffer. Each vertex carries its
/// fill, its outline colour, the outline's width in window pixels (below 0: a plain quad, the texels times the
/// fill: plain colour, an icon, a glyph) and the quad's slope: how a cell's distance changes per window pixel, as a
/// matrix applied to the field's direction. A shape quad samples a distance cell of <see cref="ShapeAtlas"/> (a
/// byte of distance per texel spanning <see cref="ShapeAtlas.COMPACT_RANGE"/> either side of the edge, beside the
/// field's direction), so one cell serves every size, stretch and turn, with an edge one pixel soft.
/// </summary>
public sealed class ShapeShader : IDisposable
{
    private const string SHAPES_VERTEX = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in vec4 vertexOutline;
in float vertexThickness;
in vec4 vertexSlope;
uniform mat4 mvp;
out vec2 fragTexCoord;
flat out vec4 fragColor;
flat out vec4 fragOutline;
flat out float fragThickness;
flat out vec4 fragSlope;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragOutline = vertexOutline;
    fragThickness = vertexThickness;
    fragSlope = vertexSlope;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // The software rasteriser a virtual display runs on executes every branch of a shader for every pixel, so
    // the two ways are one read and a choice between their results, without branches, and the slope comes with
    // the quad instead of from screen differences.
    private const string SHAPES_FRAGMENT = @"#version 330
in vec2 fragTexCoord;
flat in vec4 fragColor;
flat in vec4 fragOutline;
flat in float fragThickness;
flat in vec4 fragSlope;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    vec4 s = texture(texture0, fragTexCoord);
    float d = s.r * 0.5 - 0.25;
    vec2 n = s.gb * 2.0 - 1.0;
    vec2 g = vec2(dot(fragSlope.xy, n), dot(fragSlope.zw, n));
    float px = d * inversesqrt(max(dot(g, g), 1e-12));
    float fill = clamp(0.5 - (px + fragThickness), 0.0, 1.0);
    vec4 c = mix(fragOutline, fragColor, fill);
    vec4 shape = vec4(c.rgb, c.a * clamp(0.5 - px, 0.0, 1.0));
    finalColor = fragThickness < 0.0 ? s * fragColor : shape;
}";

    public Shader Shapes { get; }
    /// <summary>Whether it compiled (else shapes show as the atlas' raw cells through raylib's batch).</summary>
    public bool Ready { get; }

    public ShapeShader()
    {
        Shapes = Raylib.LoadShaderFromMemory(SHAPES_VERTEX, SHAPES_FRAGMENT);
        uint fallback = Rlgl.GetShaderIdDefault();
        Ready = Shapes.Id != 0 && Shapes.Id != fallback;
        if (!Ready) Crumbhold.Engine.Log.Error("the shape shader did not compile: shapes are drawn as plain boxes");
    }

    public void Dispose()
    {
        if (Ready) Raylib.UnloadShader(Shapes);
    }
}
