using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Crumbhold.Desktop.Drawing;

/// <summary>
/// The shader every layer draws with. A quad says how it is drawn through the whole part of its
/// texture coordinates (which the batch carries unchanged): x = u + 2k, y = v + 2m with u, v in 0..1.
/// k = 0: the texture times the colour, as raylib's own shader (text, icons, plain colour, raw
/// textures). k = 1: a distance cell of <see cref="ShapeAtlas"/>, filled with the colour and cut with
/// a smooth edge one window pixel wide. k >= 2: the same with an outline of m / 8 window pixels inside
/// the edge, in the colour k - 2 of <see cref="Palette"/>. Distances are turned into window pixels by
/// the field's slope on screen, so one cell serves every size, stretch and turn.
/// </summary>
public sealed class ShapeShader : IDisposable
{
    /// <summary>Outline colours the shader holds at once; more distinct colours take the nearest held one.</summary>
    public const int PALETTE = 64;

    private const string VERTEX = @"#version 330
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

    private const string FRAGMENT = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 outlines[64];
out vec4 finalColor;
void main()
{
    float k = floor(fragTexCoord.x * 0.5);
    if (k < 0.5)
    {
        finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        return;
    }
    float m = floor(fragTexCoord.y * 0.5);
    vec2 uv = fragTexCoord - vec2(2.0 * k, 2.0 * m);
    vec4 t = texture(texture0, uv);
    float d = t.r;
    float slope = length(vec2(dFdx(d), dFdy(d)));
    float px = d / max(slope, 1e-6);
    float cover = clamp(0.5 - px, 0.0, 1.0);
    vec4 c = fragColor;
    if (k > 1.5)
    {
        vec4 o = outlines[int(k) - 2];
        float fill = clamp(0.5 - (px + m * 0.125), 0.0, 1.0);
        c = vec4(mix(o.rgb, fragColor.rgb, fill), fragColor.a * mix(o.a, 1.0, fill));
    }
    finalColor = vec4(c.rgb, c.a * cover) * colDiffuse;
}";

    private readonly Shader m_Shader;
    private readonly int m_PaletteLoc;
    private readonly float[] m_Palette = new float[PALETTE * 4];
    private readonly uint[] m_Keys = new uint[PALETTE];
    private int m_Count;
    private bool m_Dirty = true;

    public Shader Shader => m_Shader;
    /// <summary>Whether the shader compiled (else the layers draw with raylib's own and shapes show as blocks).</summary>
    public bool Ready { get; }

    public ShapeShader()
    {
        m_Shader = Raylib.LoadShaderFromMemory(VERTEX, FRAGMENT);
        Ready = m_Shader.Id != 0 && m_Shader.Id != Rlgl.GetShaderIdDefault();
        m_PaletteLoc = Ready ? Raylib.GetShaderLocation(m_Shader, "outlines") : -1;
        if (!Ready) Crumbhold.Engine.Log.Error("the shape shader did not compile: shapes are drawn as plain boxes");
    }

    /// <summary>The palette slot of an outline colour, added when new (k - 2 in the quad's coordinates).</summary>
    public int Palette(RColor c)
    {
        uint key = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        for (int i = 0; i < m_Count; i++) if (m_Keys[i] == key) return i;
        if (m_Count < PALETTE)
        {
            int n = m_Count++;
            m_Keys[n] = key;
            m_Palette[4 * n] = c.R / 255f; m_Palette[4 * n + 1] = c.G / 255f; m_Palette[4 * n + 2] = c.B / 255f; m_Palette[4 * n + 3] = c.A / 255f;
            m_Dirty = true;
            Upload();
            return n;
        }
        int best = 0, bestD = int.MaxValue;
        for (int i = 0; i < m_Count; i++)
        {
            uint k = m_Keys[i];
            int dr = (int)(k & 255) - c.R, dg = (int)(k >> 8 & 255) - c.G, db = (int)(k >> 16 & 255) - c.B, da = (int)(k >> 24) - c.A;
            int d = dr * dr + dg * dg + db * db + da * da;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Sends new palette colours to the shader. Slots only ever get added, so quads waiting in the batch keep their colours.</summary>
    public unsafe void Upload()
    {
        if (!m_Dirty || m_PaletteLoc < 0) return;
        m_Dirty = false;
        fixed (float* p = m_Palette) Raylib.SetShaderValueV(m_Shader, m_PaletteLoc, p, ShaderUniformDataType.Vec4, PALETTE);
    }

    public void Dispose()
    {
        if (Ready) Raylib.UnloadShader(m_Shader);
    }
}
