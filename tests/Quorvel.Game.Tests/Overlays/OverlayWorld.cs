using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Tests.Overlays;

/// <summary>
/// A headless 1280×720 world with a main camera at the origin looking along +Z (60° high) and a
/// root canvas of one pixel per canvas unit, for interface elements that follow targets.
/// </summary>
internal sealed class OverlayWorld
{
    public OverlayWorld(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        Host.SetScreenSize(width, height);
        var cameraObject = World.CreateObject("Main Camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.FieldOfView = 60f;
        var canvasObject = World.CreateUiObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Camera Camera { get; }
    public Canvas Canvas { get; }

    /// <summary>An element of 100×40 at the canvas's centre anchors, inactive until <paramref name="active"/>.</summary>
    public RectTransform Element(string name, Transform? parent = null, bool active = true)
    {
        var rt = World.CreateUiObject(name, parent ?? Canvas.Transform, active).RectTransform();
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 40));
        return rt;
    }

    public Transform WorldPoint(string name, Vector3 position)
    {
        var t = World.CreateObject(name).Transform;
        t.Position = position;
        return t;
    }
}
