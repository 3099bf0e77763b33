using System.Globalization;

namespace Flapzor.Foundation;

/// <summary>
/// The game's view of the preference store: ints, strings, booleans stored as ints, and dates
/// stored as text. A date is written in the current culture's general date-and-time form
/// (short date, a blank, long time) and read back with the current culture; the current time
/// always comes from the unbiased clock. A stored date that no longer parses (the culture
/// changed, or the text was damaged) is treated as absent: one warning, then the reader's
/// value for an absent key is written and used.
/// </summary>
public sealed class GamePrefs
{
    public GamePrefs(PreferenceStore store, IClock clock)
    {
        Store = store ?? throw new ArgumentNullException(nameof(store));
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public PreferenceStore Store { get; }

    /// <summary>The unbiased clock every date key is stamped with.</summary>
    public IClock Clock { get; }

    /// <summary>The current local time of the unbiased clock.</summary>
    public DateTime Now => Clock.Now;

    public int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Store.SetInt(key, value);

    public string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    /// <summary>The string under the key; callers check <see cref="HasKey"/> first.</summary>
    public string GetString(string key) => Store.GetString(key);

    public void SetString(string key, string value) => Store.SetString(key, value);

    public bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Flushes pending writes to disk.</summary>
    public void Save() => Store.Save();

    /// <summary>
    /// The int under the key, kept within [<paramref name="min"/>, <paramref name="max"/>]: a stored
    /// value outside (a damaged or edited file) is clamped, written back and logged in one line.
    /// </summary>
    public int GetIntInRange(string key, int defaultValue, int min, int max)
    {
        int stored = Store.GetInt(key, defaultValue);
        int value = Math.Clamp(stored, min, max);
        if (value != stored)
        {
            Log.Warning("Stored " + key + " " + stored.ToString(CultureInfo.InvariantCulture) + " is outside " +
                        min.ToString(CultureInfo.InvariantCulture) + ".." + max.ToString(CultureInfo.InvariantCulture) +
                        "; using " + value.ToString(CultureInfo.InvariantCulture));
            Store.SetInt(key, value);
        }
        return value;
    }

    /// <summary>A boolean stored as an int: on exactly when the stored value is 1.</summary>
    public bool GetBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>Stores 1 or 0 and, unless told otherwise, flushes.</summary>
    public void SetBool(string key, bool value, bool flush = true)
    {
        Store.SetInt(key, value ? 1 : 0);
        if (flush)
            Store.Save();
    }

    /// <summary>
    /// Flips a boolean: writes 0 when the current value is 1, else 1 (so any other stored value,
    /// such as 5, toggles to 1). Returns the new value. Flushes unless told otherwise.
    /// </summary>
    public int Toggle(string key, int defaultValue, bool flush = true)
    {
        int next = Store.GetInt(key, defaultValue) == 1 ? 0 : 1;
        Store.SetInt(key, next);
        if (flush)
            Store.Save();
        return next;
    }

    /// <summary>A date as the store keeps it: the current culture's general date-and-time text.</summary>
    public static string FormatDate(DateTime time) => time.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>Reads a stored date text with the current culture.</summary>
    public static bool TryParseDate(string? text, out DateTime time)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            time = default;
            return false;
        }
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time);
    }

    /// <summary>Stores a date and, unless told otherwise, flushes.</summary>
    public void SetDate(string key, DateTime time, bool flush = true)
    {
        Store.SetString(key, FormatDate(time));
        if (flush)
            Store.Save();
    }

    /// <summary>
    /// The date stored under <paramref name="key"/>. When the key is absent, or holds text that
    /// does not parse (logged once as a warning), <paramref name="valueIfAbsent"/> is stored,
    /// flushed and returned as it reads back from the store.
    /// </summary>
    public DateTime GetDate(string key, DateTime valueIfAbsent)
    {
        if (Store.HasKey(key))
        {
            var text = Store.GetString(key, "");
            if (TryParseDate(text, out var stored))
                return stored;
            Log.Warning("Stored date under " + key + " (\"" + text + "\") cannot be read with culture '" +
                        CultureInfo.CurrentCulture.Name + "'; treating it as absent");
        }
        SetDate(key, valueIfAbsent);
        return TryParseDate(Store.GetString(key, ""), out var written) ? written : valueIfAbsent;
    }

    /// <summary>The stored date, or the current time (stored and flushed) when there is none.</summary>
    public DateTime GetDateOrNow(string key) => GetDate(key, Now);
}
