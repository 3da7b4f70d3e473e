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

    private static readonly Color PANEL = new(0.11f, 0.13f, 0.19f, 1f);
    private static readonly Color TIP = new(1f, 0.45f, 0.4f, 1f);

    /// <summary>Registers the page's template under its menu type, replacing a stand-in.</summary>
    public static void RegisterTemplate()
    {
        string address = MenuType.MenuRealName.ToString();
        Assets.UnregisterTemplate(address);
        Assets.RegisterTemplate(address, Build);
    }

    private static GameObject Build()
    {
        var (go, rt, page) = ShellTemplates.Root<RealName>(MenuType.MenuRealName);
        var dim = Ui.Image(rt, "bg", new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var wrapper = Ui.Element(WRAPPER_NAME, rt);
        wrapper.Place(0, 0, 580, 640);
        var panel = Ui.Image(wrapper, "Panel", PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Stretch();
        panel.RaycastTarget = true;
        Ui.Text(wrapper, "Title", "Real-name check", 38).RectTransform.Place(0, 260, 520, 70);
        Ui.Text(wrapper, "Hint", "Enter your name and your 18-character ID number.", 24).RectTransform.Place(0, 200, 520, 50);
        page.NameInputFied = Ui.InputField(wrapper, NAME_INPUT, "Name");
        page.NameInputFied.RectTransform.Place(0, 120, 460, 70);
        page.IDInputFied = Ui.InputField(wrapper, ID_INPUT, "ID number");
        page.IDInputFied.RectTransform.Place(0, 10, 460, 70);
        page.IDInputFied.CharacterLimit = 0;
        var tips = new GameObject[3];
        string[] texts = { "The ID number has 18 characters", "The name is too short", "The check failed, please try again" };
        float[] ys = { -45, 65, -100 };
        for (int i = 0; i < 3; i++)
        {
            var t = Ui.Text(wrapper, "ErrorTip" + i, texts[i], 22, color: TIP);
            t.RectTransform.Place(0, ys[i], 460, 36);
            tips[i] = t.GameObject;
        }
        page.ErrorTips = tips;
        page.Confirm = ShellTemplates.Sound(Ui.Button(wrapper, CONFIRM, "Confirm", new Color(0.25f, 0.65f, 0.35f), 30));
        page.Confirm.RectTransform.Place(0, -190, 260, 76);
        var over = Ui.Image(wrapper, OVER_TIME, new Color(0.08f, 0.08f, 0.12f, 1f), SpriteShape.RoundedBox);
        over.RectTransform.Stretch();
        over.RaycastTarget = true;
        Ui.Text(over.Transform, "OverTimeText", "Players under 18 may play only from 20:00 to 21:00 on the allowed days.", 28)
            .RectTransform.Place(0, 80, 500, 200);
        var quit = ShellTemplates.Sound(Ui.Button(over.Transform, QUIT, "Quit", new Color(0.55f, 0.3f, 0.3f), 30), UISFXType.Close);
        quit.RectTransform.Place(0, -150, 240, 76);
        page.OverTime = over.GameObject;
        over.GameObject.SetActive(false);
        return go;
    }
}
