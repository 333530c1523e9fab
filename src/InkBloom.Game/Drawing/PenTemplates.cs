using System.Numerics;
using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.Audio;

namespace InkBloom.Drawing;

/// <summary>A pen skin: its id, and how its two drawing sounds are pitched.</summary>
public sealed record PenInfo(string idPen, float linePitch, float colorPitch);

/// <summary>
/// Builds one pencil template per pen. Tree of a pen:
/// Pen_id [PencilController] → Translation (the tip) → Rotation (swing) → Shadow, Art → Body, Tip;
/// HidePoint, LineSFX and ColorSFX beside Translation. The art leans right, so the body rises up
/// and away from the line like a pencil held in the right hand.
/// </summary>
public static class PenTemplates
{
    /// <summary>Far below and right of any picture: the pencil waits and returns here between stages.</summary>
    public static readonly Vector3 HidePosition = new(260f, -520f, 0f);

    /// <summary>Lean of the art, degrees about z (negative leans right).</summary>
    public const float LeanDegrees = -32f;

    public static readonly Vector2 ShadowOffset = new(1.8f, -1.8f);

    /// <summary>
    /// The pens in list order; the first is the one a new player draws with. Each draws with
    /// its own line and colouring sounds (<see cref="SoundLibrary.PenVoices"/>).
    /// </summary>
    public static IReadOnlyList<PenInfo> Pens { get; } =
    [
        new("normal", 1f, 1f),
        new("crayon", 1f, 1f),
        new("marker", 1f, 1f),
        new("fountain", 1f, 1f),
        new("brush", 1f, 1f),
        new("candy", 1f, 1f),
        new("quill", 1f, 1f),
        new("rainbow", 1f, 1f),
        new("chalk", 1f, 1f),
        new("glitter", 1f, 1f),
    ];

    public static List<PencilController> CreateAll(Transform holder, AudioMixerGroup? effects = null)
    {
        var list = new List<PencilController>(Pens.Count);
        foreach (var _ in CreateMissing(holder, list, effects))
        {
        }
        return list;
    }

    /// <summary>
    /// Makes the pens <paramref name="made"/> does not have yet, in list order, one a step: a
    /// loading screen spreads them over its frames, and an interrupted run goes on where it stopped.
    /// </summary>
    public static IEnumerable<int> CreateMissing(Transform holder, List<PencilController> made, AudioMixerGroup? effects = null)
    {
        for (int i = made.Count; i < Pens.Count; i++)
        {
            var pen = Pens[i];
            var line = SoundLibrary.Load(SoundLibrary.PenLineSound(pen.idPen));
            var scrub = SoundLibrary.Load(SoundLibrary.PenColorSound(pen.idPen));
            made.Add(Create(holder, pen, PenArt.Load(pen.idPen), line, scrub, effects));
            yield return i;
        }
    }

    public static PencilController Create(Transform holder, PenInfo info, PenLook look, AudioClip lineClip, AudioClip colorClip, AudioMixerGroup? effects)
    {
        var root = Child(holder, "Pen_" + info.idPen);
        var translation = Child(root.Transform, "Translation");
        // A new pencil starts parked, so its first placement slides it in from off screen.
        translation.Transform.LocalPosition = HidePosition;
        var rotation = Child(translation.Transform, "Rotation");

        var shadow = Child(rotation.Transform, "Shadow");
        shadow.Transform.LocalPosition = new Vector3(ShadowOffset, 0f);
        shadow.Transform.LocalEulerAngles = new Vector3(0f, 0f, LeanDegrees);
        var shadowRenderer = shadow.AddComponent<SpriteRenderer>();
        shadowRenderer.Sprite = look.body;
        shadowRenderer.Color = new Color(0.17f, 0.15f, 0.12f, 0.18f);
        shadowRenderer.SortingOrder = DrawingTemplates.PenOrder - 1;

        var art = Child(rotation.Transform, "Art");
        art.Transform.LocalEulerAngles = new Vector3(0f, 0f, LeanDegrees);
        var body = Child(art.Transform, "Body").AddComponent<SpriteRenderer>();
        body.Sprite = look.body;
        body.SortingOrder = DrawingTemplates.PenOrder;
        var tip = Child(art.Transform, "Tip").AddComponent<SpriteRenderer>();
        tip.Sprite = look.tip;
        tip.Color = Color.Black;
        tip.SortingOrder = DrawingTemplates.PenOrder + 1;

        var hide = Child(root.Transform, "HidePoint");
        hide.Transform.LocalPosition = HidePosition;

        var pencil = root.AddComponent<PencilController>();
        pencil.idPen = info.idPen;
        pencil.color = Color.Black;
        pencil.translationPivot = translation.Transform;
        pencil.rotationPivot = rotation.Transform;
        pencil.hidePoint = hide.Transform;
        pencil.tipRenderer = tip;
        pencil.lineSFX = Sound(root.Transform, "LineSFX", lineClip, info.linePitch, effects);
        pencil.colorSFX = Sound(root.Transform, "ColorSFX", colorClip, info.colorPitch, effects);
        return pencil;
    }

    private static AudioSource Sound(Transform parent, string name, AudioClip clip, float pitch, AudioMixerGroup? effects)
    {
        var source = Child(parent, name).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = true;
        source.Pitch = pitch;
        source.OutputAudioMixerGroup = effects;
        return source;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go;
    }
}
