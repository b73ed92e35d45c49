/*
 * Brings a salon to a steady state, with a chained work step waiting on its seated client, a
 * second step holding its view and a tooltip following the chair, then counts what further
 * stepping allocates.
 */
using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Engine.UI;
using Quorvel.Tutorial;

namespace Quorvel.Game.Tests.Tutorial;

/// <summary>A tutorial waiting on its client, with a bobbing tooltip and a view held, allocates nothing per frame.</summary>
public class TutorialAllocationTests
{
    [Fact]
    public void Steps_waiting_on_a_seated_client_and_a_bobbing_tooltip_allocate_nothing_per_frame()
    {
        var salon = new TutorialSalon();
        var client = salon.Spawn();
        salon.RunUntil(() => client.State is WorkState && client.IsSitting, "the client to be seated");
        var work = salon.ClientPoint<ClientWorkPoint>("Work");
        work.Initialize(client);
        var hold = salon.Rig.Point<FollowWaitPoint>("Hold", p => LevelData.SetField(p, "_waitDuration", 60f));
        var canvas = salon.World.FindFirst<Canvas>()!;
        var arrow = salon.World.CreateUiObject("Arrow", canvas.Transform, active: false);
        arrow.Transform.LocalScale = Vector3.One;
        arrow.AddComponent<UIPositionConstraint>().Target = salon.Chair.Transform;
        LevelData.SetField(arrow.AddComponent<TutorialTooltip>(), "_tutorialPoint", work);
        arrow.SetActive(true);
        salon.Rig.Chain(work);
        // Started directly, so it runs beside the work step; inside the chain it would have to
        // wait its turn.
        hold.Use();
        salon.Salon.Step(64);

        var allocated = Core.Allocations.Over(() => salon.Salon.Step(320), runs: 3);

        Assert.Equal(0, allocated);
        // The client still being at work shows that the wait did not end inside the measured
        // stretch.
        Assert.Equal(Vector3.One, arrow.Transform.LocalScale);
        Assert.IsType<WorkState>(client.State);
    }
}
