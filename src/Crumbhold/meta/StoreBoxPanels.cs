/*
 * Builds and runs two shop popups: one previews a chest's contents and price, the other browses
 * what each chest level adds. Each static Build lays out a hidden page and stores the widgets in
 * the component's fields; it attaches no click handlers, so BindButtons has to run before the
 * buttons respond. The reward popup is filled by InitData and reports a free or paid choice
 * through the callbacks given to SetCallback, granting nothing itself. The level popup needs no
 * such call, because enabling it loads the current chest level and its arrows then reload it one
 * level up or down.
 */
using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The preview of a chest: its title, picture, price and the cells of what it gives at the current level.</summary>
public class StoreBoxReward : UiBehaviour
{
    public const string FREE_BUTTON = "BoxFree", BUY_BUTTON = "BoxBuy", CLOSE_BUTTON = "BoxClose";

    public Text? TxtTitle, TxtCost;
    public Image? ImgIcon;
    /// <summary>
    /// Indexed by chest, with the same index that InitData receives; a missing or null entry leaves
    /// the picture as it was.
    /// </summary>
    public Sprite?[] BoxIcons = Array.Empty<Sprite?>();
    /// <summary>The debris picture of each rarity, by rarity.</summary>
    public Sprite?[] RewardIcons = Array.Empty<Sprite?>();
    public Transform? ItemParent;
    public GameObject? Item;
    public Button? FreeBtn, BuyBtn, CloseBtn;
    /// <summary>
    /// The cells now in the grid. AddCell appends to it and InitData empties it, so a cell added
    /// elsewhere would survive the next refill.
    /// </summary>
    public readonly List<GameObject> Items = new();
    /// <summary>
    /// The chest last passed to InitData, and the argument both callbacks receive.
    /// </summary>
    public int curIndex;
    private Action<int>? freeCallback, buyCallback;

    /// <summary>
    /// Meant to run once per instance: each call adds the listeners again, so a second one would
    /// make a single click report twice.
    /// </summary>
    public void BindButtons()
    {
        FreeBtn?.OnClick.AddListener(OnClickFree);
        BuyBtn?.OnClick.AddListener(OnClickBuy);
        CloseBtn?.OnClick.AddListener(() => GameObject.SetActive(false));
    }

    /// <summary>
    /// Replaces both callbacks together. With null for one of them, its button merely closes the
    /// popup.
    /// </summary>
    public void SetCallback(Action<int>? freecb, Action<int>? buycb)
    {
        freeCallback = freecb;
        buyCallback = buycb;
    }

