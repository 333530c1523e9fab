/*
 * Simulates an ad network inside the game's own window, so the ad code can run against house ads.
 * A LocalAdNetwork owns the three SDK fakes, and they share its settings, seeded random numbers,
 * creative counter, display and timer list. A load or bid request queues work with After; a hidden
 * component ticks once a frame, runs what is due, and that work rolls the outcome and raises the
 * events. A show goes straight to the display, whose callbacks are turned into the SDK's events,
 * while a refused show reports through the timer list. The list and the flags have no locks, so
 * calls belong on the main thread.
 */
using InkBloom.Ads;
using InkBloom.Engine;

namespace InkBloom.Platform;

public enum LocalAdKind
{
    Interstitial,
    Rewarded,
    AppOpen,
    Banner,

    /// <summary>What opens when the banner is tapped: the product's own page.</summary>
    ProductPage,
}

/// <summary>One full-screen ad to put on screen, and what to tell when the player acts on it.</summary>
public sealed class LocalAdShow
{
    public required LocalAdKind Kind { get; init; }

    /// <summary>Which house ad to show.</summary>
    public int Creative { get; init; }

    /// <summary>Length of the countdown: the ad's run, or for a rewarded ad the time until it pays.</summary>
    public float Seconds { get; init; }

    /// <summary>The close control appears after this.</summary>
    public float CloseDelay { get; init; }

    /// <summary>
    /// For real ads the revenue event hangs on this callback, so a display that never calls it
    /// shows an ad that never pays.
    /// </summary>
    public Action? Opened { get; init; }
    public Action? Clicked { get; init; }

    /// <summary>Rewarded ads: the countdown ran to its end.</summary>
    public Action? RewardEarned { get; init; }

    public Action? Closed { get; init; }
}

/// <summary>What the bottom strip is to show.</summary>
public sealed class LocalBannerShow
{
    public int Creative { get; init; }

    /// <summary>The collapsible form, open.</summary>
    public bool Expanded { get; init; }

    public Action? Clicked { get; init; }

    /// <summary>The player folded the collapsible form back into a strip.</summary>
    public Action? Collapsed { get; init; }
}

/// <summary>Where the local ad network draws: full-screen overlays and the banner strip, in the game's window.</summary>
public interface ILocalAdDisplay
{
    /// <summary>
    /// Callers test this before ShowFullScreen and refuse or skip the new ad while it is true, so
    /// it must turn false once an overlay has closed.
    /// </summary>
    bool IsShowingFullScreen { get; }

    void ShowFullScreen(LocalAdShow show);

    /// <summary>Puts a banner in the strip, replacing what was there.</summary>
    void ShowBanner(LocalBannerShow banner);

    /// <summary>
    /// Reached only through the view that owns the strip, so hiding an older view does not clear a
    /// newer one's banner.
    /// </summary>
    void HideBanner();
}

/// <summary>
/// Our own ad network for the desktop: it serves house ads for made-up products through the
/// mediation, header-bidding and direct-network interfaces, with the load latency, fill rate,
/// failures and revenue the settings give. Everything it reports reaches the game on the main
/// thread, from a timer list the frame loop drives.
/// </summary>
public sealed class LocalAdNetwork
{
    /// <summary>
    /// Due is an absolute time on the real-time clock in seconds, not a remaining delay. Order
    /// settles ties, so work with equal due times runs in the order it was queued.
    /// </summary>
    private readonly List<(double Due, long Order, Action Work)> pending = [];
    /// <summary>
    /// One generator serves every format, so an added, removed or reordered draw shifts all later
    /// outcomes for the same seed.
    /// </summary>
    private readonly Random random;
    private long order;
    private int nextCreative;
    private Driver? driver;

    public LocalAdNetwork(AdSettings settings, IConnectivity connectivity, ILocalAdDisplay display)
    {
        Settings = settings;
        Connectivity = connectivity;
        Display = display;
        random = new Random(settings.Seed);
        // The SDK objects receive this network before its constructor has ended. That works
        // because their constructors only store the reference; one that used Direct here would
        // still find null.
        Mediation = new LocalMediationSdk(this);
        HeaderBidding = new LocalHeaderBidding(this);
        Direct = new LocalDirectNetwork(this);
    }

