using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel;

/// <summary>
/// How near the worker is to a marker, shared by the zone views: a sphere query of the marker's
/// range on the worker's layers (triggers included) into a fixed buffer, the distance measured on
/// the ground plane, and the marker's size from it.
/// </summary>
internal static class ZoneNearness
{
    /// <summary>
    /// −1 when no worker is among the first <paramref name="buffer"/>.Length colliders found, else
    /// (range − d − range / 2) / (range / 2) clamped to −1..1 for the last worker found at ground
    /// distance d: 1 at the centre, 0 at half the range, −1 from the range on.
    /// </summary>
    public static float Measure(Component view, float maxDistance, LayerMask mask, Collider?[] buffer)
    {
        if (!(maxDistance > 0f)) return -1f;
        var center = view.Transform.Position;
        var count = view.World.Services.Get<PhysicsWorld>().OverlapSphereNonAlloc(center, maxDistance, buffer, mask, QueryTriggers.Collide);
        var coefficient = -1f;
        var half = maxDistance / 2f;
        for (var i = 0; i < count; i++)
        {
            var o = buffer[i]!.SceneObject;
            if (o.GetComponent<Player>() == null) continue;
            var p = o.Transform.Position;
            var d = Vector2.Distance(new Vector2(center.X, center.Z), new Vector2(p.X, p.Z));
            coefficient = Math.Clamp((maxDistance - d - half) / half, -1f, 1f);
        }
        return coefficient;
    }

    /// <summary>The marker's size: <paramref name="minScaleMultiplier"/> of its base when far, growing to the whole base at the centre.</summary>
    public static Vector3 Scale(Vector3 baseScale, float minScaleMultiplier, float coefficient)
    {
        var small = baseScale * minScaleMultiplier;
        return small + (baseScale - small) * Math.Clamp(coefficient, 0f, 1f);
    }
}
