/*
 * Checks how pictures become sprites and textures: path lookup, caching, decoding, and when pixel
 * data is held, released or read again. Each test writes small PNG files into a temporary content
 * folder of its own, loads them through the static Resources, and looks at the result and at the
 * captured log. The constructor points Application.ContentPath at that folder and Dispose puts the
 * old path back. Tests on the bundled pictures either restore the old path first or search upwards
 * from the test's own folder.
 */
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Engine.Tests.Loading;

public sealed class ResourcesTests : IDisposable
{
    private readonly TestLogSink log = new();
    private readonly string folder;
    /// <summary>
    /// The content path in force before the test, needed by Dispose and by the tests that load
    /// bundled pictures.
    /// </summary>
    private readonly string savedContent;

    public ResourcesTests()
    {
        // Created only for what its constructor does to the engine; the sink and content path are
        // set after it so that they apply to the engine it leaves behind.
        _ = new HeadlessHost();
        Log.AddSink(log);
        savedContent = Application.ContentPath;
        // A fresh GUID keeps tests that run at the same time out of each other's files.
        folder = Path.Combine(Path.GetTempPath(), "inkbloom-resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "sprites", "faces"));
        Application.ContentPath = folder;
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Application.ContentPath = savedContent;
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // here leaves the folder behind.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Creates missing parent folders first, so a test can name any path below the content folder.
    /// </summary>
    private void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] Solid(int w, int h, int r, int g, int b, int a) => PngWriter.Write(w, h, 6, 8, (_, _) => [r, g, b, a], 1);

    [Fact]
    public void A_sprite_loads_by_content_path_or_sprite_path_with_or_without_extension_and_is_kept()
    {
        Put("sprites/ui/next.png", Solid(4, 2, 255, 0, 0, 255));
        var a = Resources.LoadSprite("sprites/ui/next");
        Assert.NotNull(a);
        Assert.Same(a, Resources.LoadSprite("ui/next"));
        Assert.Same(a, Resources.LoadSprite("sprites/ui/next.png"));
        Assert.Equal("next", a!.Name);
        Assert.Equal(4, a.Texture.Width);
        Assert.Equal(2, a.Texture.Height);
        // (3, 1) is the last column and row of the 4 by 2 picture, so the whole width and height
        // must have been decoded.
        Assert.Equal(new Color(1, 0, 0, 1), ((Texture2D)a.Texture).GetPixel(3, 1));
        // Without an explicit scale a unit is 100 pixels: 4 / 100 = 0.04 wide and 2 / 100 = 0.02
        // high.
        Assert.Equal(new System.Numerics.Vector2(0.04f, 0.02f), a.WorldSize);
    }

    [Fact]
    public void A_big_picture_is_decoded_without_a_second_copy_of_its_colours()
    {
        const int side = 600;
        var file = Path.Combine(folder, "big.png");
        File.WriteAllBytes(file, PngWriter.Write(side, side, 6, 8, (x, y) => [x % 256, y % 256, 128, 255], 1));
        // Counts this thread's allocations only, so tests running beside this one do not disturb
        // the figure. The file is written before the count starts, to keep the encoder out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var texture = Resources.LoadTexture(file);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(texture);
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 128 / 255f, 1f), texture!.GetPixel(10, 20));
        // The texture's colours (16 bytes a pixel) and what the decoder needs; a second copy of the colours takes it past twice their size.
        long colours = (long)side * side * 16;
        // 600 × 600 × 16 is 5,760,000 bytes of colours, so the load must stay below 11,520,000.
        Assert.True(allocated < colours * 2, $"{allocated:#,0} bytes allocated for {colours:#,0} bytes of colours");
    }

    [Fact]
    public void A_folder_gives_every_picture_named_after_its_file_in_name_order_and_skips_broken_ones()
    {
        Put("sprites/faces/Zoe.png", Solid(2, 2, 0, 0, 255, 255));
        Put("sprites/faces/Mia.png", Solid(2, 2, 0, 255, 0, 255));
        // Three bytes are no PNG: the file must be logged and left out without stopping the rest
        // of the folder. The text file is passed over as well, and Mia comes before Zoe although
        // Zoe was written first.
        Put("sprites/faces/Broken.png", [1, 2, 3]);
        Put("sprites/faces/notes.txt", [65]);
        var all = Resources.LoadAllSprites("faces");
        Assert.Equal(["Mia", "Zoe"], all.Select(s => s.Name));
        Assert.True(log.Contains("Cannot decode picture"), string.Join("\n", log.Messages));
    }

    [Fact]
    public void Missing_sprites_and_folders_log_and_give_nothing()
    {
        // A missing sprite gives null but a missing folder gives an empty array, so callers can
        // loop over the latter without a check. Both log the path as it was asked for.
        Assert.Null(Resources.LoadSprite("sprites/ui/none"));
        Assert.Empty(Resources.LoadAllSprites("NoSuchFolder"));
        Assert.True(log.Contains("Sprite not found: sprites/ui/none"));
        Assert.True(log.Contains("Sprite folder not found: NoSuchFolder"));
    }

    [Fact]
    public void Pixels_per_unit_sets_the_world_size_and_is_cached_separately()
    {
        Put("sprites/praise/nice.png", Solid(60, 20, 9, 9, 9, 255));
        var ui = Resources.LoadSprite("praise/nice");
        // At 10 pixels a unit, 60 by 20 pixels become 6 by 2 units. A cache keyed by path alone
        // would hand back the first sprite, which is 0.6 by 0.2.
        var world = Resources.LoadSprite("praise/nice", pixelsPerUnit: 10f);
        Assert.NotSame(ui, world);
        Assert.Equal(new System.Numerics.Vector2(6f, 2f), world!.WorldSize);
    }

    [Fact]
    public void The_bundled_avatars_are_at_least_eight_named_pictures()
    {
        Application.ContentPath = savedContent;
        var avatars = Resources.LoadAllSprites("Avatar");
        Assert.True(avatars.Length >= 8, "avatars: " + avatars.Length);
        Assert.Contains(avatars, a => a.Name == "Mia");
        foreach (var a in avatars)
        {
            var t = (Texture2D)a.Texture;
            Assert.Equal(256, t.Width);
            // Round portraits: the corner is see-through, the middle is not.
            Assert.Equal(0f, t.GetPixel(0, 0).A);
            Assert.Equal(1f, t.GetPixel(128, 128).A);
        }
    }

    [Fact]
    public void Raylibs_decoder_and_the_managed_one_agree_on_every_bundled_picture()
    {
        Application.ContentPath = savedContent;
        var path = FindBundled("sprites/ui/btn_round_sky.png");
        Assert.NotNull(path);
        // Two steps up from the known picture, past ui, is the sprites folder that holds them all.
        var sprites = Path.GetDirectoryName(Path.GetDirectoryName(path!))!;
        var files = Directory.EnumerateFiles(sprites, "*.png", SearchOption.AllDirectories).ToList();
        // Guards the loop below: with a wrong or nearly empty folder it would pass while comparing
        // next to nothing.
        Assert.True(files.Count > 100, "pictures: " + files.Count);
        var native = new Backends.Raylib.RaylibImageDecoder();
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            var a = new PngDecoder().Decode(bytes);
            var b = native.Decode(bytes);
            // Compares exact bytes, with no tolerance; the file path as message tells which
            // picture differs.
            Assert.True(a.Width == b.Width && a.Height == b.Height && a.Rgba.AsSpan().SequenceEqual(b.Rgba), file);
        }
        Assert.Throws<FormatException>(() => native.Decode([1, 2, 3, 4, 5, 6, 7, 8, 9]));
    }

    [Fact]
    public void A_file_picture_keeps_its_bytes_until_its_colours_are_asked_for()
    {
        Put("sprites/ui/dot.png", PngWriter.Write(3, 2, 6, 8, (x, y) => [x * 100, y * 200, 7, 128], 1));
        var t = (Texture2D)Resources.LoadSprite("ui/dot")!.Texture;
        Assert.NotNull(t.Rgba);
        var seen = new Color(200 / 255f, 200 / 255f, 7 / 255f, 128 / 255f);
        // Pixel (2, 1) was written as 2 × 100, 1 × 200, 7, 128. Reading a single pixel works from
        // the bytes and leaves them in place.
        Assert.Equal(seen, t.GetPixel(2, 1));
        Assert.NotNull(t.Rgba);
        // Asking for the whole colour array converts the picture and drops the bytes, so it is not
        // held twice.
        var colours = t.Pixels;
        Assert.Null(t.Rgba);
        // Colours lie row by row: (2, 1) in a picture 3 wide is index 1 × 3 + 2 = 5.
        Assert.Equal(seen, colours[5]);
        Assert.False(t.CanReleaseBytes);
    }

    [Fact]
    public void A_compacted_texture_keeps_the_bytes_the_gpu_is_given_and_reads_its_colours_within_a_step()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, new Color(0.5f, 0.25f, 1f, 0.3f));
        t.SetPixel(1, 0, Color.White);
        t.Apply();
        int version = t.Version;
        t.Compact();
        // Compacting changes how the colours are stored, not the picture, so it must not count as
        // a new version.
        Assert.Equal(version, t.Version);
        Assert.Equal([PngFile.ToByte(0.5f), PngFile.ToByte(0.25f), 255, PngFile.ToByte(0.3f), 255, 255, 255, 255], t.Rgba);
        // A channel is now one byte, so 0.5 comes back only to within one step of 1/255.
        Assert.Equal(0.5f, t.GetPixel(0, 0).R, 1f / 255f);
        Assert.Equal(Color.White, t.GetPixel(1, 0));
        // Nothing to read again from: the bytes stay.
        t.ReleaseBytes();
        Assert.True(t.IsResident);
    }

    [Fact]
    public void Released_bytes_are_read_again_from_the_file_and_a_file_gone_reads_as_transparent()
    {
        Put("sprites/ui/a.png", Solid(2, 2, 0, 255, 0, 255));
        Put("sprites/ui/b.png", Solid(2, 2, 0, 0, 255, 255));
        var a = (Texture2D)Resources.LoadSprite("ui/a")!.Texture;
        var b = (Texture2D)Resources.LoadSprite("ui/b")!.Texture;
        a.ReleaseBytes();
        b.ReleaseBytes();
        Assert.False(a.IsResident);
        // Reading a pixel of a released texture loads the file again without any further call.
        Assert.Equal(new Color(0, 1, 0, 1), a.GetPixel(1, 1));
        Assert.True(a.IsResident);
        File.Delete(Path.Combine(folder, "sprites/ui/b.png"));
        // The file went after the release, so there is nothing to load: the read gives transparent
        // black and a log line, and does not throw.
        Assert.Equal(new Color(0, 0, 0, 0), b.GetPixel(0, 0));
        Assert.True(log.Contains("could not be read again"), string.Join("\n", log.Messages));
    }

    [Fact]
    public void A_deferred_sprite_reads_only_its_size_until_its_pixels_are_wanted()
    {
        Put("sprites/icons/owl.png", Solid(5, 3, 10, 20, 30, 255));
        Put("sprites/icons/bad.png", [1, 2, 3]);
        var owl = Resources.LoadSpriteDeferred("icons/owl");
        Assert.NotNull(owl);
        var t = (Texture2D)owl!.Texture;
        Assert.Equal((5, 3), (t.Width, t.Height));
        Assert.Equal("owl", owl.Name);
        Assert.False(t.IsResident);
        // Deferred and normal loads share one cache, so the later call returns the same sprite.
        Assert.Same(owl, Resources.LoadSprite("icons/owl"));
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 1f), t.GetPixel(4, 2));
        Assert.True(t.IsResident);
        // Even the size cannot be read from these three bytes, so a broken file is reported at
        // once and not when its pixels are wanted.
        Assert.Null(Resources.LoadSpriteDeferred("icons/bad"));
        Assert.True(log.Contains("Cannot decode picture"), string.Join("\n", log.Messages));
    }

    [Fact]
    public void An_unloaded_sprite_leaves_the_cache_and_lets_go_of_its_pixels()
    {
        Put("sprites/ads/poster.png", Solid(4, 4, 255, 255, 0, 255));
        var first = Resources.LoadSprite("ads/poster")!;
        Resources.Unload(first);
        Assert.False(((Texture2D)first.Texture).IsResident);
        var again = Resources.LoadSprite("ads/poster");
        // Had the sprite stayed in the cache, this load would return the unloaded object.
        Assert.NotSame(first, again);
        Assert.Equal(new Color(1, 1, 0, 1), ((Texture2D)again!.Texture).GetPixel(0, 0));
    }

    /// <summary>
    /// Walks up from the folder the tests run in to the root of the drive and returns the first
    /// match below a content folder, or null when no parent has one.
    /// </summary>
    private static string? FindBundled(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", relative);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
