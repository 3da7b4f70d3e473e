using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Crumbhold.Engine;

/// <summary>
/// Stored preferences in one readable JSON file:
/// <code>{ "version": 1, "values": { "GameSpeed": { "type": "int", "value": 2 }, ... } }</code>
/// A save writes "&lt;file&gt;.tmp", flushes it to disk, moves the previous good file to "&lt;file&gt;.bak"
/// and renames the temporary file into place, so a crash at any moment leaves a whole file behind.
/// Loading prefers the main file, then the backup; a leftover temporary file is never read.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    public const int FORMAT_VERSION = 1;
    private const string TYPE_INT = "int", TYPE_FLOAT = "float", TYPE_STRING = "string";

    private readonly Dictionary<string, PrefValue> m_Values = new(StringComparer.Ordinal);
    private bool m_Dirty;
    // Whether the file now at Path is one this store read or wrote whole; only such a file may become the backup.
    private bool m_MainIsGood;

    public string Path { get; }
    public string BackupPath => Path + ".bak";
    public string TempPath => Path + ".tmp";
    /// <summary>Where an unreadable file is set aside when no backup could stand in for it.</summary>
    public string CorruptPath => Path + ".corrupt";

    /// <summary>Which file the values came from when the store opened.</summary>
    public PrefsSource LoadedFrom { get; private set; }

    public FilePrefsStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    public IEnumerable<string> Keys => m_Values.Keys;
    public bool TryGet(string key, out PrefValue value) => m_Values.TryGetValue(key, out value);
    public bool Has(string key) => m_Values.ContainsKey(key);

    public void Set(string key, PrefValue value)
    {
        if (m_Values.TryGetValue(key, out var old) && old == value) return;
        m_Values[key] = value;
        m_Dirty = true;
    }

    public void Delete(string key) { if (m_Values.Remove(key)) m_Dirty = true; }

    public void DeleteAll()
    {
        if (m_Values.Count == 0) return;
        m_Values.Clear();
        m_Dirty = true;
    }

    // --- reading ------------------------------------------------------------------------------

    private void Load()
    {
        if (File.Exists(TempPath))
            Log.Warn($"prefs: ignoring leftover temporary file {TempPath} (an interrupted save)");

        bool mainExists = File.Exists(Path);
        Dictionary<string, PrefValue> values;
        string error = "", backupError = "";
        if (mainExists && TryRead(Path, out values, out error))
        {
            Adopt(values, PrefsSource.Main);
            m_MainIsGood = true;
            return;
        }
        if (mainExists) Log.Error($"prefs: {Path} is unreadable ({error}); trying the backup");

        if (File.Exists(BackupPath) && TryRead(BackupPath, out values, out backupError))
        {
            Adopt(values, PrefsSource.Backup);
            if (mainExists) Log.Warn($"prefs: restored {m_Values.Count} values from {BackupPath}");
            // The main file is missing or torn: the next save writes it again without demoting it to backup.
            m_Dirty = true;
            return;
        }
        if (File.Exists(BackupPath)) Log.Error($"prefs: backup {BackupPath} is unreadable too ({backupError})");

        if (mainExists)
        {
            // Nothing readable is left: keep the damaged file for a person to look at rather than overwrite it.
            try { File.Copy(Path, CorruptPath, overwrite: true); Log.Error($"prefs: kept the unreadable file as {CorruptPath}; starting empty"); }
            catch (Exception e) { Log.Error($"prefs: cannot keep {Path} aside: {e.Message}"); }
        }
        LoadedFrom = PrefsSource.None;
    }

    private void Adopt(Dictionary<string, PrefValue> values, PrefsSource source)
    {
        m_Values.Clear();
        foreach (var kv in values) m_Values[kv.Key] = kv.Value;
        LoadedFrom = source;
    }

    /// <summary>Parses a prefs file. Entries of an unknown type are skipped with a log line; a file
    /// that is not the whole document (torn, empty, not JSON) fails.</summary>
    internal static bool TryRead(string file, out Dictionary<string, PrefValue> values, out string error)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        error = "";
        try
        {
            var bytes = File.ReadAllBytes(file);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                error = "no \"values\" object";
                return false;
            }
            foreach (var entry in list.EnumerateObject())
            {
                if (TryReadEntry(entry.Value, out var v)) values[entry.Name] = v;
                else Log.Warn($"prefs: skipping malformed entry \"{entry.Name}\" in {file}");
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool TryReadEntry(JsonElement e, out PrefValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var v)) return false;
        switch (type.GetString())
        {
            case TYPE_INT:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return false;
                value = PrefValue.OfInt(i);
                return true;
            case TYPE_FLOAT:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f)) { value = PrefValue.OfFloat(f); return true; }
                // NaN and the infinities have no JSON number form and are written as text.
                if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
                { value = PrefValue.OfFloat(f); return true; }
                return false;
            case TYPE_STRING:
                if (v.ValueKind != JsonValueKind.String) return false;
                value = PrefValue.OfString(v.GetString() ?? "");
                return true;
            default:
                return false;
        }
    }

    // --- writing ------------------------------------------------------------------------------

    /// <summary>The document for the current values (keys in ordinal order, so saves diff cleanly).</summary>
    internal byte[] Serialize()
    {
        var keys = new List<string>(m_Values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FORMAT_VERSION);
            w.WriteStartObject("values");
            foreach (var key in keys)
            {
                var v = m_Values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PrefKind.Int:
                        w.WriteString("type", TYPE_INT);
                        w.WriteNumber("value", (int)v.Int);
                        break;
                    case PrefKind.Float:
                        w.WriteString("type", TYPE_FLOAT);
                        if (float.IsFinite(v.Float)) w.WriteNumber("value", v.Float);
                        else w.WriteString("value", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", TYPE_STRING);
                        w.WriteString("value", v.Text ?? "");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Writes the values when they changed since the last save. A failed save logs, keeps
    /// the files on disk as they were and leaves the values pending for the next save.</summary>
    public void Save()
    {
        if (!m_Dirty && File.Exists(Path)) return;
        var bytes = Serialize();
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            if (m_MainIsGood && File.Exists(Path)) File.Move(Path, BackupPath, overwrite: true);
            File.Move(TempPath, Path, overwrite: true);
            m_MainIsGood = true;
            m_Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: saving {Path} failed: {e.Message}");
            try { if (File.Exists(TempPath)) File.Delete(TempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

public enum PrefsSource { None, Main, Backup }
