using Quorvel.Engine.Analytics;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.Input;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine;

/// <summary>
/// The one way to make a <see cref="World"/>, for the game, its tests, tools and benchmarks alike:
/// it takes the random source (always given), the services, the content and any extra systems,
/// and <see cref="Build"/> installs them with the engine's own systems in the order that
/// <see cref="World"/> documents. A builder makes one world.
/// </summary>
public sealed class WorldBuilder
{
    private readonly IRandomSource _random;
    private readonly List<(Type Type, object Service)> _services = new();
    private readonly List<(FrameStage Stage, IFrameSystem System, bool First)> _systems = new();
    private ContentDatabase? _content;
    private bool _built;

    /// <summary>A builder whose world draws from a <see cref="SeededRandom"/> with this seed.</summary>
    public WorldBuilder(int seed) : this(new SeededRandom(seed)) { }

    public WorldBuilder(IRandomSource random)
    {
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    /// <summary>The world's log, there before the world is, so services and sinks can be given it first.</summary>
    public DebugLog Log { get; } = new();

    /// <summary>Offers <paramref name="service"/> as the world's <typeparamref name="T"/> (a later one of the same type replaces it).</summary>
    public WorldBuilder WithService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        CheckNotBuilt();
        if (service is IFrameSystem)
            throw new ArgumentException($"{typeof(T).Name} is a frame system; give it with {nameof(WithSystem)}.", nameof(service));
        _services.RemoveAll(s => s.Type == typeof(T));
        _services.Add((typeof(T), service));
        return this;
    }

    /// <summary>True when a service of type <typeparamref name="T"/> was given.</summary>
    public bool HasService<T>() where T : class => _services.Exists(s => s.Type == typeof(T));

    /// <summary>The world's content: its settings, sprites and scenes (see <see cref="World"/> for what it sets).</summary>
    public WorldBuilder WithContent(ContentDatabase content)
    {
        ArgumentNullException.ThrowIfNull(content);
        CheckNotBuilt();
        _content = content;
        return this;
    }

    /// <summary>
    /// Adds a system of the world's own (a probe, a tool) at <paramref name="stage"/>: after the
    /// engine's systems of that stage, or before them when <paramref name="beforeEngineSystems"/> is set.
    /// </summary>
    public WorldBuilder WithSystem(FrameStage stage, IFrameSystem system, bool beforeEngineSystems = false)
    {
        ArgumentNullException.ThrowIfNull(system);
        CheckNotBuilt();
        _systems.Add((stage, system, beforeEngineSystems));
        return this;
    }

    /// <summary>
    /// Makes the world. Fails with a <see cref="ContentException"/> when the content's settings are
    /// broken; a builder builds once.
    /// </summary>
    public World Build()
    {
        CheckNotBuilt();
        _built = true;
        var world = new World(_random, Log);

        Install(world, FrameStage.PhysicsStep, new PhysicsWorld(world));
        Install(world, FrameStage.AfterTweens, new AnimationSystem());
        Install(world, FrameStage.AfterTweens, new ParticleSimulation());
        Install(world, FrameStage.AfterTweens, new PositionConstraintSystem());
        Install(world, FrameStage.AfterTweens, new CameraSystem());

        world.Services.Set(new UiSystem(world));
        world.Services.Set(new InputState());
        world.Services.Set(new SpriteLibrary());
        world.Services.Set(new NavMeshRegistry());
        world.Services.Set(new PrimitiveMeshes());
        world.Services.Set(new UserProfile());

        foreach (var (type, service) in _services) world.Services.Set(type, service);

        _content?.Install(world);

        // Added in the order given: those before the engine's go in reverse so the first given runs first.
        for (var i = _systems.Count - 1; i >= 0; i--)
            if (_systems[i].First) world.AddSystem(_systems[i].Stage, _systems[i].System, first: true);
        foreach (var (stage, system, first) in _systems)
            if (!first) world.AddSystem(stage, system, first: false);
        return world;
    }

    private static void Install<T>(World world, FrameStage stage, T system) where T : class, IFrameSystem
    {
        world.Services.Set(system);
        world.AddSystem(stage, system, first: false);
    }

    private void CheckNotBuilt()
    {
        if (_built) throw new InvalidOperationException("This builder has made its world already; use a new builder for another world.");
    }
}
