/*
 * Plays coin flights through a Wallet in a small scene and reports their time and allocations.
 * Burst launches 100 coins twice, the first time as a warm-up, and splits the second round into
 * launch, flight and landing. Steady instead plays a repeating schedule of adds and takes with a
 * small pool. Both use the nested Setup, which builds the scene, fills the wallet's fields by
 * reflection and steps the world; a flight counts as landed when DisplayedValue has caught up with
 * Value.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.UI;
using Quorvel.UI;

namespace Quorvel.Bench;

/// <summary>
/// Coin flights of a wallet with a pool of 100: a burst of four adds of 25 coins each (100 coins,
/// 104 sequences, 200 moves), measured while the coins fly after a warm-up burst; then steady play
/// with the default pool of 10, launches and landings included.
/// </summary>
public sealed class WalletBench : IBenchmark
{
    public string Name => "wallet";

    /// <summary>
    /// Has to agree with the 4 × 25 coins of LaunchBurst and with the 100 in the landing check, as
    /// it is also the divisor for bytes per coin.
    /// </summary>
    private const int _BurstPool = 100;
    private const float _Dt = 1f / 60f;

    public void Run(BenchReport report)
    {
        Burst(report);
        Steady(report);
    }

    private void Burst(BenchReport report)
    {
        // Equal limits leave no spread in flight time, which is what lets a fixed number of frames
        // be counted as purely in the air.
        var setup = new Setup(_BurstPool, minDuration: 2f, maxDuration: 2f);
        // The first burst also shows the tween capacity raised at creation: its launch costs what a warm one does.
        var beforeFirst = GC.GetAllocatedBytesForCurrentThread();
        setup.LaunchBurst();
        var firstLaunchBytes = GC.GetAllocatedBytesForCurrentThread() - beforeFirst;
        // The first coins must all land before the second launch, or the pool of 100 would still
        // be partly in use and the warm figure would not cover a full burst.
        setup.RunUntilLanded();

        var beforeLaunch = GC.GetAllocatedBytesForCurrentThread();
        setup.LaunchBurst();
        var launchBytes = GC.GetAllocatedBytesForCurrentThread() - beforeLaunch;

        // 2 s flights at 60 frames per second: the first 110 frames have every coin in the air.
        const int frames = 110;
        var sw = new Stopwatch(); // made before the first reading: only the frames are counted
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        // 110 frames are about 1.83 s, which leaves some ten frames of margin before the 2 s
        // flights end.
        for (var i = 0; i < frames; i++) setup.World.RunFrame(_Dt);
        sw.Stop();
        var flying = GC.GetAllocatedBytesForCurrentThread() - before;
        // Value includes an add at once, while DisplayedValue follows as coins land. A gap of
        // exactly 100, say 1,000,200 against 1,000,100, shows that none has landed yet; any other
        // gap makes the per-frame figures meaningless, so the run stops.
        if (setup.Wallet.DisplayedValue != setup.Wallet.Value - 100)
            throw new InvalidOperationException("Coins landed during the measurement.");

        before = GC.GetAllocatedBytesForCurrentThread();
        // Also returns how many frames the landing took, which becomes the divisor for its bytes.
        var landingFrames = setup.RunUntilLanded();
        var landing = GC.GetAllocatedBytesForCurrentThread() - before;

        report.Add(Name, "burst", $"{_BurstPool} coins in 4 adds (104 sequences, 200 moves)");
        report.Add(Name, "bytes per coin launched (first burst)", ((double)firstLaunchBytes / _BurstPool).ToString("F0"));
        report.Add(Name, "bytes per coin launched (warm)", ((double)launchBytes / _BurstPool).ToString("F0"));
        report.Add(Name, "µs per frame while flying (whole frame)", (sw.Elapsed.TotalMilliseconds * 1000 / frames).ToString("F1"));
        report.Add(Name, "bytes per frame while flying", ((double)flying / frames).ToString("F1"));
        // Math.Max avoids a division by zero in case no frame was needed.
        report.Add(Name, "bytes per frame while landing", ((double)landing / Math.Max(1, landingFrames)).ToString("F1"));
    }

    private void Steady(BenchReport report)
    {
        var setup = new Setup(10, minDuration: 0.5f, maxDuration: 0.9f);
        const int warmup = 600, frames = 6000;
        for (var i = 0; i < warmup; i++) setup.PlayFrame(i);
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        // The frame number carries on from the warm-up, so the pay schedule is not broken: the
        // first measured frame is 600, which falls on both an add and a take.
        for (var i = 0; i < frames; i++) setup.PlayFrame(warmup + i);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Add(Name, "steady play", "pool of 10; add 90 from a client each second, take 30 to a zone 4 times a second");
        report.Add(Name, "µs per frame (steady play)", (sw.Elapsed.TotalMilliseconds * 1000 / frames).ToString("F1"));
        report.Add(Name, "bytes per frame (steady play)", ((double)allocated / frames).ToString("F1"));
    }

    /// <summary>
    /// Owns one world with camera, canvas, wallet, client and zone. The constructor leaves it ready
    /// for play, and the methods then launch coins or advance frames.
    /// </summary>
    private sealed class Setup
    {
        public readonly World World = new WorldBuilder(7).Build();
        public readonly Wallet Wallet;
        private readonly Transform _client;
        private readonly Transform _zone;

        public Setup(int pool, float minDuration, float maxDuration)
        {
            World.Display.SetSize(1280, 720);
            var cameraObject = World.CreateObject("Main Camera");
            cameraObject.Transform.Position = new Vector3(0, 5, -10);
            cameraObject.AddComponent<Camera>().IsMain = true;

            var canvas = World.CreateUiObject("Overlay", active: false);
            canvas.AddComponent<Canvas>();
            canvas.SetActive(true);
            // Stays inactive until all its fields are set below, so that nothing the wallet does
            // on becoming active finds them empty.
            var walletObject = World.CreateUiObject("CashWallet", canvas.Transform, active: false);
            walletObject.RectTransform().Stretch();
            var icon = World.CreateUiObject("Icon", walletObject.Transform);
            icon.RectTransform().SetLayout(Vector2.One, Vector2.One, new Vector2(0.5f), new Vector2(-80, -40), new Vector2(64, 64));
            var iconImage = icon.AddComponent<Image>();
            iconImage.Sprite = new Sprite("Coin");
            var text = World.CreateUiObject("Counter", walletObject.Transform).AddComponent<Label>();
            var container = World.CreateUiObject("Coins", canvas.Transform).RectTransform();
            container.Stretch();
            var prototype = World.CreatePrototype("Coin", null, static o => new RectTransform(o));
            var coinImage = prototype.AddComponent<Image>();
            var template = prototype.AddComponent<WalletCoin>();
            // The template's own icon field must be filled before the wallet makes coins from it.
            Set(template, "_icon", coinImage);

            Wallet = walletObject.AddComponent<Wallet>();
            Set(Wallet, "_icon", iconImage);
            Set(Wallet, "_text", text);
            Set(Wallet, "_coinTemplate", template);
            Set(Wallet, "_spawnedCoinsContainer", container);
            Set(Wallet, "_maxSpawnedCoins", pool);
            Set(Wallet, "_spawnSpreadMultiplier", new Vector2(60, 60));
            Set(Wallet, "_minDuration", minDuration);
            Set(Wallet, "_maxDuration", maxDuration);
            walletObject.SetActive(true);

            var client = World.CreateObject("Client");
            client.Transform.Position = new Vector3(2, 0, 5);
            _client = client.Transform;
            _zone = World.CreateUiObject("Zone", canvas.Transform).Transform;
            _zone.Position = new Vector3(300, 200, 0);
            // An opening balance for the steady phase, which spends more than it earns: 90 in and
            // 120 out per second, or 3,300 lost over its 6,600 frames.
            Wallet.Add(1_000_000);
            World.RunFrame(_Dt);
        }

        public void LaunchBurst()
        {
            for (var i = 0; i < 4; i++) Wallet.Add(_client, 25);
        }

        /// <summary>
        /// Steps the world until the shown value matches the real one and returns the number of
        /// frames, zero if they match already. The limit of 10,000 frames, nearly three minutes of
        /// play, turns a coin that gets stuck into an error instead of an endless loop.
        /// </summary>
        public int RunUntilLanded()
        {
            var frames = 0;
            while (Wallet.DisplayedValue != Wallet.Value)
            {
                World.RunFrame(_Dt);
                if (++frames > 10_000) throw new InvalidOperationException("The coins never landed.");
            }
            return frames;
        }

        public void PlayFrame(int frame)
        {
            // A client pays at the cash box every second; a zone takes a step four times a second.
            if (frame % 60 == 0) Wallet.Add(_client, 90);
            // Frames divisible by 60 are divisible by 15 too, so once a second the add and a take
            // fall in the same frame, the add first.
            if (frame % 15 == 0) Wallet.Take(_zone, 30);
            World.RunFrame(_Dt);
        }

        /// <summary>
        /// Sets a field by name whatever its visibility. The lookup does not find private fields
        /// declared in a base class, and it throws on an unknown name, so a renamed field stops the
        /// benchmark instead of leaving a null behind.
        /// </summary>
        private static void Set(object target, string name, object? value) =>
            (target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
             ?? throw new InvalidOperationException($"{target.GetType().Name} has no field {name}.")).SetValue(target, value);
    }
}
