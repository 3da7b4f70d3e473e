using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The player's structures drawn as shapes, with their templates: a turret (teal square), a flame turret
/// (orange), a garden (green heart), a wandering bot (small cyan circle) and a land mine (grey disc that
/// turns red when pressed). Turrets animate "idle", "Shoot" (its event calls <see cref="Crumbhold.Turret.Shoot"/>)
/// and "Death"; the range circle and the mine's step area notice enemy bodies.
/// </summary>
public static class StructureLooks
{
    public const float SHOOT_EVENT_TIME = 0.15f, SHOOT_LENGTH = 0.3f;

    private static AnimatorController TurretController()
    {
        var c = new AnimatorController { Name = "Turret", DefaultState = Structure.IDLE_STATE };
        c.AddState(Structure.IDLE_STATE, 1f, loop: true);
        var shoot = c.AddState(Structure.SHOOT_STATE, SHOOT_LENGTH);
        shoot.Events.Add(new AnimationEvent { Time = SHOOT_EVENT_TIME, FunctionName = nameof(Crumbhold.Turret.Shoot) });
        var death = c.AddState(Structure.DEATH_STATE, 0.4f);
        death.AlphaFrom = 1; death.AlphaTo = 0;
        c.AddParameter(Structure.SHOOT_STATE, AnimatorParameterType.Trigger);
        c.AddTransition(Structure.IDLE_STATE, Structure.SHOOT_STATE).When(Structure.SHOOT_STATE, AnimatorConditionMode.If);
        c.AddTransition(Structure.SHOOT_STATE, Structure.IDLE_STATE, hasExitTime: true, exitTime: 1f);
        return c;
    }

    private static T Base<T>(string name, SpriteShape shape, float size, Color color) where T : Structure, new()
    {
        var go = GameObject.CreateTemplate(name);
        var look = go.AddComponent<SpriteRenderer>();
        look.Sprite = Sprite.Create(name, shape, size, size, color);
        look.Sprite.OutlineColor = new Color(0.1f, 0.1f, 0.1f);
        look.SortingOrder = 5;
        return go.AddComponent<T>();
    }

    /// <summary>A turret of kind <typeparamref name="T"/>: range circle first, then the muzzle and the animator.</summary>
    public static T Turret<T>(string name, SpriteShape shape, Color color, float size = 40) where T : Crumbhold.Turret, new()
    {
        var t = Base<T>(name, shape, size, color);
        var range = new GameObject("Range", t.Transform) { Layer = HitLayers.WEAPON_RANGE };
        t.m_CircleCollider = range.AddComponent<CircleCollider2D>();
        t.m_RangeRelay = range.AddComponent<OnContactEvent>();
        var muzzle = new GameObject("Muzzle", t.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, size * 0.5f, 0);
        t.Muzzle = muzzle.Transform;
        var barrel = new GameObject("Barrel", muzzle.Transform).AddComponent<SpriteRenderer>();
        barrel.Sprite = Sprite.Create(name + "Barrel", SpriteShape.Capsule, size * 0.3f, size * 0.6f, color);
        barrel.SortingOrder = 6;
        t.m_Animator = t.GameObject.AddComponent<Animator>();
        t.m_Animator.Controller = TurretController();
        return t;
    }

    public static Crumbhold.Turret Turret() => Turret<Turret>("Turret", SpriteShape.Square, new Color(0.2f, 0.75f, 0.7f));
    public static FlameTurret FlameTurret() => Turret<FlameTurret>("FlameTurret", SpriteShape.Square, new Color(1f, 0.5f, 0.15f));
    public static Garden Garden() => Turret<Garden>("Garden", SpriteShape.Heart, new Color(0.35f, 0.8f, 0.35f));

    /// <summary>A wandering bot: small, with a damageless slowing hitbox after its range circle.</summary>
    public static WanderingBot Bot()
    {
        var b = Turret<WanderingBot>("WanderingBot", SpriteShape.Circle, new Color(0.4f, 0.9f, 1f), 26);
        var slow = new GameObject("SlowHitBox", b.Transform) { Layer = HitLayers.PLAYER_HITBOX };
        slow.AddComponent<CircleCollider2D>().Radius = 20;
        slow.AddComponent<HitBox>();
        return b;
    }

    /// <summary>A land mine: its step area notices enemy bodies; pressed, it shows red.</summary>
    public static LandMine Mine()
    {
        var m = Base<LandMine>("LandMine", SpriteShape.Circle, 30, new Color(0.5f, 0.5f, 0.55f));
        m.m_Body = m.GetComponent<SpriteRenderer>();
        m.m_PressedSprite = Sprite.Create("LandMinePressed", SpriteShape.Circle, 30, 30, new Color(0.9f, 0.2f, 0.2f));
        var step = new GameObject("Step", m.Transform) { Layer = HitLayers.WEAPON_RANGE };
        step.AddComponent<CircleCollider2D>().Radius = 18;
        m.m_StepRelay = step.AddComponent<OnContactEvent>();
        m.m_Animator = m.GameObject.AddComponent<Animator>();
        m.m_Animator.Controller = TurretController();
        return m;
    }

    /// <summary>The structure templates at their resource paths ("Structures/…"), built on first load.</summary>
    public static readonly CodeTemplate[] Templates =
    {
        new("Structures/Turret", () => Turret().GameObject),
        new("Structures/FlameTurret", () => FlameTurret().GameObject),
        new("Structures/Garden", () => Garden().GameObject),
        new("Structures/WanderingBot", () => Bot().GameObject),
        new("Structures/Mine", () => Mine().GameObject),
    };
}
