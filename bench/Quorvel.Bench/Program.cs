using System.Diagnostics;
using System.Reflection;

namespace Quorvel.Bench;

/// <summary>A benchmark the runner finds by reflection; each prints its own figures.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line to pick benchmarks.</summary>
    string Name { get; }

    /// <summary>
    /// How long whole unmeasured runs go on before the measured one, so the figures are taken
    /// once the runtime has optimised the code they time (zero for a benchmark that warms itself).
    /// </summary>
    TimeSpan WarmUp => Program.DefaultWarmUp;

    void Run(BenchReport report);
}

/// <summary>Collects result lines so the runner prints one table, and the checks that failed.</summary>
public sealed class BenchReport
{
    private const string _RowPrefix = "row\t";
    private const string _FailurePrefix = "failed\t";
    private readonly List<(string Bench, string Metric, string Value)> _rows = new();
    private readonly List<string> _failures = new();

    public void Add(string bench, string metric, string value) => _rows.Add((bench, metric, value));

    /// <summary>A benchmark's own check: when <paramref name="ok"/> is false the run fails, saying <paramref name="problem"/>.</summary>
    public void Check(string bench, bool ok, string problem)
    {
        if (!ok) Fail(bench, problem);
    }

    public void Fail(string bench, string problem) => _failures.Add($"{bench}: {problem}");

    public IReadOnlyList<string> Failures => _failures;

    public void Print()
    {
        var w1 = Math.Max(9, _rows.Count == 0 ? 0 : _rows.Max(r => r.Bench.Length));
        var w2 = Math.Max(6, _rows.Count == 0 ? 0 : _rows.Max(r => r.Metric.Length));
        Console.WriteLine($"| {"benchmark".PadRight(w1)} | {"metric".PadRight(w2)} | value |");
        Console.WriteLine($"|{new string('-', w1 + 2)}|{new string('-', w2 + 2)}|-------|");
        foreach (var r in _rows) Console.WriteLine($"| {r.Bench.PadRight(w1)} | {r.Metric.PadRight(w2)} | {r.Value} |");
    }

    /// <summary>Writes the rows and the failed checks one a line, for the runner that started this process.</summary>
    public void WriteLines(TextWriter output)
    {
        foreach (var r in _rows) output.WriteLine($"{_RowPrefix}{Flat(r.Bench)}\t{Flat(r.Metric)}\t{Flat(r.Value)}");
        foreach (var f in _failures) output.WriteLine($"{_FailurePrefix}{Flat(f)}");
    }

    /// <summary>Takes a row or a failed check written by <see cref="WriteLines"/>; false for any other line.</summary>
    public bool TryAddLine(string line)
    {
        if (line.StartsWith(_FailurePrefix, StringComparison.Ordinal))
        {
            _failures.Add(line[_FailurePrefix.Length..]);
            return true;
        }
        if (!line.StartsWith(_RowPrefix, StringComparison.Ordinal)) return false;
        var parts = line[_RowPrefix.Length..].Split('\t');
        if (parts.Length != 3) return false;
        Add(parts[0], parts[1], parts[2]);
        return true;
    }

    private static string Flat(string text) => text.Replace('\t', ' ').Replace('\n', ' ').Replace("\r", "");
}

/// <summary>
/// Runs the benchmarks, each in a process of its own so that no figure depends on what ran
/// before it (code the runtime optimised for another benchmark's load, a heap another one
/// grew). In that process a benchmark first runs whole, unmeasured, for its warm-up time, so
/// the runtime has optimised its hot code; then its figures come from one more run.
/// </summary>
public static class Program
{
    /// <summary>The warm-up a benchmark gets unless it says otherwise.</summary>
    public static readonly TimeSpan DefaultWarmUp = TimeSpan.FromSeconds(3);

    private const string _OneOption = "--one";

    /// <summary>
    /// Runs every benchmark, or those whose name contains one of the arguments. Exits with 1 when a
    /// benchmark's own check failed or it threw (the others still run), 2 when none matches.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == _OneOption) return RunHere(args[1]);

        var benches = All()
            .Where(b => args.Length == 0 || args.Any(a => b.Name.Contains(a, StringComparison.OrdinalIgnoreCase)))
            .ToList();
        if (benches.Count == 0)
        {
            Console.Error.WriteLine($"No benchmark matches '{string.Join(" ", args)}'.");
            return 2;
        }
        var report = new BenchReport();
        foreach (var b in benches)
        {
            Console.Error.WriteLine($"running {b.Name} ...");
            var failuresBefore = report.Failures.Count;
            var code = RunInOwnProcess(b.Name, report);
            // A process that died without saying why (a crash, a kill) still fails the run.
            if (code != 0 && report.Failures.Count == failuresBefore) report.Fail(b.Name, $"its process exited with code {code}");
        }
        report.Print();
        foreach (var failure in report.Failures) Console.Error.WriteLine($"check failed: {failure}");
        return report.Failures.Count == 0 ? 0 : 1;
    }

    private static List<IBenchmark> All() => Assembly.GetExecutingAssembly().GetTypes()
        .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
        .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
        .OrderBy(b => b.Name, StringComparer.Ordinal)
        .ToList();

    private static int RunInOwnProcess(string name, BenchReport report)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The benchmark program cannot tell its own path.");
        start.FileName = self;
        // Started as "dotnet Quorvel.Bench.dll": the child needs the program's file too.
        if (System.IO.Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        start.ArgumentList.Add(_OneOption);
        start.ArgumentList.Add(name);
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"The benchmark process for {name} did not start.");
        while (child.StandardOutput.ReadLine() is { } line)
            if (!report.TryAddLine(line)) Console.Error.WriteLine(line);
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The child's side: warm-up runs, then the measured one; its lines go to the runner.</summary>
    private static int RunHere(string name)
    {
        var bench = All().FirstOrDefault(b => b.Name == name);
        if (bench == null)
        {
            Console.Error.WriteLine($"No benchmark is named '{name}'.");
            return 2;
        }
        var report = new BenchReport();
        try
        {
            if (bench.WarmUp > TimeSpan.Zero)
            {
                var watch = Stopwatch.StartNew();
                var runs = 0;
                var warm = new BenchReport();
                do
                {
                    bench.Run(warm);
                    runs++;
                }
                while (watch.Elapsed < bench.WarmUp && warm.Failures.Count == 0);
                // A check that fails in a warm-up run fails the benchmark as well.
                foreach (var failure in warm.Failures.Distinct()) report.Fail(name, $"while warming up: {failure}");
                Console.Error.WriteLine($"  {name}: warmed up with {runs} unmeasured run{(runs == 1 ? "" : "s")} in {watch.Elapsed.TotalSeconds:0.0} s");
            }
            // The measured run starts from a collected heap, as every run of this program does.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            bench.Run(report);
        }
        catch (Exception e) { report.Fail(name, $"{e.GetType().Name}: {e.Message}"); }
        report.WriteLines(Console.Out);
        return report.Failures.Count == 0 ? 0 : 1;
    }
}
