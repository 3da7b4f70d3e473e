using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A gift offer popup: accepted by watching a rewarded ad, after which the opener grants it. A declined offer
/// with a time limit is kept in the profile until it lapses; an unlimited one asks for confirmation first.
/// The result reaches the opener exactly once: 1 from an accepted ad, else 0 when the popup closes.
/// </summary>
public class UIMenuGift : UIMenuBase
{
    public const int ACCEPTED = 1, DECLINED = 0;
    public const string BUY_BUTTON = "BtnBuy", CANCEL_BUTTON = "BtnCancel", SURE_BACK_BUTTON = "BtnSureBack", SURE_CLOSE_BUTTON = "BtnSureClose";

    public Text? TxtTitle, TxtName, TxtTime;
    public Image? Icon;
    public GameObject? GiftContext, SureOk;
    public Sprite?[] Icons = Array.Empty<Sprite?>();
    public GiftConfig? Data;
    public GiftData? GiftData;
    public Action<int, GiftConfig>? callBack;
    public bool isBuyOK;
    public float GiftTime;
    public int Value;
    private int m_ShownSeconds = -1;
    private bool m_Reported;

    public override void Setup()
    {
        base.Setup();
        BindButton(BUY_BUTTON, OnClickBuy);
        BindButton(CANCEL_BUTTON, OnClickCancelBuy);
        BindButton(SURE_BACK_BUTTON, OnClickCloseSure);
        BindButton(SURE_CLOSE_BUTTON, UIResponse_Close);
    }

    public override void Init()
    {
        base.Init();
        ZoomInWrapper();
    }

    /// <summary>A fresh offer from the configuration, with the value its opener gives.</summary>
    public void SetTypeId(GiftConfig gift, Action<int, GiftConfig>? call, int value)
    {
        Data = gift;
        GiftData = null;
        callBack = call;
        Value = value;
        GiftTime = gift.LimitTime == -1 ? 0f : gift.LimitTime * 3600f;
        InitData();
    }

    /// <summary>A kept offer, with the time it has left.</summary>
    public void SetTypeId(GiftData kept, Action<int, GiftConfig>? call)
    {
        GiftData = kept;
        Data = SaveManager.Instance?.GetGiftConfig(kept.Id);
        callBack = call;
        Value = kept.Value;
        GiftTime = Math.Max(0f, kept.ExpireTime - ExtensionsStatic.GetTimestampSeconds());
        InitData();
    }

    public void InitData()
    {
        isBuyOK = false;
        m_Reported = false;
        m_ShownSeconds = -1;
        GiftContext?.SetActive(true);
        SureOk?.SetActive(false);
        if (Data == null) return;
        if (TxtTitle != null) Texts.Bind(TxtTitle, Data.Name ?? "");
        if (TxtName != null) Texts.Bind(TxtName, Data.Context ?? "");
        // the countdown writes it again on the next frame
        if (TxtTime != null) TxtTime.Value = "";
        if (Icon != null && Data.IconIndex >= 0 && Data.IconIndex < Icons.Length && Icons[Data.IconIndex] != null) Icon.Sprite = Icons[Data.IconIndex];
    }

    protected override void Update()
    {
        if (GiftTime <= 0f) return;
        GiftTime -= Time.UnscaledDeltaTime;
        int whole = Math.Max(0, (int)GiftTime);
        if (whole == m_ShownSeconds) return;
        m_ShownSeconds = whole;
        if (TxtTime != null) TxtTime.Value = ExtensionsStatic.GetFormatTime(whole);
    }

