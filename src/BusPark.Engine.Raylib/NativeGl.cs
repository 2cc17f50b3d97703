using System.Runtime.InteropServices;

namespace BusPark.Engine.Raylib;

/// <summary>
/// The two GL 1.0 calls the window library does not offer, taken from the platform's GL library (the one the window's
/// context comes from): a clear of chosen buffers and a flush. Where that library cannot be found, <see cref="Available"/>
/// is false and the callers keep the window library's own clear.
/// </summary>
static unsafe class NativeGl
{
    public const uint DepthBufferBit = 0x100, StencilBufferBit = 0x400, ColorBufferBit = 0x4000;

    static readonly delegate* unmanaged<uint, void> s_clear;
    static readonly delegate* unmanaged<void> s_flush;

    static NativeGl()
    {
        if (!TryLoad(out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "glClear", out var clear) && NativeLibrary.TryGetExport(lib, "glFlush", out var flush))
        {
            s_clear = (delegate* unmanaged<uint, void>)clear;
            s_flush = (delegate* unmanaged<void>)flush;
        }
    }

    public static bool Available => s_clear != null;

    /// <summary>glClear; call only when <see cref="Available"/>.</summary>
    public static void Clear(uint mask) => s_clear(mask);

    /// <summary>glFlush: hands what is queued to the rasteriser without waiting for it; nothing when unavailable.</summary>
    public static void Flush()
    {
        if (s_flush != null) s_flush();
    }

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
