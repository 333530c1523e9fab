using System.Numerics;
using InkBloom.Audio;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Services;

namespace InkBloom.Colour;

/// <summary>
/// The colour aid: a small symbol on each of the three colour buttons (a circle, a triangle, a
/// square) and, in the hint pattern of the area waiting for its colour, the symbol of its right
/// colour, so the right button can be found without telling the hues apart. Kept with the
/// player's other switches (<see cref="OptionSettings.colorAidEnabled"/>); a settings screen
/// switches it with <see cref="SetEnabled"/>, and everything showing a symbol follows at once.
/// The setting <see cref="SettingName"/> (settings.json or --set) keeps it on for every run.
/// </summary>
public static class ColorAid
{
    /// <summary>The game setting that keeps the aid on whatever the player's switch says.</summary>
    public const string SettingName = "accessibility.colorAid";

    public static bool IsEnabled => OptionSettings.colorAidEnabled || GameSettings.Current.Accessibility.ColorAid;

    // The listeners of one run: screens of an earlier run must not hear this one's switch.
    private sealed class Listeners
    {
        public Action<bool>? Changed;
    }

    /// <summary>Raised with the new state whenever the aid is switched.</summary>
    public static event Action<bool>? Changed
    {
        add => GameSession.Current.Get<Listeners>().Changed += value;
        remove => GameSession.Current.Get<Listeners>().Changed -= value;
    }

    /// <summary>
    /// The player's switch; what shows follows <see cref="IsEnabled"/> (the game setting may keep
    /// the aid on). True when the switch changed.
    /// </summary>
    public static bool SetEnabled(bool on)
    {
        if (OptionSettings.colorAidEnabled == on) return false;
        OptionSettings.colorAidEnabled = on;
        GameSession.Current.Get<Listeners>().Changed?.Invoke(IsEnabled);
        return true;
    }
}

/// <summary>The aid's three symbols, drawn in code: for the buttons with a white rim, and inside a hint pattern.</summary>
public static class ColorAidSymbols
{
    public const int Count = 3;

    /// <summary>Pixels of a button symbol, and of the tile of the symbols laid over the hint pattern (one symbol a tile).</summary>
    public const int ButtonPixels = 96;
    public const int PatternPixels = 128;

    /// <summary>
    /// A symbol over the hint pattern is half the area's narrower side across, within these
    /// bounds (world units): the picture is framed whole while its areas are coloured, so a symbol
    /// must be big enough to read there, and small enough that one fits inside a small area.
    /// </summary>
    public const float MinSymbolUnits = 2.5f;
    public const float MaxSymbolUnits = 12f;

    /// <summary>Symbols stand this many of their own widths apart.</summary>
    public const float SymbolSpacing = 3f;

    /// <summary>How strongly a symbol shows: a little more than the hatching it lies on.</summary>
    public const float PatternSymbolAlpha = 0.45f;

    /// <summary>Width of the symbols over the hint pattern of an area this size, in world units.</summary>
    public static float SymbolUnits(Vector2 areaSize) => Math.Clamp(0.5f * MathF.Min(areaSize.X, areaSize.Y), MinSymbolUnits, MaxSymbolUnits);

    /// <summary>
    /// Tiling and offset (the _MainTex_ST of the area's mesh, whose coordinates run 0 to 1 across
    /// its bounds) that repeat the symbol tile every <see cref="SymbolSpacing"/> symbol widths and
    /// put one symbol on <paramref name="anchor"/>.
    /// </summary>
    public static Vector4 PatternTiling(Vector2 areaSize, Vector2 areaCenter, Vector2 anchor)
    {
        var size = Vector2.Max(areaSize, new Vector2(1e-3f));
        float spacing = SymbolSpacing * SymbolUnits(areaSize);
        var at = (anchor - areaCenter) / spacing + size / (2f * spacing);
        var offset = new Vector2(0.5f) - (at - new Vector2(MathF.Floor(at.X), MathF.Floor(at.Y)));
        return new Vector4(size.X / spacing, size.Y / spacing, offset.X, offset.Y);
    }

    public static IReadOnlyList<string> Names { get; } = ["circle", "triangle", "square"];

