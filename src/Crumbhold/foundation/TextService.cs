/*
 * Turns an effect key, its arguments and their signs into one display string with colour markup.
 * GetText picks the translated text, decides which argument positions take "+" or "%", and fills
 * the numbered placeholders one after another in the shared buffer. The two tables answer first,
 * and the effect's own lists count only where a table has no entry. GetValue and GetOperator
 * format a single argument and know nothing of keys or colours. Nothing carries over between
 * calls, because the buffer is cleared before each filling.
 */
using System.Globalization;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Builds the coloured description of an effect: the translated text key with each argument put in
/// place in the colour of its sign, with "+" in front or "%" behind by fixed rules per key.
/// Texts are culture-independent. Main thread only (one shared buffer).
/// </summary>
public static partial class TextService
{
    /// <summary>Numeric values of the argument signs: POSITIVE 0, NEGATIVE 1, NEUTRAL 2, FROM_VALUE 3, FROM_ARG 4.</summary>
    public const int SIGN_POSITIVE = 0, SIGN_NEGATIVE = 1;

    /// <summary>
    /// Opening tag for sign 0. GetText puts it before the "+" and closes it after the "%", so a
    /// number and its marks share one colour.
    /// </summary>
    public const string POSITIVE_COLOR_TAG = "<color=#28D121>";
    /// <summary>
    /// Opening tag for sign 1. The colour follows the sign passed in and not the number itself, so
    /// "5" with sign 1 is shown red.
    /// </summary>
    public const string NEGATIVE_COLOR_TAG = "<color=red>";
    /// <summary>
    /// Closes either colour tag; it is added only when a colour was chosen, so the tags stay
    /// paired.
    /// </summary>
    public const string COLOR_END_TAG = "</color>";

    /// <summary>
    /// Position list meaning "argument 0 only", shared by most entries of both tables. It must stay
    /// declared above them: static initializers run in textual order, so below them the entries
    /// would hold null and GetText would fail on their Length. The lookups hand out this same
    /// array, so writing to it would change the rule of all the keys that use it.
    /// </summary>
    private static readonly int[] Zero = { 0 };
    /// <summary>
    /// Reused by GetText to avoid a new builder per description. Nothing called between its Clear
    /// and its ToString may enter GetText again, since the inner call would wipe the half-filled
    /// text.
    /// </summary>
    private static readonly StringBuilder m_StringBuilder = new();

