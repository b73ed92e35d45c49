/*
 * Drives the animator's state machine through a headless host and checks which state is current,
 * which is next and how far each has played. A test builds a graph, passes it to Make, sets
 * parameters, advances the host in fixed steps and reads the state back, so the step counts carry
 * the timing. A frame that starts a timed transition counts none of its duration; the fade
 * advances from the following step. ClientGraph returns a new graph at each call, which lets the
 * broken-graph cases damage theirs without touching other tests.
 */
using Quorvel.Engine.Animation;

namespace Quorvel.Engine.Tests.Animation;

/// <summary>Runs callbacks in Update and LateUpdate, to see what the animator shows between them.</summary>
public sealed class FrameProbe : Component
{
    public Action? OnUpdate;
    public Action? OnLateUpdate;
    protected override void Update() => OnUpdate?.Invoke();
    protected override void LateUpdate() => OnLateUpdate?.Invoke();
}

public class AnimatorTests
{
    /// <summary>
    /// At 0.05 s, 5 steps cover the 0.25 s sit-down, 2 the 0.1 s return to Movement and 10 the 0.5
    /// s StandUp clip. The step counts in the tests depend on this value.
    /// </summary>
    private const float _Dt = 0.05f;

    /// <summary>A client-like graph: walking, sitting down over 0.25 s, standing up through a clip that ends by exit time.</summary>
    private static AnimatorGraph ClientGraph(string? defaultState = null) => new()
    {
        Name = "Client",
        DefaultState = defaultState,
        Parameters =
        {
            new() { Name = "IsSitting", Type = AnimatorParameterType.Bool },
            new() { Name = "Speed", Type = AnimatorParameterType.Float, Default = 1 },
            new() { Name = "WorkAnimation", Type = AnimatorParameterType.Int },
        },
        States =
        {
            new() { Name = "Movement", Length = 1f, SpeedParameter = "Speed" },
            new() { Name = "Sitting", Length = 2f },
            new() { Name = "StandUp", Length = 0.5f, Loop = false },
            new() { Name = "Working", Length = 0.8f },
        },
        Transitions =
        {
            new() { From = "Movement", To = "Sitting", Duration = 0.25f, Conditions = { new() { Parameter = "IsSitting", Mode = AnimatorConditionMode.IsTrue } } },
            new() { From = "Sitting", To = "StandUp", Duration = 0f, Conditions = { new() { Parameter = "IsSitting", Mode = AnimatorConditionMode.IsFalse } } },
            new() { From = "StandUp", To = "Movement", Duration = 0.1f, ExitTime = 1f },
            new() { From = AnimatorGraph.AnyState, To = "Working", Duration = 0f, Conditions = { new() { Parameter = "WorkAnimation", Mode = AnimatorConditionMode.Equals, Threshold = 1 } } },
            new() { From = "Working", To = "Movement", Duration = 0f, Conditions = { new() { Parameter = "WorkAnimation", Mode = AnimatorConditionMode.NotEquals, Threshold = 1 } } },
        },
    };

    private static (HeadlessHost Host, Animator Animator) Make(AnimatorGraph graph)
    {
        var host = new HeadlessHost();
        var o = host.World.CreateObject("Client");
        var animator = o.AddComponent<Animator>();
        animator.Graph = graph;
        return (host, animator);
    }

    /// <summary>
    /// With no default named, the first state in the list is taken; a named one wins over list
    /// order. The test runs no step, so the state has to be in place once the graph is assigned.
    /// </summary>
    [Theory]
    [InlineData(null, "Movement", 1f)]
    [InlineData("Sitting", "Sitting", 2f)]
    public void Default_state_is_current_from_creation_with_no_next_state(string? defaultState, string expected, float length)
    {
        var (_, animator) = Make(ClientGraph(defaultState));

        var current = animator.GetCurrentStateInfo(0);
        Assert.Equal(expected, current.Name);
        Assert.Equal(length, current.Length);
        Assert.Equal(0f, current.NormalizedTime);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal("", animator.GetNextStateInfo(0).Name);
        Assert.Equal(0f, animator.GetNextStateInfo(0).Length);
    }

