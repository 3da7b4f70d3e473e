namespace Crumbhold.Bench;

/// <summary>
/// Headless benchmarks. With no arguments every benchmark runs and prints one line; arguments name
/// the benchmarks to run (e.g. <c>engine</c>). Run in Release: <c>dotnet run -c Release --project bench</c>.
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

    public static int Main(string[] args)
    {
        int failures = 0;
        foreach (var b in All())
        {
            if (args.Length > 0 && Array.IndexOf(args, b.Name) < 0) continue;
            try { Console.WriteLine(b.Run()); }
            catch (Exception e) { Console.WriteLine($"bench={b.Name} error={e.GetType().Name}: {e.Message}"); failures++; }
        }
        return failures == 0 ? 0 : 1;
    }
}

/// <summary>One benchmark: builds its scene, measures, and returns its result line ("bench=name key=value ...").</summary>
public interface IBenchmark
{
    string Name { get; }
    string Run();
}
