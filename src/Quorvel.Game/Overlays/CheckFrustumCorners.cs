using System.Globalization;
using System.Numerics;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;

namespace Quorvel;

/// <summary>
/// A diagnostic on a camera: when created, writes the four corners of the camera's view at its
/// near and at its far clip distance (camera space, bottom-left first, anticlockwise) to the
/// debug log, once. Later changes of the camera are not logged.
/// </summary>
[RequiresComponent(typeof(Camera))]
public class CheckFrustumCorners : Component
{
    [NonSerialized] private Camera? _camera;
    [NonSerialized] private readonly Vector3[] _nearCorners = new Vector3[4];
    [NonSerialized] private readonly Vector3[] _farCorners = new Vector3[4];

    /// <summary>The corners at the near clip distance, as logged.</summary>
    public IReadOnlyList<Vector3> NearCorners => _nearCorners;

    /// <summary>The corners at the far clip distance, as logged.</summary>
    public IReadOnlyList<Vector3> FarCorners => _farCorners;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>()
            ?? throw new InvalidOperationException($"{this} needs a Camera on its object: it examines that camera.");
        _camera.CalculateFrustumCorners(_camera.NearClipPlane, _nearCorners);
        _camera.CalculateFrustumCorners(_camera.FarClipPlane, _farCorners);
        World.Log.Info(Describe("near", _camera.NearClipPlane, _nearCorners));
        World.Log.Info(Describe("far", _camera.FarClipPlane, _farCorners));
    }

    private string Describe(string which, float distance, Vector3[] corners)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{this}: {which} frustum corners at {distance:0.###}:");
        foreach (var c in corners) sb.Append(CultureInfo.InvariantCulture, $" ({c.X:0.###}, {c.Y:0.###}, {c.Z:0.###})");
        return sb.ToString();
    }
}
