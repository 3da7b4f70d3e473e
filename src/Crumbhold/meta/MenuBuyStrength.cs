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
        Bind(BUY_BUTTON, OnClickBuy);
        Bind(AD_BUTTON, OnClickADFree);
        Bind(CLOSE_BUTTON, UIResponse_Close);
    }

    private void Bind(string name, Action call) => MetaUi.Bind(this, name, call);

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
        if (TxtRemainingBuyTimes != null) TxtRemainingBuyTimes.Value = ExtensionsStatic.GetTranslation("Txt_BackpackGameUI_Remaintime3", buyTimes);
        if (TxtRemainingFreeTimes != null) TxtRemainingFreeTimes.Value = ExtensionsStatic.GetTranslation("Txt_BackpackGameUI_Remaintime5", freeTimes);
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
        var (go, rt, page) = ShellTemplates.Root<MenuBuyStrength>(MenuType.MenuBuyStrength);
        var wrapper = MetaUi.Popup(rt, 520, 420);
        MetaUi.Label(wrapper, "Title", "+" + AMOUNT.ToString(CultureInfo.InvariantCulture) + " stamina", 36, 150, 480, 60);
        page.TxtRemainingBuyTimes = MetaUi.Label(wrapper, "TxtRemainingBuyTimes", "", 24, 60, 480, 40);
        page.TxtRemainingFreeTimes = MetaUi.Label(wrapper, "TxtRemainingFreeTimes", "", 24, 20, 480, 40);
        MetaUi.Btn(wrapper, BUY_BUTTON, PRICE.ToString(CultureInfo.InvariantCulture) + " diamonds", -120, -70, 210, 70);
        MetaUi.Btn(wrapper, AD_BUTTON, "Watch ad", 120, -70, 210, 70);
        MetaUi.Btn(wrapper, CLOSE_BUTTON, "Close", 0, -160, 180, 60, MetaUi.CANCEL);
        return go;
    }
}
