using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Storage;
using Quorvel.Extensions;
using Quorvel.UI;

namespace Quorvel;

/// <summary>
/// Keeps the progress of the current level across runs: the cash, the reputation, and for every
/// purchasable zone of the level whether it is bought or how much of its price is left. It restores
/// them when the level is created, before any other component of the level, and writes them back
/// when the cash box takes a payment, when reputation is lost, when a zone is bought and when the
/// worker leaves a zone after paying into it. Values written are the wallets' true values, never the
/// displayed ones. Each write is one store batch, and every write of the wallets also records each zone
/// whose remaining price has gone down since it was last stored, so cash taken by a visit still under
/// way is never stored without the price it paid. When the door is bought the level's keys are
/// deleted, and from then on the Saver writes nothing more.
/// </summary>
[ExecutionOrder(-4999)]
public class Saver : Component, ICheckedContent
{
    private const string _CashWalletValue = "_cash";
    private const string _ReputationWalletValue = "_reputation";
    private const string _PurchasedZonesKey = "_purchasedZones";
    private const string _EmptyRecord = "{}";

#pragma warning disable CS0649 // set by the level data
    [Required("the cash wallet it restores and stores")] private Wallet? _cashWallet;
    [Required("the reputation wallet it restores and stores")] private Wallet? _reputationWallet;
    private CashBox? _cashBox;
    [NoneMissing] private PurchasableZone[] _purchasables = Array.Empty<PurchasableZone>();
    private RoomDoor? _door;
#pragma warning restore CS0649
    [NonSerialized] private SaveData _saveData = new();

    [NonSerialized] private IKeyValueStore? _store;
    [NonSerialized] private bool _subscribed;
    // Each zone's remaining price as the store holds it (or as it was restored), so that a visit that
    // paid nothing (the worker pacing across zones with no cash, say) writes nothing.
    [NonSerialized] private readonly Dictionary<PurchasableZone, int> _storedPrices = new(ReferenceEqualityComparer.Instance);
    // A write that failed: the next one stores everything again, whatever it is for.
    [NonSerialized] private bool _unsaved;
    [NonSerialized] private readonly Action<PurchasableZone, bool> _onPurchased;
    [NonSerialized] private readonly Action<PurchasableZone> _onUpdateFinished;
    [NonSerialized] private readonly Action<IKeyValueWriter> _writeWallets;
    [NonSerialized] private readonly Action<IKeyValueWriter> _writeZonesAndWallets;
    [NonSerialized] private readonly Action<IKeyValueWriter> _deleteLevelKeys;
    [NonSerialized] private readonly Action _onCashBoxUsed;
    [NonSerialized] private readonly Action _onBeforeLoadingNextLevel;
    [NonSerialized] private readonly Action<Wallet> _onReputationChanged;
    // The reputation last stored: a fall below it (a client served with a wrong tool) is written at once.
    [NonSerialized] private int _storedReputation;
    // The door has dropped the level's progress: nothing of this level may be written after that.
    [NonSerialized] private bool _levelEnded;

    public Saver()
    {
        _onPurchased = OnZonePurchased;
        _onUpdateFinished = OnZoneUpdateFinished;
        _writeWallets = WriteWallets;
        _writeZonesAndWallets = WriteZonesAndWallets;
        _deleteLevelKeys = DeleteLevelKeys;
        _onCashBoxUsed = OnCashBoxUsed;
        _onBeforeLoadingNextLevel = OnBeforeLoadingNextLevel;
        _onReputationChanged = OnReputationChanged;
    }

    /// <summary>True once the door has dropped the level's stored progress; the Saver writes nothing after that.</summary>
    public bool HasEndedLevel => _levelEnded;

    /// <summary>The cash wallet it restores and stores.</summary>
    public Wallet? CashWallet => _cashWallet;

    /// <summary>The reputation wallet it restores and stores.</summary>
    public Wallet? ReputationWallet => _reputationWallet;

    /// <summary>The zones record as restored and written in this level.</summary>
    public SaveData SaveData => _saveData;

