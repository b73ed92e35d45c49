namespace Quorvel.Engine.Cameras;

/// <summary>
/// Keeps the world's cameras, virtual cameras and brains. After tweens and position constraints
/// (order <see cref="Order"/>), it moves every enabled virtual camera to its targets and lets each
/// brain show the highest-priority one, so late updates project with this frame's camera.
/// </summary>
public sealed class CameraSystem : IFrameSystem
{
    /// <summary>Order among the systems that run after tweens: after animators and position constraints.</summary>
    public const int Order = 100;

    private readonly List<Camera> _cameras = new();
    private readonly List<VirtualCamera> _virtualCameras = new();
    private readonly List<CameraBrain> _brains = new();
    private long _stamp;

    private CameraSystem() { }

    /// <summary>The world's camera system, added on first call (with the position-constraint system before it).</summary>
    public static CameraSystem Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.FindSystem<CameraSystem>();
        if (existing != null) return existing;
        PositionConstraintSystem.Install(world);
        var system = new CameraSystem();
        world.AddSystem(FrameStage.AfterTweens, Order, system);
        return system;
    }

    /// <summary>The enabled camera on an active object marked main (the most recently enabled when several are).</summary>
    public Camera? Main
    {
        get
        {
            Camera? main = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsMain || !c.IsActiveAndEnabled) continue;
                if (main == null || c._enableStamp > main._enableStamp) main = c;
            }
            return main;
        }
    }

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<VirtualCamera> VirtualCameras => _virtualCameras;

    /// <summary>The enabled virtual camera with the highest priority; a tie goes to the most recently enabled or raised.</summary>
    public VirtualCamera? HighestPriority
    {
        get
        {
            VirtualCamera? best = null;
            for (var i = 0; i < _virtualCameras.Count; i++)
            {
                var v = _virtualCameras[i];
                if (!v.IsActiveAndEnabled) continue;
                if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v._stamp > best._stamp)) best = v;
            }
            return best;
        }
    }

    internal long NextStamp() => ++_stamp;

    internal void Add(Camera camera)
    {
        camera._enableStamp = NextStamp();
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(VirtualCamera v)
    {
        v._stamp = NextStamp();
        if (v._systemIndex >= 0) return;
        v._systemIndex = _virtualCameras.Count;
        _virtualCameras.Add(v);
    }

    internal void Remove(VirtualCamera v)
    {
        if (v._systemIndex < 0) return;
        _virtualCameras.RemoveAt(v._systemIndex);
        for (var i = v._systemIndex; i < _virtualCameras.Count; i++) _virtualCameras[i]._systemIndex = i;
        v._systemIndex = -1;
    }

    internal void Add(CameraBrain brain)
    {
        if (brain._systemIndex >= 0) return;
        brain._systemIndex = _brains.Count;
        _brains.Add(brain);
    }

    internal void Remove(CameraBrain brain)
    {
        if (brain._systemIndex < 0) return;
        _brains.RemoveAt(brain._systemIndex);
        for (var i = brain._systemIndex; i < _brains.Count; i++) _brains[i]._systemIndex = i;
        brain._systemIndex = -1;
    }

    public void Tick(FrameStage stage, float deltaTime)
    {
        for (var i = 0; i < _virtualCameras.Count; i++)
            if (_virtualCameras[i].IsActiveAndEnabled) _virtualCameras[i].UpdatePose();
        if (_brains.Count == 0) return;
        var best = HighestPriority;
        for (var i = 0; i < _brains.Count; i++)
            if (_brains[i].IsActiveAndEnabled) _brains[i].Tick(best, deltaTime);
    }
}
