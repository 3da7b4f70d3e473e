using System.Collections;
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One chest as offered at the current chest level (made on demand).</summary>
public sealed class ChestConfig
{
    /// <summary>The translated title.</summary>
    public string Name = "";
    /// <summary>1: diamonds.</summary>
    public int CostType = 1;
    public int Cost;
    /// <summary>Pairs (currency kind, amount); kind + 1 is the reward kind (0 golds). None for chest 1.</summary>
    public int[]? rewardCurrency;
    /// <summary>Pairs (rarity, number of debris pieces).</summary>
    public int[] rewardWeapons = Array.Empty<int>();
}

// The shop's two chests: prices, the shared chest level and its experience, the free opening of each chest a
// day, the preview, the level page and the opening panel.
public partial class MenuShop
{
    public const string BOX_LEVEL_KEY = "BoxLevel", BOX_EXP_KEY = "BoxExp";
    public const int MAX_BOX_LEVEL = 10;
    public const string BOX_AD_NAME = "购买宝箱";
    /// <summary>Seconds between the drawing of a chest and its open button becoming live.</summary>
    public const float BOX_DRAW_SECONDS = 0.5f;
    public const string BOX_LEVEL_BUTTON = "BoxLv", BTN_OPEN = "BtnOpen";

    /// <summary>Entry L is the experience that takes chest level L to L + 1 (entry 0 is not read).</summary>
    public static readonly int[] boxLvUpExp = { 0, 400, 1300, 2200, 3100, 4000, 5100, 6400, 7900, 10000 };
    /// <summary>The diamonds paid and the experience gained per opening, by chest index.</summary>
    public static readonly int[] BoxPrices = { 30, 200 };
    /// <summary>Debris added to chest 1 by level (index L − 1): row 0 rarity 1, row 1 rarity 2.</summary>
    public static readonly int[][] box1AddCounts =
    {
        new[] { 0, 2, 4, 6, 8, 10, 12, 14, 16, 18 },
        new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 },
    };
    /// <summary>Debris added to chest 2 by level (index L − 1): rows for rarities 1, 2 and 3.</summary>
    public static readonly int[][] box2AddCounts =
    {
        new[] { 0, 10, 20, 30, 40, 50, 65, 80, 95, 110 },
        new[] { 0, 5, 10, 20, 30, 40, 50, 60, 70, 80 },
        new[] { 0, 0, 1, 1, 1, 2, 2, 3, 3, 4 },
    };
    public static readonly string[] BoxTitleKeys = { "Txt_BackpackGameUI_Chest1", "Txt_BackpackGameUI_Chest2" };
    public static readonly string[] BoxFreeKeys = { "Box1ADFree", "Box2ADFree" };
    public const int CHEST2_GOLDS = 500;

    public Text? Box1FreeCd, Box2FreeCd;
    public Button? Box1AdFreeBtn, Box2AdFreeBtn;
    public Text? TxtBoxLv, TxtBoxProgress;
    public Slider? BoxLvProgress;
    public StoreBoxLevel? ShowBoxLevel;
    public StoreBoxReward? BoxReward;
    public GameObject? ShowBox;
    public Image? BoxIcon;
    public Button? BtnOpen;
    public RectTransform? OpenBoxWrapper;
    /// <summary>The goods of the last chest drawn (credited with its payment), shown when the player opens it.</summary>
    public readonly List<GoodsItemNew> boxList = new();

    private Action<int>? m_BoxFree, m_BoxBuy;

    private void SetupChests()
    {
        for (int i = 0; i < BoxPrices.Length; i++)
        {
            int index = i;
            BindButton(BoxButtonName(i), () => OnClickBox(index));
        }
        Box1AdFreeBtn?.OnClick.AddListener(() => OnClickBoxFree(0));
        Box2AdFreeBtn?.OnClick.AddListener(() => OnClickBoxFree(1));
        BindButton(BOX_LEVEL_BUTTON, OnClickBoxLv);
        BtnOpen?.OnClick.AddListener(OnClickOpenBox);
        BoxReward?.BindButtons();
        ShowBoxLevel?.BindButtons();
    }

    private void InitChests()
    {
        ShowBoxLevel?.GameObject.SetActive(false);
        BoxReward?.GameObject.SetActive(false);
        InitBoxLevel();
    }

    public static string BoxButtonName(int index) => index == 0 ? "Box1" : "Box2";

    /// <summary>The stored chest level; a value outside 1 to 10 reads as the nearest level, with a log line.</summary>
    public static int BoxLevel
    {
        get
        {
            int l = Prefs.GetInt(BOX_LEVEL_KEY, 1);
            if (l >= 1 && l <= MAX_BOX_LEVEL) return l;
            Log.Warn("chests: stored level " + l.ToString(CultureInfo.InvariantCulture) + " is outside 1 to 10; read as the nearest");
            return Math.Clamp(l, 1, MAX_BOX_LEVEL);
        }
    }

    /// <summary>The stored experience towards the next chest level (never below 0).</summary>
    public static int BoxExp => Math.Max(0, Prefs.GetInt(BOX_EXP_KEY, 0));

    public static bool IsBoxFree(int index) => index >= 0 && index < BoxFreeKeys.Length && Prefs.GetInt(BoxFreeKeys[index], 0) == 1;

    /// <summary>Chest <paramref name="index"/> as offered at the stored chest level; null for an index that is no chest.</summary>
    public static ChestConfig? GetChestConfigs(int index)
    {
        if (index < 0 || index >= BoxPrices.Length) return null;
        int l = BoxLevel - 1;
        var cfg = new ChestConfig { Name = ExtensionsStatic.GetTranslation(BoxTitleKeys[index]), Cost = BoxPrices[index] };
        if (index == 0)
            cfg.rewardWeapons = new[] { 2, box1AddCounts[1][l], 1, 12 + box1AddCounts[0][l] };
        else
        {
            cfg.rewardCurrency = new[] { 0, CHEST2_GOLDS };
            cfg.rewardWeapons = new[] { 3, box2AddCounts[2][l], 2, 5 + box2AddCounts[1][l], 1, 40 + box2AddCounts[0][l] };
        }
        return cfg;
    }

    public void ChangeBoxFreeState()
    {
        if (Box1AdFreeBtn != null) Box1AdFreeBtn.Interactable = IsBoxFree(0);
        if (Box2AdFreeBtn != null) Box2AdFreeBtn.Interactable = IsBoxFree(1);
    }

    public void InitBoxLevel()
    {
        int l = BoxLevel;
        if (TxtBoxLv != null) Texts.Bind(TxtBoxLv, UIEquipItem.LEVEL_KEY).Set(UIEquipItem.LEVEL_KEY, l);
        if (l >= MAX_BOX_LEVEL)
        {
            if (BoxLvProgress != null) BoxLvProgress.Value = 1f;
            if (TxtBoxProgress != null) Texts.Bind(TxtBoxProgress, UIEquipItem.MAX_KEY);
            return;
        }
        int e = BoxExp, need = boxLvUpExp[l];
        if (TxtBoxProgress != null)
        {
            TxtBoxProgress.GameObject.GetComponent<LocalizedLabel>()?.Set("");
            TxtBoxProgress.Value = e.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);
        }
        if (BoxLvProgress != null) BoxLvProgress.Value = Math.Clamp(e / (float)need, 0f, 1f);
    }

    /// <summary>Adds chest experience; at most one level is gained per call, the rest carries over.</summary>
    public void AddBoxExp(int add)
    {
        int l = BoxLevel;
        if (l >= MAX_BOX_LEVEL) return;
        int t = BoxExp + add;
        if (t >= boxLvUpExp[l])
        {
            Prefs.SetInt(BOX_LEVEL_KEY, l + 1);
            t -= boxLvUpExp[l];
        }
        Prefs.SetInt(BOX_EXP_KEY, t);
        InitBoxLevel();
    }

    public void OnClickBox(int index)
    {
        var cfg = GetChestConfigs(index);
        if (cfg == null || BoxReward == null) return;
        BoxReward.GameObject.SetActive(true);
        BoxReward.InitData(cfg, index);
        m_BoxFree ??= OnClickBoxFree;
        m_BoxBuy ??= OnClickBuyBox;
        BoxReward.SetCallback(m_BoxFree, m_BoxBuy);
    }

    public void OnClickBoxLv() => ShowBoxLevel?.GameObject.SetActive(true);

    public void OnClickBuyBox(int index)
    {
        if (index < 0 || index >= BoxPrices.Length) return;
        var profile = SaveManager.Instance?.state;
        var wallet = CurrentSettings.Instance;
        if (profile == null || wallet == null) { Log.Error("chests: no profile"); return; }
        int price = BoxPrices[index];
        if (profile.DiamondNumber < price) { MetaOffers.ToastKey(ToastType.Tips4, "Txt_BackpackGameUI_DiamondTip2"); return; }
        OpenChest(index, price);
    }

    /// <summary>Today's free opening of a chest, for a rewarded ad; a used one offers nothing.</summary>
    public void OnClickBoxFree(int index)
    {
        if (!IsBoxFree(index)) return;
        MetaOffers.RewardedAd(BOX_AD_NAME + index.ToString(CultureInfo.InvariantCulture), () =>
        {
            Prefs.SetInt(BoxFreeKeys[index], 0);
            OpenChest(index, 0);
            ChangeBoxFreeState();
        });
    }

    /// <summary>
    /// Opens a chest: the price leaves the wallet, the chest experience is added, the goods are drawn at the
    /// level that experience may have reached and credited, all in one write; the opening panel then only shows
    /// them, so closing the game on it loses nothing and pays nothing twice.
    /// </summary>
    private void OpenChest(int index, int price)
    {
        var save = SaveManager.Instance;
        var wallet = CurrentSettings.Instance;
        if (save == null || wallet == null) { Log.Error("chests: no profile"); return; }
        boxList.Clear();
        using (save.OneWrite())
        {
            if (price > 0) wallet.UpdateCurrency(-price);
            AddBoxExp(BoxPrices[index]);
            var cfg = GetChestConfigs(index);
            if (cfg != null) DrawChest(cfg, GameData.Instance, boxList);
            RewardCells.Pay(boxList);
        }
        StartLottery(index);
    }

    /// <summary>
    /// Runs the opening over the next frames; on a hidden page (an ad's reward that comes back after the page
    /// went) all its steps run at once.
    /// </summary>
    private void StartLottery(int index)
    {
        if (IsActiveAndEnabled) { StartCoroutine(Lottery(index)); return; }
        var steps = Lottery(index);
        while (steps.MoveNext()) { }
    }

    /// <summary>The opening panel of a chest already credited: the chest, then, half a second later, the open button.</summary>
    public IEnumerator Lottery(int index)
    {
        ShowBox?.SetActive(true);
        var icons = BoxReward?.BoxIcons;
        if (BoxIcon != null && icons != null && index < icons.Length && icons[index] != null) BoxIcon.Sprite = icons[index];
        if (BtnOpen != null) BtnOpen.Interactable = false;
        if (OpenBoxWrapper != null)
        {
            Tweens.Complete(OpenBoxWrapper);
            OpenBoxWrapper.LocalScale = Vector3.Zero;
            OpenBoxWrapper.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        yield return null;
        yield return new WaitForSecondsRealtime(BOX_DRAW_SECONDS);
        if (BtnOpen != null) BtnOpen.Interactable = true;
        Navigation.ins?.ChangeBagRedPoint();
    }

    /// <summary>
    /// The goods of one chest: its currencies, then for each (rarity, pieces) pair that many pieces of uniformly
    /// drawn unlocked first-tier weapons of the rarity, one row per weapon in the order of first drawing.
    /// </summary>
    public static void DrawChest(ChestConfig cfg, GameData? db, List<GoodsItemNew> rows)
    {
        var currency = cfg.rewardCurrency;
        if (currency != null)
            for (int i = 0; i + 1 < currency.Length; i += 2)
                rows.Add(MetaOffers.Row((RewardItemType)(currency[i] + 1), currency[i + 1]));
        if (db == null) return;
        var order = new List<WeaponCard>();
        var pieces = new Dictionary<string, int>();
        var pairs = cfg.rewardWeapons;
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            var pool = db.GetWeaponCardsByRarity(pairs[i], true);
            if (pool.Count == 0) continue;
            for (int n = 0; n < pairs[i + 1]; n++)
            {
                var card = ExtensionsStatic.GetRandomElementList(pool);
                if (pieces.TryGetValue(card.ItemName, out int c)) pieces[card.ItemName] = c + 1;
                else { pieces[card.ItemName] = 1; order.Add(card); }
            }
        }
        foreach (var card in order)
            rows.Add(MetaOffers.Row(RewardItemType.WeaponDebris, pieces[card.ItemName], card.Rarity, card.ItemName));
    }

    /// <summary>Closes the opening panel and shows the drawn goods, credited when the chest was bought, in the reveal grid.</summary>
    public void OnClickOpenBox()
    {
        ShowBox?.SetActive(false);
        if (boxList.Count == 0) return;
        var rows = boxList.ToArray();
        boxList.Clear();
        MetaOffers.ShowGoods(rows, credited: true);
    }

    // ---- the template ----

    public static readonly Color[] ChestColors = { new(0.62f, 0.42f, 0.22f), new(0.55f, 0.3f, 0.7f) };
    /// <summary>The colour of each rarity's debris picture and frame, by rarity (entry 0 unused).</summary>
    public static readonly Color[] RarityColors = PageTheme.RARITY;

    /// <summary>The chest section of the scrolled content: the level with its bar and the two chests.</summary>
    private static void BuildChestSection(MenuShop page, PageNode body)
    {
        var head = body.Row("ChestsHead", PageTheme.GAP);
        head.Label("ChestsTitle", "Txt_Shop_Chests", PageTheme.Heading with { Wrap = false });
        var lv = head.Button(BOX_LEVEL_BUTTON, UIEquipItem.LEVEL_KEY, PageTheme.Tab.Sized(110, 40));
        page.TxtBoxLv = lv.GetComponentInChildren<Text>();
        MetaUi.LabelOf(lv).Set(UIEquipItem.LEVEL_KEY, 1);
        var barBox = head.Stack("BoxLvBar").Size(220, 30);
        var bar = Ui.Slider(barBox.Rect, "BoxLvProgress");
        PageNode.Of(bar).Fill();
        bar.Interactable = false;
        bar.HandleRect?.GameObject.SetActive(false);
        page.BoxLvProgress = bar;
        page.TxtBoxProgress = barBox.Value("TxtBoxProgress", PageTheme.Value.Sized(20));
        PageNode.Of(page.TxtBoxProgress).Fill();
        page.TxtBoxProgress.RaycastTarget = false;

        var chests = body.Row("Chests", PageTheme.GAP, 0, TextAnchor.UpperCenter);
        for (int i = 0; i < BoxPrices.Length; i++)
        {
            var cell = chests.Panel("Chest" + (i + 1).ToString(CultureInfo.InvariantCulture), PageTheme.Slot, 6, 12).Width(280);
            cell.Image("Icon", ChestColors[i], SpriteShape.RoundedBox, 120, 96);
            cell.Label("Name", BoxTitleKeys[i], PageTheme.Body.Sized(24));
            // the price: a diamond and its amount on the button that buys the chest
            var buy = cell.Button(BoxButtonName(i), "", PageTheme.Primary.Sized(170, 52));
            var cost = buy.GetComponentInChildren<Text>()!;
            cost.GameObject.Name = "Cost";
            NoKey(cost);
            cost.Value = BoxPrices[i].ToString(CultureInfo.InvariantCulture);
            MetaUi.IconIn(buy, "CostIcon", RewardItemType.Diamond, 28);
            var free = cell.Button(BoxButtonName(i) + "Free", "Txt_Shop_FreeAd", PageTheme.Plain.Sized(170, 48) with { Label = PageTheme.Plain.Label.Sized(22) });
            var cd = cell.Value("FreeCd", PageTheme.Small.Sized(18) with { Wrap = false });
            cd.RaycastTarget = false;
            if (i == 0) { page.Box1AdFreeBtn = free; page.Box1FreeCd = cd; }
            else { page.Box2AdFreeBtn = free; page.Box2FreeCd = cd; }
        }
    }

    /// <summary>The panels over the page: the preview, the level page and the opening panel.</summary>
    private static void BuildChestPanels(MenuShop page, PageNode root)
    {
        var boxIcons = new Sprite?[BoxPrices.Length];
        for (int i = 0; i < boxIcons.Length; i++)
            boxIcons[i] = Sprite.Create("shop_chest_" + i.ToString(CultureInfo.InvariantCulture), SpriteShape.RoundedBox, 130, 100, ChestColors[i]);
        var debris = new Sprite?[RarityColors.Length];
        for (int r = 1; r < debris.Length; r++)
            debris[r] = Sprite.Create("shop_debris_" + r.ToString(CultureInfo.InvariantCulture), SpriteShape.Hexagon, 64, 64, RarityColors[r]);
        page.BoxReward = StoreBoxReward.Build(root, boxIcons, debris);
        page.ShowBoxLevel = StoreBoxLevel.Build(root);

        var show = root.Stack("ShowBox").Fill();
        show.Backdrop();
        var wrapper = show.Popup(420, "OpenBoxWrapper");
        page.OpenBoxWrapper = wrapper.Rect;
        page.BoxIcon = wrapper.Image("BoxIcon", Color.White, SpriteShape.RoundedBox, 200, 160);
        page.BtnOpen = wrapper.Button(BTN_OPEN, "Txt_Shop_Open");
        show.Hidden();
        page.ShowBox = show.GameObject;
    }
}
