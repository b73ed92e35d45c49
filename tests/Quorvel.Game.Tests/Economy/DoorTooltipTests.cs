/*
 * Checks that a door's tooltip shows the reputation still required and changes size as the
 * reputation crosses that number. Door builds the tooltip in an UnlockWorld with a given
 * reputation, wakes the level and runs one frame; the tests then change the reputation and step
 * on, reading the scale.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Tests.Economy;

public class DoorTooltipTests
{
    private static (UnlockWorld World, DoorTooltip Tooltip, Label Label) Door(int reputation, int required)
    {
        var w = new UnlockWorld(reputation);
        var condition = w.ReputationAtLeast(required);
        var o = w.World.CreateUiObject("DoorTooltip", w.Level.Transform);
        // Not the default scale, so growing back to the authored size can be told from growing to
        // one.
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        var label = w.World.CreateUiObject("Label", o.Transform).AddComponent<Label>();
        var tooltip = o.AddComponent<DoorTooltip>();
        LevelData.SetField(tooltip, "_condition", condition);
        LevelData.SetField(tooltip, "_icon", new Sprite("reputation"));
        LevelData.SetField(tooltip, "_text", label);
        // Woken only once the condition, icon and label are set.
        w.Level.SetActive(true);
        w.Host.Steps(1, WalletFixture.Frame);
        return (w, tooltip, label);
    }

    private static void Frames(UnlockWorld w, int frames) => w.Host.Steps(frames, WalletFixture.Frame);

    [Fact]
    public void Short_of_the_reputation_it_shows_the_icon_over_the_number_and_shrinks_away_once_a_client_pays()
    {
        var (w, tooltip, label) = Door(reputation: 11, required: 12);
        Assert.Equal(new Vector3(2, 2, 1), tooltip.Transform.LocalScale);
        Assert.Equal("<sprite=\"reputation\" index=0/>\n12", label.Text);

        // 11 + 1 reaches the required 12 exactly.
        w.Reputation.Add(1);
        Frames(w, 4); // a quarter of a second
        var halfway = tooltip.Transform.LocalScale.X;
        // Only somewhere between full size and nothing, so the test does not depend on the easing
        // curve.
        Assert.InRange(halfway, 0.01f, 1.99f);
        Frames(w, 4);
        Assert.Equal(Vector3.Zero, tooltip.Transform.LocalScale);

        // A client served with the wrong tool takes a point back: the tooltip grows again.
        w.Reputation.Take(1);
        Frames(w, 8);
        Assert.Equal(new Vector3(2, 2, 1), tooltip.Transform.LocalScale);
    }

    /// <summary>
    /// Reputation exactly enough, well above, and a requirement of zero met with none.
    /// </summary>
    [Theory]
    [InlineData(12, 12)]
    [InlineData(30, 12)]
    [InlineData(0, 0)]
    public void With_the_reputation_reached_when_created_it_starts_at_no_size(int reputation, int required)
    {
        var (w, tooltip, _) = Door(reputation, required);
        // Zero after the single frame run in Door, while shrinking takes half a second, so no
        // animation was played.
        Assert.Equal(Vector3.Zero, tooltip.Transform.LocalScale);
        Frames(w, 8);
        Assert.Equal(Vector3.Zero, tooltip.Transform.LocalScale);
    }
}
