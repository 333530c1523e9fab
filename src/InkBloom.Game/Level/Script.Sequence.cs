/*
 * Runs the level being played as one coroutine: the outlines are drawn in order, then the
 * decorations fade in and the colour areas are painted in order. PlayRoutine does not read touches
 * itself. It sets drawMode, canDraw and the current outline or area, which the per-frame touch
 * steps work from, then polls completion flags until it may go on. Going back a stage stops the
 * coroutine and starts it again from an earlier outline or area, so the two current indices must
 * stay correct while it runs.
 */
using System.Collections;
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;

namespace InkBloom.Level;

public sealed partial class Script
{
    private const float CameraMoveSeconds = 0.5f;

    public void FitCamera(Vector4 bound, bool playState, bool isGallery)
    {
        // The bound holds left, bottom, right and top in X, Y, Z and W: (1, 2, 5, 10) gives centre
        // (3, 6) and size (4, 8).
        var center = new Vector2((bound.X + bound.Z) / 2f, (bound.Y + bound.W) / 2f);
        var size = new Vector2(bound.Z - bound.X, bound.W - bound.Y);
        cameraMotion?.Fit(center, size, playState, cameraFitInstantly ? 0f : CameraMoveSeconds, isGallery);
        // The instant fit is good for one call: LoadLevel asks for it so a new level opens already
        // framed, and later fits glide.
        cameraFitInstantly = false;
    }

    public Coroutine ActiveDrawDelayed(float delayed) => StartCoroutine(ActiveDrawDelayedRoutine(delayed));

    private IEnumerator ActiveDrawDelayedRoutine(float delayed)
    {
        yield return new WaitForSeconds(delayed);
        canDraw = true;
        // Both targets start at the pencil's present position, so it does not run off to a target
        // left from before the wait.
        if (pencilInstance is not null) pencilTargetPosition = freeTargetPosition = pencilInstance.GetPosition();
    }

    internal bool LoadingCoverShown => screens is { LoadingCoverShown: true };

    /// <summary>
    /// Outlines and areas before the start indices are skipped and keep their state. With
    /// callFromReset, each one reached from there on is cleared together with its part of the play
    /// record.
    /// </summary>
    public IEnumerator PlayRoutine(int startOutlineIndex, int startColorAreaIndex, bool callFromReset, bool isBackPreviewStage)
    {
        while (LoadingCoverShown) yield return null;

        // Going back from the first area to the last outline lands here, with the decorations and
        // colour buttons of the colour stage still showing.
        if (callFromReset && startOutlineIndex == masterOutlineInstances.Count - 1 && startColorAreaIndex == 0)
        {
            FadeDecorationsOut();
            screens?.HideColorButtons();
        }
        screens?.SetColorDrawDoneButtonEnabled(false);
        drawMode = DrawMode.Line;
        if (pencilInstance?.translationPivot is { } pivot) pivot.LocalScale = new Vector3(1.05f);

        // Alpha is forced to 1 because a restart can catch the material halfway through its fade,
        // and that faint value would become the new target.
        var dotGrey = (dotMaterial?.GetColor(shaderId_Color) ?? Color.Gray).WithAlpha(1f);
        var dotClear = dotGrey.WithAlpha(0f);
        startLineMark?.GameObject.SetActive(false);
        endLineMark?.GameObject.SetActive(false);
        foreach (var o in masterOutlineInstances) o.SetDotsVisible(false);
        foreach (var a in colorAreaInstances) a.SetPatternEnabled(false);
        foreach (var a in unusedColorAreaInstances) a.SetPatternEnabled(false);

        for (int i = 0; i < masterOutlineInstances.Count; i++)
        {
            // A start index equal to the outline count, or above it, skips the whole loop and goes
            // straight to colouring.
            if (i < startOutlineIndex) continue;
            // Drawing is off while the outline is swapped and the pencil is moved to its start.
            canDraw = false;
            line.BeginOutline();
            currentMasterOutlineIndex = i;
            var outline = currentMasterOutline = masterOutlineInstances[i];
            if (callFromReset)
            {
                outline.ResetState();
                playRecord?.ResetLine(i);
            }
            outline.GameObject.SetActive(true);
            currentColor = new Color(0, 0, 0, 1);
            pencilInstance?.SetColor(currentColor);
            pencilInstance?.SetStartPositionAndRotation(outline.GetStartPosition(), 0f, 0.4f, true);
            canDraw = true;
            outline.SetDotsVisible(true);
            if (dotMaterial is not null)
            {
                Tween.Kill(dotMaterial);
                dotMaterial.SetColor(shaderId_Color, dotClear);
                dotMaterial.DOColor(dotGrey, shaderId_Color, 0.6f);
            }
            PlaceMarks(outline);
            line.RestartDistance();
            currentBound = masterOutlineBounds[i];
            FitCamera(currentBound, true, false);

            while (!outline.IsCompleted()) yield return null;
            // The line itself is finished here, but the next outline waits for the line stage to
            // raise outlineCompleted as well.
            endLineMark?.Hide(true);
            popSFX?.Play();
            while (!outlineCompleted) yield return null;
            outline.SetDotsVisible(true);
        }

        startLineMark?.Hide(false);
        // Moves the index past the last outline, from 2 to 3 when there are three, so a restart
        // within the colour stage replays no outline.
        currentMasterOutlineIndex++;
        endLineMark?.Hide(true);

        FadeDecorationsIn();
        drawMode = DrawMode.Color;
        foreach (var a in colorAreaInstances) a.GameObject.SetActive(true);
        foreach (var a in unusedColorAreaInstances) a.GameObject.SetActive(true);

        for (int j = 0; j < colorAreaInstances.Count; j++)
        {
            if (j < startColorAreaIndex) continue;
            // Unlike the outline loop, this one does not turn canDraw on again; that has to come
            // from elsewhere, for instance through ActiveDrawDelayed.
            canDraw = false;
            // Must be cleared before UntilAreaDone, which would take a value left from the
            // previous area as this one's confirmation.
            colorAreaCompleted = false;
            currentColorAreaIndex = j;
            var area = currentColorArea = colorAreaInstances[j];
            // After going back, the area gets the level's own record applied again before it is
            // reset; areas without a ColorAreaPoints component are left as they are.
            if (isBackPreviewStage && levelInstance is not null && j < levelInstance.colorSplines.Count
                && levelInstance.colorSplines[j].GetComponent<ColorAreaPoints>() is { } record)
            {
                LevelBuild.ApplyAreaRecord(area, record);
            }
            if (callFromReset)
            {
                area.ResetState();
                playRecord?.ResetArea(j);
            }
            area.SetPatternEnabled(true);
            area.SetAsColorDrawMask(true);
            pencilInstance?.Hide(0.6f);
            currentBound = colorAreaBounds[j];
            FitCamera(currentBound, true, false);
            screens?.ShowColorButtons();
            screens?.SetColors(area.colorA, area.colorB, area.colorC);

            yield return UntilAreaDone(area);
        }
        currentColorAreaIndex++;
    }

