using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One weapon-debris offer of the shop; it lives only in its cell.</summary>
public sealed class StoreItem
{
    public int Id;
    public string Name = "";
    public int GoodsNum;
    public int Rarity;
    /// <summary>0 golds, 1 diamonds.</summary>
    public int CostType;
    public int Price;
    /// <summary>Tenths of the full price paid, 5 to 10.</summary>
    public int Discount;
    public bool isSelled;

    public const int GOLD_CELLS = 2;

    /// <summary>Pieces of each rarity and what one piece costs in golds and in diamonds.</summary>
    public static int UnitPrice(int rarity, int costType) => rarity == 2 ? (costType == 0 ? 20 : 8) : (costType == 0 ? 5 : 1);

    /// <summary>The price after a discount of <paramref name="discount"/> tenths, rounded down.</summary>
    public static int Discounted(int fullPrice, int discount) => (int)Math.Floor(discount * (double)fullPrice / 10.0);

    /// <summary>A new offer for cell <paramref name="cell"/> drawn from a rarity's list; null when the list is empty.</summary>
    public static StoreItem? Draw(int cell, int rarity, IReadOnlyList<WeaponCard> list)
    {
        if (list.Count == 0) return null;
        int j = RandomSource.Range(0, list.Count);
        var item = new StoreItem { Id = j, Name = list[j].ItemName, Rarity = rarity };
        item.GoodsNum = rarity == 2 ? RandomSource.Range(1, 10) : 5 * RandomSource.Range(1, 11);
        item.CostType = cell < GOLD_CELLS ? 0 : 1;
        item.Discount = RandomSource.Range(5, 11);
        item.Price = Discounted(item.GoodsNum * UnitPrice(rarity, item.CostType), item.Discount);
        return item;
    }
}

/// <summary>One offer cell of the shop: the weapon, the amount, the price with its discount badge, and the sold mark.</summary>
public class UIStoreItem : UiBehaviour
{
    /// <summary>The cell's toasts: keys whose Chinese texts are the shop's own.</summary>
    public const string SOLD_OUT = "Txt_Shop_SoldOut", NO_DIAMONDS = "Txt_Shop_NoDiamonds", NO_GOLDS = "Txt_Shop_NoGolds";

    /// <summary>The word after a discount's figure (tenths of the full price paid).</summary>
    public const string DISCOUNT_KEY = "Txt_BackpackGameUI_discount";
    public static readonly Color GOLD_TINT = PageTheme.GOLD, DIAMOND_TINT = PageTheme.DIAMOND;

    public Image? ImgIconBg, ImgIcon, ImgCurrencyIcon;
    public Text? TxtName, TxtNum, TxtCost, TxtDiscount;
    public GameObject? Discount;
    public Button? BuyBtn;
    public GameObject? TxtSelled;
    public StoreItem? itemData;
    public Action<StoreItem>? m_OnClickCallBack;

    public void SetData(StoreItem data, Action<StoreItem>? call)
    {
        GameObject.SetActive(true);
        itemData = data;
        m_OnClickCallBack = call;
        var card = GameData.Instance?.GetWeaponCardByName(data.Name);
        var items = ItemService.Instance;
        // a name no card has shows no icon
        if (ImgIcon != null)
        {
            ImgIcon.GameObject.SetActive(card != null);
            if (card != null) ImgIcon.Sprite = card.Icon;
        }
        var frame = items?.GetLevelSprite(true, data.Rarity);
        if (ImgIconBg != null && frame != null) ImgIconBg.Sprite = frame;
        if (TxtName != null) Texts.Bind(TxtName, data.Name);
        if (TxtNum != null) TxtNum.Value = "x" + data.GoodsNum.ToString(CultureInfo.InvariantCulture);
        // the price's currency in its own look
        if (ImgCurrencyIcon != null) PageTheme.ApplyRewardLook(ImgCurrencyIcon, data.CostType == 1 ? RewardItemType.Diamond : RewardItemType.Golds);
        Discount?.SetActive(data.Discount < 10);
        if (TxtDiscount != null) Texts.Bind(TxtDiscount, DISCOUNT_KEY).SetAround(data.Discount.ToString(CultureInfo.InvariantCulture), DISCOUNT_KEY, "");
        if (TxtCost != null) TxtCost.Value = data.Price.ToString(CultureInfo.InvariantCulture);
        ShowSold(data.isSelled);
    }

