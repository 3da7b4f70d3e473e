using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The templates of the hub page and the two task pages, built in code and registered under their menu types'
/// names. A template registered before (by a test) is left in place.
/// </summary>
public static class HubTemplates
{
    private static readonly Color PANEL = new(0.11f, 0.13f, 0.19f, 0.97f);
    private static readonly Color ROW = new(0.18f, 0.2f, 0.27f, 1f);
    private static readonly Color GO = new(0.25f, 0.65f, 0.35f);
    private static readonly Color BLUE = new(0.25f, 0.35f, 0.55f);
    private static readonly Color CLOSE = new(0.55f, 0.3f, 0.3f);
    private static readonly Color RED_POINT = new(0.95f, 0.2f, 0.2f);

    /// <summary>The monster skeleton of each difficulty level.</summary>
    public static readonly string[] MonsterNames = { "Boss_Predator", "Boss_Rhino", "Boss_Invoke", "Boss_Monk", "Boss_Predator", "Boss_Rhino" };
    // The map colour of each difficulty level, from mild to harsh.
    private static readonly Color[] MapColors =
    {
        new(0.24f, 0.42f, 0.3f), new(0.3f, 0.4f, 0.24f), new(0.42f, 0.38f, 0.22f),
        new(0.28f, 0.34f, 0.48f), new(0.36f, 0.4f, 0.46f), new(0.46f, 0.24f, 0.22f),
    };

    // The monster badge's colour of each difficulty level.
    private static readonly Color[] MonsterBadgeColors =
    {
        new(0.55f, 0.75f, 0.45f), new(0.75f, 0.7f, 0.4f), new(0.8f, 0.55f, 0.3f),
        new(0.55f, 0.5f, 0.85f), new(0.7f, 0.45f, 0.75f), new(0.85f, 0.3f, 0.3f),
    };

    // The preview draws at the page's scale: the skeleton's container lifts the character to about twice its size in the arena.
    private const float BONES_SCALE = 8f, WEAPON_SCALE = 2.5f;
    private const float LOBBY_Y = 200f;
    // the weapon copies stand at the character's right hand
    private static readonly Vector2 WEAPON_AT = new(62, -40);

    public static void Register()
    {
        Add(UIMenuBase.MenuType.MenuChoicePage, BuildHub);
        Add(UIMenuBase.MenuType.MenuNewPlayerTask, BuildNewPlayerTask);
        Add(UIMenuBase.MenuType.MenuDailyTask, BuildDailyTask);
    }

    private static void Add(UIMenuBase.MenuType type, Func<GameObject> build)
    {
        string address = type.ToString();
        if (!Assets.HasTemplate(address)) Assets.RegisterTemplate(address, build);
    }

    private static Text Label(Transform parent, string name, string key, int size, float x, float y, float w, float h)
    {
        var t = Ui.Text(parent, name, "", size);
        t.RectTransform.Place(x, y, w, h);
        t.RaycastTarget = false;
        t.GameObject.AddComponent<LocalizedLabel>().Key = key;
        return t;
    }

    private static Button KeyButton(Transform parent, string name, string key, Color color, int size, float x, float y, float w, float h, UISFXType sound = UISFXType.Click)
    {
        var b = ShellTemplates.Sound(Ui.Button(parent, name, "", color, size), sound);
        b.RectTransform.Place(x, y, w, h);
        var label = b.GetComponentInChildren<Text>();
        if (label != null) label.GameObject.AddComponent<LocalizedLabel>().Key = key;
        return b;
    }

    private static GameObject RedPoint(RectTransform parent, float x, float y)
    {
        var tip = Ui.Image(parent, "RedPoint", RED_POINT, SpriteShape.Circle);
        tip.RectTransform.Place(x, y, 22, 22);
        tip.RaycastTarget = false;
        tip.GameObject.SetActive(false);
        return tip.GameObject;
    }

    // ---- the hub ----