    /// <summary>Keys whose listed arguments get a "+" when they are whole numbers of 0 or more.</summary>
    public static readonly IReadOnlyDictionary<string, int[]> keys_needing_operator = new Dictionary<string, int[]>
    {
        ["stat_max_hp"] = Zero,
        ["stat_damage"] = Zero,
        ["stat_armor"] = Zero,
        ["stat_crit_chance"] = Zero,
        ["stat_luck"] = Zero,
        ["stat_attack_speed"] = Zero,
        ["stat_elemental_damage"] = Zero,
        ["stat_hp_regeneration"] = Zero,
        ["stat_lifesteal"] = Zero,
        ["stat_melee_damage"] = Zero,
        ["stat_percent_damage"] = Zero,
        ["stat_dodge"] = Zero,
        ["stat_engineering"] = Zero,
        ["stat_range"] = Zero,
        ["stat_ranged_damage"] = Zero,
        ["stat_speed"] = Zero,
        ["stat_harvesting"] = Zero,
        ["xp_gain"] = Zero,
        ["items_price"] = Zero,
        ["number_of_enemies"] = Zero,
        ["map_size"] = Zero,
        ["enemy_speed"] = Zero,
        ["effect_stack_stat"] = Zero,
        ["effect_piercing_damage"] = Zero,
        ["effect_weapon_specific_bonus"] = Zero,
        ["Txt_Effect_PickUpLuck"] = Zero,
        ["effect_deal_dmg_when_death"] = Zero,
        ["effect_weapon_class_bonus"] = Zero,
        ["effect_weapon_bonus"] = Zero,
        ["effect_weapon_stack"] = Zero,
        ["effect_unique_weapon_bonus"] = Zero,
        ["effect_consumable_heal"] = Zero,
        ["effect_pickup_range"] = Zero,
        ["effect_on_hit"] = Zero,
        ["effect_chance_double_gold"] = Zero,
        ["effect_heal_when_pickup_gold"] = Zero,
        ["effect_item_box_gold"] = Zero,
        ["effect_stat_while_not_moving"] = Zero,
        ["knockback"] = Zero,
        ["effect_gain_stat_end_of_wave"] = Zero,
        ["effect_gain_stat_every_killed_enemies"] = Zero,
        ["effect_gold_drops"] = Zero,
        ["effect_neutral_gold_drops"] = Zero,
        ["enemy_gold_drops"] = Zero,
        ["effect_gain_pct_gold_start_wave"] = Zero,
        ["effect_free_shop_reroll"] = Zero,
        ["effect_instant_gold_attracting"] = Zero,
        ["explosion_size"] = Zero,
        ["explosion_damage"] = Zero,
        ["chal_stat_desc"] = Zero,
        ["Txt_Effect_ClassBonus"] = Zero,
        ["Txt_Effect_UniqueWeapon"] = Zero,
        ["Txt_Effect_StartWaveGold"] = Zero,
        ["Txt_Effect_StartWaveGold_EndLess"] = Zero,
        ["pickup_range"] = Zero,
        ["Txt_Effect_InstantAttracting"] = Zero,
        ["Txt_Effect_NotMove"] = Zero,
        ["Txt_Effect_StatOnHit"] = Zero,
        ["Txt_Effect_WeaponStack"] = Zero,
        ["Txt_Effect_ConsumableHeal"] = Zero,
        ["Txt_Effect_BoxGold"] = Zero,
        ["Txt_Effect_FreeShop"] = Zero,
        ["Txt_Effect_BurningCooldownReduction"] = Zero,
        ["Txt_Effect_ChanceDoubleGold"] = Zero,
        ["Txt_Effect_PiercingDamage"] = Zero,
        ["Txt_Effect_Bounce"] = Zero,
        ["Txt_Effect_ExplodeDeath"] = Zero,
        ["Txt_Effect_RecyclingGains"] = Zero,
        ["Txt_Effect_HPStartWave"] = Zero,
        ["Txt_Effect_BurnChance"] = Zero,
        ["Txt_Effect_Torture"] = Zero,
        ["Txt_Effect_RemoveSpeed"] = Zero,
        ["Txt_Effect_StatsStacking"] = Zero,
        ["Txt_Effect_Stat"] = Zero,
        ["Txt_Effect_HPCap"] = Zero,
        ["weapons_price"] = Zero,
        ["Txt_Effect_Moving"] = Zero,
        ["Txt_Effect_ConsumableStatsWhileMax"] = Zero,
        ["Txt_Effect_ConsumableStatsWhileMax_Wave"] = Zero,
        ["Txt_Effect_DamageAgainstBosses"] = Zero,
        ["enemy_health"] = Zero,
        ["enemy_damage"] = Zero,
        ["Txt_Effect_UpgradeRandomWeapon"] = Zero,
        ["Txt_Effect_StatsNextWave"] = Zero,
        ["Txt_Effect_StatsNextWavePercent"] = Zero,
        ["Txt_Effect_HealOnCritKill"] = Zero,
        ["stat_def"] = Zero,
        ["stat_heal"] = Zero,
        ["stat_silver"] = Zero,
        ["Txt_Effect_GainStatForEveryStatEffect"] = new[] { 0, 4 },
        ["Txt_Effect_GainStatForEveryStatEffect_LivingEnemy"] = new[] { 0, 4 },
        ["Txt_Effect_EveryKilledEnemies"] = new[] { 0, 3 },
        ["Txt_Effect_MaxNotMove"] = new[] { 0, 2 },
        ["Txt_Effect_MaxMoving"] = new[] { 0, 2 },
    };

