using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Graphics;

namespace Quorvel.Rendering;

/// <summary>
/// Decides which mesh renderers are drawn as merged static geometry, and notices when one of
/// them stops being static.
///
/// The rule: when a scene has loaded, the renderer merges every mesh renderer that draws, has a
/// mesh, an opaque untextured material ("Standard" or "Unlit" shading, alpha 1), and neither
/// its object nor any parent carries something that moves or poses it (an animator, a drop
/// shadow, a rigidbody, a particle system). Objects made after that point are drawn one by one.
/// Every frame each merged renderer is compared with what was merged (world matrix, material,
/// colour, visibility); one that changed leaves the batch for good (the batch is rebuilt
/// without it) and is drawn one by one from then on, so a tweened or hidden piece of
/// furniture shows correctly at the cost of one rebuild.
/// </summary>
public sealed class StaticGeometry
{
    private readonly List<Member> _members = new();
    private readonly HashSet<MeshRenderer> _memberSet = new();
    private readonly HashSet<MeshRenderer> _evicted = new();
    private readonly List<MeshRenderer> _scratch = new();
    // Whether each object carries something that moves it, read once per collection: renderers of one
    // object (thousands, in a big level) would otherwise each read all of its components again.
    private readonly Dictionary<SceneObject, bool> _moving = new(ReferenceEqualityComparer.Instance);

    /// <summary>What was merged, in merge order.</summary>
    public int Count => _members.Count;

    public MeshRenderer this[int index] => _members[index].Renderer;

    /// <summary>True when the renderer is drawn as part of the merged geometry.</summary>
    public bool Contains(MeshRenderer renderer) => _memberSet.Contains(renderer);

    /// <summary>True when the renderer may join merged geometry (see the class summary).</summary>
    public static bool IsCandidate(MeshRenderer renderer) => IsCandidate(renderer, null);

    private static bool IsCandidate(MeshRenderer renderer, Dictionary<SceneObject, bool>? moving)
    {
        if (!renderer.ShouldDraw || renderer.Mesh == null) return false;
        var m = renderer.RenderMaterial;
        if (m != null)
        {
            if (m.MainTexture != null || m.Color.W < 1f) return false;
            if (!string.Equals(m.Shader, "Standard", StringComparison.Ordinal) && !string.Equals(m.Shader, "Unlit", StringComparison.Ordinal)) return false;
        }
        for (Transform? t = renderer.Transform; t != null; t = t.Parent)
        {
            if (moving != null && moving.TryGetValue(t.SceneObject, out var known))
            {
                if (known) return false;
                continue;
            }
            var moves = false;
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count && !moves; i++) moves = Moves(comps[i]);
            moving?.Add(t.SceneObject, moves);
            if (moves) return false;
        }
        return true;
    }

    /// <summary>The colour a renderer draws with (white without a material).</summary>
    public static Vector4 ColorOf(MeshRenderer renderer) => renderer.RenderMaterial?.Color ?? Vector4.One;

    /// <summary>Forgets every member and eviction (a new level).</summary>
    public void Clear()
    {
        _members.Clear();
        _memberSet.Clear();
        _evicted.Clear();
    }

    /// <summary>Takes every candidate among the given renderers that was not evicted before.</summary>
    public void Collect(IReadOnlyList<MeshRenderer> renderers)
    {
        _members.Clear();
        _memberSet.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (_evicted.Contains(r) || !IsCandidate(r, _moving)) continue;
            _members.Add(Snapshot(r));
            _memberSet.Add(r);
        }
        _moving.Clear(); // holds no objects of a level past its collection
    }

    /// <summary>
    /// Compares every member with its snapshot; changed or destroyed ones leave for good.
    /// Returns true when any left (the merged geometry must be rebuilt).
    /// </summary>
    public bool Validate()
    {
        var changed = false;
        for (var i = _members.Count - 1; i >= 0; i--)
        {
            var m = _members[i];
            if (!StillMatches(m))
            {
                _members.RemoveAt(i);
                _memberSet.Remove(m.Renderer);
                _evicted.Add(m.Renderer);
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>Fills the list with the members (for building the merged meshes).</summary>
    public void GetMembers(List<MeshRenderer> into)
    {
        into.Clear();
        for (var i = 0; i < _members.Count; i++) into.Add(_members[i].Renderer);
    }

    private static bool StillMatches(in Member m)
    {
        var r = m.Renderer;
        if (r.IsDestroyed || r.SceneObject.IsDestroyed || !r.ShouldDraw) return false;
        var material = r.RenderMaterial;
        if (!ReferenceEquals(material, m.Material)) return false;
        if (material != null && material.Version != m.MaterialVersion) return false;
        if (!ReferenceEquals(r.Mesh, m.Mesh)) return false;
        return r.Transform.LocalToWorldMatrix == m.World;
    }

    private static Member Snapshot(MeshRenderer r)
    {
        var material = r.RenderMaterial;
        return new Member(r, r.Transform.LocalToWorldMatrix, material, material?.Version ?? 0, r.Mesh);
    }

    private static bool Moves(Component c)
    {
        if (c is Animator or DropShadow or ParticleSystem) return true;
        // The physics module is optional to this assembly: recognise bodies by name.
        var name = c.GetType().Name;
        return name is "Rigidbody" or "CharacterBody";
    }

    private readonly record struct Member(MeshRenderer Renderer, Matrix4x4 World, Material? Material, int MaterialVersion, Mesh? Mesh);
}
