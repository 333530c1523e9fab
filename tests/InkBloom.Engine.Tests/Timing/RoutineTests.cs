/*
 * Tests coroutines by stepping a headless host a fixed number of frames and looking at what has
 * run. Starting a routine runs it at once up to its first real wait; after that it moves on only
 * when host.Step advances the frames. The host and the owner component are new for each test, and
 * the small iterators Wait and Forever supply the routines that several tests share.
 */
using System.Collections;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Engine.Tests.Timing;

public class RoutineTests
{
    private readonly HeadlessHost host = new();
    private readonly Owner owner = new GameObject("owner").AddComponent<Owner>();

    private sealed class Owner : Component
    {
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        bool game = false, real = false;
        owner.StartCoroutine(Wait(new WaitForSeconds(1f), () => game = true));
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), () => real = true));
        Time.TimeScale = 0.5f;
        // The counts fit frames of 1/60 second. After 61 frames about 1.02 real seconds have
        // passed but, at half speed, just 0.51 game seconds; 60 more bring game time to about
        // 1.01.
        host.Step(61);
        Assert.True(real);
        Assert.False(game);
        host.Step(60);
        Assert.True(game);
    }

    [Fact]
    public void A_frame_wait_resumes_next_frame_and_a_met_condition_does_not_wait()
    {
        var log = new List<string>();
        owner.StartCoroutine(Steps());
        Assert.Equal(["a", "b"], log); // ran to the first real wait at once
        host.Step();
        Assert.Equal(["a", "b", "c"], log);

        IEnumerator Steps()
        {
            log.Add("a");
            // The condition already holds, so no frame is spent and "b" is logged inside
            // StartCoroutine.
            yield return new WaitUntil(() => true);
            log.Add("b");
            yield return null;
            log.Add("c");
        }
    }

    [Fact]
    public void Conditions_are_retested_each_frame_and_nested_routines_complete_first()
    {
        bool flag = false;
        var log = new List<string>();
        owner.StartCoroutine(Outer());
        host.Step(5);
        Assert.Equal(["inner-start"], log);
        flag = true;
        // One frame is enough for both: the outer routine goes on in the same frame in which the
        // inner one ends.
        host.Step();
        Assert.Equal(["inner-start", "inner-end", "outer-end"], log);

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer-end");
        }

        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return new WaitUntil(() => flag);
            log.Add("inner-end");
        }
    }

    [Fact]
    public void Routines_are_discarded_when_stopped_or_when_the_owner_is_destroyed()
    {
        int a = 0, b = 0, c = 0;
        var ra = owner.StartCoroutine(Forever(() => a++));
        owner.StartCoroutine(Forever(() => b++));
        var other = new GameObject("other").AddComponent<Owner>();
        other.StartCoroutine(Forever(() => c++));
        host.Step(2);
        owner.StopCoroutine(ra);
        Assert.False(ra.IsRunning);
        EngineObject.Destroy(other.GameObject);
        host.Step(3);
        // Read three frames after the stop and the destroy, so the check for 3 at the end also
        // proves that "a" stood still during these frames.
        int a1 = a, c1 = c;
        owner.StopAllCoroutines();
        int b1 = b;
        host.Step(3);
        Assert.Equal(a1, a);
        Assert.Equal(c1, c);
        Assert.Equal(b1, b);
        Assert.Equal(3, a1); // start + 2 frames
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_after_it_ends()
    {
        bool done = false;
        var first = owner.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => { }));
        owner.StartCoroutine(AfterFirst());
        // Half a second is 30 frames at 1/60 second, so 20 are too few and 40 are enough.
        host.Step(20);
        Assert.False(done);
        host.Step(20);
        Assert.True(done);

        IEnumerator AfterFirst()
        {
            yield return first;
            done = true;
        }
    }

    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Ticks before it yields, so the first tick happens during StartCoroutine and then once per
    /// frame.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
