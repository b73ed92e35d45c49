#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Graphics;

namespace Quorvel;

/// <summary>
/// A client's hair: a random style and colour, clippings that fall while a tool works on the
/// client, and the cut hair that lies on the floor until the chair is swept.
/// </summary>
[RequiresComponent(typeof(MeshRenderer))]
[RequiresComponent(typeof(MeshFilter))]
public class Hair : Component, ICheckedContent
{
    private const string _MainColorKey = "_Color";
    private const string _ShadowColorKey = "_ColorDim";
    // More draws than this without a change means the random source keeps repeating itself.
    private const int _MaxDraws = 64;

    [Required("the clippings that fall while a tool works on the client")]
    private ParticleSystem? _particles;
    [Required("the cut hair lying on the floor until the chair is swept")]
    private ParticleSystem? _hairDecals;
    [MinCount(2), NoneMissing]
    private List<Mesh?> _styles = new();
    [MinCount(2)]
    private List<Vector4> _colors = new();

    [NonSerialized] private MeshRenderer? _renderer;
    [NonSerialized] private MeshFilter? _filter;

    /// <summary>The style shown now.</summary>
    public Mesh? Style => Filter.Mesh;

    /// <summary>The main colour shown now.</summary>
    public Vector4 Color => Renderer.Material.GetColor(_MainColorKey);

    private MeshRenderer Renderer => _renderer ??= GetComponent<MeshRenderer>()
        ?? throw new InvalidOperationException($"{this} needs a MeshRenderer on the same object.");

    private MeshFilter Filter => _filter ??= GetComponent<MeshFilter>()
        ?? throw new InvalidOperationException($"{this} needs a MeshFilter on the same object.");

    /// <summary>
    /// Puts on a new style and colour, each different from the current one. The lists must hold
    /// at least two entries each (a content error otherwise); when every entry equals the
    /// current one there is nothing else to draw, and the current one stays.
    /// </summary>
    public void Randomize()
    {
        CheckLists();
        var random = World.Random;

        var filter = Filter;
        if (HasOther(_styles, filter.Mesh))
        {
            var index = Draw(random, _styles.Count, i => !ReferenceEquals(_styles[i], filter.Mesh));
            filter.Mesh = _styles[index];
        }

        var material = Renderer.Material;
        var current = material.GetColor(_MainColorKey);
        if (HasOther(_colors, current))
        {
            var color = _colors[Draw(random, _colors.Count, i => _colors[i] != current)];
            material.SetColor(_MainColorKey, color);
            material.SetColor(_ShadowColorKey, Vector4.Lerp(color, new Vector4(0, 0, 0, 1), 0.5f));
        }
    }

    /// <summary>Starts the falling clippings.</summary>
    public void EnableParticles() => _particles?.Play();

    /// <summary>Stops the falling clippings; those in the air finish their fall.</summary>
    public void DisableParticles() => _particles?.Stop();

    /// <summary>Removes the cut hair from the floor.</summary>
    public void ClearParticles() => _hairDecals?.Clear();

    public void CheckContent(ContentChecks checks)
    {
        if (_styles.Count >= 2 && !HasOther(_styles, _styles[0]))
            checks.Fail(nameof(_styles), "every style is the same mesh; give at least two different styles");
        if (_colors.Count >= 2 && !HasOther(_colors, _colors[0]))
            checks.Fail(nameof(_colors), "every colour is the same; give at least two different colours");
    }

    protected override void Awake() => Randomize();

    private void CheckLists()
    {
        if (_styles.Count < 2)
            throw new InvalidOperationException($"{this} has {_styles.Count} hair style(s) in _styles; it needs at least two to choose a new one.");
        if (_colors.Count < 2)
            throw new InvalidOperationException($"{this} has {_colors.Count} hair colour(s) in _colors; it needs at least two to choose a new one.");
    }

    private static bool HasOther<T>(List<T> items, T current)
    {
        for (var i = 0; i < items.Count; i++)
            if (!EqualityComparer<T>.Default.Equals(items[i], current)) return true;
        return false;
    }

    // Draws again while the drawn entry is the current one. There is another entry (checked by
    // the caller), so the draws end; a source that never gives it gets the first other entry.
    private static int Draw(Engine.Device.IRandomSource random, int count, Func<int, bool> isOther)
    {
        for (var draws = 0; draws < _MaxDraws; draws++)
        {
            var index = random.Range(0, count);
            if (isOther(index)) return index;
        }
        for (var i = 0; i < count; i++)
            if (isOther(i)) return i;
        throw new InvalidOperationException("No other entry to draw.");
    }
}
