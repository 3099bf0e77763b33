/*
 * Runs the data folder code against the real file system: resolving a path, refusing an unusable
 * one, locking a folder and flushing it. Each test makes its own ScratchFolder, so the tests share
 * no files. A refusal comes back as null with a reason from TryUse and TryAcquire, but as an
 * IOException from Resolve.
 */
namespace Flapzor.Engine.Tests;

public class DataFolderTests
{
    [Fact]
    public void An_override_is_made_absolute_and_created()
    {
        using var dir = new ScratchFolder();
        var wanted = Path.Combine(dir.Path, "nested", "data");
        var resolved = DataFolder.Resolve(wanted);
        Assert.Equal(Path.GetFullPath(wanted), resolved);
        Assert.True(Directory.Exists(resolved));
        // The trailing "." names the same folder, so Resolve must normalise it to the same string
        // and accept a folder that already exists.
        Assert.Equal(resolved, DataFolder.Resolve(wanted + Path.DirectorySeparatorChar + "." ));
    }

    [Fact]
    public void A_given_folder_that_cannot_be_a_folder_is_refused_never_replaced()
    {
        using var dir = new ScratchFolder();
        File.WriteAllText(dir.File("file"), "x");
        Assert.Null(DataFolder.TryUse(dir.File("file"), out var error));
        Assert.Equal("it is a file, not a folder", error);
        Assert.Null(DataFolder.TryUse(Path.Combine(dir.File("file"), "below"), out error));
        Assert.NotNull(error);
        Assert.Null(DataFolder.TryUse("/dev/null", out _));
        var ex = Assert.Throws<IOException>(() => DataFolder.Resolve(dir.File("file")));
        Assert.Contains(dir.File("file"), ex.Message);
    }

    [Fact]
    public void One_process_holds_a_folder_and_a_second_lock_names_it()
    {
        using var dir = new ScratchFolder();
        using (var first = DataFolderLock.TryAcquire(dir.Path, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            // The lock refuses a second taker even inside the process that holds it.
            Assert.Null(DataFolderLock.TryAcquire(dir.Path, out var holder));
            Assert.StartsWith("process " + Environment.ProcessId + " (", holder);
        }
        using var again = DataFolderLock.TryAcquire(dir.Path, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_flush_works_where_the_platform_has_one()
    {
        using var dir = new ScratchFolder();
        // Flush reports by its result, not by throwing: false on Windows, and false for a missing
        // folder everywhere.
        Assert.Equal(!OperatingSystem.IsWindows(), DirectorySync.Flush(dir.Path));
        Assert.False(DirectorySync.Flush(dir.File("missing")));
    }
}
