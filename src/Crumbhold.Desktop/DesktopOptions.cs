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
    /// <summary>An input script played instead of the mouse and keyboard (one event a line).</summary>
    public string? InputPath { get; private set; }
    /// <summary>Outcome of the simulated rewarded ads: true success (the default), false failure.</summary>
    public bool AdSuccess { get; private set; } = true;
    /// <summary>Seed of the engine's random source, so scripted runs meet the same draws.</summary>
    public int? Seed { get; private set; }

    /// <summary>The one line printed for any bad argument.</summary>
    public const string USAGE = "usage: Crumbhold.Desktop [--screenshot FILE [--frames N]] [--input FILE] [--ui-demo] [--ad success|fail] [--seed N]";

    /// <summary>Parses the arguments; on a bad argument returns null and one line for the user (what is wrong, then the usage).</summary>
    public static DesktopOptions? Parse(string[] args, out string? error)
    {
        var o = new DesktopOptions();
        bool framesGiven = false;
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    if (o.ScreenshotPath != null) return Bad("--screenshot given twice", out error);
                    if (!TryFileArgument(args, ref i, out var shot, out error)) return null;
                    o.ScreenshotPath = shot;
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Bad("--frames needs a whole number of at least 1", out error);
                    if (framesGiven) return Bad("--frames given twice", out error);
                    o.Frames = n; i++;
                    framesGiven = true;
                    break;
                case "--input":
                    if (o.InputPath != null) return Bad("--input given twice", out error);
                    if (!TryFileArgument(args, ref i, out var script, out error)) return null;
                    o.InputPath = script;
                    break;
                case "--ui-demo":
                    o.UiDemo = true;
                    break;
                case "--ad":
                    if (i + 1 >= args.Length || (args[i + 1] != "success" && args[i + 1] != "fail"))
                        return Bad("--ad needs success or fail", out error);
                    o.AdSuccess = args[++i] == "success";
                    break;
                case "--seed":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        return Bad("--seed needs a whole number", out error);
                    o.Seed = seed; i++;
                    break;
                default:
                    return Bad("unknown argument: " + OneLine(args[i]), out error);
            }
        }
        if (framesGiven && o.ScreenshotPath == null) return Bad("--frames works only with --screenshot", out error);
        return o;
    }

    /// <summary>The file name after an option (args[i]), made absolute; false with the line for the user when it is missing or unusable.</summary>
    private static bool TryFileArgument(string[] args, ref int i, out string path, out string? error)
    {
        string option = args[i];
        path = "";
        error = null;
        if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1])) { Bad(option + " needs a file name", out error); return false; }
        try { path = Path.GetFullPath(args[++i]); return true; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            Bad(option + ": not a usable file name", out error);
            return false;
        }
    }

    private static DesktopOptions? Bad(string why, out string? error)
    {
        error = why + "; " + USAGE;
        return null;
    }

    // an argument with line breaks in it must not break the one-line message
    private static string OneLine(string arg) => arg.Replace('\n', ' ').Replace('\r', ' ');
}
