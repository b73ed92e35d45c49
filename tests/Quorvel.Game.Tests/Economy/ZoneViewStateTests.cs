/*
 * Checks that a purchasable zone's view, marker and label fade together when the zone is offered,
 * withdrawn or bought, and that the label follows the price shown. Tests build a ViewedZone, which
 * assembles the zone, its optional condition and its view, then advance it in fixed frames and
 * read the three alphas. The view, label and condition fields are filled inside the callback
 * handed to ZoneFixture, so the callback must have run before a test reads them.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Tests.Economy;

public class ZoneViewStateTests
{
    /// <summary>A zone (<see cref="ZoneFixture"/>, frames of 1/16 s) with an optional switchable condition and its view.</summary>
    private sealed class ViewedZone
    {
        public readonly ZoneFixture Zone;
        /// <summary>
        /// Stays null unless the constructor is given a condition value, so a test that toggles it
        /// must pass true or false.
        /// </summary>
        public SwitchCondition? Condition;
        public PurchasableZoneView View = null!;
        public Label Label = null!;
        public readonly List<string> LabelsSeen = new();

        public ViewedZone(int cash = 100, int price = 10, int storedPrice = -1, bool? condition = null)
        {
            Zone = new ZoneFixture(cash, price, storedPrice, addConditions: o =>
            {
                // Null adds no condition at all, while false adds one that does not hold yet.
                if (condition is { } holds)
                {
                    Condition = o.AddComponent<SwitchCondition>();
                    Condition.Satisfied = holds;
                }
                (View, Label, _) = ZoneViewParts.Make(o.World, o.GetComponent<PurchasableZone>()!, new Vector3(0, 0.05f, 3));
                // Subscribed after Make has assigned Label, because the handler reads its text on
                // every update.
                o.GetComponent<PurchasableZone>()!.Updated += _ => LabelsSeen.Add(Label.Text);
            });
        }

        public float MarkerAlpha => View.GetComponent<Engine.Graphics.MeshRenderer>()!.Material.Alpha;

        public (float View, float Marker, float Label) Alphas => (View.Alpha, MarkerAlpha, Label.Alpha);

        /// <summary>Runs 1/16 s frames for <paramref name="seconds"/>.</summary>
        public void Run(float seconds) => Zone.Frames((int)MathF.Round(seconds / WalletFixture.Frame));
    }

    [Fact]
    public void An_offered_zone_shows_at_once_and_a_lapsing_one_fades_out_over_half_a_second()
    {
        var z = new ViewedZone(condition: true);
        Assert.Equal((1f, 1f, 1f), z.Alphas);

        z.Condition!.Satisfied = false; // reputation lost at the cash box, say
        // At 1/16 s a frame this is 4 frames, half of the 8-frame fade, so the alphas must lie
        // strictly between 0 and 1.
        z.Run(0.25f);
        var (view, marker, label) = z.Alphas;
        Assert.InRange(view, 0.01f, 0.99f);
        Assert.Equal(view, marker, 3);
        Assert.Equal(view, label, 3);
        z.Run(0.25f);
        Assert.Equal((0f, 0f, 0f), z.Alphas);

        z.Condition.Satisfied = true; // offered again
        z.Run(0.5f);
        Assert.Equal((1f, 1f, 1f), z.Alphas);
    }

    [Fact]
    public void A_zone_not_yet_offered_starts_hidden_without_a_fade()
    {
        var z = new ViewedZone(condition: false);
        Assert.Equal((0f, 0f, 0f), z.Alphas);
        z.Run(0.25f);
        Assert.Equal((0f, 0f, 0f), z.Alphas);
    }

    [Fact]
    public void The_label_shows_the_icon_and_the_price_as_coins_land_and_the_view_fades_once_bought()
    {
        var z = new ViewedZone(cash: 100, price: 25);
        Assert.Equal(ZoneViewParts.PriceText(25), z.Label.Text);

        z.Zone.Enter();
        z.Zone.RunUntil(() => z.LabelsSeen.Count >= 2, "two steps' coins to land");
        // Steps of 1 and 2 have landed: the label follows the shown price, not the cash already taken.
        Assert.Equal(ZoneViewParts.PriceText(24), z.LabelsSeen[0]);
        // From 25, the first step leaves 24 and the second, of 2, leaves 22.
        Assert.Equal(ZoneViewParts.PriceText(22), z.LabelsSeen[1]);

        z.Zone.RunUntil(() => z.Zone.Zone.IsPurchased, "the zone to be bought");
        Assert.Equal(ZoneViewParts.PriceText(0), z.Label.Text);
        Assert.Equal(1f, z.View.Alpha, 3); // the fade starts with the next tween phase
        z.Run(0.25f);
        Assert.InRange(z.View.Alpha, 0.01f, 0.99f);
        z.Run(0.25f);
        Assert.Equal((0f, 0f, 0f), z.Alphas);
    }

    [Fact]
    public void A_zone_restored_as_bought_is_hidden_from_the_first_frame_and_a_later_condition_change_keeps_it_hidden()
    {
        var z = new ViewedZone(storedPrice: 0, condition: true);
        Assert.Equal((0f, 0f, 0f), z.Alphas);
        // Zero alpha alone could also be a fade about to start, so the absence of a tween is
        // checked as well.
        Assert.False(z.Zone.World.Tweens.IsTweening(z.View));
        Assert.Equal(ZoneViewParts.PriceText(0), z.Label.Text);

        z.Condition!.Satisfied = false;
        // A condition that holds again would show an unsold zone; being bought must win over it.
        z.Condition.Satisfied = true;
        z.Run(0.5f);
        Assert.Equal((0f, 0f, 0f), z.Alphas);
    }
}
