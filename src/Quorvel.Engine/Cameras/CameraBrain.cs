using System.Numerics;

namespace Quorvel.Engine.Cameras;

/// <summary>
/// Sits on the main camera and always shows the highest-priority enabled virtual camera, blending
/// position, rotation and field of view over <see cref="DefaultBlendTime"/> when the shown view
/// changes. Runs after tweens and position constraints, before late updates.
/// </summary>
public sealed class CameraBrain : Component, IListMember
{
    // Summed frame deltas fall a hair short of round durations; count that as arrived.
    private const float _TimeEpsilon = 1e-5f;

    private float _defaultBlendTime = 2f;
    private CameraBlendStyle _blendStyle = CameraBlendStyle.EaseInOut;

    [NonSerialized] private VirtualCamera? _active;
    [NonSerialized] private bool _blending;
    [NonSerialized] private float _blendElapsed;
    [NonSerialized] private float _blendDuration;
    [NonSerialized] private Vector3 _fromPosition;
    [NonSerialized] private Quaternion _fromRotation = Quaternion.Identity;
    [NonSerialized] private float _fromFieldOfView;
    [NonSerialized] internal int _systemIndex = -1;

    int IListMember.MemberIndex { get => _systemIndex; set => _systemIndex = value; }

    /// <summary>Seconds a change of view takes (0 cuts).</summary>
    public float DefaultBlendTime
    {
        get => _defaultBlendTime;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the blend time must be 0 or more seconds.");
            _defaultBlendTime = value;
        }
    }

    public CameraBlendStyle BlendStyle
    {
        get => _blendStyle;
        set => _blendStyle = value;
    }

    /// <summary>The view shown (or blended to) now.</summary>
    public VirtualCamera? ActiveVirtualCamera => _active;

    public bool IsBlending => _blending;

    /// <summary>Share of the running blend done, 0..1, before easing (1 when none runs).</summary>
    public float BlendProgress => _blending ? _blendElapsed / _blendDuration : 1f;

    /// <summary>The in-and-out ease of blends: 3t² − 2t³ on 0..1.</summary>
    public static float EaseInOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    internal void Tick(VirtualCamera? best, float deltaTime)
    {
        var t = Transform;
        var camera = GetComponent<Camera>();
        if (best != _active)
        {
            var previous = _active;
            _active = best;
            if (best == null) { _blending = false; return; }
            if (previous == null || _blendStyle == CameraBlendStyle.Cut || _defaultBlendTime <= 0f)
            {
                _blending = false;
            }
            else
            {
                // Blend from what is shown now, so a change in mid-blend carries on smoothly.
                _blending = true;
                _blendElapsed = 0f;
                _blendDuration = _defaultBlendTime;
                _fromPosition = t.Position;
                _fromRotation = t.Rotation;
                _fromFieldOfView = camera?.FieldOfView ?? best.FieldOfView;
                deltaTime = 0f; // the blend starts in the frame the new view is chosen
            }
        }
        if (best == null) return;

        var position = best.Position;
        var rotation = best.Rotation;
        var fov = best.FieldOfView;
        if (_blending)
        {
            _blendElapsed += deltaTime;
            if (_blendElapsed >= _blendDuration - _TimeEpsilon)
            {
                _blending = false;
            }
            else
            {
                var p = _blendElapsed / _blendDuration;
                var w = _blendStyle == CameraBlendStyle.Linear ? p : EaseInOut(p);
                position = Vector3.Lerp(_fromPosition, position, w);
                rotation = Quaternion.Slerp(_fromRotation, rotation, w);
                fov = _fromFieldOfView + (fov - _fromFieldOfView) * w;
            }
        }
        t.SetPositionAndRotation(position, rotation);
        if (camera != null) camera.FieldOfView = fov;
    }

    protected override void OnEnable() => World.Services.Get<CameraSystem>().Add(this);

    protected override void OnDisable() => World.Services.Get<CameraSystem>().Remove(this);
}
