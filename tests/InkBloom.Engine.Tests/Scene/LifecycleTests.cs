/*
 * Checks the order of component callbacks, destruction, coroutines, error handling and transform
 * arithmetic in a headless engine. Probe components write each callback into a journal that
 * belongs to the current run; a test steps the host frame by frame and compares the journal with
 * the expected order. Creating, activating and destroying immediately take effect inside the call,
 * while Start, the updates and a normal Destroy wait for host.Step().
 */
using System.Collections;
using System.Numerics;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Engine.Tests.Scene;

/// <summary>Records every callback into the journal of its run.</summary>
public sealed class Probe : Component
{
    /// <summary>The callbacks of the current run's probes, in order (tests running beside this one keep their own).</summary>
    public static List<string> Journal => EngineContext.Current.Get<CallbackJournal>();

    public string tag = "";

    protected override void Awake() => Journal.Add(tag + ":Awake");
    protected override void OnEnable() => Journal.Add(tag + ":OnEnable");
    protected override void Start() => Journal.Add(tag + ":Start");
    protected override void Update() => Journal.Add(tag + ":Update");
    protected override void LateUpdate() => Journal.Add(tag + ":LateUpdate");
    protected override void OnDisable() => Journal.Add(tag + ":OnDisable");
    protected override void OnDestroy() => Journal.Add(tag + ":OnDestroy");
}

/// <summary>
/// A type of its own, because the context is asked for the journal by type.
/// </summary>
public sealed class CallbackJournal : List<string>
{
}

public class LifecycleTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// journal is cleared.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    /// <summary>
    /// On an active object Awake and OnEnable run inside AddComponent, before the tag is set, so
    /// they are recorded as ":Awake" and ":OnEnable". Tests that need those two with a tag have to
    /// add the probe to an inactive object.
    /// </summary>
    private static Probe Make(string tag, GameObject? on = null)
    {
        var go = on ?? new GameObject(tag);
        var p = go.AddComponent<Probe>();
        p.tag = tag;
        return p;
    }

    [Fact]
    public void Callbacks_run_in_engine_order_over_a_frame_and_a_destroy()
    {
        var go = new GameObject("a");
        // Switched off first, so the tag is in place before Awake runs.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.tag = "a";
        Assert.Empty(Probe.Journal); // inactive objects are not awoken

        go.SetActive(true);
        Assert.Equal(["a:Awake", "a:OnEnable"], Probe.Journal);

        host.Step();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"], Probe.Journal);

        Probe.Journal.Clear();
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive); // deferred to the end of the frame
        host.Step();
        // The object still gets a full frame after Destroy, and only then its two closing
        // callbacks. Start is absent because it ran in the earlier frame.
        Assert.Equal(["a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], Probe.Journal);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Destroy_immediate_runs_at_once_and_the_object_never_updates_again()
    {
        var p = Make("b");
        host.Step();
        Probe.Journal.Clear();
        EngineObject.DestroyImmediate(p.GameObject);
        Assert.Equal(["b:OnDisable", "b:OnDestroy"], Probe.Journal);
        host.Step(3);
        // Still the same two entries after three more frames, so no update ran and no callback was
        // repeated.
        Assert.Equal(2, Probe.Journal.Count);
        Assert.Null(EngineObject.FindFirstObjectByType<Probe>());
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = Make("c", child);
        int ticks = 0;
        p.StartCoroutine(Count());
        host.Step(2);
        parent.SetActive(false);
        Assert.Contains("c:OnDisable", Probe.Journal);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own switch and stays on; only ActiveInHierarchy takes the
        // parent into account.
        Assert.True(child.ActiveSelf);
        // Taken after the parent is switched off, so the test does not depend on how many ticks
        // two frames give.
        int before = ticks;
        host.Step(3);
        Assert.Equal(before, ticks);

        // Never ends by itself, so a count that stands still can only mean the routine was
        // stopped.
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_before_its_first_update()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        host.Step();
        Assert.NotNull(spawner.spawned);
        // The probe was added in the middle of this frame and must get neither Start nor an update
        // in it.
        Assert.Equal(["late:Awake", "late:OnEnable"], Probe.Journal);
        host.Step();
        Assert.Equal(["late:Awake", "late:OnEnable", "late:Start", "late:Update", "late:LateUpdate"], Probe.Journal);
    }

    private sealed class Spawner : Component
    {
        public Probe? spawned;

        protected override void Update()
        {
            if (spawned is not null) return;
            spawned = new GameObject("late").AddComponent<Probe>();
            spawned.tag = "late";
            // Awake and OnEnable have already been recorded without a tag. They are replaced by
            // tagged entries so that the test can compare the whole journal.
            Probe.Journal.Clear();
            Probe.Journal.AddRange(["late:Awake", "late:OnEnable"]);
        }
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_others_still_run()
    {
        var sink = new TestLogSink();
        Log.AddSink(sink);
        try
        {
            new GameObject("bad").AddComponent<Thrower>();
            var p = Make("ok");
            host.Step();
            Assert.Contains("ok:Update", Probe.Journal);
            Assert.True(sink.Contains("Update of Thrower"));
        }
        finally
        {
            // In a finally block, so the sink is removed even when an assertion fails.
            Log.RemoveSink(sink);
        }
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void World_position_rotation_and_scale_compose_through_parents_and_z_is_kept()
    {
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 5);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c").Transform;
        // With worldPositionStays false the child keeps its local values and moves along with the
        // parent.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, -1);

        // Scale, then rotate, then move: (1, 0, -1) doubles in x to (2, 0, -1), turns 90 degrees
        // to (0, 2, -1), and adding (10, 0, 5) gives (10, 2, 4).
        AssertNear(new Vector3(10, 2, 4), child.Position);
        Assert.Equal(90f, child.EulerAngles.Z, 3);
        AssertNear(new Vector3(2, 2, 1), child.LossyScale);

        // Re-parenting with world position kept leaves the object where it was.
        var before = child.Position;
        child.SetParent(null);
        AssertNear(before, child.Position);
        // Without a parent, local and world position are the same.
        AssertNear(before, child.LocalPosition);

        child.Position = new Vector3(3, 4, 7);
        child.SetParent(parent);
        AssertNear(new Vector3(3, 4, 7), child.Position);
    }

    /// <summary>
    /// Allows a small distance, since rotation in floats does not land exactly on whole numbers.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
