using System.Runtime.CompilerServices;
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Support;

/// <summary>
/// The one reset of process-wide state every engine test starts and ends with, so neither the order of the
/// tests nor the build configuration changes a result: a blank engine (scenes, time, input, screen,
/// settings, content root and caches, the platform bridges with the debug flag of a release build, the
/// random source),
/// in-memory preferences, no tutorial steps, and the asset loaders as the game's own start-up registered them (a test's
/// own loader, such as a made-up skeleton source, goes).
/// </summary>
public static class TestState
{
    private static KeyValuePair<Type, Func<string, object?>>[]? s_Loaders;

    public static void Reset()
    {
        GameLoop.Reset();
        // the engine's reset takes the build's own debug flag; tests see a release build in every
        // configuration, and one about a debug build sets the flag itself
        AndroidJava.IsDebugBuild = false;
        Assets.RestoreLoaders(StartupLoaders());
        Prefs.UseMemory();
        KestrinManager.Steps.Clear();
    }

    /// <summary>The loaders the game's modules register when they load, taken once before any test adds its own.</summary>
    private static KeyValuePair<Type, Func<string, object?>>[] StartupLoaders()
    {
        if (s_Loaders != null) return s_Loaders;
        RuntimeHelpers.RunModuleConstructor(typeof(GameManager).Module.ModuleHandle);
        return s_Loaders = Assets.SnapshotLoaders();
    }
}
