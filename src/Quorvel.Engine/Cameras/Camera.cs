using System.Numerics;
using Quorvel.Engine.Graphics;

namespace Quorvel.Engine.Cameras;

/// <summary>
/// A perspective camera over the whole screen (<see cref="World.Display"/>). Camera space is
/// left-handed: the camera looks along its +Z, +X is to the right on screen and +Y up. Screen points
/// are pixels with the origin at the bottom-left and y up; their z is the distance in front of the
/// camera (negative behind it). The main camera is the enabled camera on an active object marked
/// <see cref="IsMain"/>.
/// </summary>
public sealed class Camera : Component
{
    private const float _Deg2Rad = MathF.PI / 180f;

    private float _fieldOfView = 60f;
    private float _nearClipPlane = 0.3f;
    private float _farClipPlane = 1000f;
    private bool _isMain;
    private Vector4 _backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    private int _depth;

    [NonSerialized] internal long _enableStamp;
    [NonSerialized] private readonly List<ICameraRenderedHandler> _handlers = new();

    /// <summary>Vertical field of view in degrees, in (0, 180).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = CheckedFieldOfView(value, this);
    }

    public float NearClipPlane
    {
        get => _nearClipPlane;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the near clip distance must be above 0.");
            _nearClipPlane = value;
        }
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the far clip distance must be above 0.");
            _farClipPlane = value;
        }
    }

    /// <summary>Marked by content: this camera may be the main camera.</summary>
    public bool IsMain
    {
        get => _isMain;
        set => _isMain = value;
    }

    /// <summary>Colour the renderer clears to (r, g, b, a in 0..1).</summary>
    public Vector4 BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>Drawing order among cameras: lower first.</summary>
    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public float PixelWidth => World.Display.Width;
    public float PixelHeight => World.Display.Height;
    /// <summary>Width over height; 1 on a screen of no size (a minimised window), so projections stay finite.</summary>
    public float Aspect => PixelWidth > 0 && PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;

    /// <summary>A vertical field of view checked to lie in (0, 180) degrees, for cameras and virtual cameras alike.</summary>
    internal static float CheckedFieldOfView(float value, Component owner) =>
        value > 0f && value < 180f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"{owner}: the field of view must lie between 0 and 180 degrees.");

    /// <summary>The main camera of the world, or none.</summary>
    public static Camera? FindMain(World world) => world.Services.Get<CameraSystem>().Main;

    // ---- Matrices (row vectors, System.Numerics order: v * M) ----------------------------

    /// <summary>World to camera space: translation and rotation only (scale of the object is ignored).</summary>
    public Matrix4x4 ViewMatrix => CreateView(Transform.Position, Transform.Rotation);

    /// <summary>
    /// Camera space to clip space. After division by w (= camera-space z): x and y in -1..1 (x right,
    /// y up), z in -1 (near) .. 1 (far).
    /// </summary>
    public Matrix4x4 ProjectionMatrix => CreateProjection(_fieldOfView, Aspect, _nearClipPlane, _farClipPlane);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public static Matrix4x4 CreateView(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(rotation)));

    public static Matrix4x4 CreateProjection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var sy = 1f / MathF.Tan(fieldOfViewDegrees * 0.5f * _Deg2Rad);
        var sx = sy / aspect;
        var range = far - near;
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    // ---- Projection ---------------------------------------------------------------------

    /// <summary>A world point in screen pixels (origin bottom-left, y up); z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, ViewMatrix);
        var z = p.Z;
        // A point on the camera's plane has no projection; keep the result finite.
        var depth = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
        var tan = MathF.Tan(_fieldOfView * 0.5f * _Deg2Rad);
        var nx = p.X / (depth * tan * Aspect);
        var ny = p.Y / (depth * tan);
        return new Vector3((nx * 0.5f + 0.5f) * PixelWidth, (ny * 0.5f + 0.5f) * PixelHeight, z);
    }

    /// <summary>A screen point (pixels, z = distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ScreenToCameraDirection(screen.X, screen.Y) * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen pixel (for pointer picking).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var local = ScreenToCameraDirection(screen.X, screen.Y);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(local * _nearClipPlane, rotation);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(local, rotation)));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Camera-space direction through a pixel, scaled so that its z is 1.</summary>
    private Vector3 ScreenToCameraDirection(float x, float y)
    {
        var tan = MathF.Tan(_fieldOfView * 0.5f * _Deg2Rad);
        var nx = x / PixelWidth * 2f - 1f;
        var ny = y / PixelHeight * 2f - 1f;
        return new Vector3(nx * tan * Aspect, ny * tan, 1f);
    }

    /// <summary>
    /// The four corners of the view at <paramref name="distance"/> in front of the camera, in camera
    /// space, over the whole screen: bottom-left, bottom-right, top-right, top-left (anticlockwise).
    /// </summary>
    public void CalculateFrustumCorners(float distance, Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Frustum corners need room for 4 points.", nameof(corners));
        var halfH = MathF.Tan(_fieldOfView * 0.5f * _Deg2Rad) * distance;
        var halfW = halfH * Aspect;
        corners[0] = new Vector3(-halfW, -halfH, distance);
        corners[1] = new Vector3(halfW, -halfH, distance);
        corners[2] = new Vector3(halfW, halfH, distance);
        corners[3] = new Vector3(-halfW, halfH, distance);
    }

    public Vector3[] CalculateFrustumCorners(float distance)
    {
        var corners = new Vector3[4];
        CalculateFrustumCorners(distance, corners);
        return corners;
    }

    // ---- After rendering ----------------------------------------------------------------

    /// <summary>
    /// Called by the renderer once this camera has drawn into <paramref name="source"/>: runs the
    /// enabled <see cref="ICameraRenderedHandler"/> components on the camera's object as a chain, in
    /// component order. The first reads <paramref name="source"/>, the last writes
    /// <paramref name="destination"/>, and each between writes an image linked to both (see
    /// <see cref="RenderImage.CreateLinked"/>) that the next one reads. A handler that writes nothing
    /// (or throws) lets its input through unchanged. Returns true when the destination was written;
    /// when it was not (no handler, or a single one that wrote nothing), the renderer copies the
    /// source to the destination unchanged. The recorded copies are in the images' shared list, in
    /// the order the renderer must perform them.
    /// </summary>
    public bool NotifyRendered(RenderImage source, RenderImage destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var before = destination.WriteCount;
        _handlers.Clear();
        SceneObject.GetComponents(_handlers);
        for (var i = _handlers.Count - 1; i >= 0; i--)
            if (_handlers[i] is Component { IsActiveAndEnabled: false }) _handlers.RemoveAt(i);
        var count = _handlers.Count;
        var input = source;
        for (var i = 0; i < count; i++)
        {
            var h = _handlers[i];
            var output = i == count - 1 ? destination : Intermediate(i, source);
            var writes = output.WriteCount;
            try { h.OnCameraRendered(input, output); }
            catch (Exception ex) { World.ReportError(h as Component, "OnCameraRendered", ex); }
            // One pass that draws nothing leaves the copy to the renderer; inside a chain the picture must still reach the next pass.
            if (output.WriteCount == writes && count > 1) RenderImage.Blit(input, output);
            input = output;
        }
        _handlers.Clear();
        return destination.WriteCount != before;
    }

    [NonSerialized] private readonly List<RenderImage> _intermediates = new();

    private RenderImage Intermediate(int index, RenderImage source)
    {
        if (index < _intermediates.Count)
        {
            var kept = _intermediates[index];
            if (kept.Width == source.Width && kept.Height == source.Height && kept.IsLinkedTo(source)) return kept;
            return _intermediates[index] = source.CreateLinked();
        }
        var made = source.CreateLinked();
        _intermediates.Add(made);
        return made;
    }

    protected override void OnEnable() => World.Services.Get<CameraSystem>().Add(this);

    protected override void OnDisable() => World.Services.Get<CameraSystem>().Remove(this);
}
