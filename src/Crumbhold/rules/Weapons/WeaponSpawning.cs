using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

// Projectiles of the player side and explosions of weapons, items and effects: taken from the pool and
// armed with private copies of the stats and effects; and the hold point of a fighter's weapons.
public static partial class WeaponService
{
    /// <summary>Where every weapon of a fighter is held, below its centre.</summary>
    public static readonly Vector3 WEAPON_HOLD_POINT = new(0, -30, 0);

    private static ProjectilesPool Pool
        => ProjectilesPool.Instance ?? throw new InvalidOperationException("no projectile pool in the run scene");

    /// <summary>Fires one player-side projectile with its own copy of the stats and of the effects.</summary>
    public static Projectile SpawnProjectile(float rotation, RangedWeaponStats weapon_stats, Vector2 pos, Vector2 knock_direction,
        List<Effect>? effects, PlayerController? unit, bool fromStructure, WeaponBase? WeaponBase)
    {
        var projectile = Pool.DequeueProjectile(weapon_stats.ProjectileScene);
        projectile.Transform.RotationZ = rotation;
        // A player projectile refills its own copies of the stats and of the effects, so a shot allocates nothing
        // (the effects matter only to player projectiles).
        var player = projectile as PlayerProjectile;
        var copies = player != null && effects is { Count: > 0 } ? player.CopyEffects(effects) : null;
        RangedWeaponStats stats;
        if (player != null) { weapon_stats.CopyInto(player.WeaponStats); stats = player.WeaponStats; }
        else stats = (RangedWeaponStats)weapon_stats.Copy();

        float rad = rotation * (MathF.PI / 180f);
        var velocity = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * stats.ProjectileSpeed;
        projectile.InitData(velocity, pos, weapon_stats.ProjectileScene, null);
        // A projectile without an owner's run still gets its effects, so none of its previous flight stays.
        var owner = RunOf(unit) ?? PlayerManager.ins.GetMyPlayer()?.RunData;
        if (player != null && owner != null) player.SetEffect(owner, copies);

        projectile.SetKnockbackVector(knock_direction, stats.knockback);
        projectile.SetEffectScale(stats.effectScale);
        projectile.Transform.LocalScale = Vector3.One * stats.effectScale;

        float d = stats.damage;
        if (WeaponBase?.DragItem != null)
        {
            var run = RunData.ins;
            var same = run.GetLevelUpEffect<AttackSameTargetEffect>(WeaponBase.DragItem, "attack_sametarget_increases_damage");
            if (same != null) d *= 1 + same.value * Math.Min(same.Overlay, WeaponBase.AttackSameTargetTimes) * 0.01f;
            var bounce = run.GetLevelUpEffect<TwoParamLevelUpEffect>(WeaponBase.DragItem, "attack_increases_bounce");
            if (bounce != null && WeaponBase.AttackTimes % (bounce.TwoParams + 1) == 0) stats.Bounce += bounce.value;
        }
        projectile.SetDamage((int)d, stats.accuracy, stats.critChance, stats.critDamage, stats.BurningData, stats.IsHealing);
        projectile.SetFrom(unit, fromStructure, WeaponBase);
        return projectile;
    }

    private static RunData? RunOf(PlayerController? actor) => actor?.Info?.RunData;

    /// <summary>Fires a projectile from any unit in a given direction (radians), a random one (0), or at a random enemy.</summary>
    public static Projectile ManageSpecialSpawnProjectile(PlayerController? from, Unit entity_from, RangedWeaponStats p_weapon_stats,
        bool auto_target_enemy, EntitySpawnerManager? entitySpawner, float p_direction)
    {
        var p = new Vector2(entity_from.Transform.Position.X, entity_from.Transform.Position.Y);
        if (p_weapon_stats.ShootingSoundPaths.Length > 0)
            AudioManager.Instance?.Play(p_weapon_stats.GetRandomShootAudioClip(), new Vector3(p, 0), 0, 0.2f, false);
        float direction = p_direction != 0 ? p_direction * 57.29578f : RandomSource.Range(-180, 180);
        if (auto_target_enemy)
        {
            var enemy = entitySpawner?.GetRandEnemy(entity_from);
            if (enemy != null)
            {
                var to = new Vector2(enemy.Transform.Position.X, enemy.Transform.Position.Y) - p;
                direction = MathF.Atan2(to.Y, to.X) * (180f / MathF.PI);
            }
        }
        float rad = direction * (MathF.PI / 180f);
        var knock = new Vector2(MathF.Cos(rad) - MathF.Sin(rad), MathF.Sin(rad) + MathF.Cos(rad));
        return SpawnProjectile(direction, p_weapon_stats, p, knock, null, from, false, null);
    }

    /// <summary>One explosion at a point, armed with the hit values and sized by the effect and the weapon's slot.</summary>
    public static void Explode(Unit? unit, ExplodingEffect effect, Vector2 pos, int damage, float accuracy, float crit_chance, float cirt_damage,
        BurningData? burningData, bool is_healing, List<Unit>? ignoredObject, WeaponBase? weaponBase)
    {
        var explosion = Pool.DequeueExplosion();
        explosion.Transform.LocalPosition = new Vector3(pos, explosion.Transform.LocalPosition.Z);
        explosion.SoundDBMod = effect.SoundDBMod;
        explosion.SetDamage(unit, damage, accuracy, crit_chance, cirt_damage, burningData, is_healing, ignoredObject);
        float area = effect.Scale;
        if (weaponBase != null) area *= 1 + weaponBase.GetLevelUpEffectStat("explosion_size") / 100f;
        explosion.SetSmokeAmount(ExtensionsStatic.FloatToInt(area * effect.BaseSmokeAmount));
        if (unit is PlayerController player && RunOf(player) is { } run) explosion.SetArea(run, area);
    }

    /// <summary>Attaches every weapon of a fighter at the common hold point with rest angle 0.</summary>
    public static void SetWeaponsPos(List<WeaponBase>? weapons)
    {
        if (weapons == null) return;
        for (int i = 0; i < weapons.Count; i++) weapons[i].AttachWeapon(WEAPON_HOLD_POINT, 0);
    }
}
