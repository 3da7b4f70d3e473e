using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Base of movement and attack behaviours: the unit that owns it and the local player it aims at.</summary>
public class Behavior : Behaviour
{
    public Unit? m_Parent;
    public Transform? m_LocalPlayerRef;

    public MonsterController? m_Monster => m_Parent as MonsterController;

    public virtual void Init(Unit parent)
    {
        m_Parent = parent;
        if (parent is FirstPlayerController) m_LocalPlayerRef = parent.Transform;
        if (m_LocalPlayerRef == null) m_LocalPlayerRef = GameManager.Instance?.LocalPlayerReferences?.Transform;
    }

    protected Vector2 OwnerPosition
    {
        get
        {
            var p = m_Parent != null ? m_Parent.CachedTransform.Position : Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    protected Vector2 PlayerPosition
    {
        get
        {
            if (m_LocalPlayerRef == null || !EngineObject.Alive(m_LocalPlayerRef)) return Vector2.Zero;
            var p = m_LocalPlayerRef.Position;
            return new Vector2(p.X, p.Y);
        }
    }
}

/// <summary>Where a unit walks: once per frame the unit asks for a movement vector and walks along its direction.</summary>
public class MovementBehavior : Behavior
{
    /// <summary>Two points at most this far apart count as equal.</summary>
    public const float EQUALITY_PRECISION = 10;

    public virtual Vector2 GetMovement() => Vector2.Zero;

    /// <summary>A uniform integer in [-r, r); 0 when r is 0 or less.</summary>
    protected static int Spread(int r) => r > 0 ? RandomSource.Range(-r, r) : 0;

    protected Vector2 Toward(Vector2 target)
    {
        var owner = OwnerPosition;
        return ExtensionsStatic.VectorsApproxEqual(owner, target, EQUALITY_PRECISION) ? Vector2.Zero : target - owner;
    }
}

/// <summary>Walks at the player, stops next to it, and walks straight down when the player is far away.</summary>
public class FollowPlayerMovementBehavior : MovementBehavior
{
    public const float STOP_DISTANCE = 150, FOLLOW_DISTANCE = 1200;
    public const float STOP_DISTANCE_SQ = STOP_DISTANCE * STOP_DISTANCE;
    public const float FOLLOW_DISTANCE_SQ = FOLLOW_DISTANCE * FOLLOW_DISTANCE;

    public override Vector2 GetMovement()
    {
        var d = PlayerPosition - OwnerPosition;
        float sq = d.LengthSquared();
        if (sq < STOP_DISTANCE_SQ) return Vector2.Zero;
        if (sq < FOLLOW_DISTANCE_SQ) return d;
        return new Vector2(0, -1);
    }
}

/// <summary>Keeps a fixed offset from the moving player, drawn once for the object's whole life.</summary>
public class FollowRandPosAroundPlayerMovementBehavior : MovementBehavior
{
    public int RangeAroundPlayer = 200;
    public int RangeRandomization;
    public bool AllowWithin = true;
    public int m_Actual;
    public Vector3 m_DistanceFormPlayer;

    public override void Init(Unit parent)
    {
        base.Init(parent);
        m_Actual = RangeAroundPlayer + Spread(RangeRandomization);
        var offset = new Vector2(Spread(m_Actual), Spread(m_Actual));
        if (!AllowWithin && offset != Vector2.Zero) offset = Vector2.Normalize(offset) * m_Actual;
        m_DistanceFormPlayer = new Vector3(offset, 0);
    }

    public override Vector2 GetMovement()
        => Toward(PlayerPosition + new Vector2(m_DistanceFormPlayer.X, m_DistanceFormPlayer.Y));
}

/// <summary>Stands at a drawn distance from the player on the line between them.</summary>
public class StayInRangeFromPlayerMovementBehavior : MovementBehavior
{
    public int TargetRange = 300;
    public int TargetRangeRandomization = 100;
    public float m_ActualTargetRange;

    public override void Init(Unit parent)
    {
        base.Init(parent);
        m_ActualTargetRange = TargetRange + Spread(TargetRangeRandomization);
    }

    public override Vector2 GetMovement()
    {
        var player = PlayerPosition;
        var away = OwnerPosition - player;
        // standing exactly on the player there is no line; back away along +x
        var u = away == Vector2.Zero ? Vector2.UnitX : Vector2.Normalize(away);
        return Toward(player + m_ActualTargetRange * u);
    }
}

/// <summary>Walks to random points near where the player stood when each was drawn.</summary>
public class TargetRandPosAroundPlayerMovementBehavior : MovementBehavior
{
    public const int EDGE = 50;

    public int RangeAroundPlayer = 300;
    public int RangeRandomization = 100;
    public int m_Actual;
    public Vector3 m_CurrentTarget;

    public override void Init(Unit parent)
    {
        base.Init(parent);
        m_Actual = RangeAroundPlayer + Spread(RangeRandomization);
    }

    public override Vector2 GetMovement()
    {
        var target = new Vector2(m_CurrentTarget.X, m_CurrentTarget.Y);
        var owner = OwnerPosition;
        if (target != Vector2.Zero && !ExtensionsStatic.VectorsApproxEqual(owner, target, EQUALITY_PRECISION)) return target - owner;
        // one draw per call: a draw at the origin counts as none and is replaced at the next call
        target = GetNewTarget();
        m_CurrentTarget = new Vector3(target, 0);
        return target - owner;
    }

    public Vector2 GetNewTarget()
    {
        var area = ExtensionsStatic.SpawnArea;
        return area != null ? area.GetRandomPointInsideCircle(PlayerPosition, m_Actual, EDGE) : PlayerPosition;
    }
}

/// <summary>Walks to random points of the arena (of the safe circle in Live mode).</summary>
public class TargetRandPosMovementBehavior : MovementBehavior
{
    public const int EDGE = 50;

    public Vector3 m_CurrentTarget { get; set; }

    public override Vector2 GetMovement()
    {
        var target = new Vector2(m_CurrentTarget.X, m_CurrentTarget.Y);
        var owner = OwnerPosition;
        // a map without a safe circle (the built-in arena) has every point of the arena to walk in, Live or not:
        // otherwise every walker would be sent to the origin
        bool live = ServerGameConfig.ins.mGameMode == GameMode.Live && (MapMananger.Instance?.HasLiveModeCircle ?? false);
        if (target == Vector2.Zero || ExtensionsStatic.VectorsApproxEqual(owner, target, EQUALITY_PRECISION)
            || (live && !(MapMananger.Instance?.IsInLiveModeCircleArea(target) ?? true)))
        {
            target = GetNewTarget(live);
            m_CurrentTarget = new Vector3(target, 0);
        }
        return target - owner;
    }

    public Vector2 GetNewTarget(bool live)
        => live ? (MapMananger.Instance?.GetRandPosInLiveModeCircleArea() ?? Vector2.Zero) : ExtensionsStatic.GetRandPos(EDGE);
}

/// <summary>
/// A patrol along the arena's edges. Its new target is always the arena's origin, which counts as no
/// target, so it draws again every frame; its movement is that target minus the player's position.
/// </summary>
public class PatrolEdgesOfMapMovementBehavior : MovementBehavior
{
    public int EdgeDistance = 300;
    public int EdgeRandomization = 100;
    public int DetectionRange = 300;
    public int MaxTargetDistance = 300;
    public bool m_DetectedPlayer;
    public int m_Actual;
    public Vector3 m_CurretnTarget;

    public override void Init(Unit parent)
    {
        base.Init(parent);
        m_Actual = EdgeDistance + Spread(EdgeRandomization);
    }

    public override Vector2 GetMovement()
    {
        var player = PlayerPosition;
        var target = new Vector2(m_CurretnTarget.X, m_CurretnTarget.Y);
        if (target == Vector2.Zero || ExtensionsStatic.VectorsApproxEqual(player, target, EQUALITY_PRECISION))
        {
            target = GetNewTarget();
            m_CurretnTarget = new Vector3(target, 0);
        }
        return target - player;
    }

    public Vector2 GetNewTarget() => Vector2.Zero;
}
