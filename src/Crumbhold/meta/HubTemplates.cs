using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The templates of the hub page and the two task pages (built by their pages), built in code and registered under their menu types'
/// names. A template registered before (by a test) is left in place.
/// </summary>
public static class HubTemplates
{
    private static readonly Color BLUE = new(0.25f, 0.35f, 0.55f);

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
    /// <summary>The weapon reaches further right than the body does left: both stand this far left of the preview's
    /// middle, so the pair is centred in its room and a small preview at a page's edge keeps its weapon.</summary>
    private const float FIGURE_SHIFT = -50;

    public static readonly CodeTemplate[] All =
    {
        new(UIMenuBase.MenuType.MenuChoicePage, BuildHub),
        new(UIMenuBase.MenuType.MenuNewPlayerTask, MenuNewPlayerTask.BuildTemplate),
        new(UIMenuBase.MenuType.MenuDailyTask, MenuDailyTask.BuildTemplate),
    };

    private static GameObject RedPoint(RectTransform parent, float x, float y)
    {
        var tip = Ui.Image(parent, "RedPoint", PageTheme.RED_POINT, SpriteShape.Circle);
        tip.RectTransform.Place(x, y, 22, 22);
        tip.RaycastTarget = false;
        tip.GameObject.SetActive(false);
        return tip.GameObject;
    }

    // ---- the hub ----

    /// <summary>Height of the hub's map box, which the preview, the monster and a match's lobby stand in.</summary>
    public const float MAP_HEIGHT = 330;

