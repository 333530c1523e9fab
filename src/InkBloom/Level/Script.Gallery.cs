using System.Collections;
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Core;
using InkBloom.Data;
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
    public void LoadLevelGallery(string idLevelGallery, int stepBegin)
    {
        isDoneGallery = false;
        StatExtension.stepGallery = stepBegin;
        screens?.HidenButtonDone();
        ClearLevel();
        canDraw = false;
        currentMasterOutlineIndex = 0;
        currentColorAreaIndex = 0;

        levelInstance = GetLevelInstance(0, true, false, idLevelGallery);
        if (levelInstance is null) return;
        if (!string.Equals(levelInstance.idGallery, idLevelGallery, StringComparison.Ordinal))
            Log.Warning($"No gallery picture \"{idLevelGallery}\"; playing \"{levelInstance.idGallery}\" in its place.");
        this.idLevelGallery = idLevelGallery;
        GetPencilInstance();

        session.Take(GalleryBuild.From(levelInstance, BuildParts));
        if (colorAreaInstances.Count == 0)
        {
            Log.Error($"Gallery picture \"{levelInstance.GameObject.Name}\" has no step to paint.");
            return;
        }

        int start = GalleryPlay.ResumeStep(stepBegin, colorAreaInstances.Count, idLevelGallery);
        playRecord = PlayRecord.ForGallery(idLevelGallery, colorAreaInstances.Count, start);
        cameraFitInstantly = true;
        playGalleryRoutine = StartCoroutine(PlayRoutineGallery(0, start, false, false));
    }

    public IEnumerator PlayRoutineGallery(int startOutlineIndex, int startColorAreaIndex, bool callFromReset, bool isBackPreviewStage)
    {
        drawMode = DrawMode.Gallery;
        while (LoadingCoverShown) yield return null;
        startLineMark?.Hide(false);
        endLineMark?.Hide(false);
        FadeDecorationsIn();
        foreach (var a in colorAreaInstances) a.GameObject.SetActive(true);
        foreach (var a in unusedColorAreaInstances) a.GameObject.SetActive(true);

        for (int i = 0; i < colorAreaInstances.Count; i++)
        {
            var area = colorAreaInstances[i];
            if (i < startColorAreaIndex)
            {
                ShowStepDone(i, area, callFromReset);
                continue;
            }
            if (isDoneGallery) break;
            canDraw = false;
            colorAreaCompleted = false;
            currentColorAreaIndex = i;
            currentColorArea = area;
            var spline = galleryStepSplines[i];
            if (spline.GetComponent<ColorAreaPoints>() is { } record)
            {
                LevelBuild.ApplyAreaRecord(area, record);
                (area.galleryCamPosition, area.targetOrthographicSize) = GalleryPlay.Framing(spline.GetComponent<GalleryAreaExtension>());
            }
            if (callFromReset) area.ResetState();
            area.SetAsColorDrawMask(true);
            pencilInstance?.Hide(0.6f);

            currentBound = colorAreaBounds[i];
            StatExtension.stepGallery = i;
            FitCamera(currentBound, true, true);
            FitCameraGallery(area.galleryCamPosition, area.targetOrthographicSize);

            screens?.SetColors(area.colorA, area.colorB, area.colorC);
            screens?.ChooseColor(0);
            area.SetPatternEnabled(true);
            isSetPattern = true;
            if (GalleryPlay.AsksInterstitial(i, startColorAreaIndex)) AdsUtility.ShowInterstitial(GalleryPlay.StepInterstitialPlacement, null);

            yield return UntilAreaDone(area);
        }
        currentColorAreaIndex++;
    }

    /// <summary>A step painted on an earlier visit: its first colour at once, with no wait.</summary>
    private void ShowStepDone(int i, Colour.ColorArea area, bool callFromReset)
    {
        canDraw = false;
        colorAreaCompleted = false;
        currentColorAreaIndex = i;
        currentColorArea = area;
        if (callFromReset) area.ResetState();
        area.SetPatternEnabled(false);
        area.SetAsColorDrawMask(false);
        pencilInstance?.Hide(0.6f);
        screens?.SetColors(area.colorA, area.colorB, area.colorC);
        screens?.ChooseColor(0);
        area.FillWithColor(area.colorA);
    }

    /// <summary>The authored framing of a gallery step (see <see cref="CameraMotion.Fit(Vector2, float)"/>).</summary>
    public void FitCameraGallery(Vector2 position, float targetOrthographicSize) => cameraMotion?.Fit(position, targetOrthographicSize);

    /// <summary>A gallery step was done: the record keeps the first step still to paint.</summary>
    private void OnGalleryStepDone(int step, bool isLast)
    {
        if (!isLast)
        {
            int next = GalleryPlay.StepToStore(step);
            StatExtension.stepGallery = next;
            if (GalleryRecords.Find(Player.galleryDatas, idLevelGallery) is { } record)
            {
                record.stepLevel = next;
                UserData.Save();
            }
        }
        playRecord?.SaveGallery(idLevelGallery);
        Heard.galleryStepDone?.Invoke(this, step, isLast);
    }

    /// <summary>The last step is done: the win display's gallery row, the finished framing, the record completed.</summary>
    private void OnGalleryWin()
    {
        screens?.ShowWin(true);
        FitCamera(currentBound, false, true);
        if (GalleryRecords.Find(Player.galleryDatas, idLevelGallery) is { } record)
        {
            record.isCompleted = true;
            UserData.Save();
        }
    }
}
