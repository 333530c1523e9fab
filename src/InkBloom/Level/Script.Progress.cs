/*
 * Finishes painted areas and levels, and moves the player on to another level. OnDrawColorDone
 * closes the current area and, after the last one, calls OnWin, which splits into a short gallery
 * ending and the full result of a normal level. NextLevel, SkipLevel, ReplayLevel and ChooseLevel
 * all end in ClearLevel followed by LoadLevel, with any change to the level number made before
 * that pair. Where an ad is shown first, that work sits in the callback handed to it.
 */
using System.Globalization;
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Services;
using InkBloom.UI;

namespace InkBloom.Level;

public sealed partial class Script
{
    /// <summary>
    /// Ends the area at currentColorAreaIndex: fills it, then either records gallery progress or,
    /// on the last area, wins the level.
    /// </summary>
    public void OnDrawColorDone()
    {
        colorAreaCompleted = true;
        playUIController?.SetColorDrawDoneButtonEnabled(false);
        var area = currentColorArea;
        area?.Fill();
        // With 3 areas, indices 0 and 1 take this branch and 2 goes on to OnWin.
        if (currentColorAreaIndex < colorAreaInstances.Count - 1)
        {
            isDoneGallery = false;
            if (area is not null) coolEffect?.Play(new Vector3(area.GetRandomAreaPoint(), 0f), false);
            if (Player.isGalleryMode)
            {
                var record = Player.galleryDatas.FirstOrDefault(g => g.id == idLevelGallery);
                if (record is not null)
                {
                    record.stepLevel = currentColorAreaIndex;
                    UserData.Save();
                }
            }
        }
        else
        {
            isDoneGallery = true;
            OnWin();
        }
        pencilInstance?.Hide(0.6f);
    }

    /// <summary>Share of right choices as the result card shows it: the 32-bit ceiling of accuracy × 100.</summary>
    public static int AccuracyPercent(float accuracy) => (int)MathF.Ceiling(accuracy * 100f);

    /// <summary>Share of areas painted in their right colour, 0..1 (0 for a level without areas).</summary>
    public static float Accuracy(int right, int total) => total <= 0 ? 0f : Math.Clamp((float)right / total, 0f, 1f);

    /// <summary>
    /// For example, 2 right out of 3 gives 66.67, rounded up to "67 % ", trailing space included; a
    /// level without areas gives "0 % ".
    /// </summary>
    public static string AccuracyText(int right, int total)
        => AccuracyPercent(Accuracy(right, total)).ToString(CultureInfo.InvariantCulture) + " % ";

    /// <summary>
    /// Gallery mode returns early: it marks the picture completed and skips the result card, rating
    /// popup, level tracking and LevelWon.
    /// </summary>
    public void OnWin()
    {
        Vibrate();
        playUIController?.HidePlay();
        var player = Player;
        if (player.isGalleryMode)
        {
            playUIController?.ShowWin(true);
            FitCamera(currentBound, false, true);
            var record = player.galleryDatas.FirstOrDefault(g => g.id == idLevelGallery);
            if (record is not null)
            {
                record.isCompleted = true;
                UserData.Save();
            }
            return;
        }

        playUIController?.ShowWin(false);
        int total = colorAreaInstances.Count;
        int right = colorAreaInstances.Count(a => a.chooseRightColor);
        float accuracy = Accuracy(right, total);
        string accuracyText = AccuracyText(right, total);
        // The exact comparison holds because equal counts divide to exactly 1.
        string praise = RandomStringExtentions.GetRandomPraiseWords(accuracy == 1f);
        captureImageUIController?.SetData(currentAvatar, currentPlayerName, praise, accuracyText, levelInstance?.icon, accuracy);
        captureImageUIController?.Play();
        FitCamera(currentBound, false, false);

        // showRate is set along with the popup, so later wins skip it while the flag stays set.
        if (!showRate && RemoteConfigControl.rateLevels.Contains(player.level))
        {
            ratePopup?.Show(1f);
            showRate = true;
        }

        AppEventTracker.PushEvent_LevelStatus(player.level, false, Time.RealtimeSinceStartup - timeFromLevelStart);
        AppEventTracker.LogDirect("LevelStatus_End_" + player.level.ToString(CultureInfo.InvariantCulture));
        if (LevelMilestoneTokens.TryGetValue(player.level, out var token)) TrackAttributionEvent(token);
        // Raised last, once the win screen is up and the tracking calls are made.
        LevelWon?.Invoke(this, accuracyText);
    }