    private static GameObject BuildHub()
    {
        var (go, rt, page) = ShellTemplates.Root<UIChoicePage>(UIMenuBase.MenuType.MenuChoicePage);
        // the page's background takes the presses that no button takes: the swipe between difficulties
        var bg = Ui.Image(rt, "SwipeArea", new Color(0.09f, 0.11f, 0.16f, 1f));
        bg.RectTransform.Stretch();
        bg.RaycastTarget = true;
        page.BgImage = bg;
        page.OnTouchEvent = bg.GameObject.AddComponent<OnTouchEvent>();

        var tasks = KeyButton(rt, UIChoicePage.NEW_PLAYER_TASK_BUTTON, "Txt_Task_NewPlayer", BLUE, 24, -205, 462, 190, 56);
        page.NewPlayerTaskButton = tasks;
        page.NewPlayerTaskRedPoint = RedPoint(tasks.RectTransform, 88, 26);
        var daily = KeyButton(rt, UIChoicePage.DAILY_TASK_BUTTON, "Txt_Task_Daily", BLUE, 24, 0, 462, 190, 56);
        page.DailyTaskButton = daily;
        page.DailyTaskRedPoint = RedPoint(daily.RectTransform, 88, 26);
        page.SettingsButton = KeyButton(rt, UIChoicePage.SETTINGS_BUTTON, ShellTemplates.SETTINGS_TITLE_KEY, BLUE, 24, 205, 462, 190, 56);

        var map = Ui.Image(rt, "MapIcon", Color.White, SpriteShape.RoundedBox);
        map.RectTransform.Place(0, 200, 560, 420);
        map.RaycastTarget = false;
        page.MapIcon = map;
        page.SpMapIcons = new Sprite?[MapColors.Length];
        for (int i = 0; i < MapColors.Length; i++)
            page.SpMapIcons[i] = Sprite.Create("hub_map_" + i.ToString(CultureInfo.InvariantCulture), SpriteShape.RoundedBox, 560, 420, MapColors[i]);

        // the small badge of the difficulty's monster, in the map's corner; each sprite brings its own size
        var badge = Ui.Image(rt, "MonsterIcon", Color.White, SpriteShape.Hexagon);
        badge.RectTransform.Place(225, 365, 64, 64);
        badge.RaycastTarget = false;
        page.MonsterIcon = badge;
        page.SpMonsterIcons = new Sprite?[MonsterNames.Length];
        for (int i = 0; i < MonsterNames.Length; i++)
            page.SpMonsterIcons[i] = Sprite.Create("hub_monster_" + i.ToString(CultureInfo.InvariantCulture), SpriteShape.Hexagon, 64, 64,
                MonsterBadgeColors[i % MonsterBadgeColors.Length], icon: MonsterNames[i].Substring(MonsterNames[i].IndexOf('_') + 1, 2));

        page.ShowPlayer = BuildPreview(rt, out var view);
        page.PreviewImage = view;
        var monster = Ui.Element("MonsterPreview", rt);
        monster.Place(165, 150, 200, 200);
        monster.GameObject.AddComponent<RendererView>();
        var monsterUi = monster.GameObject.AddComponent<MonsterAnimationUI>();
        monsterUi.DataName = MonsterNames[0];
        page.MonsterAnimation = monsterUi;
        page.DateNames = (string[])MonsterNames.Clone();

        page.LevelName = Ui.Text(rt, UIChoicePage.LEVEL_NAME, "", 40);
        page.LevelName.RectTransform.Place(0, -40, 380, 64);
        page.LevelMax = Ui.Text(rt, UIChoicePage.LEVEL_MAX, "", 24, TextAnchor.MiddleCenter, new Color(0.85f, 0.88f, 0.95f));
        page.LevelMax.RectTransform.Place(0, -92, 420, 40);
        var left = ShellTemplates.Sound(Ui.Button(rt, UIChoicePage.LEVEL_LEFT, "<", BLUE, 40));
        left.RectTransform.Place(-250, -60, 76, 100);
        var right = ShellTemplates.Sound(Ui.Button(rt, UIChoicePage.LEVEL_RIGHT, ">", BLUE, 40));
        right.RectTransform.Place(250, -60, 76, 100);
        page.LevelBtns = new GameObject?[] { left.GameObject, right.GameObject };

        var start = Ui.Element("StartObject", rt);
        start.Place(0, -270, 480, 260);
        page.StartObject = start.GameObject;
        var startButton = KeyButton(start, UIChoicePage.START_BUTTON, "Txt_UI_StartGame", GO, 40, 0, 40, 360, 110);
        page.StartButton = new Button?[] { startButton };
        page.RestartButton = KeyButton(start, UIChoicePage.RESTART_BUTTON, "Txt_UI_Restart", CLOSE, 26, 0, -80, 260, 64);
        var cost = Label(start, "StartCost", "Txt_UI_StartCost", 22, 0, -130, 400, 34);
        cost.Color = new Color(0.85f, 0.88f, 0.95f);
        page.LoadoutButton = KeyButton(rt, UIChoicePage.LOADOUT_BUTTON, "Txt_UI_Loadout", BLUE, 28, 0, -446, 260, 52);
        page.LockLevel = Label(rt, "LockLevel", "Txt_UI_LockLevel", 28, 0, -230, 520, 90);
        page.LockLevel.Color = new Color(1f, 0.75f, 0.4f);
        page.RoundRewards = HubRoundRewards.Build(rt, -140);
        page.SideOffers = HubSideOffers.Build(rt);
        page.CharacterButton = MetaUi.Btn(rt, UIChoicePage.CHARACTER_BUTTON, "Heroes", -265, -140, 100, 56, MetaUi.TAB, 20);
        page.WeaponButton = MetaUi.Btn(rt, UIChoicePage.WEAPON_BUTTON, "Gear", 265, -140, 100, 56, MetaUi.TAB, 20);
        page.BackBtn ??= MetaUi.Btn(rt, UIChoicePage.MODES_BUTTON, "Modes", -265, -205, 100, 50, MetaUi.TAB, 20);
        // the lobby of a match stands over the map and preview, which a match does not choose from
        page.PlayerInfo = LobbyPanel.Build(rt);
        if (page.PlayerInfo.Transform is RectTransform lobby) lobby.AnchoredPosition = new Vector2(0, LOBBY_Y);
        page.PlayerInfo.GameObject.SetActive(false);
        page.TicketsButton = MetaUi.Btn(rt, UIChoicePage.TICKETS_BUTTON, "Tickets", -265, -265, 100, 50, MetaUi.TAB, 20);
        BuildSweep(page, rt);
        page.PassButton = MetaUi.Btn(rt, UIChoicePage.PASS_BUTTON, "Pass", 265, -265, 100, 50, MetaUi.TAB, 20);
        page.PassLevelRewardButton = MetaUi.Btn(rt, UIChoicePage.PASS_LEVEL_REWARD_BUTTON, "Goals", 265, -330, 100, 50, MetaUi.TAB, 20);
        go.AddComponent<HubPassOpeners>().Page = page;
        // the ticket panel is built last so it stands over every button of the page
        page.MixModeTips = MixModeTips.Build(rt);
        return go;
    }

