using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>
/// Closes the event sequence: play the event pictures again, or go back to the numbered levels.
/// Either choice restarts the event counter and reloads the play scene in the chosen mode.
/// </summary>
public sealed class DoneEventPopup : Component
{
    public bool canClose;
    public CanvasGroup? popupGroup;

    /// <summary>The popup's controls, bound when the screen is created.</summary>
    public Button? buttonReplayEvent;
    public Button? buttonNormalLevel;
    public Button? buttonClose;

    private bool wired;

    protected override void Awake()
    {
        if (wired) return;
        wired = true;
        buttonReplayEvent?.OnClick.AddListener(ReplayEvent);
        buttonNormalLevel?.OnClick.AddListener(ReplayNormalLevel);
        buttonClose?.OnClick.AddListener(Close);
    }

    public void Init()
    {
        var g = popupGroup;
        if (g is null) return;
        canClose = false;
        UiKit.FadeInGroup(g, 0.25f, () => canClose = true);
    }

    public void Close()
    {
        if (!canClose) return;
        var g = popupGroup;
        if (g is null) return;
        canClose = false;
        UiKit.FadeOutGroup(g, 0.25f);
    }

    public void ReplayEvent() => Restart(eventMode: true);

    public void ReplayNormalLevel() => Restart(eventMode: false);

    private void Restart(bool eventMode)
    {
        popupGroup?.GameObject.SetActive(false);
        var player = UserData.current;
        player.levelEvent = 1;
        player.isEventMode = eventMode;
        UserData.Save();
        SceneManager.ReloadActiveScene();
    }
}
