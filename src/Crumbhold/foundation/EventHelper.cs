using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The run's event bus: typed callback slots, each raised through one Dispatch method. A raise calls
/// the list as it stood when the raise began, so listeners may come and go from inside a callback.
/// The bus does not filter: raisers decide whose events are raised.
/// </summary>
public static partial class EventHelper
{
    /// <summary>Stored count of rewarded ads watched today.</summary>
    public const string WATCH_REWARD_PROGRESS_KEY = "WatchRewardProgress";

    public static Action<MatchState, bool>? onMatchStateChange;
    public static Action? onPlayerLevelUp;
    public static Action? onEndWaveTimeout;
    public static Action? onLanguageChanged;
    public static Action<UnitStats, Vector2>? onWantedToSpawnAnEnemy;
    public static Action<MonsterController>? onStatsBoosted;
    public static Action<MonsterController>? onHealed;
    public static Action<int, bool>? onHealingEffect;
    public static Action<int>? onGoldChanged;
    public static Action<float>? onWoodChanged;
    public static Action<float>? onGameGoldChanged;
    public static Action<float, float>? onXPAdded;
    public static Action<int>? onLifeSteal;
    public static Action<Unit>? onSpeedRemoved;
    public static Action? onUpdateStats;
    public static Action<Action>? onPlayerWillDie;
    public static Action? onWatchRewardAD;

    public static void DispatchMatchStateChange(MatchState matchState, bool is_continue) => onMatchStateChange?.Invoke(matchState, is_continue);
    public static void DispatchLocalPlayerLevelUp() => onPlayerLevelUp?.Invoke();
    public static void DispatchEndWaveTimeout() => onEndWaveTimeout?.Invoke();
    public static void DispatchChangeLanguage() => onLanguageChanged?.Invoke();
    public static void DispatchWantedSpawnAnEnemy(UnitStats stats, Vector2 pos) => onWantedToSpawnAnEnemy?.Invoke(stats, pos);
    public static void DispatchOnStatsBoosted(MonsterController monster) => onStatsBoosted?.Invoke(monster);
    public static void DispatchOnHealed(MonsterController monster) => onHealed?.Invoke(monster);
    public static void DispatchOnHealingEffect(int value) => onHealingEffect?.Invoke(value, false);
    public static void DispatchOnGoldChanged(int gold) => onGoldChanged?.Invoke(gold);
    public static void DispatchOnWoodChanged(float gold) => onWoodChanged?.Invoke(gold);
    public static void DispatchOnGameGoldChanged(float gold) => onGameGoldChanged?.Invoke(gold);
    public static void DispatchOnXPAdded(float cur_xp, float next_xp) => onXPAdded?.Invoke(cur_xp, next_xp);
    public static void DispatchOnLifeSteal(int value) => onLifeSteal?.Invoke(value);
    public static void DispatchOnSpeedRemoved(Unit monster) => onSpeedRemoved?.Invoke(monster);
    public static void DispatchUpdateStats() => onUpdateStats?.Invoke();
    public static void DispatchPlayerWillDie(Action die) => onPlayerWillDie?.Invoke(die);

    /// <summary>Counts a watched rewarded ad for the day, pauses ads once the day's limit is reached, then raises the event.</summary>
    public static void DispatchWatchRewardAD()
    {
        Prefs.SetInt(WATCH_REWARD_PROGRESS_KEY, Saturating.Add(Prefs.GetInt(WATCH_REWARD_PROGRESS_KEY, 0), 1, WATCH_REWARD_PROGRESS_KEY));
        Advertisement.NOAD = Prefs.GetInt(WATCH_REWARD_PROGRESS_KEY, 0) >= ClientStaticConfig.Instance.PauseADNumber;
        onWatchRewardAD?.Invoke();
    }

    /// <summary>Empties every slot (a fresh process; tests).</summary>
    public static void ClearAll()
    {
        onMatchStateChange = null; onPlayerLevelUp = null; onEndWaveTimeout = null; onLanguageChanged = null;
        onWantedToSpawnAnEnemy = null; onStatsBoosted = null; onHealed = null; onHealingEffect = null;
        onGoldChanged = null; onWoodChanged = null; onGameGoldChanged = null; onXPAdded = null;
        onLifeSteal = null; onSpeedRemoved = null; onUpdateStats = null; onPlayerWillDie = null; onWatchRewardAD = null;
        ClearRunSlots();
    }

    static partial void ClearRunSlots();
}