    /// <summary>Keys whose listed arguments get a "%" behind.</summary>
    public static readonly IReadOnlyDictionary<string, int[]> keys_needing_percent = new Dictionary<string, int[]>
    {
        ["xp_gain"] = Zero,
        ["items_price"] = Zero,
        ["number_of_enemies"] = Zero,
        ["effect_burn_chance"] = Zero,
        ["effect_start_wave_less_hp"] = Zero,
        ["effect_deal_dmg_when_pickup_gold"] = Zero,
        ["effect_deal_dmg_when_death"] = Zero,
        ["effect_piercing_damage"] = Zero,
        ["info_pos_stat_crit_chance"] = Zero,
        ["info_neg_stat_crit_chance"] = Zero,
        ["info_pos_stat_lifesteal"] = Zero,
        ["info_neg_stat_lifesteal"] = Zero,
        ["info_pos_stat_percent_damage"] = Zero,
        ["info_neg_stat_percent_damage"] = Zero,
        ["info_pos_stat_dodge"] = Zero,
        ["info_neg_stat_dodge"] = Zero,
        ["info_pos_stat_speed"] = Zero,
        ["info_neg_stat_speed"] = Zero,
        ["info_pos_stat_attack_speed"] = Zero,
        ["info_neg_stat_attack_speed"] = Zero,
        ["info_pos_stat_luck"] = Zero,
        ["info_neg_stat_luck"] = Zero,
        ["info_pos_stat_armor"] = Zero,
        ["info_neg_stat_armor"] = Zero,
        ["damage_scaling"] = Zero,
        ["effect_pickup_range"] = Zero,
        ["effect_chance_double_gold"] = Zero,
        ["effect_gain_pct_gold_start_wave"] = Zero,
        ["Txt_Effect_PickUpLuck"] = Zero,
        ["effect_enemy_speed"] = Zero,
        ["effect_recycling_gains"] = Zero,
        ["map_size"] = Zero,
        ["enemy_speed"] = Zero,
        ["effect_dodge_cap"] = Zero,
        ["effect_gold_on_crit_kill"] = Zero,
        ["effect_explode_custom"] = Zero,
        ["effect_convert_stat_end_of_wave"] = Zero,
        ["effect_gold_drops"] = Zero,
        ["effect_neutral_gold_drops"] = Zero,
        ["enemy_gold_drops"] = Zero,
        ["effect_harvesting_growth"] = Zero,
        ["effect_instant_gold_attracting"] = Zero,
        ["effect_explode_on_death"] = Zero,
        ["effect_burning_cooldown_reduction"] = Zero,
        ["effect_explode_melee"] = Zero,
        ["gold_drops"] = Zero,
        ["Txt_Effect_HarvestingGrowth"] = Zero,
        ["Txt_Effect_DodgeCap"] = Zero,
        ["Txt_Effect_StartWaveGold"] = Zero,
        ["Txt_Effect_StartWaveGold_EndLess"] = Zero,
        ["pickup_range"] = Zero,
        ["Txt_Effect_ConvertEndWave"] = Zero,
        ["Txt_Effect_CritKill"] = Zero,
        ["Txt_Effect_ExplodeChance"] = Zero,
        ["Txt_Effect_ExplodeMelee"] = Zero,
        ["Txt_Effect_InstantAttracting"] = Zero,
        ["Txt_Effect_PickupHeal"] = Zero,
        ["Txt_Effect_DmgDeathLuck"] = Zero,
        ["Txt_Effect_BurningCooldownReduction"] = Zero,
        ["Txt_Effect_ChanceDoubleGold"] = Zero,
        ["Txt_Effect_PiercingDamage"] = Zero,
        ["Txt_Effect_ExplodeDeath"] = Zero,
        ["Txt_Effect_RecyclingGains"] = Zero,
        ["Txt_Effect_HPStartWave"] = Zero,
        ["Txt_Effect_BurnChance"] = Zero,
        ["weapons_price"] = Zero,
        ["Txt_Effect_MaxNotMove"] = Zero,
        ["Txt_Effect_ConvertStatsHalfWave"] = Zero,
        ["Txt_Effect_ExplodeOnConsumable"] = Zero,
        ["Txt_Effect_DamageAgainstBosses"] = Zero,
        ["Txt_Effect_DmgWhenHeal"] = Zero,
        ["Txt_Effect_HealOnDodge"] = Zero,
        ["Txt_Effect_DmgOnDodge"] = Zero,
        ["Txt_Effect_StructuresCooldownReduction"] = Zero,
        ["Txt_Effect_StatsNextWavePercent"] = Zero,
        ["Txt_Effect_HealOnCritKill"] = Zero,
        ["Txt_Effect_IncreaseStat"] = new[] { 1 },
        ["Txt_Effect_ReduceStat"] = new[] { 1 },
        ["info_pos_stat_harvesting"] = new[] { 1 },
        ["Txt_Effect_StatDamage"] = new[] { 1 },
        ["Txt_Effect_EveryKilledEnemies"] = new[] { 3 },
        ["effect_remove_speed"] = new[] { 0, 1 },
        ["Txt_Effect_RemoveSpeed"] = new[] { 0, 1 },
        ["Txt_Effect_MaxMoving"] = new[] { 0, 2 },
        ["Txt_Effect_GiantCritDamage"] = new[] { 0, 1 },
    };

