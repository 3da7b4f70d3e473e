using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>Base of the UI effects: a mesh modifier of the graphic on the same object, with an
/// effect factor and an optional timed play of that factor from 0 to 1.</summary>
public abstract class UiEffect : UiBehaviour, IMeshModifier
{
    private float m_Factor;
    private float m_PlayDelay, m_PlayTime;
    private bool m_Playing;

    /// <summary>The effect's progress, 0..1.</summary>
    public float EffectFactor { get => m_Factor; set { float v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1.1f); if (v == m_Factor) return; m_Factor = v; Dirty(); } }
    /// <summary>Seconds a play takes from factor 0 to 1.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Plays run on unscaled time unless this is cleared.</summary>
    public bool UnscaledTime { get; set; } = true;
    /// <summary>Plays restart at the end (after <see cref="LoopDelay"/> seconds).</summary>
    public bool Loop { get; set; }
    public float LoopDelay { get; set; }
    public bool IsPlaying => m_Playing;

    protected Graphic? Target => GetComponent<Graphic>();
    protected void Dirty() { if (GameObject != null) Target?.SetVerticesDirty(); }

    /// <summary>Plays the factor from 0 to 1 over <see cref="Duration"/>, after a delay.</summary>
    public void Play(float delay = 0f)
    {
        m_PlayDelay = delay; m_PlayTime = 0; m_Playing = true;
        EffectFactor = 0;
        UiSystem.Register(this);
    }

    public void Stop(bool reset = true)
    {
        m_Playing = false;
        if (reset) EffectFactor = 0;
    }

    internal void Step()
    {
        if (!m_Playing) return;
        float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (m_PlayDelay > 0) { m_PlayDelay -= dt; if (m_PlayDelay > 0) return; dt = -m_PlayDelay; m_PlayDelay = 0; }
        m_PlayTime += dt;
        float d = Duration > 0 ? Duration : 0.0001f;
        if (m_PlayTime >= d)
        {
            EffectFactor = 1;
            if (Loop) { m_PlayTime = 0; m_PlayDelay = LoopDelay; }
            else m_Playing = false;
            return;
        }
        EffectFactor = m_PlayTime / d;
    }

    public abstract void ModifyMesh(Graphic graphic, UiMesh mesh);

    protected override void OnEnable() { Target?.AddModifier(this); UiSystem.Register(this); }
    protected override void OnDisable() { Target?.RemoveModifier(this); UiSystem.Unregister(this); }
    protected internal override void OnCloned(Component source) { m_Playing = false; }

    // a stable pseudo-random value in [0, 1) for a cell
    protected static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
            h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
            return (h & 0xFFFF) / 65536f;
        }
    }

    /// <summary>Splits a quad into an n x n grid of cells and hands each to <paramref name="cell"/>.</summary>
    protected static void Subdivide(List<UiVertex> src, int q, int n, Action<int, int, UiVertex, UiVertex, UiVertex, UiVertex> cell)
    {
        var a = src[q]; var b = src[q + 1]; var c = src[q + 2]; var d = src[q + 3];
        UiVertex At(float u, float v)
        {
            // a bottom left, b top left, c top right, d bottom right
            var bottom = Lerp(a, d, u); var top = Lerp(b, c, u);
            return Lerp(bottom, top, v);
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u0 = x / (float)n, u1 = (x + 1) / (float)n, v0 = y / (float)n, v1 = (y + 1) / (float)n;
                cell(x, y, At(u0, v0), At(u0, v1), At(u1, v1), At(u1, v0));
            }
    }

    protected static UiVertex Lerp(UiVertex a, UiVertex b, float t) =>
        new(Vector2.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Uv, b.Uv, t), Color.LerpUnclamped(a.Color, b.Color, t));
}

/// <summary>A copy of the graphic behind it, offset by a distance and coloured; blur spreads it.</summary>
public sealed class UiShadow : UiEffect
{
    private Vector2 m_Distance = new(1, -1);
    private Color m_Color = new(0, 0, 0, 0.5f);
    private float m_Blur;

    public Vector2 EffectDistance { get => m_Distance; set { if (m_Distance == value) return; m_Distance = value; Dirty(); } }
    public Color EffectColor { get => m_Color; set { m_Color = value; Dirty(); } }
    /// <summary>0: a sharp copy; up to 1: a soft ring of copies.</summary>
    public float Blur { get => m_Blur; set { m_Blur = Math.Clamp(value, 0f, 1f); Dirty(); } }
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(Graphic graphic, UiMesh mesh)
    {
        int count = mesh.Vertices.Count;
        if (count == 0) return;
        var copy = new List<UiVertex>(mesh.Vertices);
        var sections = new List<UiMeshSection>(mesh.Sections);
        mesh.Clear();
        int rings = m_Blur > 0 ? 4 : 1;
        float spread = m_Blur * 3f;
        for (int k = 0; k < rings; k++)
        {
            var off = m_Distance;
            if (rings > 1) off += new Vector2(k % 2 == 0 ? -spread : spread, k < 2 ? -spread : spread);
            float alphaScale = rings > 1 ? 0.45f : 1f;
            foreach (var sec in sections)
                for (int v = sec.Start; v < sec.Start + sec.Count; v += 4)
                {
                    UiVertex S(int i)
                    {
                        var src = copy[i];
                        float a = m_Color.A * alphaScale * (UseGraphicAlpha ? src.Color.A : 1f);
                        return new UiVertex(src.Position + off, src.Uv, m_Color.WithAlpha(a));
                    }
                    mesh.AddQuad(sec.Texture, S(v), S(v + 1), S(v + 2), S(v + 3));
                }
        }
        foreach (var sec in sections)
            for (int v = sec.Start; v < sec.Start + sec.Count; v += 4)
                mesh.AddQuad(sec.Texture, copy[v], copy[v + 1], copy[v + 2], copy[v + 3]);
    }
}

