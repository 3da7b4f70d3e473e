using Crumbhold.Engine;

namespace Crumbhold.Simulated;

/// <summary>An error raised by a Java call of the stand-in (a missing method, an injected fault).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}

/// <summary>A Java object handed to the game: the current activity, or an instance a simulation made.</summary>
public sealed class JavaObject
{
    public readonly string ClassName;

    public JavaObject(string className) { ClassName = className; }

    /// <summary>An instance call; goes to the simulation of the object's class.</summary>
    public object? Call(string method, params object?[] args) => AndroidJava.Invoke(ClassName, this, method, args);

    public override string ToString() => ClassName;
}

/// <summary>A simulated Java class of the Android layer, found by its Java name.</summary>
public interface ISimulatedJavaClass
{
    string JavaName { get; }

    /// <summary>A static call (<paramref name="instance"/> null) or an instance call; unknown methods throw <see cref="JavaException"/>.</summary>
    object? Invoke(JavaObject? instance, string method, object?[] args);

    /// <summary>Forgets every state (a fresh process).</summary>
    void Reset();
}

/// <summary>A handle of a Java class, as the engine's interop gives it out.</summary>
public sealed class JavaClass
{
    public readonly string Name;

    /// <summary>The scene object that obtained the handle; a simulation may answer it (a real bridge is told by its own code).</summary>
    public readonly string? Owner;

    internal JavaClass(string name, string? owner) { Name = name; Owner = owner; }

    /// <summary>A static call with boxed arguments.</summary>
    public object? CallStatic(string method, params object?[] args)
    {
        var previous = AndroidJava.Caller;
        AndroidJava.Caller = Owner;
        try { return AndroidJava.Invoke(Name, null, method, args); }
        finally { AndroidJava.Caller = previous; }
    }

    /// <summary>A static call whose answer is a flag (an answer of another kind throws, as a bad signature does).</summary>
    public bool CallStaticBool(string method, params object?[] args)
    {
        var r = CallStatic(method, args);
        if (r is bool b) return b;
        throw new JavaException(Name + "." + method + " answered no flag");
    }
}

/// <summary>Faults a test can inject into the stand-in.</summary>
public sealed class JavaFaults
{
    /// <summary>The current activity is absent.</summary>
    public bool NoActivity;
    /// <summary>Reading the current activity throws.</summary>
    public bool ActivityThrows;
    /// <summary>Java names whose class lookup finds nothing.</summary>
    public readonly HashSet<string> MissingClasses = new(StringComparer.Ordinal);
    /// <summary>"class.method" pairs, or "class.*", whose calls throw.</summary>
    public readonly HashSet<string> ThrowingCalls = new(StringComparer.Ordinal);

    public void ThrowOn(string javaClass, string method) => ThrowingCalls.Add(javaClass + "." + method);

    internal bool Throws(string javaClass, string method)
        => ThrowingCalls.Count > 0 && (ThrowingCalls.Contains(javaClass + "." + method) || ThrowingCalls.Contains(javaClass + ".*"));

    internal void Clear()
    {
        NoActivity = false;
        ActivityThrows = false;
        MissingClasses.Clear();
        ThrowingCalls.Clear();
    }
}

/// <summary>
/// The stand-in for the phone's Java interop: a registry of simulated Android classes by Java name, the
/// current activity, static and instance calls with boxed arguments, and messages back to named scene
/// objects (<see cref="JavaMessages"/>). Every call is written to <see cref="JavaTrace"/>.
/// </summary>
public static class AndroidJava
{
    public const string ACTIVITY_CLASS = "android.app.Activity";

    private static readonly Dictionary<string, ISimulatedJavaClass> s_Classes = new(StringComparer.Ordinal);
    private static readonly JavaObject s_Activity = new(ACTIVITY_CLASS);

    /// <summary>Faults injected by tests; cleared at every engine reset.</summary>
    public static readonly JavaFaults Faults = new();

    /// <summary>Whether the build counts as a debug build (tests set it).</summary>
    public static bool IsDebugBuild = DefaultDebug;

    private static bool DefaultDebug =>
#if DEBUG
        true;
#else
        false;
#endif

    static AndroidJava() => RegisterDefaults();

    /// <summary>The current activity, or null when there is none; throws when a test made the read fail.</summary>
    public static JavaObject? CurrentActivity
    {
        get
        {
            if (Faults.ActivityThrows)
            {
                JavaTrace.Call(ACTIVITY_CLASS, "currentActivity", Array.Empty<object?>(), "throws");
                throw new JavaException("currentActivity cannot be read");
            }
            return Faults.NoActivity ? null : s_Activity;
        }
    }

    /// <summary>Adds (or replaces) the simulation of a Java class.</summary>
    public static void Register(ISimulatedJavaClass simulation) => s_Classes[simulation.JavaName] = simulation;

    /// <summary>The simulation registered under a Java name, or null.</summary>
    public static T? Simulation<T>(string javaName) where T : class, ISimulatedJavaClass
        => s_Classes.TryGetValue(javaName, out var s) ? s as T : null;

    /// <summary>The owner of the handle whose static call is running, for simulations that answer their caller.</summary>
    public static string? Caller { get; internal set; }

    /// <summary>A class handle, or null when no such class is there (as a failed lookup answers).</summary>
    public static JavaClass? FindClass(string javaName) => FindClass(javaName, null);

    /// <summary>A class handle that remembers the scene object that asked for it.</summary>
    public static JavaClass? FindClass(string javaName, string? owner)
    {
        if (!s_Classes.ContainsKey(javaName) || Faults.MissingClasses.Contains(javaName))
        {
            JavaTrace.Call(javaName, "<class>", Array.Empty<object?>(), "missing");
            return null;
        }
        return new JavaClass(javaName, owner);
    }

    internal static object? Invoke(string javaClass, JavaObject? instance, string method, object?[] args)
    {
        if (Faults.Throws(javaClass, method))
        {
            JavaTrace.Call(javaClass, method, args, "throws");
            throw new JavaException("java.lang.RuntimeException: " + javaClass + "." + method + " failed");
        }
        if (!s_Classes.TryGetValue(javaClass, out var sim))
        {
            JavaTrace.Call(javaClass, method, args, "no class");
            throw new JavaException("java.lang.ClassNotFoundException: " + javaClass);
        }
        JavaTrace.Call(javaClass, method, args, null);
        return sim.Invoke(instance, method, args);
    }

    /// <summary>Back to a fresh process: the default simulations, no faults, no messages, an empty trace.</summary>
    public static void Reset()
    {
        Faults.Clear();
        IsDebugBuild = DefaultDebug;
        foreach (var s in s_Classes.Values) s.Reset();
        s_Classes.Clear();
        RegisterDefaults();
        JavaMessages.Reset();
        JavaTrace.Reset();
        SimulatedAdOverlay.Reset();
        SimulatedSdkDialog.Reset();
        MiGameSdk.Reset();
        HykbSdk.Reset();
        AdSimulation.Reset();
    }

    private static void RegisterDefaults()
    {
        foreach (var desc in AdBridges.All) Register(new SimulatedAdBridge(desc));
        foreach (var desc in AccountBridges.All()) Register(new SimulatedBridge(desc));
        Register(new SimulatedActivity());
    }
}
