using System.Numerics;
using InkBloom.Ads;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Platform;

namespace InkBloom.UI;

/// <summary>How much of the bottom of the screen the banner takes now, in canvas units; screens keep their controls above it.</summary>
public static class BannerSpace
{
    // The run's banner height, and the screens that keep clear of it.
    private sealed class State
    {
        public float height;
        public Action? changed;
    }

    private static State S => GameSession.Current.Get<State>();

    public static float Height => S.height;

    public static event Action? Changed
    {
        add => S.changed += value;
        remove => S.changed -= value;
    }

    public static void Set(float height)
    {
        var s = S;
        if (height == s.height) return;
        s.height = height;
        s.changed?.Invoke();
    }
}

/// <summary>
/// Controls stay put while the player is about to use them: within half a second of a press or
/// release, and, for a mouse, while the pointer rests on the banner or on what would move. A fold
/// or unfold of the banner waits for that to pass; the banner's coming and going does not.
/// </summary>
public static class BannerHold
{
    public const float AfterClickSeconds = 0.5f;

    public static bool JustClicked => Time.UnscaledTime - Input.LastPressOrReleaseTime < AfterClickSeconds;

    /// <summary>A mouse pointer over this rectangle (a finger has no place between touches).</summary>
    public static bool PointerOver(RectTransform? rect)
        => rect is not null && EngineObject.Alive(rect) && rect.GameObject.ActiveInHierarchy && Input.PointerKind == PointerKind.Mouse && rect.ContainsScreenPoint(Input.MousePosition);

    public static bool OverBanner => AdBanner.Current is { strip: { } strip } && PointerOver(strip);

    /// <summary>Whether a fold or unfold must wait; <paramref name="overMoving"/> tells whether the pointer is on something it would move.</summary>
    public static bool Holds(Func<bool>? overMoving = null) => JustClicked || OverBanner || overMoving?.Invoke() == true;
}

/// <summary>
/// A layout that follows the banner's height: laid out at once when the banner comes or goes,
/// and after a fold or unfold as soon as <see cref="BannerHold"/> lets it.
/// </summary>
public sealed class BannerFollower(Action layOut, Func<bool>? overMoving = null)
{
    private float laidOutFor = -1f;

    public bool Pending { get; private set; }

    public void Changed()
    {
        bool fold = laidOutFor > 0f && BannerSpace.Height > 0f;
        if (fold && BannerHold.Holds(overMoving)) Pending = true;
        else LayOut();
    }

    /// <summary>Once a frame: a held fold is laid out when the hold ends.</summary>
    public void Tick()
    {
        if (Pending && !BannerHold.Holds(overMoving)) LayOut();
    }

    public void LayOut()
    {
        Pending = false;
        laidOutFor = BannerSpace.Height;
        layOut();
    }
}

/// <summary>
/// The banner: a calm strip across the bottom with the product, "Ad" in its corner and a button to
/// it. The collapsible form opens taller, with a fold button, and folds itself back after a while.
/// The strip is the banner's own: it reports its height through <see cref="BannerSpace"/>.
/// </summary>
public sealed class AdBanner : Component
{
    public const int SortingOrder = 900;

    public RectTransform? strip;
    public Image? picture;
    public Text? product;
    public Text? tagline;
    public RectTransform? adTag;
    public Button? openButton;
    public Button? collapseButton;
    public float height = 120f;
    public float expandedHeight = 190f;
    public float expandedSeconds = 12f;

    // The run's banner: a run that ends drops its scene without OnDestroy, and the banner with it.
    private sealed class Shown
    {
        public AdBanner? instance;
    }

    private static Shown One => GameSession.Current.Get<Shown>();
    private LocalBannerShow? show;
    private float expandedFor;

    /// <summary>The banner while it is in its strip.</summary>
    public static AdBanner? Current => One.instance is { } banner && EngineObject.Alive(banner) && banner.IsShowing ? banner : null;

    public bool IsShowing => show is not null;

    public bool Expanded { get; private set; }

    protected override void Awake() => One.instance = this;

    protected override void OnDestroy()
    {
        var one = One;
        if (!ReferenceEquals(one.instance, this)) return;
        one.instance = null;
        BannerSpace.Set(0f);
    }