public enum EffectColorMode { Multiply, Fill, Add }

/// <summary>Eats the graphic away in a noisy pattern as the factor goes from 0 to 1, with a
/// coloured edge of the given softness.</summary>
public sealed class UiDissolve : UiEffect
{
    private float m_Softness = 0.5f;
    private Color m_Color = new(0, 160 / 255f, 1f, 1f);
    public float Softness { get => m_Softness; set { m_Softness = Math.Clamp(value, 0f, 1f); Dirty(); } }
    public Color EdgeColor { get => m_Color; set { m_Color = value; Dirty(); } }
    public EffectColorMode ColorMode { get; set; } = EffectColorMode.Multiply;
    /// <summary>Cells per side of each quad.</summary>
    public int Cells { get; set; } = 10;

    public override void ModifyMesh(Graphic graphic, UiMesh mesh)
    {
        float f = EffectFactor;
        if (f <= 0f) return;
        var copy = new List<UiVertex>(mesh.Vertices);
        var sections = new List<UiMeshSection>(mesh.Sections);
        mesh.Clear();
        if (f >= 1f) return;
        float edge = 0.05f + m_Softness * 0.25f;
        int n = Math.Max(2, Cells);
        // one pattern over the whole graphic: a cell's value comes from where it lies in a grid of n cells
        // across the graphic's shorter side, so the pieces of a sliced shape dissolve as one picture
        // instead of each piece in a pattern of its own (which reads as noise on a rounded box)
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < copy.Count; i++)
        {
            var pos = copy[i].Position;
            minX = MathF.Min(minX, pos.X); minY = MathF.Min(minY, pos.Y);
            maxX = MathF.Max(maxX, pos.X); maxY = MathF.Max(maxY, pos.Y);
        }
        float step = MathF.Max(1f, MathF.Min(maxX - minX, maxY - minY) / n);
        foreach (var sec in sections)
            for (int q = sec.Start; q < sec.Start + sec.Count; q += 4)
                Subdivide(copy, q, n, (x, y, a, b, c, d) =>
                {
                    var centre = (a.Position + c.Position) * 0.5f;
                    float h = Hash((int)MathF.Floor((centre.X - minX) / step), (int)MathF.Floor((centre.Y - minY) / step));
                    if (h < f) return;
                    if (h < f + edge)
                    {
                        float k = 1f - (h - f) / edge;
                        a.Color = Tint(a.Color, k); b.Color = Tint(b.Color, k); c.Color = Tint(c.Color, k); d.Color = Tint(d.Color, k);
                    }
                    mesh.AddQuad(sec.Texture, a, b, c, d);
                });
    }

    private Color Tint(Color c, float k)
    {
        var e = ColorMode switch
        {
            EffectColorMode.Fill => m_Color.WithAlpha(c.A),
            EffectColorMode.Add => new Color(MathF.Min(1, c.R + m_Color.R), MathF.Min(1, c.G + m_Color.G), MathF.Min(1, c.B + m_Color.B), c.A),
            _ => c * m_Color.WithAlpha(1f),
        };
        return Color.LerpUnclamped(c, e, k);
    }
}

/// <summary>A bright band that sweeps across the graphic as the factor goes from 0 to 1.</summary>
public sealed class UiShine : UiEffect
{
    private float m_Width = 0.25f, m_Brightness = 0.7f;
    public float Width { get => m_Width; set { m_Width = Math.Clamp(value, 0.01f, 1f); Dirty(); } }
    public float Brightness { get => m_Brightness; set { m_Brightness = Math.Clamp(value, 0f, 1f); Dirty(); } }
    public Color ShineColor { get; set; } = Color.White;