    public AdSettings Settings { get; }

    public IConnectivity Connectivity { get; }

    public ILocalAdDisplay Display { get; }

    public LocalMediationSdk Mediation { get; }

    public LocalHeaderBidding HeaderBidding { get; }

    public LocalDirectNetwork Direct { get; }

    /// <summary>The banner view whose ad is in the strip.</summary>
    internal LocalBannerView? StripOwner { get; set; }

    public bool Online => Connectivity.Reachability != NetworkReachability.NotReachable;

    /// <summary>Runs <paramref name="work"/> on the main thread after <paramref name="seconds"/> of real time (at the earliest the next frame).</summary>
    public void After(double seconds, Action work)
    {
        EnsureDriver();
        // A negative delay counts as zero. Work queued by a running callback waits for a later
        // Tick, because RunDue has already taken its list.
        pending.Add((Time.RealtimeSinceStartupAsDouble + Math.Max(0, seconds), order++, work));
    }

    /// <summary>Why a load of this format fails, or null when it fills.</summary>
    internal string? LoadProblem(AdFormatKnobs knobs)
    {
        // Being offline is tested first and uses no random draw. The two rolls then multiply: with
        // a failure rate of 0.1 and a fill rate of 0.9, about 0.9 × 0.9 = 81% of loads fill.
        // NextDouble stays below 1, so a failure rate of 0 never fails and a fill rate of 1 always
        // fills.
        if (!Online) return "No network connection";
        if (random.NextDouble() < knobs.LoadFailureRate) return "Network error";
        if (random.NextDouble() >= knobs.FillRate) return "No fill";
        return null;
    }

    internal bool DisplayFails(AdFormatKnobs knobs) => random.NextDouble() < knobs.DisplayFailureRate;

    internal bool Chance(double rate) => random.NextDouble() < rate;

    /// <summary>
    /// Counts up across all formats and is not wrapped to the number of house ads, so the display
    /// receives 0, 1, 2 and onward.
    /// </summary>
    internal int NextCreative() => nextCreative++;

    /// <summary>
    /// Converts currency units to millionths: a revenue of 0.012 becomes 12,000. Rounding comes
    /// before the cast, which would otherwise cut 11,999.99 down to 11,999.
    /// </summary>
    internal AdValue ValueOf(AdFormatKnobs knobs) => new((long)Math.Round(knobs.Revenue * 1_000_000), Settings.Precision);

    private void Tick()
    {
        // One reading of the clock serves both the test and the run, so both see the same items as
        // due.
        double now = Time.RealtimeSinceStartupAsDouble;
        if (AnyDue(now)) RunDue(now);
    }

    // Apart from Tick: the lambdas' closure would be allocated on every call of the method that holds them.
    private void RunDue(double now)
    {
        // ToList takes the snapshot now; a lazy query would look at the list again after the
        // removal below and find nothing.
        var due = pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ThenBy(p => p.Order).ToList();
        if (due.Count == 0) return;
        // Removed before any of it runs, so callbacks may call After freely and work that throws
        // is not run again next frame.
        pending.RemoveAll(p => p.Due <= now);
        foreach (var (_, _, work) in due)
        {
            // Each item has its own try, so one failing handler does not keep the rest of this
            // frame's work from running.
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Local ad network callback");
            }
        }
    }

    /// <summary>
    /// A plain loop, so a frame with nothing due allocates nothing.
    /// </summary>
    private bool AnyDue(double now)
    {
        foreach (var p in pending)
        {
            if (p.Due <= now) return true;
        }
        return false;
    }

    private void EnsureDriver()
    {
        // The waiting work lives in the network and not in the driver, so a replacement driver
        // carries on with whatever was queued before.
        if (EngineObject.Alive(driver)) return;
        var go = new GameObject("Local Ad Network");
        EngineObject.DontDestroyOnLoad(go);
        driver = go.AddComponent<Driver>();
        driver.network = this;
    }

    /// <summary>Drives the timers once a frame.</summary>
    private sealed class Driver : Component
    {
        /// <summary>
        /// Set just after the component is added; until then Update does nothing.
        /// </summary>
        public LocalAdNetwork? network;

        protected override void Update() => network?.Tick();
    }
}

