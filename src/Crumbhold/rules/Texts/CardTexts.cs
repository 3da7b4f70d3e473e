/*
 * Maps card types and tier names to text keys, and adapts an effect's description request to the
 * general text lookup. Both tables are filled once, when GameText is initialised, and then serve
 * reads. Indexing CardTypeName with a type it lacks throws, so a new CardType needs an entry here.
 */
namespace Crumbhold;

// The text tables keyed by run-rule types.
public static partial class GameText
{
    /// <summary>Card type → text key of its name.</summary>
    public static readonly IReadOnlyDictionary<CardType, string> CardTypeName = new Dictionary<CardType, string>
    {
        [CardType.Character] = "Txt_GameUI_Character", [CardType.Difficulty] = "Txt_GameUI_Difficulty",
        [CardType.LevelUp] = "Txt_GameUI_Upgrade", [CardType.Prop] = "Txt_GameUI_Item", [CardType.Unique] = "Txt_Type_Unique",
        [CardType.Astrict] = "Txt_Type_Limited", [CardType.Primitive] = "Txt_Type_Primitive", [CardType.Precise] = "Txt_Type_Precise",
        [CardType.Heavy] = "Txt_Type_Heavy", [CardType.Ethereal] = "Txt_Type_Ethereal", [CardType.Gun] = "Txt_Type_Gun",
        [CardType.Support] = "Txt_Type_Support", [CardType.Unarmed] = "Txt_Type_Unarmed", [CardType.Blunt] = "Txt_Type_Blunt",
        [CardType.Elemental] = "Txt_Stats_Name_Elemental", [CardType.Tool] = "Txt_GameUI_Tool", [CardType.Blade] = "Txt_Type_Blade",
        [CardType.Explosive] = "Txt_Type_Explosive", [CardType.Medical] = "Txt_Type_Medical", [CardType.Medieval] = "Txt_Type_Medieval",
        [CardType.UnAvailable] = "Txt_GameUI_Item", [CardType.Defense] = "Txt_GameUI_Item",
    };

    /// <summary>Every tier-data name → "Txt_GameUI_Character"; nothing reads it.</summary>
    public static readonly IReadOnlyDictionary<TierData, string> TierDataName = BuildTierDataName();

    /// <summary>
    /// Walks the enum's values, so a new TierData member is covered without an edit. Assigning by
    /// index also tolerates two names with the same value, where Add would throw.
    /// </summary>
    private static Dictionary<TierData, string> BuildTierDataName()
    {
        var d = new Dictionary<TierData, string>();
        foreach (TierData t in Enum.GetValues<TierData>()) d[t] = "Txt_GameUI_Character";
        return d;
    }
}

// The effect form of the description: the effect's own operator and percent rules back up the key's.
public static partial class TextService
{
    public static string GetText(Effect effect, string key, string[] args, Sign[] signs)
    {
        var numeric = new int[signs.Length];
        // Signs cross over by number and keep their positions, so renumbering the Sign enum
        // changes what the other overload receives.
        for (int i = 0; i < signs.Length; i++) numeric[i] = (int)signs[i];
        return GetText(key, args, numeric, effect.NeedingOperator, effect.NeedingPercent);
    }
}
