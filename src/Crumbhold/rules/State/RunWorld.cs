namespace Crumbhold;

/// <summary>
/// What the run rules ask of the battlefield and the run flow. The run scene's services point these at
/// themselves when they start; outside a run they answer as an empty battlefield.
/// </summary>
public static class RunWorld
{
    /// <summary>Enemies alive on the battlefield of the running match; 0 when no match runs.</summary>
    public static Func<int> LivingEnemies = () => 0;

    /// <summary>Enemies alive while the match state is Playing or Pause; 0 otherwise.</summary>
    public static Func<int> LivingEnemiesWhilePlaying = () => 0;

    /// <summary>
    /// The structure cooldown reduction: each effect of the list is a scaling stat (its key, scale value × 0.01);
    /// a = their summed full stats × 0.01; the cooldown is divided by 1 + a (a &gt; 0) or multiplied by |a| + 1,
    /// never below 2, and cut towards zero.
    /// </summary>
    public static float ApplyCooldownReduction(RunData run, float base_cooldown, List<Effect> reductions)
    {
        var scaling = new List<ScalingStat>(reductions.Count);
        foreach (var e in reductions) scaling.Add(new ScalingStat(e.Key, e.value * 0.01f));
        float a = WeaponService.GetScalingStatsValue(run, scaling) * 0.01f;
        float factor = a > 0 ? 1 / (1 + a) : MathF.Abs(a) + 1;
        return MathF.Truncate(MathF.Max(2, base_cooldown * factor));
    }

    public static void Reset()
    {
        LivingEnemies = () => 0;
        LivingEnemiesWhilePlaying = () => 0;
    }
}