    private void ShowSold(bool sold)
    {
        BuyBtn?.GameObject.SetActive(!sold);
        TxtSelled?.SetActive(sold);
    }

    public void OnClickBuy()
    {
        var data = itemData;
        if (data == null) return;
        var ui = UIManagers.Instance;
        if (data.isSelled) { MetaOffers.ToastKey(ToastType.Tips4, SOLD_OUT); return; }
        var save = SaveManager.Instance;
        var profile = save?.state;
        var wallet = CurrentSettings.Instance;
        if (save == null || profile == null || wallet == null) { Log.Error("shop: no profile"); return; }
        if (profile.DiamondNumber < data.Price && data.CostType == 1) { MetaOffers.ToastKey(ToastType.Tips4, NO_DIAMONDS); return; }
        if (profile.GoldsNumber < data.Price && data.CostType != 1) { MetaOffers.ToastKey(ToastType.Tips4, NO_GOLDS); return; }
        // the price and what it buys (credited by the callback) reach the disk in one write
        using (save.OneWrite())
        {
            if (data.CostType == 1) wallet.UpdateCurrency(-data.Price);
            else wallet.UpdateGolds(-data.Price);
            data.isSelled = true;
            ShowSold(true);
            m_OnClickCallBack?.Invoke(data);
        }
        var sfx = UISFX.Instance;
        sfx?.PlayrAudio(UISFXType.Click, null);
    }
}

/// <summary>
/// The shop tab: the day's free and ad golds and diamonds, the two chests, a row of weapon-debris offers with
/// random discounts that a rewarded ad re-rolls, gold packs for diamonds and the countdown to local midnight.
/// What it gives is credited in the same write as its price or its mark; the reveal grid only shows it.
/// </summary>
public partial class MenuShop : UIMenuBase
{
    public const string GOLD_FREE_KEY = "GoldFree_IsGet", GEM_FREE_KEY = "GemFree_IsGet";
    public const string GOLD_AD_KEY = "GoldADFree_Times", GEM_AD_KEY = "GemADFree_Times", REFRESH_KEY = "StoreRefreshTimes";
    public const int REFRESH_DEFAULT = 20, FREE_GOLDS = 500, FREE_DIAMONDS = 100;
    public const string GOLD_AD_NAME = "购买金币", GEM_AD_NAME = "购买钻石", REFRESH_AD_NAME = "商店刷新";
    public const string REFRESH_BUTTON = "BtnRefresh", CLOSE_BUTTON = "Close";
    public const string REFRESH_TIMES_KEY = "Txt_BackpackGameUI_Remaintime20";
    public static readonly int[] BuyGoldPrices = { 500, 1500 };
    public static readonly int[] BuyGoldNum = { 2500, 10000 };

    public RectTransform? ContenctTrans;
    public Text? TxtTime, RefreshTimes, GoldADFreeTimes, GemADFreeTimes;
    public UIStoreItem[] StoreItems = Array.Empty<UIStoreItem>();
    public Button? GoldFreeBtn, GoldADFreeBtn, GemFreeBtn, GemADFreeBtn;
    public long nextDaySecond;
    private float m_Second;
    private long m_ShownSeconds = -1;
    private Action<StoreItem>? m_Buy;

