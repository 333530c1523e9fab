using System.Numerics;

namespace InkBloom.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum WrapMode
{
    Clamp,
    Repeat,
}

public abstract class Texture
{
    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>What the graphics backend keeps for this texture (GPU handle); null until first use.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Bumped when the CPU-side content changes and must be uploaded again.</summary>
    public int Version { get; protected set; }
}

/// <summary>
/// A texture whose pixels live on the CPU and are uploaded when used (RGBA, row 0 at the top).
/// Pictures read from files keep their pixels as RGBA bytes (a quarter of four floats a pixel) and
/// become colours only when <see cref="Pixels"/> is read; a file picture can even let go of its
/// bytes once the GPU has them and read its file again should they be wanted.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int width;
    private readonly int height;
    private Color[]? pixels;
    private byte[]? rgba;
    private Func<byte[]?>? reload;

    public Texture2D(int width, int height)
        : this(width, height, expand: true)
    {
    }

    private Texture2D(int width, int height, bool expand)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        if (expand) pixels = new Color[width * height];
        LiveResources.Made(ResourceKind.Texture);
    }

    ~Texture2D() => LiveResources.Gone(ResourceKind.Texture);

    public Texture2D(int width, int height, Color[] pixels)
        : this(width, height)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        Array.Copy(pixels, this.pixels!, pixels.Length);
    }

    /// <summary>
    /// A texture over RGBA bytes (top row first). <paramref name="reload"/>, when given, makes the
    /// bytes again (from their file): the texture may then start without them (null) and may let
    /// them go (<see cref="ReleaseBytes"/>).
    /// </summary>
    public static Texture2D FromRgba(int width, int height, byte[]? rgba, Func<byte[]?>? reload = null)
    {
        if (rgba is null && reload is null) throw new ArgumentNullException(nameof(rgba), "Bytes or a way to make them are needed.");
        if (rgba is not null && rgba.Length != width * height * 4) throw new ArgumentException("Byte count does not match the size.", nameof(rgba));
        var t = new Texture2D(width, height, expand: false) { rgba = rgba, reload = reload };
        t.Version++;
        return t;
    }

    public override int Width => width;

    public override int Height => height;

    /// <summary>Row-major, top row first. Reading it turns byte pixels into colours for good (they may be changed in place).</summary>
    public Color[] Pixels
    {
        get
        {
            if (pixels is null) Expand();
            return pixels!;
        }
    }

    /// <summary>The RGBA bytes (top row first) while the texture has not been expanded to colours; null after. Must not be changed.</summary>
    public byte[]? Rgba => pixels is null ? rgba ??= Reloaded() : null;

    /// <summary>True while the pixels are bytes that can be made again from their file.</summary>
    public bool CanReleaseBytes => pixels is null && reload is not null;

    /// <summary>True when the pixels are in memory now (as colours or bytes).</summary>
    public bool IsResident => pixels is not null || rgba is not null;

    /// <summary>Lets go of the byte pixels of a file picture; the next read makes them again.</summary>
    public void ReleaseBytes()
    {
        if (CanReleaseBytes) rgba = null;
    }

    /// <summary>
    /// Keeps the pixels as RGBA bytes from now on, the bytes the GPU is given anyway: a quarter of
    /// the memory of colours, for a picture that is made once and not changed again.
    /// </summary>
    public void Compact()
    {
        if (pixels is null) return;
        var b = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            (b[i * 4], b[i * 4 + 1], b[i * 4 + 2], b[i * 4 + 3]) = (PngFile.ToByte(c.R), PngFile.ToByte(c.G), PngFile.ToByte(c.B), PngFile.ToByte(c.A));
        }
        rgba = b;
        pixels = null;
        reload = null;
    }

    public Color GetPixel(int x, int y)
    {
        int i = y * width + x;
        return pixels is not null ? pixels[i] : ByteColor(Rgba!, i);
    }

    private static Color ByteColor(byte[] b, int i) => new(b[i * 4] / 255f, b[i * 4 + 1] / 255f, b[i * 4 + 2] / 255f, b[i * 4 + 3] / 255f);

    public void SetPixel(int x, int y, Color c) => Pixels[y * width + x] = c;

    /// <summary>Marks the pixels as changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Samples with bilinear filtering at normalised coordinates (0,0 = top-left).</summary>
    public Color Sample(Vector2 uv)
    {
        float fx = (WrapMode == WrapMode.Repeat ? uv.X - MathF.Floor(uv.X) : Math.Clamp(uv.X, 0f, 1f)) * width - 0.5f;
        float fy = (WrapMode == WrapMode.Repeat ? uv.Y - MathF.Floor(uv.Y) : Math.Clamp(uv.Y, 0f, 1f)) * height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        Color P(int x, int y)
        {
            x = WrapMode == WrapMode.Repeat ? ((x % width) + width) % width : Math.Clamp(x, 0, width - 1);
            y = WrapMode == WrapMode.Repeat ? ((y % height) + height) % height : Math.Clamp(y, 0, height - 1);
            return GetPixel(x, y);
        }
        var top = Color.LerpUnclamped(P(x0, y0), P(x0 + 1, y0), tx);
        var bottom = Color.LerpUnclamped(P(x0, y0 + 1), P(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(top, bottom, ty);
    }

    private void Expand()
    {
        var b = Rgba!;
        var c = new Color[width * height];
        for (int i = 0; i < c.Length; i++) c[i] = ByteColor(b, i);
        pixels = c;
        rgba = null;
        reload = null;
    }

    private byte[] Reloaded()
    {
        var made = reload?.Invoke();
        if (made is not null && made.Length == width * height * 4) return made;
        Log.Error($"Picture {Name} could not be read again; it shows as transparent.");
        // Transparent from now on; a broken file is not read again every frame.
        reload = null;
        return new byte[width * height * 4];
    }
}

/// <summary>A picture cut from a texture, with its pivot and how many pixels make one world unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectangleF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect ?? new RectangleF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = texture.Name;
    }

    public string Name { get; set; }

    public Texture Texture { get; }

    /// <summary>Pixel rectangle in the texture, top-left origin.</summary>
    public RectangleF Rect { get; }

    /// <summary>Normalised pivot, (0,0) bottom-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