    // the sweep button with its ad mark and the free sweeps left, shown once the difficulty is passed
    private static void BuildSweep(UIChoicePage page, RectTransform rt)
    {
        var sweep = MetaUi.Btn(rt, UIChoicePage.SWEEP_BUTTON, "Sweep", -265, -330, 100, 50, MetaUi.TAB, 20);
        var ad = Ui.Image(sweep.RectTransform, "SweepAD", new Color(1f, 0.85f, 0.2f), SpriteShape.RoundedBox);
        ad.RectTransform.Place(42, 20, 34, 22);
        ad.RaycastTarget = false;
        var mark = Ui.Text(ad.RectTransform, "Mark", "AD", 14, TextAnchor.MiddleCenter, new Color(0.2f, 0.15f, 0.05f));
        mark.RectTransform.Stretch();
        mark.RaycastTarget = false;
        page.SweepAD = ad.GameObject;
        // under the button, so it goes with it; off centre towards the page, clear of the screen edge
        page.SweepCount = Ui.Text(sweep.RectTransform, "SweepCount", "", 16, TextAnchor.MiddleCenter, new Color(0.85f, 0.88f, 0.95f));
        page.SweepCount.RectTransform.Place(20, -37, 150, 24);
        page.SweepCount.RaycastTarget = false;
        page.SweepButton = sweep;
        sweep.GameObject.SetActive(false);
    }

