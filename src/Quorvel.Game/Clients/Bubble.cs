#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Engine.Tweens;
using Quorvel.Engine.UI;

namespace Quorvel;

/// <summary>
/// A speech bubble on the screen overlay that follows a point in the world and shows one emoji:
/// the tool a client wants, a mood, or the broom on a dirty chair. A shown emoji pops in over
/// half a second and either stays or, for a timed one, shrinks away 1.5 s later.
/// </summary>
public class Bubble : Component, ICheckedContent
{
    private const float _AnimationDuration = 0.5f;
    private const float _HoldDuration = 1.5f;

    [Required("the image that shows the emoji")]
    private Image? _icon;
    private Vector2 _offset;
    private EmojiDictionary _sprites = new();

    [NonSerialized] private RectTransform? _transform;
    [NonSerialized] private Transform? _target;
    [NonSerialized] private IReadOnlyList<RectTransform> _clearOf = Array.Empty<RectTransform>();

    /// <summary>Raised by <see cref="Reset"/>: the bubble's user hands it back.</summary>
    public event Action<Bubble>? Reseted;

    /// <summary>The world point followed, or none.</summary>
    public Transform? Target => _target;

    /// <summary>The icon image.</summary>
    public Image? Icon => _icon;

    /// <summary>The emoji shown last, or none before the first <see cref="Set"/>.</summary>
    public Emoji? Emoji { get; private set; }

    /// <summary>Every <see cref="Set"/> (the emoji and whether it is held) and <see cref="Hide"/> (none), as they come.</summary>
    internal event Action<Emoji?, bool>? Shown;

    /// <summary>Whether it was made round (for clients) or square (for work chairs) by its spawner.</summary>
    internal bool IsRound { get; set; }

    private RectTransform RectTransform => _transform ??= Transform as RectTransform
        ?? throw new InvalidOperationException($"{this} needs a RectTransform: put the bubble on an interface object.");

    /// <summary>Follows <paramref name="target"/> from now on.</summary>
    public void Initialize(Transform? target) => _target = target;

    /// <summary>Panels on the screen the bubble stays off when it is pushed inside the view (the wallets).</summary>
    internal void KeepClearOf(IReadOnlyList<RectTransform> panels) => _clearOf = panels;

    /// <summary>
    /// Shows <paramref name="emoji"/>: the bubble grows to full size and the icon from nothing over
    /// 0.5 s; unless <paramref name="isInfinityDuration"/>, it holds 1.5 s and shrinks away in 0.5 s.
    /// A running display is stopped where it is, so its hold and shrink do not happen.
    /// </summary>
    /// <exception cref="InvalidOperationException">The bubble has no icon for <paramref name="emoji"/>.</exception>
    public void Set(Emoji emoji, bool isInfinityDuration)
    {
        if (_icon == null) throw new InvalidOperationException($"{this} has no _icon to show {emoji} in.");
        if (!_sprites.TryGetValue(emoji, out var sprite) || sprite == null)
            throw new InvalidOperationException($"{this} has no icon for {emoji} in _sprites.");
        _icon.Sprite = sprite;
        Emoji = emoji;

        var tweens = World.Tweens;
        tweens.KillByTag(this);
        var self = RectTransform;
        var icon = _icon.Transform;
        icon.LocalScale = Vector3.Zero;
        var sequence = tweens.Sequence().SetTag(this);
        sequence.Append(self.ScaleTo(1f, _AnimationDuration));
        sequence.Join(icon.ScaleTo(1f, _AnimationDuration));
        if (!isInfinityDuration)
        {
            sequence.AppendInterval(_HoldDuration);
            sequence.Append(self.ScaleTo(0f, _AnimationDuration));
        }
        Shown?.Invoke(emoji, isInfinityDuration);
    }

    /// <summary>Shrinks the bubble away over 0.5 s; a running display is not stopped.</summary>
    public void Hide()
    {
        RectTransform.ScaleTo(0f, _AnimationDuration);
        Shown?.Invoke(null, false);
    }

    /// <summary>Hands the bubble back to its spawner. It is neither hidden nor destroyed.</summary>
    public void Reset() => Reseted?.Invoke(this);

    /// <summary>Ready for a new user: nothing shown, no display running.</summary>
    internal void Clear()
    {
        World.Tweens.KillByTag(this);
        World.Tweens.KillByTarget(RectTransform);
        RectTransform.LocalScale = Vector3.Zero;
        Emoji = null;
    }

