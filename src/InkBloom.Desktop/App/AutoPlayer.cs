using System.Numerics;
using InkBloom.Colour;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Platform;
using InkBloom.UI;

namespace InkBloom.App;

/// <summary>
/// A bot that plays through the same input a player uses: it only puts the finger down, moves it
/// and lifts it. It draws each outline to its end, picks a colour on the colour buttons, steers the
/// pencil over every coverage point, presses done, and presses next (or, past level 90, the event
/// button) on the result screen; after the last event picture it goes back to the numbered levels.
/// Given a gallery picture it opens the gallery with the play screen's button, taps the picture's
/// tile, paints its steps (levelsToPlay of them, or to the end), and leaves through the gallery.
/// Ads it takes as a player does: it closes interstitials and app-open ads after a short look, waits
/// out a rewarded countdown before closing it, folds an open banner away, and, when asked to, skips
/// every Nth level with the skip button.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Share of colour choices that are right, 0..1.</summary>
    public float accuracy = 1f;
    public int levelsToPlay = 1;

    /// <summary>Presses the save control on each result screen before going on.</summary>
    public bool savePictures;

    /// <summary>The finished picture of the last level to play is written here (PNG), window or not.</summary>
    public string? savePictureTo;

    /// <summary>Whether the finished picture was written to <see cref="savePictureTo"/>.</summary>
    public bool PictureSaved { get; private set; }

    private int savedFor = -1;

    /// <summary>
    /// Paints in the bot's place while it answers true (a player model of a benchmark moves the
    /// pointer itself); the bot picks the colour, presses done and lifts the pointer when the area
    /// is covered. Answering false hands the area back to the bot's own steering.
    /// </summary>
    public Func<Script, ColorArea, bool>? painter;

    private bool painterHolds;

    /// <summary>Finger travel per frame while painting, in world units (a brisk scrub).</summary>
    public float scrubStep = 1.6f;

    /// <summary>How long the bot looks at an ad before closing it, in seconds.</summary>
    public float adLookSeconds = 1.5f;

    /// <summary>Skip every Nth level with a rewarded ad (0: never).</summary>
    public int skipEvery;

    /// <summary>Ads the bot has seen, by kind, and what came of them.</summary>
    public int interstitialsSeen;
    public int rewardedSeen;
    public int rewardsEarned;
    public int appOpenSeen;
    public int productPagesSeen;
    public int bannersFolded;
    public int skipsAsked;
    public int skipsGranted;

    private Script? script;
    private readonly List<(float? Accuracy, int Level)> results = [];
    private Phase phase = Phase.Idle;
    private int waitFrames;
    private Vector2 finger;
    private bool fingerDown;
    private int pressFrames;
    private ColorArea? choseFor;
    private const int ThinkFrames = 40;
    private int thinkFrames;
    private Vector2 aim;
    private bool hasAim;
    private int seenAdSerial;
    private float adLookedAt;
    private bool adPaid;
    private float bannerLookedAt = -1f;
    private int skipTriedLevel;
    private int skipFromLevel;
    private int skipWaitFrames;
    private int skipConsideredLevel;
    private float skipConsideredAt;
    private const float SkipThinkSeconds = 2f;

    private enum Phase
    {
        Idle,
        Pressing,
    }

    /// <summary>Each won level with the accuracy its result card showed (none without a card).</summary>
    public IReadOnlyList<(float? Accuracy, int Level)> Results => results;

    /// <summary>The gallery picture to paint instead of levels; levelsToPlay then counts its steps.</summary>
    public string? galleryId;

    /// <summary>Gallery steps painted in this run.</summary>
    public int GalleryStepsPainted { get; private set; }

    /// <summary>The gallery picture's last step was painted in this run.</summary>
    public bool GalleryFinished { get; private set; }

    /// <summary>Why the gallery run could not go on (a locked picture, none of that id), or null.</summary>
    public string? GalleryProblem { get; private set; }

    private enum GalleryStage
    {
        ToGallery,
        ToPicture,
        Painting,
        Leaving,
        Closed,
    }

    private GalleryStage galleryStage;
    private bool IsGalleryRun => !string.IsNullOrEmpty(galleryId);

    /// <summary>Where the player stands: the level, the event picture and the mode.</summary>
    private static (int Level, int LevelEvent, bool EventMode) Progress()
        => (UserData.current.level, UserData.current.levelEvent, UserData.current.isEventMode);

    private (int Level, int LevelEvent, bool EventMode) progressAtLastWin;

    /// <summary>The level won last (a picture of the player's own moves the record nowhere, only to another level).</summary>
    private LevelController? wonLevel;

    /// <summary>Done once the last level was won and the player has moved on from it.</summary>
    public bool Finished => IsGalleryRun
        ? galleryStage == GalleryStage.Closed || GalleryProblem is not null
        : results.Count >= levelsToPlay
            && (results.Count == 0 || Progress() != progressAtLastWin || (script is { IsAlive: true } s && !ReferenceEquals(s.levelInstance, wonLevel)));

    protected override void Awake()
    {
        Script.LevelWon += OnLevelWon;
        Script.GalleryStepDone += OnGalleryStepDone;
    }

    protected override void OnDestroy()
    {
        Script.LevelWon -= OnLevelWon;
        Script.GalleryStepDone -= OnGalleryStepDone;
    }

    private void OnGalleryStepDone(Script s, int step, bool isLast)
    {
        GalleryStepsPainted++;
        if (isLast) GalleryFinished = true;
    }

    private void OnLevelWon(Script s, string accuracyText)
    {
        int level = UserData.current.level;
        // A level won after asking to skip it was not skipped.
        skipFromLevel = 0;
        results.Add((s.captureImageUIController?.ShownAccuracy, level));
        progressAtLastWin = Progress();
        // The kill test reads this line to know what a run had earned before it was killed.
        Log.Info("The bot won level " + level + " (" + accuracyText.Trim() + ").");
        wonLevel = s.levelInstance;
        if (savePictureTo is { } path && results.Count == levelsToPlay) PictureSaved = UI.PictureSaver.SaveTo(s, path) is not null;
    }

    /// <summary>What the bot is at, in words (for the message of a run that stops early).</summary>
    public string Describe()
    {
        var player = UserData.current;
        string at = player.isEventMode ? $"at event picture {player.levelEvent} (level {player.level})" : $"at level {player.level}";
        var s = script;
        if (s is null || !s.IsAlive) return at + " with no game controller in the scene";
        if (s.levelInstance is null) return at + " with no level built";
        if (s.doneEventPopup?.popupGroup is { GameObject.ActiveInHierarchy: true }) return at + " on the event-done popup";
        if (s.ratePopup?.popup is { ActiveInHierarchy: true }) return at + " under the rating prompt";
        if (s.playUIController?.unlockPenPopup is { IsShown: true }) return at + " on the pen unlock popup";
        if (IsGalleryRun)
        {
            string painted = $"{Count(GalleryStepsPainted, "step")} of \"{galleryId}\" painted";
            return galleryStage switch
            {
                GalleryStage.ToGallery => $"{at}, {painted}, on its way to the gallery",
                GalleryStage.ToPicture => $"{at}, {painted}, on the gallery screen looking for the picture",
                GalleryStage.Painting => $"{at}, {painted}, painting step {s.currentColorAreaIndex + 1} of {s.colorAreaInstances.Count}, "
                    + Count(s.currentColorArea?.RemainingAreaPoints.Count ?? 0, "coverage point") + " left",
                _ => $"{at}, {painted}, leaving the gallery",
            };
        }
        var ui = s.playUIController;
        if (ui?.levelCompletePanel is { ActiveInHierarchy: true })
            return at + (WayOn(ui) is null ? " on the result screen, where no button leads on" : " on the result screen");
        return s.drawMode switch
        {
            DrawMode.Line => $"{at} drawing outline {s.currentMasterOutlineIndex + 1} of {s.masterOutlineInstances.Count}",
            DrawMode.Color => $"{at} painting area {s.currentColorAreaIndex + 1} of {s.colorAreaInstances.Count}, "
                + Count(s.currentColorArea?.RemainingAreaPoints.Count ?? 0, "coverage point") + " left",
            _ => $"{at} in the {s.drawMode} stage, which the bot does not play",
        };
    }

    private static string Count(int n, string thing) => n == 1 ? "1 " + thing : $"{n} {thing}s";

    /// <summary>The button of the result screen that goes on: next, or the event button that replaces it.</summary>
    private static Button? WayOn(UI.PlayUIController ui)
    {
        if (ui.buttonNext is { } next && IsClickable(next)) return next;
        if (ui.buttonNextEvent is { } nextEvent && IsClickable(nextEvent)) return nextEvent;
        return null;
    }

    protected override void LateUpdate()
    {
        if (Finished)
        {
            Release();
            return;
        }
        script ??= FindFirstObjectByType<Script>();
        if (script is null || !script.IsAlive)
        {
            script = null;
            AnswerConsent();
            return;
        }
        if (phase == Phase.Pressing)
        {
            ContinuePress();
            return;
        }
        NoteSkip(script);
        if (WatchAd()) return;
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        FoldBanner();
        if (TrySkip(script)) return;
        if (IsGalleryRun)
        {
            PlayGallery(script);
            return;
        }
        // The rating prompt covers the result screen: close it as a player would.
        if (script.ratePopup is { canClose: true, popup: { ActiveInHierarchy: true } prompt }
            && prompt.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == "Close") is { } close)
        {
            Log.Info($"Bot closes the rating prompt shown after level {Data.UserData.current.level}.");
            Press(close);
            return;
        }
        // After the last event picture: back to the numbered levels.
        if (script.doneEventPopup is { canClose: true, buttonNormalLevel: { } levels } && IsClickable(levels))
        {
            Press(levels);
            return;
        }
        var ui = script.playUIController;
        // The pen unlock popup follows next on the result screen: its own next goes on.
        if (ui?.unlockPenPopup is { canClose: true, buttonNext: { } penNext } && IsClickable(penNext))
        {
            Press(penNext);
            return;
        }
        if (ui?.unlockPenPopup is { IsShown: true }) return;
        if (ui is not null && ui.levelCompletePanel is { ActiveInHierarchy: true })
        {
            if (savePictures && savedFor != results.Count && ui.buttonSave is { } save && IsClickable(save))
            {
                savedFor = results.Count;
                Press(save);
                return;
            }
            if (WayOn(ui) is { } onward) Press(onward);
            return;
        }
        switch (script.drawMode)
        {
            case DrawMode.Line:
                DrawLine(script);
                break;
            case DrawMode.Color:
                Paint(script, ui);
                break;
        }
    }

    /// <summary>The first start asks for consent before the play scene: the bot agrees, as its player would.</summary>
    private void AnswerConsent()
    {
        if (phase == Phase.Pressing)
        {
            ContinuePress();
            return;
        }
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        if (FindFirstObjectByType<UI.ConsentDialog>() is { IsConsentShown: true, buttonAgree: { } agree } && IsClickable(agree)) Press(agree);
    }

    /// <summary>One step of a gallery run: to the gallery, to the picture's tile, painting, and out again.</summary>
    private void PlayGallery(Script s)
    {
        var ui = s.playUIController;
        var gallery = s.galleryPopup;
        if (ui is null || gallery is null)
        {
            GalleryProblem = "the play scene has no gallery screen";
            return;
        }
        bool listShown = gallery.canClose && gallery.canvasUIGallery is { GameObject.ActiveInHierarchy: true }
            && gallery.screenGroup is { GameObject.ActiveInHierarchy: true, Alpha: >= 1f };
        switch (galleryStage)
        {
            case GalleryStage.ToGallery:
                if (listShown)
                {
                    galleryStage = GalleryStage.ToPicture;
                }
                else if (s.levelInstance is not null && ui.buttonGallery is { } open && IsClickable(open))
                {
                    Press(open);
                }
                return;
            case GalleryStage.ToPicture:
                if (s.IsGalleryPlay && string.Equals(s.idLevelGallery, galleryId, StringComparison.Ordinal))
                {
                    galleryStage = GalleryStage.Painting;
                    return;
                }
                if (listShown) ChoosePicture(gallery);
                return;
            case GalleryStage.Painting:
                PaintGalleryStep(s, ui, gallery);
                return;
            case GalleryStage.Leaving:
                if (listShown && gallery.buttonClose is { } close && IsClickable(close))
                {
                    Press(close);
                    galleryStage = GalleryStage.Closed;
                }
                return;
        }
    }

    private void ChoosePicture(UI.GalleryPopup gallery)
    {
        var tile = gallery.galleryItemFrames.FirstOrDefault(f => string.Equals(f.idGallery, galleryId, StringComparison.Ordinal));
        if (tile?.button is not { } button)
        {
            GalleryProblem = $"the gallery has no picture \"{galleryId}\"";
            return;
        }
        if (tile.completedPicture is { GameObject.ActiveSelf: true })
        {
            GalleryProblem = $"\"{galleryId}\" is finished already";
            return;
        }
        if (tile.unlockByLevels is { ActiveSelf: true } || tile.unlockByAds is { ActiveSelf: true })
        {
            GalleryProblem = $"\"{galleryId}\" is locked";
            return;
        }
        // A tile below the visible part of the list: the mouse wheel brings it up.
        if (gallery.listGroup?.GetComponent<RectTransform>() is { } list && button.GetComponent<RectTransform>() is { } rt
            && !Inside(list.ScreenRect, rt.ScreenRect))
        {
            Input.SetPointer(false, list.ScreenRect.Center);
            Input.AddScroll(rt.ScreenRect.Center.Y > list.ScreenRect.Center.Y ? -1f : 1f);
            waitFrames = 5;
            return;
        }
        Press(button);
    }

    private static bool Inside(Rect outer, Rect inner)
        => inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;

    private void PaintGalleryStep(Script s, UI.PlayUIController ui, UI.GalleryPopup gallery)
    {
        if (ui.levelCompletePanel is { ActiveInHierarchy: true })
        {
            // The picture is finished: its done button leads back to the gallery.
            if (ui.buttonDoneGallery is { } done && IsClickable(done))
            {
                Press(done);
                galleryStage = GalleryStage.Leaving;
            }
            return;
        }
        if (!GalleryFinished && GalleryStepsPainted >= levelsToPlay)
        {
            Release();
            if (gallery.buttonBackToMain is { } back && IsClickable(back))
            {
                Press(back);
                galleryStage = GalleryStage.Leaving;
            }
            return;
        }
        var area = s.currentColorArea;
        if (area is null || !s.IsGalleryPlay) return;
        if (area.isCompleted)
        {
            Release();
            if (ui.buttonDone is { } done && IsClickable(done)) Press(done);
            return;
        }
        if (!s.canDraw || s.pencilInstance is null) return;
        PaintOrScrub(s, area);
    }

    /// <summary>A full-screen ad is up: look, wait out a reward, then close it. True while one is up.</summary>
    private bool WatchAd()
    {
        if (AdOverlay.Current is not { } ad) return false;
        if (fingerDown) Release();
        float now = Time.RealtimeSinceStartup;
        if (ad.ShowSerial != seenAdSerial)
        {
            seenAdSerial = ad.ShowSerial;
            adLookedAt = now;
            adPaid = false;
            switch (ad.Kind)
            {
                case LocalAdKind.Interstitial:
                    interstitialsSeen++;
                    break;
                case LocalAdKind.Rewarded:
                    rewardedSeen++;
                    break;
                case LocalAdKind.AppOpen:
                    appOpenSeen++;
                    break;
                default:
                    productPagesSeen++;
                    break;
            }
        }
        if (ad.Kind == LocalAdKind.Rewarded)
        {
            if (!ad.RewardEarned) return true;
            if (!adPaid)
            {
                adPaid = true;
                rewardsEarned++;
                adLookedAt = now;
            }
        }
        if (now - adLookedAt < adLookSeconds || !ad.CanClose) return true;
        if (ad.closeButton is { } close && IsClickable(close)) Press(close);
        return true;
    }

    /// <summary>The collapsible banner takes room: fold it after a look.</summary>
    private void FoldBanner()
    {
        if (AdBanner.Current is not { Expanded: true } banner)
        {
            bannerLookedAt = -1f;
            return;
        }
        float now = Time.RealtimeSinceStartup;
        if (bannerLookedAt < 0f) bannerLookedAt = now;
        if (now - bannerLookedAt < adLookSeconds || fingerDown) return;
        if (banner.collapseButton is { } fold && IsClickable(fold))
        {
            bannersFolded++;
            bannerLookedAt = -1f;
            Press(fold);
        }
    }

    /// <summary>At the start of every Nth level, the skip button (when it is not cooling down).</summary>
    private bool TrySkip(Script s)
    {
        if (skipWaitFrames > 0)
        {
            // The ad is on its way, or none came: play on after a moment.
            skipWaitFrames--;
            return skipWaitFrames > 0;
        }
        int level = UserData.current.level;
        if (skipEvery <= 0 || level % skipEvery != 0 || skipTriedLevel == level || UserData.current.isEventMode) return false;
        if (s.drawMode != DrawMode.Line || s.currentMasterOutlineIndex != 0 || !s.canDraw) return false;
        var ui = s.playUIController;
        if (ui?.buttonSkip is not { } skip || ui.isCooldown || !IsClickable(skip)) return false;
        // A look at the new picture first, as a player would before giving up on it.
        float now = Time.RealtimeSinceStartup;
        if (skipConsideredLevel != level)
        {
            skipConsideredLevel = level;
            skipConsideredAt = now;
        }
        if (now - skipConsideredAt < SkipThinkSeconds) return true;
        if (fingerDown)
        {
            // Lift first: a finger that slides onto the button is no tap.
            Release();
            waitFrames = 2;
            return true;
        }
        skipTriedLevel = level;
        skipFromLevel = level;
        skipsAsked++;
        Press(skip);
        skipWaitFrames = 30;
        return true;
    }

    /// <summary>A skip that went through: the level moved on without a win, and the button cools down.</summary>
    private void NoteSkip(Script s)
    {
        if (skipFromLevel == 0 || UserData.current.level <= skipFromLevel) return;
        if (s.playUIController is { isCooldown: true }) skipsGranted++;
        skipFromLevel = 0;
    }

    private void DrawLine(Script s)
    {
        var outline = s.currentMasterOutline;
        if (!s.canDraw || outline is null || s.outlineCompleted)
        {
            Release();
            return;
        }
        if (outline.IsCompleted())
        {
            // Lift right away so the pencil is still near the end: that finishes the outline.
            Release();
            return;
        }
        if (!fingerDown) Hold(FreeSpot());
    }

    private void Paint(Script s, UI.PlayUIController? ui)
    {
        var area = s.currentColorArea;
        if (area is null || ui is null) return;
        if (area.isCompleted)
        {
            Release();
            if (ui.buttonDone is { } done && IsClickable(done)) Press(done);
            return;
        }
        // The buttons hide once a colour is picked; shown again (back a stage) they ask anew.
        if (ui.colorButtonsGroup is { GameObject.ActiveInHierarchy: false }) choseFor = null;
        if (!ReferenceEquals(choseFor, area) && ui.colorButtonsGroup is { Alpha: >= 1f, Interactable: true } g && g.GameObject.ActiveInHierarchy)
        {
            Release();
            // A moment to look at the three colours, as a player would.
            if (++thinkFrames < ThinkFrames) return;
            thinkFrames = 0;
            int index = area.rightColorIndex;
            if (Rng.Value >= accuracy) index = (index + 1 + Rng.Range(0, 2)) % 3;
            var button = index switch { 0 => ui.buttonColorA, 1 => ui.buttonColorB, _ => ui.buttonColorC };
            if (button is not null)
            {
                choseFor = area;
                Press(button);
            }
            return;
        }
        if (!s.canDraw || s.pencilInstance is null) return;
        PaintOrScrub(s, area);
    }

    /// <summary>The painter's turn while it takes it; the bot's own steering otherwise.</summary>
    private void PaintOrScrub(Script s, ColorArea area)
    {
        if (painter is not null && painter(s, area))
        {
            fingerDown = painterHolds = true;
            return;
        }
        if (painterHolds)
        {
            // Handed back: a fresh touch of the bot's own, not the painter's pointer.
            painterHolds = false;
            Release();
            return;
        }
        Scrub(s, area);
    }

    private void Scrub(Script s, ColorArea area)
    {
        var cam = s.mainCamera ?? Camera.Main;
        if (cam is null) return;
        var points = area.RemainingAreaPoints;
        if (points.Count == 0) return;
        if (!fingerDown)
        {
            Hold(FreeSpot());
            return;
        }
        // Steer the pencil's target from point to point; the pencil trails it and strikes what it passes.
        var reach = s.freeTargetPosition;
        if (!hasAim || !Contains(points, aim) || Vector2.Distance(reach, aim) < 1f)
        {
            aim = Nearest(points, reach);
            hasAim = true;
        }
        var wanted = aim - reach;
        float len = wanted.Length();
        if (len > scrubStep) wanted *= scrubStep / len;
        float pixelsPerUnit = Screen.Height / (2f * cam.OrthographicSize);
        var next = finger + wanted / ColourStage.FingerGain * pixelsPerUnit;
        var margin = new Vector2(Screen.Width * 0.1f, Screen.Height * 0.1f);
        if (next.X < margin.X || next.Y < margin.Y || next.X > Screen.Width - margin.X || next.Y > Screen.Height - margin.Y)
        {
            // Out of room: lift and put the finger down in the middle again, as a player would.
            Release();
            waitFrames = 1;
            return;
        }
        finger = next;
        Input.SetPointer(true, finger);
    }

    private static bool Contains(IReadOnlyList<Vector2> points, Vector2 p)
    {
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i] == p) return true;
        }
        return false;
    }

    private static Vector2 Nearest(IReadOnlyList<Vector2> points, Vector2 from)
    {
        var best = points[0];
        float bestD = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            float d = Vector2.DistanceSquared(p, from);
            if (d < bestD)
            {
                bestD = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>The middle of the picture area, clear of the bars.</summary>
    private static Vector2 FreeSpot() => new(Screen.Width * 0.5f, Screen.Height * 0.55f);

    private void Hold(Vector2 at)
    {
        finger = at;
        fingerDown = true;
        Input.SetPointer(true, at);
    }

    private void Release()
    {
        if (!fingerDown && phase != Phase.Pressing) return;
        fingerDown = false;
        Input.SetPointer(false, finger);
    }

    private static bool IsClickable(Button b) => b.IsActiveAndEnabled && b.IsInteractable() && CanvasGroupsShown(b.GameObject);

    // A button inside a group that is still fading in cannot be hit yet.
    private static bool CanvasGroupsShown(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && (g.Alpha < 1f || !g.BlocksRaycasts)) return false;
        }
        return true;
    }

    private void Press(Button button)
    {
        var rt = button.GetComponent<RectTransform>();
        if (rt is null) return;
        finger = rt.ScreenRect.Min + rt.ScreenRect.Size / 2f;
        fingerDown = true;
        Input.SetPointer(true, finger);
        pressFrames = 4;
        phase = Phase.Pressing;
    }

    private void ContinuePress()
    {
        if (--pressFrames > 0) return;
        fingerDown = false;
        Input.SetPointer(false, finger);
        phase = Phase.Idle;
        waitFrames = 10;
    }
}
