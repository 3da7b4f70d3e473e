/*
 * Checks the two stat layers a run keeps beside its permanent values in Run.Effects, and the
 * conversion of one stat into another. mTempStats holds temporary amounts: its Stats are the
 * stored numbers, while GetStat returns them scaled by the stat's gain. mLinkedStats holds amounts
 * computed from other stats, gold or counts by the effects that the Link helper applies. Those
 * amounts are computed in Reset, so a test sets its sources first, calls Reset and then reads.
 */
namespace Crumbhold.Tests.Rules;

public class TempAndLinkedStatsTests : RulesTest
{
    [Fact]
    public void TemporaryStatsHoldTheirKeysAndResetToZero()
    {
        Assert.Equal(TempStats.Keys, Run.mTempStats.Stats.Keys);
        Assert.Equal(22, TempStats.Keys.Length);
        Run.mTempStats.AddStat("stat_armor", 3);
        Run.mTempStats.AddStat("enemy_speed", -2);
        Run.mTempStats.Reset();
        // Reset puts the values back to 0 but keeps the keys, so a lookup by key still works
        // afterwards.
        Assert.Equal(TempStats.Keys, Run.mTempStats.Stats.Keys);
        Assert.All(Run.mTempStats.Stats.Values, v => Assert.Equal(0, v));
        Assert.Equal(0, Run.mTempStats.GetStat("stat_def"));
    }

    /// <summary>
    /// A gain of 50 makes the factor 1.5: 3 becomes 4.5 and is cut to 4, and -3 becomes -4.5 and is
    /// cut to -4, where rounding down would give -5.
    /// </summary>
    [Theory]
    [InlineData(3, 50, 4)]
    [InlineData(-3, 50, -4)]
    [InlineData(5, 0, 5)]
    [InlineData(7, -50, 3)]
    public void ATemporaryValueIsScaledByTheStatsGainAndCutTowardsZero(int stored, int gain, int expected)
    {
        Run.Effects["gain_stat_armor"] = gain;
        Run.mTempStats.Stats["stat_armor"] = stored;
        Assert.Equal(expected, Run.mTempStats.GetStat("stat_armor"));
    }

    /// <summary>
    /// RemoveStat reports the amount as a positive number, not as a signed change. The stored value
    /// may go below zero: 0 + 1 - 2 leaves -1. The AI run reports through the same event, told
    /// apart by the run passed first.
    /// </summary>
    [Fact]
    public void RemoveStatReportsTheAmountRemovedForEveryParticipant()
    {
        var seen = new List<(RunData, string, int)>();
        EventHelper.onTempStatUpdated += (r, s, v) => seen.Add((r, s, v));
        Run.mTempStats.AddStat("stat_armor", 1);
        AiRun.mTempStats.RemoveStat("stat_armor", 2);
        Run.mTempStats.RemoveStat("stat_armor", 2);
        Assert.Equal(-1, Run.mTempStats.Stats["stat_armor"]);
        Assert.Equal(new[] { (Run, "stat_armor", 1), (AiRun, "stat_armor", 2), (Run, "stat_armor", 2) }, seen);
    }

    [Fact]
    public void WithoutLinksEveryLinkedValueIsZero()
    {
        Run.mLinkedStats.Reset();
        Assert.Equal(LinkedStats.Keys, Run.mLinkedStats.Stats.Keys);
        Assert.All(Run.mLinkedStats.Stats.Values, v => Assert.Equal(0, v));
        Assert.False(Run.mLinkedStats.UpdateOnGoldChance);
    }

    /// <summary>
    /// Gives value of key for each full step of source, so 1 per 5 materials yields 3 at 17 gold.
    /// </summary>
    private GainStatForEveryStatEffect Link(string key, int value, int step, string source)
    {
        var link = new GainStatForEveryStatEffect { Key = key, value = value, NumberStatScaled = step, StatScaled = source };
        link.Apply(Run);
        return link;
    }

    [Fact]
    public void AGoldLinkFollowsGold()
    {
        Link("stat_armor", 1, 5, "materials");
        Run.Gold = 17;
        Run.mLinkedStats.Reset();
        Assert.Equal(3, Run.mLinkedStats.GetStat("stat_armor"));
        Assert.True(Run.mLinkedStats.UpdateOnGoldChance);
        // No Reset follows here: AddGold itself must refresh the linked values when a link reads
        // gold. 20 gold in steps of 5 gives 4.
        Run.AddGold(3);
        Assert.Equal(4, Run.mLinkedStats.GetStat("stat_armor"));
    }

    /// <summary>
    /// Each link turns 3 luck in steps of 2 into 1.5 and cuts it to 1, so the sum is 2. Adding
    /// before cutting would give 3.
    /// </summary>
    [Fact]
    public void LinksToOneStatAddUpEachCutOnItsOwn()
    {
        Run.Effects["stat_luck"] = 3;
        Link("stat_armor", 1, 2, "stat_luck");
        Link("stat_armor", 1, 2, "stat_luck");
        Run.mLinkedStats.Reset();
        Assert.Equal(2, Run.mLinkedStats.Stats["stat_armor"]);
    }

