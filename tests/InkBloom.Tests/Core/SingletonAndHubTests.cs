/*
 * Checks two pieces of process-wide state: the registration behind a singleton component and the
 * pen event hub. xUnit builds a new instance of the class for each test, so every test starts with
 * its own headless host, a reset hub and an empty log sink. The scene tests register a builder and
 * reload it, which runs the builder again beside whatever survived. The small components declared
 * here only report what the base class or the hub did to them.
 */
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Tests.Core;

public sealed class TestService : SingletonComponent<TestService>
{
}

public sealed class PenListener : Component
{
    /// <summary>
    /// Counts the notifications heard; it stays readable through a kept reference after the
    /// component is destroyed.
    /// </summary>
    public int rebuilds;

    protected override void Awake() => StatExtension.OnChoosePen += Rebuild;

    /// <summary>
    /// Takes back the handler added in Awake; without this the static hub would go on calling a
    /// destroyed listener.
    /// </summary>
    protected override void OnDestroy() => StatExtension.OnChoosePen -= Rebuild;

    private void Rebuild() => rebuilds++;
}

public class SingletonAndHubTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLogSink sink = new();

    public SingletonAndHubTests()
    {
        // The hub is static, so handlers left by an earlier test would otherwise be called here
        // too.
        StatExtension.Reset();
        Log.AddSink(sink);
    }

    public void Dispose() => Log.RemoveSink(sink);

    [Fact]
    public void A_reload_keeps_the_registered_service_and_the_new_copy_destroys_itself()
    {
        SceneManager.Register("play", () => new GameObject("Services").AddComponent<TestService>());
        SceneManager.LoadScene("play");
        var first = TestService.Instance;
        Assert.Equal("Services", first.GameObject.Name);

        SceneManager.ReloadActiveScene();
        // The frame runs before the count, so a destruction put off to the end of the frame is
        // done by then.
        host.Step();

        Assert.Same(first, TestService.Instance);
        Assert.Single(EngineObject.FindObjectsByType<TestService>());
        Assert.Single(sink.Messages, m => m == "Duplicate Singleton: Destroy Services");
    }

    [Fact]
    public void Instance_creates_an_object_named_after_the_type_when_none_exists()
    {
        // Asked before Instance, because reading Instance creates the object.
        Assert.False(TestService.IsInstanceExisting);
        var made = TestService.Instance;
        Assert.Equal("TestService", made.GameObject.Name);
        Assert.Same(made, TestService.Instance);
        Assert.True(TestService.IsInstanceExisting);

        EngineObject.DestroyImmediate(made.GameObject);
        Assert.False(TestService.IsInstanceExisting);
    }

    [Fact]
    public void Instance_finds_a_copy_whose_registration_has_not_run_yet()
    {
        // The reader wakes before its later sibling, so it asks before the service registered.
        var tree = new GameObject("tree");
        // While the tree is inactive, adding a component does not wake it. Otherwise the reader
        // would wake inside AddComponent, before the service exists.
        tree.SetActive(false);
        var readerObject = new GameObject("reader");
        readerObject.Transform.SetParent(tree.Transform);
        var reader = readerObject.AddComponent<EarlyReader>();
        var serviceObject = new GameObject("service");
        serviceObject.Transform.SetParent(tree.Transform);
        var service = serviceObject.AddComponent<TestService>();

        tree.SetActive(true);

        Assert.Same(service, reader.seen);
        Assert.Same(service, TestService.Instance);
        Assert.Single(EngineObject.FindObjectsByType<TestService>());
        Assert.DoesNotContain(sink.Messages, m => m.StartsWith("Duplicate Singleton", StringComparison.Ordinal));
    }

    private sealed class EarlyReader : Component
    {
        public TestService? seen;

        protected override void Awake() => seen = TestService.Instance;
    }

    [Fact]
    public void Hub_raises_in_subscription_order_and_counts_double_subscriptions()
    {
        StatExtension.NotifyEventChoosePen(); // no subscriber: nothing happens
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        StatExtension.OnChoosePen += a;
        StatExtension.OnChoosePen += b;
        StatExtension.OnChoosePen += a;
        StatExtension.NotifyEventChoosePen();
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        // One removal takes back one of the two subscriptions of a, so the next notification makes
        // two calls, not one or three.
        StatExtension.OnChoosePen -= a;
        StatExtension.NotifyEventChoosePen();
        Assert.Equal(2, calls.Count);
        StatExtension.NotifyEventCloseUnlockPen(); // other list untouched
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Concurrent_subscriptions_lose_no_handler()
    {
        int count = 0;
        // Adding a handler reads the old list and writes a new one; threads overwriting each other
        // would leave the count under 2000.
        Parallel.For(0, 2000, _ => StatExtension.OnUnlockPen += () => Interlocked.Increment(ref count));
        StatExtension.NotifyEventCloseUnlockPen();
        Assert.Equal(2000, count);
    }

    [Fact]
    public void After_a_reload_only_the_new_listener_hears_a_pen_choice()
    {
        SceneManager.Register("play", () => new GameObject("controller").AddComponent<PenListener>());
        SceneManager.LoadScene("play");
        var old = EngineObject.FindFirstObjectByType<PenListener>()!;
        SceneManager.ReloadActiveScene();
        var fresh = EngineObject.FindFirstObjectByType<PenListener>()!;
        StatExtension.NotifyEventChoosePen();
        // No frame is stepped in between, so the reload itself must have run the old listener's
        // OnDestroy.
        Assert.Equal(0, old.rebuilds);
        Assert.Equal(1, fresh.rebuilds);
    }
}
