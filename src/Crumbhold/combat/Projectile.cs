using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A flying hit: flight by velocity, the hide countdown after leaving the view, and the return to the
/// projectile pool. Its hitbox (the first among its children) carries the damage; the kinds decide what
/// a hit does to the projectile. Stepped by its owner (the pool, or a ring), never by the frame loop.
/// </summary>
public class Projectile : Behaviour
{
    public const float HIDE_TIME = 2.5f;

    public bool DestroyOnLeavingScreen = true;
    public Vector3 m_Velocity;
    public bool m_ToBeDetroy;
    public Unit? m_Owner;
    public bool m_IsHiding;
    public float m_HideTime;
    public int m_Layer;
    public Unit? From;
    public Projectile? Template;
    public WeaponBase? WeaponBase;
    private HitBox? m_HitBox;
    private Transform? m_CachedTransform;
    // made once so that adding and removing it on an owner's death callbacks allocates nothing
    private Action<Unit>? m_OnEntityDied;
    /// <summary>Slot in the pool's live list while in flight; -1 otherwise.</summary>
    internal int m_PoolSlot = -1;

    public HitBox HitBox => m_HitBox ??= GetComponentInChildren<HitBox>(true)!;
    public Transform CachedTransform => m_CachedTransform ??= Transform;
    public Action<Unit> OnEntityDiedAction => m_OnEntityDied ??= OnEntityDied;

    protected override void Awake()
    {
        m_Layer = GameObject.Layer;
        m_CachedTransform = Transform;
    }

    /// <summary>The launch: activated at <paramref name="pos"/>, flying, hitbox live.</summary>
    public virtual void InitData(Vector2 velocity, Vector2 pos, Projectile? template, Unit? owner)
    {
        m_ToBeDetroy = false;
        m_IsHiding = false;
        m_HideTime = HIDE_TIME;
        GameObject.SetActive(true);
        var p = CachedTransform.Position;
        CachedTransform.Position = new Vector3(pos.X, pos.Y, p.Z);
        m_Velocity = new Vector3(velocity.X, velocity.Y, 0);
        m_Owner = owner;
        var hb = HitBox;
        if (hb != null)
        {
            hb.Active = true;
            hb.EnableCollider();
        }
        Template = template ?? ProjectilesPool.Instance?.DefaulPlayerProjectile;
    }

    /// <summary>The flight step, with the frame's scaled time step.</summary>
    public virtual void OnUpdate(float deltaTime)
    {
        var t = CachedTransform;
        var pos = t.Position + m_Velocity * deltaTime;
        t.Position = pos;
        if (m_IsHiding)
        {
            m_HideTime -= deltaTime;
            if (m_HideTime <= 0) SetTobeDisabled();
        }
        else if (!m_ToBeDetroy && DestroyOnLeavingScreen && ExtensionsStatic.OutCamera(pos))
        {
            // the countdown runs from the first exit, even if the shot comes back into view
            m_IsHiding = true;
        }
    }

    public virtual void OnHitBoxHitSomething(Unit thing_hit) { }

    public int GetDamage() => HitBox.Damage;

    public virtual void SetDamage(int value, float accuracy, float crit_chance, float crit_damage, BurningData? burningData, bool is_healing)
        => HitBox.SetDamage(value, accuracy, crit_chance, crit_damage, burningData, is_healing);

    public void SetKnockbackVector(Vector2 direction, float amount) => HitBox.SetKnockBack(direction, amount);

    public void SetEffectScale(float scale) => HitBox.Effect_scale = scale;

    public void SetIgnoredObjects(List<Unit> list) => HitBox.IgnoredObjects = list;

    public void SetFrom(Unit? from, bool isFromStructure, WeaponBase? weapon)
    {
        From = from;
        var hb = HitBox;
        hb.From = from;
        hb.IsFromStructure = isFromStructure;
        hb.WeaponBase = weapon;
        WeaponBase = weapon;
        hb.GameObject.Layer = from is AIPlayerController && ServerGameConfig.ins.mOpenFriendHurt
            ? HitLayers.NEUTRAL_PROJECTILES
            : m_Layer;
    }

    public void EnableHitbox() => HitBox.EnableCollider();
    public void DisableHitBox() => HitBox.DisableCollider();

    /// <summary>The end of a flight: hitbox off, object off, back in its template's queue. A second call in the same flight does nothing.</summary>
    public void SetTobeDisabled()
    {
        if (m_ToBeDetroy) return;
        m_ToBeDetroy = true;
        var hb = HitBox;
        if (hb != null)
        {
            hb.Active = false;
            hb.DisableCollider();
            hb.IgnoredObjects.Clear();
        }
        GameObject.SetActive(false);
        if (m_Owner != null) m_Owner.RemoveDeadAction(OnEntityDiedAction);
        if (Template != null) ProjectilesPool.Instance?.EnqueueProjectile(this);
    }

    public void OnEntityDied(Unit entity) => SetTobeDisabled();

    protected override void OnCloned(Component source)
    {
        m_OnEntityDied = null;
        m_PoolSlot = -1;
    }
}
