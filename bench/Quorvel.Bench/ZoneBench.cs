/*
 * Runs a small world through four measured or warming passes of 1200 frames and reports allocated
 * bytes and time per frame. Run builds the camera, wallet, zone and worker, then calls Visit three
 * times: measured, unmeasured, measured. The wallet's ValueChanged handler and Visit share the
 * local `frame`, which tells the handler where in `taken` to record a payment. The last pass
 * replays those amounts through Wallet.Take without entering the zone, so the wallet's cost can be
 * set against the whole visit's. The passes must stay in this order, since the replay depends on
 * what the third visit recorded.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Device;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Storage;
using Quorvel.Engine.UI;
using Quorvel.UI;

namespace Quorvel.Bench;

/// <summary>
/// A worker paying a large zone at 60 frames per second: a paying step every few frames, each with
/// its coins flying from the wallet to the zone. The first visit fills the zone's reusable pauses
/// and coin callbacks; a later visit, paying from a standing start again, is measured against the
/// same takes made directly on the wallet.
/// </summary>
public sealed class ZoneBench : IBenchmark
{
    public string Name => "zone";

    private const float _Dt = 1f / 60f;
    /// <summary>
    /// Serves as the length of a visit, the size of `taken` and the divisor of the per-frame
    /// results. At 1/60 s a frame, 1200 frames are 20 s of game time.
    /// </summary>
    private const int _Frames = 1200;

    public void Run(BenchReport report)
    {
        var builder = new WorldBuilder(7);
        var analytics = new RecordingAnalytics(new ManualClock(new DateTime(2025, 3, 14)));
        var world = builder
            .WithService<IKeyValueStore>(new MemoryKeyValueStore(builder.Log))
            .WithService<IEventAnalytics>(analytics)
            .WithService<IProgressionAnalytics>(analytics)
            .Build();
        world.Display.SetSize(1280, 720);

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 5, -10);
        cameraObject.AddComponent<Camera>().IsMain = true;
        var wallet = MakeWallet(world);
        // Twice the zone's price of 50,000,000, so the balance covers the full price with as much
        // again left for the replay.
        wallet.Add(100_000_000);

        // Created inactive so that the price is set and Initialize has run before the zone is
        // activated below.
        var zoneObject = world.CreateObject("Zone", null, null, active: false);
        zoneObject.Transform.Position = new Vector3(0, 0, 3);
        zoneObject.AddComponent<BoxCollider>().IsTrigger = true;
        var zone = zoneObject.AddComponent<PurchasableZone>();
        Set(zone, "_price", 50_000_000);
        zone.Initialize(wallet, -1);
        zoneObject.SetActive(true);
        // The worker is not activated here; Visit hands it straight to Enter and Exit, so the
        // visit does not depend on it walking into the trigger.
        var worker = world.CreateObject("Worker", null, null, active: false).AddComponent<Player>();
        world.RunFrame(_Dt);

        // Each frame's cash taken, recorded without allocating, so the baseline can replay it.
        var taken = new int[_Frames];
        // -1 means no visit is being recorded. The handler below captures this same variable,
        // which Visit changes by reference.
        var frame = -1;
        var last = wallet.Value;
        wallet.ValueChanged += w =>
        {
            // Only drops in the balance count, and several in one frame add up: from 1000 to 970
            // to 950 records 30 + 20 = 50.
            if (frame >= 0 && w.Value < last) taken[frame] += last - w.Value;
            // Updated even when nothing is recorded, so a change between visits is not charged to
            // the next visit's first payment.
            last = w.Value;
        };

        // This counter only rises and covers the current thread alone, so a difference of two
        // readings is unaffected by collections but leaves out work done on other threads.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Visit(world, zone, worker, ref frame);
        var firstBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Let the first visit's coins land, then pay again from a standing start: once more to warm the
        // pools the wallet and the engine grow under the heaviest load, then measured.
        for (var i = 0; i < 120; i++) world.RunFrame(_Dt);
        Visit(world, zone, worker, ref frame);
        for (var i = 0; i < 120; i++) world.RunFrame(_Dt);
        // The handler adds to the entries, so without clearing, the first two visits' payments
        // would be mixed into the measured one.
        Array.Clear(taken);
        // Created before the byte reading so that the stopwatch object is not counted as the
        // visit's allocation.
        var sw = new Stopwatch();
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        Visit(world, zone, worker, ref frame);
        sw.Stop();
        var secondBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Counts frames with a payment, so two payments in one frame make one step.
        var steps = 0;
        foreach (var t in taken) if (t > 0) steps++;

        // The wallet's own share: the same takes, in the same frames, made directly.
        for (var i = 0; i < 120; i++) world.RunFrame(_Dt);
        // The copy and the callback are made before the next byte reading, which keeps them out of
        // the wallet's figure.
        var replay = (int[])taken.Clone();
        Action landed = static () => { };
        // The handler is still subscribed; at -1 it follows the balance without writing to
        // `taken`.
        frame = -1;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < _Frames; i++)
        {
            if (replay[i] > 0) wallet.Take(zoneObject.Transform, replay[i], landed);
            world.RunFrame(_Dt);
        }
        var walletBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Formatting allocates strings, so the reporting waits until the last byte reading is
        // done.
        report.Add(Name, "visit", $"{_Frames} frames at 60 fps, {steps} paying steps, coins flying to the zone");
        // The cast avoids integer division: 600 bytes over 1200 frames gives 0.5 instead of 0.
        report.Add(Name, "bytes per frame (first visit)", ((double)firstBytes / _Frames).ToString("F1"));
        report.Add(Name, "bytes per frame (later visit)", ((double)secondBytes / _Frames).ToString("F1"));
        report.Add(Name, "bytes per frame (the same takes made directly on the wallet)", ((double)walletBytes / _Frames).ToString("F1"));
        // Milliseconds become microseconds before dividing: 600 ms over 1200 frames is 500 µs per
        // frame.
        report.Add(Name, "µs per frame (later visit, whole frame)", (sw.Elapsed.TotalMilliseconds * 1000 / _Frames).ToString("F1"));
    }

    private static void Visit(World world, PurchasableZone zone, Player worker, ref int frame)
    {
        // Set before Enter so that a payment made inside that call would be recorded under frame
        // 0.
        frame = 0;
        zone.Enter(worker);
        for (var i = 0; i < _Frames; i++)
        {
            frame = i;
            world.RunFrame(_Dt);
        }
        zone.Exit(worker);
        // Reset only after Exit, so a payment made while leaving would still count in the last
        // frame.
        frame = -1;
    }

    /// <summary>
    /// Builds the wallet under an active canvas but keeps the wallet object itself inactive until
    /// its private fields are filled, so activation finds the icon, text, coin template and
    /// container in place.
    /// </summary>
    private static Wallet MakeWallet(World world)
    {
        var canvas = world.CreateUiObject("Overlay", active: false);
        canvas.AddComponent<Canvas>();
        canvas.SetActive(true);
        var walletObject = world.CreateUiObject("CashWallet", canvas.Transform, active: false);
        walletObject.RectTransform().Stretch();
        var icon = world.CreateUiObject("Icon", walletObject.Transform);
        icon.RectTransform().SetLayout(Vector2.One, Vector2.One, new Vector2(0.5f), new Vector2(-80, -40), new Vector2(64, 64));
        var iconImage = icon.AddComponent<Image>();
        iconImage.Sprite = new Sprite("Coin");
        var text = world.CreateUiObject("Counter", walletObject.Transform).AddComponent<Label>();
        var container = world.CreateUiObject("Coins", canvas.Transform).RectTransform();
        container.Stretch();
        var prototype = world.CreatePrototype("Coin", null, static o => new RectTransform(o));
        var coinImage = prototype.AddComponent<Image>();
        var template = prototype.AddComponent<WalletCoin>();
        Set(template, "_icon", coinImage);

        var wallet = walletObject.AddComponent<Wallet>();
        Set(wallet, "_icon", iconImage);
        Set(wallet, "_text", text);
        Set(wallet, "_coinTemplate", template);
        Set(wallet, "_spawnedCoinsContainer", container);
        walletObject.SetActive(true);
        return wallet;
    }

    /// <summary>
    /// Fills a field by name through reflection. The lookup uses the target's runtime type and does
    /// not find private fields declared in a base class; an unknown name throws, so a renamed field
    /// stops the benchmark with its name instead of leaving it unset.
    /// </summary>
    private static void Set(object target, string name, object? value) =>
        (target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
         ?? throw new InvalidOperationException($"{target.GetType().Name} has no field {name}.")).SetValue(target, value);
}
