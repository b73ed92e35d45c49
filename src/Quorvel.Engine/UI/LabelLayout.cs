using System.Runtime.InteropServices;

namespace Quorvel.Engine.UI;

/// <summary>
/// Places a label's runs in its rectangle. Lines end only at line breaks; a line is as tall as
/// its largest run and takes <see cref="LineSpacing"/> times that; an inline sprite is a square
/// advancing <see cref="SpriteAdvance"/> times its size. The block of lines and each line in it
/// are placed by the label's alignment. Runs of one line share a baseline, so smaller runs sit
/// lower in the line. One layout is reused label after label and allocates nothing once its
/// buffers have grown; what it returns holds until the next call.
/// </summary>
public sealed class LabelLayout
{
    /// <summary>A line's height over its largest run's size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>An inline sprite's advance (and drawn square) over its run's size.</summary>
    public const float SpriteAdvance = 1.1f;

    // Where a smaller run's top sits in the gap between its size and the line's, from the line's top.
    private const float _BaselineShare = 0.8f;

    private readonly IFontMetrics _metrics;
    private readonly List<Line> _lines = new();
    private readonly List<PlacedLabelRun> _placed = new();
    private readonly List<float> _widths = new();

    public LabelLayout(IFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        _metrics = metrics;
    }

    /// <summary>Lines of the last layout.</summary>
    public int LineCount => _lines.Count;

    /// <summary>Lays out <paramref name="label"/> in its screen rectangle at its canvas's scale.</summary>
    public ReadOnlySpan<PlacedLabelRun> Layout(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var rt = label.RectTransform
            ?? throw new InvalidOperationException($"The label on '{label.SceneObject.Name}' has no rect transform to lay out in.");
        return Layout(label, rt.GetScreenRect(), ScaleOf(label, rt));
    }

    // The canvas's pixels per unit, times the scale the label and its parents have within the canvas:
    // a label on a tooltip that shrinks away shrinks with it.
    private static float ScaleOf(Label label, RectTransform rt)
    {
        var canvas = label.Canvas;
        if (canvas == null) return 1f;
        var factor = canvas.ScaleFactor;
        var rootScale = canvas.RootCanvas.RectTransform.LossyScale.Y;
        if (!(MathF.Abs(rootScale) > 1e-12f)) return factor;
        var inner = rt.LossyScale.Y / rootScale;
        return float.IsFinite(inner) ? factor * MathF.Max(0f, inner) : factor;
    }

    /// <summary>
    /// Lays out <paramref name="label"/> in <paramref name="rect"/> (screen pixels), its font sizes
    /// multiplied by <paramref name="scale"/>.
    /// </summary>
    public ReadOnlySpan<PlacedLabelRun> Layout(Label label, Rect rect, float scale)
    {
        ArgumentNullException.ThrowIfNull(label);
        _lines.Clear();
        _placed.Clear();
        _widths.Clear();
        var runs = label.Runs;
        if (runs.Count == 0) return default;
        MeasureLines(label, runs, scale);
        PlaceRuns(label, runs, rect, scale);
        return CollectionsMarshal.AsSpan(_placed);
    }

    /// <summary>The width and tallest run of every line; an empty line is as tall as its break, the last one as the label's size.</summary>
    private void MeasureLines(Label label, IReadOnlyList<LabelRun> runs, float scale)
    {
        var line = new Line { Start = 0 };
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var size = run.FontSize * scale;
            var width = run.Kind == LabelRunKind.LineBreak ? 0f : RunWidth(label, run, size);
            _widths.Add(width);
            if (run.Kind == LabelRunKind.LineBreak)
            {
                line.End = i;
                if (line.Height <= 0) line.Height = size;
                _lines.Add(line);
                line = new Line { Start = i + 1 };
                continue;
            }
            line.Height = MathF.Max(line.Height, size);
            line.Width += width;
        }
        line.End = runs.Count;
        if (line.Height <= 0) line.Height = label.FontSize * scale;
        _lines.Add(line);
    }

    private void PlaceRuns(Label label, IReadOnlyList<LabelRun> runs, Rect rect, float scale)
    {
        var totalHeight = 0f;
        for (var i = 0; i < _lines.Count; i++) totalHeight += _lines[i].Height * LineSpacing;
        var a = label.Alignment;
        var column = a is LabelAlignment.TopLeft or LabelAlignment.Left or LabelAlignment.BottomLeft ? 0 :
            a is LabelAlignment.TopRight or LabelAlignment.Right or LabelAlignment.BottomRight ? 2 : 1;
        var row = a is LabelAlignment.TopLeft or LabelAlignment.Top or LabelAlignment.TopRight ? 0 :
            a is LabelAlignment.BottomLeft or LabelAlignment.Bottom or LabelAlignment.BottomRight ? 2 : 1;
        // Distance below the rectangle's top edge, as lines go down.
        var down = row switch { 0 => 0f, 2 => rect.Height - totalHeight, _ => (rect.Height - totalHeight) / 2 };
        for (var li = 0; li < _lines.Count; li++)
        {
            var l = _lines[li];
            var x = column switch { 0 => rect.X, 2 => rect.XMax - l.Width, _ => rect.X + (rect.Width - l.Width) / 2 };
            var lineHeight = l.Height * LineSpacing;
            for (var i = l.Start; i < l.End; i++)
            {
                var run = runs[i];
                var size = run.FontSize * scale;
                var w = _widths[i];
                var top = down + (l.Height - size) * _BaselineShare + (lineHeight - l.Height) / 2;
                _placed.Add(new PlacedLabelRun(i, x, rect.YMax - top, w, size));
                x += w;
            }
            down += lineHeight;
        }
    }

    private float RunWidth(Label label, in LabelRun run, float size) =>
        run.Kind == LabelRunKind.Sprite ? size * SpriteAdvance : _metrics.Measure(label.GetRunText(run), size, run.Bold);

    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public float Height;
    }
}
