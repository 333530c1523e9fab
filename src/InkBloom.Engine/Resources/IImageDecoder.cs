namespace InkBloom.Engine;

/// <summary>Pixels of a decoded picture: RGBA, 8 bits each, straight alpha, top row first.</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>Turns the bytes of an image file into pixels. Throws <see cref="FormatException"/> for anything it cannot read.</summary>
public interface IImageDecoder
{
    DecodedImage Decode(ReadOnlySpan<byte> file);
}
