/*
 * Measures a key-value store first and an analytics log second, both kept in one temporary folder
 * that is deleted at the end. Run goes through the store in a fixed order: warm-up, single writes,
 * writes flushed one at a time, batches, then reads. The write phases end in a flush, so queued
 * work from one does not spill into the timing of the next. TimeEach supplies the mean and slowest
 * call, and leaves its stopwatch running so that the caller can also time the flush that follows.
 */
using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Storage;

namespace Quorvel.Bench;

/// <summary>
/// What durable writes, batches and reads in the progress store, and one recorded analytics event,
/// cost the calling thread (the frame), the slowest single call, and how long until a burst of
/// writes is all on disk.
/// </summary>
public sealed class StorageBench : IBenchmark
{
    public string Name => "storage";

    public void Run(BenchReport report)
    {
        // The fresh GUID keeps runs apart, even simultaneous ones, so the recursive delete at the
        // end removes only this run's data.
        var folder = Path.Combine(Path.GetTempPath(), "quorvel-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new DebugLog();
            // The using block disposes the store before the finally block deletes the folder; a
            // file still open could make that delete fail.
            using (var store = SqliteKeyValueStore.Open(Path.Combine(folder, SqliteKeyValueStore.FileName), log))
            {
                // Warm: the first calls compile the code and start the writer thread.
                for (var i = 0; i < 50; i++)
                {
                    store.SetInt("_cash", i);
                    store.RunBatch(w => w.SetInt("_reputation", i));
                }
                // Drains the warm-up writes, which would otherwise be counted in the time the 300
                // measured writes take to reach the disk.
                store.Flush();

                var watch = new Stopwatch();
                var (average, slowest) = TimeEach(watch, 300, i => store.SetInt("_cash", i));
                report.Add(Name, "SetInt on the calling thread (µs/write)", average.ToString("F1"));
                report.Add(Name, "SetInt on the calling thread, slowest (µs)", slowest.ToString("F0"));
                // The limit applies to the slowest call, because a mean hides a stall: one write
                // of 1,200 µs among 300 adds only 4 µs to the average, yet fails here.
                report.Check(Name, slowest < 1000, $"a write held the calling thread for {slowest:F0} µs (a frame may give it at most 1 ms)");
                // This flush has to come before the elapsed time is read below, since the watch
                // still runs from the first of the 300 writes.
                report.Check(Name, store.Flush(), "the writes did not reach the disk");
                report.Add(Name, "300 writes until all on disk (ms)", watch.Elapsed.TotalMilliseconds.ToString("F1"));

                // One write at a time, each waited for: what a single durable commit costs the writer thread.
                watch.Restart();
                for (var i = 0; i < 50; i++)
                {
                    store.SetInt("_cash", i);
                    // Flushing inside the loop stops writes from sharing a commit, so the elapsed
                    // time divided by 50 is the full wait for one: 100 ms in all would give 2.00.
                    store.Flush();
                }
                report.Add(Name, "one write until on disk (ms/write)", (watch.Elapsed.TotalMilliseconds / 50).ToString("F2"));

                (average, slowest) = TimeEach(watch, 100, i => store.RunBatch(w =>
                {
                    w.SetInt("_cash", i);
                    w.SetInt("_reputation", -i);
                    w.SetString("_purchasedZones", "{\"zones\":{\"chair.first\":0,\"tool.comb\":25}}");
                }));
                report.Add(Name, "batch of 3 writes on the calling thread (µs/batch)", average.ToString("F1"));
                report.Add(Name, "batch of 3 writes on the calling thread, slowest (µs)", slowest.ToString("F0"));
                report.Check(Name, slowest < 1000, $"a batch held the calling thread for {slowest:F0} µs (a frame may give it at most 1 ms)");
                report.Check(Name, store.Flush(), "the batches did not reach the disk");

                // Replaces the batch's longer text with one of 12 characters, which fixes the
                // string length behind the GetString figure below.
                store.SetString("_purchasedZones", "{\"zones\":{}}");
                const int reads = 100_000;
                for (var i = 0; i < 1000; i++) store.GetInt("_cash");
                // The counter covers the calling thread alone, so allocations made by the writer
                // thread do not show up in the read figures.
                var before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                // Gathers the results of both read loops and ends in GC.KeepAlive, so the JIT
                // cannot drop the reads as unused.
                var sum = 0L;
                for (var i = 0; i < reads; i++) sum += store.GetInt("_cash");
                var elapsed = watch.Elapsed;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                report.Add(Name, "GetInt (µs/read)", (elapsed.TotalMicroseconds / reads).ToString("F2"));
                // The cast keeps the division from being done on integers, which would cut off the
                // fraction before rounding.
                report.Add(Name, "GetInt (bytes/read)", (allocated / (double)reads).ToString("F0"));

                before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < reads; i++) sum += store.GetString("_purchasedZones").Length;
                report.Add(Name, "GetString (bytes/read)", ((GC.GetAllocatedBytesForCurrentThread() - before) / (double)reads).ToString("F0"));
                GC.KeepAlive(sum);
            }

            using (var analytics = LocalAnalytics.Open(Path.Combine(folder, LocalAnalytics.FileName), log))
            {
                // One map serves all the events, so building it and boxing its values stay out of
                // the measurement.
                var map = new Dictionary<string, object> { ["level"] = 1, ["time_spent"] = 61.5 };
                for (var i = 0; i < 50; i++) analytics.SendEvent("level_complete", map);
                analytics.Flush();
                // Nothing is read from this watch afterwards, so a new one will do; the slowest
                // event is reported but has no limit to pass.
                var (average, slowest) = TimeEach(new Stopwatch(), 200, _ => analytics.SendEvent("level_complete", map));
                report.Add(Name, "LocalAnalytics.SendEvent on the calling thread (µs/event)", average.ToString("F1"));
                report.Add(Name, "LocalAnalytics.SendEvent on the calling thread, slowest (µs)", slowest.ToString("F0"));
                analytics.Flush();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Restarts <paramref name="watch"/> and makes <paramref name="count"/> calls; the mean and the
    /// slowest call in µs. The watch runs on, for what follows the calls to be timed from their start.
    /// </summary>
    private static (double AverageUs, double SlowestUs) TimeEach(Stopwatch watch, int count, Action<int> call)
    {
        var slowest = 0.0;
        watch.Restart();
        for (var i = 0; i < count; i++)
        {
            // Each call is timed as the difference of two readings, because restarting the watch
            // would lose the total: a call from 500.0 to 512.5 µs counts as 12.5.
            var start = watch.Elapsed.TotalMicroseconds;
            call(i);
            slowest = Math.Max(slowest, watch.Elapsed.TotalMicroseconds - start);
        }
        // The mean also contains the loop and the clock readings. The count must be above zero for
        // the division to mean anything; the callers pass 300, 100 and 200.
        return (watch.Elapsed.TotalMicroseconds / count, slowest);
    }
}
