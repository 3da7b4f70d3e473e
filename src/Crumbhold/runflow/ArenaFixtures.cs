using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The fixed figures of the arena besides its ground, spawn zone and exit: the home base with its weapon mounts,
/// health bar and contact area, the gold and wood towers beside it, and the templates of the rest-area keepers
/// and of a miner, handed to the item service and to the run's manager.
/// </summary>
public static class ArenaFixtures
{
    /// <summary>
    /// Where the home base stands on every arena map (local to the map): in the ground's strip beyond the walkable
    /// area's left edge. Monsters chase the player in straight lines inside the area, and one that touches the
    /// base stops there, so the base stays out of their ways, and off the line of the player's start, revive
    /// point and exit.
    /// </summary>
    public static Vector3 HomePosition => new(RunScene.ArenaCenter.X - RunScene.ArenaHalfSize.X - RunScene.BASE_STRIP * 0.5f, RunScene.ArenaCenter.Y, 0);
    public static readonly Vector3 GOLD_TOWER_OFFSET = new(0, 300, 0);
    public static readonly Vector3 WOOD_TOWER_OFFSET = new(0, -300, 0);
    public const float HOME_RADIUS = 70;
    public const float MOUNT_RADIUS = 46;
    /// <summary>Where the shop keeper and the upgrade keeper stand when shown.</summary>
    public static readonly Vector2 SHOP_NPC_POS = new(-260, -280);
    public static readonly Vector2 LEVEL_NPC_POS = new(260, -280);
    public const float NPC_ZONE_RADIUS = 70;

    /// <summary>Adds the home base and its two towers to a map template.</summary>
    public static TowerHome AddHomeBase(GameObject map)
    {
        var go = new GameObject("TowerHome", map.Transform) { Layer = HitLayers.WEAPON_RANGE };
        go.Transform.LocalPosition = HomePosition;
        var look = go.AddComponent<SpriteRenderer>();
        look.Sprite = Sprite.Create("home_base", SpriteShape.Hexagon, HOME_RADIUS * 2, HOME_RADIUS * 2, new Color(0.55f, 0.45f, 0.3f, 1f));
        look.SortingOrder = -50;
        // the contact area notices enemy bodies, like a weapon's detection circle
        var area = go.AddComponent<CircleCollider2D>();
        area.Radius = HOME_RADIUS;
        area.IsTrigger = true;
        var home = go.AddComponent<TowerHome>();
        home.LifeBar = new GameObject("LifeBar", go.Transform).AddComponent<UIProgressBar>();
        home.LifeBar.Transform.LocalPosition = new Vector3(0, HOME_RADIUS + 20, 0);
        home.MeleeWeapon = WeaponLooks.CreateTemplate(false).GetComponent<WeaponBase>();
        home.RangedWeapon = WeaponLooks.CreateTemplate(true).GetComponent<WeaponBase>();
        home.WeaponContainer = BuildMounts(go.Transform);

        AddTower<TowerGold>(map, "TowerGold", MinerType.Gold, HomePosition + GOLD_TOWER_OFFSET, new Color(0.85f, 0.75f, 0.3f, 1f));
        AddTower<TowerWood>(map, "TowerWood", MinerType.Wood, HomePosition + WOOD_TOWER_OFFSET, new Color(0.45f, 0.6f, 0.3f, 1f));
        return home;
    }

