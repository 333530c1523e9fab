/*
 * Draws the pictures of a content folder into one PNG with labels. Run reads the PictureLibrary,
 * sizes the bitmap from the picture count and the columns, then fills the cells row by row in
 * library order, leaving the drawing itself to FinishedPicture. Fit shortens the place labels. The
 * result is an exit code: 1 when there is nothing to draw or when some picture could not be read,
 * though in the second case the sheet is still written.
 */
using System.Numerics;
using SkiaSharp;

namespace InkBloom.LevelTool;

/// <summary>
/// Every picture of a content folder finished, in a grid, each on its 200 × 200 drawing canvas so
/// sizes compare, labelled with its id and where it is played.
/// </summary>
public static class ContactSheet
{
    private const int Cell = 240;
    private const int LabelHeight = 44;
    private const int Gap = 12;

    public static int Run(DirectoryInfo content, FileInfo output, int columns)
    {
        var library = PictureLibrary.Read(content.FullName);
        if (library.Pictures.Count == 0)
        {
            Console.Error.WriteLine($"{content.Name}: no pictures");
            return 1;
        }
        columns = Math.Max(1, columns);
        // Rounds up so a part-filled last row gets its space: 20 pictures in 8 columns give 27 / 8
        // = 3 rows, and a sheet of 2028 x 900 pixels. It divides by columns, hence the clamp to at
        // least 1 before it.
        int rows = (library.Pictures.Count + columns - 1) / columns;
        int width = Gap + columns * (Cell + Gap);
        int height = Gap + rows * (Cell + LabelHeight + Gap);
        using var bitmap = new SKBitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);

        var fontPath = Path.Combine(content.FullName, "fonts", "InkBloomRound-Bold.ttf");
        using var typeface = File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : SKTypeface.Default;
        using var idFont = new SKFont(typeface, 17f);
        using var placeFont = new SKFont(typeface, 13f);
        using var ink = new SKPaint { Color = FinishedPicture.Ink, IsAntialias = true };
        using var grey = new SKPaint { Color = new SKColor(0x80, 0x80, 0x80), IsAntialias = true };
        using var paper = new SKPaint { Color = FinishedPicture.Paper };
        using var frame = new SKPaint { Color = new SKColor(0xE6, 0xDF, 0xD0), Style = SKPaintStyle.Stroke, StrokeWidth = 1f };
        using var broken = new SKPaint { Color = new SKColor(0xD8, 0x34, 0x2C), IsAntialias = true };
        // One fixed world box for all cells, 200 units across 240 pixels, keeps the scale at 1.2;
        // without it Draw would fit each picture to its own bounds and sizes would no longer
        // compare.
        var canvasBox = (new Vector2(-100f), new Vector2(100f));

        for (int i = 0; i < library.Pictures.Count; i++)
        {
            var picture = library.Pictures[i];
            float x = Gap + i % columns * (Cell + Gap);
            float y = Gap + i / columns * (Cell + LabelHeight + Gap);
            var box = new SKRect(x, y, x + Cell, y + Cell);
            canvas.DrawRect(box, paper);
            canvas.DrawRect(box, frame);
            if (picture.File is { } file) FinishedPicture.Draw(canvas, file, box, 2f * Cell / 200f, canvasBox);
            else canvas.DrawText("cannot be read", x + 10, y + Cell / 2f, SKTextAlign.Left, idFont, broken);
            canvas.DrawText(picture.Id, x + 2, y + Cell + 19, SKTextAlign.Left, idFont, ink);
            string places = picture.Places.Count > 0 ? string.Join(" · ", picture.Places) : "in no sequence";
            canvas.DrawText(Fit(places, placeFont, Cell), x + 2, y + Cell + 37, SKTextAlign.Left, placeFont, grey);
        }
        output.Directory?.Create();
        FinishedPicture.SavePng(bitmap, output.FullName);
        Console.WriteLine($"{output.Name}: {library.Pictures.Count} pictures");
        return library.Pictures.Any(p => p.File is null) ? 1 : 0;
    }

    /// <summary>
    /// Drops characters from the end until the text and its ellipsis fit, but keeps at least one
    /// character, so a very small width can still be exceeded.
    /// </summary>
    private static string Fit(string text, SKFont font, float width)
    {
        if (font.MeasureText(text) <= width) return text;
        while (text.Length > 1 && font.MeasureText(text + "…") > width) text = text[..^1];
        return text + "…";
    }
}
