/*
 * Hands CrashReport.Write a caught exception twice, with a StringWriter standing for the terminal,
 * then checks the return value of 1, the terminal lines and the log under the --data-dir folder.
 * Both calls share one folder and one writer, so the later checks see the result of both.
 */
namespace Quorvel.App.Tests;

/// <summary>A fault nothing expected: the details go to the data folder's log, the terminal gets one line.</summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly string _dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-tests", "crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test never creates this folder itself, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static Exception Thrown()
    {
        // Throwing fills the stack trace; an exception only constructed has none, so the log could
        // not show this method's name.
        try
        {
            throw new InvalidOperationException("the frame went wrong");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void The_details_go_to_the_log_in_the_given_data_folder_and_the_terminal_gets_one_line_naming_it()
    {
        var terminal = new StringWriter();
        var log = System.IO.Path.Combine(_dir, CrashReport.FileName);

        Assert.Equal(1, CrashReport.Write(Thrown(), ["--data-dir", _dir, "--headless", "--frames", "5"], terminal));
        Assert.Equal(1, CrashReport.Write(Thrown(), ["--data-dir", _dir], terminal));

        // Splitting on \n and trimming \r makes the comparison hold under either line ending.
        Assert.Equal(
            [$"quorvel: an unexpected error stopped the game; the details are in '{log}'.", $"quorvel: an unexpected error stopped the game; the details are in '{log}'."],
            terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        var details = File.ReadAllText(log);
        Assert.Contains("quorvel --data-dir " + _dir + " --headless --frames 5", details);
        Assert.Contains("System.InvalidOperationException: the frame went wrong", details);
        Assert.Contains(nameof(Thrown), details);
        // Both faults are kept, the first not overwritten by the second.
        Assert.Equal(2, details.Split("the frame went wrong").Length - 1);
    }
}
