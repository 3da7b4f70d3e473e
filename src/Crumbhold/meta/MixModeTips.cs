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
    public void OnClickAd() => AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, OnAdWatched, null, null);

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
        var root = PageBuilder.On(hub).Stack("MixModeTips").Fill();
        root.Backdrop();
        var p = root.Popup(520, "Panel");
        var tips = root.GameObject.AddComponent<MixModeTips>();
        p.Label("Title", "Txt_Hub_Tickets", PageTheme.Title);
        p.Label("Explain", "Txt_Ticket_Explain", PageTheme.Small);
        // the ticket's picture says what it is
        var held = p.Row("Held", PageTheme.GAP);
        var ticket = held.Stack("TicketIcon", PageTheme.Row with { Color = new Color(1f, 0.78f, 0.3f), BlocksTouches = false }).Size(110, 64);
        PageNode.Of(ticket.Label("TicketLabel", "Txt_Ticket_Name", PageTheme.Small.Sized(20).With(new Color(0.25f, 0.15f, 0.05f)))).Fill(4);
        tips.TxtTicketsNum = held.Value("TxtTicketsNum", PageTheme.Title with { Wrap = false });
        tips.EnterBtn = p.Button(ENTER_BUTTON, "Txt_Ticket_Enter", PageTheme.Primary.Sized(300, 70));
        var ad = p.Row("AdRow", PageTheme.GAP);
        tips.AdBtn = ad.Button(AD_BUTTON, "Txt_Strength_Ad", PageTheme.Tab.Sized(220, 60));
        tips.TxtTicketsAdNum = ad.Value("TxtTicketsAdNum", PageTheme.Body with { Wrap = false });
        var mark = tips.AdBtn.GameObject.GetComponent<Image>()!;
        var dot = PageBuilder.On(mark.RectTransform).Image("ad_DY", PageTheme.AD_MARK, SpriteShape.Circle, 20, 20);
        PageNode.Of(dot).Pin(TextAnchor.UpperRight, 20, 20, 4);
        tips.ad_DY = dot.GameObject;
        tips.BackBtn = p.Button(BACK_BUTTON, "Txt_UI_Back", PageTheme.Cancel);
        root.Hidden();
        return tips;
    }
}
