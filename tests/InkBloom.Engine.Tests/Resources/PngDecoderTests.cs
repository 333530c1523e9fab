/*
 * Feeds PngDecoder with small files built by PngWriter and compares the RGBA bytes it returns,
 * four per pixel, row by row from the top. The cases cover the row filters, 16-bit grey,
 * colour-key and palette transparency, and grey with alpha. Damaged or unsupported files, made by
 * changing one good file, must end in a FormatException.
 */
namespace InkBloom.Engine.Tests.Loading;

public sealed class PngDecoderTests
{
    private static readonly PngDecoder Decoder = new();

    /// <summary>
    /// Gives each channel its own pattern, so swapped channels or shifted pixels show up. Values
    /// wrap at 256, as at (6, 4), where red is 266 &amp; 255 = 10; such jumps make the filters'
    /// byte arithmetic wrap as well.
    /// </summary>
    private static int[] Rgba(int x, int y) => [(x * 37 + y * 11) & 255, (x * 5 + 200) & 255, (y * 53 + 7) & 255, (x * y * 3 + 60) & 255];

    /// <summary>
    /// The numbers are PNG's filter types: 0 none, 1 sub, 2 up, 3 average, 4 Paeth.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_gives_back_the_written_pixels(int filter)
    {
        var png = PngWriter.Write(7, 5, colorType: 6, bitDepth: 8, Rgba, filter);
        var image = Decoder.Decode(png);
        Assert.Equal(7, image.Width);
        Assert.Equal(5, image.Height);
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 7; x++)
            {
                var want = Rgba(x, y);
                int i = (y * 7 + x) * 4;
                Assert.Equal(want, new int[] { image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3] });
            }
        }
    }

    [Fact]
    public void Grey_16_bit_keeps_the_high_byte_and_rgb_key_makes_that_colour_transparent()
    {
        // The samples are 0x0F00, 0x2134 and 0x3368, whose high bytes 0x0F, 0x21 and 0x33 are
        // expected in red, green and blue.
        var grey = Decoder.Decode(PngWriter.Write(3, 1, 0, 16, (x, _) => [x * 0x1234 + 0x0F00], filter: 4));
        Assert.Equal(new byte[] { 0x0F, 0x0F, 0x0F, 255, 0x21, 0x21, 0x21, 255, 0x33, 0x33, 0x33, 255 }, grey.Rgba);

        // For RGB files tRNS holds one colour as three 16-bit big-endian numbers, here (10, 20,
        // 30). The first pixel matches it and gets alpha 0; the second does not and stays opaque.
        var keyed = Decoder.Decode(PngWriter.Write(2, 1, 2, 8, (x, _) => x == 0 ? [10, 20, 30] : [40, 50, 60], filter: 1,
            trns: [0, 10, 0, 20, 0, 30]));
        Assert.Equal(0, keyed.Rgba[3]);
        Assert.Equal(255, keyed.Rgba[7]);
    }

    [Fact]
    public void Two_bit_palette_with_partial_transparency()
    {
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9];
        // Five pixels of 2 bits fill 10 bits, so each row takes two bytes with 6 bits unused, and
        // the second row must start on a new byte.
        var png = PngWriter.Write(5, 2, 3, 2, (x, y) => [(x + y) % 4], filter: 2, palette: palette, trns: [128, 255]);
        var image = Decoder.Decode(png);
        // (0,0) → index 0: red at alpha 128; (1,0) → index 1: green, opaque; (3,0) → index 3, no tRNS entry: opaque.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, image.Rgba[..4]);
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, image.Rgba[4..8]);
        Assert.Equal(new byte[] { 9, 9, 9, 255 }, image.Rgba[12..16]);
        // (0,1) → index 1.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, image.Rgba[20..24]);
    }

    [Fact]
    public void Grey_with_alpha_spreads_grey_to_all_three_channels()
    {
        var image = Decoder.Decode(PngWriter.Write(1, 1, 4, 8, (_, _) => [77, 200], filter: 0));
        Assert.Equal(new byte[] { 77, 77, 77, 200 }, image.Rgba);
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var good = PngWriter.Write(4, 4, 6, 8, Rgba, 4);
        var truncated = good[..(good.Length / 2)];
        // Each variant changes its own clone, so it differs from the good file in one place only.
        var badSignature = (byte[])good.Clone();
        badSignature[1] = (byte)'X';
        var interlaced = (byte[])good.Clone();
        interlaced[8 + 8 + 12] = 1; // IHDR interlace byte
        var huge = (byte[])good.Clone();
        // IHDR data starts after 8 signature bytes and 8 bytes of chunk length and type, so this
        // is the width's highest byte. The width becomes 0x7F000004, which must be refused as a
        // format error, not fail as an overflow or a lack of memory.
        huge[8 + 8] = 0x7F; // width = about two billion
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "signature", badSignature },
            { "truncated", truncated },
            { "interlaced", interlaced },
            { "huge", huge },
            { "text", System.Text.Encoding.ASCII.GetBytes("<svg xmlns='http://www.w3.org/2000/svg'/>") },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_are_refused_with_a_format_error(string what, byte[] file)
    {
        // The text only names the case in the test list; the decoder gets the bytes alone.
        Assert.NotNull(what);
        Assert.Throws<FormatException>(() => Decoder.Decode(file));
    }
}
