using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Tweens;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>
/// The on-screen counter of one currency (cash or reputation). It keeps the true value, which every
/// rule reads and which changes at once, and the displayed value the text shows, which catches up
/// coin by coin while pooled coin images fly between a world object and the wallet's icon.
/// </summary>
public class Wallet : Component, ICheckedContent
{
    // Room for bursts of coin sequences (one outer sequence, and per coin a sequence of two moves).
    private const int _TweenCapacity = 200;
    private const int _SequenceCapacity = 125;
    private const float _HopShare = 0.25f;

    // A failing listener is reported and the change goes on to the text and the coins.
    [NonSerialized] private readonly ComponentEvent<Action<Wallet>> _valueChanged;

    public Wallet() => _valueChanged = new(this, nameof(ValueChanged));

    /// <summary>Raised once per change of the true value, after it changed and before the text or any coin moves.</summary>
    public event Action<Wallet>? ValueChanged
    {
        add => _valueChanged.Add(value);
        remove => _valueChanged.Remove(value);
    }

#pragma warning disable CS0649 // set by the level data
    [Required("the image its coins fly from and to")] private Image? _icon;
    [Required("the label that shows its value")] private Label? _text;
    private WalletCoin? _coinTemplate;
    private Transform? _spawnedCoinsContainer;
#pragma warning restore CS0649
    [AtLeast(0)] private int _maxSpawnedCoins = 10;
    private Vector2 _spawnSpreadMultiplier = Vector2.One;
    [AtLeast(0)] private float _minDuration = 0.5f;
    [AtLeast(0)] private float _maxDuration = 0.9f;
    [NonSerialized] private readonly Queue<WalletCoin> _availableCoins = new();
    private int _currentValue;
    private int _targetValue;

    [NonSerialized] private readonly Stack<CoinAnimation> _animations = new();
    // The text last written for a value, so repeated refreshes of an unchanged value make no new string.
    [NonSerialized] private string? _writtenText;
    [NonSerialized] private int _writtenValue;

    /// <summary>The true value: changed at the moment currency is added or taken.</summary>
    public int Value => _targetValue;

    /// <summary>The value the text shows; it lags <see cref="Value"/> while coins fly.</summary>
    public int DisplayedValue => _currentValue;

    /// <summary>Pooled coins that are not flying.</summary>
    internal int AvailableCoinCount => _availableCoins.Count;

    /// <summary>True when <see cref="Value"/> is at least <paramref name="count"/>.</summary>
    public bool Have(int count) => _targetValue >= count;

    protected override void Awake()
    {
        World.Tweens.SetCapacity(_TweenCapacity, _SequenceCapacity);
        InitCoinsPool();
        // The progress store, created earlier, may have restored a value; otherwise the level's text stays.
        if (_targetValue > 0) UpdateValue(_targetValue);
    }

    /// <summary>Adds <paramref name="count"/> at once, without coins, and shows the new value.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is 0 or less.</exception>
    public void Add(int count) => ChangeAtOnce(count, count);

    /// <summary>Takes <paramref name="count"/> at once, without coins, and shows the new value (it may become negative).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is 0 or less.</exception>
    public void Take(int count) => ChangeAtOnce(count, -(long)count);

    /// <summary>
    /// Adds <paramref name="count"/> now, and flies coins from <paramref name="from"/> (a world object, or an
    /// interface element) to the icon; the text rises as they land. <paramref name="callback"/> runs when the
    /// animation has ended, and the returned handle's wait is then over.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is 0 or less.</exception>
    public IWaitHandle Add(Transform from, int count, Action? callback = null)
    {
        CheckCount(count, count);
        ArgumentNullException.ThrowIfNull(from);
        return AnimateCoin(from, IconTransform, count, callback);
    }

    /// <summary>
    /// Takes <paramref name="count"/> now, and flies coins from the icon to <paramref name="to"/>; the text
    /// drops as they leave. <paramref name="callback"/> runs when the animation has ended.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is 0 or less.</exception>
    public IWaitHandle Take(Transform to, int count, Action? callback = null)
    {
        CheckCount(count, -(long)count);
        ArgumentNullException.ThrowIfNull(to);
        return AnimateCoin(IconTransform, to, -count, callback);
    }

    // ---- Changing the value ------------------------------------------------------------------

    private void ChangeAtOnce(int count, long signed)
    {
        CheckCount(count, signed);
        _targetValue += (int)signed;
        _valueChanged.Raise(this);
        UpdateValue(_targetValue);
    }

    private void CheckCount(int count, long signed)
    {
        if (count <= 0)
            throw new ArgumentOutOfRangeException(nameof(count), count, "A wallet adds or takes a count above 0.");
        var next = _targetValue + signed;
        if (next > int.MaxValue || next < int.MinValue)
            throw new ArgumentOutOfRangeException(nameof(count), count,
                $"Changing the wallet's value {_targetValue} by {signed} leaves the range of a 32-bit integer.");
    }

