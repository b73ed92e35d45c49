using System.Runtime.CompilerServices;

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
/// (a floor, say) go to one oversized list that every search includes.
///
/// Only occupied cells exist: they sit in an open-addressing table (linear probing, keys
/// scrambled so that neighbouring cells spread over the table), and a cell that empties goes
/// back to a pool that the next newly occupied cell takes from. Walkers wandering into ground
/// never visited before therefore allocate nothing once the pool holds as many cells as were
/// ever occupied at once. Within a cell, items keep the order of a list that appends and
/// removes by moving the last item into the gap.
/// </summary>
internal sealed class BroadPhaseGrid
{
    /// <summary>Items covering more cells than this are kept in the oversized list.</summary>
    public const int MaxCellsPerItem = 64;
    private const int _CoordinateLimit = 1 << 29;
    private const int _InitialSlots = 256;
    private const int _InitialCellCapacity = 8;

    private sealed class GridCell
    {
        public long Key;
        public int[] Items = new int[_InitialCellCapacity];
        public int Count;
    }

    private GridCell?[] _slots = new GridCell?[_InitialSlots];
    private int _slotMask = _InitialSlots - 1;
    private int _occupied;
    private readonly Stack<GridCell> _pool = new();
    private readonly List<int> _oversized = new();
    private float _inverseCellSize;

    public BroadPhaseGrid(float cellSize) => CellSize = cellSize;

    public float CellSize
    {
        get => 1f / _inverseCellSize;
        private set => _inverseCellSize = 1f / value;
    }

    public int OversizedCount => _oversized.Count;

    /// <summary>Cells holding at least one item now.</summary>
    public int OccupiedCellCount => _occupied;

    /// <summary>Cells made so far, occupied or pooled (a figure for tests of the pooling).</summary>
    public int AllocatedCellCount => _occupied + _pool.Count;

    /// <summary>Empties the grid and sets a new cell size; callers insert every item again.</summary>
    public void Reset(float cellSize)
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            var cell = _slots[i];
            if (cell == null) continue;
            cell.Count = 0;
            _pool.Push(cell);
            _slots[i] = null;
        }
        _occupied = 0;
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

    /// <summary>
    /// Scrambles a cell key over all its bits: the plain key's own hash (x xor z) gives every
    /// cell on a diagonal the same slot, which turns lookups in a wide area into long scans.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(long key)
    {
        var h = (ulong)key;
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        return (int)h;
    }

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
                var cell = FindOrAdd(Key(x, z));
                if (cell.Count == cell.Items.Length) Array.Resize(ref cell.Items, cell.Items.Length * 2);
                cell.Items[cell.Count++] = id;
            }
    }

    public void Remove(int id, ref GridPlacement p)
    {
        if (!p.InGrid) return;
        p.InGrid = false;
        if (p.Oversized)
        {
            var i = _oversized.IndexOf(id);
            if (i < 0) return;
            var last = _oversized.Count - 1;
            _oversized[i] = _oversized[last];
            _oversized.RemoveAt(last);
            return;
        }
        for (var x = p.X0; x <= p.X1; x++)
            for (var z = p.Z0; z <= p.Z1; z++)
            {
                var slot = SlotOf(Key(x, z));
                if (slot < 0) continue;
                var cell = _slots[slot]!;
                var items = cell.Items;
                var i = Array.IndexOf(items, id, 0, cell.Count);
                if (i < 0) continue;
                items[i] = items[--cell.Count];
                if (cell.Count == 0) Free(slot);
            }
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
                var slot = SlotOf(Key(x, z));
                if (slot < 0) continue;
                var cell = _slots[slot]!;
                var items = cell.Items;
                for (var i = 0; i < cell.Count; i++)
                {
                    var id = items[i];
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

    private int SlotOf(long key)
    {
        var slots = _slots;
        var mask = _slotMask;
        for (var i = Hash(key) & mask; ; i = (i + 1) & mask)
        {
            var cell = slots[i];
            if (cell == null) return -1;
            if (cell.Key == key) return i;
        }
    }

    private GridCell FindOrAdd(long key)
    {
        var mask = _slotMask;
        var i = Hash(key) & mask;
        for (; ; i = (i + 1) & mask)
        {
            var found = _slots[i];
            if (found == null) break;
            if (found.Key == key) return found;
        }
        // Kept at most half full, so that probes stay short.
        if ((_occupied + 1) * 2 > _slots.Length)
        {
            Grow();
            return FindOrAdd(key);
        }
        var cell = _pool.Count > 0 ? _pool.Pop() : new GridCell();
        cell.Key = key;
        cell.Count = 0;
        _slots[i] = cell;
        _occupied++;
        return cell;
    }

    private void Grow()
    {
        var old = _slots;
        _slots = new GridCell?[old.Length * 2];
        _slotMask = _slots.Length - 1;
        for (var j = 0; j < old.Length; j++)
        {
            var cell = old[j];
            if (cell == null) continue;
            var i = Hash(cell.Key) & _slotMask;
            while (_slots[i] != null) i = (i + 1) & _slotMask;
            _slots[i] = cell;
        }
    }

    /// <summary>Returns an emptied cell to the pool and closes the gap in its probe run (no tombstones).</summary>
    private void Free(int slot)
    {
        _pool.Push(_slots[slot]!);
        _occupied--;
        var mask = _slotMask;
        var hole = slot;
        for (var j = (hole + 1) & mask; ; j = (j + 1) & mask)
        {
            var cell = _slots[j];
            if (cell == null) break;
            var home = Hash(cell.Key) & mask;
            // The cell may move into the hole only if its home slot is not cyclically in (hole, j].
            var stays = hole <= j ? hole < home && home <= j : hole < home || home <= j;
            if (stays) continue;
            _slots[hole] = cell;
            hole = j;
        }
        _slots[hole] = null;
    }
}
