using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The plain menu page until the hub comes: one button, "MenuStart", that starts today's run (the first
/// difficulty with the character 1001 and its first weapon) behind the loading page.
/// </summary>
public class MenuStartPage : UIMenuBase
{
    public const string START_BUTTON = "MenuStart";
    public const string LOADOUT_BUTTON = "MenuLoadout";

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
        ShellTemplates.Sound(Ui.Button(rt, START_BUTTON, "Start", new Color(0.25f, 0.65f, 0.35f), 40)).RectTransform.Place(0, -80, 360, 110);
        ShellTemplates.Sound(Ui.Button(rt, LOADOUT_BUTTON, "Loadout", new Color(0.3f, 0.5f, 0.8f), 32)).RectTransform.Place(0, -220, 300, 80);
        return go;
    }

    public override void Setup()
    {
        base.Setup();
        Transform.Find(START_BUTTON)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClickStart);
        Transform.Find(LOADOUT_BUTTON)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClickLoadout);
    }

    /// <summary>The loadout page: the weapons that go into runs.</summary>
    public void OnClickLoadout() => UIManagers.Instance?.PushMenu<MenuEquipBag>(MenuType.MenuEquipBag);

    /// <summary>Starts today's run.</summary>
    public void OnClickStart()
    {
        if (!RunStart.PrepareFirstRun(GameData.Instance))
        {
            Log.Error("no run can start: the card database holds no difficulty");
            return;
        }
        RunScene.Register();
        var loader = SceneMgr.ins;
        if (loader != null) loader.LoadLevel(RunScene.NAME);
        else SceneManager.LoadSceneDeferred(RunScene.NAME);
    }
}
