/*
 * Checks the progress bar where it is used: on a floor worker and in the salon level. The first
 * test switches the worker off, drives the bar by hand and reads its value. The second checks how
 * the level attaches the tool places to the worker and where the bar appears on screen.
 */
using System.Numerics;
using Quorvel.Engine.Cameras;
using Quorvel.Game.Tests.Content;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Player;

public class ProgressBarTests
{
    [Fact]
    public void The_fill_eases_towards_its_target_and_jumps_when_set_instantly()
    {
        var game = new WorkerFloor();
        var w = game.Worker();
        game.Step();
        Assert.False(w.Bar.IsShown);
        Assert.False(w.Back.SceneObject.ActiveSelf);
        // The bar on its own: the worker would set it every frame.
        w.Player.Enabled = false;

        w.Bar.SetValueInstantly(0f);
        w.Bar.SetValue(1f);
        game.Step();
        // One frame of 1/32 s at speed 5 covers 5/32 of the way.
        Assert.Equal(5f / 32f, w.Bar.Value, 5);
        // After 61 frames in all the gap left is (27/32)^61, about 0.00003, well inside three
        // decimals.
        game.Step(60);
        Assert.Equal(1f, w.Bar.Value, 3);

        w.Bar.SetValueInstantly(0.4f);
        Assert.Equal((0.4f, 0.4f), (w.Bar.Value, w.Bar.TargetValue));

        w.Bar.Show();
        Assert.True(w.Back.SceneObject.ActiveSelf && w.Fill.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_salons_worker_carries_its_bar_over_its_head_and_places_for_three_tools()
    {
        var salon = new SalonWorld();
        var worker = salon.Worker.GetComponent<Quorvel.Player>()!;
        var bar = salon.World.FindFirst<ProgressBar>()!;

        Assert.False(bar.IsShown);
        // The list is private, so it is read by name through reflection; renaming the field breaks
        // this test and not the build.
        var places = (List<InstrumentPivot>)typeof(Quorvel.Player)
            .GetField("_instrumentPivots", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(worker)!;
        Assert.Equal(3, places.Count);
        Assert.All(places, p => Assert.True(p.Transform.IsChildOf(salon.Worker.Transform) && p.Transform != salon.Worker.Transform, $"{p} is not on the worker"));

        salon.Step();
        // The bar is expected at the screen position of a point 2.2 above the worker's origin, so
        // the positions are compared in screen units.
        var head = salon.Camera.WorldToScreenPoint(salon.Worker.Transform.Position + new Vector3(0, 2.2f, 0));
        var feet = salon.Camera.WorldToScreenPoint(salon.Worker.Transform.Position);
        Assert.Equal(head.X, bar.Transform.Position.X, 2);
        Assert.Equal(head.Y, bar.Transform.Position.Y, 2);
        Assert.True(head.Y > feet.Y, "the bar floats above the worker on screen");
    }
}
