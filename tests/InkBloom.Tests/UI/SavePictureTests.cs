/*
 * Checks the picture saved from a finished level: its size, its file name, the toast that reports
 * it, and colours read back from its pixels. xUnit builds a new instance for each test case, so
 * each has its own temp folder; PictureSaver.FolderOverride sends the files there and Dispose
 * deletes it. Pixel positions come from the frame PictureSaver itself computes, so the checks
 * follow whatever margin it leaves.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.UI;

public sealed class SavePictureTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("inkbloom-saved-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A wide picture: an outline over two areas side by side (red on the left, blue on the right).</summary>
    private static LevelController Wide() => Template("wide", [Line(-60, 12, 60, 12)], [Box(-60, -20, 0, 10, 0), Box(0, -20, 60, 10, 2)]);

    [Fact]
    public void The_save_control_writes_the_finished_drawing_at_1024_on_its_long_side_and_says_where()
    {
        using var f = PlaySceneFixture.Playing(Wide);
        // Paint is kept by the software device; the screen itself is not drawn.
        Graphics.Device = new CpuGraphicsDevice();
        PictureSaver.FolderOverride = folder;
        f.WaitForLevel();
        f.WinLevel();
        f.Tap(f.Script.playUIController!.buttonSave!);

        var file = Assert.Single(Directory.GetFiles(folder, "*.png"));
        Assert.StartsWith("InkBloom Level 1 ", Path.GetFileName(file));
        Assert.Contains(Path.GetFileNameWithoutExtension(file), Toast.Current!.Message);
        var png = new PngDecoder().Decode(File.ReadAllBytes(file));
        Assert.Equal(1024, Math.Max(png.Width, png.Height));
        Assert.True(png.Width > png.Height, $"{png.Width} x {png.Height} is not as wide as the picture");

        // Where the world lands in the file: the frame the saver chose around the picture.
        var (min, max) = PictureSaver.Frame(PictureSaver.Bounds(f.Script)!.Value);
        (int R, int G, int B) At(Vector2 world)
        {
            // World y grows upward but PNG rows run downward, so y is measured from max.Y and x
            // from min.X. Each pixel takes four bytes, hence the factor 4 in the index.
            int x = (int)((world.X - min.X) / (max.X - min.X) * png.Width);
            int y = (int)((max.Y - world.Y) / (max.Y - min.Y) * png.Height);
            int i = (y * png.Width + x) * 4;
            return (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]);
        }
        // The left box spans x -60 to 0 and y -20 to 10, so (-30, -5) is its middle, clear of the
        // outline at y 12; (30, -5) is the middle of the right one.
        Assert.Equal((0xE5, 0x39, 0x35), At(new Vector2(-30, -5)));
        Assert.Equal((0x1E, 0x88, 0xE5), At(new Vector2(30, -5)));
        var paper = Scenes.PlayScene.Paper;
        Assert.Equal((PngFile.ToByte(paper.R), PngFile.ToByte(paper.G), PngFile.ToByte(paper.B)), At(min + new Vector2(1f)));
        var line = At(new Vector2(0, 12));
        Assert.True(line.R < 90 && line.G < 90 && line.B < 90, $"the outline is not dark: {line}");
    }

    /// <summary>
    /// WaitForLevel and WinLevel are left out on purpose: with no finished picture the save returns
    /// null and only the toast answers.
    /// </summary>
    [Fact]
    public void With_nothing_to_save_no_file_is_written()
    {
        using var f = PlaySceneFixture.Playing(Wide);
        PictureSaver.FolderOverride = folder;
        Assert.Null(f.Script.SaveFinishedPicture());
        Assert.Empty(Directory.GetFiles(folder));
        Assert.Equal("There is no picture to save yet.", Toast.Current!.Message);
    }

    /// <summary>
    /// For 50 by 150 the height becomes 1024 and the width 1024 * 50 / 150 = 341.3, which gives 341
    /// whole pixels.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 1024, 512)]
    [InlineData(50f, 150f, 341, 1024)]
    [InlineData(80f, 80f, 1024, 1024)]
    public void The_long_side_is_1024_and_the_short_in_proportion(float width, float height, int px, int py)
        => Assert.Equal((px, py), PictureSaver.PixelSize(new Vector2(width, height)));
}
