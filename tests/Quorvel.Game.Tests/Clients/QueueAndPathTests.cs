/*
 * Checks the geometry of a line and the bookkeeping of the queue that stands on it. The path turns
 * a place number into a point and a facing, and the queue hands each client a position object that
 * takes its values from there. When the head leaves, those objects are updated and raise their
 * change events, which the tests record in a log. No world time is stepped, so the places are
 * tested and not the walking.
 */
using System.Numerics;
using Quorvel.Interfaces;
using Quorvel.Models;

namespace Quorvel.Game.Tests.Clients;

public class QueueAndPathTests
{
    /// <summary>
    /// Each row holds the path's points, a place number, the expected point and the expected
    /// facing, which looks back along the path towards place 0. Place 3 on the bent path uses up 2
    /// units on the first leg and 1 on the second, giving (2, 0, 1) and facing −z.
    /// </summary>
    public static TheoryData<Vector3[], int, Vector3, Vector3> Places => new()
    {
        { new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 3) }, 0, new Vector3(0, 0, 0), new Vector3(0, 0, -1) },
        { new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 3) }, 2, new Vector3(0, 0, 2), new Vector3(0, 0, -1) },
        { new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 3) }, 3, new Vector3(0, 0, 3), new Vector3(0, 0, -1) },
        // Past the end every place is the last point, facing away from the start.
        { new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 3) }, 5, new Vector3(0, 0, 3), new Vector3(0, 0, 1) },
        { new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 2) }, 1, new Vector3(1, 0, 0), new Vector3(-1, 0, 0) },
        { new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 2) }, 3, new Vector3(2, 0, 1), new Vector3(0, 0, -1) },
        { new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 2) }, 9, new Vector3(2, 0, 2), new Vector3(0, 0, 1) },
        // A repeated point has no direction; it is stepped over instead of dividing by its length.
        { new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 2) }, 1, new Vector3(0, 0, 1), new Vector3(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Places_lie_one_unit_apart_along_the_path(Vector3[] points, int index, Vector3 expected, Vector3 expectedForward)
    {
        var world = new ClientWorld();
        var path = world.PathThrough("Path", points);

        var point = path.GetVector(index, out var forward);

        Assert.True(Vector3.Distance(expected, point) < 1e-5f, $"place {index} is {point}, expected {expected}");
        Assert.True(Vector3.Distance(expectedForward, forward) < 1e-5f, $"place {index} faces {forward}, expected {expectedForward}");
    }

    [Fact]
    public void When_the_head_leaves_its_handler_runs_first_then_the_others_move_up_in_line_order_facing_their_new_way()
    {
        var world = new ClientWorld();
        // A bent line: places 0 and 1 face −x, place 2 faces −z, so moving up from 2 to 1 turns.
        var (queue, _) = world.Line("Bent", new Vector3(-10, 0, -10), new[] { new Vector3(-10, 0, -10), new Vector3(-9, 0, -10), new Vector3(-9, 0, -6) });
        // All three stand at the same spot off the line, since the queue assigns places without
        // regard to where its clients are.
        var clients = Enumerable.Range(0, 3).Select(_ => world.NewClient(new Vector3(-8, 1, 0))).ToList();
        var log = new List<string>();
        var positions = new List<IReadOnlyQueuePosition>();
        for (var i = 0; i < clients.Count; i++)
        {
            // A local declared inside the loop gives each handler its own name. Capturing i would
            // make them all read its final value, 3.
            var name = $"client{i}";
            var position = queue.Enqueue(clients[i], p => log.Add($"{name} dequeued at {p.Position}"));
            position.PositionChanged += p => log.Add($"{name} moved to {p.Position} facing {p.Forward}");
            positions.Add(position);
        }
        // Joining at the back must not move anyone already in line.
        Assert.Empty(log);
        Assert.Equal(new Vector3(-9, 0, -9), positions[2].Position);
        Assert.Equal(new Vector3(0, 0, -1), positions[2].Forward);

        // The head's handler still sees its old place when it runs, as the first log entry shows.
        var head = queue.Dequeue();

        Assert.Same(clients[0], head);
        // The facing must be up to date by the time the change is raised: client2 goes from place
        // 2 to place 1, and its entry already shows −x instead of −z.
        Assert.Equal(new[]
        {
            "client0 dequeued at <-10, 0, -10>",
            "client1 moved to <-10, 0, -10> facing <-1, 0, 0>",
            "client2 moved to <-9, 0, -10> facing <-1, 0, 0>",
        }, log);
        Assert.Equal(2, queue.Count);
    }

    [Theory]
    [InlineData(1.1f, 0f, true)]
    [InlineData(1.11f, 0f, false)]
    [InlineData(1.0f, 5f, true)]
    [InlineData(0f, 0f, true)]
    public void The_head_is_near_within_the_offset_and_a_tenth_on_the_ground(float distance, float up, bool near)
    {
        var world = new ClientWorld();
        var (queue, _) = world.Line("Till", new Vector3(0, 0, -16), new[] { new Vector3(0, 0, -16), new Vector3(0, 0, -11) });
        // The head's place is at x = 0 and the same z, so distance is exactly the gap on the
        // ground. A gap of 1.1 still counts as near and 1.11 does not, while a height of 5 makes
        // no difference. The client joins without a handler for leaving, which the queue accepts.
        var client = world.NewClient(new Vector3(distance, up, -16));
        queue.Enqueue(client, null);

        Assert.Equal(near, queue.IsFirstClientNear());
    }

    [Fact]
    public void An_empty_line_has_no_head_to_take_or_measure()
    {
        var world = new ClientWorld();

        // Both calls throw on an empty line instead of returning null or false, so callers have to
        // look at the count first.
        var dequeue = Assert.Throws<InvalidOperationException>(() => world.Entrance.Dequeue());
        var near = Assert.Throws<InvalidOperationException>(() => world.Entrance.IsFirstClientNear());
        Assert.Contains("is empty", dequeue.Message);
        Assert.Contains("is empty", near.Message);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.000001f, false)]
    [InlineData(0.0001f, true)]
    [InlineData(1f, true)]
    public void A_place_set_to_a_point_that_differs_raises_its_change(float shift, bool raised)
    {
        // The first point is set before the handler is attached, so only the later assignment can
        // be counted.
        var position = new QueuePosition { Position = new Vector3(1, 0, 1) };
        var changes = 0;
        position.PositionChanged += _ => changes++;

        position.Position = new Vector3(1 + shift, 0, 1);

        Assert.Equal(raised ? 1 : 0, changes);
        // A shift too small to raise the event is not stored either: after 0.000001 the position
        // still equals (1, 0, 1) exactly.
        Assert.Equal(raised ? new Vector3(1 + shift, 0, 1) : new Vector3(1, 0, 1), position.Position);
    }
}