    public static void TrackAttributionEvent(string eventToken) => Attribution.TrackEvent(eventToken);

    /// <summary>
    /// Null when no record bears the current theme's name, so callers must check.
    /// </summary>
    private ThemeData? CurrentThemeRecord()
        => Player.themeDatas.FirstOrDefault(t => t.nameTheme == Player.currentThemes);

    /// <summary>
    /// Tests on player.level here see the level just finished, since only Advance raises it:
    /// leaving level 10 sets isNotifySkin, leaving 9 does not.
    /// </summary>
    public void NextLevel()
    {
        var player = Player;
        if (player.level % 10 == 0) player.isNotifySkin = true;
        var record = CurrentThemeRecord();
        // A local function, so that the same steps can run at once or as the ad's callback. The
        // new numbers are saved before the old level is cleared.
        void Advance()
        {
            player.level += 1;
            if (record is not null) record.index += 1;
            UserData.Save();
            ClearLevel();
            LoadLevel();
        }
        // With a threshold of 5, level 4 advances directly, 7 shows an ad first, and 10 advances
        // directly as a multiple of ten.
        if (player.level >= RemoteConfigControl.minLevelShowForceAds && player.level % 10 != 0)
            AdsUtility.ShowInterstitial("next_level", Advance);
        else
            Advance();
    }

    /// <summary>
    /// Nothing is changed before the reward callback runs: level, theme index, save and cooldown
    /// all wait for it.
    /// </summary>
    public void SkipLevel()
    {
        var player = Player;
        var record = CurrentThemeRecord();
        AdsUtility.ShowRewarded("rewarded_skip_level", () =>
        {
            if (record is null) return;
            if (player.level % 10 == 0) player.isNotifySkin = true;
            player.level += 1;
            record.index += 1;
            UserData.Save();
            ClearLevel();
            LoadLevel();
            GameManager.isCooldownSkiplevel = true;
            playUIController?.SetCooldownSkipLevel();
        }, null);
    }

    /// <summary>
    /// Loads the level again with the player's progress untouched. The ad threshold is the one
    /// NextLevel uses, but multiples of ten are not exempt.
    /// </summary>
    public void ReplayLevel()
    {
        if (Player.level < RemoteConfigControl.minLevelShowForceAds)
        {
            ClearLevel();
            LoadLevel();
            return;
        }
        AdsUtility.ShowInterstitial("replay_level", () =>
        {
            ClearLevel();
            LoadLevel();
        });
    }

    public void ChooseLevel()
    {
        if (chooseLevelInput is null) return;
        // Text that is not a whole number, or is too large for an int, leaves everything as it
        // was, the typed text included. A sign is accepted, so "-3" parses and is caught by the
        // range check below.
        if (!int.TryParse(chooseLevelInput.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) return;
        // Levels count from 1; anything lower would index before the first picture.
        if (level < 1)
        {
            Log.Warning("Level chooser: " + level + " is not a level; nothing changed.");
            return;
        }
        var player = Player;
        // A jump also resets the skin unlock index and returns to the "Normal" theme, whichever
        // theme was in use.
        player.level = level;
        player.unlockSkinIndex = 0;
        player.currentThemes = "Normal";
        chooseLevelInput.Text = "";
        ClearLevel();
        LoadLevel();
    }

    public void ReloadLevel() => SceneManager.ReloadActiveScene();

    /// <summary>
    /// The mode flag is saved before the scene is reloaded; ReloadNormalLevel does the same with
    /// the flag cleared.
    /// </summary>
    public void ReloadEventLevel()
    {
        Player.isEventMode = true;
        UserData.Save();
        SceneManager.ReloadActiveScene();
    }

    public void ReloadNormalLevel()
    {
        Player.isEventMode = false;
        UserData.Save();
        SceneManager.ReloadActiveScene();
    }
}
