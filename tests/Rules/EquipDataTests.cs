/*
 * Checks how an equipment record rolls its extra stats, grows with its level, acts on a run, is
 * copied or stored, and prints its text. A record holds a card number and finds its card through
 * the shared Db, so the constructor registers three equipment cards before a test runs, and weapon
 * tests register their own. CreateEffect rolls key and amount pairs into ExtraEffects and builds
 * ExtraStatEffects from them. Where a test writes the pairs by hand, InitEffect has to follow to
 * build those effects. Tests of random rolls seed RandomSource just before CreateEffect.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class EquipDataTests : RulesTest
{
    /// <summary>
    /// EquipLevel is the card's tier, not the level of a record: this ring gives the tier 2 growth
    /// in the stats text test, and the crown gives the tier 4 lifesteal growth.
    /// </summary>
    private readonly EquipCard m_Ring2 = new() { CardNumber = 40022, ItemName = "band", EquipType = EquipType.Ring, EquipLevel = 2 };
    private readonly EquipCard m_Head3 = new() { CardNumber = 40013, ItemName = "cap", EquipType = EquipType.Head, EquipLevel = 3 };
    private readonly EquipCard m_Ring4 = new() { CardNumber = 40024, ItemName = "crown", EquipType = EquipType.Ring, EquipLevel = 4 };

    public EquipDataTests()
    {
        Db.AllEquips = new[] { m_Ring2, m_Head3, m_Ring4 };
    }

    /// <summary>A seed whose first draw of two distinct key indexes is exactly the given pair (in any order).</summary>
    private static int SeedDrawing(int a, int b)
    {
        // Tries seeds upward from 0 and compares sorted pairs, so asking for 5 and 1 accepts a
        // draw of 1 and 5. The search leaves RandomSource advanced past the draw, so the caller
        // must seed again with the returned value.
        for (int seed = 0; seed < 100000; seed++)
        {
            RandomSource.InitState(seed);
            var drawn = ExtensionsStatic.GetRandomN(0, 9, 2);
            if (drawn.OrderBy(x => x).SequenceEqual(new[] { Math.Min(a, b), Math.Max(a, b) })) return seed;
        }
        throw new InvalidOperationException("no seed found");
    }

    [Theory]
    [InlineData(40022, 5, 1, "stat_crit_chance", 8, "stat_elemental_damage", 4)]
    [InlineData(40013, 7, 2, "stat_luck", 25, null, 0)]
    [InlineData(40024, 0, 8, "stat_dodge", 10, "stat_hp_regeneration", 4)]
    public void ExtraStatsAreRolledFromTheSortedDraw(int card, int a, int b, string firstKey, int firstValue, string? secondKey, int secondValue)
    {
        // Reseeding rewinds the generator to just before the draw that SeedDrawing matched. The
        // expected keys come out as long as drawing the indexes is the first random call
        // CreateEffect makes. The head card ends with one pair, the two rings with two.
        RandomSource.InitState(SeedDrawing(a, b));
        var record = new EquipData { Id = 1, CardNumber = card };
        record.CreateEffect();
        var expected = new List<(string, int)> { (firstKey, firstValue) };
        if (secondKey != null) expected.Add((secondKey, secondValue));
        Assert.Equal(expected, record.ExtraEffects);
        Assert.Equal(expected.Select(p => p.Item1), record.ExtraStatEffects.Select(e => e.Key));
        Assert.All(record.ExtraStatEffects, e => Assert.Equal((StorageMethod.SUM, ""), (e.Storage, e.CustomKey)));
    }

    [Fact]
    public void ExtraStatsRepeatForTheSameSeed()
    {
        RandomSource.InitState(5);
        var a = new EquipData { CardNumber = 40022 };
        a.CreateEffect();
        RandomSource.InitState(5);
        var b = new EquipData { CardNumber = 40022 };
        b.CreateEffect();
        Assert.Equal(a.ExtraEffects, b.ExtraEffects);
        // The two indexes of a draw are distinct, so a ring does not get the same stat twice.
        Assert.NotEqual(a.ExtraEffects[0].Item1, a.ExtraEffects[1].Item1);
    }

    [Fact]
    public void AWeaponRecordRollsDamageOrEngineeringAndAttackSpeedAtZero()
    {
        // No seed is needed, because a weapon's keys follow from its card's effects and the
        // amounts start at 0. A TurretEffect turns the first key into engineering; a
        // StructureEffect does not, and gives percent damage like a card without effects.
        var turretGun = Weapon(30031, "wrench", effects: new TurretEffect());
        var subclassOnly = Weapon(30032, "spanner", effects: new StructureEffect());
        var plain = Weapon(30011, "knife");
        Db.AllWeapon = new[] { turretGun, subclassOnly, plain };
        var expectations = new[]
        {
            (30031, "stat_engineering"), (30032, "stat_percent_damage"), (30011, "stat_percent_damage"),
        };
        foreach (var (number, first) in expectations)
        {
            var record = new EquipData { CardNumber = number };
            record.CreateEffect();
            Assert.Equal(new List<(string, int)> { (first, 0), ("stat_attack_speed", 0) }, record.ExtraEffects);
        }
    }

    [Fact]
    public void ATier4LifestealRecordAtLevel3GrowsBy3Point6AndAppliesTheWholePart()
    {
        // Growth at level 3 is 3.6, so the stat would be 8 + 3.6 = 11.6, and the run receives 11.
        // DiscardThis has to take back that same truncated amount for the stat to return to 0.
        var record = new EquipData { Id = 2, CardNumber = 40024, Level = 3, ExtraEffects = { ("stat_lifesteal", 8) } };
        record.InitEffect();
        Assert.Equal(3.6f, record.GetLevelUpProp(record.ExtraStatEffects[0], 3), 4);
        record.EquipThis(Run);
        Assert.Equal(11, Int("stat_lifesteal"));
        record.DiscardThis(Run);
        Assert.Equal(0, Int("stat_lifesteal"));
    }

    [Fact]
    public void AtLevel0OnlyThePairAmountsAreAdded()
        => Assert.Equal(0f, Record("stat_luck", 40).GetLevelUpProp(Record("stat_luck", 40).ExtraStatEffects[0], 0));

    // Records run from level 1: a new one starts there and a stored 0 (or less) reads as 1, so its
    // first level-up is priced from the table's second column.
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(4, 4)]
    public void ARecordStartsAtLevel1AndAStored0ReadsAs1(int? stored, int level)
    {
        var record = new EquipData { CardNumber = 40024 };
        if (stored != null)
        {
            // The stored level is planted in the serialized text so that the value passes through
            // loading. This relies on a new record being written with a Level element of exactly
            // 1. With null the record skips the round trip and shows the starting level.
            string xml = SaveManager.Serialize(record).Replace("<Level>1</Level>", "<Level>" + stored + "</Level>");
            record = SaveManager.Deserialize<EquipData>(xml);
        }
        Assert.Equal(level, record.Level);
        Assert.Equal(ClientStaticConfig.Instance.WeaponLevelUpCost[level], MenuWeapon.LevelUpPrice(1, record.Level));
    }

    private static EquipData Record(string key, int amount)
    {
        var record = new EquipData { CardNumber = 40024, ExtraEffects = { (key, amount) } };
        record.InitEffect();
        return record;
    }

    [Fact]
    public void AWeaponRecordGrowsByItsCardsUpgradeValuesPerSlot()
    {
        var knife = Weapon(30011, "knife");
        // The values are laid out in pairs, one pair per level and one place per slot. At level 2,
        // slot 0 sums indexes 0 and 2 (1 + 3) and slot 1 sums indexes 1 and 3 (2 + 4). An effect
        // whose key is not among the record's pairs grows by 0.
        knife.UpgradeValues = new[] { 1f, 2f, 3f, 4f, 5f, 6f };
        Db.AllWeapon = new[] { knife };
        var record = new EquipData { CardNumber = 30011, Level = 2, ExtraEffects = { ("stat_percent_damage", 0), ("stat_attack_speed", 0) } };
        record.InitEffect();
        Assert.Equal(1f + 3f, record.GetLevelUpProp(0, 2));
        Assert.Equal(2f + 4f, record.GetLevelUpProp(1, 2));
        Assert.Equal(0f, record.GetLevelUpProp(new Effect { Key = "stat_luck" }, 2));
    }

    [Fact]
    public void AnEffectOfTheCardItselfGrowsByTheCardsUpgradeValues()
    {
        var own = Sum("stat_armor", 2);
        m_Head3.Effects.Add(own);
        // The card's first effect reads the first place of each pair, so two levels give 0.25 +
        // 0.25 = 0.5. The 9s belong to the other slot and would show up at once if the stride were
        // wrong.
        m_Head3.UpgradeValues = new[] { 0.25f, 9f, 0.25f, 9f };
        var record = new EquipData { CardNumber = 40013 };
        Assert.Equal(0.5f, record.GetLevelUpProp(own, 2));
    }

    [Fact]
    public void CloneCopiesThePairsAndRebuildsItsOwnEffects()
    {
        var record = new EquipData { Id = 4, CardNumber = 40022, Level = 2, IsEquip = true, ExtraEffects = { ("stat_dodge", 5) } };
        record.InitEffect();
        // The copy takes over id, card number and level but not the equipped flag. Its pair list
        // and effects are separate objects, so adding a pair to the copy leaves the source with
        // one.
        var copy = record.Clone();
        Assert.Equal((4, 40022, 2, false), (copy.Id, copy.CardNumber, copy.Level, copy.IsEquip));
        Assert.Equal(record.ExtraEffects, copy.ExtraEffects);
        Assert.NotSame(record.ExtraStatEffects[0], copy.ExtraStatEffects[0]);
        copy.ExtraEffects.Add(("stat_luck", 1));
        Assert.Single(record.ExtraEffects);
        Assert.Equal((-40022, 40022), (EquipData.Create(40022).Id, EquipData.Create(40022).CardNumber));
    }

    [Fact]
    public void CardAndWeaponCardLookUpByNumber()
    {
        var knife = Weapon(30011, "knife");
        Db.AllWeapon = new[] { knife };
        Assert.Same(knife, new EquipData { CardNumber = 30011 }.WeaponCard);
        Assert.Same(m_Ring2, new EquipData { CardNumber = 40022 }.Card);
        Assert.Null(new EquipData { CardNumber = 40022 }.WeaponCard);
    }

    [Fact]
    public void StatsTextPreviewsTheGrowthUpToALevel()
    {
        Localization.AddTexts("en", new Dictionary<string, string> { ["Txt_Stats_Name_Dodge"] = "Dodge", ["Txt_Stats_Name_Luck"] = "Luck" });
        // At level 1 the totals are 5 + 1.3 = 6.3, shown as +6, and 10 + 2 = 12. The bracketed
        // preview appears when the target level lies above the record's own, so asking for level 1
        // prints none.
        var record = new EquipData { Id = 9, CardNumber = 40022, Level = 1, ExtraEffects = { ("stat_dodge", 5), ("stat_luck", 10) } };
        record.InitEffect();
        Save.state.EquipDatas.Add(record);
        // Tier 2: dodge grows 1.3 a level, luck 2.0; from level 1 to 3 that is 2.6 and 4.
        Assert.Equal(
            "<color=#28D121>+6</color> Dodge<color=#FFB800>  (+2.6)</color>\r\n<color=#28D121>+12</color> Luck<color=#FFB800>  (+4)</color>\r\n",
            record.GetStatsText(3));
        Assert.DoesNotContain("#FFB800", record.GetStatsText(1));
    }
}
