namespace Quorvel.Engine.Physics;

/// <summary>
/// The physics world's settings: the layer collision matrix (which layer pairs block each other
/// and produce trigger contacts; every pair does unless switched off), whether queries report
/// triggers by default, and the broad-phase cell size.
/// </summary>
public sealed class PhysicsSettings
{
    private readonly int[] _collides = new int[LayerRegistry.Count];
    private float _cellSize = 2f;
    private int _maxSubsteps = 64;

    /// <summary>Settings in which every layer pair collides.</summary>
    public PhysicsSettings()
    {
        for (var i = 0; i < _collides.Length; i++) _collides[i] = -1;
    }

    /// <summary>
    /// Settings in which every layer pair collides except the named ones (a settings file lists
    /// the pairs that ignore each other). An unknown layer name is an error naming the pair.
    /// </summary>
    public PhysicsSettings(LayerRegistry layers, IEnumerable<(string LayerA, string LayerB)> ignoredPairs) : this()
    {
        ArgumentNullException.ThrowIfNull(layers);
        ArgumentNullException.ThrowIfNull(ignoredPairs);
        var index = 0;
        foreach (var (a, b) in ignoredPairs)
        {
            var la = a == null ? -1 : layers.IndexOf(a);
            var lb = b == null ? -1 : layers.IndexOf(b);
            if (la < 0 || lb < 0)
                throw new ArgumentException(
                    $"Ignored layer pair {index} ('{a}', '{b}'): no layer is named '{(la < 0 ? a : b)}'.", nameof(ignoredPairs));
            SetCollision(la, lb, false);
            index++;
        }
    }

    /// <summary>When a query does not say, whether it reports trigger colliders. Default true.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Side of a broad-phase grid cell in world units (default 2).</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be a positive finite number.");
            _cellSize = value;
        }
    }

    /// <summary>
    /// Most substeps a walking body's move is cut into within one physics step. A body moves at
    /// most half its thinnest radius per substep, so that it cannot pass through a wall.
    /// </summary>
    public int MaxSubsteps
    {
        get => _maxSubsteps;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "At least one substep is needed.");
            _maxSubsteps = value;
        }
    }

    /// <summary>Sets whether colliders on the two layers collide (and trigger each other).</summary>
    public void SetCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (collide)
        {
            _collides[layerA] |= 1 << layerB;
            _collides[layerB] |= 1 << layerA;
        }
        else
        {
            _collides[layerA] &= ~(1 << layerB);
            _collides[layerB] &= ~(1 << layerA);
        }
    }

    /// <summary>Sets a pair by layer names, looked up in <paramref name="layers"/>.</summary>
    public void SetCollision(LayerRegistry layers, string layerA, string layerB, bool collide)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var a = layers.IndexOf(layerA);
        if (a < 0) throw new ArgumentException($"No layer is named '{layerA}'.", nameof(layerA));
        var b = layers.IndexOf(layerB);
        if (b < 0) throw new ArgumentException($"No layer is named '{layerB}'.", nameof(layerB));
        SetCollision(a, b, collide);
    }

    public bool CanCollide(int layerA, int layerB) =>
        (uint)layerA < LayerRegistry.Count && (uint)layerB < LayerRegistry.Count && (_collides[layerA] & (1 << layerB)) != 0;

    /// <summary>The layers that collide with <paramref name="layer"/>.</summary>
    public LayerMask CollisionMaskOf(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return new LayerMask(_collides[layer]);
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerRegistry.Count)
            throw new ArgumentOutOfRangeException(name, layer, $"Layers are numbered 0 to {LayerRegistry.Count - 1}.");
    }
}
