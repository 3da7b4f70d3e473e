using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A shot of the player side: it spends piercing and bounces of its own stats copy after each hit,
/// is cut at its weapon's range plus a margin, and may spin.
/// </summary>
public class PlayerProjectile : Projectile
{
    public const int PROJECTILE_ADDITIONAL_DISTANCE = 100;
    public const int MANUAL_AIM_ADDITIONAL_DISTANCE = 50;
    public const int BOUNCED_MAX_RANGE = 99999;
    public const float SPIN_DEGREES_PER_FRAME = 25;

    public bool EnablePhysicsProcess;
    public int RotationSpeed;
    public RangedWeaponStats WeaponStats = new();
    public Vector3 SpawnPosition;
    public bool m_EnableUpdate;
    /// <summary>The spin angle, in degrees.</summary>
    public float m_RotationRad;

    private List<Effect> m_SpentCritEffects = new();
    private List<Effect> m_NoEffects = new();

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_SpentCritEffects = new List<Effect>();
        m_NoEffects = new List<Effect>();
        m_EffectCopies = new List<Effect>();
        WeaponStats = (RangedWeaponStats)WeaponStats.Copy();
    }

    // Subscribed at creation rather than at the first activation: a shot launched in a fixed step can
    // hit in that same step, before a first-activation step would have run.
    protected override void Awake()
    {
        base.Awake();
        var hb = HitBox;
        if (hb == null) return;
        hb.OnHitSomeThins += OnHitBoxHitSomething;
        hb.OnCriticallyHitThins += OnHitboxCriticallyHitSomething;
    }

    public override void InitData(Vector2 velocity, Vector2 pos, Projectile? template, Unit? owner)
    {
        base.InitData(velocity, pos, template, owner);
        m_RotationRad = 0;
        m_EnableUpdate = EnablePhysicsProcess;
        SpawnPosition = new Vector3(pos.X, pos.Y, 0);
    }

    /// <summary>Lets a shot that starts still fly (an animation event of its template calls it by name).</summary>
    public void EnableUpdate() => m_EnableUpdate = true;

    /// <summary>Gives the hitbox the projectile's own effect copies; a projectiles-on-hit effect arms the extra shots (the last one wins).</summary>
    private List<Effect> m_EffectCopies = new();

    /// <summary>
    /// This projectile's own copies of <paramref name="effects"/>, in order: the copies of an earlier flight are
    /// refreshed where the kinds match, new ones made only where they do not.
    /// </summary>
    public List<Effect> CopyEffects(List<Effect> effects)
    {
        var copies = m_EffectCopies;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (i < copies.Count)
            {
                if (!e.CopyInto(copies[i])) copies[i] = e.Copy();
            }
            else copies.Add(e.Copy());
        }
        if (copies.Count > effects.Count) copies.RemoveRange(effects.Count, copies.Count - effects.Count);
        return copies;
    }

    public void SetEffect(RunData runData, List<Effect>? effects)
    {
        if (effects == null)
        {
            // no effects: the projectile's own list, emptied
            effects = m_NoEffects;
            effects.Clear();
        }
        HitBox.Effects = effects;
        for (int i = 0; i < effects.Count; i++)
        {
            if (effects[i] is not ProjectilesOnHitEffect e || e.weaponStats == null) continue;
            var stats = WeaponService.InitRangedStats(runData, e.weaponStats, -1, -1, -1, null, null, false, null);
            HitBox.ProjectilesOnHit = new ProjectilesOnHit(e.value, stats, e.AutoTargetEnemy);
        }
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!m_EnableUpdate) return;
        base.OnUpdate(deltaTime);
        float margin = ServerGameConfig.ins.OpenManualAim ? MANUAL_AIM_ADDITIONAL_DISTANCE : PROJECTILE_ADDITIONAL_DISTANCE;
        float limit = WeaponStats.MaxRange + margin;
        var p = CachedTransform.Position;
        float dx = p.X - SpawnPosition.X, dy = p.Y - SpawnPosition.Y;
        if (limit < 0 || dx * dx + dy * dy > limit * limit) SetTobeDisabled();
        if (RotationSpeed != 0)
        {
            // a spinning shot turns a fixed step per frame of 60 per second of game time, whatever its speed
            // value, so game speed 2 and 3 do not change how fast it turns
            m_RotationRad += SPIN_DEGREES_PER_FRAME * deltaTime * 60f;
            CachedTransform.LocalRotationZ = m_RotationRad;
        }
    }

    public override void OnHitBoxHitSomething(Unit thing_hit)
    {
        var hb = HitBox;
        hb.IgnoredObjects.Add(thing_hit);
        if (WeaponStats.Bounce > 0) Bounce(thing_hit);
        else if (WeaponStats.Piercing > 0)
        {
            WeaponStats.Piercing -= 1;
            if (hb.Damage > 0) hb.Damage = (int)MathF.Max(1, hb.Damage - WeaponStats.PiercingDmgReduction * hb.Damage);
        }
        else SetTobeDisabled();

        if (hb.From is PlayerController shooter && shooter.Info?.RunData is { } run) run.ManageLifeSteal(WeaponStats);
        if (WeaponBase != null) WeaponBase.SetHitboxHitSomething(thing_hit);
    }

    /// <summary>Turns the shot toward a random live enemy (or a random whole-degree direction) with reduced damage and no knock-back.</summary>
    public void Bounce(Unit thinghit)
    {
        WeaponStats.Bounce -= 1;
        var pos = CachedTransform.Position;
        float angle;
        // the unit just hit may be drawn again; its hitbox ignores it
        var enemy = thinghit.EntitySpawnerRef?.GetRandEnemy(null!);
        if (enemy != null)
        {
            var d = enemy.CachedTransform.Position - pos;
            angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        }
        else angle = RandomSource.Range(-180, 180);
        float rad = angle * (MathF.PI / 180f);
        float speed = m_Velocity.Length();
        m_Velocity = new Vector3(MathF.Cos(rad) * speed, MathF.Sin(rad) * speed, 0);
        CachedTransform.LocalRotationZ = angle;
        WeaponStats.MaxRange = BOUNCED_MAX_RANGE;
        SetKnockbackVector(Vector2.Zero, 0);
        var hb = HitBox;
        if (hb.Damage > 0) hb.Damage = (int)MathF.Max(1, hb.Damage - WeaponStats.BounceDmgReduction * hb.Damage);
    }

    /// <summary>Each critical hit may add a bounce or a pierce, while the effect's count lasts.</summary>
    public void OnHitboxCriticallyHitSomething(Unit hit)
    {
        var effects = HitBox.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.Key == "effect_bounce_on_crit") WeaponStats.Bounce += 1;
            else if (e.Key == "effect_pierce_on_crit") WeaponStats.Piercing += 1;
            else continue;
            e.value -= 1;
            if (e.value <= 0) m_SpentCritEffects.Add(e);
        }
        for (int i = 0; i < m_SpentCritEffects.Count; i++) effects.Remove(m_SpentCritEffects[i]);
        m_SpentCritEffects.Clear();
    }
}

