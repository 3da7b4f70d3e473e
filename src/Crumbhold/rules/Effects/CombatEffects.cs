using Crumbhold.Engine;

namespace Crumbhold;

public enum BurningType { ELEMENTAL = 0, ENGINEERING = 1 }

/// <summary>A burning: chance, tick damage, duration and spread; shared by effects, weapon stats and units.</summary>
public sealed partial class BurningData
{
    public float Chance;
    public float Damage;
    public int Duration;
    public int Spread;
    public BurningType BurningType = BurningType.ELEMENTAL;
    /// <summary>The weapon or actor the burning comes from; set at run time.</summary>
    [AssetIgnore] public Component? From;

    public BurningData() { }

    public BurningData(float chance, float damage, int duration, int spread, BurningType type)
    {
        Chance = chance; Damage = damage; Duration = duration; Spread = spread; BurningType = type;
    }

    public void Merge(BurningData other)
    {
        Chance += other.Chance; Damage += other.Damage; Duration += other.Duration; Spread += other.Spread;
    }

    public void Remove(BurningData other)
    {
        Chance -= other.Chance; Damage -= other.Damage; Duration -= other.Duration; Spread -= other.Spread;
    }

    public BurningData Clone() => new(Chance, Damage, Duration, Spread, BurningType) { From = From };
}

/// <summary>A bonus kept for weapons in the weapon-effect list under <see cref="EffectKey"/>.</summary>
public class WeaponEffect : Effect
{
    public string EffectKey = "";

    public override string GetID() => "WeaponEffect";
    public override void Apply(RunData run) => AddToList<WeaponEffect>(run, EffectKey);
    public override void UnApply(RunData run) => RemoveFromList<WeaponEffect>(run, EffectKey);
}

/// <summary>A weapon marker: a weapon stat grows with each further copy of a named weapon.</summary>
public class WeaponStackEffect : NullEffect
{
    public string WeaponStackedName = "";
    public string WeaponStackedID = "";
    public string StatDisplayedName = "";
    public string StatName = "Damage";

    public override string GetID() => "weapon_stack";
    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
        => new[] { Int(value), StatDisplayedName, WeaponStackedName };
}

/// <summary>A weapon bonus stored like a plain effect.</summary>
public class WeaponBonusEffect : Effect { }

/// <summary>Projectiles fired on an enemy's death or on the player's timer (list under <see cref="Effect.Key"/>).</summary>
public class ProjectileEffect : Effect
{
    public RangedWeaponStats? WeaponStats;
    public bool AutoTargetEnemy;

    public override string GetID() => "projectile";
    public override void Apply(RunData run) => AddToList<ProjectileEffect>(run, Key);
    public override void UnApply(RunData run) => RemoveFromList<ProjectileEffect>(run, Key);

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
        => ProjectileArgs(run, value, WeaponStats);

    internal static string[] ProjectileArgs(RunData run, int value, RangedWeaponStats? stats)
    {
        if (stats == null) return new[] { Int(value), "0", "1", "" };
        var computed = WeaponService.InitRangedStats(run, stats, -1, -1, -1, null, null, false, null);
        return new[] { Int(value), Int(computed.damage), Int(computed.Bounce + 1), WeaponService.GetScalingStatsIcons(stats.ScalingStats) };
    }
}

/// <summary>Projectiles on the player's repeating timer, every <see cref="ALIEN_EYES_CD"/> seconds.</summary>
public class AlienEyesEffect : ProjectileEffect
{
    public const int ALIEN_EYES_CD = 3;

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
    {
        var baseArgs = base.GetArgs(run, card, Level, EquipId);
        return new[] { baseArgs[0], baseArgs[1], baseArgs[2], baseArgs[3], Int(ALIEN_EYES_CD) };
    }
}

/// <summary>A weapon marker: projectiles fired when the weapon hits.</summary>
public class ProjectilesOnHitEffect : NullEffect
{
    public RangedWeaponStats? weaponStats;
    public bool AutoTargetEnemy;

