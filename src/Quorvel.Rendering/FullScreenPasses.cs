using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Engine.Graphics;
using Raylib_cs;
using EngineMaterial = Quorvel.Engine.Graphics.Material;

namespace Quorvel.Rendering;

/// <summary>
/// Performs the full-screen passes a camera's components record (<see cref="Camera.NotifyRendered"/>),
/// in the order recorded: each copy draws its source picture into its destination (the screen, or
/// a picture between two passes) through its material's shader with the material's values. A
/// material's shader is a fragment shader file under content when its name ends in ".fs", and the
/// built-in grade otherwise; every colour and number of the material goes to the uniform of the same
/// name ("_Color", "_Vignette", ...), the picture to <c>texture0</c>. A copy without a material, or
/// whose shader does not compile, passes the picture through unchanged. A shader that does not read
/// <c>texture0</c> is an overlay: its colour multiplies the picture, so it is blended straight over
/// it, and a chain of overlays (or nothing recorded) needs no copy of the picture at all: the camera
/// can draw onto the screen and the overlays go over it there. Steady frames allocate nothing.
/// </summary>
internal sealed unsafe class FullScreenPasses : IDisposable
{
    private const string _BuiltInName = "";

    private readonly string? _contentRoot;
    private readonly DebugLog _log;
    private readonly Dictionary<string, PassShader?> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<RenderImage, RenderTexture2D> _between = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RenderImage> _reported = new(ReferenceEqualityComparer.Instance);

    public FullScreenPasses(string? contentRoot, DebugLog log)
    {
        _contentRoot = contentRoot;
        _log = log;
        _shaders[_BuiltInName] = Compile(_BuiltInName, Shaders.PassFragment, isBuiltIn: true);
    }

    /// <summary>
    /// Lets the camera's passes record their copies from <paramref name="source"/> (the camera's
    /// picture) to <paramref name="destination"/> (the screen); true when the destination was written.
    /// </summary>
    public bool Record(Camera camera, RenderImage source, RenderImage destination)
    {
        destination.ClearBlits();
        return camera.NotifyRendered(source, destination);
    }

    /// <summary>
    /// True when what was recorded can be performed over the picture already on the screen: nothing
    /// written (the picture passes through), or one chain from the picture to the screen whose every
    /// copy is an overlay or passes its picture through.
    /// </summary>
    public bool CanRunOnScreen(RenderImage source, RenderImage destination, bool written)
    {
        if (!written) return true;
        var blits = destination.Blits;
        var current = source;
        for (var i = 0; i < blits.Count; i++)
        {
            var b = blits[i];
            if (!ReferenceEquals(b.Source, current)) return false;
            if (b.Material != null && ShaderOf(b.Material.Shader) is { IsOverlay: false }) return false;
            current = b.Destination;
        }
        return ReferenceEquals(current, destination);
    }

    /// <summary>Performs a chain <see cref="CanRunOnScreen"/> accepted: the overlays, in order, over the screen.</summary>
    public void RunOnScreen(RenderImage destination, int width, int height)
    {
        var blits = destination.Blits;
        var screen = new Rectangle(0, 0, width, height);
        for (var i = 0; i < blits.Count; i++)
        {
            var material = blits[i].Material;
            if (material != null && ShaderOf(material.Shader) is { IsOverlay: true } pass) DrawOverlay(pass, material, screen, onScreen: true);
        }
        destination.ClearBlits();
    }

