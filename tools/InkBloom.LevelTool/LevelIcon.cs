using SkiaSharp;

namespace InkBloom.LevelTool;

/// <summary>
/// A level icon made from the picture itself: the finished picture, with thick lines, on a rounded
/// paper tile with a rim and a soft shadow, like the interface's other tiles.
/// </summary>
public static class LevelIcon
{
    public static void Write(Level.LevelTemplateFile file, string path, int size)
    {
        float k = size / 160f;
        using var bitmap = new SKBitmap(size, size);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var shadow = new SKPaint { Color = FinishedPicture.Ink.WithAlpha(46), IsAntialias = true };
        using var rim = new SKPaint { Color = new SKColor(0xE6, 0xDF, 0xD0), IsAntialias = true };
        using var paper = new SKPaint { Color = FinishedPicture.Paper, IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(6 * k, 8 * k, 154 * k, 156 * k), 34 * k, 34 * k, shadow);
        canvas.DrawRoundRect(new SKRect(6 * k, 4 * k, 154 * k, 152 * k), 34 * k, 34 * k, rim);
        canvas.DrawRoundRect(new SKRect(9 * k, 7 * k, 151 * k, 149 * k), 31 * k, 31 * k, paper);
        FinishedPicture.Draw(canvas, file, new SKRect(26 * k, 22 * k, 134 * k, 134 * k), 4.5f * k);
        FinishedPicture.SavePng(bitmap, path);
    }
}
