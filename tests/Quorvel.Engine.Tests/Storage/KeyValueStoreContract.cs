/*
 * Holds the rules for key-value stores as an abstract test class, which each concrete subclass
 * runs against its own store by overriding CreateStore. Tests reach the store through the Store
 * property, and it logs to the shared Log, from which Warnings picks the entries that matter. The
 * rules cover defaults, round trips, type mismatches, copies kept aside, batches that apply wholly
 * or not at all, and refused arguments. The SQLite variant also owns a temporary folder, which
 * must outlive its store.
 */
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Tests.Storage;

/// <summary>The rules every key-value store keeps; run against the file store and the memory store.</summary>
public abstract class KeyValueStoreContract : IDisposable
{
    protected readonly DebugLog Log = new();
    private IKeyValueStore? _store;

    protected abstract IKeyValueStore CreateStore(DebugLog log);

    /// <summary>
    /// The store is made on first use and then kept, so all calls in a test reach the same one, and
    /// Dispose has nothing to close if it was never used.
    /// </summary>
    protected IKeyValueStore Store => _store ??= CreateStore(Log);

    /// <summary>
    /// Not every store needs closing, so the cast lets one that is not disposable pass.
    /// </summary>
    public virtual void Dispose() => (_store as IDisposable)?.Dispose();

    private LogEntry[] Warnings => Log.Recent.Where(e => e.Level == LogLevel.Warning).ToArray();

    [Fact]
    public void Absent_keys_read_as_the_given_defaults()
    {
        Assert.False(Store.HasKey("_cash"));
        Assert.Equal(0, Store.GetInt("_cash"));
        Assert.Equal(-7, Store.GetInt("_cash", -7));
        Assert.Equal("", Store.GetString("_purchasedZones"));
        Assert.Equal("{}", Store.GetString("_purchasedZones", "{}"));
        // A missing key is a normal case and, unlike a value of the wrong type, logs nothing.
        Assert.Empty(Warnings);
    }

    public static TheoryData<int> Ints => new() { 0, 1, -2, int.MaxValue, int.MinValue };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Ints_round_trip(int value)
    {
        Store.SetInt("_reputation", value);
        Assert.True(Store.HasKey("_reputation"));
        // The default is none of the tested values, so a lost write cannot pass for a correct
        // read.
        Assert.Equal(value, Store.GetInt("_reputation", 12345));
    }

