/*
 * Turns the arguments into a game run, a subcommand or a one-line usage error. Run declares the
 * options with their own parsers and validators, then adds a root validator for combinations that
 * no single option can judge. Parsing comes first, and any error ends the call before an action is
 * invoked. Otherwise the root action packs the values into RunOptions for GameRunner, while the
 * subcommands carry their own actions. The actions rely on the validators having run, and parse
 * size and safe area again without reporting failures.
 */
using System.CommandLine;
using System.Globalization;

namespace Quorvel.App;

/// <summary>
/// The command line. Without a subcommand the game plays in a window; options choose the scene,
/// the window size, the data folder and the random seed, or run a fixed number of frames for a
/// screenshot or headless. Parse errors get one line on standard error and exit code 2.
/// </summary>
public static class Cli
{
    /// <summary>
    /// Returned here only for parse errors; after a clean parse the exit code comes from the
    /// invoked action.
    /// </summary>
    public const int UsageError = 2;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes the writers as arguments and passes them on to the actions, so a caller can collect
    /// what the actions print through them.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for saves (default: $QUORVEL_DATA_DIR, else the user's data folder).",
            HelpName = "DIR",
        };
        dataDir.Validators.Add(r =>
        {
            // An omitted option reads as null and is skipped. With mustExist false, a missing
            // folder passes as long as its nearest existing ancestor is a folder, so a new save
            // folder can be named.
            if (r.GetValueOrDefault<string?>() is { } v && CliValues.DataFolderProblem("--data-dir", v, mustExist: false) is { } problem) r.AddError(problem);
        });
        var seed = CliValues.WholeNumber("--seed", "Seed of the game's random numbers (default: from the clock).", int.MinValue, int.MaxValue);
        var size = new Option<string?>("--size") { Description = "Window size in pixels, e.g. 1600x900 (default 1280x720).", HelpName = "WxH" };
        size.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            // The same TryParseSize runs again in the root action, so a size accepted here cannot
            // fail there.
            if (v != null && !TryParseSize(v, out _, out _)) r.AddError($"--size '{v}' is not WIDTHxHEIGHT with both from 64 to 16384 (e.g. 1280x720).");
        });
        var safeArea = new Option<string?>("--safe-area")
        {
            Description = "Unsafe edges of the screen in pixels, LEFT,BOTTOM,RIGHT,TOP, as a phone with a notch reports them (default: none).",
            HelpName = "L,B,R,T",
        };
        safeArea.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !Rendering.SafeAreaInsets.TryParse(v, out _)) r.AddError($"--safe-area '{v}' is not LEFT,BOTTOM,RIGHT,TOP in whole pixels (e.g. 0,48,0,90).");
        });
        var scene = new Option<string?>("--scene")
        {
            Description = "Scene to play, a path under content/ such as 'scenes/salon.scene.json' (default: the \"bootScene\" of content/settings.json).",
            HelpName = "PATH",
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Render --frames frames, save the last one to FILE as PNG and exit.", HelpName = "FILE" };
        screenshot.Validators.Add(r =>
        {
            // This check touches the disk: after the name and folder tests, it creates a probe
            // file in the nearest existing folder and deletes it on closing. A folder that refuses
            // new files is thus reported before any frame is rendered.
            if (r.GetValueOrDefault<string?>() is { } v && CliValues.ScreenshotProblem("--screenshot", v) is { } problem) r.AddError(problem);
        });
        var frames = CliValues.WholeNumber("--frames", "Number of frames for --screenshot or --headless (each 1/60 s of game time).", 1, int.MaxValue);
        var cash = CliValues.WholeNumber("--cash", "Add N to the stored cash before the level loads (to try buying zones).", 1, int.MaxValue);
        var fps = new Option<int?>("--fps")
        {
            Description = "Most frames a second the window draws, 0 for no cap (default: the game's target frame rate, else the display's refresh rate, else 60).",
            HelpName = "N",
            // Parsed here so a word and a negative number get the same one-line error.
            CustomParser = r =>
            {
                // An empty text stands in when there is not exactly one token; it fails the parse
                // below and ends in the same error.
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // NumberStyles.None takes digits only, so '-5', '+30' and '1,000' are refused, as
                // is a number too large for an int. 0 passes and means no cap.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
                r.AddError($"--fps '{text}' is not a number of frames a second (0 or more; 0 for no cap).");
                return null;
            },
        };
        var seconds = new Option<double?>("--seconds")
        {
            Description = "Seconds of game time for --screenshot or --headless, in place of --frames (60 frames a second).",
            HelpName = "S",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // The upper bound keeps the later multiplication by 60 within an int: int.MaxValue
                // / 60 is about 35.8 million seconds. Signs and exponents such as '1e3' are not
                // allowed, and NaN or infinity would fail the comparisons.
                if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= int.MaxValue / 60.0) return v;
                r.AddError($"--seconds '{text}' is not a number of seconds above 0 (such as 900 or 2.5).");
                return null;
            },
        };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot play the worker (in the window any key, drag or stick takes over; it resumes after 3 s without input)." };
        var noTutorial = new Option<bool>("--no-tutorial") { Description = "Play the level without its walk-through: the stick is free from the first frame." };
        var timeline = new Option<string?>("--timeline") { Description = "Write a CSV with one row per second of game time and one per zone bought to FILE.", HelpName = "FILE" };
        var antialias = new Option<bool>("--antialias") { Description = "Smooth edges with 4x multisampling (costs fill rate on software OpenGL)." };
        var headless = new Option<bool>("--headless") { Description = "Step --frames frames without a window and print a one-line summary." };
        var json = new Option<bool>("--json") { Description = "With --headless: print the summary as one JSON object on one line." };
        var script = new Option<string?>("--script")
        {
            Description = $"Feed a fixed input every frame: {string.Join(", ", RunOptions.Scripts)}.",
            HelpName = "NAME",
        };
        script.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            // The match is exact, including case, against the same list that the help text prints.
            if (v != null && Array.IndexOf(RunOptions.Scripts, v) < 0) r.AddError($"--script '{v}' is unknown; use one of {string.Join(", ", RunOptions.Scripts)}.");
        });

        var root = new RootCommand("Quorvel: a casual management game set in a barber's salon. Without a command, plays in a window (F11 full screen, Esc quits).")
        {
            dataDir, seed, size, safeArea, scene, screenshot, frames, headless, json, script, antialias, cash, fps, seconds, autopilot, noTutorial, timeline,
        };
        // Looks at which options were given together. Each path through it adds at most one error,
        // in keeping with the single line that is printed.
        root.Validators.Add(r =>
        {
            // Values the library could not read are reported by it; here they count as given.
            if (r.GetResult(frames) != null && r.GetResult(seconds) != null)
            {
                r.AddError("--frames and --seconds cannot be combined (each says how long the run is).");
                // Stops here because the checks below treat the two options as one and would add a
                // second message.
                return;
            }
            var hasFrames = r.GetResult(frames) != null || r.GetResult(seconds) != null;
            // '--headless false' counts as not headless. If the value could not be read, GetValue
            // throws and Safe answers true, so the user is not also told that --frames lacks its
            // --headless.
            var isHeadless = r.GetResult(headless) != null && Safe(() => r.GetValue(headless), true);
            // Used only as a flag: non-null means --screenshot was given, whatever its value.
            var shot = r.GetResult(screenshot) != null ? "" : null;
            // The first matching branch wins, so order matters. '--headless' alone asks for a
            // length, and '--frames 60' alone is told what it is for. The --json and --fps tests
            // are reached only once mode and length agree.
            if (isHeadless && shot != null) r.AddError("--headless and --screenshot cannot be combined (a headless run draws nothing).");
            else if ((isHeadless || shot != null) && !hasFrames) r.AddError($"{(isHeadless ? "--headless" : "--screenshot")} needs --frames N or --seconds S.");
            else if (hasFrames && !isHeadless && shot == null) r.AddError($"{(r.GetResult(frames) != null ? "--frames" : "--seconds")} is for --screenshot or --headless.");
            else if (r.GetValue(json) && !isHeadless) r.AddError("--json is for --headless (it prints the headless summary as JSON).");
            else if (isHeadless && r.GetResult(fps) != null) r.AddError("--fps is for the window (a headless run steps as fast as it can).");
        });
        root.Subcommands.Add(Commands.AnalyticsCommand.Create());
        root.Subcommands.Add(Commands.ValidateCommand.Create());
        root.SetAction(parse =>
        {
            // The result can be ignored because the validator has already accepted any given size,
            // and the default text parses to 1280 by 720.
            TryParseSize(parse.GetValue(size) ?? "1280x720", out var w, out var h);
            // Frames uses --frames if given, else --seconds times 60 rounded up, else null. So 2.5
            // s gives 150 frames and 0.01 s gives 1. Subtracting 1e-9 first keeps rounding noise
            // from adding a frame: 150.0000000001 becomes 150, not 151.
            var options = new RunOptions(
                DataDir: parse.GetValue(dataDir),
                Seed: parse.GetValue(seed),
                Width: w,
                Height: h,
                Scene: parse.GetValue(scene),
                Screenshot: parse.GetValue(screenshot),
                Frames: parse.GetValue(frames) ?? (parse.GetValue(seconds) is double s ? (int)Math.Ceiling(s * 60 - 1e-9) : null),
                Headless: parse.GetValue(headless),
                Script: parse.GetValue(script),
                Antialias: parse.GetValue(antialias))
            {
                Cash = parse.GetValue(cash),
                Json = parse.GetValue(json),
                Autopilot = parse.GetValue(autopilot),
                NoTutorial = parse.GetValue(noTutorial),
                Timeline = parse.GetValue(timeline),
                FrameRate = parse.GetValue(fps),
                SafeArea = Rendering.SafeAreaInsets.TryParse(parse.GetValue(safeArea), out var insets) ? insets : null,
            };
            // The writers are the ones given to Invoke below, and the returned number becomes the
            // process's exit code if the caller passes it on.
            return GameRunner.Run(options, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error);
        });

        // Parsing runs the custom parsers and validators, so their errors are all collected before
        // anything is started.
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // Only the first error is shown, even if several were found.
            error.WriteLine($"quorvel: {OneLine(result.Errors[0].Message)} (see 'quorvel --help')");
            return UsageError;
        }
        // Anything unexpected goes up to the program's own handler, which logs it and prints one line.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// Reads a value that may have failed to parse. Only InvalidOperationException, which the
    /// library throws for such a value, gives the fallback; other exceptions pass through.
    /// </summary>
    private static T Safe<T>(Func<T> read, T fallback)
    {
        try { return read(); }
        catch (InvalidOperationException) { return fallback; }
    }

    /// <summary>
    /// Messages can quote the user's text, line breaks included; each break becomes one space so
    /// that the error stays on one line.
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    /// <summary>Reads "WIDTHxHEIGHT" (64..16384 each).</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both results need a value before the chain below, which can stop before reaching either
        // parse.
        width = height = 0;
        // Either case of the letter separates, so '1600X900' works, while '1600x900x2' gives three
        // parts and fails.
        var parts = text.Split('x', 'X');
        // Digits only, so signs and spaces are refused. On failure the results may hold what was
        // read: '1600x20' returns false with 1600 and 20, so callers must check the return value
        // before using them.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
