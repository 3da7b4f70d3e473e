/*
 * Runs the menu page where a character's six slots are filled and emptied and records are levelled
 * or recycled for golds. BuildTemplate lays out the page and Setup binds its buttons; Init then
 * picks the character and fills the slot row, the list and the previews. A tap on a cell stores
 * its record in m_SelectWeapon, which the detail panel and its buttons then act on. Wearing state
 * lives in three places, the record's IsEquip flag, the save's slot id and the menu run state, and
 * TakeOff and Wear change the three together. After a change the handlers redraw by calling
 * InitEquipWeapon and InitWeaponList again, since cells hold only what they were last given.
 */
using System.Globalization;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A cell of the weapon page: an owned record with its level-up mark and its selection mark.</summary>
public class UIWeaponPageItem : UIEquipItemBase
{
    public GameObject? LevelUpMark;
    /// <summary>
    /// The mark's own active flag is the only store of the selection. SelectedRecycleSum and
    /// OnClickBulkRecyclingOK read it back through Selected, so hiding this object deselects the
    /// record.
    /// </summary>
    public GameObject? SelectMark;

    /// <summary>
    /// ActiveSelf reads the mark's own flag, so the answer stays the same while a parent panel is
    /// hidden.
    /// </summary>
    public bool MarkShown => LevelUpMark != null && LevelUpMark.ActiveSelf;
    public bool Selected => SelectMark != null && SelectMark.ActiveSelf;

    public void SetAnimLevelUp(bool on) => LevelUpMark?.SetActive(on);

    public void SetSelected(bool on) => SelectMark?.SetActive(on);

    /// <summary>
    /// Rewrites just the level text from the record the cell already holds. The record's Level must
    /// be raised before the call, as OnClickSureLevelUp does, or the old number is shown again.
    /// </summary>
    public void SetLevelUp()
    {
        if (LevelUpText != null && propertyBase != null) Texts.Bind(LevelUpText, UIEquipItem.LEVEL_KEY).Set(UIEquipItem.LEVEL_KEY, propertyBase.Level);
    }

    /// <summary>Shows the record, or the empty cell (which ignores taps) when there is none.</summary>
    public override void ItemSetData(EquipData? data, Action<UIEquipItemBase>? call)
    {
        base.ItemSetData(data, call);
        // an empty slot shows its frame only
        Icon?.GameObject.SetActive(data != null);
        if (data != null) return;
        if (Icon != null) Icon.Sprite = null;
        // Both the text and its LocalizedLabel, where it has one, are emptied, so neither keeps
        // the words of the record shown before. The level text below is treated the same way.
        if (ItemName != null) { ItemName.GameObject.GetComponent<LocalizedLabel>()?.Set(""); ItemName.Value = ""; }
        if (LevelUpText != null) { LevelUpText.GameObject.GetComponent<LocalizedLabel>()?.Set(""); LevelUpText.Value = ""; }
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (propertyBase != null) base.OnPointerClick(e);
    }

    /// <summary>
    /// Builds a square cell whose icon and text widths follow size, while the text heights and the
    /// level-up mark stay fixed. A size of 90 gives an icon of 49.5, a name 86 wide and a level
    /// text 82 wide.
    /// </summary>
    public static UIWeaponPageItem Build(Transform parent, string name, float size)
    {
        var node = MetaUi.Cell(parent, name, PageTheme.ItemCell, new System.Numerics.Vector2(size, size));
        var back = node.GameObject.GetComponent<Image>()!;
        // The component sits on the cell's root object, which is what lets Cell clone a template's
        // GameObject and find the component on the copy.
        var cell = back.GameObject.AddComponent<UIWeaponPageItem>();
        cell.m_BackImage = back;
        cell.Icon = node.Image("Icon", Color.White, SpriteShape.Diamond, size * 0.55f, size * 0.55f);
        PageNode.Of(cell.Icon).Pin(TextAnchor.MiddleCenter, size * 0.55f, size * 0.55f);
        cell.ItemName = node.Value("Name", PageTheme.Small.Sized(14).With(PageTheme.TEXT) with { Wrap = false });
        PageNode.Of(cell.ItemName).Pin(TextAnchor.LowerCenter, size - 4, 20, 2);
        cell.LevelUpText = node.Value("Level", PageTheme.Small.Sized(14).With(TextAnchor.UpperLeft) with { Wrap = false });
        PageNode.Of(cell.LevelUpText).Pin(TextAnchor.UpperLeft, size - 8, 20, 4);
        var mark = node.Image("LevelUpMark", PageTheme.RED, SpriteShape.Circle, 22, 22);
        PageNode.Of(mark).Pin(TextAnchor.UpperRight, 22, 22, 2);
        mark.GameObject.SetActive(false);
        cell.LevelUpMark = mark.GameObject;
        var select = node.Image("Selected", new Color(1f, 1f, 1f, 0.25f), SpriteShape.RoundedBox, size, size);
        PageNode.Of(select).Fill();
        // Both marks start hidden, so a new cell reads as not selected and with no level-up mark
        // until a caller switches them on.
        select.GameObject.SetActive(false);
        cell.SelectMark = select.GameObject;
        return cell;
    }
}

