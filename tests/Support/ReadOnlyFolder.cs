using System.Diagnostics;

namespace Crumbhold.Tests.Support;

/// <summary>
/// A folder nothing may be written in: a read-only mount where the test may mount (root), else a folder
/// without write permission (any other user). A root without mounting gets the system's own /sys, which
/// no one writes in either.
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    public string Path { get; }
    private readonly bool m_Mounted, m_Chmodded;

    private ReadOnlyFolder(string path, bool mounted, bool chmodded) { Path = path; m_Mounted = mounted; m_Chmodded = chmodded; }

    public static ReadOnlyFolder Make(string folder)
    {
        Directory.CreateDirectory(folder);
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("a read-only folder is made on Unix only");
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new ReadOnlyFolder(folder, false, true);
        }
        if (Run("mount", "-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", folder)) return new ReadOnlyFolder(folder, true, false);
        return new ReadOnlyFolder("/sys", false, false);
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (Exception) { return false; }
    }

    public void Dispose()
    {
        if (m_Mounted) Run("umount", Path);
        if (m_Chmodded && !OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
