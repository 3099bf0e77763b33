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
/// disk and renames it over the old file, so a crash leaves either the old or the new file, never
/// a half-written one. A file that cannot be read back is moved aside ("prefs.json.damaged-...")
/// and the store starts empty, so readers get their defaults.
///
/// Reads and writes are dictionary look-ups and do not allocate. Not thread-safe: use it from the
/// main thread.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string TempSuffix = ".tmp";
    public const string DamagedSuffix = ".damaged-";

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly IClock clock;
    private bool dirty;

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
    /// store). An IO failure is logged as an error; the values stay in memory and the next
    /// <see cref="Save"/> tries again. Returns true when the file is up to date.
    /// </summary>
    public bool Save()
    {
        if (!dirty)
            return true;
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
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("Preferences could not be saved to " + FilePath + "; keeping them in memory", e);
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
            if (!File.Exists(path))
                return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences file " + path + " cannot be read (" + e.Message + "); starting from defaults");
            return;
        }

        var problem = Parse(bytes, values);
        if (problem == null)
            return;

        values.Clear();
        var asidePath = SetAside(path, out var moveError);
        Log.Warning(asidePath != null
            ? "Preferences file " + path + " is damaged (" + problem + "); moved it to " + Path.GetFileName(asidePath) + " and starting from defaults"
            : "Preferences file " + path + " is damaged (" + problem + ") and could not be moved aside (" + moveError + "); starting from defaults");
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns what is wrong with them, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into)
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
                    case JsonValueKind.String:
                        into[property.Name] = new Entry(0, value.GetString() ?? "");
                        break;
                    default:
                        return "key \"" + property.Name + "\" holds " + value.ValueKind + ", not an int or a string";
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
