namespace Crumbhold.Engine;

/// <summary>
/// One running game per data folder: an exclusive lock on a file in the folder, held for the life of the
/// process. The system drops the lock when the process ends in any way (a kill included), so a game that
/// died never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LOCK_FILE = "crumbhold.lock";

    private FileStream? m_File;

    private DataFolderLock(FileStream file) { m_File = file; }

    /// <summary>The lock on <paramref name="dataDir"/>, or null with one line for the player when another game holds it or it cannot be made.</summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string error)
    {
        error = "";
        string path = Path.Combine(dataDir, LOCK_FILE);
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock) on Unix and a sharing lock on Windows
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file);
        }
        catch (IOException)
        {
            error = "Crumbhold is already running on the data folder " + dataDir + "; this start ends. Close the other game first.";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = "Crumbhold cannot start: the lock file " + path + " cannot be made (" + e.Message + ").";
            return null;
        }
    }

    public void Dispose()
    {
        m_File?.Dispose();
        m_File = null;
    }
}