    protected override void Awake()
    {
        var cash = _cashWallet!;
        var reputation = _reputationWallet!;
        _purchasables ??= Array.Empty<PurchasableZone>();
        var store = _store = World.Services.Find<IKeyValueStore>() ?? NoStore();

        var storedCash = store.GetInt(_CashWalletValue, 0);
        if (storedCash > 0) cash.Add(storedCash);
        else if (storedCash < 0)
            World.Log.Warning(
                $"{this}: the stored cash under \"{_CashWalletValue}\" is {storedCash}; cash is never below 0, so the level starts with none. " +
                $"The stored value is kept under '{store.KeepAside(_CashWalletValue)}'.");

        var storedReputation = store.GetInt(_ReputationWalletValue, 0);
        if (storedReputation > 0) reputation.Add(storedReputation);
        else if (storedReputation < 0) TakeExactly(reputation, storedReputation);

        var text = store.GetString(_PurchasedZonesKey, _EmptyRecord);
        _saveData = SaveData.Parse(text, out var problem);
        string? kept = null;
        if (problem != null)
        {
            kept = store.KeepAside(_PurchasedZonesKey);
            World.Log.Error(
                $"{this}: the stored zones record under \"{_PurchasedZonesKey}\" cannot be read fully: {problem}. " +
                $"The zones it does not give start unpaid; the stored text is kept under '{kept}' before the next purchase or paying visit replaces it. Stored text: {Shorten(text)}");
        }

        for (var i = 0; i < _purchasables.Length; i++)
        {
            var zone = _purchasables[i];
            var remaining = _saveData.zones.TryGetValue(zone.ID, out var stored) ? stored : -1;
            if (remaining > zone.FullPrice)
            {
                // More left to pay than the zone costs cannot come from play; the zone starts unpaid.
                kept ??= store.KeepAside(_PurchasedZonesKey);
                World.Log.Warning(
                    $"{this}: the stored remaining price of \"{zone.ID}\" is {remaining}, more than its price {zone.FullPrice}; it starts at {zone.FullPrice}. " +
                    $"The stored record is kept under '{kept}'.");
                remaining = zone.FullPrice;
                _saveData.zones[zone.ID] = remaining;
            }
            zone.Initialize(cash, remaining);
            _storedPrices[zone] = zone.Price;
        }
        _storedReputation = reputation.Value;
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        for (var i = 0; i < _purchasables.Length; i++)
        {
            _purchasables[i].Purchased += _onPurchased;
            _purchasables[i].UpdateFinished += _onUpdateFinished;
        }
        if (_cashBox != null) _cashBox.Used += _onCashBoxUsed;
        if (_door != null) _door.BeforeLoadingNextLevel += _onBeforeLoadingNextLevel;
        _reputationWallet!.ValueChanged += _onReputationChanged;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        for (var i = 0; i < _purchasables.Length; i++)
        {
            if (_purchasables[i] == null) continue;
            _purchasables[i].Purchased -= _onPurchased;
            _purchasables[i].UpdateFinished -= _onUpdateFinished;
        }
        if (_cashBox != null) _cashBox.Used -= _onCashBoxUsed;
        if (_door != null) _door.BeforeLoadingNextLevel -= _onBeforeLoadingNextLevel;
        if (_reputationWallet != null) _reputationWallet.ValueChanged -= _onReputationChanged;
        _subscribed = false;
    }

    private void OnZonePurchased(PurchasableZone zone, bool isFirstTime)
    {
        if (_levelEnded) return;
        if (isFirstTime)
        {
            _saveData.zones[zone.ID] = 0;
            _storedPrices[zone] = 0;
        }
        Write(isFirstTime);
    }

    // Both wallets' true values have changed when the cash box raises Used; the coins are still flying.
    private void OnZoneUpdateFinished(PurchasableZone zone)
    {
        if (_levelEnded) return;
        // A visit only ever lowers the remaining price, and takes no cash but for it.
        var paid = !(_storedPrices.TryGetValue(zone, out var stored) && stored == zone.Price);
        if (!paid && !_unsaved) return;
        Write(zonesChanged: true);
    }

    private void OnCashBoxUsed()
    {
        if (_levelEnded) return;
        Write(zonesChanged: false);
    }

    private void OnReputationChanged(Wallet wallet)
    {
        if (_levelEnded || wallet.Value >= _storedReputation) return;
        Write(zonesChanged: false);
    }

    private void OnBeforeLoadingNextLevel()
    {
        if (_levelEnded) return;
        _levelEnded = true;
        // Inside the door's batch the deletion is stored in one step with the next level's index.
        var batch = _door?.LevelEndWrites;
        if (batch != null) DeleteLevelKeys(batch);
        else Store.RunBatch(_deleteLevelKeys);
    }