    /// <summary>
    /// Performs what was recorded, reading the camera's picture from <paramref name="picture"/>; with
    /// nothing written, the picture is copied to the screen as it is.
    /// </summary>
    public void Perform(Camera camera, RenderImage source, RenderImage destination, bool written, Texture2D picture, int width, int height)
    {
        var screen = new Rectangle(0, 0, width, height);
        Raylib.ClearBackground(Color.Black);
        if (!written)
        {
            Draw(null, picture, screen, toScreen: true);
            destination.ClearBlits();
            return;
        }
        var blits = destination.Blits;
        for (var i = 0; i < blits.Count; i++)
        {
            var b = blits[i];
            if (ReferenceEquals(b.Source, destination))
            {
                // The screen cannot be read back while it is drawn; say so once and skip the copy.
                if (_reported.Add(b.Source)) _log.Warning($"A full-screen pass on {camera} reads the screen it writes; that copy is skipped.");
                continue;
            }
            var from = ReferenceEquals(b.Source, source) ? picture : Between(b.Source).Texture;
            if (ReferenceEquals(b.Destination, destination))
            {
                Draw(b.Material, from, screen, toScreen: true);
                continue;
            }
            var into = Between(b.Destination);
            Raylib.BeginTextureMode(into);
            Raylib.ClearBackground(Color.Black);
            Draw(b.Material, from, new Rectangle(0, 0, into.Texture.Width, into.Texture.Height), toScreen: false);
            Raylib.EndTextureMode();
        }
        destination.ClearBlits();
    }

    /// <summary>Forgets the pictures between passes (the screen changed size, so the camera makes new ones).</summary>
    public void ReleasePictures()
    {
        foreach (var rt in _between.Values) Raylib.UnloadRenderTexture(rt);
        _between.Clear();
    }

