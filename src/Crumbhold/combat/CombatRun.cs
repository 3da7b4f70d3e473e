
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

/// <summary>
/// The scene services the actors call on every hit or frame. A service found is kept while it lives; a missing
/// one is looked for again only after a scene has loaded (or the engine was reset), so a scene without it (a
/// test, a benchmark) is not searched on every hit.
/// </summary>
public static class CombatServices
{
    private sealed class Watch : Engine.IEngineSystem
    {
        public int Order => 0;
        public void Reset() { s_Subscribed = false; Forget(); }
    }

    private static readonly Watch s_Watch = new();
    private static bool s_Registered, s_Subscribed;
    private static AudioManager? s_Audio;
    private static TipManager? s_Tips;
    private static MainService? s_Main;
    private static bool s_AudioMissing, s_TipsMissing, s_MainMissing;
    private static readonly Action<Engine.Scene> s_OnSceneLoaded = _ => Forget();

    public static AudioManager? Audio => Find(ref s_Audio, ref s_AudioMissing, static () => AudioManager.Instance);
    public static TipManager? Tips => Find(ref s_Tips, ref s_TipsMissing, static () => TipManager.Instance);
    public static MainService? Main => Find(ref s_Main, ref s_MainMissing, static () => MainService.Instance);

    /// <summary>Forgets what was found and what was missing.</summary>
    public static void Forget()
    {
        s_Audio = null; s_Tips = null; s_Main = null;
        s_AudioMissing = s_TipsMissing = s_MainMissing = false;
    }

    private static T? Find<T>(ref T? cached, ref bool missing, Func<T?> lookup) where T : Engine.EngineObject
    {
        if (Engine.EngineObject.Alive(cached)) return cached;
        Watching();
        if (missing) return null;
        cached = lookup();
        missing = cached == null;
        return cached;
    }

    private static void Watching()
    {
        if (!s_Registered) { s_Registered = true; Engine.GameLoop.AddSystem(s_Watch); }
        if (!s_Subscribed) { s_Subscribed = true; Engine.SceneManager.SceneLoaded += s_OnSceneLoaded; }
    }
}
