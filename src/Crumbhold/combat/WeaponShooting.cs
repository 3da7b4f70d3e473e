/*
 * Moves and turns a weapon's sprite during an attack, and works out how long that attack lasts.
 * Starting a move or turn only records its start, goal, length and easing; StepMotions must then
 * be called with each frame's time to interpolate both and fire the move's callback at the end.
 * There is one slot for each, so a new move replaces the running one and drops its callback. The
 * ShootingData classes hold the timing and need Init before their durations are read.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Base of a weapon's attack movement. Its moves and turns of the weapon's sprite run on game time and are
/// stepped by the weapon's frame step; they reuse their state, so an attack allocates nothing.
/// </summary>
public class WeaponShootingBehavior : Behaviour
{
    /// <summary>
    /// Null until a derived class assigns it, as Init here does nothing. Until then a move only
    /// runs its callback at once, and turns and steps are ignored.
    /// </summary>
    protected Transform? m_SpriteTrans;
    protected Vector2 m_EndPos;
    protected Vector3 m_EndAngle;

    private bool m_Moving;
    private Vector2 m_MoveFrom;
    private float m_MoveTime, m_MoveDuration;
    private Ease m_MoveEase;
    private Action? m_MoveDone;

    private bool m_Turning;
    private float m_TurnFrom, m_TurnTo;
    private float m_TurnTime, m_TurnDuration;
    private Ease m_TurnEase;

    public bool IsMoving => m_Moving;
    public bool IsTurning => m_Turning;
    public Transform? SpriteTransform => m_SpriteTrans;

    public virtual void Init(WeaponBase weapon) { }
    public virtual void Shoot(float distance) { }

    /// <summary>Moves the sprite to <paramref name="end"/> over <paramref name="duration"/> seconds of game time, then calls <paramref name="call"/>.</summary>
    public void DoMoveAnimation(Vector2 end, float duration, Action? call, Ease ease)
    {
        if (m_SpriteTrans == null) { call?.Invoke(); return; }
        var p = m_SpriteTrans.LocalPosition;
        m_MoveFrom = new Vector2(p.X, p.Y);
        m_EndPos = end;
        m_MoveTime = 0;
        // Zero, negative, NaN or infinite lengths become 0, which finishes the move on the next
        // StepMotions call, not inside this one.
        m_MoveDuration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        m_MoveEase = ease;
        m_MoveDone = call;
        m_Moving = true;
    }

    /// <summary>Turns the sprite to the angles <paramref name="end"/> (only z counts) the shortest way over <paramref name="duration"/> seconds.</summary>
    public void DoRotationAnimation(Vector3 end, float duration, Ease ease)
    {
        if (m_SpriteTrans == null) return;
        m_EndAngle = end;
        m_TurnFrom = m_SpriteTrans.LocalRotationZ;
        // The remainder lies within a full turn either way, so one correction is enough. From 350
        // to 10 it is -340, which becomes 20, and the sprite turns on to 370.
        float d = (end.Z - m_TurnFrom) % 360f;
        if (d > 180f) d -= 360f; else if (d < -180f) d += 360f;
        m_TurnTo = m_TurnFrom + d;
        m_TurnTime = 0;
        m_TurnDuration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        m_TurnEase = ease;
        m_Turning = true;
    }

    /// <summary>Advances the running move and turn by the frame's game time.</summary>
    public void StepMotions(float dt)
    {
        var t = m_SpriteTrans;
        if (t == null) return;
        if (m_Turning)
        {
            m_TurnTime += dt;
            float k = m_TurnDuration <= 0 ? 1 : Math.Min(1, m_TurnTime / m_TurnDuration);
            t.LocalRotationZ = m_TurnFrom + (m_TurnTo - m_TurnFrom) * EaseMath.Evaluate(m_TurnEase, k);
            if (k >= 1) m_Turning = false;
        }
        if (m_Moving)
        {
            m_MoveTime += dt;
            float k = m_MoveDuration <= 0 ? 1 : Math.Min(1, m_MoveTime / m_MoveDuration);
            var v = Vector2.Lerp(m_MoveFrom, m_EndPos, EaseMath.Evaluate(m_MoveEase, k));
            t.LocalPosition = new Vector3(v.X, v.Y, 0);
            if (k >= 1)
            {
                // Flag and callback are cleared before the call because the callback may start the
                // next move, which clearing afterwards would wipe out.
                m_Moving = false;
                var done = m_MoveDone;
                m_MoveDone = null;
                done?.Invoke();
            }
        }
    }

    /// <summary>Stops every movement where it is.</summary>
    public void StopMotions() { m_Moving = false; m_Turning = false; m_MoveDone = null; }

    protected static void PlayAttackSound(WeaponStats? stats)
    {
        if (stats == null || stats.ShootingSoundPaths.Length == 0) return;
        CombatServices.Audio?.Play2D(stats.GetRandomShootAudioClip(), -0.05f, 0.2f, false);
    }
}

/// <summary>The timing of an attack: attack speed as a fraction and the attack's length.</summary>
public abstract class ShootingData
{
    public float AttackSpeed;
    public float AttackDuration;

    public abstract void Init(RunData runData, WeaponStats from_stats, bool use_global_stats);

    /// <summary>
    /// Turns percent points into a fraction: a stat of 30 and a modifier of 20 give 0.5. Without
    /// global stats the weapon's own modifier is ignored too.
    /// </summary>
    protected static float AttackSpeedOf(RunData runData, WeaponStats from_stats, bool use_global_stats)
        => use_global_stats ? (runData.GetAllStat("stat_attack_speed") + from_stats.AttackSpeedMod) * 0.01f : 0f;
}

public sealed class RangedShootingData : ShootingData
{
    public override void Init(RunData runData, WeaponStats from_stats, bool use_global_stats)
    {
        AttackSpeed = AttackSpeedOf(runData, from_stats, use_global_stats);
        AttackDuration = GetAttackDuration(from_stats);
    }

    public float GetAttackDuration(WeaponStats stats) => 2 * stats.RecoilDuration;
    public float GetShootingTotalDuration() => AttackDuration;
}

public sealed class MeleeShootingData : ShootingData
{
    public const float BASE_ATK_DURATION = 0.2f;

    public float RangeFactor;
    public float RecoilDuration;
    public float BackDuration;

    public override void Init(RunData runData, WeaponStats from_stats, bool use_global_stats)
    {
        AttackSpeed = AttackSpeedOf(runData, from_stats, use_global_stats);
        // Order matters: the range factor depends on AttackSpeed, and the attack duration on both.
        RangeFactor = GetRangeFactor(from_stats.maxRange);
        AttackDuration = GetAttackDuration();
        RecoilDuration = from_stats.RecoilDuration;
        // A speed of 1 gives 0.2 / 4 = 0.05. The guard also avoids a zero divisor, which a speed
        // of -1/3 would cause.
        BackDuration = AttackSpeed > 0 ? BASE_ATK_DURATION / (3 * AttackSpeed + 1) : BASE_ATK_DURATION;
    }

    /// <summary>
    /// The divisor grows with attack speed from 70 up to 120, so at speed 0 a distance of 140 gives
    /// 2.
    /// </summary>
    public float GetRangeFactor(float distance) => Math.Max(0, distance / Math.Clamp(70 * (1 + AttackSpeed / 3), 70, 120));

    /// <summary>
    /// The 0.01 floor applies before the range part is added. Speed 0 and factor 1 give 0.35.
    /// </summary>
    public float GetAttackDuration() => Math.Max(0.01f, 0.2f - 0.1f * AttackSpeed) + 0.15f * RangeFactor;

    public void UpdateAttackDuration(float distance_to_target)
    {
        RangeFactor = GetRangeFactor(distance_to_target);
        AttackDuration = GetAttackDuration();
    }

    /// <summary>
    /// Only half of the attack duration counts here: 0.35 with a back time of 0.2 and a recoil of
    /// 0.1 totals 0.475.
    /// </summary>
    public float GetShootingTotalDuration() => AttackDuration * 0.5f + BackDuration + RecoilDuration;
}
