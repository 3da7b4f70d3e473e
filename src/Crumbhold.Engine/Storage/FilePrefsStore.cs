using System.Globalization;

namespace Crumbhold.Engine;

/// <summary>
/// Stored preferences in one readable JSON file (see <see cref="PrefsDocument"/>).
/// A save writes "&lt;file&gt;.tmp" and flushes it to the disk, moves the previous good file to
/// "&lt;file&gt;.bak", renames the temporary file into place and flushes the folder, so a crash or a power
/// cut at any moment leaves the old or the new document. Loading takes a whole temporary file newer than
/// the main file (a crash between the two renames, or in the very first save), else the main file, else
/// the backup; a file that cannot be read (or a main file with a damaged entry while the backup is whole)
/// is set aside as "&lt;file&gt;.corrupt" (numbered, never over an older one) and never overwritten. With no
/// whole file left, a damaged entry keeps its text under a key of its own. Opening never throws.
/// With <see cref="AutoSaveDelay"/> set, a change is written by a background timer within that delay,
/// several changes in one write; a save asked for inside a batch is made when the batch ends. A save that
/// fails keeps the files as they were, names its cause in <see cref="Trouble"/> and is tried again.
/// Every member is safe to call from any thread.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore, IDisposable
{
    public const int FORMAT_VERSION = PrefsDocument.FORMAT_VERSION;
    /// <summary>The largest prefs file read; a bigger one is taken as damaged rather than filling memory.</summary>
    public const int MAX_FILE_BYTES = 32 * 1024 * 1024;
    /// <summary>Stem of the key under which an entry that could not be read keeps its text.</summary>
    public const string UNREADABLE_SUFFIX = "_Unreadable";
    private static readonly TimeSpan s_RetryAfterFailure = TimeSpan.FromSeconds(10);

    private readonly object m_Lock = new();       // the values and their change count
    private readonly object m_SaveLock = new();   // one save at a time
    private readonly Dictionary<string, PrefValue> m_Values = new(StringComparer.Ordinal);
    private long m_Changes, m_SavedChanges;
    // Whether the file now at Path is one this store read or wrote whole; only such a file may become the backup.
    private bool m_MainIsGood;
    private System.Threading.Timer? m_Timer;
    private bool m_TimerArmed, m_Disposed;
    private int m_Batches; // open batches: the background write waits for the last to end
    private bool m_SaveAtBatchEnd; // a save asked for inside a batch
    private volatile SaveTrouble m_Trouble;
    private TimeSpan m_AutoSaveDelay;

    public string Path { get; }
    public string BackupPath => Path + ".bak";
    public string TempPath => Path + ".tmp";
    /// <summary>Where the first unreadable file is set aside; later ones get ".1", ".2" ... after it.</summary>
    public string CorruptPath => Path + ".corrupt";

    /// <summary>Why the last save failed, or <see cref="SaveTrouble.None"/> once one has succeeded.</summary>
    public SaveTrouble Trouble => m_Trouble;

    /// <summary>Writes the temporary file of a save (tests put a writer there that refuses, as a full disk does).</summary>
    internal Action<string, byte[]> WriteTemp { get; set; } = DurableFile.WriteNew;

    /// <summary>Which file the values came from when the store opened.</summary>
    public PrefsSource LoadedFrom { get; private set; }

    /// <summary>Entries of the loaded file that could not be read, each kept as text under a key of its own.</summary>
    public int UnreadableEntries { get; private set; }

    public FilePrefsStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        try { Load(); }
        catch (Exception e)
        {
            // a last guard: whatever went wrong, the game starts with what was read so far
            Log.Error($"prefs: opening {Path} failed ({e.Message}); starting with what could be read");
        }
    }

    /// <summary>Delay after a change before the background write (zero: only explicit saves write).</summary>
    public TimeSpan AutoSaveDelay
    {
        get { lock (m_Lock) return m_AutoSaveDelay; }
        set
        {
            lock (m_Lock)
            {
                m_AutoSaveDelay = value;
                if (value > TimeSpan.Zero && m_Timer == null && !m_Disposed)
                    m_Timer = new System.Threading.Timer(_ => AutoSave(), null, Timeout.Infinite, Timeout.Infinite);
                if (m_Changes != m_SavedChanges) ArmLocked(value);
            }
        }
    }

    /// <summary>Whether some change is not on the disk yet.</summary>
    public bool HasPendingChanges { get { lock (m_Lock) return m_Changes != m_SavedChanges; } }

    public IEnumerable<string> Keys { get { lock (m_Lock) return new List<string>(m_Values.Keys); } }
    public bool TryGet(string key, out PrefValue value) { lock (m_Lock) return m_Values.TryGetValue(key, out value); }
    public bool Has(string key) { lock (m_Lock) return m_Values.ContainsKey(key); }

    public void Set(string key, PrefValue value)
    {
        lock (m_Lock)
        {
            if (m_Values.TryGetValue(key, out var old) && old == value) return;
            m_Values[key] = value;
            ChangedLocked();
        }
    }

    public void Delete(string key) { lock (m_Lock) if (m_Values.Remove(key)) ChangedLocked(); }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            if (m_Values.Count == 0) return;
            m_Values.Clear();
            ChangedLocked();
        }
    }

    public void BeginBatch() { lock (m_Lock) m_Batches++; }

    public void EndBatch()
    {
        lock (m_Lock)
        {
            if (m_Batches > 0) m_Batches--;
            if (m_Batches > 0) return;
            if (!m_SaveAtBatchEnd)
            {
                if (m_Changes != m_SavedChanges) ArmLocked(m_AutoSaveDelay);
                return;
            }
            m_SaveAtBatchEnd = false;
        }
        Save();
    }

    private void ChangedLocked()
    {
        m_Changes++;
        ArmLocked(m_AutoSaveDelay);
    }

    private void ArmLocked(TimeSpan delay)
    {
        if (m_TimerArmed || m_Timer == null || m_Disposed || delay <= TimeSpan.Zero) return;
        m_TimerArmed = true;
        m_Timer.Change(delay, Timeout.InfiniteTimeSpan);
    }

    /// <summary>One tick of the background write, run by the timer (tests call it to step it).</summary>
    internal void AutoSave()
    {
        lock (m_Lock) m_TimerArmed = false;
        bool ok;
        try { ok = SaveCore(background: true); }
        catch (Exception e) { Log.Error("prefs: background save failed: " + e.Message); ok = false; }
        lock (m_Lock)
        {
            // changes made while it wrote, or a failed write, are written on a later tick
            if (m_Changes != m_SavedChanges) ArmLocked(ok ? m_AutoSaveDelay : s_RetryAfterFailure);
        }
    }

    // --- reading ------------------------------------------------------------------------------

    private enum FileState { Missing, Good, Damaged }

    private sealed class Candidate
    {
        public FileState State;
        public PrefsDocument.Result? Doc;
        public byte[] Bytes = Array.Empty<byte>();
        public string Error = "";
    }

    private static Candidate Examine(string file)
    {
        var c = new Candidate();
        switch (DurableFile.TryRead(file, MAX_FILE_BYTES, out c.Bytes, out c.Error))
        {
            case DurableFile.ReadStatus.Missing: c.State = FileState.Missing; return c;
            case DurableFile.ReadStatus.Unusable:
            case DurableFile.ReadStatus.Empty: c.State = FileState.Damaged; return c;
        }
        if (PrefsDocument.TryParse(c.Bytes, out var doc, out c.Error)) { c.State = FileState.Good; c.Doc = doc; }
        else c.State = FileState.Damaged;
        return c;
    }

    private void Load()
    {
        var main = Examine(Path);
        var backup = Examine(BackupPath);
        var temp = Examine(TempPath);

        // A main file with a damaged entry is suspect as a whole: when the backup is whole, the game starts
        // from it (the player's last good profile) and the main file is kept aside byte for byte.
        if (main.State == FileState.Good && main.Doc!.Unreadable.Count > 0 && backup.State == FileState.Good && backup.Doc!.Unreadable.Count == 0)
        {
            main.State = FileState.Damaged;
            main.Error = $"{main.Doc.Unreadable.Count} entries cannot be read, the first \"{main.Doc.Unreadable[0].Key ?? "(unreadable key)"}\": {main.Doc.Unreadable[0].Reason}";
        }
        if (main.State == FileState.Damaged)
        {
            Log.Error($"prefs: {Path} is unreadable ({main.Error})");
            SetAside(Path);
        }
        if (backup.State == FileState.Damaged)
        {
            // kept before a later save would put the current file in its place
            Log.Error($"prefs: backup {BackupPath} is unreadable ({backup.Error})");
            SetAside(BackupPath);
        }

        // A whole temporary file newer than the main file is the last save: the crash came between
        // its flush and its rename (or in the very first save, when there was no main file yet).
        if (temp.State == FileState.Good && temp.Doc!.Unreadable.Count == 0 && PrefsDocument.EndsWhole(temp.Bytes)
            && (main.State != FileState.Good || DurableFile.WriteTime(TempPath) > DurableFile.WriteTime(Path)))
        {
            Log.Warn($"prefs: taking {TempPath}, a whole save that was not renamed into place");
            Adopt(temp, PrefsSource.Temporary);
            m_MainIsGood = main.State == FileState.Good;
            // Put it in place now: the next save starts by writing a new temporary file, and a crash
            // during that write must not leave the older main file as the newest whole document.
            try
            {
                using (var fs = new FileStream(TempPath, FileMode.Open, FileAccess.ReadWrite)) fs.Flush(flushToDisk: true);
                MoveTempIntoPlace();
            }
            catch (Exception e)
            {
                Log.Error($"prefs: putting {TempPath} in place failed: {e.Message}");
                m_Changes++; // written into place by the next save
            }
            return;
        }
        if (temp.State != FileState.Missing && FileKinds.Of(TempPath, followLinks: false) != FileKind.Regular)
        {
            // a folder, FIFO or link there would make every save fail: it goes aside like a damaged main file
            Log.Error($"prefs: leftover temporary file {TempPath} is unusable ({temp.Error})");
            SetAside(TempPath);
        }
        else if (temp.State != FileState.Missing)
            Log.Warn($"prefs: ignoring leftover temporary file {TempPath} (an interrupted save)");

        if (main.State == FileState.Good)
        {
            Adopt(main, PrefsSource.Main);
            m_MainIsGood = true;
            return;
        }
        if (backup.State == FileState.Good)
        {
            Adopt(backup, PrefsSource.Backup);
            if (main.State != FileState.Missing) Log.Warn($"prefs: restored {m_Values.Count} values from {BackupPath}");
            // The main file is missing or set aside: the next save writes it again without touching the backup.
            m_Changes++;
            return;
        }
        if (main.State == FileState.Damaged || backup.State == FileState.Damaged)
            Log.Error("prefs: no readable preferences are left; starting empty (the damaged files are kept)");
        LoadedFrom = PrefsSource.None;
    }

    private void SetAside(string file)
    {
        var kept = DurableFile.SetAside(file, CorruptPath);
        if (kept != null) Log.Error($"prefs: kept the unreadable file {file} as {kept}");
    }

    private void Adopt(Candidate from, PrefsSource source)
    {
        var doc = from.Doc!;
        m_Values.Clear();
        foreach (var kv in doc.Values) m_Values[kv.Key] = kv.Value;
        LoadedFrom = source;
        if (doc.Unreadable.Count == 0) return;

        // No entry is dropped unseen: each keeps its text under a key of its own, and the whole file is
        // copied aside byte for byte, since the next save writes it without them.
        UnreadableEntries = doc.Unreadable.Count;
        foreach (var bad in doc.Unreadable)
        {
            string key = FreeKey((bad.Key ?? "") + UNREADABLE_SUFFIX);
            m_Values[key] = PrefValue.OfString(bad.RawText);
            Log.Error($"prefs: entry \"{bad.Key ?? "(unreadable key)"}\" cannot be read ({bad.Reason}); its text is kept under \"{key}\"");
        }
        var copy = DurableFile.WriteAside(from.Bytes, CorruptPath);
        if (copy != null) Log.Error($"prefs: the file as it was is kept as {copy}");
        m_Changes++;
    }

    private string FreeKey(string stem)
    {
        string key = stem;
        for (int i = 1; m_Values.ContainsKey(key); i++) key = stem + "_" + i.ToString(CultureInfo.InvariantCulture);
        return key;
    }

    /// <summary>Parses a prefs file (tests, tools). False when it is not a whole document; never throws.</summary>
    internal static bool TryRead(string file, out Dictionary<string, PrefValue> values, out string error)
    {
        var c = Examine(file);
        values = c.Doc?.Values ?? new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        error = c.State == FileState.Missing ? "missing" : c.Error;
        return c.State == FileState.Good;
    }

    // --- writing ------------------------------------------------------------------------------

    /// <summary>The document for the current values.</summary>
    internal byte[] Serialize() { lock (m_Lock) return PrefsDocument.Serialize(m_Values); }

    /// <summary>Writes the values when they changed since the last save. A failed save logs, keeps
    /// the files on disk as they were and leaves the values pending for the next save.</summary>
    public void Save()
    {
        lock (m_Lock)
        {
            // half a batch never reaches the disk: the batch's end makes the save
            if (m_Batches > 0) { m_SaveAtBatchEnd = true; return; }
        }
        bool ok;
        try { ok = SaveCore(); }
        catch (Exception e) { Log.Error($"prefs: saving {Path} failed: {e.Message}"); ok = false; }
        // a failed save is tried again by the background writer, whether or not anything changes meanwhile
        if (!ok) lock (m_Lock) ArmLocked(s_RetryAfterFailure);
    }

    private bool SaveCore(bool background = false)
    {
        lock (m_SaveLock)
        {
            byte[] bytes;
            long changes;
            lock (m_Lock)
            {
                if (m_Changes == m_SavedChanges && File.Exists(Path)) return true;
                // half a batch never reaches the disk on its own; its end arms the next write
                if (background && m_Batches > 0) return true;
                bytes = PrefsDocument.Serialize(m_Values);
                changes = m_Changes;
            }
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                if (FileKinds.Of(TempPath, followLinks: false) == FileKind.Folder)
                {
                    Log.Error($"prefs: {TempPath} is a folder");
                    SetAside(TempPath);
                }
                WriteTemp(TempPath, bytes);
                MoveTempIntoPlace();
                lock (m_Lock) if (changes > m_SavedChanges) m_SavedChanges = changes;
                if (m_Trouble != SaveTrouble.None) Log.Info($"prefs: saving {Path} works again");
                m_Trouble = SaveTrouble.None;
                return true;
            }
            catch (Exception e)
            {
                m_Trouble = SaveTroubles.Of(e);
                Log.Error($"prefs: saving {Path} failed: {e.Message}");
                try { if (File.Exists(TempPath)) File.Delete(TempPath); } catch (Exception) { }
                return false;
            }
        }
    }

    // The flushed temporary file becomes the main file; a main file known to be whole becomes the backup.
    private void MoveTempIntoPlace()
    {
        if (m_MainIsGood && File.Exists(Path)) File.Move(Path, BackupPath, overwrite: true);
        File.Move(TempPath, Path, overwrite: true);
        DurableFile.FlushFolderOf(Path);
        m_MainIsGood = true;
    }

    /// <summary>Stops the background writer and writes what is pending.</summary>
    public void Dispose()
    {
        System.Threading.Timer? t;
        lock (m_Lock)
        {
            if (m_Disposed) return;
            m_Disposed = true;
            m_Batches = 0; // what is pending at the end is written, whole batch or not
            t = m_Timer;
            m_Timer = null;
        }
        t?.Dispose();
        Save();
    }
}

public enum PrefsSource { None, Main, Backup, Temporary }
