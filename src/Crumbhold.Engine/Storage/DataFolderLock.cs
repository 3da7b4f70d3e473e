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

    /// <summary>
    /// The lock on <paramref name="dataDir"/>, or null with one line for the player: "already running" only when
    /// another process holds it; a folder where the lock cannot be made gets the "cannot be written" line. A
    /// link, FIFO or other odd file standing in the lock's place is moved aside unfollowed, so nothing outside
    /// the folder is ever opened or made.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string error)
    {
        error = "";
        string path = Path.Combine(dataDir, LOCK_FILE);
        var kind = FileKinds.Of(path, followLinks: false);
        if (kind != FileKind.Missing && kind != FileKind.Regular && DurableFile.SetAside(path, path + ".corrupt") == null)
        {
            error = DataPaths.CannotBeWritten(dataDir, "the lock file " + path + " is " + FileKinds.Describe(kind) + " and cannot be moved aside");
            return null;
        }
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock) on Unix and a sharing lock on Windows
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            error = "Crumbhold is already running on the data folder " + dataDir + "; this start ends. Close the other game first.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = DataPaths.CannotBeWritten(dataDir, "the lock file " + path + " cannot be made: " + e.Message);
            return null;
        }
    }

    // The error of a lock that another open file holds: EWOULDBLOCK on Linux and macOS, a sharing or lock violation on Windows.
    private static bool HeldElsewhere(IOException e)
        => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        m_File?.Dispose();
        m_File = null;
    }
}
