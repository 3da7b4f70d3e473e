namespace Crumbhold.Engine;

/// <summary>
/// Runs the program's frame loop so that a crash in it costs the player nothing: the error is logged
/// whole, what the store holds is written, and the program leaves with <see cref="EXIT_CRASHED"/>.
/// </summary>
public static class CrashSave
{
    /// <summary>The exit code after a crash in the loop (the error is in the log).</summary>
    public const int EXIT_CRASHED = 70;

    public static int Run(Func<int> loop, IPrefsStore store)
    {
        try { return loop(); }
        catch (Exception e)
        {
            Log.Error("the game stopped on an error: " + e);
            try { store.Save(); }
            catch (Exception saveError) { Log.Error("saving after the error failed too: " + saveError.Message); }
            return EXIT_CRASHED;
        }
    }
}
