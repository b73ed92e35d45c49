/*
 * Draws the 2D layer in two independent passes that share the texture cache, the fonts and
 * DrawChars. Draw asks the UiSystem for the current graphics, switches the scissor rectangle as
 * clips change, and hands each graphic to DrawImage or DrawLabel. World texts are gathered first,
 * with BeginCollect and then AddWorldText, and DrawWorldTexts projects them through a camera and
 * lays out their lines itself. Lists are kept as fields and refilled, so no method here may be
 * re-entered while it is drawing.
 */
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
    private readonly LabelLayout _layout;

    public UiRenderer(World world, TextureCache textures, string? contentRoot)
    {
        _world = world;
        _textures = textures;
        _fonts = new FontSet(contentRoot);
        // The layout gets the same FontSet that DrawLabel draws from, so glyphs are placed and
        // drawn with the same faces.
        _layout = new LabelLayout(_fonts);
    }

    /// <summary>
    /// Call before adding a frame's texts: drawing does not empty the list, so without this they
    /// would pile up. The list can be drawn for more than one camera in between.
    /// </summary>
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
            // The scissor is touched only when clipping starts, stops or moves to another
            // rectangle, because each switch makes raylib flush its batch. Neighbouring graphics
            // under one mask therefore share a batch.
            if (hasClip != clipped || (hasClip && clip != currentClip))
            {
                // raylib's scissor does not nest, so the old one is ended before another begins.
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
        // The last graphic may have been clipped; left on, the scissor would cut whatever is drawn
        // next.
        if (clipped) Raylib.EndScissorMode();
        // Emptied again so that the list does not keep graphics alive between frames.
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
        // EffectiveAlpha is used as the whole opacity here; the W of the image's colour is not
        // read.
        var tint = WorldRenderer.ToColor(new Vector4(c.X, c.Y, c.Z, alpha));
        Texture2D? tex = image.Sprite != null ? _textures.Get(image.Sprite) : null;
        // Only the Filled mode reads FillAmount. An amount of 1 or more skips the cropping below
        // and draws the full rectangle.
        var fill = image.DrawMode == ImageDrawMode.Filled ? image.FillAmount : 1f;
        if (fill <= 0f) return;
        var dst = ScreenMapping.EngineToWindow(rect, screenHeight);
        // Without a texture the source size is a dummy 1 × 1, which lets the fill arithmetic run;
        // the plain rectangle then ignores it.
        var texW = tex?.Width ?? 1;
        var texH = tex?.Height ?? 1;
        var src = new Rectangle(0, 0, texW, texH);
        if (fill < 1f)
        {
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    var fromRight = image.FillStart == 1;
                    // Source and target are cropped by the same share, so the picture is cut, not
                    // squeezed. At fill 0.25, a 200-pixel target and a 64-pixel texture filled
                    // from the right start at 150 and 48, with widths 50 and 16.
                    if (fromRight) { dst.X += dst.Width * (1 - fill); src.X = texW * (1 - fill); }
                    dst.Width *= fill;
                    src.Width *= fill;
                    break;
                case FillMethod.Vertical:
                    var fromTop = image.FillStart == 1;
                    // Here y runs down, so filling from the bottom means moving the top edge: at
                    // height 100 and fill 0.3 it drops by 70 and 30 pixels remain.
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
        // Angles grow anticlockwise, so a clockwise sweep is negative: start 2 at fill 0.25 runs
        // from 90° to 0° and covers the top right quarter. The start edge was wrapped into 0..3
        // first, so −1 counts as 3.
        var sweep = fill * MathF.Tau * (clockwise ? -1f : 1f);
        // Scales with the fill, so slices stay about 7.5° wide: 0.25 gives 12. The minimum of one
        // keeps a tiny fill visible.
        var segments = Math.Max(1, (int)MathF.Ceiling(_RadialSegments * fill));
        var cx = dst.X + dst.Width / 2;
        var cy = dst.Y + dst.Height / 2;
        // Flushes what is already queued under the old culling state. Culling goes off because the
        // two sweep directions wind their triangles oppositely, and one of them would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // raylib's default texture is plain white, so an image without a texture shows just the
        // tint.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = EdgePoint(startAngle);
        for (var s = 1; s <= segments; s++)
        {
            var next = EdgePoint(startAngle + sweep * s / segments);
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(cx, cy);
            // The edge point runs from −1 to 1 with y up, while texture v and screen y run down,
            // hence the minus signs. The point (1, 1) maps to texture (1, 0) and the rectangle's
            // top right corner.
            Rlgl.TexCoord2f(0.5f + prev.X * 0.5f, 0.5f - prev.Y * 0.5f); Rlgl.Vertex2f(cx + prev.X * dst.Width / 2, cy - prev.Y * dst.Height / 2);
            Rlgl.TexCoord2f(0.5f + next.X * 0.5f, 0.5f - next.Y * 0.5f); Rlgl.Vertex2f(cx + next.X * dst.Width / 2, cy - next.Y * dst.Height / 2);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The triangles must be flushed before culling returns, or they would be drawn with it on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Where a ray from the centre at an angle leaves the unit square (−1..1).</summary>
    internal static Vector2 EdgePoint(float angle)
    {
        // Dividing by the larger component pushes the unit vector out to the square: 45° gives (1,
        // 1) and 30° gives (1, 0.577). That component is at least about 0.707, so the division
        // cannot hit zero.
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }

    // ---- Labels ------------------------------------------------------------------------

    private void DrawLabel(Label label, int screenHeight)
    {
        var alpha = label.EffectiveAlpha;
        if (alpha <= 0f) return;
        var placed = _layout.Layout(label);
        if (placed.IsEmpty) return;
        var runs = label.Runs;
        var baseColor = label.Color;
        for (var i = 0; i < placed.Length; i++)
        {
            var p = placed[i];
            var run = runs[p.Run];
            var x = p.X;
            // The layout's tops are in engine pixels, measured upwards, so they are flipped here.
            var top = screenHeight - p.Top;
            var size = p.Size;
            if (run.Kind == LabelRunKind.Sprite)
            {
                // A sprite without a texture draws nothing, but its space stays, because positions
                // were fixed by the layout.
                if (run.Sprite != null && _textures.Get(run.Sprite) is { } tex)
                {
                    var spriteTint = WorldRenderer.ToColor(new Vector4(1, 1, 1, alpha));
                    // The sprite is a square inset by 5% of the text size on the left and right;
                    // its height follows from its width.
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
                        new Rectangle(x + size * 0.05f, top, p.Width - size * 0.1f, p.Width - size * 0.1f), Vector2.Zero, 0f, spriteTint);
                }
            }
            else
            {
                var c = run.HasColor ? run.Color : baseColor;
                // A run with its own colour is also faded by the label's alpha: 0.5 in a label of
                // 0.8 gives 0.4 before the effective alpha. Without one, c is already the label's
                // colour, so the factor is 1 to avoid counting that alpha twice.
                var color = WorldRenderer.ToColor(new Vector4(c.X, c.Y, c.Z, c.W * alpha * (run.HasColor ? baseColor.W : 1f)));
                DrawChars(_fonts.Face(run.Bold), label.GetRunText(run), x, top, size, color, run.Italic);
            }
        }
    }

    private static float DrawChars(FontFace face, ReadOnlySpan<char> text, float x, float top, float size, Color color, bool italic)
    {
        for (var i = 0; i < text.Length; i++)
        {
            // Takes i by ref because one code point can span two chars; the loop's own i++ then
            // moves to the next.
            var cp = FontFace.NextCodepoint(text, ref i);
            if (cp != ' ')
            {
                // No italic face is shipped: a slight forward lean of the whole glyph stands in.
                Raylib.DrawTextCodepoint(face.Font, cp, new Vector2(x + (italic ? size * 0.06f : 0f), top), size, color);
            }
            // Spaces skip the drawing but still advance. The italic shift is left out of x, so
            // leaning does not change the spacing.
            x += face.Advance(cp, size);
        }
        return x;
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
            // Drops points at or behind the near plane, which would otherwise project mirrored or
            // divide by a depth near zero.
            if (p.Z <= camera.NearClipPlane) continue;
            // Pixels per world unit at the text's depth.
            var scale = height / (2f * tan * p.Z);
            if (t.Size * scale < 2f) continue;
            DrawWorldText(t, p.X, height - p.Y, scale);
        }
    }

    /// <summary>
    /// Filled by the first pass of DrawWorldText and read by its second; reused so that each text
    /// does not allocate a list.
    /// </summary>
    private readonly List<(float Width, float Height, float Size)> _worldLines = new();

    /// <summary>
    /// Lays out a world text's runs in lines (line breaks only), the block centred on the projected
    /// point, each line placed by the text's anchor; inline sprites are squares of their run's size.
    /// </summary>
    private void DrawWorldText(WorldText t, float x, float centerY, float scale)
    {
        var runs = t.Runs;
        _worldLines.Clear();
        float lineWidth = 0, lineSize = 0;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.Kind == LabelRunKind.LineBreak)
            {
                // A line without any runs has no size of its own, so it takes the text's size and
                // still leaves a visible gap.
                _worldLines.Add((lineWidth, (lineSize > 0 ? lineSize : t.Size * scale) * LabelLayout.LineSpacing, lineSize > 0 ? lineSize : t.Size * scale));
                lineWidth = lineSize = 0;
                continue;
            }
            var size = run.FontSize * scale;
            lineSize = MathF.Max(lineSize, size);
            lineWidth += RunWidth(t, run, size);
        }
        // The last line has no break to close it. Adding it here gives one entry more than there
        // are breaks, so the lookups by line below stay in range even when there are no runs.
        _worldLines.Add((lineWidth, (lineSize > 0 ? lineSize : t.Size * scale) * LabelLayout.LineSpacing, lineSize > 0 ? lineSize : t.Size * scale));

        var blockHeight = 0f;
        for (var l = 0; l < _worldLines.Count; l++) blockHeight += _worldLines[l].Height;
        var top = centerY - blockHeight / 2f;
        var line = 0;
        var baseColor = t.Color;
        var lineX = LineStart(t.Anchor, x, _worldLines[0].Width);
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.Kind == LabelRunKind.LineBreak)
            {
                top += _worldLines[line].Height;
                line++;
                lineX = LineStart(t.Anchor, x, _worldLines[line].Width);
                continue;
            }
            // A run of size 20 on a line of size 30 starts (30 − 20) × 0.8 = 8 pixels below the
            // line's top.
            var size = run.FontSize * scale;
            // Smaller runs share the line's baseline.
            var runTop = top + (_worldLines[line].Size - size) * 0.8f;
            // Must be the same measure as in the first pass, or the runs would drift from the
            // width the anchor was computed with.
            var w = RunWidth(t, run, size);
            if (run.Kind == LabelRunKind.Sprite)
            {
                if (run.Sprite != null && _textures.Get(run.Sprite) is { } tex)
                {
                    var tint = WorldRenderer.ToColor(new Vector4(1, 1, 1, baseColor.W));
                    var side = w - size * 0.1f;
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
                        new Rectangle(lineX + size * 0.05f, runTop, side, side), Vector2.Zero, 0f, tint);
                }
            }
            else
            {
                var c = run.HasColor ? new Vector4(run.Color.X, run.Color.Y, run.Color.Z, run.Color.W * baseColor.W) : baseColor;
                var color = WorldRenderer.ToColor(c);
                var shadow = new Color(0, 0, 0, (int)(color.A * 0.5f));
                var face = _fonts.Bold;
                var chars = t.GetRunText(run);
                // The shadow goes first so that the text covers it; it is offset by 5% of the size
                // and has half the text's alpha.
                DrawChars(face, chars, lineX + size * 0.05f, runTop + size * 0.05f, size, shadow, run.Italic);
                DrawChars(face, chars, lineX, runTop, size, color, run.Italic);
            }
            lineX += w;
        }
    }

    /// <summary>
    /// Measures with the bold face whatever the run asks for, matching the face DrawWorldText draws
    /// with.
    /// </summary>
    private float RunWidth(WorldText t, in LabelRun run, float size) =>
        run.Kind == LabelRunKind.Sprite ? size * LabelLayout.SpriteAdvance : _fonts.Bold.Measure(t.GetRunText(run), size);

    /// <summary>
    /// For x = 500 and a width of 120, left starts at 500, right at 380 and any other anchor at
    /// 440.
    /// </summary>
    private static float LineStart(TextAnchor anchor, float x, float width) =>
        anchor switch { TextAnchor.Left => x, TextAnchor.Right => x - width, _ => x - width / 2 };

    /// <summary>
    /// Only the fonts were created here; the texture cache was handed in and is left to its owner.
    /// </summary>
    public void Dispose() => _fonts.Dispose();
}
