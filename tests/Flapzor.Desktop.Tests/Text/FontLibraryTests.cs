/*
 * Loads the font library from the shipped folder, a half-broken temporary folder or a folder that
 * does not exist, then asks it which characters lack a glyph and which fonts it can still hand
 * out. The language file tests feed each translated value through FindMissingCharacters, where an
 * empty string means full coverage. The damaged and absent cases also pass a list as the log,
 * because the number and wording of the entries are part of what is checked. Each test loads and
 * disposes its own library, so a language or fallback set in one does not reach another.
 */
using System.Text;
using Flapzor.Desktop.Text;

namespace Flapzor.Desktop.Tests.Text;

/// <summary>
/// The shipped fonts against the shipped texts. Only the font files' character maps are read:
/// no graphics device is needed.
/// </summary>
public class FontLibraryTests
{
    /// <summary>
    /// Source of the good files that the damaged-folder test copies; that test writes only to its
    /// own temporary folder.
    /// </summary>
    private static readonly string ShippedFonts = FontLibrary.DefaultDirectory;

    [Fact]
    public void Shipped_fonts_load_without_complaint()
    {
        var log = new List<string>();
        using FontLibrary fonts = FontLibrary.Load(log: log.Add);

        Assert.Empty(fonts.MissingFiles);
        Assert.Empty(log);
        Assert.False(fonts.UsingEmbeddedFallback);
        Assert.True(fonts.HasIcons);
        Assert.NotNull(fonts.GetFont(24));
        Assert.NotNull(fonts.GetRegularFont(24));
        Assert.NotNull(fonts.GetIconFont(24));
    }

    [Theory]
    [MemberData(nameof(ShippedLanguageFiles.AllCodes), MemberType = typeof(ShippedLanguageFiles))]
    public void Every_character_of_a_language_file_has_a_glyph(string code)
    {
        using FontLibrary fonts = FontLibrary.Load(log: _ => { });
        // Gaps are gathered over the whole file before asserting, so one failing run names each
        // key with its missing characters instead of stopping at the first.
        var problems = new StringBuilder();
        foreach (var (key, value) in ShippedLanguageFiles.ReadItems(code))
        {
            string missing = fonts.FindMissingCharacters(value);
            if (missing.Length > 0)
            {
                problems.Append($"{key}: '{missing}' ");
            }
        }

        Assert.True(problems.Length == 0, $"{code}: no glyph for {problems}");
    }

    [Fact]
    public void Language_names_symbols_and_icons_have_glyphs()
    {
        using FontLibrary fonts = FontLibrary.Load(log: _ => { });
        const string names = "English Français Nederlands Español Deutsch Italiano Português Русский 한국어 日本語 中文 Việt Nam";
        Assert.Equal("", fonts.FindMissingCharacters(names + " 0123456789 ×•…★ %+-/:!?.,"));
        // Every icon the game's interface names.
        foreach (var field in typeof(Flapzor.Content.UiIcons).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            string name = field.Name, glyph = (string)field.GetValue(null)!;
            // The test is on length and range together: a single character from 0x80 up is still
            // checked as an icon.
            if (glyph.Length == 1 && glyph[0] < 0x80) continue; // a plain character such as '+', drawn by the text font

            // ConvertToUtf32 joins a surrogate pair into one code point, so icons above U+FFFF,
            // stored as two chars, are looked up whole.
            Assert.True(fonts.HasGlyph(char.ConvertToUtf32(glyph, 0), icons: true), $"icon {name} missing");
        }
    }

