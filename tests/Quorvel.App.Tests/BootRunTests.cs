using Quorvel.Engine;
using Quorvel.Engine.Storage;
using System.Text.Json;

namespace Quorvel.App.Tests;

/// <summary>
/// The game as it opens, headless: the boot scene's menu fades in the stored level and the summary
/// names the level playing and its number in the level list; the autopilot plays from an empty
/// store through the first door into the second level, which starts with none of the first one's
/// progress, and the timeline starts again with it.
/// </summary>
public class BootRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-boot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Db => Path.Combine(_dir, SqliteKeyValueStore.FileName);

    private JsonElement RunJson(params string[] extra) => AppProcess.RunJson(["--seed", "1", "--data-dir", _dir, .. extra]);

    /// <summary>Each case: the stored level index (none for a first start), the frames run, then the scene and number the summary gives.</summary>
    [Theory]
    [InlineData(null, 1, "scenes/boot.scene.json", 1)] // the title shows while the first level is still to come
    [InlineData(null, 120, "scenes/salon.scene.json", 1)]
    [InlineData(1, 120, "scenes/level2.scene.json", 2)]
    [InlineData(2, 120, "scenes/level3.scene.json", 3)]
    public void The_summary_names_the_level_the_boot_scene_plays_and_its_number_in_the_level_list(int? stored, int frames, string scene, int level)
    {
        if (stored is int index)
        {
            Directory.CreateDirectory(_dir);
            using var store = SqliteKeyValueStore.Open(Db, new DebugLog());
            store.SetInt("_currentScene", index);
        }

        var root = RunJson("--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal((scene, level), (root.GetProperty("scene").GetString(), root.GetProperty("level").GetInt32()));
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        if (frames > 1) Assert.Equal((0, 0), (root.GetProperty("cash").GetInt32(), root.GetProperty("reputation").GetInt32()));
    }

    [Fact]
    public void The_autopilot_plays_from_an_empty_store_through_the_first_door_into_the_second_level_with_none_of_the_first_levels_progress()
    {
        // Ten minutes of play: the first door is bought well before, the second well after (seed 1).
        var timeline = Path.Combine(Path.GetTempPath(), "quorvel-boot-timeline-" + Guid.NewGuid().ToString("N") + ".csv");
        JsonElement root;
        string[] rows;
        try
        {
            root = RunJson("--autopilot", "--seconds", "600", "--timeline", timeline);
            rows = File.ReadAllLines(timeline);
        }
        finally { File.Delete(timeline); }

        Assert.Equal(("scenes/level2.scene.json", 2), (root.GetProperty("scene").GetString(), root.GetProperty("level").GetInt32()));
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        var clients = root.GetProperty("clients");
        Assert.True(clients.GetProperty("served").GetInt32() > 0, $"no client was served in the second level: {root}");
        var bought = root.GetProperty("zonesBought").EnumerateArray().Select(z => z.GetString()!).ToList();
        Assert.DoesNotContain("Door.FirstSalon", bought);

        // The timeline follows the level playing: from the first level's second 0, and from 0 again after its door.
        Assert.StartsWith("0,second,0,0,", rows[1]);
        var door = Array.FindIndex(rows, r => r.EndsWith(",zone,,,,,,Door.FirstSalon,300", StringComparison.Ordinal));
        Assert.True(door > 0, "the timeline has no row for the first level's door");
        // The first level's seconds go on while the worker walks out under the fade (a second or two),
        // then the second level's start from 0.
        var next = Array.FindIndex(rows, door + 1, r => r.StartsWith("0,second,0,0,", StringComparison.Ordinal));
        Assert.True(next > door, "the timeline has no second level starting from 0 after the first level's door");
        Assert.InRange(next - door - 1, 0, 3);
        Assert.All(rows[(door + 1)..next], r => Assert.Contains(",second,", r));
        Assert.Equal(bought, rows.Skip(next).Where(r => r.Contains(",zone,", StringComparison.Ordinal)).Select(r => r.Split(',')[7]));

        // What is stored is the second level's own: the first level's cash, reputation and zones went with its door.
        using var store = SqliteKeyValueStore.Open(Db, new DebugLog());
        Assert.Equal(1, store.GetInt("_currentScene", -1));
        Assert.Equal(root.GetProperty("cash").GetInt32(), store.GetInt("_cash", -1));
        Assert.Equal(root.GetProperty("reputation").GetInt32(), store.GetInt("_reputation", -1));
        using var zones = JsonDocument.Parse(store.GetString("_purchasedZones", """{"zones":{}}"""));
        var storedBought = zones.RootElement.GetProperty("zones").EnumerateObject()
            .Where(z => z.Value.GetInt32() == 0).Select(z => z.Name).ToList();
        Assert.Equal(bought.Order(), storedBought.Order());
    }
}