    private static ShowPlayer BuildPreview(RectTransform page, out RendererView view) => BuildPreview(page, -125, 190, 1f, out view);

    /// <summary>A character preview drawn in its page (through its own renderer view) at a place and scale: the hub's and the progression pages'.</summary>
    public static ShowPlayer BuildPreview(RectTransform page, float x, float y, float scale, out RendererView view)
    {
        var root = Ui.Element("Preview", page);
        root.Place(x, y, 240, 260);
        root.LocalScale = new Vector3(scale, scale, 1f);
        view = root.GameObject.AddComponent<RendererView>();
        var preview = root.GameObject.AddComponent<ShowPlayer>();
        var bones = Ui.Element("Bones", root);
        bones.Place(0, 0, 10, 10);
        bones.LocalScale = new Vector3(BONES_SCALE, BONES_SCALE, 1f);
        var looks = Ui.Element("Appearance", bones);
        looks.Place(0, 0, 10, 10);
        var weapons = Ui.Element("Weapons", root);
        weapons.Place(WEAPON_AT.X, WEAPON_AT.Y, 10, 10);
        weapons.LocalScale = new Vector3(WEAPON_SCALE, WEAPON_SCALE, 1f);
        var lookTemplate = GameObject.CreateTemplate("AppearancePicture");
        var picture = lookTemplate.AddComponent<SpriteRenderer>();
        picture.SortingLayerName = "Player";
        preview.BonesContainer = bones;
        preview.AppeareanceParent = looks;
        preview.AppeareanceTemplate = picture;
        preview.WeaponContainer = weapons;
        preview.MeleeWeapon = WeaponLooks.CreateTemplate(false);
        preview.RangedWeapon = WeaponLooks.CreateTemplate(true);
        return preview;
    }

    // ---- the task pages ----

