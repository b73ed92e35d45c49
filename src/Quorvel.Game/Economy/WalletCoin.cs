using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>
/// One coin image of a <see cref="Wallet"/>'s pool. The wallet copies it from a template when it is
/// created, flies it across the screen and puts it back; a coin is never made or destroyed in play.
/// </summary>
public class WalletCoin : Component
{
#pragma warning disable CS0649 // set by the level data
    [Required("the image the wallet's sprite is shown on")] private Image? _icon;
#pragma warning restore CS0649

    // The wallet's reusable flight state for this coin (callbacks made once, at pool creation).
    [NonSerialized] internal CoinFlight? Flight;

    /// <summary>The coin's image; the wallet's icon sprite is shown on it.</summary>
    public Image? Icon => _icon;

    /// <summary>Shows <paramref name="icon"/> on the coin's image.</summary>
    public void Initialize(Sprite? icon)
    {
        if (_icon == null)
            throw new InvalidOperationException($"{this} has no _icon image to show the wallet's sprite on.");
        _icon.Sprite = icon;
    }
}
