using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Engine.Graphics;
using Quorvel.Rendering;
using Raylib_cs;
using EngineMesh = Quorvel.Engine.Graphics.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Quorvel.Bench;

/// <summary>
/// The game's salon (<c>content/scenes/salon.scene.json</c>, loaded from the content folder as
/// the executable loads it) at 1280×720 in a real window (run it under a display or
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>), vsync off: the whole engine frame (world
/// step, 3D pass, interface) against a bare raylib loop that draws the same meshes one by one
/// with the same shader and light and no engine, alternating in rounds in one window so both
/// see the same machine. Reports both frame rates, the engine-to-bare frame-time ratio, draw
/// calls and the managed bytes the engine frame allocates. The salon is measured full of clients,
/// as it is played: clients on every chair with their bubbles and hair, clippings falling while
/// they are served, cut hair on the floor.
/// </summary>
public sealed unsafe class RenderBench : IBenchmark
{
    private const int _Warmup = 120;
    private const int _FramesPerRound = 300;
    private const int _Rounds = 4;

    /// <summary>The scene measured: the salon the game boots into.</summary>
    public const string ScenePath = "scenes/salon.scene.json";

    public string Name => "render";

    // Drawing dominates its frames, and it alternates engine and bare rounds in one window after
    // warming both up: whole extra runs would only reopen the window.
    public TimeSpan WarmUp => TimeSpan.Zero;

    public void Run(BenchReport report)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Add(Name, "skipped", "no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        // The game's default window; QUORVEL_BENCH_MSAA=1 measures with 4× multisampling.
        var antialias = Environment.GetEnvironmentVariable("QUORVEL_BENCH_MSAA") == "1";
        var contentRoot = ContentFolder.Find();
        if (contentRoot == null)
        {
            report.Add(Name, "skipped", "the content folder was not found: " + ContentFolder.NotFoundReason());
            return;
        }
        var content = new ContentDatabase(contentRoot);
        content.RegisterAssembly(typeof(Quorvel.Player).Assembly);
        var builder = new WorldBuilder(1).WithContent(content);
        builder.Log.MinimumLevel = LogLevel.Warning;
        var world = builder.Build();
        var host = new GameHost(world, typeof(Quorvel.Player).Assembly);
        var load = world.Scenes.LoadAdditive(ScenePath);
        using var window = new GameWindow(world, new WindowOptions(1280, 720, "Quorvel bench", Resizable: false, VSync: false, Antialias: antialias, FrameRate: 0), contentRoot);

        // Engine warm-up: the scene loads, statics merge, textures and glyphs load.
        for (var i = 0; i < _Warmup; i++) EngineFrame(host, window);
        if (load.Error != null) throw new InvalidOperationException($"{ScenePath} failed to load: {load.Error.Message}");
        var clients = FillWithClients(host);
        for (var i = 0; i < _Warmup; i++) EngineFrame(host, window);
        report.Add(Name, "clients", $"{clients} in the salon, {world.FindAll<ParticleSystem>().Sum(p => p.ParticleCount)} particles live");
        if (world.Errors.Count > 0) throw new InvalidOperationException($"the salon reported {world.Errors.Count} errors while warming up");
        // QUORVEL_BENCH_SCREENSHOT=FILE saves the picture measured, always after the same frames, to
        // compare renderer changes by.
        if (Environment.GetEnvironmentVariable("QUORVEL_BENCH_SCREENSHOT") is { Length: > 0 } shot)
        {
            window.DrawFrame(shot);
            report.Add(Name, "screenshot", System.IO.Path.GetFullPath(shot));
        }

        using var bare = new BareLoop(world, window.Renderer);
        for (var i = 0; i < _Warmup / 4; i++) bare.Frame();

        var engineTimes = new List<double>();
        var bareTimes = new List<double>();
        long allocated = 0;
        var engineFrames = 0;
        var sw = new Stopwatch();
        for (var round = 0; round < _Rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (var i = 0; i < _FramesPerRound; i++) EngineFrame(host, window);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engineFrames += _FramesPerRound;
            engineTimes.Add(sw.Elapsed.TotalMilliseconds / _FramesPerRound);

            sw.Restart();
            for (var i = 0; i < _FramesPerRound; i++) bare.Frame();
            sw.Stop();
            bareTimes.Add(sw.Elapsed.TotalMilliseconds / _FramesPerRound);
        }
        var engineMs = Median(engineTimes);
        var bareMs = Median(bareTimes);
        var stats = window.Renderer.Stats;
        report.Add(Name, "scene", $"{ScenePath}, {bare.DrawCalls} meshes, {engineFrames} frames each");
        report.Add(Name, "window", $"1280x720, vsync off, MSAA {(antialias ? "4x" : "off")}, {Rlgl.GetVersion()}");
        report.Add(Name, "engine fps (median of rounds)", $"{1000 / engineMs:0.0} ({engineMs:0.00} ms; rounds {string.Join(", ", engineTimes.Select(t => (1000 / t).ToString("0")))})");
        report.Add(Name, "bare raylib fps", $"{1000 / bareMs:0.0} ({bareMs:0.00} ms; rounds {string.Join(", ", bareTimes.Select(t => (1000 / t).ToString("0")))})");
        report.Add(Name, "engine / bare frame time", $"{engineMs / bareMs:0.00}");
        report.Add(Name, "engine draw calls", $"{stats.DrawCalls} ({stats.StaticMembers} static meshes in {stats.StaticChunks} chunks of which {stats.StaticChunksDrawn} in view, {stats.DynamicMeshes} dynamic, {stats.InstancedBatches} instanced runs, {stats.Particles} particles, {stats.Shadows} shadows)");
        report.Add(Name, "engine vertices drawn", $"{stats.Vertices}");
        report.Add(Name, "bare draw calls", $"{bare.DrawCalls} (one per mesh, {bare.Vertices} vertices)");
        report.Add(Name, "engine bytes per frame", $"{(double)allocated / engineFrames:0.0} ({allocated} bytes in {engineFrames} frames)");

        // Split the allocations between the world's step and the drawing.
        long step = 0, draw = 0;
        for (var i = 0; i < _FramesPerRound; i++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            window.PollInput();
            host.Frame(1f / 60f);
            var b = GC.GetAllocatedBytesForCurrentThread();
            window.DrawFrame();
            draw += GC.GetAllocatedBytesForCurrentThread() - b;
            step += b - a;
        }
        report.Add(Name, "  of which input + world step", $"{(double)step / _FramesPerRound:0.0}");
        report.Add(Name, "  of which drawing", $"{(double)draw / _FramesPerRound:0.0}");

        // Where a frame goes: the world's step, the renderer handing its work to OpenGL, and the
        // end of the frame (on a software renderer: the rasterising not yet done, then presenting).
        var parts = new double[3];
        var bareParts = new double[2];
        for (var i = 0; i < _FramesPerRound; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            window.PollInput();
            host.Frame(1f / 60f);
            var t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            window.Renderer.Render(window.Width, window.Height);
            var t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var t3 = Stopwatch.GetTimestamp();
            parts[0] += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            parts[1] += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            parts[2] += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
            bare.Frame(bareParts);
        }
        report.Add(Name, "engine frame: step / submit / end", $"{parts[0] / _FramesPerRound:0.00} / {parts[1] / _FramesPerRound:0.00} / {parts[2] / _FramesPerRound:0.00} ms");
        report.Add(Name, "bare frame: submit / end", $"{bareParts[0] / _FramesPerRound:0.00} / {bareParts[1] / _FramesPerRound:0.00} ms");
    }

    // Plays the salon without drawing until the spawner has filled it (two clients at once, then
    // one every 25 s, up to five), then starts an action on every seated client, with a stack that
    // holds every tool and is never finished: clippings fall and hair gathers on the floor.
    private static int FillWithClients(GameHost host)
    {
        var world = host.World;
        var spawner = world.FindFirst<Quorvel.ClientSpawner>() ?? throw new InvalidOperationException("the salon has no client spawner");
        for (var i = 0; i < 60 * 110 && spawner.CurrentClients.Count < 5; i++) host.Frame(1f / 60f);
        for (var i = 0; i < 60 * 15; i++) host.Frame(1f / 60f); // the last ones find their seats
        var stack = new ClientsBench.EveryTool();
        foreach (var chair in world.FindAll<Quorvel.WorkChair>())
            if (chair.CanInteractWith(stack)) chair.StartInteract(stack);
        for (var i = 0; i < 60 * 4; i++) host.Frame(1f / 60f);
        return spawner.CurrentClients.Count;
    }

    private static void EngineFrame(GameHost host, GameWindow window)
    {
        window.PollInput();
        host.Frame(1f / 60f);
        window.DrawFrame();
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The room's meshes, uploaded one per renderer and drawn one by one with raylib alone.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly List<(RlMesh Mesh, Matrix4x4 Transform, Color Color)> _items = new();
        private readonly Dictionary<EngineMesh, RlMesh> _uploaded = new();
        private readonly Shader _shader;
        private Raylib_cs.Material _material;
        private readonly Camera3D _camera;
        private readonly Color _background;

        public BareLoop(World world, WorldRenderer renderer)
        {
            foreach (var r in world.FindAll<MeshRenderer>())
            {
                if (!r.ShouldDraw || r.Mesh is not { } mesh) continue;
                if (!_uploaded.TryGetValue(mesh, out var gpu)) _uploaded[mesh] = gpu = GpuMeshCache.Upload(mesh);
                var c = r.RenderMaterial?.Color ?? Vector4.One;
                Vertices += mesh.Vertices.Length;
                _items.Add((gpu, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix), new Color((int)(c.X * 255), (int)(c.Y * 255), (int)(c.Z * 255), (int)(c.W * 255))));
            }
            _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            var cam = Camera.FindMain(world)!;
            var p = cam.Transform.Position;
            _camera = new Camera3D(p, p + cam.Transform.Forward, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective);
            var bg = cam.BackgroundColor;
            _background = new Color((int)(bg.X * 255), (int)(bg.Y * 255), (int)(bg.Z * 255), 255);
            // The same light, once: the picture is the engine's, only the per-frame work differs.
            SetUniform("lightDirection", Vector3.Normalize(renderer.LightDirection));
            SetUniform("lightColor", renderer.LightColor);
            SetUniform("skyColor", renderer.SkyColor);
            SetUniform("groundColor", renderer.GroundColor);
            SetUniform("viewPosition", p);
            SetUniform("fogColor", new Vector3(bg.X, bg.Y, bg.Z));
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "fogDensity"), renderer.FogDensity, ShaderUniformDataType.Float);
        }

        private void SetUniform(string name, Vector3 value) =>
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), value, ShaderUniformDataType.Vec3);

        public int DrawCalls => _items.Count;

        public int Vertices { get; }

        public void Frame() => Frame(null);

        /// <summary>One frame; with <paramref name="parts"/>, adds the milliseconds of submission and of the frame's end to it.</summary>
        public void Frame(double[]? parts)
        {
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_background);
            Raylib.BeginMode3D(_camera);
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
                Raylib.DrawMesh(item.Mesh, _material, item.Transform);
            }
            Raylib.EndMode3D();
            var t1 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (parts == null) return;
            parts[0] += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            parts[1] += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }

        public void Dispose()
        {
            foreach (var m in _uploaded.Values) Raylib.UnloadMesh(m);
            _material.Shader = default;
            Raylib.UnloadMaterial(_material);
            Raylib.UnloadShader(_shader);
        }
    }
}
