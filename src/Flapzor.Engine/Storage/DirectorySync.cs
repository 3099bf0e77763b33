using System.Runtime.InteropServices;

namespace Flapzor.Engine;

/// <summary>
/// Flushes a folder's own entry list to disk, so that a file just renamed into it survives a power
/// cut. On Linux and macOS this is fsync of the folder; Windows has no such call (its rename is
/// journaled with the file), and there it does nothing.
/// </summary>
public static class DirectorySync
{
    /// <summary>Flushes <paramref name="folder"/>; true when it was flushed, false when the platform cannot or the call failed.</summary>
    public static bool Flush(string folder)
    {
        if (OperatingSystem.IsWindows())
            return false;
        int fd;
        try
        {
            fd = open(folder, 0 /* O_RDONLY */);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (fd < 0)
            return false;
        try
        {
            return fsync(fd) == 0;
        }
        finally
        {
            close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
