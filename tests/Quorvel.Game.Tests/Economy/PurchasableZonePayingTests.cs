using Quorvel.Engine.Analytics;

namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// The paying visits of a zone: the accelerating steps, the caps by the remaining price and the
/// wallet, waiting for cash, leaving and coming back, and the purchase when the last coins land.
/// </summary>
public class PurchasableZonePayingTests
{
    [Fact]
    public void A_zone_of_ten_pays_one_two_two_three_two_and_is_bought_when_the_last_coins_land()
    {
        var f = new ZoneFixture(cash: 100, price: 10);
        var spentBeforePurchase = -1;
        f.Zone.Purchased += (_, _) => spentBeforePurchase = f.SoftSpentEvents.Count;
        var entered = f.World.Time.FrameCount;

        f.Enter();
        f.Enter(); // a second Enter during the visit starts nothing
        f.RunUntil(() => f.Zone.IsPurchased, "the purchase");
        f.Frames(30);

        Assert.Equal(new[] { 1, 2, 2, 3, 2 }, f.Amounts);
        // Pauses of about 0.1 s on frames of 1/16 s: each ends on the second frame after its step.
        Assert.Equal(new long[] { 0, 2, 4, 6, 8 }, f.Takes.Select(t => t.Frame - entered));
        Assert.Equal(90, f.Wallet.Value);
        // The shown price drops as each step's coins arrive, the last one to 0.
        Assert.Equal(new[] { 9, 7, 5, 2, 0 }, f.Notices.Select(n => n.ViewPrice));
        Assert.All(f.Notices, n => Assert.Equal("Updated", n.Event));

        var purchase = Assert.Single(f.Purchases);
        Assert.Same(f.Zone, purchase.Zone);
        Assert.True(purchase.IsFirstTime);
        Assert.Equal(0, purchase.ViewPrice);
        Assert.Equal(f.Notices[^1].Frame, purchase.Frame);
        // The routine reported when it had taken everything; the coins landed later.
        Assert.Equal(1, spentBeforePurchase);
        Assert.True(purchase.Frame > f.Takes[^1].Frame + 4);

        Assert.Equal((0, 0), (f.Zone.Price, f.Zone.ViewPrice));
        Assert.False(f.Trigger.Enabled);
        Assert.False(f.Zone.CanEnter(f.Worker));
    }

    [Fact]
    public void The_finished_payment_sends_one_soft_spent_event_of_the_full_price_then_the_cash_left()
    {
        var f = new ZoneFixture(cash: 100, price: 10, type: "Chair", name: "Left");

        f.Enter();
        f.RunUntil(() => f.Zone.IsPurchased, "the purchase");

        var spent = Assert.Single(f.SoftSpentEvents);
        Assert.Equal("soft_spent {\"type\":\"Chair\",\"name\":\"Left\",\"amount\":10,\"count\":1}", spent.Describe());
        Assert.Equal(1, f.Store.GetInt("_softSpents", 0));
        var profile = f.Analytics.Of(AnalyticsOperation.Profile).Single();
        Assert.True(profile.Sequence > spent.Sequence);
        Assert.Equal(90, profile.Profile!.Number("current_soft"));
    }

    [Fact]
    public void Leaving_after_three_keeps_what_was_paid_and_coming_back_pays_the_rest_from_a_slow_start()
    {
        var f = new ZoneFixture(cash: 100, price: 10);

        f.Enter();
        f.RunUntil(() => f.Zone.Price == 7, "3 cash taken");
        var flying = f.Zone.ViewPrice;
        f.Exit();

        Assert.True(flying > 7, $"the coins of the second step are still flying (shown {flying})");
        Assert.Equal(new[] { ("Updated", 7, flying), ("UpdateFinished", 7, flying) },
            f.Notices.Select(n => (n.Event, n.Price, n.ViewPrice)).ToArray()[^2..]);
        f.Frames(30);
        Assert.Equal(new[] { 1, 2 }, f.Amounts);
        Assert.Equal((7, 7), (f.Zone.Price, f.Zone.ViewPrice));
        Assert.Equal(97, f.Wallet.Value);
        Assert.False(f.Zone.IsPurchased);
        Assert.Empty(f.SoftSpentEvents);
        Assert.True(f.Zone.CanEnter(f.Worker));

        f.Enter();
        f.RunUntil(() => f.Zone.IsPurchased, "the purchase");

        Assert.Equal(new[] { 1, 2, 1, 2, 2, 2 }, f.Amounts);
        Assert.Equal(90, f.Wallet.Value);
        Assert.Equal(10, Assert.Single(f.SoftSpentEvents).Values!["amount"]);
        Assert.True(Assert.Single(f.Purchases).IsFirstTime);
    }

    [Fact]
    public void With_four_cash_the_zone_takes_what_there_is_then_waits_and_resumes_slow_when_cash_arrives()
    {
        var f = new ZoneFixture(cash: 4, price: 10);

        f.Enter();
        f.Frames(40);

        Assert.Equal(new[] { 1, 2, 1 }, f.Amounts);
        Assert.Equal(0, f.Wallet.Value);
        Assert.Equal((6, 6), (f.Zone.Price, f.Zone.ViewPrice));
        Assert.Empty(f.SoftSpentEvents);

        var arrived = f.World.Time.FrameCount;
        f.Wallet.Add(30);
        f.RunUntil(() => f.Zone.IsPurchased, "the purchase");

        Assert.Equal(new[] { 1, 2, 1, 1, 2, 2, 1 }, f.Amounts);
        // The zone looked for cash every frame: the first step after the cash came is in the next frame.
        Assert.Equal(arrived + 1, f.Takes[3].Frame);
        Assert.Equal(24, f.Wallet.Value);
        Assert.Equal(10, Assert.Single(f.SoftSpentEvents).Values!["amount"]);
    }

