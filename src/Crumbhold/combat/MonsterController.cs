using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Base of every monster and boss: walks with its movement behaviour, attacks with its attack
/// behaviour, hurts by touch with its contact hitbox, and routes the skeleton's events to both.
/// Stepped by the spawner (<see cref="Entity.Init"/>, <see cref="Entity.OnUpdate"/>, <see cref="Entity.OnFixUpdate"/>).
/// </summary>
public partial class MonsterController : Unit
{
    public const float TOUCH_SLOW = -200;
    public const string WALK_ANIMATION = "Walk";
    public const string IDLE_ANIMATION = "Idle";
    public const float WALK_TIME_SCALE = 2;

    public bool CanBeBoosted = true;
    public bool CanSwitchToOutLineShader = true;
    public AttackBehavior? m_CurrentAttackBehavior;
    public Transform? m_CachedBoneContainerTransform;
    public HitBox? m_HitBox;
    public bool IsBoosted;
    public bool MonsterEnable;
    public MoveState m_MoveState;

    protected override bool KeepsToArena => true;

    protected override void Awake()
    {
        base.Awake();
        m_CachedBoneContainerTransform = BoneContainer?.Transform;
        // the movement draws hold for the object's whole life, across reuses from the pool
        m_CurrentMoveMentBehavior?.Init(this);
        IdlePlaybackSpeed = RandomSource.Range(1f, 2f);
        m_HitBox = GetComponentInChildren<HitBox>(true);
        m_CurrentAttackBehavior = GetComponentInChildren<AttackBehavior>(true);
        if (m_HitBox != null) m_HitBox.From = this;
        m_ArmatureComponent?.AddEventListener(ArmatureEventType.COMPLETE, AnimationListener);
    }

    /// <summary>The first-activation step: the contact hitbox reports what it touched.</summary>
    protected override void Start()
    {
        if (m_HitBox != null) m_HitBox.OnHitSomeThins += OnHitSomething;
    }

    public override void Init()
    {
        base.Init();
        if (m_HitBox != null) m_HitBox.From = this;
        m_MoveState = MoveState.Idle;
        IsBoosted = false;
        MonsterEnable = true;
        InitCurrentStats();
        if (m_HitBox != null)
        {
            m_HitBox.Damage = CurrentStats.damage;
            m_HitBox.EnableCollider();
        }
        m_CurrentAttackBehavior?.Init(this);
    }

    public override void OnFixUpdate()
    {
        base.OnFixUpdate();
        if (IsDead) return;
        if (m_HitBox != null)
        {
            // a monster being pushed back cannot hurt by touch
            float k = GetKnockBackValue().Length(), m = GetMoveInput().Length();
            bool disabled = m_HitBox.ColliderIsDisabled();
            if (!disabled && k > m) m_HitBox.DisableCollider();
            else if (disabled && k <= m) m_HitBox.EnableCollider();
        }
        m_CurrentAttackBehavior?.OnFixUpdate();
    }

    public override void UpdateStats(float hp_coef, float damage_coef, float speed_coef)
    {
        base.UpdateStats(hp_coef, damage_coef, speed_coef);
        if (m_HitBox != null) m_HitBox.Damage = CurrentStats.damage;
    }

    /// <summary>
    /// Facing, walk and idle. The skeleton turns with the movement even while "Shoot" plays or when
    /// mirroring with movement is off; only the walk and idle switches stop then.
    /// </summary>
    public override void UpdateAnimation(Vector2 movement)
    {
        if (IsDead) return;
        // The skeleton built under the container carries the scale factor itself, so the container
        // only turns it: the art faces right.
        var container = m_CachedBoneContainerTransform;
        if (container != null)
        {
            if (movement.X > 0) container.LocalScale = new Vector3(1, 1, 1);
            else if (movement.X < 0) container.LocalScale = new Vector3(-1, 1, 1);
        }
        var anim = SkeletonAniamtion;
        if (anim == null) return;
        if (anim.LastAnimationName == AttackBehavior.SHOOT_ANIMATION || !mirro_sprite_with_movement) return;
        if (movement != Vector2.Zero && m_MoveState == MoveState.Idle)
        {
            anim.Play(WALK_ANIMATION);
            anim.TimeScale = WALK_TIME_SCALE;
            m_MoveState = MoveState.Move;
        }
        else if (movement == Vector2.Zero && m_MoveState == MoveState.Move)
        {
            anim.Play(IDLE_ANIMATION);
            m_MoveState = MoveState.Idle;
            anim.TimeScale = IdlePlaybackSpeed;
        }
    }

