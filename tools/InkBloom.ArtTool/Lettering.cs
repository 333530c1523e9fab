/*
 * Draws one praise word as a PNG. Render measures the glyphs, sizes the bitmap from them and joins
 * all letters into a single path bent along an arc. It then paints that path in layers from back
 * to front: shadow, halo, rim, fill and gleam. The order matters, because each layer covers part
 * of the one before.
 */
using SkiaSharp;

namespace InkBloom.ArtTool;

/// <summary>
/// Praise-word lettering: the bundled rounded face, letters set along a gentle arc, a warm
/// two-tone fill (light top, deeper bottom), a thick dark outline, a white halo and a soft shadow.
/// </summary>
public static class Lettering
{
    private const string Ink = "#2B2B2B";

    public static byte[] Render(Word word, string fontPath)
    {
        using var typeface = SKTypeface.FromFile(fontPath) ?? throw new FileNotFoundException("font not readable", fontPath);
        using var font = new SKFont(typeface, word.Size);
        var glyphs = font.GetGlyphs(word.Text);
        var widths = font.GetGlyphWidths(glyphs);
        float spacing = word.Size * 0.02f;
        // Gaps lie only between letters, so there is one fewer than there are glyphs.
        float total = widths.Sum() + spacing * (widths.Length - 1);
        float outline = word.Size * 0.16f;
        // Room for the widest stroke, which reaches 1.3 outlines beyond a letter, and for the
        // shadow's blur and offset. At size 120 the outline is 19.2 and the pad 62.4.
        float pad = outline * 2f + word.Size * 0.2f;
        float arcHeight = total * word.Arc;
        int w = (int)MathF.Ceiling(total + pad * 2);
        int h = (int)MathF.Ceiling(word.Size * 1.1f + arcHeight + pad * 2);

        // Each letter sits on a parabola and leans with its slope.
        using var builder = new SKPathBuilder();
        float x = pad;
        // The baseline of the word's two ends. Adding arcHeight leaves room above for the middle
        // letters, which are lifted by that much.
        float baseline = pad + word.Size * 0.85f + arcHeight;
        for (int i = 0; i < glyphs.Length; i++)
        {
            float cx = x + widths[i] / 2f;
            // Runs from -1 at the left end of the word to 1 at the right, so the lift is full at 0
            // and nothing at the ends.
            float u = (cx - pad) / total * 2f - 1f;
            float lift = arcHeight * (1f - u * u);
            // The derivative of the arc, 4 * arcHeight * u / total, with y pointing down. With an
            // Arc of 0.06 it nears 0.24 at the right end, a clockwise lean of about 13 degrees.
            float slope = -arcHeight * -2f * u * 2f / total;
            using var glyph = font.GetGlyphPath(glyphs[i]);
            if (glyph is not null)
            {
                // The letter is centred on the origin before it is turned, and moved into place
                // last; turning it after the move would swing it round the bitmap's corner.
                var m = SKMatrix.CreateTranslation(-widths[i] / 2f, 0);
                m = m.PostConcat(SKMatrix.CreateRotation(MathF.Atan(slope)));
                m = m.PostConcat(SKMatrix.CreateTranslation(cx, baseline - lift));
                builder.AddPath(glyph, in m, SKPathAddMode.Append);
            }
            x += widths[i] + spacing;
        }
        using var path = builder.Snapshot();

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var bounds = path.Bounds;
            using (var shadow = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.StrokeAndFill,
                StrokeWidth = outline * 2.6f,
                StrokeJoin = SKStrokeJoin.Round,
                Color = new SKColor(0, 0, 0, 60),
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, outline * 0.6f),
            })
            {
                canvas.Save();
                canvas.Translate(0, outline * 0.6f);
                canvas.DrawPath(path, shadow);
                canvas.Restore();
            }
            // A stroke is centred on the letter's edge, so the halo reaches 1.3 outlines out and
            // the rim 0.6, leaving a white band of 0.7.
            using (var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outline * 2.6f, StrokeJoin = SKStrokeJoin.Round, Color = SKColors.White })
            {
                canvas.DrawPath(path, halo);
            }
            using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outline * 1.2f, StrokeJoin = SKStrokeJoin.Round, Color = SKColor.Parse(Ink) })
            {
                canvas.DrawPath(path, rim);
            }
            // Painted after the rim to cover its inner half, which would otherwise thin the
            // letters. The colour stays flat for the top 45%, then shifts to the shade.
            using (var fill = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Fill,
                Shader = SKShader.CreateLinearGradient(
                    new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Bottom),
                    [SKColor.Parse(word.Fill), SKColor.Parse(word.Fill), SKColor.Parse(word.Shade)],
                    [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
            })
            {
                canvas.DrawPath(path, fill);
            }
            // A short white gleam across the upper part of the letters.
            using (var gleam = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = new SKColor(255, 255, 255, 110) })
            {
                canvas.Save();
                // The clip keeps the gleam's plain rectangle inside the letters.
                canvas.ClipPath(path, antialias: true);
                canvas.DrawRect(new SKRect(bounds.Left, bounds.Top, bounds.Right, bounds.Top + bounds.Height * 0.22f), gleam);
                canvas.Restore();
            }
        }
        return Program.Encode(bitmap);
    }
}
