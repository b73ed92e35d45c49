using Quorvel.Engine;
using Quorvel.Interfaces;
using Quorvel.Tutorial;

namespace Quorvel.Game.Tests.Tutorial;

/// <summary>
/// The chain runs its steps one after the other from the moment it is made, holding the player's
/// input for camera steps and releasing it for free ones; frames here are 0.1 s and the camera
/// blends in 0.5 s, so a camera step with the default hold of 1 s starts its script 15 frames in.
/// </summary>
public class TutorialChainTests
{
    private const float _Dt = 0.1f;
    private readonly HeadlessHost _host = new();
    private readonly TutorialRig _rig;

    public TutorialChainTests() => _rig = new TutorialRig(_host.World);

    private long Frame => _host.World.Time.FrameCount;

    private void RunUntilFinished(Quorvel.Tutorial.Tutorial tutorial) =>
        _host.RunUntil(() => tutorial.IsFinished, 30, _Dt, "the tutorial to finish");

    [Fact]
    public void An_empty_chain_releases_the_input_at_once_and_ends()
    {
        _rig.Input.Lock();

        var tutorial = _rig.Chain();

        Assert.False(_rig.Input.IsLocked);
        Assert.True(tutorial.IsFinished);
        Assert.Equal(-1, tutorial.CurrentIndex);
    }

    [Fact]
    public void Two_camera_steps_hold_the_input_across_both_and_show_each_view_in_turn()
    {
        var a = _rig.Point<BareFollowPoint>("A");
        var b = _rig.Point<BareFollowPoint>("B");
        var shown = new List<string>();
        a.StartedUsing += () => shown.Add(_rig.Brain.ActiveVirtualCamera!.Name);
        b.StartedUsing += () => shown.Add(_rig.Brain.ActiveVirtualCamera!.Name);
        var start = Frame;

        var tutorial = _rig.Chain(a, b);

        // Held and raised inside the making of the chain, before the view has begun to blend.
        Assert.True(_rig.Input.IsLocked);
        Assert.Equal(FollowTutorialPoint.ShownPriority, a.TargetCamera!.Priority);
        Assert.Equal(0, tutorial.CurrentIndex);

        RunUntilFinished(tutorial);

        Assert.Equal([
            $"{start} A Activated locked", $"{start + 15} A StartedUsing locked", $"{start + 16} A Used locked",
            $"{start + 17} B Activated locked", $"{start + 32} B StartedUsing locked", $"{start + 33} B Used locked"], _rig.Timeline);
        Assert.Equal(["A View", "B View"], shown);
        Assert.False(_rig.Input.IsLocked);
        Assert.Equal(FollowTutorialPoint.HiddenPriority, a.TargetCamera.Priority);
        Assert.Equal(FollowTutorialPoint.HiddenPriority, b.TargetCamera!.Priority);
        _host.Step(_Dt);
        Assert.Same(_rig.LevelCamera, _rig.Brain.ActiveVirtualCamera);
    }

    // Blend time and hold; the frames (of 0.1 s) from the view's raising to the script's start.
    [Theory]
    [InlineData(0.5f, 1f, 15)]
    [InlineData(0f, 1f, 10)]
    [InlineData(2f, 0.5f, 25)]
    [InlineData(0.5f, 0f, 5)]
    public void A_camera_step_without_a_script_takes_the_blend_and_its_hold_then_one_frame(float blendTime, float duration, int holdFrames)
    {
        _rig.Brain.DefaultBlendTime = blendTime;
        var point = _rig.Point<BareFollowPoint>("A", duration: duration);
        var start = Frame;

        RunUntilFinished(_rig.Chain(point));

        Assert.Equal([$"{start} A Activated locked", $"{start + holdFrames} A StartedUsing locked", $"{start + holdFrames + 1} A Used locked"],
            _rig.Timeline);
    }

    [Fact]
    public void A_free_step_between_camera_steps_frees_the_input_and_starts_before_its_script_runs()
    {
        var a = _rig.Point<BareFollowPoint>("A");
        var free = _rig.Point<NotingFreePoint>("F");
        free.ScriptRan = () => _rig.Note("F", "script");
        var b = _rig.Point<BareFollowPoint>("B", duration: 0f);
        var start = Frame;

        RunUntilFinished(_rig.Chain(a, free, b));

        Assert.Equal([
            $"{start} A Activated locked", $"{start + 15} A StartedUsing locked", $"{start + 16} A Used locked",
            $"{start + 17} F Activated free", $"{start + 17} F StartedUsing free", $"{start + 17} F script free", $"{start + 18} F Used free",
            $"{start + 19} B Activated locked", $"{start + 24} B StartedUsing locked", $"{start + 25} B Used locked"], _rig.Timeline);
        Assert.False(_rig.Input.IsLocked);
    }

    // How the chain is cut short 8 frames into a camera step; whether the step's own run goes on to its end.
    [Theory]
    [InlineData("the tutorial destroyed", true)]
    [InlineData("the tutorial switched off", true)]
    [InlineData("the step switched off", false)]
    public void A_chain_cut_short_in_a_camera_step_leaves_the_input_free_and_the_level_camera_on(string interruption, bool stepEnds)
    {
        var a = _rig.Point<BareFollowPoint>("A");
        var tutorial = _rig.Chain(a);
        _host.Steps(8, _Dt);
        Assert.True(_rig.Input.IsLocked);
        Assert.Same(a.TargetCamera, _rig.Brain.ActiveVirtualCamera);

        switch (interruption)
        {
            case "the tutorial destroyed": _host.World.Destroy(tutorial.SceneObject); break;
            case "the tutorial switched off": tutorial.SceneObject.SetActive(false); break;
            default: a.SceneObject.SetActive(false); break;
        }
        _host.Steps(2, _Dt);

        Assert.False(_rig.Input.IsLocked);
        Assert.False(tutorial.IsRunning);
        // A chain whose step was switched off goes on past it, and here that was its last step.
        Assert.Equal(!stepEnds, tutorial.IsFinished);
        // A step switched off lowers its view at once; one whose chain went away shows it to its own end.
        Assert.Equal(stepEnds ? FollowTutorialPoint.ShownPriority : FollowTutorialPoint.HiddenPriority, a.TargetCamera!.Priority);
        _host.Steps(10, _Dt);
        Assert.Equal(FollowTutorialPoint.HiddenPriority, a.TargetCamera.Priority);
        Assert.Same(_rig.LevelCamera, _rig.Brain.ActiveVirtualCamera);
        Assert.Equal(stepEnds, _rig.Events.Any(e => e.Event == "Used"));
    }

    [Fact]
    public void A_step_that_fails_to_start_is_reported_and_the_chain_goes_on_to_end_free()
    {
        _host.FailOnErrors = false;
        var broken = _rig.Point<FailingPoint>("Broken");
        var a = _rig.Point<BareFollowPoint>("A", duration: 0f);

        var tutorial = _rig.Chain(broken, a);
        RunUntilFinished(tutorial);

        var error = Assert.Single(_host.World.Errors);
        Assert.Same(tutorial, error.Component);
        Assert.Contains("Broken (FailingPoint)", error.Where);
        Assert.Equal("this step cannot start", error.Exception.Message);
        Assert.Equal(["A Activated", "A StartedUsing", "A Used"], _rig.Events.Select(e => $"{e.Point} {e.Event}"));
        Assert.False(_rig.Input.IsLocked);
    }
}