    public override void Setup()
    {
        base.Setup();
        GoldFreeBtn?.OnClick.AddListener(OnClickGoldFree);
        GoldADFreeBtn?.OnClick.AddListener(OnClickGoldAD);
        GemFreeBtn?.OnClick.AddListener(OnClickGemFree);
        GemADFreeBtn?.OnClick.AddListener(OnClickGemAD);
        BindButton(REFRESH_BUTTON, OnClickRefresh);
        foreach (var cell in StoreItems) cell.BuyBtn?.OnClick.AddListener(cell.OnClickBuy);
        for (int i = 0; i < BuyGoldPrices.Length; i++)
        {
            int pack = i;
            BindButton("BtnBuyGold" + i.ToString(CultureInfo.InvariantCulture), () => OnClickBuyGold(pack));
        }
        SetupChests();
        ChangeFreeBtn();
        ChangeBoxFreeState();
        RefreshStoreItems();
        nextDaySecond = MetaOffers.NextMidnight();
        SetCountDown();
    }

    public override void Init()
    {
        base.Init();
        InitChests();
    }

    protected override void Update()
    {
        m_Second += Time.UnscaledDeltaTime;
        if (m_Second < 1f) return;
        m_Second -= 1f;
        SetCountDown();
    }

    /// <summary>The scroll area that holds <see cref="ContenctTrans"/>; it moves by the wheel and its scrollbar only.</summary>
    public ScrollViewNoDrag? Scroll;

    /// <summary>
    /// Scrolls the content so that its top offset is <paramref name="h"/>; an offset past the end settles back
    /// inside the view.
    /// </summary>
    public void SetContentPos(int h)
    {
        RequestedContentPos = h;
        Scroll?.StopMovement();
        if (ContenctTrans != null) ContenctTrans.AnchoredPosition = new System.Numerics.Vector2(0, h);
    }

    /// <summary>The last offset asked for.</summary>
    public int RequestedContentPos { get; private set; }

    /// <summary>
    /// The time to the next local midnight. Once the midnight taken at creation has passed the countdown moves on
    /// to the next one rather than going negative.
    /// </summary>
    public void SetCountDown()
    {
        long r = MetaOffers.SecondsToMidnight(nextDaySecond);
        if (r == m_ShownSeconds) return;
        m_ShownSeconds = r;
        if (TxtTime == null) return;
        TxtTime.Value = MetaOffers.Clock(r);
        // the chests' free buttons count down to the same midnight
        if (Box1FreeCd != null) Box1FreeCd.Value = TxtTime.Value;
        if (Box2FreeCd != null) Box2FreeCd.Value = TxtTime.Value;
    }

    public void ChangeFreeBtn()
    {
        bool goldFree = Prefs.GetInt(GOLD_FREE_KEY, 0) == 0, gemFree = Prefs.GetInt(GEM_FREE_KEY, 0) == 0;
        GoldFreeBtn?.GameObject.SetActive(goldFree);
        GoldADFreeBtn?.GameObject.SetActive(!goldFree);
        GemFreeBtn?.GameObject.SetActive(gemFree);
        GemADFreeBtn?.GameObject.SetActive(!gemFree);
        if (GoldADFreeTimes != null) GoldADFreeTimes.Value = "(" + Math.Max(0, Prefs.GetInt(GOLD_AD_KEY, 0)).ToString(CultureInfo.InvariantCulture) + ")";
        if (GemADFreeTimes != null) GemADFreeTimes.Value = "(" + Math.Max(0, Prefs.GetInt(GEM_AD_KEY, 0)).ToString(CultureInfo.InvariantCulture) + ")";
    }

    public void OnClickGoldFree() => TakeFree(GOLD_FREE_KEY, RewardItemType.Golds, FREE_GOLDS);
    public void OnClickGemFree() => TakeFree(GEM_FREE_KEY, RewardItemType.Diamond, FREE_DIAMONDS);
    public void OnClickGoldAD() => TakeAd(GOLD_AD_KEY, "Txt_BackpackGameUI_GoldTip1", GOLD_AD_NAME, RewardItemType.Golds, FREE_GOLDS);
    public void OnClickGemAD() => TakeAd(GEM_AD_KEY, "Txt_BackpackGameUI_DiamondTip1", GEM_AD_NAME, RewardItemType.Diamond, FREE_DIAMONDS);

