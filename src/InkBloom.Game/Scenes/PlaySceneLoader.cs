using InkBloom.Engine;

namespace InkBloom.Scenes;

/// <summary>
/// Loads the play scene behind the loading cover: the cover's first frame goes to the screen as it
/// is, then the play scene's pieces are made one a frame (the library read on worker threads
/// meanwhile), and then the scene itself is built.
/// </summary>
public sealed class PlaySceneLoader : Component
{
    private IEnumerator<int>? steps;

    protected override void Update()
    {
        // The first frame only shows the cover.
        if (steps is null)
        {
            steps = PlayScene.Prepare().GetEnumerator();
            return;
        }
        if (steps.MoveNext()) return;
        steps.Dispose();
        SceneManager.LoadScene(PlayScene.Name);
        Destroy(GameObject);
    }
}