    public override void ModifyMesh(Graphic graphic, UiMesh mesh)
    {
        float f = EffectFactor;
        if (f <= 0f || f >= 1f) return;
        int count = mesh.Vertices.Count;
        int sectionCount = mesh.Sections.Count;
        for (int s = 0; s < sectionCount; s++)
        {
            var sec = mesh.Sections[s];
            for (int q = sec.Start; q < sec.Start + sec.Count && q + 3 < count; q += 4)
            {
                var a = mesh.Vertices[q]; var c = mesh.Vertices[q + 2];
                var b = mesh.Vertices[q + 1]; var d = mesh.Vertices[q + 3];
                // band centre runs from before the left edge to past the right edge
                float centre = -m_Width + f * (1 + 2 * m_Width);
                float u0 = Math.Clamp(centre - m_Width * 0.5f, 0f, 1f), u1 = Math.Clamp(centre + m_Width * 0.5f, 0f, 1f);
                if (u1 <= u0) continue;
                var col = ShineColor.WithAlpha(m_Brightness * a.Color.A);
                UiVertex P(UiVertex lo, UiVertex hi, float u) { var v = Lerp(lo, hi, u); v.Color = col; return v; }
                mesh.AddQuad(sec.Texture, P(a, d, u0), P(b, c, u0), P(b, c, u1), P(a, d, u1));
            }
        }
    }
}

public enum TransitionMode { Fade, Dissolve }

/// <summary>Shows a graphic in or out: factor 0 fully out, 1 fully in (fading or in a pattern).</summary>
public sealed class UiTransition : UiEffect
{
    public TransitionMode Mode { get; set; } = TransitionMode.Fade;

    public override void ModifyMesh(Graphic graphic, UiMesh mesh)
    {
        float f = EffectFactor;
        if (f >= 1f) return;
        if (Mode == TransitionMode.Fade)
        {
            for (int i = 0; i < mesh.Vertices.Count; i++)
            {
                var v = mesh.Vertices[i]; v.Color = v.Color.WithAlpha(v.Color.A * MathF.Max(0, f)); mesh.Vertices[i] = v;
            }
            return;
        }
        var copy = new List<UiVertex>(mesh.Vertices);
        var sections = new List<UiMeshSection>(mesh.Sections);
        mesh.Clear();
        foreach (var sec in sections)
            for (int q = sec.Start; q < sec.Start + sec.Count; q += 4)
                Subdivide(copy, q, 12, (x, y, a, b, c, d) => { if (Hash(x, y + q) < f) mesh.AddQuad(sec.Texture, a, b, c, d); });
    }
}

/// <summary>A burst of small shapes drawn in the UI: they fly out, fall, shrink and fade.</summary>
public sealed class UiParticles : Graphic
{
    private struct Particle { public Vector2 Pos, Vel; public float Age, Life, Size, Spin; }
    private Particle[] m_Particles = new Particle[64];
    private int m_Count;

    public int BurstCount { get; set; } = 24;
    public float Lifetime { get; set; } = 0.8f;
    public Vector2 SpeedRange { get; set; } = new(120, 360);
    public Vector2 SizeRange { get; set; } = new(8, 20);
    public Vector2 Gravity { get; set; } = new(0, -400);
    public Color StartColor { get; set; } = new(1f, 0.85f, 0.3f, 1f);
    public Color EndColor { get; set; } = new(1f, 0.4f, 0.1f, 0f);
    public SpriteShape ParticleShape { get; set; } = SpriteShape.Star;
    public bool UnscaledTime { get; set; } = true;
    public bool IsPlaying => m_Count > 0;
    public int AliveCount => m_Count;

    public UiParticles() { RaycastTarget = false; }

    /// <summary>Emits one burst from the element's pivot.</summary>
    public void Play()
    {
        int n = Math.Max(0, BurstCount);
        if (m_Particles.Length < m_Count + n) Array.Resize(ref m_Particles, m_Count + n);
        for (int i = 0; i < n; i++)
        {
            float ang = RandomSource.Range(0f, MathF.PI * 2f);
            float sp = RandomSource.Range(SpeedRange.X, SpeedRange.Y);
            m_Particles[m_Count++] = new Particle
            {
                Pos = Vector2.Zero, Vel = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * sp,
                Life = Lifetime * RandomSource.Range(0.7f, 1f), Size = RandomSource.Range(SizeRange.X, SizeRange.Y),
                Spin = RandomSource.Range(-1f, 1f),
            };
        }
        UiSystem.Register(this);
        SetVerticesDirty();
    }

    public void Stop() { m_Count = 0; SetVerticesDirty(); }

    internal void Step()
    {
        if (m_Count == 0) return;
        float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        for (int i = m_Count - 1; i >= 0; i--)
        {
            ref var p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { m_Particles[i] = m_Particles[--m_Count]; continue; }
            p.Vel += Gravity * dt;
            p.Pos += p.Vel * dt;
        }
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        for (int i = 0; i < m_Count; i++)
        {
            var p = m_Particles[i];
            float t = p.Life > 0 ? p.Age / p.Life : 1f;
            float s = p.Size * (1f - 0.6f * t);
            var c = Color.LerpUnclamped(StartColor, EndColor, t) * Color;
            mesh.AddQuad(UiSprites.KeyOf(ParticleShape), new UiRect(p.Pos.X - s * 0.5f, p.Pos.Y - s * 0.5f, s, s), new UiRect(0, 0, 1, 1), c);
        }
    }

    protected override void OnDisable() { base.OnDisable(); UiSystem.Unregister(this); m_Count = 0; }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Particles = new Particle[m_Particles.Length];
        m_Count = 0;
    }
}
