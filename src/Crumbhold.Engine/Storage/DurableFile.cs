using System.Globalization;
using System.Runtime.InteropServices;

namespace Crumbhold.Engine;

/// <summary>
/// File steps that survive crashes and odd files: a bounded read that opens only regular files, a
/// flushed write, a folder flush after a rename (so the rename itself reaches the disk), and setting a
/// damaged file aside under the first free numbered name.
/// </summary>
public static class DurableFile
{
    /// <summary>Empty: a regular file (or a link to one) with no bytes.</summary>
    public enum ReadStatus { Read, Missing, Empty, Unusable }

    /// <summary>
    /// Reads a whole file of at most <paramref name="limit"/> bytes. A link is followed to the end and its
    /// target read whole. Only a regular file is opened: a FIFO (whose opening would wait for a writer), a
    /// device, a socket, a folder, a link to nothing or round in a loop and an oversized file are unusable,
    /// with the reason. Never throws.
    /// </summary>
    public static ReadStatus TryRead(string path, int limit, out byte[] bytes, out string error)
    {
        bytes = Array.Empty<byte>();
        error = "";
        try
        {
            var kind = FileKinds.Of(path, followLinks: true);
            if (kind == FileKind.Missing)
            {
                var target = FileKinds.IsLink(path) ? new FileInfo(path).LinkTarget : null;
                if (target == null) return ReadStatus.Missing;
                error = "it is a link to nothing (" + target + ")";
                return ReadStatus.Unusable;
            }
            if (kind != FileKind.Regular) { error = "it is " + FileKinds.Describe(kind) + ", not a regular file"; return ReadStatus.Unusable; }
            // where the kind cannot be asked, a FIFO looks like a file: one that reports no bytes is never opened
            var info = new FileInfo(path);
            if ((info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo : info)?.Length == 0)
            {
                error = "it is empty";
                return ReadStatus.Empty;
            }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // the length of what was opened: a link's target, not the link
            long length = fs.Length;
            if (length == 0) { error = "it is empty"; return ReadStatus.Empty; }
            if (length > limit) { error = $"it holds {length} bytes, more than the {limit} a stored file may have"; return ReadStatus.Unusable; }
            // read no more than the length found, so a file that grows is not followed forever
            var buffer = new byte[length];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n <= 0) break;
                total += n;
            }
            bytes = total == buffer.Length ? buffer : buffer[..total];
            return ReadStatus.Read;
        }
        catch (Exception e)
        {
            error = e.Message;
            return ReadStatus.Unusable;
        }
    }

    /// <summary>Whether something (file, folder, link, even a dangling one) stands at a path.</summary>
    public static bool Occupied(string path)
    {
        try
        {
            if (File.Exists(path) || Directory.Exists(path)) return true;
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception) { return true; }
    }

    /// <summary>The last write time, or null when nothing readable is there.</summary>
    public static DateTime? WriteTime(string path)
    {
        try { return File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null; }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// Moves whatever stands at <paramref name="path"/> to <paramref name="stem"/>, or "stem.1", "stem.2" ...,
    /// the first that is free, so an older kept file is never overwritten. Answers the name used, or null.
    /// </summary>
    public static string? SetAside(string path, string stem)
    {
        for (int i = 0; i < 1000; i++)
        {
            string target = i == 0 ? stem : stem + "." + i.ToString(CultureInfo.InvariantCulture);
            if (Occupied(target)) continue;
            try
            {
                if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                FlushFolderOf(target);
                return target;
            }
            catch (IOException) when (Occupied(target)) { /* taken meanwhile: try the next name */ }
            catch (Exception e)
            {
                Log.Error($"cannot set {path} aside as {target}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Writes bytes as a new file under the first free name of <paramref name="stem"/> (a copy that never overwrites).</summary>
    public static string? WriteAside(byte[] bytes, string stem)
    {
        for (int i = 0; i < 1000; i++)
        {
            string target = i == 0 ? stem : stem + "." + i.ToString(CultureInfo.InvariantCulture);
            if (Occupied(target)) continue;
            try
            {
                using (var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(flushToDisk: true);
                }
                FlushFolderOf(target);
                return target;
            }
            catch (IOException) when (Occupied(target)) { }
            catch (Exception e)
            {
                Log.Error($"cannot keep a copy as {target}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a fresh file at <paramref name="path"/> (whatever stood there,
    /// a link included, is removed first, so nothing is written through it) and flushes it to the disk.
    /// </summary>
    public static void WriteNew(string path, byte[] bytes)
    {
        if (Occupied(path)) File.Delete(path);
        // owner-only: the preferences hold the player's verified ID number
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var fs = new FileStream(path, options);
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Flushes a folder's entries to the disk, so renames in it survive a power cut. Best effort.</summary>
    public static void FlushFolderOf(string file)
    {
        if (OperatingSystem.IsWindows()) return; // NTFS renames are journaled; folders cannot be opened for a flush there
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (string.IsNullOrEmpty(dir)) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
