namespace Quorvel.Engine.Physics;

/// <summary>Where an item sits in the grid: its cell rectangle, or the list of oversized items.</summary>
internal struct GridPlacement
{
    public bool InGrid;
    public bool Oversized;
    public int X0, Z0, X1, Z1;
}

/// <summary>
/// A uniform hash grid over the ground plane (X/Z). Items are ids with bounds; an item is
/// listed in every cell its bounds cover, and items covering more than a few dozen cells
/// (a floor, say) go to one oversized list that every search includes. Cells stay allocated
/// once made, so steady play allocates nothing.
/// </summary>
internal sealed class BroadPhaseGrid
{
    /// <summary>Items covering more cells than this are kept in the oversized list.</summary>
    public const int MaxCellsPerItem = 64;
    private const int _CoordinateLimit = 1 << 29;

    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly List<int> _oversized = new();
    private float _inverseCellSize;

    public BroadPhaseGrid(float cellSize) => CellSize = cellSize;

    public float CellSize
    {
        get => 1f / _inverseCellSize;
        private set => _inverseCellSize = 1f / value;
    }

    public int OversizedCount => _oversized.Count;

    /// <summary>Empties the grid and sets a new cell size; callers insert every item again.</summary>
    public void Reset(float cellSize)
    {
        _cells.Clear();
        _oversized.Clear();
        CellSize = cellSize;
    }

    private int Cell(float v)
    {
        var c = MathF.Floor(v * _inverseCellSize);
        if (!(c > -_CoordinateLimit)) return -_CoordinateLimit; // also NaN
        if (c > _CoordinateLimit) return _CoordinateLimit;
        return (int)c;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>How many cells the bounds cover (searches over many cells scan the whole list instead).</summary>
    public long CellCount(in Aabb b) =>
        ((long)Cell(b.Max.X) - Cell(b.Min.X) + 1) * ((long)Cell(b.Max.Z) - Cell(b.Min.Z) + 1);

    public void Place(int id, in Aabb b, ref GridPlacement p)
    {
        int x0 = Cell(b.Min.X), z0 = Cell(b.Min.Z), x1 = Cell(b.Max.X), z1 = Cell(b.Max.Z);
        var oversized = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > MaxCellsPerItem;
        if (p.InGrid)
        {
            if (oversized && p.Oversized) return;
            if (!oversized && !p.Oversized && x0 == p.X0 && z0 == p.Z0 && x1 == p.X1 && z1 == p.Z1) return;
            Remove(id, ref p);
        }
        p.InGrid = true;
        p.Oversized = oversized;
        p.X0 = x0; p.Z0 = z0; p.X1 = x1; p.Z1 = z1;
        if (oversized)
        {
            _oversized.Add(id);
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var list))
                {
                    list = new List<int>(4);
                    _cells.Add(key, list);
                }
                list.Add(id);
            }
    }

    public void Remove(int id, ref GridPlacement p)
    {
        if (!p.InGrid) return;
        p.InGrid = false;
        if (p.Oversized)
        {
            RemoveFrom(_oversized, id);
            return;
        }
        for (var x = p.X0; x <= p.X1; x++)
            for (var z = p.Z0; z <= p.Z1; z++)
                if (_cells.TryGetValue(Key(x, z), out var list)) RemoveFrom(list, id);
    }

    private static void RemoveFrom(List<int> list, int id)
    {
        var i = list.IndexOf(id);
        if (i < 0) return;
        var last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>
    /// Adds to <paramref name="results"/> every id listed in a cell the bounds cover and every
    /// oversized id, once each: <paramref name="stamps"/>[id] is set to <paramref name="stamp"/>
    /// for each id added, and ids already carrying it are skipped.
    /// </summary>
    public void Gather(in Aabb b, List<int> results, int[] stamps, int stamp)
    {
        int x0 = Cell(b.Min.X), z0 = Cell(b.Min.Z), x1 = Cell(b.Max.X), z1 = Cell(b.Max.Z);
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                for (var i = 0; i < list.Count; i++)
                {
                    var id = list[i];
                    if (stamps[id] == stamp) continue;
                    stamps[id] = stamp;
                    results.Add(id);
                }
            }
        for (var i = 0; i < _oversized.Count; i++)
        {
            var id = _oversized[i];
            if (stamps[id] == stamp) continue;
            stamps[id] = stamp;
            results.Add(id);
        }
    }
}
