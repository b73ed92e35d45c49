using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvel.Rendering;

/// <summary>
/// Hands the commands drawn so far to OpenGL's renderer without waiting for them. On a software
/// renderer, which rasterises only what it has been handed, the rasteriser's threads then draw
/// the first part of a frame while the main thread still prepares the rest. Does nothing where
/// raylib's native library does not export its OpenGL entry points, or before the window opened.
/// </summary>
internal static unsafe class GlFlush
{
    // raylib loads OpenGL through glad, whose function pointers its library exports as variables;
    // the variable is read at each call, as it is only filled in when the window opens.
    private static readonly nint* _entry = FindEntry();

    /// <summary>True when raylib's library exports the entry point (it is filled in once a window is open).</summary>
    public static bool IsAvailable => _entry != null;

    public static void Now()
    {
        if (_entry == null) return;
        var flush = (delegate* unmanaged<void>)*_entry;
        if (flush != null) flush();
    }

    private static nint* FindEntry()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
        return NativeLibrary.TryGetExport(library, "glad_glFlush", out var variable) ? (nint*)variable : null;
    }
}
