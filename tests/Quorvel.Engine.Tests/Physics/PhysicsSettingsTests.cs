/*
 * Checks the layer collision matrix and the grid cell size held by PhysicsSettings, including the
 * errors for unknown layer names and values out of range.
 */
using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.Physics;

public class PhysicsSettingsTests
{
    [Fact]
    public void The_matrix_is_built_from_ignored_name_pairs_and_is_symmetric()
    {
        var layers = new LayerRegistry();
        layers.Define(6, "Chairs");
        layers.Define(7, "Player");
        // The first pair is given in one order only, so the two checks that follow prove that it
        // counts both ways.
        var settings = new PhysicsSettings(layers, new[] { ("Player", "Chairs"), ("Chairs", "Chairs") });
        Assert.False(settings.CanCollide(7, 6));
        Assert.False(settings.CanCollide(6, 7));
        Assert.False(settings.CanCollide(6, 6));
        Assert.True(settings.CanCollide(7, 7));
        Assert.True(settings.CanCollide(0, 6));
        // Player ignores only Chairs, so its mask has every bit set except bit 6.
        Assert.Equal(~(1 << 6), settings.CollisionMaskOf(7).Value);
        settings.SetCollision(layers, "Chairs", "Player", true);
        Assert.True(settings.CanCollide(7, 6));
        Assert.True(settings.QueriesHitTriggers);
        // Asking about a layer outside 0 to 31 answers false, whereas changing one, as with 32
        // below, throws.
        Assert.False(settings.CanCollide(-1, 0));

        var e = Assert.Throws<ArgumentException>(() => new PhysicsSettings(layers, new[] { ("Player", "Chairs"), ("Player", "Clients") }));
        Assert.Contains("pair 1 ('Player', 'Clients')", e.Message);
        Assert.Contains("no layer is named 'Clients'", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.SetCollision(32, 0, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.CellSize = 0);
    }

    [Fact]
    public void Changing_the_cell_size_keeps_every_collider_findable()
    {
        var f = new PhysicsFixture();
        for (var i = 0; i < 20; i++) f.Sphere($"S{i}", new Vector3(i * 1.5f, 0, 0), 0.5f);
        // Replaced after the spheres exist, so they have to be found under the new cells. Centres
        // are 1.5 apart with radius 0.5, so each small query can meet only one sphere.
        f.Physics.Settings = new PhysicsSettings { CellSize = 0.5f };
        var list = new List<Collider>();
        for (var i = 0; i < 20; i++)
        {
            f.Physics.OverlapSphere(new Vector3(i * 1.5f, 0, 0), 0.1f, list, LayerMask.Everything);
            Assert.Equal($"S{i}", Assert.Single(list).Name);
        }
    }
}
