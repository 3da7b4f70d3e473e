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

    private static readonly Color PANEL = new(0.11f, 0.13f, 0.19f, 0.97f);

    /// <summary>Registers the build's scenes and the shell's templates (again after an engine reset).</summary>
    public static void Register()
    {
        SceneManager.Register(PRIVACY, BuildPrivacy);
        SceneManager.Register(BOOT, BuildBoot);
        SceneManager.Register(MENU, BuildMenu);
        SDKManager.BootScene = BOOT;
        RunScene.Register();
        MetaTemplates.Register();
        ShellTemplates.RegisterDefaults();
        HubTemplates.Register();
        if (!Assets.HasTemplate(UIMenuBase.MenuType.MenuRealName.ToString())) RealName.RegisterTemplate();
        MenuEquipBag.RegisterTemplates();
    }

    /// <summary>Registers the scenes and loads the first one now.</summary>
    public static void Start()
    {
        Register();
        SceneManager.LoadScene(PRIVACY);
    }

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
        var root = canvas.RectTransform;
        var back = Ui.Image(root, "Background", new Color(0.07f, 0.08f, 0.12f, 1f));
        back.RectTransform.Stretch();
        var title = Ui.Text(root, "Title", "Crumbhold", 64);
        title.RectTransform.Place(0, 300, 600, 100);

        var panel = Ui.Image(root, "ConsentPanel", PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, -60, 580, 520);
        panel.RaycastTarget = true;
        var text = Ui.Text(panel.Transform, "ConsentText",
            "Before you play, please read the privacy policy and the user agreement.\nThe game keeps its data on this device only.", 26);
        text.RectTransform.Place(0, 130, 520, 200);
        var privacyLink = Ui.Button(panel.Transform, "PrivacyLink", "Privacy policy", new Color(0.2f, 0.3f, 0.45f), 24);
        privacyLink.RectTransform.Place(-135, 10, 250, 56);
        var agreementLink = Ui.Button(panel.Transform, "AgreementLink", "User agreement", new Color(0.2f, 0.3f, 0.45f), 24);
        agreementLink.RectTransform.Place(135, 10, 250, 56);
        var agree = Ui.Button(panel.Transform, AGREE, "Agree", new Color(0.25f, 0.65f, 0.35f), 32);
        agree.RectTransform.Place(0, -100, 320, 80);
        var disagree = Ui.Button(panel.Transform, DISAGREE, "Disagree", new Color(0.55f, 0.3f, 0.3f), 26);
        disagree.RectTransform.Place(0, -195, 240, 64);

        ShellTemplates.Sound(agree);
        ShellTemplates.Sound(disagree, UISFXType.Close);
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
        var back = Ui.Image(canvas.RectTransform, "Background", new Color(0.07f, 0.08f, 0.12f, 1f));
        back.RectTransform.Stretch();
        Ui.Text(canvas.RectTransform, "BootTitle", "Crumbhold", 64).RectTransform.Place(0, 300, 600, 100);
        canvas.GameObject.AddComponent<FirstScene>();
    }

    private static void BuildMenu(Scene scene)
    {
        EnsureProcessObjects();
        if (UpdateManager.instance == null) new GameObject("UpdateManager").AddComponent<UpdateManager>();
        var canvas = Ui.Canvas("MenuBackground", -10);
        var back = Ui.Image(canvas.RectTransform, "Background", new Color(0.09f, 0.11f, 0.16f, 1f));
        back.RectTransform.Stretch();
        AddInterfaceSounds();
        TeachScene.Add(MENU);
        AddFrameRate();
        new GameObject("InitGame").AddComponent<InitGame>();
    }

    public const int FRAME_RATE_SORT = 45;

    /// <summary>
    /// The frame-rate counter in the lower-left corner, just above the tab bar, over every page (the upper
    /// corners hold the wallet and the tab bar's settings button).
    /// </summary>
    public static FrameRate AddFrameRate()
    {
        var canvas = Ui.Canvas("FrameRateCanvas", FRAME_RATE_SORT);
        var text = Ui.Text(canvas.RectTransform, "FrameRate", "", 22, TextAnchor.LowerLeft);
        text.RectTransform.Anchor(Vector2.Zero, Vector2.Zero, Vector2.Zero).Place(12, 96, 170, 30);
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
