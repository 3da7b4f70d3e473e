namespace Crumbhold.Bench;

/// <summary>
/// Headless benchmarks. With no arguments every benchmark runs and prints one line; arguments name
/// the benchmarks to run, in that order (e.g. <c>wave engine</c>); <c>--frames N</c> warms each up and measures
/// it for N frames only (a quick check that it runs, not a figure). Run in Release:
/// <c>dotnet run -c Release --project bench</c>. <c>--bench-draw</c> runs the drawing benchmark instead
/// (<see cref="DrawBenchmark"/>).
/// </summary>
public static class Program
{
    /// <summary>Every benchmark, in the order they print. Add new ones here.</summary>
    private static IBenchmark[] All() => new IBenchmark[]
    {
        new EngineFrameBenchmark(),
        new CombatBenchmark(),
        new UiFrameBenchmark(),
        new WaveBenchmark(),
    };

    public const string USAGE = "usage: Crumbhold.Bench [--frames N] [engine|combat|ui|wave ...] | --bench-draw [wave|hub] [--screenshot FILE]";

    public static int Main(string[] args)
    {
        // the drawing benchmark opens a window of the desktop program's (under Xvfb on a machine without a display)
        if (args.Length > 0 && args[0] == DrawBenchmark.OPTION) return DrawBenchmark.Start(args[1..]);
        var all = All();
        var chosen = new List<IBenchmark>();
        int frames = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames")
            {
                if (i + 1 >= args.Length || !int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out frames) || frames < 1)
                    return Usage("--frames needs a whole number of at least 1");
                continue;
            }
            var named = Array.Find(all, b => b.Name == args[i]);
            if (named == null) return Usage("unknown benchmark: " + args[i]);
            chosen.Add(named);
        }
        // named benchmarks run in the order named; each sets up everything it stands on
        if (chosen.Count == 0) chosen.AddRange(all);
        int failures = 0;
        foreach (var b in chosen)
        {
            if (frames > 0) b.Shorten(frames);
            try { Console.WriteLine(b.Run()); }
            catch (Exception e) { Console.WriteLine($"bench={b.Name} error={e.GetType().Name}: {e.Message}"); failures++; }
        }
        return failures == 0 ? 0 : 1;
    }

    private static int Usage(string why)
    {
        Console.Error.WriteLine(why + "; " + USAGE);
        return 2;
    }
}

/// <summary>One benchmark: builds its scene, measures, and returns its result line ("bench=name key=value ...").</summary>
public interface IBenchmark
{
    string Name { get; }
    string Run();
    /// <summary>Warms up and measures <paramref name="frames"/> frames only.</summary>
    void Shorten(int frames);
}
