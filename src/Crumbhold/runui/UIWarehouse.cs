/*
 * Runs the offers, upgrade choices and weapon handling between waves as one panel whose state sits
 * in a few fields: m_NPCType for the keeper in use, m_CurrentMenu for the kind of card shown,
 * m_CardBase and m_WarehouseItem for the card and slot acted on. SetData comes first and sets the
 * reroll prices, then draws fresh cards or restores the saved ones; ShowItems opens the slots for
 * a keeper, and ShowCardInfor opens the info panel whose buttons act on the card shown. Those
 * actions change the shared run in RunData.ins and then close the info panel through
 * CardInforAniamtion. Rerolls pay first, then draw again through Redraw.
 */
using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The arena's NPC shop panel. The shop keeper sells four offers paid in the run's gold (or in maximum
/// health under "hp_shop"), the upgrade keeper lets the player pick the upgrades of pending levels; the
/// panel also describes box items lying on the arena and the run's weapons (recycle, combine). The game's
/// rest phase is the backpack screen's and nothing places the keepers: the panel lives only in a scene
/// that calls <see cref="SetData"/> itself.
/// </summary>
public class UIWarehouse : UIMenuBase
{
    public const float ANIMATIONTIME = 0.3f;
    public const string SHOP = "Shop", UPGRADE = "Upgrade", BOX = "Box", WEAPON = "Weapon";
    /// <summary>
    /// These constants name the buttons in BuildTemplate and are what Awake binds the handlers to,
    /// so both sides must keep using the same constant.
    /// </summary>
    public const string REFRESH = "RefreshItems", BUY = "ShopBuyCard", SELECT = "SelectUpgradeCard", TAKE_BOX = "OnBoxItemSelect",
        RECYCLE = "RecycleCard", COMBINE = "CombineWeapon", CANCEL = "Cancle", SWITCH = "SwitchWeaponList", LOCK = "OnClickUpdateLockState";

    private static UIWarehouse? s_Instance;

    /// <summary>
    /// Most of these parts are hidden by sliding them off screen or scaling them to zero while
    /// their objects stay active; CancleTransform is switched with SetActive instead.
    /// </summary>
    public RectTransform? ItemsTranform, WeaponsTransform, CardInforTransform, BoxSelectTransform, LevelSelectTransform, ShopBuyTransform,
        WeaponSynthTransform, RecycleTransform, RefreshTransform, CancleTransform, AttributesTransform, SwitchTransform, LockButtonTransform;
    public GameObject? Buttons;
    public UIPlayerAttributes? PlayerAttributes;
    public ItemStatsPanel? ItemStatsPanel;
    public Text? RefreshText, ShopBuyText, CanSelectCountText, RecycleText, HandleTip;
    public Image? PriceIcon, LockIcon, LockBackImage;
    public UIWeaponList? UIWeaponList;
    public CanvasGroup? TipCanvas;
    public AudioClip[] CombineSounds = Array.Empty<AudioClip>();
    public AudioClip[] RecycleSounds = Array.Empty<AudioClip>();
    /// <summary>
    /// Slot i shows m_ShopItems[i] at the shop keeper and m_LevelUpCards[i] at the upgrade keeper;
    /// a slot beyond the end of the list is given null.
    /// </summary>
    public UIWarehouseItem[] WarehouseItems = Array.Empty<UIWarehouseItem>();

    /// <summary>
    /// The slot clicked last. Buying, locking and selecting an upgrade mark this slot, so the click
    /// must be recorded before one of those buttons is pressed.
    /// </summary>
    public UIWarehouseItem? m_WarehouseItem;
    /// <summary>
    /// Pending upgrades, handled from the front: DrawUpgrades draws for entry 0 and
    /// SelectUpgradeCard removes entry 0.
    /// </summary>
    public List<int> m_UpgradesProcess = new();
    public List<ShopItem> m_ShopItems = new();
    public List<ShopItem> m_TempShopItems = new();
    public LevelUpCard?[] m_LevelUpCards = new LevelUpCard?[4];
    /// <summary>
    /// m_RerollPrice is what the next press of the reroll button costs. It is a copy of the shop's
    /// or the upgrade keeper's own price, chosen in ShowItems, so the two prices rise independently
    /// of each other.
    /// </summary>
    public int m_RerollPrice, m_ShopRerollPrice, m_UpgradeRerollPrice;
    /// <summary>
    /// The next paid shop price still waiting, not the one on display: UpdateShopRerollPrice shows
    /// this value and at once replaces it with the following one.
    /// </summary>
    public int m_LastRerollPrice = -1;
    /// <summary>
    /// m_InitialFreeRerolls is how much of the "free_rerolls" effect has been granted so far, which
    /// lets a purchase grant just the growth. m_FreeRerolls is what is left after the one already
    /// on display.
    /// </summary>
    public int m_InitialFreeRerolls, m_FreeRerolls;
    /// <summary>
    /// The price of the card shown, set by SetCardPrice. CanBuy checks this field and ShopBuyCard
    /// charges it, so it must belong to the card in m_CardBase.
    /// </summary>
    public int m_CardPrice;
    public bool m_IsShowInforPanel, m_IsShowItemsPanel, m_IsShowCombineBtn, m_IsShowWeapons;
    public string? m_CurrentMenu;
    /// <summary>
    /// Set when a box card is shown and not cleared when the panel closes, so code that uses it up
    /// checks m_CurrentMenu for BOX first.
    /// </summary>
    public PickupItem? m_PickupItem;
    public NPCType m_NPCType = NPCType.None;
    public CardBase? m_CardBase;

    /// <summary>The scene's panel, found once and then kept.</summary>
    public static UIWarehouse? Instance
    {
        get
        {
            // A destroyed panel fails the Alive test even though the static reference is still
            // set, so after a scene change the new scene's panel is searched for.
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<UIWarehouse>();
            return s_Instance;
        }
    }

    private static RunData Run => RunData.ins;
    /// <summary>
    /// GameWave counts from 0, so the first wave gives 1 here; prices and offers are asked for with
    /// this number.
    /// </summary>
    private static int Wave => RunData.GameWave + 1;
    /// <summary>
    /// Reads the run's effects anew at each call, so an item just bought counts in the very next
    /// check.
    /// </summary>
    private static int Effect(string key) => ExtensionsStatic.GetEffect<int>(Run.Effects, key);

    /// <summary>
    /// Puts the parts in their hidden places, the same ones HideOptions and ShowWeapons use later,
    /// and binds the buttons. Offers and prices are not touched until SetData.
    /// </summary>
    protected override void Awake()
    {
        if (TipCanvas != null) TipCanvas.Alpha = 0;
        if (HandleTip != null) HandleTip.Value = "";
        for (int i = 0; i < WarehouseItems.Length; i++)
        {
            // The local is new in each round of the loop, so each click handler keeps its own
            // slot; capturing i would hand them all its final value.
            var slot = WarehouseItems[i];
            slot.ItemBtn?.OnClick.AddListener(() => OnWarehouseItemClick(slot));
        }
        Buttons?.SetActive(false);
        if (ItemsTranform != null) { ItemsTranform.LocalScale = System.Numerics.Vector3.Zero; ItemsTranform.LocalRotationZ = -90; }
        Place(CardInforTransform, false, -60);
        PlaceSideButtons(false);
        PlaceX(WeaponsTransform, -FixScreen.Resolution.X);
        var main = MainService.Instance;
        // The service's list is taken without a copy here, so the entries that SelectUpgradeCard
        // removes and GameResumed adds go through the object the service handed out.
        if (main != null) m_UpgradesProcess = main.UpgradesToProcess;
        CancleTransform?.GameObject.SetActive(false);
        Scale(RefreshTransform, false);
        Scale(SwitchTransform, false);
        BindButton(REFRESH, RefreshItems); BindButton(BUY, ShopBuyCard); BindButton(SELECT, SelectUpgradeCard); BindButton(TAKE_BOX, OnBoxItemSelect);
        BindButton(RECYCLE, RecycleCard); BindButton(COMBINE, CombineWeapon); BindButton(CANCEL, Cancle); BindButton(SWITCH, SwitchWeaponList);
        BindButton(LOCK, OnClickUpdateLockState);
    }


    /// <summary>
    /// The pulse on TipCanvas loops without end and a hint may still be fading, so both are stopped
    /// before their targets go away.
    /// </summary>
    protected override void OnDestroy()
    {
        Tweens.Kill(TipCanvas);
        Tweens.Kill(HandleTip);
    }

    // ---- the rest phase ----

    public void SetData()
    {
        // The prices are computed before the branch below because GameResumed overwrites them with
        // the saved ones, while RoundOver keeps them. Without an item service nothing is set up at
        // all.
        var items = ItemService.Instance;
        if (items == null) return;
        m_UpgradeRerollPrice = m_LastRerollPrice = items.GetRerollPrice(Wave, Wave);
        m_InitialFreeRerolls = m_FreeRerolls = Effect("free_rerolls");
        UpdateShopRerollPrice();
        if (RunData.ResumedFromState) GameResumed();
        else RoundOver();
        WriteSelectCount();
        UIWeaponList?.UpdateWeaponList(OnWeaponClick);
        if (HandleTip != null) HandleTip.Value = "";
        if (TipCanvas != null)
        {
            TipCanvas.Alpha = 1;
            // A second call would otherwise leave two endless pulses working on the same alpha.
            // The new one swings between 1 and 0.3, taking 0.75 seconds each way.
            Tweens.Kill(TipCanvas);
            TipCanvas.FadeTo(0.3f, 0.75f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
    }

    /// <summary>The next shop reroll: free while free rerolls are left, else the next paid price, each dearer than the one before.</summary>
    public void UpdateShopRerollPrice()
    {
        // With 2 free rerolls the first call shows 0 and leaves 1, the second shows 0 and leaves
        // 0, and the third shows the paid price in m_LastRerollPrice. Free rerolls leave the paid
        // price where it is.
        if (m_FreeRerolls > 0)
        {
            m_ShopRerollPrice = m_RerollPrice = 0;
            m_FreeRerolls--;
            return;
        }
        m_ShopRerollPrice = m_RerollPrice = m_LastRerollPrice;
        // The price after the shown one is worked out from the shown one. Without an item service
        // it stays the same.
        m_LastRerollPrice = ItemService.Instance?.GetRerollPrice(Wave, m_LastRerollPrice) ?? m_LastRerollPrice;
    }

    /// <summary>
    /// Opens a new rest phase: the cards are drawn first, then the effects that change the weapons
    /// run. Because the drawing comes first, it still sees the weapons as they were at the end of
    /// the wave.
    /// </summary>
    public void RoundOver()
    {
        DrawUpgrades();
        DrawOffers();
        // Removal comes before the random upgrades, so with both effects active the upgrades find
        // no weapon and are stored for later instead of being spent on one about to vanish.
        if (Effect("destroy_weapons") > 0) Run.RemoveAllWeapons();
        var upgrades = ExtensionsStatic.GetEffect<List<Effect>>(Run.Effects, "upgrade_random_weapon");
        if (upgrades == null) return;
        for (int i = 0; i < upgrades.Count; i++)
        {
            // The list is built again for each effect, so a weapon raised by the first may be
            // raised again by the second as long as it has a higher card and is below the highest
            // tier allowed.
            var candidates = new List<WeaponCard>();
            int maxTier = Effect("max_weapon_tier");
            for (int w = 0; w < Run.Weapons.Count; w++)
                if (Run.Weapons[w].HigherLevelCard != null && Run.Weapons[w].Level < maxTier) candidates.Add(Run.Weapons[w]);
            // With nothing to upgrade, the effect's key and value go back to the run as a state
            // and the loop goes on to the next effect.
            if (candidates.Count == 0) { Run.AddState(upgrades[i].Key, upgrades[i].value); continue; }
            var pick = ExtensionsStatic.GetRandomElementList(candidates);
            Run.RemoveWeapon(pick);
            Run.AddWeapon(pick.HigherLevelCard, false);
        }
    }

    private void DrawUpgrades()
    {
        // Without a pending upgrade the old cards stay as they are. Otherwise the cards are drawn
        // for the first pending entry, and the present ones are passed along to the draw.
        if (m_UpgradesProcess.Count == 0) return;
        m_LevelUpCards = ItemService.Instance?.GetUpgrades(m_UpgradesProcess[0], m_LevelUpCards) ?? m_LevelUpCards;
        NPCManager.Instance?.GetNPC<LevelNPC>(NPCType.LevelNPC)?.SetItems(NonNull(m_LevelUpCards));
    }

    private void DrawOffers()
    {
        // Bought and lost offers leave the list before it is passed to the draw as the previous
        // offers. Locked offers are collected into a list of their own, so dropping a lost one
        // there does not touch the run's locks.
        m_ShopItems.RemoveAll(o => o.IsBought);
        DropLostOffers(m_ShopItems);
        var locked = new List<ShopItem>(Run.LockedShopItems.Values);
        DropLostOffers(locked);
        // Without locks four new offers are asked for; with locks the locked ones come first and
        // new ones fill the rest.
        if (locked.Count == 0) m_ShopItems = ItemService.Instance?.GetShopItems(Wave, 4, m_ShopItems, null, false) ?? new List<ShopItem>();
        else FillShopItemsWhenLocked(locked);
        for (int i = 0; i < WarehouseItems.Length; i++) WarehouseItems[i].SetShopItemsData(i < m_ShopItems.Count ? m_ShopItems[i] : null);
        m_TempShopItems = new List<ShopItem>(m_ShopItems);
        NPCManager.Instance?.GetNPC<ShopNPC>(NPCType.ShopNPC)?.SetItems(m_ShopItems.ToArray());
    }

    // an offer whose card is gone (a run resumed over changed content) is passed over
    private static void DropLostOffers(List<ShopItem> offers)
    {
        // Walks backwards because RemoveAt moves the later entries down; going forwards would skip
        // the entry after each one removed. A null offer is dropped like one without its card.
        for (int i = offers.Count - 1; i >= 0; i--)
        {
            if (offers[i]?.Card != null) continue;
            Log.Warn("NPC shop: an offer without its card is dropped");
            offers.RemoveAt(i);
        }
    }

    public void FillShopItemsWhenLocked(List<ShopItem> locked)
    {
        // Copied before m_ShopItems is replaced, since the draw below needs the offers shown until
        // now. When there were none, the locked ones stand in for them.
        var previous = new List<ShopItem>(m_ShopItems);
        m_ShopItems = new List<ShopItem>(locked);
        if (previous.Count == 0) previous.AddRange(locked);
        if (locked.Count >= 4) return;
        // In Live mode from wave 2 on, the new offers are drawn with five times the wave: at wave
        // 3 with one lock, three offers are asked for with 15. In other modes, or at wave 1, the
        // plain wave is used.
        int v = ServerGameConfig.ins.mGameMode == GameMode.Live && Wave >= 2 ? 5 * Wave : Wave;
        var more = ItemService.Instance?.GetShopItems(v, 4 - locked.Count, previous, locked, false);
        if (more != null) m_ShopItems.AddRange(more);
    }

    /// <summary>
    /// Restores the rest phase from the save instead of drawing. The slots get whatever m_ShopItems
    /// already holds; pending upgrades, upgrade cards and prices come from the save data, and
    /// without it the values set by SetData stay.
    /// </summary>
    public void GameResumed()
    {
        for (int i = 0; i < WarehouseItems.Length; i++) WarehouseItems[i].SetShopItemsData(i < m_ShopItems.Count ? m_ShopItems[i] : null);
        var save = SaveManager.Instance?.GameSaveData;
        if (save != null)
        {
            var pending = save.UpgradesToProcess;
            // The saved list is read from its end, so a saved a, b, c is appended as c, b, a, and
            // c is handled first if the list was empty before.
            if (pending != null) for (int i = pending.Count - 1; i >= 0; i--) m_UpgradesProcess.Add(pending[i]);
            var all = GameData.Instance?.AllLevelUpCards;
            if (m_UpgradesProcess.Count > 0 && all != null)
            {
                // Upgrade cards are saved as indexes into AllLevelUpCards. A negative index, or
                // one past the end of that array, leaves the slot empty instead of failing.
                for (int i = 0; i < 4 && i < save.UpgradeCards.Length; i++)
                    m_LevelUpCards[i] = save.UpgradeCards[i] >= 0 && save.UpgradeCards[i] < all.Length ? all[save.UpgradeCards[i]] : null;
                NPCManager.Instance?.GetNPC<LevelNPC>(NPCType.LevelNPC)?.SetItems(NonNull(m_LevelUpCards));
            }
            // Replaces the prices SetData has just computed, so resuming neither resets the price
            // climb nor grants the free rerolls a second time.
            m_ShopRerollPrice = save.ShopRerollPrice;
            m_UpgradeRerollPrice = save.UpgradeRerollPrice;
            m_LastRerollPrice = save.LastRerollPrice;
            m_InitialFreeRerolls = save.InitialFreeRerolls;
            m_FreeRerolls = save.FreeRerolls;
            m_RerollPrice = m_ShopRerollPrice;
        }
        m_TempShopItems = new List<ShopItem>(m_ShopItems);
        NPCManager.Instance?.GetNPC<ShopNPC>(NPCType.ShopNPC)?.SetItems(m_ShopItems.ToArray());
    }

    /// <summary>
    /// Closes the gaps and keeps the order: A, null, C becomes A, C. A card's place in the result
    /// can therefore differ from its slot number.
    /// </summary>
    private static LevelUpCard[] NonNull(LevelUpCard?[] cards)
    {
        var list = new List<LevelUpCard>(cards.Length);
        for (int i = 0; i < cards.Length; i++) if (cards[i] != null) list.Add(cards[i]!);
        return list.ToArray();
    }

    private void WriteSelectCount()
    {
        if (CanSelectCountText != null) CanSelectCountText.Value = m_UpgradesProcess.Count.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the keepers' zones ----

    public void ShowItems(NPCType type)
    {
        // A second keeper is ignored while one is in use; HideItems or ClearAllUI has to reset the
        // type before another can open.
        if (m_NPCType != NPCType.None) return;
        m_NPCType = type;
        if (type == NPCType.LevelNPC) { m_RerollPrice = m_UpgradeRerollPrice; ShowOptions(); }
        else if (type == NPCType.ShopNPC) { m_RerollPrice = m_ShopRerollPrice; ShowOptions(); }
        UpdateRerollText();
    }

    public void HideItems()
    {
        m_NPCType = NPCType.None;
        // The mode is cleared before closing, so CardInforAniamtion skips its per-mode buttons and
        // HideOptions puts them away itself.
        m_CurrentMenu = null;
        HideOptions(null);
    }

    /// <summary>
    /// Relies on m_NPCType being set already: the shop keeper gets the weapon switch and the
    /// offers, another type gets the level-up cards without the switch.
    /// </summary>
    private void ShowOptions()
    {
        m_IsShowItemsPanel = true;
        if (ItemsTranform != null) { ItemsTranform.LocalScale = System.Numerics.Vector3.One; ItemsTranform.LocalRotationZ = 0; }
        Scale(RefreshTransform, true);
        Scale(SwitchTransform, m_NPCType == NPCType.ShopNPC);
        if (m_NPCType == NPCType.ShopNPC) UpdateShopItemsShow();
        else UpdateLevelItemsShow();
    }

    /// <summary>
    /// Leaves m_NPCType alone, which lets Redraw open the options again for the same keeper. The
    /// reroll and switch buttons are hidden last because closing the info panel may have brought
    /// them back.
    /// </summary>
    private void HideOptions(Action? done)
    {
        if (m_IsShowInforPanel) CardInforAniamtion(false, null);
        if (m_IsShowWeapons) ShowWeapons(false);
        m_IsShowItemsPanel = false;
        if (ItemsTranform != null) { ItemsTranform.LocalScale = System.Numerics.Vector3.Zero; ItemsTranform.LocalRotationZ = -90; }
        PlaceSideButtons(false);
        Scale(RefreshTransform, false);
        Scale(SwitchTransform, false);
        done?.Invoke();
    }

    public void UpdateShopItemsShow()
    {
        for (int i = 0; i < WarehouseItems.Length; i++) WarehouseItems[i].ShowShopItem(m_NPCType);
    }

    public void UpdateLevelItemsShow()
    {
        for (int i = WarehouseItems.Length - 1; i >= 0; i--)
            WarehouseItems[i].SetUpgradeItemsData(i < m_LevelUpCards.Length ? m_LevelUpCards[i] : null, m_NPCType);
    }

    // ---- the info panel ----

    public void OnWarehouseItemClick(UIWarehouseItem slot)
    {
        m_WarehouseItem = slot;
        if (m_NPCType == NPCType.ShopNPC) ShowLockState(slot.GetLockState());
    }

    private void ShowLockState(bool locked)
    {
        var items = ItemService.Instance;
        if (LockIcon != null && items != null) LockIcon.Sprite = locked ? items.LockSprite : items.UnlockSprite;
        // The lock's state shows in the backing's alpha alone, 0.7 when locked and 0.3 when not;
        // its colour is kept.
        if (LockBackImage != null) LockBackImage.Color = new Color(LockBackImage.Color.R, LockBackImage.Color.G, LockBackImage.Color.B, locked ? 0.7f : 0.3f);
    }

    public void ShowCardInfor((CardBase card, int wave) data, string menuType, PickupItem? pickupItem)
    {
        // Card and mode must be stored before CardInforAniamtion runs, since that method picks its
        // buttons from m_CurrentMenu and tests m_CardBase for a combination.
        m_CardBase = data.card;
        m_CurrentMenu = menuType;
        switch (menuType)
        {
            case SHOP:
                SetCardPrice(data.card, data.wave);
                PlaceX(LockButtonTransform, 37);
                break;
            case UPGRADE:
                // An upgrade cannot be locked, so the lock button is moved far off to the side.
                PlaceX(LockButtonTransform, 10000);
                break;
            case BOX:
            case WEAPON:
                if (menuType == BOX) m_PickupItem = pickupItem;
                if (RecycleText != null) RecycleText.Value = string.Format(CultureInfo.InvariantCulture, GameText.CardRecycle, RecycleValue(data.card));
                break;
        }
        CardInforAniamtion(true, null);
        ItemStatsPanel?.UpdatePanelInfor(data.card, true);
    }

    public void HideCardInfor(CardBase card)
    {
        // Compares the card object itself, so a late request to hide one card does not close the
        // panel after another card has taken its place.
        if (m_IsShowInforPanel && ReferenceEquals(m_CardBase, card)) CardInforAniamtion(false, null);
    }

    /// <summary>The gold a recycled card pays, as shown on the recycle button.</summary>
    public static int RecycleValue(CardBase card) => ItemService.Instance?.GetRecyclingValue(Wave, card.CardPrice, card is WeaponCard, true) ?? 0;

    /// <summary>Opens or closes the info panel with the buttons of its mode; <paramref name="done"/> runs once it is in place.</summary>
    public void CardInforAniamtion(bool show, Action? done)
    {
        // This part runs even when the panel is already in the wanted state, because going from
        // one card to another can change the mode. The side buttons are all put away first, so
        // those of the former mode cannot stay behind.
        if (m_CurrentMenu != null)
        {
            Scale(RefreshTransform, false);
            Scale(SwitchTransform, false);
            PlaceSideButtons(false);
            switch (m_CurrentMenu)
            {
                case UPGRADE:
                    Place(LevelSelectTransform, show, 37);
                    Scale(RefreshTransform, true);
                    break;
                case SHOP:
                    Place(ShopBuyTransform, show, 37);
                    Scale(RefreshTransform, true);
                    if (!show) Scale(SwitchTransform, true);
                    break;
                case BOX:
                    Place(BoxSelectTransform, show, 37);
                    Place(RecycleTransform, show, 37);
                    break;
                case WEAPON:
                    // Combining is offered on opening and only for a weapon that passes
                    // CanCombineWeapon; closing hides the button in either case.
                    m_IsShowCombineBtn = show && CanCombineWeapon(m_CardBase);
                    Place(WeaponSynthTransform, m_IsShowCombineBtn, 37);
                    Place(RecycleTransform, show, 37);
                    Scale(RefreshTransform, !show);
                    Scale(SwitchTransform, !show);
                    break;
            }
        }
        // The button group stays active while the weapon strip is open, even with the info panel
        // closed.
        Buttons?.SetActive(show || m_IsShowWeapons);
        // The callback runs on this path too, so a caller can rely on it whether or not the panel
        // moved.
        if (m_IsShowInforPanel == show) { done?.Invoke(); return; }
        m_IsShowInforPanel = show;
        Place(CardInforTransform, show, -60);
        UpdateCancel();
        done?.Invoke();
    }

    public void SetCardPrice(CardBase card, int wave)
    {
        m_CardPrice = ItemService.Instance?.GetValue(wave, card.CardPrice, true, card is WeaponCard) ?? 0;
        bool hp = Effect("hp_shop") > 0;
        // Under "hp_shop" the price is a twentieth of the gold price, rounded up: 41 gives 2.05
        // and so costs 3, and a gold price of 1 still costs 1.
        if (hp) m_CardPrice = (int)MathF.Ceiling(m_CardPrice * 0.05f);
        if (PriceIcon != null) PriceIcon.Sprite = hp ? ItemService.Instance?.StatMaxHpSprite : ItemService.Instance?.GoldsSprite;
        if (ShopBuyText != null)
        {
            ShopBuyText.Value = m_CardPrice.ToString(CultureInfo.InvariantCulture);
            ShopBuyText.Color = Run.GetCurrency() < m_CardPrice ? Color.Red : Color.White;
        }
    }

    // ---- buying ----

    /// <summary>Whether the card shown can be bought at its price; a refusal writes its hint.</summary>
    public bool CanBuy(CardBase card)
    {
        // Checks the currency first, then the weapon rules, and stops at the first refusal so one
        // hint is written. A card that is not a weapon needs nothing but the price.
        if (Run.GetCurrency() < m_CardPrice) return Refuse("Txt_Warehouse_GoldTip");
        if (card is not WeaponCard weapon) return true;
        // A full set of slots does not refuse a weapon that would merge with one already owned,
        // since that purchase ends with the same number of weapons.
        if (!Run.HasWeaponSlotAvailable(weapon.AttackType) && !CombinesOnBuy(weapon)) return Refuse("Txt_Warehouse_WeaponTip");
        bool ranged = weapon.AttackType == AttackType.SHOOT;
        // And binds tighter than or here: a ranged weapon is tested against the ranged ban, and
        // any other attack type against the melee ban.
        if (ranged && Effect("no_ranged_weapons") > 0 || !ranged && Effect("no_melee_weapons") > 0) return Refuse("Txt_Warehouse_BuyTip");
        if (weapon.Level < Effect("min_weapon_tier") || weapon.Level > Effect("max_weapon_tier")) return Refuse("Txt_Warehouse_BuyTip");
        return true;
    }

    private bool Refuse(string key)
    {
        HandleTipAniamtion(ExtensionsStatic.GetTranslation(key));
        return false;
    }

    // with every slot of its kind taken, an equal weapon owned makes the purchase a combination
    private bool CombinesOnBuy(WeaponCard weapon)
        => HoldsWeapon(weapon.CardNumber, 1) && weapon.HigherLevelCard != null && Effect("max_weapon_tier") >= weapon.HigherLevelCard.Level;

    /// <summary>
    /// Copies are counted by card number, so two separate objects of the same card count as two.
    /// </summary>
    private static bool HoldsWeapon(int number, int count)
    {
        int n = 0;
        for (int i = 0; i < Run.Weapons.Count; i++) if (Run.Weapons[i].CardNumber == number) n++;
        return n >= count;
    }

    public void ShopBuyCard()
    {
        // The info panel must be open on a shop card. A completed purchase closes it, so a second
        // press does not buy the card again.
        if (!m_IsShowInforPanel || m_CardBase == null || m_CurrentMenu != SHOP) return;
        var card = m_CardBase;
        if (!CanBuy(card)) { PlayUi(UISFXType.Close); return; }
        AudioManager.Instance?.PlayBuyOnShot(1);
        // Looks the offer up by card number and takes the last match out, so m_ShopItems holds
        // what is still for sale and reaches zero when the shop is sold out.
        int last = m_ShopItems.FindLastIndex(o => o.Card?.CardNumber == card.CardNumber);
        if (last >= 0) m_ShopItems.RemoveAt(last);
        Run.RemoveCurrency(m_CardPrice);
        if (card is WeaponCard weapon)
        {
            if (Run.HasWeaponSlotAvailable(weapon.AttackType)) Run.AddWeapon(weapon, false);
            else if (CombinesOnBuy(weapon))
            {
                // The bought copy is added first so that Combine finds the two it removes. With
                // six weapons held, the count goes to 7, then 5, then back to 6.
                Run.AddWeapon(weapon, false);
                Combine(weapon);
            }
        }
        else Run.AddItem(card);

        // Read after the card has joined the run, because the card itself may raise the effect. If
        // 1 was granted and the effect is now 3, two more are added.
        int free = Effect("free_rerolls");
        bool added = false;
        if (free > m_InitialFreeRerolls)
        {
            m_FreeRerolls += free - m_InitialFreeRerolls;
            m_InitialFreeRerolls = free;
            added = true;
        }
        if (m_ShopItems.Count == 0)
        {
            // Buying the last offer earns a free reroll. UpdateShopRerollPrice spends one to set
            // the display, so a display that is already free gets 2: from 0 left, one is shown and
            // one remains. A paid display gets 1, which turns it free.
            m_FreeRerolls += m_ShopRerollPrice == 0 ? 2 : 1;
            UpdateShopRerollPrice();
        }
        else if (added) UpdateShopRerollPrice();
        if (m_NPCType == NPCType.ShopNPC) m_RerollPrice = m_ShopRerollPrice;
        UpdateRerollText();
        // A bought card must lose its lock, or the next DrawOffers would put it back among the
        // offers.
        Run.LockedShopItems.Remove(card.CardNumber);
        CardInforAniamtion(false, null);
        m_WarehouseItem?.MarkBought();
        UIWeaponList?.UpdateWeaponList(OnWeaponClick);
    }

    // ---- rerolls ----

    public void RefreshItems()
    {
        // All the refusals come before any gold is taken. Rerolls are compared with and paid from
        // Gold, even where "hp_shop" changes what cards cost.
        if (Run.Gold < m_RerollPrice)
        {
            PlayUi(UISFXType.Click);
            HandleTipAniamtion(ExtensionsStatic.GetTranslation("Txt_Warehouse_GoldTip"));
            return;
        }
        if (m_NPCType == NPCType.LevelNPC && m_UpgradesProcess.Count == 0)
        {
            PlayUi(UISFXType.Close);
            HandleTipAniamtion(ExtensionsStatic.GetTranslation("Txt_Warehouse_RewardTip"));
            return;
        }
        // With four locks there is no slot left for a new offer, so the reroll would be paid for
        // nothing.
        if (m_NPCType == NPCType.ShopNPC && Run.LockedShopItems.Count > 3)
        {
            PlayUi(UISFXType.Close);
            HandleTipAniamtion(ExtensionsStatic.GetTranslation("Txt_Warehouse_LockTip"));
            return;
        }
        if (m_NPCType == NPCType.None) return;
        // The price on display is charged before the next one is worked out; the other order would
        // charge the dearer one.
        Run.RemoveGold(m_RerollPrice);
        AudioManager.Instance?.PlayBuyOnShot(1);
        if (m_NPCType == NPCType.LevelNPC)
        {
            // Upgrade rerolls have no free ones: each new price is derived from the one just paid.
            m_UpgradeRerollPrice = ItemService.Instance?.GetRerollPrice(Wave, m_UpgradeRerollPrice) ?? m_UpgradeRerollPrice;
            m_RerollPrice = m_UpgradeRerollPrice;
            Redraw(DrawUpgrades);
        }
        else
        {
            UpdateShopRerollPrice();
            m_RerollPrice = m_ShopRerollPrice;
            Redraw(DrawOffers);
        }
        UpdateRerollText();
    }

    // the options close, are drawn again and open again for the keeper still in use
    private void Redraw(Action draw)
    {
        // The keeper is remembered before the draw, and the options open again only if it is still
        // the one in use afterwards.
        var keeper = m_NPCType;
        if (m_IsShowItemsPanel) HideOptions(null);
        draw();
        if (m_NPCType == keeper && keeper != NPCType.None) ShowOptions();
    }

    public void UpdateRerollText()
    {
        if (RefreshText == null) return;
        RefreshText.Value = string.Format(CultureInfo.InvariantCulture, GameText.CoinRefresh, m_RerollPrice);
        RefreshText.Color = Run.Gold < m_RerollPrice ? Color.Red : Color.White;
    }

    // ---- locks, upgrades, boxes, recycling, combining ----

    public void OnClickUpdateLockState()
    {
        if (!m_IsShowInforPanel || m_NPCType != NPCType.ShopNPC || m_WarehouseItem == null) return;
        var offer = m_WarehouseItem.m_ShopItemData;
        if (offer?.Card == null) return;
        bool locked = !m_WarehouseItem.GetLockState();
        // Locks are stored in the run by card number, where DrawOffers picks them up; locking a
        // card again replaces the entry.
        if (locked) Run.LockedShopItems[offer.Card.CardNumber] = offer;
        else Run.LockedShopItems.Remove(offer.Card.CardNumber);
        m_WarehouseItem.SetLock(locked);
        ShowLockState(locked);
    }

    public void SelectUpgradeCard()
    {
        if (!m_IsShowInforPanel || m_UpgradesProcess.Count == 0 || m_CardBase == null) return;
        // The entry is removed before the callback below counts what is left, so that count
        // decides between drawing the next choice and closing the options.
        m_UpgradesProcess.RemoveAt(0);
        WriteSelectCount();
        Run.AddLevelUpItem(m_CardBase);
        m_WarehouseItem?.OnSelect();
        // The callback runs after the info panel is marked closed, so the HideOptions calls in it
        // do not close that panel a second time.
        CardInforAniamtion(false, () =>
        {
            if (m_UpgradesProcess.Count > 0) Redraw(DrawUpgrades);
            else
            {
                HideOptions(null);
                NPCManager.Instance?.GetNPC<LevelNPC>(NPCType.LevelNPC)?.SetTipPointState(false);
            }
        });
    }

    public void OnBoxItemSelect()
    {
        if (!m_IsShowInforPanel || m_CurrentMenu != BOX || m_CardBase == null) return;
        Run.AddItem(m_CardBase);
        m_PickupItem?.OnUsed();
        CardInforAniamtion(false, null);
    }

    public void RecycleCard()
    {
        if (!m_IsShowInforPanel || m_CardBase == null) return;
        var card = m_CardBase;
        if (card is WeaponCard weapon)
        {
            Run.RemoveWeapon(weapon);
            UIWeaponList?.UpdateWeaponList(OnWeaponClick);
        }
        // Pays the value from the same method that wrote the button's text. A weapon leaves the
        // run first, and a box card uses up its pickup below.
        Run.AddGold(RecycleValue(card));
        PlayRandom(RecycleSounds);
        if (m_CurrentMenu == BOX) m_PickupItem?.OnUsed();
        CardInforAniamtion(false, null);
    }

    /// <summary>
    /// Needs a next tier within the highest allowed and two owned copies of the same card number.
    /// </summary>
    public bool CanCombineWeapon(CardBase? card)
        => card is WeaponCard weapon && weapon.HigherLevelCard != null && weapon.HigherLevelCard.Level <= Effect("max_weapon_tier")
           && HoldsWeapon(weapon.CardNumber, 2);

    public void CombineWeapon()
    {
        if (!m_IsShowInforPanel || m_CardBase is not WeaponCard weapon || !CanCombineWeapon(weapon)) return;
        Combine(weapon);
        UIWeaponList?.UpdateWeaponList(OnWeaponClick);
        CardInforAniamtion(false, null);
    }

    // two copies become one of the next tier
    private void Combine(WeaponCard weapon)
    {
        Run.RemoveWeapon(weapon);
        Run.RemoveWeapon(weapon);
        Run.AddWeapon(weapon.HigherLevelCard, false);
        PlayRandom(CombineSounds);
    }

    public void Cancle()
    {
        // Closes one layer per press: the info panel first, then the weapon strip on the next
        // press.
        if (m_IsShowInforPanel) CardInforAniamtion(false, null);
        else if (m_IsShowWeapons) ShowWeapons(false);
        UpdateCancel();
    }

    public void SwitchWeaponList() => ShowWeapons(!m_IsShowWeapons);

    private void ShowWeapons(bool show)
    {
        if (m_IsShowWeapons == show) return;
        m_IsShowWeapons = show;
        if (show) UIWeaponList?.UpdateWeaponList(OnWeaponClick);
        // The strip waits off the left side, unlike the parts moved by Place, which wait off the
        // right.
        PlaceX(WeaponsTransform, show ? 50 : -FixScreen.Resolution.X);
        if (!show && m_CurrentMenu == WEAPON)
        {
            Place(WeaponSynthTransform, false, 37);
            Place(RecycleTransform, false, 37);
        }
        UpdateCancel();
    }

    private void OnWeaponClick(UIItemBase cell)
    {
        // The wave is passed as 0 because the weapon mode does not read it: no shop price is set
        // there. An empty cell is ignored.
        if (cell.propertyBase != null) ShowCardInfor((cell.propertyBase, 0), WEAPON, null);
    }

    private void UpdateCancel() => CancleTransform?.GameObject.SetActive(m_IsShowInforPanel || m_IsShowWeapons);

    /// <summary>A red hint line that fades away over two seconds.</summary>
    public void HandleTipAniamtion(string text)
    {
        if (HandleTip == null) return;
        HandleTip.Value = text;
        // Setting the colour again makes the line visible after an earlier fade, and stopping that
        // fade keeps it from running on along with the new one.
        HandleTip.Color = Color.Red;
        Tweens.Kill(HandleTip);
        HandleTip.FadeTo(0f, 2f).SetEase(Ease.InCubic).SetUpdate(true);
    }

    public void ClearAllUI()
    {
        m_NPCType = NPCType.None;
        m_CurrentMenu = null;
        HideOptions(null);
        Buttons?.SetActive(false);
        PlayerAttributes?.ShowPage(false);
        // The endless pulse is stopped before the alpha is set, or it would light the text up
        // again.
        Tweens.Kill(TipCanvas);
        if (TipCanvas != null) TipCanvas.Alpha = 0;
    }

    private static void PlayUi(UISFXType type) => UISFX.Instance?.PlayrAudio(type, null);

    private static void PlayRandom(AudioClip[] clips)
    {
        // Without clips there is nothing to index, so an empty array plays no sound.
        if (clips.Length == 0) return;
        AudioManager.Instance?.PlayClipOnShot(clips[RandomSource.Range(0, clips.Length)], 1);
    }

    // The panel's parts slide between a shown and a hidden place; the slide is immediate here.
    private static void Place(RectTransform? rt, bool show, float shownX) => PlaceX(rt, show ? shownX : FixScreen.Resolution.X);

    private static void PlaceX(RectTransform? rt, float x)
    {
        // Changes x and keeps y, so each part stays at the height the template gave it.
        if (rt != null) rt.AnchoredPosition = new System.Numerics.Vector2(x, rt.AnchoredPosition.Y);
    }

    private void PlaceSideButtons(bool show)
    {
        Place(BoxSelectTransform, show, 37); Place(LevelSelectTransform, show, 37); Place(ShopBuyTransform, show, 37);
        Place(WeaponSynthTransform, show, 37); Place(RecycleTransform, show, 37);
    }

    private static void Scale(RectTransform? rt, bool show)
    {
        if (rt != null) rt.LocalScale = show ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
    }

    private static readonly Color PANEL = new(0.11f, 0.13f, 0.19f, 0.95f);

    /// <summary>
    /// The panel's template: four option slots in a ring at the top, the info panel and the side buttons at
    /// the right, the weapon strip at the bottom, the hint line and the stats page.
    /// </summary>
    public static GameObject BuildTemplate()
    {
        var (go, rt, page) = ShellTemplates.Root<UIWarehouse>(MenuType.UIWarehouse);
        var slots = Ui.Element("Items", rt);
        slots.Place(0, 330, 600, 200);
        page.ItemsTranform = slots;
        page.WarehouseItems = new UIWarehouseItem[4];
        for (int i = 0; i < 4; i++) page.WarehouseItems[i] = BuildSlot(slots, i);

        page.ItemStatsPanel = ItemStatsPanel.Build(rt, "CardInfor", 380, 300);
        page.CardInforTransform = page.ItemStatsPanel.RectTransform();
        page.CardInforTransform.Place(-60, 40, 380, 300);
        page.Buttons = Ui.Element("Buttons", rt).GameObject;
        var buttons = page.Buttons.GetComponent<RectTransform>()!;
        buttons.Stretch();
        page.ShopBuyTransform = Side(buttons, BUY, "", 150, out page.ShopBuyText);
        page.PriceIcon = Ui.Image(page.ShopBuyTransform, "PriceIcon", Color.White, SpriteShape.Circle);
        page.PriceIcon.RectTransform.Place(-60, 0, 30, 30);
        page.LevelSelectTransform = Side(buttons, SELECT, "Txt_Warehouse_Select", 150, out _);
        page.BoxSelectTransform = Side(buttons, TAKE_BOX, "Txt_SelectProp_Take", 150, out _);
        page.RecycleTransform = Side(buttons, RECYCLE, "", 60, out page.RecycleText);
        page.WeaponSynthTransform = Side(buttons, COMBINE, "Txt_Warehouse_Combine", 150, out _);
        page.LockButtonTransform = Side(buttons, LOCK, "Txt_Warehouse_Lock", -30, out _);
        page.LockBackImage = page.LockButtonTransform.GameObject.GetComponent<Image>();
        page.LockIcon = Ui.Image(page.LockButtonTransform, "LockIcon", Color.White, SpriteShape.Square);
        page.LockIcon.RectTransform.Place(-60, 0, 28, 28);
        page.RefreshTransform = Ui.Button(rt, REFRESH, "", new Color(0.25f, 0.5f, 0.9f), 24).RectTransform;
        page.RefreshTransform.Place(-150, 190, 240, 70);
        page.RefreshText = page.RefreshTransform.GameObject.GetComponentInChildren<Text>();
        page.SwitchTransform = Texts.Keyed(Ui.Button(rt, SWITCH, "", new Color(0.35f, 0.4f, 0.55f), 24), "Txt_GameUI_Weapons").RectTransform;
        page.SwitchTransform.Place(150, 190, 200, 70);
        page.CancleTransform = Texts.Keyed(Ui.Button(rt, CANCEL, "", new Color(0.6f, 0.3f, 0.3f), 24), ShellTemplates.CANCEL_KEY).RectTransform;
        page.CancleTransform.Place(0, -200, 200, 70);

        var strip = Ui.Image(rt, "WeaponList", PANEL, SpriteShape.RoundedBox);
        // Starts at the same hidden x that ShowWeapons uses, so the strip does not show before it
        // is opened.
        strip.RectTransform.Place(-FixScreen.Resolution.X, -330, 600, 110);
        page.WeaponsTransform = strip.RectTransform;
        page.UIWeaponList = strip.GameObject.AddComponent<UIWeaponList>();
        page.UIWeaponList.Items = new UIItemBase[6];
        for (int i = 0; i < 6; i++)
        {
            var cell = UIItemBase.Build(strip.RectTransform, "Weapon" + i.ToString(CultureInfo.InvariantCulture), 84);
            // Six cells 94 apart run from -235 to 235, centred on the strip, with a gap of 10
            // between cells 84 wide.
            cell.RectTransform.Place(-235 + i * 94, 0, 84, 84);
            page.UIWeaponList.Items[i] = cell;
        }

        var tip = Ui.Element("TipCanvas", rt);
        tip.Place(0, -120, 600, 60);
        page.TipCanvas = tip.GameObject.AddComponent<CanvasGroup>();
        page.CanSelectCountText = Ui.Text(tip, "CanSelectCount", "", 26);
        page.CanSelectCountText.RectTransform.Place(0, 0, 600, 40);
        page.HandleTip = Ui.Text(rt, "HandleTip", "", 26, TextAnchor.MiddleCenter, Color.Red);
        page.HandleTip.RectTransform.Place(0, -170, 600, 40);
        page.PlayerAttributes = UIPlayerAttributes.Build(rt, "PlayerAttributes", 300, 520);
        page.AttributesTransform = page.PlayerAttributes.GetComponent<RectTransform>();
        return go;
    }

    private static UIWarehouseItem BuildSlot(RectTransform parent, int index)
    {
        var button = Ui.Button(parent, "Slot" + index.ToString(CultureInfo.InvariantCulture), "", new Color(0.24f, 0.27f, 0.35f, 1f), 18);
        // Four slots 150 apart stand at -225, -75, 75 and 225, which centres the row; with a width
        // of 140 a gap of 10 is left.
        button.RectTransform.Place(-225 + index * 150, 0, 140, 180);
        var slot = button.GameObject.AddComponent<UIWarehouseItem>();
        slot.ItemBtn = button;
        slot.Icon = Ui.Image(button.RectTransform, "Icon", Color.White, SpriteShape.Hexagon);
        slot.Icon.RectTransform.Place(0, 25, 80, 80);
        // The pictures on the slot take no presses, so a tap on them reaches the slot's button.
        slot.Icon.RaycastTarget = false;
        slot.ItemName = Ui.Text(button.RectTransform, "ItemName", "", 18);
        slot.ItemName.RectTransform.Place(0, -55, 136, 50);
        slot.WeaponEnhancement = Ui.Text(button.RectTransform, "WeaponEnhancement", "", 16, TextAnchor.UpperLeft);
        slot.WeaponEnhancement.RectTransform.Place(0, 0, 130, 170);
        var lockMark = Ui.Image(button.RectTransform, "LockTip", new Color(0.95f, 0.75f, 0.2f, 1f), SpriteShape.Square);
        lockMark.RectTransform.Place(50, 70, 24, 24);
        lockMark.RaycastTarget = false;
        slot.LockTip = lockMark.GameObject.AddComponent<CanvasGroup>();
        slot.Recommend = Ui.Image(button.RectTransform, "Recommend", new Color(1, 1, 1, 0), SpriteShape.Star);
        slot.Recommend.RectTransform.Place(-50, 70, 24, 24);
        slot.Recommend.RaycastTarget = false;
        return slot;
    }

    private static RectTransform Side(RectTransform parent, string name, string label, float y, out Text? text)
    {
        // a button whose label its page writes (a price, a recycle value) takes no key here
        var b = Ui.Button(parent, name, "", new Color(0.25f, 0.6f, 0.35f), 24);
        ShellTemplates.Sound(label.Length > 0 ? Texts.Keyed(b, label) : b);
        // Built at the hidden x, off the right side; Place later brings the button in to its shown
        // x at the same height.
        b.RectTransform.Anchor(new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(1, 0.5f)).Place(FixScreen.Resolution.X, y, 170, 70);
        text = b.GameObject.GetComponentInChildren<Text>();
        return b.RectTransform;
    }
}
