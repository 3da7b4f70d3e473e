using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The ticket panel on the hub: the tickets held and the ads watched towards the next one. A ticket buys a
/// start through the hub's own start, and is taken only when that start goes through.
/// </summary>
public class MixModeTips : UiBehaviour
{
    public const string ENTER_BUTTON = "TicketEnter", AD_BUTTON = "TicketAd", BACK_BUTTON = "TicketBack";

    public Text? TxtTicketsNum, TxtTicketsAdNum;
    /// <summary>A mark of the template that no code drives.</summary>
    public GameObject? ad_DY;
    public Button? EnterBtn, AdBtn, BackBtn;
    public UIChoicePage? uIChoicePage;

    public void BindButtons()
    {
        EnterBtn?.OnClick.AddListener(OnClickEnterGame);
        AdBtn?.OnClick.AddListener(OnClickAd);
        BackBtn?.OnClick.AddListener(OnClickBack);
    }

    public void Show(UIChoicePage page)
    {
        uIChoicePage = page;
        GameObject.SetActive(true);
        Init();
    }

    public void Init()
    {
        var save = SaveData.ins;
        if (TxtTicketsNum != null) TxtTicketsNum.Value = "x" + save.MixModeTicket.ToString(CultureInfo.InvariantCulture);
        if (TxtTicketsAdNum != null)
            TxtTicketsAdNum.Value = "(" + save.MixModeAdNum.ToString(CultureInfo.InvariantCulture) + "/" + ClientStaticConfig.Instance.MixModePrice.ToString(CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>
    /// With a ticket held, the panel closes and the hub's start runs; the ticket goes only when the run started,
    /// so a start refused for the loadout or the stamina keeps it. With none, nothing happens.
    /// </summary>
    public void OnClickEnterGame()
    {
        var save = SaveData.ins;
        if (save.MixModeTicket < 1) return;
        GameObject.SetActive(false);
        if (uIChoicePage == null || !uIChoicePage.GameStart()) return;
        save.MixModeTicket = save.MixModeTicket - 1;
        Log.Info("ticket taken; " + save.MixModeTicket.ToString(CultureInfo.InvariantCulture) + " left");
    }

    /// <summary>A watched rewarded ad counts towards the next ticket; a failed one changes nothing.</summary>
    public void OnClickAd() => AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, OnAdWatched, MetaOffers.AdFailed, null);

    private void OnAdWatched()
    {
        var save = SaveData.ins;
        int n = save.MixModeAdNum + 1;
        if (n >= ClientStaticConfig.Instance.MixModePrice)
        {
            save.MixModeTicket = save.MixModeTicket + 1;
            n = 0;
        }
        save.MixModeAdNum = n;
        Init();
    }

    public void OnClickBack() => GameObject.SetActive(false);

    public static MixModeTips Build(RectTransform hub)
    {
        var root = Ui.Element("MixModeTips", hub);
        root.Stretch();
        var dim = Ui.Image(root, "bg", MetaUi.DIM);
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var panel = Ui.Image(root, "Panel", MetaUi.PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 0, 520, 460);
        panel.RaycastTarget = true;
        var p = panel.RectTransform;
        var tips = root.GameObject.AddComponent<MixModeTips>();
        MetaUi.Label(p, "Title", "Tickets", 36, 170, 400, 56);
        var ticket = Ui.Image(p, "TicketIcon", new Color(1f, 0.78f, 0.3f), SpriteShape.RoundedBox);
        ticket.RectTransform.Place(-60, 80, 90, 60);
        ticket.RaycastTarget = false;
        tips.TxtTicketsNum = MetaUi.Label(p, "TxtTicketsNum", "", 34, 50, 80, 120, 50);
        tips.EnterBtn = MetaUi.Btn(p, ENTER_BUTTON, "Enter", 0, -20, 300, 70);
        tips.AdBtn = MetaUi.Btn(p, AD_BUTTON, "Watch ad", -60, -110, 220, 60, MetaUi.TAB, 24);
        tips.TxtTicketsAdNum = MetaUi.Label(p, "TxtTicketsAdNum", "", 24, 120, -110, 120, 40);
        var mark = Ui.Image(tips.AdBtn.RectTransform, "ad_DY", new Color(1f, 0.85f, 0.2f), SpriteShape.Circle);
        mark.RectTransform.Place(100, 24, 20, 20);
        mark.RaycastTarget = false;
        tips.ad_DY = mark.GameObject;
        tips.BackBtn = MetaUi.Btn(p, BACK_BUTTON, "Back", 0, -190, 200, 56, MetaUi.CANCEL);
        root.GameObject.SetActive(false);
        return tips;
    }
}
