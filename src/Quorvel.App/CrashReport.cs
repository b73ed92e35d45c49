using System.Globalization;
using Quorvel.Engine.Storage;

namespace Quorvel.App;

/// <summary>
/// What the program does with a fault nothing else expected: the whole story goes to a log file in
/// the data folder, the terminal gets one line saying where, and the exit code is 1.
/// </summary>
internal static class CrashReport
{
    /// <summary>The log's file name in the data folder.</summary>
    public const string FileName = "errors.log";

    public const int ExitCode = 1;

    public static int Write(Exception? fault, string[] args, TextWriter error)
    {
        var path = LogPath(args);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var when = Quorvel.Engine.Device.SystemClock.Instance.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            File.AppendAllText(path, $"{when} quorvel {string.Join(' ', args)}{Environment.NewLine}{fault}{Environment.NewLine}{Environment.NewLine}");
            error.WriteLine($"quorvel: an unexpected error stopped the game; the details are in '{path}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"quorvel: an unexpected error stopped the game, and its details could not be written to '{path}' ({e.Message.TrimEnd('.')}).");
        }
        return ExitCode;
    }

    // The data folder the run was given if it can be told, else the usual one, else the temp folder.
    private static string LogPath(string[] args)
    {
        string? given = null;
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--data-dir") given = args[i + 1];
        foreach (var candidate in given != null ? [given, null] : new string?[] { null })
        {
            try
            {
                var folder = DataFolder.Locate(candidate);
                if (FileKinds.Of(folder.Path) is FileKind.Directory or FileKind.Missing) return folder.FilePath(FileName);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
        return System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-" + FileName);
    }
}
