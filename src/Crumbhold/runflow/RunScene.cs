using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The run scene "GameLevel" and the templates it uses: the arena map, the spawn marker, the pickup, the
/// control screen; the local player is the battlefield's own template.
/// </summary>
public static class RunScene
{
    public const string NAME = "GameLevel";
    public const string MAP_ADDRESS = "Map_Arena";
    /// <summary>
    /// Half the width and height of the arena's walkable and spawning area (world units). Monsters spawn in the
    /// camera's horizontal view anywhere up and down the area, and a follower walks at the player only within
    /// 1200 units: 1040 high, every spawn starts within about 1130 of the player.
    /// </summary>
    public static Vector2 ArenaHalfSize = new(600, 520);

    /// <summary>
    /// The area's centre (local to the map): the player's start and revive point, so that the camera, kept
    /// inside the ground, looks at the player there.
    /// </summary>
    public static readonly Vector2 ArenaCenter = new(0, -400);

    /// <summary>The ground's strip beyond the area's left edge, where the home base stands out of the monsters' ways.</summary>
    public const float BASE_STRIP = 300;

    /// <summary>Where the level exit stands: up the middle of the area from the player's start.</summary>
    public static Vector2 ExitPosition => ArenaCenter + new Vector2(0, 350);

    /// <summary>
    /// World units at the view's top and bottom (of its 960) that the heads-up band and the bank with the
    /// controls cover during a wave; the camera, centred on the player, keeps the player clear of both.
    /// </summary>
    public const float VIEW_TOP_COVERED = 150, VIEW_BOTTOM_COVERED = 290;

    /// <summary>World units the player keeps from the view's sides (the buttons down the right).</summary>
    public const float VIEW_SIDE_FREE = 112;

    /// <summary>
    /// The ground's border around the area, wide enough that the camera, kept on the ground, is still centred
    /// on a player stopped at any edge of the area, so the heads-up bands never cover it.
    /// </summary>
    public static Vector2 GroundMargin => new(VIEW_SIDE_FREE - SpawnZone.WALK_EDGE, VIEW_HALF_HEIGHT - SpawnZone.WALK_EDGE);

    /// <summary>Half the run camera's view height in world units.</summary>
    public const float VIEW_HALF_HEIGHT = 480;

    /// <summary>The ground drawn and seen by the camera: the area with its border and the base's strip on its left.</summary>
    public static Vector2 GroundMin => ArenaCenter - ArenaHalfSize - GroundMargin - new Vector2(BASE_STRIP, 0);
    public static Vector2 GroundMax => ArenaCenter + ArenaHalfSize + GroundMargin;

    /// <summary>The templates a run needs besides its monsters' and structures': the maps, the run's pages, the players.</summary>
    public static readonly CodeTemplate[] Templates =
    {
        new(MAP_ADDRESS, BuildMap),
        new("Map_Base", BuildMap), new("Map_01", BuildMap), new("Map_02", BuildMap),
        new("Map_03", BuildMap), new("Map_04", BuildMap), new("Map_05", BuildMap),
        new(UIMenuBase.MenuType.MenuGame, BuildMenuGame),
        new(UIMenuBase.MenuType.MenuGameOver, MenuGameOver.BuildTemplate),
        new(UIMenuBase.MenuType.MenuSelectProp, MenuSelectProp.BuildTemplate),
        new(UIMenuBase.MenuType.MenuWeaponInfo, UIMenuWeaponInfo.BuildTemplate),
        new(UIMenuBase.MenuType.MenuPause, MenuPause.BuildTemplate),
        new(UIMenuBase.MenuType.MenuGetGoods, UIMenuGetGoods.BuildTemplate),
        new(UIMenuBase.MenuType.MenuPropertyAddition, MenuPropertyAddition.BuildTemplate),
        new(RunAssets.LOCAL_PLAYER, PlayerTemplates.CreateLocalPlayer),
        new(RunAssets.AI_PLAYER, PlayerTemplates.CreateAIPlayer),
    };

    /// <summary>Registers the scene and the templates it needs (again after an engine reset).</summary>
    public static void Register()
    {
        SceneManager.Register(NAME, Build);
        TemplateTable.Register(Templates);
        TemplateTable.Register(MonsterLooks.Templates);
        TemplateTable.Register(StructureLooks.Templates);
    }

    private static T Make<T>(string name, Transform? parent = null) where T : Component, new()
        => new GameObject(name, parent).AddComponent<T>();

