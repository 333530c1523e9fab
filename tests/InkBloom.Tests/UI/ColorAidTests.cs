/*
 * Tests the colour aid, which puts a symbol on the colour discs and repeats the right one as a
 * pattern in the area to paint. AtColourStage brings a one-area level to the point where the
 * colours are offered; the tests then switch the aid or choose a colour and look at the badges and
 * the area's renderers. The game setting is tested with a settings folder of its own, and the
 * symbol shapes are compared directly, without a scene.
 */
using System.Numerics;
using InkBloom.Colour;
using InkBloom.Services;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Tests.Level;
using InkBloom.UI;

namespace InkBloom.Tests.UI;

public class ColorAidTests
{
    /// <summary>The play scene at the colour stage of a one-area level whose right colour is button <paramref name="right"/>, its buttons up.</summary>
    private static PlaySceneFixture AtColourStage(int right, bool aid)
    {
        // The aid is set before the level is ready, so the area and the buttons come up with it
        // already in force. The outline has to be drawn first, because the colours are offered
        // only after it; the wait ends when the group is fully opaque.
        var f = PlaySceneFixture.Playing(() => TinyLevels.Simple("one", right: right));
        ColorAid.SetEnabled(aid);
        f.WaitForLevel();
        f.DrawCurrentOutline();
        var group = f.Script.playUIController!.colorButtonsGroup!;
        Assert.True(f.Host.StepUntil(() => group.Alpha >= 1f, 120), "the colour buttons never came up");
        return f;
    }

    private static Image?[] Symbols(PlaySceneFixture f) => f.Script.playUIController!.colorButtonsGroup!.GetComponent<ColorAidBadges>()!.symbols;

