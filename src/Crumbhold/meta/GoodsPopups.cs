using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The reward cell of the goods popup and of other pages: golds, diamonds, or a weapon or equipment card by number.</summary>
public class UIShowItemBase : UIEquipItemBase
{
    public RewardItemType ItemType;
    public int Value;

    public void SetData(RewardItemType itemType, int value, Action<UIEquipItemBase>? call)
    {
        ItemType = itemType;
        Value = value;
        m_OnClickCallBack = call;
        propertyBase = null;
        GameObject.SetActive(true);
        Icon?.GameObject.SetActive(true);
        if (LevelUpText != null) LevelUpText.Value = "";
        var items = ItemService.Instance;
        var db = GameData.Instance;
        switch (itemType)
        {
            case RewardItemType.Golds:
                Amount("Txt_UI_Golds", items?.GoldsSprite, 0);
                break;
            case RewardItemType.Diamond:
                Amount("Txt_Pass_Diamond", items?.DiamondSprite, 1);
                break;
            default:
                var card = db?.GetEquipCard(value);
                if (card == null) return;
                if (Icon != null) Icon.Sprite = card.Icon;
                if (ItemName != null)
                {
                    GameText.IntToStringLevelText.TryGetValue(card.Level, out var tier);
                    ItemName.Value = ExtensionsStatic.GetTranslation(card.ItemName) + " " + (tier ?? "");
                    ItemName.Color = db!.GetLevelTextColor(card.Level - 1, 1f);
                }
                SetBackImage(card.Level - 1);
                break;
        }
    }

    private void Amount(string key, Sprite? icon, int level)
    {
        if (ItemName != null)
        {
            ItemName.Value = ExtensionsStatic.GetTranslation(key) + " X" + Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ItemName.Color = GameData.Instance?.GetLevelTextColor(level, 1f) ?? Color.White;
        }
        if (Icon != null && icon != null) Icon.Sprite = icon;
        SetBackImage(level);
    }

    public GoodsItem GetGoods() => new() { ItemType = ItemType, Value = Value };

    /// <summary>A cell: back image, icon, name and level text.</summary>
    public static UIShowItemBase Build(Transform parent, string name)
    {
        var back = Ui.Image(parent, name, new Color(0.22f, 0.25f, 0.32f, 1f), SpriteShape.RoundedBox);
        back.RectTransform.Place(0, 0, 110, 140);
        back.RaycastTarget = true;
        var icon = Ui.Image(back.RectTransform, "Icon", Color.White, SpriteShape.Diamond);
        icon.RectTransform.Place(0, 18, 70, 70);
        icon.RaycastTarget = false;
        var label = Ui.Text(back.RectTransform, "Name", "", 18);
        label.RectTransform.Place(0, -46, 106, 44);
        var level = Ui.Text(back.RectTransform, "Level", "", 16, TextAnchor.UpperLeft);
        level.RectTransform.Place(0, 0, 100, 130);
        var cell = back.GameObject.AddComponent<UIShowItemBase>();
        cell.Icon = icon;
        cell.ItemName = label;
        cell.LevelUpText = level;
        cell.m_BackImage = back;
        return cell;
    }
}

/// <summary>
/// The reveal grid: shows reward rows one after another and credits golds, diamonds, stamina and weapon
/// debris as it shows them, so its opener must not credit them and showing the same rows twice pays twice;
/// rows their opener has credited already (with its payment or its claim's mark, in one write) it only shows.
/// </summary>
public class UIShowGetGoods : UIMenuBase
{
    public const string CONTENT = "GoodsGrid";
    public Transform? ItemParent;
    public GameObject? Item;
    public List<GoodsItemNew> goods = new();
    public readonly List<GameObject> Items = new();

    public override void Setup()
    {
        base.Setup();
        ShowOnly(this, CONTENT);
        wrapper = Transform.Find(CONTENT)?.Find(WRAPPER_NAME) as RectTransform;
        Transform.Find(CONTENT)?.Find("Close")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(UIResponse_Close);
    }

