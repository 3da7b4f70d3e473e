/*
 * Exercises the UIWarehouse panel as a player would: entering a keeper's zone, opening offers,
 * buying, locking, rerolling, recycling and choosing upgrades. The constructor registers two
 * keepers with the NPCManager and fills the card tables, then Rest instantiates the panel and
 * calls SetData, which has to come before a keeper is entered. Most tests then change Run.Effects
 * or Run.Weapons to set up one rule and compare gold, owned cards and panel state around a single
 * action. Entering a zone passes null, as no collider is needed here.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.RunEnd;

/// <summary>
/// The NPC shop panel in a scene of its own: its template, two keepers and a fixture of weapons, items and
/// upgrades; the scene calls <see cref="UIWarehouse.SetData"/> as a rest phase would.
/// </summary>
public sealed class NpcShopTests : DrawFixture
{
    private readonly WeaponCard m_Axe2, m_Axe, m_Bow;
    private readonly List<WeaponCard> m_Weapons = new();
    private readonly List<LevelUpCard> m_Upgrades = new();
    private UIWarehouse m_Panel = null!;
    private readonly ShopNPC m_Shop;
    private readonly LevelNPC m_Keeper;
    private readonly MainService m_Main;

    public NpcShopTests()
    {
        // Built before m_Axe because it is linked as its higher tier, which is what the combining
        // test expects to receive.
        m_Axe2 = Loadout(20012, 2);
        m_Axe = Loadout(20011, 1);
        m_Axe.HigherLevelCard = m_Axe2;
        // The one card given the SHOOT attack type explicitly, so it stands for the ranged kind in
        // the forbidden-weapon test.
        m_Bow = Loadout(20021, 1, AttackType.SHOOT);
        m_Weapons.AddRange(new[] { m_Axe, m_Bow, Loadout(20031), Loadout(20041), Loadout(20051) });
        m_Weapons.Add(m_Axe2);
        // Twelve upgrades, numbered 30001 to 30012, leave the keeper several rounds of choices.
        for (int i = 0; i < 12; i++) m_Upgrades.Add(Upgrade(30001 + i, 1, Sum("stat_armor", 1)));
        Cards(new[] { Item(100001), Item(100002), Item(100003), Item(100004), Item(100005) }, m_Weapons, m_Upgrades);
        m_Main = new GameObject("MainService").AddComponent<MainService>();
        var npcs = new GameObject("NPCManager").AddComponent<NPCManager>();
        m_Shop = new GameObject("ShopNPC").AddComponent<ShopNPC>();
        m_Shop.NPCType = NPCType.ShopNPC;
        m_Keeper = new GameObject("LevelNPC").AddComponent<LevelNPC>();
        m_Keeper.NPCType = NPCType.LevelNPC;
        // The mark above the keeper; the last test checks that it goes dark when no upgrade is
        // pending.
        m_Keeper.BoneContainerTip = new GameObject("Tip", m_Keeper.Transform);
        npcs.NPCs[NPCType.ShopNPC] = m_Shop;
        npcs.NPCs[NPCType.LevelNPC] = m_Keeper;
        // Enough gold that a refused purchase or reroll comes from the rule under test, not from
        // an empty purse.
        Run.Gold = 1000;
    }

    /// <summary>
    /// Brings the panel to the start of a rest phase. Pending levels are queued from 2 upwards, so
    /// two of them give 2 and 3. Effects that must already hold when SetData runs go into the
    /// before callback; setting them after Rest returns would be too late for that call.
    /// </summary>
    private UIWarehouse Rest(int pendingLevels = 0, Action? before = null)
    {
        for (int i = 0; i < pendingLevels; i++) m_Main.UpgradesToProcess.Add(i + 2);
        before?.Invoke();
        m_Panel = EngineObject.Instantiate(UIWarehouse.BuildTemplate()).GetComponent<UIWarehouse>()!;
        Frames(1);
        m_Panel.SetData();
        return m_Panel;
    }

    /// <summary>
    /// Follows the player's two steps: the panel takes the click on the slot, then the slot opens
    /// its card. The buy and lock calls that follow act on the card opened here.
    /// </summary>
    private void OpenOffer(int slot, int? wave = null)
    {
        var s = m_Panel.WarehouseItems[slot];
        m_Panel.OnWarehouseItemClick(s);
        if (wave == null) s.OnClickThisItem();
        else m_Panel.ShowCardInfor((s.m_ShopItemData!.Card!, wave.Value), UIWarehouse.SHOP, null);
    }

    private static int RerollPrice(int w, int last) => ItemService.Instance!.GetRerollPrice(w, last);

    [Fact]
    public void Entering_a_zone_shows_its_keepers_options_another_keeper_waits_and_leaving_hides_them()
    {
        Rest(pendingLevels: 1);
        m_Shop.PlayerEnter(null!);
        Assert.Equal(NPCType.ShopNPC, m_Panel.m_NPCType);
        Assert.True(m_Panel.m_IsShowItemsPanel);
        Assert.Equal(4, m_Panel.WarehouseItems.Count(s => s.GameObject.ActiveSelf && s.m_ShopItemData?.Card is WeaponCard));
        // The shop still holds the panel, so this entry changes nothing. It is not queued either:
        // once the shop is left the panel belongs to no one, and the keeper has to be entered
        // again.
        m_Keeper.PlayerEnter(null!);
        Assert.Equal(NPCType.ShopNPC, m_Panel.m_NPCType);
        m_Shop.PlayerExit(null!);
        Assert.Equal(NPCType.None, m_Panel.m_NPCType);
        Assert.False(m_Panel.m_IsShowItemsPanel);
        m_Keeper.PlayerEnter(null!);
        Assert.Contains(m_Panel.m_LevelUpCards, c => c != null);
        // Slots and drawn cards must match one to one, so no active slot keeps a card from an
        // earlier draw.
        Assert.Equal(m_Panel.m_LevelUpCards.Count(c => c != null), m_Panel.WarehouseItems.Count(s => s.m_LevelUpCard != null && s.GameObject.ActiveSelf));
    }

    [Fact]
    public void Free_rerolls_come_first_then_each_paid_reroll_costs_more_than_the_one_before()
    {
        Rest(before: () => Run.Effects["free_rerolls"] = 2);
        m_Shop.PlayerEnter(null!);
        int w = RunData.GameWave + 1;
        // The first paid price takes the wave number itself as the previous price; the next takes
        // the price just paid.
        int first = RerollPrice(w, w);
        var paid = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int gold = Run.Gold;
            m_Panel.RefreshItems();
            // The price is measured as gold actually lost, so a free reroll shows up as 0.
            paid.Add(gold - Run.Gold);
        }
        Assert.Equal(new[] { 0, 0, first, RerollPrice(w, first) }, paid);
        Assert.Equal(4, m_Panel.m_ShopItems.Count);
    }

    [Fact]
    public void Buying_the_last_offer_makes_the_next_reroll_free()
    {
        Rest();
        m_Shop.PlayerEnter(null!);
        // Slot and kind limits are raised so that four more weapons fit; otherwise a full loadout
        // could refuse a purchase and leave an offer behind.
        Run.Effects["weapon_slot"] = 6;
        Run.Effects["max_melee_weapons"] = 6;
        Run.Effects["max_ranged_weapons"] = 6;
        for (int i = 0; i < 4; i++)
        {
            // Slots do not move up after a sale, so slot i still holds its own offer once the
            // slots before it are sold.
            OpenOffer(i);
            m_Panel.ShopBuyCard();
        }
        Assert.Empty(m_Panel.m_ShopItems);
        Assert.Equal(0, m_Panel.m_RerollPrice);
        int gold = Run.Gold;
        m_Panel.RefreshItems();
        Assert.Equal(gold, Run.Gold);
    }

    [Theory]
    // offers locked, reroll refused, offers kept after the reroll
    [InlineData(4, true, 4)]
    [InlineData(3, false, 3)]
    public void Locked_offers_survive_a_reroll_and_four_locks_refuse_it(int locks, bool refused, int kept)
    {
        Rest();
        m_Shop.PlayerEnter(null!);
        var locked = new List<int>();
        for (int i = 0; i < locks; i++)
        {
            OpenOffer(i);
            m_Panel.OnClickUpdateLockState();
            // Card numbers are kept instead of slots, because the reroll refills the slots.
            locked.Add(m_Panel.WarehouseItems[i].m_ShopItemData!.Card!.CardNumber);
        }
        m_Panel.Cancle();
        int gold = Run.Gold;
        m_Panel.RefreshItems();
        // A refused reroll costs nothing and an accepted one must cost gold, so the comparison has
        // to equal the refused flag.
        Assert.Equal(refused, gold == Run.Gold);
        Assert.Equal(refused ? ExtensionsStatic.GetTranslation("Txt_Warehouse_LockTip") : "", refused ? m_Panel.HandleTip!.Value : "");
        // With three locks exactly three matches are expected, which also means the newly drawn
        // fourth offer does not repeat a locked card.
        Assert.Equal(kept, m_Panel.m_ShopItems.Count(o => locked.Contains(o.Card!.CardNumber)));
        Assert.Equal(4, m_Panel.m_ShopItems.Count);
    }

    [Fact]
    public void Under_hp_shop_an_offer_of_value_forty_costs_two_maximum_health_and_rerolls_stay_in_gold()
    {
        Rest(before: () => Run.Effects["hp_shop"] = 1);
        m_Shop.PlayerEnter(null!);
        // One point of maximum health is less than the price of 2, so the price is shown in red
        // and buying must leave the items unchanged.
        Run.Effects["stat_max_hp"] = 1;
        var card = new PropCard { CardNumber = 100009, ItemName = "forty", BasePropPrice = 40, PropDefaultLock = true };
        m_Panel.ShowCardInfor((card, 0), UIWarehouse.SHOP, null);
        Assert.Equal(2, m_Panel.m_CardPrice);
        Assert.Equal(Color.Red, m_Panel.ShopBuyText!.Color);
        m_Panel.ShopBuyCard();
        Assert.DoesNotContain(card, Run.Items);
        // With 10 points the same card sells: 10 - 2 leaves 8, and the gold stays untouched.
        Run.Effects["stat_max_hp"] = 10;
        m_Panel.ShowCardInfor((card, 0), UIWarehouse.SHOP, null);
        int gold = Run.Gold;
        m_Panel.ShopBuyCard();
        Assert.Contains(card, Run.Items);
        Assert.Equal(8, Int("stat_max_hp"));
        Assert.Equal(gold, Run.Gold);
        m_Panel.RefreshItems();
        Assert.True(Run.Gold < gold);
    }

    [Fact]
    public void A_weapon_bought_with_every_slot_full_and_an_equal_one_owned_combines_into_its_higher_tier()
    {
        Rest();
        m_Shop.PlayerEnter(null!);
        Run.Effects["weapon_slot"] = 2;
        Run.Weapons.Clear();
        // Both slots are taken and one weapon equals the offer. The owned axe leaves its place and
        // the higher tier goes to the end, hence bow 20021 first and then 20012.
        Run.Weapons.AddRange(new[] { m_Axe, m_Bow });
        m_Panel.ShowCardInfor((m_Axe, 0), UIWarehouse.SHOP, null);
        m_Panel.ShopBuyCard();
        Assert.Equal(new[] { 20021, 20012 }, Run.Weapons.Select(w => w.CardNumber));
    }

    [Theory]
    // weapon, effect set: refused with its hint
    [InlineData(AttackType.SHOOT, "no_ranged_weapons")]
    [InlineData(AttackType.THRUST, "no_melee_weapons")]
    public void A_weapon_of_a_forbidden_kind_cannot_be_bought_even_with_gold_and_a_free_slot(AttackType kind, string effect)
    {
        Rest();
        m_Shop.PlayerEnter(null!);
        Run.Effects[effect] = 1;
        // Clearing the weapons frees the slots, and the gold is ample, so the effect is the sole
        // reason left for a refusal.
        Run.Weapons.Clear();
        var weapon = kind == AttackType.SHOOT ? m_Bow : m_Axe;
        m_Panel.ShowCardInfor((weapon, 0), UIWarehouse.SHOP, null);
        Assert.False(m_Panel.CanBuy(weapon));
        Assert.Equal(ExtensionsStatic.GetTranslation("Txt_Warehouse_BuyTip"), m_Panel.HandleTip!.Value);
    }

    [Fact]
    public void The_recycle_value_shown_for_a_box_item_is_the_gold_recycling_pays_and_the_box_is_used()
    {
        Rest();
        var item = new PropCard { CardNumber = 100010, ItemName = "boxed", BasePropPrice = 30, PropDefaultLock = true };
        var pickup = new GameObject("box").AddComponent<PickupItem>();
        pickup.SetData(item);
        // The item exists both as a pickup in the scene and as an entry in BoxItems, and recycling
        // has to clear both.
        m_Main.BoxItems.Add(item);
        m_Panel.ShowCardInfor((item, 0), UIWarehouse.BOX, pickup);
        int gold = Run.Gold;
        m_Panel.RecycleCard();
        int paid = Run.Gold - gold;
        Assert.True(paid >= 1);
        // The text is compared with the gold really received, so the shown value and the payment
        // cannot drift apart.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, GameText.CardRecycle, paid), m_Panel.RecycleText!.Value);
        Assert.Empty(m_Main.BoxItems);
        Assert.False(pickup.GameObject.ActiveSelf);
        Assert.DoesNotContain(item, Run.Items);
    }

    [Fact]
    public void Selecting_the_last_pending_upgrade_adds_it_and_hides_the_options_and_the_keepers_mark()
    {
        Rest(pendingLevels: 2);
        m_Keeper.PlayerEnter(null!);
        // The mark is switched on by hand so that its disappearance at the end can be observed.
        m_Keeper.SetTipPointState(true);
        for (int n = 2; n > 0; n--)
        {
            // The slot is looked up anew each round because a selection replaces the offered
            // cards. The counter then reads "1" after the first pick and "0" after the second.
            var slot = m_Panel.WarehouseItems.First(s => s.m_LevelUpCard != null);
            var card = slot.m_LevelUpCard!;
            m_Panel.OnWarehouseItemClick(slot);
            slot.OnClickThisItem();
            m_Panel.SelectUpgradeCard();
            Assert.Contains(card, Run.LevelUpItems);
            Assert.Equal((n - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), m_Panel.CanSelectCountText!.Value);
        }
        Assert.False(m_Panel.m_IsShowItemsPanel);
        Assert.False(m_Keeper.BoneContainerTip!.ActiveSelf);
        int gold = Run.Gold;
        // With nothing left to choose, a reroll must not take gold.
        m_Panel.RefreshItems();
        Assert.Equal(gold, Run.Gold);
    }
}
