/*
 * Checks the wallet's value rules on a fresh WalletFixture per case, for both immediate and
 * animated changes. The value and its event change inside the call, while the counter text of an
 * animated change follows later, so those tests step the world before reading the final text. Run
 * maps an Operation to one of the four wallet calls, which lets a single theory cover several of
 * them.
 */
using Quorvel.Engine;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Economy;

/// <summary>The true value, its event, the counter text, and the errors of bad counts.</summary>
public class WalletValueTests
{
    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum Operation { Add, Take, AddAnimated, TakeAnimated }

    /// <summary>
    /// The animated cases cover both kinds of endpoint: Add flies from a world object projected
    /// through the camera, Take flies to an interface element.
    /// </summary>
    private static void Run(WalletFixture f, Operation op, int count)
    {
        switch (op)
        {
            case Operation.Add: f.Wallet.Add(count); break;
            case Operation.Take: f.Wallet.Take(count); break;
            case Operation.AddAnimated: f.Wallet.Add(f.Client, count, null); break;
            default: f.Wallet.Take(f.Zone, count, null); break;
        }
    }

    /// <summary>
    /// The sign of delta only serves the expected value; the wallet gets its magnitude. From 20, a
    /// delta of 30 gives 50 and -10 gives 10.
    /// </summary>
    [Theory]
    [InlineData(Operation.Add, 30)]
    [InlineData(Operation.Take, -10)]
    [InlineData(Operation.AddAnimated, 30)]
    [InlineData(Operation.TakeAnimated, -10)]
    public void Value_changed_raises_once_with_the_new_true_value_before_the_text_or_any_coin_moves(Operation op, int delta)
    {
        var f = new WalletFixture();
        f.Wallet.Add(20);
        var seen = new List<(Wallet Sender, int Value, string Text, int Flying)>();
        // The text and coin count are captured inside the handler, since reading them after the
        // call could not show that the event came first.
        f.Wallet.ValueChanged += w => seen.Add((w, w.Value, f.Text.Text, f.FlyingCoins));

        Run(f, op, Math.Abs(delta));

        var (sender, value, text, flying) = Assert.Single(seen);
        Assert.Same(f.Wallet, sender);
        Assert.Equal(20 + delta, value);
        Assert.Equal("20", text);
        Assert.Equal(0, flying);
        // Twenty frames of 1/16 s make 1.25 s, longer than the fixture's 0.9 s maximum flight. The
        // second Single then shows that landing coins raise no further event.
        f.Frames(20);
        Assert.Single(seen);
        Assert.Equal((20 + delta).ToString(), f.Text.Text);
    }

    [Theory]
    [InlineData(Operation.Add, 30)]
    [InlineData(Operation.TakeAnimated, -10)]
    public void A_value_listener_that_fails_is_reported_and_the_change_still_reaches_the_text_and_later_listeners(Operation op, int delta)
    {
        var f = new WalletFixture();
        f.Wallet.Add(20);
        var later = 0;
        // The failing listener subscribes first, so the count in the second one proves that the
        // remaining listeners still run.
        f.Wallet.ValueChanged += _ => throw new InvalidOperationException("the view is broken");
        f.Wallet.ValueChanged += _ => later++;

        Run(f, op, Math.Abs(delta));
        f.Frames(20);

        var error = Assert.Single(f.World.Errors);
        Assert.Same(f.Wallet, error.Component);
        Assert.Equal("the view is broken", error.Exception.Message);
        Assert.Equal(1, later);
        Assert.Equal(20 + delta, f.Wallet.Value);
        Assert.Equal((20 + delta).ToString(), f.Text.Text);
    }

    /// <summary>
    /// int.MinValue is included because negating it overflows back to itself, so a check that
    /// relies on the negated count would miss it.
    /// </summary>
    [Theory]
    [InlineData(Operation.Add, 0)]
    [InlineData(Operation.Add, -5)]
    [InlineData(Operation.Take, 0)]
    [InlineData(Operation.Take, -5)]
    [InlineData(Operation.AddAnimated, 0)]
    [InlineData(Operation.AddAnimated, -5)]
    [InlineData(Operation.TakeAnimated, 0)]
    [InlineData(Operation.TakeAnimated, int.MinValue)]
    public void A_count_of_zero_or_less_is_an_error_naming_count_and_changes_nothing(Operation op, int count)
    {
        var f = new WalletFixture();
        f.Wallet.Add(12);
        var events = 0;
        f.Wallet.ValueChanged += _ => events++;

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Run(f, op, count));