    private static GameObject BuildHub()
    {
        var (go, page, root) = PageBuilder.Page<UIChoicePage>(UIMenuBase.MenuType.MenuChoicePage);
        // the page's background takes the presses that no button takes: the swipe between difficulties
        var bg = root.Background("SwipeArea");
        bg.Color = PageTheme.HUB_GROUND;
        page.BgImage = bg;
        page.OnTouchEvent = bg.GameObject.AddComponent<OnTouchEvent>();
        var body = root.Body("Body", Navigation.TOP_STRIP, Navigation.BOTTOM_STRIP, 10, 12);
        var blue = PageTheme.Tab.Sized(180, 56) with { Color = BLUE, Label = PageTheme.Tab.Label.Sized(24) };
        var side = PageTheme.Tab.Sized(120, 50) with { Label = PageTheme.Tab.Label.Sized(20) };

        var top = body.Row("TopButtons", PageTheme.GAP);
        var tasks = top.Button(UIChoicePage.NEW_PLAYER_TASK_BUTTON, "Txt_Task_NewPlayer", blue);
        page.NewPlayerTaskButton = tasks;
        page.NewPlayerTaskRedPoint = Navigation.RedPoint(tasks);
        var daily = top.Button(UIChoicePage.DAILY_TASK_BUTTON, "Txt_Task_Daily", blue);
        page.DailyTaskButton = daily;
        page.DailyTaskRedPoint = Navigation.RedPoint(daily);
        page.SettingsButton = top.Button(UIChoicePage.SETTINGS_BUTTON, ShellTemplates.SETTINGS_TITLE_KEY, blue);

        // the map with the preview and the difficulty's monster; the gift columns at its sides
        var mapBox = body.Stack("MapBox").Size(600, MAP_HEIGHT);
        page.MapIcon = mapBox.Image("MapIcon", Color.White, SpriteShape.RoundedBox, 480, MAP_HEIGHT);
        PageNode.Of(page.MapIcon).Pin(TextAnchor.MiddleCenter, 480, MAP_HEIGHT);
        page.SpMapIcons = new Sprite?[MapColors.Length];
        for (int i = 0; i < MapColors.Length; i++)
            page.SpMapIcons[i] = Sprite.Create("hub_map_" + i.ToString(CultureInfo.InvariantCulture), SpriteShape.RoundedBox, 560, 420, MapColors[i]);
        // the small badge of the difficulty's monster, in the map's corner; each sprite brings its own size
        page.MonsterIcon = mapBox.Image("MonsterIcon", Color.White, SpriteShape.Hexagon, 64, 64);
        PageNode.Of(page.MonsterIcon).Pin(TextAnchor.UpperRight, 64, 64, 8);
        page.SpMonsterIcons = new Sprite?[MonsterNames.Length];
        for (int i = 0; i < MonsterNames.Length; i++)
            page.SpMonsterIcons[i] = Sprite.Create("hub_monster_" + i.ToString(CultureInfo.InvariantCulture), SpriteShape.Hexagon, 64, 64,
                MonsterBadgeColors[i % MonsterBadgeColors.Length], icon: MonsterNames[i].Substring(MonsterNames[i].IndexOf('_') + 1, 2));

        // the character stands left of the map's middle, the monster right of it
        page.ShowPlayer = BuildPreview(mapBox.Rect, 0, 0, 1f, out var view);
        PageNode.Of(page.ShowPlayer).Pin(TextAnchor.MiddleLeft, 240, 260, 60);
        page.PreviewImage = view;
        var monster = mapBox.Stack("MonsterPreview").Pin(TextAnchor.MiddleRight, 200, 200, 70);
        monster.GameObject.AddComponent<RendererView>();
        var monsterUi = monster.GameObject.AddComponent<MonsterAnimationUI>();
        monsterUi.DataName = MonsterNames[0];
        page.MonsterAnimation = monsterUi;
        page.DateNames = (string[])MonsterNames.Clone();
        var leftGifts = mapBox.Stack("LeftGifts").Pin(TextAnchor.UpperLeft, 100, MAP_HEIGHT);
        var rightGifts = mapBox.Stack("RightGifts").Pin(TextAnchor.UpperRight, 100, MAP_HEIGHT);
        // the lobby of a match stands over the map and preview, which a match does not choose from
        page.PlayerInfo = LobbyPanel.Build(mapBox.Rect);
        PageNode.Of(page.PlayerInfo).Layout().IgnoreLayout = true;
        page.PlayerInfo.GameObject.SetActive(false);

        // the difficulty between its arrows
        var level = body.Row("Level", PageTheme.GAP);
        var arrow = PageTheme.Tab.Sized(76, 96) with { Color = BLUE };
        var left = level.IconButton(UIChoicePage.LEVEL_LEFT, SpriteShape.Triangle, arrow, 76);
        left.Transform.Find("Icon")!.LocalRotationZ = 90;
        var names = level.Column("Names", 4).Width(400);
        page.LevelName = names.Value(UIChoicePage.LEVEL_NAME, PageTheme.Title.Sized(38) with { Wrap = false });
        page.LevelMax = names.Value(UIChoicePage.LEVEL_MAX, PageTheme.Small.Sized(24) with { Wrap = false });
        var right = level.IconButton(UIChoicePage.LEVEL_RIGHT, SpriteShape.Triangle, arrow, 76);
        right.Transform.Find("Icon")!.LocalRotationZ = -90;
        page.LevelBtns = new GameObject?[] { left.GameObject, right.GameObject };

        page.RoundRewards = HubRoundRewards.Build(body);
        page.RoundRewards.SetRedPoints(left, right);

        // the start between the side columns
        var middle = body.Row("Middle", PageTheme.GAP, 0, TextAnchor.UpperCenter);
        var leftColumn = middle.Column("LeftColumn", 8).Width(120);
        var center = middle.Stack("Center").Size(320, 230);
        var rightColumn = middle.Column("RightColumn", 8).Width(120);
        page.CharacterButton = leftColumn.Button(UIChoicePage.CHARACTER_BUTTON, "Txt_Hub_Heroes", side);
        page.BackBtn ??= leftColumn.Button(UIChoicePage.MODES_BUTTON, "Txt_Hub_Modes", side);
        page.TicketsButton = leftColumn.Button(UIChoicePage.TICKETS_BUTTON, "Txt_Hub_Tickets", side);
        BuildSweep(page, leftColumn, side);
        page.WeaponButton = rightColumn.Button(UIChoicePage.WEAPON_BUTTON, "Txt_Hub_Gear", side);

        var start = center.Column("StartObject", 8).Fill();
        page.StartObject = start.GameObject;
        var startButton = start.Button(UIChoicePage.START_BUTTON, "Txt_UI_StartGame", PageTheme.Primary.Sized(300, 104) with { Label = PageTheme.Primary.Label.Sized(40) });
        page.StartButton = new Button?[] { startButton };
        page.RestartButton = start.Button(UIChoicePage.RESTART_BUTTON, "Txt_UI_Restart", PageTheme.Cancel.Sized(240, 60) with { Label = PageTheme.Cancel.Label.Sized(26) });
        start.Label("StartCost", "Txt_UI_StartCost", PageTheme.Small);
        page.LockLevel = center.Label("LockLevel", "Txt_UI_LockLevel", PageTheme.Body.With(new Color(1f, 0.75f, 0.4f)));
        PageNode.Of(page.LockLevel).Pin(TextAnchor.UpperCenter, 320, 150);

        var bottom = body.Row("BottomButtons", PageTheme.GAP);
        var policyLeft = bottom.Row("PolicyLeft", 0);
        page.LoadoutButton = bottom.Button(UIChoicePage.LOADOUT_BUTTON, "Txt_UI_Loadout", PageTheme.Tab.Sized(200, 52) with { Color = BLUE, Label = PageTheme.Tab.Label.Sized(26) });
        var policyRight = bottom.Row("PolicyRight", 0);

        page.SideOffers = HubSideOffers.Build(new HubSideOffers.Places
        {
            Root = root, LeftGifts = leftGifts, RightGifts = rightGifts, LeftColumn = leftColumn, RightColumn = rightColumn,
            PolicyLeft = policyLeft, PolicyRight = policyRight,
        });
        page.PassButton = rightColumn.Button(UIChoicePage.PASS_BUTTON, "Txt_Hub_Pass", side);
        page.PassLevelRewardButton = rightColumn.Button(UIChoicePage.PASS_LEVEL_REWARD_BUTTON, "Txt_Hub_Goals", side);
        go.AddComponent<HubPassOpeners>().Page = page;
        // the ticket panel is built last so it stands over every button of the page
        page.MixModeTips = MixModeTips.Build(root.Rect);
        return go;
    }

