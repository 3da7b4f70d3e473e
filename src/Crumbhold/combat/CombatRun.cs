using Crumbhold.Standins;

namespace Crumbhold;

/// <summary>The local participant's run state as the battlefield reads it, found without allocating.</summary>
public static class CombatRun
{
    /// <summary>The local participant's run state, or none when the roster has no local player.</summary>
    public static RunData? Local
    {
        get
        {
            var pm = PlayerManager.ins;
            if (pm == null) return null;
            var players = pm.players;
            for (int i = 0; i < players.Count; i++)
                if (players[i].AccountID == pm.AccountID) return players[i].RunData;
            return null;
        }
    }

    /// <summary>An integer effect of a run; 0 without a run or when the entry is not an integer.</summary>
    public static int Int(RunData? run, string key)
        => run != null && run.Effects != null && run.Effects.TryGetValue(key, out var v) && v is int i ? i : 0;

    /// <summary>A typed effect list of a run, or none.</summary>
    public static List<T>? List<T>(RunData? run, string key) where T : class
        => run != null && run.Effects != null && run.Effects.TryGetValue(key, out var v) ? v as List<T> : null;

    /// <summary>The effect list of a run when it has entries, else none.</summary>
    public static List<T>? NonEmpty<T>(RunData? run, string key) where T : class
    {
        var l = List<T>(run, key);
        return l != null && l.Count > 0 ? l : null;
    }
}
