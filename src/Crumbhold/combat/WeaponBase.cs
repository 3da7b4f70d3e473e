using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A weapon actor of a player or structure.</summary>
public partial class WeaponBase : Behaviour
{
    // Least form of what the effective stats and the projectile spawning read.

    /// <summary>The backpack shape this weapon came from; none for AI players, tower weapons and the preview.</summary>
    public UIDragItem? DragItem;
    public int AttackSameTargetTimes { get; set; }
    public int AttackTimes { get; set; }

    /// <summary>The level-up effects of the weapon's backpack slot with the neighbour bonus (0 without a shape).</summary>
    public int GetLevelUpEffectStat(string key) => RunData.ins.GetLevelUpEffectStat(DragItem, key);

    public LevelUpEffect? GetLevelUpEffectMaxStat(string key) => RunData.ins.GetLevelUpEffectMaxStat(DragItem, key);

    /// <summary>Holds the weapon at a point of its fighter with a rest angle.</summary>
    public void AttachWeapon(System.Numerics.Vector3 attach_to, float attach_idle_angle)
    {
        Transform.LocalPosition = attach_to;
        Transform.LocalRotationZ = attach_idle_angle;
    }
}
