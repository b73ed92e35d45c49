using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Storage;

namespace Quorvel.Bench;

/// <summary>Cost of durable writes, batches and reads in the progress store, and of one recorded analytics event.</summary>
public sealed class StorageBench : IBenchmark
{
    public string Name => "storage";

    public void Run(BenchReport report)
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new DebugLog();
            using (var store = SqliteKeyValueStore.Open(System.IO.Path.Combine(folder, SqliteKeyValueStore.FileName), log))
            {
                const int writes = 300;
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < writes; i++) store.SetInt("_cash", i);
                report.Add(Name, "durable SetInt (µs/write)", (watch.Elapsed.TotalMicroseconds / writes).ToString("F0"));

                const int batches = 100;
                watch.Restart();
                for (var i = 0; i < batches; i++)
                    store.RunBatch(w =>
                    {
                        w.SetInt("_cash", i);
                        w.SetInt("_reputation", -i);
                        w.SetString("_purchasedZones", "{\"zones\":{\"chair.first\":0,\"tool.comb\":25}}");
                    });
                report.Add(Name, "batch of 3 writes (µs/batch)", (watch.Elapsed.TotalMicroseconds / batches).ToString("F0"));

                store.SetString("_purchasedZones", "{\"zones\":{}}");
                const int reads = 100_000;
                for (var i = 0; i < 1000; i++) store.GetInt("_cash");
                var before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                var sum = 0L;
                for (var i = 0; i < reads; i++) sum += store.GetInt("_cash");
                var elapsed = watch.Elapsed;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                report.Add(Name, "GetInt (µs/read)", (elapsed.TotalMicroseconds / reads).ToString("F2"));
                report.Add(Name, "GetInt (bytes/read)", (allocated / (double)reads).ToString("F0"));

                before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < reads; i++) sum += store.GetString("_purchasedZones").Length;
                report.Add(Name, "GetString (bytes/read)", ((GC.GetAllocatedBytesForCurrentThread() - before) / (double)reads).ToString("F0"));
                GC.KeepAlive(sum);
            }

            using (var analytics = LocalAnalytics.Open(System.IO.Path.Combine(folder, LocalAnalytics.FileName), log))
            {
                const int events = 200;
                var map = new Dictionary<string, object> { ["level"] = 1, ["time_spent"] = 61.5 };
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < events; i++) analytics.SendEvent("level_complete", map);
                report.Add(Name, "LocalAnalytics.SendEvent (µs/event)", (watch.Elapsed.TotalMicroseconds / events).ToString("F0"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
