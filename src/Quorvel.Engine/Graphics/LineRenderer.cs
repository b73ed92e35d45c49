using System.Numerics;

namespace Quorvel.Engine.Graphics;

/// <summary>
/// A strip through a list of points, in world space or in the object's local space, with a width,
/// a colour and a main texture that can scroll along the line (<see cref="TextureOffset"/>, in
/// texture widths, on the line's own material).
/// </summary>
public sealed class LineRenderer : Renderer, IHasAlpha
{
    private List<Vector3> _positions = new();
    private bool _useWorldSpace = true;
    private float _startWidth = 0.1f;
    private float _endWidth = 0.1f;
    private Vector4 _color = Vector4.One;
    private bool _tileTexture = true;
    private bool _loop;

    public int PositionCount => _positions.Count;

    /// <summary>True: points are world positions; false: local to the object.</summary>
    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => _useWorldSpace = value;
    }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Sets both ends' width.</summary>
    public float Width
    {
        get => _startWidth;
        set { CheckWidth(value); _startWidth = value; _endWidth = value; }
    }

    public float StartWidth
    {
        get => _startWidth;
        set { CheckWidth(value); _startWidth = value; }
    }

    public float EndWidth
    {
        get => _endWidth;
        set { CheckWidth(value); _endWidth = value; }
    }

    /// <summary>Colour of the line (r, g, b, a in 0..1), multiplied with the material's.</summary>
    public Vector4 Color
    {
        get => _color;
        set => _color = value;
    }

    public float Alpha
    {
        get => _color.W;
        set => _color.W = value;
    }

    /// <summary>True repeats the texture once per world unit of width along the line; false stretches it over the line.</summary>
    public bool TileTexture
    {
        get => _tileTexture;
        set => _tileTexture = value;
    }

    /// <summary>Offset of the main texture of the line's own material.</summary>
    public Vector2 TextureOffset
    {
        get => RenderMaterial?.MainTextureOffset ?? Vector2.Zero;
        set => Material.MainTextureOffset = value;
    }

    public Vector3 GetPosition(int index) => _positions[CheckIndex(index)];

    public void SetPosition(int index, Vector3 position) => _positions[CheckIndex(index)] = position;

    /// <summary>Replaces every point.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions.Clear();
        for (var i = 0; i < positions.Length; i++) _positions.Add(positions[i]);
    }

    public void AddPosition(Vector3 position) => _positions.Add(position);

    public void ClearPositions() => _positions.Clear();

    /// <summary>A point in world space, whatever space the line keeps it in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = _positions[CheckIndex(index)];
        return _useWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Width at a fraction 0..1 along the line.</summary>
    public float WidthAt(float t) => _startWidth + (_endWidth - _startWidth) * Math.Clamp(t, 0f, 1f);

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_positions.Count} point(s).");
        return index;
    }

    private void CheckWidth(float value)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: a line width must be 0 or more.");
    }
}
