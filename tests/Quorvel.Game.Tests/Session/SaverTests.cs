/*
 * Runs a small level against a recording store to check what is restored at load, what is written
 * during play and how unusable data is handled. A test seeds the store first, because the level
 * reads it while loading, and often clears the recorded writes so that only the level's own
 * remain. It then calls Load, makes zone visits that move cash into a price, and compares the
 * wallets, the zones, the log and the stored text. In the zones record each number is the price
 * still to pay, so 0 means bought and an absent zone starts at its full price.
 */
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Storage;

namespace Quorvel.Game.Tests.Session;

/// <summary>The level's progress: restored from the store when the level is created, written back on purchases and paying visits.</summary>
public class SaverTests
{
    /// <summary>
    /// With no stored keys the wallets read 0 and the prices come from the scene: 100, 10 and 40.
    /// The frames run before the checks, so a write made merely by loading or updating would be
    /// caught.
    /// </summary>
    [Fact]
    public void A_first_run_starts_empty_at_full_prices_and_writes_nothing_until_something_happens()
    {
        using var level = new SaverWorld();
        level.Load();
        level.Frames(10);

        Assert.Empty(level.World.Errors);
        Assert.Equal(0, level.Cash.Value);
        Assert.Equal(0, level.Reputation.Value);
        Assert.Equal(100, level.Zone("Upgrade.Speed").Price);
        Assert.Equal(10, level.Zone("Upgrade.Capacity").ViewPrice);
        Assert.Equal(40, level.Zone("Plain.Shelf").Price);
        Assert.Empty(level.Store.Writes);
        Assert.Empty(level.Probe.Purchases);
        Assert.Empty(level.Saver.SaveData.zones);
    }

    [Fact]
    public void Stored_progress_comes_back_before_the_first_frame_and_bought_zones_report_it()
    {
        using var level = new SaverWorld();
        level.Store.SetInt("_cash", 40);
        level.Store.SetInt("_reputation", -2);
        // One entry for each case: Capacity is bought, Speed has 25 of its 100 left to pay, and
        // Old.Zone matches no zone in the level. Shelf has no entry and keeps its 40.
        level.Store.SetString("_purchasedZones", """{"zones":{"Upgrade.Capacity":0,"Old.Zone":7,"Upgrade.Speed":25}}""");
        // Seeding goes through the same recorder as the level, so the list is emptied here to
        // leave only the writes the load makes.
        level.Store.Writes.Clear();

        level.Load();

        Assert.Empty(level.World.Errors);
        Assert.Equal(40, level.Cash.Value);
        Assert.Equal("40", level.Text(level.Cash).Text);
        Assert.Equal(-2, level.Reputation.Value);
        Assert.Equal("-2", level.Text(level.Reputation).Text);
        var capacity = level.Zone("Upgrade.Capacity");
        Assert.True(capacity.IsPurchased);
        Assert.Equal((0, 0), (capacity.Price, capacity.ViewPrice));
        // The false marks a restored purchase rather than a new one, and the 0 shows that it
        // arrived before the probe's first Update.
        Assert.Equal(("Upgrade.Capacity", false, 0), Assert.Single(level.Probe.Purchases));
        var speed = level.Zone("Upgrade.Speed");
        Assert.False(speed.IsPurchased);
        Assert.Equal((25, 25), (speed.Price, speed.ViewPrice));
        Assert.Equal(40, level.Zone("Plain.Shelf").Price);

        // The restored purchase writes the wallets once more, unchanged; the record is left as stored.
        Assert.Equal([("_cash", (object?)40), ("_reputation", -2)], level.Store.Writes);
        var profile = level.Analytics.Of(Engine.Analytics.AnalyticsOperation.Profile);
        Assert.Equal(40, profile[^1].Profile!.Number("current_soft"));
    }

