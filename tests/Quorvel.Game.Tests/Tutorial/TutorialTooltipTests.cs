using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Overlays;
using Quorvel.Tutorial;

namespace Quorvel.Game.Tests.Tutorial;

/// <summary>
/// A tooltip over a screen-space mark pops up in 0.5 s when its step begins, shrinks away in 0.5 s
/// when the step ends, and bobs by sin(10 t) × 16 + 16 interface units above its place. The step is a
/// free one that lasts 2 s; frames are 0.05 s.
/// </summary>
public class TutorialTooltipTests
{
    private const float _Dt = 0.05f;
    private static readonly Vector3 _Shown = new(1.5f, 1.5f, 1f);
    private readonly OverlayWorld _overlay = new();
    private readonly TutorialRig _rig;
    private readonly RectTransform _mark;
    private readonly WaitPoint _point;

    public TutorialTooltipTests()
    {
        _rig = new TutorialRig(_overlay.World);
        _mark = _overlay.Element("Mark");
        _mark.AnchoredPosition = new Vector2(120, -60);
        _point = _rig.Point<WaitPoint>("Sweep", p => LevelData.SetField(p, "_waitDuration", 2f));
    }

    private World World => _overlay.World;

    private void Seconds(float seconds) => _overlay.Host.Steps((int)MathF.Round(seconds / _Dt), _Dt);

    /// <summary>An element following the mark, with a tooltip of <paramref name="point"/> on it when asked, shown at <see cref="_Shown"/>.</summary>
    private RectTransform Follower(string name, bool tooltip = true, bool active = true)
    {
        var element = _overlay.Element(name, active: false);
        element.LocalScale = _Shown;
        element.SceneObject.AddComponent<UIPositionConstraint>().Target = _mark;
        if (tooltip) LevelData.SetField(element.SceneObject.AddComponent<TutorialTooltip>(), "_tutorialPoint", _point);
        element.SceneObject.SetActive(active);
        return element;
    }

    private static float Share(RectTransform element) => element.LocalScale.X / _Shown.X;

    [Fact]
    public void A_tooltip_waits_hidden_pops_up_in_half_a_second_and_shrinks_away_when_its_step_ends()
    {
        var tooltip = Follower("Arrow");
        Seconds(1);
        Assert.Equal(Vector3.Zero, tooltip.LocalScale);

        _rig.Chain(_point);
        var shares = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            Seconds(_Dt);
            shares.Add(Share(tooltip));
        }

        // Each tween moves in the frame it is made in: 0.5 s is 10 frames. The pop-up is done 10
        // frames in; the step ends in frame 40 (2 s in), and the shrink is done 10 frames later.
        Assert.All(shares[..9], s => Assert.InRange(s, 0.001f, 0.999f));
        Assert.Equal(shares[..10], shares[..10].Order());
        Assert.All(shares[9..39], s => Assert.Equal(1f, s, 5));
        Assert.All(shares[39..48], s => Assert.InRange(s, 0.001f, 0.999f));
        Assert.Equal(shares[38..48], shares[38..48].OrderDescending());
        Assert.All(shares[48..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_step_that_ends_before_the_pop_up_is_done_shrinks_the_tooltip_from_where_it_got_to()
    {
        LevelData.SetField(_point, "_waitDuration", 0.2f);
        var tooltip = Follower("Arrow");

        _rig.Chain(_point);
        var shares = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            Seconds(_Dt);
            shares.Add(Share(tooltip));
        }

        Assert.True(shares.Max() < 0.9f, string.Join(" ", shares));
        Assert.All(shares.Skip(15), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Tooltips_bob_in_step_by_game_time_shown_or_not()
    {
        var plain = Follower("Plain", tooltip: false);
        var early = Follower("Early");
        Seconds(0.35f);
        var late = Follower("Late");
        _rig.Chain(_point);

        for (var i = 0; i < 20; i++)
        {
            Seconds(_Dt);
            var t = World.Time.Time;
            var bob = (float)(Math.Sin(10 * t) * 16 + 16);
            Assert.Equal(plain.AnchoredPosition.X, early.AnchoredPosition.X, 3);
            Assert.Equal(plain.AnchoredPosition.Y + bob, early.AnchoredPosition.Y, 3);
            Assert.Equal(early.AnchoredPosition, late.AnchoredPosition);
        }
    }

    [Fact]
    public void A_tooltip_switched_off_while_its_step_runs_misses_its_events_and_keeps_its_scale()
    {
        var missed = Follower("Missed", active: false);
        missed.SceneObject.SetActive(true);
        missed.SceneObject.SetActive(false);
        var stays = Follower("Stays");

        _rig.Chain(_point);
        Seconds(1);
        stays.SceneObject.SetActive(false);
        Seconds(2);
        missed.SceneObject.SetActive(true);
        stays.SceneObject.SetActive(true);
        Seconds(1);

        Assert.Equal(Vector3.Zero, missed.LocalScale);
        Assert.Equal(_Shown, stays.LocalScale);
    }
}
