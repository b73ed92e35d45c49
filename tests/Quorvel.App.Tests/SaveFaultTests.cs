/*
 * Runs the game as a child process on a temporary data folder whose save has been spoiled, locked
 * or write-protected, and judges it by exit code, printed text, a screenshot and the rows left in
 * the database. The tests begin with Seed, which writes a known save through the game's own store,
 * and then bring about the fault. Rows reads the entries back as text without going through that
 * store, so what is on disk before and after a run can be compared. The order matters: the
 * snapshots are taken after the damage and before the game starts, and the locks and attributes a
 * fault put in place are lifted before the save is read again.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quorvel.Engine;
using Quorvel.Engine.Storage;

namespace Quorvel.App.Tests;

/// <summary>
/// The real game on a data folder whose save has been damaged, blocked or filled with values it
/// cannot use: it starts (or refuses) cleanly, says what is wrong, and loses or changes nothing
/// saved without saying so; damaged files are moved aside as they were.
/// </summary>
public sealed class SaveFaultTests : IDisposable
{
    /// <summary>
    /// The number is the price still to pay: Upgrade.Speed is at 0 and so fully bought, while
    /// Upgrade.Hands has 20 left of its price of 80.
    /// </summary>
    private const string _Zones = """{"zones":{"Upgrade.Speed":0,"Upgrade.Hands":20}}""";

    /// <summary>
    /// xunit builds a new instance for each test case, so the random name gives each case a folder
    /// to itself and Dispose can delete it whole.
    /// </summary>
    private readonly string _dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-tests", "faults-" + Guid.NewGuid().ToString("N"));

    private string Db => System.IO.Path.Combine(_dir, SqliteKeyValueStore.FileName);

    /// <summary>
    /// Read-only attributes are cleared first because Windows refuses to delete a read-only file,
    /// and a test that failed midway may have left one. A folder that was never created raises
    /// DirectoryNotFoundException, which is an IOException and so is ignored here.
    /// </summary>
    public void Dispose()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(_dir)) File.SetAttributes(f, FileAttributes.Normal);
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// A new value needs a row in Faults and a case in the first switch of the theory. The second
    /// switch needs one only if the stored rows are meant to change.
    /// </summary>
    public enum Fault
    {
        ReadOnly, Locked, FolderInTheWay, Garbage, OneByte, CutByItsLastByte, WrongShapedTable,
        LoneSurrogate, OutOfRangeCash, ImpossiblePrice, DevicePipe,
    }

    /// <summary>
    /// The message is a fragment of the expected error text. Its {db}, {dir} and {aside} marks are
    /// filled in after the run, since these rows are static while the folder belongs to an instance
    /// and the moved file's name is known only afterwards. Using {aside} also tells the test that
    /// the database itself is to be moved away and replaced.
    /// </summary>
    public static TheoryData<Fault, string> Faults => new()
    {
        { Fault.ReadOnly, "cannot be written: the file is marked read-only" },
        { Fault.Locked, "cannot be written: another program is holding it locked" },
        { Fault.FolderInTheWay, "a folder named '{db}-shm' is in the way" },
        { Fault.Garbage, "is damaged (it is not a database file); it was moved to '{aside}'" },
        { Fault.OneByte, "is damaged (it is 1 byte long, too short to be a database); it was moved to '{aside}'" },
        { Fault.CutByItsLastByte, "not a whole number of 4096-byte pages: it has been cut short or added to); it was moved to '{aside}'" },
        { Fault.WrongShapedTable, "has the right column names but not the types and rules this game gives them); it was moved to '{aside}'" },
        { Fault.LoneSurrogate, "1 entry has a name that is not valid text (a lone surrogate)" },
        { Fault.OutOfRangeCash, "holds 99999999999, which does not fit an int; the default 0 is used, and the stored value is kept under '_cash.kept'" },
        { Fault.ImpossiblePrice, "the stored remaining price of \"Upgrade.Hands\" is 2147483647, more than its price 80; it starts at 80. The stored record is kept under '_purchasedZones.kept'" },
        { Fault.DevicePipe, "device-id' was a special file (a pipe, socket or device), not a file; it was moved to '{dir}/device-id.set-aside'" },
    };

    /// <summary>
    /// Takes one fault through seed, damage, snapshot, run and comparison. Faults that get the
    /// database moved aside are compared byte for byte and end early; the others are compared row
    /// by row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void The_game_starts_says_what_is_wrong_and_keeps_what_was_saved(Fault fault, string message)
    {
        Seed();
        // Read while the database is still whole, because the folder-in-the-way case uses these
        // rows as its snapshot instead of opening the database again.
        var seeded = Rows(Db);
        var damages = message.Contains("{aside}");
        // The level itself, not the boot scene: its saver reads the stored progress in the first frame.
        var args = new List<string> { "--data-dir", _dir, "--headless", "--frames", "3", "--scene", "scenes/salon.scene.json" };
        SqliteConnection? locker = null;
        switch (fault)
        {
            case Fault.ReadOnly:
                // The write-blocking faults also pass --cash 5, which gives the run a new value to
                // store. The seeded 30 must still be there afterwards, which shows that the write
                // did not land.
                File.SetAttributes(Db, FileAttributes.ReadOnly);
                args.AddRange(["--cash", "5"]);
                break;
            case Fault.Locked:
                // Without pooling, disposing the connection really closes it and ends the
                // exclusive transaction; a pooled one could keep the file open. It stays open for
                // the whole run of the game.
                locker = new SqliteConnection($"Data Source={Db};Pooling=False");
                locker.Open();
                Sql(locker, "BEGIN EXCLUSIVE;");
                args.AddRange(["--cash", "5"]);
                break;
            case Fault.FolderInTheWay:
                Directory.CreateDirectory(Db + "-shm");
                args.AddRange(["--cash", "5"]);
                break;
            case Fault.Garbage:
                // The fixed seed gives the same bytes in every run. 6000 is not a multiple of 4096
                // either, yet the message expected here is the one about not being a database
                // file.
                var bytes = new byte[6000];
                new Random(13).NextBytes(bytes);
                File.WriteAllBytes(Db, bytes);
                break;
            case Fault.OneByte:
                File.WriteAllBytes(Db, [(byte)'S']);
                break;
            case Fault.CutByItsLastByte:
                // The header stays intact and only the length gives the damage away: three pages
                // of 4096 bytes would shrink from 12288 to 12287. The braces close the stream
                // before the game opens the file.
                using (var file = new FileStream(Db, FileMode.Open)) file.SetLength(file.Length - 1);
                break;
            case Fault.WrongShapedTable:
                // Starts from an empty file so that the table can be declared anew, with the
                // expected column names but no types or constraints, which SQLite accepts.
                File.Delete(Db);
                using (var c = new SqliteConnection($"Data Source={Db};Pooling=False"))
                {
                    c.Open();
                    Sql(c, $"CREATE TABLE entries (key, kind, value); INSERT INTO entries VALUES ('_cash', 1, 30); PRAGMA application_id = 1364350513; PRAGMA user_version = 1;");
                }
                break;
            case Fault.LoneSurrogate:
                Write(store => store.SetString("_purchasedZones", """{"zones":{"Upgrade.Speed":0,"\ud800":5}}"""));
                break;
            case Fault.OutOfRangeCash:
                using (var c = new SqliteConnection($"Data Source={Db};Pooling=False"))
                {
                    c.Open();
                    // Written with SQL because the value is beyond an int's 2147483647. It updates
                    // the row Seed made.
                    Sql(c, "UPDATE entries SET value = 99999999999 WHERE key = '_cash';");
                }
                args.AddRange(["--cash", "5"]);
                break;
            case Fault.ImpossiblePrice:
                // The largest int parses without trouble, so what rules it out is the zone's price
                // of 80.
                Write(store => store.SetString("_purchasedZones", """{"zones":{"Upgrade.Speed":0,"Upgrade.Hands":2147483647}}"""));
                break;
            case Fault.DevicePipe:
                // The seeded file has to go first, as mkfifo fails on a path that exists.
                File.Delete(System.IO.Path.Combine(_dir, "device-id"));
                MakePipe(System.IO.Path.Combine(_dir, "device-id"));
                break;
        }
        // Rows are taken after the damage, so for a bad value the snapshot holds the bad value
        // itself, which must survive. A database about to be moved aside has no row snapshot; its
        // bytes are compared instead.
        var before = damages ? null : fault == Fault.FolderInTheWay ? seeded : Rows(Db);
        var original = File.ReadAllBytes(Db);

        var (code, output, error) = AppProcess.Run(needsWindow: false, args.ToArray());
        // Releases the lock only once the game has ended, and before the rows are read back.
        locker?.Dispose();

        // A zones record that cannot be read fully is reported as an error (and the run's exit code
        // says so); the game still starts and keeps what it could read.
        var reported = fault == Fault.LoneSurrogate ? 1 : 0;
        Assert.True(code == reported, $"exit code {code}: {output} {error}");
        // Stack trace lines in .NET begin with this text. Together with the next check it makes
        // sure the player gets a message and not a raw exception.
        Assert.DoesNotContain("   at ", error);
        Assert.DoesNotContain("Exception", error);
        Assert.Contains($", {reported} errors", output);
        // The -wal and -shm companions of a moved database would match the pattern too; they are
        // left out so that one damaged save counts as one file.
        var aside = Directory.GetFiles(_dir, SqliteKeyValueStore.FileName + ".damaged-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
        Assert.Contains(message.Replace("{db}", Db).Replace("{dir}", _dir).Replace("{aside}", aside.FirstOrDefault() ?? "(nothing moved)"), error);
        if (damages)
        {
            // Moved aside as it was, every byte, and a fresh save in its place.
            Assert.Contains($"'{Db}'", error);
            Assert.Equal(original, File.ReadAllBytes(Assert.Single(aside)));
            return;
        }
        Assert.Empty(aside);
        // The obstacles have done their work and are removed so that the database can be opened
        // normally.
        if (fault == Fault.FolderInTheWay) Directory.Delete(Db + "-shm");
        File.SetAttributes(Db, FileAttributes.Normal);
        var after = Rows(Db);
        switch (fault)
        {
            case Fault.OutOfRangeCash:
                // The value nobody could use is kept; --cash then replaced it.
                Assert.Equal("99999999999", after["_cash.kept"]);
                Assert.Equal("5", after["_cash"]);
                break;
            // The unusable record must be copied under the .kept key while the main key still
            // holds the same text, since nothing is bought in these three frames.
            case Fault.LoneSurrogate or Fault.ImpossiblePrice:
                Assert.Equal(before!["_purchasedZones"], after["_purchasedZones.kept"]);
                Assert.Equal(before["_purchasedZones"], after["_purchasedZones"]);
                break;
            // Looks up only the keys that existed before, so entries added by the run are allowed.
            // Pairing the key with the value makes a failure name the entry.
            default:
                // Everything saved is as it was (a restored purchase may write the wallets again, unchanged).
                foreach (var (key, value) in before!) Assert.Equal((key, value), (key, after[key]));
                break;
        }
    }

    /// <summary>
    /// The first copy gets so many frames that it will not finish by itself. It is killed in the
    /// finally block, so a failed check leaves no process behind, and the wait afterwards makes
    /// sure the system has closed its files before the third run starts.
    /// </summary>
    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_and_a_killed_copy_leaves_no_lock_behind()
    {
        Seed();
        using var first = AppProcess.Start("--data-dir", _dir, "--headless", "--frames", "2000000000");
        try
        {
            WaitUntilLocked(first);
            var (code, output, error) = AppProcess.Run(needsWindow: false, "--data-dir", _dir, "--headless", "--frames", "3", "--cash", "7");
            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Equal($"quorvel: the game cannot start: Another copy of the game (or a tool that writes saves) is using the data folder '{_dir}'; close it first, or pass --data-dir for another folder.", error.Trim());
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        var (again, summary, problems) = AppProcess.Run(needsWindow: false, "--data-dir", _dir, "--headless", "--frames", "3");
        Assert.True(again == 0, problems);
        Assert.Contains(", 0 errors", summary);
        // Still the seeded 30 and not 7: the refused copy stored nothing, and the killed one did
        // no harm to the value.
        Assert.Equal("30", Rows(Db)["_cash"]);
    }

    /// <summary>
    /// Takes two pictures of the same seed and frame count, first with a writable save and then
    /// with a read-only one, and compares the bottom 30 rows.
    /// </summary>
    [WindowFact]
    public void In_the_window_a_save_that_cannot_be_written_is_shown_along_the_bottom_while_it_lasts()
    {
        Seed();
        Picture Shot(string name)
        {
            var file = System.IO.Path.Combine(_dir, name);
            var (code, output, error) = AppProcess.Run(needsWindow: true, "--data-dir", _dir, "--screenshot", file, "--frames", "5", "--seed", "3");
            Assert.True(code == 0, $"exit code {code}: {output} {error}");
            return new Picture(file);
        }
        // The notice's deep red, whatever the scene shows through it.
        static bool NoticeRed(Raylib_cs.Color c) => c.R > 90 && c.R > 3 * c.G && c.R > 3 * c.B;

        var saving = Shot("saving.png");
        File.SetAttributes(Db, FileAttributes.ReadOnly);
        var notSaving = Shot("not-saving.png");

        var strip = (Width: notSaving.Width, Top: notSaving.Height - 30);
        var red = notSaving.Find(NoticeRed, 0, strip.Top, strip.Width, notSaving.Height).Count;
        // At least half the strip must be red: in a window 1280 wide that is more than 19200 of
        // 38400 pixels. The working save may show less than a tenth of the red found here, which
        // leaves room for reddish parts of the scene.
        Assert.True(red > strip.Width * 30 / 2, $"only {red} notice-red pixels along the bottom");
        Assert.True(saving.Find(NoticeRed, 0, strip.Top, strip.Width, saving.Height).Count < red / 10, "the notice shows while the save works");
        // Its text is drawn on it: white letters in the strip.
        Assert.True(notSaving.Find(c => c.R > 200 && c.G > 200 && c.B > 200, 0, strip.Top, strip.Width, notSaving.Height).Count > 200, "no text on the notice");
    }

    /// <summary>
    /// Waits until the running copy holds the folder's lock file open. Taking the lock to probe it
    /// would race the copy's own start (it would find the folder taken and quit), so this looks at
    /// the copy's open files where the system shows them, and probes only where it does not.
    /// </summary>
    private void WaitUntilLocked(Process game)
    {
        var folder = DataFolder.Resolve(_dir);
        var lockFile = folder.FilePath(DataFolderLock.FileName);
        // On Linux this folder holds one symbolic link per open file of the process, each pointing
        // at the file's path.
        var openFiles = $"/proc/{game.Id}/fd";
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Fails at once if the copy has died, instead of waiting out the 60 seconds.
            Assert.False(game.HasExited, "the first copy ended before it took the folder");
            if (Directory.Exists(openFiles))
            {
                if (HoldsOpen(openFiles, lockFile)) return;
            }
            else
            {
                try
                {
                    // Getting the lock means the copy does not hold it yet, so it is given back at
                    // once and tried again after the pause. The exception is the sign being waited
                    // for.
                    DataFolderLock.Acquire(folder).Dispose();
                }
                catch (InvalidOperationException)
                {
                    return;
                }
            }
            Thread.Sleep(50);
        }
        Assert.Fail("the first copy never took the data folder's lock");
    }

    /// <summary>
    /// Compares the link's target with the path as plain text, so the caller must pass the full
    /// path in the form the system reports.
    /// </summary>
    private static bool HoldsOpen(string openFiles, string file)
    {
        try
        {
            foreach (var fd in Directory.EnumerateFileSystemEntries(openFiles))
                if (new FileInfo(fd).LinkTarget == file) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A descriptor closed while being read; look again next time.
        }
        return false;
    }

    /// <summary>
    /// Must come first in a test, since it also creates the folder. Later checks rely on the 30 and
    /// on the zones record written here.
    /// </summary>
    private void Seed()
    {
        Directory.CreateDirectory(_dir);
        Write(store =>
        {
            store.SetInt("_cash", 30);
            store.SetString("_purchasedZones", _Zones);
        });
        // A device identity as a first run leaves it.
        File.WriteAllText(System.IO.Path.Combine(_dir, "device-id"), "3f2504e0-4f89-11d3-9a0c-0305e82c3301\n");
    }

    /// <summary>
    /// Opens and closes the store within the call, so that no handle is left open when the file is
    /// damaged or the game starts.
    /// </summary>
    private void Write(Action<SqliteKeyValueStore> write)
    {
        using var store = SqliteKeyValueStore.Open(Db, new DebugLog());
        write(store);
    }

    /// <summary>
    /// Values are cast to text so that numbers and strings compare alike: a stored 30 comes back as
    /// "30". With immutable=1 SQLite takes no locks on the file.
    /// </summary>
    private static Dictionary<string, string> Rows(string path)
    {
        var rows = new Dictionary<string, string>();
        // Read as unchanging when there is no log beside it, so the reading leaves no files of its own.
        var source = File.Exists(path + "-wal") ? path : $"file:{path}?immutable=1";
        using var c = new SqliteConnection($"Data Source={source};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT key, CAST(value AS TEXT) FROM entries ORDER BY key;";
        using var reader = command.ExecuteReader();
        while (reader.Read()) rows[reader.GetString(0)] = reader.GetString(1);
        return rows;
    }

    /// <summary>
    /// Runs the text as it stands, and it may hold several statements, as the wrong-shaped table
    /// does. Result rows are dropped.
    /// </summary>
    private static void Sql(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Needs the Unix mkfifo command. The path goes in as a separate argument, so spaces in it need
    /// no quoting.
    /// </summary>
    private static void MakePipe(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"mkfifo {path} failed");
    }
}