    public void StartShoot() => m_CurrentAttackBehavior?.StartShoot();
    public void Shoot() => m_CurrentAttackBehavior?.Shoot();

    public void SetBoosted()
    {
        IsBoosted = true;
        var outline = GameData.Instance?.OutLineMaterial;
        if (CanSwitchToOutLineShader && outline != null) SwitchMaterial(outline);
    }

    public bool TheEnemyCanBeBoosted() => CanBeBoosted && !IsBoosted;

    /// <summary>A critical hit takes a share of the monster's health on top, never more than the health it leaves.</summary>
    public override int GetDamageValue(int damagevalue, bool armor_applied, bool is_crit)
    {
        if (is_crit && CombatRun.Int(CombatRun.Local, "giant_crit_damage") >= 1)
        {
            float endless = (CombatRun.Local?.GetEndLessFactor(-1) ?? 0);
            int bonus = (int)(GetGiantFactor() * CurrentStats.health / MathF.Max(1, 0.2f * endless));
            bonus = Math.Clamp(bonus, 0, Math.Max(0, CurrentStats.health - damagevalue));
            damagevalue += bonus;
        }
        return base.GetDamageValue(damagevalue, armor_applied, is_crit);
    }

    public virtual float GetGiantFactor() => CombatRun.Int(CombatRun.Local, "giant_crit_damage") * 0.01f;

    public override void OnHurt()
    {
        base.OnHurt();
        var run = CombatRun.Local;
        var remove = run != null && run.Effects.TryGetValue("remove_speed", out var v) ? v as int[] : null;
        if (remove == null || remove.Length < 2 || remove[0] <= 0) return;
        int max = MaxStats.speed, cur = CurrentStats.speed;
        // no floor on the drop: the last removal may end below the limit
        // in double precision, so that whole percentages of whole speeds cut exactly
        if ((1 - remove[1] * 0.01) * max < cur) CurrentStats.speed -= (int)(remove[0] * 0.01 * max);
    }

    /// <summary>The contact hitbox touched something: a short slow-down.</summary>
    public virtual void OnHitSomething(Unit hit) => AddDecayingSpeed(TOUCH_SLOW);

    public override void AnimationListener(string type, ArmatureEvent e)
    {
        if (type == ArmatureEventType.COMPLETE)
        {
            if (IsDead) return;
            if (e.AnimationName == AttackBehavior.SHOOT_ANIMATION)
            {
                m_MoveState = MoveState.Idle;
                var anim = SkeletonAniamtion;
                if (anim != null)
                {
                    anim.Play(IDLE_ANIMATION);
                    anim.TimeScale = IdlePlaybackSpeed;
                }
            }
            m_CurrentAttackBehavior?.AnimationFinished(e.AnimationName);
            return;
        }
        switch (e.Name)
        {
            case "StartShoot": m_CurrentAttackBehavior?.StartShoot(); break;
            case "Shoot": m_CurrentAttackBehavior?.Shoot(); break;
            case "DeathAniamtionFinished": DeathAniamtionFinished(); break;
            case "DeactivateBurningSpread": DeactivateBurningSpread(); break;
        }
    }

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        base.Die(Killer, knockback_vector, isClearUp);
        CallUnitDeadList(Killer);
        m_HitBox?.DisableCollider();
        MonsterEnable = false;
    }

    public virtual void OnAttackBehaviorWantedToSpawnAnEnemy(UnitStats unit, Vector2 at_position)
        => EventHelper.DispatchWantedSpawnAnEnemy(unit, at_position);
}

/// <summary>The death callbacks of a unit's list, run by the concrete actors' deaths.</summary>
internal static class UnitDeaths
{
    /// <summary>Calls every callback with (unit, killer), from the last added to the first; a callback may take itself off.</summary>
    public static void CallUnitDead(Unit unit, Unit? killer)
    {
        var list = unit.m_UnitDeadList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            list[i](unit, killer);
        }
    }
}
