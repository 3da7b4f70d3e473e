using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The stamina purchase popup: 15 stamina for 150 diamonds or for a rewarded ad, each a limited number of times
/// a day. Bought stamina is a reward gain, so it may pass the usual cap.
/// </summary>
public class MenuBuyStrength : UIMenuBase
{
    public const string BUY_TIMES_KEY = "BuyStrengthTimes", FREE_TIMES_KEY = "FreeStrengthTimes";
    public const int BUY_TIMES_DEFAULT = 3, FREE_TIMES_DEFAULT = 5;
    public const int PRICE = 150, AMOUNT = 15;
    public const string AD_NAME = "购买体力";
    public const string BUY_BUTTON = "BtnBuy", AD_BUTTON = "BtnADFree", CLOSE_BUTTON = "Close";

    public Text? TxtRemainingBuyTimes;
    public Text? TxtRemainingFreeTimes;
    public int buyTimes, freeTimes;

    public override void Setup()
    {
        base.Setup();
        BindButton(BUY_BUTTON, OnClickBuy);
        BindButton(AD_BUTTON, OnClickADFree);
        BindButton(CLOSE_BUTTON, UIResponse_Close);
    }


    protected override void OnEnable()
    {
        base.OnEnable();
        ZoomInWrapper();
        ChangeTimes();
    }

    public void ChangeTimes()
    {
        buyTimes = Prefs.GetInt(BUY_TIMES_KEY, BUY_TIMES_DEFAULT);
        freeTimes = Prefs.GetInt(FREE_TIMES_KEY, FREE_TIMES_DEFAULT);
        // the counters are keyed labels, so they follow a language switch while the popup is open
        if (TxtRemainingBuyTimes != null) Texts.Bind(TxtRemainingBuyTimes, "Txt_BackpackGameUI_Remaintime3").Set("Txt_BackpackGameUI_Remaintime3", buyTimes);
        if (TxtRemainingFreeTimes != null) Texts.Bind(TxtRemainingFreeTimes, "Txt_BackpackGameUI_Remaintime5").Set("Txt_BackpackGameUI_Remaintime5", freeTimes);
    }

    public void OnClickBuy()
    {
        ChangeTimes();
        if (buyTimes <= 0) { MetaOffers.ToastKey(ToastType.Tips4, "Txt_BackpackGameUI_BuyTip1"); return; }
        var profile = SaveManager.Instance?.state;
        var wallet = CurrentSettings.Instance;
        if (profile == null || wallet == null) { Log.Error("stamina purchase: no profile"); return; }
        if (profile.DiamondNumber < PRICE) { MetaOffers.ToastKey(ToastType.Tips4, "Txt_BackpackGameUI_DiamondTip2"); return; }
        // the price, the day's count and the stamina reach the disk in one write
        using (SaveManager.Instance!.OneWrite())
        {
            wallet.UpdateCurrency(-PRICE);
            Prefs.SetInt(BUY_TIMES_KEY, buyTimes - 1);
            wallet.UpdateStrength(AMOUNT, true);
        }
        ChangeTimes();
    }

    public void OnClickADFree()
    {
        ChangeTimes();
        if (freeTimes <= 0) { MetaOffers.ToastKey(ToastType.Tips4, "Txt_BackpackGameUI_FreeTip1"); return; }
        MetaOffers.RewardedAd(AD_NAME, () =>
        {
            // read again: the counter may have moved while the ad played
            int left = Prefs.GetInt(FREE_TIMES_KEY, FREE_TIMES_DEFAULT);
            var save = SaveManager.Instance;
            if (save == null) { Log.Error("stamina: no profile"); return; }
            using (save.OneWrite())
            {
                Prefs.SetInt(FREE_TIMES_KEY, Math.Max(0, left - 1));
                CurrentSettings.Instance?.UpdateStrength(AMOUNT, true);
            }
            ChangeTimes();
        });
    }

    /// <summary>The reveal grid with the 15 stamina, which credits them. Bound to no control: the purchases credit themselves.</summary>
    public void ShowGetGoods() => MetaOffers.ShowGoods(new[] { MetaOffers.Row(RewardItemType.Strength, AMOUNT) });

    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuBuyStrength>(MenuType.MenuBuyStrength);
        root.Backdrop();
        var wrapper = root.Popup();
        var title = wrapper.Row("TitleRow", 8);
        title.RewardIcon("Icon", RewardItemType.Strength, 0, 48);
        title.Label("Title", "Txt_Strength_Title", PageTheme.Title with { Wrap = false }, AMOUNT);
        page.TxtRemainingBuyTimes = wrapper.Value("TxtRemainingBuyTimes", PageTheme.Body);
        page.TxtRemainingFreeTimes = wrapper.Value("TxtRemainingFreeTimes", PageTheme.Body);
        var row = wrapper.Row("Buttons");
        var buy = row.Button(BUY_BUTTON, "Txt_Strength_Buy");
        MetaUi.LabelOf(buy).Set("Txt_Strength_Buy", PRICE);
        row.Button(AD_BUTTON, "Txt_Strength_Ad", PageTheme.Primary.With(PageTheme.PLAIN));
        wrapper.Button(CLOSE_BUTTON, ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        return go;
    }
}