    [Fact]
    public void Three_bought_zones_restored_write_the_wallets_once_each_with_unchanged_values()
    {
        using var level = new SaverWorld();
        level.Store.SetInt("_cash", 5);
        // The record names the zones in another order than the scene does, and Shelf sits on an
        // inactive object. The expected reports follow the scene's order, Speed before Capacity,
        // with Shelf missing until its object is switched on.
        level.Store.SetString("_purchasedZones", """{"zones":{"Plain.Shelf":0,"Upgrade.Speed":0,"Upgrade.Capacity":0}}""");
        level.Store.Writes.Clear();

        level.Load();

        // The two active zones report before the first frame's updates.
        Assert.Equal(["Upgrade.Speed", "Upgrade.Capacity"], level.Probe.Purchases.Select(p => p.Id));
        Assert.All(level.Probe.Purchases, p => Assert.Equal((false, 0), (p.IsFirstTime, p.UpdatesBefore)));
        // Each reported restore writes both wallets once, so two active zones make two writes here
        // and the late Shelf makes the third below.
        Assert.Equal(2, level.Store.WritesOf("_cash"));
        // The zone on the inactive object was given its state too, and reports it when its object comes on.
        Assert.True(level.Zone("Plain.Shelf").IsPurchased);
        level.Zone("Plain.Shelf").SceneObject.SetActive(true);
        level.Frames(1);
        Assert.Equal(("Plain.Shelf", false), (level.Probe.Purchases[2].Id, level.Probe.Purchases[2].IsFirstTime));
        Assert.Equal(3, level.Store.WritesOf("_cash"));
        Assert.Equal(3, level.Store.WritesOf("_reputation"));
        // Reputation was not seeded, so its repeated write must be 0, while cash must stay at the
        // stored 5. A restore that charged for a zone again would change these values.
        Assert.All(level.Store.Writes.Where(w => w.Key is "_cash" or "_reputation"), w => Assert.Equal(w.Key == "_cash" ? 5 : 0, w.Value));
        Assert.Equal(0, level.Store.WritesOf("_purchasedZones"));
    }

    [Fact]
    public void A_paying_visit_and_a_purchase_are_stored_in_the_compact_form_and_a_new_run_restores_them()
    {
        // Both worlds share this store, which is how the second one finds what the first one
        // wrote. The first is disposed before the second is built.
        var store = new RecordingStore();
        using (var first = new SaverWorld(store))
        {
            store.SetInt("_cash", 30);
            store.SetInt("_reputation", 3);
            store.SetString("_purchasedZones", """{"zones":{"Old.Zone":7}}""");
            first.Load();

            // 30 cash into a zone of 100: steps of 1, 2, 2, 3, 4, 5, 5, 6 and a last 2; then the worker leaves.
            first.PayVisit(first.Zone("Upgrade.Speed"));
            // The steps add up to 30, which leaves 70 of the 100 and empties the wallet. The
            // stored Old.Zone entry keeps its place and the new entry follows it.
            Assert.Equal("""{"zones":{"Old.Zone":7,"Upgrade.Speed":70}}""", store.GetString("_purchasedZones"));
            Assert.Equal(0, store.GetInt("_cash"));
            Assert.Equal(3, store.GetInt("_reputation"));

            // More cash, a whole purchase of the 10 zone: recorded as 0 when its last coin lands.
            first.Cash.Add(50);
            var capacity = first.Zone("Upgrade.Capacity");
            var visitor = first.Visitor();
            // The zone is entered directly and the test never makes the visitor leave, so the 0
            // checked below has to be stored by the purchase itself, not by the end of a visit.
            capacity.Enter(visitor);
            first.Host.RunUntil(() => capacity.IsPurchased, 10, SaverWorld.Frame, "the capacity zone's purchase");
            Assert.Equal("""{"zones":{"Old.Zone":7,"Upgrade.Speed":70,"Upgrade.Capacity":0}}""", store.GetString("_purchasedZones"));
            Assert.Equal(40, store.GetInt("_cash"));
            // The update count is taken from the entry itself, so the ID and the flag decide the
            // result. The flag is true because the zone was bought in play, unlike the restored
            // ones above.
            Assert.Equal(("Upgrade.Capacity", true, first.Probe.Purchases[0].UpdatesBefore), first.Probe.Purchases[0]);
            // A single event for the whole run: the 30 paid towards Speed sent none, and the
            // finished Capacity purchase reports its full price of 10.
            Assert.Equal("soft_spent {\"type\":\"Upgrade\",\"name\":\"Capacity\",\"amount\":10,\"count\":1}", Assert.Single(first.SoftSpentEvents).Describe());
        }

        using var second = new SaverWorld(store);
        second.Load();
        Assert.Equal(40, second.Cash.Value);
        Assert.Equal(3, second.Reputation.Value);
        Assert.True(second.Zone("Upgrade.Capacity").IsPurchased);
        Assert.Equal((70, 70), (second.Zone("Upgrade.Speed").Price, second.Zone("Upgrade.Speed").ViewPrice));
        Assert.Equal(40, second.Zone("Plain.Shelf").Price);
        // The entry of a zone this level does not have is written back unchanged.
        second.Zone("Plain.Shelf").SceneObject.SetActive(true);
        second.Frames(1);
        // The restored 40 cash covers Shelf's price of 40 exactly, so this one visit buys the zone
        // and leaves the wallet at 0.
        second.PayVisit(second.Zone("Plain.Shelf"));
        Assert.Equal("""{"zones":{"Old.Zone":7,"Upgrade.Speed":70,"Upgrade.Capacity":0,"Plain.Shelf":0}}""", store.GetString("_purchasedZones"));
        Assert.Equal(0, store.GetInt("_cash"));
    }

