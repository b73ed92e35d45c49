namespace Quorvel.UI;

/// <summary>
/// The reusable state of one pooled coin's flight: the step it moves the displayed value by and the
/// callbacks its sequence fires. Made once per coin, so launching a coin makes no closures.
/// </summary>
internal sealed class CoinFlight
{
    private readonly Wallet _wallet;

    public CoinFlight(Wallet wallet, WalletCoin coin)
    {
        _wallet = wallet;
        Coin = coin;
        Started = OnStarted;
        Landed = OnLanded;
    }

    public WalletCoin Coin { get; }

    /// <summary>The signed amount this coin moves the displayed value by (negative when taking).</summary>
    public int Step { get; set; }

    public Action Started { get; }
    public Action Landed { get; }

    // Taking: the counter drops as the coin leaves the icon.
    private void OnStarted()
    {
        if (Step < 0) _wallet.StepDisplayedValue(Step);
    }

    // Adding: the counter rises as the coin reaches the icon.
    private void OnLanded()
    {
        _wallet.ReturnCoin(Coin);
        if (Step > 0) _wallet.StepDisplayedValue(Step);
    }
}

/// <summary>
/// The end of one animated change: runs the caller's callback, then shows the true value. Pooled by
/// the wallet, so the outer sequence's completion makes no closure.
/// </summary>
internal sealed class CoinAnimation
{
    private readonly Wallet _wallet;

    public CoinAnimation(Wallet wallet)
    {
        _wallet = wallet;
        Completed = OnCompleted;
    }

    public Action? Callback { get; set; }

    public Action Completed { get; }

    private void OnCompleted()
    {
        var callback = Callback;
        Callback = null;
        _wallet.ReturnAnimation(this);
        // A failing callback is the caller's fault; the counter still ends on the true value.
        try { callback?.Invoke(); }
        finally { _wallet.ShowTrueValue(); }
    }
}
