/*
 * Applies every kind of effect to a run, checks what it wrote into Run.Effects, takes it back and
 * compares the dictionary with its state beforehand. Cases supplies one entry per kind,
 * ApplyThenTakeBackRestoresTheDictionary runs them, and Picture turns the dictionary into values
 * that can be compared after the stored objects have changed. The separate facts cover what a
 * single round trip cannot show: repeated or overlapping effects, taking back something never
 * applied, and keys that are missing or hold another type.
 */
namespace Crumbhold.Tests.Rules;

/// <summary>Every effect kind applied to a run and taken back: what it writes, and that taking it back restores the dictionary.</summary>
public class EffectRoundTripTests : RulesTest
{
    /// <summary>
    /// The case holds functions and not finished objects, because the effect remembers state such
    /// as BaseValue and the run exists only once the test is running. Prepare is for starting
    /// values and runs before the first picture, so those values count as the state to return to.
    /// Applied receives the very effect that was applied, so it can compare by reference.
    /// </summary>
    public sealed record Case(string Name, Func<Effect> Make, Action<RunData, Effect> Applied, Action<RunData>? Prepare = null)
    {
        /// <summary>
        /// The test runner shows this text as the argument, so each case appears under its name and
        /// not as a dump of delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The cast needs the exact element type the run stores, since a List of a base type is not a
    /// List of a derived one. That is why TurretEffect is looked up as StructureEffect and
    /// AlienEyesEffect as ProjectileEffect. A missing key or another element type throws and fails
    /// the test.
    /// </summary>
    private static List<T> L<T>(RunData r, string key) => (List<T>)r.Effects[key];

    /// <summary>
    /// Requires exactly one entry and the same object, so a copy of the effect or a list that was
    /// not empty at the start fails.
    /// </summary>
    private static void Only<T>(RunData r, string key, Effect e) where T : class => Assert.Same(e, Assert.Single(L<T>(r, key)));

    /// <summary>
    /// One shared instance, so that the StartingItemEffect case can compare the listed cards with
    /// the card it passed in.
    /// </summary>
    private static readonly CardBase s_Potion = new PropCard { CardNumber = 100002, ItemName = "potion" };

