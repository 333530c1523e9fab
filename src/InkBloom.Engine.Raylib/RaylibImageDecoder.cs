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
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null) throw new FormatException("raylib could not convert the picture.");
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new DecodedImage(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