    [Fact]
    public void A_payment_that_cannot_go_on_never_makes_the_cash_negative()
    {
        var f = new ZoneFixture(cash: 3, price: 10);
        f.Wallet.Take(5); // an overdrawn wallet (-2): the zone waits as for an empty one
        f.Takes.Clear();

        f.Enter();
        f.Frames(20);

        Assert.Empty(f.Takes);
        Assert.Equal(-2, f.Wallet.Value);
        Assert.Equal(10, f.Zone.Price);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_during_the_pause_after_the_last_step_reports_the_sale_once_and_the_coins_still_buy_the_zone(bool comesBack)
    {
        var f = new ZoneFixture(cash: 100, price: 10);

        f.Enter();
        f.RunUntil(() => f.Zone.Price == 0, "the last step");
        f.Exit();
        if (comesBack)
        {
            // Back while the last coins fly: nothing is left to pay, and the sale is not reported again.
            f.Enter();
            f.Frames(2);
            f.Exit();
        }
        f.RunUntil(() => f.Zone.IsPurchased, "the purchase");
        f.Frames(30);

        Assert.Equal(new[] { 1, 2, 2, 3, 2 }, f.Amounts);
        Assert.Equal("soft_spent {\"type\":\"Chair\",\"name\":\"Left\",\"amount\":10,\"count\":1}", Assert.Single(f.SoftSpentEvents).Describe());
        Assert.Equal(1, f.Store.GetInt("_softSpents", 0));
        Assert.Equal(90, Assert.Single(f.Analytics.Of(AnalyticsOperation.Profile)).Profile!.Number("current_soft"));
        Assert.True(Assert.Single(f.Purchases).IsFirstTime);
        Assert.Contains(f.Notices, n => n is { Event: "UpdateFinished", Price: 0 });
    }

    [Fact]
    public void A_zone_switched_off_after_its_last_step_is_reported_when_its_last_coins_land()
    {
        var f = new ZoneFixture(cash: 100, price: 10);

        f.Enter();
        f.RunUntil(() => f.Zone.Price == 0, "the last step");
        f.Zone.SceneObject.SetActive(false); // stops the routine without a leave
        f.Zone.SceneObject.SetActive(true);
        f.RunUntil(() => f.Zone.IsPurchased, "the purchase");

        Assert.Single(f.SoftSpentEvents);
        Assert.Single(f.Purchases);
    }

    [Fact]
    public void Coming_back_while_the_last_coins_fly_does_not_report_the_purchase_twice()
    {
        var f = new ZoneFixture(cash: 100, price: 10);

        f.Enter();
        f.RunUntil(() => f.SoftSpentEvents.Count == 1, "the payment");
        Assert.False(f.Zone.IsPurchased);
        f.Exit();
        f.Enter();
        f.Frames(3);
        f.Exit();
        f.RunUntil(() => f.Zone.IsPurchased, "the purchase");

        Assert.Single(f.SoftSpentEvents);
        Assert.Equal(1, f.Store.GetInt("_softSpents", 0));
        Assert.Equal(90, f.Wallet.Value);
        Assert.Single(f.Purchases);
    }

    [Fact]
    public void With_no_free_coin_each_step_shows_at_once_and_the_zone_is_bought_at_its_last_step()
    {
        var f = new ZoneFixture(cash: 100, price: 10, maxCoins: 0);
        var entered = f.World.Time.FrameCount;

        f.Enter();
        f.RunUntil(() => f.Zone.IsPurchased, "the purchase");
        Assert.Empty(f.SoftSpentEvents); // the routine is still in its last pause
        f.Frames(5);

        Assert.Equal(new[] { 1, 2, 2, 3, 2 }, f.Amounts);
        Assert.Equal(new[] { 9, 7, 5, 2, 0 }, f.Notices.Select(n => n.ViewPrice));
        Assert.Equal(entered + 8, Assert.Single(f.Purchases).Frame);
        Assert.Single(f.SoftSpentEvents);
    }

    [Theory]
    // t after n steps is 1 − 0.99^n; the amount is Lerp(1, 75, t) rounded half to even.
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    [InlineData(11, 8)]
    [InlineData(51, 30)]
    [InlineData(101, 48)]
    [InlineData(201, 65)]
    public void Long_payments_grow_their_steps_as_the_acceleration_rises(int step, int amount)
    {
        var f = new ZoneFixture(cash: 1_000_000, price: 100_000);

        f.Enter();
        f.RunUntil(() => f.Takes.Count >= step, $"step {step}");

        Assert.Equal(amount, f.Takes[step - 1].Amount);
    }

    [Fact]
    public void Each_pause_shortens_with_the_acceleration_and_ends_on_the_first_frame_it_has_elapsed()
    {
        var f = new ZoneFixture(cash: 1_000, price: 1_000);
        const float frame = 0.001f;

        f.Enter();
        f.Host.Steps(600, frame);

        // Pauses 0.1, 0.09925, 0.09851, 0.09777, 0.09704 s: whole frames of 1 ms, rounded up.
        var gaps = f.Takes.Zip(f.Takes.Skip(1), (a, b) => b.Frame - a.Frame).Take(5);
        Assert.Equal(new long[] { 100, 100, 99, 98, 98 }, gaps);
    }
}
