using System.Globalization;

namespace Flapzor.Frontend;

/// <summary>
/// Interface texts of the in-game screens: a lookup in the current language and a format with one
/// argument. A translated format that does not parse is logged and shown without its argument, so a
/// damaged language file never stops a screen from opening.
/// </summary>
public static class ScreenText
{
    public static string Get(string key, string fallback = "") =>
        LocalizationManager.Instance.GetLocalizedValue(key, fallback) ?? fallback;

    /// <summary>The text of <paramref name="key"/> used as a format with {0} = <paramref name="arg"/>.</summary>
    public static string Format(string key, object? arg, string fallback = "")
    {
        var format = Get(key, fallback);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, arg);
        }
        catch (FormatException)
        {
            Log.Warning("Text '" + key + "' is not a usable format: \"" + format + "\"");
            return format;
        }
    }

    /// <summary>Counters below this are shown with strings made once and shared.</summary>
    public const int SharedNumbers = 2048;

    private static readonly string?[] numbers = new string?[SharedNumbers];
    // The last whole's fractions, kept per thread: each scene steps on one thread.
    [ThreadStatic] private static string[]? fractions;

    /// <summary>A whole number in decimal, the way the counters show it. Small numbers are shared
    /// strings, so a counter that moves among them costs nothing after it first showed each value.</summary>
    public static string Number(int value)
    {
        if ((uint)value >= SharedNumbers)
            return value.ToString(CultureInfo.InvariantCulture);
        return numbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"{part}/{whole}". For a small <paramref name="whole"/> every "k/whole" is made the first time
    /// that whole is asked for (when a mission sets its target), so counting up to it makes nothing.</summary>
    public static string Fraction(int part, int whole)
    {
        if ((uint)whole >= SharedNumbers || (uint)part > (uint)whole)
        {
            // One string for the whole text rather than one per number and one for the join.
            Span<char> buffer = stackalloc char[24];
            part.TryFormat(buffer, out int a, default, CultureInfo.InvariantCulture);
            buffer[a] = '/';
            whole.TryFormat(buffer[(a + 1)..], out int b, default, CultureInfo.InvariantCulture);
            return new string(buffer[..(a + 1 + b)]);
        }
        var set = fractions;
        if (set is null || set.Length != whole + 1)
        {
            set = new string[whole + 1];
            string tail = "/" + Number(whole);
            for (int k = 0; k <= whole; k++)
                set[k] = Number(k) + tail;
            fractions = set;
        }
        return set[part];
    }

    /// <summary>Shows <paramref name="value"/> on <paramref name="label"/> unless it already shows it, so a
    /// counter refreshed on a timer makes no string while its value stands.</summary>
    public static void SetNumber(Text label, int value)
    {
        if (!label.IsBuffered)
        {
            Span<char> digits = stackalloc char[12];
            if (value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture)
                && label.text.AsSpan().SequenceEqual(digits[..n]))
                return;
        }
        label.SetNumber(value);
    }
}