    public void Show(LocalBannerShow banner)
    {
        show = banner;
        var house = HouseAds.Pick(banner.Creative);
        if (picture is not null) picture.Sprite = UiKit.Ad(HouseAds.BannerPicture(house));
        if (product is not null) product.Value = house.Product;
        if (tagline is not null) tagline.Value = house.Tagline;
        GameObject.SetActive(true);
        Layout(banner.Expanded);
    }

    public void Hide()
    {
        show = null;
        GameObject.SetActive(false);
        BannerSpace.Set(0f);
    }

    /// <summary>Folds the collapsible form back into the strip.</summary>
    public void Collapse()
    {
        if (!Expanded || show is null) return;
        Layout(false);
        show.Collapsed?.Invoke();
    }

    protected override void Update()
    {
        if (!Expanded || expandedSeconds <= 0f) return;
        expandedFor += Time.UnscaledDeltaTime;
        // It folds by itself only when nobody is about to press it or what it would move.
        if (expandedFor >= expandedSeconds && !BannerHold.Holds()) Collapse();
    }

    private void OnOpen() => show?.Clicked?.Invoke();

    private void Layout(bool expanded)
    {
        Expanded = expanded;
        expandedFor = 0f;
        float h = expanded ? expandedHeight : height;
        if (strip is not null) strip.SizeDelta = new Vector2(0f, h);
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        if (expanded)
        {
            float side = h - 36f;
            picture?.RectTransform.Place(left, new Vector2(22f + side / 2f, -4f), new Vector2(side, side), UiKit.Center);
            float x = 50f + side;
            product?.RectTransform.Place(left, new Vector2(x + 300f, 46f), new Vector2(600f, 66f), UiKit.Center);
            tagline?.RectTransform.Place(left, new Vector2(x + 300f, 2f), new Vector2(600f, 44f), UiKit.Center);
            openButton?.RectTransform.Place(left, new Vector2(x + 110f, -52f), new Vector2(220f, 72f), UiKit.Center);
            adTag?.Place(UiKit.TopLeft, new Vector2(44f, -26f), adTag.SizeDelta, UiKit.Center);
            if (product is not null) product.FontSize = 50f;
            if (tagline is not null) tagline.FontSize = 32f;
        }
        else
        {
            float side = h - 24f;
            picture?.RectTransform.Place(left, new Vector2(20f + side / 2f, -2f), new Vector2(side, side), UiKit.Center);
            float x = 40f + side;
            product?.RectTransform.Place(left, new Vector2(x + 280f, 18f), new Vector2(560f, 56f), UiKit.Center);
            tagline?.RectTransform.Place(left, new Vector2(x + 280f, -28f), new Vector2(560f, 42f), UiKit.Center);
            openButton?.RectTransform.Place(right, new Vector2(-130f, 0f), new Vector2(200f, 84f), UiKit.Center);
            adTag?.Place(UiKit.TopLeft, new Vector2(34f, -20f), adTag.SizeDelta, UiKit.Center);
            if (product is not null) product.FontSize = 40f;
            if (tagline is not null) tagline.FontSize = 30f;
        }
        collapseButton?.GameObject.SetActive(expanded);
        BannerSpace.Set(h);
    }

