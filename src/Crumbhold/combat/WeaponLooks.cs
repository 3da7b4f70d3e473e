using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The built-in looks and templates of weapons: a ranged weapon is a dark barrel with a grip, a melee weapon a
/// pale blade, in the colour of the card's tier. Sprites measure texture pixels at 0.25 world units each, as the
/// weapon geometry expects.
/// </summary>
public static class WeaponLooks
{
    public const float UNITS_PER_PIXEL = 0.25f;

    private static readonly string[] s_TierColors = { "#D8D8D8", "#5FB4F0", "#B47CF2", "#F25C5C", "#F2C14E" };
    private static readonly Dictionary<int, Sprite> s_Sprites = new();

    /// <summary>The shape sprite of a card without an in-game sprite, made once per card number.</summary>
    public static Sprite SpriteFor(WeaponCard card)
    {
        if (s_Sprites.TryGetValue(card.CardNumber, out var s)) return s;
        int tier = Math.Clamp(card.Level - 1, 0, s_TierColors.Length - 1);
        Color.TryParseHtml(s_TierColors[tier], out var tint);
        bool ranged = card.AttackType == AttackType.SHOOT;
        // pixels: a ranged barrel 160 x 56, a blade 240 x 48, pivot at the grip (as the content's weapon sprites)
        s = ranged
            ? Sprite.Create("weapon_" + card.CardNumber, SpriteShape.RoundedBox, 160, 56, tint, new Vector2(30, 28), 1f / UNITS_PER_PIXEL)
            : Sprite.Create("weapon_" + card.CardNumber, SpriteShape.Diamond, 240, 48, tint, new Vector2(24, 24), 1f / UNITS_PER_PIXEL);
        s.OutlineColor = ranged ? new Color(0.1f, 0.1f, 0.12f, 1f) : new Color(0.35f, 0.3f, 0.25f, 1f);
        s_Sprites[card.CardNumber] = s;
        return s;
    }

    public static void Show(WeaponBase weapon, Sprite? sprite)
    {
        if (weapon.Look != null) weapon.Look.Sprite = sprite;
    }

    public static void Flip(WeaponBase weapon, bool flipY)
    {
        if (weapon.Look != null) weapon.Look.FlipY = flipY;
    }

    /// <summary>The flame of a torch-like weapon (slot 1) or the wisp of a ghostly one (slot 0), under the muzzle.</summary>
    public static ParticleEmitter CreateWeaponParticle(int slot, Transform muzzle)
    {
        var template = slot == 1 ? CombatTemplates.TorchBurningParticles : CombatTemplates.GhostBurningParticles;
        if (template != null)
        {
            var copy = EngineObject.Instantiate(template, muzzle);
            copy.Transform.LocalPosition = Vector3.Zero;
            return copy;
        }
        var go = new GameObject(slot == 1 ? "TorchBurningParticles" : "GhostBurningParticles", muzzle);
        var e = go.AddComponent<ParticleEmitter>();
        e.PlayOnEnable = false;
        e.Looping = true;
        e.RateOverTime = 16;
        e.StartColor = slot == 1 ? new Color(1f, 0.6f, 0.15f, 1f) : new Color(0.6f, 0.9f, 1f, 0.8f);
        e.StartSpeedMin = 20; e.StartSpeedMax = 40;
        e.StartSizeMin = 4; e.StartSizeMax = 8;
        e.Arc = 60;
        e.MaxParticles = 20;
        return e;
    }

    /// <summary>A weapon template: the weapon root with its shooting behaviour, the sprite (moved by attacks) with the
    /// hitbox and the drawn look, the muzzle, the detection circle with its relay, and the attach point.</summary>
    public static GameObject CreateTemplate(bool ranged)
    {
        var root = GameObject.CreateTemplate(ranged ? "RangeWeapon" : "MeleeWeapon");
        root.Layer = HitLayers.PLAYER;
        var spriteGo = new GameObject("Sprite", root.Transform);
        var sprite = spriteGo.AddComponent<SpriteRenderer>();
        sprite.SortingLayerName = "Player";
        var lookGo = new GameObject("Look", spriteGo.Transform);
        var look = lookGo.AddComponent<SpriteRenderer>();
        look.SortingLayerName = "Player";
        look.SortingOrder = 5;
        var hitGo = new GameObject("Hitbox", spriteGo.Transform) { Layer = HitLayers.PLAYER_HITBOX };
        var box = hitGo.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        var hitbox = hitGo.AddComponent<HitBox>();
        var muzzle = new GameObject("Muzzle", root.Transform);
        var rangeGo = new GameObject("Range", root.Transform) { Layer = HitLayers.WEAPON_RANGE };
        var circle = rangeGo.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        var relay = rangeGo.AddComponent<OnContactEvent>();
        var attach = new GameObject("Attach", root.Transform);
        WeaponShootingBehavior behaviour = ranged ? root.AddComponent<RangedWeaponShootingBehavior>() : root.AddComponent<MeleeWeaponShootingBehavior>();
        WeaponBase weapon = ranged ? root.AddComponent<RangeWeapon>() : root.AddComponent<MeleeWeapon>();
        weapon.weaponSprite = sprite;
        weapon.Look = look;
        weapon.Muzzle = muzzle.Transform;
        weapon.RangeCollider = circle;
        weapon.OnRangeTrigger = relay;
        weapon.Hitbox = hitbox;
        weapon.BoxCollider = box;
        weapon.ShootingBehavior = behaviour;
        weapon.Attach = attach.Transform;
        return root;
    }
}

