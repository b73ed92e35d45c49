using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvel.Rendering;

/// <summary>
/// Hands the commands drawn so far to OpenGL's renderer without waiting for them. On a software
/// renderer, which rasterises only what it has been handed, the rasteriser's threads then draw
/// the first part of a frame while the main thread still prepares the rest. Does nothing where
/// raylib's native library does not export its OpenGL entry points.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> _flush = Load();

    public static void Now()
    {
        if (_flush != null) _flush();
    }

    // raylib loads OpenGL through glad, whose function pointers its library exports as variables.
    private static delegate* unmanaged<void> Load()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "glad_glFlush", out var variable)) return null;
        return (delegate* unmanaged<void>)*(nint*)variable;
    }
}
