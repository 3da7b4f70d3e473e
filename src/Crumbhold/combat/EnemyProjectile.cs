using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A monster's shot: its damage follows the run's enemy scaling, and it vanishes at its first hit.</summary>
public class EnemyProjectile : Projectile
{
    // subscribed at creation: a shot can hit in the step it was fired in
    protected override void Awake()
    {
        base.Awake();
        if (HitBox != null) HitBox.OnHitSomeThins += OnHitBoxHitSomething;
    }

    /// <summary>
    /// The damage is scaled by 1 + enemy_health % + the endless factor: the shot follows the enemies'
    /// health bonus, not their damage bonus.
    /// </summary>
    public override void SetDamage(int value, float accuracy, float crit_chance, float crit_damage, BurningData? burningData, bool is_healing)
    {
        var run = CombatRun.Local;
        float factor = 1 + 0.01f * (run?.GetAllStat("enemy_health") ?? 0) + (run?.GetEndLessFactor(-1) ?? 0);
        base.SetDamage(ExtensionsStatic.FloatToInt(factor * value), accuracy, crit_chance, crit_damage, burningData, is_healing);
    }

    public override void OnHitBoxHitSomething(Unit thing_hit) => SetTobeDisabled();
}

/// <summary>A projectile of a turning ring: it slides outward from the ring's centre to a drawn distance.</summary>
public class EnemyProjectileRotating : EnemyProjectile
{
    public int MinTargetDistance = 100;
    public int MaxTargetDistance = 100;
    public int Speed = 100;
    public bool DetroyOnHit;
    public float Damage = 1;
    public float DamageIncreaseEachWave = 1;
    public float m_ActualTargetDistance;

    protected override void OnEnable()
    {
        SetDamage((int)(Damage + DamageIncreaseEachWave * RunData.GameWave), 1, 0, 0, null, false);
        m_ActualTargetDistance = MaxTargetDistance > MinTargetDistance
            ? RandomSource.Range(MinTargetDistance, MaxTargetDistance)
            : MinTargetDistance;
    }

    /// <summary>Called by its ring each frame: no flight by velocity and no hide countdown.</summary>
    public override void OnUpdate(float deltaTime)
    {
        var t = CachedTransform;
        var p = t.LocalPosition;
        if (p.X < m_ActualTargetDistance) t.LocalPosition = new System.Numerics.Vector3(p.X + Speed * deltaTime, p.Y, p.Z);
    }

    public override void OnHitBoxHitSomething(Unit thing_hit)
    {
        if (DetroyOnHit) SetTobeDisabled();
    }
}
