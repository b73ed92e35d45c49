/*
 * Checks which Rigidbody a collider belongs to as bodies are switched on and off and the object
 * gets a parent: the first enabled one on its own object, else one on the parent, else none.
 */
using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.Physics;

public class ColliderBodyTests
{
    [Fact]
    public void Colliders_join_the_first_enabled_body_of_their_object_and_move_on_when_it_is_switched_off()
    {
        var f = new PhysicsFixture();
        var o = f.Object("Cart", Vector3.Zero);
        var first = o.AddComponent<Rigidbody>();
        var second = o.AddComponent<Rigidbody>();
        var colliders = Enumerable.Range(0, 3).Select(_ => o.AddComponent<BoxCollider>()).ToArray();
        f.Step();
        Assert.All(colliders, c => Assert.Same(first, c.AttachedRigidbody));

        first.Enabled = false;
        // No step runs between the switch and this check, so the colliders must change bodies at
        // once.
        Assert.All(colliders, c => Assert.Same(second, c.AttachedRigidbody));
        Assert.Equal(3, second.ColliderCount);

        first.Enabled = true; // back, and first on the object again
        second.Enabled = false;
        Assert.All(colliders, c => Assert.Same(first, c.AttachedRigidbody));
        first.Enabled = false;
        Assert.All(colliders, c => Assert.Null(c.AttachedRigidbody));

        // A body on a parent is found when the object has none of its own.
        var parent = f.Object("Train", Vector3.Zero);
        var pulling = parent.AddComponent<Rigidbody>();
        o.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // Both of the cart's own bodies are still off, so the search goes up to the parent as soon
        // as it is set.
        Assert.All(colliders, c => Assert.Same(pulling, c.AttachedRigidbody));
    }
}
