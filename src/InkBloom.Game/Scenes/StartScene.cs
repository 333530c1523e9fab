/*
 * Builds the start scene in code: a camera, the event system, a click-sound player, a canvas with
 * the title and tagline, the consent dialog, and last the gate component. Register hands Build to
 * the scene manager under Name, and the gate's Start later asks for consent and moves on to the
 * play scene.
 */
using System.Numerics;
using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Services;
using InkBloom.UI;

namespace InkBloom.Scenes;

/// <summary>The first scene: the paper with the game's name, the consent dialog and the gate that then loads the play scene.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static int Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        var cameraObject = new GameObject("Start Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = PlayScene.Paper;

        new GameObject("EventSystem").AddComponent<EventSystem>();
        // Made only when none is found, so building this scene again while one is alive adds no
        // second handler.
        if (EngineObject.FindFirstObjectByType<OneShotUIAudioHandler>() is null)
            new GameObject("Click Player").AddComponent<OneShotUIAudioHandler>();
        var canvas = Canvas.Create("Start Interface");
        var title = UiKit.Label("Title", canvas.Transform, "InkBloom", 150f, UiKit.Ink, UiKit.Top, new Vector2(0f, -260f), new Vector2(1000f, 200f));
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UiKit.Label("Tagline", canvas.Transform, "trace, then colour", 56f, UiKit.WarmGrey, UiKit.Top, new Vector2(0f, -390f), new Vector2(1000f, 80f));
        ConsentDialogBuilder.Build(canvas.Transform);
        ConsentDialogBuilder.AddClickSounds(canvas.Transform);

        // Comes after the dialog is built, because the gate's Start may ask for the consent form.
        new GameObject("Consent Gate").AddComponent<AdsConsentController>();
    }
}
