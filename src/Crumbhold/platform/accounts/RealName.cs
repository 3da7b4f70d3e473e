using System.Collections;
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The real-name page: name and 18-character ID number, checked by the verification service; a pass stores
/// the flag and the number and then applies the minors' play-time rule once. Neither the name, the number nor
/// the address that holds them is ever logged.
/// </summary>
public sealed class RealName : UIMenuBase
{
    public const int ID_LENGTH = 18, MIN_NAME_LENGTH = 2;
    public const string ID_INPUT = "IDInputFied", NAME_INPUT = "NameInputFied", CONFIRM = "Confirm", OVER_TIME = "OverTime", QUIT = "QuitGame";
    public const string QUERY_START = "?appname=Vexmoor&source=0&name=";
    public const string VERIFY_PATH = "/IDVerify";

    public InputField? IDInputFied;
    public InputField? NameInputFied;
    public GameObject[] ErrorTips = Array.Empty<GameObject>();
    public Button? Confirm;
    public GameObject? OverTime;

    /// <summary>Opens the page over the current one while the switch is on and the player is not verified.</summary>
    public static bool OpenIfNeeded()
    {
        if (!ClientStaticConfig.Instance.OpenRealName || SaveData.ins.IsRealNameOK) return false;
        var ui = UIManagers.Instance;
        if (ui == null) return false;
        ui.AddOverlayMenu<RealName>(MenuType.MenuRealName);
        return true;
    }

    public override void Setup()
    {
        base.Setup();
        IDInputFied?.OnValueChanged.AddListener(CorrectIDInput);
        NameInputFied?.OnValueChanged.AddListener(CorrectNameInput);
        Confirm?.OnClick.AddListener(OnClickVerify);
        FindChild(QUIT)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(QuitGame);
    }

    public override void Init()
    {
        base.Init();
        if (Confirm != null) Confirm.Interactable = false;
        OverTime?.SetActive(false);
        foreach (var tip in ErrorTips) tip?.SetActive(false);
        if (SaveData.ins.IsRealNameOK && !SaveData.ins.InPlayGameTime()) OverTime?.SetActive(true);
    }

    private string IdText => IDInputFied?.Value ?? "";
    private string NameText => NameInputFied?.Value ?? "";

    public void CorrectIDInput(string value)
    {
        Tip(2, false);
        if (value.Length == ID_LENGTH)
        {
            Tip(0, false);
            SetConfirm(NameText.Length >= MIN_NAME_LENGTH);
        }
        else
        {
            Tip(0, true);
            SetConfirm(false);
        }
    }

    public void CorrectNameInput(string value)
    {
        Tip(2, false);
        Tip(1, value.Length < MIN_NAME_LENGTH);
        SetConfirm(value.Length >= MIN_NAME_LENGTH && IdText.Length == ID_LENGTH);
    }

    public void OnClickVerify()
    {
        string id = IdText, name = NameText;
        if (id.Length == 0 || name.Length == 0) return;
        string? url = VerifyAddress();
        if (url == null)
        {
            Log.Warn("no verification address is set: the real-name check cannot be made");
            Tip(2, true);
            return;
        }
        var request = WebRequest.Get(url + QUERY_START + Uri.EscapeDataString(name) + "&id=" + Uri.EscapeDataString(id));
        request.Private = true;
        request.Send();
        StartCoroutine(Wait(request, id));
    }

    private IEnumerator Wait(WebRequest request, string id)
    {
        yield return request;
        HandleReply(request, id);
    }

    private void HandleReply(WebRequest request, string id)
    {
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Info("实名认证网络异常");
            Tip(2, true);
            return;
        }
        if (int.TryParse(StripReply(request.Text), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= 0)
        {
            Log.Info("实名认证成功");
            SaveData.ins.IsRealNameOK = true;
            SaveData.ins.IdentityCard = id;
            Prefs.Save();
            if (SaveData.ins.InPlayGameTime()) UIResponse_Close();
            else OverTime?.SetActive(true);
            return;
        }
        Log.Info("实名认证失败");
        Tip(2, true);
    }

