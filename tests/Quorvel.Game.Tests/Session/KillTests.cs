/*
 * Replays one scripted session many times, cutting off its saves after a different commit each
 * time, and checks that a restart loses no money and can still reach the next level. KilledStore
 * passes a set number of commits to a real SQLite store and drops the later ones, while the game
 * plays on unaware. PlayKilledAfter runs the script and returns how many commits it asked for; an
 * uncut run gives the total, which bounds the loop over cut-offs. Each file is then reopened
 * without the wrapper, as a restarted game would find it.
 */
using Quorvel.Engine;
using Quorvel.Engine.Storage;

namespace Quorvel.Game.Tests.Session;

/// <summary>A store that stops persisting after a number of commits, as a game killed right after that commit would.</summary>
internal sealed class KilledStore(IKeyValueStore inner, int commits) : IKeyValueStore
{
    private int _left = commits;

    /// <summary>Commits asked for so far, kept or not.</summary>
    public int Asked { get; private set; }

    /// <summary>
    /// Decides whether one write reaches the disk. With 2 commits allowed, the first two calls
    /// return true, the third returns false, and Asked reads 3, since refused commits are counted
    /// too.
    /// </summary>
    private bool Commit()
    {
        Asked++;
        if (_left <= 0) return false;
        _left--;
        return true;
    }

    /// <summary>
    /// Reads go to the inner store even after the cut-off, so the game then sees the last kept
    /// values, not its dropped writes.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public string? KeepAside(string key) => Commit() ? inner.KeepAside(key) : null;
    public void SetInt(string key, int value) { if (Commit()) inner.SetInt(key, value); }
    public void SetString(string key, string value) { if (Commit()) inner.SetString(key, value); }
    public void DeleteKey(string key) { if (Commit()) inner.DeleteKey(key); }

    /// <summary>
    /// A batch spends one commit however many writes it holds, so it is kept whole or lost whole.
    /// After the cut-off the callback still runs, against a writer that ignores it, so whatever
    /// else the callback does still happens.
    /// </summary>
    public void RunBatch(Action<IKeyValueWriter> writes)
    {
        if (Commit()) inner.RunBatch(writes);
        else writes(new Discard());
    }

    private sealed class Discard : IKeyValueWriter
    {
        public void SetInt(string key, int value) { }
        public void SetString(string key, string value) { }
        public void DeleteKey(string key) { }
    }
}

public sealed class KillTests : IDisposable
{
    private const int _StartCash = 160;
    /// <summary>
    /// The random part keeps runs that overlap out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", "kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made or still has a file in use raises an IOException, which
        // must not fail the test; other exceptions do get through.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Two visits that buy the plant, then a visit that buys the door and the level change.</summary>
    private static void Play(SessionWorld game)
    {
        game.Boot();
        var plant = game.Plant;
        // Ends the first visit with the plant part paid, so some cut-offs fall between two
        // payments into the same zone.
        game.PayVisit(plant, () => plant.Price <= 60);
        game.PayVisit(plant, () => plant.IsPurchased);
        var door = game.DoorZone;
        game.PayVisit(door, () => door.IsPurchased);
        game.WaitForLevel();
    }

    private SqliteKeyValueStore Open(string file) => SqliteKeyValueStore.Open(Path.Combine(_dir, file), new DebugLog());

    /// <summary>Plays the level on a fresh file whose store stops after <paramref name="kept"/> commits; returns the commits asked for.</summary>
    private int PlayKilledAfter(string file, int kept)
    {
        // The seed goes in through its own store, closed before the run opens the file, so it
        // isn't counted against the kept commits.
        using (var seed = Open(file)) seed.SetInt("_cash", _StartCash);
        using var disk = Open(file);
        var store = new KilledStore(disk, kept);
        using var game = new SessionWorld(store);
        Play(game);
        // Read before the using declarations dispose the game and then the disk, so a commit made
        // during disposal isn't in the count.
        return store.Asked;
    }

    [Fact]
    public void A_run_killed_after_any_commit_of_a_visit_or_the_door_restarts_with_every_paid_coin_and_a_level_that_can_end()
    {
        // This limit is never used up, so the run is uncut and its count is the number of possible
        // cut-offs.
        var total = PlayKilledAfter("whole.db", int.MaxValue);
        Assert.True(total > 6, $"only {total} commits were made");
        // Both ends are included: 0 keeps just the seeded cash, and total keeps every commit.
        for (var kept = 0; kept <= total; kept++)
        {
            var file = $"kill-{kept}.db";
            PlayKilledAfter(file, kept);

            using var disk = Open(file);
            using var game = new SessionWorld(disk);
            game.Boot();
            var where = $"killed after commit {kept} of {total}";
            if (game.Menu.CurrentScene == 0)
            {
                var paid = Paid(game.Plant) + Paid(game.DoorZone);
                // Each coin must be either in cash or in a zone: with 40 paid into the plant, cash
                // has to read 120.
                Assert.True(game.Cash.Value + paid == _StartCash, $"{where}: {game.Cash.Value} cash and {paid} paid into zones, not {_StartCash}");
                if (game.DoorZone.IsPurchased)
                {
                    // Bought but not left: the level change is finished now.
                    game.WaitForLevel();
                    Assert.True(game.Menu.CurrentScene == 1, where);
                }
            }
            else Assert.True(game.Menu.CurrentScene == 1, where);
            // Not an else of the check above, because finishing a bought door's level change there
            // also brings the game to scene 1.
            if (game.Menu.CurrentScene == 1)
            {
                Assert.True(game.Cash.Value == 0 && !disk.HasKey("_cash") && !disk.HasKey("_purchasedZones"), $"{where}: the first level's progress came along");
                Assert.Equal(1, disk.GetInt("_currentScene"));
            }
        }
    }

    /// <summary>
    /// A purchased zone counts at its full price whatever Price reads; otherwise Price is what is
    /// still owed, so 100 full and 60 left means 40 paid.
    /// </summary>
    private static int Paid(PurchasableZone zone) => zone.IsPurchased ? zone.FullPrice : zone.FullPrice - zone.Price;
}
