using Crumbhold.Engine;

namespace Crumbhold;

public partial class UnitStats
{
    /// <summary>The unit's template object, loaded by <see cref="TemplatePath"/> on first use (again after it was destroyed).</summary>
    public Unit? Template
    {
        get
        {
            var cached = CachedTemplate?.GetComponent<Unit>();
            if (CachedTemplate != null && CachedTemplate.IsAlive && cached != null) return cached;
            CachedTemplate = ExtensionsStatic.GetAssestWithPath<GameObject>(TemplatePath, "prefab", "UnitStats");
            return CachedTemplate?.GetComponent<Unit>();
        }
    }
}

/// <summary>The live numbers of a unit: each unit owns its current and its full stats.</summary>
public sealed class LiveStats
{
    public int health;
    public int speed;
    public int damage;
    public int armor;
    /// <summary>Chance to dodge a dodgeable hit, as a fraction.</summary>
    public float dodge;
    /// <summary>Damage shield, spent before health.</summary>
    public float def;

    /// <summary>Copies speed, damage, armor and dodge, and health unless <paramref name="ignore_health"/>; the shield never.</summary>
    public void Copy(LiveStats stats, bool ignore_health)
    {
        if (!ignore_health) health = stats.health;
        speed = stats.speed;
        damage = stats.damage;
        armor = stats.armor;
        dodge = stats.dodge;
    }

    /// <summary>Takes health, speed and damage from a unit kind's base stats; the rest stays.</summary>
    public void Copy_State(UnitStats stats)
    {
        health = stats.Health;
        speed = stats.Speed;
        damage = stats.Damage;
    }
}
