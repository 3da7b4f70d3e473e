/*
 * Ties a weapon to its ranged stats and turns one attack into a burst of projectiles. The weapon
 * class fits its collider and muzzle to the sprite and keeps the stats that the shooting behaviour
 * reads. Shoot marks the weapon as shooting, sends its projectiles through ShootProjectile and
 * starts the recoil, whose two chained moves end in RecoilEnd, where the mark is cleared. Init has
 * to come before Shoot, because without a parent weapon and its ranged stats nothing is fired.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A weapon that hurts through projectiles fired from its muzzle.</summary>
public class RangeWeapon : WeaponBase
{
    /// <summary>
    /// Null until InitWeaponStats has run, and null when the current stats are of another kind;
    /// Shoot then returns at once.
    /// </summary>
    public RangedWeaponStats? RangedStats { get; private set; }

    public override void WeaponEnable(PlayerController? unit, WeaponCard property)
    {
        base.WeaponEnable(unit, property);
        var sprite = weaponSprite?.Sprite;
        if (BoxCollider != null && sprite != null)
        {
            var rect = sprite.Rect;
            // A 64 by 32 sprite gives w 16 and h 8, so the box below measures 12.8 by 2.4.
            float w = rect.Width * 0.25f, h = rect.Height * 0.25f;
            var c = rect.Center; var p = sprite.Pivot;
            BoxCollider.Offset = new Vector2(c.X - p.X, c.Y - p.Y + h) * 0.25f;
            BoxCollider.Size = new Vector2(0.8f * w, 0.3f * h);
        }
    }

    public override void InitWeaponStats(PlayerController? unit, bool at_wave_begin)
    {
        base.InitWeaponStats(unit, at_wave_begin);
        RangedStats = CurrentStats as RangedWeaponStats;
    }

    /// <summary>With effects on the card, kills by the projectile count for this weapon alone.</summary>
    public void OnProjectileShot(Projectile? projectile)
    {
        if (projectile == null || WeaponStats == null || WeaponStats.Effects.Count == 0) return;
        // Assigned rather than added, so a pooled projectile fired again does not count one kill
        // twice.
        projectile.HitBox.OnKilledThins = KilledSomethingHandler;
    }

    /// <summary>
    /// Negates the present height, so two calls cancel out; SetMuzzlePos therefore writes the
    /// right-facing position first and flips it once.
    /// </summary>
    protected override void OnFlipChanged()
    {
        if (Muzzle == null) return;
        var m = Muzzle.LocalPosition;
        Muzzle.LocalPosition = new Vector3(m.X, -m.Y, m.Z);
    }

    protected override void SetMuzzlePos(Sprite? sprite)
    {
        if (sprite == null || Muzzle == null) return;
        SpriteGeometry(sprite, out float hx, out float hy, out var c, out var p);
        Muzzle.LocalPosition = new Vector3(0.8f * hx + 0.25f * (c.X - p.X), 1.5f * hy - 0.25f * p.Y, 0);
        if (!FacingRight) OnFlipChanged();
    }
}

/// <summary>The ranged attack: a shot sound, a fan of projectiles around the aim, and the sprite's recoil.</summary>
public class RangedWeaponShootingBehavior : WeaponShootingBehavior
{
    private const float RAD_TO_DEG = 57.29578f;

    public RangeWeapon? Parent { get; private set; }
    private RangedShootingData m_ShootingData = new();
    /// <summary>
    /// The sprite's resting place, read when a shot starts; RecoilBack returns to it, so the sprite
    /// has to be at rest by then.
    /// </summary>
    private Vector2 m_P0;
    private Action? m_RecoilBack, m_RecoilEnd;

    public override void Init(WeaponBase weapon)
    {
        Parent = weapon as RangeWeapon;
        m_SpriteTrans = weapon.weaponSprite?.Transform;
        m_RecoilBack = RecoilBack;
        m_RecoilEnd = RecoilEnd;
    }

    /// <summary>
    /// The copy drops the source's weapon and stays silent until Init gives it its own.
    /// </summary>
    protected override void OnCloned(Component source) { m_ShootingData = new RangedShootingData(); Parent = null; }

    public override void Shoot(float distance)
    {
        var weapon = Parent;
        var stats = weapon?.RangedStats;
        if (weapon == null || stats == null) return;
        PlayAttackSound(stats);
        var sp = m_SpriteTrans?.LocalPosition ?? Vector3.Zero;
        m_P0 = new Vector2(sp.X, sp.Y);
        weapon.SetShooting(true);
        float a = weapon.CachedTransform.LocalRotationZ;
        // The spread is in radians: 0.1 becomes about 5.7 degrees, so an aim of 30 draws between
        // 24.3 and 35.7.
        float s = stats.ProjectileSpread * RAD_TO_DEG;
        for (int i = 0; i < stats.NbProjectiles; i++)
        {
            float r = s == 0 ? a : RandomSource.Range(a - s, a + s);
            float rad = r / RAD_TO_DEG;
            ShootProjectile(new Vector3(0, 0, r), -new Vector2(MathF.Cos(rad), MathF.Sin(rad)));
        }
        DoMoveAnimation(new Vector2(m_P0.X - stats.Recoil, m_P0.Y), stats.RecoilDuration, m_RecoilBack, Ease.OutExpo);
    }

    private void RecoilBack() => DoMoveAnimation(m_P0, Parent?.RangedStats?.RecoilDuration ?? 0, m_RecoilEnd, Ease.OutExpo);

    private void RecoilEnd() => Parent?.SetShooting(false);

    public void ShootProjectile(Vector3 rotation, Vector2 knockback)
    {
        var weapon = Parent;
        var stats = weapon?.RangedStats;
        if (weapon == null || stats == null || weapon.WeaponStats == null) return;
        var muzzle = (weapon.Muzzle ?? weapon.CachedTransform).Position;
        var projectile = WeaponService.SpawnProjectile(rotation.Z, stats, new Vector2(muzzle.X, muzzle.Y), knockback,
            weapon.WeaponStats.Effects, weapon.Player, false, weapon);
        weapon.OnProjectileShot(projectile);
    }
}
