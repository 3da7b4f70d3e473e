using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The preview of a chest: its title, picture, price and the cells of what it gives at the current level.</summary>
public class StoreBoxReward : UiBehaviour
{
    public const string FREE_BUTTON = "BoxFree", BUY_BUTTON = "BoxBuy", CLOSE_BUTTON = "BoxClose";

    public Text? TxtTitle, TxtCost;
    public Image? ImgIcon;
    public Sprite?[] BoxIcons = Array.Empty<Sprite?>();
    /// <summary>The debris picture of each rarity, by rarity.</summary>
    public Sprite?[] RewardIcons = Array.Empty<Sprite?>();
    public Transform? ItemParent;
    public GameObject? Item;
    public Button? FreeBtn, BuyBtn, CloseBtn;
    public readonly List<GameObject> Items = new();
    public int curIndex;
    private Action<int>? freeCallback, buyCallback;

    public void BindButtons()
    {
        FreeBtn?.OnClick.AddListener(OnClickFree);
        BuyBtn?.OnClick.AddListener(OnClickBuy);
        CloseBtn?.OnClick.AddListener(() => GameObject.SetActive(false));
    }

    public void SetCallback(Action<int>? freecb, Action<int>? buycb)
    {
        freeCallback = freecb;
        buyCallback = buycb;
    }

    public void InitData(ChestConfig cfg, int index)
    {
        curIndex = index;
        if (FreeBtn != null) FreeBtn.Interactable = MenuShop.IsBoxFree(index);
        for (int i = 0; i < Items.Count; i++) EngineObject.Destroy(Items[i]);
        Items.Clear();
        if (TxtTitle != null) TxtTitle.Value = cfg.Name;
        if (ImgIcon != null && index < BoxIcons.Length && BoxIcons[index] != null) ImgIcon.Sprite = BoxIcons[index];
        if (TxtCost != null) TxtCost.Value = cfg.Cost.ToString(CultureInfo.InvariantCulture);
        var currency = cfg.rewardCurrency;
        int cells = (currency?.Length ?? 0) / 2 + cfg.rewardWeapons.Length / 2;
        if (currency != null)
            for (int i = 0; i + 1 < currency.Length; i += 2)
                AddCell(cells, 1, RewardCells.Icon((RewardItemType)(currency[i] + 1), ""), currency[i + 1], false);
        var pairs = cfg.rewardWeapons;
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            int rarity = pairs[i];
            AddCell(cells, rarity, rarity >= 0 && rarity < RewardIcons.Length ? RewardIcons[rarity] : null, pairs[i + 1], true);
        }
    }

    private void AddCell(int cells, int rarity, Sprite? icon, int amount, bool debris)
    {
        if (Item == null) return;
        var cell = EngineObject.Instantiate(Item, ItemParent ?? Transform);
        cell.SetActive(true);
        int i = Items.Count;
        (cell.Transform as RectTransform)?.Place((i - (cells - 1) * 0.5f) * 120f, 0, 110, 130);
        var frame = cell.GetComponent<Image>();
        var frameSprite = ItemService.Instance?.GetLevelSprite(true, rarity);
        if (frame != null)
        {
            if (frameSprite != null) frame.Sprite = frameSprite;
            else if (rarity > 0 && rarity < MenuShop.RarityColors.Length)
            {
                var c = MenuShop.RarityColors[rarity];
                frame.Color = new Color(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, 1f);
            }
        }
        var image = cell.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        if (image != null && icon != null) image.Sprite = icon;
        var num = cell.Transform.Find("Num")?.GameObject.GetComponent<Text>();
        if (num != null) num.Value = amount.ToString(CultureInfo.InvariantCulture);
        cell.Transform.Find("debris")?.GameObject.SetActive(debris);
        Items.Add(cell);
    }

    public void OnClickFree()
    {
        freeCallback?.Invoke(curIndex);
        GameObject.SetActive(false);
    }

    public void OnClickBuy()
    {
        buyCallback?.Invoke(curIndex);
        GameObject.SetActive(false);
    }

    public static StoreBoxReward Build(RectTransform page, Sprite?[] boxIcons, Sprite?[] rewardIcons)
    {
        var root = Ui.Element("BoxReward", page);
        root.Stretch();
        var dim = Ui.Image(root, "bg", MetaUi.DIM);
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var panel = Ui.Image(root, "Panel", MetaUi.PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 0, 580, 620);
        panel.RaycastTarget = true;
        var p = panel.RectTransform;
        var preview = root.GameObject.AddComponent<StoreBoxReward>();
        preview.BoxIcons = boxIcons;
        preview.RewardIcons = rewardIcons;
        preview.TxtTitle = MetaUi.Label(p, "TxtTitle", "", 34, 0, 250, 500, 56);
        preview.ImgIcon = Ui.Image(p, "ImgIcon", Color.White, SpriteShape.RoundedBox);
        preview.ImgIcon.RectTransform.Place(0, 130, 150, 120);
        preview.ImgIcon.RaycastTarget = false;
        preview.TxtCost = MetaUi.Label(p, "TxtCost", "", 26, 10, 50, 120, 36);
        var diamond = Ui.Image(p, "CostIcon", UIStoreItem.DIAMOND_TINT, SpriteShape.Diamond);
        diamond.RectTransform.Place(-45, 50, 30, 30);
        diamond.RaycastTarget = false;
        var parent = Ui.Element("ItemParent", p);
        parent.Place(0, -70, 560, 140);
        preview.ItemParent = parent;
        preview.Item = RewardCells.BuildCell(parent).GameObject;
        preview.FreeBtn = MetaUi.Btn(p, FREE_BUTTON, "Free (ad)", -140, -200, 220, 64);
        preview.BuyBtn = MetaUi.Btn(p, BUY_BUTTON, "Buy", 140, -200, 220, 64);
        preview.CloseBtn = MetaUi.Btn(p, CLOSE_BUTTON, "X", 250, 270, 56, 56, MetaUi.CANCEL);
        root.GameObject.SetActive(false);
        return preview;
    }
}

