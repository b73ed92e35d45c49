using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Quorvel.Bench;

/// <summary>
/// Runs a class of micro-benchmarks through BenchmarkDotNet, in this process (the runner has
/// already given the benchmark a process of its own), with its memory diagnoser, and puts the
/// mean time and the bytes allocated per operation of each method into the report.
/// </summary>
public static class Micro
{
    /// <summary>One method's figures: mean and standard deviation in nanoseconds per call, bytes per call.</summary>
    public readonly record struct Result(string Method, double MeanNs, double StdDevNs, long Bytes);

    /// <summary>Measures every benchmark method of <typeparamref name="T"/> and adds its rows under <paramref name="bench"/>.</summary>
    public static IReadOnlyList<Result> Run<T>(BenchReport report, string bench)
    {
        var log = new AccumulationLogger();
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.Default
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(150))
                .WithMinIterationCount(10)
                .WithMaxIterationCount(20))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(log)
            .WithArtifactsPath(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-bench-artifacts"))
            .WithOptions(ConfigOptions.DisableLogFile);
        var summary = BenchmarkRunner.Run<T>(config);
        if (summary.HasCriticalValidationErrors || summary.Reports.Length == 0 || summary.Reports.Any(r => !r.Success || r.ResultStatistics == null))
        {
            Console.Error.WriteLine(log.GetLog());
            throw new InvalidOperationException($"BenchmarkDotNet could not measure {typeof(T).Name}.");
        }
        var results = new List<Result>();
        foreach (var r in summary.Reports)
        {
            var stats = r.ResultStatistics!;
            var result = new Result(
                r.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo.Trim('\''),
                stats.Mean,
                stats.StandardDeviation,
                r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? 0);
            results.Add(result);
            report.Add(bench, $"{result.Method}: ns per call", $"{result.MeanNs:0.00} (±{result.StdDevNs:0.00})");
            report.Add(bench, $"{result.Method}: bytes per call", result.Bytes.ToString());
        }
        return results;
    }
}