    private void TakeFree(string key, RewardItemType type, int amount)
    {
        // a second press before the button hides is refused
        if (Prefs.GetInt(key, 0) != 0) return;
        var save = SaveManager.Instance;
        if (save == null) { Log.Error("shop: no profile"); return; }
        // the mark and the credit reach the disk in one write
        using (save.OneWrite())
        {
            Prefs.SetInt(key, 1);
            ShowGetGoods(MetaOffers.Row(type, amount));
        }
        ChangeFreeBtn();
        Navigation.ins?.ChangeShopRedPoint();
    }

    private void TakeAd(string key, string emptyTip, string adName, RewardItemType type, int amount)
    {
        int n = Prefs.GetInt(key, 0);
        if (n <= 0) { MetaOffers.ToastKey(ToastType.Tips1, emptyTip); return; }
        MetaOffers.RewardedAd(adName, () =>
        {
            var save = SaveManager.Instance;
            if (save == null) { Log.Error("shop: no profile"); return; }
            using (save.OneWrite())
            {
                Prefs.SetInt(key, n - 1);
                ShowGetGoods(MetaOffers.Row(type, amount));
            }
            ChangeFreeBtn();
        });
    }

    public void RefreshStoreItems()
    {
        if (RefreshTimes != null) Texts.Bind(RefreshTimes, REFRESH_TIMES_KEY).Set(REFRESH_TIMES_KEY, Prefs.GetInt(REFRESH_KEY, REFRESH_DEFAULT));
        var db = GameData.Instance;
        m_Buy ??= OnClickBuyItem;
        for (int i = 0; i < StoreItems.Length; i++)
        {
            int rarity = GetRandomRarity();
            var list = db == null ? new List<WeaponCard>() : db.GetWeaponCardsByRarity(rarity, true);
            var item = StoreItem.Draw(i, rarity, list);
            if (item == null)
            {
                Log.Warn("shop: no unlocked first-tier weapon of rarity " + rarity.ToString(CultureInfo.InvariantCulture) + "; offer cell " + i.ToString(CultureInfo.InvariantCulture) + " is hidden");
                StoreItems[i].itemData = null;
                StoreItems[i].GameObject.SetActive(false);
                continue;
            }
            StoreItems[i].SetData(item, m_Buy);
        }
    }

    /// <summary>Rarity 1 four times in five; rarity 2 otherwise, when some unlocked first-tier weapon has it.</summary>
    public static int GetRandomRarity()
    {
        int r = RandomSource.Range(0, 100);
        if (r < 80) return 1;
        var db = GameData.Instance;
        return db != null && db.GetWeaponCardsByRarity(2, true).Count > 0 ? 2 : 1;
    }

    public void OnClickBuyItem(StoreItem item)
        => MetaOffers.CreditAndShow(new[] { MetaOffers.Row(RewardItemType.WeaponDebris, item.GoodsNum, item.Rarity, item.Name) }, () => Navigation.ins?.ChangeBagRedPoint());

    public void OnClickRefresh()
    {
        int n = Prefs.GetInt(REFRESH_KEY, REFRESH_DEFAULT);
        if (n <= 0) { MetaOffers.ToastKey(ToastType.Tips1, "Txt_BackpackGameUI_RefreshTip1"); return; }
        MetaOffers.RewardedAd(REFRESH_AD_NAME, () =>
        {
            Prefs.SetInt(REFRESH_KEY, n - 1);
            RefreshStoreItems();
        });
    }

    public void OnClickBuyGold(int index)
    {
        if (index < 0 || index >= BuyGoldPrices.Length) return;
        var profile = SaveManager.Instance?.state;
        var wallet = CurrentSettings.Instance;
        if (profile == null || wallet == null) return;
        int price = BuyGoldPrices[index];
        if (profile.DiamondNumber < price) { MetaOffers.ToastKey(ToastType.Tips4, "Txt_BackpackGameUI_DiamondTip2"); return; }
        using (SaveManager.Instance!.OneWrite())
        {
            wallet.UpdateCurrency(-price);
            ShowGetGoods(MetaOffers.Row(RewardItemType.Golds, BuyGoldNum[index]));
        }
    }

