/*
 * Drives the character page, the weapon page and the gift popups through their click handlers,
 * then checks golds, levels, worn pieces, toasts and stored values. The constructor installs a
 * small card table and two missions, and marks the entry offers as shown today so that they don't
 * cover a page. Tests put their records and preferences in place before pushing a page, then
 * click, running frames or an ad where the result needs them. The last test watches the writes to
 * the preference store to see that a price and what it buys are stored together.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Meta;

/// <summary>The character page, the weapon page and the gift offers they open, over a card table of their own.</summary>
public sealed class ProgressionPageTests : MetaPageTest
{
    /// <summary>
    /// DefaultLockState true means open from the start: the Baker reads as unlocked, while the
    /// Drifter, left at the default, is locked until its ads are watched.
    /// </summary>
    private readonly CharacterCard m_Baker = new() { CardNumber = 1001, ItemName = "Txt_Baker", DefaultLockState = true };
    private readonly CharacterCard m_Drifter = new() { CardNumber = 1002, ItemName = "Txt_Drifter" };
    private readonly WeaponCard m_Knife = Weapon(20001, "Txt_Knife");
    private readonly EquipCard m_Helmet2 = new() { CardNumber = 40002, ItemName = "Txt_Helmet", EquipType = EquipType.Head, EquipLevel = 2 };
    private readonly EquipCard m_Helmet3 = new() { CardNumber = 40003, ItemName = "Txt_Helmet", EquipType = EquipType.Head, EquipLevel = 3 };
    private readonly EquipCard m_Ring1 = new() { CardNumber = 40101, ItemName = "Txt_Ring", EquipType = EquipType.Ring, EquipLevel = 1 };
    private readonly MissionConfig m_LevelUps = new() { MissionName = E_MissionName.角色升级, missionID = 7, Value = 100 };
    private readonly MissionConfig m_EquipLevelUps = new() { MissionName = E_MissionName.装备升级, missionID = 8, Value = 100 };

    public ProgressionPageTests()
    {
        // Set here because a field initialiser can't refer to another instance field.
        m_Drifter.FirstWeapons = new[] { m_Knife };
        Cards(new GameData { AllCharacter = new[] { m_Baker, m_Drifter }, AllWeapon = new[] { m_Knife }, AllEquips = new[] { m_Helmet2, m_Helmet3, m_Ring1 } });
        var missions = new MissionData_SO();
        missions.DailyMissionConfig.AddRange(new[] { m_LevelUps, m_EquipLevelUps });
        // This instance is static and outlives the test, so Dispose sets it back to null.
        SignletonsDataBase<MissionData_SO>.Instance = missions;
        Texts(("Txt_Tips_NoGolds", "Not enough golds"), ("Txt_MenuWeapon_MaxLevelTip", "Top level"), ("Txt_LevelUp_Price", "Price {0}"));
        // no offer interrupts a page unless a test configures one
        Prefs.SetInt(GiftOffers.DAY_ENTER_ROLE, 1);
        Prefs.SetInt(GiftOffers.DAY_ENTER_EQUIP, 1);
    }

    public override void Dispose()
    {
        SignletonsDataBase<MissionData_SO>.Instance = null;
        base.Dispose();
    }

    private LevelUp Characters() => Push<LevelUp>(UIMenuBase.MenuType.MenuLevelUp);

    /// <summary>
    /// limit is in hours, and -1 means no limit: 2 gives an expiry 7200 seconds ahead. items is a
    /// flat list read in pairs.
    /// </summary>
    private static GiftConfig Gift(int id, GiftType type, int rate, int limit, params int[] items)
        => new() { Id = id, TypeId = type, Rate = rate, LimitTime = limit, Items = items, Name = "Txt_Gift" + id };

    [Fact]
    public void Three_level_ups_with_a_thousand_golds_pay_two_and_refuse_the_third()
    {
        Profile.GoldsNumber = 1000;
        var page = Characters();
        Assert.Same(m_Baker, page.SelectCharacterCard);
        // Each level costs 500 here, so two clicks use up the 1000 golds and take the level from 1
        // to 3. The third click changes neither golds nor level, and reports nothing to the
        // mission.
        for (int i = 0; i < 3; i++) { page.OnClickCharacterLevelUp(); Frames(2); }
        Assert.Equal(3, Prefs.GetInt("Txt_Baker_LevelUp", -1));
        Assert.Equal(0, Profile.GoldsNumber);
        Assert.Equal("Not enough golds", ToastText);
        Assert.Equal(2, m_LevelUps.CurValue);
        Assert.Contains("金币数量不足", Logged);
    }

    // a level as its label reads it
    private static string Lv(int level) => Crumbhold.Texts.Format(UIEquipItem.LEVEL_KEY, level);

    [Theory]
    // level, price shown, next level shown
    [InlineData(1, "Price 500", 2)]
    [InlineData(9, "Price 900", 10)]
    [InlineData(10, "Price 0", 10)]
    public void The_level_up_panel_shows_the_price_of_the_next_level(int level, string price, int next)
    {
        // The table is indexed by the current level: entry 1 is 500 and entry 9 is 900. Level 10
        // lies past its ten entries, so the price reads 0 and the next level stays at 10.
        ClientStaticConfig.Instance.LevelUpCost = new[] { 0, 500, 500, 500, 500, 500, 500, 500, 500, 900 };
        Prefs.SetInt("Txt_Baker_LevelUp", level);
        // Golds are plentiful, so the red point depends on the level alone: shown below 10, hidden
        // at 10.
        Profile.GoldsNumber = 100000;
        var page = Characters();
        page.OnClickLevelUp();
        Assert.Equal((price, Lv(level), Lv(next)), (page.TextPrice!.Value, page.InforTextLv1!.Value, page.InforTextLv2!.Value));
        Assert.Equal(level < 10, page.RedPointShown);
        page.OnClickCharacterLevelUp();
        Frames(2);
        if (level == 10) Assert.Equal("Top level", ToastText);
    }

    [Theory]
    // character, whether it is locked
    [InlineData(1001, false)]
    [InlineData(1002, true)]
    public void A_character_cell_shows_the_picture_the_name_and_the_lock_state(int cardNumber, bool locked)
    {
        Texts(("Txt_Baker", "Baker"), ("Txt_Drifter", "Drifter"));
        var icon = Sprite.Create("test_portrait_" + cardNumber, SpriteShape.Hexagon, 64, 64, Color.White);
        var card = cardNumber == 1001 ? m_Baker : m_Drifter;
        // The picture is put on the card before the page opens, so that the cell can take it from
        // there.
        card.Icon = icon;
        var page = Characters();
        var cell = page.GetCharacter(cardNumber)!;
        Assert.Equal(locked, card.IsLock);
        var portrait = cell.Transform.Find(CharacterCell.PORTRAIT)!;
        Assert.True(portrait.GameObject.ActiveInHierarchy);
        Assert.Same(icon, portrait.GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(cardNumber == 1001 ? "Baker" : "Drifter", cell.Transform.Find(CharacterCell.NAME)!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(locked, cell.LockSprite!.ActiveSelf);
        // the current character's cell is the highlighted one
        Assert.Equal(!locked, cell.Transform.Find(CharacterCell.SELECTED)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Selecting_a_locked_character_keeps_the_current_one_and_shows_its_ad_progress()
    {
        ClientStaticConfig.Instance.CharacterADNumber = 3;
        m_Drifter.SetADPro(1);
        var page = Characters();
        // Selecting a locked character changes what the page shows but not CurCharacterId, which
        // stays with the Baker.
        page.SelectCharacter(page.GetCharacter(1002)!);
        Assert.Equal(1001, SaveData.ins.CurCharacterId);
        Assert.Equal(ExtensionsStatic.GetTranslation(LevelUp.UNLOCK_PROGRESS_KEY, "1/3"), page.LockProgressTxt!.Value);
        Assert.Contains("1/3", page.LockProgressTxt.Value);
        // The count must sit inside the translated sentence; a bare "1/3" would mean that the
        // surrounding text was lost.
        Assert.NotEqual("1/3", page.LockProgressTxt.Value);
        Assert.True(page.ShowBtns[1]!.ActiveSelf);
        Assert.False(page.ShowBtns[0]!.ActiveSelf);
    }

    [Fact]
    public void The_open_level_up_panel_follows_the_selected_character_and_closes_for_a_locked_one()
    {
        Prefs.SetInt("Txt_Baker_LevelUp", 4);
        var page = Characters();
        page.OnClickLevelUp();
        Assert.Equal(Lv(4), page.InforTextLv1!.Value);
        page.SelectCharacter(page.GetCharacter(1002)!);
        Assert.False(page.LevelUpObj!.ActiveSelf);
        Assert.True(page.CharacterInfo!.ActiveSelf);
        m_Drifter.SetADPro(0);
        // Lock state 1 opens the Drifter directly in the save, without an ad. The panel can then
        // stay open on selection, and moves from the Baker's level 4 to the Drifter's 1 and 2.
        Save.UpdateLockState(m_Drifter.ItemName, 1);
        page.SelectCharacter(page.GetCharacter(1001)!);
        page.OnClickLevelUp();
        page.SelectCharacter(page.GetCharacter(1002)!);
        Assert.True(page.LevelUpObj.ActiveSelf);
        Assert.Equal((Lv(1), Lv(2)), (page.InforTextLv1.Value, page.InforTextLv2!.Value));
    }

    /// <summary>
    /// A negative count is shown as 0, down to the lowest int. The check for a minus sign covers
    /// the whole label, where EndsWith looks just at its tail.
    /// </summary>
    [Theory]
    [InlineData(-1, "0/3")]
    [InlineData(int.MinValue, "0/3")]
    [InlineData(2, "2/3")]
    public void A_stored_ad_count_below_zero_reads_as_none_on_the_lock_progress(int stored, string shown)
    {
        ClientStaticConfig.Instance.CharacterADNumber = 3;
        m_Drifter.SetADPro(stored);
        var page = Characters();
        page.SelectCharacter(page.GetCharacter(1002)!);
        Assert.EndsWith(shown, page.LockProgressTxt!.Value);
        Assert.DoesNotContain("-", page.LockProgressTxt.Value);
    }

    /// <summary>
    /// With 2 of 3 ads stored, one more completes the count. That single ad must open the lock,
    /// make the character current and put its first weapon in the weapon slot.
    /// </summary>
    [Fact]
    public void The_last_ad_unlocks_the_character_gives_its_first_weapon_and_makes_it_current()
    {
        ClientStaticConfig.Instance.CharacterADNumber = 3;
        m_Drifter.SetADPro(2);
        var page = Characters();
        page.SelectCharacter(page.GetCharacter(1002)!);
        // The Drifter owns no weapon yet, so the weapon seen in the preview afterwards can only
        // come from the unlock.
        Assert.Null(page.Preview!.ShownWeapon);
        page.OnClickWatchRewardAD();
        AdPlays();
        Assert.False(m_Drifter.IsLock);
        Assert.Equal(1002, SaveData.ins.CurCharacterId);
        Assert.Equal(m_Knife.CardNumber, Save.GetEquipData(1002, EquipType.Weapon)!.CardNumber);
        // the page's preview holds the weapon the unlock gave
        Assert.Same(m_Knife, page.Preview.ShownWeapon);
    }

    [Fact]
    public void A_failed_unlock_ad_counts_nothing()
    {
        ClientStaticConfig.Instance.CharacterADNumber = 3;
        var page = Characters();
        page.SelectCharacter(page.GetCharacter(1002)!);
        // The failure is arranged before the click so that it applies to the ad the click starts.
        SimulatedAds.Fail();
        page.OnClickWatchRewardAD();
        AdPlays();
        Assert.Equal(0, m_Drifter.GetADPro());
    }

    [Fact]
    public void The_paid_level_up_gift_shows_once_a_day()
    {
        ClientStaticConfig.Instance.Gifts = new List<GiftConfig> { Gift(3004, GiftType.Goods, 100, -1, 2, 50) };
        Profile.GoldsNumber = 5000;
        var page = Characters();
        page.OnClickCharacterLevelUp();
        Frames(2);
        Assert.Contains(Ui.Overlays, o => o is UIMenuGift);
        // The first popup is removed so that the next check can only find a new one. The 5000
        // golds cover the second level-up too, so the absence of a popup comes from the day flag
        // and not from a refused payment.
        Ui.RemoveAllOverlayMenu(true);
        page.OnClickCharacterLevelUp();
        Frames(2);
        Assert.DoesNotContain(Ui.Overlays, o => o is UIMenuGift);
        Assert.Equal(1, Prefs.GetInt(GiftOffers.DAY_LEVELUP_ROLE, 0));
    }

    /// <summary>
    /// The comparison includes equality: rate 30 passes on roll 30 and fails on 31, so a rate of 0
    /// still passes on roll 0.
    /// </summary>
    [Theory]
    // rate, roll, shown
    [InlineData(30, 30, true)]
    [InlineData(30, 31, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(99, 99, true)]
    public void An_offer_shows_when_its_rate_reaches_the_roll(int rate, int roll, bool shown)
        => Assert.Equal(shown, MetaOffers.Passes(rate, roll));

    /// <summary>
    /// The flag stays at 0, so a missing offer doesn't use up its showing for the day.
    /// </summary>
    [Fact]
    public void An_offer_the_configuration_lacks_is_never_shown_and_sets_no_flag()
    {
        Assert.False(GiftOffers.OfferOncePerDay(3005, GiftOffers.DAY_LEVELUP_EQUIP_NOT, 100));
        Assert.Equal(0, Prefs.GetInt(GiftOffers.DAY_LEVELUP_EQUIP_NOT, 0));
    }

    /// <summary>
    /// Makes the gift the only one configured and opens it through the once-a-day path. The
    /// "Day_Test" flag must be unset, since the offer is asserted to show; a test that opens a
    /// second one the same day clears the flag first. value is the amount a missing-price offer
    /// pays out.
    /// </summary>
    private UIMenuGift OpenGift(GiftConfig gift, int value)
    {
        ClientStaticConfig.Instance.Gifts = new List<GiftConfig> { gift };
        Assert.True(GiftOffers.OfferOncePerDay(gift.Id, "Day_Test", value));
        Frames(2);
        return (UIMenuGift)Ui.Overlays.Last(o => o is UIMenuGift);
    }

    /// <summary>
    /// The pair 2, 100 doubles 500 to 1000. With 3, -1 the multiplier isn't applied and the plain
    /// 500 is paid.
    /// </summary>
    [Theory]
    // multiplier pairs, value, golds granted
    [InlineData(new[] { 2, 100 }, 500, 1000)]
    [InlineData(new[] { 3, -1 }, 500, 500)]
    public void An_accepted_missing_price_offer_grants_the_value_times_its_multiplier(int[] items, int value, int golds)
    {
        Profile.GoldsNumber = 0;
        var popup = OpenGift(Gift(3005, GiftType.NotLevel, 100, -1, items), value);
        popup.OnClickBuy();
        AdPlays();
        Assert.Equal(golds, Profile.GoldsNumber);
        Assert.DoesNotContain(Ui.Overlays, o => o is UIMenuGift);
    }

    [Fact]
    public void A_declined_limited_offer_is_kept_with_its_expiry_and_once_per_name()
    {
        SetClock(new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc), 8);
        var gift = Gift(3003, GiftType.Goods, 100, 2, 1, 2000);
        var popup = OpenGift(gift, 0);
        int refreshes = 0;
        ClientMsgListener.AddListener(ClientListenerType.RefreshGift, _ => refreshes++);
        popup.OnClickCancelBuy();
        // Clearing the flag lets the same gift be offered again that day. Both refusals raise a
        // refresh, yet just one record is kept.
        Prefs.SetInt("Day_Test", 0);
        OpenGift(gift, 0).OnClickCancelBuy();
        var kept = Assert.Single(Profile.GiftDatas);
        Assert.Equal(ExtensionsStatic.GetTimestampSeconds() + 7200, kept.ExpireTime);
        Assert.Equal(2, refreshes);
    }

    [Fact]
    public void A_declined_unlimited_offer_asks_first_and_reports_a_refusal_once()
    {
        var results = new List<int>();
        ClientStaticConfig.Instance.Gifts = new List<GiftConfig> { Gift(3004, GiftType.Goods, 100, -1, 1, 10) };
        UIMenuGift? popup = null;
        // The popup is added directly, not through OpenGift, so that the test can pass its own
        // callback and count the reports.
        Ui.AddOverlayMenu<UIMenuGift>(UIMenuBase.MenuType.MenuGift, p => { popup = p; p.SetTypeId(ClientStaticConfig.Instance.Gifts[0], (r, _) => results.Add(r), 0); });
        Frames(2);
        popup!.OnClickCancelBuy();
        // The first refusal just swaps the offer for the confirmation panel. The result 0 is
        // reported on closing, and closing again adds nothing.
        Assert.Equal((false, true), (popup.GiftContext!.ActiveSelf, popup.SureOk!.ActiveSelf));
        popup.UIResponse_Close();
        popup.UIResponse_Close();
        Assert.Equal(new[] { 0 }, results);
        Assert.Empty(Profile.GiftDatas);
    }

    [Fact]
    public void A_limited_offer_counts_down_from_its_hours()
    {
        var popup = OpenGift(Gift(3003, GiftType.Goods, 100, 2, 1, 10), 0);
        // Two hours would read 02:00:00, but opening the popup has already used part of the first
        // second.
        Assert.Equal("01:59:59", popup.TxtTime!.Value);
    }

    // ---- the weapon page ----

    private EquipData Record(EquipCard card, int level, bool worn = false)
    {
        var r = Save.CreateEquip(card);
        r.Level = level;
        if (worn)
        {
            // Wearing is held in two places, the record's own flag and the slot id of character
            // 1001. Both are set here, as the page's own equip and take-off steps keep them in
            // agreement.
            r.IsEquip = true;
            Save.SetEquipWeaponId(1001, card.EquipType, r.Id);
        }
        return r;
    }

    private MenuWeapon Weapons() => Push<MenuWeapon>(UIMenuBase.MenuType.MenuWeapon);

    [Theory]
    // tier, level, the detail panel's recycle line
    [InlineData(1, 1, "Recycle for 100")]
    [InlineData(2, 3, "Recycle for 800")]
    public void The_detail_panel_shows_the_recycle_value(int tier, int level, string line)
    {
        Texts((MenuWeapon.RECYCLE_PRICE_KEY, "Recycle for {0}"));
        var record = Record(tier == 1 ? m_Ring1 : m_Helmet2, level);
        var page = Weapons();
        // The cell is found by its record, not by position, so the test doesn't depend on the sort
        // order.
        page.OnClickWeapon(page.m_WeaponItems.First(c => c.propertyBase == record));
        Assert.Equal(line, page.TxtRecyclePrice!.Value);
    }

    /// <summary>
    /// The price doubles with each level: tier 2 costs 200, 400, then 800. The recycle value is a
    /// base for the tier plus what the levels cost: tier 2 at level 3 gives 200 + 200 + 400 = 800.
    /// Tier 1 at level 10 gives 100 + 51100 = 51200, and its price is 0 because no level follows.
    /// </summary>
    [Theory]
    // tier, level, level-up price, recycle value
    [InlineData(1, 1, 100, 100)]
    [InlineData(2, 3, 800, 800)]
    [InlineData(3, 1, 400, 2200)]
    [InlineData(4, 2, 2000, 11500)]
    [InlineData(1, 10, 0, 51200 - 50 + 50)]
    public void Level_up_price_and_recycle_value_follow_the_tier_row(int tier, int level, int price, int recycle)
        => Assert.Equal((price, recycle), (MenuWeapon.LevelUpPrice(tier, level), MenuWeapon.RecycleValue(tier, level)));

    [Fact]
    public void A_tier_two_record_at_level_three_costs_800_and_recycles_for_800_out_of_the_profile()
    {
        Profile.GoldsNumber = 0;
        var record = Record(m_Helmet2, 3);
        // Saving first puts the record in the stored profile, so its absence later shows that the
        // recycle itself wrote to the store.
        Save.Save();
        var page = Weapons();
        page.OnClickWeapon(page.ShownList().Single(c => c.propertyBase == record));
        Assert.Equal("Price 800", page.TxtPrice!.Value);
        page.OnClickRecycle();
        Assert.Equal(800, Profile.GoldsNumber);
        // Reads the stored text back instead of the live profile, which would look right even if
        // nothing had been written.
        var stored = SaveManager.Deserialize<PlayerSave>(Prefs.GetString(SaveManager.SAVE_KEY, ""));
        Assert.DoesNotContain(stored.EquipDatas, r => r.Id == record.Id);
        Assert.Empty(page.ShownList());
    }

    [Fact]
    public void Levelling_pays_raises_the_level_and_reports_the_mission_each_time()
    {
        // tier 2: level 1 costs 200, level 2 costs 400
        Profile.GoldsNumber = 600;
        var record = Record(m_Helmet2, 1);
        var page = Weapons();
        page.OnClickWeapon(page.ShownList()[0]);
        page.OnClickSureLevelUp();
        page.OnClickSureLevelUp();
        Frames(2);
        Assert.Equal((3, 0, 2), (record.Level, Profile.GoldsNumber, m_EquipLevelUps.CurValue));
        // Level 3 would cost 800 and the golds are at 0, so the level holds and the toast appears.
        page.OnClickSureLevelUp();
        Frames(2);
        Assert.Equal(3, record.Level);
        Assert.Equal("Not enough golds", ToastText);
    }

    [Fact]
    public void Auto_equip_wears_the_highest_tier_then_take_off_all_leaves_the_weapon()
    {
        var low = Record(m_Helmet2, 5);
        var high = Record(m_Helmet3, 1);
        var ring = Record(m_Ring1, 1);
        var knife = Record(m_Knife, 1, worn: true);
        var page = Weapons();
        // Tier sorts ahead of level: tier 3 at level 1 stands before tier 2 at level 5. The worn
        // knife isn't in the list.
        Assert.Equal(new[] { high, low, ring }, page.ShownList().Select(c => c.propertyBase));
        page.OnClickAutoEquiped();
        Assert.Equal((high.Id, ring.Id), (Save.GetEquipWeaponId(1001, EquipType.Head), Save.GetEquipWeaponId(1001, EquipType.Ring)));
        // A worn piece leaves the list, so just the helmet that lost the head slot remains.
        Assert.Equal(new[] { low }, page.ShownList().Select(c => c.propertyBase));
        page.OnClickTakeOffAll();
        // Slot id 0 means empty. The weapon slot keeps the knife, so a character isn't left
        // without a weapon.
        Assert.Equal((0, 0, knife.Id), (Save.GetEquipWeaponId(1001, EquipType.Head), Save.GetEquipWeaponId(1001, EquipType.Ring), Save.GetEquipWeaponId(1001, EquipType.Weapon)));
        Assert.False(high.IsEquip || ring.IsEquip);
        Assert.True(knife.IsEquip);
    }

    [Fact]
    public void Equipping_over_a_worn_piece_swaps_them_and_the_slot_cell_shows_the_new_one()
    {
        var old = Record(m_Helmet2, 1, worn: true);
        var next = Record(m_Helmet3, 1);
        var page = Weapons();
        // The click selects the piece that the equip button acts on. The worn helmet isn't listed,
        // so the first cell is the new one.
        page.OnClickWeapon(page.ShownList()[0]);
        page.OnClickEquip();
        Assert.Equal((false, true), (old.IsEquip, next.IsEquip));
        Assert.Same(next, page.EquipItems[(int)EquipType.Head].propertyBase);
        Assert.True(page.BtnUnEquip!.GameObject.ActiveSelf);
        // The same button works as a toggle: the selected piece is now worn, so a second click
        // takes it off and sets the slot id to 0.
        page.OnClickEquip();
        Assert.Equal(0, Save.GetEquipWeaponId(1001, EquipType.Head));
    }

    [Fact]
    public void Bulk_recycle_pays_the_sum_of_the_selected_and_with_none_selected_does_nothing()
    {
        Profile.GoldsNumber = 0;
        // With a bare placeholder as its text, the label is just the sum.
        Texts((MenuWeapon.RECYCLE_PRICE_KEY, "{0}"));
        var a = Record(m_Ring1, 1);
        var b = Record(m_Helmet2, 3);
        Record(m_Helmet3, 1);
        var page = Weapons();
        page.OnClickBulkRecycling();
        Assert.Equal("0", page.TxtBulkRecyclePrice!.Value);
        // Confirming with no cell selected must leave the golds and the three records as they
        // were.
        page.OnClickBulkRecyclingOK();
        Assert.Equal((0, 3), (Profile.GoldsNumber, Profile.EquipDatas.Count));
        // lowest tier first in the bulk list
        Assert.Equal(new[] { a, b }, page.RecycleItems.Take(2).Select(c => c.propertyBase));
        page.OnClickRecycleItem(page.RecycleItems[0]);
        page.OnClickRecycleItem(page.RecycleItems[1]);
        // The ring gives 100 and the tier 2 helmet at level 3 gives 800. The unselected tier 3
        // helmet is the one record left.
        Assert.Equal("900", page.TxtBulkRecyclePrice.Value);
        page.OnClickBulkRecyclingOK();
        Assert.Equal(900, Profile.GoldsNumber);
        Assert.Single(Profile.EquipDatas);
    }

    [Fact]
    public void The_entry_gift_rolls_each_visit_until_it_has_shown_once_that_day()
    {
        // The constructor marked this offer as already shown, so the flag is cleared to let the
        // visit roll for it. Showing the offer sets the flag again.
        Prefs.SetInt(GiftOffers.DAY_ENTER_EQUIP, 0);
        ClientStaticConfig.Instance.Gifts = new List<GiftConfig> { Gift(3003, GiftType.Goods, 99, 24, 1, 100) };
        Weapons();
        Assert.Contains(Ui.Overlays, o => o is UIMenuGift);
        Assert.Equal(1, Prefs.GetInt(GiftOffers.DAY_ENTER_EQUIP, 0));
    }

    // ---- one write ----

    // Every write a purchase, a recycle or an unlock makes holds the profile as it was before it or as it is
    // after it: a kill after any write neither keeps a price without what it bought nor a piece with its golds.
    [Theory]
    [InlineData("character level-up")]
    [InlineData("character unlock")]
    [InlineData("equipment level-up")]
    [InlineData("recycle")]
    [InlineData("bulk recycle")]
    public void A_payment_reaches_the_disk_with_what_it_buys(string kind)
    {
        // One setup serves the five cases: golds for either level-up, an unlock one ad short, and
        // two records to recycle. Unlike the page tests above, the check is made on each write and
        // not just on the end state.
        Profile.GoldsNumber = 5000;
        ClientStaticConfig.Instance.CharacterADNumber = 3;
        m_Drifter.SetADPro(2);
        Record(m_Helmet2, 2);
        Record(m_Ring1, 1);
        if (kind.StartsWith("character"))
        {
            var characters = Characters();
            if (kind == "character unlock") characters.SelectCharacter(characters.GetCharacter(1002)!);
            // Opening the page and selecting happen before this call, so just the writes of the
            // purchase itself are judged.
            Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(State, () =>
            {
                if (kind == "character unlock") { characters.OnClickWatchRewardAD(); AdPlays(); }
                else characters.OnClickCharacterLevelUp();
            });
            return;
        }
        var page = Weapons();
        // The higher tier comes first, so this selects the tier 2 helmet, which the single recycle
        // and the level-up then act on.
        page.OnClickWeapon(page.ShownList()[0]);
        if (kind == "bulk recycle")
        {
            page.OnClickBulkRecycling();
            page.OnClickRecycleItem(page.RecycleItems[0]);
            page.OnClickRecycleItem(page.RecycleItems[1]);
        }
        Support.WrittenPrefsStore.EveryWriteIsBeforeOrAfter(State, () =>
        {
            if (kind == "recycle") page.OnClickRecycle();
            else if (kind == "bulk recycle") page.OnClickBulkRecyclingOK();
            else page.OnClickSureLevelUp();
            // These frames run inside the watched action, so a write the page makes a frame or two
            // after the click is judged as well.
            Frames(2);
        });
    }

    // the golds, the character levels and locks, and the equipment records
    private static (int, int, int, int, int, int, int) State(Dictionary<string, PrefValue> write)
    {
        // Reduces one write to values that compare as a whole. Levelling the helmet goes from 5000
        // golds and a level sum of 3 to 4600 and 4; a write holding 4600 and 3 matches neither end
        // and fails. A purchase that changes some other stored value needs that value added here,
        // or a half-done write would pass unseen.
        var p = Support.WrittenPrefsStore.Profile(write);
        return (p.GoldsNumber, Support.WrittenPrefsStore.Int(write, "Txt_Baker_LevelUp"), Support.WrittenPrefsStore.Int(write, "Txt_Drifter_LOCK"),
            Support.WrittenPrefsStore.Int(write, "Txt_DrifterTodayADPro"), p.EquipDatas.Count, p.EquipDatas.Sum(r => r.Level),
            Support.WrittenPrefsStore.Int(write, "EquipWeaponId_1002_Weapon"));
    }
}