    /// <summary>The reply without line feeds, blanks, tabs, carriage returns and byte-order marks.</summary>
    public static string StripReply(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
            if (c != '\n' && c != ' ' && c != '\t' && c != '\r' && c != '\uFEFF') sb.Append(c);
        return sb.ToString();
    }

    /// <summary>
    /// The service's address: the configuration's when it is on the configured API host and safe (HTTPS, or
    /// HTTP to this machine), else the setting's own; null when neither can be used.
    /// </summary>
    public static string? VerifyAddress()
    {
        string? fromSetting = ServerHosts.Combine(ServerHosts.ApiHost, VERIFY_PATH);
        string? configured = ClientStaticConfig.Instance.IDAuthenticateURL;
        if (configured != null && fromSetting != null && Safe(configured, out var c) && Uri.TryCreate(fromSetting, UriKind.Absolute, out var api)
            && string.Equals(c!.Host, api.Host, StringComparison.OrdinalIgnoreCase) && c.Port == api.Port)
            return configured;
        if (configured != null && configured != fromSetting) Log.Warn("the configured verification address is not on the API host or not secure; the setting's is used");
        return fromSetting != null && Safe(fromSetting, out _) ? fromSetting : null;
    }

    /// <summary>HTTPS, or plain HTTP only to the loopback address (local test servers).</summary>
    public static bool Safe(string url, out Uri? uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    public void QuitGame() => Screen.Quit();

    private void Tip(int index, bool shown)
    {
        if (index < ErrorTips.Length) ErrorTips[index]?.SetActive(shown);
    }

    private void SetConfirm(bool on)
    {
        if (Confirm != null) Confirm.Interactable = on;
    }

    /// <summary>The page's template under its menu type.</summary>
    public static readonly CodeTemplate[] Templates = { new(MenuType.MenuRealName, Build) };

    /// <summary>Keys of the error tips, by index: the ID's length, the name's length, a failed check.</summary>
    public static readonly string[] ERROR_KEYS = { "Txt_RealName_IdLength", "Txt_RealName_NameShort", "Txt_RealName_Failed" };

    private static GameObject Build()
    {
        var (go, _, root) = PageBuilder.Page<RealName>(MenuType.MenuRealName);
        root.Backdrop();
        var wrapper = root.Popup(580, WRAPPER_NAME, PageTheme.SolidPopup, 14);
        var page = go.GetComponent<RealName>()!;
        wrapper.Label("Title", "Txt_RealName_Title", PageTheme.Title);
        wrapper.Label("Hint", "Txt_RealName_Hint", PageTheme.Small);
        var tips = new GameObject[3];
        page.NameInputFied = Input(wrapper, NAME_INPUT, "Txt_RealName_Name");
        tips[1] = Tip(wrapper, 1);
        page.IDInputFied = Input(wrapper, ID_INPUT, "Txt_RealName_Id");
        page.IDInputFied.CharacterLimit = 0;
        tips[0] = Tip(wrapper, 0);
        tips[2] = Tip(wrapper, 2);
        page.ErrorTips = tips;
        page.Confirm = wrapper.Button(CONFIRM, "Txt_RealName_Confirm", PageTheme.Primary.Sized(260, 76));
        // the play-time notice covers the form when the player may not play now
        var over = wrapper.Stack(OVER_TIME, PageTheme.Popup with { Color = new Color(0.08f, 0.08f, 0.12f, 1f) }).Fill();
        var notice = over.Column("Notice", 30, PageTheme.PAD, TextAnchor.MiddleCenter).Fill();
        notice.Label("OverTimeText", "Txt_RealName_OverTime", PageTheme.Body);
        notice.Button(QUIT, "Txt_RealName_Quit", PageTheme.Cancel.Sized(240, 76));
        page.OverTime = over.GameObject;
        over.Hidden();
        return go;
    }

    private static InputField Input(PageNode column, string name, string placeholderKey)
    {
        var field = Ui.InputField(column.Rect, name);
        if (field.Placeholder is Text hint) Texts.Bind(hint, placeholderKey);
        PageNode.Of(field).Size(460, 70);
        return field;
    }

    private static GameObject Tip(PageNode column, int index) => column.Label("ErrorTip" + index, ERROR_KEYS[index], PageTheme.Warning).GameObject;
}