/// <summary>
/// The weapon page: the current character's six slots (a weapon and five pieces of gear), the unworn records,
/// a detail panel that levels, wears, takes off or recycles a record, and a bulk recycle panel. Whatever it puts
/// on or takes off also goes into the menu-time run state, so that always matches what the character wears.
/// </summary>
public class MenuWeapon : UIMenuBase
{
    /// <summary>
    /// The price methods step through the cost table by a literal 10 entries per tier, not by
    /// MAX_LEVEL. Raising MAX_LEVEL alone would make a tier 1 record at level 11 pay entry 11,
    /// which belongs to tier 2. SLOTS bounds the loops that cast an index to EquipType, so slot
    /// numbers and enum values must keep matching.
    /// </summary>
    public const int MAX_LEVEL = 10, SLOTS = 6;
    /// <summary>The recycle value's line; the word "Txt_GameUI_Recycle" alone has no place for the number.</summary>
    public const string RECYCLE_PRICE_KEY = "Txt_MenuWeapon_RecyclePrice";
    /// <summary>A name with its tier's numeral.</summary>
    public const string NAME_TIER_KEY = "Txt_UI_NameTier";
    /// <summary>
    /// BuildTemplate gives these names to the buttons and Setup finds them by the same names to
    /// bind the handlers. The wear and take-off buttons are reached through the BtnEquip and
    /// BtnUnEquip fields instead.
    /// </summary>
    public const string TAKE_OFF_ALL = "BtnTakeOffAll", AUTO_EQUIP = "BtnAutoEquip", BULK = "BtnBulkRecycling", BULK_OK = "BtnBulkRecyclingOK";
    public const string BULK_CLOSE = "BtnCloseBulkRecycling", DETAIL_CLOSE = "BtnCloseLevelUp", RECYCLE = "BtnRecycle", LEVEL_UP = "BtnSureLevelUp", CLOSE = "Close";

    public UIWeaponPageItem? WeaponItemTemplate;
    public Transform? WeaponItemParent;
    public UIWeaponPageItem[] EquipItems = Array.Empty<UIWeaponPageItem>();
    public GameObject? LevelUpObj;
    public Text? ItemText, ItemName, ItemType, TxtLevelUp, TxtPrice, TxtRecyclePrice;
    public Image? HeadIcon, IconBackgroundImage;
    public Button? BtnEquip, BtnUnEquip;
    public GameObject? BulkRecyclingObj;
    public UIWeaponPageItem? RecycleItemTemplate;
    public Transform? RecycleItemParent;
    public Text? TxtBulkRecyclePrice;
    /// <summary>
    /// A pool of cells that grows and is never trimmed. Cells left over from a longer list are
    /// hidden but still hold their old records, so readers must check ActiveSelf first.
    /// m_WeaponItems works the same way.
    /// </summary>
    public readonly List<UIWeaponPageItem> RecycleItems = new();
    public CharacterCard? m_SelectCharacter;
    /// <summary>
    /// The record the detail panel acts on, set by a tap. It is null before the first tap and after
    /// a single recycle, and the level-up, wear and recycle handlers return early on null.
    /// </summary>
    public EquipData? m_SelectWeapon;
    public UIWeaponPageItem? m_SelectWeaponItem;
    public readonly List<UIWeaponPageItem> m_WeaponItems = new();
    private readonly StringBuilder m_Builder = new();
    private EventCallBack<object?>? m_Refresh;
    private Action<UIEquipItemBase>? m_Tap, m_RecycleTap;
    /// <summary>The page's own preview of the current character with its weapon.</summary>
    public ShowPlayer? Preview;
    /// <summary>The hub page, whose preview follows what is worn here.</summary>
    public UIChoicePage? UIChoicePage;
    /// <summary>
    /// One list for each ShowCharacter target, so the page's preview and the hub's never work on
    /// the same list.
    /// </summary>
    private List<WeaponCard> m_PreviewWeapons = new(1), m_HubWeapons = new(1);

