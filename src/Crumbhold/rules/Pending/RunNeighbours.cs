using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the battlefield, run-flow and screen neighbours that the draws, the economy, the snapshot
// and the weapon stats call, under the names their owners give them. Like the others in this namespace,
// a real one in the game's namespace takes precedence at once; each goes away when its owner lands.

/// <summary>The AI player's actor.</summary>
public class AIPlayerController : PlayerController
{
    public int LifeStolen;
    public virtual void OnLifeStealEffect(int value) => LifeStolen += value;
}

/// <summary>A projectile object taken from the pool.</summary>
public class Projectile : Behaviour
{
    public Projectile? Template;
    public Unit? From;
    public WeaponBase? WeaponBase;
    public Vector2 Velocity;
    public int Damage;
    public float Accuracy, CritChance, CritDamage, EffectScale;
    public BurningData? BurningData;
    public bool IsHealing, IsFromStructure;
    public Vector2 KnockbackDirection;
    public float KnockbackAmount;

    public virtual void InitData(Vector2 velocity, Vector2 pos, Projectile? template, Unit? owner)
    {
        Velocity = velocity;
        Transform.Position = new Vector3(pos, 0);
        Template = template;
        GameObject.SetActive(true);
    }

    public virtual void SetDamage(int value, float accuracy, float crit_chance, float crit_damage, BurningData? burningData, bool is_healing)
    {
        Damage = value; Accuracy = accuracy; CritChance = crit_chance; CritDamage = crit_damage; BurningData = burningData; IsHealing = is_healing;
    }

    public void SetKnockbackVector(Vector2 direction, float amount) { KnockbackDirection = direction; KnockbackAmount = amount; }
    public void SetEffectScale(float scale) => EffectScale = scale;

    public void SetFrom(Unit? from, bool isFromStructure, WeaponBase? weapon)
    {
        From = from; IsFromStructure = isFromStructure; WeaponBase = weapon;
    }
}

/// <summary>A projectile of the player side, with its own copy of the weapon stats.</summary>
public class PlayerProjectile : Projectile
{
    public RangedWeaponStats? WeaponStats;
    public RunData? RunData;
    public List<Effect>? Effects;

    public void SetEffect(RunData runData, List<Effect>? effects) { RunData = runData; Effects = effects; }
}
