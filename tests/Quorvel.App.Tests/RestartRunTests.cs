using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quorvel.Engine.Storage;

namespace Quorvel.App.Tests;

/// <summary>
/// The game run twice on one data folder, headless: the autopilot plays the first salon from nothing
/// for a few minutes and the run ends in order; the second run, with nobody at the stick, opens the
/// same level with the same cash, reputation and bought zones, and leaves the stored progress as it
/// found it.
/// </summary>
public sealed class RestartRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", "restart-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private JsonElement RunJson(params string[] extra) => AppProcess.RunJson(["--data-dir", _dir, .. extra]);

    /// <summary>The level's stored progress, read from the database file as the game left it.</summary>
    private Dictionary<string, string?> Stored()
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_dir, SqliteKeyValueStore.FileName)};Pooling=False;Mode=ReadOnly");
        connection.Open();
        var values = new Dictionary<string, string?>();
        foreach (var key in new[] { "_cash", "_reputation", "_purchasedZones", "_currentScene" })
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM entries WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            values[key] = command.ExecuteScalar()?.ToString();
        }
        return values;
    }

    [Fact]
    public void A_second_run_on_the_same_data_folder_opens_the_level_the_first_left_with_its_wallets_and_zones()
    {
        // Five minutes of the first salon (seed 1): chairs, tools and upgrades bought, the door still ahead
        // (and, as the salon is tuned now, the cashier's zone part-paid).
        var first = RunJson("--autopilot", "--seed", "1", "--seconds", "304");
        var left = Stored();
        var bought = Zones(first);
        Assert.Equal(("scenes/salon.scene.json", 0), (first.GetProperty("scene").GetString(), first.GetProperty("errors").GetInt32()));
        Assert.True(bought.Count >= 3, $"only {bought.Count} zones were bought: {first}");
        Assert.DoesNotContain("Door.FirstSalon", bought);
        Assert.Equal(first.GetProperty("cash").GetInt32().ToString(CultureInfo.InvariantCulture), left["_cash"]);

        // Long enough for the boot scene's fade to bring the stored level in.
        var second = RunJson("--seed", "2", "--seconds", "3");

        Assert.Equal(0, second.GetProperty("errors").GetInt32());
        foreach (var field in new[] { "scene", "level", "cash", "reputation" })
            Assert.True(first.GetProperty(field).ToString() == second.GetProperty(field).ToString(), $"{field}: {first.GetProperty(field)} before, {second.GetProperty(field)} after the restart");
        Assert.Equal(bought.Order(), Zones(second).Order());
        Assert.Equal(left, Stored());
    }

    private static List<string> Zones(JsonElement summary) =>
        summary.GetProperty("zonesBought").EnumerateArray().Select(z => z.GetString()!).ToList();
}