    private RenderTexture2D Between(RenderImage image)
    {
        if (_between.TryGetValue(image, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(image.Width, image.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _between.Add(image, rt);
        return rt;
    }

    private void Draw(EngineMaterial? material, Texture2D picture, Rectangle to, bool toScreen)
    {
        // Pictures in render textures are stored bottom-up: a negative height turns them upright.
        var from = new Rectangle(0, 0, picture.Width, -picture.Height);
        var pass = material == null ? null : ShaderOf(material.Shader);
        if (pass == null || pass.IsOverlay)
        {
            Raylib.DrawTexturePro(picture, from, to, Vector2.Zero, 0f, Color.White);
            if (pass != null) DrawOverlay(pass, material!, to, toScreen);
            return;
        }
        Raylib.BeginShaderMode(pass.Shader);
        SetValues(pass, material!);
        Raylib.DrawTexturePro(picture, from, to, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    // The overlay's colour times what is drawn under it: source factor zero, destination factor the
    // source colour. Its texture coordinates run as a copy's would (0 to 1, y up from the bottom).
    private const int _GlZero = 0, _GlSrcColor = 0x0300, _GlFuncAdd = 0x8006;

    // Drawn over the parts of the screen where its colour is not white (OverlayTiles), found once the
    // material has kept its values for a frame; while they change, over the whole screen. Finding
    // them draws into a texture of its own, so it waits for a copy onto the screen.
    private void DrawOverlay(PassShader pass, EngineMaterial material, Rectangle to, bool onScreen)
    {
        var width = (int)to.Width;
        var height = (int)to.Height;
        var key = (material, material.Version, width, height);
        if (!pass.TilesFor.Equals(key))
        {
            if (onScreen && pass.SeenLast.Equals(key) && width > 0 && height > 0) FindTiles(pass, material, width, height);
            else
            {
                pass.SeenLast = key;
                DrawOverlayOver(pass, material, to, null);
                return;
            }
        }
        DrawOverlayOver(pass, material, to, pass.Tiles);
    }

    private void FindTiles(PassShader pass, EngineMaterial material, int width, int height)
    {
        var probe = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(probe);
        Raylib.ClearBackground(Color.White);
        DrawOverlayOver(pass, material, new Rectangle(0, 0, width, height), null);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(probe.Texture);
        Raylib.UnloadRenderTexture(probe);
        if (image.Data == null || image.Width != width || image.Height != height)
        {
            // Nothing read back: the whole screen, as while the values change.
            pass.Tiles.Clear();
            pass.Tiles.Add(new Rectangle(0, 0, width, height));
        }
        else
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref image); // a render texture's rows run from the bottom
            OverlayTiles.Find(new ReadOnlySpan<byte>(image.Data, width * height * 4), width, height, pass.Tiles);
        }
        Raylib.UnloadImage(image);
        pass.TilesFor = (material, material.Version, width, height);
    }

    private static void DrawOverlayOver(PassShader pass, EngineMaterial material, Rectangle to, List<Rectangle>? tiles)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(_GlZero, _GlSrcColor, _GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.BeginShaderMode(pass.Shader);
        SetValues(pass, material);
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (tiles == null) Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, -1), to, Vector2.Zero, 0f, Color.White);
        else
        {
            // Each part gets the texture coordinates it has in the whole: x across, y up from the bottom.
            for (var i = 0; i < tiles.Count; i++)
            {
                var t = tiles[i];
                var from = new Rectangle(t.X / to.Width, 1f - (t.Y + t.Height) / to.Height, t.Width / to.Width, -t.Height / to.Height);
                Raylib.DrawTexturePro(white, from, new Rectangle(to.X + t.X, to.Y + t.Y, t.Width, t.Height), Vector2.Zero, 0f, Color.White);
            }
        }
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    private static void SetValues(PassShader pass, EngineMaterial material)
    {
        if (pass.IsBuiltIn)
        {
            // Values a material leaves out must not keep those of the pass drawn before.
            pass.Set("_Saturation", 1f);
            pass.Set("_Vignette", 0f);
        }
        var colors = material.Colors;
        for (var i = 0; i < colors.Count; i++) pass.Set(colors[i].Key, colors[i].Value);
        var floats = material.Floats;
        for (var i = 0; i < floats.Count; i++) pass.Set(floats[i].Key, floats[i].Value);
    }

    private PassShader? ShaderOf(string name)
    {
        if (!name.EndsWith(EngineAssetKinds.FragmentShaderSuffix, StringComparison.Ordinal)) return _shaders[_BuiltInName];
        if (_shaders.TryGetValue(name, out var known)) return known;
        PassShader? made = null;
        var file = ContentFolder.Resolve(_contentRoot, name);
        if (file == null || !File.Exists(file)) _log.Error($"The full-screen shader '{name}' is not a file under content; the picture passes through unchanged.");
        else made = Compile(name, File.ReadAllText(file), isBuiltIn: false);
        _shaders[name] = made;
        return made;
    }

    private PassShader? Compile(string name, string fragment, bool isBuiltIn)
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.PassVertex, fragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return new PassShader(shader, isBuiltIn);
        _log.Error($"The full-screen shader '{(isBuiltIn ? "built-in grade" : name)}' does not compile (GLSL 330 fragment stage with texture0, fragTexCoord and fragColor); the picture passes through unchanged.");
        return null;
    }

    public void Dispose()
    {
        ReleasePictures();
        foreach (var s in _shaders.Values)
            if (s != null) Raylib.UnloadShader(s.Shader);
        _shaders.Clear();
    }

    /// <summary>A compiled pass shader and the locations of its uniforms by name, looked up once.</summary>
    private sealed class PassShader
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public PassShader(Shader shader, bool isBuiltIn)
        {
            Shader = shader;
            IsBuiltIn = isBuiltIn;
            // The compiler drops a sampler the shader never reads, so an overlay has no location for it.
            IsOverlay = Raylib.GetShaderLocation(shader, "texture0") < 0;
        }

        public Shader Shader { get; }
        public bool IsBuiltIn { get; }

        /// <summary>True when the shader does not read the picture: its colour multiplies what is under it.</summary>
        public bool IsOverlay { get; }

        /// <summary>An overlay's parts that change the picture, and the material, version and size they were found for.</summary>
        public List<Rectangle> Tiles { get; } = new();
        public (EngineMaterial?, int, int, int) TilesFor { get; set; }

        /// <summary>The material, version and size the overlay was last drawn with.</summary>
        public (EngineMaterial?, int, int, int) SeenLast { get; set; }

        public void Set(string name, Vector4 value)
        {
            var loc = Location(name);
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
        }

        public void Set(string name, float value)
        {
            var loc = Location(name);
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
        }

        private int Location(string name)
        {
            if (_locations.TryGetValue(name, out var loc)) return loc;
            loc = Raylib.GetShaderLocation(Shader, name);
            _locations.Add(name, loc);
            return loc;
        }
    }
}
