/*
 * Supplies the value arithmetic that lets one tween class animate floats, angles, vectors and
 * colours. When a tween begins, it passes its start and end through PrepareEnd, then keeps their
 * Subtract result as the change per loop. Each step then calls LerpUnclamped, and incremental
 * loops add that change through Scale and Add. The implementations hold no per-tween state, so
 * tweens share one Instance per type.
 */
using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>
/// The arithmetic a tween needs on its value type. Add one (a singleton) to tween a new type with
/// <see cref="Tween.To{T}(TweenOps{T}, Func{T}, Action{T}, T, float)"/>.
/// </summary>
public abstract class TweenOps<T> where T : struct
{
    public abstract T Add(T a, T b);
    public abstract T Subtract(T a, T b);
    /// <summary>
    /// The factor is eased progress in the default lerp, but a whole loop count when incremental
    /// loops stack the change.
    /// </summary>
    public abstract T Scale(T a, float k);
    /// <summary>
    /// Progress is not clamped, so a curve may overshoot: from 0 to 10 at 1.2 gives 12.
    /// </summary>
    public virtual T LerpUnclamped(T a, T b, float t) => Add(a, Scale(Subtract(b, a), t));
    /// <summary>Adjusts the end once the start is known (angles take the short way round).</summary>
    public virtual T PrepareEnd(T start, T end) => end;
}

public sealed class FloatOps : TweenOps<float>
{
    public static readonly FloatOps Instance = new();
    public override float Add(float a, float b) => a + b;
    public override float Subtract(float a, float b) => a - b;
    public override float Scale(float a, float k) => a * k;
    public override float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>Angles in degrees turning the shortest way (at most 180 degrees).</summary>
public sealed class ShortestAngleOps : TweenOps<float>
{
    public static readonly ShortestAngleOps Instance = new();
    public override float Add(float a, float b) => a + b;
    public override float Subtract(float a, float b) => a - b;
    public override float Scale(float a, float k) => a * k;
    public override float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public override float PrepareEnd(float start, float end)
    {
        // The remainder keeps the sign of the difference and drops full turns; exactly 180 either
        // way is left as it is.
        float d = (end - start) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        // The result may leave 0 to 360, which keeps the lerp monotonic: 350 to 10 gives -340,
        // then 20, so the end is 370.
        return start + d;
    }
}

public sealed class Vector2Ops : TweenOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public override Vector2 Scale(Vector2 a, float k) => a * k;
}

public sealed class Vector3Ops : TweenOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public override Vector3 Scale(Vector3 a, float k) => a * k;
}

public sealed class ColorOps : TweenOps<Color>
{
    public static readonly ColorOps Instance = new();
    public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// Differences can be negative: fading alpha from 1 to 0 passes -1.
    /// </summary>
    public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public override Color Scale(Color a, float k) => a * k;
    public override Color LerpUnclamped(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
}
