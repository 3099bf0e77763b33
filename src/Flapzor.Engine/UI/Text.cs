using System.Numerics;

namespace Flapzor.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Measures text for layout, in canvas units at a font size in canvas units. Each scene has its own:
/// the host puts one that knows its fonts among the scene's services; without it an approximation is used
/// (<see cref="UiSystem.MeasurerOf"/>).</summary>
public interface ITextMeasurer
{
    /// <summary>Changes whenever the same text would measure differently (new fonts, a new pixel scale); cached layouts compare it.</summary>
    int Version => 0;

    /// <summary>Width and height of one line of text (no line breaks inside).</summary>
    Vector2 Measure(string text, float fontSize, bool bold);

    /// <summary>As <see cref="Measure(string, float, bool)"/>, for characters held in a buffer (a number a label
    /// shows without a string). Measurers that can, measure them in place.</summary>
    Vector2 Measure(System.Text.StringBuilder text, float fontSize, bool bold) => Measure(text.ToString(), fontSize, bold);

    /// <summary>Distance from one line's top to the next at line spacing 1.</summary>
    float LineHeight(float fontSize, bool bold) => Measure("Ag", fontSize, bold).Y;
}

/// <summary>Font-free estimate of text extents: fixed advances per character class. Layout in tests uses it.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i]);
        return new Vector2(w * fontSize * (bold ? 1.05f : 1f), LineHeight(fontSize, bold));
    }

    public Vector2 Measure(System.Text.StringBuilder text, float fontSize, bool bold)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i]);
        return new Vector2(w * fontSize * (bold ? 1.05f : 1f), LineHeight(fontSize, bold));
    }

    public float LineHeight(float fontSize, bool bold) => fontSize * 1.2f;

    private static float Advance(char c) => c == ' ' ? 0.28f : TextLayout.IsWide(c) ? 1f : 0.55f;
}

/// <summary>Text broken into lines at a font size: what a <see cref="Text"/> draws.</summary>
public sealed class TextLayout
{
    internal readonly List<string> lines = new();
    internal readonly List<float> widths = new();
    // Set when the one line is a label's buffered characters: the line's string is made only if asked for.
    internal System.Text.StringBuilder? bufferedLine;

    public int LineCount => lines.Count;
    public string GetLine(int i) => bufferedLine is not null && i == 0 ? lines[0] ??= bufferedLine.ToString() : lines[i];

    /// <summary>The characters of line <paramref name="i"/> when they are a label's buffer (draw these, no
    /// string is made); null when the line is a string (<see cref="GetLine"/>).</summary>
    public System.Text.StringBuilder? GetBufferedLine(int i) => bufferedLine is not null && i == 0 ? bufferedLine : null;
    public float GetLineWidth(int i) => widths[i];
    /// <summary>The font size the lines were laid out at (best fit may shrink it).</summary>
    public float FontSize { get; internal set; }
    /// <summary>Top-to-top distance of two lines (line spacing applied).</summary>
    public float LineStep { get; internal set; }
    /// <summary>Height of one line box.</summary>
    public float LineHeight { get; internal set; }
    public float Width { get; internal set; }

    /// <summary>Different after every build of any layout (never the same for two builds): a host that made
    /// something from a layout keeps this to see whether the layout changed since.</summary>
    public int BuildStamp { get; private set; }
    private static int builds;

    public float Height => lines.Count == 0 ? 0 : LineHeight + (lines.Count - 1) * LineStep;

    /// <summary>Top-left corner of line <paramref name="i"/> inside <paramref name="rect"/> (local space, y up).</summary>
    public Vector2 GetLineOrigin(int i, Rect rect, TextAnchor anchor)
    {
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float top = rect.yMax - (rect.height - Height) * row * 0.5f;
        float x = rect.x + (rect.width - widths[i]) * col * 0.5f;
        return new Vector2(x, top - i * LineStep);
    }

    internal static bool IsWide(char c) =>
        c >= 0x2E80 && c <= 0x9FFF || c >= 0xAC00 && c <= 0xD7AF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFF60;

    /// <summary>Empties the layout and sets the measures of a line at <paramref name="size"/>.</summary>
    private void Reset(float size, bool bold, float spacing, ITextMeasurer m)
    {
        BuildStamp = ++builds;
        lines.Clear();
        widths.Clear();
        bufferedLine = null;
        FontSize = size;
        LineHeight = m.LineHeight(size, bold);
        LineStep = LineHeight * spacing;
        Width = 0;
    }

