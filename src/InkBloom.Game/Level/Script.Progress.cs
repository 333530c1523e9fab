using System.Globalization;
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Services;

namespace InkBloom.Level;

public sealed partial class Script
{
    public void OnDrawColorDone()
    {
        colorAreaCompleted = true;
        screens?.SetColorDrawDoneButtonEnabled(false);
        var area = currentColorArea;
        area?.Fill();
        bool last = currentColorAreaIndex >= colorAreaInstances.Count - 1;
        if (!last)
        {
            isDoneGallery = false;
            if (area is not null) coolEffect?.Play(new Vector3(area.GetRandomAreaPoint(), 0f), false);
        }
        else
        {
            isDoneGallery = true;
            OnWin();
        }
        if (IsGalleryPlay) gallery.StepDone(currentColorAreaIndex, last);
        pencilInstance?.Hide(0.6f);
    }

    /// <summary>Share of right choices as the result card shows it: the 32-bit ceiling of accuracy × 100.</summary>
    public static int AccuracyPercent(float accuracy) => (int)MathF.Ceiling(accuracy * 100f);

    /// <summary>Share of areas painted in their right colour, 0..1 (0 for a level without areas).</summary>
    public static float Accuracy(int right, int total) => total <= 0 ? 0f : Math.Clamp((float)right / total, 0f, 1f);

    public static string AccuracyText(int right, int total)
        => AccuracyPercent(Accuracy(right, total)).ToString(CultureInfo.InvariantCulture) + " % ";

    public void OnWin()
    {
        Vibrate();
        screens?.HidePlay();
        var player = Player;
        if (IsGalleryPlay)
        {
            gallery.Win();
            return;
        }

        screens?.ShowWin(false);
        int total = colorAreaInstances.Count;
        int right = colorAreaInstances.Count(a => a.chooseRightColor);
        float accuracy = Accuracy(right, total);
        string accuracyText = AccuracyText(right, total);
        screens?.ShowResultCard(currentAvatar, currentPlayerName, accuracy == 1f, accuracyText, levelInstance?.icon, accuracy);
        // The whole picture: decoration lines (a balloon's string) may lie outside every area.
        FitCamera(PictureBound(currentBound), false, false);

        if (pictureTemplate is not null)
        {
            // An own picture is no numbered level: no rating prompt, level events or milestones.
            Heard.levelWon?.Invoke(this, accuracyText);
            return;
        }

        // A player who has rated is not asked again.
        if (!showRate && RemoteConfigControl.rateLevels.Contains(player.level) && !(screens?.HasRated ?? false))
        {
            screens?.ShowRatePrompt(1f);
            showRate = true;
        }

        AppEventTracker.PushEvent_LevelStatus(player.level, false, Time.RealtimeSinceStartup - timeFromLevelStart);
        AppEventTracker.LogDirect("LevelStatus_End_" + player.level.ToString(CultureInfo.InvariantCulture));
        if (LevelMilestoneTokens.TryGetValue(player.level, out var token)) TrackAttributionEvent(token);
        Heard.levelWon?.Invoke(this, accuracyText);
    }

    /// <summary>Writes the finished drawing as a PNG (the result card's save control); the path, or null when it could not be saved.</summary>
    public string? SaveFinishedPicture() => screens?.SavePicture(this, SavedName());

    /// <summary>Starts writing the replay as an animated GIF (the card's save-animation control); the task gives the path, or null.</summary>
    public Task<string?> SaveAnimation(string? path = null)
    {
        // The animation is made from the finished picture: a replay under way ends first.
        cardReplay?.Stop();
        return screens?.SaveAnimation(this, SavedName(), path) ?? Task.FromResult<string?>(null);
    }

    /// <summary>The card's watch control: plays the drawing again, or stops the replay under way.</summary>
    public void ToggleReplay()
    {
        if (cardReplay is not { } replay) return;
        if (replay.IsPlaying) replay.Stop();
        else replay.Play();
    }

    private string SavedName() => pictureTemplate is not null ? pictureName
        : IsGalleryPlay ? idLevelGallery
        : "Level " + Player.level.ToString(CultureInfo.InvariantCulture);

    /// <summary><paramref name="bound"/> grown by the decoration lines, which no outline or area bound covers.</summary>
    public Vector4 PictureBound(Vector4 bound)
    {
        var whole = new RunningBound { Value = bound };
        foreach (var d in decorOutlines)
        {
            if (EngineObject.Alive(d)) whole.Grow(d.center, d.size);
        }
        return whole.Value;
    }

