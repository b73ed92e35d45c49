/*
 * Checks materials, the renderers that hold them, and full-screen camera passes in a HeadlessHost
 * world. The material tests start from a shared Material and show that touching a renderer's
 * Material property gives that renderer its own copy, which later changes go to, while the shared
 * asset stays as it was. The pass tests put components on the camera's object, call NotifyRendered
 * with a source and a destination image, and then inspect the blits recorded on the destination.
 * Those records are the evidence for order and routing; no pixels are compared.
 */
using Quorvel.Engine;
using System.Numerics;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Graphics;

namespace Quorvel.Engine.Tests.Graphics;

public class MaterialTests
{
    private static readonly Vector4 _Red = new(1, 0, 0, 1);
    private static readonly Vector4 _Brown = new(0.5f, 0.3f, 0.1f, 1);

    /// <summary>
    /// Assigns only SharedMaterial, leaving the test to bring the renderer's own instance into
    /// being by touching Material. The capsule mesh comes from the world's PrimitiveMeshes service,
    /// so renderers in one world share it.
    /// </summary>
    private static MeshRenderer Renderer(World world, string name, Material shared)
    {
        var o = world.CreateObject(name);
        o.AddComponent<MeshFilter>().Mesh = world.Services.Get<PrimitiveMeshes>().Get(PrimitiveShape.Capsule);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Each_renderer_changes_only_its_own_material_instance()
    {
        var host = new HeadlessHost();
        var hair = new Material("Hair");
        hair.SetColor("_Color", _Brown);
        hair.SetColor("_ColorDim", _Brown * 0.5f);
        var first = Renderer(host.World, "Client 1", hair);
        var second = Renderer(host.World, "Client 2", hair);

        // Reading Material makes the copy of hair first, and the colour is then set on that copy.
        // Writing through SharedMaterial instead would recolour both clients.
        first.Material.SetColor("_Color", _Red);

        Assert.Equal(_Red, first.Material.GetColor("_Color"));
        Assert.Equal(_Brown, second.Material.GetColor("_Color"));
        Assert.Equal(_Brown, hair.GetColor("_Color"));
        Assert.Equal(_Brown * 0.5f, first.Material.GetColor("_ColorDim")); // the copy kept the other properties
        Assert.NotSame(first.Material, second.Material);
        // Repeated reads must return the same instance; a fresh copy per read would lose the
        // colour set above. RenderMaterial yields that instance too, so the change is what gets
        // drawn.
        Assert.Same(first.Material, first.Material);
        Assert.Same(first.Material, first.RenderMaterial);
        Assert.Same(hair, second.SharedMaterial);
    }

    [Fact]
    public void Copied_object_gets_its_own_copy_of_the_instance_and_shares_the_asset()
    {
        var host = new HeadlessHost();
        var marker = new Material("Marker");
        var original = Renderer(host.World, "Zone", marker);
        // The alpha is written to the original's instance and not to marker, so finding 0.25 on
        // the copy shows that Instantiate carried the instance's state over instead of starting
        // again from the asset.
        original.Material.Alpha = 0.25f;

        var copy = host.World.Instantiate(original);
        Assert.Same(marker, copy.SharedMaterial);
        Assert.NotSame(original.Material, copy.Material);
        Assert.Equal(0.25f, copy.Material.Alpha);

        copy.Material.Alpha = 1f;
        Assert.Equal(0.25f, original.Material.Alpha);
        Assert.Same(host.World.Services.Get<PrimitiveMeshes>().Get(PrimitiveShape.Capsule), copy.Mesh); // meshes are shared too
    }

    [Fact]
    public void Alpha_fades_the_main_colour_and_unknown_properties_read_as_transparent_black()
    {
        IHasAlpha m = new Material("Fade");
        var material = (Material)m;
        material.SetColor("_Color", new Vector4(0.2f, 0.4f, 0.6f, 1f));
        // Alpha replaces only the fourth component of _Color: (0.2, 0.4, 0.6, 1) becomes (0.2,
        // 0.4, 0.6, 0.5), with the colour channels not scaled.
        m.Alpha = 0.5f;

        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.5f), material.Color);
        Assert.True(material.HasProperty("_Color"));
        Assert.False(material.HasProperty("_ColorDim"));
        // Reading an unset property returns zero instead of throwing, so only HasProperty can tell
        // it from a stored transparent black.
        Assert.Equal(Vector4.Zero, material.GetColor("_ColorDim"));
        Assert.Throws<ArgumentException>(() => material.SetColor("", _Red));
    }

    [Fact]
    public void Renderer_without_shared_material_makes_a_white_one_of_its_own()
    {
        var host = new HeadlessHost();
        var r = host.World.CreateObject("Box").AddComponent<MeshRenderer>();
        // These two checks must come before Material is touched: RenderMaterial stays null and
        // creates nothing, whereas reading Material below makes the instance.
        Assert.Null(r.RenderMaterial);
        Assert.False(r.HasMaterialInstance);
        Assert.Equal(Vector4.One, r.Material.Color);
        Assert.True(r.HasMaterialInstance);
    }

    [Fact]
    public void Line_texture_offset_scrolls_the_lines_own_material_only()
    {
        var host = new HeadlessHost();
        var dashes = new Material("Dashes") { MainTexture = "textures/dash.png" };
        var a = host.World.CreateObject("Line A").AddComponent<LineRenderer>();
        var b = host.World.CreateObject("Line B").AddComponent<LineRenderer>();
        a.SharedMaterial = dashes;
        b.SharedMaterial = dashes;

        // The offset is stored in line A's own material instance, which is made from dashes here;
        // line B and the asset must keep zero, and the copy must still carry the texture.
        a.TextureOffset = new Vector2(1.5f, 0);

        Assert.Equal(new Vector2(1.5f, 0), a.TextureOffset);
        Assert.Equal(new Vector2(1.5f, 0), a.Material.MainTextureOffset);
        Assert.Equal(Vector2.Zero, b.TextureOffset);
        Assert.Equal(Vector2.Zero, dashes.MainTextureOffset);
        Assert.Equal("textures/dash.png", a.Material.MainTexture);
    }

    [Fact]
    public void Line_points_in_local_space_follow_the_object()
    {
        var host = new HeadlessHost();
        var line = host.World.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 2) });
        line.Transform.Position = new Vector3(1, 0, 0);
        line.Transform.EulerAngles = new Vector3(0, 90, 0);

        // Points are in world space until UseWorldSpace is turned off, so the object's position
        // and rotation do not affect this one.
        Assert.Equal(new Vector3(0, 0, 2), line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        // In local space the 90 degree turn about Y takes (0, 0, 2) to (2, 0, 0), and the position
        // adds 1 to X, giving (3, 0, 0). The comparison uses four decimals because the rotation
        // rounds.
        var p = line.GetWorldPosition(1);
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        // The line has two points, so index 2 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(2));
    }

    [Fact]
    public void World_text_is_an_alpha_target_distinct_from_the_screen_label()
    {
        var host = new HeadlessHost();
        var text = host.World.CreateObject("Price").AddComponent<WorldText>();
        // Null is turned into an empty string, so readers of Text need no null check.
        text.Text = null!;
        Assert.Equal("", text.Text);
        ((IHasAlpha)text).Alpha = 0.3f;
        Assert.Equal(new Vector4(1, 1, 1, 0.3f), text.Color);
    }
}

