/*
 * Checks the upgrade page for towers, miners and the camp: what its rows show, what a purchase
 * takes and raises, and when the red point appears. The constructor fills the tables, locks and
 * scene, then a test sets the levels and money it needs and opens the page through Open, or calls
 * the static row builders directly. Run mode pays in wood and raises run levels; hub mode pays in
 * golds and raises saved levels; a tower unlock costs golds in both. The last class builds the
 * shipped content and checks that its tables are long enough for the indices used here.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.Meta;

/// <summary>
/// The property upgrades over tower cards of their own (price i at index i, so a price names its index),
/// three miner and camp rows, and a profile with golds; the page comes from its template.
/// </summary>
public sealed class PropertyUpgradeTests : RulesTest
{
    private readonly UIManagers m_Ui;
    private readonly CurrentSettings m_Wallet;
    /// <summary>
    /// Indexed from 0 to 11, while the page takes tower numbers from 1 to 12, so Open(1, true, 9)
    /// shows m_Towers[8].
    /// </summary>
    private readonly WeaponCard[] m_Towers = new WeaponCard[12];
    private readonly List<string> m_Stats = new();

    public PropertyUpgradeTests()
    {
        m_Ui = new GameObject("UIManagers").AddComponent<UIManagers>();
        m_Wallet = new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        RunScene.Register();
        for (int i = 0; i < 12; i++)
        {
            m_Towers[i] = new WeaponCard
            {
                CardNumber = GameData.WeaponsList[i], ItemName = "Tower" + i, BaseWeaponPrice = 100 + i,
                UpgradeValues = new[] { 6f, 2f, 10f, i == 0 ? 0.25f : 1f },
                UpgradePrices = Enumerable.Range(0, 40).ToArray(),
                Stats = new RangedWeaponStats { coolDown = 90, damage = 5, maxRange = 300, AdditionalCooldownMultiplier = 2, Bounce = 1, Piercing = 2, NbProjectiles = 3 },
            };
        }
        Db.AllWeapon = m_Towers;
        Db.MinerConfigs = new[]
        {
            new MinerConfig { CollectTime = 7.5f, CollectPrice = 3, WoodNum = 1, WoodPrice = 10 },
            new MinerConfig { CollectTime = 7f, CollectPrice = 4, WoodNum = 2, WoodPrice = 12 },
            new MinerConfig { CollectTime = 6.5f, CollectPrice = 5, WoodNum = 3, WoodPrice = 14 },
        };
        Db.HomeConfigs = new[] { new HomeConfig(), new HomeConfig { HP = 30 }, new HomeConfig { HP = 45 } };
        Save.state.WeaponLocks = new int[12];
        for (int i = 0; i < 11; i++) Save.state.WeaponLocks[i] = 1; // the last tower stays locked
        EventHelper.onStatUpdated += (run, key, value) => m_Stats.Add(key);
        Frames(1);
    }

    public override void Dispose()
    {
        // The flag is static and outlives the test, so it goes back to hub mode for whichever test
        // runs next.
        MenuPropertyAddition.isGameRun = false;
        base.Dispose();
    }

    private MenuPropertyAddition Open(int type, bool run, int tower = 1)
    {
        MenuPropertyAddition? page = null;
        // The page arrives through the callback, which also sets its type. If the callback had not
        // run by the end of the three frames, page would still be null.
        m_Ui.AddOverlayMenu<MenuPropertyAddition>(UIMenuBase.MenuType.MenuPropertyAddition, p => { page = p; p.SetPageType(type, run, tower); });
        Frames(3);
        return page!;
    }

    /// <summary>
    /// Four slots per tower, with both indices starting at 0: SavedLevel(2, 1, 9) writes slot 2 * 4
    /// + 1 = 9. Run.WeaponLevels uses the same layout.
    /// </summary>
    private void SavedLevel(int tower, int property, int level) => Save.state.WeaponLevels[tower * 4 + property] = level;

    /// <summary>
    /// A value is the base stat moved by level times step. Property 0 falls and is shown divided by
    /// 60: (90 - 2 * 6) / 60 = 1.3, then (90 - 3 * 6) / 60 = 1.2. The fourth property reads another
    /// stat for another tower, such as Piercing for tower 5: 2 + 1 = 3, then 4.
    /// </summary>
    [Theory]
    // tower, property, saved level, value, next value, suffix key
    [InlineData(0, 0, 2, 1.3f, 1.2f)]
    [InlineData(0, 1, 3, 11f, 13f)]
    [InlineData(0, 2, 1, 310f, 320f)]
    [InlineData(0, 3, 2, 1.5f, 1.25f)]   // the cooldown multiplier goes down
    [InlineData(1, 3, 1, 2f, 3f)]        // bounces
    [InlineData(5, 3, 1, 3f, 4f)]        // piercing
    [InlineData(6, 3, 2, 5f, 6f)]        // projectiles
    [InlineData(11, 3, 1, 1f, 2f)]       // explosion from 0
    public void A_tower_row_shows_its_value_and_the_next(int tower, int property, int level, float value, float next)
    {
        SavedLevel(tower, property, level);
        var row = MenuPropertyAddition.InitTowerPP(property, m_Towers[tower], null);
        Assert.Equal(level, row.curLv);
        Assert.Equal(value, row.curValue, 4);
        Assert.Equal(next, row.nextValue, 4);
        // Prices lie in one array, four per level, so level 2 of property 0 reads slot 8.
        Assert.Equal(level * 4 + property, row.lvUpCost);
    }

    [Theory]
    // tower, property, maximum
    [InlineData(0, 0, 10)]
    [InlineData(0, 3, 5)]
    [InlineData(4, 3, 2)]
    [InlineData(8, 3, 1)]
    [InlineData(11, 3, 2)]
    public void Each_property_has_its_maximum(int tower, int property, int max)
        => Assert.Equal(max, MenuPropertyAddition.InitTowerPP(property, m_Towers[tower], null).maxLv);

    /// <summary>
    /// Tower number 9 is index 8, whose fourth property has a maximum of 1. The first click pays
    /// the price at slot 3 and takes piercing from 2 to 2 + 1 = 3, which is the maximum. A second
    /// click must then leave the wood alone, even with plenty left.
    /// </summary>
    [Fact]
    public void The_fourth_property_of_a_one_level_tower_shows_max_after_one_purchase()
    {
        Run.Wood = 100;
        var page = Open(1, true, 9);
        var row = page.items[3];
        Assert.Contains("->", row.PropertyTxt!.Value);
        row.OnClickItem();
        Assert.Equal(ExtensionsStatic.GetTranslation("Txt_TowerGameUI_Pe") + "<color=#FF0000>3</color><color=#00FF00> (MAX)</color>", row.PropertyTxt.Value);
        Assert.False(row.CostPanel!.ActiveSelf);
        float wood = Run.Wood;
        row.OnClickItem();
        Assert.Equal(wood, Run.Wood);
    }

    /// <summary>
    /// Tower 0's damage has two saved levels and one run level, so 3 of its 10 pips are filled: the
    /// first two white, the third in the run colour. Icon2 shows in a run, Icon1 in the hub.
    /// </summary>
    [Fact]
    public void In_a_run_the_levels_bought_now_show_green_after_the_saved_ones()
    {
        SavedLevel(0, 1, 2);
        Run.WeaponLevels[1] = 1;
        var row = Open(1, true).items[1];
        var pips = row.items.Where(p => p.ActiveSelf).ToList();
        Assert.Equal(10, pips.Count);
        var fills = pips.Select(p => p.Transform.Find("Image")!.GameObject).ToList();
        Assert.Equal(3, fills.Count(f => f.ActiveSelf));
        Assert.Equal(Color.White, fills[0].GetComponent<Image>()!.Color);
        Assert.Equal(Color.White, fills[1].GetComponent<Image>()!.Color);
        Assert.Equal(UIPropertyItem.BOUGHT_IN_RUN, fills[2].GetComponent<Image>()!.Color);
        Assert.True(row.Icon2!.ActiveSelf);
        Assert.False(row.Icon1!.ActiveSelf);
    }

    /// <summary>
    /// The price follows the level before the click, here saved level 3: slot 3 * 4 + 2 = 14. With
    /// 10.5 wood the click is silent, with no stat event and no ad offer. With 20 it leaves 6, and
    /// the row then shows level 4, the saved 3 plus the run's 1.
    /// </summary>
    [Fact]
    public void A_run_upgrade_is_paid_in_wood_and_raises_only_the_run_level()
    {
        Run.Wood = 10.5f;
        SavedLevel(0, 2, 3);
        var page = Open(1, true);
        page.items[2].OnClickItem();      // price 14 > 10.5: nothing at all
        Assert.Equal(10.5f, Run.Wood);
        Assert.Empty(m_Stats);
        Assert.Null(UIMenuAdTips.Current);
        Run.Wood = 20;
        page.items[2].OnClickItem();
        Assert.Equal(6, Run.Wood);
        Assert.Equal(1, Run.WeaponLevels[2]);
        Assert.Equal(3, Save.state.WeaponLevels[2]);
        Assert.Equal(new[] { "" }, m_Stats);
        Assert.Equal(4, page.items[2].tempParam!.curLv);
    }

    /// <summary>
    /// Unlike a tower row in a run, a hub row short of golds opens the ad offer. The price is slot
    /// 0 * 4 + 3 = 3, so 10 golds become 7 and the run level stays 0.
    /// </summary>
    [Fact]
    public void A_hub_upgrade_is_paid_in_golds_and_saved_and_too_few_golds_offer_golds_for_an_ad()
    {
        Save.state.GoldsNumber = 1;
        var page = Open(1, false);
        page.items[3].OnClickItem();      // price 3
        Frames(2);
        Assert.Equal(AdType.Gold, UIMenuAdTips.Current!.AdType);
        Assert.Equal(0, Save.state.WeaponLevels[3]);
        Assert.Equal(1, Save.state.GoldsNumber);
        Save.state.GoldsNumber = 10;
        page.items[3].OnClickItem();
        Assert.Equal(7, Save.state.GoldsNumber);
        Assert.Equal(1, Save.state.WeaponLevels[3]);
        Assert.Equal(0, Run.WeaponLevels[3]);
        Assert.True(page.items[3].Icon1!.ActiveSelf);
    }

    /// <summary>
    /// Type 2 is the miners and type 3 the camp. With 2 wood both fall short and open the offer,
    /// which a tower row in a run does not do. With 10, the miner pays the CollectPrice of its
    /// current row, 10 - 3 = 7, and the camp pays 5.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_miner_or_camp_upgrade_short_of_wood_in_a_run_opens_the_gold_offer_and_changes_nothing(int type)
    {
        Run.Wood = 2;
        var page = Open(type, true);
        page.items[0].OnClickItem();
        Frames(2);
        Assert.Equal(AdType.Gold, UIMenuAdTips.Current!.AdType);
        UIMenuAdTips.Current.UIResponse_Close();
        Frames(1);
        Assert.Equal(2, Run.Wood);
        Assert.Equal(0, type == 2 ? Run.MinerLevels[0] : Run.HomeLevels[0]);
        Run.Wood = 10;
        page.items[0].OnClickItem();
        Assert.Equal(1, type == 2 ? Run.MinerLevels[0] : Run.HomeLevels[0]);
        Assert.Equal(type == 2 ? 7 : 5, Run.Wood);
    }

    /// <summary>
    /// The level is an index into MinerConfigs, whose last row is 2. Level 7 must fall back to that
    /// row rather than read outside the array, and without a next row the next value repeats the
    /// current one.
    /// </summary>
    [Theory]
    // saved level of the miners' collect time, value, next, whether it is at its maximum
    [InlineData(0, 7.5f, 7f, false)]
    [InlineData(1, 7f, 6.5f, false)]
    [InlineData(2, 6.5f, 6.5f, true)]   // no next row
    [InlineData(7, 6.5f, 6.5f, true)]   // beyond the table
    public void A_miner_row_reads_its_table_and_counts_as_at_its_maximum_without_a_next_row(int level, float value, float next, bool max)
    {
        Save.state.MinerLevels[0] = level;
        var row = MenuPropertyAddition.InitMinerPP(0);
        Assert.Equal((value, next, max), (row.curValue, row.nextValue, row.curLv == row.maxLv));
    }

    [Fact]
    public void A_camp_row_reads_its_table()
    {
        Save.state.HomeLevels[0] = 1;
        var row = MenuPropertyAddition.InitCampPP(0);
        Assert.Equal((30f, 45f, 5), (row.curValue, row.nextValue, row.lvUpCost));
    }

    /// <summary>
    /// Number 12 is index 11, priced at 100 + 11 = 111 golds, so 200 golds become 89. The 999 wood
    /// must stay untouched although the page is in run mode.
    /// </summary>
    [Fact]
    public void A_locked_tower_shows_its_golds_price_in_a_run_and_is_unlocked_for_golds()
    {
        Save.state.GoldsNumber = 200;
        Run.Wood = 999;
        var page = Open(1, true, 12);
        Assert.True(page.unlockTowerPanel!.ActiveSelf);
        Assert.False(page.PropertyItemParent!.GameObject.ActiveSelf);
        Assert.Equal("111", page.unlockTowerCost!.Value);
        Assert.False(page.TowerBtns[11].GameObject.ActiveSelf);
        Assert.True(page.TowerBtns[0].GameObject.ActiveSelf);
        page.OnClickBuyTower();
        Assert.Equal(89, Save.state.GoldsNumber);
        Assert.Equal(999, Run.Wood);
        Assert.Equal(1, Save.state.WeaponLocks[11]);
        Assert.False(page.unlockTowerPanel.ActiveSelf);
        Assert.True(page.PropertyItemParent.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_locked_tower_too_dear_offers_golds_for_an_ad()
    {
        Save.state.GoldsNumber = 5;
        var page = Open(1, false, 12);
        page.OnClickBuyTower();
        Frames(2);
        Assert.Equal(AdType.Gold, UIMenuAdTips.Current!.AdType);
        Assert.Equal(0, Save.state.WeaponLocks[11]);
    }

    [Fact]
    public void In_the_hub_every_tower_button_shows()
    {
        var page = Open(1, false);
        Assert.All(page.TowerBtns, b => Assert.True(b.GameObject.ActiveSelf));
        Assert.Equal(1, page.TowerBtns[0].State);
        Assert.Equal(0, page.TowerBtns[1].State);
    }

    /// <summary>
    /// The first three properties end at level 10, the fourth at its tower's entry in maxLvs. The
    /// locked tower is filled too, so its unlock is what remains to buy.
    /// </summary>
    private void AllAtMax()
    {
        for (int t = 0; t < 12; t++)
            for (int p = 0; p < 4; p++) SavedLevel(t, p, p == 3 ? MenuPropertyAddition.maxLvs[t] : 10);
    }

    /// <summary>
    /// The one upgrade left costs 37 wood, so 36 hides the point and 37 shows it. The miner rows
    /// are still at level 0 and cost 3 wood, yet 36 wood shows nothing, so they do not count
    /// towards this point.
    /// </summary>
    [Theory]
    // wood, golds, whether the run-mode red point shows (all unlocked towers at their maximum but tower 3's damage)
    [InlineData(0, 0, false)]
    [InlineData(36, 0, false)]
    [InlineData(37, 0, true)]
    [InlineData(0, 500, false)]   // a locked tower's golds price is not paid in wood
    public void The_run_red_point_compares_wood_with_the_wood_prices(int wood, int golds, bool shown)
    {
        AllAtMax();
        SavedLevel(2, 1, 9);   // price at 9 * 4 + 1 = 37
        Run.Wood = wood;
        Save.state.GoldsNumber = golds;
        MenuPropertyAddition.isGameRun = true;
        var point = new GameObject("RedPoint");
        Assert.Equal(shown, MenuPropertyAddition.CheckRedPoint(point, true));
        Assert.Equal(shown, point.ActiveSelf);
    }

    /// <summary>
    /// With the tower levels full, the unlock price of 100 + 11 = 111 golds decides alone: 110 is
    /// one short.
    /// </summary>
    [Theory]
    [InlineData(110, false)]
    [InlineData(111, true)]
    public void The_hub_red_point_shows_for_an_affordable_locked_tower_alone(int golds, bool shown)
    {
        AllAtMax();
        Save.state.GoldsNumber = golds;
        MenuPropertyAddition.isGameRun = false;
        var point = new GameObject("RedPoint");
        Assert.Equal(shown, MenuPropertyAddition.CheckRedPoint(point, false));
        Assert.Equal(shown, point.ActiveSelf);
    }

    /// <summary>
    /// Tower index 4 has its first property at level 0, priced at slot 0, which is 0 wood. The tips
    /// are indexed from 0 like m_Towers.
    /// </summary>
    [Fact]
    public void The_open_page_shows_the_tip_of_each_qualifying_tower()
    {
        AllAtMax();
        SavedLevel(4, 0, 0);
        Run.Wood = 1;
        var page = Open(1, true);
        Assert.Equal(new[] { 4 }, Enumerable.Range(0, 12).Where(i => page.TowerTips[i]!.ActiveSelf));
    }

    // Every write of a hub upgrade or a tower unlock holds its golds and what they bought together, or neither.
    [Theory]
    // page type, row (-1: the tower unlock), tower
    [InlineData(1, 3, 1)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 0, 1)]
    [InlineData(1, -1, 12)]
    public void A_hub_purchase_reaches_the_disk_with_what_it_buys(int type, int row, int tower)
    {
        Save.state.GoldsNumber = 1000;
        var page = Open(type, false, tower);
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(write =>
        {
            var p = Support.WrittenPrefsStore.Profile(write);
            return (p.GoldsNumber, p.WeaponLevels.Sum(), p.MinerLevels.Sum(), p.HomeLevels.Sum(), p.WeaponLocks.Sum());
        }, () =>
        {
            if (row < 0) page.OnClickBuyTower();
            else page.items[row].OnClickItem();
            Frames(2);
        });
        // A purchase that did nothing would also pass the check on the writes, so the golds must
        // have gone down.
        Assert.True(Save.state.GoldsNumber < 1000);
    }
}

public sealed class ShippedUpgradeTablesTests : EngineTest
{
    [Fact]
    public void Every_tower_card_has_four_upgrade_values_and_a_price_for_each_level_of_each_property()
    {
        RulesContent.Reset();
        var lib = RulesContent.BuildLibrary(Assets.ContentRoot);
        lib.BuildAll();
        var db = lib.BindRoot<GameData>("Singletons/GameData.json", Assets.LoadText("Singletons/GameData")!)!;
        for (int i = 0; i < GameData.WeaponsList.Length; i++)
        {
            var card = db.AllWeapon.FirstOrDefault(w => w.CardNumber == GameData.WeaponsList[i]);
            Assert.True(card != null, "no tower card " + GameData.WeaponsList[i]);
            // Ten levels of four properties use slots 0 to 39, as the price is read at level * 4 +
            // property.
            Assert.True(card!.UpgradePrices.Length >= 40, card.CardNumber + " has " + card.UpgradePrices.Length + " prices");
            Assert.True(card.UpgradeValues.Length >= 4, card.CardNumber + " has " + card.UpgradeValues.Length + " upgrade values");
            Assert.True(card.BaseWeaponPrice > 0);
            Assert.NotNull(card.Stats);
        }
        // A table with a single row has no next row, so its upgrade would already count as at its
        // maximum.
        Assert.True(db.MinerConfigs.Length > 1);
        Assert.True(db.HomeConfigs.Length > 1);
        RulesContent.Reset();
    }
}
