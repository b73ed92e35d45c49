namespace Quorvel.Engine.Graphics;

/// <summary>
/// An image the renderer draws into (a camera's finished picture, a pass's destination). Opaque to
/// the engine: the renderer keeps its texture in <see cref="Handle"/>. Passes record full-screen
/// copies with <see cref="Blit"/>; the renderer performs them in order.
/// </summary>
public sealed class RenderImage
{
    private readonly List<ImageBlit> _blits;

    /// <summary>An image of the given size; images that share a blit list record into one sequence.</summary>
    public RenderImage(int width, int height, object? handle = null, List<ImageBlit>? blits = null)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "An image must be at least 1 pixel wide.");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "An image must be at least 1 pixel high.");
        Width = width;
        Height = height;
        Handle = handle;
        _blits = blits ?? new List<ImageBlit>();
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The renderer's own object for this image (a texture); never read by the engine.</summary>
    public object? Handle { get; set; }

    /// <summary>Copies recorded into this image's list, in order, for the renderer to perform.</summary>
    public IReadOnlyList<ImageBlit> Blits => _blits;

    /// <summary>How many copies have been recorded with this image as the destination.</summary>
    public int WriteCount { get; private set; }

    /// <summary>An image of this one's size that records into the same list (a step between two passes).</summary>
    public RenderImage CreateLinked() => new(Width, Height, null, _blits);

    /// <summary>True when <paramref name="other"/> records into the same list as this image.</summary>
    public bool IsLinkedTo(RenderImage other) => other != null && ReferenceEquals(other._blits, _blits);

    /// <summary>Forgets the recorded copies (the renderer does this once it has performed them).</summary>
    public void ClearBlits()
    {
        _blits.Clear();
        WriteCount = 0;
    }

    /// <summary>Records a full-screen copy of <paramref name="source"/> into <paramref name="destination"/> through a material (none copies it as it is).</summary>
    public static void Blit(RenderImage source, RenderImage destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        destination._blits.Add(new ImageBlit(source, destination, material));
        destination.WriteCount++;
    }
}
