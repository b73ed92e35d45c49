/*
 * Runs SqliteKeyValueStore against real files in a temp folder made for the running test. Many
 * tests write through one store, dispose it and open another on the same path, so what the second
 * one reads must have come from disk. The stores a test opens through Open share one log, so its
 * counts of warnings and errors span the reopenings. Damaged files must be moved aside under a
 * stamped name and replaced by an empty store, while obstacles such as locks or folders in the way
 * must leave the file where it is.
 */
using Microsoft.Data.Sqlite;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Tests.Storage;

/// <summary>What only the file store promises: values outlive the process, damage is moved aside.</summary>
public sealed class SqliteKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// The clock stands still at this time, so the names of files moved aside are known beforehand:
    /// they end in ".damaged-20261223-101500".
    /// </summary>
    private static readonly DateTime _Now = new(2026, 12, 23, 10, 15, 0);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so folder, log and clock start
    /// fresh and no case sees another's files.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new();
    private readonly ManualClock _clock = new(_Now);

    private string DbPath => _folder.File(SqliteKeyValueStore.FileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Opens a new store over the same path, log and clock at each call. The caller disposes it,
    /// and does so before reopening to prove that values reached the disk.
    /// </summary>
    private SqliteKeyValueStore Open() => SqliteKeyValueStore.Open(DbPath, _log, _clock);

    /// <summary>
    /// Filtered anew from the log at each read, so it covers all stores opened so far in the test.
    /// Errors are not counted here.
    /// </summary>
    private LogEntry[] Warnings => _log.Recent.Where(e => e.Level == LogLevel.Warning).ToArray();

    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        using (var store = Open())
        {
            store.SetInt("_cash", 150);
            store.SetInt("_reputation", -2);
            store.SetString("_purchasedZones", "{\"zones\":{\"chair.a\":0,\"chair.b\":25}}");
            // Set and deleted in one session: if the delete were lost, or applied before the set,
            // the key would be back after reopening.
            store.SetInt("_deleted", 1);
            store.DeleteKey("_deleted");
            store.RunBatch(w =>
            {
                w.SetInt("_currentScene", 2);
                w.SetString("_lastLevelTime", "23.12.26");
            });
        }
        using (var store = Open())
        {
            Assert.Equal(150, store.GetInt("_cash"));
            Assert.Equal(-2, store.GetInt("_reputation"));
            Assert.Equal("{\"zones\":{\"chair.a\":0,\"chair.b\":25}}", store.GetString("_purchasedZones"));
            Assert.False(store.HasKey("_deleted"));
            Assert.Equal(2, store.GetInt("_currentScene"));
            Assert.Equal("23.12.26", store.GetString("_lastLevelTime"));
        }
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Writes_are_committed_in_order_by_the_time_a_flush_returns()
    {
        using var store = Open();
        store.SetInt("_sessionsCount", 3);
        store.SetInt("_sessionsCount", 4);
        store.RunBatch(w => w.SetString("_registrationDay", "22.12.26"));
        // The store is still open when the other connection reads, so the flush has to do the
        // committing; nothing here can lean on Dispose.
        Assert.True(store.Flush());
        // A second connection sees only what is committed.
        using var other = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        // Sorted by key, so the rows come out in a fixed order that does not depend on the order
        // of the writes.
        command.CommandText = "SELECT key, value FROM entries ORDER BY key;";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add($"{reader.GetString(0)}={reader.GetValue(1)}");
        // Two writes to _sessionsCount leave one row with the later value, 4. Had they been
        // applied out of order, it would read 3.
        Assert.Equal(["_registrationDay=22.12.26", "_sessionsCount=4"], rows);
    }

    [Fact]
    public void A_batch_that_throws_leaves_the_file_as_it_was()
    {
        using (var store = Open())
        {
            store.SetInt("_cash", 30);
            // The exception must come through RunBatch to the caller, and the delete and the set
            // made before it must both be dropped: _cash stays 30 and _reputation does not appear.
            Assert.Throws<InvalidOperationException>(() => store.RunBatch(w =>
            {
                w.DeleteKey("_cash");
                w.SetInt("_reputation", 9);
                throw new InvalidOperationException("interrupted");
            }));
        }
        using (var store = Open())
        {
            Assert.Equal(30, store.GetInt("_cash"));
            Assert.False(store.HasKey("_reputation"));
        }
    }

    [Fact]
    public void A_mismatched_read_keeps_the_stored_value_on_disk()
    {
        using (var store = Open())
        {
            store.SetString("_cash", "not a number");
            // Reading text as a number gives 0 and logs a warning, but must not write that 0 back
            // over the text.
            Assert.Equal(0, store.GetInt("_cash"));
        }
        using (var store = Open())
            Assert.Equal("not a number", store.GetString("_cash"));
        // One warning over both openings: the mismatched GetInt caused it, and the GetString that
        // fits the stored type adds none.
        Assert.Single(Warnings);
    }

    /// <summary>
    /// Pairs a label, used in failure messages, with an action that puts a bad file at the given
    /// path. The rows with our mark carry the right application id, so the store has to notice the
    /// version, the tables, the column types or the contents instead.
    /// </summary>
    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "garbage bytes", path => File.WriteAllBytes(path, MakeGarbage()) },
        { "a text file", path => File.WriteAllText(path, "_cash=120\n_reputation=3\n") },
        { "another program's database", path => MakeDatabase(path, "CREATE TABLE scores (player TEXT, points INTEGER);", applicationId: 0, version: 0) },
        { "our mark but other columns", path => MakeDatabase(path, "CREATE TABLE entries (key TEXT PRIMARY KEY, value TEXT);", SqliteKeyValueStore.Schema.ApplicationId, SqliteKeyValueStore.Schema.Version) },
        { "our mark but a missing table", path => MakeDatabase(path, "CREATE TABLE other (x);", SqliteKeyValueStore.Schema.ApplicationId, SqliteKeyValueStore.Schema.Version) },
        { "a later layout version", path => MakeDatabase(path, SqliteKeyValueStore.Schema.CreateSql, SqliteKeyValueStore.Schema.ApplicationId, 99) },
        { "our mark and names but no types", path => MakeDatabase(path, "CREATE TABLE entries (key, kind, value); INSERT INTO entries VALUES ('_cash', 1, 120);", SqliteKeyValueStore.Schema.ApplicationId, SqliteKeyValueStore.Schema.Version) },
        { "a record holding binary data", path => MakeDatabase(path, SqliteKeyValueStore.Schema.CreateSql + " INSERT INTO entries VALUES ('_cash', 1, x'0102');", SqliteKeyValueStore.Schema.ApplicationId, SqliteKeyValueStore.Schema.Version) },
        { "one byte", path => File.WriteAllBytes(path, [0x53]) },
        { "a save cut by its last byte", path => Cut(path, 1) },
        { "a save cut by a whole page", path => Cut(path, 4096) },
        { "a pipe", TempFolder.MakePipe },
    };

    // A real save with a purchase in it, then shortened on disk.
    private static void Cut(string path, int bytes)
    {
        // Uses a log of its own, so nothing from this preparation counts among the test's
        // warnings. The store is closed before the file is shortened below.
        using (var store = SqliteKeyValueStore.Open(path, new DebugLog()))
            store.RunBatch(w =>
            {
                // 200 values of 40 characters make 8000 characters, so the file is longer than the
                // 4096 bytes that the larger cut removes.
                for (var i = 0; i < 200; i++) w.SetString($"_zone{i}", new string('z', 40));
                w.SetString("_purchasedZones", "{\"zones\":{\"Upgrade.Speed\":0}}");
            });
        using var file = new FileStream(path, FileMode.Open);
        // Drops bytes from the end and leaves the start, header included, as it was.
        file.SetLength(file.Length - bytes);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_play_starts_fresh(string damage, Action<string> makeDamaged)
    {
        makeDamaged(DbPath);
        // Reading a pipe would wait for a writer that does not exist, so its contents are neither
        // read here nor compared later.
        var isPipe = FileKinds.Of(DbPath) == FileKind.Other;
        var original = isPipe ? [] : File.ReadAllBytes(DbPath);
        var aside = DbPath + ".damaged-20261223-101500";

        using (var store = Open())
        {
            // Several damaged files do hold a _cash, such as the text file with 120. None of it
            // may be salvaged into the fresh store.
            Assert.False(store.HasKey("_cash"), damage);
            store.SetInt("_cash", 5);
            Assert.Equal(5, store.GetInt("_cash"));
        }

        Assert.True(FileKinds.Of(aside) != FileKind.Missing, $"{damage}: the damaged file should be kept at {aside}");
        // The bytes must match exactly: the damaged file is kept as found, with no repair or
        // truncation on the way.
        if (!isPipe) Assert.Equal(original, File.ReadAllBytes(aside));
        var warning = Assert.Single(Warnings);
        Assert.Contains($"'{DbPath}'", warning.Message);
        Assert.Contains($"'{aside}'", warning.Message);
        Assert.Contains("damaged", warning.Message);

        // The replacement must itself be a sound file: the value 5 survives, and this second
        // opening adds no warning to the one already logged.
        using (var store = Open())
            Assert.Equal(5, store.GetInt("_cash"));
        Assert.Single(Warnings);
    }

    /// <summary>
    /// SQLite keeps its write-ahead log in a "-wal" file beside the database and the index to that
    /// log in a "-shm" file. A folder with either name stops it from creating the file.
    /// </summary>
    public enum Obstacle { MarkedReadOnly, FolderForTheLogIndex, FolderForTheLog, LockedByAnotherProgram }

    /// <summary>Each case: what stops writing, and the words that must name it.</summary>
    [Theory]
    [InlineData(Obstacle.MarkedReadOnly, "the file is marked read-only")]
    [InlineData(Obstacle.FolderForTheLogIndex, "progress.db-shm' is in the way")]
    [InlineData(Obstacle.FolderForTheLog, "progress.db-wal' is in the way")]
    [InlineData(Obstacle.LockedByAnotherProgram, "another program is holding it locked")]
    public void A_store_that_cannot_be_written_plays_on_from_memory_says_why_once_and_writes_when_it_can(Obstacle obstacle, string cause)
    {
        using (var first = Open())
        {
            first.SetInt("_cash", 40);
            first.SetString("_purchasedZones", "{\"zones\":{\"Upgrade.Speed\":0}}");
        }
        // Taken before the obstacle is set up, to show later that failed writes left the file
        // untouched.
        var before = File.ReadAllBytes(DbPath);
        SqliteConnection? locker = null;
        switch (obstacle)
        {
            case Obstacle.MarkedReadOnly: File.SetAttributes(DbPath, FileAttributes.ReadOnly); break;
            case Obstacle.FolderForTheLogIndex: Directory.CreateDirectory(DbPath + "-shm"); break;
            case Obstacle.FolderForTheLog: Directory.CreateDirectory(DbPath + "-wal"); break;
            case Obstacle.LockedByAnotherProgram:
                locker = new SqliteConnection($"Data Source={DbPath};Pooling=False");
                locker.Open();
                // The transaction stays open until the locker is disposed. It holds off other
                // writers, yet the store must still be able to read the saved values below.
                SqliteDatabaseFile.Execute(locker, "BEGIN EXCLUSIVE;");
                break;
        }

        // Disposed by hand further down, because the file is reopened within this test and the
        // first store must have let go of it by then.
        var store = Open();
        Assert.Equal(40, store.GetInt("_cash"));
        Assert.Equal("{\"zones\":{\"Upgrade.Speed\":0}}", store.GetString("_purchasedZones"));
        store.SetInt("_cash", 55);
        store.RunBatch(w => w.SetInt("_reputation", 2));
        Assert.Equal(55, store.GetInt("_cash"));
        // Both flushes must report failure, and the second must not log the same trouble again:
        // exactly one error is expected below.
        Assert.False(store.Flush());
        Assert.False(store.Flush());

        var error = Assert.Single(_log.Recent, e => e.Level == LogLevel.Error).Message;
        Assert.Contains($"'{DbPath}' cannot be written: ", error);
        Assert.Contains(cause, error);
        // WriteProblem holds the cause while writing fails and goes back to null once a flush
        // succeeds.
        Assert.Contains(cause, store.WriteProblem);
        if (obstacle != Obstacle.LockedByAnotherProgram) Assert.Equal(before, File.ReadAllBytes(DbPath));

        // Once the obstacle is gone the waiting writes go in, in order, and that is said too.
        switch (obstacle)
        {
            case Obstacle.MarkedReadOnly: File.SetAttributes(DbPath, FileAttributes.Normal); break;
            case Obstacle.FolderForTheLogIndex: Directory.Delete(DbPath + "-shm"); break;
            case Obstacle.FolderForTheLog: Directory.Delete(DbPath + "-wal"); break;
            // Disposing the connection rolls back its open transaction, which releases the lock.
            case Obstacle.LockedByAnotherProgram: locker!.Dispose(); break;
        }
        // This flush retries what was waiting in memory, both the single write of 55 and the
        // batch, without the caller setting anything again.
        Assert.True(store.Flush());
        Assert.Null(store.WriteProblem);
        Assert.Contains(_log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("can be written again"));
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(55, reopened.GetInt("_cash"));
        Assert.Equal(2, reopened.GetInt("_reputation"));
        Assert.Single(_log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Writes_still_failing_at_the_end_are_counted_as_lost_and_nothing_else_changes()
    {
        using (var first = Open()) first.SetInt("_cash", 40);
        // The folder stays in place until after Dispose, so the store gets no chance to write what
        // it holds.
        Directory.CreateDirectory(DbPath + "-shm");
        var store = Open();
        store.SetInt("_cash", 41);
        store.SetInt("_cash", 42);
        store.Dispose();

        // Writes are counted, not keys: 41 and 42 both went to _cash and still make 2. Dispose
        // reports the loss in the log and does not throw.
        Assert.Contains(_log.Recent, e => e.Level == LogLevel.Error && e.Message.StartsWith("2 writes to the progress database", StringComparison.Ordinal) && e.Message.Contains("are lost"));
        Directory.Delete(DbPath + "-shm");
        using var reopened = Open();
        Assert.Equal(40, reopened.GetInt("_cash"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_and_play_starts_from_memory()
    {
        // A folder at the database path counts as an obstacle, not as damage, so it is reported as
        // an error and not renamed.
        Directory.CreateDirectory(DbPath);
        using var store = Open();
        store.SetInt("_cash", 3);
        Assert.Equal(3, store.GetInt("_cash"));
        Assert.Contains($"a folder named '{DbPath}' is in the way", Assert.Single(_log.Recent, e => e.Level == LogLevel.Error).Message);
        Assert.True(Directory.Exists(DbPath));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void A_file_no_one_may_read_refuses_to_open_and_changes_nothing()
    {
        using (var first = Open()) first.SetInt("_cash", 40);
        using var locker = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        locker.Open();
        // Exclusive locking keeps even readers out once the locker has written.
        SqliteDatabaseFile.Execute(locker, "PRAGMA journal_mode = DELETE; PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE entries SET value = 41; COMMIT;");

        // Unlike a store that can be read but not written, this one cannot learn the saved values,
        // so it throws and does not start from memory.
        var error = Assert.Throws<InvalidOperationException>(Open);
        Assert.Contains($"'{DbPath}' cannot be read: another program is holding it locked", error.Message);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void Damage_twice_in_one_second_keeps_both_damaged_files()
    {
        File.WriteAllBytes(DbPath, MakeGarbage());
        Open().Dispose();
        // The first Open left a fresh database here; this replaces it with new damage while the
        // clock still shows the same second.
        File.WriteAllText(DbPath, "second damage");
        Open().Dispose();

        var first = DbPath + ".damaged-20261223-101500";
        // MakeGarbage gives the same bytes at each call, so they can be built again for the
        // comparison. The second file gets "-2" and does not overwrite the first.
        Assert.Equal(MakeGarbage(), File.ReadAllBytes(first));
        Assert.Equal("second damage", File.ReadAllText(first + "-2"));
        Assert.Equal(2, Warnings.Length);
    }

    [Fact]
    public void A_corrupt_page_inside_a_real_database_is_found_and_moved_aside()
    {
        using (var store = Open())
            store.RunBatch(w =>
            {
                for (var i = 0; i < 2000; i++) w.SetString($"_key{i:D5}", new string('x', 100));
            });
        // Scribble over the middle of the file, past the header page.
        var bytes = File.ReadAllBytes(DbPath);
        // With more than 65536 bytes, the middle lies beyond 32768, so the 4096 bytes overwritten
        // below miss the header and fit inside the file.
        Assert.True(bytes.Length > 64 * 1024);
        for (var i = bytes.Length / 2; i < bytes.Length / 2 + 4096; i++) bytes[i] = 0x5A;
        File.WriteAllBytes(DbPath, bytes);

        // The first key is gone too, although the scribble covers just one stretch in the middle:
        // the whole file is set aside, not the damaged part alone.
        using (var store = Open())
            Assert.False(store.HasKey("_key00000"));
        Assert.True(File.Exists(DbPath + ".damaged-20261223-101500"));
        Assert.Single(Warnings);
    }

    [Fact]
    public void An_empty_file_is_a_new_store_without_warnings()
    {
        // SQLite takes a file of zero bytes for a new, empty database, so this is no damage,
        // unlike the one-byte file among the damages.
        File.WriteAllBytes(DbPath, []);
        using var store = Open();
        store.SetInt("_cash", 1);
        Assert.Equal(1, store.GetInt("_cash"));
        Assert.Empty(Warnings);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void The_store_creates_missing_folders_and_refuses_use_after_dispose()
    {
        // Neither "a" nor "b" exists yet, so opening has to create both levels before the database
        // file.
        var path = Path.Combine(_folder.Path, "a", "b", SqliteKeyValueStore.FileName);
        var store = SqliteKeyValueStore.Open(path, _log, _clock);
        Assert.Equal(path, store.FilePath);
        store.SetInt("_cash", 1);
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("_cash"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("_cash", 2));
    }

    /// <summary>
    /// The fixed seed makes the bytes the same at each call, which lets a test compare a moved file
    /// with a newly built copy.
    /// </summary>
    private static byte[] MakeGarbage()
    {
        var bytes = new byte[8192];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static void MakeDatabase(string path, string sql, int applicationId, int version)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"{sql} PRAGMA application_id = {applicationId}; PRAGMA user_version = {version};";
        command.ExecuteNonQuery();
    }
}