    [Fact]
    public void Missing_and_damaged_files_are_logged_once_each_and_skipped()
    {
        string dir = Directory.CreateTempSubdirectory("flapzor-fonts-").FullName;
        try
        {
            File.Copy(Path.Combine(ShippedFonts, FontLibrary.TextBoldFile), Path.Combine(dir, FontLibrary.TextBoldFile));
            File.Copy(Path.Combine(ShippedFonts, FontLibrary.KoreanFile), Path.Combine(dir, FontLibrary.KoreanFile));
            // Nine bytes cannot hold a font, yet the file exists, so this takes the damaged path
            // and not the missing one.
            File.WriteAllBytes(Path.Combine(dir, FontLibrary.JapaneseFile), new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3 });
            byte[] icons = File.ReadAllBytes(Path.Combine(ShippedFonts, FontLibrary.IconFile));
            // The icon font is cut to its first 200 bytes: a real beginning with the rest gone.
            File.WriteAllBytes(Path.Combine(dir, FontLibrary.IconFile), icons.AsSpan(0, 200).ToArray());

            var log = new List<string>();
            using FontLibrary fonts = FontLibrary.Load(dir, log.Add);

            // Two files were not copied and two are unreadable, and both kinds count as missing.
            // Sorting both sides keeps the load order out of the test.
            Assert.Equal(
                new[] { FontLibrary.TextRegularFile, FontLibrary.JapaneseFile, FontLibrary.ChineseFile, FontLibrary.IconFile }.OrderBy(s => s),
                fonts.MissingFiles.OrderBy(s => s));
            Assert.Single(log, l => l.Contains(FontLibrary.JapaneseFile) && l.Contains("damaged"));
            Assert.Single(log, l => l.Contains(FontLibrary.ChineseFile) && l.Contains("missing"));
            // Four bad files give four entries, so nothing is logged twice and no fallback message
            // is added while a text font remains.
            Assert.Equal(4, log.Count);
            Assert.False(fonts.UsingEmbeddedFallback);
            Assert.False(fonts.HasIcons);

            Assert.True(fonts.HasGlyph('A'));
            Assert.True(fonts.HasGlyph('한'));
            // With the Japanese and Chinese fonts both out, 飛 and ぶ have no source. The Korean
            // letters are covered by the copied font, and the space is not reported.
            Assert.Equal("飛ぶ", fonts.FindMissingCharacters("飛ぶ 한국어"));
            // The remaining fonts still serve every kind of request.
            Assert.NotNull(fonts.GetFont(20));
            // Asking for Chinese, whose font is missing here, must still return a font and not
            // null.
            Assert.NotNull(fonts.GetFont(20, "zh"));
            Assert.NotNull(fonts.GetRegularFont(20));
            Assert.NotNull(fonts.GetIconFont(20));
        }
        finally
        {
            // The library is declared inside the try block, so it is disposed before this runs and
            // holds no font file open during the delete.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_absent_folder_falls_back_to_the_built_in_latin_font()
    {
        // The GUID makes the path unique, so no folder left by another run can be found there.
        var log = new List<string>();
        using FontLibrary fonts = FontLibrary.Load(Path.Combine(Path.GetTempPath(), "flapzor-no-such-fonts-" + Guid.NewGuid()), log.Add);

        // Every file is listed as missing even though the log does not name them one by one.
        Assert.Equal(FontLibrary.AllFiles.Count, fonts.MissingFiles.Count);
        Assert.True(fonts.UsingEmbeddedFallback);
        Assert.Equal(2, log.Count); // the folder, then the switch to the built-in font
        Assert.Contains("not found", log[0]);
        Assert.Contains("built-in", log[1]);
        // The built-in font has to cover Vietnamese accents and Cyrillic as well as plain Latin;
        // only the CJK character below is reported.
        Assert.Equal("", fonts.FindMissingCharacters("Mission accomplie ! Tiếp tục Миссия"));
        Assert.Equal("日", fonts.FindMissingCharacters("日"));
        Assert.NotNull(fonts.GetFont(20));
        Assert.NotNull(fonts.GetIconFont(20));
    }

    [Theory]
    [InlineData("ja", "ja")]
    [InlineData("localized_text_zh.json", "zh")]
    [InlineData("KO-kr", "ko")]
    [InlineData("", "en")]
    public void Language_accepts_codes_and_file_names(string given, string expected)
    {
        using FontLibrary fonts = FontLibrary.Load(log: _ => { });
        // The setter normalises what it is given: the file name is reduced to "zh", "KO-kr" loses
        // its region and capitals, and an empty string becomes "en".
        fonts.Language = given;
        Assert.Equal(expected, fonts.Language);
        Assert.NotNull(fonts.GetFont(18));
    }
}
