using System.Numerics;

namespace Crumbhold.Engine;

public enum RotateMode
{
    /// <summary>Turns the shortest way to the end angle (at most 180°).</summary>
    Shortest,
    /// <summary>Turns by exactly the difference, full turns included.</summary>
    Exact,
}

/// <summary>Tweens of a transform; every one has the transform as its target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tweener<float> MoveXTo(this Transform t, float x, float duration) =>
        Tween.To(() => t.Position.X, v => { var p = t.Position; t.Position = new Vector3(v, p.Y, p.Z); }, x, duration).SetTarget(t);

    public static Tweener<float> MoveYTo(this Transform t, float y, float duration) =>
        Tween.To(() => t.Position.Y, v => { var p = t.Position; t.Position = new Vector3(p.X, v, p.Z); }, y, duration).SetTarget(t);

    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static Tweener<float> LocalMoveXTo(this Transform t, float x, float duration) =>
        Tween.To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(v, p.Y, p.Z); }, x, duration).SetTarget(t);

    public static Tweener<float> LocalMoveYTo(this Transform t, float y, float duration) =>
        Tween.To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, v, p.Z); }, y, duration).SetTarget(t);

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Uniform scale on all three axes.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end, end, end), duration);

    public static Tweener<float> ScaleXTo(this Transform t, float x, float duration) =>
        Tween.To(() => t.LocalScale.X, v => { var s = t.LocalScale; t.LocalScale = new Vector3(v, s.Y, s.Z); }, x, duration).SetTarget(t);

    public static Tweener<float> ScaleYTo(this Transform t, float y, float duration) =>
        Tween.To(() => t.LocalScale.Y, v => { var s = t.LocalScale; t.LocalScale = new Vector3(s.X, v, s.Z); }, y, duration).SetTarget(t);

    /// <summary>World rotation about z (degrees).</summary>
    public static Tweener<float> RotateZTo(this Transform t, float z, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tween.To(AngleOps(mode), () => t.RotationZ, v => t.RotationZ = v, z, duration).SetTarget(t);

    /// <summary>Local rotation about z (degrees).</summary>
    public static Tweener<float> LocalRotateZTo(this Transform t, float z, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tween.To(AngleOps(mode), () => t.LocalRotationZ, v => t.LocalRotationZ = v, z, duration).SetTarget(t);

    private static TweenOps<float> AngleOps(RotateMode mode) => mode == RotateMode.Shortest ? ShortestAngleOps.Instance : FloatOps.Instance;

    /// <summary>Shakes the local position (x and y by <paramref name="strength"/>) and returns it to its start.</summary>
    public static ShakeTween ShakePosition(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Tween.Start(new ShakeTween(() => t.LocalPosition, v => t.LocalPosition = v, duration, new Vector3(strength, strength, 0), vibrato, randomness, snapping, fadeOut)).SetTarget(t);

    /// <summary>Shakes the local scale (x and y) and returns it to its start.</summary>
    public static ShakeTween ShakeScale(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tween.Start(new ShakeTween(() => t.LocalScale, v => t.LocalScale = v, duration, new Vector3(strength, strength, 0), vibrato, randomness, false, fadeOut)).SetTarget(t);

    /// <summary>Moves the local position along a curve through the points (see <see cref="PathTween"/>).</summary>
    public static PathTween LocalPathTo(this Transform t, Vector3[] waypoints, float duration, bool closed = false, int resolution = 10) =>
        Tween.Start(new PathTween(() => t.LocalPosition, v => t.LocalPosition = v, waypoints, duration, closed, resolution)).SetTarget(t);

    /// <summary>Moves the world position along a curve through the points.</summary>
    public static PathTween PathTo(this Transform t, Vector3[] waypoints, float duration, bool closed = false, int resolution = 10) =>
        Tween.Start(new PathTween(() => t.Position, v => t.Position = v, waypoints, duration, closed, resolution)).SetTarget(t);

    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    public static int CompleteTweens(this Transform t, bool withCallbacks = false) => Tweens.Complete(t, withCallbacks);
}
