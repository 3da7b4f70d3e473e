/*
 * Holds the numbers, paths and texts of a weapon as an asset, with ranged and melee versions that
 * add their own fields. Copy gives a run an object it may change: each override calls the base
 * version, then puts in new shooting data. The cooldown sprite and the projectile template are
 * loaded on first access and remembered with a flag. References that Copy does not replace, such
 * as the sound path array and UpgradeData, stay shared, so their contents must not be changed
 * through a copy.
 */
using System.Globalization;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A run stat that adds to a weapon's damage, with its scale.</summary>
public struct ScalingStat
{
    public string StatName;
    public float StatScale;

    public ScalingStat(string name, float scale) { StatName = name; StatScale = scale; }
}

/// <summary>
/// The base stats of a weapon (a data asset). The effective stats of a run are private copies made by
/// <see cref="WeaponService"/>; the asset itself is never written.
/// </summary>
public partial class WeaponStats : DataAsset
{
    public int coolDown = 60;
    public int damage = 1;
    public float accuracy = 1;
    public float critChance = 0.03f;
    public float critDamage = 1.5f;
    public int minRange;
    public int maxRange;
    public int knockback;
    public float effectScale;
    public float lifeSteal;
    public string Remarks = "";
    public List<ScalingStat> ScalingStats = new();
    public string[] ShootingSoundPaths = Array.Empty<string>();
    public bool IsHealing;
    public string CustomOnCooldownSpritePath = "";
    public int Recoil = 25;
    public float RecoilDuration = 0.1f;
    public int AdditionalCooldownEveryXShots = -1;
    public float AdditionalCooldownMultiplier = -1;
    public BurningData BurningData = new();
    public int DamageStack;
    public float AttackSpeedMod;
    public string col = GameText.SECONDARY_FONT_COLOR;
    public string col_neutral = "<color=white>{0}</color>";
    public string col_pos = GameText.POS_COLOR_STR;
    public string col_neg = GameText.NEG_COLOR_STR;
    public string init = GameText.GRAY_COLOR_STR;
    [AssetIgnore] protected StringBuilder m_Builder = new();
    [AssetIgnore] public WeaponUpgradeData? UpgradeData;
    public string before = "<color=#FFB800>  (";
    public string after = ")  </color>";
    [AssetIgnore] private Sprite? _CustomOnCooldownSprite;
    /// <summary>
    /// Records that a load was tried, not that it succeeded, so a missing sprite is not looked up
    /// again at each access.
    /// </summary>
    [AssetIgnore] private bool m_SpriteLoaded;

    /// <summary>
    /// These properties forward to the fields above and hold no value of their own. AssetIgnore
    /// keeps them out of the content, where the fields carry the values.
    /// </summary>
    [AssetIgnore] public int CoolDown { get => coolDown; set => coolDown = value; }
    [AssetIgnore] public int Damage { get => damage; set => damage = value; }
    [AssetIgnore] public float Accuracy { get => accuracy; set => accuracy = value; }
    [AssetIgnore] public float CritChance { get => critChance; set => critChance = value; }
    [AssetIgnore] public float CritDamage { get => critDamage; set => critDamage = value; }
    [AssetIgnore] public int MinRange { get => minRange; set => minRange = value; }
    [AssetIgnore] public int MaxRange { get => maxRange; set => maxRange = value; }
    [AssetIgnore] public int Knockback { get => knockback; set => knockback = value; }
    [AssetIgnore] public float EffectScale { get => effectScale; set => effectScale = value; }
    [AssetIgnore] public float LifeSteal { get => lifeSteal; set => lifeSteal = value; }

