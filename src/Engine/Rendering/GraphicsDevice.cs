namespace Corvane.Engine.Rendering;

/// What the window backend decides from the GL device: a software rasteriser (Mesa's llvmpipe or softpipe,
/// SwiftShader) pays for every pixel on the processor, so effects that multiply pixel work (multisampling) are off there.
public static class GraphicsDevice
{
    static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swiftshader", "software rasterizer", "swrast" };

    /// Whether a GL_RENDERER string names a software rasteriser.
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var n in SoftwareNames)
            if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// A guess before any GL context exists: Mesa's own switches, or, on Linux, no direct-rendering device at all
    /// (Mesa then falls back to llvmpipe). The backend checks the real renderer once the window is open.
    public static bool SoftwareLikely(Func<string, string?> env, bool hasDriDevice, bool linux)
    {
        if (env("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } s && s != "0" && !s.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (IsSoftwareRenderer(env("GALLIUM_DRIVER"))) return true;
        return linux && !hasDriDevice;
    }

    /// KERFUZZ_MSAA: "0"/"off"/"false" forces multisampling off, "1"/"on"/"true" on; anything else decides by device.
    public static bool? MsaaOverride(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        "0" or "off" or "false" or "no" => false,
        "1" or "on" or "true" or "yes" => true,
        _ => null,
    };
}
