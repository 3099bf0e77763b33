/*
 * Exercises a preference store that keeps ints and strings in one JSON file, prefs.json. Tests
 * that touch the disk work in their own scratch folder, and most check persistence by constructing
 * a second store on the same folder, because loading happens in the constructor and the first
 * store would answer from memory. Damage tests plant a file before construction, start the log
 * capture just before it so that only messages from loading are counted, and fix the clock so that
 * the name of the set-aside copy is predictable. The remaining tests cover deferred and failing
 * saves and a store with no folder at all.
 */
using System.Text;

namespace Flapzor.Engine.Tests;

/// <summary>A fresh folder under the temp directory, removed on dispose.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        // The namespace is spelled out because inside this class the simple name Path means the
        // property below.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "flapzor-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Lists directories as well as files, so a leftover of either kind breaks an exact comparison.
    /// Enumeration order is not guaranteed, hence the ordinal sort, which puts "prefs.json" before
    /// "prefs.json.damaged-..." because a prefix sorts first.
    /// </summary>
    public string[] FileNames()
    {
        var entries = Directory.GetFileSystemEntries(Path);
        for (int i = 0; i < entries.Length; i++)
            entries[i] = System.IO.Path.GetFileName(entries[i]);
        Array.Sort(entries, StringComparer.Ordinal);
        return entries;
    }

    /// <summary>
    /// An IOException during cleanup is swallowed so that a file still in use does not fail a test
    /// whose assertions passed. Other exception types still surface.
    /// </summary>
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
    /// <summary>
    /// Fed to the store through SettableClock, this instant becomes the suffix 20240305-123000 in
    /// the expected file names.
    /// </summary>
    private static readonly DateTime Noon = new(2024, 3, 5, 12, 30, 0, DateTimeKind.Utc);

    [Fact]
    public void Values_survive_a_new_instance_on_the_same_folder()
    {
        using var dir = new ScratchFolder();
        var store = new PreferenceStore(dir.Path);
        store.SetInt("PrefKeyNumCoins", 250);
        // The lowest int has no positive counterpart, so reading the digits first and negating
        // afterwards would overflow.
        store.SetInt("negative", int.MinValue);
        store.SetString("PrefKeySeletedPlayerId", "plane.07");
        // Mixes characters that JSON must escape with Cyrillic, Chinese and an emoji that takes
        // two UTF-16 units.
        store.SetString("tricky", "quote \" backslash \\ newline \n ключ 飞机 😀");
        store.SetString("empty", "");
        Assert.True(store.Save());

        var again = new PreferenceStore(dir.Path);
        Assert.Equal(250, again.GetInt("PrefKeyNumCoins", 100));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        Assert.Equal("plane.07", again.GetString("PrefKeySeletedPlayerId", "random"));
        Assert.Equal("quote \" backslash \\ newline \n ключ 飞机 😀", again.GetString("tricky"));
        Assert.True(again.HasKey("empty"));
        // A stored empty string is a value, not a missing key, so the default must not replace it.
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal(5, again.Count);
        // Loading fills the store without marking it as changed.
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
        // Two folder levels that do not exist: constructing the store must accept this quietly,
        // and the empty save below must not produce a file there.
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
        // Storing the string removed the int under the same key, so the caller's default comes
        // back. The count stays at 1 for the same reason.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("five", store.GetString("k", "none"));
        Assert.Equal(1, store.Count);

        store.SetInt("k", 7);
        Assert.Equal("none", store.GetString("k", "none"));
        // With no default given, a key that holds an int reads as the empty string; the number is
        // not converted to text.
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
        // Changes the type of a key that is already on disk. If the old string stayed in the file
        // beside the int, the reload below could bring it back.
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
        // The exact list also proves that no prefs.json.tmp is left behind.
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
        // No save follows the reload, so it is the constructor that removes the stale temp file.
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
        // Cutting the bytes in half leaves the JSON object unclosed, so the file as a whole cannot
        // be parsed.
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

    /// <summary>
    /// The cases cover blank content, zero bytes, plain text, valid JSON whose root is not an
    /// object, text after a complete object, and an object cut short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\0\0\0\0\0\0")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\": 1} trailing")]
    [InlineData("{\"a\": 1, \"b\": ")]
    public void Damaged_or_wrongly_shaped_files_are_set_aside(string content)
    {
        using var dir = new ScratchFolder();
        File.WriteAllText(dir.File("prefs.json"), content);
        using var log = Log.Capture();
        var store = new PreferenceStore(dir.Path, new SettableClock(Noon));
        Assert.Equal(0, store.Count);
        // The last two cases contain a readable "a": 1, yet the default comes back: nothing is
        // salvaged from a file that is not one complete JSON object.
        Assert.Equal(-1, store.GetInt("a", -1));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Single(log.Entries);
        Assert.Equal(new[] { "prefs.json.damaged-20240305-123000" }, dir.FileNames());
    }

    /// <summary>
    /// Here the file is valid JSON and only single values are unusable: a fraction, numbers outside
    /// -2147483648 to 2147483647, null, booleans, and nested objects or arrays.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("1e30")]
    [InlineData("99999999999")]
    [InlineData("-3000000000")]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("false")]
    [InlineData("{\"b\": 1}")]
    [InlineData("[1, 2]")]
    public void One_unreadable_value_resets_only_its_key_and_the_file_as_it_was_is_kept(string bad)
    {
        using var dir = new ScratchFolder();
        // The bad value appears twice, with a good key between and others before, so loading has
        // to carry on past the first failure.
        var content = "{\"PrefKeyNumCoins\": 1234, \"PrefKeyBestLevel\": 7, \"bad\": " + bad + ", \"name\": \"Pilot\", \"unknown.key\": " + bad + "}";
        File.WriteAllText(dir.File("prefs.json"), content);
        using var log = Log.Capture();
        var store = new PreferenceStore(dir.Path, new SettableClock(Noon));

        Assert.Equal((1234, 7, "Pilot"), (store.GetInt("PrefKeyNumCoins"), store.GetInt("PrefKeyBestLevel"), store.GetString("name")));
        Assert.Equal(-1, store.GetInt("bad", -1));
        Assert.Equal(new[] { "bad", "unknown.key" }, store.ResetKeys);
        // Two reset keys still give a single warning, which names both.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("bad, unknown.key", warning.Message);
        // The file as it was, byte for byte, beside the original; the next save writes the recovered values.
        Assert.Equal(new[] { "prefs.json", "prefs.json.damaged-20240305-123000" }, dir.FileNames());
        Assert.Equal(content, File.ReadAllText(dir.File("prefs.json.damaged-20240305-123000")));
        // No setter has run, yet this save must rewrite the file: the reload below finds no keys
        // to reset, so the bad values are gone from disk.
        Assert.True(store.Save());
        var again = new PreferenceStore(dir.Path);
        Assert.Equal((1234, 7, 0), (again.GetInt("PrefKeyNumCoins"), again.GetInt("PrefKeyBestLevel"), again.ResetKeys.Count));
    }

    [Fact]
    public void Whole_numbers_written_as_fractions_or_exponents_read_as_ints()
    {
        using var dir = new ScratchFolder();
        File.WriteAllText(dir.File("prefs.json"), "{\"a\": 5.0, \"b\": 1e3, \"c\": -0.0}");
        using var log = Log.Capture();
        var store = new PreferenceStore(dir.Path);
        // What counts is the numeric value, not the notation: 5.0 is 5, 1e3 is 1000 and -0.0 is 0.
        // The default of -1 would show up if one were rejected.
        Assert.Equal((5, 1000, 0), (store.GetInt("a", -1), store.GetInt("b", -1), store.GetInt("c", -1)));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_file_far_larger_than_any_real_one_is_set_aside_unread()
    {
        using var dir = new ScratchFolder();
        using (var f = File.Create(dir.File("prefs.json")))
        {
            f.Write("{\"PrefKeyNumCoins\": 5, \"pad\": \""u8);
            // The zero bytes alone reach the limit, and the text before them pushes the file over
            // it.
            f.Write(new byte[PreferenceStore.MaxFileBytes]);
        }
        using var log = Log.Capture();
        var store = new PreferenceStore(dir.Path, new SettableClock(Noon));
        Assert.Equal(0, store.Count);
        // This content would fail to parse too, so the message is what shows that the size was the
        // reason.
        Assert.Contains("far more than any real one", Assert.Single(log.Entries).Message);
        Assert.Equal(new[] { "prefs.json.damaged-20240305-123000" }, dir.FileNames());
    }

    [Fact]
    public void Deferred_saves_write_once_per_flush_and_a_large_file_at_most_once_a_second()
    {
        using var dir = new ScratchFolder();
        long now = 0;
        // The lambda reads the local variable, so adding to now moves the store's clock without
        // waiting. The steps are in milliseconds.
        var store = new PreferenceStore(dir.Path) { DeferSaves = true, Ticks = () => now };
        for (int coin = 1; coin <= 50; coin++)
        {
            store.SetInt("PrefKeyNumCoins", coin);
            store.Save();
        }
        // Fifty saves have only been noted so far; the flush below writes once, with the latest
        // value.
        Assert.False(File.Exists(dir.File("prefs.json")));
        Assert.True(store.HasDeferredSave);
        Assert.True(store.FlushDeferred());
        Assert.Equal(50, new PreferenceStore(dir.Path).GetInt("PrefKeyNumCoins"));

        // A large file: the next write waits for the interval, unless forced at the exit.
        store.SetString("big", new string('x', PreferenceStore.LargeFileBytes));
        store.Save();
        store.FlushDeferred();
        store.SetInt("PrefKeyNumCoins", 51);
        store.Save();
        now += 500;
        store.FlushDeferred();
        // At 500 ms the interval is still running, so the file keeps 50 even though the store
        // already holds 51.
        Assert.Equal(50, new PreferenceStore(dir.Path).GetInt("PrefKeyNumCoins"));
        // The clock is now at 1100 ms, past the full second, so the next flush may write.
        now += 600;
        store.FlushDeferred();
        Assert.Equal(51, new PreferenceStore(dir.Path).GetInt("PrefKeyNumCoins"));
        store.SetInt("PrefKeyNumCoins", 52);
        store.Save();
        // No time has passed since the previous write; only force lets this one through.
        store.FlushDeferred(force: true);
        Assert.Equal(52, new PreferenceStore(dir.Path).GetInt("PrefKeyNumCoins"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        using var dir = new ScratchFolder();
        var clock = new SettableClock(Noon);
        File.WriteAllText(dir.File("prefs.json"), "{");
        // Constructing the store is enough to move the damaged file aside, so the instance is
        // discarded.
        _ = new PreferenceStore(dir.Path, clock);
        File.WriteAllText(dir.File("prefs.json"), "[");
        _ = new PreferenceStore(dir.Path, clock);
        // Both files get the same time stamp, so the second takes the suffix -1 and the first
        // stays untouched.
        Assert.Equal(new[] { "prefs.json.damaged-20240305-123000", "prefs.json.damaged-20240305-123000-1" }, dir.FileNames());
    }

    [Fact]
    public void A_file_written_by_hand_with_a_bom_and_odd_spacing_loads()
    {
        using var dir = new ScratchFolder();
        // WriteAllText puts this encoding's byte order mark in front of the text, so the loader
        // meets it before the leading newline.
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
            // A write failure is reported through the return value and the log, not thrown to the
            // caller.
            Assert.False(store.Save());
            Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
            // The same failure again is counted, not logged again.
            store.SetInt("PrefKeyNumCoins", 3);
            Assert.False(store.Save());
            store.SetInt("PrefKeyNumCoins", 2);
            Assert.False(store.Save());
            Assert.Single(log.Entries);
        }
        // Counts the three failed calls above, including the two that logged nothing.
        Assert.Equal(3, store.FailedSaves);
        Assert.NotNull(store.FirstSaveError);
        Assert.Equal(2, store.GetInt("PrefKeyNumCoins"));
        Assert.True(store.HasUnsavedChanges);
        // The failed writes never reached prefs.json, so a fresh load still sees the first saved
        // value, even with the directory in the way.
        Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("PrefKeyNumCoins"));

        Directory.Delete(dir.File("prefs.json.tmp"));
        // No value is set in between: the changes stayed marked as unsaved, so calling Save again
        // is enough to write them.
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(dir.Path).GetInt("PrefKeyNumCoins"));
    }

    [Fact]
    public void The_in_memory_store_touches_no_disk()
    {
        // Without a folder there is no file path, yet Save still reports success and clears the
        // unsaved mark, so callers need no special case.
        var store = new PreferenceStore();
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasUnsavedChanges);
    }
}
