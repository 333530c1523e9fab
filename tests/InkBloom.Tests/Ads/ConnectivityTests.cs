/*
 * Drives the no-connection card through a simulated host, 60 frames to the second, with the
 * network switched on and off by hand. The constructor builds an event system and the card's
 * watcher, and each test sets the level, changes the connection and steps time until the card has
 * moved. The waits come from the watcher's own constants, so the tests follow a change of timing.
 */
using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.UI;

namespace InkBloom.Tests.Ads;

/// <summary>The no-connection card: when it comes, when it goes, and that the level stays playable under it.</summary>
public sealed class ConnectivityTests : IDisposable
{
    private readonly AdsFixture f = new();
    private readonly InternetConnectionManager watch;

    public ConnectivityTests()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        watch = ConnectionPopupBuilder.Build();
        f.Host.Step();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The active object alone is not enough: right after a retry the card is still on its way out,
    /// yet it no longer counts as up.
    /// </summary>
    private bool Up => watch.popup!.ActiveSelf && watch.isShowPopup;

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Going_offline_shows_the_card_within_a_check_from_level_2_on(int level, bool shown)
    {
        UserData.current.level = level;
        f.Net.Online = false;
        // The longest wait for the next online check, then the card's way in, then a margin of 0.3
        // s.
        f.Host.StepSeconds(InternetConnectionManager.OnlineInterval + InternetConnectionManager.Seconds + 0.3);
        Assert.Equal(shown, Up);
        // The check interval follows the card and not the connection: at level 1 the game is
        // offline too, but the wait stays at 25 s.
        Assert.Equal(shown ? 1f : 25f, watch.checkInternetInterval);
    }

    [Fact]
    public void The_card_goes_by_itself_about_a_second_after_the_connection_returns()
    {
        UserData.current.level = 2;
        f.Net.Online = false;
        Assert.True(f.Host.StepUntil(() => Up, 60 * 27));
        // Offline checks while it is up change nothing but the wait.
        f.Host.StepSeconds(3);
        Assert.True(Up);
        f.Net.Online = true;
        // One offline check interval of a second with a small margin, then the card's way out.
        f.Host.StepSeconds(1.05 + InternetConnectionManager.Seconds);
        Assert.False(watch.popup!.ActiveSelf);
        Assert.Equal(25f, watch.checkInternetInterval);
    }

    [Fact]
    public void Two_quick_retries_act_once_and_an_offline_retry_brings_the_card_back()
    {
        UserData.current.level = 3;
        f.Net.Online = false;
        Assert.True(f.Host.StepUntil(() => Up, 60 * 27));
        watch.Retry();
        watch.Retry();
        // Just past the card's way out: the retry lock is still held and the object still active,
        // so the second call found nothing to start.
        f.Host.StepSeconds(InternetConnectionManager.Seconds + 0.05);
        Assert.False(watch.isCanRetry);
        Assert.True(watch.popup!.ActiveSelf);
        Assert.True(f.Host.StepUntil(() => Up, 90));
        Assert.True(watch.isCanRetry);
    }

    [Fact]
    public void An_offline_retry_closes_the_card_and_shows_it_again_in_seven_tenths_of_a_second()
    {
        UserData.current.level = 3;
        f.Net.Online = false;
        Assert.True(f.Host.StepUntil(() => Up, 60 * 27));
        watch.Retry();
        int frames = 0;
        // The limit of 600 frames, 10 s, makes a card that never returns fail the range below
        // instead of hanging the run.
        while (!Up && frames < 600)
        {
            f.Host.Step();
            frames++;
        }
        // Out over 0.35 s, a check at once, back in over 0.35 s: a frame or two either way. The
        // checks of the loop meanwhile (every second offline) leave the card coming in alone.
        Assert.InRange(frames / 60.0, 2 * InternetConnectionManager.Seconds - 0.02, 2 * InternetConnectionManager.Seconds + 0.05);
    }

    [Fact]
    public void Under_the_card_the_picture_still_takes_the_finger_and_only_the_card_takes_its_own()
    {
        UserData.current.level = 2;
        f.Net.Online = false;
        Assert.True(f.Host.StepUntil(() => Up, 60 * 27));
        Assert.False(EventSystem.IsPointerOverUI(new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f)));
        Assert.True(EventSystem.IsPointerOverUI(watch.retryButton!.RectTransform.ScreenRect.Center));
    }
}
