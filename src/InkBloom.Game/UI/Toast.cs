using System.Numerics;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>
/// A short message in a small rounded pill near the bottom of the screen (a saved picture, a file
/// that cannot be played): it fades in, stays a moment and fades out. A new message replaces the
/// one showing; one not shown yet is never dropped, the new one follows it. It never shows over a
/// popup or the loading cover: while one is up the message waits (or hides, its time held) and
/// goes on when it is gone. It stands above the banner's strip.
/// The play scene has one; <see cref="Show"/> reaches it from anywhere.
/// </summary>
public sealed class Toast : Component
{
    public const float DefaultSeconds = 2f;
    public const float MaxWidth = 940f;
    public const float FontSize = 38f;
    public const float FadeIn = 0.15f;
    public const float FadeOut = 0.25f;

    /// <summary>Height of the pill's centre over the bottom edge without a banner, in canvas units.</summary>
    public const float RestY = 380f;

    public CanvasGroup? group;
    public RectTransform? pill;
    public Text? label;

    // Time shown so far and the whole time of the message; no message when the length is 0.
    private float shownFor;
    private float length;
    private bool seen;
    private readonly Queue<(string Message, float Seconds)> next = new();

    // The run's toast: a run that ends drops its scene without OnDestroy, and the toast with it.
    private sealed class Shown
    {
        public Toast? current;
    }

    private static Shown One => GameSession.Current.Get<Shown>();

    /// <summary>The toast of the scene in play (none between scenes and headless without one).</summary>
    public static Toast? Current
    {
        get => One.current;
        private set => One.current = value;
    }

    /// <summary>The message showing now, or last shown.</summary>
    public string Message => label?.Value ?? "";

    public bool IsShowing => group is not null && group.GameObject.ActiveSelf;

    /// <summary>A message is waiting for a popup or the loading cover to go.</summary>
    public bool IsWaiting => length > 0f && !IsShowing;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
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
        if (length > 0f && !seen)
        {
            next.Enqueue((message, seconds));
            return;
        }
        Begin(message, seconds);
    }

    private void Begin(string message, float seconds)
    {
        label!.Value = message;
        float width = MathF.Min(label.PreferredWidth, MaxWidth - 80f);
        label.RectTransform.SizeDelta = new Vector2(width, label.RectTransform.SizeDelta.Y);
        float height = MathF.Max(96f, label.PreferredHeight + 44f);
        pill!.SizeDelta = new Vector2(width + 80f, height);
        shownFor = 0f;
        seen = false;
        length = FadeIn + MathF.Max(0.5f, seconds) + FadeOut;
        Step(0f);
    }

    /// <summary>Something the toast must not cover is up: a popup or the loading cover.</summary>
    public static bool Covered()
        => PopupCover.AnyShown || LoadingController.IsInstanceExisting && LoadingController.Instance.IsShowing;

    protected override void Update()
    {
        if (length > 0f) Step(Time.UnscaledDeltaTime);
    }

    private void Step(float dt)
    {
        if (group is null || pill is null) return;
        if (Covered())
        {
            group.GameObject.SetActive(false);
            return;
        }
        shownFor += dt;
        if (shownFor >= length)
        {
            length = 0f;
            group.GameObject.SetActive(false);
            if (next.TryDequeue(out var following)) Begin(following.Message, following.Seconds);
            return;
        }
        seen = true;
        pill.AnchoredPosition = new Vector2(0f, RestY + BannerSpace.Height);
        group.GameObject.SetActive(true);
        group.Alpha = shownFor < FadeIn ? shownFor / FadeIn : shownFor > length - FadeOut ? (length - shownFor) / FadeOut : 1f;
    }

    /// <summary>Builds the toast on the canvas, above what is already there.</summary>
    public static Toast Build(Transform canvasRoot)
    {
        var root = UiKit.Fill("Toast", canvasRoot);
        var toast = root.GameObject.AddComponent<Toast>();
        var body = UiKit.Fill("Body", root.Transform);
        toast.group = body.GameObject.AddComponent<CanvasGroup>();
        UiKit.SetAcceptsInput(toast.group, false);
        toast.pill = UiKit.Node("Pill", body.Transform, UiKit.Bottom, new Vector2(0f, RestY), new Vector2(400f, 96f), UiKit.Center);
        var face = UiKit.Sliced(toast.pill, "panel", UiKit.PanelBorder, raycast: false);
        face.Color = UiKit.Ink.WithAlpha(0.92f);
        toast.label = UiKit.Label("Message", toast.pill.Transform, "", FontSize, Color.White, UiKit.Center, Vector2.Zero, new Vector2(MaxWidth - 80f, 60f));
        toast.label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        toast.label.VerticalOverflow = VerticalWrapMode.Overflow;
        body.GameObject.SetActive(false);
        return toast;
    }
}

/// <summary>
/// Marks a popup's backdrop (or a screen's full sheet): while one is shown the popup is up, and
/// what must not cover a popup (the toast) waits.
/// </summary>
public sealed class PopupCover : Component
{
    // The covers of the run's scene.
    private sealed class State
    {
        public readonly List<PopupCover> all = [];
    }

    private static List<PopupCover> All => GameSession.Current.Get<State>().all;

    /// <summary>Some popup is shown now (its backdrop is in the hierarchy and not faded out).</summary>
    public static bool AnyShown
    {
        get
        {
            var all = All;
            all.RemoveAll(c => !EngineObject.Alive(c));
            foreach (var c in all)
            {
                if (c.GameObject.ActiveInHierarchy && Visible(c.Transform)) return true;
            }
            return false;
        }
    }

    /// <summary>Marks <paramref name="backdrop"/>; the cover counts from the moment it is first shown.</summary>
    public static void Mark(Component backdrop) => backdrop.GameObject.AddComponent<PopupCover>();

    protected override void Awake() => All.Add(this);

    protected override void OnDestroy() => All.Remove(this);

    private static bool Visible(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<CanvasGroup>() is { Alpha: <= 0f }) return false;
        }
        return true;
    }
}
