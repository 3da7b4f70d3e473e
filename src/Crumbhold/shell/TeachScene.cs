using System.Text.Json;
using System.Text.Json.Serialization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The tutorial scripts of one scene as a data file.</summary>
public sealed class TeachScriptFile
{
    public List<TeachScriptData> Scripts = new();
}

/// <summary>One tutorial script of a data file: its object name, conditions and steps.</summary>
public sealed class TeachScriptData
{
    public string Name = "TeachLogic";
    public TeachLogic.TeachCondition[] mCondition = Array.Empty<TeachLogic.TeachCondition>();
    public TeachLogic.TeachStep[] mStep = Array.Empty<TeachLogic.TeachStep>();
}

/// <summary>
/// Puts a scene's tutorial in place: the manager (started with the scene), its overlay template and the
/// scripts of the scene's file "Teach/{scene}" when there is one. Enumerations in the files are written by
/// name or number.
/// </summary>
public static class TeachScene
{
    public const string FOLDER = "Teach/";
    public const int OVERLAY_SORT = 40;

    private static readonly JsonSerializerOptions s_Options = new(Assets.JsonOptions)
    {
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The scene's tutorial manager with its scripts; a bad file is logged and gives no scripts.</summary>
    public static TeachManager Add(string sceneName)
    {
        AddScripts(Assets.LoadText(FOLDER + sceneName), sceneName);
        var canvas = Ui.Canvas("TeachCanvas", OVERLAY_SORT);
        var go = new GameObject("TeachManager");
        var manager = go.AddComponent<TeachManager>();
        manager.AutoStartTeach = true;
        manager.UITeach = BuildOverlay();
        manager.UITeachParent = canvas.Transform;
        return manager;
    }

    /// <summary>Makes one script object per script of a file's text; none for a missing or unreadable text.</summary>
    public static List<TeachLogic> AddScripts(string? text, string source)
    {
        var made = new List<TeachLogic>();
        if (string.IsNullOrWhiteSpace(text)) return made;
        TeachScriptFile? file;
        try { file = JsonSerializer.Deserialize<TeachScriptFile>(text, s_Options); }
        catch (JsonException e)
        {
            Log.Error("tutorial scripts of " + source + " are unreadable (" + e.Message + "); the scene has none");
            return made;
        }
        if (file == null)
        {
            Log.Error("tutorial scripts of " + source + " are unreadable (the document is null); the scene has none");
            return made;
        }
        if (file.Scripts == null) return made;
        foreach (var s in file.Scripts)
        {
            if (s == null) continue;
            var logic = new GameObject(string.IsNullOrEmpty(s.Name) ? "TeachLogic" : s.Name).AddComponent<TeachLogic>();
            logic.mCondition = s.mCondition ?? Array.Empty<TeachLogic.TeachCondition>();
            logic.mStep = s.mStep ?? Array.Empty<TeachLogic.TeachStep>();
            for (int i = 0; i < logic.mCondition.Length; i++) logic.mCondition[i] ??= new TeachLogic.TeachCondition();
            for (int i = 0; i < logic.mStep.Length; i++) logic.mStep[i] ??= new TeachLogic.TeachStep();
            made.Add(logic);
        }
        return made;
    }

    /// <summary>The texts of the overlay's panels, by step type (text keys).</summary>
    public static string PanelTextKey(UITeach.TeachStepType type) => "Txt_Teach_Step_" + (int)type;

    private static readonly Color PANEL = new(0.11f, 0.13f, 0.19f, 0.94f);
    private static readonly Color FINGER = PageTheme.GOLD;

    /// <summary>
    /// The overlay: one panel per step type, each a speech box with one text, a ring clip that marks the place
    /// and a pointing finger; a tap on the box reports its button "TeachNext" to the waiting scripts.
    /// </summary>
    public static GameObject BuildOverlay()
    {
        var go = GameObject.CreateTemplate("UITeach");
        var rt = go.UseTransform<RectTransform>();
        rt.Stretch();
        var overlay = go.AddComponent<UITeach>();
        var kinds = Enum.GetValues<UITeach.TeachStepType>();
        overlay.Steps = new UITeachItem?[kinds.Length];
        for (int k = 0; k < kinds.Length; k++)
        {
            var holder = Ui.Element("Step" + (int)kinds[k], rt);
            holder.Stretch();
            var item = holder.GameObject.AddComponent<UITeachItem>();
            item.Type = kinds[k];

            var box = Ui.Image(holder, "Box", PANEL, SpriteShape.RoundedBox);
            box.RectTransform.Place(0, -380, 560, 150);
            var next = box.GameObject.AddComponent<Button>();
            next.TargetGraphic = box;
            box.GameObject.Name = "TeachNext";
            item.StepParent = box.GameObject;
            var text = Ui.Text(box.Transform, "Text0", "", 28);
            text.RectTransform.Place(0, 0, 520, 130);
            text.RaycastTarget = false;
            text.GameObject.AddComponent<LocalizedLabel>().Key = PanelTextKey(kinds[k]);
            item.Texts = new[] { (RectTransform?)text.RectTransform };

            var clips = Ui.Element("Clips", holder);
            clips.Stretch();
            item.ClipParent = clips.GameObject;
            var ring = Ui.Image(clips, "Clip0", PageTheme.GLOW, SpriteShape.Ring);
            ring.RectTransform.Place(0, -130, 230, 230);
            ring.RaycastTarget = false;
            item.Clips = new[] { (RectTransform?)ring.RectTransform };
            var finger = Ui.Image(clips, "Finger0", FINGER, SpriteShape.Arrow);
            finger.RectTransform.Place(100, -225, 70, 70);
            finger.RectTransform.LocalRotationZ = 135f;
            finger.RaycastTarget = false;
            item.Fingers = new[] { (RectTransform?)finger.RectTransform };
            item.SetVisible(false);
            overlay.Steps[k] = item;
        }
        return go;
    }
}
