/*
 * Checks how WeaponService turns a weapon's base stats into the effective stats for a run, and how
 * those are written as tooltip text. InitBaseStats does the steps common to weapons, while
 * InitMeleeStats and InitRangedStats cover range and projectile rules as well. A test first fills
 * Run.Effects or applies effects to Run, then calls one of these methods and compares the object
 * it returns. Bonuses bought for a backpack slot need a weapon actor, and stored upgrade steps
 * need a card number, so most tests leave both out.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class WeaponStatsTests : DrawFixture
{
    /// <summary>
    /// Passes -1 for the card number and the two numbers after it, so no stored card upgrade takes
    /// part and the result depends on the run and the optional arguments.
    /// </summary>
    private WeaponStats Base(WeaponStats stats, List<Effect>? effects = null, bool structure = false, WeaponBase? actor = null, List<CardType>? classes = null)
        => WeaponService.InitBaseStats(Run, stats, -1, -1, -1, classes, effects, structure, actor);

    /// <summary>A weapon actor whose backpack shape holds a weapon card of the type.</summary>
    private static WeaponBase Actor(WeaponType type, WeaponAttackType attack = WeaponAttackType.Melee)
    {
        var shape = new GameObject("shape").AddComponent<UIDragItem>();
        shape.WeaponCard = new WeaponCard { WeaponType = type, WeaponAttackType = attack };
        var actor = new GameObject("weapon").AddComponent<WeaponBase>();
        // Slot upgrades are matched by the weapon type of the card behind DragItem, so the type
        // given here must equal the one passed to LevelUp.
        actor.DragItem = shape;
        return actor;
    }

    /// <summary>
    /// Registers a slot upgrade on the run. It changes a weapon's stats when an actor of the same
    /// type is handed to the Init method.
    /// </summary>
    private void LevelUp(string key, int value, WeaponType type = WeaponType.Sword)
        => new LevelUpEffect { Key = key, value = value, WeaponType = type }.Apply(Run);

    /// <summary>
    /// Positive speed divides, 60 / 1.5 = 40, while negative speed multiplies, 60 × 1.5 = 90.
    /// Recoil and its duration shrink by the same divisor, 25 / 1.5 cut to 16 and 0.1 / 1.5 =
    /// 0.0667, but do not grow when the weapon slows down. A structure ignores the stat.
    /// </summary>
    [Theory]
    [InlineData(60, 50, false, 40, 16, 0.0667f)]
    [InlineData(60, -50, false, 90, 25, 0.1f)]
    [InlineData(3, 100, false, 2, 12, 0.05f)]
    [InlineData(60, 0, false, 60, 25, 0.1f)]
    [InlineData(60, 50, true, 60, 25, 0.1f)]
    public void AttackSpeedShortensOrLengthensTheCooldown(int cooldown, int speed, bool structure, int expected, int recoil, float recoilTime)
    {
        Run.Effects["stat_attack_speed"] = speed;
        var r = Base(new WeaponStats { coolDown = cooldown }, structure: structure);
        Assert.Equal(expected, r.coolDown);
        Assert.Equal(recoil, r.Recoil);
        Assert.Equal(recoilTime, r.RecoilDuration, 4);
    }

    /// <summary>
    /// The order matters: scaling is added before the percentage, so the percentage raises it too.
    /// Multiplying first would give 12.5 + 3 = 15.5 in the first row. At -100 percent the product
    /// is 0, and the damage is held at 1.
    /// </summary>
    [Theory]
    [InlineData(10, 0.5f, 7, 25, 16)]    // 10 + 3 (3.5 cut), then 13 × 1.25 = 16.25
    [InlineData(1, 0, 0, -100, 1)]
    [InlineData(10, 0, 0, -50, 5)]
    [InlineData(5, 0, 0, 50, 8)]         // 7.5 rounds to the even 8
    public void DamageTakesScalingStatsThenThePercentDamage(int damage, float scale, int range, int percent, int expected)
    {
        Run.Effects["stat_range"] = range;
        Run.Effects["stat_percent_damage"] = percent;
        var stats = new WeaponStats { damage = damage };
        if (scale != 0) stats.ScalingStats.Add(new ScalingStat("stat_range", scale));
        Assert.Equal(expected, Base(stats).damage);
    }

    [Theory]
    [InlineData(false, 13)]   // (1 + 0.1 + 0.2) × 10
    [InlineData(true, 12)]    // a structure skips the percent damage: (1 + 0.2) × 10
    public void AnExplodingWeaponAddsTheExplosionDamage(bool structure, int expected)
    {
        Run.Effects["stat_percent_damage"] = 10;
        Run.Effects["explosion_damage"] = 20;
        Assert.Equal(expected, Base(new WeaponStats { damage = 10 }, new List<Effect> { new ExplodingEffect() }, structure).damage);
        // Without the exploding effect the same run gives 10 × 1.1 = 11, or 10 for a structure, so
        // explosion damage depends on the weapon's effects and not on the run alone.
        Assert.Equal(structure ? 10 : 11, Base(new WeaponStats { damage = 10 }, null, structure).damage);
    }

    /// <summary>
    /// The common step adds the whole range stat and the melee step takes half of it back: 100 + 40
    /// - 20 = 120. The last row shows the lower limit, where 10 is raised to 25.
    /// </summary>
    [Theory]
    [InlineData(100, 40, 120)]
    [InlineData(100, -300, 175)]   // the common step clamps −200 to 25; taking back half the stat adds 150
    [InlineData(10, 0, 25)]
    public void MeleeWeaponsGainHalfTheRangeStat(int range, int stat, int expected)
    {
        Run.Effects["stat_range"] = stat;
        var r = WeaponService.InitMeleeStats(Run, new MeleeWeaponStats { maxRange = range, AlternateAttackType = true }, -1, -1, -1, null, null, false, null);
        Assert.Equal(expected, r.maxRange);
        // The melee-only flag has to be carried over to the returned stats.
        Assert.True(r.AlternateAttackType);
    }

    /// <summary>
    /// The first copy gives nothing, so the bonus is (copies - 1) × 5. Copies are the run's weapons
    /// named by WeaponStackedID, while the effect itself is passed in with the weapon being
    /// computed.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 5)]
    [InlineData(3, 10)]
    public void AStackingEffectGrowsWithEveryFurtherCopy(int copies, int bonus)
    {
        for (int i = 0; i < copies; i++) Run.Weapons.Add(Weapon(20001, "Txt_Weapon_Knife"));
        var stack = new WeaponStackEffect { WeaponStackedID = "Txt_Weapon_Knife", StatName = "Damage", value = 5 };
        Assert.Equal(10 + bonus, Base(new WeaponStats { damage = 10 }, new List<Effect> { stack }).damage);
    }

    [Fact]
    public void ClassBonusesReachOnlyWeaponsOfTheirClass()
    {
        new ClassBonusEffect { CardType = CardType.Blade, StatName = "Damage", value = 3 }.Apply(Run);
        new ClassBonusEffect { CardType = CardType.Blade, StatName = "LifeSteal", value = 10 }.Apply(Run);
        new ClassBonusEffect { CardType = CardType.Gun, StatName = "CritDamage", value = 1 }.Apply(Run);
        var blade = Base(new WeaponStats { damage = 10 }, classes: new List<CardType> { CardType.Blade });
        Assert.Equal(13, blade.damage);
        // A life-steal bonus is given in percent, so 10 adds 0.1. The crit damage stays at its
        // default 1.5 because the Gun bonus does not match a Blade weapon.
        Assert.Equal(0.1f, blade.lifeSteal, 4);
        Assert.Equal(1.5f, blade.critDamage, 4);
        Assert.Equal(10, Base(new WeaponStats { damage = 10 }).damage);
    }

    [Fact]
    public void EveryNumericPropertyCanBeNamedAndAnUnknownNameIsLogged()
    {
        var names = new[] { "CoolDown", "Damage", "MinRange", "MaxRange", "Knockback", "DamageStack", "Accuracy", "CritChance", "CritDamage", "EffectScale", "LifeSteal", "AttackSpeedMod" };
        var stats = new WeaponStats();
        foreach (var n in names)
        {
            float before = WeaponService.GetStatByName(stats, n);
            WeaponService.AddStatByName(stats, n, 2);
            // Compared with the value read before, because the properties start from different
            // defaults. The check ties GetStatByName and AddStatByName to the same property for
            // each name.
            Assert.Equal(before + 2, WeaponService.GetStatByName(stats, n), 4);
        }
        // An int property takes the int part of a fractional amount.
        WeaponService.AddStatByName(stats, "Damage", 1.7f);
        // The default 1, plus 2 from the loop, plus 1 cut from 1.7.
        Assert.Equal(4, stats.damage);
        // An unknown name must not throw: it is written to the log, with the name in the line so
        // that bad data can be found.
        var lines = CaptureLog(() => WeaponService.AddStatByName(stats, "Sharpness", 1));
        Assert.Contains(lines, l => l.Contains("Sharpness"));
        Assert.False(WeaponService.IsStatName("Sharpness"));
    }

    /// <summary>
    /// A weapon without burning takes the run's chance, damage and duration. One with its own
    /// burning keeps its chance and duration and only adds the damage, 2 + 4 = 6. The spread comes
    /// from the run's burning_spread.
    /// </summary>
    [Fact]
    public void AWeaponWithoutBurningBurnsWithTheRunsChanceOtherwiseAddsTheRunsDamage()
    {
        new BurnChanceEffect { BurningData = new BurningData(0.3f, 4, 3, 0, BurningType.ELEMENTAL) }.Apply(Run);
        Run.Effects["burning_spread"] = 1;
        var plain = Base(new WeaponStats());
        Assert.Equal(0.3f, plain.BurningData.Chance);
        Assert.Equal(4, plain.BurningData.Damage);
        Assert.Equal(3, plain.BurningData.Duration);
        Assert.Equal(1, plain.BurningData.Spread);
        var own = Base(new WeaponStats { BurningData = new BurningData(0.5f, 2, 5, 0, BurningType.ELEMENTAL) });
        Assert.Equal(0.5f, own.BurningData.Chance);
        Assert.Equal(6, own.BurningData.Damage);
        Assert.Equal(5, own.BurningData.Duration);
    }

    [Fact]
    public void BurningDamageGrowsWithElementalAndPercentDamageButAStructureKeepsItsOwn()
    {
        Run.Effects["stat_elemental_damage"] = 3;
        Run.Effects["stat_percent_damage"] = 50;
        var burning = new BurningData(0.5f, 2, 5, 0, BurningType.ELEMENTAL);
        // Elemental damage is added before the percentage: (2 + 3) × 1.5 = 7.5. The other order
        // would give 6. The result keeps its fraction.
        Assert.Equal(7.5f, WeaponService.InitBurningData(Run, burning, false, false).Damage);
        Assert.Equal(2, WeaponService.InitBurningData(Run, burning, false, true).Damage);
        // Without a burning of its own the run's (empty) one is taken, and still raised.
        Assert.Equal(4.5f, WeaponService.InitBurningData(Run, new BurningData(), false, false).Damage);
    }

    /// <summary>
    /// Crit chance and life steal count as percent, so 12 adds 0.12 and 5 adds 0.05. The crit
    /// chance is rounded to whole percents, 0.153 to 0.15. Knockback 3 - 5 is held at 0, and
    /// no_min_range sets the minimum range to 0 whatever the weapon has.
    /// </summary>
    [Fact]
    public void RunStatsRaiseCritLifeStealRangeAndKnockback()
    {
        Run.Effects["stat_crit_chance"] = 12;
        Run.Effects["stat_lifesteal"] = 5;
        Run.Effects["stat_range"] = 30;
        Run.Effects["knockback"] = -5;
        Run.Effects["no_min_range"] = 1;
        var r = Base(new WeaponStats { critChance = 0.033f, lifeSteal = 0.1f, maxRange = 100, knockback = 3, minRange = 50 });
        Assert.Equal(0.15f, r.critChance, 5);
        Assert.Equal(0.15f, r.lifeSteal, 5);
        Assert.Equal(130, r.maxRange);
        Assert.Equal(0, r.knockback);
        Assert.Equal(0, r.minRange);
    }

    /// <summary>
    /// Base stats are shared by later computations, so a write to them would pile up bonuses. The
    /// nested scaling list and burning data must be separate objects too, since copying only the
    /// references would let a change reach the base.
    /// </summary>
    [Fact]
    public void TheBaseAssetIsNeverWritten()
    {
        Run.Effects["stat_percent_damage"] = 100;
        var stats = new RangedWeaponStats { damage = 10, ScalingStats = { new ScalingStat("stat_range", 1) } };
        var r = WeaponService.InitRangedStats(Run, stats, -1, -1, -1, null, null, false, null);
        Assert.Equal(20, r.damage);
        Assert.Equal(10, stats.damage);
        Assert.NotSame(stats.ScalingStats, r.ScalingStats);
        Assert.NotSame(stats.BurningData, r.BurningData);
    }

    /// <summary>
    /// Null base stats are accepted and give the default values, a cooldown of 60 and a projectile
    /// speed of 3000.
    /// </summary>
    [Fact]
    public void NoBaseStatsStandInForDefaults()
    {
        Assert.Equal(60, Base(null!).coolDown);
        Assert.Equal(3000, WeaponService.InitRangedStats(Run, null, -1, -1, -1, null, null, false, null).ProjectileSpeed);
    }

    [Fact]
    public void TheBackpackSlotsUpgradesApplyOnlyWithAWeaponActor()
    {
        var actor = Actor(WeaponType.Sword);
        LevelUp("stat_percent_damage", 50);
        LevelUp("stat_attack_speed", 100);
        LevelUp("stat_crit_chance", 10);
        LevelUp("knockback", 4);
        // An upgrade for another weapon type, which must not count: with it the damage would be
        // well above the expected 15.
        LevelUp("stat_percent_damage", 200, WeaponType.Axe);
        var stats = new WeaponStats { damage = 10, coolDown = 60 };
        var with = Base(stats, actor: actor);
        Assert.Equal(15, with.damage);
        Assert.Equal(30, with.coolDown);
        // The default crit chance of 0.03 plus 10 percent.
        Assert.Equal(0.13f, with.critChance, 5);
        Assert.Equal(4, with.knockback);
        var without = Base(stats);
        Assert.Equal(10, without.damage);
        Assert.Equal(60, without.coolDown);
    }

    [Fact]
    public void RangedSlotUpgradesAddProjectilesPiercingAndBounces()
    {
        var actor = Actor(WeaponType.Pistol, WeaponAttackType.Range);
        LevelUp("projectile_num", 3, WeaponType.Pistol);
        LevelUp("projectile_num1", 1, WeaponType.Pistol);
        LevelUp("bounce", 2, WeaponType.Pistol);
        // This upgrade carries two numbers: TwoParams is the count of targets pierced and value
        // the percent taken off the damage loss, here 20 for -0.2.
        new TwoParamLevelUpEffect { Key = "piercing", value = 20, TwoParams = 4, WeaponType = WeaponType.Pistol }.Apply(Run);
        Run.Effects["bounce"] = 1;
        var r = WeaponService.InitRangedStats(Run, new RangedWeaponStats(), -1, -1, -1, null, null, false, actor);
        Assert.Equal(4, r.NbProjectiles);   // 1 + (3 − 1) + 1
        Assert.Equal(0.5f, r.ProjectileSpread);
        Assert.Equal(4, r.Piercing);
        Assert.Equal(-0.2f, r.PiercingDmgReduction, 5);
        // Two bounces from the slot and one from the run add up.
        Assert.Equal(3, r.Bounce);
    }

    /// <summary>
    /// Positive damage bonuses lower the loss and negative ones raise it. 50 percent would take the
    /// piercing loss below 0, and -80 would take the default bounce loss of 0.5 to 1.3, so the
    /// results stop at 0 and 1.
    /// </summary>
    [Fact]
    public void RunPiercingAndBounceReductionsStayWithinZeroAndOne()
    {
        Run.Effects["piercing"] = 2;
        Run.Effects["piercing_damage"] = 50;
        Run.Effects["bounce_damage"] = -80;
        var r = WeaponService.InitRangedStats(Run, new RangedWeaponStats(), -1, -1, -1, null, null, false, null);
        Assert.Equal(2, r.Piercing);
        Assert.Equal(0, r.PiercingDmgReduction);
        Assert.Equal(1, r.BounceDmgReduction);
    }

    /// <summary>
    /// The range stat counts only when the weapon asks for it. Range 100 gives 1.33 times the base
    /// speed of 3000, while range 1000 gives just double, so the gain does not keep growing with
    /// the stat.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 3000)]
    [InlineData(true, 100, 3990)]
    [InlineData(true, 1000, 6000)]
    public void TheRangeStatCanSpeedUpProjectiles(bool withRange, int range, int speed)
    {
        Run.Effects["stat_range"] = range;
        var r = WeaponService.InitRangedStats(Run, new RangedWeaponStats { InCreaseProjectileSpeedWithRange = withRange }, -1, -1, -1, null, null, false, null);
        Assert.Equal(speed, r.ProjectileSpeed);
    }

    [Fact]
    public void AnEffectBurningSlotReplacesTheBurningWithAtLeastAFifthOfTheDamage()
    {
        var actor = Actor(WeaponType.Sword);
        // The slot supplies the chance of 0.4. Its own damage of 1 is only a lower bound: a fifth
        // of the weapon's 20 is 4, and the 50 percent burning upgrade makes that 6.
        new BurningLevelUpEffect { Key = "effect_burning", WeaponType = WeaponType.Sword, BurningData = new BurningData(0.4f, 1, 3, 0, BurningType.ELEMENTAL) }.Apply(Run);
        LevelUp("effect_burning_damage", 50);
        var r = Base(new WeaponStats { damage = 20 }, actor: actor);
        Assert.Equal(0.4f, r.BurningData.Chance);
        Assert.Equal(6, r.BurningData.Damage, 4);   // max(1, 20 × 0.2) × 1.5
    }

    // ---- meta-game upgrade steps ----

    private WeaponCard UpgradableWeapon(bool ranged, int storedLevel)
    {
        // Builds a card with three upgrade steps, each giving 2 damage, 10 range and 0.1 range
        // scaling. Only the third shortens the cooldown, which lets a test tell it from the first
        // two. The card is found through Db by its number, and the reached level through Prefs
        // under its item name.
        var card = Weapon(20010, "Txt_Weapon_Upgradable");
        card.UpgradeValues = new[] { 1f, 1f, 1f };
        for (int i = 0; i < 3; i++)
            card.UpgradeDatas.Add(new WeaponUpgradeData { Damage = 2, CoolDown = i == 2 ? -6 : 0, MaxRange = 10, ScalingStats = { new ScalingStat("stat_range", 0.1f) } });
        if (ranged) card.Stats = new RangedWeaponStats();
        Db.AllWeapon = new[] { card };
        Prefs.SetInt(card.ItemName + "_LevelUp", storedLevel);
        return card;
    }

    /// <summary>
    /// Two steps of 2 turn 10 into 14, and for ranged stats the upgrade value of 1 per step makes
    /// it 16. Level 0 leaves the base as it is.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 14)]
    [InlineData(true, 2, 16)]    // ranged stats also take the card's upgrade values
    [InlineData(false, 0, 10)]
    public void TheLocalPlayersWeaponTakesItsStoredUpgradeSteps(bool ranged, int level, int damage)
    {
        UpgradableWeapon(ranged, level);
        var stats = ranged ? new RangedWeaponStats { damage = 10 } : (WeaponStats)new MeleeWeaponStats { damage = 10 };
        stats.ScalingStats.Add(new ScalingStat("stat_range", 0.5f));
        var r = WeaponService.InitBaseStats(Run, stats, 20010, -1, -1, null, null, false, null);
        Assert.Equal(damage, r.damage);
        Assert.Equal(0.5f + 0.1f * level, r.ScalingStats[0].StatScale, 4);
        // Stored levels belong to the local player, so the same card in the AI run keeps its base
        // damage.
        Assert.Equal(10, WeaponService.InitBaseStats(AiRun, stats, 20010, -1, -1, null, null, false, null).damage);
    }

    // ---- tooltip ----

    [Fact]
    public void TheTooltipComparesWithTheBaseAndPreviewsTheNextStepOnly()
    {
        KeysAsTexts();
        UpgradableWeapon(false, 2);
        var card = Db.AllWeapon[0];
        Run.Effects["stat_range"] = 20;
        var stats = new MeleeWeaponStats { damage = 10, maxRange = 100, ScalingStats = { new ScalingStat("stat_melee_damage", 0.8f) } };
        // The level passed, 3, is one above the stored 2. The effective stats still contain two
        // steps, and the third appears only as a preview in the text.
        var effective = WeaponService.InitMeleeStats(Run, stats, card.CardNumber, 3, -1, null, null, false, null);

        string text = effective.GetText(Run, stats, card.CardNumber, 3, -1);
        string[] lines = text.Split("\r\n");
        // 14 is 10 plus two steps of 2, the yellow parts are what the third step would add, and
        // the grey 10 is the base. The steps' range scaling is not in the 14, although the run has
        // range 20.
        Assert.Equal("<color=#FBB20A>Txt_GameUI_Damage</color> : <color=#00ff00>14</color><color=#FFB800>  (+2)  </color>| <color=#555555>10</color> (<color=white>80%[11]</color><color=#FFB800>  (+10%[12])  </color>)", lines[0]);
        Assert.StartsWith("<color=#FBB20A>Txt_GameUI_Critical</color> : X<color=white>1.5</color> (<color=white>3</color>%) ", lines[1]);
        // The third step takes 6 off the cooldown, shown as 0.1 seconds because 60 units make one
        // second.
        Assert.EndsWith("<color=#FFB800>  (-0.1s)  </color>", lines[2]);
        // 100 + two steps of 10 + half of the run's range 20 = 130.
        Assert.Equal("<color=#FBB20A>Txt_Stats_Name_Range</color> : <color=#00ff00>130</color><color=#FFB800>  (+10)  </color> | <color=#555555>100</color>", lines[3]);
        Assert.Equal(5, lines.Length);   // no knockback, bounce, piercing, life-steal or extra cooldown line

        // With the level equal to the stored one there is no next step to show, so the preview
        // colour must be absent.
        string current = effective.GetText(Run, stats, card.CardNumber, 2, -1);
        Assert.DoesNotContain("#FFB800", current);
    }

    [Fact]
    public void RangedLinesShowProjectilesBouncesAndTheExtraCooldown()
    {
        Localization.Reset();
        KeysAsTexts();
        var baseStats = new RangedWeaponStats { damage = 5, NbProjectiles = 3, Bounce = 2, coolDown = 60, knockback = 2, lifeSteal = 0.05f, AdditionalCooldownEveryXShots = 4, AdditionalCooldownMultiplier = 2 };
        Run.Effects["bounce_damage"] = 10;
        var r = WeaponService.InitRangedStats(Run, baseStats, -1, -1, -1, null, null, false, null);
        string[] lines = r.GetText(Run, baseStats, -1, -1, -1).Split("\r\n");
        Assert.StartsWith("<color=#FBB20A>Txt_GameUI_Damage</color> : <color=white>5</color>X3 (", lines[0]);
        // The line shows more than the bare cooldown, which would be 1 second for 60.
        Assert.Equal("<color=#FBB20A>Txt_GameUI_Cooldown</color> : <color=white>1.2s</color>", lines[2]);
        Assert.Equal("<color=#FBB20A>Txt_Stats_Name_Knockback</color> : <color=white>2</color>", lines[3]);
        // The default bounce loss of 50 percent less the run's 10 is shown as 40, in green because
        // the run improved it.
        Assert.Equal("<color=#FBB20A>Txt_Stats_Name_Bounces</color> : <color=white>2</color> (-<color=#00ff00>40</color>Txt_Stats_Name_Damage)", lines[5]);
        Assert.StartsWith("<color=#FBB20A>Txt_GameUI_LifeSteal</color> : <color=white>5", lines[6]);
        Assert.Equal("Txt_Effect_AdditionalCooldwonText", lines[7]);
    }

    /// <summary>
    /// The run's bonus is taken off the loss before it is shown: 0.3 - 0.07 = 0.23 appears as 23.
    /// The pattern accepts any colour, so only the number is checked.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0, "30")]
    [InlineData(0.3f, 7, "23")]
    [InlineData(0.07f, 0, "7")]
    public void ThePiercingLineShowsTheLossAsAWholePercent(float reduction, int piercingDamage, string shown)
    {
        var baseStats = new RangedWeaponStats { Piercing = 1, PiercingDmgReduction = reduction };
        Run.Effects["piercing_damage"] = piercingDamage;
        var r = WeaponService.InitRangedStats(Run, baseStats, -1, -1, -1, null, null, false, null);
        string line = r.GetPiercingText(baseStats);
        Assert.Matches(@" \(-<color=[^>]+>" + shown + "</color>", line);
    }

    /// <summary>
    /// The time is half the strike plus back, recoil and cooldown: 0.25 + 0.2 + 0.1 + 1 = 1.55.
    /// With speed 60 it is 0.195 + 0.0714 + 0.1 + 1 = 1.3664. Recoil and cooldown are read from the
    /// stats object as they stand, and this one has not been through InitMeleeStats.
    /// </summary>
    [Theory]
    [InlineData(0, 1.55f)]       // range factor 2: strike 0.5 s (half counts), back 0.2 s, recoil 0.1 s, cooldown 1 s
    [InlineData(60, 1.3664f)]    // divisor 84: strike 0.39 s, back 0.0714 s
    public void TheMeleeAttackTimeFollowsTheStrikeTiming(int speed, float seconds)
    {
        Run.Effects["stat_attack_speed"] = speed;
        Assert.Equal(seconds, new MeleeWeaponStats { maxRange = 140 }.AttackTime(Run), 3);
    }

    /// <summary>
    /// A stat without an icon tag still shows its percentage, just with no tag behind it.
    /// </summary>
    [Theory]
    [InlineData(0.8f, "stat_melee_damage", "<color=white>80%[11]</color>")]
    [InlineData(1f, "stat_unknown", "<color=white>100%</color>")]
    public void ScalingIconsShowTheWholePercentAndTheTag(float scale, string stat, string text)
        => Assert.Equal(text, WeaponService.GetScalingStatsIcons(new List<ScalingStat> { new(stat, scale) }));

    [Fact]
    public void WeaponsPlaceTheirParticleByName()
    {
        Assert.Equal(1, WeaponService.WeaponParticle["Txt_Weapon_Name_Torch"]);
        Assert.Equal(0, WeaponService.WeaponParticle["Txt_Weapon_Name_GhostScepter"]);
        Assert.Equal(16, WeaponService.ScalingStatText.Count);
    }
}