    /// <summary>Credits the row (in the caller's write) and shows it in the reveal grid.</summary>
    public void ShowGetGoods(GoodsItemNew item) => MetaOffers.CreditAndShow(new[] { item });

    public const int OFFER_CELLS = 6;

    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuShop>(MenuType.MenuShop);
        root.Background();
        // the sections stand in one scrolled column between the tab bar's strips; the view follows no drag,
        // so its scrollbar (and the wheel) move it
        var view = root.Body("View", Navigation.TOP_STRIP, Navigation.BOTTOM_STRIP, 0, 0);
        var body = view.Scroll<ScrollViewNoDrag>("Scroll", out var scroll, 20, 10);
        scroll.VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
        scroll.VerticalScrollbar!.RectTransform.SizeDelta = new System.Numerics.Vector2(24, 0);
        page.Scroll = scroll;
        page.ContenctTrans = scroll.Content;
        // the content keeps clear of the scrollbar on its right
        body.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(10, 34, 10, 10);

        var head = body.Row("Head", PageTheme.GAP, 0, TextAnchor.MiddleLeft);
        head.Label("Title", "Txt_Shop_Title", PageTheme.Title with { Wrap = false });
        head.Space();
        page.TxtTime = head.Value("TxtTime", PageTheme.Heading with { Wrap = false });

        var free = body.Row("Free", PageTheme.GAP);
        var goldSlot = free.Stack("GoldSlot").Size(280, 60);
        page.GoldFreeBtn = FreeButton(goldSlot, "GoldFree", "Txt_Shop_FreeGolds", FREE_GOLDS, RewardItemType.Golds, out _);
        page.GoldADFreeBtn = FreeButton(goldSlot, "GoldADFree", "Txt_Shop_AdGolds", FREE_GOLDS, RewardItemType.Golds, out page.GoldADFreeTimes);
        var gemSlot = free.Stack("GemSlot").Size(280, 60);
        page.GemFreeBtn = FreeButton(gemSlot, "GemFree", "Txt_Shop_FreeDiamonds", FREE_DIAMONDS, RewardItemType.Diamond, out _);
        page.GemADFreeBtn = FreeButton(gemSlot, "GemADFree", "Txt_Shop_AdDiamonds", FREE_DIAMONDS, RewardItemType.Diamond, out page.GemADFreeTimes);
        // the ad offers show once the day's free take is gone
        page.GoldADFreeBtn.GameObject.SetActive(false);
        page.GemADFreeBtn.GameObject.SetActive(false);

        BuildChestSection(page, body);

