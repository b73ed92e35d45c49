using System.CommandLine;
using System.Globalization;
using Quorvel.Engine.Content;
using Quorvel.Engine.Storage;

namespace Quorvel.App;

/// <summary>
/// Options whose values are read and checked by the command line itself, so that a bad value is a
/// usage error (one line, exit 2) and never an exception: whole numbers within bounds, and paths
/// checked for what they must be.
/// </summary>
internal static class CliValues
{
    /// <summary>An option taking one whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int?> WholeNumber(string name, string description, int min, int max)
    {
        var option = new Option<int?>(name) { Description = description, HelpName = "N" };
        option.CustomParser = result =>
        {
            if (result.Tokens.Count != 1)
            {
                result.AddError($"{name} takes one whole number from {Number(min)} to {Number(max)}.");
                return null;
            }
            var text = result.Tokens[0].Value;
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
                return (int)value;
            result.AddError($"{name} '{text}' is not a whole number from {Number(min)} to {Number(max)}.");
            return null;
        };
        return option;
    }

    /// <summary>Why <paramref name="path"/> cannot be the game's data folder (it must be a folder or a place where one can be made), or null.</summary>
    public static string? DataFolderProblem(string option, string path, bool mustExist)
    {
        if (!TryFull(path, out var full)) return $"{option} '{Shown(path)}' is not a valid path.";
        switch (FileKinds.Of(full))
        {
            case FileKind.Directory:
                return null;
            case FileKind.Missing when mustExist:
                return $"{option} '{path}' does not exist; give the folder the game keeps its saves in.";
            case FileKind.Missing:
                var parent = NearestExisting(full);
                return parent == null || FileKinds.Of(parent) == FileKind.Directory
                    ? null
                    : $"{option} '{path}' cannot be made: '{parent}' is {FileKinds.Describe(FileKinds.Of(parent))}, not a folder.";
            default:
                return $"{option} '{path}' is {FileKinds.Describe(FileKinds.Of(full))}; a data folder must be a folder.";
        }
    }

    /// <summary>Why <paramref name="path"/> cannot take a screenshot (a .png file in a folder that exists or can be made, and can be written), or null.</summary>
    public static string? ScreenshotProblem(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a file name ending in .png.";
        if (!TryFull(path, out var full)) return $"{option} '{Shown(path)}' is not a valid path.";
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"{option} '{path}' must end in .png (screenshots are saved as PNG).";
        var kind = FileKinds.Of(full);
        if (kind is FileKind.Directory or FileKind.Other) return $"{option} '{path}' is {FileKinds.Describe(kind)}, not a file the screenshot can be written to.";
        var folder = NearestExisting(System.IO.Path.GetDirectoryName(full) ?? full);
        if (folder == null || FileKinds.Of(folder) != FileKind.Directory)
            return $"{option} '{path}' cannot be written: '{folder}' is not a folder.";
        if (!CanWriteIn(folder)) return $"{option} '{path}' cannot be written: the folder '{folder}' does not take new files.";
        return null;
    }

    /// <summary>Why <paramref name="path"/> is not a content folder (a folder with a settings file), or null.</summary>
    public static string? ContentFolderProblem(string option, string path)
    {
        if (!TryFull(path, out var full)) return $"{option} '{Shown(path)}' is not a valid path.";
        var kind = FileKinds.Of(full);
        if (kind == FileKind.Missing) return $"{option} '{path}' does not exist; give the game's content folder (the one with {ContentDatabase.SettingsPath}).";
        if (kind != FileKind.Directory) return $"{option} '{path}' is {FileKinds.Describe(kind)}, not a content folder.";
        var settings = System.IO.Path.Combine(full, ContentDatabase.SettingsPath);
        if (FileKinds.Of(settings) != FileKind.Regular) return $"{option} '{path}' is not a content folder: it has no {ContentDatabase.SettingsPath}.";
        return null;
    }

    private static bool TryFull(string path, out string full)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return false;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or System.Security.SecurityException)
        {
            return false;
        }
    }

    private static string? NearestExisting(string path)
    {
        for (var dir = path; !string.IsNullOrEmpty(dir); dir = System.IO.Path.GetDirectoryName(dir))
            if (FileKinds.Of(dir) != FileKind.Missing) return dir;
        return null;
    }

    private static bool CanWriteIn(string folder)
    {
        var probe = System.IO.Path.Combine(folder, $".quorvel-write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string Number(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    private static string Shown(string path) => path.Replace("\0", "\\0", StringComparison.Ordinal);
}
