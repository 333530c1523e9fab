/*
 * Checks that two headless engine runs can live in one process without sharing state. The static
 * engine classes (Time, Input, Rng, SceneManager and others) act on the run that is current, so
 * the tests wrap calls to them in a scope from Enter, while Step is called on a host from outside
 * such a scope. A typical test gives the runs different values, or a value to only one, steps both
 * in turn, then enters each again to compare. xUnit builds a new instance per test case, so both
 * hosts start fresh.
 */
using System.Collections;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Tweening;

namespace InkBloom.Engine.Tests.Scene;

/// <summary>Two runs in one process, stepped in turns on one thread: neither sees the other's clock, input, world or dice.</summary>
public sealed class RunStateTests : IDisposable
{
    private readonly HeadlessHost first = new(540, 960, 96f);
    private readonly HeadlessHost second;

    public RunStateTests()
    {
        // A run of its own, not a reset of the first.
        EngineContext.Start();
        // The field initialiser has already built the first host by the time this runs, and
        // resetEngine: false makes this one use the run just started.
        second = new HeadlessHost(800, 600, 120f, resetEngine: false);
    }

    public void Dispose()
    {
        second.Dispose();
        first.Dispose();
    }

    private sealed class Ticker : Component
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    /// <summary>
    /// It never finishes, so the coroutine made from it is still counted in Routines.Count after
    /// any number of frames.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private static int[] Draws(int count)
    {
        var drawn = new int[count];
        for (int i = 0; i < count; i++) drawn[i] = Rng.Range(0, 1_000_000);
        return drawn;
    }

    [Fact]
    public void Each_run_keeps_its_own_clock_screen_objects_scenes_routines_and_tweens()
    {
        Ticker a, b;
        using (first.Enter())
        {
            a = new GameObject("a").AddComponent<Ticker>();
            a.StartCoroutine(Forever());
            a.Transform.DOMoveX(5f, 10f);
            SceneManager.Register("only-in-first", static () => { });
            Time.TimeScale = 0.5f;
            Application.PersistentDataPath = "/profiles/first";
        }
        using (second.Enter())
        {
            b = new GameObject("b").AddComponent<Ticker>();
            Application.PersistentDataPath = "/profiles/second";
        }
        first.Step(3);
        second.Step(1);

        using (first.Enter())
        {
            Assert.Equal((3, 540, 960), (Time.FrameCount, Screen.Width, Screen.Height));
            // Three frames at half speed; with the other run's scale of 1 the clock would read
            // twice as much.
            Assert.Equal(3 * 0.5f * (float)HeadlessHost.FrameSeconds, Time.TimeSinceStart, 5);
            Assert.Same(a, EngineObject.FindFirstObjectByType<Ticker>());
            // The tween lasts 10 seconds, so three frames leave it active.
            Assert.Equal((1, 1, 1), (SceneManager.SceneCount, Routines.Count, Tween.ActiveCount));
            Assert.Equal("/profiles/first", Application.PersistentDataPath);
        }
        using (second.Enter())
        {
            Assert.Equal((1, 800, 600), (Time.FrameCount, Screen.Width, Screen.Height));
            Assert.Equal(1f, Time.TimeScale);
            Assert.Same(b, EngineObject.FindFirstObjectByType<Ticker>());
            Assert.Equal((0, 0, 0), (SceneManager.SceneCount, Routines.Count, Tween.ActiveCount));
            Assert.Equal("/profiles/second", Application.PersistentDataPath);
        }
        Assert.Equal((3, 1), (a.Updates, b.Updates));
    }

    [Fact]
    public void A_key_or_a_finger_reaches_only_the_run_it_was_given_to()
    {
        using (first.Enter())
        {
            Input.PressKey(Key.Escape);
            Input.SetPointer(true, new System.Numerics.Vector2(10, 20));
        }
        first.Step();
        second.Step();

        using (first.Enter()) Assert.Equal((true, 1), (Input.GetKeyDown(Key.Escape), Input.TouchCount));
        using (second.Enter()) Assert.Equal((false, 0), (Input.GetKeyDown(Key.Escape), Input.TouchCount));
    }

    [Fact]
    public void Seeded_runs_drawing_in_turns_each_get_the_sequence_of_their_own_seed()
    {
        using (first.Enter()) Rng.Seed(7);
        // Both runs get the same seed on purpose. With one shared generator the draws below would
        // be dealt out alternately, the first run getting values 0, 2, 4 of the sequence and the
        // second 1, 3, 5, and neither list would match.
        using (second.Enter()) Rng.Seed(7);
        var expected = new int[6];
        var reference = new System.Random(7);
        for (int i = 0; i < expected.Length; i++) expected[i] = reference.Next(0, 1_000_000);

        var inFirst = new List<int>();
        var inSecond = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            using (first.Enter()) inFirst.Add(Rng.Range(0, 1_000_000));
            using (second.Enter()) inSecond.Add(Rng.Range(0, 1_000_000));
        }
        Assert.Equal(expected, inFirst);
        Assert.Equal(expected, inSecond);
    }

    [Fact]
    public void A_fresh_run_does_not_go_on_with_the_seed_of_the_run_before()
    {
        using var scope = first.Enter();
        Rng.Seed(11);
        var seeded = Draws(8);
        // Seeding again puts the generator back at the start of the sequence. Without this, a
        // Reset that left the generator alone would still yield different numbers, the ninth draw
        // onwards, and the test would prove nothing.
        Rng.Seed(11);
        EngineRuntime.Reset();
        Assert.NotEqual(seeded, Draws(8));
    }

    [Fact]
    public void What_a_disposed_run_held_reads_as_gone_and_its_tweens_never_move_again()
    {
        GameObject held;
        Tweener tween;
        using (second.Enter())
        {
            held = new GameObject("held");
            tween = held.Transform.DOMoveX(5f, 1f);
        }
        second.Step(2);
        // Two frames into a one-second tween the object is still on its way, so further movement
        // would show as a changed X.
        float x = held.Transform.Position.X;
        // The class's Dispose disposes this host a second time, so a repeated call has to be
        // harmless.
        second.Dispose();

        Assert.False(held.IsAlive);
        Assert.False(tween.IsActive());
        first.Step(30);
        Assert.Equal(x, held.Transform.Position.X);
    }
}
