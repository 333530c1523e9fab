using System.Collections;
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// The gallery stage: builds a gallery picture, walks its steps (those painted on an earlier visit
/// shown at once), keeps the record of the step reached and closes the picture.
/// </summary>
public sealed class GalleryStage(Script script)
{
    /// <summary>Gallery picture id being played; empty otherwise.</summary>
    public string idLevelGallery = "";

    /// <summary>The current step's pattern is still showing (until the first touch).</summary>
    public bool isSetPattern;

    /// <summary>The last step was finished.</summary>
    public bool isDoneGallery;

    /// <summary>Plays gallery picture <paramref name="idLevelGallery"/> from step <paramref name="stepBegin"/>, the steps before it shown painted.</summary>
    public void Load(string idLevelGallery, int stepBegin)
    {
        isDoneGallery = false;
        StatExtension.stepGallery = stepBegin;
        script.screens?.HidenButtonDone();
        script.ClearLevel();
        script.canDraw = false;
        script.currentMasterOutlineIndex = 0;
        script.currentColorAreaIndex = 0;

        script.levelInstance = script.GetLevelInstance(0, true, false, idLevelGallery);
        if (script.levelInstance is null) return;
        if (!string.Equals(script.levelInstance.idGallery, idLevelGallery, StringComparison.Ordinal))
            Log.Warning($"No gallery picture \"{idLevelGallery}\"; playing \"{script.levelInstance.idGallery}\" in its place.");
        this.idLevelGallery = idLevelGallery;
        script.GetPencilInstance();

        script.session.Take(GalleryBuild.From(script.levelInstance, script.BuildParts));
        if (script.colorAreaInstances.Count == 0)
        {
            Log.Error($"Gallery picture \"{script.levelInstance.GameObject.Name}\" has no step to paint.");
            return;
        }

        int start = GalleryPlay.ResumeStep(stepBegin, script.colorAreaInstances.Count, idLevelGallery);
        script.playRecord = PlayRecord.ForGallery(idLevelGallery, script.colorAreaInstances.Count, start);
        script.cameraFitInstantly = true;
        script.playGalleryRoutine = script.StartCoroutine(PlayRoutine(0, start, false, false));
    }

    public IEnumerator PlayRoutine(int startOutlineIndex, int startColorAreaIndex, bool callFromReset, bool isBackPreviewStage)
    {
        script.drawMode = DrawMode.Gallery;
        while (script.LoadingCoverShown) yield return null;
        script.startLineMark?.Hide(false);
        script.endLineMark?.Hide(false);
        script.FadeDecorationsIn();
        foreach (var a in script.colorAreaInstances) a.GameObject.SetActive(true);
        foreach (var a in script.unusedColorAreaInstances) a.GameObject.SetActive(true);

        for (int i = 0; i < script.colorAreaInstances.Count; i++)
        {
            var area = script.colorAreaInstances[i];
            if (i < startColorAreaIndex)
            {
                ShowStepDone(i, area, callFromReset);
                continue;
            }
            if (isDoneGallery) break;
            script.canDraw = false;
            script.colorAreaCompleted = false;
            script.currentColorAreaIndex = i;
            script.currentColorArea = area;
            var spline = script.galleryStepSplines[i];
            if (spline.GetComponent<ColorAreaPoints>() is { } record)
            {
                LevelBuild.ApplyAreaRecord(area, record);
                (area.galleryCamPosition, area.targetOrthographicSize) = GalleryPlay.Framing(spline.GetComponent<GalleryAreaExtension>());
            }
            if (callFromReset) area.ResetState();
            area.SetAsColorDrawMask(true);
            script.pencilInstance?.Hide(0.6f);

            script.currentBound = script.colorAreaBounds[i];
            StatExtension.stepGallery = i;
            script.FitCamera(script.currentBound, true, true);
            FitCamera(area.galleryCamPosition, area.targetOrthographicSize);

            script.screens?.SetColors(area.colorA, area.colorB, area.colorC);
            script.screens?.ChooseColor(0);
            area.SetPatternEnabled(true);
            isSetPattern = true;
            AdPlacements.ShowInterstitial(GalleryPlay.StepInterstitialPlacement, stepOfVisit: i - startColorAreaIndex);

            yield return script.UntilAreaDone(area);
        }
        script.currentColorAreaIndex++;
    }

    /// <summary>A step painted on an earlier visit: its first colour at once, with no wait.</summary>
    private void ShowStepDone(int i, Colour.ColorArea area, bool callFromReset)
    {
        script.canDraw = false;
        script.colorAreaCompleted = false;
        script.currentColorAreaIndex = i;
        script.currentColorArea = area;
        if (callFromReset) area.ResetState();
        area.SetPatternEnabled(false);
        area.SetAsColorDrawMask(false);
        script.pencilInstance?.Hide(0.6f);
        script.screens?.SetColors(area.colorA, area.colorB, area.colorC);
        script.screens?.ChooseColor(0);
        area.FillWithColor(area.colorA);
    }

    /// <summary>The authored framing of a gallery step (see <see cref="CameraMotion.Fit(Vector2, float)"/>).</summary>
    public void FitCamera(Vector2 position, float targetOrthographicSize) => script.cameraMotion?.Fit(position, targetOrthographicSize);

    /// <summary>A gallery step was done: the record keeps the first step still to paint.</summary>
    public void StepDone(int step, bool isLast)
    {
        if (!isLast)
        {
            int next = GalleryPlay.StepToStore(step);
            StatExtension.stepGallery = next;
            if (GalleryRecords.Find(UserData.current.galleryDatas, idLevelGallery) is { } record)
            {
                record.stepLevel = next;
                UserData.Save();
            }
        }
        script.playRecord?.SaveGallery(idLevelGallery);
        script.RaiseGalleryStepDone(step, isLast);
    }

    /// <summary>The last step is done: the win display's gallery row, the finished framing, the record completed.</summary>
    public void Win()
    {
        script.screens?.ShowWin(true);
        script.FitCamera(script.currentBound, false, true);
        if (GalleryRecords.Find(UserData.current.galleryDatas, idLevelGallery) is { } record)
        {
            record.isCompleted = true;
            UserData.Save();
        }
    }
}
