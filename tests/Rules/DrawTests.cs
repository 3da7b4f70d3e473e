/*
 * Checks the item service's random draws, upgrade offers and prices against the run's state. Each
 * draw test fills the card pools through Cards, which rebuilds them, then sets entries in Run or
 * RunData that the service reads when it draws. Chances are tested by counting many draws and
 * comparing them with a chi-square limit, while firm rules are tested by repeating a draw and
 * allowing no exception. The price tests need no pools and compare exact whole numbers.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class DrawTests : DrawFixture
{
    /// <summary>
    /// Large enough for the rarest tier tested: a chance of 0.0069 still gives about 138 expected
    /// draws, which the chi-square test needs to be meaningful.
    /// </summary>
    private const int DRAWS = 20000;

    /// <summary>Eight items and eight loadout weapons in each tier, so every draw finds a card of its tier.</summary>
    private void FullPools()
    {
        // Card numbers encode the tier, so tier 2 with i = 3 gives item 100203 and weapon 20203,
        // and the two ranges never meet. Tier 1 is added first, so taking the first few of
        // Db.AllWeapon yields tier 1 weapons.
        var items = new List<PropCard>();
        var weapons = new List<WeaponCard>();
        for (int tier = 1; tier <= 4; tier++)
            for (int i = 0; i < 8; i++)
            {
                items.Add(Item(100000 + tier * 100 + i, tier));
                weapons.Add(Loadout(20000 + tier * 100 + i, tier));
            }
        Cards(items, weapons);
    }

    /// <summary>
    /// Level counts from 1 and the tier lists from 0, so a card of level 4 belongs to index 3.
    /// </summary>
    private static int TierOf(CardBase card) => card.Level - 1;

    /// <summary>
    /// The chances are differences between neighbouring values of TierChance. At wave 10 without
    /// luck these are 1, 0.54, 0.14 and 0.0069, giving 0.46, 0.40, 0.1331 and 0.0069.
    /// </summary>
    public static IEnumerable<object[]> TierTables() => new[]
    {
        // wave, luck, chance of tier index 0..3
        new object[] { 10, 0, new[] { 0.46, 0.40, 0.1331, 0.0069 } },
        new object[] { 10, 100, new[] { 0.40, 0.35, 0.2362, 0.0138 } },
        new object[] { 3, -50, new[] { 0.92, 0.08, 0, 0 } },
        new object[] { 1, 0, new[] { 1.0, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(TierTables))]
    public void TiersAreDrawnWithTheTableChancesByWaveAndLuck(int wave, int luck, double[] p)
    {
        // The stat is in percent: 100 here corresponds to a luck of 1 in TierChance.
        Run.Effects["stat_luck"] = luck;
        var counts = new int[4];
        for (int i = 0; i < DRAWS; i++) counts[Items.GetTierFormWave(wave)]++;

        var observed = new List<int>();
        var expected = new List<double>();
        for (int t = 0; t < 4; t++)
        {
            // A tier with no chance must not occur even once. It is also kept out of the
            // statistic, which divides by the expected count.
            if (p[t] == 0) Assert.Equal(0, counts[t]);
            else { observed.Add(counts[t]); expected.Add(p[t]); }
        }
        // The degrees of freedom are the tiers left minus one. With a single tier left there is
        // nothing to compare, and Critical would throw for 0.
        if (observed.Count > 1) Assert.True(ChiSquare(observed.ToArray(), expected.ToArray()) < Critical(observed.Count - 1), string.Join(",", counts));
    }

    /// <summary>
    /// TierChance gives the chance of reaching at least that tier, so index 0 is 1 in each row.
    /// Luck 1 doubles 0.0069 to 0.0138 and pushes 0.54 and 0.14 to their caps of 0.6 and 0.25; at
    /// wave 50 the last tier reaches its cap of 0.08.
    /// </summary>
    [Theory]
    [InlineData(10, 0, new[] { 1f, 0.54f, 0.14f, 0.0069f })]
    [InlineData(10, 1, new[] { 1f, 0.6f, 0.25f, 0.0138f })]
    [InlineData(50, 5, new[] { 1f, 0.6f, 0.25f, 0.08f })]
    [InlineData(4, -1, new[] { 1f, 0.09f, 0.01f, 0f })]
    public void TierChancesGrowPastTheirFirstWaveUpToTheirCap(int wave, float luck, float[] chances)
    {
        for (int t = 0; t < 4; t++) Assert.Equal(chances[t], ItemService.TierChance(Items.Tiers[t], wave, luck), 4);
    }

    [Fact]
    public void PoolsHoldTheUnlockedAllowedCardsByTier()
    {
        // PropDefaultLock is left false here, which keeps the item out of the pools; the fixture's
        // Item sets it to true.
        var locked = new PropCard { CardNumber = 1, ItemName = "lockedItem", PropLevel = 1 };
        var unavailable = Item(2, 1, CardType.UnAvailable);
        var limited = Item(3);
        // There are four tiers, so a card of tier 5 has no pool; it must be skipped with a log
        // line instead of breaking the rebuild.
        var strange = Item(4, 5);
        var fine = Item(5, 2);
        var weapon = Loadout(20001, 3);
        var upgrade = Upgrade(101, 4);
        // LimitPropIds names card 3. Both settings must be made before Cards, because the pools
        // are built inside that call.
        Db.LimitPropIds = "3";
        ServerGameConfig.ins.mGameMode = GameMode.Live;

        var log = CaptureLog(() => Cards(new[] { locked, unavailable, limited, strange, fine }, new[] { weapon }, new[] { upgrade }));

        Assert.Equal(new CardBase[] { fine }, Items.Tiers[1].AllCard[TierData.ITEMS]);
        Assert.Empty(Items.Tiers[0].AllCard[TierData.ITEMS]);
        Assert.Equal(new CardBase[] { weapon }, Items.Tiers[2].AllCard[TierData.WEAPONS]);
        Assert.Equal(new CardBase[] { upgrade }, Items.Tiers[3].AllCard[TierData.UPGRADES]);
        // An upgrade is filed twice, in its own list and in ALL_ITEMS.
        Assert.Equal(new CardBase[] { upgrade }, Items.Tiers[3].AllCard[TierData.ALL_ITEMS]);
        Assert.Contains(log, l => l.Contains("tier 5"));
    }

    [Fact]
    public void ThePoolOffersLoadoutWeaponsAndItemsWhoseWeaponUpgradeIsReached()
    {
        var worn = Loadout(20001);
        // Not marked as equipped, so it must stay out. The Money weapon below is not marked
        // either, yet it is offered.
        var unworn = Weapon(20002, "unworn");
        var money = Weapon(20003, "coin", 1, WeaponType.Money);
        var axe = Loadout(20004, 1);
        axe.WeaponType = WeaponType.Axe;
        var axeItem = Item(100001);
        // The effect ties the item to the Axe type at level 2, so the item stays hidden until the
        // axe's stored level gets there.
        axeItem.Effects.Add(new LevelUpEffect { WeaponType = WeaponType.Axe, Level = 2 });
        var plain = Item(100002);
        Cards(new[] { axeItem, plain }, new[] { worn, unworn, money, axe });

        Assert.Equal(new CardBase[] { worn, money, axe }, Items.GetPool(0, TierData.WEAPONS));
        Assert.Equal(new CardBase[] { plain }, Items.GetPool(0, TierData.ITEMS));
        // The pools are not rebuilt after this, so GetPool must read the stored level on each
        // call.
        Prefs.SetInt(axe.ItemName + "_LevelUp", 2);
        Assert.Equal(new CardBase[] { axeItem, plain }, Items.GetPool(0, TierData.ITEMS));
    }

    [Fact]
    public void ALegendaryBoxAlwaysDrawsFromTheTopTier()
    {
        FullPools();
        // At wave 1 an ordinary draw gives tier index 0 alone, so index 3 can come only from the
        // box type.
        for (int i = 0; i < 200; i++) Assert.Equal(3, TierOf(Items.ProcessItemBox(1, PickupType.LegendaryBox)!));
    }

    [Fact]
    public void WeaponTierBoundsKeepWeaponOffersInTheirTiers()
    {
        FullPools();
        // The bounds count tiers from 1 and include both ends: 3 and 4 stand for the indexes 2 and
        // 3 expected below. Without them at least 40 % of draws would fall to index 0, as the next
        // tier's chance is capped at 0.6.
        Run.Effects["min_weapon_tier"] = 3;
        Run.Effects["max_weapon_tier"] = 4;
        var seen = new HashSet<int>();
        for (int i = 0; i < 3000; i++)
            seen.Add(TierOf(Items.GetRandItemFromWave(40, TierData.WEAPONS, null, null, PickupType.None, 0, false)!));
        Assert.Equal(new[] { 2, 3 }, seen.OrderBy(t => t));
    }

    /// <summary>
    /// Locked and newly offered weapons add up to the row of 4: none locked gives 4 new ones, two
    /// locked give 2, and four locked give none, so items fill the rest.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 4)]
    [InlineData(1, 2, 2)]
    [InlineData(2, 4, 0)]
    public void EarlyShopsFillWithWeaponsUpToTheRow(int gameWave, int lockedWeapons, int newWeapons)
    {
        FullPools();
        RunData.GameWave = gameWave;
        var locked = Db.AllWeapon.Take(lockedWeapons).Select(w => new ShopItem(w, 1, false)).ToList();
        for (int i = 0; i < 50; i++)
        {
            var offers = Items.GetShopItems(gameWave + 1, 4, null, locked, false);
            Assert.Equal(4, offers.Count);
            Assert.Equal(newWeapons, offers.Count(o => o.Card is WeaponCard));
            // The locked entries were made with wave 1, but each offer must carry the wave of the
            // coming shop.
            Assert.All(offers, o => Assert.Equal(gameWave + 1, o.WaveValue));
            Assert.All(offers, o => Assert.False(o.IsBought));
            Assert.Equal(4, offers.Select(o => o.Card).Distinct().Count());
        }
    }

    [Fact]
    public void LaterShopsMakeEachFreeSlotAWeaponWithItsChance()
    {
        FullPools();
        RunData.GameWave = 5;
        // With two weapons locked, the first two offers are weapons each time, so the chance is
        // measured on the other two slots.
        var locked = Db.AllWeapon.Take(2).Select(w => new ShopItem(w, 5, false)).ToList();
        int weapons = 0, slots = 0;
        for (int i = 0; i < 5000; i++)
        {
            var offers = Items.GetShopItems(6, 4, null, locked, false);
            Assert.True(offers[0].Card is WeaponCard && offers[1].Card is WeaponCard);
            weapons += offers.Skip(2).Count(o => o.Card is WeaponCard);
            slots += 2;
        }
        // Over 10000 slots about 3500 weapons are expected.
        double chi = ChiSquare(new[] { weapons, slots - weapons }, new[] { 0.35, 0.65 });
        Assert.True(chi < Critical(1), $"{weapons} of {slots}");
    }

    [Fact]
    public void ACharacterWithoutWeaponSlotsIsOfferedItemsOnly()
    {
        FullPools();
        // Weapons are in the pools, so their absence from the offers comes from the missing slots
        // and not from a lack of cards.
        Run.Effects["weapon_slot"] = 0;
        Assert.All(Items.GetShopItems(1, 4, null, null, true), o => Assert.IsType<PropCard>(o.Card));
    }

    [Fact]
    public void TheFirstWaveOffersWeaponsOfTheClassesHeldMoreOften()
    {
        // One Blade stands against nine Guns, so any preference for the held class shows up
        // clearly in the count of this one card.
        var pool = new List<WeaponCard> { Loadout(20000, 1, AttackType.THRUST, CardType.Blade) };
        for (int i = 1; i < 10; i++) pool.Add(Loadout(20000 + i, 1, AttackType.SHOOT, CardType.Gun));
        Cards(weapons: pool);
        // The held weapon is not in the pool; it only lends its class to the draw.
        Run.Weapons.Add(Weapon(29999, "held"));
        Run.Weapons[0].CardTypes.Add(CardType.Blade);
        RunData.GameWave = 0;

        int blades = 0;
        for (int i = 0; i < DRAWS; i++)
            if (Items.GetRandItemFromWave(1, TierData.WEAPONS, null, null, PickupType.None, 0, false) == pool[0]) blades++;
        // 0.175 keeps to the class; otherwise 1 card of 10.
        double p = 0.175 + 0.825 * 0.1;
        // About 5150 of the 20000 draws should be the Blade, against 2000 if the class held made
        // no difference.
        Assert.True(ChiSquare(new[] { blades, DRAWS - blades }, new[] { p, 1 - p }) < Critical(1), blades.ToString());
    }

    [Fact]
    public void ItemDrawsKeepToTheCharactersWantedTagsNowAndThen()
    {
        var pool = Enumerable.Range(0, 10).Select(i => Item(100000 + i)).ToList();
        // One card of ten carries the tag, so a draw can reach it through the preference or by
        // plain chance.
        pool[0].Tags.Add("wanted");
        Cards(pool);
        Run.CurrentCharacter = new CharacterCard { WantedTags = { "wanted" } };

        int tagged = 0;
        for (int i = 0; i < DRAWS; i++)
            if (Items.GetRandItemFromWave(1, TierData.ITEMS, null, null, PickupType.None, 0, false) == pool[0]) tagged++;
        // This comes to 0.145, or about 2900 draws, against 2000 without the preference.
        double p = 0.05 + 0.95 * 0.1;
        Assert.True(ChiSquare(new[] { tagged, DRAWS - tagged }, new[] { p, 1 - p }) < Critical(1), tagged.ToString());
    }

    [Fact]
    public void BansAndTheFirstOfferLeaveOutWeaponsOfTheirKind()
    {
        var melee = Loadout(20001);
        var ranged = Loadout(20002, 1, AttackType.SHOOT);
        var defence = Loadout(20003);
        // This weapon also has the fixture's default THRUST attack, so with the ban and the last
        // argument set the SHOOT weapon is the one card left.
        defence.WeaponAttackType = WeaponAttackType.Defense;
        Cards(weapons: new[] { melee, ranged, defence });
        Run.Effects["no_melee_weapons"] = 1;
        for (int i = 0; i < 200; i++)
            Assert.Same(ranged, Items.GetRandItemFromWave(1, TierData.WEAPONS, null, null, PickupType.None, 0, true));
    }

    [Fact]
    public void AnOwnedUniqueItemIsNeverOfferedAgainEvenByTheFallback()
    {
        var unique = Item(100001, 1, CardType.Unique);
        var other = Item(100002);
        Cards(new[] { unique, other });
        Run.Items.Add(unique);
        // Marks the other card as already shown, which leaves no fresh card for the second draw.
        // The fallback may then ignore what was shown, but not what is owned.
        var shown = new List<ShopItem> { new(other, 1, false) };
        for (int i = 0; i < 200; i++)
        {
            Assert.Same(other, Items.GetRandItemFromWave(1, TierData.ITEMS, null, null, PickupType.None, 0, false));
            // Nothing new is left: the fallback repeats the offered card rather than the unique one.
            Assert.Same(other, Items.GetRandItemFromWave(1, TierData.ITEMS, shown, null, PickupType.None, 0, false));
        }
    }

    /// <summary>
    /// The limit is 2: one copy owned still allows an offer, two do not.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void ALimitedItemIsNoLongerOfferedOnceTheRunOwnsItsLimit(int owned, bool offered)
    {
        var limited = Item(100001, 1, CardType.Astrict);
        limited.NumberLimit = 2;
        Cards(new[] { limited, Item(100002) });
        // The same card object is added repeatedly, so copies are counted by entries in Run.Items.
        for (int i = 0; i < owned; i++) Run.Items.Add(limited);
        bool seen = false;
        for (int i = 0; i < 300; i++)
            seen |= Items.GetRandItemFromWave(1, TierData.ITEMS, null, null, PickupType.None, 0, false) == limited;
        Assert.Equal(offered, seen);
    }

    [Fact]
    public void AnItemWithAPrerequisiteComesOnlyOnceThePrerequisiteIsOwned()
    {
        var first = Item(100001);
        var follow = Item(100002);
        // The prerequisite is a card number held as text. The value "none" below must not block
        // its card.
        follow.FrontCardNumber = "100001";
        var free = Item(100003);
        free.FrontCardNumber = "none";
        Cards(new[] { follow, free });
        Assert.All(Enumerable.Range(0, 200), _ => Assert.Same(free, Items.GetRandItemFromWave(1, TierData.ITEMS, null, null, PickupType.None, 0, false)));
        // Owning the card is enough; it was never part of the pool itself.
        Run.Items.Add(first);
        var drawn = Enumerable.Range(0, 200).Select(_ => Items.GetRandItemFromWave(1, TierData.ITEMS, null, null, PickupType.None, 0, false)).ToHashSet();
        Assert.Contains(follow, drawn);
    }

    [Fact]
    public void PickMenuAndBoxNeverRepeatWhatIsOffered()
    {
        // With exactly four cards for four places, a single repeat would show up as a lower
        // distinct count.
        var pool = Enumerable.Range(0, 4).Select(i => Item(100000 + i)).ToList();
        Cards(pool);
        for (int i = 0; i < 50; i++) Assert.Equal(4, Items.GetSelectShopItems(1, 4).Select(o => o.Card).Distinct().Count());
        // Locking three of the four cards leaves one that the box may give.
        foreach (var c in pool.Take(3)) Run.LockedShopItems[c.CardNumber] = new ShopItem(c, 1, false);
        for (int i = 0; i < 50; i++) Assert.Same(pool[3], Items.ProcessItemBox(1, PickupType.Box));
    }

    [Fact]
    public void ADrawWithNothingOfItsKindLogsAndGivesNothing()
    {
        // Called without arguments, this empties the pools, so the draw must end with null and a
        // log line, not an exception.
        Cards();
        CardBase? card = null;
        var log = CaptureLog(() => card = Items.GetRandItemFromWave(1, TierData.WEAPONS, null, null, PickupType.None, 0, false));
        Assert.Null(card);
        Assert.NotEmpty(log);
    }

    // ---- upgrades ----

    private void UpgradePools()
    {
        // Six cards in each tier leave four to offer once two from the previous offer are ruled
        // out.
        var ups = new List<LevelUpCard>();
        for (int tier = 1; tier <= 4; tier++)
            for (int i = 0; i < 6; i++) ups.Add(Upgrade(tier * 100 + i, tier));
        Cards(upgrades: ups);
    }

    /// <summary>
    /// Tiers are indexes from 0: level 5 gives 1, levels 10 and 15 give 2, and from 20 on the tests
    /// expect 3.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(10, 2)]
    [InlineData(15, 2)]
    [InlineData(20, 3)]
    [InlineData(35, 3)]
    public void EveryFifthLevelOffersUpgradesOfAFixedTier(int level, int tier)
    {
        UpgradePools();
        for (int i = 0; i < 100; i++) Assert.Equal(tier, TierOf(Items.GetUpgradeData(level)!));
    }

    [Theory]
    [InlineData("stat_dodge", 60)]
    [InlineData("stat_crit_chance", 100)]
    public void AnUpgradeOfAStatAtItsCapIsDrawnAgain(string stat, int value)
    {
        // Both cards are of tier 2, the tier that level 5 draws from, so the cap is the one thing
        // that separates them.
        var capped = Upgrade(201, 2, Sum(stat, 5));
        var plain = Upgrade(202, 2, Sum("stat_armor", 1));
        Cards(upgrades: new[] { capped, plain });
        Run.Effects[stat] = value;
        for (int i = 0; i < 200; i++) Assert.Same(plain, Items.GetUpgradeData(5));
        // One point below the cap the card may come again, although its gain of 5 would pass the
        // cap: the present value decides, not the result.
        Run.Effects[stat] = value - 1;
        Assert.Contains(capped, Enumerable.Range(0, 200).Select(_ => Items.GetUpgradeData(5)));
    }

    [Fact]
    public void APoolOfCappedUpgradesOnlyStopsAndLogs()
    {
        var capped = Upgrade(201, 2, Sum("stat_dodge", 5));
        Cards(upgrades: new[] { capped });
        Run.Effects["stat_dodge"] = 60;
        LevelUpCard? card = null;
        var log = CaptureLog(() => card = Items.GetUpgradeData(5));
        // When redrawing cannot help, the capped card itself is returned, so the caller still gets
        // an upgrade.
        Assert.Same(capped, card);
        Assert.Contains(log, l => l.Contains("cap"));
    }

    [Fact]
    public void TheFourUpgradesDifferFromEachOtherAndFromThePreviousOffer()
    {
        UpgradePools();
        // An earlier offer may have empty places, so null entries must be accepted.
        var old = new LevelUpCard?[] { Db.AllLevelUpCards[0], Db.AllLevelUpCards[1], null, null };
        for (int i = 0; i < 50; i++)
        {
            var offer = Items.GetUpgrades(1, old);
            Assert.Equal(4, offer.Distinct().Count());
            Assert.DoesNotContain(Db.AllLevelUpCards[0], offer);
            Assert.DoesNotContain(Db.AllLevelUpCards[1], offer);
        }
    }

    [Fact]
    public void ASmallUpgradePoolRepeatsCardsInsteadOfDrawingForever()
    {
        // Two cards must fill the whole offer, so the search for a new one has to give up and
        // repeat, leaving no place null.
        Cards(upgrades: new[] { Upgrade(101, 1), Upgrade(102, 1) });
        var offer = Items.GetUpgrades(1, null);
        Assert.All(offer, Assert.NotNull);
        Assert.Equal(2, offer.Distinct().Count());
    }

    // ---- prices ----

    [Theory]
    [InlineData(5, 20, false, false, 0, 0, 0, 35)]
    [InlineData(5, 20, true, false, 0, 0, 0, 35)]
    [InlineData(5, 20, true, false, 10, 0, 0, 38)]   // 1.1 × 35 = 38.5
    [InlineData(5, 20, true, false, 0, 10, 0, 45)]   // 20 + 5 + 100 × 0.2
    [InlineData(5, 20, true, true, 0, 0, 50, 50)]    // the weapon price raises the base first: 30 + 5 + 150 × 0.1
    [InlineData(5, 20, false, true, 0, 0, 50, 35)]   // not affected: no weapon price either
    [InlineData(0, 0, false, false, 0, 0, 0, 1)]
    [InlineData(5, 20, true, false, -100, 0, 0, 1)]
    public void PricesFollowWaveAndPriceEffects(int wave, int baseValue, bool affected, bool weapon, int itemsPrice, int inflation, int weaponsPrice, int price)
    {
        // The plain price is base + wave + base × wave × 0.1, cut to a whole number and never
        // below 1: 20 + 5 + 10 = 35. Inflation adds to the 0.1 rate, items_price scales the sum,
        // and weapons_price raises the base; none of them counts when the price is not affected.
        Run.Effects["items_price"] = itemsPrice;
        Run.Effects["inflation"] = inflation;
        Run.Effects["weapons_price"] = weaponsPrice;
        Assert.Equal(price, Items.GetValue(wave, baseValue, affected, weapon));
    }

    [Fact]
    public void EndlessWavesRaiseAffectedPrices()
    {
        // Wave 21: 20 + 21 + 420 × (0.1 + 0.02 / 5) = 84.68; unaffected 20 + 21 + 42.
        Assert.Equal(84, Items.GetValue(21, 20, true, false));
        // The 84.68 above becomes 84, so prices are cut and not rounded. The unaffected price
        // keeps the 0.1 rate past wave 20.
        Assert.Equal(83, Items.GetValue(21, 20, false, false));
    }

    /// <summary>
    /// The rows fit half the wave plus the last value, cut to a whole number and at least 1: 2.5
    /// gives 2, 3 + 2.5 gives 5, and wave 1 with 0.5 gives 1.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 2)]
    [InlineData(5, 3, 0, 5)]
    [InlineData(0, 0, 0, 1)]
    [InlineData(1, 0, 0, 1)]
    [InlineData(10, 0, 29, 10)]  // the next wave is 30: 10 × 0.5 × (1 + 1.1) = 10.5
    public void RerollPricesGrowWithTheWaveAndTheLastReroll(int wave, int last, int gameWave, int price)
    {
        RunData.GameWave = gameWave;
        Assert.Equal(price, Items.GetRerollPrice(wave, last));
    }

    [Theory]
    [InlineData(0, 3)]      // 0.25 capped at 0.1: 35 × 0.1 = 3.5
    [InlineData(-15, 3)]    // 0.1 exactly
    [InlineData(50, 3)]     // the cap holds for every gain
    [InlineData(-20, 1)]    // 0.05 × 35 = 1.75
    [InlineData(-100, 1)]   // clamped to 0.01, and at least 1
    public void RecyclingReturnsAShareOfThePriceCappedAtATenth(int gains, int value)
    {
        // The gains are percentage points added to a share of 0.25, which is then held between
        // 0.01 and 0.1. The full price here is 35.
        Run.Effects["recycling_gains"] = gains;
        Assert.Equal(value, Items.GetRecyclingValue(5, 20, false, true));
    }

    [Fact]
    public void RecyclingAfterTheLastWaveIgnoresThePriceEffects()
    {
        // Doubles the price from 35 to 70, which makes it visible whether the effect was applied.
        Run.Effects["items_price"] = 100;
        RunData.NumberofWaves = 20;
        RunData.GameWave = 19;
        Assert.Equal(7, Items.GetRecyclingValue(5, 20, false, true));   // 0.1 × 70
        // Once GameWave reaches NumberofWaves the effect drops out: a tenth of 35 is 3.5, cut to
        // 3.
        RunData.GameWave = 20;
        Assert.Equal(3, Items.GetRecyclingValue(5, 20, false, true));
    }

    /// <summary>
    /// With four sprites a level of -1 gives the first and 9 the last, while levels inside the list
    /// are used as they are.
    /// </summary>
    [Theory]
    [InlineData(true, -1, 0)]
    [InlineData(true, 9, 3)]
    [InlineData(true, 2, 2)]
    [InlineData(false, 1, 1)]
    public void LevelSpritesAreClampedToTheirList(bool icon, int level, int index)
    {
        // Icons and masks are separate objects, so the identity check also catches a pick from the
        // wrong list.
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Create("s" + i, SpriteShape.Square, 1, 1, Color.White)).ToArray();
        var masks = Enumerable.Range(0, 4).Select(i => Sprite.Create("m" + i, SpriteShape.Square, 1, 1, Color.White)).ToArray();
        Items.LevelHeadBackground = sprites;
        Items.LevelMaskBackground = masks;
        Assert.Same((icon ? sprites : masks)[index], Items.GetLevelSprite(icon, level));
    }
}
