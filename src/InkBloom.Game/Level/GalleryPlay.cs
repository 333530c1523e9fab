using System.Numerics;
using InkBloom.Ads;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// The rules of playing a gallery picture: each playable colour spline is one step painted in its
/// first colour, framed by its authored camera position and size, and a long visit pays for
/// itself with an interstitial now and then.
/// </summary>
public static class GalleryPlay
{
    /// <summary>Framing of a step that has no authored one.</summary>
    public static readonly Vector2 DefaultCameraPosition = Vector2.Zero;
    public const int DefaultCameraSize = 92;

    /// <summary>Asked for before a step once this many steps of the same visit are behind the player.</summary>
    public const int StepsBeforeInterstitial = AdPacing.GalleryStepsBeforeInterstitial;
    public const string StepInterstitialPlacement = AdPacing.GalleryStepDone;

    /// <summary>The camera position and size of a step, from its extension or the default.</summary>
    public static (Vector2 Position, int Size) Framing(GalleryAreaExtension? extension)
        => extension is null ? (DefaultCameraPosition, DefaultCameraSize) : (extension.positionCameraFit, extension.targetOrthographicSize);

    /// <summary>Step <paramref name="step"/> of a visit that began at <paramref name="firstStepOfVisit"/> asks for an interstitial (the tenth step played and later).</summary>
    public static bool AsksInterstitial(int step, int firstStepOfVisit)
        => AdPacing.Ask(new AdPacingInputs(StepInterstitialPlacement, StepOfVisit: step - firstStepOfVisit)) == AdPacingAnswer.Show;

    /// <summary>
    /// What the record keeps once <paramref name="finishedStep"/> is done: the next step, the first
    /// one still to paint, so a picture left now resumes there and no finished step is painted twice.
    /// </summary>
    public static int StepToStore(int finishedStep) => finishedStep + 1;

    /// <summary>
    /// The step a visit starts at for a stored step: the stored one, kept inside the picture. A
    /// stored step past the last (a picture shortened since, or a hand-edited record) plays the last
    /// step again rather than none, so the picture can still be finished.
    /// </summary>
    public static int ResumeStep(int stored, int steps, string pictureId)
    {
        if (steps <= 0) return 0;
        if (stored >= 0 && stored < steps) return stored;
        int resumed = Math.Clamp(stored, 0, steps - 1);
        Log.Warning($"Gallery picture \"{pictureId}\": stored step {stored} is not one of its {steps} steps; starting at step {resumed}.");
        return resumed;
    }
}
