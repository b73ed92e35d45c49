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
/// Only occupied cells exist: they sit in an open-addressing table (linear probing) that holds a cell's first few
/// ids in the slot itself. Longer cells borrow an overflow array from a pool and give it back
/// when they empty, so walkers wandering into ground never visited before allocate nothing once
/// the table and the pool have grown to what the busiest moment needed. Within a cell, ids keep
/// the order of a list that appends and removes by moving the last id into the gap.
/// </summary>
internal sealed class BroadPhaseGrid
{
    /// <summary>Items covering more cells than this are kept in the oversized list.</summary>
    public const int MaxCellsPerItem = 64;
    private const int _CoordinateLimit = 1 << 29;
    private const int _InitialSlots = 256;
    private const int _InlineIds = 4;

    [InlineArray(_InlineIds)]
    private struct InlineIds
    {
        private int _first;
    }

    /// <summary>An occupied cell (Count above 0) or a free slot (Count 0).</summary>
    private struct Slot
    {
        public long Key;
        public int Count;
        public InlineIds Ids;
        /// <summary>Ids after the first few, or none.</summary>
        public int[]? More;
    }

    private Slot[] _slots = new Slot[_InitialSlots];
    private int _slotMask = _InitialSlots - 1;
    private int _occupied;
    private readonly Stack<int[]> _spareOverflows = new();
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

    /// <summary>Empties the grid and sets a new cell size; callers insert every item again.</summary>
    public void Reset(float cellSize)
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            ref var slot = ref _slots[i];
            if (slot.More != null) _spareOverflows.Push(slot.More);
            slot = default;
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
    /// The home slot of a cell: the column (x) scrambled, plus the row (z), so that the cells of
    /// one column lie side by side in the table and a search over a few neighbouring cells reads
    /// little memory. (The packed key's own hash, x xor z, gives every cell of a diagonal the
    /// same slot, which turns lookups in a wide area into long scans.)
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(long key)
    {
        var h = (uint)(key >> 32) * 0x9E3779B1u;
        h ^= h >> 15;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        return (int)h + (int)key;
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
                Append(ref FindOrAdd(Key(x, z)), id);
    }

    private void Append(ref Slot slot, int id)
    {
        var n = slot.Count;
        if (n < _InlineIds)
        {
            slot.Ids[n] = id;
        }
        else
        {
            var more = slot.More;
            var at = n - _InlineIds;
            if (more == null) more = slot.More = _spareOverflows.Count > 0 ? _spareOverflows.Pop() : new int[_InlineIds];
            if (at == more.Length)
            {
                var grown = new int[more.Length * 2];
                Array.Copy(more, grown, more.Length);
                _spareOverflows.Push(more);
                more = slot.More = grown;
            }
            more[at] = id;
        }
        slot.Count = n + 1;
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
                var index = SlotOf(Key(x, z));
                if (index >= 0) RemoveFrom(index, id);
            }
    }

    private void RemoveFrom(int index, int id)
    {
        ref var slot = ref _slots[index];
        var n = slot.Count;
        var at = -1;
        for (var i = 0; i < n; i++)
            if (IdAt(ref slot, i) == id)
            {
                at = i;
                break;
            }
        if (at < 0) return;
        var last = n - 1;
        SetIdAt(ref slot, at, IdAt(ref slot, last));
        slot.Count = last;
        if (last == 0) Free(index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int IdAt(ref Slot slot, int i) => i < _InlineIds ? slot.Ids[i] : slot.More![i - _InlineIds];

    private static void SetIdAt(ref Slot slot, int i, int id)
    {
        if (i < _InlineIds) slot.Ids[i] = id;
        else slot.More![i - _InlineIds] = id;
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
                var index = SlotOf(Key(x, z));
                if (index < 0) continue;
                ref var slot = ref _slots[index];
                var n = slot.Count;
                for (var i = 0; i < n; i++)
                {
                    var id = IdAt(ref slot, i);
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
            ref var slot = ref slots[i];
            if (slot.Count == 0) return -1;
            if (slot.Key == key) return i;
        }
    }

    private ref Slot FindOrAdd(long key)
    {
        var mask = _slotMask;
        var i = Hash(key) & mask;
        for (; ; i = (i + 1) & mask)
        {
            ref var slot = ref _slots[i];
            if (slot.Count == 0) break;
            if (slot.Key == key) return ref slot;
        }
        // Kept at most half full, so that probes stay short.
        if ((_occupied + 1) * 2 > _slots.Length)
        {
            Grow();
            return ref FindOrAdd(key);
        }
        _occupied++;
        ref var added = ref _slots[i];
        added.Key = key;
        return ref added;
    }

    private void Grow()
    {
        var old = _slots;
        _slots = new Slot[old.Length * 2];
        _slotMask = _slots.Length - 1;
        for (var j = 0; j < old.Length; j++)
        {
            if (old[j].Count == 0) continue;
            var i = Hash(old[j].Key) & _slotMask;
            while (_slots[i].Count != 0) i = (i + 1) & _slotMask;
            _slots[i] = old[j];
        }
    }

    /// <summary>Frees an emptied cell's slot and closes the gap in its probe run (no tombstones).</summary>
    private void Free(int index)
    {
        ref var freed = ref _slots[index];
        if (freed.More != null) _spareOverflows.Push(freed.More);
        _occupied--;
        var mask = _slotMask;
        var hole = index;
        for (var j = (hole + 1) & mask; ; j = (j + 1) & mask)
        {
            ref var slot = ref _slots[j];
            if (slot.Count == 0) break;
            var home = Hash(slot.Key) & mask;
            // The cell may move into the hole only if its home slot is not cyclically in (hole, j].
            var stays = hole <= j ? hole < home && home <= j : hole < home || home <= j;
            if (stays) continue;
            _slots[hole] = slot;
            hole = j;
        }
        _slots[hole] = default;
    }
}
