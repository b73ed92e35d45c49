/*
 * Builds a headless world of a chosen display size and gives tests short ways to fill it with
 * canvases, laid-out rectangles and images. Image helpers go through a RectTransform and, unless
 * told otherwise, attach a PointerRecorder that writes into the fixture's one log. A test can then
 * drive the pointer router and read the log to see which elements got an event and in what order.
 */
using System.Numerics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

/// <summary>A headless world with helpers to build canvases and elements.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost();
        World.Display.SetSize(width, height);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UiSystem Ui => World.Services.Get<UiSystem>();
    public PointerRouter Pointers => Ui.Pointers;
    public List<string> Log { get; } = new();

    public Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0, float refW = 1920, float refH = 1080, float match = 0)
    {
        // Created inactive so that both components exist and hold their final sort order,
        // reference size and match before SetActive(true) brings the canvas to life.
        var o = World.CreateUiObject(name, active: false);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(refW, refH);
        scaler.WidthHeightMatch = match;
        o.SetActive(true);
        return canvas;
    }

    public RectTransform MakeElement(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 sizeDelta)
    {
        var rt = World.CreateUiObject(name, parent).RectTransform();
        rt.SetLayout(anchorMin, anchorMax, pivot, anchored, sizeDelta);
        return rt;
    }

    /// <summary>An image covering the screen rectangle (x, y, w, h) in canvas units from the canvas's bottom-left.</summary>
    public Image MakeImage(string name, Transform parent, float x, float y, float w, float h, bool handler = true)
    {
        // With anchors and pivot all at the parent's bottom-left, the anchored position is the
        // corner and the size delta is the full size: (100, 50, 200, 80) spans x 100 to 300 and y
        // 50 to 130.
        var rt = MakeElement(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        var image = rt.SceneObject.AddComponent<Image>();
        if (handler) rt.SceneObject.AddComponent<PointerRecorder>().Log = Log;
        return image;
    }

    public Image MakeFullScreenImage(string name, Transform parent, bool handler = true)
    {
        var rt = World.CreateUiObject(name, parent).RectTransform();
        rt.Stretch();
        var image = rt.SceneObject.AddComponent<Image>();
        if (handler) rt.SceneObject.AddComponent<PointerRecorder>().Log = Log;
        return image;
    }
}

/// <summary>Writes every pointer event it gets as "Name:kind" into a shared log.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public List<string> Log = new();
    public PointerEventData? Last;
    public bool LastWasSynthetic;
    public Vector2 UpPosition;

    public void OnPointerDown(PointerEventData e) { Log.Add($"{Name}:down"); Last = e; }
    public void OnDrag(PointerEventData e) { Log.Add($"{Name}:drag"); Last = e; }
    /// <summary>
    /// The flag and position are kept apart from Last, which a later down or drag replaces.
    /// </summary>
    public void OnPointerUp(PointerEventData e) { Log.Add($"{Name}:up"); Last = e; LastWasSynthetic = e.IsSynthetic; UpPosition = e.Position; }
}
