using System.Globalization;
using System.Numerics;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>
/// Writes a finished drawing as a PNG, <see cref="LongSide"/> pixels on its long side, on the
/// paper colour, into the user's pictures folder (the profile when there is none), and says where
/// in a toast. Only the picture is drawn: its outlines, areas and decorations, not the pencil,
/// the marks, the guide dots or the interface.
/// </summary>
public static class PictureSaver
{
    public const int LongSide = PictureFrame.LongSide;

    /// <summary>Drawn this many times larger and averaged down, for smooth edges.</summary>
    public const int Supersample = 2;

    public const float Margin = PictureFrame.Margin;

    // Where this run's pictures go instead of the pictures folder.
    private sealed class State
    {
        public string? folderOverride;
    }

    /// <summary>Where pictures go instead of the pictures folder (tests).</summary>
    public static string? FolderOverride
    {
        get => GameSession.Current.Get<State>().folderOverride;
        set => GameSession.Current.Get<State>().folderOverride = value;
    }

    /// <summary>The user's pictures folder when the desktop has one, else the profile.</summary>
    public static string Folder()
    {
        if (FolderOverride is { Length: > 0 } over) return over;
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 && Directory.Exists(pictures) ? pictures : Application.PersistentDataPath;
    }

    public static Vector4? Bounds(Script s) => PictureFrame.Bounds(s);

    public static HashSet<GameObject> Roots(Script s) => PictureFrame.Roots(s);

    public static (Vector2 Min, Vector2 Max) Frame(Vector4 bound) => PictureFrame.Frame(bound);

    public static (int Width, int Height) PixelSize(Vector2 world) => PictureFrame.PixelSize(world);

    public static (int Width, int Height) PixelSize(Vector2 world, int longSide) => PictureFrame.PixelSize(world, longSide);

    public static bool Under(Transform t, HashSet<GameObject> roots) => PictureFrame.Under(t, roots);

    /// <summary>Saves the drawing of <paramref name="s"/>; the path written, or null (logged and told) when it could not be.</summary>
    public static string? Save(Script s, string name)
    {
        if (Bounds(s) is null || s.levelInstance is null)
        {
            Toast.Show("There is no picture to save yet.");
            return null;
        }
        if (Graphics.Device is RecordingGraphicsDevice)
        {
            // Headless without a rasteriser there are no pixels to write.
            Log.Warning("The picture was not saved: nothing is drawn without a window.");
            Toast.Show("Pictures can be saved when the game runs in its window.");
            return null;
        }
        string path = Path.Combine(Folder(), FileName(name, DateTime.Now));
        if (SaveTo(s, path) is null)
        {
            Toast.Show("The picture could not be saved.", 3f);
            return null;
        }
        ToastSaved(path);
        return path;
    }

    /// <summary>
    /// Draws the finished picture of <paramref name="s"/> into the PNG <paramref name="path"/>:
    /// with a window, or headless on the software rasteriser (a bot's run, a script); the pixel
    /// size written, or null (logged) when it could not be.
    /// </summary>
    public static (int Width, int Height)? SaveTo(Script s, string path)
    {
        if (Bounds(s) is not { } b || s.levelInstance is null)
        {
            Log.Warning($"The picture was not saved to {path}: there is no picture yet.");
            return null;
        }
        if (Graphics.Device is RecordingGraphicsDevice)
        {
            Log.Warning($"The picture was not saved to {path}: nothing is drawn without a window or the software rasteriser.");
            return null;
        }
        var size = Write(s, b, path);
        if (size is var (w, h)) Log.Info($"Picture saved: {path} ({w} x {h}).");
        return size;
    }

    private static (int Width, int Height)? Write(Script s, Vector4 b, string path)
    {
        var roots = Roots(s);
        var (min, max) = Frame(b);
        var (w, h) = PixelSize(max - min);
        RenderTexture? target = null;
        try
        {
            target = new RenderTexture(w * Supersample, h * Supersample) { Name = "Saved picture" };
            // The guide dots helped to trace; the finished picture is its lines and colours.
            SceneRenderPass.RenderTo(target, min, max, Scenes.PlayScene.Paper, r => Under(r.Transform, roots) && r.GetComponent<Drawing.DotLineGenerator>() is null);
            var big = Graphics.Device.ReadPixels(target);
            PngFile.Write(path, w, h, Downsample(big, w * Supersample, h * Supersample, Supersample));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The picture could not be saved to {path}: {ex.Message}");
            return null;
        }
        finally
        {
            if (target is not null) Graphics.Device.Release(target);
        }
        return (w, h);
    }

    /// <summary>Tells the player where a picture (or its animation) went.</summary>
    // One short line: the folder is in the log.
    public static void ToastSaved(string path) => Toast.Show("Saved " + Path.GetFileNameWithoutExtension(path), 3f);

    public static string FileName(string name, DateTime when, string extension = ".png")
    {
        var clean = new string([.. name.Where(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_')]).Trim();
        return $"InkBloom {(clean.Length > 0 ? clean + " " : "")}{when.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture)}{extension}";
    }

    private static Color[] Downsample(Color[] big, int bw, int bh, int k)
    {
        int w = bw / k, h = bh / k;
        var result = new Color[w * h];
        float n = k * k;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < k; dy++)
                {
                    for (int dx = 0; dx < k; dx++)
                    {
                        var c = big[(y * k + dy) * bw + x * k + dx];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += c.A;
                    }
                }
                result[y * w + x] = new Color(r / n, g / n, b / n, a / n);
            }
        }
        return result;
    }
}