/// <summary>The mediation side of the local network: interstitial and rewarded ads.</summary>
public sealed class LocalMediationSdk : IMediationSdk
{
    private readonly LocalAdNetwork network;
    /// <summary>
    /// Stays true once set, so repeated Initialize calls neither queue a second start nor raise
    /// Initialized twice.
    /// </summary>
    private bool initializing;

    internal LocalMediationSdk(LocalAdNetwork network)
    {
        this.network = network;
        Interstitial = new LocalMediationFormat(network, this, LocalAdKind.Interstitial);
        Rewarded = new LocalMediationFormat(network, this, LocalAdKind.Rewarded);
    }

    public event Action? Initialized;

    public bool IsInitialized { get; private set; }

    public bool HasKey { get; private set; }

    public IMediationFormat Interstitial { get; }

    public IMediationRewardedFormat Rewarded { get; }

    /// <summary>
    /// The latest call decides: a key of another length turns HasKey back to false. Only the length
    /// is looked at, and Initialize merely warns about it.
    /// </summary>
    public void SetSdkKey(string key) => HasKey = key.Length == 86;

    public void Initialize()
    {
        if (IsInitialized || initializing) return;
        initializing = true;
        if (!HasKey) Log.Warning("Mediation SDK key is not 86 characters long; the local network serves anyway.");
        network.After(network.Settings.SdkInitSeconds, () =>
        {
            // Set before the event, so a handler of Initialized can call Load at once and not be
            // turned away.
            IsInitialized = true;
            Initialized?.Invoke();
        });
    }
}

/// <summary>One format of the mediation: one loaded ad per ad unit at a time.</summary>
public sealed class LocalMediationFormat : IMediationRewardedFormat
{
    private readonly LocalAdNetwork network;
    private readonly LocalMediationSdk sdk;
    private readonly LocalAdKind kind;
    private readonly Dictionary<string, Unit> units = new(StringComparer.Ordinal);

    internal LocalMediationFormat(LocalAdNetwork network, LocalMediationSdk sdk, LocalAdKind kind)
    {
        this.network = network;
        this.sdk = sdk;
        this.kind = kind;
    }

    public event Action<string, MediationAdInfo>? Loaded;
    public event Action<string, MediationError>? LoadFailed;
    public event Action<string, MediationError, MediationAdInfo>? DisplayFailed;
    public event Action<string, MediationAdInfo>? Displayed;
    public event Action<string, MediationAdInfo>? Clicked;
    public event Action<string, MediationAdInfo>? Hidden;
    public event Action<string, MediationAdInfo>? RevenuePaid;
    /// <summary>
    /// Raised by the rewarded format only; an interstitial show passes no RewardEarned callback.
    /// </summary>
    public event Action<string, MediationAdInfo>? RewardReceived;

    /// <summary>
    /// Looked up at each use, so a load takes its delay at the start and its failure rates when the
    /// delay has passed.
    /// </summary>
    private AdFormatKnobs Knobs => network.Settings.KnobsOf(kind);

    /// <summary>Extras attached to a unit's next load (the header-bidding outcome), by key.</summary>
    public IReadOnlyDictionary<string, object> ExtrasOf(string adUnitId) => UnitOf(adUnitId).Extras;

    /// <summary>
    /// Creates the unit when it is new, so this may come before the first Load. A second value
    /// under the same key replaces the first.
    /// </summary>
    public void SetLocalExtraParameter(string adUnitId, string key, object value) => UnitOf(adUnitId).Extras[key] = value;