    private static void Build(Scene scene)
    {
        if (UpdateManager.instance == null) Make<UpdateManager>("UpdateManager");
        var camera = Make<Camera>("MainCamera");
        camera.GameObject.Tag = Camera.MAIN_TAG;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.GameObject.AddComponent<CameraController>();

        var ui = UIManagers.Instance ?? Make<UIManagers>("UIManagers");
        var audio = Make<AudioManager>("AudioManager");
        audio.BuySound = AudioClip.Load("Sounds/buy");
        Make<MusicManager>("MusicManager");
        ShellScenes.AddInterfaceSounds();
        var tips = Make<TipManager>("TipManager");
        TipTemplates.Fill(tips);
        var clock = Make<UIMatchInfor>("UIMatchInfor");
        var backpack = Make<UIBackPack>("UIBackPack");
        var revive = Make<ADBuyUI>("ADBuyUI");
        // no NPC shop panel: the backpack screen is the run's rest phase
        Make<NPCManager>("NPCManager");

        var spawner = Make<EntitySpawnerManager>("EntitySpawnerManager");
        spawner.EntityBirthTemplate = BuildBirthTemplate();
        var main = Make<MainService>("MainService");
        main.SpawnerManager = spawner;
        main.TipManager = tips;
        main.ADBuyUI = revive;
        main.ScreenShark = main.GameObject.AddComponent<ScreenShark>();
        main.PickupTemplate = BuildPickupTemplate();
        main.CameraBounds = BuildCameraBounds();
        camera.GetComponent<CameraController>()!.Bounds = main.CameraBounds.GetComponent<BoxCollider2D>();

        var mapContainer = new GameObject("MapContainer");
        var go = new GameObject("GameManager");
        go.SetActive(false);
        var gm = go.AddComponent<GameManager>();
        gm.EntitySpawnerManager = spawner;
        var pool = Make<ProjectilesPool>("ProjectilesPool");
        pool.DefaulPlayerProjectile = ShotLooks.PlayerShot();
        pool.DefaultExploionTemplate = ShotLooks.Explosion();
        gm.ProjectilesPool = pool;
        gm.EffectPoolManager = EffectPoolManager.Create();
        gm.MainService = main;
        gm.MapContainer = mapContainer.Transform;
        gm.MainRenderCamera = camera;
        ArenaFixtures.ProvideTemplates(gm);
        go.SetActive(true);
    }

    /// <summary>The camera's bounds: a box of the ground's size, a shape only (it takes part in no contact); scaled with the map.</summary>
    private static GameObject BuildCameraBounds()
    {
        var go = new GameObject("CameraBounds");
        var box = go.AddComponent<BoxCollider2D>();
        box.Enabled = false;
        box.Size = GroundMax - GroundMin;
        box.Offset = (GroundMax + GroundMin) * 0.5f;
        return go;
    }

    private static GameObject BuildMap()
    {
        var map = GameObject.CreateTemplate(MAP_ADDRESS);
        // the ground is a child so that its picture can cover the base's strip while the map's origin stays the area's centre
        var groundGo = new GameObject("Ground", map.Transform);
        groundGo.Transform.LocalPosition = new Vector3((GroundMax + GroundMin) * 0.5f, 0);
        var ground = groundGo.AddComponent<SpriteRenderer>();
        var size = GroundMax - GroundMin;
        ground.Sprite = Sprite.Create("arena", SpriteShape.Square, size.X, size.Y, new Color(0.3f, 0.35f, 0.3f, 1f));
        ground.SortingOrder = -100;
        // the walkable area a shade lighter, so its edge shows where the player stops
        var areaGo = new GameObject("Area", map.Transform);
        areaGo.Transform.LocalPosition = new Vector3(ArenaCenter, 0);
        var area = areaGo.AddComponent<SpriteRenderer>();
        area.Sprite = Sprite.Create("arena_area", SpriteShape.Square, ArenaHalfSize.X * 2, ArenaHalfSize.Y * 2, new Color(0.34f, 0.4f, 0.34f, 1f));
        area.SortingOrder = -99;
        var manager = map.AddComponent<MapMananger>();
        BuildLiveModeCircle(map, manager);
        var zoneObject = new GameObject("SpawnZone", map.Transform) { Layer = 2 };
        var polygon = zoneObject.AddComponent<PolygonCollider2D>();
        polygon.IsTrigger = true;
        // the polygon only carries the area's points: in contacts it would touch every trigger on the arena
        polygon.Enabled = false;
        var h = ArenaHalfSize;
        var c = ArenaCenter;
        polygon.Points = new[] { c + new Vector2(-h.X, -h.Y), c + new Vector2(h.X, -h.Y), c + new Vector2(h.X, h.Y), c + new Vector2(-h.X, h.Y) };
        zoneObject.AddComponent<SpawnZone>().Zone = polygon;

        var portal = new GameObject("EnterNextLevel", map.Transform) { Layer = HitLayers.PICKUP };
        portal.Transform.LocalPosition = new Vector3(ExitPosition, 0);
        var ring = portal.AddComponent<SpriteRenderer>();
        ring.Sprite = Sprite.Create("portal", SpriteShape.Ring, 120, 120, new Color(0.6f, 0.4f, 1f, 1f));
        var portalArea = portal.AddComponent<CircleCollider2D>();
        portalArea.Radius = 60;
        portalArea.IsTrigger = true;
        var exit = portal.AddComponent<EnterNextLevel>();
        exit.BoneContainer = new GameObject("BoneContainer", portal.Transform);
        exit.GoButton = new GameObject("GoButton", portal.Transform);
        manager.EnterNextLevel = exit;
        ArenaFixtures.AddHomeBase(map);
        return map;
    }

