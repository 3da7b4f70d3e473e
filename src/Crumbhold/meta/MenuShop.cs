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
    public const string SOLD_OUT = "已售罄", NO_DIAMONDS = "钻石不足！", NO_GOLDS = "金币不足！";

    public static readonly Color GOLD_TINT = new(1f, 0.85f, 0.3f), DIAMOND_TINT = new(0.45f, 0.8f, 1f);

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
        if (TxtName != null) TxtName.Value = ExtensionsStatic.GetTranslation(data.Name);
        if (TxtNum != null) TxtNum.Value = "x" + data.GoodsNum.ToString(CultureInfo.InvariantCulture);
        var currency = data.CostType == 1 ? items?.DiamondSprite : items?.GoldsSprite;
        if (ImgCurrencyIcon != null)
        {
            if (currency != null) ImgCurrencyIcon.Sprite = currency;
            ImgCurrencyIcon.Color = data.CostType == 1 ? DIAMOND_TINT : GOLD_TINT;
        }
        Discount?.SetActive(data.Discount < 10);
        if (TxtDiscount != null) TxtDiscount.Value = data.Discount.ToString(CultureInfo.InvariantCulture) + ExtensionsStatic.GetTranslation("Txt_BackpackGameUI_discount");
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
        if (data.isSelled) { ui?.ShowToast(ToastType.Tips4, SOLD_OUT, MetaOffers.TOAST_SECONDS); return; }
        var save = SaveManager.Instance;
        var profile = save?.state;
        var wallet = CurrentSettings.Instance;
        if (save == null || profile == null || wallet == null) { Log.Error("shop: no profile"); return; }
        if (profile.DiamondNumber < data.Price && data.CostType == 1) { ui?.ShowToast(ToastType.Tips4, NO_DIAMONDS, MetaOffers.TOAST_SECONDS); return; }
        if (profile.GoldsNumber < data.Price && data.CostType != 1) { ui?.ShowToast(ToastType.Tips4, NO_GOLDS, MetaOffers.TOAST_SECONDS); return; }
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
        MetaUi.Bind(this, REFRESH_BUTTON, OnClickRefresh);
        foreach (var cell in StoreItems) cell.BuyBtn?.OnClick.AddListener(cell.OnClickBuy);
        for (int i = 0; i < BuyGoldPrices.Length; i++)
        {
            int pack = i;
            MetaUi.Bind(this, "BtnBuyGold" + i.ToString(CultureInfo.InvariantCulture), () => OnClickBuyGold(pack));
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
        if (GoldADFreeTimes != null) GoldADFreeTimes.Value = "(" + Prefs.GetInt(GOLD_AD_KEY, 0).ToString(CultureInfo.InvariantCulture) + ")";
        if (GemADFreeTimes != null) GemADFreeTimes.Value = "(" + Prefs.GetInt(GEM_AD_KEY, 0).ToString(CultureInfo.InvariantCulture) + ")";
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
        if (RefreshTimes != null) RefreshTimes.Value = ExtensionsStatic.GetTranslation("Txt_BackpackGameUI_Remaintime20", Prefs.GetInt(REFRESH_KEY, REFRESH_DEFAULT));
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

    /// <summary>Height of the scrolled content and of the scroll area, which stands between the tab bar's strips.</summary>
    public const float CONTENT_HEIGHT = 1220, VIEW_HEIGHT = 984, VIEW_Y = 12;

    public static GameObject BuildTemplate()
    {
        var (go, rt, page) = ShellTemplates.Root<MenuShop>(MenuType.MenuShop);
        MetaUi.Page(rt);
        // the sections stand on one body of fixed height in the scrolled content; the view follows no drag,
        // so its scrollbar (and the wheel) move it
        var scroll = ScrollViewNoDrag.Create(rt, "Scroll", new System.Numerics.Vector2(640, VIEW_HEIGHT));
        scroll.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, VIEW_Y);
        scroll.VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
        scroll.VerticalScrollbar!.RectTransform.SizeDelta = new System.Numerics.Vector2(24, 0);
        page.Scroll = scroll;
        page.ContenctTrans = scroll.Content;
        var body = Ui.Element("Body", scroll.Content!);
        body.SizeDelta = new System.Numerics.Vector2(0, CONTENT_HEIGHT);
        body.GameObject.AddComponent<LayoutElement>().PreferredHeight = CONTENT_HEIGHT;
        float Y(float top) => CONTENT_HEIGHT / 2 - top;

        MetaUi.Label(body, "Title", "Shop", 36, -120, Y(45), 300, 50);
        page.TxtTime = MetaUi.Label(body, "TxtTime", "", 26, 160, Y(45), 220, 40);

        page.GoldFreeBtn = MetaUi.Btn(body, "GoldFree", "Free 500 golds", -150, Y(125), 260, 64);
        page.GoldADFreeBtn = MetaUi.Btn(body, "GoldADFree", "Ad: 500 golds", -150, Y(125), 260, 64);
        page.GoldADFreeTimes = MetaUi.Label(page.GoldADFreeBtn.Transform, "Times", "", 20, 0, -44, 200, 28);
        page.GemFreeBtn = MetaUi.Btn(body, "GemFree", "Free 100 diamonds", 150, Y(125), 260, 64);
        page.GemADFreeBtn = MetaUi.Btn(body, "GemADFree", "Ad: 100 diamonds", 150, Y(125), 260, 64);
        page.GemADFreeTimes = MetaUi.Label(page.GemADFreeBtn.Transform, "Times", "", 20, 0, -44, 200, 28);

        BuildChestSection(page, body, 230, CONTENT_HEIGHT);

        page.StoreItems = new UIStoreItem[OFFER_CELLS];
        for (int i = 0; i < OFFER_CELLS; i++)
            page.StoreItems[i] = BuildCell(body, "StoreItem" + i.ToString(CultureInfo.InvariantCulture), -200 + (i % 3) * 200, Y(675 + (i / 3) * 235));
        MetaUi.Btn(body, REFRESH_BUTTON, "Re-roll (ad)", -110, Y(1065), 220, 60);
        page.RefreshTimes = MetaUi.Label(body, "RefreshTimes", "", 22, 140, Y(1065), 260, 40);
        for (int i = 0; i < BuyGoldPrices.Length; i++)
            MetaUi.Btn(body, "BtnBuyGold" + i.ToString(CultureInfo.InvariantCulture),
                BuyGoldNum[i].ToString(CultureInfo.InvariantCulture) + " golds: " + BuyGoldPrices[i].ToString(CultureInfo.InvariantCulture) + " diamonds",
                i == 0 ? -150 : 150, Y(1160), 290, 64, MetaUi.TAB, 22);
        BuildChestPanels(page, rt);
        return go;
    }

    private static UIStoreItem BuildCell(Transform parent, string name, float x, float y)
    {
        var bg = Ui.Image(parent, name, MetaUi.PANEL, SpriteShape.RoundedBox);
        bg.RectTransform.Place(x, y, 180, 220);
        var cell = bg.GameObject.AddComponent<UIStoreItem>();
        cell.ImgIconBg = bg;
        cell.ImgIcon = Ui.Image(bg.RectTransform, "Icon", Color.White, SpriteShape.Diamond);
        cell.ImgIcon.RectTransform.Place(0, 50, 80, 80);
        cell.ImgIcon.RaycastTarget = false;
        cell.TxtName = MetaUi.Label(bg.RectTransform, "Name", "", 20, 0, -5, 170, 30);
        cell.TxtNum = MetaUi.Label(bg.RectTransform, "Num", "", 20, 55, 90, 60, 28);
        var badge = Ui.Image(bg.RectTransform, "Discount", MetaUi.RED, SpriteShape.RoundedBox);
        badge.RectTransform.Place(-55, 90, 70, 30);
        cell.Discount = badge.GameObject;
        cell.TxtDiscount = MetaUi.Label(badge.RectTransform, "TxtDiscount", "", 18, 0, 0, 70, 30);
        cell.BuyBtn = MetaUi.Btn(bg.RectTransform, "BuyBtn", "", 0, -70, 150, 56);
        cell.ImgCurrencyIcon = Ui.Image(cell.BuyBtn.RectTransform, "Currency", new Color(1f, 0.85f, 0.3f), SpriteShape.Circle);
        cell.ImgCurrencyIcon.RectTransform.Place(-50, 0, 28, 28);
        cell.ImgCurrencyIcon.RaycastTarget = false;
        cell.TxtCost = MetaUi.Label(cell.BuyBtn.RectTransform, "Cost", "", 22, 15, 0, 100, 40);
        cell.TxtSelled = MetaUi.Label(bg.RectTransform, "TxtSelled", "Sold", 24, 0, -70, 150, 56).GameObject;
        cell.TxtSelled.SetActive(false);
        return cell;
    }
}
