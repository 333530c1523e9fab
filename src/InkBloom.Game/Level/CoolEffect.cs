using System.Collections.Immutable;
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Animation;
using InkBloom.Engine.Particles;
using InkBloom.Engine.Tweening;

namespace InkBloom.Level;

/// <summary>
/// The praise that pops up where an outline or an area was finished: a praise word that bounces
/// in and fades, with fireworks and a sparkle tail for outlines. The words take turns in order.
/// </summary>
public sealed class CoolEffect : Component
{
    /// <summary>Praise pictures in the order they take turns.</summary>
    public static readonly ImmutableArray<string> WordPictures = ["praise/nice", "praise/great", "praise/awesome", "praise/perfect", "praise/cool", "praise/super", "praise/amazing", "praise/wow"];

    /// <summary>Praise pictures' pixels per world unit: about 28 units tall next to a 200-unit picture.</summary>
    public const float WordPixelsPerUnit = 10f;

    /// <summary>Drawn over the picture, its lines and its paint.</summary>
    public const int SortingOrder = 1000;

    public SimpleAnimation? animation;
    public ParticleSystem? pfxFirework;
    public ParticleSystem? pfxWordTail;
    public SpriteRenderer? wordRenderer;
    public Sprite[] coolWorldSprites = [];
    public int currentWordIndex;

    public void Play(Vector3 position, bool useForLine)
    {
        Transform.LocalPosition = position;
        Transform.LocalRotation = MathUtil.FromZDegrees(Rng.Range(-30f, 50f));
        if (useForLine)
        {
            pfxFirework?.Play();
            pfxWordTail?.Play();
        }
        animation?.Play();
        if (coolWorldSprites.Length == 0) return;
        if (currentWordIndex < 0 || currentWordIndex >= coolWorldSprites.Length) currentWordIndex = 0;
        if (wordRenderer is not null) wordRenderer.Sprite = coolWorldSprites[currentWordIndex];
        currentWordIndex = (currentWordIndex + 1) % coolWorldSprites.Length;
    }

    /// <summary>
    /// The praise effect with its authored look: the word pictures, a pop-in / hold / fade clip on
    /// the word, a burst of coloured sparks and a short sparkle tail. Hidden until first played.
    /// </summary>
    public static CoolEffect Create(Transform? parent = null)
    {
        var root = new GameObject("CoolEffect");
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        var effect = root.AddComponent<CoolEffect>();

        var spark = Resources.LoadSprite("ui/spark");
        Sprite[] sparks = spark is null ? [] : [spark];

        var firework = new GameObject("Firework");
        firework.Transform.SetParent(root.Transform, worldPositionStays: false);
        var fw = firework.AddComponent<ParticleSystem>();
        fw.duration = 0.2f;
        fw.bursts = [new ParticleBurst(0f, 26)];
        fw.startLifetime = new MinMax(0.45f, 0.85f);
        fw.startSpeed = new MinMax(45f, 95f);
        fw.startSize = new MinMax(5f, 11f);
        fw.angularVelocity = new MinMax(-180f, 180f);
        fw.startColors = [.. FestiveColours.All];
        fw.gravity = 70f;
        fw.drag = 2.2f;
        fw.spreadAngle = 180f;
        fw.colorOverLifetime = ColorOverLife.FadeOut(0.55f);
        fw.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.35f);
        fw.sprites = sparks;
        fw.sortingOrder = SortingOrder - 1;
        fw.maxParticles = 60;

        var tail = new GameObject("WordTail");
        tail.Transform.SetParent(root.Transform, worldPositionStays: false);
        var wt = tail.AddComponent<ParticleSystem>();
        wt.duration = 0.6f;
        wt.rateOverTime = 45f;
        wt.shape = ParticleShape.Box;
        wt.shapeSize = new Vector2(70f, 22f);
        wt.startLifetime = new MinMax(0.35f, 0.7f);
        wt.startSpeed = new MinMax(4f, 14f);
        wt.startSize = new MinMax(3f, 6f);
        wt.startColors = [Color.White, Color.FromHex("#FFE9A8")];
        wt.emitAngle = 90f;
        wt.spreadAngle = 40f;
        wt.gravity = -10f;
        wt.colorOverLifetime = ColorOverLife.FadeOut(0.3f);
        wt.sprites = sparks;
        wt.sortingOrder = SortingOrder + 1;
        wt.maxParticles = 60;

        var word = new GameObject("Word");
        word.Transform.SetParent(root.Transform, worldPositionStays: false);
        word.Transform.LocalScale = Vector3.Zero;
        var renderer = word.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = SortingOrder;
        renderer.Color = Color.White.WithAlpha(0f);
        var anim = word.AddComponent<SimpleAnimation>();
        anim.clips.Add(PraiseClip());

        effect.animation = anim;
        effect.pfxFirework = fw;
        effect.pfxWordTail = wt;
        effect.wordRenderer = renderer;
        // Decoded now, behind the loading cover, not in the frame a word first shows.
        effect.coolWorldSprites = [.. WordPictures.Select(p => Resources.LoadSprite(p, WordPixelsPerUnit)).OfType<Sprite>()];
        return effect;
    }

    /// <summary>Springs in past full size, settles, holds, drifts up a little and fades: 1.1 s.</summary>
    public static AnimationClip PraiseClip() => new()
    {
        name = "praise",
        length = 1.1f,
        scale = new AnimationCurve(
            new Keyframe(0f, 0f, 0f, 9f),
            new Keyframe(0.16f, 1.22f),
            new Keyframe(0.3f, 0.95f),
            new Keyframe(0.42f, 1f),
            new Keyframe(0.85f, 1f),
            new Keyframe(1.1f, 0.8f)),
        positionY = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.42f, 4f), new Keyframe(1.1f, 12f)),
        alpha = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.08f, 1f), new Keyframe(0.8f, 1f), new Keyframe(1.1f, 0f)),
    };
}
