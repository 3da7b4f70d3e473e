/*
 * Checks the text an effect shows to the player, from single arguments up to the finished line.
 * GetArgs supplies raw values and keys, custom arguments replace or extend them through
 * GetArgValue, GetFormatted and GetSign, and GetText fills the localized template and adds
 * operators, percent signs and colour. Many arguments are computed from the run, so the tests set
 * Run.Effects, weapons or characters before asking. The second class covers how an effect is
 * attached to its card and filed in the database lists.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class EffectTextTests : RulesTest
{
    /// <summary>
    /// The test framework creates a new instance for each test, so these texts are added before
    /// every one. The Txt_Test templates have one, two and four places, so that a test can choose
    /// how many arguments become visible.
    /// </summary>
    public EffectTextTests()
    {
        Localization.AddTexts("en", new Dictionary<string, string>
        {
            ["Txt_Stats_Name_Armor"] = "Armor",
            ["Txt_Test_Two"] = "{0} and {1}",
            ["Txt_Test_Four"] = "{0}|{1}|{2}|{3}",
            ["Txt_Test_One"] = "value {0}",
            ["Txt_Item_Name_Potion"] = "Potion",
        });
    }

    /// <summary>
    /// FROM_VALUE takes the sign of the last parameter and FROM_ARG that of the middle one, so 5
    /// and −2 give NEGATIVE for the first and POSITIVE for the second. Zero is NEUTRAL for both.
    /// The fixed signs ignore the numbers.
    /// </summary>
    [Theory]
    [InlineData(Sign.FROM_VALUE, 5, -2, Sign.NEGATIVE)]
    [InlineData(Sign.FROM_VALUE, -5, 0, Sign.NEUTRAL)]
    [InlineData(Sign.FROM_ARG, 5, -2, Sign.POSITIVE)]
    [InlineData(Sign.FROM_ARG, 0, 9, Sign.NEUTRAL)]
    [InlineData(Sign.NEGATIVE, 5, 5, Sign.NEGATIVE)]
    [InlineData(Sign.NEUTRAL, -1, -1, Sign.NEUTRAL)]
    public void SignsComeFromTheValueTheArgumentOrAreFixed(Sign from, int fromValue, int value, Sign expected)
        => Assert.Equal(expected, new Effect().GetSign(from, fromValue, value));

    /// <summary>
    /// PERCENT divides by 100 and passes on text that is not a number. ARG_VALUE_AS_NUMBER ignores
    /// the text and prints the base value.
    /// </summary>
    [Theory]
    [InlineData(ArgFormat.USUAL, "25", 0, "25")]
    [InlineData(ArgFormat.PERCENT, "25", 0, "0.25")]
    [InlineData(ArgFormat.PERCENT, "15", 0, "0.15")]
    [InlineData(ArgFormat.PERCENT, "150", 0, "1.5")]
    [InlineData(ArgFormat.PERCENT, "many", 0, "many")]
    [InlineData(ArgFormat.ARG_VALUE_AS_NUMBER, "whatever", 2, "2")]
    public void ArgumentFormats(ArgFormat format, string text, int baseValue, string expected)
        => Assert.Equal(expected, new Effect().GetFormatted(format, text, baseValue));

    [Fact]
    public void ArgumentSources()
    {
        var e = new Effect { Key = "stat_armor", value = 4 };
        // The second b is a duplicate on purpose: ADDITIONAL_WEAPONS counts it, giving 4 × 3 = 12,
        // while UNIQUE_WEAPONS stays at 4 with the one entry in UniqueEffects.
        Run.Weapons.AddRange(new[] { Weapon(1, "a"), Weapon(2, "b"), Weapon(2, "b") });
        Run.UniqueEffects.Add(new RunData.EffectsStruct("stat_armor", 4));
        Run.Effects["stat_armor"] = 10;
        RunData.NumberofWaves = 25;
        Assert.Equal("x", e.GetArgValue(Run, ArgValue.USUAL, "x"));
        // TIER, like USUAL, hands back the text it was given.
        Assert.Equal("x", e.GetArgValue(Run, ArgValue.TIER, "x"));
        Assert.Equal("4", e.GetArgValue(Run, ArgValue.VALUE, "x"));
        Assert.Equal("stat_armor", e.GetArgValue(Run, ArgValue.KEY, "x"));
        Assert.Equal("4", e.GetArgValue(Run, ArgValue.UNIQUE_WEAPONS, "x"));
        Assert.Equal("12", e.GetArgValue(Run, ArgValue.ADDITIONAL_WEAPONS, "x"));
        Assert.Equal("25", e.GetArgValue(Run, ArgValue.MAX_NB_OF_WAVES, "x"));
        Assert.Equal("<color=white>4%</color>[0]", e.GetArgValue(Run, ArgValue.SCALING_STAT, "x"));
        // The stat's current 10 times the effect's 4 % gives 0.4; the line above shows only the
        // percentage itself.
        Assert.Equal("0.4", e.GetArgValue(Run, ArgValue.SCALING_STAT_VALUE, "x"));
    }

    [Fact]
    public void AStatLineIsColouredBySignWithItsOperator()
    {
        var e = new Effect { Key = "stat_armor", value = 5 };
        // The plus is added as an operator, while the minus of −2 is already part of the number.
        // The last argument of GetText switches the colour and leaves the wording alone.
        Assert.Equal("<color=#28D121>+5</color> Armor", e.GetText(Run, null, -1, -1, true));
        Assert.Equal("+5 Armor", e.GetText(Run, null, -1, -1, false));
        Assert.Equal("<color=red>-2</color> Armor", new Effect { Key = "stat_armor", value = -2 }.GetText(Run, null, -1, -1, true));
    }

    [Fact]
    public void ACustomArgumentBeyondTheListPadsItWithUncolouredBlanks()
    {
        var e = new Effect
        {
            Key = "stat_armor", TextKey = "Txt_Test_Four", value = 3,
            CustomArgs = { new Effect.CustomArg { Index = 3, Value = ArgValue.VALUE, Sign = Sign.FROM_ARG } },
        };
        // The effect has two arguments of its own and the custom one asks for position 3, so
        // position 2 is filled with a blank. The blank gets no colour tags, which would otherwise
        // surround nothing.
        Assert.Equal("<color=#28D121>3</color>|<color=#28D121>Armor</color>||<color=#28D121>3</color>", e.GetText(Run, null, -1, -1, true));
    }

    [Fact]
    public void ACustomArgumentCanShowItsSourceNumberOrAPercent()
    {
        var e = new Effect
        {
            Key = "stat_armor", TextKey = "Txt_Test_Two", value = 25, EffectSign = Sign.NEUTRAL,
            CustomArgs =
            {
                new Effect.CustomArg { Index = 0, Format = ArgFormat.PERCENT, Sign = Sign.NEUTRAL },
                new Effect.CustomArg { Index = 1, Value = ArgValue.KEY, Format = ArgFormat.ARG_VALUE_AS_NUMBER, Sign = Sign.NEUTRAL },
            },
        };
        // The first argument is 25 as a percentage. The second names the key as its source, but
        // its format prints a number and not the key's text. NEUTRAL signs keep both free of
        // colour tags although colour is requested.
        Assert.Equal("0.25 and 2", e.GetText(Run, null, -1, -1, true));
    }

    [Fact]
    public void TheEffectsOwnOperatorAndPercentRulesServeKeysWithoutRules()
    {
        // The two arrays hold argument positions, so 0 gives the 7 both its plus and its percent
        // sign. They take effect here because the key has no rules of its own.
        var e = new Effect { Key = "no_rules_key", TextKey = "Txt_Test_One", value = 7, EffectSign = Sign.NEUTRAL, NeedingOperator = new[] { 0 }, NeedingPercent = new[] { 0 } };
        Assert.Equal("value +7%", e.GetText(Run, null, -1, -1, true));
    }

    [Fact]
    public void StatEffectThirdArgumentByItsList()
    {
        Run.Weapons.AddRange(new[] { Weapon(1, "a"), Weapon(2, "b") });
        Run.UniqueEffects.Add(new RunData.EffectsStruct("k", 1));
        // The same value of 3 is shown in different forms depending on EffectKey: multiplied by
        // the two weapons for the end-of-wave and additional lists, but as a signed percentage for
        // the unique one, where two weapons do not double it.
        Assert.Equal("6", new StatEffect { value = 3, EffectKey = "stats_end_of_wave" }.GetArgs(Run, null, -1, -1)[2]);
        Assert.Equal("+3%", new StatEffect { value = 3, EffectKey = "unique_weapon_effects" }.GetArgs(Run, null, -1, -1)[2]);
        Assert.Equal("-3%", new StatEffect { value = -3, EffectKey = "unique_weapon_effects" }.GetArgs(Run, null, -1, -1)[2]);
        Assert.Equal("6", new StatEffect { value = 3, EffectKey = "additional_weapon_effects" }.GetArgs(Run, null, -1, -1)[2]);
        Run.Weapons.Clear();
        // Without weapons the additional list shows a total of 0 in the percent form, and there 0
        // takes the minus because it is not positive.
        Assert.Equal("-0%", new StatEffect { value = 3, EffectKey = "additional_weapon_effects" }.GetArgs(Run, null, -1, -1)[2]);
    }

    [Fact]
    public void GainLinksShowTheirCurrentGain()
    {
        Run.Effects["stat_max_hp"] = -5;
        var hp = new GainStatForEveryStatEffect { Key = "stat_armor", value = 1, NumberStatScaled = 5, StatScaled = "stat_max_hp" };
        Assert.Equal(new[] { "1", "stat_armor", "5", "stat_max_hp", "2" }, hp.GetArgs(Run, null, -1, -1));
        RunWorld.LivingEnemies = () => 9;
        var enemies = new GainStatForEveryStatEffect { Key = "stat_armor", value = 1, NumberStatScaled = 1, StatScaled = "living_enemy" };
        // The 9 living enemies are ignored, since the link reads LivingEnemiesWhilePlaying; once
        // that returns 4, the gain is 4 / 1 × 1 = 4.
        Assert.Equal("0", enemies.GetArgs(Run, null, -1, -1)[4]);
        RunWorld.LivingEnemiesWhilePlaying = () => 4;
        Assert.Equal("4", enemies.GetArgs(Run, null, -1, -1)[4]);
    }

    [Fact]
    public void ChanceDamageWithoutAStatShowsItsRawValue()
    {
        // With no Key there is nothing to scale, so 12 appears unchanged even though percent
        // damage exists, and the scaling text is empty.
        Assert.Equal(new[] { "3", "12", "" }, new ChanceStatDamageEffect { value = 12 }.GetArgs(Run, null, -1, -1));
        Run.Effects["stat_luck"] = 40;
        Run.Effects["stat_percent_damage"] = 50;
        var scaled = new ChanceStatDamageEffect { Key = "stat_luck", value = 50, Chance = 10 };
        // 50 % of 40 luck is 20, and 50 percent damage raises it to 30.
        Assert.Equal(new[] { "10", "30", "<color=white>50%</color>[10]" }, scaled.GetArgs(Run, null, -1, -1));
    }

    [Fact]
    public void DescriptionArgumentsOfTheStatKinds()
    {
        Run.CurrentCharacter = new CharacterCard { ItemName = "first" };
        Run.CurrentOtherCharacter = new CharacterCard { ItemName = "second" };
        Run.Effects["stat_speed"] = 3;
        // Several kinds change the number before showing it. StatGainsModificationEffect and
        // ConvertStatEffect drop the minus, since their sentence carries the direction;
        // PacifistEffect divides by 100; ExplodingEffect cuts 25.5 to 25. Tier 1 has no numeral,
        // and MixEffect uses its value to choose between the two characters.
        var cases = new (Effect Effect, string[] Args)[]
        {
            (new StatWithMaxEffect { Key = "stat_max_hp", value = 1, MaxValue = 5 }, new[] { "1", "stat_max_hp", "5" }),
            (new StatGainsModificationEffect { StatDisplayed = "stat_armor", value = -10 }, new[] { "Armor", "10" }),
            (new GainStatEveryKilledEnemiesEffect { Stat = "stat_max_hp", StatNumber = 1, value = 10 }, new[] { "1", "stat_max_hp", "10" }),
            (new ConvertStatEffect { Key = "materials", PctConverted = 12.5f, ToStat = "stat_armor", value = -5, ToValue = -2 }, new[] { "12.5", "materials", "stat_armor", "5", "2" }),
            (new HpCapEffect(), new[] { "10" }),
            (new PacifistEffect { value = 50 }, new[] { "0.5" }),
            (new RemoveSpeedEffect { value = 5, MaxRemoved = 30 }, new[] { "5", "30" }),
            (new MixEffect { value = 1 }, new[] { "second" }),
            (new MixEffect { value = 0 }, new[] { "first" }),
            (new TierEffect { value = 1 }, new[] { "" }),
            (new TierEffect { value = 4 }, new[] { "Ⅳ" }),
            (new ReplaceEffect { Key = "stat_speed", value = 0 }, new[] { "0", "stat_speed" }),
            (new HealingEffect { Key = "consumable_heal", value = 2 }, new[] { "2", "consumable_heal" }),
            (new WeaponStackEffect { value = 2, StatDisplayedName = "stat_damage", WeaponStackedName = "knife" }, new[] { "2", "stat_damage", "knife" }),
            (new AttackSameTargetEffect { value = 10, Overlay = 3 }, new[] { "10", "3" }),
            (new TwoParamLevelUpEffect { value = 1, TwoParams = 20 }, new[] { "1", "20" }),
            (new ExplodingEffect { Chance = 0.255f }, new[] { "25" }),
            (new StructureEffect(), Array.Empty<string>()),
            (new StartingItemEffect { value = 2, Item = new PropCard { ItemName = "Txt_Item_Name_Potion" } }, new[] { "2", "Potion" }),
        };
        foreach (var (effect, args) in cases) Assert.Equal(args, effect.GetArgs(Run, null, -1, -1));
        // Set only after the loop, because the HpCapEffect entry in the table expects the max HP
        // of 10 that is shown while no cap is stored.
        Run.Effects["hp_cap"] = 40;
        Assert.Equal(new[] { "40" }, new HpCapEffect().GetArgs(Run, null, -1, -1));
    }

    [Fact]
    public void ClassBonusNamesTheStatAndTheClass()
    {
        Localization.AddTexts("en", new Dictionary<string, string> { ["Txt_GameUI_Damage"] = "Damage", ["Txt_Type_Blade"] = "Blade" });
        // The effect names no stat, so the general word for damage is shown, and the class name
        // comes from the text for its CardType.
        Assert.Equal(new[] { "3", "Damage", "Blade" }, new ClassBonusEffect { CardType = CardType.Blade, value = 3 }.GetArgs(Run, null, -1, -1));
    }

    [Fact]
    public void ProjectileAndExplosionKindsDescribeTheirComputedStats()
    {
        var stats = new RangedWeaponStats { damage = 5, Bounce = 1, ScalingStats = { new ScalingStat("stat_luck", 0.5f) } };
        // The third argument is the number of targets hit, one more than Bounce: 1 + 1 = 2. The
        // scaling share of 0.5 is printed as 50 %.
        Assert.Equal(new[] { "3", "5", "2", "<color=white>50%[10]</color>" }, new ProjectileEffect { value = 3, WeaponStats = stats }.GetArgs(Run, null, -1, -1));
        var eyes = new AlienEyesEffect { value = 3, WeaponStats = stats }.GetArgs(Run, null, -1, -1);
        Assert.Equal(5, eyes.Length);
        Assert.Equal("3", eyes[4]);
        Assert.Equal(new[] { "4", "5", "2", "<color=white>50%[10]</color>" }, new ProjectilesOnHitEffect { value = 4, weaponStats = stats }.GetArgs(Run, null, -1, -1));
        var blast = new ItemExplodingEffect { Chance = 0.5f, WeaponStats = new WeaponStats { damage = 10 } };
        // Without scaling stats the colour tags remain, with nothing between them.
        Assert.Equal(new[] { "50", "10", "<color=white></color>" }, blast.GetArgs(Run, null, -1, -1));
        var burn = new BurningEffect { BurningData = new BurningData(0.2f, 2.5f, 3, 0, BurningType.ELEMENTAL) };
        // The weapon's own burning of 2.5 is rounded (to the even 2) before the percent damage.
        Assert.Equal(new[] { "2", "3", "[6]" }, burn.GetArgs(Run, null, -1, -1));
        var global = new BurnChanceEffect { BurningData = new BurningData(0.25f, 3, 2, 0, BurningType.ELEMENTAL) };
        Assert.Equal(new[] { "25", "3", "2", "[6]" }, global.GetArgs(Run, null, -1, -1));
    }

    [Fact]
    public void TurretDescriptionTakesTheFormOfItsFirstFlag()
    {
        var stats = new RangedWeaponStats { coolDown = 150, damage = 8, NbProjectiles = 2, Bounce = 1, ScalingStats = { new ScalingStat("stat_engineering", 1) } };
        Run.Effects["stat_engineering"] = 2;
        // Both flags are set, and the three burning arguments show that IsBurning is tested first.
        // With IsSpawning alone the description shrinks to one argument.
        var burning = new TurretEffect
        {
            IsBurning = true, IsSpawning = true, Stats = stats,
            Effects = { new BurningEffect { BurningData = new BurningData(1, 1.5f, 4, 0, BurningType.ENGINEERING) } },
        };
        // 2 engineering + 1.5 burning = 3.5, rounded to the even 4.
        Assert.Equal(new[] { "4", "<color=white>100%[7]</color>", "4" }, burning.GetArgs(Run, null, -1, -1));
        Assert.Equal(new[] { "2" }, new TurretEffect { IsSpawning = true, Stats = stats }.GetArgs(Run, null, -1, -1));
        // SpawnCooldown and the computed damage are both 10 here, so this comparison cannot tell
        // them apart; the last assertion does, because the reduction touches only the third
        // argument.
        var plain = new TurretEffect { SpawnCooldown = 10, Stats = stats };
        // 8 plus the scaling 100 % of 2 engineering.
        Assert.Equal(new[] { "10", "<color=white>100%[7]</color>", "10", "2", "1" }, plain.GetArgs(Run, null, -1, -1));
        // Applied as an effect, since the reduction is read from the list under this CustomKey;
        // the engineering stat itself stays at 2.
        new Effect { Key = "stat_engineering", value = 50, CustomKey = "structures_cooldown_reduction" }.Apply(Run);
        // a = 2 × 0.5 × 0.01 = 0.01: 10 / 1.01 = 9.9, cut to 9.
        Assert.Equal("9", plain.GetArgs(Run, null, -1, -1)[2]);
    }

    [Fact]
    public void TheEmptyKeyGivesNoText()
    {
        // The marker suppresses the whole line, even though the effect has a stat and a value to
        // show.
        Assert.Equal("", new Effect { Key = "stat_armor", TextKey = "[EMPTY]", value = 3 }.GetText(Run, null, -1, -1, true));
    }
}

/// <summary>
/// Covers the bookkeeping around an effect: its place in the owning card's list and in the database
/// list for its owner type. Both operations may run repeatedly, so they must not add duplicates.
/// </summary>
public class EffectAuthoringTests : RulesTest
{
    [Fact]
    public void SetOwnerDropsEmptyEntriesAndAddsTheEffectOnce()
    {
        var e = new Effect { Key = "stat_armor" };
        var card = new PropCard();
        card.Effects.Add(null!);
        e.SetOwner(card);
        // The second call checks that an effect already in the list is not added again; the null
        // entry is removed along the way.
        e.SetOwner(card);
        Assert.Same(e, Assert.Single(card.Effects));
    }

    [Fact]
    public void TheValidationHookFilesTheEffectByOwnerAndPrunesStrayEntries()
    {
        var prop = new Effect { EffectOwnerType = EffectOwnerType.PROP };
        // The stray entry belongs to weapons but sits in the prop list. Validating a prop effect
        // removes it and does not move it, which is why WeaponEffects is still empty at the end.
        var stray = new Effect { EffectOwnerType = EffectOwnerType.WEAPON };
        Db.PropEffects.Add(stray);
        Db.PropEffects.Add(null!);
        prop.OnValidate();
        prop.OnValidate();
        Assert.Same(prop, Assert.Single(Db.PropEffects));
        // An effect without an owner type is filed nowhere, so the prop list keeps its one entry.
        new Effect { EffectOwnerType = EffectOwnerType.NONE }.OnValidate();
        Assert.Single(Db.PropEffects);
        Assert.Empty(Db.WeaponEffects);
    }
}
