/*
 * Exercises shake and punch tweens, whose path is random or oscillating, by checking limits
 * instead of exact positions. Each test starts a tween, steps the headless host at 60 frames per
 * second, records how far the value strays and then checks that it comes back to its start. The
 * random generator is seeded in the constructor, and again where a test needs its own sequence, so
 * that the limits hold on each run.
 */
using System.Numerics;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Tweening;

namespace InkBloom.Engine.Tests.Tweening;

public class ShakeTests
{
    /// <summary>
    /// The three components differ and none is zero, so a mixed-up axis or a return to the origin
    /// shows up.
    /// </summary>
    private static readonly Vector3 Start = new(3f, 4f, 5f);

    /// <summary>
    /// Field initializers run in textual order, so the host exists before the object is created.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Transform t = new GameObject("shaken").Transform;

    public ShakeTests()
    {
        Rng.Seed(1);
        t.LocalPosition = Start;
        t.LocalScale = Start;
    }

    public static TheoryData<string> Kinds => ["position", "scale", "punch-scale", "punch-position"];

    /// <summary>
    /// The last arm takes any other name, so a new entry in Kinds needs its own arm or it silently
    /// runs the position punch.
    /// </summary>
    private static Tweener Begin(Transform t, string kind) => kind switch
    {
        "position" => t.DOShakePosition(1f, 2f),
        "scale" => t.DOShakeScale(1f, 2f, vibrato: 20, randomness: 30f),
        "punch-scale" => t.DOPunchScale(new Vector3(0.5f, 0.5f, 0f), 1f),
        _ => t.DOPunchPosition(new Vector3(1f, 2f, 0f), 1f, elasticity: 0.3f),
    };

    /// <summary>
    /// The suffix test matches both "scale" and "punch-scale".
    /// </summary>
    private static Vector3 Value(Transform t, string kind) => kind.EndsWith("scale") ? t.LocalScale : t.LocalPosition;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_shake_moves_the_value_and_puts_it_back_exactly(string kind)
    {
        var tween = Begin(t, kind);
        float furthest = 0f;
        // A 1 s tween takes 60 frames. The loop stops one short, so the step after it is the one
        // that must land exactly on the start and end the tween.
        for (int i = 0; i < 59; i++)
        {
            host.Step();
            var v = Value(t, kind);
            Assert.Equal(Start.Z, v.Z); // planar: z is left alone
            furthest = MathF.Max(furthest, Vector3.Distance(v, Start));
        }
        // Without a lower limit, a tween that did nothing would pass as well.
        Assert.True(furthest > 0.2f, $"barely moved: {furthest}");
        host.Step();
        Assert.Equal(Start, Value(t, kind));
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void A_rotation_shake_turns_about_the_view_axis_and_comes_back()
    {
        var shake = t.DOShakeRotation(0.5f, 20f);
        float furthest = 0f;
        for (int i = 0; i < 29; i++)
        {
            host.Step();
            // DeltaAngle gives a signed difference, so 359 degrees counts as 1 degree of turn and
            // not as 359.
            furthest = MathF.Max(furthest, MathF.Abs(MathUtil.DeltaAngle(0f, t.LocalEulerAngles.Z)));
            Assert.Equal(0f, MathUtil.DeltaAngle(0f, t.LocalEulerAngles.X), 3);
        }
        Assert.InRange(furthest, 2f, 20.01f);
        host.Step();
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.False(shake.IsActive());
    }

    [Fact]
    public void The_same_seed_gives_the_same_shake()
    {
        var first = Record(7);
        var again = Record(7);
        var other = Record(8);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    /// <summary>
    /// The host and object are local and the seed is set just before the shake, so two runs differ
    /// only in the seed. The returned path holds one position per frame.
    /// </summary>
    private static List<Vector3> Record(int seed)
    {
        var host = new HeadlessHost();
        var t = new GameObject("seeded").Transform;
        Rng.Seed(seed);
        t.DOShakePosition(0.5f, 1f);
        var path = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            path.Add(t.LocalPosition);
        }
        return path;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fade_out_brings_the_strength_down_towards_the_end(bool fadeOut)
    {
        Rng.Seed(3);
        t.DOShakePosition(2f, 1f, vibrato: 10, randomness: 10f, fadeOut: fadeOut);
        float early = 0f, late = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            float d = Vector3.Distance(t.LocalPosition, Start);
            Assert.True(d <= 1.0001f, $"over strength at frame {i}: {d}");
            // Of 120 frames, the first 24 give the early peak and frames 96 to 113 the late one.
            // The last six are left out of both.
            if (i < 24) early = MathF.Max(early, d);
            else if (i >= 96 && i < 114) late = MathF.Max(late, d);
        }
        // With the fade the late peak must fall below 35% of the early one. Without it the peak
        // must keep over 80%.
        if (fadeOut) Assert.True(late < early * 0.35f, $"early {early}, late {late}");
        else Assert.True(late > early * 0.8f, $"early {early}, late {late}");
    }

    [Fact]
    public void A_delayed_shake_starts_from_where_the_value_is_when_it_begins()
    {
        t.DOShakePosition(0.5f, 1f).SetDelay(0.5f);
        host.Step(10);
        var moved = new Vector3(-2f, 0f, 1f);
        t.LocalPosition = moved;
        // The delay and shake end together at frame 60, and this reaches frame 70. Coming to rest
        // at the moved position shows that the start was read after the delay.
        host.Step(60);
        Assert.Equal(moved, t.LocalPosition);
    }

    [Fact]
    public void A_vector2_shake_drives_a_plain_property_through_accessors()
    {
        var box = new Box { Anchored = new Vector2(10f, 20f) };
        // The accessors capture nothing and receive the target as an argument. The same object
        // becomes the Target, which is how Tween.Kill(box) finds this tween.
        var shake = Tween.Shake(box, static o => ((Box)o).Anchored, static (o, v) => ((Box)o).Anchored = v, 0.8f, 10f);
        Assert.Same(box, shake.Target);
        host.Step(20);
        Assert.NotEqual(new Vector2(10f, 20f), box.Anchored);
        Assert.Equal(1, Tween.Kill(box));
    }

    /// <summary>
    /// A reference type, because the accessors must write to the same instance the test reads.
    /// </summary>
    private sealed class Box
    {
        public Vector2 Anchored;
    }
}
