using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Support;

/// <summary>
/// The test assembly's own entry point (dotnet test never calls it). Crash tests start it as a child
/// process in one of its modes and kill it; run by hand it only names them.
/// </summary>
public static class ChildProgram
{
    /// <summary>Saves a prefs file generation after generation until killed: <c>--prefs-save-loop FILE READY</c>;
    /// the file READY is made once the store is open and the loop begins.</summary>
    public const string SAVE_LOOP = "--prefs-save-loop";
    /// <summary>Holds the data folder's lock until killed: <c>--hold-data-lock DIR READY</c>; READY is made once it is held.</summary>
    public const string HOLD_LOCK = "--hold-data-lock";

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == SAVE_LOOP) return SaveLoop(args[1], args[2]);
        if (args.Length == 3 && args[0] == HOLD_LOCK) return HoldLock(args[1], args[2]);
        Console.Error.WriteLine("usage: dotnet Crumbhold.Tests.dll " + SAVE_LOOP + " FILE READY | " + HOLD_LOCK + " DIR READY (the tests run through dotnet test)");
        return 2;
    }

    /// <summary>The payload that generation <paramref name="n"/> stores: its length varies, so a torn write cannot pass for whole.</summary>
    public static string Payload(int n) => n.ToString(CultureInfo.InvariantCulture) + ":" + new string((char)('a' + n % 26), n * 7919 % 6000);

    private static int SaveLoop(string path, string ready)
    {
        Log.ToConsole = false;
        var store = new FilePrefsStore(path);
        int n = store.TryGet("Generation", out var g) ? (int)g.Int : 0;
        File.WriteAllText(ready, "");
        while (true)
        {
            n++;
            store.Set("Generation", PrefValue.OfInt(n));
            store.Set("Payload", PrefValue.OfString(Payload(n)));
            store.Save();
        }
    }

    private static int HoldLock(string dir, string ready)
    {
        using var held = DataFolderLock.TryAcquire(dir, out string error);
        if (held == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        File.WriteAllText(ready, "");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
