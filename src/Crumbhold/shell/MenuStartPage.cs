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
    public const string LOADOUT_BUTTON = "MenuLoadout";
    public const string FEEDBACK_BUTTON = "Feedback";

    /// <summary>Registers the page's template under the hub's address, unless one is registered there.</summary>
    public static void RegisterTemplate()
    {
        string address = MenuType.MenuChoicePage.ToString();
        if (!Assets.HasTemplate(address)) Assets.RegisterTemplate(address, Build);
    }

    public const string PREVIEW = "Preview", MONSTER = "MonsterPreview";
    /// <summary>The monster shown beside the character (template data).</summary>
    public const string MONSTER_LOOK = "Boss_Predator";
    // The preview draws at the page's scale: the skeleton's container lifts the character to about twice its size in the arena.
    private const float BONES_SCALE = 8f, WEAPON_SCALE = 2.5f;
    // the weapon copies stand at the character's right hand
    private static readonly System.Numerics.Vector2 WEAPON_AT = new(62, -40);

    private static GameObject Build()
    {
        var (go, rt, _) = ShellTemplates.Root<MenuStartPage>(MenuType.MenuChoicePage);
        Ui.Text(rt, "Title", "Crumbhold", 72).RectTransform.Place(0, 400, 600, 120);
        Ui.Text(rt, "Subtitle", "Hold the arena, wave after wave.", 28).RectTransform.Place(0, 320, 600, 60);
        BuildPreview(rt);
        var monster = Ui.Element(MONSTER, rt);
        monster.Place(150, 130, 200, 200);
        monster.GameObject.AddComponent<RendererView>();
        monster.GameObject.AddComponent<MonsterAnimationUI>().DataName = MONSTER_LOOK;
        var level = Ui.Text(rt, LEVEL_NAME, "", 34);
        level.RectTransform.Place(0, -10, 600, 60);
        level.GameObject.AddComponent<LocalizedLabel>();
        ShellTemplates.Sound(Ui.Button(rt, START_BUTTON, "Start", new Color(0.25f, 0.65f, 0.35f), 40)).RectTransform.Place(0, -130, 360, 110);
        ShellTemplates.Sound(Ui.Button(rt, SETTINGS_BUTTON, "Settings", new Color(0.25f, 0.35f, 0.55f), 28)).RectTransform.Place(0, -270, 240, 72);
        ShellTemplates.Sound(Ui.Button(rt, LOADOUT_BUTTON, "Loadout", new Color(0.3f, 0.5f, 0.8f), 28)).RectTransform.Place(0, -370, 240, 72);
        ShellTemplates.Sound(Ui.Button(rt, FEEDBACK_BUTTON, "Feedback", new Color(0.35f, 0.35f, 0.45f), 24)).RectTransform.Place(0, -460, 200, 60);
        UIFeedBack.Build(rt);
        return go;
    }

    private static void BuildPreview(RectTransform page)
    {
        var root = Ui.Element(PREVIEW, page);
        root.Place(-120, 170, 240, 260);
        root.GameObject.AddComponent<RendererView>();
        var preview = root.GameObject.AddComponent<ShowPlayer>();
        var bones = Ui.Element("Bones", root);
        bones.Place(0, 0, 10, 10);
        bones.LocalScale = new System.Numerics.Vector3(BONES_SCALE, BONES_SCALE, 1f);
        var looks = Ui.Element("Appearance", bones);
        looks.Place(0, 0, 10, 10);
        var weapons = Ui.Element("Weapons", root);
        weapons.Place(WEAPON_AT.X, WEAPON_AT.Y, 10, 10);
        weapons.LocalScale = new System.Numerics.Vector3(WEAPON_SCALE, WEAPON_SCALE, 1f);
        var lookTemplate = GameObject.CreateTemplate("AppearancePicture");
        var picture = lookTemplate.AddComponent<SpriteRenderer>();
        picture.SortingLayerName = "Player";
        preview.BonesContainer = bones;
        preview.AppeareanceParent = looks;
        preview.AppeareanceTemplate = picture;
        preview.WeaponContainer = weapons;
        preview.MeleeWeapon = WeaponLooks.CreateTemplate(false);
        preview.RangedWeapon = WeaponLooks.CreateTemplate(true);
    }

    public override void Setup()
    {
        base.Setup();
        Transform.Find(START_BUTTON)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClickStart);
        Transform.Find(SETTINGS_BUTTON)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClickSettings);
        Transform.Find(LOADOUT_BUTTON)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClickLoadout);
        Transform.Find(FEEDBACK_BUTTON)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClickFeedback);
        m_Preview = Transform.Find(PREVIEW)?.GameObject.GetComponent<ShowPlayer>();
        m_Preview?.Init();
    }

    private ShowPlayer? m_Preview;

    /// <summary>Names the difficulty the start button starts, in the current language.</summary>
    public override void Init()
    {
        ShowCharacter();
        RealName.OpenIfNeeded();
        var label = Transform.Find(LEVEL_NAME)?.GameObject.GetComponent<LocalizedLabel>();
        var db = GameData.Instance;
        if (label == null || db == null || db.AllDifficulty.Length == 0) return;
        label.Key = db.AllDifficulty[0].ItemName;
        label.Refresh();
    }

    /// <summary>The preview shows the character and the weapon the start button starts with.</summary>
    private void ShowCharacter()
    {
        var db = GameData.Instance;
        if (m_Preview == null || db == null) return;
        CharacterCard? character = null;
        foreach (var c in db.AllCharacter) if (c.CardNumber == RunStart.FIRST_CHARACTER) character = c;
        if (character == null) return;
        m_Preview.UpdateSkin(character.ID);
        WeaponCard? weapon = null;
        foreach (var w in character.FirstWeapons) if (w != null) { weapon = w; break; }
        var shown = new List<WeaponCard>(1);
        if (weapon != null) shown.Add(weapon);
        m_Preview.ShowWeapon(shown);
    }

    /// <summary>Opens the settings page over this one.</summary>
    public void OnClickSettings() => UIManagers.Instance?.AddOverlayMenu<MenuSettings>(MenuType.MenuSettings);

    /// <summary>Shows the feedback form.</summary>
    public void OnClickFeedback() => FindChild("FeedbackPanel")?.GameObject.SetActive(true);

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
        TeachManager.ins?.CheckGameTeachOver(null, TeachWaitEvent.点击按钮, "StartGame");
        RunScene.Register();
        var loader = SceneMgr.ins;
        if (loader != null) loader.LoadLevel(RunScene.NAME);
        else SceneManager.LoadSceneDeferred(RunScene.NAME);
    }
}
