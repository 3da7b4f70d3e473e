using System.Numerics;

using Crumbhold.Engine;

namespace Crumbhold.Simulated;

/// <summary>One button of a simulated SDK dialog: its object name (what scripts tap) and its label.</summary>
public sealed class SdkChoice
{
    public string Name = "";
    public string Label = "";
}

/// <summary>A dialog a simulated phone SDK shows (a login, an anti-addiction check, an exit question).</summary>
public sealed class SdkDialogDescription
{
    /// <summary>The dialog's name; scripts queue choices under it.</summary>
    public string Name = "";
    public string Title = "";
    public string Text = "";
    public SdkChoice[] Choices = Array.Empty<SdkChoice>();
}

/// <summary>
/// The window of a simulated SDK, above every page and below nothing but a simulated ad: a title, a text and
/// one button per choice. It blocks the input below it. A choice queued with <see cref="Script"/> is taken on
/// the frame after the dialog opens, so headless runs need no presses; otherwise it waits for the player.
/// One dialog at a time: an open request while one is up is refused.
/// </summary>
public sealed class SimulatedSdkDialog : Behaviour
{
    public const int SORT = 29;
    public const string OBJECT_NAME = "SimulatedSdk";

    private static SimulatedSdkDialog? s_Instance;
    private static readonly Dictionary<string, Queue<string>> s_Scripts = new(StringComparer.Ordinal);
    private static readonly List<string> s_Opened = new();

    private Text? m_Title, m_Text;
    private RectTransform? m_Buttons;
    private SdkDialogDescription? m_Description;
    private Action<string>? m_OnChoice;
    private string? m_Scripted;
    private bool m_Open;

    /// <summary>Whether a dialog is up.</summary>
    public static bool IsUp => EngineObject.Alive(s_Instance) && s_Instance!.m_Open;

    /// <summary>The name of the dialog on screen, or null.</summary>
    public static string? Showing => IsUp ? s_Instance!.m_Description!.Name : null;

    /// <summary>Every dialog opened since the last reset, by name, in order.</summary>
    public static IReadOnlyList<string> Opened => s_Opened;

    /// <summary>Queues the choice the next opening of a dialog takes by itself.</summary>
    public static void Script(string dialog, string choice)
    {
        if (!s_Scripts.TryGetValue(dialog, out var q)) s_Scripts[dialog] = q = new Queue<string>();
        q.Enqueue(choice);
    }

    /// <summary>Shows a dialog; false (and nothing shown) while another one is up.</summary>
    public static bool Open(SdkDialogDescription desc, Action<string> onChoice)
    {
        if (IsUp)
        {
            Log.Info("simulated sdk: " + desc.Name + " not shown, " + Showing + " is up");
            return false;
        }
        s_Opened.Add(desc.Name);
        Get().Begin(desc, onChoice);
        return true;
    }

    /// <summary>Takes a choice of the dialog on screen by its name; false when no such choice is shown.</summary>
    public static bool Press(string choice)
    {
        if (!IsUp) return false;
        foreach (var c in s_Instance!.m_Description!.Choices)
            if (c.Name == choice) { s_Instance.Choose(choice); return true; }
        return false;
    }

    private static SimulatedSdkDialog Get()
    {
        if (EngineObject.Alive(s_Instance)) return s_Instance!;
        var go = new GameObject(OBJECT_NAME);
        GameObject.DontDestroyOnLoad(go);
        s_Instance = go.AddComponent<SimulatedSdkDialog>();
        return s_Instance;
    }

    protected override void Awake()
    {
        var canvas = Ui.Canvas("SdkCanvas", SORT);
        canvas.Transform.SetParent(Transform, false);
        var dim = Ui.Image(canvas.Transform, "SdkDim", new Color(0f, 0f, 0f, 0.6f));
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        // a dark panel as tall as what it says, like the game's own popups: the title, the text when there is
        // one, and the choices one under the other
        var panel = Ui.Image(dim.Transform, "SdkPanel", new Color(0.11f, 0.13f, 0.19f, 1f), SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 0, 540, 300);
        panel.RaycastTarget = true;
        Column(panel.GameObject, 28, 16);
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        m_Title = Ui.Text(panel.Transform, "SdkTitle", "", 34, color: Color.White);
        Size(m_Title.GameObject, 484, 56);
        m_Text = Ui.Text(panel.Transform, "SdkText", "", 24, color: new Color(0.72f, 0.75f, 0.82f, 1f));
        Size(m_Text.GameObject, 484, -1);
        m_Buttons = Ui.Element("SdkButtons", panel.RectTransform);
        Column(m_Buttons.GameObject, 0, 12);
        dim.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    private static void Column(GameObject go, int padding, float spacing)
    {
        var g = go.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(padding, padding, padding, padding);
        g.Spacing = spacing;
        g.ChildAlignment = TextAnchor.UpperCenter;
        g.ChildControlWidth = true; g.ChildControlHeight = true;
        g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false;
    }

    // the width the column gives a text to wrap in, and a height of its own (-1: as its lines need)
    private static void Size(GameObject go, float width, float height)
    {
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = width;
        if (height > 0) le.PreferredHeight = height;
    }

    private void Begin(SdkDialogDescription desc, Action<string> onChoice)
    {
        m_Description = desc;
        m_OnChoice = onChoice;
        m_Open = true;
        m_Scripted = s_Scripts.TryGetValue(desc.Name, out var q) && q.Count > 0 ? q.Dequeue() : null;
        m_Title!.Value = desc.Title;
        m_Text!.Value = desc.Text;
        m_Text.GameObject.SetActive(!string.IsNullOrEmpty(desc.Text));
        foreach (var child in m_Buttons!.Children.ToArray()) EngineObject.DestroyImmediate(child.GameObject);
        for (int i = 0; i < desc.Choices.Length; i++)
        {
            var c = desc.Choices[i];
            var b = Ui.Button(m_Buttons, c.Name, c.Label, i == 0 ? new Color(0.25f, 0.6f, 0.35f) : new Color(0.45f, 0.47f, 0.55f), 26);
            var le = b.GameObject.AddComponent<LayoutElement>();
            le.PreferredWidth = 420; le.PreferredHeight = 62;
            string name = c.Name;
            b.OnClick.AddListener(() => Choose(name));
        }
        m_Title.Transform.Parent!.Parent!.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!m_Open || m_Scripted == null) return;
        string choice = m_Scripted;
        m_Scripted = null;
        Choose(choice);
    }

    private void Choose(string choice)
    {
        if (!m_Open) return;
        m_Open = false;
        m_Title!.Transform.Parent!.Parent!.GameObject.SetActive(false);
        var act = m_OnChoice;
        m_OnChoice = null;
        try { act?.Invoke(choice); }
        catch (Exception e) { Log.Error("simulated sdk " + m_Description?.Name + " failed: " + e); }
    }

    internal static void Reset()
    {
        if (EngineObject.Alive(s_Instance)) EngineObject.DestroyImmediate(s_Instance!.GameObject);
        s_Instance = null;
        s_Scripts.Clear();
        s_Opened.Clear();
    }
}