    public override string GetID() => "weapon_projectiles_on_hit";
    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
        => ProjectileEffect.ProjectileArgs(run, value, weaponStats);
}

/// <summary>A weapon marker: a chance of an explosion on hit.</summary>
public class ExplodingEffect : NullEffect
{
    public float Chance = 1;
    public float Scale = 1;
    public int BaseSmokeAmount = 40;
    public float SoundDBMod = 0.1f;

    public override string GetID() => "weapon_exploding";
    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId) => new[] { Int((int)MathF.Floor(Chance * 100)) };
}

/// <summary>An explosion from an item: kept in the item-exploding list under <see cref="Effect.Key"/>.</summary>
public class ItemExplodingEffect : ExplodingEffect
{
    public WeaponStats? WeaponStats;

    public override string GetID() => "item_exploding";
    public override void Apply(RunData run) => AddToList<ItemExplodingEffect>(run, Key);
    public override void UnApply(RunData run) => RemoveFromList<ItemExplodingEffect>(run, Key);

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
    {
        string chance = Int((int)MathF.Floor(Chance * 100));
        if (WeaponStats == null) return new[] { chance, "0", "" };
        var computed = WeaponService.InitBaseStats(run, WeaponStats, -1, -1, -1, null, new List<Effect> { new ExplodingEffect() }, false, null);
        return new[] { chance, Int(computed.damage), WeaponService.GetScalingStatsIcons(WeaponStats.ScalingStats) };
    }
}

/// <summary>A weapon marker: the burning the weapon or structure inflicts.</summary>
public class BurningEffect : NullEffect
{
    public BurningData BurningData = new();

    public override string GetID() => "weapon_burning";
    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId) => BurningArgs(run, BurningData);

    internal static string[] BurningArgs(RunData run, BurningData data)
    {
        var b = WeaponService.InitBurningData(run, data, false, false);
        return new[] { Single(b.Damage), Int(b.Duration), WeaponService.GetScalingStatsText("stat_elemental_damage", 1) };
    }
}

/// <summary>Adds its burning to the run-wide record under "burn_chance".</summary>
public class BurnChanceEffect : Effect
{
    public BurningData BurningData = new();

    public override string GetID() => "burn_chance";

    public override void Apply(RunData run) => ExtensionsStatic.GetEffect<BurningData>(run.Effects, "burn_chance")?.Merge(BurningData);
    public override void UnApply(RunData run) => ExtensionsStatic.GetEffect<BurningData>(run.Effects, "burn_chance")?.Remove(BurningData);

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
    {
        var b = WeaponService.InitBurningData(run, BurningData, true, false);
        return new[]
        {
            Int((int)MathF.Floor(b.Chance * 100)), Single(b.Damage), Int(b.Duration),
            WeaponService.GetScalingStatsText("stat_elemental_damage", 1),
        };
    }
}

/// <summary>A level-up bonus for the backpack weapons of one weapon type (list "levelup_effect").</summary>
public class LevelUpEffect : Effect
{
    public WeaponType WeaponType = WeaponType.Glove;
    public int Level;

    public override string GetID() => "LevelUpEffect";
    public override void Apply(RunData run) => AddToList<LevelUpEffect>(run, "levelup_effect");
    public override void UnApply(RunData run) => RemoveFromList<LevelUpEffect>(run, "levelup_effect");
}

public class BurningLevelUpEffect : LevelUpEffect
{
    public BurningData BurningData = new();

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId) => BurningEffect.BurningArgs(run, BurningData);
}

public class AttackSameTargetEffect : LevelUpEffect
{
    public int Overlay;

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId) => new[] { Int(value), Int(Overlay) };
}

public class TwoParamLevelUpEffect : LevelUpEffect
{
    public int TwoParams;

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId) => new[] { Int(value), Int(TwoParams) };
}

