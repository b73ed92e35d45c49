/*
 * Pins the rules of StaticGeometry: which renderers IsCandidate accepts, and how a merged member
 * is dropped once it changes. Tests build boxes in a Room, and those about membership then go
 * through Collect, a change or none, Validate and Contains. Validate returns true when a member
 * has left, which is the signal to rebuild the batch, and false when nothing new has happened.
 * Evictions outlast a further Collect and end with Clear.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Graphics;

namespace Quorvel.Rendering.Tests;

/// <summary>Which renderers are merged as static geometry, and when they leave it.</summary>
public class StaticGeometryTests
{
    /// <summary>
    /// A headless world with the shortest way to make a box and merge it. A test makes its own
    /// Room, so no objects or evictions carry over between cases.
    /// </summary>
    private sealed class Room
    {
        public readonly HeadlessHost Host = new();
        public World World => Host.World;

        public MeshRenderer Box(string name, Transform? parent = null, Vector4? color = null, string shader = "Standard")
        {
            var o = World.CreateObject(name, parent);
            o.AddComponent<MeshFilter>().Mesh = Mesh.Create(PrimitiveShape.Cube);
            var r = o.AddComponent<MeshRenderer>();
            // A new material per box keeps a change to one box's material from reaching the
            // others.
            r.SharedMaterial = new Material(name, shader) { Color = color ?? Vector4.One };
            return r;
        }

        public StaticGeometry Merge(params MeshRenderer[] renderers)
        {
            Host.Step();
            var s = new StaticGeometry();
            s.Collect(renderers);
            return s;
        }
    }

    /// <summary>
    /// Plain and Unlit are the accepted cases; the others take a box that would be accepted and add
    /// one thing that rules it out.
    /// </summary>
    public enum Case { Plain, Unlit, UnderAnimator, WithDropShadow, Transparent, TransparentShader, Textured, Hidden, NoMesh, ChildOfMovingParent }

    [Theory]
    [InlineData(Case.Plain, true)]
    [InlineData(Case.Unlit, true)]
    [InlineData(Case.UnderAnimator, false)]
    [InlineData(Case.WithDropShadow, false)]
    [InlineData(Case.Transparent, false)]
    [InlineData(Case.TransparentShader, false)]
    [InlineData(Case.Textured, false)]
    [InlineData(Case.Hidden, false)]
    [InlineData(Case.NoMesh, false)]
    [InlineData(Case.ChildOfMovingParent, false)]
    public void Only_opaque_untextured_visible_meshes_with_nothing_that_moves_them_are_candidates(Case c, bool expected)
    {
        var room = new Room();
        MeshRenderer r;
        switch (c)
        {
            case Case.Unlit: r = room.Box("Lamp", shader: "Unlit"); break;
            case Case.UnderAnimator:
                var worker = room.World.CreateObject("Worker");
                worker.AddComponent<Animator>();
                r = room.Box("Arm", worker.Transform);
                break;
            case Case.WithDropShadow:
                r = room.Box("Coin");
                r.SceneObject.AddComponent<DropShadow>();
                break;
            // Transparency is tested from two sides: here alpha 0.5 with the Standard shader, in
            // the next case an opaque colour with the Transparent shader. Either one alone is
            // enough to refuse the box.
            case Case.Transparent: r = room.Box("Glass", color: new Vector4(1, 1, 1, 0.5f)); break;
            case Case.TransparentShader: r = room.Box("Glass", shader: "Transparent"); break;
            case Case.Textured:
                r = room.Box("Poster");
                r.SharedMaterial!.MainTexture = "sprites/poster.png";
                break;
            case Case.Hidden:
                r = room.Box("Hidden");
                r.Visible = false;
                break;
            case Case.NoMesh:
                r = room.Box("Empty");
                r.SceneObject.GetComponent<MeshFilter>()!.Mesh = null;
                break;
            case Case.ChildOfMovingParent:
                var client = room.World.CreateObject("Client");
                client.AddComponent<Animator>();
                // The Animator sits two levels above the cushion, with a plain object between, so
                // a check of the direct parent alone would miss it. UnderAnimator covers the
                // direct parent.
                var seat = room.World.CreateObject("Seat", client.Transform);
                r = room.Box("Cushion", seat.Transform);
                break;
            default: r = room.Box("Wall"); break;
        }
        room.Host.Step();
        Assert.Equal(expected, StaticGeometry.IsCandidate(r));
    }

    [Fact]
    public void Untouched_members_stay_merged_frame_after_frame()
    {
        var room = new Room();
        var wall = room.Box("Wall");
        var floor = room.Box("Floor");
        var s = room.Merge(wall, floor);
        Assert.Equal(2, s.Count);

        // Several frames are needed to show that stepping the world does not itself count as a
        // change.
        for (var i = 0; i < 5; i++)
        {
            room.Host.Step();
            Assert.False(s.Validate());
        }
        Assert.True(s.Contains(wall));
        Assert.True(s.Contains(floor));
    }

    /// <summary>
    /// Ways a merged member can stop matching what was merged: through its own transform, its
    /// parent, its material, its mesh or its existence.
    /// </summary>
    public enum Change { Moved, ParentMoved, Recoloured, Deactivated, Destroyed, MeshSwapped, MaterialReplaced }

    [Theory]
    [InlineData(Change.Moved)]
    [InlineData(Change.ParentMoved)]
    [InlineData(Change.Recoloured)]
    [InlineData(Change.Deactivated)]
    [InlineData(Change.Destroyed)]
    [InlineData(Change.MeshSwapped)]
    [InlineData(Change.MaterialReplaced)]
    public void A_member_that_changes_leaves_for_good_and_the_rest_stay(Change change)
    {
        var room = new Room();
        // The chair hangs under a group so that ParentMoved can alter it without touching its own
        // transform; the wall stays outside as the member that must survive.
        var group = room.World.CreateObject("Zone");
        var chair = room.Box("Chair", group.Transform);
        var wall = room.Box("Wall");
        var s = room.Merge(chair, wall);

        switch (change)
        {
            case Change.Moved: chair.Transform.Position += new Vector3(0, 0.5f, 0); break;
            // Scaling the group changes the chair's world matrix while its local values stay the
            // same, so comparing local values would not notice.
            case Change.ParentMoved: group.Transform.LocalScale = new Vector3(0.5f); break;
            case Change.Recoloured: chair.Material.Color = new Vector4(1, 0, 0, 1); break; // makes and changes the own copy
            case Change.Deactivated: chair.SceneObject.SetActive(false); break;
            case Change.Destroyed: room.World.Destroy(chair.SceneObject); break;
            // The swap happens on the MeshFilter; the renderer that was collected is still the
            // same object.
            case Change.MeshSwapped: chair.SceneObject.GetComponent<MeshFilter>()!.Mesh = Mesh.Create(PrimitiveShape.Sphere); break;
            case Change.MaterialReplaced: chair.SharedMaterial = new Material("Other"); break;
        }
        room.Host.Step();

        Assert.True(s.Validate());
        Assert.False(s.Contains(chair));
        Assert.True(s.Contains(wall));
        Assert.False(s.Validate()); // the rebuild is asked for once

        // Collecting again (the batch rebuilt) keeps the evicted renderer out even if it is back as it was.
        if (change == Change.Moved) chair.Transform.Position -= new Vector3(0, 0.5f, 0);
        s.Collect([chair, wall]);
        Assert.False(s.Contains(chair));
        Assert.True(s.Contains(wall));
    }

    [Fact]
    public void A_new_level_forgets_evictions()
    {
        var room = new Room();
        var chair = room.Box("Chair");
        var s = room.Merge(chair);
        chair.Transform.Position = new Vector3(2, 0, 0);
        // No step runs between the move and this call, so Validate has to see the new position
        // straight away.
        Assert.True(s.Validate());

        // Without Clear, the Collect below would keep the chair out, as it does in the test above.
        // The chair is taken back at its new position, x = 2.
        s.Clear();
        s.Collect([chair]);

        Assert.True(s.Contains(chair));
    }
}
