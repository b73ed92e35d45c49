/*
 * Plays a purpose-made scene headless in a separate process, stops it by frame count while a zone
 * is being paid for, and then compares the stored zone price with the stored cash. The content
 * folder is copied first and the scene added to the copy, so the real content is not written to.
 * The process must have ended before the database is opened, because what the run stores at its
 * end is the thing under test.
 */
using Microsoft.Data.Sqlite;
using Quorvel.Engine.Storage;
using Quorvel.Rendering;

namespace Quorvel.App.Tests;

/// <summary>
/// The game run to its end (the last counted frame, as Escape or the close button ends a window) while
/// the worker stands in a zone paying: the visit ends as walking out would, so what the player watched
/// being paid is stored with the cash it took.
/// </summary>
public sealed class QuitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", "quit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Clean-up is best effort: a folder that is missing or still in use does not turn into a
        // test failure.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    // The worker at the origin and a long zone in front of it along −z, which walking down crosses for seconds.
    private const string _Scene = """
        { "objects": [
          { "name": "Camera", "position": [0, 12, 2], "rotation": [60, 0, 0], "components": [ { "type": "Camera", "fields": { "IsMain": true } } ] },
          { "name": "Saver", "components": [ { "type": "Saver", "fields": { "_cashWallet": { "ref": "cash" }, "_reputationWallet": { "ref": "reputation" }, "_purchasables": [ { "ref": "zone" } ] } } ] },
          { "name": "Zone", "id": "zone", "layer": "Zones", "position": [0, 0, -6],
            "components": [
              { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [3, 0.4, 9] } },
              { "type": "PurchasableZone", "fields": { "_price": 80, "_analyticsType": "Plain", "_analyticsName": "Long" } } ] },
          { "template": "templates/worker.template.json", "id": "worker", "name": "Worker", "position": [0, 0, 0],
            "components": [ { "type": "JoystickInput", "fields": { "_joystick": { "ref": "joystick" } } } ] },
          { "name": "Interface", "layer": "UI", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas" } ],
            "children": [
              { "name": "Area", "layer": "UI", "transform": { "kind": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1] } },
                "components": [ { "type": "Image", "fields": { "Color": "#FFFFFF00" } }, { "type": "Joystick", "id": "joystick", "fields": { "Floating": false } } ] },
              { "name": "Coins", "id": "coins", "layer": "UI", "transform": { "kind": "RectTransform" } },
              { "name": "CashWallet", "layer": "UI", "transform": { "kind": "RectTransform" },
                "components": [ { "type": "Wallet", "id": "cash", "fields": { "_icon": { "ref": "cashIcon" }, "_text": { "ref": "cashText" }, "_coinTemplate": { "template": "templates/ui/wallet-coin.template.json" }, "_spawnedCoinsContainer": { "ref": "coins" } } } ],
                "children": [
                  { "name": "Icon", "id": "cashIcon", "layer": "UI", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Image", "fields": { "Sprite": "cash", "RaycastTarget": false } } ] },
                  { "name": "Text", "id": "cashText", "layer": "UI", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Label", "fields": { "Text": "0" } } ] } ] },
              { "name": "ReputationWallet", "layer": "UI", "transform": { "kind": "RectTransform" },
                "components": [ { "type": "Wallet", "id": "reputation", "fields": { "_icon": { "ref": "reputationIcon" }, "_text": { "ref": "reputationText" }, "_coinTemplate": { "template": "templates/ui/wallet-coin.template.json" }, "_spawnedCoinsContainer": { "ref": "coins" } } } ],
                "children": [
                  { "name": "Icon", "id": "reputationIcon", "layer": "UI", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Image", "fields": { "Sprite": "reputation", "RaycastTarget": false } } ] },
                  { "name": "Text", "id": "reputationText", "layer": "UI", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Label", "fields": { "Text": "0" } } ] } ] } ] } ] }
        """;

    [Fact]
    public void Ending_the_run_mid_payment_stores_what_was_paid_with_the_cash_it_took()
    {
        var content = Path.Combine(_dir, "content");
        // The whole folder is copied because the scene refers to templates and sprites that live
        // in it.
        Copy(ContentFolder.Find() ?? throw new InvalidOperationException("no content folder"), content);
        File.WriteAllText(Path.Combine(content, "scenes", "quit.scene.json"), _Scene);
        var data = Path.Combine(_dir, "data");

        // Cash of 30 against a price of 80 means the zone can't be bought outright, however long
        // the worker stands in it. The frame count has to end the run after the first payment and
        // before the cash is gone.
        var (code, output, error) = AppProcess.Run(needsWindow: false,
            new Dictionary<string, string> { [ContentFolder.EnvironmentVariable] = content },
            "--data-dir", data, "--headless", "--scene", "scenes/quit.scene.json", "--cash", "30", "--script", "walk-down", "--frames", "45");
        Assert.True(code == 0, $"quorvel exited with {code}: {output} {error}");

        // ReadOnly makes opening fail if the game left no database, where the default mode would
        // create an empty one. Without pooling, disposing the connection releases the file, so
        // Dispose can delete the folder.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(data, SqliteKeyValueStore.FileName)};Pooling=False;Mode=ReadOnly");
        connection.Open();
        // Gives null when the key has no row, since ExecuteScalar then returns null.
        string? Read(string key)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM entries WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar()?.ToString();
        }
        var zones = Read("_purchasedZones");
        Assert.NotNull(zones);
        // The key joins the scene's _analyticsType and _analyticsName with a dot, and the number
        // after it is the price still to pay. If the entry is absent the group is empty and
        // int.Parse throws, which also fails the test.
        var remaining = int.Parse(System.Text.RegularExpressions.Regex.Match(zones!, "\"Plain.Long\":(\\d+)").Groups[1].Value);
        var cash = int.Parse(Read("_cash")!);
        // Between 1 and 29 was paid: 80 would mean payment never began, and 50 that all 30 of the
        // cash had gone, so neither would be a run ended mid-payment.
        Assert.InRange(remaining, 51, 79);
        // What left the wallet must equal what the zone received. With 60 remaining, 20 was paid,
        // so the stored cash must be 10.
        Assert.Equal(30, cash + (80 - remaining));
    }

    /// <summary>
    /// Expects a fresh target, because File.Copy without the overwrite flag throws when the file
    /// already exists.
    /// </summary>
    private static void Copy(string from, string to)
    {
        // Folders come before files, since File.Copy does not create the folder it writes into.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Covers a source with no subfolders, where the loop above would not have created the
        // target; it does nothing if the folder exists.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
