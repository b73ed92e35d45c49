using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.UI;
using Raylib_cs;
using EngineImage = Quorvel.Engine.UI.Image;

namespace Quorvel.Rendering;

/// <summary>
/// The interface pass: every graphic of every canvas in drawing order (images with sprites,
/// tint, alpha and fill; rich-text labels with inline sprites and line breaks), clipped by
/// masks, converted from the engine's bottom-left pixels to raylib's top-left 2D. Also draws
/// world texts as camera-facing labels at their projected positions.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const int _RadialSegments = 48;

    private readonly World _world;
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly List<Graphic> _graphics = new();
    private readonly List<WorldText> _worldTexts = new();
    private readonly List<Line> _lines = new();

    public UiRenderer(World world, TextureCache textures, string? contentRoot)
    {
        _world = world;
        _textures = textures;
        _fonts = new FontSet(contentRoot);
    }

    public void BeginCollect() => _worldTexts.Clear();

    public void AddWorldText(WorldText text) => _worldTexts.Add(text);

    public void Draw(int width, int height)
    {
        _graphics.Clear();
        _world.Services.Get<UiSystem>().CollectGraphics(_graphics);
        var clipped = false;
        Rect currentClip = default;
        for (var i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (g.RectTransform == null) continue;
            var hasClip = g.TryGetClipRect(out var clip);
            if (hasClip != clipped || (hasClip && clip != currentClip))
            {
                if (clipped) Raylib.EndScissorMode();
                if (hasClip)
                {
                    var r = ScreenMapping.EngineToWindow(clip, height);
                    Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
                clipped = hasClip;
                currentClip = clip;
            }
            switch (g)
            {
                case EngineImage image: DrawImage(image, height); break;
                case Label label: DrawLabel(label, height); break;
            }
        }
        if (clipped) Raylib.EndScissorMode();
        _graphics.Clear();
    }

    // ---- Images ------------------------------------------------------------------------

    private void DrawImage(EngineImage image, int screenHeight)
    {
        var alpha = image.EffectiveAlpha;
        if (alpha <= 0f) return;
        var rect = image.GetDrawRect();
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var c = image.Color;
        var tint = WorldRenderer.ToColor(new Vector4(c.X, c.Y, c.Z, alpha));
        Texture2D? tex = image.Sprite != null ? _textures.Get(image.Sprite) : null;
        var fill = image.DrawMode == ImageDrawMode.Filled ? image.FillAmount : 1f;
        if (fill <= 0f) return;
        var dst = ScreenMapping.EngineToWindow(rect, screenHeight);
        var texW = tex?.Width ?? 1;
        var texH = tex?.Height ?? 1;
        var src = new Rectangle(0, 0, texW, texH);
        if (fill < 1f)
        {
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    var fromRight = image.FillStart == 1;
                    if (fromRight) { dst.X += dst.Width * (1 - fill); src.X = texW * (1 - fill); }
                    dst.Width *= fill;
                    src.Width *= fill;
                    break;
                case FillMethod.Vertical:
                    var fromTop = image.FillStart == 1;
                    if (!fromTop) { dst.Y += dst.Height * (1 - fill); src.Y = texH * (1 - fill); }
                    dst.Height *= fill;
                    src.Height *= fill;
                    break;
                case FillMethod.Radial:
                    DrawRadial(tex, dst, tint, fill, image.FillStart, image.RadialClockwise);
                    return;
            }
        }
        if (tex is { } t) Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0f, tint);
        else Raylib.DrawRectangleRec(dst, tint);
    }

    /// <summary>A pie-shaped part of the rectangle, swept from the start edge (0 bottom, 1 right, 2 top, 3 left).</summary>
    private static void DrawRadial(Texture2D? tex, Rectangle dst, Color tint, float fill, int start, bool clockwise)
    {
        // Angles in the engine's y-up sense; raylib's y runs down, so y is negated when placing points.
        var startAngle = (((start % 4) + 4) % 4) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        var sweep = fill * MathF.Tau * (clockwise ? -1f : 1f);
        var segments = Math.Max(1, (int)MathF.Ceiling(_RadialSegments * fill));
        var cx = dst.X + dst.Width / 2;
        var cy = dst.Y + dst.Height / 2;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = EdgePoint(startAngle);
        for (var s = 1; s <= segments; s++)
        {
            var next = EdgePoint(startAngle + sweep * s / segments);
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(cx, cy);
            Rlgl.TexCoord2f(0.5f + prev.X * 0.5f, 0.5f - prev.Y * 0.5f); Rlgl.Vertex2f(cx + prev.X * dst.Width / 2, cy - prev.Y * dst.Height / 2);
            Rlgl.TexCoord2f(0.5f + next.X * 0.5f, 0.5f - next.Y * 0.5f); Rlgl.Vertex2f(cx + next.X * dst.Width / 2, cy - next.Y * dst.Height / 2);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Where a ray from the centre at an angle leaves the unit square (−1..1).</summary>
    internal static Vector2 EdgePoint(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }

    // ---- Labels ------------------------------------------------------------------------

    private void DrawLabel(Label label, int screenHeight)
    {
        var alpha = label.EffectiveAlpha;
        if (alpha <= 0f) return;
        var rt = label.RectTransform!;
        var rect = rt.GetScreenRect();
        var canvas = label.Canvas;
        var scale = canvas?.ScaleFactor ?? 1f;
        var runs = label.Runs;
        if (runs.Count == 0) return;

        // Measure every line: width and tallest run.
        _lines.Clear();
        var line = new Line { Start = 0 };
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var size = run.FontSize * scale;
            if (run.Kind == LabelRunKind.LineBreak)
            {
                line.End = i;
                if (line.Height <= 0) line.Height = size;
                _lines.Add(line);
                line = new Line { Start = i + 1 };
                continue;
            }
            line.Height = MathF.Max(line.Height, size);
            line.Width += RunWidth(label, run, size);
        }
        line.End = runs.Count;
        if (line.Height <= 0) line.Height = label.FontSize * scale;
        _lines.Add(line);

        var totalHeight = 0f;
        for (var i = 0; i < _lines.Count; i++) totalHeight += _lines[i].Height * 1.15f;

        var a = label.Alignment;
        var column = a is LabelAlignment.TopLeft or LabelAlignment.Left or LabelAlignment.BottomLeft ? 0 :
            a is LabelAlignment.TopRight or LabelAlignment.Right or LabelAlignment.BottomRight ? 2 : 1;
        var row = a is LabelAlignment.TopLeft or LabelAlignment.Top or LabelAlignment.TopRight ? 0 :
            a is LabelAlignment.BottomLeft or LabelAlignment.Bottom or LabelAlignment.BottomRight ? 2 : 1;
        var box = ScreenMapping.EngineToWindow(rect, screenHeight);
        var y = row switch { 0 => box.Y, 2 => box.Y + box.Height - totalHeight, _ => box.Y + (box.Height - totalHeight) / 2 };

        var baseColor = label.Color;
        for (var li = 0; li < _lines.Count; li++)
        {
            var l = _lines[li];
            var x = column switch { 0 => box.X, 2 => box.X + box.Width - l.Width, _ => box.X + (box.Width - l.Width) / 2 };
            var lineHeight = l.Height * 1.15f;
            for (var i = l.Start; i < l.End; i++)
            {
                var run = runs[i];
                var size = run.FontSize * scale;
                // Runs of one line share a baseline: smaller runs sit lower in the line box.
                var top = y + (l.Height - size) * 0.8f + (lineHeight - l.Height) / 2;
                var c = run.HasColor ? run.Color : baseColor;
                var color = WorldRenderer.ToColor(new Vector4(c.X, c.Y, c.Z, c.W * alpha * (run.HasColor ? baseColor.W : 1f)));
                if (run.Kind == LabelRunKind.Sprite)
                {
                    var w = SpriteWidth(run, size);
                    if (run.Sprite != null && _textures.Get(run.Sprite) is { } tex)
                    {
                        var spriteTint = WorldRenderer.ToColor(new Vector4(1, 1, 1, alpha));
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
                            new Rectangle(x + size * 0.05f, top, w - size * 0.1f, w - size * 0.1f), Vector2.Zero, 0f, spriteTint);
                    }
                    x += w;
                }
                else if (run.Kind == LabelRunKind.Text)
                {
                    var face = run.Bold ? _fonts.Bold : _fonts.Regular;
                    x = DrawChars(face, label.GetRunText(run), x, top, size, color, run.Italic);
                }
            }
            y += lineHeight;
        }
    }

    private float RunWidth(Label label, in LabelRun run, float size)
    {
        if (run.Kind == LabelRunKind.Sprite) return SpriteWidth(run, size);
        var face = run.Bold ? _fonts.Bold : _fonts.Regular;
        return Measure(face, label.GetRunText(run), size);
    }

    private static float SpriteWidth(in LabelRun run, float size) => size * 1.1f;

    internal static float Measure(FontFace face, ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            w += face.Advance(cp, size);
        }
        return w;
    }

    private static float DrawChars(FontFace face, ReadOnlySpan<char> text, float x, float top, float size, Color color, bool italic)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp != ' ')
            {
                // No italic face is shipped: a slight forward lean of the whole glyph stands in.
                Raylib.DrawTextCodepoint(face.Font, cp, new Vector2(x + (italic ? size * 0.06f : 0f), top), size, color);
            }
            x += face.Advance(cp, size);
        }
        return x;
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        var ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            var cp = char.ConvertToUtf32(ch, text[i + 1]);
            i++;
            return cp;
        }
        return ch;
    }

    // ---- World texts -------------------------------------------------------------------

    public void DrawWorldTexts(Camera camera, int width, int height)
    {
        if (_worldTexts.Count == 0) return;
        var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        for (var i = 0; i < _worldTexts.Count; i++)
        {
            var t = _worldTexts[i];
            if (t.Text.Length == 0 || t.Color.W <= 0f || t.Size <= 0f) continue;
            var p = camera.WorldToScreenPoint(t.Transform.Position);
            if (p.Z <= camera.NearClipPlane) continue;
            var size = t.Size * height / (2f * tan * p.Z);
            if (size < 2f) continue;
            var face = _fonts.Bold;
            var w = Measure(face, t.Text, size);
            var x = t.Anchor switch { TextAnchor.Left => p.X, TextAnchor.Right => p.X - w, _ => p.X - w / 2 };
            var top = height - p.Y - size / 2;
            var color = WorldRenderer.ToColor(t.Color);
            var shadow = new Color(0, 0, 0, (int)(color.A * 0.5f));
            DrawChars(face, t.Text, x + size * 0.05f, top + size * 0.05f, size, shadow, false);
            DrawChars(face, t.Text, x, top, size, color, false);
        }
    }

    public void Dispose() => _fonts.Dispose();

    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public float Height;
    }
}
