using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Tweening;

namespace InkBloom.Bench;

/// <summary>
/// Steady-state cost of the frame loop: an empty scene with 1,000 endless yoyo tweens on 1,000
/// transforms and 1,000 routines. The goal is no managed allocation per frame; the exit code is 1
/// when the measured frames allocated anything.
/// <para>
/// Options: --frames N (10000), --tweens N (1000), --routines N (1000), --warmup N (600),
/// --sequences N (0): endless flicker-like sequences, each with an endless shake beside it.
/// </para>
/// </summary>
internal static class EngineLoopBench
{
    public static int Run(string[] args)
    {
        int frames = Option(args, "--frames", 10_000);
        int tweenCount = Option(args, "--tweens", 1_000);
        int routineCount = Option(args, "--routines", 1_000);
        int warmup = Option(args, "--warmup", 600);
        int sequenceCount = Option(args, "--sequences", 0);

        var host = new HeadlessHost();
        for (int i = 0; i < tweenCount; i++)
        {
            var t = new GameObject("tweened " + i).Transform;
            float duration = 0.5f + i % 7 * 0.1f;
            // A mix of value types: float axis, vector scale, euler rotation.
            Tweener tween = (i % 3) switch
            {
                0 => t.DOMoveX(1f + i % 10, duration),
                1 => t.DOScale(new Vector3(2f, 0.5f, 1f), duration),
                _ => t.DOLocalRotate(new Vector3(0f, 0f, 90f), duration),
            };
            tween.SetLoops(-1, LoopType.Yoyo).SetEase((Ease)(i % 31));
        }
        for (int i = 0; i < routineCount; i++)
        {
            new GameObject("routine " + i).AddComponent<Looper>().Timed = i % 2 == 0;
        }

        for (int i = 0; i < sequenceCount; i++)
        {
            var sprite = new GameObject("flicker " + i).AddComponent<SpriteRenderer>();
            Tween.Sequence()
                .Append(sprite.DOFade(0.1f, 0.15f)).Append(sprite.DOFade(1f, 0.15f))
                .AppendInterval(0.2f).AppendCallback(static () => { })
                .SetLoops(-1);
            sprite.Transform.DOShakePosition(0.8f, 10f).SetLoops(-1);
        }

        host.Step(warmup);
        int expected = tweenCount + 2 * sequenceCount;
        if (Tween.ActiveCount != expected) Console.Error.WriteLine($"expected {expected} live tweens, found {Tween.ActiveCount}");

        var times = new double[frames];
        int gen0 = GC.CollectionCount(0);
        long allocated = Measure(host, times);
        int collections = GC.CollectionCount(0) - gen0;

        Array.Sort(times);
        double mean = times.Average();
        double p50 = times[frames / 2];
        double p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];
        double bytesPerFrame = (double)allocated / frames;
        Console.WriteLine($"engine-loop: {tweenCount} tweens, {routineCount} routines, {sequenceCount} sequences and shakes, {frames} frames after {warmup} warm-up frames");
        Console.WriteLine($"allocated: {allocated} bytes in total, {bytesPerFrame:0.###} bytes per frame (target 0); gen-0 collections: {collections}");
        Console.WriteLine($"frame time: mean {mean:0.000} ms, median {p50:0.000} ms, p99 {p99:0.000} ms, max {times[^1]:0.000} ms");
        return allocated == 0 ? 0 : 1;
    }

    /// <summary>
    /// Steps one frame per slot of <paramref name="times"/> and returns the bytes allocated.
    /// Compiled optimised up front: a loop that tiers up while running is replaced on the stack,
    /// and that replacement allocates a few kilobytes that are not the engine's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long Measure(HeadlessHost host, double[] times)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    /// <summary>A routine that waits a frame, or a frame and then a reused timed wait, forever.</summary>
    private sealed class Looper : Component
    {
        private static readonly WaitForSeconds Wait = new(0.05f);

        public bool Timed { get; set; }

        protected override void Start() => StartCoroutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                if (Timed) yield return Wait;
            }
        }
    }
}
