/*
 * Builds the `validate` subcommand and carries out its check. Parsing rejects a bad `--content`
 * value first; then Run settles on a folder, loads it into a ContentDatabase, registers the game's
 * assembly and hands the database to ContentValidator. Findings and the closing tally go to the
 * output writer, while a missing folder is reported on the error writer, and Run's result becomes
 * the exit code.
 */
using System.CommandLine;
using System.Reflection;
using Quorvel.Engine.Content;

namespace Quorvel.App.Commands;

/// <summary><c>quorvel validate [--content DIR]</c>: checks every content file and prints compiler-style errors.</summary>
internal static class ValidateCommand
{
    public static Command Create()
    {
        var content = new Option<string?>("--content")
        {
            Description = "The content folder (default: ./content, or the nearest content folder above the program).",
            HelpName = "DIR",
        };
        content.Validators.Add(r =>
        {
            // An omitted option yields null and skips this check, leaving the search for a default
            // folder to Run.
            if (r.GetValueOrDefault<string?>() is { } v && CliValues.ContentFolderProblem("--content", v) is { } problem) r.AddError(problem);
        });
        var command = new Command("validate", "Checks every scene, template, asset and settings file of the content folder.");
        command.Add(content);
        // A relative path is made absolute against the current directory; null stays null, which
        // tells Run to search.
        command.SetAction(parse => Run(parse.GetValue(content) is { } given ? System.IO.Path.GetFullPath(given) : null, Console.Out, Console.Error));
        return command;
    }

    /// <summary>Validates a folder; 0 when clean, 1 with errors, 2 when there is no folder to check.</summary>
    internal static int Run(string? folder, TextWriter output, TextWriter error)
    {
        folder ??= FindContentFolder();
        // Checked again here because Run can be called without the option's validator having run.
        if (folder == null || !Directory.Exists(folder))
        {
            error.WriteLine(folder == null
                ? "validate: no content folder found; pass --content DIR"
                : $"validate: content folder '{folder}' does not exist");
            return 2;
        }
        var database = new ContentDatabase(folder);
        foreach (var assembly in GameAssemblies()) database.RegisterAssembly(assembly);
        var result = ContentValidator.ValidateAll(database);
        foreach (var e in result.Errors) output.WriteLine(e);
        var files = result.Files.Count == 1 ? "1 file" : $"{result.Files.Count} files";
        if (result.IsValid)
        {
            output.WriteLine($"{database.RootName}: {files} checked, no errors");
            return 0;
        }
        output.WriteLine($"{database.RootName}: {files} checked, {result.Errors.Count} error{(result.Errors.Count == 1 ? "" : "s")}");
        return 1;
    }

    // The engine cannot see the game; the executable brings its components in.
    private static IEnumerable<Assembly> GameAssemblies() => [typeof(Quorvel.Timer).Assembly];

    /// <summary>
    /// A content folder in the current directory wins just by existing. Above the program, the
    /// settings file must be there too, so an unrelated folder of that name is passed over: from
    /// /a/b the search tries /a/b/content, /a/content, then /content.
    /// </summary>
    private static string? FindContentFolder()
    {
        var here = Path.Combine(Directory.GetCurrentDirectory(), "content");
        if (Directory.Exists(here)) return here;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentDatabase.SettingsPath))) return candidate;
        }
        return null;
    }
}