        Assert.Equal("count", error.ParamName);
        Assert.Equal(12, f.Wallet.Value);
        Assert.Equal("12", f.Text.Text);
        Assert.Equal(0, events);
        Assert.Equal(0, f.FlyingCoins);
    }

    [Fact]
    public void A_missing_target_or_a_value_beyond_thirty_two_bits_is_an_error_and_changes_nothing()
    {
        var f = new WalletFixture();
        // Leaves room for exactly one more: adding 2 would wrap to int.MinValue. The null-target
        // calls pass 1, which fits, so only the target can be at fault.
        f.Wallet.Add(int.MaxValue - 1);
        var events = 0;
        f.Wallet.ValueChanged += _ => events++;

        Assert.Equal("from", Assert.Throws<ArgumentNullException>(() => f.Wallet.Add(null!, 1)).ParamName);
        Assert.Equal("to", Assert.Throws<ArgumentNullException>(() => f.Wallet.Take(null!, 1)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => f.Wallet.Add(2)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => f.Wallet.Add(f.Client, 2)).ParamName);

        Assert.Equal(int.MaxValue - 1, f.Wallet.Value);
        Assert.Equal(0, events);
        // The limit itself is allowed, and the rejected calls have not used up the remaining room.
        f.Wallet.Add(1);
        Assert.Equal(int.MaxValue, f.Wallet.Value);
    }

    [Theory]
    [InlineData(0, 1, false, -1)]
    [InlineData(3, 8, false, -5)]
    [InlineData(2, 7, true, -5)]
    public void Taking_more_than_the_wallet_holds_goes_negative_and_shows_the_minus_sign(int start, int take, bool animated, int expected)
    {
        var f = new WalletFixture();
        // A start of zero is skipped because Add rejects a count of zero.
        if (start > 0) f.Wallet.Add(start);

        if (animated) f.Wallet.Take(f.Client, take);
        else f.Wallet.Take(take);
        f.Frames(20);

        Assert.Equal(expected, f.Wallet.Value);
        Assert.Equal(expected.ToString(), f.Text.Text);
        Assert.False(f.Wallet.Have(0));
    }

    /// <summary>
    /// Have accepts zero and negative counts, unlike Add and Take: with a value of 0, Have(-1) is
    /// true.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(10, 11, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, -1, true)]
    public void Have_is_true_when_the_value_is_at_least_the_count(int value, int count, bool expected)
    {
        var f = new WalletFixture();
        if (value > 0) f.Wallet.Add(value);
        Assert.Equal(expected, f.Wallet.Have(count));
    }

    [Fact]
    public void Changes_at_once_show_the_value_at_once_and_return_nothing_to_wait_for()
    {
        var f = new WalletFixture();
        f.Wallet.Add(40);
        // No frame is stepped here, so the text must have changed within the call itself.
        Assert.Equal("40", f.Text.Text);
        f.Wallet.Take(15);
        Assert.Equal("25", f.Text.Text);
        Assert.Equal(25, f.Wallet.DisplayedValue);
        Assert.Equal(0, f.FlyingCoins);
    }

    /// <summary>
    /// Each row holds a label for the failure message, an action run while the wallet's object is
    /// still inactive, and the text expected once it wakes.
    /// </summary>
    public static TheoryData<string, Action<Wallet>?, string> Restored => new()
    {
        { "nothing stored: the level's text stays", null, "Cash" },
        { "a stored value", w => w.Add(25), "25" },
        { "a stored negative value", w => w.Take(3), "-3" },
        { "a value the level data gives", w => LevelData.SetField(w, "_targetValue", 8), "8" },
    };

    [Theory]
    [MemberData(nameof(Restored))]
    public void Creation_shows_a_value_restored_before_it_else_keeps_the_level_text(string what, Action<Wallet>? restore, string text)
    {
        // "Cash" is not a number, so even an unwanted "0" written on waking would show up.
        var f = new WalletFixture(initialText: "Cash", beforeCreation: restore);
        Assert.True(text == f.Text.Text, $"{what}: shows '{f.Text.Text}'");
        // The fixture's default pool is 10 coins; all being available means that restoring a value
        // sent none flying.
        Assert.Equal(10, f.Wallet.AvailableCoinCount);
    }
}
