namespace InkBloom.Engine.Backends.Raylib;

/// <summary>
/// Decodes pictures with raylib's image loader (PNG, and whatever else it was built with). It
/// needs no window, so it can serve before the window opens; install it with
/// <c>Resources.Decoder = new RaylibImageDecoder()</c>.
/// </summary>
public sealed class RaylibImageDecoder : IImageDecoder
{
    public unsafe DecodedImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8) throw new FormatException("Too short for a picture file.");
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", file.ToArray());
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new FormatException("raylib could not read the picture.");
        try
        {
            if (image.Width > PngDecoder.MaxSide || image.Height > PngDecoder.MaxSide)
                throw new FormatException($"Picture size {image.Width} x {image.Height} is out of range.");
            var colors = Raylib_cs.Raylib.LoadImageColors(image);
            try
            {
                int n = image.Width * image.Height;
                var rgba = new byte[n * 4];
                for (int i = 0; i < n; i++)
                {
                    rgba[i * 4] = colors[i].R;
                    rgba[i * 4 + 1] = colors[i].G;
                    rgba[i * 4 + 2] = colors[i].B;
                    rgba[i * 4 + 3] = colors[i].A;
                }
                return new DecodedImage(image.Width, image.Height, rgba);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
