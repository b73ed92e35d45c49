using System.Numerics;
using Quorvel.Engine.Content;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// Holds the level's baked navigation mesh. It bakes once, when created (before the level's
/// other components, so it sees the level as authored): its own floor rectangle plus what every
/// <see cref="INavObstacle"/> in its scene adds (floor areas such as <see cref="NavMeshFloor"/>,
/// solid colliders on its obstacle layers), on active and inactive objects. While enabled
/// its mesh is the world's active one (<see cref="NavMesh.Find"/>).
/// </summary>
[ExecutionOrder(-10000)]
public sealed class NavMeshSurface : Component, ICheckedContent
{
    private Vector3 _floorCenter;
    private Vector2 _floorSize;
    private float _agentRadius = 0.3f;
    private float _agentHeight = 2f;
    private LayerMask _obstacleLayers = LayerMask.Everything;

    [NonSerialized] private NavMesh? _navMesh;

    /// <summary>Centre of the authored floor rectangle in world space; its Y is the floor height.</summary>
    public Vector3 FloorCenter
    {
        get => _floorCenter;
        set => _floorCenter = value;
    }

    /// <summary>Size of the authored floor rectangle along X and Z; zero for none (sources then add the floor).</summary>
    public Vector2 FloorSize
    {
        get => _floorSize;
        set => _floorSize = value;
    }

    public float AgentRadius
    {
        get => _agentRadius;
        set => _agentRadius = value;
    }

    public float AgentHeight
    {
        get => _agentHeight;
        set => _agentHeight = value;
    }

    /// <summary>Layers whose solid colliders block the mesh; colliders on other layers are walked through.</summary>
    public LayerMask ObstacleLayers
    {
        get => _obstacleLayers;
        set => _obstacleLayers = value;
    }

    /// <summary>The baked mesh, or none before the first bake.</summary>
    public NavMesh? NavMesh => _navMesh;

    protected override void Awake() => Bake();

    protected override void OnEnable() => World.Services.Get<NavMeshRegistry>().Add(this);

    protected override void OnDisable() => World.Services.Get<NavMeshRegistry>().Remove(this);

    protected override void OnDestroy() => World.Services.Get<NavMeshRegistry>().Remove(this);

    /// <summary>Bakes the mesh again from the floor rectangle and the scene's sources as they are now.</summary>
    public NavMesh Bake()
    {
        var input = new NavMeshBuildInput
        {
            FloorY = _floorCenter.Y,
            AgentRadius = _agentRadius,
            AgentHeight = _agentHeight,
            ObstacleLayers = _obstacleLayers,
        };
        if (_floorSize.X > 0 && _floorSize.Y > 0)
        {
            var centre = new Vector2(_floorCenter.X, _floorCenter.Z);
            input.AddFloorRectangle(centre - _floorSize / 2, centre + _floorSize / 2);
        }
        var scene = SceneObject.Scene;
        if (scene != null)
            foreach (var root in scene.RootObjects)
                foreach (var source in root.GetComponentsInChildren<INavObstacle>(includeInactive: true))
                    source.AddFootprint(input);
        else
            foreach (var source in SceneObject.Transform.Root.SceneObject.GetComponentsInChildren<INavObstacle>(includeInactive: true))
                source.AddFootprint(input);
        if (input.FloorCount == 0)
            throw new InvalidOperationException($"{this} has nothing to bake: give it a floor size or add floor areas from a navigation source.");
        _navMesh = NavMesh.Build(input);
        return _navMesh;
    }

    // A surface without a floor of its own fails when it wakes unless a source of its level adds one.
    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (_floorSize.X > 0 && _floorSize.Y > 0) return;
        var input = new NavMeshBuildInput { FloorY = _floorCenter.Y, AgentRadius = _agentRadius, AgentHeight = _agentHeight };
        foreach (var source in checks.Loaded<INavObstacle>()) source.AddFootprint(input);
        if (input.FloorCount == 0)
            checks.Fail("FloorSize", "there is nothing to bake: give a floor size above 0 along X and Z, or add a navigation source that lays floor");
    }
}