    [Fact]
    public void A_visit_that_paid_nothing_writes_nothing_and_sends_no_profile()
    {
        using var level = new SaverWorld();
        level.Store.SetInt("_cash", 3);
        level.Load();
        level.PayVisit(level.Zone("Upgrade.Speed"));
        Assert.Equal("""{"zones":{"Upgrade.Speed":97}}""", level.Store.GetString("_purchasedZones"));
        // The first visit did pay, 3 of the 100, and was stored. The counts are taken after it, so
        // that only the unpaid visits are measured.
        var writes = level.Store.Writes.Count;
        var profiles = level.Analytics.Of(Engine.Analytics.AnalyticsOperation.Profile).Count;

        // Pacing across the zones with no cash left: every visit ends, none paid anything.
        for (var i = 0; i < 3; i++)
        {
            level.PayVisit(level.Zone("Upgrade.Speed"));
            level.PayVisit(level.Zone("Upgrade.Capacity"));
        }

        Assert.Equal(writes, level.Store.Writes.Count);
        Assert.Equal(profiles, level.Analytics.Of(Engine.Analytics.AnalyticsOperation.Profile).Count);
        // Capacity was visited but never paid into, and such a zone gets no entry, not even one
        // with its full price.
        Assert.False(level.Saver.SaveData.zones.ContainsKey("Upgrade.Capacity"));
    }

    [Fact]
    public void A_write_that_fails_is_reported_and_the_next_visit_stores_everything_though_it_paid_nothing()
    {
        using var level = new SaverWorld();
        level.Store.SetInt("_cash", 3);
        level.Load();
        // The flag makes RunBatch throw and leaves single writes working. The one error expected
        // below therefore also shows that the visit is saved as a batch, which keeps cash and
        // prices from being stored apart.
        level.Store.FailBatches = true;

        level.PayVisit(level.Zone("Upgrade.Speed"));

        var error = Assert.Single(level.World.Errors);
        Assert.Same(level.Saver, error.Component);
        Assert.Equal(3, level.Store.GetInt("_cash")); // nothing of the failed batch reached the store
        // The payment stands in memory although it could not be stored, so the level now holds 97
        // while the store still has the old state.
        Assert.Equal(97, level.Zone("Upgrade.Speed").Price);

        level.Store.FailBatches = false;
        // The wallet is empty, so this visit pays nothing and would normally write nothing. It
        // must write here because the earlier save is still owed, and the result holds Speed's 97
        // without an entry for Capacity.
        level.PayVisit(level.Zone("Upgrade.Capacity"));

        Assert.Equal("""{"zones":{"Upgrade.Speed":97}}""", level.Store.GetString("_purchasedZones"));
        Assert.Equal(0, level.Store.GetInt("_cash"));
    }

