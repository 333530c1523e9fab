using System.Collections.Frozen;

namespace InkBloom.Ads;

/// <summary>The kinds of ad a placement asks for.</summary>
public enum AdKind
{
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>Why a placement shows its ad now, or why not.</summary>
public enum AdPacingAnswer
{
    Show,

    /// <summary>The player's level is below the first level with interstitials.</summary>
    BelowFirstLevel,

    /// <summary>Every tenth level goes on without an interstitial.</summary>
    TenthLevel,

    /// <summary>Too few gallery steps behind the player in this visit.</summary>
    EarlyInVisit,

    /// <summary>The first session of a player opens without an app-open ad.</summary>
    FirstSession,

    /// <summary>The window was not minimised, or not long enough, for a resume ad.</summary>
    ShortAbsence,

    /// <summary>Interstitials wait a while after the ads start.</summary>
    StartDelay,

    /// <summary>Interstitials wait an interval after the last full-screen ad.</summary>
    Interval,

    /// <summary>A name no placement of the game has.</summary>
    UnknownPlacement,
}

/// <summary>
/// Everything a decision needs, read from the run by the caller of <see cref="AdPacing"/>.
/// <paramref name="SecondsSinceLastAd"/> is null until an ad opened an interval; <paramref name="Interval"/>
/// is the interval that ad started (the remote value as it was then). <paramref name="SecondsAway"/> is how
/// long the window was minimised before a resume (null: it was not).
/// </summary>
public readonly record struct AdPacingInputs(
    string Placement,
    int Level = 1,
    int Session = 1,
    int StepOfVisit = 0,
    double SecondsSinceStart = double.PositiveInfinity,
    double? SecondsSinceLastAd = null,
    int Interval = AdPacing.DefaultInterval,
    int MinLevelShowForceAds = AdPacing.DefaultMinLevel,
    double? SecondsAway = null,
    double ResumeAfterAwaySeconds = 0);

/// <summary>
/// When each placement of the game shows its ad: the level gates the game asks under, and the
/// pace of interstitials. Pure: it reads nothing but its inputs, so the whole table can be tested.
/// </summary>
public static class AdPacing
{
    public const double StartDelaySeconds = 10;
    public const int DefaultInterval = 30;
    public const int DefaultMinLevel = 2;

    /// <summary>Gallery steps of one visit played before its steps ask for interstitials.</summary>
    public const int GalleryStepsBeforeInterstitial = 9;

    public const string NextLevel = "next_level";
    public const string ReplayLevel = "replay_level";
    public const string BackStage = "back_stage";
    public const string GalleryStepDone = "draw_gallery_color_done";
    public const string GalleryDone = "Done_Level_Gallery";
    public const string SkipLevel = "rewarded_skip_level";
    public const string UnlockGallery = "unlock_rewarded_gallery";
    public const string UnlockPen = "rewarded_unlock_skin_pen";
    public const string FirstPlayOpen = "first_play_open_ad";
    public const string PauseOpen = "pause_open_ad";

    private enum Gate
    {
        None,
        FromFirstLevel,
        FromFirstLevelButTenth,
        LateInVisit,
        NotFirstSession,
        AwayLongEnough,
    }

    private static readonly FrozenDictionary<string, (AdKind Kind, Gate Gate)> Placements = new Dictionary<string, (AdKind Kind, Gate Gate)>
    {
        [NextLevel] = (AdKind.Interstitial, Gate.FromFirstLevelButTenth),
        [ReplayLevel] = (AdKind.Interstitial, Gate.FromFirstLevel),
        [BackStage] = (AdKind.Interstitial, Gate.FromFirstLevel),
        [GalleryStepDone] = (AdKind.Interstitial, Gate.LateInVisit),
        [GalleryDone] = (AdKind.Interstitial, Gate.None),
        [SkipLevel] = (AdKind.Rewarded, Gate.None),
        [UnlockGallery] = (AdKind.Rewarded, Gate.None),
        [UnlockPen] = (AdKind.Rewarded, Gate.None),
        [FirstPlayOpen] = (AdKind.AppOpen, Gate.NotFirstSession),
        [PauseOpen] = (AdKind.AppOpen, Gate.AwayLongEnough),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public static IReadOnlyList<string> AllPlacements => Placements.Keys;

    public static bool IsKnown(string placement) => Placements.ContainsKey(placement);

    /// <summary>The kind of ad of a known placement; an unknown one counts as an interstitial.</summary>
    public static AdKind KindOf(string placement) => Placements.TryGetValue(placement, out var p) ? p.Kind : AdKind.Interstitial;

    /// <summary>The whole answer: the placement's own gate first, then the pace for interstitials.</summary>
    public static AdPacingAnswer Decide(in AdPacingInputs inputs)
    {
        var asked = Ask(inputs);
        if (asked != AdPacingAnswer.Show) return asked;
        return KindOf(inputs.Placement) == AdKind.Interstitial ? Pace(inputs) : AdPacingAnswer.Show;
    }

    /// <summary>
    /// Whether the game asks for the placement's ad at all (a gated placement goes on at once and
    /// makes no request).
    /// </summary>
    public static AdPacingAnswer Ask(in AdPacingInputs inputs)
    {
        if (!Placements.TryGetValue(inputs.Placement, out var placement)) return AdPacingAnswer.UnknownPlacement;
        switch (placement.Gate)
        {
            case Gate.FromFirstLevel:
                return inputs.Level < inputs.MinLevelShowForceAds ? AdPacingAnswer.BelowFirstLevel : AdPacingAnswer.Show;
            case Gate.FromFirstLevelButTenth:
                if (inputs.Level < inputs.MinLevelShowForceAds) return AdPacingAnswer.BelowFirstLevel;
                return inputs.Level % 10 == 0 ? AdPacingAnswer.TenthLevel : AdPacingAnswer.Show;
            case Gate.LateInVisit:
                return inputs.StepOfVisit >= GalleryStepsBeforeInterstitial ? AdPacingAnswer.Show : AdPacingAnswer.EarlyInVisit;
            case Gate.NotFirstSession:
                return inputs.Session >= 2 ? AdPacingAnswer.Show : AdPacingAnswer.FirstSession;
            case Gate.AwayLongEnough:
                // A desktop pauses on every switch of windows: only a minimised window went to the background.
                return inputs.SecondsAway is { } away && away >= inputs.ResumeAfterAwaySeconds ? AdPacingAnswer.Show : AdPacingAnswer.ShortAbsence;
            default:
                return AdPacingAnswer.Show;
        }
    }

    /// <summary>
    /// The pace of interstitials alone: none in the first seconds after the ads start, none within
    /// the interval after the ad that opened it. A negative interval counts as none.
    /// </summary>
    public static AdPacingAnswer Pace(in AdPacingInputs inputs)
    {
        // NaN (a clock not read) holds the ad back rather than letting it through.
        if (!(inputs.SecondsSinceStart >= StartDelaySeconds)) return AdPacingAnswer.StartDelay;
        if (inputs.SecondsSinceLastAd is { } since && !(since >= Math.Max(0, inputs.Interval))) return AdPacingAnswer.Interval;
        return AdPacingAnswer.Show;
    }
}
