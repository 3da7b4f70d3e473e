using System.Globalization;

namespace Crumbhold.Desktop;

/// <summary>Command-line options of the program.</summary>
public sealed class DesktopOptions
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    /// <summary>When set, the program draws <see cref="Frames"/> frames, saves the window here as PNG and exits.</summary>
    public string? ScreenshotPath { get; private set; }
    public int Frames { get; private set; } = 60;
    /// <summary>Shows the UI layer's demo tree instead of the first scene.</summary>
    public bool UiDemo { get; private set; }
    /// <summary>Runs the drawing benchmark instead of the game: "combat" (the combat bench's battlefield) or "wave".</summary>
    public string? BenchDraw { get; private set; }
    /// <summary>An input script played instead of the mouse and keyboard (one event a line).</summary>
    public string? InputPath { get; private set; }

    /// <summary>Parses the arguments; on a bad argument returns null and a message for the user.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    if (i + 1 >= args.Length) { error = "--screenshot needs a file name"; return null; }
                    o.ScreenshotPath = Path.GetFullPath(args[++i]);
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = "--frames needs a whole number of at least 1"; return null; }
                    o.Frames = n; i++;
                    break;
                case "--input":
                    if (i + 1 >= args.Length) { error = "--input needs a file name"; return null; }
                    o.InputPath = Path.GetFullPath(args[++i]);
                    break;
                case "--ui-demo":
                    o.UiDemo = true;
                    break;
                case "--bench-draw":
                    o.BenchDraw = "combat";
                    if (i + 1 < args.Length && args[i + 1] == "wave") { o.BenchDraw = "wave"; i++; }
                    break;
                default:
                    error = "unknown argument: " + args[i] + " (known: --screenshot FILE --frames N --ui-demo --input FILE --bench-draw [wave])";
                    return null;
            }
        }
        return o;
    }
}
