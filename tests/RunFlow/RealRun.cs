using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>The process-wide state a run of the shipped content starts from, and its clearing afterwards.</summary>
public static class RealRun
{
    /// <summary>A blank run world over the shipped content, with a fixed seed and game speed 3.</summary>
    public static void ResetWorld(int seed, float gameSpeed = 3)
    {
        GameLoop.Reset();
        Prefs.UseMemory();
        Localization.Reset();
        EventHelper.ClearAll();
        RunWorld.Reset();
        ServerGameConfig.ins = new ServerGameConfig();
        ClientStaticConfig.Instance = new ClientStaticConfig();
        PlayerManager.ins = new PlayerManager();
        GameManager.GameIsRetry = false;
        GameManager.MatchState = MatchState.Finish;
        SimulatedAds.Start(success: false);
        MapMananger.MapScale = 1;
        SignletonsDataBase<GameData>.Instance = null;
        SignletonsDataBase<ItemService>.Instance = null;
        RulesContent.Reset();
        Assets.ClearCache();
        RandomSource.InitState(seed);
        var save = new GameObject("SaveManager").AddComponent<SaveManager>();
        save.GameSpeed = gameSpeed;
    }

    public static void Clear()
    {
        EventHelper.ClearAll();
        SignletonsDataBase<GameData>.Instance = null;
        SignletonsDataBase<ItemService>.Instance = null;
        RulesContent.Reset();
        RunData.Difficulty = null;
        RunData.GameWave = 0;
        GameManager.MatchState = MatchState.Finish;
    }
}
