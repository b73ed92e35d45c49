namespace Quorvel.Rendering.Tests;

/// <summary>The early hand-over of a frame's first draws depends on raylib's library exporting OpenGL's entry points.</summary>
public class GlFlushTests
{
    [Fact]
    public void Raylibs_library_exports_the_flush_on_linux_and_it_is_harmless_without_a_window()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(GlFlush.IsAvailable, "raylib's native library no longer exports glad_glFlush: frames would no longer reach the rasteriser early");
        GlFlush.Now(); // no window, no OpenGL: the entry is still empty and nothing is called
    }
}
