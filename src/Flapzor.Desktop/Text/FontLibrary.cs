using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Flapzor.Engine;

namespace Flapzor.Desktop.Text;

/// <summary>
/// The shipped fonts, loaded at run time from the fonts folder (by default assets/fonts beside the
/// executable) into FontStashSharp font systems:
/// <list type="bullet">
/// <item>text: Noto Sans Bold (Latin, Vietnamese, Cyrillic), then Noto Sans CJK Bold for Japanese,
/// Korean and Simplified Chinese as fallbacks. The CJK faces are tried in the order that suits the
/// current <see cref="Language"/>, so shared Han characters take the right regional shapes.</item>
/// <item>regular: the same chain headed by Noto Sans Regular.</item>
/// <item>icons: Font Awesome Free solid (the game names the ones it draws).</item>
/// </list>
/// A missing or damaged file is logged once and skipped; the systems are built from whatever is
/// left. If no Latin text font can be read at all, a copy of Noto Sans Bold embedded in this
/// assembly is used, so <see cref="GetFont(float)"/> always returns a usable font.
/// Main thread only. The font systems are created on first use; drawing needs a GraphicsDevice,
/// but loading and the glyph queries do not.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string TextBoldFile = "NotoSans-Bold.subset.ttf";
    public const string TextRegularFile = "NotoSans-Regular.subset.ttf";
    public const string JapaneseFile = "NotoSansCJKjp-Bold.subset.otf";
    public const string KoreanFile = "NotoSansCJKkr-Bold.subset.otf";
    public const string ChineseFile = "NotoSansCJKsc-Bold.subset.otf";
    public const string IconFile = "fa-solid-900.ttf";

    /// <summary>Every file the library looks for, in the fonts folder.</summary>
    public static readonly IReadOnlyList<string> AllFiles = new[]
    {
        TextBoldFile, TextRegularFile, JapaneseFile, KoreanFile, ChineseFile, IconFile,
    };

    private const string EmbeddedFallbackName = "Flapzor.Desktop.Text.Fallback.ttf";

    // Orders of the CJK faces per language slot.
    private const int SlotDefault = 0, SlotJapanese = 1, SlotKorean = 2, SlotChinese = 3, SlotCount = 4;

    private sealed class LoadedFont
    {
        public LoadedFont(string name, byte[] data, IFontSource source)
        {
            Name = name;
            Data = data;
            Source = source;
        }

        public string Name { get; }
        public byte[] Data { get; }
        public IFontSource Source { get; }
    }

    private readonly Action<string> _log;
    private readonly FontSystemSettings _settings;
    private readonly IFontLoader _loader;
    private readonly List<string> _missing = new();
    private readonly LoadedFont? _bold, _regular, _japanese, _korean, _chinese, _icons;
    private readonly LoadedFont[][] _textChains = new LoadedFont[SlotCount][];
    private readonly LoadedFont[] _regularChain;
    private readonly FontSystem?[] _textSystems = new FontSystem?[SlotCount];
    private FontSystem? _regularSystem, _iconSystem;
    private int _slot;
    private string _language = "en";
    private bool _disposed;

    private FontLibrary(string directory, Action<string> log, FontSystemSettings settings)
    {
        Directory = directory;
        _log = log;
        _settings = settings;
        // The same parser the font systems use, so a file accepted here also loads there.
        _loader = settings.FontLoader ?? FontSystemDefaults.FontLoader ?? new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings
        {
            KernelWidth = settings.KernelWidth,
            KernelHeight = settings.KernelHeight,
            UseOldRasterizer = settings.StbTrueTypeUseOldRasterizer,
        });

        if (!System.IO.Directory.Exists(directory))
        {
            // One line for the whole folder rather than one per file.
            _missing.AddRange(AllFiles);
            _log($"fonts: folder {directory} not found");
        }

        _bold = TryLoadFile(TextBoldFile);
        _regular = TryLoadFile(TextRegularFile);
        _japanese = TryLoadFile(JapaneseFile);
        _korean = TryLoadFile(KoreanFile);
        _chinese = TryLoadFile(ChineseFile);
        _icons = TryLoadFile(IconFile);

        LoadedFont? latinBold = _bold ?? _regular;
        LoadedFont? latinRegular = _regular ?? _bold;
        if (latinBold == null)
        {
            latinBold = latinRegular = LoadEmbeddedFallback();
            UsingEmbeddedFallback = latinBold != null;
        }

        _textChains[SlotDefault] = Chain(latinBold, _japanese, _chinese, _korean);
        _textChains[SlotJapanese] = Chain(latinBold, _japanese, _chinese, _korean);
        _textChains[SlotKorean] = Chain(latinBold, _korean, _chinese, _japanese);
        _textChains[SlotChinese] = Chain(latinBold, _chinese, _japanese, _korean);
        _regularChain = Chain(latinRegular, _japanese, _chinese, _korean);
    }

    /// <summary>assets/fonts beside the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>
    /// Loads the fonts from <paramref name="directory"/> (default <see cref="DefaultDirectory"/>).
    /// Problems go to <paramref name="log"/> (default: the engine log as warnings), one line each; never throws
    /// for missing or damaged files.
    /// </summary>
    public static FontLibrary Load(string? directory = null, Action<string>? log = null, FontSystemSettings? settings = null)
    {
        settings ??= new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048 };
        // Outlined texts draw their outline from grown glyph silhouettes in the same atlases.
        settings.GlyphRenderer = OutlineGlyphs.Render;
        return new FontLibrary(directory ?? DefaultDirectory, log ?? Log.Warning, settings);
    }

    /// <summary>The folder the fonts were read from.</summary>
    public string Directory { get; }

    /// <summary>File names that were absent or could not be read.</summary>
    public IReadOnlyList<string> MissingFiles => _missing;

    /// <summary>True when neither Noto Sans file could be read and the embedded copy is used.</summary>
    public bool UsingEmbeddedFallback { get; }

    /// <summary>True when the icon font was loaded.</summary>
    public bool HasIcons => _icons != null;

    /// <summary>
    /// The interface language as a two-letter code ("ja", "ko", "zh", ...; a language file name such as
    /// "localized_text_ja.json" is accepted too). It picks the CJK fallback order of <see cref="GetFont(float)"/>.
    /// </summary>
    public string Language
    {
        get => _language;
        set
        {
            _language = NormalizeLanguage(value);
            _slot = SlotOf(_language);
        }
    }

    /// <summary>The bold text font for the current language at <paramref name="size"/> pixels.</summary>
    public SpriteFontBase GetFont(float size) => Warm(TextSystem(_slot).GetFont(size));

    /// <summary>The bold text font with the CJK order of <paramref name="language"/>.</summary>
    public SpriteFontBase GetFont(float size, string language) => Warm(TextSystem(SlotOf(NormalizeLanguage(language))).GetFont(size));

    // Every pair of digits (a sequence holding each of the hundred once) and the digits round the signs
    // counters and timers use.
    private static readonly string NumberPairs = MakeNumberPairs();

    private static string MakeNumberPairs()
    {
        var sb = new StringBuilder();
        for (int a = 0; a < 10; a++)
            for (int b = a; b < 10; b++)
                sb.Append((char)('0' + a)).Append((char)('0' + b)).Append((char)('0' + a));
        foreach (char sign in "/:.,%+-x k")
        {
            for (int d = 0; d < 10; d++) sb.Append((char)('0' + d)).Append(sign);
            sb.Append('0');
        }
        return sb.ToString();
    }

    /// <summary>Font sizes made and warmed so far (a frame that made one grew the glyph caches).</summary>
    public int SizesWarmed { get; private set; }

    private readonly HashSet<SpriteFontBase> _warmed = new(ReferenceEqualityComparer.Instance);

    /// <summary>A font size seen for the first time learns the digits, their pairs and their outlines
    /// (the grows outlines of up to four pixels use), so a counter that changes later finds everything
    /// it draws already made instead of adding glyphs and kerning pairs in the middle of play.</summary>
    private SpriteFontBase Warm(SpriteFontBase font)
    {
        if (!_warmed.Add(font)) return font;
        SizesWarmed++;
        font.MeasureString(NumberPairs);
        for (int grow = 1; grow <= 4; grow++)
            font.MeasureString(NumberPairs, null, 0f, 0f, FontSystemEffect.Stroked, grow);
        return font;
    }

    /// <summary>The regular-weight text font (CJK glyphs stay bold: only bold CJK faces are shipped).</summary>
    public SpriteFontBase GetRegularFont(float size)
    {
        ThrowIfDisposed();
        _regularSystem ??= CreateSystem(_regularChain);
        return Warm(_regularSystem.GetFont(size));
    }

    /// <summary>The icon font, for one-character strings of icon code points. Falls back to the text font.</summary>
    public SpriteFontBase GetIconFont(float size)
    {
        ThrowIfDisposed();
        if (_icons == null)
        {
            return TextSystem(SlotDefault).GetFont(size);
        }

        _iconSystem ??= CreateSystem(new[] { _icons });
        return _iconSystem.GetFont(size);
    }

    /// <summary>True when some font of the text chain (or the icon font, when <paramref name="icons"/>) has the code point.</summary>
    public bool HasGlyph(int codePoint, bool icons = false)
    {
        if (icons)
        {
            return _icons != null && _icons.Source.GetGlyphId(codePoint) != null;
        }

        LoadedFont[] chain = _textChains[SlotDefault];
        for (int i = 0; i < chain.Length; i++)
        {
            if (chain[i].Source.GetGlyphId(codePoint) != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The distinct characters of <paramref name="text"/> that no text font has (control characters
    /// and line breaks are ignored); empty when everything can be drawn. For checks at load time, not per frame.
    /// </summary>
    public string FindMissingCharacters(string text)
    {
        var missing = new StringBuilder();
        var seen = new HashSet<int>();
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || !seen.Add(rune.Value))
            {
                continue;
            }

            if (!HasGlyph(rune.Value))
            {
                missing.Append(rune.ToString());
            }
        }

        return missing.ToString();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        for (int i = 0; i < _textSystems.Length; i++)
        {
            _textSystems[i]?.Dispose();
            _textSystems[i] = null;
        }

        _regularSystem?.Dispose();
        _iconSystem?.Dispose();
        foreach (LoadedFont? font in new[] { _bold, _regular, _japanese, _korean, _chinese, _icons })
        {
            font?.Source.Dispose();
        }
    }

    private FontSystem TextSystem(int slot)
    {
        ThrowIfDisposed();
        return _textSystems[slot] ??= CreateSystem(_textChains[slot]);
    }

    private FontSystem CreateSystem(LoadedFont[] chain)
    {
        var settings = _settings.Clone();
        settings.GlyphRenderer = _settings.GlyphRenderer; // not carried by Clone
        var system = new FontSystem(settings);
        for (int i = 0; i < chain.Length; i++)
        {
            system.AddFont(chain[i].Data);
        }

        return system;
    }

    private static LoadedFont[] Chain(params LoadedFont?[] fonts)
    {
        var list = new List<LoadedFont>(fonts.Length);
        foreach (LoadedFont? font in fonts)
        {
            if (font != null && !list.Contains(font))
            {
                list.Add(font);
            }
        }

        return list.ToArray();
    }

    private LoadedFont? TryLoadFile(string fileName)
    {
        if (_missing.Contains(fileName))
        {
            return null;
        }

        string path = Path.Combine(Directory, fileName);
        byte[] data;
        try
        {
            if (!File.Exists(path))
            {
                _missing.Add(fileName);
                _log($"fonts: missing font file {path}: using the remaining fonts");
                return null;
            }

            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _missing.Add(fileName);
            _log($"fonts: cannot read font file {path} ({e.Message}): using the remaining fonts");
            return null;
        }

        LoadedFont? font = TryParse(fileName, data);
        if (font == null)
        {
            _missing.Add(fileName);
            _log($"fonts: damaged font file {path}: using the remaining fonts");
        }

        return font;
    }

    private LoadedFont? LoadEmbeddedFallback()
    {
        using Stream? stream = typeof(FontLibrary).Assembly.GetManifestResourceStream(EmbeddedFallbackName);
        if (stream == null)
        {
            _log("fonts: no text font found and no embedded fallback: text will not be drawn");
            return null;
        }

        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        LoadedFont? font = TryParse("embedded " + TextBoldFile, memory.ToArray());
        _log(font != null
            ? "fonts: no text font found in " + Directory + ": using the built-in Latin font"
            : "fonts: the built-in font is damaged: text will not be drawn");
        return font;
    }

    private LoadedFont? TryParse(string name, byte[] data)
    {
        if (!TablesFit(data))
        {
            return null;
        }

        try
        {
            IFontSource source = _loader.Load(data);
            // A font that cannot map even the space character is no use as a text or icon font.
            if (source.GetGlyphId(' ') == null && source.GetGlyphId(0xf000) == null && source.GetGlyphId('A') == null)
            {
                source.Dispose();
                return null;
            }

            return new LoadedFont(name, data, source);
        }
        catch (Exception)
        {
            // The rasteriser throws plain exceptions (and may index past the end) on bad data.
            return null;
        }
    }

    /// <summary>
    /// Checks the sfnt table directory: a known signature, the tables a rasteriser needs, and every
    /// table inside the file. The rasteriser reads through raw pointers, so a truncated file must not
    /// reach it.
    /// </summary>
    internal static bool TablesFit(byte[] data)
    {
        if (data.Length < 12)
        {
            return false;
        }

        uint signature = ReadU32(data, 0);
        if (signature != 0x00010000 && signature != 0x4F54544F /* OTTO */ && signature != 0x74727565 /* true */)
        {
            return false;
        }

        int count = (data[4] << 8) | data[5];
        if (count == 0 || 12L + 16L * count > data.Length)
        {
            return false;
        }

        bool cmap = false, head = false, hhea = false, hmtx = false, maxp = false, glyf = false, loca = false, cff = false;
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            uint tag = ReadU32(data, record);
            long offset = ReadU32(data, record + 8);
            long length = ReadU32(data, record + 12);
            if (offset + length > data.Length)
            {
                return false;
            }

            switch (tag)
            {
                case 0x636D6170: cmap = true; break; // cmap
                case 0x68656164: head = true; break; // head
                case 0x68686561: hhea = true; break; // hhea
                case 0x686D7478: hmtx = true; break; // hmtx
                case 0x6D617870: maxp = true; break; // maxp
                case 0x676C7966: glyf = true; break; // glyf
                case 0x6C6F6361: loca = true; break; // loca
                case 0x43464620: cff = true; break;  // "CFF "
            }
        }

        return cmap && head && hhea && hmtx && maxp && ((glyf && loca) || cff);
    }

    private static uint ReadU32(byte[] data, int at) =>
        ((uint)data[at] << 24) | ((uint)data[at + 1] << 16) | ((uint)data[at + 2] << 8) | data[at + 3];

    private static string NormalizeLanguage(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "en";
        }

        const string prefix = "localized_text_";
        string code = value.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? value.Substring(prefix.Length) : value;
        return code.Length >= 2 ? code.Substring(0, 2).ToLowerInvariant() : code.ToLowerInvariant();
    }

    private static int SlotOf(string code) => code switch
    {
        "ja" => SlotJapanese,
        "ko" => SlotKorean,
        "zh" => SlotChinese,
        _ => SlotDefault,
    };

    private void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
    }
}
