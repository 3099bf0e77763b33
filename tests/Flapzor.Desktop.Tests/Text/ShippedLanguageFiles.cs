/*
 * Supplies the language codes as theory data and reads a language's JSON file from the lang folder
 * beside the test binaries, so font tests run once per language on the real texts.
 */
using System.Text.Json;

namespace Flapzor.Desktop.Tests.Text;

/// <summary>The language files as they land beside the executable, for the font checks.</summary>
public static class ShippedLanguageFiles
{
    public static readonly string[] Codes = { "en", "fr", "nl", "es", "de", "it", "pt", "ru", "ko", "ja", "zh", "vi" };

    public static TheoryData<string> AllCodes()
    {
        var data = new TheoryData<string>();
        foreach (string code in Codes) data.Add(code);
        return data;
    }

    /// <summary>The key/value strings of one file's items array.</summary>
    public static List<KeyValuePair<string, string>> ReadItems(string code)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "lang", $"localized_text_{code}.json");
        // Fails with the full path, which tells a file that was not copied to the output from a
        // faulty one.
        Assert.True(File.Exists(path), $"missing {path}");
        // The strings are copied out into the list, so the result outlives the disposed document.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var list = new List<KeyValuePair<string, string>>();
        foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
            list.Add(new(item.GetProperty("key").GetString() ?? "", item.GetProperty("value").GetString() ?? ""));
        return list;
    }
}