    /// <summary>One mount per weapon card of the card database, on a ring around the base, each named with its card number.</summary>
    private static Transform[] BuildMounts(Transform home)
    {
        var weapons = GameData.Instance?.AllWeapon ?? Array.Empty<WeaponCard>();
        var mounts = new Transform[weapons.Length];
        for (int i = 0; i < weapons.Length; i++)
        {
            var mount = new GameObject(weapons[i].CardNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), home);
            float a = i * MathF.Tau / Math.Max(1, weapons.Length);
            mount.Transform.LocalPosition = new Vector3(MathF.Cos(a) * MOUNT_RADIUS, MathF.Sin(a) * MOUNT_RADIUS, 0);
            mounts[i] = mount.Transform;
        }
        return mounts;
    }

    private static void AddTower<T>(GameObject map, string name, MinerType type, Vector3 at, Color tint) where T : TowerMiner, new()
    {
        var go = new GameObject(name, map.Transform);
        go.Transform.LocalPosition = at;
        var look = go.AddComponent<SpriteRenderer>();
        look.Sprite = Sprite.Create(name, SpriteShape.Triangle, 90, 110, tint);
        look.SortingOrder = -50;
        go.AddComponent<T>().MinerType = type;
    }

    /// <summary>Hands the keepers' templates to the item service and the miner's template to the run's manager (made when missing).</summary>
    public static void ProvideTemplates(GameManager gm)
    {
        var items = ItemService.Instance;
        if (items != null)
        {
            if (!EngineObject.Alive(items.ShopNPC)) items.ShopNPC = BuildNpc<ShopNPC>("ShopNPC", NPCType.ShopNPC, SHOP_NPC_POS, 0);
            if (!EngineObject.Alive(items.LevelNPC)) items.LevelNPC = BuildNpc<LevelNPC>("LevelNPC", NPCType.LevelNPC, LEVEL_NPC_POS, 1);
        }
        if (!EngineObject.Alive(gm.NPCGold)) gm.NPCGold = BuildMiner();
    }

    private static T BuildNpc<T>(string name, NPCType type, Vector2 pos, int skin) where T : NPCBase, new()
    {
        var go = GameObject.CreateTemplate(name);
        var bones = new GameObject("BoneContainer", go.Transform);
        var look = bones.AddComponent<SpriteRenderer>();
        look.Sprite = Sprite.Create(name, SpriteShape.Capsule, 44, 64, type == NPCType.ShopNPC ? new Color(0.9f, 0.7f, 0.3f, 1f) : new Color(0.4f, 0.7f, 0.95f, 1f));
        look.SortingLayerName = "Player";
        var tip = new GameObject("BoneContainerTip", go.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 56, 0);
        var mark = tip.AddComponent<SpriteRenderer>();
        mark.Sprite = Sprite.Create("npc_tip", SpriteShape.Diamond, 14, 26, new Color(1f, 0.85f, 0.2f, 1f));
        mark.SortingLayerName = "Player";
        tip.SetActive(false);
        // the zone hears whatever steps in; it sits with the loot so the player's body meets it
        var zone = new GameObject("Zone", go.Transform) { Layer = HitLayers.PICKUP };
        var circle = zone.AddComponent<CircleCollider2D>();
        circle.Radius = NPC_ZONE_RADIUS;
        circle.IsTrigger = true;
        var relay = zone.AddComponent<OnContactEvent>();
        var ring = new GameObject("Items", go.Transform);
        var npc = go.AddComponent<T>();
        npc.NPCType = type;
        npc.SkinID = skin;
        npc.BoneContainer = bones;
        npc.BoneContainerTip = tip;
        npc.Pos = pos;
        npc.OnContactEvent = relay;
        npc.ItemsParent = ring.Transform;
        for (int i = 0; i < npc.ItemVFXes.Length; i++)
        {
            var icon = new GameObject("Item" + i, ring.Transform);
            var p = npc.ItemVFXes[i].m_Path[i];
            icon.Transform.LocalPosition = new Vector3(p.X, p.Y + 70, 0);
            npc.ItemVFXes[i].Icon = icon.AddComponent<SpriteRenderer>();
        }
        return npc;
    }

    private static NPCGold BuildMiner()
    {
        var go = GameObject.CreateTemplate("NPCGold");
        var bones = new GameObject("BonesContainer", go.Transform);
        var look = bones.AddComponent<SpriteRenderer>();
        look.Sprite = Sprite.Create("miner", SpriteShape.Circle, 26, 26, new Color(0.8f, 0.65f, 0.45f, 1f));
        look.SortingLayerName = "Player";
        var miner = go.AddComponent<NPCGold>();
        miner.BonesContainer = bones;
        return miner;
    }
}
