using System.Runtime.CompilerServices;
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Support;

/// <summary>
/// The one reset of process-wide state every engine test starts and ends with, so neither the order of the
/// tests nor the build configuration changes a result: the game's process-wide state as a fresh process
/// has it (events without handlers, configurations, roster, run and match statics, data singletons, the
/// ad system, clocks, a device set to en-US), a blank engine (scenes, time, input, screen, settings, texts,
/// content root and caches, the platform bridges with the debug flag of a release build, the random
/// source), in-memory preferences, no tutorial steps, and the asset loaders as the game's own start-up
/// registered them (a test's own loader, such as a made-up skeleton source, goes). The test bases add
/// only their fixtures on top.
/// </summary>
public static class TestState
{
    private static KeyValuePair<Type, Func<string, object?>>[]? s_Loaders;

    public static void Reset()
    {
        // the game's state goes first, so the objects the engine's reset destroys find no test's handlers
        ResetGame();
        GameLoop.Reset();
        // the engine's reset takes the build's own debug flag; tests see a release build in every
        // configuration, and one about a debug build sets the flag itself
        AndroidJava.IsDebugBuild = false;
        Assets.RestoreLoaders(StartupLoaders());
        Prefs.UseMemory();
        KestrinManager.Steps.Clear();
    }

    private static void ResetGame()
    {
        EventHelper.ClearAll();
        ClientMsgListener.Clear();
        SimulatedAds.Reset();
        RunWorld.Reset();
        ClientStaticConfig.Instance = new ClientStaticConfig();
        ServerGameConfig.ins = new ServerGameConfig();
        PlayerManager.ins = new PlayerManager();
        Navigation.ins = null;
        SignletonsDataBase<GameData>.Instance = null;
        SignletonsDataBase<ItemService>.Instance = null;
        RandomNames.Instance = null;
        ProjectilesPool.Instance = null;
        Advertisement.NOAD = false;
        DeviceClock.Reset();
        DevConfig.Reset();
        DevConfig.InitConfigOver = false;
        RequestConfig.config = "";
        InitGame.IsFirstGameLogin = true;
        ExtensionsStatic.handles.Clear();
        ExtensionsStatic.SpawnArea = null;
        NetworkTime.isDone = false;
        NetworkTime.StrengthCD = -1;
        CurrentSettings.SystemLanguage = () => "en-US";
        Localization.FallbackLanguage = "en";
        RunData.NumberofWaves = 20;
        RunData.GameWave = 0;
        RunData.RebirthNumber = 0;
        RunData.Difficulty = null;
        RunData.IsMixRun = false;
        RunData.IsEndLessRun = false;
        GameManager.GameIsRetry = false;
        GameManager.MatchState = MatchState.Finish;
        MapMananger.MapScale = 1;
    }

    /// <summary>The loaders the game's modules register when they load, taken once before any test adds its own.</summary>
    private static KeyValuePair<Type, Func<string, object?>>[] StartupLoaders()
    {
        if (s_Loaders != null) return s_Loaders;
        RuntimeHelpers.RunModuleConstructor(typeof(GameManager).Module.ModuleHandle);
        return s_Loaders = Assets.SnapshotLoaders();
    }
}