    public void Load(string adUnitId)
    {
        var unit = UnitOf(adUnitId);
        // A repeated Load is dropped without an event of its own: the caller gets the outcome of
        // the load in progress, or nothing when an ad is already waiting.
        if (unit.Loading || unit.Ready) return;
        if (!sdk.IsInitialized)
        {
            // Reported through the timer list, so the handler never runs inside Load. Loading is
            // still false, which leaves the unit free for another try.
            network.After(0, () => LoadFailed?.Invoke(adUnitId, new MediationError("SDK not initialized", "")));
            return;
        }
        unit.Loading = true;
        network.After(Knobs.LoadSeconds, () =>
        {
            // Cleared before any event, so a LoadFailed handler can call Load again straight away.
            unit.Loading = false;
            if (network.LoadProblem(Knobs) is { } problem)
            {
                // The second text mimics the mediated network's own message: "Network error" gives
                // "house network: network error", while a missing fill gives plain "no fill".
                LoadFailed?.Invoke(adUnitId, new MediationError(problem, problem == "No fill" ? "no fill" : "house network: " + problem.ToLowerInvariant()));
                return;
            }
            // Set before Loaded is raised, so a handler may show the ad immediately.
            unit.Ready = true;
            unit.Creative = network.NextCreative();
            Loaded?.Invoke(adUnitId, Info(adUnitId));
        });
    }

    public bool IsReady(string adUnitId) => UnitOf(adUnitId).Ready;

    public void Show(string adUnitId)
    {
        var unit = UnitOf(adUnitId);
        // Taken once per show, so every event of this ad carries the same revenue even if the
        // settings change while it is on screen.
        var info = Info(adUnitId);
        // The failure roll comes last and is drawn only when an ad is ready and the screen is
        // free.
        if (!unit.Ready || network.Display.IsShowingFullScreen || network.DisplayFails(Knobs))
        {
            // Must be worked out before Ready is cleared below, or every refusal would read "Ad
            // not ready".
            string why = !unit.Ready ? "Ad not ready" : network.Display.IsShowingFullScreen ? "Another ad is on screen" : "Failed to display ad";
            // A refused show also uses up the loaded ad, so the caller has to Load again.
            unit.Ready = false;
            network.After(0, () => DisplayFailed?.Invoke(adUnitId, new MediationError(why, "house network: display"), info));
            return;
        }
        // Cleared before the display takes over, so the next ad can be loaded while this one is
        // still on screen.
        unit.Ready = false;
        var s = network.Settings;
        network.Display.ShowFullScreen(new LocalAdShow
        {
            Kind = kind,
            Creative = unit.Creative,
            Seconds = kind == LocalAdKind.Rewarded ? s.RewardedSeconds : s.InterstitialSeconds,
            CloseDelay = kind == LocalAdKind.Rewarded ? s.RewardedCloseDelay : 0f,
            Opened = () =>
            {
                Displayed?.Invoke(adUnitId, info);
                RevenuePaid?.Invoke(adUnitId, info);
            },
            Clicked = () => Clicked?.Invoke(adUnitId, info),
            RewardEarned = kind == LocalAdKind.Rewarded ? () => RewardReceived?.Invoke(adUnitId, info) : null,
            Closed = () => Hidden?.Invoke(adUnitId, info),
        });
    }

    private MediationAdInfo Info(string adUnitId)
        => new(adUnitId, kind == LocalAdKind.Rewarded ? "REWARDED" : "INTER", network.Settings.NetworkName, network.Settings.NetworkPlacement, "", Knobs.Revenue);

    private Unit UnitOf(string adUnitId)
    {
        if (!units.TryGetValue(adUnitId, out var unit)) units[adUnitId] = unit = new Unit();
        return unit;
    }

    /// <summary>
    /// A unit is empty, loading or ready, and never loading and ready together: Load refuses to
    /// start in either state, and Loading is cleared before Ready is set.
    /// </summary>
    private sealed class Unit
    {
        public bool Loading;
        public bool Ready;
        public int Creative;
        public readonly Dictionary<string, object> Extras = new(StringComparer.Ordinal);
    }
}

/// <summary>The header bidder: it answers a video bid request with a price or an error.</summary>
public sealed class LocalHeaderBidding : IHeaderBiddingSdk
{
    private readonly LocalAdNetwork network;

    internal LocalHeaderBidding(LocalAdNetwork network) => this.network = network;

    public bool IsInitialized { get; private set; }

    public bool ServesMediation { get; private set; }

    public void Initialize(string applicationId) => IsInitialized = true;

    public void UseMediationAdServer() => ServesMediation = true;

    public IBidRequest CreateVideoBidRequest(int width, int height, string slotId, Action<BidResponse> succeeded, Action<BidError> failed)
        => new Request(network, width, height, succeeded, failed);