    /// <summary>Waits for the area to be covered, offers done, and waits for the player to press it.</summary>
    internal IEnumerator UntilAreaDone(Colour.ColorArea area)
    {
        while (!area.isCompleted) yield return null;
        screens?.SetColorDrawDoneButtonEnabled(true);
        while (!colorAreaCompleted) yield return null;
        area.SetAsColorDrawMask(false);
        canDraw = false;
    }

    /// <summary>
    /// Both marks are placed now, but only the start mark is shown; the end mark waits hidden at
    /// its position.
    /// </summary>
    private void PlaceMarks(MasterOutline outline)
    {
        if (startLineMark is not null)
        {
            startLineMark.GameObject.SetActive(true);
            startLineMark.Transform.Position = new Vector3(outline.GetStartPosition(), 0f);
            startLineMark.Show(0f);
        }
        if (endLineMark is not null)
        {
            endLineMark.Transform.Position = new Vector3(outline.GetEndPosition(), 0f);
            endLineMark.Hide(true);
        }
    }

    private void FadeDecorationsOut()
    {
        if (decorSpriteMaterial is null) return;
        Tween.Kill(decorSpriteMaterial);
        decorSpriteMaterial.SetColor(shaderId_Color, new Color(1, 1, 1, 1));
        // The fade ends 0.7 seconds later, when the level's lists may have changed, so it works on
        // copies and skips objects no longer alive.
        var lines = decorOutlines.ToArray();
        var sprites = decorSprites.ToArray();
        decorSpriteMaterial.DOColor(new Color(1, 1, 1, 0), shaderId_Color, 0.7f).OnComplete(() =>
        {
            foreach (var d in lines)
            {
                if (d.IsAlive) d.GameObject.SetActive(false);
            }
            foreach (var s in sprites)
            {
                if (s.IsAlive) s.GameObject.SetActive(false);
            }
        });
    }

    internal void FadeDecorationsIn()
    {
        foreach (var d in decorOutlines) d.GameObject.SetActive(true);
        foreach (var s in decorSprites) s.GameObject.SetActive(true);
        if (decorSpriteMaterial is null) return;
        // A fade-out still running would, on completing, switch off the decorations just activated
        // above.
        Tween.Kill(decorSpriteMaterial);
        decorSpriteMaterial.SetColor(shaderId_Color, new Color(1, 1, 1, 0));
        decorSpriteMaterial.DOColor(new Color(1, 1, 1, 1), shaderId_Color, 0.4f);
    }

    public void BackToPreviewStage()
    {
        // One step back per request: a second press while its ad is on the way or showing goes nowhere.
        if (backStageAsked) return;
        backStageAsked = true;
        AdPlacements.ShowInterstitial(AdPacing.BackStage, () =>
        {
            // Cleared before the step is taken, so the next press can ask again.
            backStageAsked = false;
            GoBackStage();
        });
    }

    private bool backStageAsked;

    private void GoBackStage()
    {
        if (IsGalleryPlay) return;
        // This also stops the playlist's wait, which is why KeepPlaylistGoing must come after it.
        StopAllCoroutines();
        KeepPlaylistGoing();
        if (drawMode == DrawMode.Color)
        {
            // An area with paint on it is started over; an untouched one gives way to the area
            // before. Untouched area 2 leads to area 1, while untouched area 0 of a level with
            // three outlines leads to outline 2, with colouring to follow from area 0.
            int areaIndex;
            if (currentColorArea is not null && currentColorArea.GetDrawLength() > 0f)
            {
                areaIndex = currentColorAreaIndex;
            }
            else if (currentColorAreaIndex > 0)
            {
                areaIndex = currentColorAreaIndex - 1;
            }
            else
            {
                areaIndex = 0;
                currentMasterOutlineIndex = masterOutlineInstances.Count - 1;
            }
            playRoutine = StartCoroutine(PlayRoutine(currentMasterOutlineIndex, areaIndex, true, true));
        }
        else
        {
            int outlineIndex = currentMasterOutlineIndex;
            // The same rule for lines: a begun outline restarts, an untouched one steps back, and
            // the first stays at 0.
            if (currentMasterOutline is null || currentMasterOutline.GetDrawLength() <= 0f) outlineIndex = Math.Max(0, outlineIndex - 1);
            playRoutine = StartCoroutine(PlayRoutine(outlineIndex, currentColorAreaIndex, true, false));
        }
    }
}
