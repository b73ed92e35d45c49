using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Physics;
using Quorvel.Extensions;
using Quorvel.Interfaces;
using Quorvel.UI;

namespace Quorvel;

/// <summary>
/// A patch of floor the worker buys with cash by standing on it. While the worker stands in the
/// trigger, the zone takes cash from the cash wallet in steps that start small and slow and grow
/// larger and faster, and coins fly from the wallet's icon to the zone; the zone is bought when the
/// coins of the last step have arrived. A zone may be paid over several visits: what was paid stays
/// paid. Components that unlock things listen to <see cref="Purchased"/>.
/// </summary>
[ExecutionOrder(-1)]
[RequiresComponent(typeof(Collider))]
public class PurchasableZone : Component, IZone, ICheckedContent
{
    // The acceleration of the steps: pause and amount at a standing start (t = 0) and in the limit (t = 1).
    private const float _SlowestPause = 0.1f;
    private const float _FastestPause = 0.025f;
    private const float _SmallestStep = 1f;
    private const float _LargestStep = 75f;
    // After n paying steps the acceleration is 1 − 0.99^n.
    private const float _Acceleration = 0.01f;

    // Every listener hears each of these even when an earlier one fails (a store write, say): the
    // unlocks, the worker's way out of the zone and the view all hang on the purchase.
    [NonSerialized] private readonly ComponentEvent<Action<PurchasableZone, bool>> _purchased;
    [NonSerialized] private readonly ComponentEvent<Action<PurchasableZone>> _updateFinished;
    [NonSerialized] private readonly ComponentEvent<Action<PurchasableZone>> _updated;

    public PurchasableZone()
    {
        _purchased = new(this, nameof(Purchased));
        _updateFinished = new(this, nameof(UpdateFinished));
        _updated = new(this, nameof(Updated));
    }

    /// <summary>
    /// The zone is bought. The flag is true when it was bought just now, false when the level starts
    /// with it stored as bought (raised before the first frame).
    /// </summary>
    public event Action<PurchasableZone, bool>? Purchased
    {
        add => _purchased.Add(value);
        remove => _purchased.Remove(value);
    }

    /// <summary>A paying visit has ended: the worker left the zone.</summary>
    public event Action<PurchasableZone>? UpdateFinished
    {
        add => _updateFinished.Add(value);
        remove => _updateFinished.Remove(value);
    }

    /// <summary>The shown price has changed, or a paying visit has ended.</summary>
    public event Action<PurchasableZone>? Updated
    {
        add => _updated.Add(value);
        remove => _updated.Remove(value);
    }

    [AtLeast(1)] private int _price = 10;
    [Required("with _analyticsName it makes the zone's ID")] private string _analyticsType = "<Type>";
    [Required("with _analyticsType it makes the zone's ID")] private string _analyticsName = "<Name>";
    [NonSerialized] private List<ICondition>? _conditions;
    [NonSerialized] private Collider? _trigger;
    [NonSerialized] private Wallet? _wallet;
    [NonSerialized] private Routine? _purchaseProcess;
    [NonSerialized] private bool _isPurchased;
    [NonSerialized] private int _currentPrice;
    [NonSerialized] private int _currentViewPrice;
    // The sale is reported once, by whichever sees the whole price taken first: the paying routine at
    // its end, a visit that leaves after its last step, or the last coins landing with no routine left.
    [NonSerialized] private bool _saleReported;
    [NonSerialized] private bool _tookCash;

    // Pauses are the same numbers visit after visit (the acceleration restarts from 0), so each is made once.
    [NonSerialized] private readonly Dictionary<float, WaitSeconds> _pauses = new();
    // The coin callbacks of the steps in flight, reused so that a paying step makes no closure.
    [NonSerialized] private readonly Stack<CoinStep> _freeSteps = new();

    /// <summary>The key of the zone in the stored progress: its analytics type and name joined by ".".</summary>
    public string ID => string.Concat(_analyticsType, ".", _analyticsName);

