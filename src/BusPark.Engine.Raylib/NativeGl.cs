using System.Runtime.InteropServices;

namespace BusPark.Engine.Raylib;

/// <summary>
/// The GL 1.0 clear of chosen buffers, which the window library does not offer, taken from the platform's GL library
/// (the one the window's context comes from). Where that library cannot be found, <see cref="Available"/> is false and
/// the callers keep the window library's own clear.
/// </summary>
static unsafe class NativeGl
{
    public const uint DepthBufferBit = 0x100, StencilBufferBit = 0x400, ColorBufferBit = 0x4000;

    static readonly delegate* unmanaged<uint, void> s_clear;

    static NativeGl()
    {
        if (!TryLoad(out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "glClear", out var clear)) s_clear = (delegate* unmanaged<uint, void>)clear;
    }

    public static bool Available => s_clear != null;

    /// <summary>glClear; call only when <see cref="Available"/>.</summary>
    public static void Clear(uint mask) => s_clear(mask);

    static bool TryLoad(out nint lib)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out lib)) return true;
        lib = 0;
        return false;
    }
}