    /// <summary>
    /// Answers an empty array for an unlisted key, so callers can test Length without a null check.
    /// A listed key gets the table's own array, not a copy, and it is to be read only.
    /// </summary>
    public static int[] GetNeedingOperator(string key) => keys_needing_operator.TryGetValue(key, out var v) ? v : Array.Empty<int>();

    /// <summary>
    /// Independent of the "+" table: "xp_gain" is in both and shows "+5%", "stat_armor" is only in
    /// the other, and "effect_burn_chance" is only in this one and shows "5%".
    /// </summary>
    public static int[] GetNeedingPercent(string key) => keys_needing_percent.TryGetValue(key, out var v) ? v : Array.Empty<int>();

    /// <summary>
    /// Searches the values of a position list, not dictionary keys. With the list { 0, 4 },
    /// positions 0 and 4 answer true and position 1 answers false; an empty list answers false for
    /// all.
    /// </summary>
    public static bool ContainsKey(int[] args, int value) => Array.IndexOf(args, value) >= 0;

    /// <summary>The value with its "+" (when <paramref name="needOperator"/>) and "%" (when <paramref name="needPercent"/>).</summary>
    public static string GetValue(string value, bool needOperator, bool needPercent)
    {
        // The "+" is decided on the bare value, before the "%" is added, because "5%" would not
        // parse as a whole number and would lose its "+". "5" gives "+5" and "0" gives "+0", while
        // "-5", "2.5" and plain words stay as they are.
        string result = needOperator ? GetOperator(value) + value : value;
        // Unlike the "+", the percent sign does not depend on the content: "-5" becomes "-5%" and
        // a word gets one too.
        return needPercent ? result + "%" : result;
    }