    /// <summary>
    /// Writes both wallets, and the zones record when it changed, as one batch, then reports the cash
    /// to the user profile. Zones whose remaining price went down since it was stored (a visit under
    /// way, a last step whose coins are still flying) are recorded with it, so the cash stored never
    /// leaves out what was paid for them.
    /// </summary>
    private void Write(bool zonesChanged)
    {
        for (var i = 0; i < _purchasables.Length; i++)
        {
            var zone = _purchasables[i];
            var price = zone.Price;
            if (_storedPrices.TryGetValue(zone, out var stored) && price >= stored) continue;
            // The remaining price, which already leaves out the coins still in flight.
            _saveData.zones[zone.ID] = price;
            _storedPrices[zone] = price;
            zonesChanged = true;
        }
        // A write that failed: this one stores everything again, whatever it is for.
        zonesChanged |= _unsaved;
        _unsaved = true;
        Store.RunBatch(zonesChanged ? _writeZonesAndWallets : _writeWallets);
        _unsaved = false;
        _storedReputation = _reputationWallet!.Value;
        World.UpdateUserSoft(_cashWallet!.Value);
    }

    private void DeleteLevelKeys(IKeyValueWriter writer)
    {
        writer.DeleteKey(_CashWalletValue);
        writer.DeleteKey(_ReputationWalletValue);
        writer.DeleteKey(_PurchasedZonesKey);
    }

    // The record and the wallets go in one step, so a bought zone is never stored without the cash it took.
    private void WriteZonesAndWallets(IKeyValueWriter writer)
    {
        writer.SetString(_PurchasedZonesKey, _saveData.ToJson());
        WriteWallets(writer);
    }

    private void WriteWallets(IKeyValueWriter writer)
    {
        writer.SetInt(_CashWalletValue, _cashWallet!.Value);
        writer.SetInt(_ReputationWalletValue, _reputationWallet!.Value);
    }

    // A world without a store (a bare test or tool world) still plays; its progress lasts only while it runs.
    private IKeyValueStore NoStore()
    {
        World.Log.Warning($"{this}: the world has no key-value store ({nameof(IKeyValueStore)}) in its services; the level's progress is kept in memory only and is lost when the run ends.");
        return new MemoryKeyValueStore(World.Log);
    }

    private IKeyValueStore Store => _store ?? throw new InvalidOperationException($"{this} has no store: it was never created.");

    /// <summary>Takes a negative stored value's size without animation, also for the one size an int cannot hold (−2³¹).</summary>
    private static void TakeExactly(Wallet wallet, int negative)
    {
        if (negative == int.MinValue)
        {
            wallet.Take(int.MaxValue);
            wallet.Take(1);
        }
        else
        {
            wallet.Take(-negative);
        }
    }

    /// <summary>Every zone of the level listed once, each under its own ID: the stored record is keyed by it.</summary>
    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        var listed = _purchasables ?? Array.Empty<PurchasableZone>();
        for (var i = 0; i < listed.Length; i++)
        {
            if (listed[i] == null) continue;
            for (var j = 0; j < i; j++)
            {
                if (listed[j] == null) continue;
                if (ReferenceEquals(listed[i], listed[j]))
                {
                    checks.Fail($"_purchasables[{i}]", $"lists {listed[i]} a second time (first at _purchasables[{j}])");
                    break;
                }
                if (listed[i].ID == listed[j].ID)
                {
                    checks.Fail($"_purchasables[{i}]",
                        $"{listed[i]} has the ID \"{listed[i].ID}\" of {listed[j]} (_purchasables[{j}]); each zone needs its own _analyticsType and _analyticsName to be stored");
                    break;
                }
            }
        }
        foreach (var zone in checks.Loaded<PurchasableZone>())
            if (Array.IndexOf(listed, zone) < 0)
                checks.Fail("_purchasables", $"does not list {zone}; every purchasable zone of the level is listed, so that it is given its wallet and stored price");
        foreach (var box in checks.Loaded<CashBox>())
            if (!ReferenceEquals(box, _cashBox))
            {
                checks.Fail("_cashBox", $"is not {box}, the level's cash box; its payments must be stored");
                break;
            }
        foreach (var door in checks.Loaded<RoomDoor>())
            if (!ReferenceEquals(door, _door))
            {
                checks.Fail("_door", $"is not {door}, the level's door; buying it must drop the level's stored progress");
                break;
            }
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : string.Concat(text.AsSpan(0, 200), "…");
}