    /// <summary>What a successful bid carries.</summary>
    public sealed record Bid(int Width, int Height, double Price);

    private sealed class Request(LocalAdNetwork network, int width, int height, Action<BidResponse> succeeded, Action<BidError> failed) : IBidRequest
    {
        private bool disposed;
        /// <summary>
        /// Never reset, so a request answers at most once; another bid needs a new request.
        /// </summary>
        private bool loading;

        public void Load()
        {
            if (loading || disposed) return;
            loading = true;
            network.After(network.Settings.BidSeconds, () =>
            {
                // Disposing does not take the queued work off the timer list; this check makes it
                // end without calling either callback.
                if (disposed) return;
                if (!network.Online) failed(new BidError("No network connection"));
                else if (network.Chance(network.Settings.BidFailureRate)) failed(new BidError("No bid"));
                else succeeded(new BidResponse(new Bid(width, height, network.Settings.Interstitial.Revenue)));
            });
        }

        public void Dispose() => disposed = true;
    }
}

/// <summary>The direct side of the local network: app-open ads and the bottom banner.</summary>
public sealed class LocalDirectNetwork : IDirectAdNetworkSdk
{
    private readonly LocalAdNetwork network;

    internal LocalDirectNetwork(LocalAdNetwork network) => this.network = network;

    /// <summary>
    /// Keeps no state: every call queues its own callback, after the same delay the mediation uses.
    /// </summary>
    public void Initialize(Action done) => network.After(network.Settings.SdkInitSeconds, done);

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> done)
    {
        var knobs = network.Settings.AppOpen;
        network.After(knobs.LoadSeconds, () =>
        {
            // Exactly one of the two arguments is non-null. Loads are independent, so overlapping
            // calls each produce their own ad object.
            if (network.LoadProblem(knobs) is { } problem) done(null, new AdError(problem));
            else done(new LocalAppOpenAd(network, network.NextCreative()), null);
        });
    }

    /// <summary>
    /// Scales the set height from a 1080-wide layout: with a BannerHeight of 150, a width of 720
    /// gives 720 × 150 / 1080 = 100. The floor of 1 keeps a very narrow screen from getting a
    /// height of 0.
    /// </summary>
    public AdSize PortraitAnchoredAdaptiveBannerSize(int width)
        => new(width, Math.Max(1, (int)MathF.Round(width * network.Settings.BannerHeight / 1080f)));

    public IBannerView CreateBottomBanner(string adUnitId, AdSize size) => new LocalBannerView(network);
}

/// <summary>
/// A loaded ad that can be put on screen once. A successful Show uses it up and Destroy retires it;
/// after either, Show only raises FullScreenContentFailed.
/// </summary>
public sealed class LocalAppOpenAd : IAppOpenAd
{
    private readonly LocalAdNetwork network;
    private readonly int creative;
    private bool used;
    private bool destroyed;

    internal LocalAppOpenAd(LocalAdNetwork network, int creative)
    {
        this.network = network;
        this.creative = creative;
    }

    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action<AdValue>? Paid;

    public bool CanShowAd() => !used && !destroyed;

    public void Show()
    {
        var knobs = network.Settings.AppOpen;
        // Unlike the mediation formats, a refusal here leaves the ad unused, so Show can be tried
        // again once the screen is free.
        if (!CanShowAd() || network.Display.IsShowingFullScreen || network.DisplayFails(knobs))
        {
            string why = !CanShowAd() ? "Ad already used" : network.Display.IsShowingFullScreen ? "Another ad is on screen" : "Failed to display ad";
            network.After(0, () => FullScreenContentFailed?.Invoke(new AdError(why)));
            return;
        }
        // Set before the display is called, so a second Show from one of the callbacks is refused.
        used = true;
        network.Display.ShowFullScreen(new LocalAdShow
        {
            Kind = LocalAdKind.AppOpen,
            Creative = creative,
            Seconds = network.Settings.AppOpenSeconds,
            Opened = () =>
            {
                FullScreenContentOpened?.Invoke();
                ImpressionRecorded?.Invoke();
                Paid?.Invoke(network.ValueOf(knobs));
            },
            Clicked = () => Clicked?.Invoke(),
            Closed = () => FullScreenContentClosed?.Invoke(),
        });
    }

