/*
 * Checks what a purchasable zone reports and allows outside a visit that pays it off. Each test
 * builds a ZoneFixture, drives it with PurchaseFree, Enter, Exit or a number of frames, then reads
 * the zone along with the purchases, takes and notices the fixture recorded. The fixture starts
 * the zone itself unless given start: false; the tests that watch the first frame, or expect the
 * start to fail, hold it back and run that frame themselves. FirstFrameProbe captures what had
 * already happened when the first Update ran.
 */
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// What a zone is outside a paying visit: its restored price, the purchase raised before the first
/// frame, free purchases, whether the worker may enter, its ID, and the errors of a broken level.
/// </summary>
public class PurchasableZoneStateTests
{
    [Theory]
    [InlineData(-1, 10, false)] // no stored entry: the full price
    [InlineData(6, 6, false)] // partly paid
    [InlineData(25, 25, false)] // stored as stored, even above a price the level lowered since
    [InlineData(0, 0, true)] // bought
    public void Initialize_restores_the_remaining_price(int stored, int price, bool bought)
    {
        var f = new ZoneFixture(price: 10, storedPrice: stored);

        Assert.Equal((price, price, bought), (f.Zone.Price, f.Zone.ViewPrice, f.Zone.IsPurchased));
        // The fixture has already started the zone, so a stored 0 has raised its one purchase by
        // now; a zone with a price left has raised none.
        Assert.Equal(bought ? 1 : 0, f.Purchases.Count);
        Assert.Equal(!bought, f.Zone.CanEnter(f.Worker));
    }

    [Fact]
    public void A_zone_stored_as_bought_raises_purchased_once_not_first_time_before_the_first_frame()
    {
        var f = new ZoneFixture(price: 10, storedPrice: 0, start: false);
        // Stays at -1 if the probe never runs, which keeps that failure apart from a probe that
        // ran and saw no purchase.
        var seenAtFirstFrame = -1;
        var probe = f.World.CreateObject("Probe").AddComponent<FirstFrameProbe>();
        probe.FirstFrame = () => seenAtFirstFrame = f.Purchases.Count;

        Assert.Empty(f.Purchases); // not inside the call that woke the zone
        f.Frames(1);
        // The probe counts in Update, so a count of 1 places the event in the start phase, ahead
        // of the frame's updates.
        Assert.Equal(1, seenAtFirstFrame);
        // Further frames would expose a purchase that is raised again on each update.
        f.Frames(10);

        var purchase = Assert.Single(f.Purchases);
        Assert.False(purchase.IsFirstTime);
        Assert.Same(f.Zone, purchase.Zone);
        Assert.Equal((0, 0), (f.Zone.Price, f.Zone.ViewPrice));
        Assert.Empty(f.Notices);
        // The trigger stays on; CanEnter keeps the worker out.
        Assert.True(f.Trigger.Enabled);
        Assert.False(f.Zone.CanEnter(f.Worker));

        // Entered anyway, it takes nothing and was not sold in this run: nothing is reported.
        f.Enter();
        f.Frames(3);
        f.Exit();
        Assert.Empty(f.SoftSpentEvents);
        Assert.Empty(f.Takes);
    }

    [Fact]
    public void Purchase_free_buys_without_cash_and_switches_the_trigger_off_once()
    {
        var f = new ZoneFixture(cash: 100, price: 10);

        f.Zone.PurchaseFree();
        // The second call must change nothing; a repeated event would break the Assert.Single
        // below.
        f.Zone.PurchaseFree();
        f.Frames(20);

        Assert.True(Assert.Single(f.Purchases).IsFirstTime);
        Assert.True(f.Zone.IsPurchased);
        Assert.False(f.Trigger.Enabled);
        Assert.Equal(100, f.Wallet.Value);
        Assert.Empty(f.Takes);
        Assert.Empty(f.SoftSpentEvents);
        Assert.False(f.Zone.CanEnter(f.Worker));
    }

    [Fact]
    public void Purchase_free_on_a_zone_restored_as_bought_does_nothing()
    {
        var f = new ZoneFixture(storedPrice: 0);

        f.Zone.PurchaseFree();

        Assert.False(Assert.Single(f.Purchases).IsFirstTime);
        // Unlike a free purchase in play, the call leaves the trigger on: a zone already bought is
        // left as it was restored.
        Assert.True(f.Trigger.Enabled);
    }

    [Fact]
    public void A_zone_bought_for_free_during_a_visit_takes_no_more_cash()
    {
        var f = new ZoneFixture(cash: 100, price: 10);

        f.Enter();
        // The takes grow by one, 1 then 2, so the visit stops with 3 paid: 100 - 3 = 97 in the
        // wallet and 10 - 3 = 7 left to pay.
        f.RunUntil(() => f.Takes.Count == 2, "two steps");
        f.Zone.PurchaseFree();
        // Long enough for further takes to show up if the purchase had not ended the visit.
        f.Frames(30);

        Assert.Equal(new[] { 1, 2 }, f.Amounts);
        Assert.Equal(97, f.Wallet.Value);
        Assert.Empty(f.SoftSpentEvents);
        // The coins in flight still arrive, without a second purchase.
        Assert.Equal(7, f.Zone.ViewPrice);
        Assert.Single(f.Purchases);
    }

