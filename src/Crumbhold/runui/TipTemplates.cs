using System.Numerics;
using System.Text.Json;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Gives the run scene's floating texts their world-space canvas, their templates, the stat icon rows (the data
/// asset <see cref="STAT_ICONS"/>) and their sounds. The canvas takes no pointer, so texts never catch a press
/// meant for the movement stick.
/// </summary>
public static class TipTemplates
{
    public const string STAT_ICONS = "Tips/StatTips";
    public const string DODGE_KEY = "Txt_GameUI_Tip_Dodge";
    public const string LEVEL_UP_KEY = "Txt_GameUI_Tip_LevelUp";
    /// <summary>Under the heads-up display, over the battlefield.</summary>
    public const int SORTING_ORDER = 0;

    private static readonly Color LEVEL_UP_COLOR = new(1f, 0.88f, 0.4f, 1f);

    public static void Fill(TipManager tips)
    {
        var canvasRt = Ui.Element("TipCanvas", tips.Transform);
        var canvas = canvasRt.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.ReceivesPointer = false;
        canvas.SortingOrder = SORTING_ORDER;
        canvasRt.SizeDelta = Vector2.Zero;

        tips.DamageTemplate = Label(canvasRt, "DamageTemplate", "", 30);
        tips.DodgeTemplate = Label(canvasRt, "DodgeTemplate", ExtensionsStatic.GetTranslation(DODGE_KEY), 26);
        tips.HealthTemplate = Label(canvasRt, "HealthTemplate", "", 30);
        tips.LevelUp = Label(canvasRt, "LevelUp", ExtensionsStatic.GetTranslation(LEVEL_UP_KEY), 40);
        tips.LevelUp.Color = LEVEL_UP_COLOR;
        tips.Coin = Label(canvasRt, "Coin", "", 38);
        tips.Promote = Label(canvasRt, "Promote", "", 30);
        // the stat icon stands left of the "+value"
        Icon(tips.Promote.RectTransform, "Icon", 34).RectTransform.LocalPosition = new Vector3(-46, 0, 0);
        tips.DamageGoldKillIcon = Icon(canvasRt, "DamageGoldKillIcon", 28);

        // the font learns every character the texts can show now, while the scene loads, not in the middle of a wave
        NoteGlyphs(tips.DamageTemplate, NUMBER_GLYPHS);
        NoteGlyphs(tips.DodgeTemplate, null);
        NoteGlyphs(tips.LevelUp, null);

        tips.StatTipSpriteNames = LoadStatIcons(STAT_ICONS);
        tips.PosSounds = AudioClip.Load("Sounds/pickup_gold");
        tips.HarvestNegSounds = AudioClip.Load("Sounds/hit");
    }

    private const string NUMBER_GLYPHS = "+-.0123456789";

    private static void NoteGlyphs(Text t, string? sample)
    {
        var keep = t.Value;
        if (sample != null) t.Value = sample;
        t.GetMesh();
        t.Value = keep;
    }

    private static Text Label(RectTransform parent, string name, string value, int size)
    {
        var t = Ui.Text(parent, name, value, size, TextAnchor.MiddleCenter);
        t.FontStyle = FontStyle.Bold;
        t.HorizontalOverflow = TextWrap.Overflow;
        t.RectTransform.SizeDelta = new Vector2(220, size + 12);
        return t;
    }

    private static Image Icon(RectTransform parent, string name, float size)
    {
        var img = Ui.Image(parent, name, Color.White);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        img.RectTransform.SizeDelta = new Vector2(size, size);
        return img;
    }

    private sealed class Row
    {
        public string? StatName { get; set; }
        public string? Icon { get; set; }
    }

    /// <summary>
    /// The stat icon rows of a data asset, in its order. A missing or unreadable asset gives no rows (a log line);
    /// a row whose icon does not load stays, without icon, so its stat shows nothing.
    /// </summary>
    public static List<TipManager.StatTipSpriteName> LoadStatIcons(string path)
    {
        var rows = new List<TipManager.StatTipSpriteName>();
        var text = Assets.LoadText(path);
        if (text == null) { Log.Warn("stat icon rows not found: " + path); return rows; }
        Row[]? data;
        try { data = ContentNulls.Deserialize<Row[]>(text, JsonSerializerOptions.Default, path + ".json"); }
        catch (JsonException e) { Log.Error("stat icon rows unreadable in " + path + ": " + e.Message); return rows; }
        if (data == null) return rows;
        foreach (var r in data)
        {
            if (r == null || string.IsNullOrEmpty(r.StatName)) { Log.Warn("stat icon row without a stat in " + path); continue; }
            var icon = string.IsNullOrEmpty(r.Icon) ? null : Sprite.Load(r.Icon);
            rows.Add(new TipManager.StatTipSpriteName { StatName = r.StatName, Icon = icon });
        }
        return rows;
    }
}
