/*
 * Gives a world text some markup and checks the visible text and the runs it is split into, with
 * their kinds and font sizes, as the text and the rich text switch change.
 */
using Quorvel.Engine.Graphics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.Graphics;

public class WorldTextTests
{
    [Fact]
    public void A_world_text_carries_inline_icons_and_line_breaks_sized_in_world_units()
    {
        var host = new HeadlessHost();
        host.World.Services.Get<SpriteLibrary>().Add(new Sprite("coin"));
        var text = host.World.CreateObject("Price").AddComponent<WorldText>();
        text.Size = 0.5f;
        text.Text = "<sprite=\"coin\" index=0/>x25\n<size=50%>left</size> <sprite=\"star\"/>";

        // Only the coin is in the sprite library, so the star's tag stays as plain text and counts
        // as one missing sprite.
        Assert.Equal("[sprite:coin]x25\nleft <sprite=\"star\"/>", text.VisibleText);
        Assert.Equal(1, text.MissingSpriteCount);
        var runs = text.Runs;
        Assert.Equal(LabelRunKind.Sprite, runs[0].Kind);
        Assert.Equal("coin", runs[0].Sprite!.Name);
        Assert.Equal(0.5f, runs[0].FontSize);
        Assert.Equal("x25", text.GetRunText(runs[1]).ToString());
        Assert.Equal(LabelRunKind.LineBreak, runs[2].Kind);
        // Run 3 is the word after the line break, at 50% of the size 0.5.
        Assert.Equal(0.25f, runs[3].FontSize);

        // The price changes as coins land: the runs follow the new text.
        text.Text = "<sprite=\"coin\" index=0/>x22";
        Assert.Equal("[sprite:coin]x22", text.VisibleText);

        text.RichText = false;
        Assert.Equal("<sprite=\"coin\" index=0/>x22", text.VisibleText);
    }
}
