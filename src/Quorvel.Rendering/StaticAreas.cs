using System.Numerics;
using Quorvel.Engine.Graphics;

namespace Quorvel.Rendering;

/// <summary>
/// Lays the merged static geometry out for drawing: pieces that stand up from the floor are merged
/// per square of ground (<see cref="CellSize"/> on a side, by the centre of each piece's box), so the
/// renderer can leave out the squares the camera does not see; the pieces that lie flat on the ground
/// (floors, rugs, lawns, roads: their top at most <see cref="GroundHeight"/> up) are merged apart and
/// come last, so that, drawn after the pieces standing on it, the ground they hide fails the depth
/// test before it is shaded. Pieces keep the order they were added in within each
/// area. A piece scaled to nothing adds no vertices. Built at load time, never per frame.
/// </summary>
public sealed class StaticAreas
{
    /// <summary>The side of one square of ground, in world units.</summary>
    public const float CellSize = 8f;

    /// <summary>How high the top of a piece may be for it to count as ground.</summary>
    public const float GroundHeight = 0.05f;

    private readonly List<Piece> _pieces = new();
    private readonly List<Area> _areas = new();
    private readonly GeometryMerger _merger = new();
    private readonly Dictionary<(int X, int Z), List<int>> _cells = new();
    private readonly List<List<int>> _cellOrder = new();

    /// <summary>The areas built, in drawing order: the standing squares, then the ground.</summary>
    public IReadOnlyList<Area> Areas => _areas;

    /// <summary>Forgets the pieces and the areas.</summary>
    public void Clear()
    {
        _pieces.Clear();
        _areas.Clear();
        _merger.Clear();
        _cells.Clear();
        _cellOrder.Clear();
    }

    /// <summary>Adds a piece: a mesh placed by a world matrix, in an (r, g, b, a) 0..1 colour.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world, Vector4 color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _pieces.Add(new Piece(mesh, world, color, mesh.Bounds.Transformed(world)));
    }

    /// <summary>Merges the pieces added into <see cref="Areas"/>.</summary>
    public void Build()
    {
        _areas.Clear();
        _merger.Clear();
        _cells.Clear();
        _cellOrder.Clear();
        var ground = new List<int>();
        for (var i = 0; i < _pieces.Count; i++)
        {
            var b = _pieces[i].Bounds;
            if (b.Extents.X < 1e-6f && b.Extents.Y < 1e-6f && b.Extents.Z < 1e-6f) continue;
            if (b.Max.Y <= GroundHeight)
            {
                ground.Add(i);
                continue;
            }
            var key = ((int)MathF.Floor(b.Center.X / CellSize), (int)MathF.Floor(b.Center.Z / CellSize));
            if (!_cells.TryGetValue(key, out var cell))
            {
                _cells.Add(key, cell = new List<int>());
                _cellOrder.Add(cell);
            }
            cell.Add(i);
        }
        for (var i = 0; i < _cellOrder.Count; i++) Merge(_cellOrder[i], isGround: false);
        Merge(ground, isGround: true);
        _merger.Clear();
        _cells.Clear();
        _cellOrder.Clear();
    }

    private void Merge(List<int> pieces, bool isGround)
    {
        if (pieces.Count == 0) return;
        _merger.Break();
        var first = _merger.Chunks.Count;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = _pieces[pieces[i]];
            _merger.Add(p.Mesh, p.World, p.Color);
        }
        for (var c = first; c < _merger.Chunks.Count; c++) _areas.Add(new Area(_merger.Chunks[c], isGround));
    }

    /// <summary>One merged chunk of an area; its box is the chunk's <see cref="GeometryMerger.Chunk.Min"/> and <see cref="GeometryMerger.Chunk.Max"/>.</summary>
    public readonly record struct Area(GeometryMerger.Chunk Chunk, bool IsGround);

    private readonly record struct Piece(Mesh Mesh, Matrix4x4 World, Vector4 Color, Bounds Bounds);
}
