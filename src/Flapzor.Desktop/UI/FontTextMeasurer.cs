using System.Numerics;
using Flapzor.Engine;
using FontStashSharp;

namespace Flapzor.Desktop.UI;

/// <summary>
/// Measures UI text with the real fonts for the engine's layout. Sizes are in canvas units; fonts are asked
/// for at the pixel size the canvas is drawn at (<see cref="PixelScale"/> pixels per unit, rounded to whole
/// pixels as the renderer does), so wrapping and best fit match what appears on screen.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly Func<float, bool, SpriteFontBase> fonts;
    private float pixelScale = 1f;

    public FontTextMeasurer(Func<float, bool, SpriteFontBase> fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>Bumped by every change of <see cref="PixelScale"/>, so cached text layouts are redone.</summary>
    public int Version { get; private set; }

    /// <summary>Screen pixels per canvas unit; changing it drops the cached text layouts.</summary>
    public float PixelScale
    {
        get => pixelScale;
        set
        {
            value = MathF.Max(0.05f, value);
            if (MathF.Abs(value - pixelScale) < 1e-4f) return;
            pixelScale = value;
            Version++;
        }
    }

    private SpriteFontBase Font(float fontSize, bool bold, out float toUnits)
    {
        float px = MathF.Max(1f, MathF.Round(fontSize * pixelScale));
        var f = fonts(px, bold);
        // The font may be a slightly different size than asked; measure in proportion to the asked size.
        toUnits = fontSize / (f.FontSize > 0 ? f.FontSize : px);
        return f;
    }

    public Vector2 Measure(System.Text.StringBuilder text, float fontSize, bool bold)
    {
        if (fontSize <= 0) return Vector2.Zero;
        try
        {
            var f = Font(fontSize, bold, out float k);
            var s = text.Length == 0 ? default : f.MeasureString(text);
            return new Vector2(s.X * k, f.LineHeight * k);
        }
        catch (Exception e)
        {
            Log.Warning($"Text measuring failed ({e.Message}); using an estimate");
            return ApproximateTextMeasurer.Instance.Measure(text, fontSize, bold);
        }
    }

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (fontSize <= 0) return Vector2.Zero;
        try
        {
            var f = Font(fontSize, bold, out float k);
            var s = text.Length == 0 ? default : f.MeasureString(text);
            return new Vector2(s.X * k, f.LineHeight * k);
        }
        catch (Exception e)
        {
            Log.Warning($"Text measuring failed ({e.Message}); using an estimate");
            return ApproximateTextMeasurer.Instance.Measure(text, fontSize, bold);
        }
    }

    public float LineHeight(float fontSize, bool bold)
    {
        if (fontSize <= 0) return 0;
        try
        {
            var f = Font(fontSize, bold, out float k);
            return f.LineHeight * k;
        }
        catch (Exception)
        {
            return ApproximateTextMeasurer.Instance.LineHeight(fontSize, bold);
        }
    }
}
