/*
 * Runs thousands of random placements and removals through BroadPhaseGrid and a simple ModelGrid,
 * and compares what both gather. Order counts as well as content, so the model's list handling
 * sets the order the grid has to reproduce. The test owns what the grid needs from its caller: one
 * GridPlacement per id, passed by reference to Place and Remove, and a stamps array with a new
 * stamp for each Gather. At the end it removes all items and expects an empty grid.
 */
using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.Physics;

public class BroadPhaseGridTests
{
    /// <summary>
    /// The plain model of the grid: a list per cell that appends and removes by moving the last id
    /// into the gap, and a list of items too large for the cells.
    /// </summary>
    private sealed class ModelGrid(float cellSize)
    {
        private readonly Dictionary<(int, int), List<int>> _cells = new();
        private readonly List<int> _oversized = new();
        /// <summary>
        /// Remembers the cell range each id was entered under, so Remove can find its lists without
        /// being given the bounds.
        /// </summary>
        private readonly Dictionary<int, (int X0, int Z0, int X1, int Z1, bool Oversized)> _placed = new();

        /// <summary>
        /// Floor keeps cells equally wide on both sides of zero: with size 1, -0.5 falls in cell
        /// -1, where a plain cast would put it in cell 0 together with 0.5.
        /// </summary>
        private int Cell(float v) => (int)MathF.Floor(v / cellSize);

        public void Place(int id, Aabb b)
        {
            int x0 = Cell(b.Min.X), z0 = Cell(b.Min.Z), x1 = Cell(b.Max.X), z1 = Cell(b.Max.Z);
            // Both ends are included: x cells 0 to 2 and z cells 0 to 1 make 3 × 2 = 6 cells.
            var oversized = (x1 - x0 + 1) * (z1 - z0 + 1) > BroadPhaseGrid.MaxCellsPerItem;
            // An item staying in the same cells (or oversized still) keeps its places in the lists.
            if (_placed.TryGetValue(id, out var p) && (oversized ? p.Oversized : p == (x0, z0, x1, z1, false))) return;
            // Once the range changes, the id leaves all its cells and goes to the end of each new
            // list, even in cells it covered before.
            Remove(id);
            _placed[id] = (x0, z0, x1, z1, oversized);
            if (oversized) { _oversized.Add(id); return; }
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new List<int>();
                    list.Add(id);
                }
        }

        public void Remove(int id)
        {
            // An id that isn't placed is ignored; the random test does remove such ids.
            if (!_placed.Remove(id, out var p)) return;
            if (p.Oversized) { SwapRemove(_oversized, id); return; }
            for (var x = p.X0; x <= p.X1; x++)
                for (var z = p.Z0; z <= p.Z1; z++)
                    SwapRemove(_cells[(x, z)], id);
        }

        private static void SwapRemove(List<int> list, int id)
        {
            var i = list.IndexOf(id);
            // The last id fills the gap: removing 8 from 5, 8, 3, 9 leaves 5, 9, 3. The id must be
            // in the list, as an index of -1 would throw.
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
        }

        /// <summary>
        /// Walks x on the outside and z on the inside, keeps an id where it first turns up, and
        /// puts oversized items last. The result is candidates by cell, not true overlaps, so
        /// oversized items come back for any query.
        /// </summary>
        public List<int> Gather(Aabb b)
        {
            var result = new List<int>();
            for (var x = Cell(b.Min.X); x <= Cell(b.Max.X); x++)
                for (var z = Cell(b.Min.Z); z <= Cell(b.Max.Z); z++)
                    if (_cells.TryGetValue((x, z), out var list))
                        foreach (var id in list)
                            if (!result.Contains(id)) result.Add(id);
            foreach (var id in _oversized)
                if (!result.Contains(id)) result.Add(id);
            return result;
        }
    }

    /// <summary>
    /// The height is fixed because the model sorts by X and Z only.
    /// </summary>
    private static Aabb Box(Vector3 centre, float halfX, float halfZ) =>
        new(centre - new Vector3(halfX, 1, halfZ), centre + new Vector3(halfX, 1, halfZ));

    [Fact]
    public void Churning_items_are_found_in_the_order_of_plain_cell_lists_as_cells_fill_empty_and_get_reused()
    {
        const int items = 400;
        var grid = new BroadPhaseGrid(1f);
        var model = new ModelGrid(1f);
        var placements = new GridPlacement[items];
        var stamps = new int[items];
        var stamp = 0;
        // A fixed seed repeats the same operations, so a failure can be reproduced.
        var rng = new Random(21);
        var found = new List<int>();
        for (var op = 0; op < 20_000; op++)
        {
            var id = rng.Next(items);
            var roll = rng.Next(100);
            if (roll < 8)
            {
                grid.Remove(id, ref placements[id]);
                model.Remove(id);
                continue;
            }
            // Mostly small items around a few crowded spots (cells holding many ids), some
            // scattered over a wide area on both sides of zero, a few larger than the cells allow.
            Vector3 centre;
            // The centres fall within one unit of nine spots, at -7, 0 and 7 on each axis, so
            // cells there fill with many ids.
            if (roll < 60) centre = new Vector3(rng.Next(3) * 7 - 7 + rng.NextSingle(), 0, rng.Next(3) * 7 - 7 + rng.NextSingle());
            else centre = new Vector3(rng.NextSingle() * 300 - 150, 0, rng.NextSingle() * 300 - 150);
            // One roll in a hundred gives a half width of 6, about 13 cells across; the others
            // stay between 0.1 and 1.
            var half = roll == 99 ? 6f : 0.1f + rng.NextSingle() * 0.9f;
            var bounds = Box(centre, half, half * (0.5f + rng.NextSingle()));
            grid.Place(id, bounds, ref placements[id]);
            model.Place(id, bounds);

            if (op % 7 != 0) continue;
            var q = rng.Next(4) == 0
                ? Box(new Vector3(rng.Next(3) * 7 - 7, 0, rng.Next(3) * 7 - 7), 1.5f, 1.5f)
                : Box(new Vector3(rng.NextSingle() * 300 - 150, 0, rng.NextSingle() * 300 - 150), rng.NextSingle() * 3, rng.NextSingle() * 3);
            found.Clear();
            // Each query gets a stamp that none before it used, starting at 1 above the zeros of
            // the new stamps array, which is never cleared here.
            grid.Gather(q, found, stamps, ++stamp);
            Assert.Equal(model.Gather(q), found);
        }
        // Everything removed: no cell is left occupied.
        for (var id = 0; id < items; id++) grid.Remove(id, ref placements[id]);
        // The loop also passes ids that were already removed, so removing twice must not upset the
        // counts.
        Assert.Equal(0, grid.OccupiedCellCount);
        Assert.Equal(0, grid.OversizedCount);
    }
}
