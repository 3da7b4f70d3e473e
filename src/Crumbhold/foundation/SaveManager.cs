using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Owner of the player's profile, the unfinished run's snapshot and the named stored counters. One
/// lives for the whole process; a later copy destroys itself.
/// </summary>
public partial class SaveManager : Behaviour
{
    public const string GAME_SAVE_KEY = "GameSave";
    /// <summary>Stem of the keys that keep a stored document that could not be read.</summary>
    public const string UNREADABLE_SUFFIX = "_Unreadable";

    public static SaveManager? Instance { get; private set; }

    /// <summary>The unfinished run, or nothing.</summary>
    public GameSave? GameSaveData { get; private set; }

    protected override void Awake()
    {
        if (EngineObject.Alive(Instance) && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        LoadProfile();
        LoadGameData();
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    partial void LoadProfile();

    public static string Serialize<T>(T toSerialize) => XmlDocuments.Serialize(toSerialize);

    public static T Deserialize<T>(string toDeserialize) => XmlDocuments.Deserialize<T>(toDeserialize);

    // --- the run snapshot -------------------------------------------------------------------------

    /// <summary>Stores the run snapshot (at a wave's start and a rest's start) and writes it to the device at once,
    /// so a crash or a kill later in the wave resumes from here.</summary>
    public void SaveGameData(GameSave? save)
    {
        if (save == null) return;
        GameSaveData = save;
        Prefs.SetString(GAME_SAVE_KEY, Serialize(save));
        Prefs.Save();
    }

    /// <summary>
    /// Reads the stored snapshot. A snapshot that cannot be read is kept under a backup key and removed,
    /// so no resume is offered for it and the text is not lost.
    /// </summary>
    public void LoadGameData()
    {
        if (!Prefs.HasKey(GAME_SAVE_KEY)) return;
        string text = Prefs.GetString(GAME_SAVE_KEY, "");
        if (XmlDocuments.TryDeserialize<GameSave>(text, out var save, out string error))
        {
            GameSaveData = save;
            string? unusable = StoredRanges.Mend(save!);
            if (unusable != null) SetAsideGameData(unusable);
            return;
        }
        string backup = KeepUnreadable(GAME_SAVE_KEY, text);
        Prefs.DeleteKey(GAME_SAVE_KEY);
        Prefs.Save();
        Log.Error("the stored run cannot be read (" + error + "); it is kept under \"" + backup + "\" and cannot be resumed");
    }

    public void DeleteGameData()
    {
        SaveGolds = 0f;
        GameSaveData = null;
        if (!Prefs.HasKey(GAME_SAVE_KEY)) return;
        Prefs.DeleteKey(GAME_SAVE_KEY);
    }

    /// <summary>Keeps the stored run's text under a backup key and drops the run, so it is not offered again.</summary>
    public void SetAsideGameData(string why)
    {
        GameSaveData = null;
        if (!Prefs.HasKey(GAME_SAVE_KEY)) return;
        string backup = KeepUnreadable(GAME_SAVE_KEY, Prefs.GetString(GAME_SAVE_KEY, ""));
        Prefs.DeleteKey(GAME_SAVE_KEY);
        Prefs.Save();
        Log.Error("the stored run cannot be resumed (" + why + "); it is kept under \"" + backup + "\"");
    }

    /// <summary>Stores an unreadable document under the first free backup key of <paramref name="key"/>; an older backup is never overwritten.</summary>
    internal static string KeepUnreadable(string key, string text)
    {
        string backup = key + UNREADABLE_SUFFIX;
        for (int i = 1; Prefs.HasKey(backup); i++) backup = key + UNREADABLE_SUFFIX + "_" + i.ToString(CultureInfo.InvariantCulture);
        Prefs.SetString(backup, text);
        return backup;
    }
}
