using System.Numerics;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>
/// Playing with the keyboard alone. Space holds the pencil down; in the colour stage the arrow
/// keys (or W A S D) move the held finger like a mouse drag, so an area can be scrubbed; 1, 2 and
/// 3 pick a colour; Enter presses done, and next on the result screen; Escape closes the top
/// popup when one is open and otherwise goes back a stage. While a popup, a full-screen ad or the
/// consent question is up, no key reaches the play screen beneath it. The keys are shown once, in a small
/// hint on the first level.
/// </summary>
public sealed class KeyboardPlay : Component
{
    /// <summary>How fast the arrow keys move the finger, in world units a second (the pencil follows at the finger gain).</summary>
    public const float ScrubSpeed = 70f;

    public const string HintShownKey = "keyboard_hint_shown";

    public const string HintText = "Keys: hold SPACE to draw and paint · arrows or WASD to scrub · 1 2 3 pick a colour · ENTER done · ESC back";

    public const float HintSeconds = 7f;

    public Script? script;
    public PlayUIController? ui;

    private Vector2 finger;
    private bool holding;
    private int popupsLastFrame;
    private bool hintDone;

    protected override void OnDestroy() => TouchUtility.ReleaseKeyFinger();

    protected override void Update()
    {
        if (script is null || ui is null) return;
        ShowHintOnce();
        // A popup, a full-screen ad or the consent question over the play screen takes the keyboard:
        // nothing beneath it may draw, pick, press or go back. Closing one with Escape this frame counts too.
        bool covered = popupsLastFrame > 0 || PopupStack.Count > 0;
        Finger(covered);
        for (int i = 0; i < 3; i++)
        {
            if (Input.GetKeyDown(Key.Digit1 + i) && !covered && ColourButtonsOpen()) ui.ChooseColor(i);
        }
        if (Input.GetKeyDown(Key.Enter)) PressOnward();
        if (Input.GetKeyDown(Key.Escape) && !covered && CanGoBack()) script.BackToPreviewStage();
    }

    // After the event system has had its Escape: a popup it closed this frame must not also take the player back.
    protected override void LateUpdate() => popupsLastFrame = PopupStack.Count;

    private void Finger(bool covered)
    {
        bool space = Input.GetKey(Key.Space) && !covered;
        if (space && !holding) finger = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.55f);
        holding = space;
        if (space && script!.drawMode != DrawMode.Line)
        {
            var dir = Vector2.Zero;
            if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) dir.X -= 1f;
            if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) dir.X += 1f;
            if (Input.GetKey(Key.Up) || Input.GetKey(Key.W)) dir.Y += 1f;
            if (Input.GetKey(Key.Down) || Input.GetKey(Key.S)) dir.Y -= 1f;
            var cam = script.mainCamera ?? Camera.Main;
            if (dir != Vector2.Zero && cam is not null)
            {
                float pixelsPerUnit = Screen.Height / (2f * cam.OrthographicSize);
                finger += Vector2.Normalize(dir) * (ScrubSpeed / ColourStage.FingerGain * pixelsPerUnit * Time.DeltaTime);
            }
        }
        TouchUtility.HoldKeyFinger(space, finger);
    }

    private bool ColourButtonsOpen()
        => ui!.colorButtonsGroup is { Alpha: >= 1f, Interactable: true } g && g.GameObject.ActiveInHierarchy && script!.drawMode == DrawMode.Color;

    /// <summary>The control Enter stands for: done while painting, next (or what replaces it) on the result screen.</summary>
    private void PressOnward()
    {
        // The pen unlock popup opens over the result screen after next; its own next goes on.
        var unlock = ui!.unlockPenPopup is { IsShown: true } popup ? popup.buttonNext : null;
        foreach (var b in new[] { unlock, ui.buttonDone, ui.buttonNext, ui.buttonNextEvent, ui.buttonDoneGallery })
        {
            if (b is not null && Clickable(b) && PopupStack.IsReachable(b.GameObject))
            {
                b.OnClick.Invoke();
                return;
            }
        }
    }

    private bool CanGoBack()
        => script!.levelInstance is not null && script.drawMode is DrawMode.Line or DrawMode.Color
            && ui!.levelCompletePanel is not { ActiveInHierarchy: true }
            && ui.buttonBackStage is { } back && Clickable(back);

    /// <summary>As a finger could press it: shown, enabled, and in no group that is still fading in.</summary>
    public static bool Clickable(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.IsInteractable()) return false;
        for (var t = b.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && (g.Alpha < 1f || !g.BlocksRaycasts)) return false;
        }
        return true;
    }

    private void ShowHintOnce()
    {
        if (hintDone || script!.levelInstance is null) return;
        hintDone = true;
        if (UserData.current.level != 1 || Prefs.GetInt(HintShownKey) != 0 || Application.IsHeadless && Toast.Current is null) return;
        Prefs.SetInt(HintShownKey, 1);
        Toast.Show(HintText, HintSeconds);
    }
}
