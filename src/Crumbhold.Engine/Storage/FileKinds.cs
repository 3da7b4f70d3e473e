using System.Runtime.InteropServices;

namespace Crumbhold.Engine;

/// <summary>What stands at a path. <see cref="Link"/> is a link itself, or, when links are followed, one that leads round in a loop.</summary>
public enum FileKind { Missing, Regular, Folder, Link, Fifo, Device, Socket, Other }

/// <summary>
/// The kind of a file without opening it (opening a FIFO waits for its other end, reading a device may never
/// end). On Linux the system's own file type is asked; elsewhere only folders, links and files are told apart.
/// </summary>
public static class FileKinds
{
    /// <summary>The kind at <paramref name="path"/>: with <paramref name="followLinks"/> what a link finally
    /// leads to (<see cref="FileKind.Missing"/> for a link to nothing), else the link itself. Never throws.</summary>
    public static FileKind Of(string path, bool followLinks)
    {
        try
        {
            if (s_ModeOffset >= 0) return OfUnix(path, followLinks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // a C library older than the plain stat entry points has only the versioned ones
            if (!s_Versioned) { s_Versioned = true; return Of(path, followLinks); }
            s_ModeOffset = -1;
        }
        return OfPortable(path, followLinks);
    }

    /// <summary>A few words for a kind, to put in a line for the player ("a FIFO").</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "nothing",
        FileKind.Regular => "a regular file",
        FileKind.Folder => "a folder",
        FileKind.Link => "a link that leads round in a loop",
        FileKind.Fifo => "a FIFO",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "no regular file",
    };

    /// <summary>Whether a link stands at the path (even one to nothing).</summary>
    public static bool IsLink(string path) => Of(path, followLinks: false) == FileKind.Link;

    // Offset of st_mode in the system's struct stat; -1 where it is not known (the portable answer is used).
    private static int s_ModeOffset = !OperatingSystem.IsLinux() ? -1 : RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 16,
        _ => -1,
    };

    private const int ELOOP = 40;
    private static bool s_Versioned;
    // the struct layout version the versioned entry points take: 1 on x86-64, 0 on the newer ports
    private static readonly int s_StatVersion = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 1 : 0;

    private static FileKind OfUnix(string path, bool followLinks)
    {
        var buffer = new byte[256]; // larger than struct stat on every listed architecture
        int rc = s_Versioned
            ? (followLinks ? xstat(s_StatVersion, path, buffer) : lxstat(s_StatVersion, path, buffer))
            : (followLinks ? stat(path, buffer) : lstat(path, buffer));
        if (rc != 0) return Marshal.GetLastPInvokeError() == ELOOP ? FileKind.Link : FileKind.Missing;
        uint mode = BitConverter.ToUInt32(buffer, s_ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    private static FileKind OfPortable(string path, bool followLinks)
    {
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                if (!followLinks) return FileKind.Link;
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null) return FileKind.Missing;
                info = target;
            }
            if (Directory.Exists(info.FullName)) return FileKind.Folder;
            return File.Exists(info.FullName) ? FileKind.Regular : FileKind.Missing;
        }
        catch (IOException) { return FileKind.Link; } // a loop
        catch (Exception) { return FileKind.Missing; }
    }

    /// <summary>
    /// Opens a FIFO for writing without waiting for its reader: a stream when one reads it, else null with the
    /// reason. Writes that find the pipe full fail at once instead of holding the writer.
    /// </summary>
    public static FileStream? OpenFifoForWriting(string path, out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux()) { error = "it is a FIFO"; return null; }
        const int O_WRONLY = 1, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000, ENXIO = 6;
        int fd = open(path, O_WRONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            error = errno == ENXIO ? "it is a FIFO that nobody reads" : "it is a FIFO that cannot be opened (error " + errno + ")";
            return null;
        }
        return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1);
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
    [DllImport("libc", SetLastError = true)] private static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
    [DllImport("libc", SetLastError = true, EntryPoint = "__xstat")] private static extern int xstat(int version, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
    [DllImport("libc", SetLastError = true, EntryPoint = "__lxstat")] private static extern int lxstat(int version, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
}
