using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Content;

/// <summary>
/// Steers the first salon's worker as a player would for the whole-game tests: along the navigation
/// mesh to a floor point, into the stand of a tool, and beside a work chair round the row of stands.
/// The test says how a frame is stepped and how a wait is run, so its own checks go on every frame.
/// </summary>
internal sealed class SalonWalker
{
    private readonly Func<World> _world;
    private readonly Action _step;
    private readonly Action<Func<bool>, double, string> _run;
    private readonly NavPath _path = new();

    public SalonWalker(Func<World> world, Action step, Action<Func<bool>, double, string> run)
    {
        _world = world;
        _step = step;
        _run = run;
    }

    private World World => _world();
    private Quorvel.Player Worker => World.FindFirst<Quorvel.Player>()!;

    /// <summary>The stand that holds a tool of kind <paramref name="tool"/>.</summary>
    public InstrumentHolder Stand(Type tool) => World.FindAll<InstrumentHolder>().Single(h => h.Instrument?.GetType() == tool);

    /// <summary>Walks into the stand of a tool kind until the worker holds that tool.</summary>
    public void Fetch(Type tool)
    {
        var p = Stand(tool).Transform.Position;
        bool Holds() => Worker.Instruments.Any(i => i.GetType() == tool);
        // From the side of the row the worker is on: squeezing between two stands could take a neighbour's tool.
        WalkTo(new Vector2(p.X, p.Z + Side(p) * 0.5f), until: Holds);
        _run(Holds, 3, $"the {tool.Name} in hand");
    }

    private float Side(Vector3 stand) => Worker.Transform.Position.Z > stand.Z ? 1f : -1f;

    /// <summary>Stands beside a work chair, in its zone, and lets go of the stick.</summary>
    public void StandAt(WorkChair chair)
    {
        var p = chair.Transform.Position;
        // Up from the stands first, clear of their pick-up, then along to the chair.
        var at = Worker.Transform.Position;
        if (at.Z < 2.6f)
        {
            // From the front of the stands, round the nearer end of their row.
            if (at.Z < 1.3f)
            {
                WalkTo(new Vector2(at.X, 0.3f));
                WalkTo(new Vector2(at.X < -1f ? -5.3f : 2.9f, 0.3f));
            }
            WalkTo(new Vector2(Worker.Transform.Position.X, 2.6f));
        }
        WalkTo(new Vector2(p.X + 1.0f, 2.6f));
        WalkTo(new Vector2(p.X + 1.0f, p.Z - 0.3f));
    }

    /// <summary>Steers along the navigation mesh to a floor point (or until <paramref name="until"/> holds), then lets go.</summary>
    public void WalkTo(Vector2 target, Func<bool>? until = null)
    {
        var goal = new Vector3(target.X, 0, target.Y);
        for (var attempt = 0; attempt < 4; attempt++)
        {
            Assert.True(NavMesh.CalculatePath(World, Worker.Transform.Position, goal, _path), $"no way to {target}");
            var corners = _path.Corners.ToArray();
            var corner = 1;
            for (var frame = 0; frame < 900 && corner < corners.Length; frame++)
            {
                if (until?.Invoke() ?? false) { Steer(Vector2.Zero); _step(); return; }
                var to = Ground(corners[corner]) - Ground(Worker.Transform.Position);
                if (to.Length() < 0.12f) { corner++; continue; }
                Steer(Vector2.Normalize(to));
                _step();
            }
            if (corner >= corners.Length) { Steer(Vector2.Zero); _step(); return; }
        }
        throw new InvalidOperationException($"The worker did not reach {target}; it stands at {Worker.Transform.Position}.");
    }

    private void Steer(Vector2 worldDirection) => SalonWorld.Steer(World, worldDirection);

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);
}
