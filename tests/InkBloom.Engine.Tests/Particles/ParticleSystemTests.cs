/*
 * Runs particle systems on a headless host, where a test moves time on with Step or StepSeconds
 * and then looks at the result. Make puts a system on a new object and applies its settings before
 * anything is emitted. The tests watch two sides of a system: the simulated particles, through
 * ParticleCount and Particles, and the views that show them, which are children of an object named
 * "~particles" below the system. Particles come either from Play, which follows duration, rate and
 * bursts, or from Emit, which adds a number directly.
 */
using System.Numerics;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Particles;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with a new host, and it
    /// exists before Make creates an object.
    /// </summary>
    private readonly HeadlessHost host = new();

    private static ParticleSystem Make(Action<ParticleSystem> setup, Transform? parent = null)
    {
        var go = new GameObject("fx");
        // With worldPositionStays false the object keeps its local values and so sits at the
        // parent's origin, as a canvas child should.
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        return ps;
    }

    /// <summary>
    /// A system without a pool object counts as zero. Inactive children are left out, so a view
    /// that is switched off but kept does not count as shown.
    /// </summary>
    private int ActiveViews(ParticleSystem ps)
        => ps.Transform.Find("~particles") is { } pool ? pool.Children.Count(c => c.GameObject.ActiveSelf) : 0;

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_system_stops_playing()
    {
        var ps = Make(p =>
        {
            p.duration = 0.3f;
            p.bursts = [new ParticleBurst(0f, 20)];
            p.startLifetime = 0.5f;
        });
        ps.Play();
        host.Step();
        Assert.Equal(20, ps.ParticleCount);
        Assert.Equal(20, ActiveViews(ps));
        Assert.True(ps.IsPlaying);
        // After about 0.4 s the 0.3 s of emission are over, but the particles live for 0.5 s.
        // After 0.6 s they are gone too. IsEmitting therefore ends with the duration, while
        // IsPlaying lasts until the last particle has died.
        host.StepSeconds(0.4);
        Assert.False(ps.IsEmitting);
        Assert.Equal(20, ps.ParticleCount);
        host.StepSeconds(0.2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, ActiveViews(ps));
        Assert.False(ps.IsPlaying);
    }

    [Theory]
    [InlineData(200, 30)]
    [InlineData(10, 10)]
    public void A_steady_rate_emits_per_second_up_to_the_cap(int cap, int expected)
    {
        var ps = Make(p =>
        {
            p.duration = 5f;
            p.rateOverTime = 30f;
            // The long lifetime keeps any particle from dying within the second, so the count
            // equals the number emitted: 30, or 10 where the cap stops it. One fewer is accepted,
            // as the last may fall just after the final step.
            p.startLifetime = 10f;
            p.maxParticles = cap;
        });
        ps.Play();
        host.StepSeconds(1.0);
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void A_looping_system_repeats_its_bursts_each_cycle_and_waits_its_start_delay()
    {
        var ps = Make(p =>
        {
            p.loop = true;
            p.duration = 0.5f;
            p.startDelay = 0.25f;
            p.bursts = [new ParticleBurst(0f, 5)];
            p.startLifetime = 10f;
        });
        // With the delay, cycles begin at 0.25, 0.75 and 1.25 s. So there is nothing at 0.2 s, one
        // burst of 5 at 0.3 s and three bursts at 1.3 s; no particle dies in that time.
        ps.Play();
        host.StepSeconds(0.2);
        Assert.Equal(0, ps.ParticleCount);
        host.StepSeconds(0.1);
        Assert.Equal(5, ps.ParticleCount);
        host.StepSeconds(1.0);
        Assert.Equal(15, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Gravity_pulls_a_resting_particle_down_about_half_g_t_squared()
    {
        var ps = Make(p =>
        {
            p.startSpeed = 0f;
            p.gravity = 10f;
            p.startLifetime = 5f;
        });
        ps.Emit(1);
        host.StepSeconds(1.0);
        var y = ps.Particles[0].Position.Y;
        // Half g t squared is 0.5 * 10 * 1 = 5 units down. The range allows for the error of
        // adding the motion up step by step.
        Assert.InRange(y, -5.2f, -4.9f);
        Assert.Equal(0f, ps.Particles[0].Position.X, 3);
    }

    [Fact]
    public void World_particles_stay_where_they_were_born_while_local_ones_follow_the_emitter()
    {
        var world = Make(p =>
        {
            p.startSpeed = 0f;
            p.startLifetime = 5f;
            p.simulationSpace = ParticleSimulationSpace.World;
        });
        var local = Make(p =>
        {
            p.startSpeed = 0f;
            p.startLifetime = 5f;
        });
        // Both particles are born with the emitter at x = 10, and the emitter moves to 30 before
        // the first step. The views then tell the two spaces apart: 10 for world, 30 for local.
        world.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.Position = new Vector3(10, 0, 0);
        world.Emit(1);
        local.Emit(1);
        world.Transform.Position = new Vector3(30, 0, 0);
        local.Transform.Position = new Vector3(30, 0, 0);
        host.Step();
        var worldView = world.Transform.Find("~particles")!.GetChild(0);
        var localView = local.Transform.Find("~particles")!.GetChild(0);
        Assert.Equal(10f, worldView.Position.X, 3);
        Assert.Equal(30f, localView.Position.X, 3);
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_life()
    {
        var ps = Make(p =>
        {
            p.startSpeed = 0f;
            p.startLifetime = 1f;
            p.startSize = 2f;
            p.startColors = [new Color(1f, 0.5f, 0f, 1f)];
            p.colorOverLifetime = ColorOverLife.FadeOut(0.5f);
            p.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        });
        ps.Emit(1);
        // At three quarters of its life the particle is halfway through a fade that starts at 0.5,
        // so alpha is 0.5. Size is 2 * (1 - 0.75) = 0.5. Green must stay as it was, since the fade
        // changes only alpha.
        host.StepSeconds(0.75);
        var p = ps.Particles[0];
        Assert.InRange(p.Color.A, 0.45f, 0.55f);
        Assert.Equal(0.5f, p.Color.G, 3);
        Assert.InRange(p.Size, 0.45f, 0.55f);
    }

    [Fact]
    public void Stop_lets_live_particles_finish_and_stop_with_clear_removes_them()
    {
        var ps = Make(p =>
        {
            p.loop = true;
            p.rateOverTime = 60f;
            p.startLifetime = 1f;
        });
        ps.Play();
        // 60 a second for half a second gives about 30, and none has yet lived its full second.
        host.StepSeconds(0.5);
        int alive = ps.ParticleCount;
        Assert.True(alive > 20);
        ps.Stop();
        host.Step();
        Assert.InRange(ps.ParticleCount, alive - 2, alive);
        Assert.True(ps.IsPlaying);
        // Clearing empties the count at once; the views are checked only after one more step.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        host.Step();
        Assert.Equal(0, ActiveViews(ps));
    }

    [Fact]
    public void On_a_canvas_particles_are_interface_images_drawn_by_the_interface_pass()
    {
        // The Recorder read at the end holds what this pass drew, so the pass has to be the one
        // the loop renders with.
        EngineLoop.Render = UiRenderPass.Render;
        var canvas = Canvas.Create();
        var sprite = new Sprite(new Texture2D(20, 10));
        var ps = Make(p =>
        {
            p.startSpeed = 100f;
            p.startSize = 40f;
            p.startLifetime = 2f;
            p.sprites = [sprite];
        }, canvas.Transform);
        ps.Emit(3);
        host.Step();
        Assert.True(ps.IsOnCanvas);
        var views = ps.Transform.Find("~particles")!.Children;
        Assert.Equal(3, views.Count);
        var image = views[0].GameObject.GetComponent<Image>()!;
        Assert.Same(sprite, image.Sprite);
        Assert.False(image.RaycastTarget);
        // The 2:1 sprite keeps its shape at 40 units on its long side.
        Assert.Equal(new Vector2(40f, 20f), image.RectTransform.SizeDelta);
        // This counts the images really drawn, by name, where the checks above see only the
        // objects.
        Assert.Equal(3, UiRenderPass.Recorder!.Images.Count(d => d.Name.StartsWith("particle", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_copy_of_a_system_that_drew_particles_starts_without_the_old_views()
    {
        var ps = Make(p => p.startLifetime = 5f);
        ps.Emit(4);
        // The views are ordinary child objects, which copying an object tree would normally bring
        // along. The copy must have neither them nor the live particles.
        var copy = EngineObject.Instantiate(ps.GameObject).GetComponent<ParticleSystem>()!;
        Assert.Null(copy.Transform.Find("~particles"));
        Assert.Equal(0, copy.ParticleCount);
    }
}
