/*
 * Plays pictures to the end or part way, saves them as an animated GIF, and reads the file back to
 * compare its frames with the PNG saved from the same state. The tests differ in how the picture
 * is reached: a numbered level, a gallery picture over two visits or left unfinished, or an
 * imported SVG. Each of these ends in SavedAnimationEndsOnThePicture, which uses Decode and
 * Difference for the checks. The last test covers saving with nothing played. Files go to the
 * profile folder through PictureSaver.FolderOverride.
 */
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;
using InkBloom.Tests.Level;
using InkBloom.UI;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using static InkBloom.Tests.Level.TinyGallery;
using static InkBloom.Tests.Level.TinyLevels;
using Image = SixLabors.ImageSharp.Image;

namespace InkBloom.Tests.UI;

/// <summary>The replay saved as an animated GIF, decoded back and held against the finished picture.</summary>
public sealed class SaveAnimationTests() : ProfileTests("inkbloom-animation-")
{
    /// <summary>Two outlines, two areas to colour and one shown but never coloured (white, under the others).</summary>
    private static LevelController Wide() => Template("wide", [Line(-60, 12, 60, 12), Line(-60, -24, 60, -24)],
        [Box(-70, -40, 70, 20, right: null), Box(-60, -20, 0, 10, 0), Box(0, -20, 60, 10, 2)]);

    /// <summary>
    /// DurationCs is in hundredths of a second, the unit of GIF frame delays. The three frames are
    /// RGBA bytes, four per pixel, row by row.
    /// </summary>
    private sealed record Decoded(int Width, int Height, int Frames, int DurationCs, long Bytes, byte[] First, byte[] Middle, byte[] Last);

    private static Decoded Decode(string path)
    {
        using var gif = Image.Load<Rgba32>(path);
        int cs = 0;
        // The delays are summed over all frames because the last one is held longer, so no single
        // delay gives the play time.
        foreach (ImageFrame<Rgba32> frame in gif.Frames) cs += frame.Metadata.GetGifMetadata().FrameDelay;
        byte[] Frame(int i)
        {
            using var one = gif.Frames.CloneFrame(i);
            var bytes = new byte[one.Width * one.Height * 4];
            one.CopyPixelDataTo(bytes);
            return bytes;
        }
        return new Decoded(gif.Width, gif.Height, gif.Frames.Count, cs, new FileInfo(path).Length, Frame(0), Frame(gif.Frames.Count / 2), Frame(gif.Frames.Count - 1));
    }