    private IWaitHandle AnimateCoin(Transform from, Transform to, int count, Action? callback)
    {
        if (count == 0) throw new ArgumentOutOfRangeException(nameof(count), count, "A wallet adds or takes a count above 0.");
        var coinsToSpawn = Math.Min(Math.Abs(count), _maxSpawnedCoins / 4);

        _targetValue += count;
        _valueChanged.Raise(this);

        var tweens = World.Tweens;
        Vector3 start = default, end = default;
        if (_availableCoins.Count == 0 || (coinsToSpawn > 0 && !(TryScreenPoint(from, out start) && TryScreenPoint(to, out end))))
        {
            // No free coin (or no camera to place a world point on screen): the change completes at once.
            try { callback?.Invoke(); }
            finally { UpdateValue(_targetValue); }
            return tweens.Sequence().AppendInterval(World.Random.Range(_minDuration, _maxDuration));
        }

        var animation = _animations.Count > 0 ? _animations.Pop() : new CoinAnimation(this);
        animation.Callback = callback;
        var outer = tweens.Sequence().OnComplete(animation.Completed);
        var step = coinsToSpawn > 0 ? count / coinsToSpawn : 0;
        for (var i = 0; i < coinsToSpawn && _availableCoins.Count > 0; i++)
        {
            var coin = _availableCoins.Dequeue();
            var flight = coin.Flight!;
            var coinTransform = coin.Transform;
            coinTransform.Position = start;
            coin.SceneObject.SetActive(true);

            var spread = World.Random.InsideUnitCircle();
            var hop = new Vector3(spread.X * _spawnSpreadMultiplier.X, spread.Y * _spawnSpreadMultiplier.Y, 0f);
            var duration = World.Random.Range(_minDuration, _maxDuration);

            flight.Step = step;
            var sequence = tweens.Sequence().OnStart(flight.Started).OnComplete(flight.Landed);
            sequence.Append(coinTransform.MoveBy(hop, duration * _HopShare).SetEase(Ease.InCubic));
            sequence.Append(coinTransform.MoveTo(end, duration * _HopShare * 3f).SetEase(Ease.InOutBack));
            outer.Join(sequence);
        }
        return outer;
    }

    /// <summary>
    /// Moves the displayed value by one coin's step, but never past the true value: when animations
    /// overlap, an earlier one's end already shows the later one's currency, and its coins must not
    /// carry the counter beyond what the wallet holds.
    /// </summary>
    internal void StepDisplayedValue(int step)
    {
        // Overlapping animations each add their own steps: after an earlier one has shown the true
        // value, a later one's coins may briefly lift the counter above it until that one ends.
        long next = (long)_currentValue + step;
        UpdateValue((int)Math.Clamp(next, int.MinValue, int.MaxValue));
    }

    internal void ShowTrueValue() => UpdateValue(_targetValue);

    private void UpdateValue(int newValue)
    {
        _currentValue = newValue;
        // A wallet made in code may be given a value before its text.
        if (_text == null) return;
        if (_writtenText != null && _writtenValue == newValue && ReferenceEquals(_text.Text, _writtenText)) return;
        _writtenValue = newValue;
        _writtenText = newValue.ToString(CultureInfo.InvariantCulture);
        _text.Text = _writtenText;
    }

    // ---- Coins -------------------------------------------------------------------------------

    private Transform IconTransform =>
        _icon?.Transform ?? throw new InvalidOperationException($"Wallet on '{SceneObject.Path}' has no _icon for its coins to fly from or to.");

    /// <summary>An interface element's own pixel position, or a world object's through the main camera.</summary>
    private bool TryScreenPoint(Transform transform, out Vector3 point)
    {
        if (transform is RectTransform)
        {
            point = transform.Position;
            return true;
        }
        var camera = Camera.FindMain(World);
        if (camera == null)
        {
            point = default;
            return false;
        }
        var screen = camera.WorldToScreenPoint(transform.Position);
        // The depth is not a screen coordinate: the coin stays in the overlay's plane.
        point = new Vector3(screen.X, screen.Y, 0f);
        return true;
    }

    private void InitCoinsPool()
    {
        var sprite = _icon!.Sprite;
        for (var i = 0; i < _maxSpawnedCoins; i++)
        {
            var coin = World.Instantiate(_coinTemplate!, Vector3.Zero, Quaternion.Identity, _spawnedCoinsContainer);
            coin.Initialize(sprite);
            coin.Flight = new CoinFlight(this, coin);
            coin.SceneObject.SetActive(false);
            _availableCoins.Enqueue(coin);
        }
        // Animations with coins in flight are at most one per coin; one more covers a change with none.
        while (_animations.Count <= _maxSpawnedCoins) _animations.Push(new CoinAnimation(this));
    }

    internal void ReturnCoin(WalletCoin coin)
    {
        coin.SceneObject.SetActive(false);
        _availableCoins.Enqueue(coin);
    }

    internal void ReturnAnimation(CoinAnimation animation) => _animations.Push(animation);

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (_maxSpawnedCoins > 0 && _coinTemplate == null)
            checks.Fail("_coinTemplate", $"is required while _maxSpawnedCoins is above 0: the WalletCoin its {_maxSpawnedCoins} pooled coins are copied from");
        if (_maxDuration < _minDuration)
            checks.Fail("_maxDuration", $"expected _minDuration ({_minDuration.ToString(CultureInfo.InvariantCulture)}) or more, got {_maxDuration.ToString(CultureInfo.InvariantCulture)}");
    }
}
