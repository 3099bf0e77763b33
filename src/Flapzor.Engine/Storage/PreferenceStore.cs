using System.Globalization;
using System.Text.Json;

namespace Flapzor.Engine;

/// <summary>
/// The persistent key-value store for everything the game remembers between runs: int and string
/// values under plain string keys. A key holds one kind of value at a time; setting an int under a
/// string key (or the reverse) replaces it.
///
/// With a data folder the values live in "prefs.json" there, as one flat JSON object (numbers are
/// ints, strings are strings). <see cref="Save"/> writes a temporary file beside it, flushes it to
/// disk, renames it over the old file and flushes the folder, so a crash or a power cut leaves
/// either the old or the new file, never a half-written one.
///
/// Damage is recovered key by key: a value of another kind (a fraction, true, null, an object...)
/// resets only its key, the file as it was is copied aside ("prefs.json.damaged-...") and the keys
/// reset are logged. A file that is not a JSON object at all, or is far larger than any real one
/// (<see cref="MaxFileBytes"/>), is moved aside and the store starts empty.
///
/// With <see cref="DeferSaves"/> (the host's setting) <see cref="Save"/> only marks the store and the
/// host writes it once at the end of the frame with <see cref="FlushDeferred"/>, so many saves in one
/// frame cost one write; a large file is written at most once every <see cref="LargeFileSaveInterval"/>.
///
/// Reads and writes are dictionary look-ups and do not allocate. Not thread-safe: use it from the
/// main thread.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string TempSuffix = ".tmp";
    public const string DamagedSuffix = ".damaged-";

    /// <summary>Files larger than this are refused and set aside: real ones hold a few kilobytes.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>A file at least this large is written at most once per <see cref="LargeFileSaveInterval"/>.</summary>
    public const int LargeFileBytes = 256 * 1024;

    public static readonly TimeSpan LargeFileSaveInterval = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly IClock clock;
    private bool dirty;
    private bool saveRequested;
    private int lastWrittenBytes;
    private long lastWriteTicks = long.MinValue;
    private string? lastErrorMessage;

    /// <summary>An in-memory store: nothing is read or written.</summary>
    public PreferenceStore()
    {
        clock = SystemClock.Instance;
    }

    /// <summary>
    /// A store backed by "prefs.json" in <paramref name="dataFolder"/> (created if missing); loads it now.
    /// </summary>
    /// <param name="clock">Names the damaged-file copy; the system clock when null.</param>
    public PreferenceStore(string dataFolder, IClock? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        this.clock = clock ?? SystemClock.Instance;
        DataFolder = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(DataFolder, FileName);
        Load();
    }

    /// <summary>The folder holding the file, or null for an in-memory store.</summary>
    public string? DataFolder { get; }

    /// <summary>The full path of "prefs.json", or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool HasUnsavedChanges => dirty;

    public int Count => values.Count;

    /// <summary>When true, <see cref="Save"/> only asks for a write, which <see cref="FlushDeferred"/> makes.</summary>
    public bool DeferSaves { get; set; }

    /// <summary>The number of saves that failed since the store was made.</summary>
    public int FailedSaves { get; private set; }

    /// <summary>What went wrong with the first failed save, or null when every save worked.</summary>
    public string? FirstSaveError { get; private set; }

    /// <summary>The keys whose stored values could not be read when the file was loaded (they hold their defaults).</summary>
    public IReadOnlyList<string> ResetKeys => resetKeys;

    private readonly List<string> resetKeys = new();

    /// <summary>Monotonic milliseconds, for spacing the writes of a large file (tests set it).</summary>
    public Func<long> Ticks { get; set; } = () => Environment.TickCount64;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var e) && e.Text == null ? e.Number : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var e) && e.Text == null && e.Number == value)
            return;
        values[key] = new Entry(value, null);
        dirty = true;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var e) && e.Text != null ? e.Text : defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>, or "" when there is none.</summary>
    public string GetString(string key) => GetString(key, "");

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (values.TryGetValue(key, out var e) && e.Text != null && string.Equals(e.Text, value, StringComparison.Ordinal))
            return;
        values[key] = new Entry(0, value);
        dirty = true;
    }

    /// <summary>True when the key holds a value of either kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key))
            dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0)
            return;
        values.Clear();
        dirty = true;
    }

    /// <summary>
    /// Writes pending changes to disk (nothing to do when there are none, or for an in-memory
    /// store); with <see cref="DeferSaves"/> it only asks for the write. An IO failure is logged (the
    /// first one as an error, later ones only when the reason changes) and counted in
    /// <see cref="FailedSaves"/>; the values stay in memory and the next save tries again. Returns
    /// false when the write failed.
    /// </summary>
    public bool Save()
    {
        if (!dirty)
            return true;
        if (DeferSaves && FilePath != null)
        {
            saveRequested = true;
            return true;
        }
        return Write();
    }

    /// <summary>
    /// Makes the write that <see cref="Save"/> asked for since the last flush; a large file waits
    /// until <see cref="LargeFileSaveInterval"/> has passed since its last write unless
    /// <paramref name="force"/> (the exit). Returns false when the write failed.
    /// </summary>
    public bool FlushDeferred(bool force = false)
    {
        if (!saveRequested)
            return true;
        if (!force && lastWrittenBytes >= LargeFileBytes && lastWriteTicks != long.MinValue
            && Ticks() - lastWriteTicks < (long)LargeFileSaveInterval.TotalMilliseconds)
            return true;
        saveRequested = false;
        return !dirty || Write();
    }

    /// <summary>True when a deferred save is waiting for <see cref="FlushDeferred"/>.</summary>
    public bool HasDeferredSave => saveRequested;

    private bool Write()
    {
        if (FilePath == null)
        {
            dirty = false;
            return true;
        }

        var tempPath = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(DataFolder!);
            var bytes = Serialize();
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, FilePath, overwrite: true);
            DirectorySync.Flush(DataFolder!);
            dirty = false;
            lastWrittenBytes = bytes.Length;
            lastWriteTicks = Ticks();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            FailedSaves++;
            FirstSaveError ??= e.Message;
            if (lastErrorMessage != e.Message)
            {
                lastErrorMessage = e.Message;
                if (FailedSaves == 1)
                    Log.Error("Preferences could not be saved to " + FilePath + "; keeping them in memory", e);
                else
                    Log.Error("Preferences still cannot be saved to " + FilePath + " (" + e.Message + "; " + FailedSaves + " failed saves)");
            }
            TryDelete(tempPath);
            return false;
        }
    }

    private void Load()
    {
        var path = FilePath!;

        // A temporary file left behind means a save was cut short before its rename: the
        // real file still holds the last complete save, so the leftover is dropped.
        var tempPath = path + TempSuffix;
        if (File.Exists(tempPath))
        {
            Log.Info("Removing an unfinished preferences save: " + tempPath);
            TryDelete(tempPath);
        }

        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return;
            if (info.Length > MaxFileBytes)
            {
                var aside = SetAside(path, out var error);
                Log.Warning("Preferences file " + path + " holds " + info.Length + " bytes, far more than any real one (at most " + MaxFileBytes + "); " +
                            (aside != null ? "moved it to " + Path.GetFileName(aside) : "it could not be moved aside (" + error + ")") + " and starting from defaults");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences file " + path + " cannot be read (" + e.Message + "); starting from defaults");
            return;
        }

        var problem = Parse(bytes, values, resetKeys);
        if (problem == null)
        {
            if (resetKeys.Count > 0)
            {
                // The readable values stay; the file as it was is kept beside it, and the next
                // save writes the recovered values.
                var copy = CopyAside(path, bytes, out var copyError);
                dirty = true;
                Log.Warning("Preferences file " + path + ": " + resetKeys.Count + " value(s) could not be read and are reset to their defaults: " +
                            string.Join(", ", resetKeys) + "; the other " + values.Count + " are kept" +
                            (copy != null ? "; the file as it was is kept as " + Path.GetFileName(copy) : "; the file as it was could not be copied aside (" + copyError + ")"));
            }
            return;
        }
        resetKeys.Clear();

        values.Clear();
        var asidePath = SetAside(path, out var moveError);
        Log.Warning(asidePath != null
            ? "Preferences file " + path + " is damaged (" + problem + "); moved it to " + Path.GetFileName(asidePath) + " and starting from defaults"
            : "Preferences file " + path + " is damaged (" + problem + ") and could not be moved aside (" + moveError + "); starting from defaults");
    }

    /// <summary>
    /// Fills <paramref name="into"/> from the file's bytes; returns what is wrong with the file as a
    /// whole, or null. Keys whose values are neither an int nor a string are skipped and listed in
    /// <paramref name="unreadable"/>; a whole number written as a fraction or an exponent (5.0, 1e3)
    /// still reads as that int.
    /// </summary>
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into, List<string> unreadable)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            json = json[3..];
        if (json.Length == 0)
            return "empty file";

        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "expected a JSON object, found " + root.ValueKind;
            foreach (var property in root.EnumerateObject())
            {
                var value = property.Value;
                switch (value.ValueKind)
                {
                    case JsonValueKind.Number when value.TryGetInt32(out var number):
                        into[property.Name] = new Entry(number, null);
                        break;
                    case JsonValueKind.Number when value.TryGetDouble(out var real) && double.IsFinite(real)
                                                   && real == Math.Floor(real) && real >= int.MinValue && real <= int.MaxValue:
                        into[property.Name] = new Entry((int)real, null);
                        break;
                    case JsonValueKind.String:
                        into[property.Name] = new Entry(0, value.GetString() ?? "");
                        break;
                    default:
                        into.Remove(property.Name);
                        if (!unreadable.Contains(property.Name))
                            unreadable.Add(property.Name);
                        break;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private byte[] Serialize()
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var key in keys)
            {
                var e = values[key];
                if (e.Text != null)
                    writer.WriteString(key, e.Text);
                else
                    writer.WriteNumber(key, e.Number);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private string? SetAside(string path, out string? error)
    {
        var stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + DamagedSuffix + stamp;
        for (int n = 1; File.Exists(target); n++)
            target = path + DamagedSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            error = null;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Writes a byte-for-byte copy of the file as it was read beside it; returns its path, or null.</summary>
    private string? CopyAside(string path, byte[] bytes, out string? error)
    {
        var stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + DamagedSuffix + stamp;
        for (int n = 1; File.Exists(target); n++)
            target = path + DamagedSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.WriteAllBytes(target, bytes);
            error = null;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>A stored value: a string when <see cref="Text"/> is not null, else the int <see cref="Number"/>.</summary>
    private readonly record struct Entry(int Number, string? Text);
}
