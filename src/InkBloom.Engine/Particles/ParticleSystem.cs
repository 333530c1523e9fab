using System.Numerics;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Particles;

/// <summary>
/// A small CPU particle system: bursts and a steady rate, random lifetime, speed, size, rotation
/// and colour at birth, gravity and drag, colour and size over life. Particles are drawn as pooled
/// child objects: sprite renderers in the world, or images when the system sits on a canvas (then
/// its units are canvas units), so confetti can fly over the interface.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const string PoolName = "~particles";

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake;
    public float startDelay;
    public MinMax startLifetime = new(1f);
    public MinMax startSpeed = new(5f);
    public MinMax startSize = new(1f);

    /// <summary>Degrees, counter-clockwise.</summary>
    public MinMax startRotation = new(0f);

    /// <summary>Degrees per second.</summary>
    public MinMax angularVelocity = new(0f);

    /// <summary>One is picked at random for each particle; empty means white.</summary>
    public Color[] startColors = [Color.White];

    /// <summary>Units per second squared, pulling towards −y of the simulation space.</summary>
    public float gravity;

    /// <summary>Fraction of speed lost per second (0: none).</summary>
    public float drag;

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime;
    public ParticleBurst[] bursts = [];
    public int maxParticles = 200;
    public ParticleShape shape = ParticleShape.Point;
    public float shapeRadius;
    public Vector2 shapeSize;

    /// <summary>Direction of emission in degrees (90 = up) and how far each particle may stray from it either way.</summary>
    public float emitAngle = 90f;
    public float spreadAngle = 180f;

    public ColorOverLife? colorOverLifetime;

    /// <summary>Multiplies the start size over life (time 0..1); null keeps the size.</summary>
    public AnimationCurve? sizeOverLifetime;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Pictures of the particles; one is picked per particle. None draws plain squares.</summary>
    public Sprite[] sprites = [];
    public Material? material;
    public int sortingOrder;
    public bool useUnscaledTime;

    private Particle[] particles = [];
    private int count;
    private float time;
    private float delayLeft;
    private float rateCarry;
    private bool emitting;
    private int nextBurst;
    private ParticleBurst[] orderedBursts = [];
    private Transform? pool;
    private readonly List<GameObject> views = [];

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => emitting || count > 0;

    public bool IsEmitting => emitting;

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>True when drawn as interface images (the system is under a canvas).</summary>
    public bool IsOnCanvas => GameObject.GetComponentInParent<Canvas>() is not null;

    protected override void Awake()
    {
        // A copy of a system that had drawn particles carries the old views; start clean.
        var stale = Transform.Find(PoolName);
        if (stale is not null) DestroyImmediate(stale.GameObject);
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Clear();
        emitting = false;
    }

    protected override void OnDestroy() => views.Clear();

    /// <summary>Starts (or restarts) emitting from the start of a cycle; particles already alive carry on.</summary>
    public void Play()
    {
        emitting = true;
        time = 0f;
        nextBurst = 0;
        orderedBursts = [.. bursts.OrderBy(static b => b.Time)];
        rateCarry = 0f;
        delayLeft = Math.Max(0f, startDelay);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        count = 0;
        for (int i = 0; i < views.Count; i++)
        {
            if (Alive(views[i])) views[i].SetActive(false);
        }
    }

    /// <summary>Emits particles at once, whether or not the system is playing.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
        SyncViews();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the frame loop calls it with the frame time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (emitting) EmitOver(dt);
        Age(dt);
        SyncViews();
    }

    protected override void Update() => Simulate(useUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    private void EmitOver(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        float cycleLength = Math.Max(1e-4f, duration);
        float remaining = dt;
        while (remaining > 0f && emitting)
        {
            float step = Math.Min(remaining, cycleLength - time);
            float end = time + step;
            for (; nextBurst < orderedBursts.Length && orderedBursts[nextBurst].Time <= end; nextBurst++)
            {
                for (int k = 0; k < orderedBursts[nextBurst].Count; k++) Spawn();
            }
            rateCarry += rateOverTime * step;
            int n = (int)rateCarry;
            rateCarry -= n;
            for (int k = 0; k < n; k++) Spawn();
            time = end;
            remaining -= step;
            if (time >= cycleLength)
            {
                if (loop)
                {
                    time = 0f;
                    nextBurst = 0;
                }
                else
                {
                    emitting = false;
                }
            }
        }
    }

    private void Spawn()
    {
        if (count >= Math.Max(0, maxParticles)) return;
        if (particles.Length <= count) Array.Resize(ref particles, Math.Max(8, Math.Min(Math.Max(1, maxParticles), Math.Max(particles.Length * 2, 8))));
        var offset = shape switch
        {
            ParticleShape.Circle => Rng.InsideUnitCircle * shapeRadius,
            ParticleShape.Box => new Vector2(Rng.Range(-0.5f, 0.5f) * shapeSize.X, Rng.Range(-0.5f, 0.5f) * shapeSize.Y),
            _ => Vector2.Zero,
        };
        float angle = (emitAngle + Rng.Range(-spreadAngle, spreadAngle)) * MathUtil.Deg2Rad;
        var velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * startSpeed.Pick();
        var position = offset;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            position = ToVector2(Transform.TransformPoint(new Vector3(offset, 0f)));
            velocity = ToVector2(Transform.TransformDirection(new Vector3(velocity, 0f)));
        }
        var color = startColors.Length == 0 ? Color.White : startColors[Rng.Range(0, startColors.Length)];
        float size = startSize.Pick();
        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Lifetime = Math.Max(1e-3f, startLifetime.Pick()),
            StartSize = size,
            Size = size,
            Rotation = startRotation.Pick(),
            AngularVelocity = angularVelocity.Pick(),
            StartColor = color,
            Color = color,
            SpriteIndex = sprites.Length == 0 ? -1 : Rng.Range(0, sprites.Length),
        };
    }

    private void Age(float dt)
    {
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity.Y -= gravity * dt;
            p.Velocity *= keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float t = p.NormalizedAge;
            p.Size = p.StartSize * (sizeOverLifetime is { Length: > 0 } curve ? curve.Evaluate(t) : 1f);
            p.Color = colorOverLifetime is null ? p.StartColor : p.StartColor * colorOverLifetime.Evaluate(t);
            i++;
        }
    }

    private void SyncViews()
    {
        if (count == 0 && views.Count == 0) return;
        bool ui = IsOnCanvas;
        EnsurePool(ui);
        for (int i = 0; i < count; i++)
        {
            if (i >= views.Count) views.Add(MakeView(ui, views.Count));
            var go = views[i];
            if (!Alive(go)) continue;
            if (!go.ActiveSelf) go.SetActive(true);
            ShowParticle(go, particles[i], ui);
        }
        for (int i = count; i < views.Count; i++)
        {
            if (Alive(views[i]) && views[i].ActiveSelf) views[i].SetActive(false);
        }
    }

    private void EnsurePool(bool ui)
    {
        if (pool is not null && Alive(pool)) return;
        views.Clear();
        var go = new GameObject(PoolName);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        if (ui)
        {
            var rt = go.AddComponent<RectTransform>();
            rt.Stretch();
        }
        pool = go.Transform;
    }

    private GameObject MakeView(bool ui, int index)
    {
        var go = new GameObject("particle " + index);
        go.Transform.SetParent(pool, worldPositionStays: false);
        if (ui)
        {
            var img = go.AddComponent<Image>();
            img.RaycastTarget = false;
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        }
        else
        {
            var r = go.AddComponent<SpriteRenderer>();
            r.SortingOrder = sortingOrder;
            if (material is not null) r.SharedMaterial = material;
        }
        return go;
    }

    private void ShowParticle(GameObject go, in Particle p, bool ui)
    {
        var sprite = p.SpriteIndex >= 0 && p.SpriteIndex < sprites.Length ? sprites[p.SpriteIndex] : null;
        var t = go.Transform;
        var rotation = MathUtil.FromZDegrees(p.Rotation);
        if (ui)
        {
            var img = go.GetComponent<Image>()!;
            img.Sprite = sprite;
            img.Color = p.Color;
            float aspect = sprite is null || sprite.Rect.Height <= 0 ? 1f : sprite.Rect.Width / sprite.Rect.Height;
            var size = aspect >= 1f ? new Vector2(p.Size, p.Size / aspect) : new Vector2(p.Size * aspect, p.Size);
            var rt = img.RectTransform;
            rt.SizeDelta = size;
            rt.AnchoredPosition = simulationSpace == ParticleSimulationSpace.World
                ? ToVector2(pool!.InverseTransformPoint(new Vector3(p.Position, 0f)))
                : p.Position;
            t.LocalRotation = rotation;
            return;
        }
        var r = go.GetComponent<SpriteRenderer>()!;
        r.Sprite = sprite;
        r.Color = p.Color;
        r.SortingOrder = sortingOrder;
        float side = sprite is null ? 1f : MathF.Max(sprite.WorldSize.X, sprite.WorldSize.Y);
        float scale = side <= 0f ? p.Size : p.Size / side;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            t.Position = new Vector3(p.Position, Transform.Position.Z);
            t.Rotation = rotation;
            var parentScale = pool!.LossyScale;
            t.LocalScale = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), 1f);
        }
        else
        {
            t.LocalPosition = new Vector3(p.Position, 0f);
            t.LocalRotation = rotation;
            t.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
