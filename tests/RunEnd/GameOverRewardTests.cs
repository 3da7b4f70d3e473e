/*
 * Checks the amounts and the order of the reward rows that MenuGameOver.ComputeRewards returns for
 * a difficulty level, a bonus, a best record and a run of 20 waves. The constructor fills the
 * weapon table used for the draws, and Count and Debris sum the returned rows by type and by
 * rarity. The draws depend on the static RandomSource, so the tests seed it right before the call;
 * without that a result would depend on what ran earlier.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.RunEnd;

/// <summary>The game-over rewards of its own small weapon table: one unlocked tier-1 weapon of each rarity plus a locked one.</summary>
public sealed class GameOverRewardTests : RulesTest
{
    private readonly WeaponCard m_Common1 = Weapon(20001, "common1"), m_Common2 = Weapon(20002, "common2");
    /// <summary>
    /// m_Locked shares rarity 3 with m_Epic, so a draw that ignored the lock could pick it and
    /// would be caught by its name.
    /// </summary>
    private readonly WeaponCard m_Rare = Weapon(20011, "rare"), m_Epic = Weapon(20021, "epic"), m_Locked = Weapon(20031, "locked");

    public GameOverRewardTests()
    {
        m_Common1.Rarity = m_Common2.Rarity = 1;
        m_Rare.Rarity = 2;
        m_Epic.Rarity = 3;
        m_Locked.Rarity = 3;
        m_Locked.WeaponDefaultLock = false;
        m_Locked.UnLockCondition = 999;
        Db.AllWeapon = new[] { m_Common1, m_Common2, m_Rare, m_Epic, m_Locked };
        // Runs after the table is assigned; the test that swaps AllWeapon has to call it again.
        Db.NumberIds();
    }

    private static int Count(List<GoodsItemNew> rows, RewardItemType type) => rows.Where(r => r.ItemType == type).Sum(r => r.Value);

    /// <summary>
    /// The rarity is looked up in the weapon table by the row's name, not read from the row's own
    /// Rarity, which another test compares with the table.
    /// </summary>
    private int Debris(List<GoodsItemNew> rows, int rarity)
        => rows.Where(r => r.ItemType == RewardItemType.WeaponDebris && Db.GetWeaponCardByName(r.Name)!.Rarity == rarity).Sum(r => r.Value);

    [Theory]
    // level, bonus, best record (-1 won), golds, rarity-3 range, rarity-2 range, rarity-1 range
    [InlineData(0, 0, -1, 100, 0, 0, 0, 0, 7, 9)]
    [InlineData(1, 0, -1, 100, 0, 0, 0, 0, 7, 9)]
    [InlineData(5, 0, -1, 120, 0, 0, 1, 2, 9, 11)]
    [InlineData(11, 0, -1, 150, 1, 1, 4, 5, 12, 14)]
    [InlineData(1, 25, -1, 125, 0, 0, 0, 0, 7, 9)]
    // lost: a best record of 5 of 20 waves keeps a quarter, rounded up
    [InlineData(1, 0, 5, 25, 0, 0, 0, 0, 2, 3)]
    [InlineData(5, 0, 5, 30, 0, 0, 1, 1, 3, 3)]
    [InlineData(11, 0, 10, 75, 1, 1, 2, 3, 6, 7)]
    // the bonus comes before the lost run's scaling: ceil(125 x 25 %) = 32
    [InlineData(1, 25, 5, 32, 0, 0, 0, 0, 2, 3)]
    // no record at the difficulty: nothing at all
    [InlineData(11, 0, 0, 0, 0, 0, 0, 0, 0, 0)]
    public void The_rewards_follow_the_difficulty_the_bonus_and_the_best_record(int level, int bonus, int best, int golds,
        int r3min, int r3max, int r2min, int r2max, int r1min, int r1max)
    {
        // Debris counts vary inside a range, so forty seeds are tried, while the golds must match
        // exactly. With 5 of 20 waves, 7 to 9 commons shrink to ceil(1.75) = 2 up to ceil(2.25) =
        // 3.
        for (int seed = 1; seed <= 40; seed++)
        {
            RandomSource.InitState(seed);
            var rows = MenuGameOver.ComputeRewards(level, bonus, best, 20, Db);
            Assert.Equal(golds, Count(rows, RewardItemType.Golds));
            if (golds > 0) Assert.Equal(RewardItemType.Golds, rows[0].ItemType);
            else Assert.DoesNotContain(rows, r => r.ItemType == RewardItemType.Golds);
            Assert.InRange(Debris(rows, 3), r3min, r3max);
            Assert.InRange(Debris(rows, 2), r2min, r2max);
            Assert.InRange(Debris(rows, 1), r1min, r1max);
            Assert.DoesNotContain(rows, r => r.Name == m_Locked.ItemName);
        }
    }

    [Fact]
    public void Draws_of_one_weapon_make_one_row_in_the_order_the_weapons_were_first_drawn_and_a_seed_repeats_them()
    {
        RandomSource.InitState(3);
        var first = MenuGameOver.ComputeRewards(11, 0, -1, 20, Db);
        // The same seed again, so both lists must agree in type, name, amount and order.
        RandomSource.InitState(3);
        var again = MenuGameOver.ComputeRewards(11, 0, -1, 20, Db);
        Assert.Equal(first.Select(r => (r.ItemType, r.Name, r.Value)), again.Select(r => (r.ItemType, r.Name, r.Value)));
        var names = first.Where(r => r.ItemType == RewardItemType.WeaponDebris).Select(r => r.Name).ToList();
        Assert.Equal(names.Distinct().Count(), names.Count);
        // rarity 3 is drawn first, then 2, then 1
        Assert.Equal(new[] { "epic", "rare" }, names.Take(2));
        Assert.All(first.Where(r => r.ItemType == RewardItemType.WeaponDebris), r => Assert.Equal(Db.GetWeaponCardByName(r.Name)!.Rarity, r.Rarity));
    }

    [Fact]
    public void A_fresh_table_without_unlocked_rarer_weapons_draws_only_commons()
    {
        // Level 11 normally yields debris of rarities 3 and 2 as well. Here rarity 3 has just a
        // locked weapon and rarity 2 has none, so neither may add a row.
        Db.AllWeapon = new[] { m_Common1, m_Locked };
        Db.NumberIds();
        RandomSource.InitState(5);
        var rows = MenuGameOver.ComputeRewards(11, 0, -1, 20, Db);
        Assert.All(rows.Where(r => r.ItemType == RewardItemType.WeaponDebris), r => Assert.Equal("common1", r.Name));
    }
}
