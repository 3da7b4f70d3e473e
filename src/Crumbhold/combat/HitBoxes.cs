using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Extra projectiles launched from every unit a hit reaches.</summary>
public sealed class ProjectilesOnHit
{
    public int Number;
    public RangedWeaponStats? WeaponData;
    public bool AutoTargetEnemy;

    public ProjectilesOnHit() { }
    public ProjectilesOnHit(int number, RangedWeaponStats? weaponData, bool autoTargetEnemy)
    {
        Number = number; WeaponData = weaponData; AutoTargetEnemy = autoTargetEnemy;
    }
}

/// <summary>
/// What a hit does. It sits with a trigger collider; when that collider enters a unit's hurt box the unit
/// resolves the hit and the owner hears back through the three callbacks. A hit counts on entry only:
/// an owner that must hit again while overlapping switches the collider off and on.
/// </summary>
public class HitBox : Behaviour
{
    public int Damage { get; set; } = 1;
    /// <summary>Units subtract knockback from their movement, so weapons store the direction from the target towards the weapon.</summary>
    public Vector2 Knockback_direction { get; set; }
    public float Knockback_amount { get; set; }
    public float Crit_chance { get; set; }
    public float Crit_damage { get; set; }
    /// <summary>The owner's effect scale; hit resolution does not read it.</summary>
    public float Effect_scale { get; set; }
    public BurningData? Burning_data { get; set; }
    public bool Active { get; set; } = true;
    public bool Deals_damage { get; set; } = true;
    public float accuracy { get; set; }
    public bool is_healing { get; set; }
    /// <summary>The hit comes from a structure's shot: it may hit its own <see cref="From"/>.</summary>
    public bool IsFromStructure { get; set; }
    public ProjectilesOnHit? ProjectilesOnHit { get; set; }
    public List<Unit> IgnoredObjects { get; set; } = new();
    public List<Effect> Effects { get; set; } = new();

    public Unit? From;
    public WeaponBase? WeaponBase;
    public Action<Unit>? OnHitSomeThins;
    public Action<Unit>? OnCriticallyHitThins;
    public Action<Unit>? OnKilledThins;

    private Collider2D? m_ContactCollider;

    public Collider2D? ContactCollider
    {
        get
        {
            if (m_ContactCollider == null || !m_ContactCollider.IsAlive) m_ContactCollider = GetComponent<Collider2D>();
            return m_ContactCollider;
        }
    }

    public void SetDamage(int p_value, float p_accuracy, float p_crit_chance, float p_crit_damage, BurningData? p_burning_data, bool p_is_healing)
    {
        Damage = p_value;
        accuracy = p_accuracy;
        Crit_chance = p_crit_chance;
        Crit_damage = p_crit_damage;
        Burning_data = p_burning_data;
        is_healing = p_is_healing;
    }

    public void SetKnockBack(Vector2 direction, float amount)
    {
        Knockback_direction = direction;
        Knockback_amount = amount;
    }

    public void HitSomething(Unit hit) => OnHitSomeThins?.Invoke(hit);
    public void CriticallyHitSomething(Unit hit) => OnCriticallyHitThins?.Invoke(hit);
    public void KilledSomething(Unit hit) => OnKilledThins?.Invoke(hit);

    public bool ColliderIsDisabled() { var c = ContactCollider; return c == null || !c.Enabled; }
    public void EnableCollider() { var c = ContactCollider; if (c != null) c.Enabled = true; }
    public void DisableCollider() { var c = ContactCollider; if (c != null) c.Enabled = false; }

    protected override void OnCloned(Component source)
    {
        m_ContactCollider = null;
        IgnoredObjects = new List<Unit>();
        Effects = new List<Effect>();
        OnHitSomeThins = null; OnCriticallyHitThins = null; OnKilledThins = null;
    }
}

/// <summary>The part of a unit that receives hits: it hands every hitbox entering its trigger to its unit.</summary>
public class HurtBox : Behaviour
{
    private Unit? m_Parent;
    private Collider2D? m_Collider;

    public Unit? Parent => m_Parent;

    protected override void Awake() => m_Parent = GetComponentInParent<Unit>();

    private Collider2D? Collider
    {
        get
        {
            if (m_Collider == null || !m_Collider.IsAlive) m_Collider = GetComponent<Collider2D>();
            return m_Collider;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var hit = other.GameObject.GetComponent<HitBox>();
        if (hit == null) return;
        if (m_Parent == null) m_Parent = GetComponentInParent<Unit>();
        m_Parent?.OnHurtBoxAreaEntered(hit);
    }

    public bool ColliderIsDisable() { var c = Collider; return c == null || !c.Enabled; }
    public void EnableCollider() { var c = Collider; if (c != null) c.Enabled = true; }
    public void DisableCollider() { var c = Collider; if (c != null) c.Enabled = false; }

    protected override void OnCloned(Component source) { m_Parent = null; m_Collider = null; }
}