    /// <summary>Mean difference per channel (0..255) between a frame and the saved PNG averaged down to the frame's size.</summary>
    private static double Difference(byte[] frame, int w, int h, DecodedImage png)
    {
        double sum = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Each frame pixel stands for a block of PNG pixels. With a PNG 1000 wide and a
                // frame 480 wide, x = 1 covers columns 2 and 3. The Max keeps at least one column
                // when the PNG is the smaller, which also avoids dividing by zero below.
                int x0 = x * png.Width / w, x1 = Math.Max(x0 + 1, (x + 1) * png.Width / w);
                int y0 = y * png.Height / h, y1 = Math.Max(y0 + 1, (y + 1) * png.Height / h);
                // Only red, green and blue are compared. Alpha is skipped, hence the 3 in the
                // final division.
                for (int c = 0; c < 3; c++)
                {
                    double avg = 0;
                    for (int yy = y0; yy < y1; yy++)
                    {
                        for (int xx = x0; xx < x1; xx++) avg += png.Rgba[(yy * png.Width + xx) * 4 + c];
                    }
                    avg /= (x1 - x0) * (y1 - y0);
                    sum += Math.Abs(avg - frame[(y * w + x) * 4 + c]);
                }
            }
        }
        return sum / (w * h * 3);
    }

    /// <summary>Saves the picture and its animation, and checks the animation's shape and that it ends on the picture.</summary>
    private void SavedAnimationEndsOnThePicture(Script s)
    {
        PictureSaver.FolderOverride = Folder;
        var pngPath = s.SaveFinishedPicture();
        Assert.NotNull(pngPath);
        var png = new PngDecoder().Decode(File.ReadAllBytes(pngPath));

        // Blocks until the file is written, which lets the helper stay synchronous for the tests
        // that call it.
        var path = s.SaveAnimation(Path.Combine(Folder, "replay.gif")).GetAwaiter().GetResult();
        Assert.NotNull(path);
        var gif = Decode(path);

        // The motion frames are followed by one more, the finished picture, which is held for
        // HoldDelay.
        Assert.Equal(AnimationSaver.MotionFrames + 1, gif.Frames);
        Assert.Equal(AnimationSaver.LongSide, Math.Max(gif.Width, gif.Height));
        // Both frame the picture alike.
        var (min, max) = PictureSaver.Frame(PictureSaver.Bounds(s)!.Value);
        Assert.Equal(PictureSaver.PixelSize(max - min, AnimationSaver.LongSide), (gif.Width, gif.Height));
        Assert.Equal(AnimationSaver.MotionFrames * AnimationSaver.FrameDelay + AnimationSaver.HoldDelay, gif.DurationCs);
        // Between 7 and 10 seconds in all. This fails if the constants are changed to make the
        // replay much shorter or longer, which the sum above would not notice.
        Assert.InRange(gif.DurationCs, 700, 1000);
        Assert.InRange(gif.Bytes, 1, AnimationSaver.MaxBytes);

        // Not expected to be 0, as the GIF has a limited palette and its own scaling. Under 4 of
        // 255 per channel counts as the same picture.
        double last = Difference(gif.Last, gif.Width, gif.Height, png);
        double first = Difference(gif.First, gif.Width, gif.Height, png);
        double middle = Difference(gif.Middle, gif.Width, gif.Height, png);
        Assert.True(last < 4, $"the last frame is {last:0.0} from the finished picture");
        // It is the play, not the picture shown again: the first frames are far from the end.
        Assert.True(first > Math.Max(3, 4 * last), $"the first frame is only {first:0.0} from the finished picture (last {last:0.0})");
        Assert.True(middle > last, $"the middle frame is as finished as the last ({middle:0.0})");
    }

    /// <summary>Picks the right colour and scrubs the area row by row until it is covered, then presses done.</summary>
    private static void Scrub(PlaySceneFixture f)
    {
        var s = f.Script;
        var area = s.currentColorArea!;
        f.ChooseColor(area.rightColorIndex);
        Assert.True(f.Host.StepUntil(() => s.canDraw, 120), "painting was never allowed");
        var finger = PlaySceneFixture.FreeSpot;
        f.Host.TouchDown(finger);
        var half = area.size / 2f;
        // Rows are 5 apart and the aim is clamped to the edge, so running 6 past it guarantees a
        // row on the edge itself. With a half height of 6 the rows are -6, -1, 4 and 9, the last
        // clamped to 6.
        for (float y = -half.Y; y <= half.Y + 6f && !area.isCompleted; y += 5f)
        {
            foreach (float x in new[] { -half.X, half.X })
            {
                var aim = area.center + new System.Numerics.Vector2(x, MathF.Min(y, half.Y));
                // The 40 frames are a limit for each aim point, so a pencil that cannot get there
                // ends in the failed check below and not in an endless loop.
                for (int k = 0; k < 40 && !area.isCompleted; k++)
                {
                    // The pencil moves by the finger's movement (a quarter more), so the finger is led by what is left.
                    float ppu = Screen.Height / (2f * s.mainCamera!.OrthographicSize);
                    // Turns the world distance still to go into screen pixels, takes out the
                    // finger gain and moves 0.3 of it. The gap shrinks to about 0.7 of itself each
                    // frame, so the pencil approaches in short strokes without overshooting.
                    finger += (aim - s.pencilInstance!.GetPosition()) * ppu / ColourStage.FingerGain * 0.3f;
                    f.Host.TouchMove(finger);
                    f.Host.Step();
                }
            }
        }
        Assert.True(f.Host.StepUntil(() => area.isCompleted, 120), "the area was never covered");
        f.Lift();
        f.Tap(s.playUIController!.buttonDone!);
        f.Host.Step(30);
    }

    [Fact]
    public void A_numbered_level_is_saved_as_a_gif_of_its_play_that_ends_on_the_finished_picture()
    {
        using var f = OnProfile(PlaySceneFixture.Playing(Wide));
        // The saved images are compared pixel by pixel, so a device that renders on the CPU is put
        // in place once the fixture exists and before anything is saved.
        Graphics.Device = new CpuGraphicsDevice();
        f.WaitForLevel();
        f.WinLevel();
        SavedAnimationEndsOnThePicture(f.Script);
        f.Host.Step();
        Assert.Contains("Saved replay", Toast.Current!.Message);
    }

    [Fact]
    public void A_gallery_picture_painted_over_two_visits_is_saved_with_every_step()
    {
        using var f = OnProfile(Scene(() => Picture("g", 4)));
        Graphics.Device = new CpuGraphicsDevice();
        f.OpenGallery();
        f.Choose("g");
        f.PaintStep();
        f.PaintStep();
        // Checked before the second visit, because the reload below can only recover steps 0 and 1
        // from this file.
        Assert.True(File.Exists(PlayRecord.GalleryPath("g")), "the steps painted were not kept for the next visit");

        // The next visit starts at step 2: steps 0 and 1 come from the stored record.
        f.Script.LoadLevelGallery("g", Record("g").stepLevel);
        Assert.True(f.Host.StepUntil(() => f.Script.canDraw, 120));
        Assert.True(f.Script.playRecord!.Areas[0].Points.Count > 0, "step 0 of the first visit is not in the record");
        while (!f.Script.isDoneGallery) f.PaintStep();
        SavedAnimationEndsOnThePicture(f.Script);
    }

    [Fact]
    public void A_gallery_picture_saved_part_way_shows_the_steps_painted_and_leaves_the_rest_unpainted()
    {
        using var f = OnProfile(Scene(() => Picture("g", 4)));
        Graphics.Device = new CpuGraphicsDevice();
        f.OpenGallery();
        f.Choose("g");
        f.PaintStep();
        f.PaintStep();
        Assert.True(f.Host.StepUntil(() => f.Script.canDraw, 120));
        // Area 3 is the last of four and must still be unpainted. The PNG is saved from this same
        // state, so the animation has to end on the unfinished picture too.
        Assert.False(f.Script.colorAreaInstances[3].IsFilled);
        SavedAnimationEndsOnThePicture(f.Script);
    }

    [Fact]
    public void An_imported_svg_is_saved_as_a_gif_of_its_play()
    {
        // Small shapes, so a resting finger covers them.
        string svg = Path.Combine(Folder, "Two Tiles.svg");
        // The two filled rectangles become areas to colour and the stroked path an outline to
        // draw, so both kinds of play are recorded.
        File.WriteAllText(svg, """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200">
              <rect x="40" y="90" width="12" height="12" fill="#ff6f61"/>
              <rect x="150" y="90" width="12" height="12" fill="#8fd3f4"/>
              <path d="M 20 150 H 180" stroke="#2b2b2b" stroke-width="2" fill="none"/>
            </svg>
            """);
        var picture = MyPictures.Import(svg).Picture!;
        using var f = OnProfile(PlaySceneFixture.Playing(() => Simple("numbered")));
        Graphics.Device = new CpuGraphicsDevice();
        f.WaitForLevel();
        Assert.True(f.Script.PlayMyPicture(picture));
        // A second wait, as the imported picture now takes the place of the numbered level the
        // fixture started with.
        f.WaitForLevel();
        while (f.Script.drawMode == DrawMode.Line) f.DrawCurrentOutline();
        while (f.Wins.Count == 0) Scrub(f);
        SavedAnimationEndsOnThePicture(f.Script);
    }

    /// <summary>
    /// The level is loaded but no stroke is made. The save must return null, show a message and
    /// leave no GIF behind, not even an empty one.
    /// </summary>
    [Fact]
    public async Task Saving_with_nothing_played_writes_nothing_and_says_so()
    {
        using var f = OnProfile(PlaySceneFixture.Playing(Wide));
        f.WaitForLevel();
        PictureSaver.FolderOverride = Folder;
        Assert.Null(await f.Script.SaveAnimation());
        Assert.Contains("no drawing", Toast.Current!.Message);
        Assert.Empty(Directory.GetFiles(Folder, "*.gif"));
    }
}
