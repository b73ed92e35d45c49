/*
 * Prints recorded analytics calls from a data folder, oldest first. Create builds the command,
 * whose action passes the option values and the configured writers to Run. Run finds the folder,
 * checks that it is one, reads the last calls and only then starts printing. It returns 0 on
 * success, even with nothing recorded, and 1 when the folder or its records cannot be read.
 */
using System.CommandLine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Storage;

namespace Quorvel.App.Commands;

/// <summary><c>quorvel analytics [--data-dir DIR] [--limit N]</c>: prints what the local analytics services recorded.</summary>
internal static class AnalyticsCommand
{
    /// <summary>
    /// Feeds both the help text and the fallback in the action, so the two cannot disagree.
    /// </summary>
    private const int _DefaultLimit = 50;

    public static Command Create()
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = $"Data folder to read (default: ${DataFolder.EnvironmentVariable}, else the user's data folder).",
            HelpName = "DIR",
        };
        dataDir.Validators.Add(r =>
        {
            // Unlike for the game itself, the folder must already exist. This covers only a folder
            // given on the command line; one found by other means is checked in Run.
            if (r.GetValueOrDefault<string?>() is { } v && CliValues.DataFolderProblem("--data-dir", v, mustExist: true) is { } problem) r.AddError(problem);
        });
        var limit = CliValues.WholeNumber("--limit", $"Print only the last N calls (default {_DefaultLimit}).", 1, int.MaxValue);

        var command = new Command("analytics", "Print the analytics calls recorded in the data folder (time, service, call and its values).")
        {
            dataDir,
            limit,
        };
        // An omitted --limit arrives as null and becomes the default here; '--limit 0' has already
        // been refused by the option's lower bound of 1.
        command.SetAction(parse => Run(parse.GetValue(dataDir), parse.GetValue(limit) ?? _DefaultLimit, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    private static int Run(string? dataDir, int limit, TextWriter output, TextWriter error)
    {
        // Declared outside the try block because printing happens after it, which keeps a failing
        // write from being reported as a failure to read.
        string path;
        IReadOnlyList<AnalyticsCall> calls;
        try
        {
            var folder = DataFolder.Locate(dataDir);
            var kind = FileKinds.Of(folder.Path);
            // Checked before reading so that a missing folder and a path that is not a folder each
            // get their own message, naming where the path came from.
            if (kind != FileKind.Directory)
            {
                error.WriteLine(kind == FileKind.Missing
                    ? $"quorvel analytics: the data folder '{folder.Path}' (from {folder.Source}) does not exist, so nothing has been recorded there."
                    : $"quorvel analytics: the data folder '{folder.Path}' (from {folder.Source}) is {FileKinds.Describe(kind)}, not a folder.");
                return 1;
            }
            path = folder.FilePath(LocalAnalytics.FileName);
            calls = LocalAnalytics.ReadCalls(path, limit);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // The listed exceptions become one line and exit code 1; any other kind goes on up to
            // the caller.
            error.WriteLine($"quorvel analytics: {e.Message}");
            return 1;
        }

        if (calls.Count == 0)
        {
            output.WriteLine($"Nothing recorded yet in '{path}'.");
            return 0;
        }
        // The count is of calls actually read, which can be below the limit: with 3 recorded and a
        // limit of 50 it says 3.
        output.WriteLine($"Analytics recorded in '{path}' (the last {calls.Count} call{(calls.Count == 1 ? "" : "s")}, oldest first):");
        // The service name is padded on the right to 11 characters to line up the columns; a
        // longer name is not cut.
        foreach (var call in calls)
            output.WriteLine($"{call.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)}  {call.Service,-11}  {call.Describe()}");
        return 0;
    }
}
