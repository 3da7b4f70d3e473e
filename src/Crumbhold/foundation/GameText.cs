/*
 * Supplies fixed lookup tables and colour patterns for screen text, and builds short labels from
 * translated strings. The effect-name table yields text keys rather than finished text, so its
 * values still need a lookup in Localization. Label members fetch their translation through Tr on
 * each read and keep no copy. Composed labels take one of two routes: Fill for patterns written in
 * the code, and SafeFormat for patterns that come from a translation and may be malformed.
 */
using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The fixed text tables the screens share (stat names, numerals, colour formats) and a few composed screen texts.</summary>
public static partial class GameText
{
    /// <summary>Stat or effect key → text key of its name.</summary>
    public static readonly IReadOnlyDictionary<string, string> LocalizationEffectName = new Dictionary<string, string>
    {
        ["stat_max_hp"] = "Txt_Stats_Name_MaxHP",
        ["stat_hp_regeneration"] = "Txt_Stats_Name_HPRegeneration",
        ["stat_lifesteal"] = "Txt_Stats_Name_LifeSteal",
        ["stat_percent_damage"] = "Txt_Stats_Name_Damage",
        ["stat_melee_damage"] = "Txt_Stats_Name_MeleeDamage",
        ["stat_ranged_damage"] = "Txt_Stats_Name_RangedDamage",
        ["stat_elemental_damage"] = "Txt_Stats_Name_ElementalDamage",
        ["stat_attack_speed"] = "Txt_Stats_Name_AttackSpeed",
        ["stat_crit_chance"] = "Txt_Stats_Name_CritChance",
        ["stat_engineering"] = "Txt_Stats_Name_Engineering",
        ["stat_range"] = "Txt_Stats_Name_Range",
        ["stat_armor"] = "Txt_Stats_Name_Armor",
        ["stat_dodge"] = "Txt_Stats_Name_Dodge",
        ["stat_speed"] = "Txt_Stats_Name_Speed",
        ["stat_luck"] = "Txt_Stats_Name_Luck",
        ["stat_harvesting"] = "Txt_Stats_Name_Harvesting",
        ["stat_def"] = "Txt_Stats_Name_Def",
        ["stat_heal"] = "Txt_Stats_Name_Heal",
        ["stat_silver"] = "Txt_Stats_Name_Silver",
        ["enemy_speed"] = "Txt_Stats_Name_EnemySpeed",
        ["map_size"] = "Txt_Effect_MapSize",
        ["number_of_enemies"] = "Txt_GameUI_Enemies",
        ["xp_gain"] = "Txt_GameUI_XPGain",
        ["items_price"] = "Txt_GameUI_ItemsPrice",
        ["materials"] = "Txt_GameUI_Materials",
        ["starting_item"] = "Txt_Effect_StartingItem",
        ["gold_drops"] = "Txt_Effect_GoldDrops",
        ["stat_damage"] = "Txt_GameUI_Damage",
        ["pickup_range"] = "Txt_Effect_PickupRange",
        ["enemy_gold_drops"] = "Txt_GameUI_Tip_MaterialsDropped",
        ["knockback"] = "Txt_Stats_Name_Knockback",
        ["explosion_size"] = "Txt_Stats_Name_ExplosionSize",
        ["explosion_damage"] = "Txt_Stats_Name_ExplosionDamage",
        ["weapon_stick"] = "Txt_Weapon_Name_Stick",
        ["weapons_price"] = "Txt_GameUI_WeaponPrice",
        ["structure"] = "Txt_GameUI_Structure",
        ["enemy_health"] = "Txt_Effect_EnemyHealth",
        ["enemy_damage"] = "Txt_Effect_EnemyDamage",
        ["wood_to_gold"] = "Txt_Effect_WoodToGold",
        ["add_wood"] = "Txt_Effect_AddWood",
        ["add_wave_gold"] = "Txt_Effect_AddWaveGold",
    };

    /// <summary>Level → roman numeral; levels up to 1 show nothing.</summary>
    public static readonly IReadOnlyDictionary<int, string> IntToStringLevelText = new Dictionary<int, string>
    {
        [-1] = "", [0] = "", [1] = "", [2] = "Ⅱ", [3] = "Ⅲ", [4] = "Ⅳ", [5] = "Ⅴ", [6] = "Ⅵ",
    };

    /// <summary>Colour format per tier (index 0 to 3).</summary>
    public static readonly IReadOnlyList<string> LevelColorText = new[]
    {
        "<color=white>{0}</color>", "<color=#0080FF>{0}</color>", "<color=#DD00FF>{0}</color>", "<color=#FF000A>{0}</color>",
    };

