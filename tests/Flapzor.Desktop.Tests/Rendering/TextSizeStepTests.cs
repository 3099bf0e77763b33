using Flapzor.Desktop.Rendering;

namespace Flapzor.Desktop.Tests.Rendering;

/// <summary>3D texts ask for fonts in a few sizes: the step a text of a pixel size gets.</summary>
public class TextSizeStepTests
{
    [Theory]
    [InlineData(0.5f, 8f)]
    [InlineData(8f, 8f)]
    [InlineData(8.01f, 10f)]
    [InlineData(12.5f, 12f)]   // the 12.5 step, rounded to even
    [InlineData(12.6f, 16f)]
    [InlineData(100f, 116f)]
    [InlineData(444f, 444f)]
    [InlineData(445f, 555f)]   // the last step, over 512
    [InlineData(5000f, 555f)]
    [InlineData(float.NaN, 8f)]
    public void A_text_gets_the_first_step_of_a_quarter_from_8_px_that_holds_it(float px, float expected) =>
        Assert.Equal(expected, SceneRenderer.FontBucket(px));
}