    // the sweep button with its ad mark and the free sweeps left, shown once the difficulty is passed
    private static void BuildSweep(UIChoicePage page, PageNode column, ButtonStyle style)
    {
        var sweep = column.Button(UIChoicePage.SWEEP_BUTTON, "Txt_Sweep_Title", style);
        var ad = PageBuilder.On(sweep.RectTransform).Stack("SweepAD", PageTheme.AdMark);
        ad.Pin(TextAnchor.UpperRight, 34, 22, 0);
        var mark = ad.Label("Mark", "Txt_UI_AdMark", PageTheme.Small.Sized(14).With(new Color(0.2f, 0.15f, 0.05f)));
        PageNode.Of(mark).Fill();
        page.SweepAD = ad.GameObject;
        page.SweepCount = PageBuilder.On(sweep.RectTransform).Value("SweepCount", PageTheme.Small.Sized(16) with { Wrap = false });
        PageNode.Of(page.SweepCount).Pin(TextAnchor.LowerCenter, 120, 18, -16);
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
        bones.Place(FIGURE_SHIFT, 0, 10, 10);
        bones.LocalScale = new Vector3(BONES_SCALE, BONES_SCALE, 1f);
        var looks = Ui.Element("Appearance", bones);
        looks.Place(0, 0, 10, 10);
        var weapons = Ui.Element("Weapons", root);
        weapons.Place(WEAPON_AT.X + FIGURE_SHIFT, WEAPON_AT.Y, 10, 10);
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
}
