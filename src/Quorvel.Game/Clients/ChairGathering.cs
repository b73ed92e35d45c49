using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Physics;

namespace Quorvel;

/// <summary>
/// The content checks of a chair that its gatherers imply: the client spawner (and the sweeper, for
/// work chairs) find chairs once by a sphere query on their chair layers, which meets a chair only
/// through a collider switched on on the chair's own object. A chair that query cannot meet is never
/// sat on (or swept), without a word at run time.
/// </summary>
internal static class ChairGathering
{
    public static void Check(Component chair, ContentChecks checks)
    {
        if (!HasCollider(chair.SceneObject))
            checks.Fail("", "has no collider switched on on its object; the client spawner finds chairs by their colliders, so no client would ever sit on it");
        var layer = chair.SceneObject.Layer;
        foreach (var spawner in checks.Loaded<ClientSpawner>())
            if (!spawner.ChairsLayerMask.Contains(layer))
                checks.Fail("", $"is on layer {Describe(chair, layer)}, which {spawner} leaves out of its _chairsLayerMask; the spawner gathers chairs by layer, so no client would ever sit on it");
        if (chair is not WorkChair) return;
        foreach (var sweeper in checks.Loaded<SweepHelperInput>())
            if (!sweeper.ChairsLayerMask.Contains(layer))
                checks.Fail("", $"is on layer {Describe(chair, layer)}, which {sweeper} leaves out of its _chairsLayerMask; the sweeper gathers work chairs by layer, so it would never sweep this one");
    }

    private static bool HasCollider(SceneObject o)
    {
        foreach (var collider in o.GetComponents<Collider>())
            if (collider.Enabled) return true;
        return false;
    }

    private static string Describe(Component chair, int layer) =>
        chair.World.Layers.NameOf(layer) is { Length: > 0 } name ? $"\"{name}\" ({layer})" : layer.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
