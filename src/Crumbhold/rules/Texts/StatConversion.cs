namespace Crumbhold;

// Stat conversion at fixed moments of a wave.
public static partial class ExtensionsStatic
{
    /// <summary>
    /// Converts stats by the conversion effects, from the last entry to the first; the walk ends at the
    /// first entry that converts nothing. Permanent conversions change the run's stats, the others its
    /// temporary stats.
    /// </summary>
    public static void ConvertStats(RunData runData, List<ConvertStatEffect>? Stats, bool permanent)
    {
        if (Stats == null) return;
        for (int i = Stats.Count - 1; i >= 0; i--)
        {
            var e = Stats[i];
            bool gold = e.Key == "materials";
            int amount = gold ? runData.Gold : (int)runData.GetStat(e.Key);
            if (e.value == 0) return;
            int units = Math.Max(0, FloatToInt(e.PctConverted * 0.01f * amount / e.value));
            if (units == 0) return;
            int removed = units * e.value;
            float fromGain = runData.GetStatGain(e.Key);
            if (fromGain > 0) removed = FloatToInt(removed / fromGain);
            int raw = units * e.ToValue;
            int added = raw;
            bool toGold = e.ToStat == "materials";
            float toGain = runData.GetStatGain(e.ToStat);
            if (toGain > 0) added = FloatToInt(raw / toGain);

            if (gold) runData.RemoveGold(removed);
            else if (permanent) runData.RemoveState(e.Key, removed);
            else runData.mTempStats.RemoveStat(e.Key, removed);

            if (toGold) runData.AddGold(added);
            else if (permanent) runData.AddState(e.ToStat, added);
            else
            {
                runData.mTempStats.AddStat(e.ToStat, added);
                EventHelper.DispatchOnStatUpdated(runData, e.ToStat, raw);
            }
        }
    }
}
