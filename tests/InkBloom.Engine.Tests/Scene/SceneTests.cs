/*
 * Exercises scene switching through SceneManager, where a scene is registered as a name plus a
 * callback that fills it with objects. xUnit makes a new SceneTests for each test, so each one
 * gets its own HeadlessHost, whose Step runs a frame. Outside a frame, a load has taken effect by
 * the next statement. A load asked for from a component's Update waits until that frame is over.
 */
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Engine.Tests.Scene;

public class SceneTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void Reloading_keeps_persistent_objects_and_rebuilds_the_rest()
    {
        int builds = 0;
        // Registered first so that it has index 0, which LoadScene(0) relies on at the end.
        SceneManager.Register("start", () => new GameObject("start-only"));
        int play = SceneManager.Register("play", () =>
        {
            builds++;
            new GameObject("level");
        });

        SceneManager.LoadScene("play");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // The reference is taken before the reload, so the old object can be shown dead while a
        // new one carries the same name.
        var level = SceneManager.ActiveScene.GetRootGameObjects().Single(g => g.Name == "level");

        SceneManager.ReloadActiveScene();
        Assert.Equal(2, builds);
        Assert.False(level.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Equal(play, SceneManager.ActiveScene.BuildIndex);
        Assert.Single(SceneManager.ActiveScene.GetRootGameObjects(), g => g.Name == "level");

        SceneManager.LoadScene(0);
        Assert.Equal("start", SceneManager.ActiveScene.Name);
        Assert.True(kept.IsAlive);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_after_it()
    {
        SceneManager.Register("a", () => new GameObject("in-a"));
        SceneManager.Register("b", () => new GameObject("in-b").AddComponent<Loader>());
        SceneManager.LoadScene("b");
        // This single frame runs Loader.Update, which asks for "a". The switch must be complete
        // when Step returns, taking the Loader with it.
        host.Step();
        Assert.Equal("a", SceneManager.ActiveScene.Name);
        Assert.Null(EngineObject.FindFirstObjectByType<Loader>());
    }

    private sealed class Loader : Component
    {
        protected override void Update()
        {
            SceneManager.LoadScene("a");
            // Still this scene until the frame is over.
            Assert.Equal("b", SceneManager.ActiveScene.Name);
        }
    }

    [Theory]
    [InlineData("missing")]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one(string name)
    {
        var sink = new TestLogSink();
        Log.AddSink(sink);
        try
        {
            SceneManager.Register("only", () => { });
            SceneManager.LoadScene("only");
            SceneManager.LoadScene(name);
            // Both failing lookups, by name and by index, must leave "only" active.
            SceneManager.LoadScene(7);
            Assert.Equal("only", SceneManager.ActiveScene.Name);
            Assert.True(sink.Contains("Scene not found: missing"));
            Assert.True(sink.Contains("Scene index out of range: 7"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