    public override void Setup()
    {
        base.Setup();
        BindButton(TAKE_OFF_ALL, OnClickTakeOffAll);
        BindButton(AUTO_EQUIP, OnClickAutoEquiped);
        BindButton(BULK, OnClickBulkRecycling);
        BindButton(BULK_OK, OnClickBulkRecyclingOK);
        BindButton(BULK_CLOSE, OnClickCloseBulkRecycling);
        BindButton(DETAIL_CLOSE, OnClickCloseLevelUp);
        BindButton(RECYCLE, OnClickRecycle);
        BindButton(LEVEL_UP, OnClickSureLevelUp);
        BindButton(CLOSE, UIResponse_Close);
        // Both buttons lead to the same handler, which decides by the record's IsEquip flag.
        // InitLevelUp shows only the button that fits that flag.
        BtnEquip?.OnClick.AddListener(OnClickEquip);
        BtnUnEquip?.OnClick.AddListener(OnClickEquip);
        UIChoicePage = UIManagers.Instance?.GetMenu<UIChoicePage>(MenuType.MenuChoicePage);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // The clone ends up with lists of its own, whatever it took over from its source, so two
        // pages cannot fill each other's preview lists.
        m_PreviewWeapons = new List<WeaponCard>(1);
        m_HubWeapons = new List<WeaponCard>(1);
    }

    /// <summary>The page's preview and the hub's show the character with the weapon now in its weapon slot, or empty hands.</summary>
    public void ShowWeapon()
    {
        var card = m_SelectCharacter;
        // The weapon is read from the save, so the slot id must be written before this method is
        // called. An empty slot gives null, which is passed on as empty hands.
        var worn = SaveManager.Instance?.GetEquipData(CharacterNumber, EquipType.Weapon)?.WeaponCard;
        ShowPlayer.ShowCharacter(Preview, card, worn, m_PreviewWeapons);
        // Setup already looked the hub page up; this tries again when that lookup, or an earlier
        // one here, found nothing.
        var hub = UIChoicePage ??= UIManagers.Instance?.GetMenu<UIChoicePage>(MenuType.MenuChoicePage);
        ShowPlayer.ShowCharacter(hub?.CurShowPlayer, card, worn, m_HubWeapons);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The delegate is kept in a field so that OnDisable removes the very one that was added.
        // Only the slot row is redrawn on these messages, because its level-up marks depend on the
        // golds at hand.
        m_Refresh ??= _ => InitEquipWeapon();
        ClientMsgListener.AddListener(ClientListenerType.ChangeDiamond, m_Refresh);
        ClientMsgListener.AddListener(ClientListenerType.UpgradeRedPoint, m_Refresh);
    }