    /// <summary>Shows the rows; <paramref name="credit"/> false for rows their buyer has credited already.</summary>
    public void InitData(GoodsItemNew[] datas, bool credit = true)
    {
        ZoomInWrapper();
        goods.Clear();
        goods.AddRange(datas);
        for (int i = 0; i < Items.Count; i++) Items[i].SetActive(false);
        if (Item == null) return;
        var items = ItemService.Instance;
        for (int i = 0; i < goods.Count; i++)
        {
            var row = goods[i];
            if (i >= Items.Count) Items.Add(EngineObject.Instantiate(Item, ItemParent ?? Transform));
            var cell = Items[i];
            cell.SetActive(true);
            (cell.Transform as RectTransform)?.Place(-230 + (i % 5) * 115, 120 - (i / 5) * 150, 110, 130);
            Tweens.Complete(cell.Transform);
            cell.Transform.LocalScale = Vector3.Zero;
            cell.Transform.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack).SetDelay(i * 0.2f).SetUpdate(true);
            var frame = cell.GetComponent<Image>();
            var frameSprite = items?.GetLevelSprite(true, row.Rarity);
            if (frame != null && frameSprite != null) frame.Sprite = frameSprite;
            Child(cell, "debris")?.SetActive(row.ItemType == RewardItemType.WeaponDebris);
            var num = Child(cell, "Num")?.GetComponent<Text>();
            if (num != null) num.Value = "x" + row.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var icon = Child(cell, "Icon")?.GetComponent<Image>();
            Credit(row, icon, credit);
        }
    }

    private static void Credit(GoodsItemNew row, Image? icon, bool credit)
    {
        icon?.GameObject.SetActive(true);
        var wallet = credit ? CurrentSettings.Instance : null;
        switch (row.ItemType)
        {
            case RewardItemType.Golds:
                SetIcon(icon, RewardCells.Icon(RewardItemType.Golds, ""));
                wallet?.UpdateGolds(row.Value);
                break;
            case RewardItemType.Diamond:
                SetIcon(icon, RewardCells.Icon(RewardItemType.Diamond, ""));
                wallet?.UpdateCurrency(row.Value);
                break;
            case RewardItemType.Strength:
                SetIcon(icon, RewardCells.Icon(RewardItemType.Strength, ""));
                wallet?.UpdateStrength(row.Value, true);
                break;
            case RewardItemType.WeaponDebris:
                WeaponCard? weapon = null;
                var all = GameData.Instance?.AllWeapon;
                if (all != null) foreach (var w in all) if (w.ItemName == row.Name) { weapon = w; break; }
                // a name no card has shows no icon
                icon?.GameObject.SetActive(weapon != null);
                SetIcon(icon, weapon?.Icon);
                // saved at once: a close before the next profile save would lose paid goods
                var save = credit ? SaveManager.Instance : null;
                if (save != null && save.AddWeaponDebrisByName(row.Name, row.Value)) save.Save();
                break;
        }
    }

    private static void SetIcon(Image? icon, Sprite? sprite)
    {
        if (icon != null && sprite != null) icon.Sprite = sprite;
    }

    private static GameObject? Child(GameObject cell, string name) => cell.Transform.Find(name)?.GameObject;

    /// <summary>Shows the page's own content under the shared template's root and hides its sibling's.</summary>
    internal static void ShowOnly(UIMenuBase page, string content)
    {
        foreach (var c in page.Transform.Children)
            if (c.GameObject.Name == UIShowGetGoods.CONTENT || c.GameObject.Name == UIMenuGetGoods.CONTENT)
                c.GameObject.SetActive(c.GameObject.Name == content);
    }
}

/// <summary>
/// The goods popup: lists received or previewed goods, or describes one of them in the info panel. It never
/// credits anything; <see cref="ItemData.AddGoods"/> credits before the popup is filled.
/// </summary>
public class UIMenuGetGoods : UIMenuBase
{
    public const string CONTENT = "GoodsMenu";
    /// <summary>The cell a single good is shown in.</summary>
    public const int SINGLE_CELL = 10;

    public Text? TxtTitle;
    public GameObject? GoodsList;
    public UIShowItemBase[] Items = Array.Empty<UIShowItemBase>();
    public GameObject? GoodsDesc;
    public ItemStatsPanel? GoodsDescPanel;
    public GetGoodsType TypeId;
    public readonly List<GoodsItem> equipDatas = new();

