using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Services;

/// <summary>A prefs file in a folder of its own, with the log captured, for the file store's tests.</summary>
public abstract class PrefsFileTest : EngineTest
{
    protected readonly TempDir m_Dir = new();
    protected readonly LogCapture m_Log = new();
    protected string PrefsPath => m_Dir.File("prefs.json");

    public override void Dispose()
    {
        m_Log.Dispose();
        m_Dir.Dispose();
        base.Dispose();
    }

    /// <summary>Saves one generation a game speed, in order; the store is left open.</summary>
    protected FilePrefsStore SaveGenerations(params int[] speeds)
    {
        var store = new FilePrefsStore(PrefsPath);
        foreach (var s in speeds)
        {
            store.Set("GameSpeed", PrefValue.OfInt(s));
            store.Save();
        }
        return store;
    }
}