    /// <summary>
    /// The samples cover the empty string, quotes and braces, text outside ASCII, SQL syntax, a
    /// line break and an embedded nul, each of which must come back unchanged.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "",
        "{\"zones\":{\"chair.first\":0,\"tool.comb\":25}}",
        "23.12.26",
        "naïve ✂ 理发",
        "'); DROP TABLE entries; --",
        "line one\nline two\0after a nul",
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_round_trip(string value)
    {
        Store.SetString("_lastLevelTime", value);
        Assert.True(Store.HasKey("_lastLevelTime"));
        Assert.Equal(value, Store.GetString("_lastLevelTime", "default"));
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void Any_text_works_as_a_key(string key)
    {
        if (key.Length == 0) return; // the empty key is refused, see Bad_arguments_are_refused
        Store.SetInt(key, 42);
        // The neighbour differs only in its last character. If keys were cut at the nul, both
        // would be one entry and the first read would give 43 instead of 42.
        Store.SetInt(key + "x", 43);
        Assert.Equal(42, Store.GetInt(key));
        Store.DeleteKey(key);
        Assert.False(Store.HasKey(key));
        Assert.Equal(43, Store.GetInt(key + "x"));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_independent()
    {
        Store.SetInt("_cash", 1);
        Store.SetInt("_Cash", 2);
        // The trailing space makes this a third key, so keys must not be trimmed.
        Store.SetString("_cash ", "3");
        Assert.Equal(1, Store.GetInt("_cash"));
        Assert.Equal(2, Store.GetInt("_Cash"));
        Assert.Equal("3", Store.GetString("_cash "));
    }

    [Fact]
    public void A_write_replaces_the_value_whatever_its_type()
    {
        Store.SetInt("_currentScene", 3);
        Store.SetString("_currentScene", "three");
        Assert.Equal("three", Store.GetString("_currentScene"));
        Store.SetInt("_currentScene", 4);
        Assert.Equal(4, Store.GetInt("_currentScene"));
    }

    [Fact]
    public void Reading_an_int_stored_as_a_string_gives_the_default_logs_and_keeps_the_value()
    {
        // The text looks like a number, but it must not be parsed: the read gives the default 5,
        // not 120.
        Store.SetString("_cash", "120");
        Assert.Equal(5, Store.GetInt("_cash", 5));
        var warning = Assert.Single(Warnings);
        Assert.Contains("'_cash'", warning.Message);
        Assert.Contains("a string, not an int", warning.Message);
        Assert.Contains("kept under '_cash.kept'", warning.Message);
        // The read only copies the value aside; the original stays under its key until something
        // overwrites it.
        Assert.True(Store.HasKey("_cash"));
        Assert.Equal("120", Store.GetString("_cash"));
        // The copy outlives the write that replaces the value nobody could read.
        Store.SetInt("_cash", 0);
        Assert.Equal("120", Store.GetString("_cash.kept"));
    }

    [Fact]
    public void Reading_a_string_stored_as_an_int_gives_the_default_logs_and_keeps_the_value()
    {
        Store.SetInt("_registrationDay", 231226);
        Assert.Equal("01.01.26", Store.GetString("_registrationDay", "01.01.26"));
        var warning = Assert.Single(Warnings);
        Assert.Contains("'_registrationDay'", warning.Message);
        Assert.Contains("an int, not a string", warning.Message);
        Assert.Contains("kept under '_registrationDay.kept'", warning.Message);
        Assert.Equal(231226, Store.GetInt("_registrationDay"));
        // The copy keeps its stored type as well, so it reads back as an int.
        Assert.Equal(231226, Store.GetInt("_registrationDay.kept"));
    }

    [Fact]
    public void Keeping_aside_copies_the_value_as_stored_reuses_an_equal_copy_and_never_overwrites_another()
    {
        // Null means there was nothing to keep.
        Assert.Null(Store.KeepAside("_cash"));
        Store.SetInt("_cash", -5);
        Assert.Equal("_cash.kept", Store.KeepAside("_cash"));
        // The copy already there equals the value, so its name is given again and no second copy
        // is made.
        Assert.Equal("_cash.kept", Store.KeepAside("_cash"));
        Store.SetString("_cash", "lots");
        // The value is now "lots" while ".kept" holds -5, so the copy goes to the next free name.
        // The later 7 matches neither copy and becomes ".kept-3".
        Assert.Equal("_cash.kept-2", Store.KeepAside("_cash"));
        Store.SetInt("_cash", 7);
        Assert.Equal("_cash.kept-3", Store.KeepAside("_cash"));

        Assert.Equal(-5, Store.GetInt("_cash.kept"));
        Assert.Equal("lots", Store.GetString("_cash.kept-2"));
        Assert.Equal(7, Store.GetInt("_cash.kept-3"));
        Assert.Equal(7, Store.GetInt("_cash"));
        Assert.False(Store.HasKey("_cash.kept-4"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Delete_removes_one_key_and_ignores_absent_ones()
    {
        Store.SetInt("_cash", 10);
        Store.SetInt("_reputation", -2);
        Store.DeleteKey("_cash");
        Store.DeleteKey("_never_written");
        Assert.False(Store.HasKey("_cash"));
        Assert.Equal(0, Store.GetInt("_cash"));
        Assert.Equal(-2, Store.GetInt("_reputation"));
    }

    [Fact]
    public void A_batch_applies_its_writes_in_order()
    {
        Store.SetInt("_cash", 10);
        Store.SetString("_purchasedZones", "{\"zones\":{\"a\":0}}");
        // Order decides the outcome: the second write of "_reputation" wins with 2, and "_temp" is
        // written and then deleted, so it ends up absent.
        Store.RunBatch(w =>
        {
            w.DeleteKey("_cash");
            w.DeleteKey("_purchasedZones");
            w.SetInt("_reputation", 1);
            w.SetInt("_reputation", 2);
            w.SetString("_temp", "x");
            w.DeleteKey("_temp");
            w.SetInt("_currentScene", 1);
        });
        Assert.False(Store.HasKey("_cash"));
        Assert.False(Store.HasKey("_purchasedZones"));
        Assert.False(Store.HasKey("_temp"));
        Assert.Equal(2, Store.GetInt("_reputation"));
        Assert.Equal(1, Store.GetInt("_currentScene"));
    }

    [Fact]
    public void A_batch_that_throws_writes_nothing()
    {
        Store.SetInt("_cash", 10);
        // The caller's own exception must come through unchanged, and the overwrite, the delete
        // and the new key must all be dropped, leaving "_cash" at 10.
        var error = Assert.Throws<InvalidDataException>(() => Store.RunBatch(w =>
        {
            w.SetInt("_cash", 99);
            w.DeleteKey("_cash");
            w.SetInt("_reputation", 5);
            throw new InvalidDataException("stop");
        }));
        Assert.Equal("stop", error.Message);
        Assert.Equal(10, Store.GetInt("_cash"));
        Assert.False(Store.HasKey("_reputation"));
    }

    [Fact]
    public void Reads_inside_a_batch_see_the_values_from_before_it()
    {
        Store.SetInt("_cash", 10);
        // The start value -1 is neither 10 nor 20, so a callback that never ran would be noticed.
        var seen = -1;
        Store.RunBatch(w =>
        {
            w.SetInt("_cash", 20);
            // This reads from the store and not the writer, so the 20 queued on the line above is
            // not visible yet.
            seen = Store.GetInt("_cash");
        });
        Assert.Equal(10, seen);
        Assert.Equal(20, Store.GetInt("_cash"));
    }

    /// <summary>
    /// Each entry writes to the store directly instead of through the batch's writer. Even a nested
    /// batch that does nothing is refused.
    /// </summary>
    public static TheoryData<string, Action<IKeyValueStore>> WritesDuringBatch => new()
    {
        { "SetInt", s => s.SetInt("_cash", 1) },
        { "SetString", s => s.SetString("_cash", "1") },
        { "DeleteKey", s => s.DeleteKey("_cash") },
        { "RunBatch", s => s.RunBatch(_ => { }) },
    };

    [Theory]
    [MemberData(nameof(WritesDuringBatch))]
    public void Writing_to_the_store_itself_during_a_batch_is_an_error_and_the_batch_writes_nothing(string name, Action<IKeyValueStore> write)
    {
        Store.SetInt("_cash", 7);
        var error = Assert.Throws<InvalidOperationException>(() => Store.RunBatch(w =>
        {
            w.SetInt("_reputation", 3);
            // The direct write throws inside the callback, which ends the batch, so the queued
            // "_reputation" must be dropped too.
            write(Store);
        }));
        Assert.Contains("batch", error.Message);
        Assert.Equal(7, Store.GetInt("_cash"));
        Assert.False(Store.HasKey("_reputation"), name);
        Store.SetInt("_cash", 8); // the store is usable again afterwards
        Assert.Equal(8, Store.GetInt("_cash"));
    }

    [Fact]
    public void A_writer_kept_past_its_batch_cannot_write()
    {
        IKeyValueWriter? kept = null;
        // The writer is carried out of the callback; once RunBatch returns it must refuse all
        // further writes.
        Store.RunBatch(w => kept = w);
        Assert.Throws<InvalidOperationException>(() => kept!.SetInt("_cash", 1));
        Assert.False(Store.HasKey("_cash"));
    }

    /// <summary>
    /// The batch rows make a valid write to "_k" before the bad call, so the check that "_k" is
    /// absent also shows that the whole batch was dropped.
    /// </summary>
    public static TheoryData<string, Type, Action<IKeyValueStore>> BadArguments => new()
    {
        { "GetInt null key", typeof(ArgumentNullException), s => s.GetInt(null!) },
        { "GetString empty key", typeof(ArgumentException), s => s.GetString("") },
        { "HasKey null key", typeof(ArgumentNullException), s => s.HasKey(null!) },
        { "SetInt empty key", typeof(ArgumentException), s => s.SetInt("", 1) },
        { "SetString null value", typeof(ArgumentNullException), s => s.SetString("_k", null!) },
        { "DeleteKey null key", typeof(ArgumentNullException), s => s.DeleteKey(null!) },
        { "RunBatch null action", typeof(ArgumentNullException), s => s.RunBatch(null!) },
        { "batch SetString null value", typeof(ArgumentNullException), s => s.RunBatch(w => { w.SetInt("_k", 1); w.SetString("_j", null!); }) },
        { "batch DeleteKey empty key", typeof(ArgumentException), s => s.RunBatch(w => { w.SetInt("_k", 1); w.DeleteKey(""); }) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_are_refused_and_write_nothing(string name, Type expected, Action<IKeyValueStore> call)
    {
        // ThrowsAny also accepts subclasses, so the next line pins the exact type: null must give
        // ArgumentNullException, and an empty key plain ArgumentException.
        var error = Assert.ThrowsAny<ArgumentException>(() => call(Store));
        Assert.Equal(expected, error.GetType());
        Assert.False(Store.HasKey("_k"), name);
    }
}

/// <summary>
/// Runs the shared rules against the store that lives in memory, so there is nothing to clean up
/// beyond the base class.
/// </summary>
public sealed class MemoryKeyValueStoreContract : KeyValueStoreContract
{
    protected override IKeyValueStore CreateStore(DebugLog log) => new MemoryKeyValueStore(log);
}

/// <summary>
/// Runs the same rules against a database file in a temporary folder; xUnit makes a new instance
/// for each test, so no test sees another's data.
/// </summary>
public sealed class SqliteKeyValueStoreContract : KeyValueStoreContract
{
    private readonly TempFolder _folder = new();

    protected override IKeyValueStore CreateStore(DebugLog log) => SqliteKeyValueStore.Open(_folder.File(SqliteKeyValueStore.FileName), log);

    public override void Dispose()
    {
        // The store is closed before its folder is deleted, because an open database file can
        // block the deletion, notably on Windows.
        base.Dispose();
        _folder.Dispose();
    }
}
