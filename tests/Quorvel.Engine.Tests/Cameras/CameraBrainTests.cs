/*
 * Checks how a camera brain picks one virtual camera, moves the real camera to it, and how
 * position constraints feed the views it follows. Rig holds a host with one main camera and its
 * brain; tests add views, change priorities or enabled flags, step the host and read the camera's
 * transform. The highest priority wins, and a change of winner starts a blend unless the blend
 * time is zero. The frame of the change still shows the old pose, so blend time is counted from
 * the next step. The constraint tests use a bare host without a camera.
 */
using System.Numerics;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Tests.Animation;

namespace Quorvel.Engine.Tests.Cameras;

public class CameraBrainTests
{
    private const float _Dt = 0.05f;

    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly Camera Camera;
        public readonly CameraBrain Brain;

        /// <summary>
        /// Runs no step, so the views a test adds next are all present when the brain first
        /// chooses. A blend time of 0 makes each switch a cut, which lets a test check the choice
        /// alone.
        /// </summary>
        public Rig(float blendTime = 2f)
        {
            var o = Host.World.CreateObject("Main Camera");
            Camera = o.AddComponent<Camera>();
            Camera.IsMain = true;
            Brain = o.AddComponent<CameraBrain>();
            Brain.DefaultBlendTime = blendTime;
        }

        public World World => Host.World;

