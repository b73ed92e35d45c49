using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// The world's interface state: the enabled canvases in drawing order, the event systems, the
/// pointer router and hit tests. One per world, a service the <see cref="WorldBuilder"/> installs.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<EventSystem> _eventSystems = new();
    private long _registrations;

    internal UiSystem(World world)
    {
        World = world;
        Pointers = new PointerRouter(this);
    }

    public World World { get; }

    /// <summary>Where the window layer feeds pointer input.</summary>
    public PointerRouter Pointers { get; }

    /// <summary>The most recently enabled event system that is still enabled, if any.</summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count == 0 ? null : _eventSystems[^1];

    /// <summary>
    /// Enabled canvases that are layers of their own, bottom first (sort order, then the one
    /// enabled later on top). The list is reused; copy it to keep it.
    /// </summary>
    public IReadOnlyList<Canvas> LayersInDrawOrder
    {
        get
        {
            SortCanvases();
            _layers.Clear();
            for (var i = 0; i < _canvases.Count; i++)
                if (_canvases[i].IsLayer) _layers.Add(_canvases[i]);
            return _layers;
        }
    }

    private readonly List<Canvas> _layers = new();

    internal void Register(Canvas canvas)
    {
        _canvases.Remove(canvas);
        canvas._registration = ++_registrations;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void RegisterEventSystem(EventSystem system)
    {
        _eventSystems.Remove(system);
        _eventSystems.Add(system);
    }

    internal void UnregisterEventSystem(EventSystem system) => _eventSystems.Remove(system);

    // Insertion sort: few canvases, mostly sorted already, and no allocation.
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var key = c.EffectiveSortOrder;
            var j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c, key) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b, int bOrder)
    {
        var c = a.EffectiveSortOrder.CompareTo(bOrder);
        return c != 0 ? c : a._registration.CompareTo(b._registration);
    }

    // ---- Hit tests -----------------------------------------------------------------------

    /// <summary>The topmost graphic that catches input at a pixel, or none.</summary>
    public Graphic? Raycast(Vector2 pixel)
    {
        var layers = LayersInDrawOrder;
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if (!layer.IsActiveAndEnabled) continue;
            Graphic? hit = null;
            RaycastWalk(layer.Transform, pixel, layer, false, false, ref hit);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>True when some element that catches input lies under the pixel.</summary>
    public bool IsPointerOverUI(Vector2 pixel) => Raycast(pixel) != null;

    private static void RaycastWalk(Transform t, Vector2 pixel, Canvas layer, bool outsideMask, bool noRaycast, ref Graphic? hit)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var rt = t as RectTransform;
        var comps = o.Components;
        var inside = -1; // lazily computed: 1 inside, 0 outside
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Canvas cv when cv != layer && cv.OwnSortOrder:
                    return; // hit in its own layer's turn
                case CanvasGroup g when !g.CatchesInput:
                    noRaycast = true;
                    break;
                case Mask when rt != null:
                    if (inside < 0) inside = rt.ContainsScreenPoint(pixel) ? 1 : 0;
                    if (inside == 0) outsideMask = true;
                    break;
            }
        }
        if (!noRaycast && rt != null)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
                if (outsideMask && g.Maskable) continue;
                if (inside < 0) inside = rt.ContainsScreenPoint(pixel) ? 1 : 0;
                if (inside == 1) hit = g;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            RaycastWalk(children[i], pixel, layer, outsideMask, noRaycast, ref hit);
    }

    /// <summary>
    /// Every enabled graphic on an active object, in drawing order (canvas layers bottom first,
    /// then hierarchy order: parents before children, earlier siblings before later ones).
    /// </summary>
    public void CollectGraphics(List<Graphic> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var layers = LayersInDrawOrder;
        for (var i = 0; i < layers.Count; i++)
            if (layers[i].IsActiveAndEnabled) CollectWalk(layers[i].Transform, layers[i], into);
    }

    private static void CollectWalk(Transform t, Canvas layer, List<Graphic> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas cv && cv != layer && cv.IsActiveAndEnabled && cv.OwnSortOrder) return;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) into.Add(g);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) CollectWalk(children[i], layer, into);
    }
}
