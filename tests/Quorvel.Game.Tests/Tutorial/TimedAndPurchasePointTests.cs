using Quorvel.Engine;
using Quorvel.Game.Tests.Economy;
using Quorvel.Interfaces;
using Quorvel.Tutorial;

namespace Quorvel.Game.Tests.Tutorial;

/// <summary>
/// The steps that need no client: timed ones, one that switches an object, and the step that
/// shows a zone by itself once the zone is on offer. Frames are 0.1 s; views blend in 0.5 s.
/// </summary>
public class TimedAndPurchasePointTests
{
    private const float _Dt = 0.1f;
    private readonly HeadlessHost _host = new();
    private readonly TutorialRig _rig;

    public TimedAndPurchasePointTests() => _rig = new TutorialRig(_host.World);

    private long Frame => _host.World.Time.FrameCount;

    private void Steps(int frames) => _host.Steps(frames, _Dt);

    // The step; its wait; the frames from its start to its script's start, and from then to its end (a wait of 0 is one frame).
    [Theory]
    [InlineData(nameof(FollowWaitPoint), 0.5f, 15, 5)]
    [InlineData(nameof(FollowWaitPoint), 0f, 15, 1)]
    [InlineData(nameof(WaitPoint), 0.5f, 0, 5)]
    [InlineData(nameof(WaitPoint), 2f, 0, 20)]
    public void A_timed_step_holds_for_its_wait_after_its_script_starts(string kind, float wait, int toScript, int toEnd)
    {
        Action<Component> setWait = p => LevelData.SetField(p, "_waitDuration", wait);
        ITutorialPoint point = kind == nameof(WaitPoint) ? _rig.Point<WaitPoint>("P", setWait) : _rig.Point<FollowWaitPoint>("P", setWait);
        var start = Frame;

        var tutorial = _rig.Chain(point);
        _host.RunUntil(() => tutorial.IsFinished, 10, _Dt);

        var locked = kind == nameof(WaitPoint) ? "free" : "locked";
        Assert.Equal([$"{start} P Activated {locked}", $"{start + toScript} P StartedUsing {locked}", $"{start + toScript + toEnd} P Used {locked}"],
            _rig.Timeline);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switching_step_sets_its_object_and_ends_the_frame_after(bool isActive)
    {
        var target = _host.World.CreateObject("Guide Line");
        target.SetActive(!isActive);
        var point = _rig.Point<SetActivePoint>("P", p =>
        {
            LevelData.SetField(p, "_target", target);
            LevelData.SetField(p, "_isActive", isActive);
        });
        var start = Frame;

        _rig.Chain(point);

        Assert.Equal(isActive, target.ActiveSelf);
        Steps(1);
        Assert.Equal([$"{start} P Activated free", $"{start} P StartedUsing free", $"{start + 1} P Used free"], _rig.Timeline);
    }

    /// <summary>A zone with the given conditions (true or false each), and the step that shows it. The zone itself stays off: the step only reads its conditions.</summary>
    private (PurchasePoint Point, List<SwitchCondition> Conditions) ZoneShownBy(params bool[] satisfied)
    {
        var zoneObject = _host.World.CreateObject("Chair Zone", null, null, active: false);
        zoneObject.AddComponent<Engine.Physics.BoxCollider>().IsTrigger = true;
        var zone = zoneObject.AddComponent<PurchasableZone>();
        var conditions = new List<SwitchCondition>();
        foreach (var value in satisfied)
        {
            var condition = zoneObject.AddComponent<SwitchCondition>();
            LevelData.SetField(condition, "_isSatisfied", value);
            conditions.Add(condition);
        }
        var point = _rig.Point<PurchasePoint>("Show", p => LevelData.SetField(p, "_zone", zone));
        return (point, conditions);
    }

    // The conditions at the start (1 holds, 0 not); what happens then, frame by frame (a frame is a
    // space; in it "aN" or "bN" sets a condition to N and "-" lets the frame pass); how many times the zone is shown.
    [Theory]
    [InlineData("", "- - -", 0)]
    [InlineData("1", "a1 a0 a1 -", 0)]
    [InlineData("00", "a1 b1 -", 1)]
    [InlineData("00", "a1,b1 -", 1)]
    [InlineData("0", "a1,a1,a0,a1 -", 1)]
    [InlineData("00", "a1 b1 - a0 b0 a1 b1 -", 1)]
    [InlineData("01", "a1 " + "- - - - - - - - - - - - - - - - - - - - " + "a0 a1 -", 1)]
    public void A_zone_is_shown_once_when_its_conditions_first_all_hold_and_never_when_they_held_from_the_start(string start, string script, int shown)
    {
        var (point, conditions) = ZoneShownBy(start.Select(c => c == '1').ToArray());
        Steps(1);

        foreach (var frame in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var step in frame.Split(','))
                if (step != "-") conditions[step[0] - 'a'].Satisfied = step[1] == '1';
            Steps(1);
        }
        Steps(20);

        Assert.Equal(shown, _rig.Events.Count(e => e.Event == "Activated"));
        Assert.Equal(shown, _rig.Events.Count(e => e.Event == "Used"));
        Assert.Equal(shown > 0 || start.All(c => c == '1'), point.IsUsed);
        Assert.Equal(FollowTutorialPoint.HiddenPriority, point.TargetCamera!.Priority);
    }

    [Fact]
    public void A_zone_coming_on_offer_raises_its_view_at_once_for_the_blend_and_hold_and_leaves_the_input_alone()
    {
        var (point, conditions) = ZoneShownBy(false);
        Steps(1);
        var start = Frame;

        conditions[0].Satisfied = true;

        Assert.Equal(FollowTutorialPoint.ShownPriority, point.TargetCamera!.Priority);
        Steps(20);
        Assert.Equal([$"{start} Show Activated free", $"{start + 15} Show StartedUsing free", $"{start + 16} Show Used free"], _rig.Timeline);
        Assert.Same(_rig.LevelCamera, _rig.Brain.ActiveVirtualCamera);
    }
}