    /// <summary>One line of buffered characters (a number: it has no line breaks and is not wrapped).</summary>
    internal void BuildBuffered(System.Text.StringBuilder chars, float size, bool bold, float spacing, ITextMeasurer m)
    {
        Reset(size, bold, spacing, m);
        if (chars.Length == 0) return;
        float w = m.Measure(chars, size, bold).X;
        lines.Add(null!);
        widths.Add(w);
        bufferedLine = chars;
        Width = w;
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="wrapWidth"/> (infinite: only at newlines).</summary>
    internal void Build(string text, float size, bool bold, float spacing, float wrapWidth, ITextMeasurer m)
    {
        Reset(size, bold, spacing, m);
        if (text.Length == 0) return;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int pe = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (float.IsPositiveInfinity(wrapWidth)) AddLine(text.Substring(start, pe - start), size, bold, m);
            else Wrap(text, start, pe, size, bold, wrapWidth, m);
            start = end + 1;
        }
    }

    private void AddLine(string s, float size, bool bold, ITextMeasurer m)
    {
        float w = s.Length == 0 ? 0 : m.Measure(s, size, bold).X;
        lines.Add(s);
        widths.Add(w);
        if (w > Width) Width = w;
    }

    private void Wrap(string text, int from, int to, float size, bool bold, float width, ITextMeasurer m)
    {
        if (from >= to) { AddLine("", size, bold, m); return; }
        int lineStart = from, pos = from; // pos: end of the accepted part of the line
        while (lineStart < to)
        {
            int tokenEnd = NextBreak(text, pos, to);
            string candidate = TrimEnd(text, lineStart, tokenEnd);
            if (pos == lineStart || m.Measure(candidate, size, bold).X <= width)
            {
                if (pos == lineStart && m.Measure(candidate, size, bold).X > width)
                {
                    // One token wider than the line: cut it where it stops fitting.
                    int cut = lineStart + 1;
                    while (cut < tokenEnd && m.Measure(text.Substring(lineStart, cut + 1 - lineStart), size, bold).X <= width) cut++;
                    if (cut < tokenEnd)
                    {
                        AddLine(text.Substring(lineStart, cut - lineStart), size, bold, m);
                        lineStart = pos = cut;
                        continue;
                    }
                }
                pos = tokenEnd;
                if (pos >= to) { AddLine(candidate, size, bold, m); break; }
                continue;
            }
            AddLine(TrimEnd(text, lineStart, pos), size, bold, m);
            lineStart = pos;
            while (lineStart < to && text[lineStart] == ' ') lineStart++;
            pos = lineStart;
        }
    }

    private static string TrimEnd(string text, int from, int to)
    {
        while (to > from && text[to - 1] == ' ') to--;
        return text.Substring(from, to - from);
    }

    /// <summary>The end of the next unbreakable piece starting at <paramref name="i"/>, trailing spaces included.</summary>
    private static int NextBreak(string text, int i, int to)
    {
        if (i < to && IsWide(text[i])) i++;
        else while (i < to && text[i] != ' ' && !IsWide(text[i])) i++;
        while (i < to && text[i] == ' ') i++;
        return i;
    }
}

