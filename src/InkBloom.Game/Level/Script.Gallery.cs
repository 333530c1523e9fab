using System.Collections;
using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

public sealed partial class Script
{
    /// <summary>The colour spline of each gallery step, keyed like <see cref="colorAreaInstances"/>.</summary>
    public List<Spline> galleryStepSplines => session.galleryStepSplines;

    /// <summary>Raised when a gallery step is done: the step's index, and whether it was the picture's last (the bot and the run report listen).</summary>
    public static event Action<Script, int, bool>? GalleryStepDone
    {
        add => Heard.galleryStepDone += value;
        remove => Heard.galleryStepDone -= value;
    }

    /// <summary>A gallery picture is being played: the draw mode says so (the player record's old flag is never set).</summary>
    public bool IsGalleryPlay => drawMode == DrawMode.Gallery;

    /// <summary>Plays gallery picture <paramref name="idLevelGallery"/> from step <paramref name="stepBegin"/>, the steps before it shown painted.</summary>
    public void LoadLevelGallery(string idLevelGallery, int stepBegin) => gallery.Load(idLevelGallery, stepBegin);

    public IEnumerator PlayRoutineGallery(int startOutlineIndex, int startColorAreaIndex, bool callFromReset, bool isBackPreviewStage)
        => gallery.PlayRoutine(startOutlineIndex, startColorAreaIndex, callFromReset, isBackPreviewStage);

    /// <summary>The authored framing of a gallery step (see <see cref="CameraMotion.Fit(Vector2, float)"/>).</summary>
    public void FitCameraGallery(Vector2 position, float targetOrthographicSize) => gallery.FitCamera(position, targetOrthographicSize);

    internal void RaiseGalleryStepDone(int step, bool isLast) => Heard.galleryStepDone?.Invoke(this, step, isLast);
}
