using System.Collections;
using System.Text;
using System.Text.Json;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The consent step of the privacy scene: the panel shows until the player has agreed once (stored
/// "Privary" = 1); agreeing starts the channel login, declining leaves the game.
/// </summary>
public sealed class PrivacyScene : Behaviour
{
    public const string PRIVARY_KEY = "Privary";
    public const string PRIVACY_PAGE = "/privacy.html", AGREEMENT_PAGE = "/skagreement.html";

    public GameObject? panel;
    public bool AutoSwitchScene = true;

    public static bool Agreed => Prefs.GetInt(PRIVARY_KEY, 0) == 1;

    protected override void Awake() => panel?.SetActive(!Agreed);

    protected override void Start()
    {
        panel?.SetActive(!Agreed);
        if (AutoSwitchScene && Agreed)
        {
            SDKManager.ins?.LoginAccount(null, null);
            GoOnBesideLogin();
        }
    }

    public void AgreePrivacy()
    {
        Prefs.SetInt(PRIVARY_KEY, 1);
        Prefs.Save();
        if (SDKManager.ins != null) SDKManager.ins.OnUserAgreed();
        GoOnBesideLogin();
    }

    public void DisagreePrivacy()
    {
        if (SDKManager.ins != null) SDKManager.ins.ExitGame();
        else Screen.Quit();
    }

    /// <summary>
    /// Only the Huawei and Xiaomi logins leave this scene themselves; every other channel goes on to the boot
    /// scene at once while its login (if any) runs beside it.
    /// </summary>
    private static void GoOnBesideLogin()
    {
        int channel = DevConfig.DownloadSources;
        if (channel == DevConfig.HUAWEI || channel == DevConfig.XIAOMI) return;
        SceneManager.LoadSceneDeferred(SDKManager.BootScene);
    }

    public void PrivacyURL() => OpenPolicy(PRIVACY_PAGE);

    public void AgreementURL() => OpenPolicy(AGREEMENT_PAGE);

    /// <summary>Opens a policy page of the resource host in the system browser; with no host set it only logs.</summary>
    public static void OpenPolicy(string page)
    {
        string? url = ServerHosts.Combine(ServerHosts.ResourceHost, page);
        if (url == null)
        {
            Log.Info("no resource host set: the policy page " + page + " is not opened");
            return;
        }
        SystemBrowser.Open(url);
    }
}

/// <summary>Opens an address in the system browser, only plain web addresses.</summary>
public static class SystemBrowser
{
    /// <summary>Set by a host that can open a browser; without one the address is only logged.</summary>
    public static Action<string>? Opener;

    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn("not a web address, not opened: " + url);
            return;
        }
        Log.Info("opening in the browser: " + uri.AbsoluteUri);
        Opener?.Invoke(uri.AbsoluteUri);
    }
}

/// <summary>
/// The boot scene: makes sure the client configuration is in memory (downloaded, else the built-in copy),
/// starts the ad system with it and loads the "Menu" scene behind the loading page.
/// </summary>
public sealed class FirstScene : Behaviour
{
    public const string MENU_SCENE = "Menu";

    protected override void Start() => StartCoroutine(Boot());

    private IEnumerator Boot()
    {
        if (string.IsNullOrEmpty(RequestConfig.config))
        {
            Time.TargetFrameRate = 60;
            string? url = ServerHosts.Combine(ServerHosts.ResourceHost, RequestConfig.CONFIG_PATH);
            if (url == null)
            {
                // nothing to ask: no outside host is contacted
                Log.Info("no resource host set: using the built-in configuration");
                yield return LoadConfig(BuiltIn());
                yield break;
            }
            var request = WebRequest.Get(url);
            request.Send();
            yield return request;
            if (request.Result != WebResult.Success)
            {
                Log.Error("the configuration download failed: " + request.Error);
                string text = BuiltIn();
                yield return new WaitForSecondsRealtime(RequestConfig.FALLBACK_DELAY_SECONDS);
                yield return LoadConfig(text);
            }
            else yield return LoadConfig(request.Text);
            yield break;
        }
        ADMgr.InitSDK(RequestConfig.config);
        while (SceneMgr.ins == null || Loading.Instance == null) yield return null;
        SceneMgr.ins.LoadLevel(MENU_SCENE);
    }

    private static string BuiltIn()
    {
        string? text = Assets.LoadText(RequestConfig.BUILT_IN_RESOURCE);
        if (text == null) Log.Error("the built-in configuration \"" + RequestConfig.BUILT_IN_RESOURCE + "\" is missing; the compiled defaults stay");
        return text ?? "";
    }

    /// <summary>Applies a configuration document and leaves the boot scene for "Menu".</summary>
    public IEnumerator LoadConfig(string text)
    {
        yield return null;
        if (text.Length > 0) ClientStaticConfig.Instance = ClientConfigReader.Read(text);
        DevConfig.InitConfigOver = true;
        yield return null;
        ADMgr.InitSDK(text);
        while (SceneMgr.ins == null || Loading.Instance == null) yield return null;
        SceneMgr.ins.LoadLevel(MENU_SCENE);
    }
}

/// <summary>Reads a configuration document field by field: a field that cannot be read keeps its built-in default.</summary>
public static class ClientConfigReader
{
    public static ClientStaticConfig Read(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Error("the configuration cannot be read, the built-in defaults stay: " + e.Message);
            return new ClientStaticConfig();
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("the configuration is no object, the built-in defaults stay");
                return new ClientStaticConfig();
            }
            var kept = new StringBuilder("{");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string one = "{" + JsonSerializer.Serialize(p.Name) + ":" + p.Value.GetRawText() + "}";
                if (ClientStaticConfig.TryParse(one, out string error) == null)
                {
                    Log.Warn("configuration field " + p.Name + " cannot be read, its default stays: " + error);
                    continue;
                }
                if (kept.Length > 1) kept.Append(',');
                kept.Append(one, 1, one.Length - 2);
            }
            kept.Append('}');
            return ClientStaticConfig.TryParse(kept.ToString(), out _) ?? new ClientStaticConfig();
        }
    }
}

/// <summary>Keeps its object alive across scene loads; a later copy destroys itself.</summary>
public sealed class DontDestroy : Behaviour
{
    public static DontDestroy? Instance;

    protected override void Awake() => Persistent.Claim(ref Instance, this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>
/// The no-connection cover: hides its own object when created; nothing shows it again, so it stays
/// hidden. While shown it blinks and blocks touches when the device has no connection.
/// </summary>
public sealed class NetCheck : Behaviour
{
    public CanvasGroup? m_Canvas;
    public Image? m_Back;
    public bool m_Show;

    /// <summary>Whether the device has a network connection (a host may set how to tell).</summary>
    public static Func<bool> HasConnection = () => true;

    protected override void Awake() => GameObject.SetActive(false);

    protected override void Update()
    {
        m_Show = !HasConnection();
        if (m_Canvas == null) return;
        if (m_Show && m_Canvas.Alpha <= 0f)
        {
            m_Back?.FadeTo(0f, 0.15f).SetLoops(4, LoopType.Yoyo).SetUpdate(true);
            m_Canvas.Alpha = 1f;
            m_Canvas.BlocksRaycasts = true;
        }
        else if (!m_Show)
        {
            m_Canvas.Alpha = 0f;
            m_Canvas.BlocksRaycasts = false;
        }
    }
}
