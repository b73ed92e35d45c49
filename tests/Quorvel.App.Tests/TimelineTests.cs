/*
 * Runs the game headless in a child process with --timeline and reads back the CSV file it leaves,
 * or the error it prints when that file cannot be created. The constructor makes a temporary
 * folder that holds the timeline and the game's data, and Dispose removes it.
 */
using Quorvel.Engine;
using Quorvel.Engine.Storage;

namespace Quorvel.App.Tests;

/// <summary>
/// <c>--timeline FILE</c>: a CSV row per second of game time and one per zone bought, written by a
/// headless run of the shipped salon; a file that cannot be written is a clear error before play.
/// </summary>
public class TimelineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-timeline-" + Guid.NewGuid().ToString("N"));

    public TimelineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_run_writes_a_row_for_every_second_and_for_a_zone_restored_as_bought()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // The block closes the store before the game opens the same file. A remaining price of 0
        // marks Chair.Second as already bought.
        using (var store = SqliteKeyValueStore.Open(Path.Combine(data, SqliteKeyValueStore.FileName), new DebugLog()))
        {
            store.SetString("_purchasedZones", """{"zones":{"Chair.Second":0}}""");
            store.SetInt("_cash", 7);
        }
        var file = Path.Combine(_dir, "run.csv");

        var (code, output, error) = AppProcess.Run(needsWindow: false,
            "--headless", "--seconds", "4.5", "--seed", "1", "--data-dir", data, "--timeline", file, "--scene", "scenes/salon.scene.json");

        Assert.True(code == 0, $"exit code {code}: {output} {error}");
        Assert.Contains("270 frames headless", output);
        var lines = File.ReadAllLines(file);
        Assert.Equal("time,kind,cash,reputation,served,failed,alive,zone,price", lines[0]);
        // The save holds only the remaining 0, yet the row gives the full price of 40. Columns
        // that do not apply to a zone row stay empty.
        Assert.Equal("0.00,zone,,,,,,Chair.Second,40", lines[1]);
        // Skips the header and the zone row. Split keeps empty fields, so the length of 9 checks
        // the number of columns too.
        var seconds = lines.Skip(2).Select(l => l.Split(',')).ToList();
        Assert.All(seconds, row => Assert.Equal(("second", 9), (row[1], row.Length)));
        // 4.5 seconds are 270 frames at 60 a second. Rows fall on whole seconds from 0 to 4, and
        // the last half second adds none.
        Assert.Equal(["0", "1", "2", "3", "4"], seconds.Select(r => r[0]));
        Assert.All(seconds, row => Assert.Equal(("7", "0", "0", "0"), (row[2], row[3], row[4], row[5])));
    }

    [Fact]
    public void A_timeline_that_cannot_be_written_stops_the_run_with_its_path()
    {
        // The parent folder does not exist, so the file cannot be created.
        var file = Path.Combine(_dir, "no-such-folder", "run.csv");
        var (code, _, error) = AppProcess.Run(needsWindow: false,
            "--headless", "--frames", "2", "--data-dir", Path.Combine(_dir, "data"), "--timeline", file);
        Assert.Equal(1, code);
        Assert.StartsWith($"quorvel: the timeline '{file}' cannot be written", error.Trim());
    }
}