/// <summary>Structures the player owns (list "structures"); the spawner places them during a wave.</summary>
public class StructureEffect : Effect
{
    public int SpawnCooldown = -1;
    public string TemplatePath = "";
    public RangedWeaponStats? Stats;
    public List<Effect> Effects = new();
    public int SpawnAroundPlayer = -1;
    public bool CanBeGrouped = true;

    [AssetIgnore] private GameObject? m_Template;

    /// <summary>The structure's object template, loaded by path on first use and cached.</summary>
    [AssetIgnore]
    public GameObject? Template
    {
        get => m_Template ??= ExtensionsStatic.GetAssestWithPath<GameObject>(TemplatePath, "", GetType().Name);
        set => m_Template = value;
    }

    public override string GetID() => "structure";
    public override void Apply(RunData run) => AddToList<StructureEffect>(run, "structures");
    public override void UnApply(RunData run) => RemoveFromList<StructureEffect>(run, "structures");
    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId) => Array.Empty<string>();
}

/// <summary>A turret structure; its description takes one of three forms.</summary>
public class TurretEffect : StructureEffect
{
    public float ShootingAnimationSpeed = 1;
    public bool IsBurning;
    public bool IsSpawning;

    public override string GetID() => "turret";

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
    {
        var scaling = Stats?.ScalingStats ?? new List<ScalingStat>();
        var reduction = ListOf<Effect>(run, "structures_cooldown_reduction");
        if (IsBurning)
        {
            var burning = Effects.Count > 0 ? Effects[0] as BurningEffect : null;
            float burnDamage = burning?.BurningData.Damage ?? 0;
            int damage = Math.Max(1, ExtensionsStatic.FloatToInt(WeaponService.GetScalingStatsValue(run, scaling) + burnDamage));
            return new[] { Single(damage), WeaponService.GetScalingStatsIcons(scaling), Int(burning?.BurningData.Duration ?? 0) };
        }
        if (IsSpawning)
        {
            float cooldown = Stats?.CoolDown ?? 0;
            if (reduction is { Count: > 0 }) cooldown = RunWorld.ApplyCooldownReduction(run, cooldown, reduction);
            return new[] { Single((int)(cooldown / 60f)) };
        }
        float spawnCooldown = SpawnCooldown;
        if (reduction is { Count: > 0 }) spawnCooldown = RunWorld.ApplyCooldownReduction(run, spawnCooldown, reduction);
        if (Stats == null) return new[] { "0", "", Single(spawnCooldown), "0", "0" };
        var stats = WeaponService.InitRangedStats(run, Stats, -1, -1, -1, null, Effects, true, null);
        return new[] { Int(stats.damage), WeaponService.GetScalingStatsIcons(scaling), Single(spawnCooldown), Int(stats.NbProjectiles), Int(stats.Bounce) };
    }
}

/// <summary>A weapon marker: the weapon slows enemies in its zone.</summary>
public class SlowInZoneEffect : NullEffect
{
    public override string GetID() => "weapon_slow_in_zone";
}

/// <summary>Cards granted at the start of a run, kept <see cref="Effect.value"/> times in the card list under <see cref="Effect.Key"/>.</summary>
public class StartingItemEffect : Effect
{
    public TierData ItemType;
    public int ItemNumber;
    public CardBase? Item;

    public override string GetID() => "starting_item";

    public override void Apply(RunData run)
    {
        var list = ListOf<CardBase>(run, Key);
        if (list == null || Item == null) return;
        for (int i = 0; i < value; i++) list.Add(Item);
    }

    public override void UnApply(RunData run)
    {
        var list = ListOf<CardBase>(run, Key);
        if (list == null || Item == null) return;
        for (int i = 0; i < value; i++) list.Remove(Item);
    }

    public override string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
        => new[] { Int(value), Localization.Get(Item?.ItemName ?? "") };
}

/// <summary>An authoring asset of structure settings; nothing reads it at run time.</summary>
public class StructureEffectData : DataAsset
{
    public int SpawnCoolDown = 1;
    public DataAsset? Settings;
}