    protected override void OnDisable()
    {
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeDiamond, m_Refresh!);
        ClientMsgListener.RemoveListener(ClientListenerType.UpgradeRedPoint, m_Refresh!);
        base.OnDisable();
    }

    // ---- prices ----

    private static int Tier(EquipData record) => Math.Clamp(record.Card?.Level ?? 1, 1, 4);

    /// <summary>The golds price of the next level of a tier-q record at level L (0 at the top level).</summary>
    public static int LevelUpPrice(int q, int level)
    {
        var costs = ClientStaticConfig.Instance.WeaponLevelUpCost;
        // Each tier owns ten consecutive entries of the cost table, tier 1 starting at entry 0.
        // Tier 2 at level 3 gives 3 + 20 - 10 = 13. An index outside the table gives a price of 0,
        // just as the top level does.
        int i = level + q * 10 - 10;
        return level < MAX_LEVEL && i >= 0 && i < costs.Length ? costs[i] : 0;
    }

    /// <summary>What recycling a tier-q record at level L gives: the tier's first L level prices and its base price.</summary>
    public static int RecycleValue(int q, int level)
    {
        var costs = ClientStaticConfig.Instance.WeaponLevelUpCost;
        var basePrices = ClientStaticConfig.Instance.RecyclePrice;
        int sum = 0;
        // Adds the entries for levels 0 up to level - 1, the steps that lead to the current level.
        // Tier 2 at level 3 adds entries 10, 11 and 12, then base price entry 1; at level 0 only
        // the base price remains. Entries missing from either table count as 0.
        for (int i = 0; i < level && i < MAX_LEVEL; i++)
        {
            int k = q * 10 - 10 + i;
            if (k >= 0 && k < costs.Length) sum += costs[k];
        }
        return sum + (q - 1 >= 0 && q - 1 < basePrices.Length ? basePrices[q - 1] : 0);
    }

    public static int LevelUpPrice(EquipData record) => LevelUpPrice(Tier(record), record.Level);
    public static int RecycleValue(EquipData record) => RecycleValue(Tier(record), record.Level);

    // ---- life cycle ----

    private static RunData? MenuRun => PlayerManager.ins.GetMyPlayer()?.RunData;
    /// <summary>
    /// The card picked in Init wins over the saved id, so a change of the current character reaches
    /// this page only when Init runs again. The saved id serves when no card matched.
    /// </summary>
    private int CharacterNumber => m_SelectCharacter?.CardNumber ?? SaveData.ins.CurCharacterId;

    public override void Init()
    {
        base.Init();
        LevelUpObj?.SetActive(false);
        BulkRecyclingObj?.SetActive(false);
        // Cleared first, so that if no card carries the saved id the page does not go on with the
        // character of an earlier visit.
        m_SelectCharacter = null;
        var all = GameData.Instance?.AllCharacter ?? Array.Empty<CharacterCard>();
        foreach (var c in all) if (c.CardNumber == SaveData.ins.CurCharacterId) { m_SelectCharacter = c; break; }
        InitEquipWeapon();
        InitWeaponList();
        ShowWeapon();
        GiftOffers.OfferOncePerDay(GiftOffers.ENTER_EQUIP_GIFT, GiftOffers.DAY_ENTER_EQUIP, 0);
    }

    public void InitEquipWeapon()
    {
        var save = SaveManager.Instance;
        if (save == null) return;
        m_Tap ??= OnClickWeapon;
        int golds = save.state.GoldsNumber;
        for (int i = 0; i < EquipItems.Length && i < SLOTS; i++)
        {
            // The position in EquipItems is the EquipType value, which holds because BuildTemplate
            // creates the slots in that same order.
            var record = save.GetEquipData(CharacterNumber, (EquipType)i);
            EquipItems[i].ItemSetData(record, m_Tap);
            // A slot is marked when its record is below the top level and the golds cover the next
            // step. At level 9 it can still be marked; at level 10 it cannot.
            EquipItems[i].SetAnimLevelUp(record != null && record.Level <= MAX_LEVEL - 1 && golds >= LevelUpPrice(record));
        }
    }

    private static int CompareList(EquipData a, EquipData b, bool highestTierFirst)
    {
        var ca = a.Card;
        var cb = b.Card;
        int ta = ca?.Level ?? 0, tb = cb?.Level ?? 0;
        // Only the tier order turns with highestTierFirst; type and then card ID rise in both
        // cases. Two records of the same card compare as equal even at different levels, and
        // List.Sort does not promise to keep their order.
        if (ta != tb) return highestTierFirst ? tb.CompareTo(ta) : ta.CompareTo(tb);
        int ea = (int)(ca?.EquipType ?? 0), eb = (int)(cb?.EquipType ?? 0);
        if (ea != eb) return ea.CompareTo(eb);
        return (ca?.ID ?? 0).CompareTo(cb?.ID ?? 0);
    }

    private List<EquipData> Unworn(bool highestTierFirst)
    {
        var list = new List<EquipData>();
        var save = SaveManager.Instance;
        if (save == null) return list;
        // Records without a card are left out, which is what allows InitWeaponList to use r.Card
        // without a null check.
        foreach (var r in save.state.EquipDatas) if (!r.IsEquip && r.Card != null) list.Add(r);
        list.Sort((a, b) => CompareList(a, b, highestTierFirst));
        return list;
    }

    public void InitWeaponList()
    {
        var save = SaveManager.Instance;
        if (save == null) return;
        m_Tap ??= OnClickWeapon;
        var records = Unworn(true);
        var run = MenuRun;
        for (int i = 0; i < records.Count; i++)
        {
            var cell = Cell(m_WeaponItems, WeaponItemTemplate, WeaponItemParent, i, 5, 112);
            var r = records[i];
            cell.ItemSetData(r, m_Tap);
            cell.SetAnimLevelUp(false);
            cell.SetSelected(i == 0);
            var worn = save.GetEquipData(CharacterNumber, r.Card!.EquipType);
            // An empty slot makes any record better. Gear only needs a higher tier than the worn
            // piece, but a weapon must also share the worn weapon's ItemName: over a tier 1
            // weapon, tier 2 of the same name is marked and tier 3 of another name is not. The
            // record's own level plays no part.
            bool better = worn == null
                || (worn.Card is not WeaponCard && (worn.Card?.Level ?? 0) < r.Card.Level)
                || (worn.Card is WeaponCard && (worn.Card.Level < r.Card.Level) && worn.Card.ItemName == r.Card.ItemName);
            if (run != null && run.CanEquip(r) && better) cell.SetAnimLevelUp(true);
        }
        // Cells past the end of a list that has become shorter are hidden and kept for reuse.
        for (int i = records.Count; i < m_WeaponItems.Count; i++) m_WeaponItems[i].GameObject.SetActive(false);
        // While enabled, the page hears this message itself and runs InitEquipWeapon. That method
        // must therefore not send it in turn, or it would keep triggering itself.
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeRedPoint, null);
    }

    private UIWeaponPageItem Cell(List<UIWeaponPageItem> cells, UIWeaponPageItem? template, Transform? parent, int i, int perRow, float step)
    {
        // Callers ask for i from 0 upward without gaps, so a missing cell is always the next one
        // and its place in the list equals i. An existing cell still shows its former record until
        // the caller calls ItemSetData.
        if (i < cells.Count) return cells[i];
        var go = EngineObject.Instantiate(template!.GameObject, parent ?? Transform);
        go.Name = template.GameObject.Name + i.ToString(CultureInfo.InvariantCulture);
        var cell = go.GetComponent<UIWeaponPageItem>()!;
        cells.Add(cell);
        return cell;
    }

    public IReadOnlyList<UIWeaponPageItem> ShownList()
    {
        var shown = new List<UIWeaponPageItem>();
        foreach (var c in m_WeaponItems) if (c.GameObject.ActiveSelf) shown.Add(c);
        return shown;
    }

    public void OnClickWeapon(UIEquipItemBase? cell)
    {
        if (cell?.propertyBase == null) return;
        m_SelectWeapon = cell.propertyBase;
        m_SelectWeaponItem = cell as UIWeaponPageItem;
        LevelUpObj?.SetActive(true);
        InitLevelUp();
    }

    public void InitLevelUp()
    {
        var record = m_SelectWeapon;
        var card = record?.Card;
        if (record == null || card == null) return;
        int q = Tier(record), l = record.Level;
        // Exactly one of the two stacked buttons is shown, so this has to run again after the flag
        // changes; OnClickEquip calls InitLevelUp last for that reason.
        BtnEquip?.GameObject.SetActive(!record.IsEquip);
        BtnUnEquip?.GameObject.SetActive(record.IsEquip);
        if (TxtPrice != null) Texts.Bind(TxtPrice, LevelUp.PRICE_KEY).Set(LevelUp.PRICE_KEY, l < MAX_LEVEL ? LevelUpPrice(record) : 0);
        if (TxtRecyclePrice != null) Texts.Bind(TxtRecyclePrice, RECYCLE_PRICE_KEY).Set(RECYCLE_PRICE_KEY, RecycleValue(record));
        var db = GameData.Instance;
        if (ItemName != null)
        {
            GameText.IntToStringLevelText.TryGetValue(q, out var numeral);
            Texts.Bind(ItemName, NAME_TIER_KEY).Set(NAME_TIER_KEY, new MetaUi.KeyText(card.ItemName), numeral ?? "");
            if (db != null) ItemName.Color = db.GetLevelTextColor(q - 1, 1f);
        }
        if (ItemType != null)
        {
            m_Builder.Clear();
            // ItemType can hold several keys separated by commas. Each is trimmed and translated
            // by itself, then joined with commas again; a null value gives an empty text.
            var kinds = (card.ItemType ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < kinds.Length; i++)
            {
                if (i > 0) m_Builder.Append(',');
                m_Builder.Append(ExtensionsStatic.GetTranslation(kinds[i].Trim()));
            }
            ItemType.Value = m_Builder.ToString();
        }
        if (HeadIcon != null) HeadIcon.Sprite = card.Icon;
        var frame = ItemService.Instance?.GetLevelSprite(true, q - 1);
        // When no sprite is found for the tier, the frame keeps the one from the record shown
        // before.
        if (IconBackgroundImage != null && frame != null) IconBackgroundImage.Sprite = frame;
        if (TxtLevelUp != null) Texts.Bind(TxtLevelUp, UIEquipItem.LEVEL_KEY).Set(UIEquipItem.LEVEL_KEY, l);
        if (ItemText != null)
        {
            // The stats shown are those of the next level, so the player sees what the price buys:
            // a level 3 record shows level 4 stats next to the level number 3. At the top level
            // they are the stats of level 10.
            int u = l < MAX_LEVEL ? l + 1 : MAX_LEVEL;
            m_Builder.Clear();
            if (card is WeaponCard w) m_Builder.Append(w.GetWeaponStatsText(u, record.Id));
            m_Builder.Append(card.GetEffectsText(u, record.Id));
            m_Builder.Append(record.GetStatsText(u));
            ItemText.Value = m_Builder.ToString();
        }
    }

    public void OnClickCloseLevelUp() => LevelUpObj?.SetActive(false);

    private static void AddEquip(EquipData record)
    {
        var run = MenuRun;
        if (run == null) return;
        // Weapons and gear enter the run state by different calls, chosen by the card's class.
        // RemoveEquip must choose in the same way, so that a record leaves by the counterpart of
        // the call it entered by.
        if (record.Card is WeaponCard) run.AddWeapon(record, true);
        else run.AddEquip(record);
    }

    private static void RemoveEquip(EquipData record)
    {
        var run = MenuRun;
        if (run == null) return;
        if (record.Card is WeaponCard) run.RemoveWeapon(record);
        else run.RemoveEquip(record);
    }

    public void OnClickSureLevelUp()
    {
        var record = m_SelectWeapon;
        var save = SaveManager.Instance;
        var wallet = CurrentSettings.Instance;
        if (record == null || save == null || wallet == null) return;
        if (record.Level > MAX_LEVEL - 1) { MetaOffers.ToastKey(ToastType.Tips1, "Txt_MenuWeapon_MaxLevelTip"); return; }
        // Taken before the level rises, so the step is paid at the old level's price: tier 2 going
        // from 3 to 4 pays entry 13.
        int price = LevelUpPrice(record);
        if (save.state.GoldsNumber < price)
        {
            Log.Info("金币数量不足");
            MetaOffers.ToastKey(ToastType.Tips1, "Txt_Tips_NoGolds");
            GiftOffers.OfferOncePerDay(GiftOffers.LEVELUP_EQUIP_NOT_GIFT, GiftOffers.DAY_LEVELUP_EQUIP_NOT, price);
            return;
        }
        // the price and the level it buys reach the disk in one write
        using (save.OneWrite())
        {
            wallet.UpdateGolds(-price);
            // A worn record leaves the run state at its old level and returns at the new one.
            // Raising the level while the run still holds it would make the removal work with a
            // level other than the one it was added at.
            if (record.IsEquip) RemoveEquip(record);
            record.Level++;
            m_SelectWeaponItem?.SetLevelUp();
            if (record.IsEquip) AddEquip(record);
        }
        InitLevelUp();
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeWeapon, record.Card?.ItemName);
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeRedPoint, null);
        MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.装备升级, 1, 0, 0);
    }

    /// <summary>Takes a worn record off: its flag, the run state, its slot and, for a weapon, the preview.</summary>
    private void TakeOff(EquipData record)
    {
        // The flag, the run state and the slot change here, but nothing is saved or redrawn.
        // Callers save afterwards or work inside OneWrite, and call ShowWeapon when a weapon may
        // have come off.
        record.IsEquip = false;
        RemoveEquip(record);
        var type = record.Card?.EquipType ?? EquipType.Weapon;
        var save = SaveManager.Instance!;
        // The slot is emptied, by writing id 0, only if it still names this record. With id 7 in
        // the slot, taking off record 9 leaves 7 in place.
        if (save.GetEquipWeaponId(CharacterNumber, type) == record.Id) save.SetEquipWeaponId(CharacterNumber, type, 0);
    }

    /// <summary>
    /// The record must have a card and its slot must already be free. The slot id is simply
    /// overwritten, so a piece still worn there would keep its IsEquip flag and show up neither in
    /// the slot nor in the unworn list.
    /// </summary>
    private void Wear(EquipData record)
    {
        record.IsEquip = true;
        AddEquip(record);
        SaveManager.Instance!.SetEquipWeaponId(CharacterNumber, record.Card!.EquipType, record.Id);
    }

    public void OnClickEquip()
    {
        var record = m_SelectWeapon;
        var save = SaveManager.Instance;
        if (record?.Card == null || save == null) return;
        var type = record.Card.EquipType;
        if (record.IsEquip) TakeOff(record);
        else
        {
            var run = MenuRun;
            // Checked before anything is taken off, so a refused record leaves the worn piece
            // where it is.
            if (run != null && !run.CanEquip(record)) { MetaOffers.ToastKey(ToastType.Tips1, "Txt_MenuWeapon_Tips"); return; }
            var worn = save.GetEquipData(CharacterNumber, type);
            // The old piece has to come off first: it is found through the slot id, which Wear
            // overwrites.
            if (worn != null) TakeOff(worn);
            Wear(record);
            CheckEquipAll();
        }
        save.Save();
        if (type == EquipType.Weapon) ShowWeapon();
        InitEquipWeapon();
        InitWeaponList();
        InitLevelUp();
    }

    public void CheckEquipAll()
    {
        var save = SaveManager.Instance;
        if (save == null) return;
        // The first empty slot ends the check, so progress is reported only with all six filled.
        // It is reported at each call that finds them full, including after a swap.
        for (int i = 0; i < SLOTS; i++) if (save.GetEquipData(CharacterNumber, (EquipType)i) == null) return;
        MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.装满装备, 1, 0, 0);
    }

    public void OnClickRecycle()
    {
        var record = m_SelectWeapon;
        var save = SaveManager.Instance;
        if (record == null || save == null) return;
        // the piece goes in the write that credits its golds
        using (save.OneWrite())
        {
            // A worn record is taken off before it is removed from the save, so neither the slot
            // nor the run state keeps pointing at a record that is gone.
            if (record.IsEquip) TakeOff(record);
            int value = RecycleValue(record);
            save.RemoveEquipData(record.Id);
            CurrentSettings.Instance?.UpdateGolds(value);
        }
        // Forgetting the record makes a further tap on the detail buttons return early, so the
        // same piece cannot be paid out twice.
        m_SelectWeapon = null;
        ShowWeapon();
        InitEquipWeapon();
        InitWeaponList();
        LevelUpObj?.SetActive(false);
    }

    public void OnClickTakeOffAll()
    {
        var save = SaveManager.Instance;
        if (save == null) return;
        bool any = false;
        // Covers the EquipType values from Head to Arm in numeric order and leaves worn whatever
        // lies outside that range. The previews are not redrawn here.
        for (int t = (int)EquipType.Head; t <= (int)EquipType.Arm; t++)
        {
            var worn = save.GetEquipData(CharacterNumber, (EquipType)t);
            if (worn == null) continue;
            TakeOff(worn);
            any = true;
        }
        if (!any) return;
        save.Save();
        InitEquipWeapon();
        InitWeaponList();
    }

    public void OnClickAutoEquiped()
    {
        var save = SaveManager.Instance;
        if (save == null) return;
        var run = MenuRun;
        bool any = false;
        for (int t = (int)EquipType.Head; t <= (int)EquipType.Arm; t++)
        {
            // Filled slots are skipped, so this never replaces a worn piece, even with a better
            // one.
            if (save.GetEquipData(CharacterNumber, (EquipType)t) != null) continue;
            foreach (var candidate in save.GetAllNoEquipData((EquipType)t))
            {
                // The first candidate the run accepts is worn, in the order the save returns them,
                // without comparing tiers. Each Wear updates the run state, so later checks
                // already count the pieces put on before.
                if (run != null && !run.CanEquip(candidate)) continue;
                Wear(candidate);
                any = true;
                break;
            }
        }
        if (!any) return;
        save.Save();
        InitEquipWeapon();
        InitWeaponList();
        CheckEquipAll();
    }

    // ---- bulk recycle ----

    public void OnClickBulkRecycling()
    {
        BulkRecyclingObj?.SetActive(true);
        InitBulkRecycle();
        InitRecyclePrice();
    }

    public void InitBulkRecycle()
    {
        // The whole pool is hidden and deselected first, so cells beyond the new record count
        // cannot stay on show or keep a selection.
        foreach (var c in RecycleItems)
        {
            c.SetSelected(false);
            c.GameObject.SetActive(false);
        }
        m_RecycleTap ??= OnClickRecycleItem;
        // The lowest tiers come first here, the reverse of the main list.
        var records = Unworn(false);
        for (int i = 0; i < records.Count; i++)
        {
            var cell = Cell(RecycleItems, RecycleItemTemplate, RecycleItemParent, i, 5, 104);
            cell.ItemSetData(records[i], m_RecycleTap);
            cell.SetAnimLevelUp(false);
            cell.SetSelected(false);
        }
    }

    public void OnClickRecycleItem(UIEquipItemBase cell)
    {
        if (cell is not UIWeaponPageItem item) return;
        item.SetSelected(!item.Selected);
        InitRecyclePrice();
    }

    public int SelectedRecycleSum()
    {
        int sum = 0;
        foreach (var c in RecycleItems)
            if (c.GameObject.ActiveSelf && c.Selected && c.propertyBase != null) sum += RecycleValue(c.propertyBase);
        return sum;
    }

    public void InitRecyclePrice()
    {
        if (TxtBulkRecyclePrice != null) Texts.Bind(TxtBulkRecyclePrice, RECYCLE_PRICE_KEY).Set(RECYCLE_PRICE_KEY, SelectedRecycleSum());
    }

    public void OnClickBulkRecyclingOK()
    {
        var save = SaveManager.Instance;
        if (save == null) return;
        int count = 0, golds = 0;
        // the pieces go in the write that credits their golds
        using (save.OneWrite())
        {
            foreach (var c in RecycleItems)
            {
                if (!c.GameObject.ActiveSelf || !c.Selected || c.propertyBase == null) continue;
                golds += RecycleValue(c.propertyBase);
                save.RemoveEquipData(c.propertyBase.Id);
                count++;
            }
            if (count == 0) return;
            CurrentSettings.Instance?.UpdateGolds(golds);
        }
        InitBulkRecycle();
        InitRecyclePrice();
        InitEquipWeapon();
        InitWeaponList();
    }

    public void OnClickCloseBulkRecycling() => BulkRecyclingObj?.SetActive(false);

    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuWeapon>(MenuType.MenuWeapon);
        root.Background();
        var body = root.Body("Body", Navigation.TOP_STRIP, Navigation.BOTTOM_STRIP, 12, 14);
        var head = body.Head(CLOSE, "Txt_Gear_Title", 120);
        var previewBox = head.Stack("PreviewBox").Pin(TextAnchor.MiddleRight, 110, 120);
        page.Preview = HubTemplates.BuildPreview(previewBox.Rect, 0, 0, 0.4f, out _);
        PageNode.Of(page.Preview).Pin(TextAnchor.MiddleCenter, 240, 260);

        var slots = body.Row("Slots", 8);
        page.EquipItems = new UIWeaponPageItem[SLOTS];
        for (int i = 0; i < SLOTS; i++)
            page.EquipItems[i] = UIWeaponPageItem.Build(slots.Transform, "Slot" + ((EquipType)i).ToString(), 90);
        var tools = body.Row("Tools", PageTheme.GAP);
        var tool = PageTheme.Tab.Sized(176, 56) with { Label = PageTheme.Tab.Label.Sized(22) };
        tools.Button(TAKE_OFF_ALL, "Txt_Gear_TakeOffAll", tool);
        tools.Button(AUTO_EQUIP, "Txt_Gear_AutoEquip", tool);
        tools.Button(BULK, "Txt_Gear_Bulk", tool);
        page.WeaponItemParent = body.ScrollGrid("WeaponList", out _, new System.Numerics.Vector2(104, 104), 5, 8).Transform;
        var template = UIWeaponPageItem.Build(root.Rect, "WeaponItem", 104);
        template.GameObject.SetActive(false);
        page.WeaponItemTemplate = template;

        // the detail panel of a record, over the page
        var detail = root.Stack("LevelUpObj").Fill();
        detail.Backdrop();
        page.LevelUpObj = detail.GameObject;
        var d = detail.Popup(600, "Panel");
        var top = d.Row("Top", PageTheme.GAP, 0, TextAnchor.MiddleLeft);
        var frame = top.Stack("IconBackgroundImage", PageTheme.Slot with { Color = new Color(0.3f, 0.3f, 0.4f) }).Size(110, 110);
        page.IconBackgroundImage = frame.GameObject.GetComponent<Image>();
        page.HeadIcon = frame.Image("HeadIcon", Color.White, SpriteShape.Diamond, 80, 80);
        PageNode.Of(page.HeadIcon).Pin(TextAnchor.MiddleCenter, 80, 80);
        var names = top.Column("Names", 4, 0, TextAnchor.MiddleLeft).Grow(1, 0);
        page.ItemName = names.Value("ItemName", PageTheme.Heading.With(TextAnchor.MiddleLeft));
        page.ItemType = names.Value("ItemType", PageTheme.Small.With(TextAnchor.MiddleLeft));
        page.TxtLevelUp = names.Value("TxtLevelUp", PageTheme.Small.With(TextAnchor.MiddleLeft).With(PageTheme.TEXT));
        page.ItemText = d.Value("ItemText", PageTheme.Small.Sized(20).With(PageTheme.TEXT).With(TextAnchor.UpperLeft) with { Wrap = true });
        PageNode.Of(page.ItemText).Height(200);
        var prices = d.Row("Prices", PageTheme.GAP);
        page.TxtPrice = prices.Value("TxtPrice", PageTheme.Body with { Wrap = false });
        PageNode.Of(page.TxtPrice).Width(270);
        page.TxtRecyclePrice = prices.Value("TxtRecyclePrice", PageTheme.Body with { Wrap = false });
        PageNode.Of(page.TxtRecyclePrice).Width(270);
        var actions = d.Row("Actions", PageTheme.GAP);
        var action = PageTheme.Primary.Sized(170, 60) with { Label = PageTheme.Primary.Label.Sized(24) };
        actions.Button(LEVEL_UP, "Txt_Character_LevelUp", action);
        var wear = actions.Stack("Wear").Size(170, 60);
        page.BtnEquip = wear.Button("BtnEquip", "Txt_Equip_TakeOn", action);
        PageNode.Of(page.BtnEquip).Pin(TextAnchor.MiddleCenter, 170, 60);
        page.BtnUnEquip = wear.Button("BtnUnEquip", "Txt_Gear_TakeOff", action.With(PageTheme.TAB));
        PageNode.Of(page.BtnUnEquip).Pin(TextAnchor.MiddleCenter, 170, 60);
        page.BtnUnEquip.GameObject.SetActive(false);
        actions.Button(RECYCLE, "Txt_GameUI_Recycle", action.With(PageTheme.CANCEL));
        d.Button(DETAIL_CLOSE, ShellTemplates.CLOSE_KEY, PageTheme.Cancel.Sized(160, 52));
        detail.Hidden();

        // the bulk recycle panel
        var bulk = root.Stack("BulkRecyclingObj").Fill();
        bulk.Backdrop();
        page.BulkRecyclingObj = bulk.GameObject;
        var b = bulk.Popup(600, "Panel");
        b.Label("Title", "Txt_Gear_Bulk", PageTheme.Title);
        var list = b.Stack("ListBox").Height(420);
        var column = list.Column("ListColumn").Fill();
        page.RecycleItemParent = column.ScrollGrid("RecycleList", out _, new System.Numerics.Vector2(96, 96), 5, 8).Transform;
        var recycleTemplate = UIWeaponPageItem.Build(root.Rect, "RecycleItem", 96);
        recycleTemplate.GameObject.SetActive(false);
        page.RecycleItemTemplate = recycleTemplate;
        page.TxtBulkRecyclePrice = b.Value("TxtBulkRecyclePrice", PageTheme.Body with { Wrap = false });
        var row = b.Row("Buttons");
        row.Button(BULK_OK, "Txt_GameUI_Recycle");
        row.Button(BULK_CLOSE, ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        bulk.Hidden();
        return go;
    }
}
