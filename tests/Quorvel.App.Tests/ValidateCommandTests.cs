/*
 * Runs the game's validate command in a child process, once on the shipped content and otherwise
 * on temporary copies with small text edits, and compares the printed problems line by line.
 * BrokenCopy makes the copy and applies the edits, and BrokenCopies pairs the edits with the
 * output they should cause. The edits search for exact pieces of the shipped files, so a change to
 * that content can mean changing the test data as well.
 */
namespace Quorvel.App.Tests;

/// <summary>
/// <c>quorvel validate</c> on the shipped content and on copies of it with one thing broken: every
/// problem is printed compiler-style, then a count, and the exit code says whether there were any.
/// </summary>
public class ValidateCommandTests : IDisposable
{
    private readonly string _dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-validate-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder exists only after BrokenCopy has run. The test of the shipped content never makes
    /// it, hence the check before deleting.
    /// </summary>
    public void Dispose()
    {
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the drive's root until it meets the
    /// solution file, and takes the content folder beside it. This way the source content is used,
    /// wherever the build output lies below the repository.
    /// </summary>
    private static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Quorvel.sln"))) return System.IO.Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A copy of the shipped content (its folder named "content" too) with each text replaced once.</summary>
    private string BrokenCopy(params (string File, string From, string To)[] changes)
    {
        var shipped = ShippedContent();
        var copy = System.IO.Path.Combine(_dir, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // Keeps the relative path, because files refer to each other by it. File.Copy does not
            // overwrite, so a second copy in the same test instance would fail.
            var target = System.IO.Path.Combine(copy, System.IO.Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Edits are applied in order, each reading the file again, so two edits of one file add
        // up.
        foreach (var (file, from, to) in changes)
        {
            var path = System.IO.Path.Combine(copy, file);
            var text = File.ReadAllText(path);
            var at = text.IndexOf(from, StringComparison.Ordinal);
            // Without this check an edit that no longer matches would leave the copy whole, and
            // the test would fail later with a far less clear message.
            Assert.True(at >= 0, $"the shipped {file} no longer holds {from}");
            // Joins the text before the match, the replacement and the text after it. For
            // "_price": 50 the match is 12 characters long, so the rest resumes at at + 12. Later
            // occurrences stay as they are.
            File.WriteAllText(path, string.Concat(text.AsSpan(0, at), to, text.AsSpan(at + from.Length)));
        }
        return copy;
    }

    /// <summary>
    /// Paths are relative to the content folder, as BrokenCopy expects them.
    /// </summary>
    private const string _Salon = "scenes/salon.scene.json";
    private const string _Worker = "templates/worker.template.json";
    private const string _Settings = "settings.json";
    private const string _Sprites = "sprites/sprites.json";

    /// <summary>
    /// Each row holds a label for failure messages, the edits, and the full list of problem lines
    /// in the order they are printed. One edit can cause several lines: the worker template is
    /// reported for itself and again for each of the three scenes with a worker, so emptying its
    /// _instrumentPivots gives four. The first row adds a scene edit to a template edit and so
    /// expects five. An empty list, as in the last row, means the edited copy is valid and must
    /// pass.
    /// </summary>
    public static TheoryData<string, (string File, string From, string To)[], string[]> BrokenCopies => new()
    {
        {
            "the saver's cash wallet left out and a negative pause before an action",
            [(_Salon, "\"_cashWallet\": {\"ref\": \"cashWallet\"}, ", ""), (_Worker, "\"_actionCompletionDelay\": 0.5", "\"_actionCompletionDelay\": -2")],
            [
                "content/scenes/level2.scene.json: Worker (Player)._actionCompletionDelay: expected 0 or more, got -2",
                "content/scenes/level3.scene.json: Worker (Player)._actionCompletionDelay: expected 0 or more, got -2",
                "content/scenes/salon.scene.json: Saver (Saver)._cashWallet: is required: the cash wallet it restores and stores",
                "content/scenes/salon.scene.json: Worker (Player)._actionCompletionDelay: expected 0 or more, got -2",
                "content/templates/worker.template.json: Worker (Player)._actionCompletionDelay: expected 0 or more, got -2",
            ]
        },
        {
            "a zone for nothing",
            [(_Salon, "\"_price\": 50", "\"_price\": 0")],
            ["content/scenes/salon.scene.json: Zones/SpeedZone (PurchasableZone)._price: expected 1 or more, got 0"]
        },
        {
            "a worker with no place for a tool",
            [(_Worker, "\"_instrumentPivots\": [{ \"ref\": \"workerHand\" }, { \"ref\": \"workerBack1\" }, { \"ref\": \"workerBack2\" }]", "\"_instrumentPivots\": []")],
            [
                "content/scenes/level2.scene.json: Worker (Player)._instrumentPivots: expected at least 1 entry, got none",
                "content/scenes/level3.scene.json: Worker (Player)._instrumentPivots: expected at least 1 entry, got none",
                "content/scenes/salon.scene.json: Worker (Player)._instrumentPivots: expected at least 1 entry, got none",
                "content/templates/worker.template.json: Worker (Player)._instrumentPivots: expected at least 1 entry, got none",
            ]
        },
        {
            "two zones under one ID",
            [(_Salon, "\"_analyticsName\": \"Hands\"", "\"_analyticsName\": \"Speed\"")],
            ["content/scenes/salon.scene.json: Saver (Saver)._purchasables[1]: CapacityZone (PurchasableZone) has the ID \"Upgrade.Speed\" of SpeedZone (PurchasableZone) (_purchasables[0]); each zone needs its own _analyticsType and _analyticsName to be stored"]
        },
        {
            "a zone whose ID is left at its placeholder",
            [(_Salon, "\"_analyticsName\": \"Sweeper\"", "\"_analyticsName\": \"<Name>\"")],
            ["content/scenes/salon.scene.json: Zones/SweeperZone (PurchasableZone)._analyticsName: is \"<Name>\"; set it, so that the zone's ID (_analyticsType._analyticsName) names this zone in the stored progress"]
        },
        {
            "an image naming a sprite the list does not have",
            [(_Salon, "\"Sprite\": \"reputation\"", "\"Sprite\": \"reputaton\"")],
            ["content/scenes/salon.scene.json: Interface/SafeArea/ReputationWallet/Icon (Image).Sprite: no sprite is named \"reputaton\" in sprites/sprites.json (did you mean reputation?)"]
        },
        {
            "a listed sprite with no file and no painting",
            [(_Sprites, "{ \"name\": \"happy\" },", "{ \"name\": \"happy\" }, { \"name\": \"Happy\" },")],
            ["content/sprites/sprites.json: sprites[2]: \"Happy\" has no \"file\" and names no painted icon (did you mean happy?)"]
        },
        {
            "a reference resolution without a height",
            [(_Settings, "\"defaultEase\": \"OutQuad\",", "\"defaultEase\": \"OutQuad\", \"referenceResolution\": [1920, 0],")],
            ["content/settings.json: referenceResolution: expected a width and a height above 0, got [1920, 0]"]
        },
        {
            "a negative blend time",
            [(_Settings, "\"defaultEase\": \"OutQuad\",", "\"defaultEase\": \"OutQuad\", \"defaultBlendTime\": -1,")],
            ["content/settings.json: defaultBlendTime: expected 0 or more, got -1"]
        },
        {
            "a good reference resolution and blend time",
            [(_Settings, "\"defaultEase\": \"OutQuad\",", "\"defaultEase\": \"OutQuad\", \"referenceResolution\": [1920, 1080], \"defaultBlendTime\": 0.5,")],
            []
        },
    };

    /// <summary>
    /// The exit code is 1 if problems are expected and 0 if none are, so the row with an empty list
    /// checks success despite the method's name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenCopies))]
    public void Validate_lists_every_problem_of_a_broken_copy_and_exits_1(string what, (string File, string From, string To)[] changes, string[] expected)
    {
        var copy = BrokenCopy(changes);

        var (code, output, error) = AppProcess.Run(needsWindow: false, "validate", "--content", copy);

        // The last line is the count and the ones before it are the problems. SequenceEqual
        // demands the same lines in the same order, so an extra, missing or moved problem fails.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(expected.SequenceEqual(lines[..^1]), $"{what}:\n{output}{error}");
        Assert.Equal(expected.Length == 0 ? 0 : 1, code);
        // The ending follows the number: 0 gives "no errors", 1 gives "1 error" and 5 gives "5
        // errors".
        Assert.EndsWith(expected.Length == 0 ? "checked, no errors" : $"checked, {expected.Length} error{(expected.Length == 1 ? "" : "s")}", lines[^1]);
    }

    /// <summary>
    /// The broken copies depend on this one: any error already in the shipped content would show up
    /// in their output as an extra line. The number of files is left open, so adding content does
    /// not break the test.
    /// </summary>
    [Fact]
    public void The_shipped_content_validates_with_no_errors()
    {
        var (code, output, error) = AppProcess.Run(needsWindow: false, "validate", "--content", ShippedContent());

        Assert.True(code == 0, output + error);
        Assert.Matches(@"^content: \d+ files checked, no errors\s*$", output);
    }
}
