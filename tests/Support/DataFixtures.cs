using Crumbhold.Engine;

namespace Crumbhold.Tests.Support;

/// <summary>
/// Data folders a window test starts the program on, prepared through the game's own store (the same
/// file a player's earlier launch leaves), so a test does not play through what it does not check.
/// </summary>
public static class DataFixtures
{
    /// <summary>
    /// A data folder whose player agreed to the consent on an earlier launch: the program starts at the
    /// hub. Nothing else is stored, so the rest is what a new player has.
    /// </summary>
    public static void PastConsent(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        using var store = new FilePrefsStore(Path.Combine(dataDir, DataPaths.PREFS_FILE));
        store.Set(PrivacyScene.PRIVARY_KEY, PrefValue.OfInt(1));
        store.Save();
    }
}