    /// <summary>
    /// These colour patterns each hold a single "{0}" slot between an opening and a closing colour
    /// tag, so they must go through a format call before display; shown raw, the slot itself would
    /// appear. Formatting RedColor with 7 puts 7 between the tags.
    /// </summary>
    public const string YellowColor = "<color=#D3D0AC>{0}</color>";
    public const string RedColor = "<color=#A11919>{0}</color>";
    public const string GreenColor = "<color=#28D121>{0}</color>";
    public const string WhiteColor = "<color=white>{0}</color>";
    public const string SECONDARY_FONT_COLOR = "<color=#FBB20A>{0}</color>";
    public const string GOLD_COLOR = "<color=#76FF76>{0}</color>";
    public const string GRAY_COLOR_STR = "<color=#555555>{0}</color>";
    public const string POS_COLOR_STR = "<color=#00ff00>{0}</color>";
    public const string NEG_COLOR_STR = "<color=red>{0}</color>";

    /// <summary>
    /// Looks the key up again on each call, so a label property gives whatever Localization returns
    /// at that moment, while a string a caller has stored stays as it was.
    /// </summary>
    private static string Tr(string key) => Localization.Get(key);

    /// <summary>
    /// Has no catch, so the pattern must be a literal whose slots match the arguments. Arguments
    /// are inserted without being parsed again, which is why CoinRefresh and CardRecycle can pass
    /// "{0}" as a value and get a live slot back for the caller.
    /// </summary>
    private static string Fill(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public static string CharacterChioce => Tr("Txt_GameUI_CharacterSelection");
    public static string WeaponChioce => Tr("Txt_GameUI_WeaponSelection");
    public static string DifficultChioce => Tr("Txt_GameUI_DifficultySelection");
    /// <summary>
    /// Returns the same translation that GetShopWaveText formats, but unformatted: a slot in it is
    /// left for the caller to fill.
    /// </summary>
    public static string CurrentWave => Tr("Txt_GameUI_Wave");
    public static string PassLevel => Tr("Txt_GameUI_WaveCompleted");
    public static string GameWin => Tr("Txt_GameUI_Tip_RunWon");
    public static string GameFail => Tr("Txt_GameUI_RunLost");
    /// <summary>"reroll - {0}": the caller puts the price in the remaining "{0}".</summary>
    public static string CoinRefresh => Fill("{0} - {1}", Tr("Txt_GameUI_Reroll"), "{0}");
    /// <summary>"recycle(+{0})": the caller puts the gain in the remaining "{0}".</summary>
    public static string CardRecycle => Fill("{0}(+{1})", Tr("Txt_GameUI_Recycle"), "{0}");
    /// <summary>
    /// The wave number goes into its translation first, and the result is then only an argument to
    /// Fill, so stray braces in a broken translation cannot make the outer format throw. With
    /// "Shop" and "Wave {0}", wave 3 gives "Shop(Wave 3)".
    /// </summary>
    public static string GetShopWaveText(int wave) => Fill("{0}({1})", Tr("Txt_GameUI_Shop"), SafeFormat(Tr("Txt_GameUI_Wave"), wave));
    /// <summary>
    /// Neither number is clamped: 7 weapons in 6 slots would end in "(7/6)".
    /// </summary>
    public static string GetWeaponNumberText(int count, int slot) => Fill("{0}({1}/{2})", Tr("Txt_GameUI_Weapons"), count, slot);
    public static string ADFunctionText => Tr("Txt_Rebirth_Number");
    /// <summary>
    /// A translation without a slot drops the level silently, since unused arguments are no format
    /// error.
    /// </summary>
    public static string GetDangerText(int level) => SafeFormat(Tr("Txt_GameUI_Danger"), level);
    public static string NoneyetTip => Tr("Txt_GameUI_Tip_Noneyet");
    public static string Tip_GoldCoinShortage => Tr("Txt_Warehouse_GoldTip");
    public static string Tip_WeaponSlotIsFull => Tr("Txt_Warehouse_WeaponTip");
    public static string Tip_UnableToBuy => Tr("Txt_Warehouse_BuyTip");
    public static string Tip_FullLock => Tr("Txt_Warehouse_LockTip");
    public static string Tip_NoReward => Tr("Txt_Warehouse_RewardTip");

    /// <summary>A translated format filled with values; a broken translation shows as it is rather than failing.</summary>
    internal static string SafeFormat(string format, params object[] args)
    {
        // Unbalanced braces or a slot number beyond the arguments, such as "{1}" with one value,
        // raise FormatException; the raw pattern is then returned with its values missing. Other
        // exceptions, such as the one for a null format, still reach the caller.
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { Log.Warn("text format unusable: " + format); return format; }
    }
}