    /// <summary>
    /// The Live safe circle: a disc through the area's corners at the map's base size, so that at the Live map
    /// scale it covers the whole area when a wave starts and closes to the area's own size over the wave.
    /// Its trigger sits on the pickup layer, which meets the bodies of every player actor and nothing else that walks.
    /// </summary>
    private static void BuildLiveModeCircle(GameObject map, MapMananger manager)
    {
        float r = ArenaHalfSize.Length();
        var circle = new GameObject("LiveModeCircle", map.Transform) { Layer = HitLayers.PICKUP };
        circle.Transform.LocalPosition = new Vector3(ArenaCenter, 0);
        var polygon = circle.AddComponent<PolygonCollider2D>();
        polygon.IsTrigger = true;
        var points = new Vector2[LIVE_CIRCLE_POINTS];
        for (int i = 0; i < points.Length; i++)
        {
            float a = MathF.Tau * i / points.Length;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        polygon.Points = points;
        DrawOutline(circle, manager, points);
        manager.LiveModeCircle = circle;
        manager.CircleCollider = polygon;
        manager.LiveModeOnContactEvent = circle.AddComponent<OnContactEvent>();
        var bounds = new[] { new Vector2(-r, 0), new Vector2(r, 0), new Vector2(0, -r), new Vector2(0, r) };
        manager.LiveModeCirclePos = new Transform[bounds.Length];
        for (int i = 0; i < bounds.Length; i++)
        {
            var marker = new GameObject("CirclePos" + i, circle.Transform);
            marker.Transform.LocalPosition = new Vector3(bounds[i], 0);
            manager.LiveModeCirclePos[i] = marker.Transform;
        }
    }

    /// <summary>
    /// The circle's edge drawn as one bar per side of its polygon, so the line seen is the line that hurts; bars
    /// stay sharp at any scale, where one huge ring picture would show its texels. Beyond each side a dark band
    /// shades the ground outside the circle as far as the camera can look, so a player outside sees it at once.
    /// </summary>
    private static void DrawOutline(GameObject circle, MapMananger manager, Vector2[] points)
    {
        float side = Vector2.Distance(points[0], points[1]);
        // each band is widened so that its neighbours meet over the corner's wedge down to its far end; opaque,
        // the overlaps do not show
        float wedge = MathF.Tau / points.Length;
        float shadeWidth = side + 2 * LIVE_CIRCLE_SHADE_DEPTH * MathF.Tan(wedge * 0.5f) + 2;
        var bar = Sprite.Create("live_circle_edge", SpriteShape.Square, side + LIVE_CIRCLE_EDGE, LIVE_CIRCLE_EDGE, new Color(0.55f, 0.8f, 1f, 1f));
        var shade = Sprite.Create("live_circle_outside", SpriteShape.Square, shadeWidth, LIVE_CIRCLE_SHADE_DEPTH, LIVE_CIRCLE_SHADE);
        manager.LiveModeCircleEdges = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            float angle = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180 / MathF.PI;
            var mid = (a + b) * 0.5f;
            var go = new GameObject("Edge" + i, circle.Transform);
            go.Transform.LocalPosition = new Vector3(mid, 0);
            go.Transform.LocalRotationZ = angle;
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.Sprite = bar;
            sprite.SortingOrder = -97;
            manager.LiveModeCircleEdges[i] = go.Transform;

            // the polygon runs anticlockwise: its outside lies to the right of each side
            var outward = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
            var band = new GameObject("Outside" + i, circle.Transform);
            band.Transform.LocalPosition = new Vector3(mid + outward * (LIVE_CIRCLE_SHADE_DEPTH * 0.5f), 0);
            band.Transform.LocalRotationZ = angle;
            var bandSprite = band.AddComponent<SpriteRenderer>();
            bandSprite.Sprite = shade;
            bandSprite.SortingOrder = -98;
        }
    }

