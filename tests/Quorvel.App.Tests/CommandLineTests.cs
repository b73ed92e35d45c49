/*
 * Starts the built executable through AppProcess and judges it from outside, by its exit code, its
 * two output streams and the files it leaves in the data folder. Mistakes in the arguments must
 * end with code 2, and a content folder, data folder or scene that cannot be used with code 1;
 * either way standard output stays empty and standard error holds one line. The remaining tests
 * expect code 0 and check the text summary, the JSON summary, the recorded analytics calls or the
 * help text. No run here asks for a display. Tests that need saves or content of their own keep
 * them under one temporary folder, which is deleted after the test.
 */
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Storage;
using Quorvel.Rendering;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvel.App.Tests;

/// <summary>
/// The executable's options: errors are one line with a usage exit code; a missing or unusable
/// content folder is a clear error; headless runs of the salon print a summary with the worker.
/// </summary>
public class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives each case its
    /// own folder. Only the path is set here; the folder exists once a test or the executable
    /// creates something in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each test case, passed or failed. Many cases never create the folder, hence the
    /// check before deleting.
    /// </summary>
    public void Dispose()
    {
        // An IOException, such as a file still held open, is swallowed so that a failed clean-up
        // does not turn a passing test red.
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Each case: the start of the one line on standard error (after "quorvel: "), then the arguments.</summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--bogus'.", "--bogus")]
    [InlineData("--size '12x' is not WIDTHxHEIGHT", "--size", "12x")]
    [InlineData("--size '1280x720x3' is not WIDTHxHEIGHT", "--size", "1280x720x3")]
    [InlineData("--seed 'many' is not a whole number from -2,147,483,648 to 2,147,483,647.", "--seed", "many")]
    [InlineData("--headless needs --frames N or --seconds S.", "--headless")]
    [InlineData("--frames and --seconds cannot be combined (each says how long the run is).", "--headless", "--frames", "5", "--seconds", "2")]
    [InlineData("--seconds '-1' is not a number of seconds above 0 (such as 900 or 2.5).", "--headless", "--seconds", "-1")]
    [InlineData("--safe-area '0,48,0' is not LEFT,BOTTOM,RIGHT,TOP in whole pixels", "--safe-area", "0,48,0", "--headless", "--frames", "1")]
    [InlineData("--safe-area '0,-48,0,90' is not LEFT,BOTTOM,RIGHT,TOP in whole pixels", "--safe-area", "0,-48,0,90", "--headless", "--frames", "1")]
    [InlineData("--screenshot needs --frames N or --seconds S.", "--screenshot", "a.png")]
    [InlineData("--script 'dance' is unknown", "--script", "dance", "--headless", "--frames", "2")]
    [InlineData("--frames '0' is not a whole number from 1 to 2,147,483,647.", "--frames", "0", "--headless")]
    [InlineData("--frames 'abc' is not a whole number from 1 to 2,147,483,647.", "--frames", "abc", "--headless")]
    [InlineData("--frames '1.5' is not a whole number from 1 to 2,147,483,647.", "--frames", "1.5", "--headless")]
    [InlineData("--frames '99999999999' is not a whole number from 1 to 2,147,483,647.", "--frames", "99999999999", "--headless")]
    [InlineData("Option '--frames' expects a single argument but 2 were provided.", "--frames", "2", "--frames", "3", "--headless")]
    [InlineData("Required argument missing for option: '--frames'.", "--headless", "--frames")]
    [InlineData("--cash 'abc' is not a whole number from 1 to 2,147,483,647.", "--cash", "abc", "--headless", "--frames", "1")]
    [InlineData("--cash '1.5' is not a whole number from 1 to 2,147,483,647.", "--cash", "1.5", "--headless", "--frames", "1")]
    [InlineData("--cash '99999999999' is not a whole number from 1 to 2,147,483,647.", "--cash", "99999999999", "--headless", "--frames", "1")]
    [InlineData("--screenshot needs a file name ending in .png.", "--screenshot", "", "--frames", "1")]
    [InlineData("--screenshot 'shot.jpg' must end in .png", "--screenshot", "shot.jpg", "--frames", "1")]
    [InlineData("--screenshot '/proc/shot.png' cannot be written: the folder '/proc' does not take new files.", "--screenshot", "/proc/shot.png", "--frames", "1")]
    [InlineData("--screenshot '/etc/hostname/shot.png' cannot be written: '/etc/hostname' is not a folder.", "--screenshot", "/etc/hostname/shot.png", "--frames", "1")]
    [InlineData("--data-dir '/etc/hostname' is a file; a data folder must be a folder.", "--data-dir", "/etc/hostname", "--headless", "--frames", "1")]
    [InlineData("--data-dir '/etc/hostname/saves' cannot be made: '/etc/hostname' is a file, not a folder.", "--data-dir", "/etc/hostname/saves", "--headless", "--frames", "1")]
    [InlineData("--data-dir '' is not a valid path.", "--data-dir", "", "--headless", "--frames", "1")]
    [InlineData("--limit 'abc' is not a whole number from 1 to 2,147,483,647.", "analytics", "--limit", "abc")]
    [InlineData("--limit '99999999999' is not a whole number from 1 to 2,147,483,647.", "analytics", "--limit", "99999999999")]
    [InlineData("--data-dir '/etc/hostname' is a file; a data folder must be a folder.", "analytics", "--data-dir", "/etc/hostname")]
    [InlineData("--data-dir '/nonexistent-quorvel-folder' does not exist; give the folder the game keeps its saves in.", "analytics", "--data-dir", "/nonexistent-quorvel-folder")]
    [InlineData("--content '/etc' is not a content folder: it has no settings.json.", "validate", "--content", "/etc")]
    [InlineData("--content '/proc' is not a content folder: it has no settings.json.", "validate", "--content", "/proc")]
    [InlineData("--content '/etc/hostname' is a file, not a content folder.", "validate", "--content", "/etc/hostname")]
    [InlineData("--content '/nonexistent-quorvel-folder' does not exist", "validate", "--content", "/nonexistent-quorvel-folder")]
    [InlineData("--fps '-1' is not a number of frames a second", "--fps", "-1")]
    [InlineData("--fps 'fast' is not a number of frames a second", "--fps", "fast")]
    [InlineData("--fps is for the window", "--fps", "30", "--headless", "--frames", "2")]
    [InlineData("--json is for --headless", "--json")]
    public void Every_usage_error_is_one_line_from_the_command_line_and_exit_code_2(string first, params string[] args)
    {
        // Several cases leave out --headless, so the error has to be reported before a window is
        // opened.
        var (code, output, error) = AppProcess.Run(needsWindow: false, args);

        Assert.True(code == 2, $"exit code {code}: {output} {error}");
        // Errors belong on standard error alone, so a script reading standard output never takes
        // one for a result.
        Assert.Equal("", output);
        // The newline that ends the message leaves an empty last piece after the split; dropping
        // it lets one printed line count as one.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // Only the start is compared, so a case may stop before the explanation that follows, as
        // the --size and --fps cases do.
        Assert.StartsWith("quorvel: " + first, lines[0]);
        Assert.EndsWith("(see 'quorvel --help')", lines[0]);
        // Nothing from the runtime's insides: no parameter names, no type names.
        Assert.DoesNotContain("(Parameter", lines[0]);
        Assert.DoesNotContain("System.", lines[0]);
    }

    /// <summary>
    /// Public because the public test method below takes it as a parameter. Each value needs its
    /// own branch in that method's switch; without one the run would use the normal content and
    /// data folders.
    /// </summary>
    public enum ContentCase { NoFolder, FolderWithoutSettings, NoBootScene, BrokenSettings, UnknownScene, DataFolderIsAFile }

    /// <summary>Each case: what the content folder holds, the extra arguments and what the error must name.</summary>
    [Theory]
    [InlineData(ContentCase.NoFolder, "QUORVEL_CONTENT_DIR")]
    [InlineData(ContentCase.FolderWithoutSettings, "$QUORVEL_CONTENT_DIR is '/etc', a folder without settings.json")]
    [InlineData(ContentCase.DataFolderIsAFile, "the data folder cannot be used: Cannot create the data folder '/etc/hostname' (from QUORVEL_DATA_DIR): a file of that name is in the way.")]
    [InlineData(ContentCase.NoBootScene, "bootScene")]
    [InlineData(ContentCase.BrokenSettings, "settings.json")]
    [InlineData(ContentCase.UnknownScene, "'scenes/nowhere.scene.json'")]
    public void Without_a_usable_content_folder_or_scene_the_game_says_what_is_wrong_and_exits_1(ContentCase c, string named)
    {
        // Only a path at this point: the cases that write a settings.json create the folder
        // themselves.
        var content = Path.Combine(_dir, "content");
        var args = new List<string> { "--headless", "--frames", "1" };
        var environment = new Dictionary<string, string>();
        switch (c)
        {
            // Nothing creates this path, so the variable names a folder that does not exist.
            case ContentCase.NoFolder:
                environment[ContentFolder.EnvironmentVariable] = Path.Combine(_dir, "missing");
                break;
            case ContentCase.FolderWithoutSettings:
                environment[ContentFolder.EnvironmentVariable] = "/etc";
                break;
            // AppProcess.Run applies this dictionary after setting its own fresh data folder, so
            // the value here wins. Its clean-up still deletes only the folder it made up itself.
            case ContentCase.DataFolderIsAFile:
                environment["QUORVEL_DATA_DIR"] = "/etc/hostname";
                break;
            // The settings are valid JSON but name no boot scene, and no --scene is passed to
            // stand in for it.
            case ContentCase.NoBootScene:
                Directory.CreateDirectory(content);
                File.WriteAllText(Path.Combine(content, "settings.json"), "{ \"defaultEase\": \"OutQuad\" }");
                environment[ContentFolder.EnvironmentVariable] = content;
                break;
            // The JSON stops after the colon, so reading it fails, and the message has to name the
            // file at fault.
            case ContentCase.BrokenSettings:
                Directory.CreateDirectory(content);
                File.WriteAllText(Path.Combine(content, "settings.json"), "{ \"bootScene\": ");
                environment[ContentFolder.EnvironmentVariable] = content;
                break;
            // The environment stays empty here, so the game's own content is used and the scene
            // name is the only thing wrong.
            case ContentCase.UnknownScene:
                args.AddRange(["--scene", "scenes/nowhere.scene.json"]);
                break;
        }

        var (code, output, error) = AppProcess.Run(needsWindow: false, environment, args.ToArray());

        // Code 1 separates a game that cannot start from a mistyped command line, which gives 2.
        Assert.True(code == 1, $"exit code {code}: {output} {error}");
        Assert.Equal("", output);
        Assert.StartsWith("quorvel: ", error);
        Assert.Contains(named, error);
        // A stack trace would add more lines, so this also shows that the failure was caught and
        // reported.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Runs the salon headless and reads the worker's x and z back from the summary line. The
    /// caller gives the run length and script in extra; the seed and scene are the same for each
    /// call, so differences in position come from those.
    /// </summary>
    private static (float X, float Z) WorkerAfter(string dataDir, params string[] extra)
    {
        // The walk-through would hold the stick until the first client arrives.
        var args = new List<string> { "--headless", "--seed", "7", "--data-dir", dataDir, "--no-tutorial", "--scene", "scenes/salon.scene.json" };
        args.AddRange(extra);
        var (code, output, error) = AppProcess.Run(needsWindow: false, args.ToArray());
        Assert.True(code == 0, error);
        // Anchored at both ends, so the summary must be all that standard output holds. It also
        // fixes cash, reputation, served and failed at 0 with no zones bought, so a run long
        // enough to earn anything would not match. Group 1 is the frame count; groups 2 and 3 are
        // x and z.
        var m = Regex.Match(output, @"^quorvel: (\d+) frames headless, [\d.]+ s of game time .*scene 'scenes/salon\.scene\.json' \(loaded\), \d+ objects, worker at \((-?[\d.]+), (-?[\d.]+)\) on screen at \(\d+, \d+\), cash 0, reputation 0, clients \d+ spawned, \d+ alive, 0 served, 0 failed, zones bought: none, 0 errors\s*$");
        Assert.True(m.Success, $"unexpected summary: {output}");
        // The invariant culture keeps the point a decimal point: under German settings "-1.5"
        // would be read as -15.
        return (float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_headless_run_of_the_salon_prints_where_the_worker_went()
    {
        var data = Path.Combine(_dir, "data");
        var still = WorkerAfter(data, "--frames", "30");
        var right = WorkerAfter(data, "--frames", "30", "--script", "walk-right");
        var left = WorkerAfter(data, "--frames", "30", "--script", "walk-left");
        var dragged = WorkerAfter(data, "--frames", "30", "--script", "drag-right");

        Assert.True(Directory.Exists(data), "the data folder is made");
        // Where the salon places him: untouched, he stays there.
        Assert.Equal((0f, -1.5f), still);
        // Half a second along the camera's right (the camera is turned a little, so z moves a little too).
        Assert.True(right.X > 1.5f, $"walking right ended at x = {right.X}");
        // The allowed drift grows with the distance walked: at x = 2, z may differ from the start
        // by less than 0.6.
        Assert.True(MathF.Abs(right.Z - still.Z) < 0.3f * right.X, $"walking right drifted to z = {right.Z}");
        // The two walks can be compared as mirror images because the worker starts at x = 0.
        Assert.Equal(-right.X, left.X, 0.05f);
        // The dragged stick walks him the same way, a little later (the press waits for the scene).
        Assert.InRange(dragged.X, 1f, right.X);
    }

    [Fact]
    public void The_json_summary_is_one_object_on_one_line_with_the_clients_the_wallets_and_the_zones()
    {
        var data = System.IO.Path.Combine(_dir, "data");
        // Five seconds: the spawner's start-up makes two clients, at 0 s and 2 s.
        var (code, output, error) = AppProcess.Run(needsWindow: false, "--headless", "--json", "--seed", "7", "--frames", "300", "--cash", "40", "--data-dir", data, "--scene", "scenes/salon.scene.json");
        var (_, skipped, _) = AppProcess.Run(needsWindow: false, "--headless", "--json", "--seed", "7", "--frames", "30", "--no-tutorial", "--data-dir", data, "--scene", "scenes/salon.scene.json");
        // Searches the raw text, so it also relies on the JSON being written without spaces after
        // the colons.
        Assert.Contains("\"tutorial\":\"none\"", skipped);

        Assert.True(code == 0, error);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith('{'));
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(300, root.GetProperty("frames").GetInt32());
        // 300 frames make 5 s of game time, 60 frames to the second.
        Assert.Equal(5.0, root.GetProperty("seconds").GetDouble(), 2);
        // Real time differs from machine to machine, so it need only be above zero.
        Assert.True(root.GetProperty("wallSeconds").GetDouble() > 0);
        Assert.Equal("scenes/salon.scene.json", root.GetProperty("scene").GetString());
        // With --scene the salon is opened directly rather than through the boot scene, and the
        // summary then gives no level number.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, root.GetProperty("level").ValueKind);
        Assert.Equal(40, root.GetProperty("cash").GetInt32());
        Assert.Equal(0, root.GetProperty("reputation").GetInt32());
        var clients = root.GetProperty("clients");
        Assert.Equal((2, 2, 0, 0), (clients.GetProperty("spawned").GetInt32(), clients.GetProperty("alive").GetInt32(),
            clients.GetProperty("served").GetInt32(), clients.GetProperty("failed").GetInt32()));
        // GetArrayLength throws on anything but an array, so no purchases must appear as an empty
        // list, not as null.
        Assert.Equal(0, root.GetProperty("zonesBought").GetArrayLength());
        Assert.Equal("running", root.GetProperty("tutorial").GetString()); // the first client has not come in yet
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
    }

    /// <summary>Each case: the scene the run opens (none for the boot scene, which fades the salon in).</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("scenes/salon.scene.json")] // no boot scene's start-up before the level's first frame
    public void The_progression_service_is_ready_before_a_purchase_in_the_first_frames_can_report_to_it(string? scene)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // The hands zone (on offer once the trimmer is bought) has 1 left to pay, and the worker walks down through it at once.
        using (var store = SqliteKeyValueStore.Open(Path.Combine(data, SqliteKeyValueStore.FileName), new DebugLog()))
        {
            // The number is what is left to pay: 0 marks the trimmer as bought, and 1 leaves the
            // hands zone within reach of the 5 cash stored next. The using block closes the store
            // before the executable opens the same file.
            store.SetString("_purchasedZones", """{"zones":{"Tool.Trimmer":0,"Upgrade.Hands":1}}""");
            store.SetInt("_cash", 5);
        }

        var args = new List<string> { "--headless", "--frames", "90", "--script", "walk-down", "--seed", "1", "--data-dir", data, "--no-tutorial" };
        // Without --scene the run goes through the boot scene, which is the null case.
        if (scene != null) args.AddRange(["--scene", scene]);
        var (code, output, error) = AppProcess.Run(needsWindow: false, args.ToArray());

        Assert.True(code == 0, $"exit code {code}: {output} {error}");
        // A report made too early shows up as a message on standard error, which is searched
        // besides the exit code.
        Assert.DoesNotContain("before the progression service was initialised", error);
        var calls = LocalAnalytics.ReadCalls(Path.Combine(data, LocalAnalytics.FileName));
        // The calls are read in recorded order, so this puts initialisation ahead of the purchase.
        Assert.Equal(AnalyticsOperation.Initialize, calls[0].Operation);
        // Started early by the game, and asked again by the boot scene's start-up: started once.
        Assert.Single(calls, c => c.Operation == AnalyticsOperation.Initialize);
        // Proves that the worker reached the zone and paid; without it the test would pass on a
        // run where nothing was bought.
        Assert.Contains(calls, c => c is { Operation: AnalyticsOperation.Progression, Name: "soft_spent" });
    }

    [Fact]
    public void Help_lists_every_option_and_names_the_default_scene()
    {
        var (code, output, _) = AppProcess.Run(needsWindow: false, "--help");
        Assert.Equal(0, code);
        // Plain substrings of the help text: options, two script or setting names and the
        // analytics command. The default scene is checked by its settings key, bootScene, not by a
        // path. A new option is covered only once it is added here.
        foreach (var option in new[] { "--data-dir", "--seed", "--size", "--scene", "--screenshot", "--frames", "--headless", "--json", "--script", "drag-right", "--antialias", "--seconds", "--autopilot", "--timeline", "analytics", "bootScene" })
            Assert.Contains(option, output);
    }
}
