using System.Numerics;

namespace Crumbhold.Engine;

public enum ParticleSpace { Local, World }

/// <summary>A burst of particles at a time of the emitter's cycle; the count is drawn from [MinCount, MaxCount].</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int MinCount, MaxCount;
    public ParticleBurst() { }
    public ParticleBurst(float time, int count) { Time = time; MinCount = MaxCount = count; }
    public ParticleBurst(float time, int minCount, int maxCount) { Time = time; MinCount = minCount; MaxCount = maxCount; }
}

/// <summary>One live particle. Positions are in the emitter's space (<see cref="ParticleEmitter.Space"/>).</summary>
public struct Particle
{
    public Vector2 Position, Velocity;
    public float Age, Lifetime, Size, Rotation;
    public Color Color;
    public float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A particle system simulated on game time (or real time), headless and deterministic: a cycle of
/// <see cref="Duration"/> seconds with bursts and a continuous rate, particles with a lifetime,
/// speed, size and colour over life, drawn by the host as small shapes. <see cref="Stopped"/> is
/// raised once the system has stopped emitting and its last particle has died.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private static int s_SeedCounter = 1;

    private Particle[] m_Particles = new Particle[16];
    private int m_Count;
    private float m_Time;
    private float m_RateAccumulator;
    private bool m_Playing;
    private bool m_Paused;
    private bool m_StopReported = true;
    private uint m_Random;
    private int m_NextBurst;

    // --- settings ---
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    public float StartDelay { get; set; }
    public float StartLifetimeMin { get; set; } = 1f;
    public float StartLifetimeMax { get; set; } = 1f;
    public float StartSpeedMin { get; set; } = 50f;
    public float StartSpeedMax { get; set; } = 50f;
    public float StartSizeMin { get; set; } = 8f;
    public float StartSizeMax { get; set; } = 8f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the start colour over each particle's life; null: constant.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }
    /// <summary>Size factor at the end of life (blended linearly from 1).</summary>
    public float EndSizeFactor { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }
    public List<ParticleBurst> Bursts { get; set; } = new();
    /// <summary>Spread of directions in degrees around the emitter's +x axis (360: all around).</summary>
    public float Arc { get; set; } = 360f;
    /// <summary>Particles start at a random point of a circle of this radius.</summary>
    public float Radius { get; set; }
    /// <summary>World units per second squared along +y (negative pulls down).</summary>
    public float Gravity { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public ParticleSpace Space { get; set; } = ParticleSpace.Local;
    public SpriteShape Shape { get; set; } = SpriteShape.Circle;
    public bool UseUnscaledTime { get; set; }

    /// <summary>Raised once when the system has stopped and holds no particle any more.</summary>
    public event Action<ParticleEmitter>? Stopped;

    // --- state ---
    public bool IsPlaying => m_Playing && !m_Paused;
    public bool IsEmitting => m_Playing && !m_Paused && m_Time >= StartDelay;
    public bool IsPaused => m_Paused;
    public bool IsStopped => !m_Playing && m_Count == 0;
    public int ParticleCount => m_Count;
    /// <summary>Seconds into the current cycle (after the start delay).</summary>
    public float CycleTime => Math.Max(0f, m_Time - StartDelay);
    public ReadOnlySpan<Particle> Particles => new(m_Particles, 0, m_Count);

    protected override void Awake() => m_Random = (uint)(s_SeedCounter++ * 2654435761u) | 1u;

    protected override void OnEnable()
    {
        base.OnEnable();
        RenderingSystem.Instance.AddEmitter(this);
        if (PlayOnEnable) Play(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RenderingSystem.Instance.RemoveEmitter(this);
        m_Playing = false; m_Paused = false;
        m_Count = 0;
        m_StopReported = true;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Particles = new Particle[Math.Max(16, m_Particles.Length)];
        m_Count = 0;
        Bursts = new List<ParticleBurst>(Bursts.Count);
        foreach (var b in ((ParticleEmitter)source).Bursts) Bursts.Add(new ParticleBurst(b.Time, b.MinCount, b.MaxCount));
        Stopped = null;
        m_Playing = false;
        m_StopReported = true;
    }

    /// <summary>Starts (or restarts) the cycle from its beginning; with children, their emitters too.</summary>
    public void Play(bool withChildren = true)
    {
        if (m_Paused && m_Playing) { m_Paused = false; }
        else
        {
            m_Playing = true;
            m_Paused = false;
            m_Time = 0;
            m_RateAccumulator = 0;
            m_NextBurst = 0;
        }
        m_StopReported = false;
        if (Bursts.Count > 1) Bursts.Sort(s_ByTime);
        if (withChildren) ForChildren(ChildOp.Play, false);
    }

    private static readonly Comparison<ParticleBurst> s_ByTime = (a, b) => a.Time.CompareTo(b.Time);

    /// <summary>Stops emitting; the live particles run out their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        m_Playing = false;
        m_Paused = false;
        if (clear) m_Count = 0;
        if (withChildren) ForChildren(ChildOp.Stop, clear);
        CheckStopped();
    }

    public void Pause() { if (m_Playing) m_Paused = true; }

    /// <summary>Removes every live particle (the system keeps playing if it was).</summary>
    public void Clear(bool withChildren = true)
    {
        m_Count = 0;
        if (withChildren) ForChildren(ChildOp.Clear, false);
        CheckStopped();
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    private enum ChildOp { Play, Stop, Clear }

    // Each child emitter passes the operation on to its own children.
    private void ForChildren(ChildOp op, bool clear)
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            var e = child.GetComponent<ParticleEmitter>();
            if (e == null) continue;
            switch (op)
            {
                case ChildOp.Play: e.Play(true); break;
                case ChildOp.Stop: e.Stop(true, clear); break;
                default: e.Clear(true); break;
            }
        }
    }