    /// <summary>Builds the banner on its own canvas over the screens (under full-screen ads), kept across reloads and hidden.</summary>
    public static AdBanner Create(AdSettings settings)
    {
        var canvas = Canvas.Create("Ad Banner", SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var strip = UiKit.EdgeStrip("Banner", canvas.Transform, top: false, offset: 0f, height: settings.BannerHeight);
        strip.GameObject.SetActive(false);
        var banner = strip.GameObject.AddComponent<AdBanner>();
        banner.strip = strip;
        banner.height = settings.BannerHeight;
        banner.expandedHeight = settings.ExpandedBannerHeight;
        banner.expandedSeconds = settings.ExpandedBannerSeconds;

        // The strip takes its own touches; a tap anywhere on it opens the product.
        UiKit.Solid(UiKit.Fill("Paper", strip.Transform), Color.White, raycast: true).GameObject.AddComponent<Button>().OnClick.AddListener(banner.OnOpen);
        UiKit.Solid(UiKit.EdgeStrip("Rule", strip.Transform, top: true, offset: 0f, height: 6f), Color.FromHex("#E6DFD0"), raycast: false);
        banner.picture = UiKit.Picture("Picture", strip.Transform, null, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));
        banner.picture.PreserveAspect = true;
        banner.product = UiKit.Label("Product", strip.Transform, "", 40f, UiKit.Ink, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(560f, 56f), TextAnchor.MiddleLeft);
        banner.product.HorizontalOverflow = HorizontalWrapMode.Overflow;
        banner.tagline = UiKit.Label("Tagline", strip.Transform, "", 30f, UiKit.WarmGrey, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(560f, 42f), TextAnchor.MiddleLeft);
        banner.tagline.HorizontalOverflow = HorizontalWrapMode.Overflow;
        banner.adTag = AdArt.Tag(strip.Transform, UiKit.TopLeft, Vector2.Zero, 34f);
        banner.openButton = UiKit.PillButton("Open", strip.Transform, "btn_pill_grass", "OPEN", null, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(200f, 84f));
        banner.openButton.OnClick.AddListener(banner.OnOpen);
        banner.collapseButton = UiKit.RoundButton("Collapse", strip.Transform, "btn_round_stone", null, UiKit.TopRight, new Vector2(-52f, -48f), 72f);
        UiKit.Picture("Icon", banner.collapseButton.Transform, null, UiKit.Center, new Vector2(0f, 4f), new Vector2(48f, 48f)).Sprite = UiKit.Ad("icon_collapse");
        banner.collapseButton.OnClick.AddListener(banner.Collapse);
        banner.collapseButton.GameObject.SetActive(false);
        return banner;
    }
}

/// <summary>
/// Keeps a screen's controls clear of the banner: while it shows, whatever would reach into its
/// strip moves up just far enough to stand a little above it, and back down when it goes.
/// Full-screen layers and strips along the bottom edge are looked into; everything else counts as
/// one control.
/// </summary>
public sealed class BannerSpaceKeeper : Component
{
    /// <summary>Room kept between the banner's top and the controls above it, in canvas units.</summary>
    public const float Gap = 16f;

    /// <summary>Runs after anything moved (the camera measures the free play area again).</summary>
    public Action? remeasured;

    private readonly List<Lifted> controls = [];

    /// <summary>The rectangles that may move, with how far each is lifted now.</summary>
    public IEnumerable<(RectTransform Rect, float Shift)> Controls => controls.Select(c => (c.Rect, c.Shift));

    private BannerFollower? follower;

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is { } root) Collect(root);
        follower = new BannerFollower(Apply, PointerOnMoving);
        BannerSpace.Changed += follower.Changed;
    }

    protected override void Start() => follower?.LayOut();

    protected override void Update() => follower?.Tick();

    protected override void OnDestroy()
    {
        if (follower is not null) BannerSpace.Changed -= follower.Changed;
    }

    /// <summary>A mouse on a control that the banner's new height would move.</summary>
    private bool PointerOnMoving()
    {
        foreach (var c in controls)
        {
            if (EngineObject.Alive(c.Rect) && RowWanted(c) != c.Shift && BannerHold.PointerOver(c.Rect)) return true;
        }
        return false;
    }

    /// <summary>How high over the bottom edge controls must stand now: the banner and a gap, or nothing.</summary>
    public static float Floor => BannerSpace.Height > 0f ? BannerSpace.Height + Gap : 0f;

    private static float Wanted(Lifted c) => MathF.Max(0f, Floor - (c.Rect.CanvasRect.Min.Y - c.Shift));

    // A control rises at least as far as a sibling under it that would otherwise run into it, so
    // a row above another keeps its place over it instead of being overtaken.
    private float RowWanted(Lifted c)
    {
        var parent = c.Rect.Transform.Parent;
        var rect = c.Rect.CanvasRect;
        float bottom = rect.Min.Y - c.Shift;
        float wanted = Wanted(c);
        foreach (var o in controls)
        {
            if (o == c || !EngineObject.Alive(o.Rect) || o.Rect.Transform.Parent != parent) continue;
            var other = o.Rect.CanvasRect;
            if (other.Min.Y - o.Shift >= bottom || other.Max.X <= rect.Min.X || other.Min.X >= rect.Max.X) continue;
            float pushed = RowWanted(o);
            if (other.Max.Y - o.Shift + pushed > bottom + wanted) wanted = MathF.Max(wanted, pushed);
        }
        return wanted;
    }

    private void Collect(RectTransform parent)
    {
        foreach (var child in parent.Transform.Children)
        {
            if (child.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            if (IsLayer(rt) || IsBottomStrip(rt)) Collect(rt);
            else controls.Add(new Lifted(rt));
        }
    }

    // Covers its parent top to bottom: its children are laid out against the same bottom edge.
    private static bool IsLayer(RectTransform rt)
        => rt.AnchorMin.Y == 0f && rt.AnchorMax.Y == 1f && rt.SizeDelta.Y == 0f && rt.AnchoredPosition.Y == 0f;

    private static bool IsBottomStrip(RectTransform rt) => rt.AnchorMin == Vector2.Zero && rt.AnchorMax == new Vector2(1f, 0f);

    private void Apply()
    {
        bool moved = false;
        foreach (var c in controls)
        {
            if (!EngineObject.Alive(c.Rect)) continue;
            float wanted = RowWanted(c);
            if (wanted == c.Shift) continue;
            c.Rect.AnchoredPosition += new Vector2(0f, wanted - c.Shift);
            c.Shift = wanted;
            moved = true;
        }
        if (moved) remeasured?.Invoke();
    }

    private sealed class Lifted(RectTransform rect)
    {
        public RectTransform Rect { get; } = rect;

        public float Shift { get; set; }
    }
}