    /// <summary>Thickness of the drawn edge in world units at a world scale of 1 (the map keeps it so on screen).</summary>
    public const float LIVE_CIRCLE_EDGE = 8;

    /// <summary>How far beyond its edge the circle's outside is shaded, at its base size: past the ground's far corners.</summary>
    private const float LIVE_CIRCLE_SHADE_DEPTH = 6000;

    /// <summary>The outside of the circle: the ground darkened and reddened.</summary>
    private static readonly Color LIVE_CIRCLE_SHADE = new(0.22f, 0.16f, 0.17f, 1f);

    /// <summary>Corners of the safe circle's outline: enough that it reads as a circle and stays within a unit's width of one.</summary>
    private const int LIVE_CIRCLE_POINTS = 64;

    private static EntityBirth BuildBirthTemplate()
    {
        var go = GameObject.CreateTemplate("EntityBirth");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create("birth", SpriteShape.Cross, 40, 40, Color.White);
        // the marker hears the player standing on it (the pickup layer meets the player's)
        go.Layer = HitLayers.PICKUP;
        var area = go.AddComponent<CircleCollider2D>();
        area.Radius = 30;
        area.IsTrigger = true;
        var birth = go.AddComponent<EntityBirth>();
        birth.Sprite = sprite;
        return birth;
    }

    private static PickupLoot BuildPickupTemplate()
    {
        var go = GameObject.CreateTemplate("PickupLoot");
        go.Layer = HitLayers.PICKUP;
        var face = go.AddComponent<SpriteRenderer>();
        face.Sprite = Sprite.Create("pickup", SpriteShape.Circle, 20, 20, new Color(0.4f, 0.9f, 0.4f, 1f));
        var collider = go.AddComponent<CircleCollider2D>();
        collider.Radius = 12;
        collider.IsTrigger = true;
        var pickup = go.AddComponent<PickupLoot>();
        pickup.Face = face;
        pickup.Collider = collider;
        return pickup;
    }

    private static GameObject BuildMenuGame()
    {
        var go = GameObject.CreateTemplate("MenuGame");
        go.UseTransform<RectTransform>();
        var menu = go.AddComponent<MenuGame>();
        menu.PlayerBank = UIPlayerBank.Build(go.Transform);
        menu.UIMoveJoystick = PlayerUIInput.UIJoystick.Build(go.Transform);
        MenuGame.BuildControls(go.Transform, menu);
        return go;
    }
}

/// <summary>Prepares the local participant's run and enters the run scene.</summary>
public static class RunStart
{
    /// <summary>Makes the local participant (when missing) and resets its run for a character, a difficulty and a starting weapon.</summary>
    public static RunData PrepareLocalRun(DifficultyCard difficulty, CharacterCard? character, WeaponCard? weapon)
    {
        var pm = PlayerManager.ins;
        var me = pm.GetMyPlayer();
        if (me == null)
        {
            me = new UserInfo { AccountID = pm.AccountID };
            me.RunData = new RunData(me);
            pm.players.Insert(0, me);
        }
        me.Card = character;
        var run = me.RunData;
        RunData.Difficulty = difficulty;
        RunData.IsEndLessRun = false;
        RunData.IsMixRun = false;
        RunData.ResumedFromState = false;
        run.CurrentCharacter = character;
        run.StartingWeapon = weapon;
        run.Reset(true);
        RunData.GameWave = 0;
        return run;
    }

    /// <summary>The character of the run the program starts until the menus come.</summary>
    public const int FIRST_CHARACTER = 1001;

    /// <summary>
    /// Prepares the program's first run: the card database's first difficulty, the character
    /// <see cref="FIRST_CHARACTER"/> and its first starting weapon. False (nothing prepared) when the
    /// database holds no difficulty.
    /// </summary>
    public static bool PrepareFirstRun(GameData? db)
    {
        if (db == null || db.AllDifficulty.Length == 0) return false;
        CharacterCard? character = null;
        foreach (var c in db.AllCharacter) if (c.CardNumber == FIRST_CHARACTER) character = c;
        WeaponCard? weapon = null;
        if (character != null)
            foreach (var w in character.FirstWeapons) if (w != null) { weapon = w; break; }
        PrepareLocalRun(db.AllDifficulty[0], character, weapon);
        return true;
    }

    /// <summary>Registers the run scene and loads it now.</summary>
    public static void LoadRunScene()
    {
        RunScene.Register();
        SceneManager.LoadScene(RunScene.NAME);
    }

    /// <summary>Loads the run scene at the end of this frame.</summary>
    public static void EnterRunScene()
    {
        RunScene.Register();
        SceneManager.LoadSceneDeferred(RunScene.NAME);
    }
}
