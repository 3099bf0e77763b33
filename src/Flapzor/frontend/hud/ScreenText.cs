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

    /// <summary>A whole number in decimal, the way the counters show it.</summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
