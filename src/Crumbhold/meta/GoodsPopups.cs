using System.Globalization;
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
                Amount(GOLDS_KEY, RewardItemType.Golds, 0);
                break;
            case RewardItemType.Diamond:
                Amount(DIAMONDS_KEY, RewardItemType.Diamond, 1);
                break;
            default:
                var card = db?.GetEquipCard(value);
                if (card == null) return;
                if (Icon != null) Icon.Sprite = card.Icon;
                if (ItemName != null)
                {
                    // the card's name with the numeral of its tier ("{0} {1}")
                    GameText.IntToStringLevelText.TryGetValue(card.Level, out var tier);
                    Texts.Bind(ItemName, card.ItemName).SetAround("", card.ItemName, " " + (tier ?? ""));
                    ItemName.Color = db!.GetLevelTextColor(card.Level - 1, 1f);
                }
                SetBackImage(card.Level - 1);
                break;
        }
    }

    /// <summary>The names of the two currencies in a cell, each followed by its amount as "X" and the value.</summary>
    public const string GOLDS_KEY = "Txt_UI_Golds", DIAMONDS_KEY = "Txt_Pass_Diamond";

    private void Amount(string key, RewardItemType kind, int level)
    {
        if (ItemName != null)
        {
            Texts.Bind(ItemName, key).SetAround("", key, " X" + Value.ToString(CultureInfo.InvariantCulture));
            ItemName.Color = GameData.Instance?.GetLevelTextColor(level, 1f) ?? Color.White;
        }
        // each currency in its own look, never another's picture
        if (Icon != null) PageTheme.ApplyRewardLook(Icon, kind);
        SetBackImage(level);
    }

    public GoodsItem GetGoods() => new() { ItemType = ItemType, Value = Value };

    public static readonly Vector2 CELL = new(110, 140);

    /// <summary>A cell: back image, icon, name and level text.</summary>
    public static UIShowItemBase Build(Transform parent, string name)
    {
        var node = MetaUi.Cell(parent, name, PageTheme.ItemCell, CELL);
        var back = node.GameObject.GetComponent<Image>()!;
        var icon = node.Image("Icon", Color.White, SpriteShape.Diamond, 70, 70);
        PageNode.Of(icon).Pin(TextAnchor.UpperCenter, 70, 70, 14);
        var label = node.Value("Name", PageTheme.Small.Sized(18).With(PageTheme.TEXT));
        PageNode.Of(label).Pin(TextAnchor.LowerCenter, 106, 44, 4);
        var level = node.Value("Level", PageTheme.Small.Sized(16).With(TextAnchor.UpperLeft));
        PageNode.Of(level).Pin(TextAnchor.UpperLeft, 40, 24, 6);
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
        wrapper?.Find("Close")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(UIResponse_Close);
    }

    /// <summary>Shows the rows; <paramref name="credit"/> false for rows their buyer has credited already.</summary>
    public void InitData(GoodsItemNew[] datas, bool credit = true)
    {
        ZoomInWrapper();
        goods.Clear();
        goods.AddRange(datas);
        for (int i = 0; i < Items.Count; i++) Items[i].SetActive(false);
        if (Item == null) return;
        for (int i = 0; i < goods.Count; i++)
        {
            var row = goods[i];
            if (i >= Items.Count) Items.Add(EngineObject.Instantiate(Item, ItemParent ?? Transform));
            var cell = Items[i];
            cell.SetActive(true);
            Tweens.Complete(cell.Transform);
            cell.Transform.LocalScale = Vector3.Zero;
            cell.Transform.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack).SetDelay(i * 0.2f).SetUpdate(true);
            RewardCells.Fill(cell.Transform, row);
            Credit(row, credit);
        }
    }

    private static void Credit(GoodsItemNew row, bool credit)
    {
        if (!credit) return;
        var wallet = CurrentSettings.Instance;
        switch (row.ItemType)
        {
            case RewardItemType.Golds: wallet?.UpdateGolds(row.Value); break;
            case RewardItemType.Diamond: wallet?.UpdateCurrency(row.Value); break;
            case RewardItemType.Strength: wallet?.UpdateStrength(row.Value, true); break;
            case RewardItemType.WeaponDebris:
                // saved at once: a close before the next profile save would lose paid goods
                var save = SaveManager.Instance;
                if (save != null && save.AddWeaponDebrisByName(row.Name, row.Value)) save.Save();
                break;
        }
    }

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
        if (TxtTitle != null) Texts.Bind(TxtTitle, preview ? "Txt_GetGoods_Info" : "Txt_Pass_Congratulations");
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
        var (go, menu, root) = PageBuilder.Page<UIMenuGetGoods>(MenuType.MenuGetGoods);
        var grid = go.AddComponent<UIShowGetGoods>();
        grid.MenuID = MenuType.MenuGetGoods;

        var menuRoot = root.Stack(CONTENT).Fill();
        menuRoot.Backdrop();
        var wrapper = menuRoot.Popup(600);
        menu.TxtTitle = wrapper.Label("Title", "Txt_Pass_Congratulations", PageTheme.Title);
        var list = wrapper.Grid("GoodsList", UIShowItemBase.CELL, 5, 2);
        list.Height(UIShowItemBase.CELL.Y * 2 + 2);
        menu.GoodsList = list.GameObject;
        menu.Items = new UIShowItemBase[11];
        for (int i = 0; i < 10; i++)
            menu.Items[i] = UIShowItemBase.Build(list.Transform, "Goods" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // the one cell a single good is shown in, in the grid's first place
        menu.Items[SINGLE_CELL] = UIShowItemBase.Build(list.Transform, "GoodsSingle");
        wrapper.Button("Close", ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        var desc = menuRoot.Stack("GoodsDesc").Fill();
        var descDim = desc.Backdrop("DescBg");
        var descClose = descDim.GameObject.AddComponent<Button>();
        descClose.TargetGraphic = descDim;
        menu.GoodsDescPanel = ItemStatsPanel.Build(desc.Transform, "GoodsDescPanel", 520, 420);
        menu.GoodsDesc = desc.GameObject;
        desc.Hidden();

        // the reveal grid: a panel with its title behind the cells
        var gridRoot = root.Stack(UIShowGetGoods.CONTENT).Fill();
        gridRoot.Backdrop();
        var gridPanel = gridRoot.Popup(600);
        gridPanel.Label("Title", "Txt_Goods_Got", PageTheme.Title);
        grid.ItemParent = RewardCells.BuildGrid(gridPanel, "Cells", out var item).Transform;
        grid.Item = item.GameObject;
        gridPanel.Button("Close", ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        // each page shows its own content when it is made
        gridRoot.Hidden();
        return go;
    }
}
