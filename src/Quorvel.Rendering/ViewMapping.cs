using System.Numerics;
using Quorvel.Engine.Cameras;

namespace Quorvel.Rendering;

/// <summary>
/// How the engine's left-handed camera maps onto the GPU. The engine's projection already yields
/// OpenGL clip space (x right, y up, z −1 near .. 1 far, w = distance in front of the camera), so
/// the renderer draws with the engine's own view and projection, no mirroring: +X stays right on
/// screen when looking along +Z and texts read the right way. What changes is winding: the
/// engine's meshes are clockwise as seen from the front, while OpenGL calls anticlockwise
/// triangles front-facing, so the 3D pass culls OpenGL's "front" faces.
/// </summary>
public static class ViewMapping
{
    /// <summary>rlgl's RL_CULL_FACE_FRONT: cull what OpenGL calls front (anticlockwise on screen).</summary>
    public const int CullEngineBackFaces = 0;

    /// <summary>rlgl's RL_CULL_FACE_BACK, raylib's default, restored for 2D drawing.</summary>
    public const int CullDefault = 1;

    /// <summary>
    /// A System.Numerics matrix (row vectors, translation in M41..M43) in Raylib-cs's layout (the
    /// struct's fields hold raylib's matrix as is, translation in M14..M34).
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// Where a model-space point lands in pixels (origin bottom-left, y up), computed the way
    /// raylib's mesh drawing does it from raylib-layout matrices: model · view · projection in
    /// raylib's own multiply, a column-vector transform, the perspective divide and the viewport.
    /// </summary>
    public static Vector3 ProjectToPixel(Vector3 point, in Matrix4x4 raylibModel, in Matrix4x4 raylibView, in Matrix4x4 raylibProjection, float width, float height)
    {
        var mvp = Raylib_cs.Raymath.MatrixMultiply(Raylib_cs.Raymath.MatrixMultiply(raylibModel, raylibView), raylibProjection);
        // The struct's M11..M14 are the first row of raylib's matrix: clip = M · v.
        var clip = Vector4.Transform(new Vector4(point, 1f), Matrix4x4.Transpose(mvp));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * width, (ndc.Y * 0.5f + 0.5f) * height, clip.W);
    }

    /// <summary>The camera's view in raylib layout.</summary>
    public static Matrix4x4 RaylibView(Camera camera) => ToRaylib(camera.ViewMatrix);

    /// <summary>The camera's projection in raylib layout, for a target of the given size.</summary>
    public static Matrix4x4 RaylibProjection(Camera camera, float width, float height) =>
        ToRaylib(Camera.CreateProjection(camera.FieldOfView, width / MathF.Max(1f, height), camera.NearClipPlane, camera.FarClipPlane));

    /// <summary>Twice the signed area of a screen triangle (pixels, y up): negative when clockwise.</summary>
    public static float SignedArea2(Vector2 a, Vector2 b, Vector2 c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
