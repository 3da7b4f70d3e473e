global using GameMode = Crumbhold.ServerGameConfig.GameMode;
// The engine and the game keep process-wide state (scenes, time, stored preferences), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
