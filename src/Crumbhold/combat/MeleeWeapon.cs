/*
 * Drives a melee attack as a chain of timed moves of the weapon's sprite. The weapon fits its
 * hitbox to the sprite and holds the type of the next attack, while the behaviour moves the sprite
 * through wind-up, strike and return. Each step hands the next one to its move as the completion
 * callback, so a move that never completes leaves the weapon in its shooting state. Init has to
 * run before Shoot, because it stores the callbacks and the sprite's transform. The steps share
 * the start position, reach and end side through fields that hold for one attack.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A weapon that hurts with its own hitbox, thrust straight ahead or swept across the target.</summary>
public class MeleeWeapon : WeaponBase
{
    public MeleeWeaponStats? MeleeStats { get; private set; }
    public AttackType NextAttackType { get; set; }

    public override void WeaponEnable(PlayerController? unit, WeaponCard property)
    {
        base.WeaponEnable(unit, property);
        NextAttackType = property.AttackType;
        var sprite = weaponSprite?.Sprite;
        if (BoxCollider != null && sprite != null)
        {
            var rect = sprite.Rect;
            float w = rect.Width * 0.25f, h = rect.Height * 0.25f;
            var c = rect.Center; var p = sprite.Pivot;
            // With a 400 by 100 sprite and the pivot at its centre, w is 100 and h is 25, so the
            // box is 120 by 25 and its offset is (0 - 20) * 0.25 = -5 on X.
            BoxCollider.Offset = new Vector2((c.X - p.X) - 0.2f * w, c.Y - p.Y) * 0.25f;
            BoxCollider.Size = new Vector2(1.2f * w, h);
        }
    }

    public override void InitWeaponStats(PlayerController? unit, bool at_wave_begin)
    {
        base.InitWeaponStats(unit, at_wave_begin);
        // Null when the current stats are of another kind; Shoot then keeps the same attack type.
        MeleeStats = CurrentStats as MeleeWeaponStats;
    }

    public override int GetMaxRange()
    {
        int max = CurrentStats?.maxRange ?? 0;
        // A thrust gets 50 more range: maxRange 150 gives 200. Missing stats count as 0.
        return NextAttackType == AttackType.THRUST ? max + 50 : max;
    }

    public override void Shoot()
    {
        base.Shoot();
        // Flipped only after the base call, so that call still sees the type of the present
        // attack.
        if (MeleeStats != null && MeleeStats.AlternateAttackType)
            NextAttackType = NextAttackType == AttackType.SWEEP ? AttackType.THRUST : AttackType.SWEEP;
    }

    protected override void SetMuzzlePos(Sprite? sprite)
    {
        if (sprite == null || Muzzle == null || WeaponStats == null || !WeaponService.WeaponParticle.ContainsKey(WeaponStats.ItemName)) return;
        SpriteGeometry(sprite, out float hx, out float hy, out var c, out var p);
        // When hx is under 45 the muzzle sits at the origin. With hx 100, hy 20, pivot Y 40 and
        // the centre level with the pivot on X, it lands at (70, 10).
        Muzzle.LocalPosition = hx < 45 ? Vector3.Zero : new Vector3(0.7f * hx + 0.25f * (c.X - p.X), hy - 0.25f * p.Y, 0);
    }
}

/// <summary>
/// The melee attack movement: a wind-up, a strike with the hitbox on and a return, each step starting when the
/// previous move completes. Switching the hitbox off empties its list of units already hit.
/// </summary>
public class MeleeWeaponShootingBehavior : WeaponShootingBehavior
{
    public const float MIN_SWEEP_DISTANCE = 250f;

    public MeleeWeapon? Parent { get; private set; }
    private MeleeShootingData m_ShootingData = new();
    private Vector2 m_P0;
    private float m_EndSide;
    private float m_EndAngleZ;
    private float m_Reach;
    private Action? m_ThrustStrike, m_ThrustReturn, m_SweepStrike, m_SweepFollow, m_SweepReturn, m_AttackEnd;

    public MeleeShootingData ShootingData => m_ShootingData;

    public override void Init(WeaponBase weapon)
    {
        Parent = weapon as MeleeWeapon;
        m_SpriteTrans = weapon.weaponSprite?.Transform;
        m_ThrustStrike = ThrustStrike;
        m_ThrustReturn = ThrustReturn;
        m_SweepStrike = SweepStrike;
        m_SweepFollow = SweepFollow;
        m_SweepReturn = SweepReturn;
        m_AttackEnd = AttackEnd;
    }

    /// <summary>
    /// A clone gets its own timing data and no parent, so Shoot does nothing on it until Init binds
    /// it to its weapon.
    /// </summary>
    protected override void OnCloned(Component source) { m_ShootingData = new MeleeShootingData(); Parent = null; }

    public override void Shoot(float distance)
    {
        var weapon = Parent;
        if (weapon == null || m_SpriteTrans == null) return;
        var p = m_SpriteTrans.LocalPosition;
        var start = new Vector2(p.X, p.Y);
        var run = weapon.RunData;
        var baseStats = weapon.WeaponStats?.Stats;
        // Set up again at each attack from the run and the base stats; if either is missing, the
        // earlier values stay in use.
        if (run != null && baseStats != null) m_ShootingData.Init(run, baseStats, true);
        weapon.SetShooting(true);
        if (weapon.NextAttackType == AttackType.THRUST) MeleeThrusAttack(start);
        else MeleeSweepAttack(start, distance);
    }

    private int Recoil => Parent?.CurrentStats?.Recoil ?? 0;
    private float RecoilTime => Parent?.CurrentStats?.RecoilDuration ?? 0;
    private bool DamageOnReturn => Parent?.MeleeStats?.DealDmgOnReturen ?? false;

    public void MeleeThrusAttack(Vector2 initial_position)
    {
        m_P0 = initial_position;
        DoMoveAnimation(new Vector2(m_P0.X - Recoil, m_P0.Y), RecoilTime, m_ThrustStrike, Ease.OutExpo);
    }

    private void ThrustStrike()
    {
        PlayAttackSound(Parent?.CurrentStats);
        Parent?.EnableHitbox();
        float range = Parent?.CurrentStats?.maxRange ?? 0;
        // Measured from the start position, not from the recoiled one: with Recoil 20 and maxRange
        // 150 the sprite travels from -20 to 150.
        DoMoveAnimation(new Vector2(m_P0.X + range, m_P0.Y), m_ShootingData.AttackDuration * 0.5f, m_ThrustReturn, Ease.OutExpo);
    }

    private void ThrustReturn()
    {
        // With damage on return the hitbox stays on here, and AttackEnd switches it off instead.
        if (!DamageOnReturn) Parent?.DisableHitbox();
        DoMoveAnimation(m_P0, m_ShootingData.BackDuration, m_AttackEnd, Ease.OutExpo);
    }

    public void MeleeSweepAttack(Vector2 initial_position, float distance)
    {
        m_P0 = initial_position;
        float max = Parent?.CurrentStats?.maxRange ?? 0;
        // The weapon's maximum wins over the minimum sweep. At distance 100, maxRange 400 gives
        // 250 but maxRange 200 gives 200; at distance 600, maxRange 400 gives 400.
        float d = Math.Min(max, Math.Max(MIN_SWEEP_DISTANCE, distance));
        m_Reach = d;
        m_ShootingData.UpdateAttackDuration(d);
        float a = d * 0.5f;
        bool flipped = Parent != null && Parent.SpriteFlipped;
        // A reach of 300 starts an unflipped sweep at Y -150 and -162 degrees and ends it at 150
        // and 162; a flipped sprite runs the other way.
        float startSide = flipped ? a : -a, startAngle = flipped ? 162 : -162;
        m_EndSide = -startSide;
        m_EndAngleZ = -startAngle;
        DoRotationAnimation(new Vector3(0, 0, startAngle), RecoilTime, Ease.OutExpo);
        // Only the move carries the callback. The rotation has the same duration, so both are done
        // when the strike starts.
        DoMoveAnimation(new Vector2(m_P0.X - Recoil, m_P0.Y + startSide), RecoilTime, m_SweepStrike, Ease.OutExpo);
    }

    /// <summary>How far the running sweep reaches.</summary>
    public float SweepReach => m_Reach;

    private void SweepStrike()
    {
        PlayAttackSound(Parent?.CurrentStats);
        Parent?.EnableHitbox();
        float q = m_ShootingData.AttackDuration * 0.25f;
        DoRotationAnimation(Vector3.Zero, q, Ease.Linear);
        // The middle of the arc lies at three quarters of the reach, cut to a whole number: 250
        // gives 187. This half and the follow-through take a quarter of the attack duration each.
        DoMoveAnimation(new Vector2(m_P0.X + (int)(0.75f * m_Reach), m_P0.Y), q, m_SweepFollow, Ease.Linear);
    }

    private void SweepFollow()
    {
        float q = m_ShootingData.AttackDuration * 0.25f;
        DoRotationAnimation(new Vector3(0, 0, m_EndAngleZ), q, Ease.Linear);
        DoMoveAnimation(new Vector2(m_P0.X - Recoil, m_P0.Y + m_EndSide), q, m_SweepReturn, Ease.Linear);
    }

    private void SweepReturn()
    {
        if (!DamageOnReturn) Parent?.DisableHitbox();
        DoRotationAnimation(Vector3.Zero, m_ShootingData.BackDuration, Ease.OutExpo);
        DoMoveAnimation(m_P0, m_ShootingData.BackDuration, m_AttackEnd, Ease.OutExpo);
    }

    private void AttackEnd()
    {
        if (DamageOnReturn) Parent?.DisableHitbox();
        Parent?.SetShooting(false);
    }
}
