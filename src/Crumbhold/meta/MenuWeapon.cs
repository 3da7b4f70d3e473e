using System.Globalization;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A cell of the weapon page: an owned record with its level-up mark and its selection mark.</summary>
public class UIWeaponPageItem : UIEquipItemBase
{
    public GameObject? LevelUpMark;
    public GameObject? SelectMark;

    public bool MarkShown => LevelUpMark != null && LevelUpMark.ActiveSelf;
    public bool Selected => SelectMark != null && SelectMark.ActiveSelf;

    public void SetAnimLevelUp(bool on) => LevelUpMark?.SetActive(on);

    public void SetSelected(bool on) => SelectMark?.SetActive(on);

    public void SetLevelUp()
    {
        if (LevelUpText != null && propertyBase != null) LevelUpText.Value = "Lv" + propertyBase.Level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the record, or the empty cell (which ignores taps) when there is none.</summary>
    public override void ItemSetData(EquipData? data, Action<UIEquipItemBase>? call)
    {
        base.ItemSetData(data, call);
        if (data != null) return;
        if (Icon != null) Icon.Sprite = null;
        if (ItemName != null) ItemName.Value = "";
        if (LevelUpText != null) LevelUpText.Value = "";
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (propertyBase != null) base.OnPointerClick(e);
    }

    public static UIWeaponPageItem Build(Transform parent, string name, float size)
    {
        var back = Ui.Image(parent, name, new Color(0.22f, 0.25f, 0.32f, 1f), SpriteShape.RoundedBox);
        back.RectTransform.Place(0, 0, size, size);
        back.RaycastTarget = true;
        var cell = back.GameObject.AddComponent<UIWeaponPageItem>();
        cell.m_BackImage = back;
        cell.Icon = Ui.Image(back.RectTransform, "Icon", Color.White, SpriteShape.Diamond);
        cell.Icon.RectTransform.Place(0, 8, size * 0.55f, size * 0.55f);
        cell.Icon.RaycastTarget = false;
        cell.ItemName = MetaUi.Label(back.RectTransform, "Name", "", 14, 0, -size * 0.36f, size, 20);
        cell.LevelUpText = Ui.Text(back.RectTransform, "Level", "", 14, TextAnchor.UpperLeft);
        cell.LevelUpText.RectTransform.Place(4, 0, size - 8, size - 8);
        cell.LevelUpMark = MetaUi.Dot(back.RectTransform, "LevelUpMark", size * 0.4f, size * 0.4f);
        var select = Ui.Image(back.RectTransform, "Selected", new Color(1f, 1f, 1f, 0.25f), SpriteShape.RoundedBox);
        select.RectTransform.Place(0, 0, size, size);
        select.RaycastTarget = false;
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
    public const int MAX_LEVEL = 10, SLOTS = 6;
    /// <summary>The recycle value's line; the word "Txt_GameUI_Recycle" alone has no place for the number.</summary>
    public const string RECYCLE_PRICE_KEY = "Txt_MenuWeapon_RecyclePrice";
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
    public readonly List<UIWeaponPageItem> RecycleItems = new();
    public CharacterCard? m_SelectCharacter;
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
    private List<WeaponCard> m_PreviewWeapons = new(1), m_HubWeapons = new(1);

    public override void Setup()
    {
        base.Setup();
        MetaUi.Bind(this, TAKE_OFF_ALL, OnClickTakeOffAll);
        MetaUi.Bind(this, AUTO_EQUIP, OnClickAutoEquiped);
        MetaUi.Bind(this, BULK, OnClickBulkRecycling);
        MetaUi.Bind(this, BULK_OK, OnClickBulkRecyclingOK);
        MetaUi.Bind(this, BULK_CLOSE, OnClickCloseBulkRecycling);
        MetaUi.Bind(this, DETAIL_CLOSE, OnClickCloseLevelUp);
        MetaUi.Bind(this, RECYCLE, OnClickRecycle);
        MetaUi.Bind(this, LEVEL_UP, OnClickSureLevelUp);
        MetaUi.Bind(this, CLOSE, UIResponse_Close);
        BtnEquip?.OnClick.AddListener(OnClickEquip);
        BtnUnEquip?.OnClick.AddListener(OnClickEquip);
        UIChoicePage = UIManagers.Instance?.GetMenu<UIChoicePage>(MenuType.MenuChoicePage);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_PreviewWeapons = new List<WeaponCard>(1);
        m_HubWeapons = new List<WeaponCard>(1);
    }

    /// <summary>The page's preview and the hub's show the character with the weapon now in its weapon slot, or empty hands.</summary>
    public void ShowWeapon()
    {
        var card = m_SelectCharacter;
        var worn = SaveManager.Instance?.GetEquipData(CharacterNumber, EquipType.Weapon)?.WeaponCard;
        ShowPlayer.ShowCharacter(Preview, card, worn, m_PreviewWeapons);
        var hub = UIChoicePage ??= UIManagers.Instance?.GetMenu<UIChoicePage>(MenuType.MenuChoicePage);
        ShowPlayer.ShowCharacter(hub?.CurShowPlayer, card, worn, m_HubWeapons);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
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
        int i = level + q * 10 - 10;
        return level < MAX_LEVEL && i >= 0 && i < costs.Length ? costs[i] : 0;
    }

    /// <summary>What recycling a tier-q record at level L gives: the tier's first L level prices and its base price.</summary>
    public static int RecycleValue(int q, int level)
    {
        var costs = ClientStaticConfig.Instance.WeaponLevelUpCost;
        var basePrices = ClientStaticConfig.Instance.RecyclePrice;
        int sum = 0;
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
    private int CharacterNumber => m_SelectCharacter?.CardNumber ?? SaveData.ins.CurCharacterId;

    public override void Init()
    {
        base.Init();
        LevelUpObj?.SetActive(false);
        BulkRecyclingObj?.SetActive(false);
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
            var record = save.GetEquipData(CharacterNumber, (EquipType)i);
            EquipItems[i].ItemSetData(record, m_Tap);
            EquipItems[i].SetAnimLevelUp(record != null && record.Level <= MAX_LEVEL - 1 && golds >= LevelUpPrice(record));
        }
    }

    private static int CompareList(EquipData a, EquipData b, bool highestTierFirst)
    {
        var ca = a.Card;
        var cb = b.Card;
        int ta = ca?.Level ?? 0, tb = cb?.Level ?? 0;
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
            bool better = worn == null
                || (worn.Card is not WeaponCard && (worn.Card?.Level ?? 0) < r.Card.Level)
                || (worn.Card is WeaponCard && (worn.Card.Level < r.Card.Level) && worn.Card.ItemName == r.Card.ItemName);
            if (run != null && run.CanEquip(r) && better) cell.SetAnimLevelUp(true);
        }
        for (int i = records.Count; i < m_WeaponItems.Count; i++) m_WeaponItems[i].GameObject.SetActive(false);
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeRedPoint, null);
    }

