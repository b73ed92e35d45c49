using Quorvel.Rendering;
using System.Diagnostics;

namespace Quorvel.App.Tests;

/// <summary>Runs the built executable (<c>quorvel.dll</c>) in its own process, under the display or a virtual one.</summary>
internal static class AppProcess
{
    public const string VirtualScreen = "-screen 0 1280x720x24";

    /// <summary>The executable next to this test build (same configuration).</summary>
    public static string AppDll
    {
        get
        {
            // tests/Quorvel.App.Tests/bin/<Configuration>/<tfm>/ → src/Quorvel.App/bin/<Configuration>/<tfm>/quorvel.dll
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
            var tfm = here.Name;
            var configuration = here.Parent!.Name;
            var repo = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            var dll = System.IO.Path.Combine(repo, "src", "Quorvel.App", "bin", configuration, tfm, "quorvel.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException($"The executable was not built at '{dll}'.");
            return dll;
        }
    }

    /// <summary>Why window tests cannot run here, or none when they can.</summary>
    public static string? NoDisplayReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
            if (FindOnPath("xvfb-run") != null) return null;
            return "no display: DISPLAY is not set and xvfb-run is not installed (apt-get install -y xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0, or run .ci/run)";
        }
    }

    public static (int ExitCode, string Output, string Error) Run(bool needsWindow, params string[] args) => Run(needsWindow, null, args);

    /// <summary>Runs the executable headless with <c>--json</c> and the given options; it must exit 0 and print its summary as one JSON line.</summary>
    public static System.Text.Json.JsonElement RunJson(params string[] args)
    {
        var (code, output, error) = Run(needsWindow: false, ["--headless", "--json", .. args]);
        Assert.True(code == 0, $"exit code {code}: {output} {error}");
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith('{'));
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        return doc.RootElement.Clone();
    }

    /// <summary>Runs the executable; <paramref name="environment"/> adds or overrides environment variables.</summary>
    public static (int ExitCode, string Output, string Error) Run(bool needsWindow, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var useXvfb = needsWindow && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux();
        if (useXvfb)
        {
            psi.FileName = FindOnPath("xvfb-run")!;
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(VirtualScreen);
            psi.ArgumentList.Add(DotnetHost);
        }
        else psi.FileName = DotnetHost;
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs never touch the user's saves: each gets a fresh data folder, removed afterwards, unless it names one.
        var dataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-tests", "app-" + Guid.NewGuid().ToString("N"));
        psi.Environment["QUORVEL_DATA_DIR"] = dataDir;
        // The game's own content folder unless a test names another.
        psi.Environment.Remove(ContentFolder.EnvironmentVariable);
        if (environment != null)
            foreach (var (key, value) in environment) psi.Environment[key] = value;
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"quorvel {string.Join(' ', args)} did not finish within 120 s.");
            }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Starts the executable without waiting for it (no display; output is discarded); the caller ends it.</summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo { FileName = DotnetHost, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove(ContentFolder.EnvironmentVariable);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static string DotnetHost => Environment.ProcessPath is { } path && System.IO.Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            var candidate = System.IO.Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that opens a real window: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (AppProcess.NoDisplayReason is { } reason) Skip = "Window test skipped: " + reason;
    }
}

/// <summary>A table of window cases: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (AppProcess.NoDisplayReason is { } reason) Skip = "Window test skipped: " + reason;
    }
}