    /// <summary>A field-by-field copy with its own scaling list and burning record.</summary>
    public virtual WeaponStats Copy()
    {
        // MemberwiseClone keeps the runtime type, so the casts in the overrides succeed, but it
        // copies references as they are. Without the replacements below, changing the scaling list
        // or burning data of a copy would also change the asset.
        var copy = (WeaponStats)MemberwiseClone();
        // ScalingStat is a struct, so a new list is enough to separate the entries from those of
        // the source.
        copy.ScalingStats = new List<ScalingStat>(ScalingStats);
        copy.BurningData = BurningData.Clone();
        copy.m_Builder = new StringBuilder();
        // The copy gives up the asset's id, as WaveUnitData.Copy does, since it is no longer that
        // asset.
        copy.AssetId = "";
        return copy;
    }

    /// <summary>One of the attack sounds, or none when the weapon has none.</summary>
    public AudioClip? GetRandomShootAudioClip()
    {
        // Checked first because no random element can be taken from an empty array.
        if (ShootingSoundPaths.Length == 0) return null;
        return ExtensionsStatic.GetAssestWithPath<AudioClip>(ExtensionsStatic.GetRandomElementArray(ShootingSoundPaths), "", nameof(WeaponStats));
    }

    /// <summary>The sprite shown while the weapon cools down: none for an empty path, else loaded once.</summary>
    [AssetIgnore]
    public Sprite? CustomOnCooldownSprite
    {
        get
        {
            if (string.IsNullOrEmpty(CustomOnCooldownSpritePath)) return null;
            if (!m_SpriteLoaded)
            {
                // A copy made after this point carries the flag and the sprite with it; one made
                // earlier does its own load.
                m_SpriteLoaded = true;
                _CustomOnCooldownSprite = ExtensionsStatic.GetAssestWithPath<Sprite>(CustomOnCooldownSpritePath, "", nameof(WeaponStats));
            }
            return _CustomOnCooldownSprite;
        }
    }
}

public partial class RangedWeaponStats : WeaponStats
{
    public int NbProjectiles = 1;
    public float ProjectileSpread;
    public int Piercing;
    public float PiercingDmgReduction = 0.3f;
    public int Bounce;
    public float BounceDmgReduction = 0.5f;
    public int ProjectileSpeed = 3000;
    public bool InCreaseProjectileSpeedWithRange;
    public string ProjectileTemplatePath = "";
    [AssetIgnore] public RangedShootingData RangedShootingData = new();
    [AssetIgnore] private Projectile? _ProjectileScene;

    public override WeaponStats Copy()
    {
        var copy = (RangedWeaponStats)base.Copy();
        // The clone still points at the shooting data of its source, so it gets a new object.
        // Values in the source's object are not carried over.
        copy.RangedShootingData = new RangedShootingData();
        return copy;
    }

    [AssetIgnore] private bool m_TemplateLoaded;

    /// <summary>The projectile template: none for an empty path, else loaded from the path once.</summary>
    [AssetIgnore]
    public Projectile? ProjectileScene
    {
        get
        {
            if (string.IsNullOrEmpty(ProjectileTemplatePath)) return null;
            if (!m_TemplateLoaded)
            {
                m_TemplateLoaded = true;
                // When nothing is found at the path the result is null, and the flag set above
                // keeps it so until the setter is used.
                _ProjectileScene = ExtensionsStatic.GetAssestWithPath<GameObject>(ProjectileTemplatePath, "", nameof(RangedWeaponStats))?.GetComponent<Projectile>();
            }
            return _ProjectileScene;
        }
        // Marks the template as loaded so that the getter does not replace the assigned one. The
        // getter still tests ProjectileTemplatePath first, so an assigned template is returned
        // only while that path is not empty.
        set { _ProjectileScene = value; m_TemplateLoaded = true; }
    }
}

public partial class MeleeWeaponStats : WeaponStats
{
    public bool DealDmgOnReturen;
    public bool AlternateAttackType;
    [AssetIgnore] public MeleeShootingData MeleeShootingData = new();

    public override WeaponStats Copy()
    {
        var copy = (MeleeWeaponStats)base.Copy();
        // Replaced for the same reason as in the ranged copy: two weapons made from one asset must
        // not write to one shooting record.
        copy.MeleeShootingData = new MeleeShootingData();
        return copy;
    }
}
