/*
 * Builds worlds through WorldBuilder and checks the result: the order of frame systems, the
 * systems present before any component exists, how given services and content combine, and what
 * the builder refuses. Most tests chain With calls, finish with Build, then read SystemsAt and
 * Services from the world. Where tick order matters, several Probe systems share one journal list
 * and a single RunFrame fills it, so the order of the entries is the order in which the systems
 * ran.
 */
using Quorvel.Engine.Animation;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Device;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Tests.Content;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.Runtime;

public class WorldBuilderTests
{
    private sealed class Probe(string name, List<string> journal) : IFrameSystem
    {
        /// <summary>
        /// The entry joins stage and name, so a probe called "step" ticked in the physics stage
        /// writes "PhysicsStep:step".
        /// </summary>
        public void Tick(FrameStage stage, float deltaTime) => journal.Add($"{stage}:{name}");
    }

    [Fact]
    public void The_engine_systems_run_in_one_written_order_with_given_systems_before_or_after_them()
    {
        var journal = new List<string>();
        // Registrations for the two groups are interleaved here. The expected order before-1,
        // before-2, after-1, after-2 therefore shows that the flag picks the group and that each
        // group keeps its own call order.
        var world = new WorldBuilder(1)
            .WithSystem(FrameStage.AfterTweens, new Probe("after-1", journal))
            .WithSystem(FrameStage.AfterTweens, new Probe("before-1", journal), beforeEngineSystems: true)
            .WithSystem(FrameStage.AfterLateUpdate, new Probe("late", journal))
            .WithSystem(FrameStage.AfterTweens, new Probe("before-2", journal), beforeEngineSystems: true)
            .WithSystem(FrameStage.PhysicsStep, new Probe("step", journal))
            .WithSystem(FrameStage.AfterTweens, new Probe("after-2", journal))
            .Build();
        var services = world.Services;

        var step = world.SystemsAt(FrameStage.PhysicsStep);
        // The probe was given without the flag, so the physics world holds index 0 and the probe
        // index 1.
        Assert.Same(services.Get<PhysicsWorld>(), step[0]);
        Assert.Equal(2, step.Count);
        var afterTweens = world.SystemsAt(FrameStage.AfterTweens);
        // Eight is four probes plus four engine systems. Skipping the two "before" probes leaves
        // the engine's four at indexes 2 to 5, with the "after" probes last.
        Assert.Equal(8, afterTweens.Count);
        Assert.Equal<object>(
        [
            services.Get<AnimationSystem>(), services.Get<ParticleSimulation>(),
            services.Get<PositionConstraintSystem>(), services.Get<CameraSystem>(),
        ], afterTweens.Skip(2).Take(4));

        // The frame is one default fixed step long, and the journal is expected to hold a single
        // physics entry for it.
        world.RunFrame(GameTime.DefaultFixedDeltaTime);
        Assert.Equal(
        [
            "PhysicsStep:step",
            "AfterTweens:before-1", "AfterTweens:before-2", "AfterTweens:after-1", "AfterTweens:after-2",
            "AfterLateUpdate:late",
        ], journal);
    }

    [Fact]
    public void Components_join_the_systems_the_world_was_built_with_and_install_none()
    {
        var world = new WorldBuilder(1).Build();
        var stages = new[] { FrameStage.PhysicsStep, FrameStage.AfterTweens, FrameStage.AfterLateUpdate };
        // ToArray makes the three reads now, ahead of the first component.
        var before = stages.Select(world.SystemsAt).ToArray();

        var o = world.CreateObject("Everything");
        o.AddComponent<Rigidbody>();
        o.AddComponent<SphereCollider>();
        o.AddComponent<Animator>();
        o.AddComponent<ParticleSystem>();
        o.AddComponent<PositionConstraint>();
        var camera = o.AddComponent<Camera>();
        camera.IsMain = true;
        o.AddComponent<CameraBrain>();
        var view = world.CreateObject("View").AddComponent<VirtualCamera>();
        world.CreateUiObject("Overlay").AddComponent<Canvas>();
        // Running a frame before comparing means that a system added in a component's start-up or
        // first tick would show up too.
        world.RunFrame(GameTime.DefaultFixedDeltaTime);

        for (var i = 0; i < stages.Length; i++) Assert.Equal(before[i], world.SystemsAt(stages[i]));
        var services = world.Services;
        Assert.Equal(1, services.Get<PhysicsWorld>().ColliderCount);
        Assert.Equal(1, services.Get<AnimationSystem>().Count);
        Assert.Equal(1, services.Get<ParticleSimulation>().Count);
        Assert.Same(camera, Camera.FindMain(world));
        Assert.Same(view, services.Get<CameraSystem>().HighestPriority);
        Assert.Single(services.Get<UiSystem>().LayersInDrawOrder);
    }

    [Fact]
    public void Given_services_follow_the_engine_ones_and_the_content_comes_after_both()
    {
        using var folder = new ContentFolder()
            .With("settings.json", """{ "layers": { "Player": 8 }, "fixedDeltaTime": 0.01 }""")
            .With("sprites/sprites.json", """{ "sprites": [ { "name": "Coin" } ] }""");
        var library = new SpriteLibrary();
        var random = new SeededRandom(5);

        // Content is given before the library, yet "Coin" must end up in that library, so the
        // order of these two calls must not matter. The library starts empty, which makes the
        // content its only source of sprites.
        var world = new WorldBuilder(random).WithContent(folder.Database()).WithService(library).Build();

        Assert.Same(random, world.Random);
        Assert.Same(library, world.Services.Get<SpriteLibrary>());
        Assert.True(library.TryGet("Coin", out _));
        Assert.Equal(8, world.Layers.IndexOf("Player"));
        Assert.Equal(0.01f, world.Time.FixedDeltaTime);
        Assert.NotNull(world.Services.Get<Quorvel.Engine.Content.ContentSettings>());
    }

    [Fact]
    public void A_builder_makes_one_world_and_takes_frame_systems_only_as_systems()
    {
        var builder = new WorldBuilder(1);
        builder.Build();

        var again = Assert.Throws<InvalidOperationException>(() => builder.Build());
        Assert.Equal("This builder has made its world already; use a new builder for another world.", again.Message);
        Assert.Throws<InvalidOperationException>(() => builder.WithService(new SpriteLibrary()));
        Assert.Throws<ArgumentNullException>("random", () => new WorldBuilder(null!));
        var probe = new Probe("p", new List<string>());
        // The type argument is the interface itself, so this would register the probe as a service
        // under IFrameSystem, where it would never be ticked as a system.
        var system = Assert.Throws<ArgumentException>("service", () => new WorldBuilder(1).WithService<IFrameSystem>(probe));
        // Only the start is compared, because ArgumentException adds the parameter name to its
        // message.
        Assert.StartsWith("IFrameSystem is a frame system; give it with WithSystem.", system.Message);
    }
}