    public void CheckContent(ContentChecks checks)
    {
        var missing = new List<string>();
        foreach (var emoji in Enum.GetValues<Emoji>())
            if (!_sprites.TryGetValue(emoji, out var sprite) || sprite == null) missing.Add(emoji.ToString());
        if (missing.Count > 0)
            checks.Fail(nameof(_sprites), $"has no icon for {string.Join(", ", missing)}; a bubble needs one for each of the ten emojis");
    }

    // Nothing is shown before the first emoji; a bubble at full size would show an empty frame.
    protected override void Awake() => RectTransform.LocalScale = Vector3.Zero;

    // Late, so that the bubble projects with the camera as this frame leaves it.
    protected override void LateUpdate()
    {
        var target = _target;
        if (target == null || target.SceneObject.IsDestroyed) return;
        var camera = Camera.FindMain(World);
        if (camera == null) return;
        var screen = camera.WorldToScreenPoint(target.Position);
        var self = RectTransform;
        self.Position = new Vector3(screen.X, screen.Y, 0f);
        self.AnchoredPosition += _offset;
        KeepOnScreen(self);
    }

    // A bubble over a chair at the edge of the view would show only in part: it is pushed inside the
    // screen's safe area, by its size at full scale, so it does not slide while it pops in or out.
    // Pushed there, it would lie over the wallets in the corners: it then steps off the panel it
    // covers, by the shortest way that keeps it inside the safe area.
    private void KeepOnScreen(RectTransform self)
    {
        var safe = World.Display.SafeArea;
        var parentScale = self.Parent?.LossyScale ?? Vector3.One;
        var local = self.Rect;
        var width = local.Width * MathF.Abs(parentScale.X);
        var height = local.Height * MathF.Abs(parentScale.Y);
        if (!(width > 0f) || !(height > 0f) || width > safe.Width || height > safe.Height) return;
        var position = self.Position;
        var left = position.X - self.Pivot.X * width;
        var bottom = position.Y - self.Pivot.Y * height;
        var dx = MathF.Max(0f, safe.X - left) - MathF.Max(0f, left + width - safe.XMax);
        var dy = MathF.Max(0f, safe.Y - bottom) - MathF.Max(0f, bottom + height - safe.YMax);
        var bubble = new Rect(left + dx, bottom + dy, width, height);
        for (var i = 0; i < _clearOf.Count; i++)
        {
            var panel = _clearOf[i];
            if (!panel.SceneObject.ActiveInHierarchy) continue;
            var step = StepOff(bubble, panel.GetScreenRect(), safe);
            bubble = new Rect(bubble.X + step.X, bubble.Y + step.Y, width, height);
            dx += step.X;
            dy += step.Y;
        }
        if (dx != 0f || dy != 0f) self.Position = new Vector3(position.X + dx, position.Y + dy, position.Z);
    }

    // The shortest move (down, up, left or right) that takes the bubble off the panel and leaves it
    // inside the safe area; none when they do not overlap, or when no such move exists.
    private static Vector2 StepOff(Rect bubble, Rect panel, Rect safe)
    {
        if (bubble.XMax <= panel.X || bubble.X >= panel.XMax || bubble.YMax <= panel.Y || bubble.Y >= panel.YMax) return Vector2.Zero;
        Span<Vector2> moves = stackalloc Vector2[4];
        moves[0] = new Vector2(0f, panel.Y - bubble.YMax);
        moves[1] = new Vector2(0f, panel.YMax - bubble.Y);
        moves[2] = new Vector2(panel.X - bubble.XMax, 0f);
        moves[3] = new Vector2(panel.XMax - bubble.X, 0f);
        var best = Vector2.Zero;
        var shortest = float.MaxValue;
        foreach (var move in moves)
        {
            var length = MathF.Abs(move.X) + MathF.Abs(move.Y);
            var x = bubble.X + move.X;
            var y = bubble.Y + move.Y;
            var inside = x >= safe.X - 0.01f && x + bubble.Width <= safe.XMax + 0.01f && y >= safe.Y - 0.01f && y + bubble.Height <= safe.YMax + 0.01f;
            if (inside && length < shortest) (best, shortest) = (move, length);
        }
        return best;
    }
}