    public static void TrackAttributionEvent(string eventToken) => Attribution.TrackEvent(eventToken);

    // Next was pressed and the level is left once its interstitial closes.
    private bool nextWaitsForAd;

    public void NextLevel()
    {
        nextWaitsForAd = true;
        AdPlacements.ShowInterstitial(AdPacing.NextLevel, () =>
        {
            // A quit while the ad was up has moved the record on already.
            if (!nextWaitsForAd) return;
            nextWaitsForAd = false;
            MoveOn(LevelMove.Next);
        });
    }

    /// <summary>
    /// The window is closed while the interstitial after next is still up: the player has left
    /// the level, so the record moves on and is stored as the ad's close would have done.
    /// </summary>
    private void LeaveForAdOnQuit()
    {
        if (!nextWaitsForAd) return;
        nextWaitsForAd = false;
        // From the player's own picture next leads back to the same level.
        if (pictureTemplate is not null) return;
        var after = LevelProgression.Apply(Player, LevelMove.Next, levelCollection?.GetNumberLevelHalloween() ?? 0);
        if (after == LevelAfterMove.Stay) return;
        UserData.Save();
        Prefs.Save();
    }

    public void SkipLevel()
    {
        AdPlacements.ShowRewarded(AdPacing.SkipLevel, () =>
        {
            if (MoveOn(LevelMove.Skip) == LevelAfterMove.Stay) return;
            GameManager.isCooldownSkiplevel = true;
            screens?.SetCooldownSkipLevel();
        });
    }

    public void ReplayLevel()
    {
        AdPlacements.ShowInterstitial(AdPacing.ReplayLevel, () => MoveOn(LevelMove.Replay));
    }

    public void ChooseLevel()
    {
        if (chooseLevelInput is null) return;
        if (!int.TryParse(chooseLevelInput.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) return;
        if (MoveOn(LevelMove.Choose, level) != LevelAfterMove.Stay) chooseLevelInput.Text = "";
    }

    /// <summary>
    /// The one place where the player leaves a level: the record moves on, is stored at once (a
    /// level won is not lost to a kill before the next pause), and what follows is set up.
    /// </summary>
    private LevelAfterMove MoveOn(LevelMove move, int chosenLevel = 0)
    {
        // From the player's own picture every way on leads back to the level the player is at.
        if (pictureTemplate is not null && move != LevelMove.Replay)
        {
            pictureTemplate = null;
            if (move != LevelMove.Choose)
            {
                ClearLevel();
                LoadLevel();
                return LevelAfterMove.Rebuild;
            }
        }
        int eventPictures = levelCollection?.GetNumberLevelHalloween() ?? 0;
        var after = LevelProgression.Apply(Player, move, eventPictures, chosenLevel);
        if (after is LevelAfterMove.Load or LevelAfterMove.ReloadScene or LevelAfterMove.EventDone) UserData.Save();
        switch (after)
        {
            case LevelAfterMove.Rebuild:
            case LevelAfterMove.Load:
                ClearLevel();
                LoadLevel();
                break;
            case LevelAfterMove.ReloadScene:
                SceneManager.ReloadActiveScene();
                break;
            case LevelAfterMove.EventDone when screens is { HasEventDonePopup: true }:
                screens.ShowEventDone();
                break;
            case LevelAfterMove.EventDone:
                Log.Warning("The event sequence is done but there is no popup to offer what next; back to the numbered levels.");
                Player.levelEvent = 1;
                ReloadNormalLevel();
                break;
        }
        return after;
    }

    public void ReloadLevel() => SceneManager.ReloadActiveScene();

    /// <summary>
    /// The event button of the win display: from a numbered level it counts that level as passed
    /// and reloads into the event sequence; inside the sequence it goes on to the next picture.
    /// </summary>
    public void ReloadEventLevel()
    {
        if (Player.isEventMode) NextLevel();
        else if (MoveOn(LevelMove.EnterEvent) == LevelAfterMove.ReloadScene) return;
        // The button sits on the win display, which a scene reload takes away but a level built in place does not.
        screens?.HideWin();
        screens?.ShowPlay();
    }

    public void ReloadNormalLevel()
    {
        Player.isEventMode = false;
        UserData.Save();
        SceneManager.ReloadActiveScene();
    }
}