    /// <summary>
    /// Only bars later shows; an ad already on screen stays there and still reports its click and
    /// close.
    /// </summary>
    public void Destroy() => destroyed = true;
}

/// <summary>A banner view: loads into the bottom strip and pays when it is first seen.</summary>
public sealed class LocalBannerView : IBannerView
{
    private readonly LocalAdNetwork network;
    private bool loaded;
    /// <summary>
    /// True from the start, so the first successful load appears without a call to Show.
    /// </summary>
    private bool visible = true;
    private bool destroyed;
    /// <summary>
    /// Belongs to the loaded ad, not the view: each successful load clears it, so every new ad can
    /// pay once.
    /// </summary>
    private bool paid;
    /// <summary>
    /// Cleared when the player folds the banner, so hiding and showing it again brings back the
    /// strip; the next collapsible load opens it again.
    /// </summary>
    private bool expanded;
    private int creative;
    private int loadSerial;

    internal LocalBannerView(LocalAdNetwork network) => this.network = network;

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdValue>? Paid;
    public event Action? Clicked;

    public bool IsCollapsible { get; private set; }

    public void Load(AdRequest request)
    {
        if (destroyed) return;
        // Only the newest load counts. If Load is called twice before the first delay ends, the
        // first work item holds 1 while loadSerial is 2, so it returns without an event or a
        // random draw.
        int serial = ++loadSerial;
        IsCollapsible = request.Extras.TryGetValue("collapsible", out var where) && where == "bottom";
        var knobs = network.Settings.Banner;
        network.After(knobs.LoadSeconds, () =>
        {
            if (destroyed || serial != loadSerial) return;
            // A failed reload changes neither the loaded flag nor the creative, so an earlier ad
            // stays in the strip.
            if (network.LoadProblem(knobs) is { } problem)
            {
                LoadFailed?.Invoke(new AdError(problem));
                return;
            }
            loaded = true;
            paid = false;
            expanded = IsCollapsible;
            creative = network.NextCreative();
            // Raised before presenting, so a handler that calls Hide or Destroy keeps the new ad
            // off the screen and unpaid.
            Loaded?.Invoke();
            Present();
        });
    }

    public void Show()
    {
        visible = true;
        Present();
    }

    public void Hide()
    {
        // The loaded ad is kept, so a later Show presents the same creative without another load
        // or payment.
        visible = false;
        Withdraw();
    }

    public void Destroy()
    {
        destroyed = true;
        Withdraw();
    }

    private void Withdraw()
    {
        // If another view has presented since, the strip is its own: with A replaced by B, hiding
        // A leaves B in place.
        if (!ReferenceEquals(network.StripOwner, this)) return;
        network.StripOwner = null;
        network.Display.HideBanner();
    }

    private void Present()
    {
        // Called after every load and every Show, whichever comes last; the banner appears only
        // once both conditions hold.
        if (!loaded || !visible || destroyed) return;
        network.StripOwner = this;
        network.Display.ShowBanner(new LocalBannerShow
        {
            Creative = creative,
            Expanded = expanded,
            Clicked = OnClicked,
            Collapsed = () => expanded = false,
        });
        if (paid) return;
        // Set before the event, so a Paid handler that calls Show does not cause a second payment.
        paid = true;
        Paid?.Invoke(network.ValueOf(network.Settings.Banner));
    }

    private void OnClicked()
    {
        // The display may still hold this callback after the view is destroyed, so late taps are
        // dropped.
        if (destroyed) return;
        Clicked?.Invoke();
        // Tested after Clicked, since a handler may itself have opened a full-screen ad; the click
        // still counts, but no page opens on top.
        if (network.Display.IsShowingFullScreen) return;
        // A tap opens the product's page over the game; closing it comes back.
        network.Display.ShowFullScreen(new LocalAdShow
        {
            Kind = LocalAdKind.ProductPage,
            Creative = creative,
            Opened = () => FullScreenContentOpened?.Invoke(),
            Closed = () => FullScreenContentClosed?.Invoke(),
        });
    }
}