    /// <summary>
    /// A new kind of effect needs an entry here. Without a list key the plain Effect adds its value
    /// to the integer (2 + 5 = 7) or, with REPLACE, overwrites it and keeps the old one in
    /// BaseValue. A CustomKey sends the effect to that list instead, even with REPLACE, and for
    /// StatWithMaxEffect it wins over EffectKey. The cap of 14 includes the 4 temporary max HP,
    /// which live in mTempStats and so stay out of the picture. Kinds that store nothing have an
    /// empty check and rely on the comparison of the pictures.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        new Case("SUM adds to the integer", () => new Effect { Key = "stat_armor", value = 5 },
            (r, _) => Assert.Equal(7, (int)r.Effects["stat_armor"]), r => r.Effects["stat_armor"] = 2),
        new Case("SUM creates a missing key", () => new Effect { Key = "brand_new", value = 4 },
            (r, _) => Assert.Equal(4, (int)r.Effects["brand_new"])),
        new Case("REPLACE sets and remembers", () => new Effect { Key = "no_melee_weapons", value = 0, Storage = StorageMethod.REPLACE },
            (r, e) => { Assert.Equal(0, (int)r.Effects["no_melee_weapons"]); Assert.Equal(1, e.BaseValue); }, r => r.Effects["no_melee_weapons"] = 1),
        new Case("CustomKey joins the list, integer untouched", () => new Effect { Key = "stat_armor", value = 5, CustomKey = "stats_next_wave", Storage = StorageMethod.REPLACE },
            (r, e) => { Only<Effect>(r, "stats_next_wave", e); Assert.Equal(0, (int)r.Effects["stat_armor"]); }),
        new Case("KEY_VALUE joins the list", () => new Effect { Key = "stat_engineering", value = 50, CustomKey = "structures_cooldown_reduction", Storage = StorageMethod.KEY_VALUE },
            (r, e) => Only<Effect>(r, "structures_cooldown_reduction", e)),
        new Case("PacifistEffect sums", () => new PacifistEffect { Key = "pacifist", value = 50 },
            (r, _) => Assert.Equal(50, (int)r.Effects["pacifist"])),
        new Case("WeaponBonusEffect sums", () => new WeaponBonusEffect { Key = "stat_range", value = 20 },
            (r, _) => Assert.Equal(20, (int)r.Effects["stat_range"])),
        new Case("StatEffect joins the list under EffectKey", () => new StatEffect { Key = "stat_max_hp", value = 1, EffectKey = "stats_end_of_wave" },
            (r, e) => Only<StatEffect>(r, "stats_end_of_wave", e)),
        new Case("StatWithMaxEffect joins the list under CustomKey", () => new StatWithMaxEffect { Key = "stat_max_hp", value = 1, EffectKey = "temp_stats_on_hit", CustomKey = "consumable_stats_while_max", MaxValue = 5 },
            (r, e) => { Only<StatEffect>(r, "consumable_stats_while_max", e); Assert.Empty(L<StatEffect>(r, "temp_stats_on_hit")); }),
        new Case("StatGainsModificationEffect raises each gain", () => new StatGainsModificationEffect { value = 10, StatsModified = new() { "stat_speed", "stat_dodge" } },
            (r, _) => { Assert.Equal(10, (int)r.Effects["gain_stat_speed"]); Assert.Equal(10, (int)r.Effects["gain_stat_dodge"]); }),
        new Case("GainStatForEveryStatEffect joins the links", () => new GainStatForEveryStatEffect { Key = "stat_armor", value = 1, NumberStatScaled = 5, StatScaled = "materials" },
            (r, e) => Only<GainStatForEveryStatEffect>(r, "stat_links", e)),
        new Case("ConvertStatEffect joins its conversion list", () => new ConvertStatEffect { Key = "materials", value = 5, EffectKey = "convert_stats_half_wave", PctConverted = 20 },
            (r, e) => Only<ConvertStatEffect>(r, "convert_stats_half_wave", e)),
        new Case("HpCapEffect sets the cap", () => new HpCapEffect { value = 50 },
            (r, _) => Assert.Equal(50, (int)r.Effects["hp_cap"])),
        new Case("HpCapEffect caps at the full max HP", () => new HpCapEffect { SetCapToCurrentMaxHp = true },
            (r, _) => Assert.Equal(14, (int)r.Effects["hp_cap"]), r => r.mTempStats.AddStat("stat_max_hp", 4)),
        new Case("ClassBonusEffect joins the class bonuses", () => new ClassBonusEffect { CardType = CardType.Blade, value = 3 },
            (r, e) => Only<ClassBonusEffect>(r, "weapon_class_bonus", e)),
        new Case("ChanceStatDamageEffect joins the list under CustomKey", () => new ChanceStatDamageEffect { Key = "stat_luck", value = 50, CustomKey = "heal_on_dodge" },
            (r, e) => Only<ChanceStatDamageEffect>(r, "heal_on_dodge", e)),
        new Case("RemoveSpeedEffect adds per hit and sets the most", () => new RemoveSpeedEffect { value = 5, MaxRemoved = 30 },
            (r, _) => Assert.Equal(new[] { 5, 30 }, (int[])r.Effects["remove_speed"])),
        new Case("ReplaceEffect replaces and restores", () => new ReplaceEffect { Key = "stat_luck", value = 0 },
            (r, e) => { Assert.Equal(0, (int)r.Effects["stat_luck"]); Assert.Equal(3, ((ReplaceEffect)e).BaseValue); }, r => r.Effects["stat_luck"] = 3),
        new Case("TierEffect replaces", () => new TierEffect { Key = "min_weapon_tier", value = 2 },
            (r, _) => Assert.Equal(2, (int)r.Effects["min_weapon_tier"])),
        new Case("WeaponEffect joins the weapon effects", () => new WeaponEffect { Key = "gain_stat_max_hp", value = 20, EffectKey = "weapon_effect" },
            (r, e) => Only<WeaponEffect>(r, "weapon_effect", e)),
        new Case("ProjectileEffect joins the list under Key", () => new ProjectileEffect { Key = "projectiles_on_death", value = 3 },
            (r, e) => Only<ProjectileEffect>(r, "projectiles_on_death", e)),
        new Case("AlienEyesEffect joins the list under Key", () => new AlienEyesEffect { Key = "alien_eyes", value = 3 },
            (r, e) => Only<ProjectileEffect>(r, "alien_eyes", e)),
        new Case("ItemExplodingEffect joins the list under Key", () => new ItemExplodingEffect { Key = "explode_on_hit", Chance = 0.5f },
            (r, e) => Only<ItemExplodingEffect>(r, "explode_on_hit", e)),
        new Case("BurnChanceEffect merges into the run's burning", () => new BurnChanceEffect { BurningData = new BurningData(0.1f, 3, 2, 1, BurningType.ENGINEERING) },
            (r, _) =>
            {
                var b = (BurningData)r.Effects["burn_chance"];
                // Chance, damage, duration and spread arrive from the effect, but the type does
                // not: the effect says ENGINEERING and the run's own burning remains ELEMENTAL.
                Assert.Equal((0.1f, 3f, 2, 1, BurningType.ELEMENTAL), (b.Chance, b.Damage, b.Duration, b.Spread, b.BurningType));
            }),
        new Case("LevelUpEffect joins the level-up effects", () => new LevelUpEffect { Key = "stat_percent_damage", value = 5 },
            (r, e) => Only<LevelUpEffect>(r, "levelup_effect", e)),
        new Case("BurningLevelUpEffect joins the level-up effects", () => new BurningLevelUpEffect { Key = "effect_burning", value = 1 },
            (r, e) => Only<LevelUpEffect>(r, "levelup_effect", e)),
        new Case("AttackSameTargetEffect joins the level-up effects", () => new AttackSameTargetEffect { Key = "attack_sametarget_increases_damage", Overlay = 3 },
            (r, e) => Only<LevelUpEffect>(r, "levelup_effect", e)),
        new Case("TwoParamLevelUpEffect joins the level-up effects", () => new TwoParamLevelUpEffect { Key = "piercing", TwoParams = 20 },
            (r, e) => Only<LevelUpEffect>(r, "levelup_effect", e)),
        new Case("StructureEffect joins the structures", () => new StructureEffect { value = 1 },
            (r, e) => Only<StructureEffect>(r, "structures", e)),
        new Case("TurretEffect joins the structures", () => new TurretEffect { value = 1 },
            (r, e) => Only<StructureEffect>(r, "structures", e)),
        new Case("StartingItemEffect lists its card value times", () => new StartingItemEffect { Key = "starting_item", value = 2, Item = s_Potion },
            (r, _) => Assert.Equal(new[] { s_Potion, s_Potion }, L<CardBase>(r, "starting_item"))),
        new Case("HealingEffect stores nothing", () => new HealingEffect { Key = "consumable_heal" }, (_, _) => { }),
        new Case("MixEffect stores nothing", () => new MixEffect { value = 1 }, (_, _) => { }),
        new Case("NullEffect stores nothing", () => new NullEffect { Key = "x", value = 9 }, (_, _) => { }),
        new Case("GainStatEveryKilledEnemiesEffect stores nothing", () => new GainStatEveryKilledEnemiesEffect { Key = "stat_max_hp", value = 10 }, (_, _) => { }),
        new Case("WeaponStackEffect stores nothing", () => new WeaponStackEffect { value = 2 }, (_, _) => { }),
        new Case("ProjectilesOnHitEffect stores nothing", () => new ProjectilesOnHitEffect { value = 2 }, (_, _) => { }),
        new Case("ExplodingEffect stores nothing", () => new ExplodingEffect { Key = "x" }, (_, _) => { }),
        new Case("BurningEffect stores nothing", () => new BurningEffect { Key = "effect_burning" }, (_, _) => { }),
        new Case("SlowInZoneEffect stores nothing", () => new SlowInZoneEffect { Key = "x" }, (_, _) => { }),
    }.Select(c => new object[] { c });

    /// <summary>A comparable picture of the dictionary: integers, list members by reference, arrays and burning by value.</summary>
    private static Dictionary<string, object> Picture(RunData r)
    {
        // Lists and the burning object are changed in place, so keeping references would make the
        // earlier picture change along with the run and the comparison would pass whatever
        // happened.
        var p = new Dictionary<string, object>();
        // An int[] is also an IList, so its arm has to come first for the numbers to be joined.
        // List members are reduced to their identity hash, which ignores any Equals or GetHashCode
        // of their own; order and repetition count too.
        foreach (var (k, v) in r.Effects)
            p[k] = v switch
            {
                int i => i,
                int[] a => string.Join(",", a),
                BurningData b => (b.Chance, b.Damage, b.Duration, b.Spread, b.BurningType),
                System.Collections.IList list => string.Join(",", list.Cast<object>().Select(o => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o))),
                _ => v,
            };
        return p;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ApplyThenTakeBackRestoresTheDictionary(Case c)
    {
        // Must come before the first picture; otherwise a prepared value such as stat_armor = 2
        // would look like something the effect left behind.
        c.Prepare?.Invoke(Run);
        var before = Picture(Run);
        var effect = c.Make();
        effect.Apply(Run);
        // The check stands between Apply and UnApply, the only moment at which the effect's
        // entries are present.
        c.Applied(Run, effect);
        effect.UnApply(Run);
        var after = Picture(Run);
        // A key that SUM created stays, at 0.
        foreach (var k in after.Keys.Except(before.Keys).ToList()) { Assert.Equal(0, after[k]); after.Remove(k); }
        // Only keys that are new have been forgiven by now, such as brand_new, which went to 4 and
        // back to 0. A key that vanished or an old one with a changed value still fails here.
        Assert.Equal(before, after);
    }

    [Fact]
    public void NonStoringKindsLeaveTheDictionaryAsItWas()
    {
        var before = Picture(Run);
        // The round trip would also pass for a kind that writes something and then removes it, so
        // here the picture is taken straight after Apply. Two of the effects name the existing
        // stat_armor, where a write would show.
        foreach (var e in new Effect[] { new MixEffect(), new NullEffect { Key = "stat_armor", value = 5 }, new ExplodingEffect { Key = "stat_armor" } })
        {
            e.Apply(Run);
            Assert.Equal(before, Picture(Run));
        }
    }

    [Fact]
    public void AppendingTwiceListsTheSameObjectTwiceAndTakingBackRemovesOne()
    {
        var e = new StatEffect { Key = "stat_armor", value = 1, EffectKey = "temp_stats_stacking" };
        e.Apply(Run);
        // The list does not filter out duplicates, so an effect applied twice counts twice and has
        // to be taken back twice.
        e.Apply(Run);
        var list = (List<StatEffect>)Run.Effects["temp_stats_stacking"];
        Assert.Equal(2, list.Count);
        Assert.All(list, x => Assert.Same(e, x));
        e.UnApply(Run);
        Assert.Same(e, Assert.Single(list));
    }

    [Fact]
    public void RemoveSpeedEffectsShareTheMostAndTakingOneBackClearsIt()
    {
        var a = new RemoveSpeedEffect { value = 5, MaxRemoved = 20 };
        var b = new RemoveSpeedEffect { value = 10, MaxRemoved = 40 };
        a.Apply(Run);
        b.Apply(Run);
        // The first number is the sum 5 + 10 and the second is b's limit of 40, not the sum of the
        // limits.
        Assert.Equal(new[] { 15, 40 }, (int[])Run.Effects["remove_speed"]);
        a.UnApply(Run);
        // Only a's 5 leaves the sum, but the limit drops to 0 although b is still applied: the
        // array keeps no record of which effect set it.
        Assert.Equal(new[] { 10, 0 }, (int[])Run.Effects["remove_speed"]);
    }

    [Fact]
    public void HpCapTakenBackUncapsEvenWithAnotherCapApplied()
    {
        var a = new HpCapEffect { value = 30 };
        var b = new HpCapEffect { value = 20 };
        a.Apply(Run);
        b.Apply(Run);
        b.UnApply(Run);
        // UnApply writes UNCAPPED and does not go back to the 30 that a had set. Caps do not
        // stack, so the order of applying and taking back matters.
        Assert.Equal(HpCapEffect.UNCAPPED, Int("hp_cap"));
    }

    [Fact]
    public void BurnChanceAppliedTwiceAddsTwiceAndLeavesTypeAndSource()
    {
        // This reference is held through the whole test, which works because Apply and UnApply
        // change the run's burning object and do not put a new one in its place.
        var burning = (BurningData)Run.Effects["burn_chance"];
        var source = new Crumbhold.Engine.GameObject("torch").AddComponent<Torch>();
        burning.From = source;
        var e = new BurnChanceEffect { BurningData = new BurningData(0.1f, 2, 1, 0, BurningType.ENGINEERING) };
        e.Apply(Run);
        e.Apply(Run);
        // Two applications of 0.1 add up to 0.2. The comparison is rounded because repeated float
        // additions and subtractions need not end on the exact number.
        Assert.Equal(0.2f, burning.Chance, 5);
        // The source belongs to the run's burning, and merging an effect that has none must not
        // clear it.
        Assert.Same(source, burning.From);
        Assert.Equal(BurningType.ELEMENTAL, burning.BurningType);
        e.UnApply(Run);
        e.UnApply(Run);
        Assert.Equal(0f, burning.Chance, 5);
        Assert.Equal(0f, burning.Damage, 5);
    }

    [Fact]
    public void TakingBackWhatWasNeverAppliedSubtractsOrRestoresTheStaleValue()
    {
        Run.Effects["stat_armor"] = 2;
        new Effect { Key = "stat_armor", value = 5 }.UnApply(Run);
        // UnApply does not know whether Apply ever ran: it subtracts anyway, 2 − 5 = −3. Callers
        // have to pair the two calls themselves.
        Assert.Equal(-3, Int("stat_armor"));
        var listed = new StatEffect { Key = "stat_armor", EffectKey = "stats_end_of_wave" };
        // For an effect kept in a list the same mistake has no consequence, because removing an
        // object that is not in the list changes nothing.
        listed.UnApply(Run);
        Assert.Empty((List<StatEffect>)Run.Effects["stats_end_of_wave"]);
    }

    [Fact]
    public void AListKeptEffectWhoseKeyHoldsAnotherKindChangesNothingAndDoesNotThrow()
    {
        // The structures key holds a list of StructureEffect, which cannot take a StatEffect. The
        // effect is dropped and the list stays empty.
        var e = new StatEffect { Key = "stat_armor", value = 1, EffectKey = "structures" };
        e.Apply(Run);
        Assert.Empty((List<StructureEffect>)Run.Effects["structures"]);
        // A missing list is not created, unlike a missing integer key, which SUM does create. A
        // mistyped CustomKey therefore loses the effect without an exception.
        var missing = new Effect { Key = "stat_armor", CustomKey = "no_such_list" };
        missing.Apply(Run);
        Assert.False(Run.Effects.ContainsKey("no_such_list"));
    }

    /// <summary>
    /// A component that exists only to give the burning a source object whose identity can be
    /// checked.
    /// </summary>
    private sealed class Torch : Crumbhold.Engine.Behaviour { }
}
