/*
 * Loads a world with tweens and sequences and reports time and allocations per frame in two
 * separate phases. Steady starts animations far longer than the run, so the measured frames only
 * advance them. Restarting uses short Flight objects whose completion callback starts the next
 * animation, and divides the allocations by the number of starts. Both phases build their own
 * world, reserve tween capacity, run warm-up frames and only then take their readings.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweens;

namespace Quorvel.Bench;

/// <summary>
/// 200 tweens and 125 sequences of three tweens each, running on objects: per-frame cost and
/// allocations in steady state; then the same load restarting as it completes, for the cost of starting.
/// </summary>
public sealed class TweenBench : IBenchmark
{
    public string Name => "tweens";

    private const int _Tweens = 200;
    private const int _Sequences = 125;
    /// <summary>
    /// At 60 frames per second the warm-up lasts 5 s of game time and the measurement 50 s, so an
    /// animation in the steady phase must outlast 55 s.
    /// </summary>
    private const int _Warmup = 300;
    private const int _Frames = 3000;
    private const float _Dt = 1f / 60f;

    public void Run(BenchReport report)
    {
        Steady(report);
        Restarting(report);
    }

    private void Steady(BenchReport report)
    {
        var world = new WorldBuilder(1).Build();
        // Asks for room for 200 + 3 × 125 = 575 tweens and 125 sequences before any start, so that
        // growing the storage does not appear in the figures.
        world.Tweens.SetCapacity(_Tweens + 3 * _Sequences, _Sequences);
        for (var i = 0; i < _Tweens; i++)
        {
            var t = world.CreateObject("Tweened" + i).Transform;
            // Long enough to run through warm-up and measurement.
            if (i % 2 == 0) t.MoveTo(new Vector3(i, 0, 100), 1000f).SetEase(Ease.InOutBack);
            else t.JumpTo(new Vector3(i, 0, 100), 1f, 200, 1000f);
        }
        for (var i = 0; i < _Sequences; i++)
        {
            var t = world.CreateObject("Sequenced" + i).Transform;
            // The 55 s run stays within both the 400 s move and the 500 s scale, so the appended
            // rotation is held by the sequence but does not get its turn.
            world.Tweens.Sequence()
                .Append(t.MoveBy(new Vector3(1, 0, 0), 400f).SetEase(Ease.InCubic))
                .Join(t.ScaleTo(2f, 500f).SetEase(Ease.OutBack))
                .Append(t.LocalRotateTo(new Vector3(0, 270, 0), 600f));
        }

        for (var i = 0; i < _Warmup; i++) world.RunFrame(_Dt);
        // Taken after the warm-up and compared again after the last frame: if the count changed,
        // the averages would describe a mixed load, so the run throws instead of reporting.
        var live = world.Tweens.Count;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < _Frames; i++) world.RunFrame(_Dt);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (world.Tweens.Count != live) throw new InvalidOperationException("Tweens ended during the measurement.");

        var us = sw.Elapsed.TotalMilliseconds * 1000 / _Frames;
        report.Add(Name, "running tweens + sequences", $"{_Tweens} + {_Sequences} (x3 tweens)");
        report.Add(Name, "µs per frame (whole frame)", us.ToString("F1"));
        report.Add(Name, "bytes allocated per frame", ((double)allocated / _Frames).ToString("F1"));
    }

    /// <summary>Short coin-like flights that start again from their completion callback.</summary>
    private sealed class Flight
    {
        private readonly TweenManager _tweens;
        private readonly Transform _coin;
        /// <summary>
        /// The delegate is made once and kept, because converting the method at every restart would
        /// allocate a new one and distort the bytes per start.
        /// </summary>
        private readonly Action _again;
        public long Starts;

        public Flight(TweenManager tweens, Transform coin, bool sequence)
        {
            _tweens = tweens;
            _coin = coin;
            _again = sequence ? StartSequence : StartTween;
        }

        public void StartTween()
        {
            Starts++;
            // Starts was just raised, so x runs 1, 2, ... 6, 0, 1: each target differs from the
            // one before, and no flight is asked to go where it already stands.
            _coin.MoveTo(new Vector3(Starts % 7, 0, 0), 0.25f).OnComplete(_again);
        }

        public void StartSequence()
        {
            Starts++;
            // Lasts 0.1 + 0.2 = 0.3 s, about 18 frames. The absolute move back to zero undoes the
            // relative step up, so the coin does not drift however often it restarts.
            _tweens.Sequence()
                .Append(_coin.MoveBy(new Vector3(0, 1, 0), 0.1f).SetEase(Ease.InCubic))
                .Append(_coin.MoveTo(Vector3.Zero, 0.2f).SetEase(Ease.InOutBack))
                .Join(_coin.ScaleTo(1f, 0.2f))
                .OnComplete(_again);
        }
    }

    private void Restarting(BenchReport report)
    {
        var world = new WorldBuilder(1).Build();
        world.Tweens.SetCapacity(_Tweens + 3 * _Sequences, _Sequences);
        var flights = new List<Flight>();
        for (var i = 0; i < _Tweens + _Sequences; i++)
        {
            // Indexes 0 to 199 restart single tweens and 200 to 324 restart sequences, matching
            // the capacity reserved above.
            var f = new Flight(world.Tweens, world.CreateObject("Coin" + i).Transform, i >= _Tweens);
            flights.Add(f);
            if (i >= _Tweens) f.StartSequence();
            else f.StartTween();
        }
        for (var i = 0; i < _Warmup; i++) world.RunFrame(_Dt);
        // Sums the counters of all flights. The difference between two calls leaves out the starts
        // made during setup and warm-up.
        long StartsNow()
        {
            long n = 0;
            foreach (var f in flights) n += f.Starts;
            return n;
        }
        var startsBefore = StartsNow();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < _Frames; i++) world.RunFrame(_Dt);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var starts = StartsNow() - startsBefore;

        report.Add(Name, "restarting: µs per frame", (sw.Elapsed.TotalMilliseconds * 1000 / _Frames).ToString("F1"));
        report.Add(Name, "restarting: animations started", starts.ToString());
        // A sequence counts as one start although it holds three tweens, and whatever else the
        // frames allocate is spread over the starts too.
        report.Add(Name, "restarting: bytes per animation started", ((double)allocated / starts).ToString("F1"));
    }
}
