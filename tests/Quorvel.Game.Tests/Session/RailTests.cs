/*
 * Checks that a Rail steers a Movement body along its waypoints, holds it while locked and reports
 * its end a single time. Each test builds a Walk, which sets up a headless world with one body and
 * one rail, then calls Initialize to hand over the body and Unlock to let it go. After that the
 * host is stepped, and the rail's direction, the body's position and speed and the count of
 * Completed events are read back.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Game.Tests.Session;

public class RailTests
{
    private sealed class Walk
    {
        public readonly HeadlessHost Host = new();
        public readonly Rail Rail;
        public readonly Movement Body;
        public int Completed;

        public Walk(Vector3 start, params Vector3[] waypoints)
        {
            var world = Host.World;
            // The body and the rail are created inactive, so that the speed and the waypoints are
            // already set when SetActive brings their components on.
            var body = world.CreateObject("Worker", null, null, active: false);
            body.Transform.Position = start;
            body.AddComponent<Rigidbody>();
            Body = body.AddComponent<Movement>();
            LevelData.SetField(Body, "_maxSpeed", 4f);
            body.SetActive(true);
            var railObject = world.CreateObject("Rail", null, null, active: false);
            var points = new List<Transform>();
            foreach (var p in waypoints)
            {
                var point = world.CreateObject("Point", railObject.Transform);
                point.Transform.Position = p;
                points.Add(point.Transform);
            }
            Rail = railObject.AddComponent<Rail>();
            LevelData.SetField(Rail, "_waypoints", points);
            railObject.SetActive(true);
            // Counted rather than flagged, so that a second Completed would show up as 2.
            Rail.Completed += () => Completed++;
            Host.Step();
        }
    }

    [Fact]
    public void A_rail_walks_its_body_through_each_waypoint_at_full_speed_and_stops_after_the_last()
    {
        var walk = new Walk(new Vector3(0, 0, 0), new Vector3(0, 0, 3), new Vector3(4, 0, 3));
        walk.Rail.Initialize(walk.Body);
        walk.Host.Steps(5);
        // A new rail is locked: it holds its body still until unlocked.
        Assert.True(walk.Rail.IsLocked);
        Assert.Equal(Vector2.Zero, walk.Rail.Direction);
        Assert.Equal(Vector3.Zero, walk.Body.Transform.Position);

        walk.Rail.Unlock();
        walk.Host.Steps(10);
        // Direction lies in the ground plane: its Y is the world's Z, so (0, 1) heads for the
        // first waypoint at (0, 0, 3).
        Assert.Equal(new Vector2(0, 1), walk.Rail.Direction);
        Assert.Equal(4f, walk.Body.CurrentSpeed, 2);

        walk.Host.RunUntil(() => walk.Rail.CurrentWaypoint == 1, 2, what: "the first waypoint");
        Assert.InRange(walk.Body.Transform.Position.Z, 2.85f, 3.15f);
        walk.Host.Steps(10);
        Assert.Equal(1f, walk.Rail.Direction.Length(), 3);
        Assert.True(walk.Rail.Direction.X > 0.9f);

        walk.Host.RunUntil(() => walk.Completed > 0, 2, what: "the last waypoint");
        // The extra steps give a repeated Completed or a drift past the end time to appear before
        // the checks.
        walk.Host.Steps(20);
        Assert.Equal(1, walk.Completed);
        Assert.Equal(Vector2.Zero, walk.Rail.Direction);
        Assert.InRange(Vector3.Distance(walk.Body.Transform.Position, new Vector3(4, 0, 3)), 0, 0.2f);
        Assert.Equal(0f, walk.Body.CurrentSpeed, 3);
    }

    [Fact]
    public void A_rail_without_waypoints_stands_still_and_never_completes()
    {
        var walk = new Walk(new Vector3(1, 0, 1));
        walk.Rail.Initialize(walk.Body);
        walk.Rail.Unlock();
        walk.Host.Steps(30);
        Assert.Equal(Vector2.Zero, walk.Rail.Direction);
        Assert.Equal(0, walk.Completed);
        Assert.Equal(new Vector3(1, 0, 1), walk.Body.Transform.Position);
    }

    [Fact]
    public void Locking_a_rail_halfway_holds_the_body_and_unlocking_walks_on()
    {
        var walk = new Walk(Vector3.Zero, new Vector3(0, 0, 8));
        walk.Rail.Initialize(walk.Body);
        walk.Rail.Unlock();
        // At 4 units a second, half a second covers at most about 2 of the 8 units, so the lock
        // falls well before the end.
        walk.Host.Advance(0.5);
        walk.Rail.Lock();
        // The position is compared exactly below, so the body gets three steps to come to rest
        // before it is noted.
        walk.Host.Steps(3);
        var held = walk.Body.Transform.Position;
        walk.Host.Advance(0.5);
        Assert.Equal(held, walk.Body.Transform.Position);
        walk.Rail.Unlock();
        walk.Host.RunUntil(() => walk.Completed > 0, 3, what: "the end of the rail");
    }
}