    public void OnClickBuy()
    {
        var gift = Data;
        if (gift == null) return;
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () =>
        {
            if (m_Reported || !ReferenceEquals(gift, Data)) return;
            isBuyOK = true;
            Report(ACCEPTED);
            UIResponse_Close();
        }, null, null);
    }

    public void OnClickCancelBuy()
    {
        if (Data == null) { UIResponse_Close(); return; }
        if (Data.LimitTime == -1)
        {
            GiftContext?.SetActive(false);
            SureOk?.SetActive(true);
            return;
        }
        SaveManager.Instance?.AddGiftData(Data, Value);
        ClientMsgListener.SendMessage(ClientListenerType.RefreshGift, null);
        UIResponse_Close();
    }

    public void OnClickCloseSure()
    {
        SureOk?.SetActive(false);
        GiftContext?.SetActive(true);
    }

    public override void UIResponse_Close()
    {
        base.UIResponse_Close();
        if (!isBuyOK) Report(DECLINED);
    }

    private void Report(int result)
    {
        if (m_Reported || Data == null) return;
        m_Reported = true;
        callBack?.Invoke(result, Data);
    }

    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<UIMenuGift>(MenuType.MenuGift);
        root.Backdrop();
        var wrapper = root.Popup(540);
        // the offer, or in its place the question whether to leave it
        var context = wrapper.Column("GiftContext", PageTheme.GAP);
        page.GiftContext = context.GameObject;
        page.TxtTitle = context.Value("TxtTitle", PageTheme.Title);
        page.Icon = context.Image("Icon", new Color(1f, 0.8f, 0.3f), SpriteShape.Star, 120, 120);
        page.TxtName = context.Value("TxtName", PageTheme.Body.Sized(24));
        page.TxtTime = context.Value("TxtTime", PageTheme.Heading.Sized(26) with { Wrap = false });
        var buttons = context.Row("Buttons");
        buttons.Button(BUY_BUTTON, "Txt_Strength_Ad");
        buttons.Button(CANCEL_BUTTON, "Txt_Gift_Later", PageTheme.Cancel);
        var sure = wrapper.Column("SureOk", PageTheme.GAP);
        page.SureOk = sure.GameObject;
        sure.Label("TxtSure", "Txt_Gift_LeaveAsk", PageTheme.Body);
        var sureRow = sure.Row("Buttons");
        sureRow.Button(SURE_BACK_BUTTON, "Txt_UI_Back");
        sureRow.Button(SURE_CLOSE_BUTTON, "Txt_Gift_Leave", PageTheme.Cancel);
        sure.Hidden();
        return go;
    }
}

/// <summary>The chance offers of the progression pages: a roll against the offer's rate at fixed moments.</summary>
public static class GiftOffers
{
    public const string DAY_ENTER_ROLE = "Day_EnterRoleUI", DAY_LEVELUP_ROLE = "Day_LevelUpRole", DAY_LEVELUP_ROLE_NOT = "Day_LevelUpRoleNot";
    public const string DAY_ENTER_EQUIP = "Day_EnterEquipUI", DAY_LEVELUP_EQUIP_NOT = "Day_LevelUpEquipNot";
    public const int ROLE_GIFT = 2000, ENTER_EQUIP_GIFT = 3003, LEVELUP_ROLE_GIFT = 3004, LEVELUP_EQUIP_NOT_GIFT = 3005, LEVELUP_ROLE_NOT_GIFT = 3006;

    /// <summary>Opens the popup with a fresh offer; an accepted one is granted with the value.</summary>
    public static void Open(GiftConfig gift, int value, Action? after = null)
    {
        var ui = UIManagers.Instance;
        if (ui == null) return;
        ui.AddOverlayMenu<UIMenuGift>(UIMenuBase.MenuType.MenuGift, popup => popup.SetTypeId(gift, (result, config) =>
        {
            if (result == UIMenuGift.ACCEPTED) SaveManager.Instance?.AddGiftGoods(config, value);
            after?.Invoke();
        }, value));
    }

    /// <summary>
    /// The once-a-day offer under a day flag: while the flag is 0 and the configuration defines the offer, one
    /// roll; only a shown offer sets the flag. Answers whether it showed.
    /// </summary>
    public static bool OfferOncePerDay(int id, string dayFlag, int value)
    {
        if (Prefs.GetInt(dayFlag, 0) != 0) return false;
        var gift = SaveManager.Instance?.GetGiftConfig(id);
        if (gift == null) return false;
        if (!MetaOffers.Roll(gift.Rate)) return false;
        Prefs.SetInt(dayFlag, 1);
        Open(gift, value);
        return true;
    }
}

public partial class GameData
{
    /// <summary>
    /// The chance offer of a locked character: nothing when none is locked or the offer is not configured; else
    /// one roll, and the popup on success. An accepted offer is granted, then <paramref name="callback"/> runs.
    /// </summary>
    public void ShowGiftRole(int id, Action? callback)
    {
        if (GetLockRoles().Count == 0) return;
        var gift = SaveManager.Instance?.GetGiftConfig(id);
        if (gift == null || !MetaOffers.Roll(gift.Rate)) return;
        var ui = UIManagers.Instance;
        ui?.AddOverlayMenu<UIMenuGift>(UIMenuBase.MenuType.MenuGift, popup => popup.SetTypeId(gift, (result, config) =>
        {
            if (result != UIMenuGift.ACCEPTED) return;
            SaveManager.Instance?.AddGiftGoods(config, 0);
            callback?.Invoke();
        }, 0));
    }
}