/// <summary>
/// NotifyRendered returns true when an enabled pass on the camera's object handled the image, and
/// false when the caller must copy source to destination itself.
/// </summary>
public class FullScreenPassTests
{
    private static Camera MakeCamera(World world) => world.CreateObject("Camera").AddComponent<Camera>();

    [Fact]
    public void Pass_draws_the_finished_image_through_its_material()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host.World);
        var vignette = new Material("Vignette", "Vignette");
        camera.SceneObject.AddComponent<FullScreenPass>().Material = vignette;
        var source = new RenderImage(1280, 720);
        var destination = new RenderImage(1280, 720);

        Assert.True(camera.NotifyRendered(source, destination));

        var blit = Assert.Single(destination.Blits);
        Assert.Same(source, blit.Source);
        Assert.Same(destination, blit.Destination);
        Assert.Same(vignette, blit.Material);
    }

    [Fact]
    public void Pass_without_material_passes_the_image_through()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host.World);
        camera.SceneObject.AddComponent<FullScreenPass>();
        var destination = new RenderImage(64, 64);

        Assert.True(camera.NotifyRendered(new RenderImage(64, 64), destination));
        // With no material a blit is still recorded as a plain copy. It is needed because the true
        // result tells the renderer not to copy, and without it the destination would stay
        // unwritten.
        Assert.Null(Assert.Single(destination.Blits).Material);
    }

    [Fact]
    public void Disabled_or_missing_pass_leaves_the_copy_to_the_renderer()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host.World);
        var destination = new RenderImage(64, 64);
        Assert.False(camera.NotifyRendered(new RenderImage(64, 64), destination));

        camera.SceneObject.AddComponent<FullScreenPass>().Enabled = false;
        Assert.False(camera.NotifyRendered(new RenderImage(64, 64), destination));
        // The same destination served both calls, so this covers the camera without a pass as well
        // as the one with a disabled pass.
        Assert.Empty(destination.Blits);
    }

    /// <summary>A pass that records nothing, or fails, in the middle of a chain.</summary>
    private sealed class IdlePass : Component, ICameraRenderedHandler
    {
        /// <summary>
        /// When false the handler returns without recording a blit; when true it throws before
        /// recording one.
        /// </summary>
        public bool Throws;

        public void OnCameraRendered(RenderImage source, RenderImage destination)
        {
            if (Throws) throw new InvalidOperationException("broken pass");
        }
    }

    [Fact]
    public void Passes_chain_in_component_order_each_reading_what_the_one_before_wrote()
    {
        // Errors must not fail the host here, because one pass throws on purpose and the test
        // counts that error in World.Errors.
        var host = new HeadlessHost { FailOnErrors = false };
        var camera = MakeCamera(host.World);
        var grade = new Material("Grade", "Grade");
        var vignette = new Material("Vignette", "Vignette");
        // The order of these AddComponent calls is the order of the chain: grade, the throwing
        // pass, a disabled pass, then vignette.
        camera.SceneObject.AddComponent<FullScreenPass>().Material = grade;
        camera.SceneObject.AddComponent<IdlePass>().Throws = true;
        camera.SceneObject.AddComponent<FullScreenPass>().Enabled = false;
        camera.SceneObject.AddComponent<FullScreenPass>().Material = vignette;
        var source = new RenderImage(320, 200);
        var destination = source.CreateLinked();

        Assert.True(camera.NotifyRendered(source, destination));

        var blits = destination.Blits;
        // Four passes with one disabled give three blits: source to an intermediate image with
        // grade, that image onward without a material for the failed pass, and the result to
        // destination with vignette.
        Assert.Equal(3, blits.Count);
        Assert.Same(source, blits[0].Source);
        Assert.Same(grade, blits[0].Material);
        // The failing pass lets its input through unchanged, into the image the last pass reads.
        Assert.Same(blits[0].Destination, blits[1].Source);
        Assert.Null(blits[1].Material);
        Assert.Same(blits[1].Destination, blits[2].Source);
        Assert.Same(vignette, blits[2].Material);
        Assert.Same(destination, blits[2].Destination);
        // Only the last blit may write to destination; an earlier one doing so would put a
        // half-processed image there.
        Assert.All(blits.Take(2), b => Assert.NotSame(destination, b.Destination));
        // Counted before the second frame below, in which the broken pass runs again.
        Assert.Single(host.World.Errors);

        // The images between passes are kept for the next frame.
        var between = blits[0].Destination;
        // Clearing the records makes index 0 the first blit of the second frame; otherwise the
        // comparison would look at the first frame's blit and prove nothing about reuse.
        destination.ClearBlits();
        camera.NotifyRendered(source, destination);
        Assert.Same(between, destination.Blits[0].Destination);
    }
}