    internal void Step(float gameDelta, float realDelta)
    {
        float dt = UseUnscaledTime ? realDelta : gameDelta;
        if (m_Paused || dt <= 0) return;

        // age and move the live particles
        for (int i = m_Count - 1; i >= 0; i--)
        {
            ref var p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                m_Particles[i] = m_Particles[m_Count - 1];
                m_Count--;
                continue;
            }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
        }

        if (m_Playing) Emit(dt);
        CheckStopped();
    }

    private void Emit(float dt)
    {
        float before = m_Time;
        m_Time += dt;
        float delay = StartDelay;
        if (m_Time < delay) return;
        float cycleStart = Math.Max(0f, before - delay);
        float cycleEnd = m_Time - delay;
        float duration = Duration > 0 ? Duration : 0.0001f;

        while (true)
        {
            float segEnd = Math.Min(cycleEnd, duration);
            float seg = segEnd - cycleStart;
            if (seg > 0 && RateOverTime > 0)
            {
                m_RateAccumulator += seg * RateOverTime;
                int n = (int)m_RateAccumulator;
                m_RateAccumulator -= n;
                for (int i = 0; i < n; i++) Spawn();
            }
            // bursts due in [cycleStart, segEnd]; a burst at the cycle's end belongs to it
            while (m_NextBurst < Bursts.Count && Bursts[m_NextBurst].Time <= segEnd)
            {
                var b = Bursts[m_NextBurst++];
                int count = b.MaxCount > b.MinCount ? b.MinCount + (int)(NextRandom() * (b.MaxCount - b.MinCount + 1)) : b.MinCount;
                for (int i = 0; i < count; i++) Spawn();
            }
            if (cycleEnd < duration) break;
            if (!Looping) { m_Playing = false; break; }
            // next cycle
            cycleEnd -= duration;
            m_Time -= duration;
            cycleStart = 0;
            m_NextBurst = 0;
            if (cycleEnd < 0) break;
        }
    }

    private void Spawn()
    {
        if (m_Count >= MaxParticles) return;
        if (m_Count == m_Particles.Length) Array.Resize(ref m_Particles, Math.Min(MaxParticles, m_Particles.Length * 2));
        if (m_Count >= m_Particles.Length) return;

        float baseAngle = Space == ParticleSpace.World ? Transform.RotationZ : 0f;
        float angle = (baseAngle + (NextRandom() - 0.5f) * Arc) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float speed = Range(StartSpeedMin, StartSpeedMax);
        var start = Radius > 0 ? dir * (Radius * MathF.Sqrt(NextRandom())) : Vector2.Zero;
        if (Space == ParticleSpace.World) { var w = Transform.Position; start += new Vector2(w.X, w.Y); }
        m_Particles[m_Count++] = new Particle
        {
            Position = start,
            Velocity = dir * speed,
            Lifetime = Math.Max(0.0001f, Range(StartLifetimeMin, StartLifetimeMax)),
            Size = Range(StartSizeMin, StartSizeMax),
            Rotation = NextRandom() * 360f,
            Color = StartColor,
        };
        m_StopReported = false;
    }

    /// <summary>A particle's colour at its age (start colour times the gradient).</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime == null ? p.Color : p.Color * ColorOverLifetime.Evaluate(p.Life01);

    /// <summary>A particle's size at its age.</summary>
    public float SizeOf(in Particle p) => p.Size * (1f + (EndSizeFactor - 1f) * p.Life01);

    private void CheckStopped()
    {
        if (m_StopReported || m_Playing || m_Count > 0) return;
        m_StopReported = true;
        var handler = Stopped;
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { Log.Error($"particle stop handler on '{Name}': {e}"); }
    }

    private float Range(float min, float max) => max > min ? min + NextRandom() * (max - min) : min;

    // xorshift32: deterministic per emitter, independent of the game's random source
    private float NextRandom()
    {
        uint x = m_Random == 0 ? 0x9E3779B9u : m_Random;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        m_Random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    internal static void ResetSeeds() => s_SeedCounter = 1;
}
