using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The plain menu page until the hub comes: one button, "MenuStart", that starts today's run (the first
/// difficulty with the character 1001 and its first weapon) behind the loading page.
/// </summary>
public class MenuStartPage : UIMenuBase
{
    public const string START_BUTTON = "MenuStart";
    public const string SETTINGS_BUTTON = "Settings";
    public const string LEVEL_NAME = "LevelName";

    /// <summary>Registers the page's template under the hub's address, unless one is registered there.</summary>
    public static void RegisterTemplate()
    {
        string address = MenuType.MenuChoicePage.ToString();
        if (!Assets.HasTemplate(address)) Assets.RegisterTemplate(address, Build);
    }

    private static GameObject Build()
    {
        var (go, rt, _) = ShellTemplates.Root<MenuStartPage>(MenuType.MenuChoicePage);
        Ui.Text(rt, "Title", "Crumbhold", 72).RectTransform.Place(0, 260, 600, 120);
        Ui.Text(rt, "Subtitle", "Hold the arena, wave after wave.", 28).RectTransform.Place(0, 170, 600, 60);
        var level = Ui.Text(rt, LEVEL_NAME, "", 34);
        level.RectTransform.Place(0, 40, 600, 60);
        level.GameObject.AddComponent<LocalizedLabel>();
        ShellTemplates.Sound(Ui.Button(rt, START_BUTTON, "Start", new Color(0.25f, 0.65f, 0.35f), 40)).RectTransform.Place(0, -80, 360, 110);
        ShellTemplates.Sound(Ui.Button(rt, SETTINGS_BUTTON, "Settings", new Color(0.25f, 0.35f, 0.55f), 28)).RectTransform.Place(0, -230, 240, 72);
        return go;
    }

    public override void Setup()
    {
        base.Setup();
        Transform.Find(START_BUTTON)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClickStart);
        Transform.Find(SETTINGS_BUTTON)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClickSettings);
    }

    /// <summary>Names the difficulty the start button starts, in the current language.</summary>
    public override void Init()
    {
        var label = Transform.Find(LEVEL_NAME)?.GameObject.GetComponent<LocalizedLabel>();
        var db = GameData.Instance;
        if (label == null || db == null || db.AllDifficulty.Length == 0) return;
        label.Key = db.AllDifficulty[0].ItemName;
        label.Refresh();
    }

    /// <summary>Opens the settings page over this one.</summary>
    public void OnClickSettings() => UIManagers.Instance?.AddOverlayMenu<MenuSettings>(MenuType.MenuSettings);

    /// <summary>Starts today's run.</summary>
    public void OnClickStart()
    {
        if (!RunStart.PrepareFirstRun(GameData.Instance))
        {
            Log.Error("no run can start: the card database holds no difficulty");
            return;
        }
        TeachManager.ins?.CheckGameTeachOver(null, TeachWaitEvent.点击按钮, "StartGame");
        RunScene.Register();
        var loader = SceneMgr.ins;
        if (loader != null) loader.LoadLevel(RunScene.NAME);
        else SceneManager.LoadSceneDeferred(RunScene.NAME);
    }
}
