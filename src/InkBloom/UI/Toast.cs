using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>
/// A short message in a small rounded pill near the bottom of the screen (a saved picture, a file
/// that cannot be played): it fades in, stays a moment and fades out. A new message replaces the
/// one showing. The play scene has one; <see cref="Show"/> reaches it from anywhere.
/// </summary>
public sealed class Toast : Component
{
    public const float DefaultSeconds = 2f;
    public const float MaxWidth = 940f;
    public const float FontSize = 38f;

    public CanvasGroup? group;
    public RectTransform? pill;
    public Text? label;

    private Sequence? showing;

    /// <summary>The toast of the scene in play (none between scenes and headless without one).</summary>
    public static Toast? Current { get; private set; }

    /// <summary>A reset ends the scene without destroy calls; the toast of the old run goes with it.</summary>
    internal static void Forget() => Current = null;

    /// <summary>The message showing now, or last shown.</summary>
    public string Message => label?.Value ?? "";

    public bool IsShowing => group is not null && group.GameObject.ActiveSelf;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        showing?.Kill();
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Shows <paramref name="message"/> on the toast in play; logged either way, so it is never lost.</summary>
    public static void Show(string message, float seconds = DefaultSeconds)
    {
        Log.Info("Toast: " + message);
        Current?.Say(message, seconds);
    }

    public void Say(string message, float seconds = DefaultSeconds)
    {
        if (group is null || pill is null || label is null) return;
        label.Value = message;
        float width = MathF.Min(label.PreferredWidth, MaxWidth - 80f);
        label.RectTransform.SizeDelta = new Vector2(width, label.RectTransform.SizeDelta.Y);
        float height = MathF.Max(96f, label.PreferredHeight + 44f);
        pill.SizeDelta = new Vector2(width + 80f, height);
        showing?.Kill();
        Tween.Kill(group);
        group.GameObject.SetActive(true);
        group.Alpha = 0f;
        var s = Tween.Sequence();
        s.Append(group.DOFade(1f, 0.15f));
        s.AppendInterval(MathF.Max(0.5f, seconds));
        s.Append(group.DOFade(0f, 0.25f));
        s.OnComplete(() => group.GameObject.SetActive(false));
        s.SetTarget(group).SetUpdate(true);
        showing = s;
    }

    /// <summary>Builds the toast on the canvas, above what is already there.</summary>
    public static Toast Build(Transform canvasRoot)
    {
        var root = UiKit.Fill("Toast", canvasRoot);
        var toast = root.GameObject.AddComponent<Toast>();
        var body = UiKit.Fill("Body", root.Transform);
        toast.group = body.GameObject.AddComponent<CanvasGroup>();
        UiKit.SetAcceptsInput(toast.group, false);
        toast.pill = UiKit.Node("Pill", body.Transform, UiKit.Bottom, new Vector2(0f, 380f), new Vector2(400f, 96f), UiKit.Center);
        var face = UiKit.Sliced(toast.pill, "panel", UiKit.PanelBorder, raycast: false);
        face.Color = UiKit.Ink.WithAlpha(0.92f);
        toast.label = UiKit.Label("Message", toast.pill.Transform, "", FontSize, Color.White, UiKit.Center, Vector2.Zero, new Vector2(MaxWidth - 80f, 60f));
        toast.label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        toast.label.VerticalOverflow = VerticalWrapMode.Overflow;
        body.GameObject.SetActive(false);
        return toast;
    }
}
