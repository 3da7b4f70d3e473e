using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The run scene's player of short hit effects.</summary>
public partial class EffectPoolManager : Behaviour
{
    private static EffectPoolManager? s_Instance;

    public static EffectPoolManager? Instance
    {
        get
        {
            if (s_Instance == null || !s_Instance.IsAlive) s_Instance = GameObject.FindObjectOfType<EffectPoolManager>();
            return s_Instance;
        }
        set => s_Instance = value;
    }

    /// <summary>Every unit hears its hits through this; it goes to the scene's pool when there is one.</summary>
    public static void OnAnyUnitTookDamage(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
        bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType)
    {
        var pool = s_Instance;
        if (pool == null || !pool.IsAlive) return;
        pool.OnUnitTookDamage(unit, value, knockback_direction, knockback_amount, is_crit, is_miss, is_dodge, is_protected, effect_scale, hitType);
    }

    public void OnUnitTookDamage(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
        bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType) { }
}
