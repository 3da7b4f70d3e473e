using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Desktop;

/// <summary>
/// Shown instead of a run when the content cannot make one (a missing or broken card database, no
/// difficulty): says so in plain words and names the log that holds the details.
/// </summary>
internal static class StartupErrorScene
{
    public const string NAME = "StartupError";
    private const int PATH_LINE_CHARS = 34;

    public static void Start(WindowHost host)
    {
        Log.Error("no run can start with this content; showing the error screen (details above in this log)");
        SceneManager.Register(NAME, Build);
        SceneManager.LoadScene(NAME);
    }

    private static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MAIN_TAG };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 480;
        cam.BackgroundColor = Color.FromBytes(40, 22, 26);

        float y = 250;
        Line("The game cannot start", ref y, 44, Color.FromBytes(255, 150, 130), 80);
        Line("Its content could not be loaded,", ref y, 26, Color.White, 40);
        Line("so no run can be made.", ref y, 26, Color.White, 70);
        Line("The log says what is wrong:", ref y, 26, Color.FromBytes(200, 200, 210), 44);
        foreach (var part in Split(Log.FilePath ?? DataPaths.FileIn(DataPaths.LOG_FILE)))
            Line(part, ref y, 22, Color.FromBytes(255, 214, 120), 32);
        y -= 40;
        Line("Close the window to quit.", ref y, 24, Color.FromBytes(170, 170, 180), 40);
    }

    private static void Line(string text, ref float y, float size, Color color, float step)
    {
        var go = new GameObject("Line");
        go.Transform.Position = new Vector3(0, y, 0);
        var tm = go.AddComponent<TextMesh>();
        tm.Text = text;
        tm.Size = size;
        tm.Color = color;
        tm.SortingOrder = 100;
        y -= step;
    }

    /// <summary>A long path in pieces that fit the portrait screen, broken after a separator where one is near.</summary>
    private static List<string> Split(string path)
    {
        var parts = new List<string>();
        int start = 0;
        while (path.Length - start > PATH_LINE_CHARS)
        {
            int cut = path.LastIndexOf('/', start + PATH_LINE_CHARS - 1, PATH_LINE_CHARS);
            int end = cut > start ? cut + 1 : start + PATH_LINE_CHARS;
            parts.Add(path[start..end]);
            start = end;
        }
        parts.Add(path[start..]);
        return parts;
    }
}
