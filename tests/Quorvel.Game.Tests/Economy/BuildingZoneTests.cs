/*
 * Lays out small stations, ties them to a BuildingZone and a condition, and checks how their
 * pieces hide and rise. The behaviour tests build the level through UnlockWorld, call Start to
 * wake it, step the host by fixed frames and compare local poses with the authored ones. Those
 * poses have to be recorded before Start, because the pieces of a locked building are already
 * hidden when it returns. Station is the shared layout, while the tests of markers, double claims
 * and nesting place their own objects. The last test loads levels written as JSON and compares the
 * errors they give.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Graphics;

namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// Buildings that wait below the floor until their condition holds: the staggered rise, the
/// building in place from a restored purchase or from the level data, which objects become pieces,
/// nested buildings, and objects claimed twice.
/// </summary>
public class BuildingZoneTests
{
    /// <summary>
    /// At this step the 0.1 s between two pieces is 5 frames and a rise of 0.5 s is 25, so three
    /// pieces are done after 0.2 + 0.5 = 0.7 s, or 35 frames.
    /// </summary>
    private const float _Step = 0.02f;
    /// <summary>
    /// World height at which hidden pieces wait, whatever their local position under a parent.
    /// </summary>
    private const float _GroundY = -0.5f;

    /// <summary>A station with a mirror, a chair (scaled 2) and a price text, under the level.</summary>
    private sealed class Station
    {
        /// <summary>
        /// The bought flag counts only with useSwitch false, because only then is a purchase
        /// condition made.
        /// </summary>
        public Station(UnlockWorld w, bool isOnlySelfPart = false, bool isUnlocked = false, bool bought = false, bool useSwitch = true)
        {
            Root = w.Piece("Station", null, new Vector3(5, 0, 2), drawn: false);
            Mirror = w.Piece("Mirror", Root, new Vector3(0, 1.5f, 0.5f));
            Chair = w.Piece("Chair", Root, new Vector3(1, 0, 0), scale: 2f);
            // Child of a chair scaled 2, so its 0.4 is 0.8 in the world; a piece whose parent is
            // itself a piece has to rise correctly while that parent moves and grows.
            Seat = w.Piece("Seat", Chair, new Vector3(0, 0.4f, 0));
            Text = w.Piece("Price", Root, new Vector3(0, 2, 0));
            Text.AddComponent<WorldText>();
            // Exactly one of Switch and Condition is set and the other stays null; the building
            // takes whichever exists.
            if (useSwitch) Switch = w.LooseSwitch();
            else Condition = w.PurchaseOf(w.Zone("Chair", bought));
            Building = w.Building(Root, (Quorvel.Interfaces.ICondition?)Switch ?? Condition, _GroundY, [Mirror, Chair, Seat, Text], isOnlySelfPart, isUnlocked);
            // Taken while the objects still stand where they were placed; after Start it would
            // record the hidden poses.
            Authored = All.Select(o => (o.Transform.LocalPosition, o.Transform.LocalScale)).ToArray();
        }

        public SceneObject Root, Mirror, Chair, Seat, Text;
        public SwitchCondition? Switch;
        public PurchaseCondition? Condition;
        public BuildingZone Building;
        public (Vector3 Position, Vector3 Scale)[] Authored;
        /// <summary>
        /// Authored is built in this order and compared by index, so both change together; index 4
        /// is the text.
        /// </summary>
        public SceneObject[] All => [Root, Mirror, Chair, Seat, Text];

        public void AssertAuthored()
        {
            for (var i = 0; i < All.Length; i++)
            {
                AssertClose(Authored[i].Position, All[i].Transform.LocalPosition, All[i].Name);
                AssertClose(Authored[i].Scale, All[i].Transform.LocalScale, All[i].Name);
            }
        }
    }

    [Fact]
    public void Pieces_rise_a_tenth_of_a_second_apart_each_for_half_a_second_with_a_jump()
    {
        var w = new UnlockWorld();
        var s = new Station(w);
        w.Start();
        // With the lever unsatisfied, frames pass and nothing may start to rise.
        w.Host.Steps(3, _Step);
        var parts = s.Building.Parts;
        Assert.Equal([s.Mirror, s.Chair, s.Seat], parts.Select(p => p.SceneObject));
        Assert.All(parts, p => Assert.Equal(Vector3.Zero, p.Transform.LocalScale));
        Assert.All(parts, p => Assert.Equal(_GroundY, p.Transform.Position.Y, 4));

        s.Switch!.Satisfied = true;
        // Unlocked as soon as the condition holds, before any further frame has run.
        Assert.True(s.Building.IsUnlocked);
        var samples = new List<(float Time, Vector3[] Positions, Vector3[] Scales)>();
        for (var frame = 0; frame < 60; frame++)
        {
            // Frame 0 is sampled without a step, so the hidden state is always among the samples.
            // The 59 steps that follow cover 1.18 s, well past the 0.7 s the three pieces need.
            if (frame > 0) w.Host.Step(_Step);
            samples.Add(((float)w.World.Time.Time, parts.Select(p => p.Transform.LocalPosition).ToArray(), parts.Select(p => p.Transform.LocalScale).ToArray()));
        }

        var starts = new float[parts.Count];
        var ends = new float[parts.Count];
        for (var i = 0; i < parts.Count; i++)
        {
            // The rise starts at the last sample still at scale zero and ends where the piece stays at its place.
            starts[i] = samples.Last(x => x.Scales[i] == Vector3.Zero).Time;
            // Index of the first sample after which the piece never leaves its place again.
            // Searching from the end matters because the overshooting scale can pass through its
            // final value earlier. A piece that never moved gives 0 and one still moving at the
            // end gives samples.Count, and the range check below rejects both.
            var settled = samples.FindLastIndex(x => !Near(x.Positions[i], parts[i].BasePosition) || !Near(x.Scales[i], parts[i].BaseScale)) + 1;
            Assert.InRange(settled, 1, samples.Count - 1);
            ends[i] = samples[settled].Time;
            // Times are known only to the frame, so one step is allowed either way, with one
            // percent more for float rounding: 0.4798 to 0.5202 s.
            Assert.InRange(ends[i] - starts[i], 0.5f - _Step * 1.01f, 0.5f + _Step * 1.01f);
            // Measured from the first piece: the chair starts about 0.1 s after the mirror and the
            // seat about 0.2 s after it.
            Assert.InRange(starts[i] - starts[0], 0.1f * i - _Step * 1.01f, 0.1f * i + _Step * 1.01f);
            // A jump climbs above the straight way up; the springy scale overshoots.
            Assert.True(samples.Max(x => x.Positions[i].Y) > parts[i].BasePosition.Y + 0.1f, parts[i].Name);
            // For the chair, with base scale 2, some sample must exceed 2.1.
            Assert.True(samples.Max(x => x.Scales[i].X) > parts[i].BaseScale.X * 1.05f, parts[i].Name);
        }
        s.AssertAuthored();
        Assert.All(s.All, o => Assert.False(w.World.Tweens.IsTweening(o.Transform)));

        s.Switch.Satisfied = false; // unlocked once and for all
        w.Host.Steps(5, _Step);
        s.AssertAuthored();
    }

    [Fact]
    public void A_building_whose_zone_was_bought_before_is_in_place_before_the_first_frame_with_no_tween()
    {
        var w = new UnlockWorld();
        var s = new Station(w, bought: true, useSwitch: false);
        var seenAtFirstFrame = new List<bool>();
        // Looks while the first frame runs. The 40 frames below last 0.8 s, long enough for a
        // wrongly started rise to finish unnoticed, so the tween count at the end could not reveal
        // it alone.
        w.World.CreateObject("Probe", w.Level.Transform).AddComponent<FirstFrameProbe>().FirstFrame = () =>
        {
            seenAtFirstFrame.Add(s.Building.IsUnlocked);
            seenAtFirstFrame.AddRange(s.All.Select(o => w.World.Tweens.IsTweening(o.Transform)));
        };
        w.Start();
        s.AssertAuthored();
        w.Host.Steps(40, _Step); // the zone's restored purchase is heard in the first frame

        // The first value is the building's IsUnlocked, the other five say whether each object in
        // All was being tweened.
        Assert.Equal([true, false, false, false, false, false], seenAtFirstFrame);
        Assert.Equal(1, w.UpdatesOf(s.Condition!));
        s.AssertAuthored();
        Assert.All(s.Building.Parts, p => Assert.True(p.IsUnlocked));
        Assert.Equal(0, w.World.Tweens.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_marker_among_the_pieces_stays_hidden_until_its_building_stands_and_then_keeps_the_size_it_was_placed_at(bool boughtBefore)
    {
        // A chair's floor spot, which grows as the worker comes near: with no worker about it shows at half its size.
        var w = new UnlockWorld();
        var root = w.Piece("Station", null, new Vector3(5, 0, 2), drawn: false);
        var spot = w.Piece("Spot", root, new Vector3(0, 0.01f, 0), scale: 2f);
        var view = spot.AddComponent<InteractableZoneView>();
        LevelData.SetField(view, "_playerLayerMask", new LayerMask(1 << 8));
        // A null lever also marks the case bought before, which has no hidden phase to check.
        var rise = boughtBefore ? null : w.LooseSwitch();
        w.Building(root, (Quorvel.Interfaces.ICondition?)rise ?? w.PurchaseOf(w.Zone("Chair", bought: true)), _GroundY, [spot]);
        w.Start();
        w.Host.Steps(10, _Step);
        if (rise != null)
        {
            Assert.Equal(Vector3.Zero, spot.Transform.LocalScale);
            rise.Satisfied = true;
            w.Host.Steps(40, _Step); // the rise takes half a second
        }

        // Placed at scale 2 and shown at half of that with nobody near, so 1. Had the view taken
        // its size while the spot was hidden at zero, it would stay at zero.
        AssertClose(new Vector3(1f), spot.Transform.LocalScale, "Spot");
    }

    [Fact]
    public void A_building_unlocked_by_the_level_data_never_hides_and_ignores_its_condition()
    {
        var w = new UnlockWorld();
        var s = new Station(w, isUnlocked: true);
        w.Start();
        s.AssertAuthored();

        // Neither the condition coming true nor its loss may move a building that was unlocked
        // from the start.
        s.Switch!.Satisfied = true;
        w.Host.Steps(5, _Step);
        s.Switch.Satisfied = false;
        w.Host.Steps(5, _Step);

        s.AssertAuthored();
        Assert.Equal(0, w.World.Tweens.Count);
        Assert.All(s.Building.Parts, p => Assert.True(p.IsUnlocked));
    }

    [Fact]
    public void The_zones_own_object_comes_first_and_a_text_is_never_a_piece()
    {
        var w = new UnlockWorld();
        var s = new Station(w, isOnlySelfPart: true);
        w.Start();

        // The root is neither drawn nor in the renderer list, so it is a piece only through
        // isOnlySelfPart; the listed pieces still follow it in their order.
        Assert.Equal([s.Root, s.Mirror, s.Chair, s.Seat], s.Building.Parts.Select(p => p.SceneObject));
        Assert.Null(s.Text.GetComponent<BuildingPart>());
        Assert.Equal(Vector3.Zero, s.Root.Transform.LocalScale);
        // The text keeps its local pose; it follows its hidden parent, and is back when the station is.
        Assert.Equal(s.Authored[4], (s.Text.Transform.LocalPosition, s.Text.Transform.LocalScale));

        s.Switch!.Satisfied = true;
        // Four pieces need 0.3 + 0.5 = 0.8 s, or 40 frames.
        w.Host.Steps(60, _Step);
        s.AssertAuthored();
    }

    /// <summary>
    /// Each label picks an arrangement in the switch of the test below; a label without an arm of
    /// its own falls to the last one, where the mirror is listed twice in one building.
    /// </summary>
    public static TheoryData<string> ClaimedTwice => new() { "own renderer of a self part", "listed by two buildings", "listed twice" };

    [Theory]
    [MemberData(nameof(ClaimedTwice))]
    public void An_object_claimed_twice_keeps_one_piece_with_the_pose_it_was_placed_in(string how)
    {
        var w = new UnlockWorld();
        // Shared by both buildings in the case that has two, so one change raises everything.
        var lever = w.LooseSwitch();
        var root = w.Piece("Station", null, new Vector3(2, 0, 3), scale: 1.5f);
        var mirror = w.Piece("Mirror", root, new Vector3(0, 1, 0));
        var buildings = how switch
        {
            "own renderer of a self part" => new[] { w.Building(root, lever, _GroundY, [root, mirror], isOnlySelfPart: true) },
            "listed by two buildings" => [w.Building(root, lever, _GroundY, [root, mirror]), w.Building(mirror, lever, _GroundY, [mirror])],
            _ => [w.Building(root, lever, _GroundY, [root, mirror, mirror])],
        };
        w.Start();

        Assert.Single(root.GetComponents<BuildingPart>());
        Assert.Single(mirror.GetComponents<BuildingPart>());
        Assert.All(buildings, b => Assert.Equal(b.Parts.Count, b.Parts.Distinct().Count()));
        // The base pose must be the placed one. If a second claim recorded it after the first had
        // hidden the object, the base scale would be zero and the piece would never come back.
        Assert.Equal((new Vector3(2, 0, 3), new Vector3(1.5f)), (root.GetComponent<BuildingPart>()!.BasePosition, root.GetComponent<BuildingPart>()!.BaseScale));
        Assert.Equal((new Vector3(0, 1, 0), Vector3.One), (mirror.GetComponent<BuildingPart>()!.BasePosition, mirror.GetComponent<BuildingPart>()!.BaseScale));

        lever.Satisfied = true;
        w.Host.Steps(60, _Step);

        AssertClose(new Vector3(2, 0, 3), root.Transform.LocalPosition, "Station");
        AssertClose(new Vector3(1.5f), root.Transform.LocalScale, "Station");
        AssertClose(new Vector3(0, 1, 0), mirror.Transform.LocalPosition, "Mirror");
        AssertClose(Vector3.One, mirror.Transform.LocalScale, "Mirror");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nested_buildings_stay_finite_while_hidden_and_end_at_their_authored_poses(bool outerFirst)
    {
        var w = new UnlockWorld();
        var outerLever = w.LooseSwitch();
        var innerLever = w.LooseSwitch();
        var room = w.Piece("Room", null, new Vector3(4, 0, 4), drawn: false);
        // A turned room makes local and world axes differ, so a mix-up between them shows in the
        // final poses.
        room.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var wall = w.Piece("Wall", room, new Vector3(0, 1, 2), scale: 1.2f);
        var corner = w.Piece("Corner", wall, new Vector3(0.5f, 0, 0));
        var nook = w.Piece("Nook", wall, new Vector3(-1, 0, 0), drawn: false);
        var chair = w.Piece("Chair", nook, new Vector3(0, -1, -1), scale: 0.8f);
        var seat = w.Piece("Seat", chair, new Vector3(0, 0.5f, 0));
        var all = new[] { room, wall, corner, nook, chair, seat };
        var authored = all.Select(o => (o.Transform.LocalPosition, o.Transform.LocalScale)).ToArray();
        // The nook is under the wall but not listed here, so the inner building is carried along
        // and shrinks to nothing with its parent.
        var outer = w.Building(room, outerLever, _GroundY, [wall, corner]);
        // Waits one unit lower than the outer building, at -1.5, so the two ground heights differ.
        var inner = w.Building(nook, innerLever, _GroundY - 1, [chair, seat]);
        w.Start();

        // Turning a world position into a local one under a parent of scale zero divides by zero,
        // which would leave infinities or NaN in the transforms.
        void AssertFinite()
        {
            foreach (var o in all)
                Assert.True(float.IsFinite(o.Transform.Position.X) && float.IsFinite(o.Transform.Position.Y) && float.IsFinite(o.Transform.Position.Z)
                    && float.IsFinite(o.Transform.LocalPosition.Length()), $"{o.Name} at {o.Transform.Position}");
        }

        AssertFinite();
        (outerFirst ? outerLever : innerLever).Satisfied = true;
        // Each building has two pieces, done after 0.1 + 0.5 = 0.6 s or 30 frames; checking after
        // each step also catches a bad value that lasts a single frame.
        for (var i = 0; i < 40; i++) { w.Host.Step(_Step); AssertFinite(); }
        // The one still locked stays hidden inside the other.
        Assert.Equal(Vector3.Zero, (outerFirst ? chair : wall).Transform.LocalScale);
        (outerFirst ? innerLever : outerLever).Satisfied = true;
        for (var i = 0; i < 40; i++) { w.Host.Step(_Step); AssertFinite(); }

        Assert.True(outer.IsUnlocked && inner.IsUnlocked);
        for (var i = 0; i < all.Length; i++)
        {
            AssertClose(authored[i].LocalPosition, all[i].Transform.LocalPosition, all[i].Name);
            AssertClose(authored[i].LocalScale, all[i].Transform.LocalScale, all[i].Name);
        }
    }

    private const string _Level = "content/scenes/level.scene.json";

    /// <summary>
    /// Each row holds a label, the root objects of a level and the errors expected from it. The
    /// second object that lists the mirror is blamed, at index 1, while its own renderer at index 0
    /// passes. In the second row the building with _isUnlocked set needs no condition and adds no
    /// error.
    /// </summary>
    public static TheoryData<string, string, string[]> BuildingLevels => new()
    {
        { "an object listed by two buildings", """
            { "name": "Cond", "components": [ { "type": "SwitchCondition", "id": "lever" } ] },
            { "name": "Station", "components": [ { "type": "BuildingZone", "fields": { "_condition": { "ref": "lever" }, "_renderers": [ { "ref": "mirror" } ] } } ],
              "children": [ { "name": "Mirror", "components": [ { "type": "MeshRenderer", "id": "mirror" } ] } ] },
            { "name": "Other", "components": [ { "type": "BuildingZone", "fields": { "_condition": { "ref": "lever" }, "_renderers": [ { "ref": "own" }, { "ref": "mirror" } ] } },
              { "type": "MeshRenderer", "id": "own" } ] }
            """,
            [$"{_Level}: Other (BuildingZone)._renderers[1]: is on Station/Mirror, which Station (BuildingZone) lists already; an object belongs to one building"] },
        { "a building with nothing to unlock it", """
            { "name": "Station", "components": [ { "type": "BuildingZone" } ] },
            { "name": "Shown", "components": [ { "type": "BuildingZone", "fields": { "_isUnlocked": true } } ] }
            """,
            [$"{_Level}: Station (BuildingZone)._condition: is required unless _isUnlocked is set: the condition that unlocks the building"] },
        { "a missing renderer", """
            { "name": "Station", "components": [ { "type": "BuildingZone", "fields": { "_isUnlocked": true, "_renderers": [ null ] } } ] }
            """,
            [$"{_Level}: Station (BuildingZone)._renderers[0]: is missing (every entry must be set)"] },
    };

    [Theory]
    [MemberData(nameof(BuildingLevels))]
    public void Buildings_are_checked_when_the_level_loads(string what, string objects, string[] expected)
    {
        using var content = new ContentFolder("buildings");
        // The levels name SwitchCondition as a component type, so the assembly that holds it is
        // passed along.
        LevelLoad.AssertErrors(content, what, objects, expected, typeof(SwitchCondition).Assembly);
    }

    /// <summary>
    /// A NaN coordinate makes the distance NaN and the comparison false, so a broken pose never
    /// counts as near.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    private static void AssertClose(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
}