/// <summary>
/// A label. Lines wrap at the rectangle's width (<see cref="horizontalOverflow"/>), lines that do not fit
/// its height are dropped (<see cref="verticalOverflow"/>, the first line always stays), best fit picks the
/// largest size between <see cref="minSize"/> and <see cref="maxSize"/> that fits. Outline and drop shadow
/// give the cartoon look. Texts do not take pointer hits unless <see cref="Graphic.raycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string? value = "";
    public float fontSize = 24f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;
    public Color outlineColor = Color.black;
    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float outlineWidth;
    public Color shadowColor = new(0, 0, 0, 0.5f);
    /// <summary>Drop-shadow offset in canvas units (y up); zero for none.</summary>
    public Vector2 shadowOffset;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool bestFit;
    public float minSize = 10f;
    public float maxSize = 40f;
    public float lineSpacing = 1f;

    private TextLayout? shown, natural, wrapped;
    private LayoutKey shownKey, naturalKey, wrappedKey;
    // A number set with SetNumber lives in the buffer (value is null then) until someone reads text.
    private System.Text.StringBuilder? buffer;
    private int bufferVersion;

    public Text() { raycastTarget = false; }

    public string text
    {
        get => value ??= buffer?.ToString() ?? "";
        set => this.value = value ?? "";
    }

    /// <summary>Shows <paramref name="number"/> as plain digits written into the label's own buffer: laid out
    /// and drawn from it, so a changing score or balance makes no string (reading <see cref="text"/> makes
    /// one). Setting the number already shown does nothing.</summary>
    public void SetNumber(long number)
    {
        if (value is null && buffered == number) return;
        buffer ??= new System.Text.StringBuilder(24);
        buffer.Clear();
        Span<char> digits = stackalloc char[20];
        number.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        buffer.Append(digits[..n]);
        value = null;
        buffered = number;
        bufferVersion++;
    }

    private long buffered;

    /// <summary>Whether the label shows a number from its buffer (<see cref="SetNumber"/>) rather than a string.</summary>
    public bool IsBuffered => value is null;

    protected internal override void OnCopied()
    {
        shown = natural = wrapped = null; // caches are per copy
        shownKey = naturalKey = wrappedKey = default;
        // The buffer was the original's: the copy keeps the text as a string.
        if (value is null) value = buffer?.ToString() ?? "";
        buffer = null;
    }

    private record struct LayoutKey(string? Text, int Buffer, float Size, bool Bold, float Spacing, float Width, float Height,
        bool BestFit, float Min, float Max, bool Truncate, ITextMeasurer Measurer, int MeasurerVersion);

    private void BuildInto(TextLayout layout, float size, float wrapWidth, ITextMeasurer m)
    {
        if (value is null && buffer is not null) layout.BuildBuffered(buffer, size, bold, lineSpacing, m);
        else layout.Build(value ?? "", size, bold, lineSpacing, wrapWidth, m);
    }

    private int BufferKey => value is null ? bufferVersion : -1;

    /// <summary>The measurer of the scene this text is in.</summary>
    private ITextMeasurer Measurer => UiSystem.MeasurerOf(gameObject?.Scene);

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public TextLayout GetLayout()
    {
        var r = (transform as RectTransform)?.rect ?? default;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        bool trunc = verticalOverflow == VerticalWrapMode.Truncate;
        var m = Measurer;
        var key = new LayoutKey(value, BufferKey, fontSize, bold, lineSpacing, wrap || bestFit ? r.width : 0, trunc || bestFit ? r.height : 0,
            bestFit, minSize, maxSize, trunc, m, m.Version);
        if (shown is not null && key == shownKey) return shown;
        shown ??= new TextLayout();
        shownKey = key;
        float wrapWidth = wrap ? MathF.Max(0, r.width) : float.PositiveInfinity;
        float size = fontSize;
        if (bestFit)
        {
            int lo = (int)MathF.Ceiling(MathF.Max(1, minSize)), hi = (int)MathF.Floor(MathF.Max(lo, maxSize));
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                BuildInto(shown, mid, wrapWidth, m);
                if (Fits(shown, r, wrap)) lo = mid; else hi = mid - 1;
            }
            size = lo;
        }
        BuildInto(shown, size, wrapWidth, m);
        if (trunc)
        {
            int keep = shown.LineCount;
            while (keep > 1 && shown.LineHeight + (keep - 1) * shown.LineStep > r.height + 0.01f) keep--;
            if (keep < shown.LineCount)
            {
                shown.lines.RemoveRange(keep, shown.lines.Count - keep);
                shown.widths.RemoveRange(keep, shown.widths.Count - keep);
            }
        }
        return shown;
    }

    private static bool Fits(TextLayout l, Rect r, bool wrap)
    {
        if (l.Height > r.height + 0.01f) return false;
        if (!wrap && l.Width > r.width + 0.01f) return false;
        // A wrapped word that had to be cut is wider than the box too.
        return l.Width <= r.width + 0.01f;
    }

    /// <summary>Width of the text unwrapped at <see cref="fontSize"/>.</summary>
    public float preferredWidth
    {
        get
        {
            var m = Measurer;
            var key = new LayoutKey(value, BufferKey, fontSize, bold, lineSpacing, 0, 0, false, 0, 0, false, m, m.Version);
            if (natural is null || key != naturalKey)
            {
                natural ??= new TextLayout();
                naturalKey = key;
                BuildInto(natural, fontSize, float.PositiveInfinity, m);
            }
            return natural.Width;
        }
    }

    /// <summary>Height of the text at <see cref="fontSize"/>, wrapped at the current width when wrapping.</summary>
    public float preferredHeight
    {
        get
        {
            bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
            float w = wrap ? MathF.Max(0, ((transform as RectTransform)?.rect ?? default).width) : float.PositiveInfinity;
            var m = Measurer;
            var key = new LayoutKey(value, BufferKey, fontSize, bold, lineSpacing, wrap ? w : -1, 0, false, 0, 0, false, m, m.Version);
            if (wrapped is null || key != wrappedKey)
            {
                wrapped ??= new TextLayout();
                wrappedKey = key;
                BuildInto(wrapped, fontSize, w, m);
            }
            return wrapped.Height;
        }
    }

    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
}