/// <summary>A player shot whose hitbox goes live only after a short random delay.</summary>
public class DelayedPlayerProjectile : PlayerProjectile
{
    public const float MAX_DELAY_FRAMES = 3;
    /// <summary>Frames left before the hitbox goes live.</summary>
    public float m_Delay;

    public override void InitData(Vector2 velocity, Vector2 pos, Projectile? template, Unit? owner)
    {
        base.InitData(velocity, pos, template, owner);
        DisableHitBox();
        m_Delay = RandomSource.Range(0f, MAX_DELAY_FRAMES);
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!m_EnableUpdate) return;
        base.OnUpdate(deltaTime);
        m_Delay -= 60 * deltaTime;
        // a shot that ended in this step stays off
        if (m_Delay <= 0 && !m_ToBeDetroy && HitBox.ColliderIsDisabled()) EnableHitbox();
    }
}

/// <summary>The second, damageless hitbox of a taser: it slows what it touches.</summary>
internal static class TaserSlow
{
    public const float SLOW = -200;

    public static void Arm(HitBox slowHitBox, Action<Unit> handler)
    {
        slowHitBox.Deals_damage = false;
        slowHitBox.OnHitSomeThins += handler;
    }

    public static void Hit(Unit thingHit)
    {
        thingHit.AddDecayingSpeed(SLOW);
        EventHelper.DispatchOnSpeedRemoved(thingHit);
    }
}

/// <summary>A player shot with a slowing second hitbox.</summary>
public class TaserProjectile : PlayerProjectile
{
    public HitBox? SlowHitBox;

    protected override void Awake()
    {
        base.Awake();
        if (SlowHitBox != null) TaserSlow.Arm(SlowHitBox, OnSlowHitboxHitSomething);
    }

    public void OnSlowHitboxHitSomething(Unit thingHit) => TaserSlow.Hit(thingHit);
}

/// <summary>A delayed player shot with a slowing second hitbox.</summary>
public class DelayedTaserProjectile : DelayedPlayerProjectile
{
    public HitBox? SlowHitBox;

    protected override void Awake()
    {
        base.Awake();
        if (SlowHitBox != null) TaserSlow.Arm(SlowHitBox, OnSlowHitboxHitSomething);
    }

    public void OnSlowHitboxHitSomething(Unit thingHit) => TaserSlow.Hit(thingHit);
}