    public override void Setup()
    {
        base.Setup();
        UIShowGetGoods.ShowOnly(this, CONTENT);
        wrapper = Transform.Find(CONTENT)?.Find(WRAPPER_NAME) as RectTransform;
        Transform.Find(CONTENT)?.Find(WRAPPER_NAME)?.Find("Close")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(UIResponse_Close);
        Transform.Find(CONTENT)?.Find("GoodsDesc")?.Find("DescBg")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClickCloseGoodsDesc);
    }

    public override void Init()
    {
        base.Init();
        ZoomInWrapper();
    }

    public void SetTypeId(GetGoodsType typeId, EquipData equipData)
    {
        TypeId = typeId;
        equipDatas.Clear();
        AddEquipData(equipData);
        InitData();
    }

    public void SetTypeId(GetGoodsType typeId, List<EquipData> equipData)
    {
        TypeId = typeId;
        equipDatas.Clear();
        for (int i = 0; i < equipData.Count; i++) AddEquipData(equipData[i]);
        InitData();
    }

    public void SetTypeId(GetGoodsType typeId, GoodsItem[] ItemDatas)
    {
        TypeId = typeId;
        equipDatas.Clear();
        equipDatas.AddRange(ItemDatas);
        InitData();
    }

    public void AddEquipData(EquipData equipData)
    {
        var card = equipData.Card;
        equipDatas.Add(new GoodsItem
        {
            ItemType = card is WeaponCard ? RewardItemType.Weapon : RewardItemType.Equip,
            Data = equipData,
            Value = card?.CardNumber ?? equipData.CardNumber,
        });
    }

    private bool DescriptionMode => TypeId == GetGoodsType.GetGoodsInfo || TypeId == GetGoodsType.SeeGoodsInfo;

    public void InitData()
    {
        GoodsList?.SetActive(false);
        GoodsDesc?.SetActive(false);
        for (int i = 0; i < Items.Length; i++) Items[i].GameObject.SetActive(false);
        bool preview = TypeId == GetGoodsType.SeeGoods || TypeId == GetGoodsType.SeeGoodsInfo;
        if (TxtTitle != null) TxtTitle.Value = ExtensionsStatic.GetTranslation(preview ? "Txt_GetGoods_Info" : "Txt_Pass_Congratulations");
        if (DescriptionMode)
        {
            if (equipDatas.Count == 0) return;
            var row = equipDatas[0];
            if (row.Data != null) SetGoodsDescPanel(row.Data);
            else if (GameData.Instance?.GetEquipCard(row.Value) is { } card) SetGoodsDescPanel(card);
            return;
        }
        GoodsList?.SetActive(true);
        int cells = Math.Min(SINGLE_CELL, Items.Length);
        if (equipDatas.Count > cells && equipDatas.Count > 1)
            Log.Warn("goods popup: " + equipDatas.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " goods for "
                + cells.ToString(System.Globalization.CultureInfo.InvariantCulture) + " cells; the rest are not shown");
        if (equipDatas.Count == 1)
        {
            if (Items.Length > SINGLE_CELL) Fill(Items[SINGLE_CELL], equipDatas[0]);
            return;
        }
        for (int i = 0; i < equipDatas.Count && i < cells; i++) Fill(Items[i], equipDatas[i]);
    }

    private void Fill(UIShowItemBase cell, GoodsItem row)
    {
        if (row.Data != null) cell.ItemSetData(row.Data, OnClickWeapon);
        else cell.SetData(row.ItemType, row.Value, OnClickWeapon);
    }

    public void OnClickWeapon(UIEquipItemBase cell)
    {
        if (cell.propertyBase != null) { SetGoodsDescPanel(cell.propertyBase); return; }
        if (cell is UIShowItemBase show && (show.ItemType == RewardItemType.Weapon || show.ItemType == RewardItemType.Equip)
            && GameData.Instance?.GetEquipCard(show.Value) is { } card)
            SetGoodsDescPanel(card);
    }

    public void SetGoodsDescPanel(EquipData equipData)
    {
        GoodsDesc?.SetActive(true);
        GoodsDescPanel?.UpdateEquipPanel(equipData);
        GoodsDescPanel?.SetLevelUp(equipData);
    }

    public void SetGoodsDescPanel(EquipCard card)
    {
        GoodsDesc?.SetActive(true);
        GoodsDescPanel?.UpdateEquipPanel(card);
    }

    public void OnClickCloseGoodsDesc()
    {
        if (DescriptionMode) UIResponse_Close();
        else GoodsDesc?.SetActive(false);
    }

    /// <summary>
    /// The template of menu type <see cref="MenuType.MenuGetGoods"/>: both popups on one root, each showing its
    /// own content when it is made (the page manager keeps one page per class).
    /// </summary>
    public static GameObject BuildTemplate()
    {
        var (go, rt, menu) = ShellTemplates.Root<UIMenuGetGoods>(MenuType.MenuGetGoods);
        var grid = go.AddComponent<UIShowGetGoods>();
        grid.MenuID = MenuType.MenuGetGoods;
        var dimColor = new Color(0f, 0f, 0f, 0.6f);
        var panelColor = new Color(0.11f, 0.13f, 0.19f, 0.97f);

        var menuRoot = Ui.Element(CONTENT, rt);
        menuRoot.Stretch();
        var dim = Ui.Image(menuRoot, "bg", dimColor);
        dim.RectTransform.Stretch();
        var wrapper = Ui.Image(menuRoot, WRAPPER_NAME, panelColor, SpriteShape.RoundedBox);
        wrapper.RectTransform.Place(0, 0, 600, 640);
        menu.TxtTitle = Ui.Text(wrapper.RectTransform, "Title", "", 34);
        menu.TxtTitle.RectTransform.Place(0, 270, 560, 60);
        var list = Ui.Element("GoodsList", wrapper.RectTransform);
        list.Place(0, 20, 560, 420);
        menu.GoodsList = list.GameObject;
        menu.Items = new UIShowItemBase[11];
        for (int i = 0; i < 10; i++)
        {
            var cell = UIShowItemBase.Build(list, "Goods" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            cell.RectTransform.Place(-224 + (i % 5) * 112, 80 - (i / 5) * 160, 104, 140);
            menu.Items[i] = cell;
        }
        menu.Items[SINGLE_CELL] = UIShowItemBase.Build(list, "GoodsSingle");
        var close = Ui.Button(wrapper.RectTransform, "Close", "Close", new Color(0.55f, 0.3f, 0.3f), 28);
        close.RectTransform.Place(0, -270, 200, 64);
        ShellTemplates.Sound(close, UISFXType.Close);
        var desc = Ui.Element("GoodsDesc", menuRoot);
        desc.Stretch();
        var descDim = Ui.Image(desc, "DescBg", dimColor);
        descDim.RectTransform.Stretch();
        var descClose = descDim.GameObject.AddComponent<Button>();
        descClose.TargetGraphic = descDim;
        menu.GoodsDescPanel = ItemStatsPanel.Build(desc, "GoodsDescPanel", 520, 420);
        menu.GoodsDesc = desc.GameObject;

        var gridRoot = Ui.Element(UIShowGetGoods.CONTENT, rt);
        gridRoot.Stretch();
        Ui.Image(gridRoot, "bg", dimColor).RectTransform.Stretch();
        var gridPanel = Ui.Element(WRAPPER_NAME, gridRoot);
        gridPanel.Place(0, 0, 600, 500);
        grid.ItemParent = gridPanel;
        var item = Ui.Image(gridPanel, "Item", panelColor, SpriteShape.RoundedBox);
        item.RectTransform.Place(0, 0, 110, 130);
        var num = Ui.Text(item.RectTransform, "Num", "", 22);
        num.RectTransform.Place(0, -44, 100, 36);
        var icon = Ui.Image(item.RectTransform, "Icon", Color.White, SpriteShape.Diamond);
        icon.RectTransform.Place(0, 12, 64, 64);
        var debris = Ui.Image(item.RectTransform, "debris", new Color(1f, 0.8f, 0.3f, 1f), SpriteShape.Triangle);
        debris.RectTransform.Place(36, 44, 24, 24);
        item.GameObject.SetActive(false);
        grid.Item = item.GameObject;
        var gridClose = Ui.Button(gridRoot, "Close", "Close", new Color(0.55f, 0.3f, 0.3f), 28);
        gridClose.RectTransform.Place(0, -320, 200, 64);
        return go;
    }
}