    private static RectTransform Panel(RectTransform root, float height)
    {
        var dim = Ui.Image(root, "bg", new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var wrapper = Ui.Image(root, UIMenuBase.WRAPPER_NAME, PANEL, SpriteShape.RoundedBox);
        wrapper.RectTransform.Place(0, 0, 600, height);
        wrapper.RaycastTarget = true;
        return wrapper.RectTransform;
    }

    private static Slider Bar(Transform parent, string name, float x, float y, float w, float h)
    {
        var bar = Ui.Slider(parent, name);
        bar.RectTransform.Place(x, y, w, h);
        bar.Interactable = false;
        bar.HandleRect?.GameObject.SetActive(false);
        return bar;
    }

    private static (UIMissionItem Row, RectTransform Parent) Rows(RectTransform panel, float y, float height, bool scores)
    {
        var rows = Ui.Element("Missions", panel);
        rows.Place(0, y, 560, height);
        rows.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 8;

        var back = Ui.Image(rows, "MissionItem", ROW, SpriteShape.RoundedBox);
        back.RectTransform.Place(0, 0, 560, 100);
        back.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        var row = back.GameObject.AddComponent<UIMissionItem>();
        row.TxtDesc = Ui.Text(back.RectTransform, "TxtDesc", "", 22, TextAnchor.MiddleLeft);
        row.TxtDesc.RectTransform.Place(-15, 24, 330, 40);
        row.Slider = Bar(back.RectTransform, "Slider", -55, -20, 250, 26);
        row.TxtProgress = Ui.Text(back.RectTransform, "TxtProgress", "", 20);
        row.TxtProgress.RectTransform.Place(-55, -20, 250, 26);
        if (scores)
        {
            row.TxtScore = Ui.Text(back.RectTransform, "TxtScore", "", 20, TextAnchor.MiddleCenter, new Color(0.6f, 0.85f, 1f));
            row.TxtScore.RectTransform.Place(110, -20, 60, 26);
        }
        row.Diamond = UIShowItemBase.Build(back.RectTransform, "Diamond");
        row.Diamond.RectTransform.Place(-237, 0, 110, 140);
        row.Diamond.RectTransform.LocalScale = new Vector3(0.62f, 0.62f, 1f);
        row.BtnGet = KeyButton(back.RectTransform, "BtnGet", "Txt_Task_Get", GO, 24, 215, 0, 110, 60);
        var got = Label(back.RectTransform, "GetObj", "Txt_Task_Got", 22, 215, 0, 110, 60);
        got.Color = new Color(0.6f, 0.9f, 0.6f);
        row.GetObj = got.GameObject;
        back.GameObject.SetActive(false);
        return (row, rows);
    }

    private static GameObject BuildNewPlayerTask()
    {
        var (go, rt, page) = ShellTemplates.Root<MenuNewPlayerTask>(UIMenuBase.MenuType.MenuNewPlayerTask);
        var p = Panel(rt, 1000);
        Label(p, "Title", "Txt_Task_NewPlayer", 36, 0, 450, 500, 60);
        int days = 7;
        page.Btns = new UISelectButton?[days];
        page.LockBtns = new GameObject?[days];
        for (int i = 0; i < days; i++)
        {
            var tab = Ui.Button(p, "Day" + (i + 1).ToString(CultureInfo.InvariantCulture), "", BLUE, 20);
            tab.RectTransform.Place(-252 + i * 84, 380, 78, 56);
            var select = tab.GameObject.AddComponent<UISelectButton>();
            select.bg = tab.GameObject.GetComponent<Image>();
            select.text = tab.GetComponentInChildren<Text>();
            select.colorBg = new[] { BLUE, new Color(0.9f, 0.65f, 0.2f) };
            page.Btns[i] = select;
            var mark = Ui.Image(tab.RectTransform, "Lock", new Color(0f, 0f, 0f, 0.55f), SpriteShape.RoundedBox);
            mark.RectTransform.Stretch();
            mark.RaycastTarget = false;
            page.LockBtns[i] = mark.GameObject;
        }
        Label(p, "ScoreLabel", "Txt_Task_Score", 22, -235, 305, 110, 34);
        page.TxtScore = Ui.Text(p, "TxtScore", "0", 26);
        page.TxtScore.RectTransform.Place(-160, 305, 70, 34);
        page.SliderScore = Bar(p, "SliderScore", 70, 305, 380, 26);
        page.SpBoxItems = new Sprite?[]
        {
            Sprite.Create("task_box_closed", SpriteShape.RoundedBox, 54, 54, new Color(0.4f, 0.42f, 0.48f)),
            Sprite.Create("task_box_ready", SpriteShape.RoundedBox, 54, 54, new Color(1f, 0.78f, 0.25f)),
            Sprite.Create("task_box_open", SpriteShape.RoundedBox, 54, 54, new Color(0.3f, 0.6f, 0.4f)),
        };
        page.BoxItems = new Image?[MenuNewPlayerTask.Scores.Length];
        for (int i = 0; i < page.BoxItems.Length; i++)
        {
            var box = Ui.Button(p, "Box" + i.ToString(CultureInfo.InvariantCulture), "", Color.White, 16);
            box.RectTransform.Place(-259 + i * 74, 235, 60, 60);
            var image = box.GameObject.GetComponent<Image>()!;
            image.Sprite = page.SpBoxItems[0];
            page.BoxItems[i] = image;
            var score = Ui.Text(box.RectTransform, "Threshold", MenuNewPlayerTask.Scores[i].ToString(CultureInfo.InvariantCulture), 16);
            score.RectTransform.Place(0, -40, 70, 22);
        }
        var (row, rows) = Rows(p, -60, 460, true);
        page.ItemTemplate = row;
        page.ItemParent = rows;
        page.CloseButton = KeyButton(p, "Close", "Txt_Task_Close", CLOSE, 28, 0, -440, 220, 68, UISFXType.Close);
        return go;
    }

    private static GameObject BuildDailyTask()
    {
        var (go, rt, page) = ShellTemplates.Root<MenuDailyTask>(UIMenuBase.MenuType.MenuDailyTask);
        var p = Panel(rt, 900);
        Label(p, "Title", "Txt_Task_Daily", 36, 0, 400, 500, 60);
        var (row, rows) = Rows(p, 20, 650, false);
        page.ItemTemplate = row;
        page.ItemParent = rows;
        page.CloseButton = KeyButton(p, "Close", "Txt_Task_Close", CLOSE, 28, 0, -390, 220, 68, UISFXType.Close);
        return go;
    }
}
