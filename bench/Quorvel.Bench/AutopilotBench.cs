using System.Diagnostics;
using System.Globalization;
using Quorvel;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;
using Quorvel.Rendering;

namespace Quorvel.Bench;

/// <summary>
/// The shipped salon played by the autopilot, headless, from an empty store with a fixed seed, for a
/// quarter of an hour of game time at 60 frames a second, as <c>--headless --autopilot</c> runs it:
/// how many times real time the run goes, the cost of a frame in each minute (which should stay flat
/// as the salon fills with chairs, tools and helpers) and the bytes a frame allocates once all is bought.
/// </summary>
public sealed class AutopilotBench : IBenchmark
{
    private const float _Dt = 1f / 60f;
    private const int _Minutes = 15;

    public string Name => "autopilot";

    public void Run(BenchReport report)
    {
        var contentRoot = ContentFolder.Find() ?? throw new InvalidOperationException("the content folder was not found: " + ContentFolder.NotFoundReason());
        var content = new ContentDatabase(contentRoot);
        content.RegisterAssembly(typeof(Player).Assembly);
        var analytics = new RecordingAnalytics();
        var builder = new WorldBuilder(1).WithContent(content)
            .WithService<IKeyValueStore>(new MemoryKeyValueStore(new DebugLog()))
            .WithService<IEventAnalytics>(analytics)
            .WithService<IProgressionAnalytics>(analytics)
            .WithService<IDeviceIdentity>(new DeviceIdentity("autopilot-bench"));
        builder.Log.MinimumLevel = LogLevel.Warning;
        var host = new HeadlessHost(builder);
        host.World.Display.SetSize(1280, 720);
        host.LoadScene("scenes/salon.scene.json");
        host.Step(_Dt);
        var world = host.World;
        var worker = world.FindAll<Player>().First(p => p.GetComponent<HelperInput>() == null);
        Autopilot.Attach(worker, yieldsToPlayer: false);
        var zones = world.FindAll<PurchasableZone>(includeInactive: true);

        const int framesPerMinute = 3600;
        var perMinute = new double[_Minutes];
        var total = Stopwatch.StartNew();
        long lastBytes = 0;
        for (var minute = 0; minute < _Minutes; minute++)
        {
            var watch = Stopwatch.StartNew();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < framesPerMinute; f++) host.Step(_Dt);
            watch.Stop();
            lastBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            perMinute[minute] = watch.Elapsed.TotalMilliseconds * 1000.0 / framesPerMinute;
        }
        total.Stop();

        var c = CultureInfo.InvariantCulture;
        var gameSeconds = _Minutes * 60.0;
        var multiple = gameSeconds / total.Elapsed.TotalSeconds;
        report.Add(Name, "times real time", multiple.ToString("0", c) + "×");
        report.Add(Name, "µs per frame, minute 1", perMinute[0].ToString("0.0", c));
        report.Add(Name, "µs per frame, minute 8", perMinute[7].ToString("0.0", c));
        report.Add(Name, "µs per frame, minute 15", perMinute[^1].ToString("0.0", c));
        report.Add(Name, "bytes per frame, minute 15", (lastBytes / (double)framesPerMinute).ToString("0.0", c));
        report.Add(Name, "zones bought", $"{zones.Count(z => z.IsPurchased)} of {zones.Count}");
        report.Check(Name, multiple >= 300, $"the run goes only {multiple:0}× real time (the goal is 300×)");
        report.Check(Name, perMinute[^1] <= 2 * perMinute.Min(), $"a frame costs {perMinute[^1]:0.0} µs in the last minute against {perMinute.Min():0.0} µs at best: the cost grows over the run");
        report.Check(Name, world.Errors.Count == 0, $"{world.Errors.Count} component errors");
    }
}
