/*
 * Overwrites an existing stats object with the values of another, so one target can be refilled
 * again and again. The source's runtime type picks the override, which first runs the base copy
 * and then adds its own fields if the target is of the same kind. Since a refilled target still
 * holds its previous values, a field added to these classes must be copied here as well, or the
 * old value stays.
 */
namespace Crumbhold;

// Refilling a projectile's own stats copy at each launch, instead of making a new copy per shot.

public partial class WeaponStats
{
    /// <summary>
    /// Copies every value into <paramref name="target"/> as <see cref="Copy"/> would, but keeps the target's
    /// own scaling list, burning record and text builder and fills them: nothing is allocated.
    /// </summary>
    public virtual void CopyInto(WeaponStats target)
    {
        target.AssetId = "";
        target.AssetFile = AssetFile;
        target.coolDown = coolDown;
        target.damage = damage;
        target.accuracy = accuracy;
        target.critChance = critChance;
        target.critDamage = critDamage;
        target.minRange = minRange;
        target.maxRange = maxRange;
        target.knockback = knockback;
        target.effectScale = effectScale;
        target.lifeSteal = lifeSteal;
        target.Remarks = Remarks;
        // Clearing a list that both objects share would empty the source as well, so a shared list
        // is left alone. Otherwise the target keeps its own list and only the entries are
        // replaced.
        if (!ReferenceEquals(target.ScalingStats, ScalingStats))
        {
            target.ScalingStats.Clear();
            target.ScalingStats.AddRange(ScalingStats);
        }
        target.ShootingSoundPaths = ShootingSoundPaths;
        target.IsHealing = IsHealing;
        target.CustomOnCooldownSpritePath = CustomOnCooldownSpritePath;
        target.Recoil = Recoil;
        target.RecoilDuration = RecoilDuration;
        target.AdditionalCooldownEveryXShots = AdditionalCooldownEveryXShots;
        target.AdditionalCooldownMultiplier = AdditionalCooldownMultiplier;
        // A record shared with the source is replaced by a clone, the one case here that makes a
        // new record; writing to the target's burning values then leaves the source unchanged.
        // Otherwise the target's existing record is filled, so it must not be null.
        if (ReferenceEquals(target.BurningData, BurningData)) target.BurningData = BurningData.Clone();
        else
        {
            var b = target.BurningData;
            b.Chance = BurningData.Chance; b.Damage = BurningData.Damage; b.Duration = BurningData.Duration;
            b.Spread = BurningData.Spread; b.BurningType = BurningData.BurningType; b.From = BurningData.From;
        }
        target.DamageStack = DamageStack;
        target.AttackSpeedMod = AttackSpeedMod;
        target.col = col;
        target.col_neutral = col_neutral;
        target.col_pos = col_pos;
        target.col_neg = col_neg;
        target.init = init;
        target.UpgradeData = UpgradeData;
        target.before = before;
        target.after = after;
        // The sprite travels with its loaded flag and the path set above, so the three keep
        // describing the same source.
        target._CustomOnCooldownSprite = _CustomOnCooldownSprite;
        target.m_SpriteLoaded = m_SpriteLoaded;
    }
}

public partial class RangedWeaponStats
{
    public override void CopyInto(WeaponStats target)
    {
        base.CopyInto(target);
        // A target of another kind is not an error: it has already received the common values and
        // just goes without the ranged ones.
        if (target is not RangedWeaponStats r) return;
        r.NbProjectiles = NbProjectiles;
        r.ProjectileSpread = ProjectileSpread;
        r.Piercing = Piercing;
        r.PiercingDmgReduction = PiercingDmgReduction;
        r.Bounce = Bounce;
        r.BounceDmgReduction = BounceDmgReduction;
        r.ProjectileSpeed = ProjectileSpeed;
        r.InCreaseProjectileSpeedWithRange = InCreaseProjectileSpeedWithRange;
        r.ProjectileTemplatePath = ProjectileTemplatePath;
        r._ProjectileScene = _ProjectileScene;
        r.m_TemplateLoaded = m_TemplateLoaded;
    }
}

public partial class MeleeWeaponStats
{
    public override void CopyInto(WeaponStats target)
    {
        base.CopyInto(target);
        // As with ranged stats, a target that is not melee keeps the base values only.
        if (target is not MeleeWeaponStats m) return;
        m.DealDmgOnReturen = DealDmgOnReturen;
        m.AlternateAttackType = AlternateAttackType;
    }
}

public sealed partial class BurningData
{
    /// <summary>Writes this record's values over <paramref name="target"/> (the copy of <see cref="Clone"/>, into an existing record).</summary>
    public void CopyInto(BurningData target)
    {
        // WeaponStats.CopyInto writes these same six values itself, so a new burning field has to
        // be added in both places.
        target.Chance = Chance; target.Damage = Damage; target.Duration = Duration;
        target.Spread = Spread; target.BurningType = BurningType; target.From = From;
    }
}