    // The drawn symbols: their textures belong to the engine run that made them.
    private sealed class Drawn
    {
        public readonly Sprite?[] Buttons = new Sprite?[Count];
        public readonly Texture2D?[] Patterns = new Texture2D?[Count];
    }

    private static Drawn Made => GameSession.Current.Get<Drawn>();

    /// <summary>
    /// Signed distance from the outline of symbol <paramref name="symbol"/> (negative inside), in
    /// units of the symbol's radius; <paramref name="p"/> has y up, the symbol centred on the origin.
    /// </summary>
    public static float Distance(int symbol, Vector2 p)
    {
        switch (symbol)
        {
            case 0:
                return p.Length() - 0.8f;
            case 1:
            {
                // An equilateral triangle pointing up, its centroid on the origin.
                const float r = 0.9f;
                float k = MathF.Sqrt(3f);
                p.X = MathF.Abs(p.X) - r;
                p.Y += r / k - 0.12f;
                if (p.X + k * p.Y > 0f) p = new Vector2(p.X - k * p.Y, -k * p.X - p.Y) / 2f;
                p.X -= Math.Clamp(p.X, -2f * r, 0f);
                return -p.Length() * MathF.Sign(p.Y);
            }
            default:
            {
                // A square with slightly rounded corners.
                const float half = 0.62f, round = 0.1f;
                var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - new Vector2(half - round);
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
            }
        }
    }

    /// <summary>Symbol <paramref name="symbol"/> for a colour button: ink with a white rim, so it reads on any colour.</summary>
    public static Sprite Button(int symbol)
    {
        symbol = Math.Clamp(symbol, 0, Count - 1);
        var buttons = Made.Buttons;
        if (buttons[symbol] is { } made) return made;
        const int n = ButtonPixels;
        var tex = new Texture2D(n, n) { Name = "Aid " + Names[symbol], FilterMode = FilterMode.Bilinear };
        const float scale = 0.78f, rim = 0.16f;
        float pixel = 2f / n / scale;
        var white = Color.White;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Row 0 is the top: y runs down in the texture, up in the symbol.
                var p = new Vector2((x + 0.5f) / n * 2f - 1f, 1f - (y + 0.5f) / n * 2f) / scale;
                float d = Distance(symbol, p);
                float inkCover = Cover(d, pixel);
                float whole = Cover(d - rim, pixel);
                var c = Color.Lerp(white, PaintTextures.HintInk, whole > 0f ? inkCover / whole : 0f);
                tex.SetPixel(x, y, c.WithAlpha(whole));
            }
        }
        tex.Apply();
        return buttons[symbol] = new Sprite(tex) { Name = tex.Name };
    }

    /// <summary>
    /// One symbol <paramref name="symbol"/> in the middle of a repeating tile, faint ink on a soft
    /// paper-coloured halo that parts the hatching beneath it.
    /// </summary>
    public static Texture2D Pattern(int symbol)
    {
        symbol = Math.Clamp(symbol, 0, Count - 1);
        var patterns = Made.Patterns;
        if (patterns[symbol] is { } made) return made;
        const int n = PatternPixels;
        var tex = new Texture2D(n, n) { Name = "Aid pattern " + Names[symbol], WrapMode = WrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        const float radius = n / (2f * SymbolSpacing);
        const float pixel = 1f / radius;
        var paper = Color.FromHex("#FBF8F1");
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float d = Distance(symbol, new Vector2(x + 0.5f - n / 2f, n / 2f - (y + 0.5f)) / radius);
                float ink = PatternSymbolAlpha * Cover(d, pixel);
                float halo = 0.85f * PaintTextures.SmoothStep(0.45f, 0.15f, d);
                // Ink over the halo, as one colour and one alpha.
                float a = ink + halo * (1f - ink);
                var c = a > 0f ? Color.Lerp(paper, PaintTextures.HintInk, ink / a) : paper;
                tex.SetPixel(x, y, c.WithAlpha(a));
            }
        }
        tex.Apply();
        return patterns[symbol] = tex;
    }

    /// <summary>Anti-aliased coverage of a shape at signed distance <paramref name="d"/>, one pixel being <paramref name="pixel"/> long.</summary>
    private static float Cover(float d, float pixel) => Math.Clamp(0.5f - d / pixel, 0f, 1f);
}
