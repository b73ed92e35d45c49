#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel;

/// <summary>
/// Makes the speech bubbles, on the overlay canvas it sits on: round ones for clients, square
/// ones for work chairs. A bubble handed back (<see cref="Bubble.Reset"/>) is kept, and the next
/// bubble of the same shape asked for is that one, so a long level does not pile up bubbles.
/// </summary>
public class BubbleSpawner : Component
{
    [Required("the round bubble that clients speak in")]
    private Bubble? _roundBubbleTemplate;
    [Required("the square bubble that work chairs show")]
    private Bubble? _squareBubbleTemplate;
    // Panels fixed on the screen (the wallets) that a bubble pushed to the edge of the view stays off.
    [NoneMissing] private List<Engine.UI.RectTransform> _keepClearOf = new();

    [NonSerialized] private readonly List<Bubble> _freeBubbles = new();
    [NonSerialized] private Action<Bubble>? _onReseted;

    /// <summary>Bubbles handed back and not yet given out again.</summary>
    public IReadOnlyList<Bubble> FreeBubbles => _freeBubbles;

    private Action<Bubble> OnResetedHandler => _onReseted ??= OnBubbleReseted;

    /// <summary>A bubble that follows <paramref name="target"/>: round for a client, square for a chair.</summary>
    public Bubble MakeBubble(Transform target, bool isRound)
    {
        var bubble = TakeFree(isRound);
        if (bubble == null)
        {
            var template = (isRound ? _roundBubbleTemplate : _squareBubbleTemplate)
                ?? throw new InvalidOperationException(
                    $"{this} has no {(isRound ? "_roundBubbleTemplate" : "_squareBubbleTemplate")} to make a bubble from.");
            bubble = World.Instantiate(template, Transform);
            bubble.IsRound = isRound;
        }
        bubble.Initialize(target);
        bubble.KeepClearOf(_keepClearOf);
        bubble.Reseted += OnResetedHandler;
        return bubble;
    }

    private Bubble? TakeFree(bool isRound)
    {
        for (var i = 0; i < _freeBubbles.Count; i++)
        {
            var bubble = _freeBubbles[i];
            if (bubble.IsDestroyed)
            {
                _freeBubbles.RemoveAt(i--);
                continue;
            }
            if (bubble.IsRound != isRound) continue;
            _freeBubbles.RemoveAt(i);
            bubble.Clear();
            return bubble;
        }
        return null;
    }

    private void OnBubbleReseted(Bubble bubble)
    {
        bubble.Reseted -= OnResetedHandler;
        _freeBubbles.Add(bubble);
    }
}