/// <summary>The local player's template as the run scene makes it: the shapes and areas its actor relies on.</summary>
public static class PlayerTemplates
{
    public const float BODY_RADIUS = 32f;
    public const float HURT_RADIUS = 36f;
    public const float PICKUP_RADIUS = 50f;

    /// <summary>
    /// Where the weapon container sits on the actor: the weapons are attached at the common hold point below
    /// the container, so this puts them at the actor's centre, the point monsters measure their distance to.
    /// </summary>
    public static readonly Vector3 WEAPON_CONTAINER_POSITION = -WeaponService.WEAPON_HOLD_POINT;

    /// <summary>
    /// A template object: the root with its references, the actor with a body, hurt box, joystick movement, body
    /// (the skin parts' parent), weapon container, loot areas and camera-follow point, and both weapon templates.
    /// </summary>
    public static GameObject CreateLocalPlayer() => CreatePlayer<FirstPlayerController, PlayerInput>(HitLayers.PLAYER_HURTBOX, ActorLooks.PLAYER);

    /// <summary>The look of the computer players' actors (content "SkeletonData/AIPlayer").</summary>
    public const string AI_LOOK = "AIPlayer";

    /// <summary>
    /// The computer players' template: the same shapes and areas as the local player's, a hurt box of their own
    /// side, walks to random points of the arena (of the safe circle in Live), and a look of its own.
    /// </summary>
    public static GameObject CreateAIPlayer()
    {
        var root = CreatePlayer<AIPlayerController, TargetRandPosMovementBehavior>(HitLayers.AI_HURTBOX, AI_LOOK);
        root.Name = "AIPlayer";
        return root;
    }

    /// <summary>
    /// A player template with an actor of kind <typeparamref name="T"/>, a movement of kind <typeparamref name="TMove"/>,
    /// its hurt box on the given layer and the named look.
    /// </summary>
    public static GameObject CreatePlayer<T, TMove>(int hurtLayer, string look) where T : PlayerController, new() where TMove : MovementBehavior, new()
    {
        // The actor sits on the root with the references: whoever follows the references' transform
        // (monster behaviours, structures, the spawner) follows the moving player.
        var root = GameObject.CreateTemplate("Player");
        root.Layer = HitLayers.PLAYER;
        var refs = root.AddComponent<PlayerReferences>();
        var actorGo = root;
        var body = actorGo.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        var bodyCircle = actorGo.AddComponent<CircleCollider2D>();
        bodyCircle.Radius = BODY_RADIUS;
        var hurt = new GameObject("HurtBox", actorGo.Transform) { Layer = hurtLayer };
        var hurtCircle = hurt.AddComponent<CircleCollider2D>();
        hurtCircle.IsTrigger = true;
        hurtCircle.Radius = HURT_RADIUS;
        hurt.AddComponent<HurtBox>();
        new GameObject("Input", actorGo.Transform).AddComponent<TMove>();
        var skinBody = new GameObject("Body", actorGo.Transform);
        var skin = new GameObject("Appeareance", skinBody.Transform).AddComponent<SpriteRenderer>();
        skin.SortingLayerName = "Player";
        skin.GameObject.SetActive(false);
        var container = new GameObject("Weapons", actorGo.Transform);
        container.Transform.LocalPosition = WEAPON_CONTAINER_POSITION;
        var attract = new GameObject("AttractArea", actorGo.Transform) { Layer = HitLayers.PLAYER };
        var attractCircle = attract.AddComponent<CircleCollider2D>();
        attractCircle.IsTrigger = true;
        attractCircle.Radius = PlayerController.BASE_RADIUS;
        var attractRelay = attract.AddComponent<OnContactEvent>();
        var pickup = new GameObject("PickupArea", actorGo.Transform) { Layer = HitLayers.PLAYER };
        var pickupCircle = pickup.AddComponent<CircleCollider2D>();
        pickupCircle.IsTrigger = true;
        pickupCircle.Radius = PICKUP_RADIUS;
        var pickupRelay = pickup.AddComponent<OnContactEvent>();
        var follow = new GameObject("CameraFollow", actorGo.Transform);
        var lifeBar = new GameObject("LifeBar", actorGo.Transform).AddComponent<UIProgressBar>();
        lifeBar.Transform.LocalPosition = new Vector3(0, 64, 0);

        var actor = actorGo.AddComponent<T>();
        actor.LifeBar = lifeBar;
        actor.DataName = look;
        actor.WeaponContainer = container.Transform;
        actor.AppeareanceTemplate = skin;
        actor.ItemAttractArea = attractRelay;
        actor.ItemPickupArea = pickupRelay;
        actor.MeleeWeapon = WeaponLooks.CreateTemplate(false).GetComponent<WeaponBase>();
        actor.RangedWeapon = WeaponLooks.CreateTemplate(true).GetComponent<WeaponBase>();
        refs.FirstPlayer = actor as FirstPlayerController;
        refs.CameraFollow = follow.Transform;
        refs.PhysicsBody = body;
        refs.PickupCollider = pickupCircle;
        return root;
    }
}
