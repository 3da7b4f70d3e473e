/*
 * Passes run-state changes from the rules to their listeners through static delegate slots. The
 * rules call a Dispatch method, which invokes its slot or does nothing when nobody has subscribed.
 * The RunData argument tells whose state changed.
 */
namespace Crumbhold;

// The run-state slots of the run's event bus: their parameters are run-rule types.
public static partial class EventHelper
{
    public static Action<CardBase>? onLevelUpPropertySelect;
    public static Action<RunData, string, int>? onTempStatUpdated;
    public static Action<RunData, string, int>? onStatUpdated;
    public static Action<CardBase, bool>? onUpdatePlayerCards;
    public static Action<RunData, string, int>? onStatAddTips;

    public static void DispatchSelectLevelUpProperty(CardBase card) => onLevelUpPropertySelect?.Invoke(card);
    /// <summary>
    /// SetStat sends the new value here, while AddStat and RemoveStat send the amount of change.
    /// </summary>
    public static void DispatchOnTempStatUpdated(RunData runData, string stat_name, int value) => onTempStatUpdated?.Invoke(runData, stat_name, value);
    public static void DispatchOnStatUpdated(RunData runData, string stat, int change_value) => onStatUpdated?.Invoke(runData, stat, change_value);
    public static void DispatchUpdatePlayerCards(CardBase card, bool equip) => onUpdatePlayerCards?.Invoke(card, equip);
    public static void DispatchOnStatAddTips(RunData runData, string stat, int change_value) => onStatAddTips?.Invoke(runData, stat, change_value);

    static partial void ClearRunSlots()
    {
        // Static slots outlive a run, so they are emptied here; listeners have to subscribe again
        // afterwards.
        onLevelUpPropertySelect = null;
        onTempStatUpdated = null;
        onStatUpdated = null;
        onUpdatePlayerCards = null;
        onStatAddTips = null;
    }
}
