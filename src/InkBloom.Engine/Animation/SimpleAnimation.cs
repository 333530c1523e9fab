using System.Numerics;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Animation;

/// <summary>
/// An authored clip: keyframed curves over time for the local position, scale and rotation of
/// the object that plays it and for the alpha of its sprite renderer (or interface graphic). A
/// curve left null does not touch its channel.
/// </summary>
[Serializable]
public sealed class AnimationClip
{
    public string name = "";

    /// <summary>Seconds; 0 takes the last key of the longest curve.</summary>
    public float length;
    public bool loop;
    public AnimationCurve? positionX;
    public AnimationCurve? positionY;

    /// <summary>Uniform scale; <see cref="scaleX"/> / <see cref="scaleY"/> override it per axis.</summary>
    public AnimationCurve? scale;
    public AnimationCurve? scaleX;
    public AnimationCurve? scaleY;

    /// <summary>Degrees about the view axis, added to the rotation the object had when the clip started.</summary>
    public AnimationCurve? rotationZ;
    public AnimationCurve? alpha;

    public float Length
    {
        get
        {
            if (length > 0f) return length;
            float end = 0f;
            foreach (var c in Curves())
            {
                if (c is { Length: > 0 }) end = MathF.Max(end, c.Keys.Max(static k => k.Time));
            }
            return end;
        }
    }

    private IEnumerable<AnimationCurve?> Curves() => [positionX, positionY, scale, scaleX, scaleY, rotationZ, alpha];
}

/// <summary>
/// Plays <see cref="AnimationClip"/>s on its own object, one at a time, on game time (or real
/// time). A clip that does not loop stops on its last frame.
/// </summary>
public sealed class SimpleAnimation : Component
{
    public List<AnimationClip> clips = [];
    public bool playOnAwake;
    public bool useUnscaledTime;

    /// <summary>Whose alpha the clip's alpha curve drives; the object's own sprite renderer or graphic when null.</summary>
    public SpriteRenderer? alphaTarget;

    private AnimationClip? current;
    private float time;
    private float baseRotation;

    public bool IsPlaying { get; private set; }

    public AnimationClip? CurrentClip => current;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => time;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Plays the first clip from its start.</summary>
    public bool Play() => clips.Count > 0 && Play(clips[0]);

    public bool Play(string name)
    {
        var clip = clips.Find(c => c.name == name);
        if (clip is null)
        {
            Log.Warning($"Animation clip \"{name}\" not found on \"{GameObject.Name}\".");
            return false;
        }
        return Play(clip);
    }

    public bool Play(AnimationClip clip)
    {
        if (current is not null && IsPlaying && current.rotationZ is not null) Transform.LocalRotation = MathUtil.FromZDegrees(baseRotation);
        current = clip;
        time = 0f;
        baseRotation = Transform.LocalEulerAngles.Z;
        IsPlaying = true;
        Sample(0f);
        return true;
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => IsPlaying = false;

    protected override void Update()
    {
        if (!IsPlaying || current is null) return;
        time += useUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        float length = current.Length;
        if (time >= length)
        {
            if (current.loop && length > 0f)
            {
                time %= length;
            }
            else
            {
                time = length;
                IsPlaying = false;
            }
        }
        Sample(time);
    }

    /// <summary>Puts the object at <paramref name="t"/> seconds into the current clip.</summary>
    public void Sample(float t)
    {
        var c = current;
        if (c is null) return;
        var tr = Transform;
        if (c.positionX is not null || c.positionY is not null)
        {
            var p = tr.LocalPosition;
            tr.LocalPosition = new Vector3(c.positionX?.Evaluate(t) ?? p.X, c.positionY?.Evaluate(t) ?? p.Y, p.Z);
        }
        if (c.scale is not null || c.scaleX is not null || c.scaleY is not null)
        {
            var s = tr.LocalScale;
            float uniform = c.scale?.Evaluate(t) ?? float.NaN;
            float x = c.scaleX?.Evaluate(t) ?? (float.IsNaN(uniform) ? s.X : uniform);
            float y = c.scaleY?.Evaluate(t) ?? (float.IsNaN(uniform) ? s.Y : uniform);
            tr.LocalScale = new Vector3(x, y, s.Z);
        }
        if (c.rotationZ is not null) tr.LocalRotation = MathUtil.FromZDegrees(baseRotation + c.rotationZ.Evaluate(t));
        if (c.alpha is not null) SetAlpha(Math.Clamp(c.alpha.Evaluate(t), 0f, 1f));
    }

    private void SetAlpha(float a)
    {
        var sr = alphaTarget ?? GetComponent<SpriteRenderer>();
        if (sr is not null)
        {
            sr.Color = sr.Color.WithAlpha(a);
            return;
        }
        if (GetComponent<Graphic>() is { } g) g.Alpha = a;
    }
}