    /// <summary>
    /// The empty list holds because there is nothing to refuse entry. The two mixed pairs put the
    /// unsatisfied condition last and then first, so checking only one end of the list would fail a
    /// case.
    /// </summary>
    public static TheoryData<bool[], bool> ConditionCases => new()
    {
        { Array.Empty<bool>(), true },
        { new[] { true }, true },
        { new[] { false }, false },
        { new[] { true, true }, true },
        { new[] { true, false }, false },
        { new[] { false, true }, false },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Can_enter_holds_exactly_when_every_condition_on_the_zone_is_satisfied(bool[] satisfied, bool canEnter)
    {
        // Filled in the order the components are added, which is also the order Zone.Conditions
        // must keep.
        var conditions = new List<SwitchCondition>();
        var f = new ZoneFixture(addConditions: o =>
        {
            foreach (var s in satisfied)
            {
                var condition = o.AddComponent<SwitchCondition>();
                condition.Satisfied = s;
                conditions.Add(condition);
            }
        });

        Assert.Equal(canEnter, f.Zone.CanEnter(f.Worker));
        Assert.Equal(conditions, f.Zone.Conditions.Cast<SwitchCondition>());
        // Two reads must give the same object, so the list is kept and not rebuilt for each
        // caller.
        Assert.Same(f.Zone.Conditions, f.Zone.Conditions);

        // The answer follows the conditions as they change.
        foreach (var c in conditions) c.Satisfied = true;
        Assert.True(f.Zone.CanEnter(f.Worker));
        if (conditions.Count > 0)
        {
            // Only the last condition is switched off, so the zone has to look past all the
            // satisfied ones before it.
            conditions[^1].Satisfied = false;
            Assert.False(f.Zone.CanEnter(f.Worker));
        }
    }

    [Fact]
    public void A_bought_zone_cannot_be_entered_what_ever_its_conditions_say()
    {
        SwitchCondition? condition = null;
        var f = new ZoneFixture(storedPrice: 0, addConditions: o =>
        {
            condition = o.AddComponent<SwitchCondition>();
            condition.Satisfied = true;
        });

        Assert.False(f.Zone.CanEnter(f.Worker));
        // Asked is still zero: the zone answers from being bought before it consults a condition.
        // Reversing that order would keep the answer but fail here.
        Assert.Equal(0, condition!.Asked);
    }

    /// <summary>
    /// The null row leaves type and name unset and expects the zone's own placeholder text, so an
    /// ID is readable even before a level names the zone.
    /// </summary>
    [Theory]
    [InlineData("Chair", "Left", "Chair.Left")]
    [InlineData("Door", "Exit", "Door.Exit")]
    [InlineData("Upgrade", "Speed 2", "Upgrade.Speed 2")]
    [InlineData(null, null, "<Type>.<Name>")]
    public void The_id_is_the_analytics_type_and_name_joined_by_a_dot(string? type, string? name, string id)
    {
        var f = new ZoneFixture(type: type, name: name);

        Assert.Equal(id, f.Zone.ID);
    }

    [Fact]
    public void A_zone_the_progress_store_never_initialised_fails_at_its_start_and_takes_nothing()
    {
        // With start: false the failure comes out of Frames(1), where the test can catch it, and
        // not out of building the fixture.
        var f = new ZoneFixture(initialize: false, start: false);

        var error = Assert.Throws<AggregateException>(() => f.Frames(1));

        Assert.Contains("Chair.Left", error.Message);
        Assert.Contains("progress store", error.Message);
        // Asking is harmless and answers false, while actually entering throws, so a caller that
        // checks CanEnter first does not hit the exception.
        Assert.False(f.Zone.CanEnter(f.Worker));
        Assert.Throws<InvalidOperationException>(() => f.Enter());
    }

    [Fact]
    public void The_worker_and_the_wallet_must_be_given()
    {
        var f = new ZoneFixture();

        // Comparing ParamName ties each exception to the intended argument; a null failing deeper
        // in the call would carry another name or type.
        Assert.Equal("wallet", Assert.Throws<ArgumentNullException>(() => f.Zone.Initialize(null!, 5)).ParamName);
        Assert.Equal("player", Assert.Throws<ArgumentNullException>(() => f.Zone.CanEnter(null!)).ParamName);
        Assert.Equal("player", Assert.Throws<ArgumentNullException>(() => f.Zone.Enter(null!)).ParamName);
        Assert.Equal("player", Assert.Throws<ArgumentNullException>(() => f.Zone.Exit(null!)).ParamName);
        // The price is still 10 and not 5: Initialize rejects the missing wallet before it stores
        // the new price.
        Assert.Equal(10, f.Zone.Price);
    }

    [Fact]
    public void Leaving_a_zone_that_was_never_entered_raises_nothing()
    {
        var f = new ZoneFixture();

        f.Exit();

        Assert.Empty(f.Notices);
    }
}

/// <summary>Runs an action in its first frame, to see what happened before any frame.</summary>
public sealed class FirstFrameProbe : Component
{
    /// <summary>
    /// Set before the action is invoked, so an action that throws is not run again in the next
    /// frame.
    /// </summary>
    private bool _done;

    /// <summary>
    /// Must be assigned before the first frame. If it is null then, the probe still counts as done
    /// and an action assigned later does not run.
    /// </summary>
    public Action? FirstFrame { get; set; }

    protected override void Update()
    {
        if (_done) return;
        _done = true;
        FirstFrame?.Invoke();
    }
}
