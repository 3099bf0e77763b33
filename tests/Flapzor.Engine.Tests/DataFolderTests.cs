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
        Assert.Equal(resolved, DataFolder.Resolve(wanted + Path.DirectorySeparatorChar + "." ));
    }
}
