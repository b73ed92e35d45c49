namespace Quorvel.Engine.Cameras;

/// <summary>
/// Keeps the world's cameras, virtual cameras and brains. After tweens and position constraints,
/// it moves every enabled virtual camera to its targets and lets each brain show the
/// highest-priority one, so late updates project with this frame's camera. A world service,
/// installed by the <see cref="WorldBuilder"/>.
/// </summary>
public sealed class CameraSystem : IFrameSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly MemberList<VirtualCamera> _virtualCameras = new(keepOrder: true);
    private readonly MemberList<CameraBrain> _brains = new(keepOrder: true);
    private long _stamp;

    internal CameraSystem() { }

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
        _virtualCameras.Add(v);
    }

    internal void Remove(VirtualCamera v) => _virtualCameras.Remove(v);

    internal void Add(CameraBrain brain) => _brains.Add(brain);

    internal void Remove(CameraBrain brain) => _brains.Remove(brain);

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