    /// <summary>"+" for a whole number of 0 or more; nothing otherwise (a negative keeps its own "-").</summary>
    public static string GetOperator(string value)
        => int.TryParse(value, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= 0 ? "+" : "";

    /// <summary>
    /// The description of <paramref name="key"/> with <paramref name="args"/> put in place. The signs are
    /// their numeric values; <paramref name="ownOperator"/> and <paramref name="ownPercent"/> are the
    /// effect's own rules, used where the key has none.
    /// </summary>
    public static string GetText(string key, string[] args, IReadOnlyList<int>? signs, int[]? ownOperator, int[]? ownPercent)
    {
        // This marker key stands for no description at all, so it is answered before any lookup
        // and its arguments are ignored.
        if (key == "[EMPTY]") return "";
        // Only the text is looked up under the mapped name; the "+" and "%" rules below still use
        // the key as passed in.
        string textKey = GameText.LocalizationEffectName.TryGetValue(key, out var named) ? named : key;
        // A missing translation gives an empty text instead of showing the raw key to the player.
        string text = Localization.Has(textKey) ? Localization.Get(textKey) : "";

        // Keys in the "+" table may have a text that is just a stat name, so a place for the
        // number is put in front when "{0}" is absent. "Armor" becomes "{0} Armor" and "% Speed"
        // becomes "{0}% Speed", with no space before the percent sign. A text that already holds
        // "{0}" is left alone, and no place is added when the effect's own list is used.
        int[] ops = GetNeedingOperator(key);
        if (ops.Length > 0)
        {
            // a percent stat's name begins with its sign, which then stands at the number ("+3% Speed", "+3%移動速度")
            if (!text.Contains("{0}", StringComparison.Ordinal)) text = (text.StartsWith('%') ? "{0}" : "{0} ") + text;
        }
        else if (ownOperator != null && ownOperator.Length > 0) ops = ownOperator;

        // The table wins as a whole over the effect's own list; the two are not merged. The choice
        // is made separately from the one for "+", so a key may take its "+" from the table and
        // its "%" from the effect.
        int[] pct = GetNeedingPercent(key);
        if (pct.Length == 0 && ownPercent != null && ownPercent.Length > 0) pct = ownPercent;

        // Without arguments the text is returned unfilled, so any "{0}" in it, even one put in
        // front above, stays visible.
        if (args == null || args.Length == 0) return text;

        // Clearing comes first because the buffer still holds the previous description.
        m_StringBuilder.Clear();
        m_StringBuilder.Append(text);
        // The index i ties everything together: it selects the argument, its sign, its entry in
        // the position lists and its placeholder number.
        for (int i = 0; i < args.Length; i++)
        {
            // A null argument is treated as empty text, as the name lookup below would throw on a
            // null key.
            string a = args[i] ?? "";
            // Stays null when there are no signs, when the list is shorter than the arguments, or
            // when the sign is neither 0 nor 1; the argument is then shown without a tag.
            string? colour = null;
            if (signs != null && i < signs.Count)
            {
                if (signs[i] == SIGN_NEGATIVE) colour = NEGATIVE_COLOR_TAG;
                else if (signs[i] == SIGN_POSITIVE) colour = POSITIVE_COLOR_TAG;
            }
            // An argument may itself be a key, such as a stat's name, so it goes through the same
            // name mapping as the main key.
            string argKey = GameText.LocalizationEffectName.TryGetValue(a, out var argName) ? argName : a;
            // Falls back to the argument as given and not to its mapped name, so numbers pass
            // through unchanged and an untranslated key shows as it was passed.
            string shown = argKey.Length > 0 && Localization.Has(argKey) ? Localization.Get(argKey) : a;
            // Marks are added after translation, so they are judged on the shown text. For
            // "xp_gain" with argument "5" and sign 0, both lists hold position 0, giving "+5%" and
            // then "<color=#28D121>+5%</color>".
            shown = GetValue(shown, ContainsKey(ops, i), ContainsKey(pct, i));
            string replacement = colour != null ? colour + shown + COLOR_END_TAG : shown;
            // Replaces each occurrence, so a text may repeat a placeholder or use them in any
            // order. An argument whose placeholder is absent is dropped, and a placeholder with no
            // argument stays in the result.
            m_StringBuilder.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", replacement);
        }
        // Makes a separate string, so the result stays valid when the next call reuses the buffer.
        return m_StringBuilder.ToString();
    }
}
