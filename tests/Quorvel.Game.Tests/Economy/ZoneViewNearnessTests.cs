using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Game.Tests.Player;

namespace Quorvel.Game.Tests.Economy;

public class ZoneViewNearnessTests
{
    private const int _PlayerLayer = 8;

    private sealed class Floor
    {
        public readonly WorkerFloor World = new();
        public readonly FloorWorker Worker;
        public readonly PurchasableZoneView View;
        public readonly PurchasableZoneViewTooltip Tooltip;
        public readonly InteractableZoneView Interactable;

        public Floor()
        {
            var world = World.World;
            world.Layers.Define(_PlayerLayer, "Player");
            var mask = world.Layers.Mask("Player");
            // Far from the view, so the worker starts out of range.
            Worker = World.Worker(new Vector3(20, 0, 0));
            Worker.Player.SceneObject.Layer = _PlayerLayer;
            var zone = World.PurchasableZone(new Vector3(0, 0, 0));
            // The marker hangs a unit above the floor: nearness is measured on the ground plane.
            (View, _, Tooltip) = ZoneViewParts.Make(world, zone, new Vector3(0, 1, 0), maxDistance: 4f, mask: mask);

            var cashBox = world.CreateObject("CashBoxMarker", null, null, active: false);
            cashBox.Transform.LocalScale = new Vector3(2, 1, 2);
            Interactable = cashBox.AddComponent<InteractableZoneView>();
            LevelData.SetField(Interactable, "_maxDistance", 4f);
            LevelData.SetField(Interactable, "_playerLayerMask", mask);
            cashBox.SetActive(true);
            World.Step(2);
        }

        public void PlaceWorker(float x) => World.Place(Worker, new Vector3(x, 0, 0), frames: 2);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 0.75f, 1f)]
    [InlineData(2f, 0f, 0.5f, 1f)]
    [InlineData(3f, -0.5f, 0.5f, 0.5f)]
    [InlineData(20f, -1f, 0.5f, 0f)]   // out of range: no worker found
    public void Nearness_at_range_4_sizes_the_marker_and_the_tooltip(float distance, float coefficient, float markerShare, float tooltipShare)
    {
        var f = new Floor();
        f.PlaceWorker(distance);

        Assert.Equal(1f, f.View.Alpha);
        Assert.Equal(coefficient, f.View.Coefficient, 4);
        var marker = f.View.Transform.LocalScale;
        Assert.Equal(2f * markerShare, marker.X, 4);
        Assert.Equal(1f * markerShare, marker.Y, 4);
        Assert.Equal(tooltipShare * f.View.Alpha, f.Tooltip.Transform.LocalScale.X, 4);
        // The cash box's marker at the same spot scales the same way.
        Assert.Equal(coefficient, f.Interactable.Coefficient, 4);
        Assert.Equal(2f * markerShare, f.Interactable.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Only_the_first_four_colliders_found_are_looked_at_and_only_a_worker_counts()
    {
        var f = new Floor();
        f.PlaceWorker(1f);
        Assert.Equal(0.5f, f.View.Coefficient, 4);

        // A fifth collider on the worker's layer does not hide the worker; four made before it do.
        var world = f.World.World;
        for (var i = 0; i < 4; i++)
        {
            var clutter = world.CreateObject("Clutter" + i);
            clutter.Layer = _PlayerLayer;
            clutter.Transform.Position = new Vector3(0, 0, 1 + i * 0.1f);
            clutter.AddComponent<SphereCollider>().IsTrigger = true;
        }
        f.World.Step(2);
        Assert.Equal(0.5f, f.View.Coefficient, 4); // the worker was made first, so it is among the four

        // A worker made after the clutter is the fifth collider found: not looked at.
        world.Destroy(f.Worker.Player.SceneObject);
        var late = f.World.Worker(new Vector3(2, 0, 0), name: "LateWorker");
        late.Player.SceneObject.Layer = _PlayerLayer;
        f.World.Step(2);
        Assert.Equal(-1f, f.View.Coefficient);
        Assert.Equal(0f, f.Tooltip.Transform.LocalScale.X);

        world.Destroy(world.FindFirst<SphereCollider>()!.SceneObject);
        f.World.Step(2);
        Assert.Equal(0f, f.View.Coefficient, 4);
    }
}