/// <summary>The chest level page: what each level adds to both chests, browsed level by level.</summary>
public class StoreBoxLevel : UiBehaviour
{
    public const string LEFT_BUTTON = "BoxLvLeft", RIGHT_BUTTON = "BoxLvRight", CLOSE_BUTTON = "BoxLvClose";

    public Button? BtnLeft, BtnRight, CloseBtn;
    public Text? TxtBoxLv;
    /// <summary>One text per table of chest 1, in table order.</summary>
    public Text?[] TxtBox1Adds = Array.Empty<Text?>();
    /// <summary>One text per table of chest 2, in table order.</summary>
    public Text?[] TxtBox2Adds = Array.Empty<Text?>();
    public int curBoxLevel = 1;

    public void BindButtons()
    {
        BtnLeft?.OnClick.AddListener(OnClickLeft);
        BtnRight?.OnClick.AddListener(OnClickRight);
        CloseBtn?.OnClick.AddListener(() => GameObject.SetActive(false));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        InitData(MenuShop.BoxLevel);
    }

    public void InitData(int level)
    {
        level = Math.Clamp(level, 1, MenuShop.MAX_BOX_LEVEL);
        curBoxLevel = level;
        if (TxtBoxLv != null) TxtBoxLv.Value = "Lv." + level.ToString(CultureInfo.InvariantCulture);
        BtnLeft?.GameObject.SetActive(level > 1);
        BtnRight?.GameObject.SetActive(level < MenuShop.MAX_BOX_LEVEL);
        Fill(TxtBox1Adds, MenuShop.box1AddCounts, level);
        Fill(TxtBox2Adds, MenuShop.box2AddCounts, level);
    }

    private static void Fill(Text?[] texts, int[][] table, int level)
    {
        for (int i = 0; i < texts.Length && i < table.Length; i++)
            if (texts[i] != null) texts[i]!.Value = "+ " + table[i][level - 1].ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickLeft() => InitData(curBoxLevel - 1);

    public void OnClickRight() => InitData(curBoxLevel + 1);

    public static StoreBoxLevel Build(RectTransform page)
    {
        var root = Ui.Element("ShowBoxLevel", page);
        root.Stretch();
        var dim = Ui.Image(root, "bg", MetaUi.DIM);
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var panel = Ui.Image(root, "Panel", MetaUi.PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 0, 560, 600);
        panel.RaycastTarget = true;
        var p = panel.RectTransform;
        var levels = root.GameObject.AddComponent<StoreBoxLevel>();
        levels.TxtBoxLv = MetaUi.Label(p, "TxtBoxLv", "", 36, 0, 240, 200, 56);
        levels.BtnLeft = MetaUi.Btn(p, LEFT_BUTTON, "<", -170, 240, 70, 60, MetaUi.TAB, 32);
        levels.BtnRight = MetaUi.Btn(p, RIGHT_BUTTON, ">", 170, 240, 70, 60, MetaUi.TAB, 32);
        levels.CloseBtn = MetaUi.Btn(p, CLOSE_BUTTON, "Close", 0, -240, 200, 60, MetaUi.CANCEL);
        levels.TxtBox1Adds = Rows(p, "Box1", BoxTitleKey(0), 150, 2);
        levels.TxtBox2Adds = Rows(p, "Box2", BoxTitleKey(1), 10, 3);
        root.GameObject.SetActive(false);
        return levels;
    }

    private static string BoxTitleKey(int index) => MenuShop.BoxTitleKeys[index];

    // A chest's heading and one line per rarity: the rarity's debris picture, its name and the added pieces.
    private static Text?[] Rows(RectTransform panel, string name, string titleKey, float top, int rarities)
    {
        MenuShop.KeyLabel(panel, name + "Title", titleKey, 26, 0, top, 400, 40);
        var texts = new Text?[rarities];
        for (int r = 0; r < rarities; r++)
        {
            float y = top - 40 - r * 34;
            var mark = Ui.Image(panel, name + "Rarity" + (r + 1).ToString(CultureInfo.InvariantCulture), MenuShop.RarityColors[r + 1], SpriteShape.Diamond);
            mark.RectTransform.Place(-150, y, 24, 24);
            mark.RaycastTarget = false;
            MetaUi.Label(panel, name + "Label" + (r + 1).ToString(CultureInfo.InvariantCulture), "Rarity " + (r + 1).ToString(CultureInfo.InvariantCulture) + " debris", 22, -40, y, 180, 30);
            texts[r] = MetaUi.Label(panel, name + "Adds" + (r + 1).ToString(CultureInfo.InvariantCulture), "", 22, 110, y, 100, 30);
        }
        return texts;
    }
}
