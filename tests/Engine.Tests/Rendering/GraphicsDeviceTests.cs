/*
 * Checks the decisions about the graphics device that rest on plain values: spotting a software
 * renderer by name, guessing at one before a window exists, and reading the multisampling switch.
 * The methods under test take their input as arguments, so no window or engine host is needed.
 */
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Rendering;

public class GraphicsDeviceTests
{
    /// <summary>
    /// The Radeon name contains "LLVM" just as the llvmpipe one does, so that word alone must not
    /// count as software. An empty or missing name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_told_from_the_renderer_name(string? renderer, bool software) =>
        Assert.Equal(software, GraphicsDevice.IsSoftwareRenderer(renderer));

    /// <summary>
    /// Columns: LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER, device present, Linux, expected. Either
    /// variable can force a yes even with a device present.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true, false)]      // a Linux desktop with a GPU device
    [InlineData(null, null, false, true, true)]      // no direct-rendering device: Mesa falls back to llvmpipe
    [InlineData(null, null, false, false, false)]    // other systems have no /dev/dri at all
    [InlineData("1", null, true, true, true)]
    [InlineData("true", null, true, true, true)]
    [InlineData("0", null, true, true, false)]
    [InlineData(null, "llvmpipe", true, true, true)]
    [InlineData(null, "iris", true, true, false)]
    public void The_guess_before_the_window_reads_mesas_switches_and_the_device(string? alwaysSoftware, string? gallium, bool dri, bool linux, bool expected)
    {
        // Stands in for the process environment, so the result does not depend on the machine
        // running the test.
        string? Env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware, "GALLIUM_DRIVER" => gallium, _ => null };
        Assert.Equal(expected, GraphicsDevice.SoftwareLikely(Env, dri, linux));
    }

    /// <summary>
    /// Spaces and letter case are ignored. Anything unrecognised, such as "4", gives null, which
    /// leaves the choice open.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("off", false)]
    [InlineData(" 1 ", true)]
    [InlineData("ON", true)]
    [InlineData("", null)]
    [InlineData("4", null)]
    [InlineData(null, null)]
    public void The_multisampling_switch_forces_or_leaves_the_choice_to_the_device(string? value, bool? expected) =>
        Assert.Equal(expected, GraphicsDevice.MsaaOverride(value));
}
