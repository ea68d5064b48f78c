using Quorvale.Render;

namespace Quorvale.Render.Tests;

/// <summary>Only the software rasteriser waits at the end of a picture pass; a graphics card is left to run ahead.</summary>
public class OffscreenPassTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6800 (radeonsi, navi21, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Waits_only_on_a_software_renderer(string? renderer, bool waits) => Assert.Equal(waits, OffscreenPass.IsSoftware(renderer));
}
