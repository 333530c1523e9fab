using System.Numerics;
using InkBloom.Colour;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.App;

/// <summary>
/// A bot that plays through the same input a player uses: it only puts the finger down, moves it
/// and lifts it. It draws each outline to its end, picks a colour on the colour buttons, steers the
/// pencil over every coverage point, presses done, and presses next (or, past level 90, the event
/// button) on the result screen; after the last event picture it goes back to the numbered levels.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Share of colour choices that are right, 0..1.</summary>
    public float accuracy = 1f;
    public int levelsToPlay = 1;

    /// <summary>Presses the save control on each result screen before going on.</summary>
    public bool savePictures;

    private int savedFor = -1;

    /// <summary>Finger travel per frame while painting, in world units (a brisk scrub).</summary>
    public float scrubStep = 1.6f;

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

    private enum Phase
    {
        Idle,
        Pressing,
    }

    /// <summary>Each won level with the accuracy its result card showed (none without a card).</summary>
    public IReadOnlyList<(float? Accuracy, int Level)> Results => results;

    /// <summary>Where the player stands: the level, the event picture and the mode.</summary>
    private static (int Level, int LevelEvent, bool EventMode) Progress()
        => (UserData.current.level, UserData.current.levelEvent, UserData.current.isEventMode);

    private (int Level, int LevelEvent, bool EventMode) progressAtLastWin;

    /// <summary>The level won last (a picture of the player's own moves the record nowhere, only to another level).</summary>
    private LevelController? wonLevel;

    /// <summary>Done once the last level was won and the player has moved on from it.</summary>
    public bool Finished => results.Count >= levelsToPlay
        && (results.Count == 0 || Progress() != progressAtLastWin || (script is { IsAlive: true } s && !ReferenceEquals(s.levelInstance, wonLevel)));

    protected override void Awake() => Script.LevelWon += OnLevelWon;

    protected override void OnDestroy() => Script.LevelWon -= OnLevelWon;

    private void OnLevelWon(Script s, string _)
    {
        results.Add((s.captureImageUIController?.ShownAccuracy, UserData.current.level));
        progressAtLastWin = Progress();
        wonLevel = s.levelInstance;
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
            return;
        }
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        if (phase == Phase.Pressing)
        {
            ContinuePress();
            return;
        }
        // The rating prompt covers the result screen: close it as a player would.
        if (script.ratePopup is { canClose: true, popup: { ActiveInHierarchy: true } prompt }
            && prompt.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == "Close") is { } close)
        {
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
        var next = finger + wanted / Script.FingerGain * pixelsPerUnit;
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
