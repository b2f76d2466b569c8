/*
 * Checks how RendererKind recognises software drawing, from a renderer string or, before a window
 * exists, from environment variables and a render node check passed in as functions.
 */
using Shoreline.Desktop.Rendering;

namespace Shoreline.Tests.Desktop.Rendering;

public sealed class RendererKindTests
{
    /// <summary>
    /// "LLVM" alone proves nothing: the Radeon row contains it and is still a GPU.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    public void The_renderer_string_tells_a_software_renderer_from_a_gpu(string renderer, bool software) =>
        Assert.Equal(software, RendererKind.IsSoftware(renderer));

    [Theory]
    [InlineData(null, null, true, false)] // a GPU's render node: a GPU is guessed
    [InlineData(null, null, false, true)] // none: Mesa can only draw in software (on Linux)
    [InlineData("1", null, true, true)] // told to draw in software
    [InlineData("0", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "radeonsi", true, false)]
    public void Before_a_window_the_renderer_is_guessed_from_the_system(string? always, string? driver, bool renderNode, bool software)
    {
        string? Env(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => always,
            "GALLIUM_DRIVER" => driver,
            _ => null,
        };
        // A missing render node means software only on Linux, so that row expects false elsewhere.
        // The variables that force software count on every system.
        Assert.Equal(software && (OperatingSystem.IsLinux() || always == "1" || driver == "llvmpipe"), RendererKind.Guess(Env, () => renderNode));
    }
}
