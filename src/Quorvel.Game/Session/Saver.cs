using Quorvel.Engine;
using Quorvel.Engine.Storage;
using Quorvel.Extensions;
using Quorvel.UI;

namespace Quorvel;

/// <summary>
/// Keeps the progress of the current level across runs: the cash, the reputation, and for every
/// purchasable zone of the level whether it is bought or how much of its price is left. It restores
/// them when the level is created, before any other component of the level, and writes them back
/// when a zone is bought and when the worker leaves a zone after paying into it. Values written are
/// the wallets' true values, never the displayed ones.
/// </summary>
[ExecutionOrder(-4999)]
public class Saver : Component
{
    private const string _CashWalletValue = "_cash";
    private const string _ReputationWalletValue = "_reputation";
    private const string _PurchasedZonesKey = "_purchasedZones";
    private const string _EmptyRecord = "{}";

#pragma warning disable CS0649 // set by the level data
    private Wallet? _cashWallet;
    private Wallet? _reputationWallet;
    // The cash box and the door (and their listeners: payments and leaving the level) arrive with those components.
    private PurchasableZone[] _purchasables = Array.Empty<PurchasableZone>();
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

    public Saver()
    {
        _onPurchased = OnZonePurchased;
        _onUpdateFinished = OnZoneUpdateFinished;
        _writeWallets = WriteWallets;
        _writeZonesAndWallets = WriteZonesAndWallets;
    }

    /// <summary>The zones record as restored and written in this level.</summary>
    public SaveData SaveData => _saveData;

    protected override void Awake()
    {
        var cash = _cashWallet ?? throw new InvalidOperationException($"{this} needs its _cashWallet: the cash wallet it restores and stores.");
        var reputation = _reputationWallet ?? throw new InvalidOperationException($"{this} needs its _reputationWallet: the reputation wallet it restores and stores.");
        _purchasables ??= Array.Empty<PurchasableZone>();
        for (var i = 0; i < _purchasables.Length; i++)
            if (_purchasables[i] == null)
                throw new InvalidOperationException($"{this}: _purchasables[{i}] is none; list every purchasable zone of the level.");
        CheckUniqueIds();
        var store = _store = World.Services.Find<IKeyValueStore>() ?? NoStore();

        var storedCash = store.GetInt(_CashWalletValue, 0);
        if (storedCash > 0) cash.Add(storedCash);
        else if (storedCash < 0)
            World.Log.Warning($"{this}: the stored cash under \"{_CashWalletValue}\" is {storedCash}; cash is never below 0, so the level starts with none.");

        var storedReputation = store.GetInt(_ReputationWalletValue, 0);
        if (storedReputation > 0) reputation.Add(storedReputation);
        else if (storedReputation < 0) TakeExactly(reputation, storedReputation);

        var text = store.GetString(_PurchasedZonesKey, _EmptyRecord);
        _saveData = SaveData.Parse(text, out var problem);
        if (problem != null)
        {
            World.Log.Error(
                $"{this}: the stored zones record under \"{_PurchasedZonesKey}\" cannot be read fully: {problem}. " +
                $"The zones it does not give start unpaid; the stored text is replaced at the next purchase or paying visit. Stored text: {Shorten(text)}");
        }

        for (var i = 0; i < _purchasables.Length; i++)
        {
            var zone = _purchasables[i];
            zone.Initialize(cash, _saveData.zones.TryGetValue(zone.ID, out var remaining) ? remaining : -1);
            _storedPrices[zone] = zone.Price;
        }
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        for (var i = 0; i < _purchasables.Length; i++)
        {
            _purchasables[i].Purchased += _onPurchased;
            _purchasables[i].UpdateFinished += _onUpdateFinished;
        }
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
        _subscribed = false;
    }

    private void OnZonePurchased(PurchasableZone zone, bool isFirstTime)
    {
        if (isFirstTime)
        {
            _saveData.zones[zone.ID] = 0;
            _storedPrices[zone] = 0;
        }
        Write(isFirstTime || _unsaved ? _writeZonesAndWallets : _writeWallets);
        World.UpdateUserSoft(_cashWallet!.Value);
    }

    private void OnZoneUpdateFinished(PurchasableZone zone)
    {
        // A visit only ever lowers the remaining price, and takes no cash but for it.
        var price = zone.Price;
        var paid = !(_storedPrices.TryGetValue(zone, out var stored) && stored == price);
        if (!paid && !_unsaved) return;
        if (paid)
        {
            // The remaining price, which already leaves out the coins still in flight.
            _saveData.zones[zone.ID] = price;
            _storedPrices[zone] = price;
        }
        Write(_writeZonesAndWallets);
        World.UpdateUserSoft(_cashWallet!.Value);
    }

    private void Write(Action<IKeyValueWriter> writes)
    {
        _unsaved = true;
        Store.RunBatch(writes);
        _unsaved = false;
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

    private void CheckUniqueIds()
    {
        for (var i = 0; i < _purchasables.Length; i++)
            for (var j = 0; j < i; j++)
            {
                if (ReferenceEquals(_purchasables[i], _purchasables[j]))
                    throw new InvalidOperationException($"{this}: {_purchasables[i]} is listed twice in _purchasables.");
                if (_purchasables[i].ID == _purchasables[j].ID)
                    throw new InvalidOperationException(
                        $"{this}: {_purchasables[j]} and {_purchasables[i]} share the ID \"{_purchasables[i].ID}\"; each zone needs its own analytics type and name to be stored.");
            }
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : string.Concat(text.AsSpan(0, 200), "…");
}