/// <summary>
/// Keeps a stretched rectangle's bottom edge above the banner: a scrolling list would otherwise
/// end under it, its last row out of reach.
/// </summary>
public sealed class BannerBottomInset : Component
{
    private RectTransform? rect;
    private Vector2 size;
    private Vector2 position;

    private BannerFollower? follower;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        if (rect is not null) (size, position) = (rect.SizeDelta, rect.AnchoredPosition);
        follower = new BannerFollower(Apply, () => BannerHold.PointerOver(rect));
        BannerSpace.Changed += follower.Changed;
    }

    protected override void Start() => follower?.LayOut();

    protected override void Update() => follower?.Tick();

    protected override void OnDestroy()
    {
        if (follower is not null) BannerSpace.Changed -= follower.Changed;
    }

    private void Apply()
    {
        if (rect is null || !EngineObject.Alive(rect)) return;
        float inset = BannerSpaceKeeper.Floor;
        rect.SizeDelta = size - new Vector2(0f, inset);
        rect.AnchoredPosition = position + new Vector2(0f, inset / 2f);
    }
}

/// <summary>
/// Keeps a popup's card and buttons clear of the banner: when the lowest of them would reach into
/// the strip, the whole body shrinks from its top edge just enough for its bottom to stand a
/// little above the banner, so nothing overlaps and the buttons keep their order.
/// </summary>
public sealed class BannerFit : Component
{
    /// <summary>The full-screen layer scaled; it holds the parts.</summary>
    public RectTransform? body;

    /// <summary>The rectangles whose union has to stay above the banner (card, buttons).</summary>
    public RectTransform[] parts = [];

    private Vector2 measuredFor;
    private float top;
    private float bottom;

    /// <summary>The scale applied now (1 without a banner in the way).</summary>
    public float Scale { get; private set; } = 1f;

    protected override void Awake() => BannerSpace.Changed += Apply;

    protected override void Start() => Apply();

    protected override void OnDestroy() => BannerSpace.Changed -= Apply;

    /// <summary>Fits the body to the banner showing now.</summary>
    public void Apply()
    {
        if (body is null || !EngineObject.Alive(body) || parts.Length == 0) return;
        var canvas = body.CanvasRect;
        if (canvas.Size != measuredFor) Measure(canvas.Size);
        float floor = BannerSpaceKeeper.Floor;
        float scale = bottom >= floor || top <= floor ? 1f : (top - floor) / (top - bottom);
        Scale = scale;
        body.Pivot = new Vector2(0.5f, canvas.Size.Y > 0f ? top / canvas.Size.Y : 0.5f);
        body.LocalScale = new Vector3(scale, scale, 1f);
    }

    // At rest and unscaled: the parts' own tweens (shakes, pops) must not move the measure.
    private void Measure(Vector2 canvasSize)
    {
        body!.LocalScale = Vector3.One;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var part in parts)
        {
            if (!EngineObject.Alive(part)) continue;
            var r = part.CanvasRect;
            min = MathF.Min(min, r.Min.Y);
            max = MathF.Max(max, r.Max.Y);
        }
        (bottom, top) = min <= max ? (min, max) : (0f, 0f);
        measuredFor = canvasSize;
    }
}
