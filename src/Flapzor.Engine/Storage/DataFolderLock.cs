using System.Globalization;

namespace Flapzor.Engine;

/// <summary>
/// One running game per data folder: an exclusive lock on "flapzor.lock" in the folder, held until
/// disposed (the system drops it when the process ends, however it ends). Beside it
/// "flapzor.lock.owner" says which process holds it, so a second instance can name the holder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "flapzor.lock";
    public const string OwnerFileName = "flapzor.lock.owner";

    private FileStream? stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Returns null when another process holds it, with
    /// <paramref name="holder"/> describing that process as its owner file says ("process 1234 ..."),
    /// or with the reason when the lock file cannot be made at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? holder)
    {
        var full = Path.GetFullPath(folder);
        var path = Path.Combine(full, FileName);
        var ownerPath = Path.Combine(full, OwnerFileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            holder = ReadOwner(ownerPath) ?? "another process (it did not say which)";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            holder = "nobody: the lock file cannot be made (" + e.Message + ")";
            return null;
        }

        try
        {
            var me = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            File.WriteAllText(ownerPath, "process " + me + " (" + Environment.ProcessPath + ") since " +
                                         DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds without the note; a second instance then cannot name this process.
            Log.Warning("Data folder lock: the owner note " + ownerPath + " cannot be written (" + e.Message + ")");
        }
        holder = null;
        return new DataFolderLock(full, stream);
    }

    private static string? ReadOwner(string ownerPath)
    {
        try
        {
            var text = File.ReadAllText(ownerPath).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Lets the folder go: the owner note is removed, then the lock.</summary>
    public void Dispose()
    {
        var s = stream;
        if (s is null)
            return;
        stream = null;
        try { File.Delete(Path.Combine(Folder, OwnerFileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        s.Dispose();
    }
}
