/*
 * Draws a world frame by frame: Render walks the scene trees into flat lists, brings the merged
 * static meshes up to date, then runs the 3D pass and the interface. The lists, draw-item arrays
 * and Stats are fields refilled each frame, so a stage works only after the one that fills them. A
 * mesh renderer held by the static geometry is drawn through its chunk and skipped by
 * GatherDynamic, which sorts the others into opaque and transparent items. A camera with active
 * rendered handlers goes through DrawWithPasses, which runs the same Draw3D on the screen or into
 * a texture. Draw3D sets culling, blending and depth writes for the drawing helpers, which rely on
 * that state.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.Scenes;
using Raylib_cs;
using EngineMaterial = Quorvel.Engine.Graphics.Material;
using RlMaterial = Raylib_cs.Material;
using Transform = Quorvel.Engine.Transform;

namespace Quorvel.Rendering;

/// <summary>Draw-call figures of the last frame.</summary>
public struct RenderStats
{
    /// <summary>
    /// Counts chunks, single meshes, instanced batches, the shadow batch, each line and the
    /// particle batch. Full-screen passes and the interface are not added.
    /// </summary>
    public int DrawCalls;
    /// <summary>
    /// Renderers merged into the static geometry, whether or not their chunks were in view.
    /// </summary>
    public int StaticMembers;
    public int StaticChunks;
    /// <summary>Static chunks drawn: those the camera may see.</summary>
    public int StaticChunksDrawn;
    /// <summary>Vertices of the meshes drawn in the 3D pass (static chunks, single and instanced meshes).</summary>
    public int Vertices;
    /// <summary>
    /// Opaque items gathered outside the static geometry; transparent ones are counted apart.
    /// </summary>
    public int DynamicMeshes;
    /// <summary>
    /// Runs of equal items drawn with one instanced call; each also adds one to DrawCalls.
    /// </summary>
    public int InstancedBatches;
    public int Transparent;
    /// <summary>
    /// Shadow quads, which all share a single draw call.
    /// </summary>
    public int Shadows;
    public int Particles;
}

/// <summary>
/// Draws an engine <see cref="World"/> with raylib: the main camera's 3D pass (merged static
/// geometry, instanced repeats, single meshes, blob shadows, transparent meshes back to front,
/// lines, particles), the full-screen pass hook, then the interface and world texts. Needs an
/// open raylib window; call <see cref="Render"/> between BeginDrawing and EndDrawing. Steady
/// frames allocate nothing.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>
    /// Shortest run of equal items drawn as instances: two equal chairs cost two plain draws, three
    /// cost one instanced draw.
    /// </summary>
    private const int _MinInstances = 3;

    private readonly World _world;
    /// <summary>
    /// Hands out a slot number per mesh; draw items carry the slot, which serves both as part of
    /// the sort key and to find the GPU mesh again.
    /// </summary>
    private readonly GpuMeshCache _meshes = new();
    private readonly TextureCache _textures;
    private readonly UiRenderer _ui;
    /// <summary>
    /// Decides which renderers are static. GatherDynamic asks it too, so that a merged mesh is not
    /// drawn a second time.
    /// </summary>
    private readonly StaticGeometry _static = new();
    /// <summary>
    /// Working space for RebuildStatic only, empty between rebuilds.
    /// </summary>
    private readonly StaticAreas _areas = new();
    /// <summary>
    /// Owns the chunks' GPU meshes: RebuildStatic and Dispose unload them before clearing the list.
    /// </summary>
    private readonly List<StaticChunk> _staticChunks = new();

    /// <summary>
    /// Refilled by Collect with the mesh renderers of active objects, hidden ones included;
    /// ShouldDraw is tested only in GatherDynamic.
    /// </summary>
    private readonly List<MeshRenderer> _meshRenderers = new();
    private readonly List<MeshRenderer> _memberScratch = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<Transform> _shadowCasters = new();
    private readonly List<ICameraRenderedHandler> _handlerScratch = new();

    /// <summary>
    /// Only the first _opaqueCount entries belong to the current frame; what lies beyond is left
    /// from earlier ones. The same holds for _transparent and its count.
    /// </summary>
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[64];
    private int _opaqueCount;
    private int _transparentCount;

    private readonly Shader _lit;
    private readonly Shader _litInstanced;
    /// <summary>
    /// Not readonly, because Dispose changes the struct's Shader. Its albedo colour is shared by
    /// static chunks, single meshes and transparent meshes, so each draw sets it first.
    /// </summary>
    private RlMaterial _litMaterial;
    private RlMaterial _instancedMaterial;
    private readonly LitUniforms _litLocs;
    private readonly LitUniforms _instancedLocs;
    private readonly FullScreenPasses _passes;

    /// <summary>
    /// An Id of 0 means no texture has been made yet; DrawIntoTarget creates it on first need.
    /// </summary>
    private RenderTexture2D _target;
    /// <summary>
    /// Made together with _destinationImage at the same size, so checking this one's size covers
    /// both.
    /// </summary>
    private RenderImage? _sourceImage;
    private RenderImage? _destinationImage;
    /// <summary>
    /// Starts true so that the first frame merges the static geometry without waiting for a scene
    /// event.
    /// </summary>
    private bool _staticDirty = true;
    /// <summary>
    /// The guess for the next frame, taken from what the last one recorded. It starts false, so the
    /// first frame with passes draws into the texture, which works for either outcome.
    /// </summary>
    private bool _passesOnScreen;
    private bool _disposed;

    /// <summary>
    /// Loads shaders and materials at once, so the window must already be open. The scene events
    /// keep a reference to this renderer until Dispose unsubscribes.
    /// </summary>
    public WorldRenderer(World world, string? contentRoot)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _textures = new TextureCache(contentRoot, world.Log);
        _ui = new UiRenderer(world, _textures, contentRoot);

        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _litInstanced = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragment);
        // raylib's instanced drawing takes the location of the per-instance matrix from the
        // model-matrix slot, so the attribute's location is put there. Without it the instances
        // would not receive their transforms.
        _litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_litInstanced, "instanceTransform");
        _passes = new FullScreenPasses(contentRoot, world.Log);
        // Each shader program has its own uniform locations, so the two are looked up separately
        // even though they share a fragment shader.
        _litLocs = new LitUniforms(_lit);
        _instancedLocs = new LitUniforms(_litInstanced);

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _litInstanced;

        world.Scenes.SceneLoaded += OnScenesChanged;
        world.Scenes.SceneUnloaded += OnScenesChanged;
    }

    /// <summary>Direction the light travels (towards the ground), world space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f));
    /// <summary>
    /// Sent to both lit shaders at the start of each 3D pass, so a change shows on the next frame
    /// without any rebuild; the sky and ground colours work the same way.
    /// </summary>
    public Vector3 LightColor { get; set; } = new(0.74f, 0.68f, 0.58f);
    public Vector3 SkyColor { get; set; } = new(0.40f, 0.42f, 0.50f);
    public Vector3 GroundColor { get; set; } = new(0.22f, 0.18f, 0.17f);

    /// <summary>Fog density per world unit (0 for none); fog takes the camera's background colour.</summary>
    public float FogDensity { get; set; } = 0.012f;

    /// <summary>Figures of the last frame.</summary>
    public RenderStats Stats;

    /// <summary>Merged static geometry: which renderers it holds (for tools and tests).</summary>
    public StaticGeometry StaticGeometry => _static;

    /// <summary>Asks for the static geometry to be merged again on the next frame.</summary>
    public void InvalidateStatic() => _staticDirty = true;

    /// <summary>
    /// Only sets the flag: several scenes loaded between two frames cost one merge, done when the
    /// next Render has collected the renderers.
    /// </summary>
    private void OnScenesChanged(Scene scene) => _staticDirty = true;

    /// <summary>Draws the whole frame into the current target (the window's back buffer).</summary>
    public void Render(int width, int height)
    {
        // The order matters: Collect fills the renderer list that RefreshStatic merges from, and
        // both must be done before Draw3D reads the chunks and lists.
        Stats = default;
        Collect();
        RefreshStatic();
        var camera = Camera.FindMain(_world);
        if (camera == null)
        {
            // Without a main camera there is no 3D pass and no world text, but the interface is
            // still drawn over this plain background.
            Raylib.ClearBackground(new Color(24, 26, 32, 255));
        }
        else if (HasRenderedHandlers(camera))
        {
            DrawWithPasses(camera, width, height);
        }
        else
        {
            Draw3D(camera, width, height);
        }
        // World texts need the camera to find their place on screen, and come after the passes so
        // that these do not alter them.
        if (camera != null) _ui.DrawWorldTexts(camera, width, height);
        _ui.Draw(width, height);
    }

    // ---- Gathering -------------------------------------------------------------------

    private void Collect()
    {
        // Emptying the lists keeps their capacity, so a scene of steady size reuses the same
        // memory. World texts are gathered by the interface renderer, whose list is restarted here
        // as well.
        _meshRenderers.Clear();
        _lines.Clear();
        _particleSystems.Clear();
        _shadowCasters.Clear();
        _ui.BeginCollect();
        var scenes = _world.Scenes;
        CollectScene(scenes.RuntimeScene);
        var loaded = scenes.LoadedScenes;
        for (var i = 0; i < loaded.Count; i++) CollectScene(loaded[i]);
        CollectScene(scenes.PersistentScene);
    }

    private void CollectScene(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) CollectWalk(roots[i].Transform);
    }

    /// <summary>
    /// Goes depth first, parent before children, and files each component under the stage that will
    /// draw it.
    /// </summary>
    private void CollectWalk(Transform t)
    {
        var o = t.SceneObject;
        // Returning here skips the whole subtree, since children of an inactive object are not
        // active in the hierarchy either.
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // Added without asking ShouldDraw, so the static merge also sees renderers that
                // are hidden at the moment.
                case MeshRenderer mr: _meshRenderers.Add(mr); break;
                case LineRenderer lr when lr.ShouldDraw: _lines.Add(lr); break;
                case ParticleSystem ps when ps.IsActiveAndEnabled: _particleSystems.Add(ps); break;
                // An active animator gets a blob shadow without needing a DropShadow; DrawShadows
                // then uses its default radius and opacity.
                case Animator an when an.IsActiveAndEnabled: _shadowCasters.Add(t); break;
                case DropShadow ds when ds.IsActiveAndEnabled: _shadowCasters.Add(t); break;
                case WorldText wt when wt.IsActiveAndEnabled: _ui.AddWorldText(wt); break;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) CollectWalk(children[i]);
    }

    /// <summary>
    /// Two ways to rebuild: a dirty flag chooses the members afresh from this frame's renderers,
    /// while a true result from Validate rebuilds the chunks from the members held, without
    /// collecting again. Otherwise last frame's chunks stay in use.
    /// </summary>
    private void RefreshStatic()
    {
        if (_staticDirty)
        {
            _staticDirty = false;
            _static.Clear();
            _static.Collect(_meshRenderers);
            RebuildStatic();
        }
        else if (_static.Validate())
        {
            RebuildStatic();
        }
    }

    private void RebuildStatic()
    {
        // The GPU meshes are freed before the list forgets them; clearing first would lose the
        // only handles to them.
        for (var i = 0; i < _staticChunks.Count; i++) Raylib.UnloadMesh(_staticChunks[i].Mesh);
        _staticChunks.Clear();
        _areas.Clear();
        _static.GetMembers(_memberScratch);
        for (var i = 0; i < _memberScratch.Count; i++)
        {
            var r = _memberScratch[i];
            // Members are added with their world matrix and colour, so a chunk can mix objects and
            // be drawn with a single identity transform.
            _areas.Add(r.Mesh!, r.Transform.LocalToWorldMatrix, StaticGeometry.ColorOf(r));
        }
        _areas.Build();
        var areas = _areas.Areas;
        for (var i = 0; i < areas.Count; i++)
        {
            var chunk = areas[i].Chunk;
            // Bounds, ground flag and vertex count are kept beside the GPU mesh, so culling and
            // statistics need no mesh data from the CPU side.
            _staticChunks.Add(new StaticChunk(GpuMeshCache.Upload(chunk, withColors: true), chunk.Min, chunk.Max, areas[i].IsGround, chunk.VertexCount));
        }
        // Cleared again so that the merged areas and the renderers are not kept referenced until
        // the next rebuild.
        _areas.Clear();
        _memberScratch.Clear();
    }

    /// <summary>
    /// Decides whether the frame needs the pass machinery at all: one active handler on the
    /// camera's own object is enough, and handlers on its children do not count.
    /// </summary>
    private static bool HasRenderedHandlers(Camera camera)
    {
        var comps = camera.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ICameraRenderedHandler && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    // ---- 3D ----------------------------------------------------------------------------

    private void Draw3D(Camera camera, int width, int height)
    {
        // The same colour clears the target and becomes the fog colour, so distant geometry fades
        // into the background.
        var bg = camera.BackgroundColor;
        Raylib.ClearBackground(ToColor(bg));
        var camPos = camera.Transform.Position;

        // raylib's 3D mode pushes the 2D projection and turns depth on; the engine's matrices replace its camera.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // Set after BeginMode3D, which loads matrices of its own and would overwrite these.
        var view = ViewMapping.RaylibView(camera);
        var projection = ViewMapping.RaylibProjection(camera, width, height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);

        SetFrameUniforms(_lit, _litLocs, camPos, bg);
        SetFrameUniforms(_litInstanced, _instancedLocs, camPos, bg);

        // rlgl queues its own quads but changes render state at once, so the queue is emptied
        // before the cull face is switched. The same flush comes before the later state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(ViewMapping.CullEngineBackFaces);

        // What stands in the room goes to the rasteriser while the characters are prepared. The rest of
        // the frame goes in one piece: on a software renderer each hand-over starts a new pass over the
        // screen's tiles, and one after the characters cost more than it saved. The ground comes after
        // what stands on it, furniture and people, so the depth test keeps the ground they hide from
        // being shaded.
        var frustum = new Frustum(camera.ViewMatrix * Camera.CreateProjection(camera.FieldOfView, width / MathF.Max(1f, height), camera.NearClipPlane, camera.FarClipPlane));
        // Opaque pieces replace what is under them: with blending off the rasteriser need not read it.
        Rlgl.DisableColorBlend();
        DrawStatic(frustum, ground: false);
        // Hands the standing static chunks over now, so they can be drawn while GatherDynamic
        // works on the CPU.
        GlFlush.Now();
        // Fills both the opaque and the transparent items, so it must run before DrawOpaque and
        // DrawTransparent.
        GatherDynamic(camPos);
        DrawOpaque();
        DrawStatic(frustum, ground: true);
        // Shadows, transparent meshes, lines and particles all mix with what is beneath them, so
        // blending must be back on before the first of them.
        Rlgl.EnableColorBlend();
        Stats.StaticMembers = _static.Count;
        Stats.StaticChunks = _staticChunks.Count;

        Rlgl.SetCullFace(ViewMapping.CullDefault);
        // Shadow quads are drawn whichever way they wind. With depth writes off they are still
        // hidden by nearer geometry, but do not themselves hide what is drawn later.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawShadows();
        Rlgl.EnableBackfaceCulling();
        // Transparent meshes are engine meshes with clockwise fronts, so they need the same
        // culling as the opaque ones; depth writes stay off so they do not cut each other out.
        Rlgl.SetCullFace(ViewMapping.CullEngineBackFaces);
        DrawTransparent();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(ViewMapping.CullDefault);
        // Ribbons and particle quads turn with the camera or lie on the floor, so their winding is
        // not relied on.
        Rlgl.DisableBackfaceCulling();
        DrawLines(camera);
        DrawParticles(camera);
        Rlgl.DrawRenderBatchActive();
        // Must be back on before the next clear: OpenGL does not clear the depth buffer while
        // depth writes are off.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    // Merged static geometry: one draw per chunk the camera may see, colours in the vertices.
    private void DrawStatic(in Frustum frustum, bool ground)
    {
        SetUnlit(false);
        // Chunk colours sit in the vertices, so the tint left in the shared material by an earlier
        // mesh is reset to white.
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        for (var i = 0; i < _staticChunks.Count; i++)
        {
            var chunk = _staticChunks[i];
            // Draw3D calls this twice, and the ground flag splits the chunks so that each is
            // considered in just one of the two calls.
            if (chunk.IsGround != ground || !frustum.Intersects(chunk.Min, chunk.Max)) continue;
            // The vertices are already in world space. The identity is its own transpose, so it
            // needs no ToRaylib.
            Raylib.DrawMesh(chunk.Mesh, _litMaterial, Matrix4x4.Identity);
            Stats.DrawCalls++;
            Stats.StaticChunksDrawn++;
            Stats.Vertices += chunk.VertexCount;
        }
    }

    /// <summary>
    /// Runs once per shader, as uniform values belong to a program and are not shared between the
    /// two.
    /// </summary>
    private void SetFrameUniforms(Shader shader, in LitUniforms locs, Vector3 camPos, Vector4 background)
    {
        // LightDirection may have any length but zero; a zero vector has no direction and would
        // normalise to NaN.
        var dir = Vector3.Normalize(LightDirection);
        Raylib.SetShaderValue(shader, locs.LightDirection, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.LightColor, LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.SkyColor, SkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.GroundColor, GroundColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.ViewPosition, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.FogColor, new Vector3(background.X, background.Y, background.Z), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.FogDensity, FogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// False until the first SetUnlit call. Without it, a first call with false would match the
    /// default of _unlitValue and send nothing.
    /// </summary>
    private bool _unlitSet;
    private bool _unlitValue;

    /// <summary>
    /// Sends the value only when it changes, and to both shaders together, so one remembered value
    /// holds for instanced and single draws alike. Setting the uniform elsewhere would make that
    /// memory wrong.
    /// </summary>
    private void SetUnlit(bool unlit)
    {
        if (_unlitSet && _unlitValue == unlit) return;
        _unlitSet = true;
        _unlitValue = unlit;
        var v = unlit ? 1f : 0f;
        Raylib.SetShaderValue(_lit, _litLocs.Unlit, v, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_litInstanced, _instancedLocs.Unlit, v, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Turns the collected renderers into draw items, leaving out hidden ones, static members,
    /// those without a mesh and those whose colour has zero alpha. Resetting the counts first lets
    /// it run twice in one frame, as DrawWithPasses may require.
    /// </summary>
    private void GatherDynamic(Vector3 camPos)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        for (var i = 0; i < _meshRenderers.Count; i++)
        {
            var r = _meshRenderers[i];
            if (!r.ShouldDraw || _static.Contains(r)) continue;
            var mesh = r.Mesh;
            if (mesh == null) continue;
            var material = r.RenderMaterial;
            // A renderer without a material is drawn white and lit.
            var color = material?.Color ?? Vector4.One;
            if (color.W <= 0f) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var pose = PoseOffset(r.Transform);
            // Engine matrices keep translation in M41..M43, so M42 is height. Only this copy is
            // raised, and the transform itself stays as it was.
            if (pose != 0f) world.M42 += pose;
            var item = new DrawItem
            {
                Slot = _meshes.GetSlot(mesh),
                Color = ToColor(color),
                Unlit = material != null && string.Equals(material.Shader, "Unlit", StringComparison.Ordinal),
                World = world,
                Distance = Vector3.DistanceSquared(camPos, world.Translation),
            };
            // Slot from bit 33 up, unlit flag in bit 32, colour in the low 32 bits. Slot 3 unlit
            // gives 3·2^33 + 2^32 plus the colour. Equal keys therefore mean the same mesh,
            // shading and colour, which is what instancing needs.
            item.Key = ((long)item.Slot << 33) | ((long)(item.Unlit ? 1 : 0) << 32) | PackColor(item.Color);
            // Either sign is enough: a colour alpha below 1, or the "Transparent" shader even at
            // full alpha.
            var transparent = color.W < 1f || (material != null && string.Equals(material.Shader, "Transparent", StringComparison.Ordinal));
            if (transparent) Push(ref _transparent, ref _transparentCount, item);
            else Push(ref _opaque, ref _opaqueCount, item);
        }
        Stats.DynamicMeshes = _opaqueCount;
        Stats.Transparent = _transparentCount;
    }

    /// <summary>
    /// A walking character's step bob: parts under an animator whose "Speed" is up rise twice
    /// per walk cycle, by up to 6 cm at full speed.
    /// </summary>
    internal static float PoseOffset(Transform part)
    {
        // Climbs from the part itself to the root. The nearest active animator decides, even when
        // its answer is 0, and disabled ones are passed over.
        for (Transform? t = part; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Animator animator || !animator.IsActiveAndEnabled) continue;
                var speed = animator.Speed;
                // Written as a negated test so that a NaN speed also gives no bob.
                if (!(speed > 0.05f)) return 0f;
                var cycle = animator.GetCurrentStateInfo(0).NormalizedTime;
                // The absolute sine peaks at a quarter and three quarters of the cycle. At cycle
                // 0.25 and speed 1 the rise is 0.06; at cycle 0.125 and speed 0.5 it is 0.707 ·
                // 0.06 · 0.5, about 0.021. Speeds above 1 rise no higher.
                return MathF.Abs(MathF.Sin(cycle * MathF.Tau)) * 0.06f * MathF.Min(1f, speed);
            }
        }
        return 0f;
    }

    private static void Push(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        // Doubling needs a non-empty array to start from, which the field initialisers provide.
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    /// <summary>
    /// Sorting by key brings equal items side by side; each run is then drawn as one instanced
    /// batch or, when short, mesh by mesh.
    /// </summary>
    private void DrawOpaque()
    {
        var span = _opaque.AsSpan(0, _opaqueCount);
        InsertionSort(span, default(ByKey));
        var i = 0;
        while (i < span.Length)
        {
            // The run covers i up to but not including j, so it holds at least one item and the
            // outer loop moves on.
            var j = i + 1;
            while (j < span.Length && span[j].Key == span[i].Key) j++;
            var run = j - i;
            ref readonly var first = ref span[i];
            SetUnlit(first.Unlit);
            var gpu = _meshes[first.Slot];
            if (run >= _MinInstances)
            {
                // Grows to at least double so that slowly rising counts do not allocate each
                // frame: a run of 70 with 64 places gives 128.
                if (_instanceBuffer.Length < run) _instanceBuffer = new Matrix4x4[Math.Max(run, _instanceBuffer.Length * 2)];
                for (var k = 0; k < run; k++) _instanceBuffer[k] = ViewMapping.ToRaylib(span[i + k].World);
                // One colour serves the whole run, because the colour is part of the key its items
                // share.
                _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = first.Color;
                fixed (Matrix4x4* transforms = _instanceBuffer)
                    Raylib.DrawMeshInstanced(gpu, _instancedMaterial, transforms, run);
                Stats.Vertices += gpu.VertexCount * run;
                Stats.InstancedBatches++;
                Stats.DrawCalls++;
            }
            else
            {
                for (var k = i; k < j; k++)
                {
                    _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = span[k].Color;
                    Raylib.DrawMesh(gpu, _litMaterial, ViewMapping.ToRaylib(span[k].World));
                    Stats.DrawCalls++;
                    Stats.Vertices += gpu.VertexCount;
                }
            }
            i = j;
        }
    }

    /// <summary>
    /// Blending depends on order, so items go one at a time from far to near. Grouping equal meshes
    /// into instances would break that order.
    /// </summary>
    private void DrawTransparent()
    {
        var span = _transparent.AsSpan(0, _transparentCount);
        InsertionSort(span, default(FarFirst));
        for (var i = 0; i < span.Length; i++)
        {
            SetUnlit(span[i].Unlit);
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = span[i].Color;
            var gpu = _meshes[span[i].Slot];
            Raylib.DrawMesh(gpu, _litMaterial, ViewMapping.ToRaylib(span[i].World));
            Stats.DrawCalls++;
            Stats.Vertices += gpu.VertexCount;
        }
    }

    /// <summary>
    /// One quad batch with a shared blob texture, laid flat on the world's floor at height 0
    /// whatever the caster's own height.
    /// </summary>
    private void DrawShadows()
    {
        if (_shadowCasters.Count == 0) return;
        Rlgl.SetTexture(_textures.Blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < _shadowCasters.Count; i++)
        {
            var t = _shadowCasters[i];
            var radius = 0.45f;
            var opacity = 0.42f;
            // A DropShadow on the same object replaces both defaults, so an animated character can
            // have its own shadow size.
            if (t.SceneObject.GetComponent<DropShadow>() is { } ds) { radius = ds.Radius; opacity = ds.Opacity; }
            var p = t.Position;
            // A caster below the floor counts as standing on it, so its shadow does not shrink or
            // darken beyond the normal look.
            var lift = MathF.Max(0f, p.Y);
            // Higher casters get a wider, fainter shadow. At lift 1 the default radius 0.45
            // becomes 0.5175 and the alpha is 0.42 · 0.65 · 255, cut to 69. The fade stops at 0.2,
            // reached at a lift of about 2.3.
            var fade = Math.Clamp(1f - lift * 0.35f, 0.2f, 1f);
            var r = radius * (1f + lift * 0.15f);
            // Slightly above the floor, so that the quad does not fight with it in the depth test.
            var y = 0.015f;
            Rlgl.Color4ub(0, 0, 0, (byte)(opacity * fade * 255f));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X - r, y, p.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X - r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X + r, y, p.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X + r, y, p.Z - r);
            Stats.Shadows++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Stats.DrawCalls++;
    }

    /// <summary>
    /// Draws each line as a ribbon of camera-facing quads, one per segment. Each line is a batch of
    /// its own because its texture may differ from the next one's.
    /// </summary>
    private void DrawLines(Camera camera)
    {
        if (_lines.Count == 0) return;
        var camPos = camera.Transform.Position;
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var n = line.PositionCount;
            // A single point has no segment to draw.
            if (n < 2) continue;
            var material = line.RenderMaterial;
            // The material's own texture comes first, then chevrons for a tiled line; with
            // neither, rlgl's default texture leaves the plain colour.
            Texture2D? tex = material?.MainTexture is { } path ? _textures.GetPath(path) : line.TileTexture ? _textures.Chevrons : null;
            var c = line.Color;
            if (material != null) c *= material.Color;
            var color = ToColor(c);
            Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            var total = 0f;
            // The whole length is needed beforehand, because width and stretched texture
            // coordinates depend on how far along the line a point lies.
            for (var i = 1; i < n; i++) total += Vector3.Distance(line.GetWorldPosition(i - 1), line.GetWorldPosition(i));
            var along = 0f;
            var offset = line.TextureOffset.X + (material?.MainTextureOffset.X ?? 0f);
            // A loop adds a segment from the last point back to the first, with the index wrapped
            // by the modulo below: 4 points give 4 segments, and 3 when open.
            var segments = line.Loop ? n : n - 1;
            for (var i = 0; i < segments; i++)
            {
                var a = line.GetWorldPosition(i);
                var b = line.GetWorldPosition((i + 1) % n);
                var len = Vector3.Distance(a, b);
                // Points that coincide give no direction, and dividing by their distance below
                // would spoil the quad.
                if (len < 1e-6f) continue;
                var ta = total > 0 ? along / total : 0f;
                var tb = total > 0 ? (along + len) / total : 1f;
                var wa = line.WidthAt(ta) * 0.5f;
                var wb = line.WidthAt(tb) * 0.5f;
                var dir = (b - a) / len;
                // Perpendicular both to the segment and to the line of sight from its middle, so
                // the ribbon turns its broad side to the camera.
                var side = Vector3.Cross(dir, camPos - (a + b) * 0.5f);
                // When the camera looks straight along the segment the cross product vanishes; a
                // fixed axis then stands in rather than a NaN.
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
                var width = MathF.Max(1e-3f, line.WidthAt(0.5f));
                float ua, ub;
                // Tiled textures repeat once per mid-line width of length, so with width 0.5 a
                // point 2 units along has u = 4 before the offset. Otherwise the texture stretches
                // once over the line. Subtracting the offset moves the pattern towards the line's
                // end as it grows.
                if (line.TileTexture) { ua = along / width - offset; ub = (along + len) / width - offset; }
                else { ua = ta - offset; ub = tb - offset; }
                Rlgl.TexCoord2f(ua, 0); Rlgl.Vertex3f(a.X - side.X * wa, a.Y - side.Y * wa, a.Z - side.Z * wa);
                Rlgl.TexCoord2f(ua, 1); Rlgl.Vertex3f(a.X + side.X * wa, a.Y + side.Y * wa, a.Z + side.Z * wa);
                Rlgl.TexCoord2f(ub, 1); Rlgl.Vertex3f(b.X + side.X * wb, b.Y + side.Y * wb, b.Z + side.Z * wb);
                Rlgl.TexCoord2f(ub, 0); Rlgl.Vertex3f(b.X - side.X * wb, b.Y - side.Y * wb, b.Z - side.Z * wb);
                along += len;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Stats.DrawCalls++;
        }
    }

    private void DrawParticles(Camera camera)
    {
        if (_particleSystems.Count == 0) return;
        var rot = camera.Transform.Rotation;
        // The camera's right and up axes span the quads of airborne particles, so they face the
        // view squarely.
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Rlgl.SetTexture(_textures.SoftDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var s = 0; s < _particleSystems.Count; s++)
        {
            var ps = _particleSystems[s];
            // Multiplied into each particle's own colour; white without a material leaves that
            // colour as it is.
            var tint = ps.Material?.Color ?? Vector4.One;
            var particles = ps.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                var p = ps.GetWorldPosition(i);
                var h = particles[i].Size * 0.5f;
                var c = ToColor(particles[i].Color * tint);
                // Landed particles lie flat on the floor (hair on the boards), just above it.
                var landed = particles[i].Landed;
                if (landed) p.Y += 0.008f;
                // Half-size offsets from the centre: along world X and Z for a landed particle,
                // along the camera's axes for one in the air.
                var rx = landed ? new Vector3(h, 0, 0) : right * h;
                var uy = landed ? new Vector3(0, 0, h) : up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var v0 = p - rx - uy; var v1 = p - rx + uy; var v2 = p + rx + uy; var v3 = p + rx - uy;
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(v0.X, v0.Y, v0.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(v1.X, v1.Y, v1.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(v2.X, v2.Y, v2.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(v3.X, v3.Y, v3.Z);
                Stats.Particles++;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Stats.DrawCalls++;
    }

    // ---- Full-screen pass ---------------------------------------------------------------

    /// <summary>True when the last frame's passes went over the picture on the screen, without a copy.</summary>
    internal bool PassesOnScreen => _passesOnScreen;

    // The passes are recorded only once the camera has drawn, so where it draws is decided by what the
    // last frame recorded: onto the screen when that was overlays alone (or nothing), into a texture
    // otherwise. When the guess proves wrong, the picture is drawn again into the texture.
    private void DrawWithPasses(Camera camera, int width, int height)
    {
        EnsureImages(width, height);
        var source = _sourceImage!;
        var destination = _destinationImage!;
        if (_passesOnScreen)
        {
            Draw3D(camera, width, height);
            // Recorded once per frame. If the screen turns out unsuitable, the same recording is
            // passed to Perform below, so the handlers are not asked again.
            var written = _passes.Record(camera, source, destination);
            if (_passes.CanRunOnScreen(source, destination, written))
            {
                _passes.RunOnScreen(destination, width, height);
                return;
            }
            _passesOnScreen = false;
            // The scene is about to be drawn a second time; without this reset the draw figures
            // would count both.
            Stats = default;
            DrawIntoTarget(camera, width, height);
            _passes.Perform(camera, source, destination, written, _target.Texture, width, height);
            return;
        }
        DrawIntoTarget(camera, width, height);
        var recorded = _passes.Record(camera, source, destination);
        // Takes effect on the next frame; this one is already in the texture and is finished from
        // there.
        _passesOnScreen = _passes.CanRunOnScreen(source, destination, recorded);
        _passes.Perform(camera, source, destination, recorded, _target.Texture, width, height);
    }

    private void DrawIntoTarget(Camera camera, int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            // A render texture has a fixed size, so a resized window needs a new one, and the old
            // one is released first.
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
        Draw3D(camera, width, height);
        Raylib.EndTextureMode();
    }

    private void EnsureImages(int width, int height)
    {
        // While the size stays the same the images are kept, so steady frames create none.
        if (_sourceImage != null && _sourceImage.Width == width && _sourceImage.Height == height) return;
        _passes.ReleasePictures();
        _sourceImage = new RenderImage(width, height);
        _destinationImage = _sourceImage.CreateLinked();
    }

    // ---- Helpers -----------------------------------------------------------------------

    internal static Color ToColor(Vector4 c)
    {
        var (r, g, b, a) = GeometryMerger.ToBytes(c);
        return new Color(r, g, b, a);
    }

    /// <summary>
    /// Red sits in the lowest byte and alpha in the highest: 1, 2, 3, 255 gives 0xFF030201. Being
    /// unsigned matters, as a negative int widened to long would fill the slot bits of the sort
    /// key.
    /// </summary>
    private static uint PackColor(Color c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));

    /// <summary>
    /// Must run while the window is still open, since it frees GPU objects. A second call does
    /// nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Scenes.SceneLoaded -= OnScenesChanged;
        _world.Scenes.SceneUnloaded -= OnScenesChanged;
        for (var i = 0; i < _staticChunks.Count; i++) Raylib.UnloadMesh(_staticChunks[i].Mesh);
        _staticChunks.Clear();
        _meshes.Dispose();
        _ui.Dispose();
        _textures.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        // The materials' shaders are unloaded below; detach them so the default-material unload leaves them alone.
        _litMaterial.Shader = default;
        _instancedMaterial.Shader = default;
        Raylib.UnloadMaterial(_litMaterial);
        Raylib.UnloadMaterial(_instancedMaterial);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_litInstanced);
        _passes.Dispose();
    }

    /// <summary>
    /// The mesh is a struct of handles, so copying a chunk does not copy GPU data; unloading
    /// through one copy ends all of them.
    /// </summary>
    private readonly record struct StaticChunk(Raylib_cs.Mesh Mesh, Vector3 Min, Vector3 Max, bool IsGround, int VertexCount);

    private struct DrawItem
    {
        public long Key;
        public int Slot;
        public Color Color;
        public bool Unlit;
        public Matrix4x4 World;
        /// <summary>
        /// Squared distance from the camera to the object's origin. Only the order matters, so the
        /// square root is spared; DrawTransparent alone sorts by it.
        /// </summary>
        public float Distance;
    }

    /// <summary>
    /// Sorts in place without allocating (the library sort boxes a struct comparer). Draw lists
    /// are short and nearly in order from one frame to the next, where insertion sort is quick.
    /// </summary>
    private static void InsertionSort<TComparer>(Span<DrawItem> items, TComparer comparer) where TComparer : struct, IComparer<DrawItem>
    {
        for (var i = 1; i < items.Length; i++)
        {
            var item = items[i];
            var j = i - 1;
            // The strict comparison leaves equal items in their gathered order, so transparent
            // meshes at equal distances do not swap places between frames while that order holds.
            while (j >= 0 && comparer.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private readonly struct ByKey : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => a.Key.CompareTo(b.Key);
    }

    private readonly struct FarFirst : IComparer<DrawItem>
    {
        /// <summary>
        /// Operands are swapped to put the greatest distance first.
        /// </summary>
        public int Compare(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
    }

    private readonly struct LitUniforms
    {
        public readonly int LightDirection, LightColor, SkyColor, GroundColor, ViewPosition, FogColor, FogDensity, Unlit;

        /// <summary>
        /// Looked up once by name, since the locations stay fixed for a linked program. A name the
        /// shader lacks gives -1, and OpenGL ignores values set there.
        /// </summary>
        public LitUniforms(Shader s)
        {
            LightDirection = Raylib.GetShaderLocation(s, "lightDirection");
            LightColor = Raylib.GetShaderLocation(s, "lightColor");
            SkyColor = Raylib.GetShaderLocation(s, "skyColor");
            GroundColor = Raylib.GetShaderLocation(s, "groundColor");
            ViewPosition = Raylib.GetShaderLocation(s, "viewPosition");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogDensity = Raylib.GetShaderLocation(s, "fogDensity");
            Unlit = Raylib.GetShaderLocation(s, "unlit");
        }
    }
}