    private UIWeaponPageItem Cell(List<UIWeaponPageItem> cells, UIWeaponPageItem? template, Transform? parent, int i, int perRow, float step)
    {
        if (i < cells.Count) return cells[i];
        var go = EngineObject.Instantiate(template!.GameObject, parent ?? Transform);
        go.Name = template.GameObject.Name + i.ToString(CultureInfo.InvariantCulture);
        (go.Transform as RectTransform)?.Place(-(perRow - 1) * step / 2 + (i % perRow) * step, -(i / perRow) * step, step - 8, step - 8);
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
        BtnEquip?.GameObject.SetActive(!record.IsEquip);
        BtnUnEquip?.GameObject.SetActive(record.IsEquip);
        if (TxtPrice != null) TxtPrice.Value = ExtensionsStatic.GetTranslation("Txt_LevelUp_Price", l < MAX_LEVEL ? LevelUpPrice(record) : 0);
        if (TxtRecyclePrice != null) TxtRecyclePrice.Value = ExtensionsStatic.GetTranslation(RECYCLE_PRICE_KEY, RecycleValue(record));
        var db = GameData.Instance;
        if (ItemName != null)
        {
            GameText.IntToStringLevelText.TryGetValue(q, out var numeral);
            ItemName.Value = ExtensionsStatic.GetTranslation(card.ItemName) + " " + (numeral ?? "");
            if (db != null) ItemName.Color = db.GetLevelTextColor(q - 1, 1f);
        }
        if (ItemType != null)
        {
            m_Builder.Clear();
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
        if (IconBackgroundImage != null && frame != null) IconBackgroundImage.Sprite = frame;
        if (TxtLevelUp != null) TxtLevelUp.Value = "Lv" + l.ToString(CultureInfo.InvariantCulture);
        if (ItemText != null)
        {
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
        int price = LevelUpPrice(record);
        if (save.state.GoldsNumber < price)
        {
            Log.Info("金币数量不足");
            MetaOffers.ToastKey(ToastType.Tips1, "Txt_Tips_NoGolds");
            GiftOffers.OfferOncePerDay(GiftOffers.LEVELUP_EQUIP_NOT_GIFT, GiftOffers.DAY_LEVELUP_EQUIP_NOT, price);
            return;
        }
        wallet.UpdateGolds(-price);
        if (record.IsEquip) RemoveEquip(record);
        record.Level++;
        m_SelectWeaponItem?.SetLevelUp();
        if (record.IsEquip) AddEquip(record);
        save.Save();
        InitLevelUp();
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeWeapon, record.Card?.ItemName);
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeRedPoint, null);
        MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.装备升级, 1, 0, 0);
    }

    /// <summary>Takes a worn record off: its flag, the run state, its slot and, for a weapon, the preview.</summary>
    private void TakeOff(EquipData record)
    {
        record.IsEquip = false;
        RemoveEquip(record);
        var type = record.Card?.EquipType ?? EquipType.Weapon;
        var save = SaveManager.Instance!;
        if (save.GetEquipWeaponId(CharacterNumber, type) == record.Id) save.SetEquipWeaponId(CharacterNumber, type, 0);
    }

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
            if (run != null && !run.CanEquip(record)) { MetaOffers.ToastKey(ToastType.Tips1, "Txt_MenuWeapon_Tips"); return; }
            var worn = save.GetEquipData(CharacterNumber, type);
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
        for (int i = 0; i < SLOTS; i++) if (save.GetEquipData(CharacterNumber, (EquipType)i) == null) return;
        MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.装满装备, 1, 0, 0);
    }

    public void OnClickRecycle()
    {
        var record = m_SelectWeapon;
        var save = SaveManager.Instance;
        if (record == null || save == null) return;
        if (record.IsEquip) TakeOff(record);
        int value = RecycleValue(record);
        save.RemoveEquipData(record.Id);
        CurrentSettings.Instance?.UpdateGolds(value);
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
            if (save.GetEquipData(CharacterNumber, (EquipType)t) != null) continue;
            foreach (var candidate in save.GetAllNoEquipData((EquipType)t))
            {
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
        foreach (var c in RecycleItems)
        {
            c.SetSelected(false);
            c.GameObject.SetActive(false);
        }
        m_RecycleTap ??= OnClickRecycleItem;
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
        if (TxtBulkRecyclePrice != null) TxtBulkRecyclePrice.Value = ExtensionsStatic.GetTranslation(RECYCLE_PRICE_KEY, SelectedRecycleSum());
    }

    public void OnClickBulkRecyclingOK()
    {
        var save = SaveManager.Instance;
        if (save == null) return;
        int count = 0, golds = 0;
        foreach (var c in RecycleItems)
        {
            if (!c.GameObject.ActiveSelf || !c.Selected || c.propertyBase == null) continue;
            golds += RecycleValue(c.propertyBase);
            save.RemoveEquipData(c.propertyBase.Id);
            count++;
        }
        if (count == 0) return;
        CurrentSettings.Instance?.UpdateGolds(golds);
        InitBulkRecycle();
        InitRecyclePrice();
        save.Save();
        InitEquipWeapon();
        InitWeaponList();
    }

    public void OnClickCloseBulkRecycling() => BulkRecyclingObj?.SetActive(false);

    public static GameObject BuildTemplate()
    {
        var (go, rt, page) = ShellTemplates.Root<MenuWeapon>(MenuType.MenuWeapon);
        MetaUi.Page(rt);
        MetaUi.Label(rt, "Title", "Equipment", 36, 420, 400, 50);
        MetaUi.Btn(rt, CLOSE, "Back", -240, 420, 120, 56, MetaUi.CANCEL);
        page.Preview = HubTemplates.BuildPreview(rt, 205, 420, 0.4f, out _);
        var slots = Ui.Element("Slots", rt);
        slots.Place(0, 290, 640, 140);
        page.EquipItems = new UIWeaponPageItem[SLOTS];
        for (int i = 0; i < SLOTS; i++)
        {
            var cell = UIWeaponPageItem.Build(slots, "Slot" + ((EquipType)i).ToString(), 96);
            cell.RectTransform.Place(-262 + i * 105, 0, 96, 96);
            page.EquipItems[i] = cell;
        }
        MetaUi.Btn(rt, TAKE_OFF_ALL, "Take off all", -200, 190, 180, 56, MetaUi.TAB, 22);
        MetaUi.Btn(rt, AUTO_EQUIP, "Auto equip", 0, 190, 180, 56, MetaUi.TAB, 22);
        MetaUi.Btn(rt, BULK, "Recycle...", 200, 190, 180, 56, MetaUi.TAB, 22);
        var list = Ui.Element("WeaponItemParent", rt);
        list.Place(0, 80, 600, 100);
        page.WeaponItemParent = list;
        var template = UIWeaponPageItem.Build(rt, "WeaponItem", 104);
        template.GameObject.SetActive(false);
        page.WeaponItemTemplate = template;

        var detail = Ui.Image(rt, "LevelUpObj", MetaUi.PANEL, SpriteShape.RoundedBox);
        detail.RectTransform.Place(0, -200, 600, 520);
        detail.RaycastTarget = true;
        page.LevelUpObj = detail.GameObject;
        var d = detail.RectTransform;
        page.IconBackgroundImage = Ui.Image(d, "IconBackgroundImage", new Color(0.3f, 0.3f, 0.4f), SpriteShape.RoundedBox);
        page.IconBackgroundImage.RectTransform.Place(-220, 190, 110, 110);
        page.HeadIcon = Ui.Image(d, "HeadIcon", Color.White, SpriteShape.Diamond);
        page.HeadIcon.RectTransform.Place(-220, 190, 80, 80);
        page.ItemName = MetaUi.Label(d, "ItemName", "", 28, 40, 215, 360, 40);
        page.ItemType = MetaUi.Label(d, "ItemType", "", 20, 40, 175, 360, 30);
        page.TxtLevelUp = MetaUi.Label(d, "TxtLevelUp", "", 22, 40, 140, 360, 30);
        page.ItemText = MetaUi.Label(d, "ItemText", "", 18, 0, 20, 560, 180);
        page.TxtPrice = MetaUi.Label(d, "TxtPrice", "", 22, -150, -110, 260, 36);
        page.TxtRecyclePrice = MetaUi.Label(d, "TxtRecyclePrice", "", 22, 150, -110, 260, 36);
        MetaUi.Btn(d, LEVEL_UP, "Level up", -190, -180, 170, 60);
        page.BtnEquip = MetaUi.Btn(d, "BtnEquip", "Equip", 0, -180, 170, 60);
        page.BtnUnEquip = MetaUi.Btn(d, "BtnUnEquip", "Take off", 0, -180, 170, 60, MetaUi.TAB);
        MetaUi.Btn(d, RECYCLE, "Recycle", 190, -180, 170, 60, MetaUi.CANCEL);
        MetaUi.Btn(d, DETAIL_CLOSE, "Close", 0, -235, 140, 40, MetaUi.CANCEL, 20);
        detail.GameObject.SetActive(false);

        var bulk = Ui.Image(rt, "BulkRecyclingObj", MetaUi.PANEL, SpriteShape.RoundedBox);
        bulk.RectTransform.Place(0, -100, 600, 700);
        bulk.RaycastTarget = true;
        page.BulkRecyclingObj = bulk.GameObject;
        var bl = Ui.Element("RecycleItemParent", bulk.RectTransform);
        bl.Place(0, 230, 560, 100);
        page.RecycleItemParent = bl;
        var recycleTemplate = UIWeaponPageItem.Build(rt, "RecycleItem", 96);
        recycleTemplate.GameObject.SetActive(false);
        page.RecycleItemTemplate = recycleTemplate;
        page.TxtBulkRecyclePrice = MetaUi.Label(bulk.RectTransform, "TxtBulkRecyclePrice", "", 24, 0, -250, 400, 40);
        MetaUi.Btn(bulk.RectTransform, BULK_OK, "Recycle", -110, -310, 200, 60);
        MetaUi.Btn(bulk.RectTransform, BULK_CLOSE, "Close", 110, -310, 200, 60, MetaUi.CANCEL);
        bulk.GameObject.SetActive(false);
        return go;
    }
}