    /// <summary>
    /// Refills the whole popup for one chest, so it can be called again on the same instance. The
    /// order matters: old cells go first, new ones are added, and the layout is rebuilt last, when
    /// the final cells are known.
    /// </summary>
    public void InitData(ChestConfig cfg, int index)
    {
        curIndex = index;
        // Read only here, so a popup left open keeps this state until the next InitData.
        if (FreeBtn != null) FreeBtn.Interactable = MenuShop.IsBoxFree(index);
        // the old cells leave the grid at once, so the new ones take their places
        for (int i = 0; i < Items.Count; i++) { Items[i].SetActive(false); EngineObject.Destroy(Items[i]); }
        Items.Clear();
        if (TxtTitle != null)
        {
            // A chest without a title key falls back to the plain name in its configuration.
            if (index >= 0 && index < MenuShop.BoxTitleKeys.Length) Texts.Bind(TxtTitle, MenuShop.BoxTitleKeys[index]);
            else TxtTitle.Value = cfg.Name;
        }
        if (ImgIcon != null && index < BoxIcons.Length && BoxIcons[index] != null) ImgIcon.Sprite = BoxIcons[index];
        if (TxtCost != null) TxtCost.Value = cfg.Cost.ToString(CultureInfo.InvariantCulture);
        var currency = cfg.rewardCurrency;
        int cells = (currency?.Length ?? 0) / 2 + cfg.rewardWeapons.Length / 2;
        // The array holds pairs of currency number and amount, and the number is one below its
        // RewardItemType value. So { 0, 50, 1, 3 } gives 50 of type value 1 and 3 of type value 2.
        // The bound i + 1 drops a last number that has no partner.
        if (currency != null)
            for (int i = 0; i + 1 < currency.Length; i += 2)
                AddCell(cells, 1, null, currency[i + 1], false, (RewardItemType)(currency[i] + 1));
        var pairs = cfg.rewardWeapons;
        // Pairs again, here rarity then amount: { 2, 5 } makes one cell of 5 debris of rarity 2. A
        // rarity outside RewardIcons passes no picture, and AddCell then picks the look by kind.
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            int rarity = pairs[i];
            AddCell(cells, rarity, rarity >= 0 && rarity < RewardIcons.Length ? RewardIcons[rarity] : null, pairs[i + 1], true, RewardItemType.WeaponDebris);
        }
        Relayout();
    }

    /// <summary>The popup takes the height of the cells just put in its grid.</summary>
    private void Relayout()
    {
        if (ItemParent?.Parent is not RectTransform panel) return;
        // The panel is rebuilt before its holder, so that the holder measures the new cells and
        // not the previous chest's.
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        // the panel's own height follows its cells: its fitter is laid out from the panel's parent
        if (panel.Parent is RectTransform holder) LayoutRebuilder.ForceRebuildLayoutImmediate(holder);
    }

    /// <summary>
    /// Copies the template cell into the grid and dresses it. Without a template nothing is added.
    /// </summary>
    private void AddCell(int cells, int rarity, Sprite? icon, int amount, bool debris, RewardItemType kind)
    {
        if (Item == null) return;
        var cell = EngineObject.Instantiate(Item, ItemParent ?? Transform);
        cell.SetActive(true);
        var frame = cell.GetComponent<Image>();
        var frameSprite = ItemService.Instance?.GetLevelSprite(true, rarity);
        if (frame != null)
        {
            // The level sprite wins when there is one. Otherwise the frame is tinted with the
            // rarity's colour at 45 percent, so a channel of 0.8 becomes 0.36; rarity 0 or one
            // beyond the table keeps the template's colour.
            if (frameSprite != null) frame.Sprite = frameSprite;
            else if (rarity > 0 && rarity < MenuShop.RarityColors.Length)
            {
                var c = MenuShop.RarityColors[rarity];
                frame.Color = new Color(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, 1f);
            }
        }
        // The parts are looked up by child name, so renaming "Icon", "Num" or "debris" in the cell
        // template would silently leave them unfilled.
        var image = cell.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        // a currency in its own look; a rarity's debris in its picture
        if (image != null) { if (icon != null) image.Sprite = icon; else PageTheme.ApplyRewardLook(image, kind, rarity); }
        var num = cell.Transform.Find("Num")?.GameObject.GetComponent<Text>();
        if (num != null) num.Value = amount.ToString(CultureInfo.InvariantCulture);
        cell.Transform.Find("debris")?.GameObject.SetActive(debris);
        Items.Add(cell);
    }

    public void OnClickFree()
    {
        // The callback runs while the popup is still active; the popup then hides whether or not a
        // callback was set.
        freeCallback?.Invoke(curIndex);
        GameObject.SetActive(false);
    }

    public void OnClickBuy()
    {
        buyCallback?.Invoke(curIndex);
        GameObject.SetActive(false);
    }

    public static StoreBoxReward Build(PageNode page, Sprite?[] boxIcons, Sprite?[] rewardIcons)
    {
        var root = page.Stack("BoxReward").Fill();
        root.Backdrop();
        var p = root.Popup(580, "Panel");
        var preview = root.GameObject.AddComponent<StoreBoxReward>();
        preview.BoxIcons = boxIcons;
        preview.RewardIcons = rewardIcons;
        var head = p.Row("Head", PageTheme.GAP);
        head.Space(64);
        preview.TxtTitle = head.Value("TxtTitle", PageTheme.Title with { Wrap = false });
        PageNode.Of(preview.TxtTitle).Grow(1, 0);
        preview.CloseBtn = head.CloseButton(CLOSE_BUTTON, PageTheme.SmallButton.With(PageTheme.CANCEL), 56);
        preview.ImgIcon = p.Image("ImgIcon", Color.White, SpriteShape.RoundedBox, 150, 120);
        var cost = p.Row("Cost", 8);
        cost.RewardIcon("CostIcon", RewardItemType.Diamond, 0, 30);
        preview.TxtCost = cost.Value("TxtCost", PageTheme.Heading with { Wrap = false });
        // one line of cells: a chest gives at most four kinds
        var parent = p.Grid("ItemParent", RewardCells.CELL, 4, 10);
        parent.Height(RewardCells.CELL.Y);
        preview.ItemParent = parent.Transform;
        // The template cell stands in the panel, outside the grid, so it is never counted among
        // the chest's cells; ignoring layout keeps it from taking room in the panel.
        preview.Item = RewardCells.BuildCell(p.Rect).GameObject;
        PageNode.Of(preview.Item.GetComponent<Image>()!).Layout().IgnoreLayout = true;
        var row = p.Row("Buttons");
        preview.FreeBtn = row.Button(FREE_BUTTON, "Txt_Shop_FreeAd", PageTheme.Primary.With(PageTheme.PLAIN));
        preview.BuyBtn = row.Button(BUY_BUTTON, "Txt_Shop_Buy");
        root.Hidden();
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
    /// <summary>
    /// The level being browsed, counted from 1. It is separate from MenuShop.BoxLevel, which
    /// browsing leaves unchanged.
    /// </summary>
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
        // Each opening starts again from the chest's actual level, whatever was browsed before.
        InitData(MenuShop.BoxLevel);
    }

    public void InitData(int level)
    {
        // The clamp lets the arrow handlers pass level - 1 or level + 1 unchecked: 0 becomes 1,
        // and one past the maximum stays at the maximum.
        level = Math.Clamp(level, 1, MenuShop.MAX_BOX_LEVEL);
        curBoxLevel = level;
        if (TxtBoxLv != null) Texts.Bind(TxtBoxLv, UIEquipItem.LEVEL_KEY).Set(UIEquipItem.LEVEL_KEY, level);
        BtnLeft?.GameObject.SetActive(level > 1);
        BtnRight?.GameObject.SetActive(level < MenuShop.MAX_BOX_LEVEL);
        Fill(TxtBox1Adds, MenuShop.box1AddCounts, level);
        Fill(TxtBox2Adds, MenuShop.box2AddCounts, level);
    }

    /// <summary>
    /// Rows of the table are rarities and columns are levels from 1, so level 3 reads column 2.
    /// Each row needs an entry for every level up to MAX_BOX_LEVEL. The loop ends at the shorter of
    /// texts and table.
    /// </summary>
    private static void Fill(Text?[] texts, int[][] table, int level)
    {
        for (int i = 0; i < texts.Length && i < table.Length; i++)
            if (texts[i] != null) texts[i]!.Value = "+ " + table[i][level - 1].ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickLeft() => InitData(curBoxLevel - 1);

    public void OnClickRight() => InitData(curBoxLevel + 1);

    public static StoreBoxLevel Build(PageNode page)
    {
        var root = page.Stack("ShowBoxLevel").Fill();
        root.Backdrop();
        var p = root.Popup(560, "Panel");
        var levels = root.GameObject.AddComponent<StoreBoxLevel>();
        var head = p.Row("Head", PageTheme.GAP);
        // the arrows keep their places when one of them hides at the first or last level
        var left = head.Stack("LeftSlot").Size(70, 60);
        levels.BtnLeft = left.IconButton(LEFT_BUTTON, SpriteShape.Triangle, PageTheme.SmallButton.With(PageTheme.TAB), 60);
        PageNode.Of(levels.BtnLeft).Pin(TextAnchor.MiddleCenter, 60, 60);
        // Both arrows use the same triangle, turned a quarter one way here and the other way for
        // the right button.
        levels.BtnLeft.Transform.Find("Icon")!.LocalRotationZ = 90;
        levels.TxtBoxLv = head.Value("TxtBoxLv", PageTheme.Title with { Wrap = false });
        PageNode.Of(levels.TxtBoxLv).Width(200);
        var right = head.Stack("RightSlot").Size(70, 60);
        levels.BtnRight = right.IconButton(RIGHT_BUTTON, SpriteShape.Triangle, PageTheme.SmallButton.With(PageTheme.TAB), 60);
        PageNode.Of(levels.BtnRight).Pin(TextAnchor.MiddleCenter, 60, 60);
        levels.BtnRight.Transform.Find("Icon")!.LocalRotationZ = -90;
        // The last argument is the number of text lines, which also limits how many rows of the
        // chest's table Fill can show: two for the first chest, three for the second.
        levels.TxtBox1Adds = Rows(p, "Box1", BoxTitleKey(0), 2);
        levels.TxtBox2Adds = Rows(p, "Box2", BoxTitleKey(1), 3);
        levels.CloseBtn = p.Button(CLOSE_BUTTON, ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        root.Hidden();
        return levels;
    }

    private static string BoxTitleKey(int index) => MenuShop.BoxTitleKeys[index];

    // A chest's heading and one line per rarity: the rarity's debris picture, its name and the added pieces.
    private static Text?[] Rows(PageNode panel, string name, string titleKey, int rarities)
    {
        panel.Label(name + "Title", titleKey, PageTheme.Heading);
        var texts = new Text?[rarities];
        for (int r = 0; r < rarities; r++)
        {
            // Rarities count from 1 while the array counts from 0, so texts[0] belongs to rarity 1
            // and to the first row of the table.
            string n = (r + 1).ToString(CultureInfo.InvariantCulture);
            var line = panel.Row(name + "Line" + n, PageTheme.GAP);
            line.RewardIcon(name + "Rarity" + n, RewardItemType.WeaponDebris, r + 1, 24);
            line.Label(name + "Label" + n, "Txt_Shop_RarityDebris", PageTheme.Body.Sized(22) with { Wrap = false }, r + 1);
            texts[r] = line.Value(name + "Adds" + n, PageTheme.Value.Sized(22));
            PageNode.Of(texts[r]!).Width(80);
        }
        return texts;
    }
}
