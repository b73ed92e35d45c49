using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.Physics;

public class CrowdSeparationTests
{
    /// <summary>
    /// A packed crowd pushing into a walled corner and small overlapping groups scattered over the
    /// floor, created in shuffled order so that body order and place have nothing in common; some
    /// bodies are kinematic and some carry a second solid collider on a child. Optionally a body
    /// carries a collider too large for the grid cells and drives through the groups. Returns
    /// every body's position and velocity after every step, as raw bits.
    /// </summary>
    private static (List<int[]> Steps, long Skipped, List<Rigidbody> Bodies) RunCrowd(int seed, bool everyBodyEachRound, bool hugeBody)
    {
        var f = new PhysicsFixture();
        f.Physics.TestEveryBodyEachRound = everyBodyEachRound;
        f.Box("East", new Vector3(6.5f, 1, 0), new Vector3(1, 3, 20));
        f.Box("North", new Vector3(0, 1, 6.5f), new Vector3(20, 3, 1));
        f.Sphere("Pillar", new Vector3(1, 1, 1), 0.6f);
        var rng = new Random(seed);
        var places = new List<(Vector3 Position, Vector3 Velocity, bool Crowd)>();
        for (var i = 0; i < 40; i++)
            places.Add((new Vector3((i % 8) * 0.8f - 1f, 1, (i / 8) * 0.8f - 1f), new Vector3(2 + rng.NextSingle() * 4, 0, 2 + rng.NextSingle() * 4), true));
        for (var g = 0; g < 14; g++)
        {
            var centre = new Vector3(20 + rng.NextSingle() * 30, 1, -30 + rng.NextSingle() * 20);
            var size = 2 + rng.Next(6);
            for (var k = 0; k < size; k++)
            {
                var offset = new Vector3(rng.NextSingle() * 2.4f - 1.2f, 0, rng.NextSingle() * 2.4f - 1.2f);
                places.Add((centre + offset, new Vector3(rng.NextSingle() * 4 - 2, 0, rng.NextSingle() * 4 - 2), false));
            }
        }
        var order = Enumerable.Range(0, places.Count).OrderBy(_ => rng.Next()).ToArray();
        var bodies = new List<Rigidbody>();
        var crowd = new List<Rigidbody>();
        for (var n = 0; n < order.Length; n++)
        {
            var (p, velocity, inCrowd) = places[order[n]];
            var (body, driver, _) = f.Walker($"W{n}", p, n % 5 == 0 ? "sphere" : "capsule", 0.35f + rng.NextSingle() * 0.2f);
            driver.Velocity = velocity;
            if (n % 11 == 3) body.IsKinematic = true;
            if (n % 7 == 2)
            {
                var hand = f.Object($"Hand{n}", p, log: false);
                hand.Transform.SetParent(body.Transform);
                hand.Transform.LocalPosition = new Vector3(0.4f, 0, 0);
                hand.AddComponent<SphereCollider>().Radius = 0.25f;
            }
            bodies.Add(body);
            if (inCrowd && !body.IsKinematic) crowd.Add(body);
        }
        if (hugeBody)
        {
            // Covers far more cells than an item may, so every search finds it.
            var (raft, driver, c) = f.Walker("Raft", new Vector3(35, 1, -36), "box", 0.5f);
            ((BoxCollider)c).Size = new Vector3(16, 1, 16);
            driver.Velocity = new Vector3(0, 0, 4);
            bodies.Add(raft);
        }
        var steps = new List<int[]>();
        for (var s = 0; s < 80; s++)
        {
            f.Step();
            var snapshot = new int[bodies.Count * 4];
            for (var i = 0; i < bodies.Count; i++)
            {
                snapshot[i * 4] = BitConverter.SingleToInt32Bits(bodies[i].Position.X);
                snapshot[i * 4 + 1] = BitConverter.SingleToInt32Bits(bodies[i].Position.Z);
                snapshot[i * 4 + 2] = BitConverter.SingleToInt32Bits(bodies[i].Velocity.X);
                snapshot[i * 4 + 3] = BitConverter.SingleToInt32Bits(bodies[i].Velocity.Z);
            }
            steps.Add(snapshot);
        }
        // The crowd really was pressed into the corner, which holds it.
        Assert.All(crowd, b => Assert.True(b.Position.X < 6f && b.Position.Z < 6f, $"{b.Name} at {b.Position}"));
        Assert.True(crowd.Average(b => b.Position.X + b.Position.Z) > 6f, "the crowd never reached the corner");
        return (steps, f.Physics.SkippedBodyTests, bodies);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Later_rounds_that_skip_unpushed_bodies_move_every_body_exactly_as_rounds_over_all_bodies(int seed, bool hugeBody)
    {
        var (reference, _, _) = RunCrowd(seed, everyBodyEachRound: true, hugeBody);
        var (fast, skipped, bodies) = RunCrowd(seed, everyBodyEachRound: false, hugeBody);
        for (var s = 0; s < reference.Count; s++) Assert.True(reference[s].SequenceEqual(fast[s]), $"bodies differ after step {s}");
        Assert.True(skipped > 0, "the later rounds never left a body out");
        // Unhindered, the raft would have gone 6.4 units.
        if (hugeBody) Assert.True(bodies[^1].Position.Z < -30f, $"the raft met nobody: it went on to {bodies[^1].Position}");
    }

    /// <summary>
    /// Y pushes X into B, which is then held back by the kinematic E. With small cells E shares a
    /// cell with B but not with X, and it comes between X and B in body order, so it only learns
    /// of B's push within the round in which X passes it on.
    /// </summary>
    private static Vector3[] RunChain(bool everyBodyEachRound)
    {
        var f = new PhysicsFixture();
        f.Physics.Settings = new PhysicsSettings { CellSize = 0.5f };
        f.Physics.TestEveryBodyEachRound = everyBodyEachRound;
        var x = f.Walker("X", new Vector3(0, 1, 0), "sphere", 0.5f).Body;
        var e = f.Walker("E", new Vector3(-2.06f, 1, 0), "sphere", 0.5f).Body;
        var b = f.Walker("B", new Vector3(-1.05f, 1, 0), "sphere", 0.5f).Body;
        var y = f.Walker("Y", new Vector3(0.8f, 1, 0), "sphere", 0.5f).Body;
        e.IsKinematic = true;
        f.Step();
        Assert.True(b.Position.X > -1.075f, $"E did not hold B back: {b.Position}");
        return new[] { x.Position, e.Position, b.Position, y.Position };
    }

    [Fact]
    public void A_body_pushed_within_a_round_passes_the_push_on_in_that_round() =>
        Assert.Equal(RunChain(everyBodyEachRound: true), RunChain(everyBodyEachRound: false));
}
