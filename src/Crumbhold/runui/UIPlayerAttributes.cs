using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

public enum PlayerPropertyType
{
    MaxHealth = 0, LifeRegeneration = 1, LifeSteal = 2, Damage = 3, MeleeDamage = 4, RangedDamage = 5, PropertyDamage = 6,
    AttackSpeed = 7, Crit = 8, EngineeringScience = 9, Range = 10, Armor = 11, Dodge = 12, Speed = 13, Lucky = 14, Harvest = 15,
}

/// <summary>
/// The stats page: the local player's sixteen primary stats, one row each, its value coloured by sign.
/// It holds nothing of its own and reads the run state every time it is shown.
/// </summary>
public class UIPlayerAttributes : Behaviour
{
    /// <summary>One row: its stat key, the label's format (a leading icon tag) and the text key of its name.</summary>
    public readonly record struct Row(string Stat, string Format, string TextKey);

    public static readonly Row[] Rows =
    {
        new("stat_max_hp", "[9]   {0}", "Txt_Stats_Name_MaxHP"),
        new("stat_hp_regeneration", "[14]   {0}", "Txt_Stats_Name_HPRegeneration"),
        new("stat_lifesteal", "[2]   {0}", "Txt_Stats_Name_LifeSteal"),
        new("stat_percent_damage", "[4]   {0}", "Txt_Stats_Name_Damage"),
        new("stat_melee_damage", "[11]   {0}", "Txt_Stats_Name_MeleeDamage"),
        new("stat_ranged_damage", "[13]   {0}", "Txt_Stats_Name_RangedDamage"),
        new("stat_elemental_damage", "[6]   {0}", "Txt_Stats_Name_ElementalDamage"),
        new("stat_attack_speed", "[1]   {0}", "Txt_Stats_Name_AttackSpeed"),
        new("stat_crit_chance", "[3]   {0}", "Txt_Stats_Name_CritChance"),
        new("stat_engineering", "[7]   {0}", "Txt_Stats_Name_Engineering"),
        new("stat_range", "[12]   {0}", "Txt_Stats_Name_Range"),
        new("stat_armor", "[0]   {0}", "Txt_Stats_Name_Armor"),
        new("stat_dodge", "[5]   {0}", "Txt_Stats_Name_Dodge"),
        new("stat_speed", "[15]   {0}", "Txt_Stats_Name_Speed"),
        new("stat_luck", "[10]   {0}", "Txt_Stats_Name_Luck"),
        new("stat_harvesting", "[8]   {0}", "Txt_Stats_Name_Harvesting"),
    };

    /// <summary>From stat key to its row.</summary>
    public static readonly Dictionary<string, PlayerPropertyType> StatsDic = BuildStatsDic();

    private static Dictionary<string, PlayerPropertyType> BuildStatsDic()
    {
        var map = new Dictionary<string, PlayerPropertyType>();
        for (int i = 0; i < Rows.Length; i++) map[Rows[i].Stat] = (PlayerPropertyType)i;
        return map;
    }

    /// <summary>The sixteen labels in row order (MaxHealth first); each has its value text below it.</summary>
    public Text?[] Labels = new Text?[Rows.Length];
    public CanvasGroup? m_Canvas;
    public readonly Text?[] Values = new Text?[Rows.Length];

    protected override void Awake()
    {
        m_Canvas = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        FindValues();
        ShowPage(false);
    }

    private void FindValues()
    {
        for (int i = 0; i < Labels.Length && i < Values.Length; i++)
        {
            var label = Labels[i];
            if (label == null) continue;
            // the value is the first text found below the label itself
            var texts = label.GameObject.GetComponentsInChildren<Text>();
            Values[i] = texts.Length > 1 ? texts[1] : null;
            if (Values[i] != null) Values[i]!.Value = "0";
        }
    }

    protected override void Start()
    {
        // written once: a later change of language leaves the labels as they are
        for (int i = 0; i < Labels.Length; i++)
            if (Labels[i] != null) Labels[i]!.Value = string.Format(CultureInfo.InvariantCulture, Rows[i].Format, ExtensionsStatic.GetTranslation(Rows[i].TextKey));
    }

    public void ShowPage(bool show)
    {
        if (m_Canvas == null) return;
        m_Canvas.Alpha = show ? 1 : 0;
        m_Canvas.BlocksRaycasts = show;
        m_Canvas.Interactable = show;
        if (show) UpdateStats();
    }

    public void UpdateStats()
    {
        var run = RunData.ins;
        foreach (var kv in StatsDic) AttributesChange(kv.Value, (int)run.GetAllStat(kv.Key));
    }

    public void AttributesChange(PlayerPropertyType type, int value)
    {
        int row = (int)type;
        if (row < 0 || row >= Rows.Length) return;
        UpdateText(Labels[row], Values[row], GetColor(value), ValueText(type, value, RunData.ins.Effects));
    }

    /// <summary>The value's digits; maximum health and dodge above their cap show "value|cap".</summary>
    public static string ValueText(PlayerPropertyType type, int value, IDictionary<string, object> effects)
    {
        string? capKey = type == PlayerPropertyType.MaxHealth ? "hp_cap" : type == PlayerPropertyType.Dodge ? "dodge_cap" : null;
        if (capKey != null)
        {
            int cap = ExtensionsStatic.GetEffect<int>(effects, capKey);
            if (cap < value) return string.Format(CultureInfo.InvariantCulture, "{0}|{1}", value, cap);
        }
        return value.ToString(CultureInfo.InvariantCulture);
    }

    public static Color GetColor(int value) => value == 0 ? Color.White : value < 0 ? Color.Red : Color.Green;

    public static void UpdateText(Text? label, Text? valueText, Color color, string value)
    {
        if (label != null) label.Color = color;
        if (valueText == null) return;
        valueText.Color = color;
        valueText.Value = value;
    }

    /// <summary>A panel of sixteen rows (label on the left, value on the right) of the given size.</summary>
    public static UIPlayerAttributes Build(Transform parent, string name, float width, float height)
    {
        var box = Ui.Image(parent, name, new Color(0.08f, 0.09f, 0.13f, 0.9f), SpriteShape.RoundedBox);
        box.RectTransform.Place(0, 0, width, height);
        box.RaycastTarget = true;
        var labels = new Text?[Rows.Length];
        float rowHeight = (height - 20) / Rows.Length;
        for (int i = 0; i < Rows.Length; i++)
        {
            var label = Ui.Text(box.RectTransform, ((PlayerPropertyType)i).ToString(), "", (int)(rowHeight * 0.6f), TextAnchor.MiddleLeft);
            label.RectTransform.Place(0, height * 0.5f - 10 - rowHeight * (i + 0.5f), width - 30, rowHeight);
            var value = Ui.Text(label.RectTransform, "Value", "0", (int)(rowHeight * 0.6f), TextAnchor.MiddleRight);
            value.RectTransform.Stretch();
            labels[i] = label;
        }
        var page = box.GameObject.AddComponent<UIPlayerAttributes>();
        page.Labels = labels;
        // a panel built awake finds its value texts now
        page.FindValues();
        return page;
    }
}