    [Fact]
    public void Condition_starts_transition_that_shows_both_states_for_its_duration()
    {
        var (host, animator) = Make(ClientGraph());
        host.Step(_Dt);
        animator.SetBool("IsSitting", true);
        // This step sees the condition and starts the fade at weight 0, so the fade times below
        // are counted from the next step on.
        host.Step(_Dt);

        Assert.True(animator.IsInTransition(0));
        Assert.Equal("Movement", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal("Sitting", animator.GetNextStateInfo(0).Name);
        Assert.Equal(2f, animator.GetNextStateInfo(0).Length);

        host.Steps(3, _Dt); // 0.15 s of the 0.25 s cross-fade
        Assert.True(animator.IsInTransition(0));
        // 0.15 / 0.25 = 0.6, the share of the fade that has passed. Sitting has meanwhile played
        // 0.15 s of its own 2 s, a normalized time of 0.075.
        Assert.Equal(0.6f, animator.TransitionWeight, 3);
        Assert.Equal(0.15f / 2f, animator.GetNextStateInfo(0).NormalizedTime, 3);

        host.Steps(2, _Dt);
        Assert.False(animator.IsInTransition(0));
        var current = animator.GetCurrentStateInfo(0);
        Assert.Equal("Sitting", current.Name);
        Assert.Equal(0.25f / 2f, current.NormalizedTime, 3); // the next state kept playing during the fade
        Assert.Equal(0f, animator.GetNextStateInfo(0).Length);
    }

    [Fact]
    public void Exit_time_transition_fires_when_the_state_played_through()
    {
        // IsSitting is false while Sitting plays, so the transition to StandUp is due at the first
        // step.
        var (host, animator) = Make(ClientGraph("Sitting"));
        animator.SetBool("IsSitting", false);
        host.Step(_Dt);
        Assert.Equal("StandUp", animator.GetCurrentStateInfo(0).Name); // zero duration: switched at once

        host.Steps(9, _Dt); // 0.45 s of the 0.5 s clip
        Assert.Equal("StandUp", animator.GetCurrentStateInfo(0).Name);
        Assert.False(animator.IsInTransition(0));

        // The clip reaches 0.5 s at the tenth step; the eleventh keeps the check clear of rounding
        // in the summed times. The 0.1 s fade takes two steps, so the three that follow finish it
        // whichever of the two steps started it.
        host.Steps(2, _Dt);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal("Movement", animator.GetNextStateInfo(0).Name);
        host.Steps(3, _Dt);
        Assert.Equal("Movement", animator.GetCurrentStateInfo(0).Name);
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void Any_state_transition_leaves_every_state_but_does_not_restart_its_target()
    {
        var (host, animator) = Make(ClientGraph("Sitting"));
        // Held true so that Sitting to StandUp cannot fire and only the any-state transition can
        // leave Sitting.
        animator.SetBool("IsSitting", true);
        animator.SetInteger("WorkAnimation", 1);
        host.Step(_Dt);
        Assert.Equal("Working", animator.GetCurrentStateInfo(0).Name);

        host.Steps(4, _Dt);
        // 4 × 0.05 / 0.8 = 0.25. WorkAnimation is still 1, so the any-state condition holds in
        // each of these frames; re-entering Working would put the time back to 0.
        Assert.Equal(4 * _Dt / 0.8f, animator.GetCurrentStateInfo(0).NormalizedTime, 3); // not restarted every frame

        // IsSitting is still true, so a fade to Sitting is due once Movement plays. Movement stays
        // current during that fade, so the assertion holds whenever it starts.
        animator.SetInteger("WorkAnimation", 2);
        host.Step(_Dt);
        Assert.Equal("Movement", animator.GetCurrentStateInfo(0).Name);
    }

    /// <summary>
    /// Columns are parameter type, mode, threshold, value and whether the transition fires. Greater
    /// and Less are strict, so equal values do not fire. Float rows leave out Equals, which
    /// validation refuses for a float parameter.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, bool> Conditions => new()
    {
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2, 2, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2, 3, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEquals, 2, 3, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEquals, 2, 2, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2, 3, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2, 2, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 2, 1, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 2, 2, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.51f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.49f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditions_compare_parameters_with_their_threshold(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        // The default of 100 differs from each value in the rows, so using it by mistake would
        // show: Less with threshold 2 fires for the value 1 but not for 100.
        var graph = new AnimatorGraph
        {
            Parameters = { new() { Name = "P", Type = type, Default = 100 } },
            States = { new() { Name = "A" }, new() { Name = "B" } },
            Transitions = { new() { From = "A", To = "B", Conditions = { new() { Parameter = "P", Mode = mode, Threshold = threshold } } } },
        };
        var (host, animator) = Make(graph);
        if (type == AnimatorParameterType.Int) animator.SetInteger("P", (int)value);
        else animator.SetFloat("P", value);
        host.Step(_Dt);

        Assert.Equal(fires ? "B" : "A", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Unknown_or_mistyped_parameter_does_nothing_and_warns_once_per_name()
    {
        var (host, animator) = Make(ClientGraph());
        for (var i = 0; i < 3; i++)
        {
            animator.SetBool("IsSeated", true);
            animator.SetFloat("IsSitting", 1f); // a bool, not a float
        }
        // Ten steps are 0.5 s, enough to finish the 0.25 s sit-down. Movement still being current
        // shows that SetFloat did not turn the bool true.
        host.Steps(10, _Dt);

        Assert.Equal("Movement", animator.GetCurrentStateInfo(0).Name);
        // Reading an unknown name gives false instead of throwing. Both reads come before the log
        // is collected, so an extra warning from them would break the count too.
        Assert.False(animator.GetBool("IsSitting"));
        Assert.False(animator.GetBool("IsSeated"));
        var warnings = host.World.Log.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Single(warnings, m => m.Contains("'IsSeated'"));
        Assert.Single(warnings, m => m.Contains("'IsSitting'"));
        Assert.Empty(host.World.Errors);
    }

    [Fact]
    public void State_plays_at_the_rate_of_its_speed_parameter()
    {
        var (host, animator) = Make(ClientGraph());
        animator.SetFloat("Speed", 1.5f);
        host.Steps(4, _Dt);

        // Movement names Speed as its speed parameter, so the rate is 1.5 and 0.2 s of steps play
        // 0.3 of the 1 s clip.
        Assert.Equal(1.5f, animator.Speed);
        Assert.Equal(0.2f * 1.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Animators_evaluate_after_update_and_before_late_update()
    {
        // IsSitting is false by default, so Sitting to StandUp is due in the same frame as the
        // any-state transition. Working is expected although the other transition is listed first.
        var (host, animator) = Make(ClientGraph("Sitting"));
        var seen = new List<string>();
        var probe = animator.SceneObject.AddComponent<FrameProbe>();
        // Set in Update and read in LateUpdate of the same frame: Working is seen only if
        // evaluation falls between the two and the transition takes no time.
        probe.OnUpdate = () => animator.SetInteger("WorkAnimation", 1);
        probe.OnLateUpdate = () => seen.Add(animator.GetCurrentStateInfo(0).Name);
        host.Step(_Dt);

        Assert.Equal(new[] { "Working" }, seen);
    }

    [Fact]
    public void Animator_on_inactive_object_holds_its_state_and_still_takes_parameters()
    {
        var (host, animator) = Make(ClientGraph());
        animator.SceneObject.SetActive(false);
        animator.SetBool("IsSitting", true);
        host.Steps(10, _Dt);
        Assert.Equal("Movement", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.True(animator.GetBool("IsSitting"));

        // The parameter stored while inactive takes effect at the first evaluation after
        // reactivation. That step only starts the fade, so Sitting is the next state and not yet
        // the current one.
        animator.SceneObject.SetActive(true);
        host.Step(_Dt);
        Assert.Equal("Sitting", animator.GetNextStateInfo(0).Name);
    }

    [Fact]
    public void Copied_animator_starts_in_the_default_state_with_its_own_parameters()
    {
        var (host, animator) = Make(ClientGraph());
        animator.SetBool("IsSitting", true);
        // Ten steps finish the fade, so the source differs from a fresh animator in both state and
        // parameter, and anything carried over to the copy would show.
        host.Steps(10, _Dt);
        var copy = host.World.Instantiate(animator);

        Assert.Same(animator.Graph, copy.Graph);
        Assert.Equal("Movement", copy.GetCurrentStateInfo(0).Name);
        Assert.False(copy.GetBool("IsSitting"));
        Assert.Equal("Sitting", animator.GetCurrentStateInfo(0).Name);
    }

    /// <summary>
    /// Each row pairs part of the expected message with an edit that breaks a new ClientGraph in
    /// one place. Edits go by position: Transitions[0] is Movement to Sitting and States[0] is
    /// Movement, so reordering ClientGraph changes what they break.
    /// </summary>
    public static TheoryData<string, Action<AnimatorGraph>> BrokenGraphs => new()
    {
        { "no state is named 'Sleeping'", g => g.Transitions.Add(new() { From = "Movement", To = "Sleeping", ExitTime = 1 }) },
        { "no state is named 'Lying'", g => g.Transitions.Add(new() { From = "Lying", To = "Movement", ExitTime = 1 }) },
        { "'Tired', which is not a parameter", g => g.Transitions[0].Conditions.Add(new() { Parameter = "Tired", Mode = AnimatorConditionMode.IsTrue }) },
        { "float parameter 'Speed' with Equals", g => g.Transitions[0].Conditions.Add(new() { Parameter = "Speed", Mode = AnimatorConditionMode.Equals }) },
        { "bool parameter 'IsSitting' with Greater", g => g.Transitions[0].Conditions[0].Mode = AnimatorConditionMode.Greater },
        { "state 'Sitting' is defined twice", g => g.States.Add(new() { Name = "Sitting" }) },
        { "default state 'Flying'", g => g.DefaultState = "Flying" },
        { "duration -1", g => g.Transitions[0].Duration = -1 },
        { "not a float parameter", g => g.States[0].SpeedParameter = "WorkAnimation" },
    };

    [Theory]
    [MemberData(nameof(BrokenGraphs))]
    public void Broken_graph_fails_with_a_message_naming_graph_and_fault(string expected, Action<AnimatorGraph> breakIt)
    {
        var graph = ClientGraph();
        breakIt(graph);

        var e = Assert.Throws<InvalidOperationException>(graph.Validate);
        Assert.Contains("'Client'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Only_layer_zero_exists()
    {
        var (_, animator) = Make(ClientGraph());
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentStateInfo(1));
    }
}
