using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Device;
using Quorvel.Engine.UI;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// A headless world laid out like the level's overlay: a 1280×720 screen, a main camera, a
/// screen-space canvas with a wallet (icon in the top-right corner, counter label, coin container)
/// and a coin template, plus a world object for coins to fly from or to. Frames last 1/16 s, so
/// flight times of quarter seconds fall exactly on frames.
/// </summary>
internal sealed class WalletFixture
{
    public const float Frame = 0.0625f;
    public static readonly Vector3 IconPixel = new(1200, 680, 0);

    public WalletFixture(int maxCoins = 10, float minDuration = 0.5f, float maxDuration = 0.9f, Vector2? spread = null,
        string initialText = "0", bool camera = true, Action<Wallet>? beforeCreation = null,
        Action<WorldBuilder>? services = null, ManualClock? clock = null)
    {
        Random = new WalletRandom();
        var builder = new WorldBuilder(Random);
        services?.Invoke(builder);
        Host = new HeadlessHost(builder, clock ?? new ManualClock(HeadlessHost.DefaultStart));
        World.Display.SetSize(1280, 720);

        if (camera)
        {
            var cameraObject = World.CreateObject("Main Camera");
            cameraObject.Transform.Position = new Vector3(0, 5, -10);
            Camera = cameraObject.AddComponent<Camera>();
            Camera.IsMain = true;
        }

        var canvasObject = World.CreateUiObject("Overlay", active: false);
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.SetActive(true);

        CoinSprite = new Sprite("Coin");
        var walletObject = World.CreateUiObject("CashWallet", Canvas.Transform, active: false);
        walletObject.RectTransform().Stretch();
        var iconRect = World.CreateUiObject("Icon", walletObject.Transform).RectTransform();
        iconRect.SetLayout(Vector2.One, Vector2.One, new Vector2(0.5f), new Vector2(-80, -40), new Vector2(64, 64));
        Icon = iconRect.SceneObject.AddComponent<Image>();
        Icon.Sprite = CoinSprite;
        Text = World.CreateUiObject("Counter", walletObject.Transform).AddComponent<Label>();
        Text.Text = initialText;
        Container = World.CreateUiObject("Coins", Canvas.Transform).RectTransform();
        Container.Stretch();

        var coinPrototype = World.CreatePrototype("Coin", null, static o => new RectTransform(o));
        var coinImage = coinPrototype.AddComponent<Image>();
        CoinTemplate = coinPrototype.AddComponent<WalletCoin>();
        LevelData.SetField(CoinTemplate, "_icon", coinImage);

        Wallet = walletObject.AddComponent<Wallet>();
        LevelData.SetField(Wallet, "_icon", Icon);
        LevelData.SetField(Wallet, "_text", Text);
        LevelData.SetField(Wallet, "_coinTemplate", CoinTemplate);
        LevelData.SetField(Wallet, "_spawnedCoinsContainer", Container);
        LevelData.SetField(Wallet, "_maxSpawnedCoins", maxCoins);
        LevelData.SetField(Wallet, "_minDuration", minDuration);
        LevelData.SetField(Wallet, "_maxDuration", maxDuration);
        if (spread.HasValue) LevelData.SetField(Wallet, "_spawnSpreadMultiplier", spread.Value);
        beforeCreation?.Invoke(Wallet);
        walletObject.SetActive(true);

        var client = World.CreateObject("Client");
        client.Transform.Position = new Vector3(2, 0, 5);
        Client = client.Transform;
        Zone = World.CreateUiObject("ZoneMarker", Canvas.Transform).RectTransform();
        Zone.Position = new Vector3(300, 200, 0);

        Host.Step(Frame);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public WalletRandom Random { get; }
    public Camera? Camera { get; }
    public Canvas Canvas { get; }
    public Sprite CoinSprite { get; }
    public Image Icon { get; }
    public Label Text { get; }
    public RectTransform Container { get; }
    public WalletCoin CoinTemplate { get; }
    public Wallet Wallet { get; }
    /// <summary>A world object (projected through the camera).</summary>
    public Transform Client { get; }
    /// <summary>An interface element at pixel (300, 200).</summary>
    public RectTransform Zone { get; }

    /// <summary>The pooled coins, in the container's order.</summary>
    public WalletCoin[] Coins => Container.SceneObject.GetComponentsInChildren<WalletCoin>(includeInactive: true);

    public int FlyingCoins => Coins.Count(c => c.SceneObject.ActiveSelf);

    public Vector2 ClientPixel
    {
        get
        {
            var p = Camera!.WorldToScreenPoint(Client.Position);
            return new Vector2(p.X, p.Y);
        }
    }

    public void Frames(int count) => Host.Steps(count, Frame);

}

/// <summary>
/// The wallet's random draws, chosen by the test: flight durations from a queue (the range's lower
/// end once it is empty) and first hops from a queue (the origin once it is empty). It records
/// every duration range asked for, and refuses a scripted value outside it.
/// </summary>
internal sealed class WalletRandom : IRandomSource
{
    public Queue<float> Durations { get; } = new();
    public Queue<Vector2> Hops { get; } = new();
    public List<(float Min, float Max)> DurationRanges { get; } = new();

    public float Range(float min, float max)
    {
        DurationRanges.Add((min, max));
        if (Durations.Count == 0) return min;
        var d = Durations.Dequeue();
        if (d < min || d > max) throw new InvalidOperationException($"Scripted duration {d} is outside [{min}, {max}].");
        return d;
    }

    public Vector2 InsideUnitCircle() => Hops.Count > 0 ? Hops.Dequeue() : Vector2.Zero;

    public int Range(int minInclusive, int maxExclusive) => throw new NotSupportedException();
    public float Value() => throw new NotSupportedException();
}
