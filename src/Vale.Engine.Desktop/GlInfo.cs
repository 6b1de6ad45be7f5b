using System.Runtime.InteropServices;

namespace Vale.Engine.Desktop;

/// <summary>What the window's GL context says about itself (read with the context current).</summary>
internal static unsafe class GlInfo
{
    const uint GlRenderer = 0x1F01;

    /// <summary>GL_RENDERER, or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        foreach (var name in OperatingSystem.IsWindows() ? new[] { "opengl32.dll" } : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            var text = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
            return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        return "";
    }

    /// <summary>Mesa's and Google's renderers that rasterise on the CPU.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);
}