    /// <summary>The remaining price; lowered at the moment cash is taken.</summary>
    public int Price => _currentPrice;

    /// <summary>The whole price, as the level gives it.</summary>
    public int FullPrice => _price;

    /// <summary>The remaining price as shown; lowered when the coins of a step have arrived.</summary>
    public int ViewPrice => _currentViewPrice;

    public bool IsPurchased => _isPurchased;

    /// <summary>The condition components on the zone's own object, in the object's order; found on first use.</summary>
    public IReadOnlyList<ICondition> Conditions => ConditionList;

    private List<ICondition> ConditionList
    {
        get
        {
            if (_conditions == null)
            {
                _conditions = new List<ICondition>();
                SceneObject.GetComponents(_conditions);
            }
            return _conditions;
        }
    }

    /// <summary>
    /// Gives the zone the cash wallet it takes from and its remaining price: a negative price means
    /// the zone was never paid (it costs its full price), 0 means it is bought. The progress store
    /// calls this for every zone of the level before any zone starts.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="wallet"/> is null.</exception>
    public void Initialize(Wallet wallet, int currentPrice)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        _wallet = wallet;
        _isPurchased = currentPrice == 0;
        if (currentPrice < 0) currentPrice = _price;
        _currentPrice = currentPrice;
        _currentViewPrice = currentPrice;
    }

    /// <summary>
    /// Completes the purchase without taking cash: switches the trigger off and raises
    /// <see cref="Purchased"/> with the flag true. Does nothing on a bought zone.
    /// </summary>
    public void PurchaseFree()
    {
        if (_isPurchased) return;
        _isPurchased = true;
        if (_trigger != null) _trigger.Enabled = false;
        _purchased.Raise(this, true);
    }

    /// <summary>Every condition of the zone is satisfied (true when it has none), bought or not.</summary>
    public bool ConditionsHold
    {
        get
        {
            var conditions = ConditionList;
            for (var i = 0; i < conditions.Count; i++)
                if (!conditions[i].IsSatisfied()) return false;
            return true;
        }
    }

    /// <summary>False once bought; otherwise true exactly when every condition is satisfied.</summary>
    public bool CanEnter(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        // A zone the progress store has not initialised has no wallet to take from; its start reports it.
        if (_isPurchased || _wallet == null) return false;
        return ConditionsHold;
    }

    /// <summary>Starts paying, unless a visit is already under way. The conditions are the caller's to test.</summary>
    public void Enter(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (_purchaseProcess != null) return;
        if (_wallet == null)
            throw new InvalidOperationException($"{this} cannot take cash: it was never given its wallet (Initialize).");
        _purchaseProcess = StartRoutine(Purchasing(_wallet));
    }

    /// <summary>Ends the paying visit. Coins already in flight still arrive and lower the shown price.</summary>
    public void Exit(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        EndVisit();
    }

    // Closing the game in order ends a visit as leaving would: what was paid is kept, not rolled back
    // to the last store of the zone while the player watched the coins fly.
    protected override void OnApplicationQuit() => EndVisit();

    private void EndVisit()
    {
        var process = _purchaseProcess;
        if (process == null) return;
        _updated.Raise(this);
        _updateFinished.Raise(this);
        process.Stop();
        if (ReferenceEquals(_purchaseProcess, process)) _purchaseProcess = null;
        // Left in the pause after the last step: the routine will not get to report what it took.
        if (_currentPrice <= 0) ReportSale();
    }

    protected override void Awake() => _trigger = FindTrigger();

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (FindTrigger() == null) checks.Fail("", "needs a trigger collider on its object: the floor area in which the worker pays");
        // The ID keys the zone's stored price: a half left at its placeholder stores every such zone under one key.
        CheckIdPart(checks, nameof(_analyticsType), _analyticsType, "<Type>");
        CheckIdPart(checks, nameof(_analyticsName), _analyticsName, "<Name>");
    }

    private static void CheckIdPart(ContentChecks checks, string field, string? value, string placeholder)
    {
        // Missing or blank is reported as required.
        if (value == placeholder)
            checks.Fail(field, $"is \"{value}\"; set it, so that the zone's ID (_analyticsType._analyticsName) names this zone in the stored progress");
    }

    protected override void Start()
    {
        if (_wallet == null)
            throw new InvalidOperationException(
                $"{this} ({ID}) was never given its wallet and remaining price: the level's progress store must list it among its zones.");
        if (!_isPurchased) return;
        // Stored as bought: every unlocking listener repeats its unlock, without animation. The trigger stays on; CanEnter keeps the worker out.
        _currentPrice = 0;
        _currentViewPrice = 0;
        _purchased.Raise(this, false);
    }

    private Collider? FindTrigger()
    {
        var colliders = GetComponents<Collider>();
        foreach (var collider in colliders)
            if (collider.IsTrigger) return collider;
        return null;
    }

    /// <summary>
    /// One paying visit: takes cash in accelerating steps until the remaining price is taken, waiting
    /// frame by frame (and starting slow again) while the wallet is empty.
    /// </summary>
    private IEnumerator Purchasing(Wallet wallet)
    {
        var price = _currentPrice;
        var i = 0;
        var t = 0f;
        while (i < price)
        {
            // Bought for free meanwhile: there is nothing left to pay for.
            if (_isPurchased) yield break;
            if (wallet.Value <= 0)
            {
                t = 0f;
                yield return null;
                continue;
            }

            var pause = Lerp(_SlowestPause, _FastestPause, t);
            var count = (int)MathF.Round(Lerp(_SmallestStep, _LargestStep, t), MidpointRounding.ToEven);
            count = Math.Min(count, Math.Min(wallet.Value, _currentPrice));

            _currentPrice -= count;
            _tookCash = true;
            wallet.Take(Transform, count, RentStep(count).Arrived);
            t = Lerp(t, 1f, _Acceleration);

            yield return PauseOf(pause);
            i += count;
        }

        ReportSale();
    }

    /// <summary>
    /// Reports the sale of the zone at its full price, then the cash left, unless it was reported
    /// already. A zone that took no cash in this run (restored as bought, say) was not sold in it.
    /// </summary>
    private void ReportSale()
    {
        if (_saleReported || !_tookCash || _wallet == null) return;
        _saleReported = true;
        World.SendSoftSpentEvent(_analyticsType, _analyticsName, _price);
        World.UpdateUserSoft(_wallet.Value);
    }

    /// <summary>The coins of one step have arrived (or the wallet had no coin to fly).</summary>
    private void OnCoinsArrived(int count)
    {
        _currentViewPrice -= count;
        _updated.Raise(this);
        if (_currentViewPrice > 0) return;
        if (_purchaseProcess is not { IsRunning: true })
        {
            // No routine is left to report the sale (its object was switched off, say); a failed report
            // must not keep the zone from being bought.
            try { ReportSale(); }
            catch (Exception e) { World.ReportError(this, "reporting the sale", e); }
        }
        PurchaseFree();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private WaitSeconds PauseOf(float seconds)
    {
        if (!_pauses.TryGetValue(seconds, out var wait))
        {
            wait = new WaitSeconds(seconds);
            _pauses.Add(seconds, wait);
        }
        return wait;
    }

    private CoinStep RentStep(int count)
    {
        var step = _freeSteps.Count > 0 ? _freeSteps.Pop() : new CoinStep(this);
        step.Count = count;
        return step;
    }

    /// <summary>The coin callback of one paying step: remembers the step's amount.</summary>
    private sealed class CoinStep
    {
        private readonly PurchasableZone _zone;

        public CoinStep(PurchasableZone zone)
        {
            _zone = zone;
            Arrived = OnArrived;
        }

        public int Count { get; set; }

        public Action Arrived { get; }

        private void OnArrived()
        {
            var count = Count;
            // Back in the pool first: the purchase this may complete can start further payments.
            _zone._freeSteps.Push(this);
            _zone.OnCoinsArrived(count);
        }
    }
}
