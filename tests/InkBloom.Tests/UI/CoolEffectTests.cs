/*
 * Tests the praise effect, which shows a word picture at a position and adds fireworks when the
 * praise is for an outline. The tests call Play directly and step the host only where particles or
 * the animation must advance.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;

namespace InkBloom.Tests.UI;

public sealed class CoolEffectTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void Praise_words_take_turns_so_the_fourth_of_three_shows_the_first_again()
    {
        var effect = CoolEffect.Create();
        Sprite[] words = [Word("one"), Word("two"), Word("three")];
        effect.coolWorldSprites = words;
        var shown = new List<string>();
        // The index names the word to show next: four plays over three words wrap round once and
        // leave it at 1.
        for (int i = 0; i < 4; i++)
        {
            effect.Play(new Vector3(i, 2f, -1f), useForLine: false);
            shown.Add(effect.wordRenderer!.Sprite!.Name);
        }
        Assert.Equal(["one", "two", "three", "one"], shown);
        Assert.Equal(1, effect.currentWordIndex);
        Assert.Equal(new Vector3(3f, 2f, -1f), effect.Transform.LocalPosition);
    }

    [Fact]
    public void An_outline_gets_fireworks_an_area_only_the_word_and_the_tilt_stays_in_range()
    {
        var effect = CoolEffect.Create();
        for (int i = 0; i < 40; i++)
        {
            effect.Play(Vector3.Zero, useForLine: false);
            float z = effect.Transform.LocalEulerAngles.Z;
            // Euler angles may be reported as 0 to 360, so a tilt of -10 arrives as 350 and is
            // brought back before the range check.
            if (z > 180f) z -= 360f;
            Assert.InRange(z, -30.01f, 50.01f);
        }
        host.Step();
        Assert.False(effect.pfxFirework!.IsPlaying);
        Assert.True(effect.animation!.IsPlaying);

        effect.Play(Vector3.Zero, useForLine: true);
        host.Step();
        Assert.True(effect.pfxFirework.ParticleCount > 10);
        Assert.True(effect.pfxWordTail!.IsEmitting);
        // By now the animation has ended and must have left the word fully transparent, so nothing
        // stays on the scene.
        host.StepSeconds(1.2);
        Assert.False(effect.animation.IsPlaying);
        Assert.Equal(0f, effect.wordRenderer!.Color.A, 3);
    }

    [Fact]
    public void The_built_effect_carries_the_bundled_praise_pictures()
    {
        var effect = CoolEffect.Create();
        Assert.Equal(CoolEffect.WordPictures.Length, effect.coolWorldSprites.Length);
        // Measures height in world units, so a picture with an unsuitable pixel density fails too.
        Assert.All(effect.coolWorldSprites, s => Assert.InRange(s.WorldSize.Y, 20f, 40f));
    }

    private static Sprite Word(string name) => new(new Texture2D(4, 2)) { Name = name };
}