    [Fact]
    public void RecomputingAtEveryKillAllocatesNothing()
    {
        Link("stat_armor", 1, 1, "stat_luck");
        Run.Effects["stat_luck"] = 2;
        Assert.Equal(0, Crumbhold.Tests.Support.Allocations.SteadyBytes(() => Run.mLinkedStats.Reset(), frames: 200, warmup: 5));
        // Shows that the measured calls did the work, and that repeating them left the value at 2.
        Assert.Equal(2, Run.mLinkedStats.Stats["stat_armor"]);
    }

    [Fact]
    public void RecomputingDoesNotAccumulate()
    {
        Link("stat_armor", 1, 1, "stat_luck");
        Run.Effects["stat_luck"] = 2;
        Run.mLinkedStats.Reset();
        Run.mLinkedStats.Reset();
        Assert.Equal(2, Run.mLinkedStats.Stats["stat_armor"]);
    }

    /// <summary>
    /// Dodge reads luck as 2 permanent + 2 temporary = 4. The 10 luck linked from armor is left
    /// out, otherwise dodge would be 14 and could depend on the order of the links.
    /// </summary>
    [Fact]
    public void ASourceStatIsReadWithItsTemporaryButWithoutItsLinkedPart()
    {
        Run.Effects["stat_luck"] = 2;
        Run.mTempStats.Stats["stat_luck"] = 2;
        Link("stat_luck", 10, 1, "stat_armor");
        Link("stat_dodge", 1, 1, "stat_luck");
        Run.Effects["stat_armor"] = 1;
        Run.mLinkedStats.Reset();
        Assert.Equal(10, Run.mLinkedStats.Stats["stat_luck"]);
        Assert.Equal(4, Run.mLinkedStats.Stats["stat_dodge"]);
    }

    [Fact]
    public void LivingEnemiesAndStructuresAreCounted()
    {
        RunWorld.LivingEnemies = () => 7;
        Link("stat_dodge", -2, 1, "living_enemy");
        Link("stat_engineering", 3, 1, "structure");
        new StructureEffect().Apply(Run);
        // A turret counts as a structure too, so there are two of them and engineering gets 2 × 3
        // = 6.
        new TurretEffect().Apply(Run);
        Run.mLinkedStats.Reset();
        Assert.Equal(-14, Run.mLinkedStats.Stats["stat_dodge"]);
        Assert.Equal(6, Run.mLinkedStats.Stats["stat_engineering"]);
    }

    /// <summary>
    /// 5 luck divided by a step of 0 has no usable result, so such a link must contribute 0.
    /// </summary>
    [Fact]
    public void AZeroStepGivesNothingInsteadOfAnOverflow()
    {
        Run.Effects["stat_luck"] = 5;
        Link("stat_armor", 1, 0, "stat_luck");
        Run.mLinkedStats.Reset();
        Assert.Equal(0, Run.mLinkedStats.Stats["stat_armor"]);
    }

    [Fact]
    public void ConvertStatsTakesRoundedStepsAndStopsAtTheFirstEntryThatConvertsNothing()
    {
        var first = new ConvertStatEffect { Key = "stat_luck", value = 1, PctConverted = 100, ToStat = "stat_armor", ToValue = 1 };
        var last = new ConvertStatEffect { Key = "materials", value = 5, PctConverted = 30, ToStat = "stat_max_hp", ToValue = 2 };
        Run.Gold = 25;
        Run.Effects["stat_luck"] = 4;
        // 30 % of 25 in steps of 5 is 1.4999999 in single precision: one step.
        ExtensionsStatic.ConvertStats(Run, new List<ConvertStatEffect> { first, last }, true);
        Assert.Equal((20, 12, 0, 4), (Run.Gold, Int("stat_max_hp"), Int("stat_luck"), Int("stat_armor")));

        // With no gold the materials entry converts nothing, and luck keeps its 4 although its
        // entry comes first in the list. The entries are therefore taken from the end of the list.
        Run.Gold = 0;
        Run.Effects["stat_luck"] = 4;
        ExtensionsStatic.ConvertStats(Run, new List<ConvertStatEffect> { first, last }, true);
        Assert.Equal(4, Int("stat_luck"));
    }

    /// <summary>
    /// Passing false books the conversion in mTempStats. The stored 3 reads as 6 again once GetStat
    /// applies the gain. Assert.Single also requires that taking the luck raises no onStatUpdated.
    /// </summary>
    [Fact]
    public void ATemporaryConversionReportsTheRawAmount()
    {
        var seen = new List<(string, int)>();
        EventHelper.onStatUpdated += (_, s, v) => seen.Add((s, v));
        Run.Effects["stat_luck"] = 10;
        Run.Effects["gain_stat_armor"] = 100;
        var e = new ConvertStatEffect { Key = "stat_luck", value = 2, PctConverted = 50, ToStat = "stat_armor", ToValue = 3 };
        ExtensionsStatic.ConvertStats(Run, new List<ConvertStatEffect> { e }, false);
        // 50 % of 10 in steps of 2 rounds 2.5 to 2 steps: 4 luck taken, 6 armor raw, 3 stored under a gain of 2.
        Assert.Equal((-4, 3), (Run.mTempStats.Stats["stat_luck"], Run.mTempStats.Stats["stat_armor"]));
        Assert.Equal(("stat_armor", 6), Assert.Single(seen));
    }
}
