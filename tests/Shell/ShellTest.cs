using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;

namespace Crumbhold.Tests.Shell;

/// <summary>A page that writes every call of its life into a shared list.</summary>
public class RecordingPage : UIMenuBase
{
    public static readonly List<string> Calls = new();

    private string Who => MenuID + ":";
    public override void Setup() { base.Setup(); Calls.Add(Who + "Setup"); }
    public override void Init() => Calls.Add(Who + "Init");
    public override void Suspend() => Calls.Add(Who + "Suspend");
    public override void Resume() => Calls.Add(Who + "Resume");
    public override void Cleanup() => Calls.Add(Who + "Cleanup");
}

/// <summary>A second page class (two classes may share a type).</summary>
public class OtherRecordingPage : RecordingPage { }

/// <summary>Engine test with the shell's process-wide state put back, a page manager and test templates.</summary>
public abstract class ShellTest : FoundationTest
{
    protected readonly UIManagers Ui;
    private readonly List<string> m_Templates = new();

    protected ShellTest()
    {
        SimulatedAds.Start();
        RecordingPage.Calls.Clear();
        Ui = new GameObject("UIManagers").AddComponent<UIManagers>();
    }

    public override void Dispose()
    {
        foreach (var t in m_Templates) Assets.UnregisterTemplate(t);
        base.Dispose();
    }

    /// <summary>Registers a test template of page class <typeparamref name="T"/> under a type (named after the type).</summary>
    protected void Template<T>(UIMenuBase.MenuType type, bool withWrapper = false) where T : UIMenuBase, new()
    {
        string address = type.ToString();
        m_Templates.Add(address);
        Assets.RegisterTemplate(address, () =>
        {
            var go = GameObject.CreateTemplate(address);
            go.UseTransform<RectTransform>();
            go.AddComponent<T>().MenuID = type;
            if (withWrapper) Crumbhold.Engine.Ui.Element(UIMenuBase.WRAPPER_NAME, go.Transform);
            return go;
        });
    }

    /// <summary>Makes the template of a type fail to load (as after a missing template).</summary>
    protected void NoTemplate(UIMenuBase.MenuType type)
    {
        m_Templates.Add(type.ToString());
        Assets.UnregisterTemplate(type.ToString());
    }

    /// <summary>Runs frames of real time; the game time follows the time scale.</summary>
    protected static void Seconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) GameLoop.Step(dt);
    }

    protected static Button ButtonNamed(GameObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(true)) if (b.Name == name) return b;
        throw new InvalidOperationException("no button " + name);
    }

    protected static void Click(GameObject root, string name) => ButtonNamed(root, name).OnClick.Invoke();
}