    public static TheoryData<string, string> BadRecords => new()
    {
        { "{zones: oops", "not valid JSON" },
        { "", "not valid JSON" },
        { "[1,2]", "list, not an object" },
        { """{"zones":[["Upgrade.Speed",0]]}""", "\"zones\" is a JSON list" },
        { """{"zones":{"Upgrade.Speed":"zero"}}""", "\"Upgrade.Speed\": \"zero\"" },
        { """{"zones":{"Upgrade.Speed":-3}}""", "\"Upgrade.Speed\": -3" },
        { """{"zones":{"Upgrade.Speed":2.5}}""", "\"Upgrade.Speed\": 2.5" },
        { """{"zones":{"Upgrade.Speed":99999999999}}""", "\"Upgrade.Speed\": 99999999999" },
        { """{"zones":{"Upgrade.Speed":"\ud800"}}""", "\"Upgrade.Speed\": \"\\ud800\"" },
        { """{"zones":{"\udc00x":0}}""", "not valid text (a lone surrogate)" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_bad_zones_record_is_reported_and_starts_those_zones_fresh_keeping_the_wallets(string stored, string reason)
    {
        using var level = new SaverWorld();
        level.Store.SetInt("_cash", 12);
        level.Store.SetInt("_reputation", 4);
        level.Store.SetString("_purchasedZones", stored);

        level.Load();

        Assert.Empty(level.World.Errors);
        var message = Assert.Single(level.Log, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("\"_purchasedZones\"", message);
        Assert.Contains(reason, message);
        Assert.Equal(12, level.Cash.Value);
        Assert.Equal(4, level.Reputation.Value);
        Assert.Equal(100, level.Zone("Upgrade.Speed").Price);
        Assert.False(level.Zone("Upgrade.Speed").IsPurchased);
        Assert.Contains("kept under '_purchasedZones.kept'", message);
        // Loading leaves the bad text under its own key as well; it is replaced only when a visit
        // has something to store.
        Assert.Equal(stored, level.Store.GetString("_purchasedZones"));
        Assert.Equal(12, level.Store.GetInt("_cash"));

        // Capacity costs 10 of the 12 cash, so the visit buys it and leaves 2, which shows that
        // the wallet survived the bad record.
        level.PayVisit(level.Zone("Upgrade.Capacity"));
        Assert.Equal("""{"zones":{"Upgrade.Capacity":0}}""", level.Store.GetString("_purchasedZones"));
        Assert.Equal(2, level.Store.GetInt("_cash"));
        // The record the level could not use outlives the write that replaced it.
        Assert.Equal(stored, level.Store.GetString("_purchasedZones.kept"));
    }

    /// <summary>
    /// These values are readable but unfit: a negative cash amount, text where an int belongs, and
    /// a remaining price above the zone's own 100. Negative numbers are refused for cash only,
    /// since a reputation of -2 is restored elsewhere in these tests.
    /// </summary>
    public static TheoryData<string, object, string, string> UnusableValues => new()
    {
        { "_cash", -5, "\"_cash\" is -5", "_cash.kept" },
        { "_cash", "lots", "'_cash' holds a string, not an int", "_cash.kept" },
        { "_purchasedZones", """{"zones":{"Upgrade.Speed":2147483647}}""", "\"Upgrade.Speed\" is 2147483647, more than its price 100; it starts at 100", "_purchasedZones.kept" },
    };

    [Theory]
    [MemberData(nameof(UnusableValues))]
    public void A_stored_value_the_level_cannot_use_is_kept_under_a_backup_key_before_any_write_replaces_it(string key, object stored, string reason, string backup)
    {
        using var level = new SaverWorld();
        if (stored is int number) level.Store.SetInt(key, number);
        else level.Store.SetString(key, (string)stored);

        level.Load();

        Assert.Empty(level.World.Errors);
        var message = Assert.Single(level.Log, e => e.Message.Contains(reason)).Message;
        Assert.Contains($"kept under '{backup}'", message);
        Assert.Equal(100, level.Zone("Upgrade.Speed").Price);
        // Unusable cash counts as 0, so adding 10 gives exactly 10 in every row. Paying it in
        // takes the price from 100 to 90, and the visit overwrites both the wallet and the zones
        // record.
        level.Cash.Add(10);
        level.PayVisit(level.Zone("Upgrade.Speed"));
        Assert.Equal(90, level.Zone("Upgrade.Speed").Price);
        Assert.True(Holds(level.Store, backup, stored), $"'{backup}' does not hold {stored}");
        Assert.False(Holds(level.Store, key, stored), $"'{key}' still holds {stored} after the visit wrote it");
    }

    /// <summary>
    /// For a number the fallback is one less than the value sought, so a missing key cannot pass
    /// for a match: looking for -5 falls back to -6.
    /// </summary>
    private static bool Holds(IKeyValueStore store, string key, object value) =>
        value is int number ? store.GetInt(key, number - 1) == number : store.GetString(key, "") == (string)value;

    [Fact]
    public void A_raw_lone_surrogate_in_the_zones_record_costs_only_its_own_entry()
    {
        using var level = new SaverWorld();
        // An ordinary string literal, so the surrogate is a real character in the stored text,
        // unlike the escaped ones in BadRecords. Speed's 0 in the same record must still be
        // restored as bought.
        level.Store.SetString("_purchasedZones", "{\"zones\":{\"\uD800\":3,\"Upgrade.Speed\":0}}");
        level.Load();
        Assert.Empty(level.World.Errors);
        Assert.True(level.Zone("Upgrade.Speed").IsPurchased);
        Assert.Contains("1 lone surrogate", Assert.Single(level.Log, e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void Good_entries_of_a_partly_bad_record_are_kept_and_values_of_the_wrong_type_read_as_absent()
    {
        using var level = new SaverWorld();
        level.Store.SetString("_cash", "lots");
        level.Store.SetInt("_reputation", 6);
        // Only Speed's entry is bad. Shelf must come back with 25 of its 40 left and Capacity as
        // bought, while Speed falls back to 100.
        level.Store.SetString("_purchasedZones", """{"zones":{"Upgrade.Speed":"ten","Plain.Shelf":25,"Upgrade.Capacity":0}}""");

        level.Load();

        Assert.Empty(level.World.Errors);
        Assert.Contains(level.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("'_cash'"));
        var error = Assert.Single(level.Log, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("\"Upgrade.Speed\": \"ten\"", error);
        // The message ends by quoting the whole record, which names Plain.Shelf, so only the part
        // before that quote is searched. If the marker were missing, the slice would throw and
        // fail the test.
        Assert.DoesNotContain("Plain.Shelf", error[..error.IndexOf("Stored text:", StringComparison.Ordinal)]);
        Assert.Equal(0, level.Cash.Value);
        Assert.Equal(6, level.Reputation.Value);
        Assert.Equal(100, level.Zone("Upgrade.Speed").Price);
        Assert.Equal(25, level.Zone("Plain.Shelf").Price);
        Assert.True(level.Zone("Upgrade.Capacity").IsPurchased);
    }

    [Fact]
    public void A_world_without_a_store_plays_on_with_its_progress_in_memory_and_says_so()
    {
        // The recording store still exists but is not registered as a service, so its empty list
        // at the end shows that nothing was written to it.
        using var level = new SaverWorld(withStore: false);
        level.Load();
        Assert.Empty(level.World.Errors);
        Assert.Contains(level.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("no key-value store"));
        level.Cash.Add(5);
        level.PayVisit(level.Zone("Upgrade.Capacity"));
        // The 5 cash covers half of the price of 10, and the 5 left must also appear in SaveData,
        // which is kept up to date without a store.
        Assert.Equal(5, level.Zone("Upgrade.Capacity").Price);
        Assert.Equal(5, level.Saver.SaveData.zones["Upgrade.Capacity"]);
        Assert.Empty(level.Store.Writes);
    }

    /// <summary>
    /// The smallest int, -2147483648, has no positive counterpart, so code that negated the value
    /// or took its absolute value on the way would not return it intact.
    /// </summary>
    [Fact]
    public void A_reputation_stored_as_the_smallest_int_comes_back_exactly()
    {
        using var level = new SaverWorld();
        level.Store.SetInt("_reputation", int.MinValue);
        level.Load();
        Assert.Equal(int.MinValue, level.Reputation.Value);
    }

    /// <summary>
    /// The first argument selects a fault in SaverWorldScenes.With, which throws for a name it does
    /// not know, so the two must be changed together. The indexes in the reasons follow the scene's
    /// list, where Speed is 0 and the faulty entry is 1.
    /// </summary>
    [Theory]
    [InlineData("no cash wallet", "Saver (Saver)._cashWallet: is required: the cash wallet it restores and stores")]
    [InlineData("shared id", "Saver (Saver)._purchasables[1]: CapacityZone (PurchasableZone) has the ID \"Upgrade.Speed\" of SpeedZone (PurchasableZone) (_purchasables[0]); each zone needs its own _analyticsType and _analyticsName to be stored")]
    [InlineData("listed twice", "Saver (Saver)._purchasables[1]: lists SpeedZone (PurchasableZone) a second time (first at _purchasables[0])")]
    [InlineData("unlisted zone", "Saver (Saver)._purchasables: does not list ShelfZone (PurchasableZone); every purchasable zone of the level is listed, so that it is given its wallet and stored price")]
    public void Level_data_the_saver_cannot_work_with_fails_the_load_with_the_reason(string fault, string reason)
    {
        using var level = new SaverWorld(scene: SaverWorldScenes.With(fault));
        // The load is meant to fail, so the host must not turn that error into a test failure of
        // its own.
        level.Host.FailOnErrors = false;

        // The scene is loaded directly instead of through Load, to keep the load object whose
        // Error is examined after the step.
        var load = level.World.Scenes.LoadAdditive("scenes/level.scene.json");
        level.Host.Step();

        var error = Assert.IsType<ContentException>(load.Error);
        // The whole list is compared, so each fault must give exactly one error, with the scene's
        // path in front and no follow-up complaints.
        Assert.Equal(["content/scenes/level.scene.json: " + reason], error.Errors.Select(e => e.ToString()));
    }
}
