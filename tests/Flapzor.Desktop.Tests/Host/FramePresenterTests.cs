/*
 * Checks that FramePresenter recognises a software renderer from the adapter description alone.
 */
using Flapzor.Desktop.Host;

namespace Flapzor.Desktop.Tests.Host;

public class FramePresenterTests
{
    // Adapter descriptions as GL drivers report them: only the CPU rasterisers present a step late.
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver (Software Rasterizer)", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("AMD Radeon RX 6800 (navi21, LLVM 15.0.6, DRM 3.49, 6.1.0)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Apple M2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_software_renderer_presents_after_the_next_step(string? renderer, bool software)
    {
        // The AMD case shows that the word LLVM is not enough, since a hardware driver can name it
        // too. An empty or null description counts as hardware.
        Assert.Equal(software, FramePresenter.IsSoftwareRenderer(renderer));
    }
}
