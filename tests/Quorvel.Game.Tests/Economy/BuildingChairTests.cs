/*
 * Checks that a work chair belonging to a building still hidden below the floor is known to the
 * salon from the start, yet takes no client until the building rises. The world is set up in a
 * callback given to SpawnerWorld, which leaves the chair, its lever and its zone in captured
 * locals for the test body. One ordinary chair takes the first client, so the second can only wait
 * for the hidden one; satisfying the lever then lets that same client sit down.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.Physics;
using Quorvel.Instruments;
using Quorvel.Game.Tests.Clients;
using Quorvel.Game.Tests.Player;

namespace Quorvel.Game.Tests.Economy;

/// <summary>A work chair that is a piece of a building still below the floor.</summary>
public class BuildingChairTests
{
    [Fact]
    public void A_chair_in_a_hidden_building_is_gathered_at_the_start_takes_nobody_and_serves_once_risen()
    {
        WorkChair? built = null;
        SwitchCondition? lever = null;
        BuildingZone? building = null;
        var s = new SpawnerWorld(workChairs: 1, initialClients: 0, chairs: salon =>
        {
            // Created inactive and switched on last, so the zone and the chair hold their
            // condition, ground height, renderers and building before they wake.
            var station = salon.World.CreateObject("Station", null, null, active: false);
            station.Transform.Position = new Vector3(-8, 0, -4);
            built = salon.WorkChair(-8, "BuiltChair");
            built.SceneObject.AddComponent<MeshRenderer>();
            built.Transform.SetParent(station.Transform);
            lever = station.AddComponent<SwitchCondition>();
            building = station.AddComponent<BuildingZone>();
            LevelData.SetField(building, "_condition", lever);
            LevelData.SetField(building, "_groundY", -2f);
            LevelData.SetField(building, "_renderers", new List<MeshRenderer> { built.SceneObject.GetComponent<MeshRenderer>()! });
            LevelData.SetField(built, "_buildingZone", building);
            station.SetActive(true);
        });
        var w = s.World;
        var firstChair = (WorkChair)w.Chairs[0];
        var (sweeper, _, _, _) = new HelperWorld(w).Sweeper(new Vector3(-14, 0, 0));
        Assert.Equal(Vector3.Zero, built!.Transform.LocalScale);
        var physics = w.World.Services.Get<PhysicsWorld>();
        var front = new Vector3(-8, 0.5f, -3);
        // Compares scene objects by identity, since a hit on some other collider near this point
        // would otherwise count as finding the chair.
        bool WorkerWouldFindIt()
        {
            var hits = new List<Collider>();
            physics.OverlapSphere(front, 1f, hits, LayerMask.Everything, QueryTriggers.Collide);
            return hits.Any(h => ReferenceEquals(h.SceneObject, built.SceneObject));
        }
        Assert.False(WorkerWouldFindIt()); // hidden: its colliders touch nothing

        var first = s.Attempt()!;
        Assert.Contains(built, s.Spawner.Chairs);
        Assert.Contains(built, sweeper.GetWorkChairs());
        Assert.False(built.IsUnlocked);
        Assert.False(built.IsFree); // clean and empty, but locked
        // The open chair has to be filled first; while it is free the second client could sit
        // there, and the wait below would prove nothing about the hidden chair.
        w.FramesUntil(() => ReferenceEquals(firstChair.Sitter, first), "the first client to take the open chair");

        var second = s.Attempt()!;
        w.Seconds(3);
        Assert.Null(built.Sitter); // still below the floor: the second client waits in line

        lever!.Satisfied = true;
        w.FramesUntil(() => ReferenceEquals(built.Sitter, second) && second.IsSitting, "the second client to sit in the risen chair");
        Assert.True(building!.IsUnlocked);
        Assert.Equal(Vector3.One, built.Transform.LocalScale);
        // Risen, a worker in front of it finds it and may serve the client sitting there.
        Assert.True(WorkerWouldFindIt());
        var comb = new MultiInstrument(1);
        comb.Push(w.Tools.Reference(typeof(Comb)));
        Assert.True(built.CanInteractWith(comb));
    }
}