        var offers = body.Grid("Offers", OFFER_CELL, 3, PageTheme.GAP);
        page.StoreItems = new UIStoreItem[OFFER_CELLS];
        for (int i = 0; i < OFFER_CELLS; i++)
            page.StoreItems[i] = BuildCell(offers, "StoreItem" + i.ToString(CultureInfo.InvariantCulture));
        // the re-rolls left stand on a line of their own over the re-roll button
        page.RefreshTimes = body.Value("RefreshTimes", PageTheme.Small with { Wrap = false });
        PageNode.Of(page.RefreshTimes).Height(30);
        var refresh = body.Row("Refresh", PageTheme.GAP);
        refresh.Button(REFRESH_BUTTON, "Txt_Shop_Reroll", PageTheme.Plain.Sized(160, 56));
        var packs = body.Row("GoldPacks", PageTheme.GAP);
        for (int i = 0; i < BuyGoldPrices.Length; i++)
        {
            var b = packs.Button("BtnBuyGold" + i.ToString(CultureInfo.InvariantCulture), "Txt_Shop_GoldPack", PageTheme.Tab.Sized(240, 56) with { Label = PageTheme.Tab.Label.Sized(22) });
            MetaUi.LabelOf(b).Set("Txt_Shop_GoldPack", BuyGoldNum[i], BuyGoldPrices[i]);
            // the price's diamond after its amount
            MetaUi.IconIn(b, "PriceIcon", RewardItemType.Diamond, 26, false);
        }
        BuildChestPanels(page, root);
        return go;
    }

    /// <summary>A take of the day's golds or diamonds: the currency's icon, its label, and for an ad the takes left.</summary>
    private static Button FreeButton(PageNode slot, string name, string key, int amount, RewardItemType kind, out Text? times)
    {
        var b = slot.Button(name, key, PageTheme.Primary.Sized(270, 60) with { Label = PageTheme.Primary.Label.Sized(22) });
        PageNode.Of(b).Pin(TextAnchor.MiddleCenter, 270, 60);
        var label = MetaUi.LabelOf(b);
        label.Set(key, amount);
        MetaUi.IconIn(b, "Icon", kind, 30);
        times = key.Contains("Ad", StringComparison.Ordinal) ? PageBuilder.On(b.RectTransform).Value("Times", PageTheme.Value.Sized(20)) : null;
        return b;
    }

    public static readonly System.Numerics.Vector2 OFFER_CELL = new(180, 230);

    private static UIStoreItem BuildCell(PageNode grid, string name)
    {
        var node = grid.Stack(name, PageTheme.Slot);
        var bg = node.GameObject.GetComponent<Image>()!;
        var cell = bg.GameObject.AddComponent<UIStoreItem>();
        cell.ImgIconBg = bg;
        cell.ImgIcon = node.Image("Icon", Color.White, SpriteShape.Diamond, 80, 80);
        PageNode.Of(cell.ImgIcon).Pin(TextAnchor.UpperCenter, 80, 80, 34);
        cell.TxtName = node.Value("Name", PageTheme.Small.Sized(20).With(PageTheme.TEXT));
        PageNode.Of(cell.TxtName).Pin(TextAnchor.LowerCenter, 170, 30, 72);
        cell.TxtNum = node.Value("Num", PageTheme.Value.Sized(20));
        PageNode.Of(cell.TxtNum).Pin(TextAnchor.UpperRight, 60, 28, 4);
        var badge = node.Stack("Discount", PageTheme.Row with { Color = PageTheme.RED, BlocksTouches = false });
        // room for the share paid in words ("80% price"), left of the amount
        badge.Pin(TextAnchor.UpperLeft, 100, 30, 4);
        cell.Discount = badge.GameObject;
        cell.TxtDiscount = badge.Value("TxtDiscount", PageTheme.Value.Sized(18));
        PageNode.Of(cell.TxtDiscount).Fill();
        // the buy button: the price's currency and its amount
        cell.BuyBtn = node.Button("BuyBtn", "", PageTheme.Primary.Sized(150, 50));
        PageNode.Of(cell.BuyBtn).Pin(TextAnchor.LowerCenter, 150, 50, 8);
        cell.TxtCost = cell.BuyBtn.GameObject.GetComponentInChildren<Text>()!;
        cell.TxtCost.GameObject.Name = "Cost";
        NoKey(cell.TxtCost);
        cell.ImgCurrencyIcon = MetaUi.IconIn(cell.BuyBtn, "Currency", RewardItemType.Golds, 28);
        var sold = node.Label("TxtSelled", "Txt_Shop_Sold", PageTheme.Heading.With(PageTheme.TEXT_DIM));
        PageNode.Of(sold).Pin(TextAnchor.LowerCenter, 150, 50, 8);
        cell.TxtSelled = sold.GameObject;
        cell.TxtSelled.SetActive(false);
        return cell;
    }

    /// <summary>A button's label that shows digits only keeps no key.</summary>
    internal static void NoKey(Text t)
    {
        var label = t.GameObject.GetComponent<LocalizedLabel>();
        if (label != null) EngineObject.DestroyImmediate(label);
    }
}