        /// <summary>
        /// Enables the view before setting its priority. Both count as claims in a tie, so among
        /// views of equal priority the one created last wins.
        /// </summary>
        public VirtualCamera View(string name, Vector3 position, int priority, float fov = 60f)
        {
            var o = World.CreateObject(name);
            o.Transform.Position = position;
            var v = o.AddComponent<VirtualCamera>();
            v.Priority = priority;
            v.FieldOfView = fov;
            return v;
        }
    }

    [Fact]
    public void Brain_cuts_to_the_first_view_then_blends_eased_in_and_out()
    {
        var rig = new Rig(blendTime: 2f);
        var level = rig.View("Level", new Vector3(0, 10, -10), priority: 5, fov: 40f);
        var point = rig.View("Point", new Vector3(8, 10, -10), priority: 0, fov: 60f);
        rig.Host.Step(_Dt);
        Assert.Equal(level.Position, rig.Camera.Transform.Position);
        Assert.Same(level, rig.Brain.ActiveVirtualCamera);
        Assert.False(rig.Brain.IsBlending);

        // Raises point above level's 5, so the brain changes its choice at the next step.
        point.Priority = 10;
        rig.Host.Step(_Dt); // the blend starts in this frame
        Assert.True(rig.Brain.IsBlending);
        Assert.Same(point, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(0f, rig.Camera.Transform.Position.X, 4);

        rig.Host.Steps(10, _Dt); // a quarter of the blend
        // Ten steps are 0.5 s of 2 s, a progress of 0.25. Easing turns that into 0.15625, and 8 ×
        // 0.15625 = 1.25.
        Assert.Equal(8f * CameraBrain.EaseInOut(0.25f), rig.Camera.Transform.Position.X, 3);
        Assert.Equal(1.25f, rig.Camera.Transform.Position.X, 3); // eased, not linear (2.0)

        rig.Host.Steps(10, _Dt); // halfway
        // Easing is symmetric, so half the time gives half the way: X is 4 of 8 and the field of
        // view 50, midway between 40 and 60.
        Assert.Equal(4f, rig.Camera.Transform.Position.X, 3);
        Assert.Equal(50f, rig.Camera.FieldOfView, 3);

        // Brings the blend to 40 steps, its full 2 s, after which the pose must equal the view's
        // exactly and not just within a tolerance.
        rig.Host.Steps(20, _Dt);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(point.Position, rig.Camera.Transform.Position);
        Assert.Equal(60f, rig.Camera.FieldOfView, 3);

        point.Priority = 0; // back to the level's view, blending again
        rig.Host.Step(_Dt);
        Assert.True(rig.Brain.IsBlending);
        Assert.Same(level, rig.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_switch_in_mid_blend_starts_from_the_blended_pose_not_from_either_view()
    {
        var rig = new Rig(blendTime: 1f);
        var level = rig.View("Level", new Vector3(0, 10, -10), priority: 5);
        var wait = rig.View("Wait", new Vector3(10, 10, -10), priority: 0);
        var follow = rig.View("Follow", new Vector3(10, 10, 10), priority: 0);
        rig.Host.Step(_Dt);
        Assert.Equal(1f, rig.Brain.DefaultBlendTime);

        wait.Priority = 10;
        rig.Host.Step(_Dt);
        // The step before this started the blend, so ten more make 0.5 s of 1 s and put the camera
        // at X = 5, between the two views.
        rig.Host.Steps(10, _Dt); // half of the blend to the wait view
        var midway = rig.Camera.Transform.Position;
        Assert.Equal(5f, midway.X, 3);

        wait.Priority = 0;
        follow.Priority = 10;
        // Follow is now the target, but this frame must show exactly the midway pose. Starting
        // from the wait view instead would make X jump from 5 to 10.
        rig.Host.Step(_Dt); // the new blend starts where the camera is
        Assert.Same(follow, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(midway, rig.Camera.Transform.Position);

        rig.Host.Steps(10, _Dt); // halfway from there
        // The new blend has a full second of its own. Halfway from (5, 10, -10) to (10, 10, 10) is
        // (7.5, 10, 0).
        var expected = Vector3.Lerp(midway, follow.Position, 0.5f);
        Assert.True(Vector3.Distance(expected, rig.Camera.Transform.Position) < 1e-3f, $"{rig.Camera.Transform.Position}");
        rig.Host.Steps(10, _Dt);
        Assert.Equal(follow.Position, rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_tie_goes_to_the_view_most_recently_enabled_or_raised()
    {
        var rig = new Rig(blendTime: 0f);
        var a = rig.View("A", new Vector3(1, 0, 0), priority: 10);
        var b = rig.View("B", new Vector3(2, 0, 0), priority: 10);
        rig.Host.Step(_Dt);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);

        // Disabling and enabling again renews the claim even with no step in between, so the brain
        // cannot rely on seeing the view disabled in a frame.
        a.Enabled = false;
        a.Enabled = true;
        rig.Host.Step(_Dt);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);

        b.Priority = 5;
        b.Priority = 10; // raised back to the tie: now the most recent
        rig.Host.Step(_Dt);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(b.Position, rig.Camera.Transform.Position);

        b.Priority = 10; // unchanged: no new claim
        // Switching the whole object off and on renews the claim just as the view's own Enabled
        // flag does.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        rig.Host.Step(_Dt);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);

        var higher = rig.View("C", new Vector3(3, 0, 0), priority: 11);
        higher.Enabled = false;
        rig.Host.Step(_Dt);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera); // a disabled view never shows
    }

    [Fact]
    public void View_follows_and_looks_at_its_targets()
    {
        var rig = new Rig(blendTime: 0f);
        var client = rig.World.CreateObject("Client").Transform;
        client.Position = new Vector3(4, 0, 6);
        var view = rig.View("Follow", Vector3.Zero, priority: 10);
        view.Follow = client;
        view.FollowOffset = new Vector3(0, 5, -5);
        view.LookAt = client;
        rig.Host.Step(_Dt);

        // (4, 0, 6) + (0, 5, -5) = (4, 5, 1). Looking at the client then puts it in the middle of
        // the 1280×720 screen, at (640, 360).
        Assert.Equal(new Vector3(4, 5, 1), rig.Camera.Transform.Position);
        var screen = rig.Camera.WorldToScreenPoint(client.Position);
        Assert.Equal(640f, screen.X, 1);
        Assert.Equal(360f, screen.Y, 1);
    }

    [Fact]
    public void Constraint_then_brain_run_before_late_updates_so_they_project_with_this_frames_camera()
    {
        var rig = new Rig(blendTime: 0f);
        var client = rig.World.CreateObject("Client").Transform;
        var anchor = rig.World.CreateObject("Anchor");
        var constraint = anchor.AddComponent<PositionConstraint>();
        constraint.AddSource(client, 1f);
        var view = rig.View("Follow", Vector3.Zero, priority: 10);
        view.Follow = anchor.Transform;
        view.FollowOffset = new Vector3(0, 0, -10);

        var probe = rig.World.CreateObject("Probe").AddComponent<FrameProbe>();
        var seen = new List<Vector3>();
        var x = 0f;
        // The client moves one unit in each Update. Constraint, view and brain have to catch up in
        // that order before LateUpdate for it to project to the centre, X = 640. A camera one
        // frame behind, at distance 10 and 60° field of view, would show it about 62 pixels to the
        // right.
        probe.OnUpdate = () => client.Position = new Vector3(x += 1f, 0, 0);
        probe.OnLateUpdate = () => seen.Add(Camera.FindMain(rig.World)!.WorldToScreenPoint(client.Position));
        rig.Host.Steps(3, _Dt);

        Assert.All(seen, s => Assert.Equal(640f, s.X, 2));
        Assert.Equal(new Vector3(3, 0, -10), rig.Camera.Transform.Position);
    }

    [Fact]
    public void Blend_time_must_not_be_negative()
    {
        var rig = new Rig();
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Brain.DefaultBlendTime = -1f);
    }
}

public class PositionConstraintTests
{
    [Fact]
    public void Object_moves_to_the_weighted_position_of_its_sources_plus_offset()
    {
        var host = new HeadlessHost();
        var w = host.World;
        Transform At(string name, Vector3 p)
        {
            var t = w.CreateObject(name).Transform;
            t.Position = p;
            return t;
        }
        var a = At("A", new Vector3(0, 0, 0));
        var b = At("B", new Vector3(4, 0, 8));
        var constraint = w.CreateObject("Constrained").AddComponent<PositionConstraint>();
        constraint.AddSource(a, 1f);
        constraint.AddSource(b, 3f);
        constraint.Offset = new Vector3(0, 1, 0);
        host.Step();
        // Weights are divided by their sum: (1 × (0, 0, 0) + 3 × (4, 0, 8)) / 4 = (3, 0, 6), and
        // the offset adds 1 to Y.
        Assert.Equal(new Vector3(3, 1, 6), constraint.Transform.Position);

        // Destroyed and weightless sources drop out of the average.
        constraint.AddSource(At("C", new Vector3(100, 0, 0)), 0f);
        // Only B is left to count, which gives (4, 0, 8) plus the offset. Two steps follow, so the
        // test does not fix the frame in which the destroyed source drops out.
        w.Destroy(a.SceneObject);
        host.Step();
        host.Step();
        Assert.Equal(new Vector3(4, 1, 8), constraint.Transform.Position);
    }

    [Fact]
    public void Removing_every_source_at_index_zero_then_adding_one_follows_the_new_source()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var constraint = w.CreateObject("Constrained").AddComponent<PositionConstraint>();
        constraint.SetSources(new[] { new ConstraintSource(w.CreateObject("A").Transform, 1f), new ConstraintSource(w.CreateObject("B").Transform, 2f) });
        var client = w.CreateObject("Client").Transform;
        client.Position = new Vector3(5, 0, 5);

        // Later sources move down as index 0 is removed, so the count is taken once at the start.
        // Comparing a rising index with the shrinking SourceCount would stop with one of the two
        // still there.
        for (var n = constraint.SourceCount; n > 0; n--) constraint.RemoveSource(0);
        constraint.AddSource(client, 1f);
        host.Step();
        Assert.Equal(client.Position, constraint.Transform.Position);

        constraint.ClearSources();
        client.Position = new Vector3(9, 0, 9);
        host.Step();
        Assert.Equal(new Vector3(5, 0, 5), constraint.Transform.Position); // no source: stays put
    }

    [Fact]
    public void Bad_sources_are_refused()
    {
        var host = new HeadlessHost();
        var constraint = host.World.CreateObject("Constrained").AddComponent<PositionConstraint>();
        Assert.Throws<ArgumentOutOfRangeException>(() => constraint.AddSource(constraint.Transform, -1f));
        // Index 0 is out of range because the list is empty, which also shows that the refused
        // source of weight -1 was not stored.
        Assert.Throws<ArgumentOutOfRangeException>(() => constraint.RemoveSource(0));
        Assert.Throws<ArgumentNullException>(() => constraint.AddSource(null!, 1f));
    }
}
