using System.Text;

namespace Flapzor.Engine.Tests;

/// <summary>A fresh folder under the temp directory, removed on dispose.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "flapzor-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] FileNames()
    {
        var entries = Directory.GetFileSystemEntries(Path);
        for (int i = 0; i < entries.Length; i++)
            entries[i] = System.IO.Path.GetFileName(entries[i]);
        Array.Sort(entries, StringComparer.Ordinal);
        return entries;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public class PreferenceStoreTests
{
    private static readonly DateTime Noon = new(2024, 3, 5, 12, 30, 0, DateTimeKind.Utc);

    [Fact]
    public void Values_survive_a_new_instance_on_the_same_folder()
    {
        using var dir = new ScratchFolder();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("PrefKeyNumCoins", 250);
        store.SetInt("negative", int.MinValue);
        store.SetString("PrefKeySeletedPlayerId", "plane.07");
        store.SetString("tricky", "quote \" backslash \\ newline \n ключ 飞机 😀");
        store.SetString("empty", "");
        Assert.True(store.Save());

        var again = new PreferenceStore(dir.Path);
        Assert.Equal(250, again.GetInt("PrefKeyNumCoins", 100));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        Assert.Equal("plane.07", again.GetString("PrefKeySeletedPlayerId", "random"));
        Assert.Equal("quote \" backslash \\ newline \n ключ 飞机 😀", again.GetString("tricky"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal(5, again.Count);
        Assert.False(again.HasUnsavedChanges);

        // Deletions persist too.
        again.DeleteKey("negative");
        again.Save();
        var third = new PreferenceStore(dir.Path);
        Assert.False(third.HasKey("negative"));
        third.DeleteAll();
        third.Save();
        Assert.Equal(0, new PreferenceStore(dir.Path).Count);
    }

    [Fact]
    public void Missing_keys_and_a_fresh_folder_give_the_defaults_without_warnings()
    {
        using var dir = new ScratchFolder();
        using var log = Log.Capture();
        var store = new PreferenceStore(System.IO.Path.Combine(dir.Path, "not", "yet"));
        Assert.Equal(100, store.GetInt("PrefKeyNumCoins", 100));
        Assert.Equal(0, store.GetInt("PrefKeyBestLevel"));
        Assert.Equal("random", store.GetString("PrefKeySeletedPlayerId", "random"));
        Assert.Equal("", store.GetString("PrefKeySeletedPlayerId"));
        Assert.False(store.HasKey("PrefKeyNumCoins"));
        Assert.Empty(log.Entries);

        // Nothing changed: nothing is written.
        Assert.True(store.Save());
        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void An_int_and_a_string_never_share_a_key()
    {
        var store = new PreferenceStore();
        store.SetInt("k", 5);
        store.SetString("k", "five");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("five", store.GetString("k", "none"));
        Assert.Equal(1, store.Count);

        store.SetInt("k", 7);
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal("", store.GetString("k"));
        Assert.Equal(7, store.GetInt("k"));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal(-1, store.GetInt("k", -1));
    }

    [Fact]
    public void Replacement_survives_the_file()
    {
        using var dir = new ScratchFolder();
        var store = new PreferenceStore(dir.Path);
        store.SetString("k", "text");
        store.Save();
        store.SetInt("k", 3);
        store.Save();

        var again = new PreferenceStore(dir.Path);
        Assert.Equal(3, again.GetInt("k"));
        Assert.Equal("fallback", again.GetString("k", "fallback"));
    }

    [Fact]
    public void Save_leaves_only_the_file_and_marks_changes_as_written()
    {
        using var dir = new ScratchFolder();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("a", 1);
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(new[] { "prefs.json" }, dir.FileNames());

        // Writing the same value again is not a change.
        store.SetInt("a", 1);
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_stale_temp_file_from_an_interrupted_save_is_dropped_and_the_old_values_kept()
    {
        using var dir = new ScratchFolder();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("PrefKeyNumCoins", 900);
        store.Save();
        // The crash happened while the next save was writing its temp file.
        File.WriteAllText(dir.File("prefs.json.tmp"), "{\"PrefKeyNumCoins\": 12");

        using var log = Log.Capture();
        var again = new PreferenceStore(dir.Path);
        Assert.Equal(900, again.GetInt("PrefKeyNumCoins"));
        Assert.Equal(0, log.Count(LogLevel.Warning));
        Assert.Equal(new[] { "prefs.json" }, dir.FileNames());
    }

    [Fact]
    public void A_file_truncated_to_half_is_set_aside_with_one_warning_and_defaults_used()
    {
        using var dir = new ScratchFolder();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("PrefKeyNumCoins", 900);
        store.SetString("PrefKeyLanguage", "localized_text_fr.json");
        store.Save();
        var full = File.ReadAllBytes(dir.File("prefs.json"));
        var half = full.AsSpan(0, full.Length / 2).ToArray();
        File.WriteAllBytes(dir.File("prefs.json"), half);

        using var log = Log.Capture();
        var again = new PreferenceStore(dir.Path, new SettableClock(Noon));
        Assert.Equal(100, again.GetInt("PrefKeyNumCoins", 100));
        Assert.Equal(0, again.Count);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("prefs.json.damaged-20240305-123000", warning.Message);

        // The damaged bytes are kept for inspection, and the next save writes a fresh file.
        Assert.Equal(new[] { "prefs.json.damaged-20240305-123000" }, dir.FileNames());
        Assert.Equal(half, File.ReadAllBytes(dir.File("prefs.json.damaged-20240305-123000")));
        again.SetInt("PrefKeyNumCoins", 5);
        again.Save();
        Assert.Equal(5, new PreferenceStore(dir.Path).GetInt("PrefKeyNumCoins"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\0\0\0\0\0\0")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\": 1.5}")]
    [InlineData("{\"a\": 99999999999}")]
    [InlineData("{\"a\": null}")]
    [InlineData("{\"a\": true}")]
    [InlineData("{\"a\": {\"b\": 1}}")]
    [InlineData("{\"a\": 1} trailing")]
    public void Damaged_or_wrongly_shaped_files_are_set_aside(string content)
    {
        using var dir = new ScratchFolder();
        File.WriteAllText(dir.File("prefs.json"), content);
        using var log = Log.Capture();
        var store = new PreferenceStore(dir.Path, new SettableClock(Noon));
        Assert.Equal(0, store.Count);
        Assert.Equal(-1, store.GetInt("a", -1));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Single(log.Entries);
        Assert.Equal(new[] { "prefs.json.damaged-20240305-123000" }, dir.FileNames());
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        using var dir = new ScratchFolder();
        var clock = new SettableClock(Noon);
        File.WriteAllText(dir.File("prefs.json"), "{");
        _ = new PreferenceStore(dir.Path, clock);
        File.WriteAllText(dir.File("prefs.json"), "[");
        _ = new PreferenceStore(dir.Path, clock);
        Assert.Equal(new[] { "prefs.json.damaged-20240305-123000", "prefs.json.damaged-20240305-123000-1" }, dir.FileNames());
    }

    [Fact]
    public void A_file_written_by_hand_with_a_bom_and_odd_spacing_loads()
    {
        using var dir = new ScratchFolder();
        File.WriteAllText(dir.File("prefs.json"), "\n{ \"coins\" :  42 ,\"name\":\"x\" }\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var store = new PreferenceStore(dir.Path);
        Assert.Equal(42, store.GetInt("coins"));
        Assert.Equal("x", store.GetString("name"));
    }

    [Fact]
    public void A_failed_save_logs_an_error_keeps_the_values_and_the_old_file_and_retries()
    {
        using var dir = new ScratchFolder();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("PrefKeyNumCoins", 1);
        store.Save();

        // A directory squatting on the temp file's name makes the write fail.
        Directory.CreateDirectory(dir.File("prefs.json.tmp"));
        store.SetInt("PrefKeyNumCoins", 2);
        using (var log = Log.Capture())
        {
            Assert.False(store.Save());
            Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
        }
        Assert.Equal(2, store.GetInt("PrefKeyNumCoins"));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("PrefKeyNumCoins"));

        Directory.Delete(dir.File("prefs.json.tmp"));
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(dir.Path).GetInt("PrefKeyNumCoins"));
    }

    [Fact]
    public void The_in_memory_store_touches_no_disk()
    {
        var store = new PreferenceStore();
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasUnsavedChanges);
    }
}
