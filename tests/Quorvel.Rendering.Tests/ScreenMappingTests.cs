using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Rendering.Tests;

/// <summary>The engine's pixels have a bottom-left origin; raylib's window and 2D drawing a top-left one.</summary>
public class ScreenMappingTests
{
    [Theory]
    [InlineData(0f, 0f, 720, 0f, 720f)]        // the window's top-left corner is the engine's top-left: y = height
    [InlineData(100f, 720f, 720, 100f, 0f)]    // the window's bottom edge is the engine's y = 0
    [InlineData(640.5f, 300f, 720, 640.5f, 420f)]
    [InlineData(10f, 10f, 1080, 10f, 1070f)]
    public void Pointer_positions_flip_to_a_bottom_left_origin_and_back(float wx, float wy, int height, float ex, float ey)
    {
        var engine = ScreenMapping.WindowToEngine(new Vector2(wx, wy), height);
        Assert.Equal(new Vector2(ex, ey), engine);
        Assert.Equal(new Vector2(wx, wy), ScreenMapping.EngineToWindow(engine, height));
    }

    [Theory]
    [InlineData(10f, 20f, 100f, 50f, 720, 10f, 650f)]   // 20 above the bottom, 50 tall: its top is 70 up, 650 down
    [InlineData(0f, 0f, 1280f, 720f, 720, 0f, 0f)]      // the whole screen
    [InlineData(30f, 600f, 400f, 120f, 720, 30f, 0f)]   // touching the top edge
    public void Interface_rectangles_become_raylib_rectangles_with_their_top_left_corner(float x, float y, float w, float h, int height, float rx, float ry)
    {
        var r = ScreenMapping.EngineToWindow(new Rect(x, y, w, h), height);
        Assert.Equal(rx, r.X, 0.001f);
        Assert.Equal(ry, r.Y, 0.001f);
        Assert.Equal(w, r.Width, 0.001f);
        Assert.Equal(h, r.Height, 0.001f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1000)]
    [InlineData(2560, 1440)]
    public void A_panel_anchored_to_the_top_left_is_drawn_at_the_top_left_of_any_window(int width, int height)
    {
        var host = new HeadlessHost();
        host.World.Display.SetSize(width, height);
        var canvasObject = host.World.CreateUiObject("Canvas", active: false);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        canvasObject.SetActive(true);
        var panel = host.World.CreateUiObject("Panel", canvasObject.Transform).RectTransform();
        panel.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -30), new Vector2(400, 150));
        host.Step();
        var scale = width / 1920f;

        var r = ScreenMapping.EngineToWindow(panel.GetScreenRect(), height);

        Assert.Equal(30 * scale, r.X, 0.01f);
        Assert.Equal(30 * scale, r.Y, 0.01f); // 30 units below the top edge
        Assert.Equal(400 * scale, r.Width, 0.01f);
        Assert.Equal(150 * scale, r.Height, 0.01f);
    }
}
