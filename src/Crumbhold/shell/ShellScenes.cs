using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The scenes of the build in their order: the privacy scene (first), the boot scene (loaded by the channel
/// login), "Menu" and the run scene (loaded by name through the scene loader), and the objects that live for
/// the whole process, made once before the boot scene.
/// </summary>
public static class ShellScenes
{
    public const string PRIVACY = "Privacy", BOOT = "Boot", MENU = FirstScene.MENU_SCENE;
    public const string AGREE = "Agree", DISAGREE = "Disagree";
    public const string GAME_NAME_KEY = "Txt_UI_GameName";

    /// <summary>Registers the build's scenes and the shell's templates (again after an engine reset).</summary>
    public static void Register()
    {
        SceneManager.Register(PRIVACY, BuildPrivacy);
        SceneManager.Register(BOOT, BuildBoot);
        SceneManager.Register(MENU, BuildMenu);
        SDKManager.BootScene = BOOT;
        RunScene.Register();
        TemplateTable.Register(MetaTemplates.All);
        TemplateTable.Register(ShellTemplates.All);
        TemplateTable.Register(HubTemplates.All);
        TemplateTable.Register(RealName.Templates);
        TemplateTable.Register(MenuEquipBag.Templates);
    }

    /// <summary>Registers the scenes and loads the first one now.</summary>
    public static void Start()
    {
        Register();
        SceneManager.LoadScene(PRIVACY);
    }

    /// <summary>The most frames the launch runs before it is shown: a returning player's reaches the cover within a few.</summary>
    public const int FIRST_FRAMES = 8;

    /// <summary>
    /// Runs the launch's first frames through <paramref name="step"/> (a host steps them before its window
    /// is open): until the loading page starts covering the screen for the menu scene, whose 0.7 s of real time
    /// then run on while the host gets ready, or after a few frames when nothing moves without the player (the
    /// consent). Answers whether the cover is coming in.
    /// </summary>
    public static bool RunFirstFrames(Action step)
    {
        for (int i = 0; i < FIRST_FRAMES && !CoverComingIn; i++) step();
        return CoverComingIn;
    }

    private static bool CoverComingIn => Loading.Instance?.IsShowing ?? false;

    /// <summary>The objects every scene relies on, made once; each survives scene loads.</summary>
    public static void EnsureProcessObjects()
    {
        if (SaveManager.Instance == null) new GameObject("SaveManager").AddComponent<SaveManager>();
        if (!PlayerManager.IsPlaced) new GameObject("PlayerManager").AddComponent<PlayerManager>();
        if (CurrentSettings.Instance == null) new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        if (NetworkTime.ins == null)
        {
            var time = new GameObject("NetworkTime");
            GameObject.DontDestroyOnLoad(time);
            time.AddComponent<NetworkTime>();
        }
        if (UIManagers.Instance == null) new GameObject("UIManagers").AddComponent<UIManagers>();
        if (SceneMgr.ins == null) new GameObject("SceneMgr").AddComponent<SceneMgr>();
        if (Loading.Instance == null) new GameObject("Loading").AddComponent<Loading>();
        AnalyticsHosts.EnsureProcessObjects();
        AdSystem.EnsureProcessObject();
        GGJmanager.EnsureProcessObject();
    }

    private static void BuildPrivacy(Scene scene)
    {
        EnsureProcessObjects();
        AddInterfaceSounds();
        var canvas = Ui.Canvas("PrivacyCanvas", 0);
        var root = PageBuilder.On(canvas.RectTransform);
        root.Background("Background").Color = PageTheme.START_GROUND;
        var page = root.Body("Page", 120, 120, 60);
        page.Label("Title", GAME_NAME_KEY, PageTheme.Title.Sized(64));
        var panel = page.Panel("ConsentPanel", PageTheme.Popup, 24, 30);
        panel.Label("ConsentText", "Txt_Privacy_Consent", PageTheme.Body.Sized(26));
        var links = panel.Row("Links", 20);
        var linkStyle = PageTheme.Plain.With(new Color(0.2f, 0.3f, 0.45f)).Sized(250, 56);
        var privacyLink = links.Button("PrivacyLink", "Txt_Privacy_Policy", linkStyle);
        var agreementLink = links.Button("AgreementLink", "Txt_Privacy_Agreement", linkStyle);
        var agree = panel.Button(AGREE, "Txt_Privacy_Agree", PageTheme.Primary.Sized(320, 80));
        var disagree = panel.Button(DISAGREE, "Txt_Privacy_Disagree", PageTheme.Cancel.Sized(240, 64));

        AddChannelObjects();
        var privacy = canvas.GameObject.AddComponent<PrivacyScene>();
        privacy.panel = panel.GameObject;
        agree.OnClick.AddListener(privacy.AgreePrivacy);
        disagree.OnClick.AddListener(privacy.DisagreePrivacy);
        privacyLink.OnClick.AddListener(privacy.PrivacyURL);
        agreementLink.OnClick.AddListener(privacy.AgreementURL);
    }

    /// <summary>
    /// The privacy scene's platform objects: the channel manager, the Huawei account holder (gone outside its
    /// channel), the Xiaomi bridge's holder in Xiaomi builds, the device tools and the configuration loader,
    /// whose applied flag the Xiaomi login waits for (the boot scene then finds the configuration loaded).
    /// </summary>
    public static void AddChannelObjects()
    {
        new GameObject("SDKManager").AddComponent<SDKManager>();
        new GameObject("HuaWeiAccount").AddComponent<HuaWeiAccount>();
        if (DevConfig.DownloadSources == DevConfig.XIAOMI) new GameObject(XiaomiLogin.OBJECT_NAME).AddComponent<XiaomiLogin>();
        if (TzAndroidTools.ins == null) new GameObject("TzAndroidTools").AddComponent<TzAndroidTools>();
        if (string.IsNullOrEmpty(RequestConfig.config) && !DevConfig.InitConfigOver) new GameObject("RequestConfig").AddComponent<RequestConfig>();
    }

    private static void BuildBoot(Scene scene)
    {
        EnsureProcessObjects();
        var canvas = Ui.Canvas("BootCanvas", 0);
        var root = PageBuilder.On(canvas.RectTransform);
        root.Background("Background").Color = PageTheme.START_GROUND;
        root.Body("Page", 120, 0).Label("BootTitle", GAME_NAME_KEY, PageTheme.Title.Sized(64));
        canvas.GameObject.AddComponent<FirstScene>();
    }

    private static void BuildMenu(Scene scene)
    {
        EnsureProcessObjects();
        if (UpdateManager.instance == null) new GameObject("UpdateManager").AddComponent<UpdateManager>();
        var canvas = Ui.Canvas("MenuBackground", -10);
        var back = Ui.Image(canvas.RectTransform, "Background", PageTheme.HUB_GROUND);
        back.RectTransform.Stretch();
        AddInterfaceSounds();
        TeachScene.Add(MENU);
        AddFrameRate();
        new GameObject("InitGame").AddComponent<InitGame>();
    }

    public const int FRAME_RATE_SORT = 45;

    /// <summary>
    /// The frame-rate counter in the lower-left corner, over every page: small and dim, just above the tab bar's
    /// strip, where it stands clear of the wallet and the stamina at the top and takes no touch.
    /// </summary>
    public static FrameRate AddFrameRate()
    {
        var canvas = Ui.Canvas("FrameRateCanvas", FRAME_RATE_SORT);
        var text = Ui.Text(canvas.RectTransform, "FrameRate", "", 16, TextAnchor.LowerLeft, PageTheme.TEXT_DIM);
        PageNode.Of(text).Pin(TextAnchor.LowerLeft, 140, 20, 8, Navigation.BOTTOM_STRIP + 4);
        text.RaycastTarget = false;
        var counter = canvas.GameObject.AddComponent<FrameRate>();
        counter.TextUI = text;
        return counter;
    }

    /// <summary>The scene's interface sound player, with the click sound for clicks and closes.</summary>
    public static UISFX AddInterfaceSounds()
    {
        var sfx = new GameObject("UISFX").AddComponent<UISFX>();
        sfx.click = AudioClip.Load("Sounds/click");
        sfx.close = sfx.click;
        return sfx;
    }
}