    /// <summary>
    /// The pattern's texture is read from the renderer's property block, which holds values for
    /// this one renderer, not from a shared material.
    /// </summary>
    private static Texture? SymbolTexture(ColorArea area) => area.aidRenderer!.GetPropertyBlock().GetTexture(ShaderProperties.MainTex);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void With_the_aid_on_each_disc_has_its_symbol_and_the_area_shows_the_right_ones(int right)
    {
        using var f = AtColourStage(right, aid: true);
        var area = f.Script.currentColorArea!;

        var symbols = Symbols(f);
        Assert.Equal(3, symbols.Length);
        // The discs carry symbols by button index, whichever button is right; only the area's
        // pattern depends on the right one.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(symbols[i]!.GameObject.ActiveInHierarchy, $"no symbol on disc {i}");
            Assert.Same(ColorAidSymbols.Button(i), symbols[i]!.Sprite);
        }
        Assert.True(area.patternRenderer!.GameObject.ActiveInHierarchy);
        Assert.True(area.aidRenderer!.GameObject.ActiveInHierarchy);
        Assert.True(area.PatternShowsSymbol);
        Assert.Same(ColorAidSymbols.Pattern(right), SymbolTexture(area));
        // One symbol (the middle of a tile) sits on the start point, inside the area.
        var st = area.aidRenderer.GetPropertyBlock().GetVector(ShaderProperties.MainTexST);
        // Turns the start point into 0 to 1 coordinates across the area, then applies the tiling
        // in X and Y and the offset in Z and W as a shader would. A result such as 3.5 has the
        // fraction 0.5, the middle of a tile.
        var uv = (area.startPos - area.center) / area.size + new Vector2(0.5f);
        var tile = new Vector2(uv.X * st.X + st.Z, uv.Y * st.Y + st.W);
        Assert.Equal(0.5f, tile.X - MathF.Floor(tile.X), 0.001f);
        Assert.Equal(0.5f, tile.Y - MathF.Floor(tile.Y), 0.001f);
    }

    [Fact]
    public void With_the_aid_off_the_discs_are_plain_and_the_pattern_is_the_hatching()
    {
        using var f = AtColourStage(1, aid: false);
        var area = f.Script.currentColorArea!;

        // The badge objects exist with the aid off as well; they are only inactive, so switching
        // needs no rebuild.
        Assert.All(Symbols(f), s => Assert.False(s!.GameObject.ActiveInHierarchy));
        Assert.False(area.PatternShowsSymbol);
        Assert.True(area.patternRenderer!.GameObject.ActiveInHierarchy, "the hatching shows either way");
        Assert.False(area.aidRenderer!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Switching_the_aid_while_the_colours_are_offered_changes_the_discs_and_the_pattern_at_once()
    {
        using var f = AtColourStage(2, aid: false);
        var area = f.Script.currentColorArea!;

        // No frame is stepped between a switch and its checks, so the change has to happen inside
        // SetEnabled.
        ColorAid.SetEnabled(true);
        Assert.All(Symbols(f), s => Assert.True(s!.GameObject.ActiveInHierarchy));
        Assert.True(area.aidRenderer!.GameObject.ActiveInHierarchy);
        Assert.Same(ColorAidSymbols.Pattern(2), SymbolTexture(area));

        ColorAid.SetEnabled(false);
        Assert.All(Symbols(f), s => Assert.False(s!.GameObject.ActiveInHierarchy));
        Assert.False(area.aidRenderer.GameObject.ActiveInHierarchy);
        Assert.False(area.PatternShowsSymbol);
    }

    [Fact]
    public void Choosing_a_colour_takes_the_symbols_away_with_the_hatching()
    {
        using var f = AtColourStage(0, aid: true);
        var area = f.Script.currentColorArea!;

        // Button 1 is a wrong choice here, as button 0 is right; the hatching and the symbols go
        // all the same.
        f.ChooseColor(1);

        Assert.False(area.patternRenderer!.GameObject.ActiveInHierarchy);
        Assert.False(area.aidRenderer!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_game_setting_keeps_the_aid_on_whatever_the_players_switch_says()
    {
        // The switch is saved to the settings file, so the test gives it a folder of its own.
        var folder = Directory.CreateTempSubdirectory("inkbloom-aid-").FullName;
        try
        {
            new InkBloom.Engine.Backends.Headless.HeadlessHost();
            Assert.False(ColorAid.IsEnabled);
            // The aid is turned on by an override passed to Load, as a setting from the command
            // line would be, and not by a file in the folder.
            GameSettings.Current = GameSettings.Load(folder, [ColorAid.SettingName + "=true"]);

            Assert.True(ColorAid.IsEnabled);
            ColorAid.SetEnabled(false);
            Assert.True(ColorAid.IsEnabled);
            // The player's choice is still written down as false, although the setting outranks it
            // while the game runs.
            Assert.Contains("\"colorAid\": false", File.ReadAllText(Path.Combine(folder, GameSettings.FileName)));
        }
        finally
        {
            new InkBloom.Engine.Backends.Headless.HeadlessHost();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_three_symbols_differ_in_shape_and_each_shows_in_its_pattern()
    {
        // Shapes on a grid: any two overlap far less than they cover.
        var masks = Enumerable.Range(0, 3).Select(s => Mask(p => ColorAidSymbols.Distance(s, p) < 0f)).ToArray();
        for (int a = 0; a < 3; a++)
        {
            // Starting at a + 1 compares the three different pairs once and no symbol with itself.
            for (int b = a + 1; b < 3; b++)
            {
                int both = masks[a].Zip(masks[b]).Count(z => z.First && z.Second);
                int either = masks[a].Zip(masks[b]).Count(z => z.First || z.Second);
                // The limit is the shared cells over the covered cells: 500 of 600 is about 0.83
                // and passes, while 510 of 600 is exactly 0.85 and fails.
                Assert.True(both < 0.85 * either, $"{ColorAidSymbols.Names[a]} and {ColorAidSymbols.Names[b]} overlap {both} of {either}");
            }
        }
        // The pattern tile holds the symbol in its middle (grey ink on the halo) and nothing at its corner.
        for (int s = 0; s < 3; s++)
        {
            var tex = ColorAidSymbols.Pattern(s);
            int middle = ColorAidSymbols.PatternPixels / 2;
            // Alpha alone would also accept the light halo, so the red value has to be low as well
            // to prove ink.
            Assert.True(tex.GetPixel(middle, middle).A > 0.8f && tex.GetPixel(middle, middle).R < 0.7f, "no ink in the middle of the tile");
            Assert.Equal(0f, tex.GetPixel(0, 0).A);
            var button = ColorAidSymbols.Button(s).Texture as Texture2D;
            int n = ColorAidSymbols.ButtonPixels;
            Assert.Equal(0f, button!.GetPixel(0, 0).A);
            Assert.True(button.GetPixel(n / 2, n / 2).R < 0.3f, "the middle of a button symbol is ink");
        }
    }

    /// <summary>
    /// Samples a 40 by 40 grid at the cell centres, mapped to the range -1 to 1. Column 0 gives 0.5
    /// / 40 * 2 - 1 = -0.975 and column 39 gives 0.975, so the grid is symmetric about the middle.
    /// </summary>
    private static bool[] Mask(Func<Vector2, bool> inside)
    {
        const int n = 40;
        var mask = new bool[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++) mask[y * n + x] = inside(new Vector2((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f));
        }
        return mask;
    }
}
