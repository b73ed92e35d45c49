/*
 * Checks the coin animation that accompanies a wallet change. Add and Take change the true value
 * in the call, send pooled coins between a target and the wallet icon, and let the displayed
 * counter follow as coins land or leave; the returned handle tells when that is over. Tests queue
 * flight durations and hops in the fixture's random source before the change that uses them, then
 * step frames of 1/16 s, so landings fall on known frames. The shared rule is that the end of an
 * animation puts the true value on display, whatever the coin steps added up to.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Economy;

/// <summary>Coin flights: how many coins fly, how the counter catches up, where coins go, and the pool.</summary>
public class WalletCoinTests
{
    /// <summary>
    /// Lets one theory cover both directions; in either case the client is the world object at the
    /// far end of the flight.
    /// </summary>
    private static IWaitHandle Animate(WalletFixture f, bool adding, int count, Action? callback = null) =>
        adding ? f.Wallet.Add(f.Client, count, callback) : f.Wallet.Take(f.Client, count, callback);

    /// <summary>
    /// Compares X and Y only, because coins live on the flat interface; a test that cares about
    /// depth checks Z itself.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Creation_fills_a_hidden_pool_of_copies_showing_the_icon_sprite()
    {
        // A size other than the default 10 shows that the setting, and not the default, decides
        // how many copies are made.
        var f = new WalletFixture(maxCoins: 6);

        var coins = f.Coins;
        Assert.Equal(6, coins.Length);
        Assert.Equal(6, f.Wallet.AvailableCoinCount);
        Assert.All(coins, c =>
        {
            Assert.False(c.SceneObject.ActiveSelf);
            Assert.NotSame(f.CoinTemplate, c);
            Assert.Same(f.Container, c.Transform.Parent);
            Assert.Same(f.CoinSprite, c.Icon!.Sprite);
            Assert.Same(c.SceneObject, c.Icon.SceneObject); // the copy's own image, not the template's
        });
        // The sprite goes to the copies only. The template is not part of the pool and stays
        // without one.
        Assert.Null(f.CoinTemplate.Icon!.Sprite);
    }

    // With the default pool of 10 at most 10 / 4 = 2 coins fly per change; the per-coin step is
    // count / coins (toward zero), and the end of the animation adds what the division left over.
    [Theory]
    [InlineData(true, 1, 1, 1)]
    [InlineData(true, 2, 2, 2)]
    [InlineData(true, 7, 2, 6)]
    [InlineData(true, 90, 2, 90)]
    [InlineData(false, 1, 1, -1)]
    [InlineData(false, 75, 2, -74)]
    public void Coins_move_the_counter_in_whole_steps_and_the_end_shows_the_true_value(bool adding, int count, int coins, int coinSteps)
    {
        var f = new WalletFixture();
        // An add without a source object flies no coins and shows at once, so the counter starts
        // from 100 with the whole pool free.
        f.Wallet.Add(100);
        // Null until the callback runs, so a callback that is never called fails the comparison.
        int? shownWhenCalledBack = null;
        var calls = 0;

        var handle = Animate(f, adding, count, () => { calls++; shownWhenCalledBack = f.Wallet.DisplayedValue; });

        var expected = adding ? 100 + count : 100 - count;
        Assert.Equal(expected, f.Wallet.Value);
        // Adding 7 sends 2 coins of 7 / 2 = 3, which bring the counter to 106 before the end shows
        // 107. Taking 75 sends 2 coins of 37, down to 26, then 25. A change of 1 has only one coin
        // to send.
        Assert.Equal(coins, f.FlyingCoins);
        Assert.False(handle.IsWaitOver);
        f.Host.RunUntil(() => handle.IsWaitOver, 2, WalletFixture.Frame, "the coin animation");

        Assert.Equal(1, calls);
        Assert.Equal(100 + coinSteps, shownWhenCalledBack); // the callback runs before the true value is shown
        Assert.Equal(expected, f.Wallet.DisplayedValue);
        Assert.Equal(expected.ToString(), f.Text.Text);
        Assert.Equal(0, f.FlyingCoins);
        Assert.Equal(10, f.Wallet.AvailableCoinCount);
    }

    [Fact]
    public void Added_coins_raise_the_counter_as_each_lands()
    {
        var f = new WalletFixture();
        // Durations are used in launch order: 0.5 s is 8 frames and 0.75 s is 12.
        f.Random.Durations.Enqueue(0.5f);
        f.Random.Durations.Enqueue(0.75f);

        var handle = f.Wallet.Add(f.Client, 91);

        f.Frames(7);
        Assert.Equal("0", f.Text.Text);
        f.Frames(1); // 0.5 s: the first coin lands
        // 91 / 2 = 45 for each coin. The second landing makes 90, and the end of the animation
        // supplies the missing 1.
        Assert.Equal("45", f.Text.Text);
        Assert.Equal(1, f.FlyingCoins);
        Assert.False(handle.IsWaitOver);
        f.Frames(3);
        Assert.Equal("45", f.Text.Text);
        f.Frames(1); // 0.75 s: the second lands, and the end shows the remainder too
        Assert.Equal("91", f.Text.Text);
        Assert.True(handle.IsWaitOver);
    }

    [Fact]
    public void Taken_coins_lower_the_counter_as_they_leave_and_the_end_shows_the_true_value()
    {
        var f = new WalletFixture();
        f.Wallet.Add(100);
        f.Random.Durations.Enqueue(0.5f);
        f.Random.Durations.Enqueue(0.75f);

        var handle = f.Wallet.Take(f.Zone, 75);
        Assert.Equal("100", f.Text.Text);

        f.Frames(1); // both coins leave the icon: 37 twice
        // The mirror of adding: a taken coin lowers the counter when it departs, so both steps
        // show in the first frame, 100 - 2 * 37 = 26, and a landing changes nothing until the last
        // one ends the animation.
        Assert.Equal("26", f.Text.Text);
        f.Frames(7);
        Assert.Equal(1, f.FlyingCoins);
        Assert.Equal("26", f.Text.Text);
        f.Frames(4);
        Assert.Equal("25", f.Text.Text);
        Assert.True(handle.IsWaitOver);
    }

    [Fact]
    public void A_coin_hops_with_in_cubic_then_flies_with_in_out_back_from_the_projected_world_point_to_the_icon()
    {
        var f = new WalletFixture(spread: new Vector2(40, 20));
        f.Random.Hops.Enqueue(new Vector2(0.5f, -1f));
        f.Random.Durations.Enqueue(0.5f); // hop 0.125 s (2 frames), flight 0.375 s (6 frames)
        var start = f.ClientPixel;
        // The hop is the queued factor times the spread for each axis: 0.5 * 40 = 20 and -1 * 20 =
        // -20.
        var hopEnd = start + new Vector2(20, -20);
        var icon = new Vector2(WalletFixture.IconPixel.X, WalletFixture.IconPixel.Y);

        f.Wallet.Add(f.Client, 1);
        var coin = f.Coins.Single(c => c.SceneObject.ActiveSelf).Transform;
        Near(start, coin.Position);
        Assert.Equal(0f, coin.Position.Z);

        f.Frames(1); // half the hop: InCubic has gone 1/8 of the way
        // Halfway through the hop, InCubic gives 0.5 cubed = 0.125, so the coin has covered one
        // eighth of the distance.
        Near(start + (hopEnd - start) / 8f, coin.Position);
        f.Frames(1);
        Near(hopEnd, coin.Position);
        // Two hop frames and three of the six flight frames have passed. InOutBack is symmetric
        // about its middle, so the coin is exactly halfway there.
        f.Frames(3); // half the flight: InOutBack is at its middle
        Near(hopEnd + (icon - hopEnd) / 2f, coin.Position, 0.05f);
        f.Frames(3);
        Near(icon, coin.Position);
        Assert.False(coin.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Taken_coins_fly_to_an_interface_element_unprojected_and_to_where_a_world_object_was_at_the_call()
    {
        var f = new WalletFixture();
        var icon = new Vector2(WalletFixture.IconPixel.X, WalletFixture.IconPixel.Y);

        f.Wallet.Take(f.Zone, 1);
        var toZone = f.Coins.Single(c => c.SceneObject.ActiveSelf).Transform;
        // A taken coin begins at the icon, the opposite end from an added one.
        Near(icon, toZone.Position);
        // Leaves the first coin in the air, so the lookup of the client's coin has to exclude it.
        f.Frames(4);
        var toClient = f.Wallet.Take(f.Client, 1);
        var clientCoin = f.Coins.Single(c => c.SceneObject.ActiveSelf && c.Transform != toZone).Transform;
        // Read before the client moves, because this is the pixel the coin was aimed at.
        var clientPixel = f.ClientPixel;
        f.Client.Position += new Vector3(3, 0, 0); // the target moves on; the coin keeps its course

        f.Frames(4);
        // The interface element's own position is already in pixels and is used as it stands;
        // projecting it like a world point would land the coin elsewhere.
        Near(new Vector2(300, 200), toZone.Position);
        f.Host.RunUntil(() => toClient.IsWaitOver, 2, WalletFixture.Frame);
        Near(clientPixel, clientCoin.Position);
    }

    [Fact]
    public void With_every_coin_in_flight_a_change_completes_at_once_and_returns_a_timed_wait()
    {
        var f = new WalletFixture();
        // Each add of 7 sends 2 coins, so five of them use up the pool of 10 and bring the value
        // to 35.
        for (var i = 0; i < 5; i++) f.Wallet.Add(f.Client, 7);
        Assert.Equal(10, f.FlyingCoins);
        Assert.Equal(0, f.Wallet.AvailableCoinCount);
        // Queued only after the ten coins have drawn their durations, so that the wait itself
        // receives the 0.8 s.
        f.Random.Durations.Enqueue(0.8f);
        var calls = 0;

        var handle = f.Wallet.Take(f.Zone, 2, () => calls++);

        // The callback has run before Take returns, although the handle is not over yet; callers
        // must not expect the two to coincide here.
        Assert.Equal(1, calls);
        Assert.Equal("33", f.Text.Text);
        Assert.Equal(33, f.Wallet.DisplayedValue);
        Assert.Equal(10, f.FlyingCoins);
        // The wait draws its length from the random source, so it takes about as long as a flight
        // would have. With 0.8 s, 12 frames fall short and the 13th passes it.
        Assert.Equal((0.5f, 0.9f), f.Random.DurationRanges[^1]);
        f.Frames(12); // 0.75 s
        Assert.False(handle.IsWaitOver);
        f.Frames(1); // 0.8125 s
        Assert.True(handle.IsWaitOver);
        Assert.Equal(1, calls);
        Assert.Equal("33", f.Text.Text);
    }

    [Fact]
    public void When_the_pool_runs_out_midway_fewer_coins_fly_but_each_still_carries_the_full_step()
    {
        var f = new WalletFixture();
        // Four adds of 7 and one add of 1 launch 2 * 4 + 1 = 9 coins, which take the nine long
        // flights and leave one coin and the short flight for the add being tested.
        for (var i = 0; i < 9; i++) f.Random.Durations.Enqueue(0.9f);
        f.Random.Durations.Enqueue(0.5f); // the last coin lands first
        for (var i = 0; i < 4; i++) f.Wallet.Add(f.Client, 7);
        f.Wallet.Add(f.Client, 1);
        Assert.Equal(1, f.Wallet.AvailableCoinCount);
        int? shownWhenCalledBack = null;

        var handle = f.Wallet.Add(f.Client, 9, () => shownWhenCalledBack = f.Wallet.DisplayedValue);

        Assert.Equal(10, f.FlyingCoins);
        f.Host.RunUntil(() => handle.IsWaitOver, 2, WalletFixture.Frame);
        // All other coins are still flying at this moment, so the counter holds just this add's
        // single step. The end then shows the full 28 + 1 + 9 = 38, ahead of those coins.
        Assert.Equal(4, shownWhenCalledBack); // one coin of 9 / 2; the second was never launched
        Assert.Equal("38", f.Text.Text);
    }

    [Fact]
    public void A_callback_that_fails_still_leaves_the_counter_on_the_true_value()
    {
        var f = new WalletFixture();
        // The exception is expected here, so the host must go on running frames after it; the test
        // finds it in World.Errors instead.
        f.Host.FailOnErrors = false;

        var handle = f.Wallet.Add(f.Client, 5, () => throw new InvalidOperationException("caller's fault"));
        f.Host.RunUntil(() => handle.IsWaitOver, 2, WalletFixture.Frame);

        Assert.Contains(f.World.Errors, e => e.Exception.Message == "caller's fault");
        Assert.Equal("5", f.Text.Text);
        // The failing callback must not keep coins out of the pool either.
        Assert.Equal(10, f.Wallet.AvailableCoinCount);
    }

    // A pool of 0 has no free coin (the change completes at once); a pool of 1 to 3 has coins but
    // launches none (10 / 4 rounds down to 0), so the empty animation ends at the next tween phase.
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void A_small_pool_launches_no_coin(int maxCoins, bool completesInTheCall)
    {
        var f = new WalletFixture(maxCoins: maxCoins);
        var calls = 0;

        var handle = f.Wallet.Add(f.Client, 5, () => calls++);

        Assert.Equal(5, f.Wallet.Value);
        Assert.Equal(completesInTheCall ? 1 : 0, calls);
        Assert.Equal(completesInTheCall ? "5" : "0", f.Text.Text);
        f.Frames(1);
        Assert.Equal(1, calls);
        Assert.Equal("5", f.Text.Text);
        Assert.Equal(0, f.FlyingCoins);
        // The two cases swap places: the empty pool finished in the call but its timed wait is
        // still running after one frame, while the pool of 3 finishes its empty animation, and
        // with it the handle, in that frame.
        Assert.Equal(!completesInTheCall, handle.IsWaitOver);
    }

    [Fact]
    public void Overlapping_adds_each_add_their_steps_and_each_end_shows_the_true_value()
    {
        var f = new WalletFixture();
        f.Random.Durations.Enqueue(0.5f);
        f.Random.Durations.Enqueue(0.5f);
        var first = f.Wallet.Add(f.Client, 7);
        f.Frames(4);
        f.Random.Durations.Enqueue(0.6f);
        f.Random.Durations.Enqueue(0.9f);
        var second = f.Wallet.Add(f.Client, 7);

        f.Host.RunUntil(() => first.IsWaitOver, 2, WalletFixture.Frame);
        // The true value already includes both adds, so the first end jumps from its own 3 + 3 = 6
        // to 14 while the second add's coins are still on their way.
        Assert.Equal(14, f.Wallet.DisplayedValue); // the first end shows the full true value
        var peak = f.Wallet.DisplayedValue;
        while (!second.IsWaitOver)
        {
            f.Frames(1);
            // Skips the frame in which the second add ends, since that frame shows the true value
            // again and not the overshoot.
            if (!second.IsWaitOver) peak = Math.Max(peak, f.Wallet.DisplayedValue);
        }
        // 14 + 3 = 17: the counter may pass the true value for a while, and the end of the last
        // animation brings it back.
        Assert.Equal(17, peak); // the second add's first coin (7 / 2 coins = 3) lands after the first add ended
        Assert.Equal(14, f.Wallet.DisplayedValue);
        Assert.Equal("14", f.Text.Text);
    }

    [Fact]
    public void Taking_while_added_coins_fly_ends_on_the_true_value()
    {
        var f = new WalletFixture();
        f.Wallet.Add(100);
        var adding = f.Wallet.Add(f.Client, 90);      // shown 100 until these land
        var taking = f.Wallet.Take(f.Zone, 80);       // true value 110

        // 100 + 90 - 80 = 110. Waiting for both matters, because coins of one change can still
        // move the counter after the other has ended.
        f.Host.RunUntil(() => adding.IsWaitOver && taking.IsWaitOver, 2, WalletFixture.Frame);
        Assert.Equal("110", f.Text.Text);
    }

    [Fact]
    public void Without_a_main_camera_a_world_object_change_completes_without_coins_but_interface_elements_still_fly()
    {
        var f = new WalletFixture(camera: false);
        var calls = 0;

        // With no camera there is no pixel to start from, so this takes the same path as an empty
        // pool: callback and counter are done within the call.
        f.Wallet.Add(f.Client, 9, () => calls++);
        Assert.Equal(1, calls);
        Assert.Equal("9", f.Text.Text);
        Assert.Equal(0, f.FlyingCoins);

        // The zone is an interface element and needs no projection, so 2 coins fly as usual and
        // the counter ends on 9 - 4 = 5.
        var handle = f.Wallet.Take(f.Zone, 4);
        Assert.Equal(2, f.FlyingCoins);
        f.Host.RunUntil(() => handle.IsWaitOver, 2, WalletFixture.Frame);
        Assert.Equal("5", f.Text.Text);
    }

    [Fact]
    public void Coins_are_reused_never_made_or_destroyed_during_play()
    {
        var f = new WalletFixture();
        var pool = f.Coins;
        var destroyed = 0;
        f.World.ObjectDestroyed += _ => destroyed++;

        // A round asks for up to 2 + 2 + 1 = 5 coins but lasts only 3 frames, 0.1875 s, so new
        // changes meet coins still in flight and the pool of 10 is put under pressure.
        for (var round = 0; round < 12; round++)
        {
            f.Wallet.Add(f.Client, 5);
            f.Wallet.Take(f.Zone, 3);
            f.Wallet.Add(f.Client, 1);
            f.Frames(3);
        }
        // 20 frames are 1.25 s, enough for the last coins to land and return.
        f.Frames(20);

        Assert.Equal(0, destroyed);
        // The same coins in the same order: nothing was added, replaced or removed.
        Assert.Equal(pool, f.Coins);
        Assert.Equal(10, f.Wallet.AvailableCoinCount);
        // Each round nets 5 - 3 + 1 = 3, and 12 rounds make 36, however many coins were free to
        // show it.
        Assert.Equal(36, f.Wallet.Value);
        Assert.Equal("36", f.Text.Text);
    }
}
