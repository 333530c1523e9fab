/*
 * Tests the two rating popups, RatePopup and PopupRating, and the prompt that shows the first one
 * after a win. RatingTests builds both popups on a bare canvas, collects opened addresses in a
 * list and can install a FakeReview, so the review flow runs without a real service. Timing is
 * checked by stepping the host by set amounts of time. RatingPromptTests plays a level in the full
 * scene instead. The popups remember a rating in different places, UserData.current.rated and the
 * RATED preference, and the prompt respects both.
 */
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Platform;
using InkBloom.Services;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.UI;

/// <summary>A review service that answers at once, failing the step it is told to with its code.</summary>
internal sealed class FakeReview(int? failRequest = null, int? failLaunch = null) : IInAppReview
{
    /// <summary>
    /// Steps in the order they were called, so a test can tell a flow that stopped at the request
    /// from one that reached the launch.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Calls back before returning, so the launch follows within the same call and no frame has to
    /// be stepped between them.
    /// </summary>
    public void RequestReviewFlow(Action<ReviewFlowInfo?, ReviewError?> done)
    {
        Calls.Add("request");
        if (failRequest is int code) done(null, new ReviewError(code));
        else done(new ReviewFlowInfo("flow"), null);
    }

    /// <summary>
    /// Logs the token it was given, which shows that the info from the request is the one passed on
    /// to the launch.
    /// </summary>
    public void LaunchReviewFlow(ReviewFlowInfo info, Action<ReviewError?> done)
    {
        Calls.Add("launch " + info.Token);
        done(failLaunch is int code ? new ReviewError(code) : null);
    }
}

/// <summary>Both rating popups on their own, with the review service and the browser replaced.</summary>
public sealed class RatingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> opened = [];
    /// <summary>
    /// Field initialisers run in order before the constructor body, so this holds the opener in
    /// place after the host was made and before the test's list replaces it.
    /// </summary>
    private readonly Action<string> previousOpener = Application.UrlOpener;
    private readonly RatePopup rate;
    private readonly PopupRating rating;

    public RatingTests()
    {
        Log.ConsoleEnabled = false;
        Application.UrlOpener = opened.Add;
        UserData.current = new UserData();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Canvas.Create("Interface");
        rate = RatePopupBuilder.Build(canvas.Transform);
        rating = PopupRatingBuilder.Build(canvas.Transform);
    }

    /// <summary>
    /// The opener, the store links, the user data and the log switch are static, so they would leak
    /// into later tests if left changed.
    /// </summary>
    public void Dispose()
    {
        Application.UrlOpener = previousOpener;
        StoreLinks.Reset();
        UserData.current = new UserData();
        Log.ConsoleEnabled = true;
    }

    /// <summary>
    /// Being active is not enough, since the popup is already active while it waits, fully
    /// transparent.
    /// </summary>
    private bool Visible => rate.popup!.ActiveInHierarchy && rate.popupGroup!.Alpha >= 1f;

    private FakeReview Review(int? failRequest = null, int? failLaunch = null)
    {
        var review = new FakeReview(failRequest, failLaunch);
        // The same instance is returned for each request for a client, so the whole flow lands in
        // one call list.
        StoreLinks.ReviewClient = () => review;
        return review;
    }

    [Fact]
    public void It_slides_in_while_clear_fades_in_after_its_delay_and_escape_closes_it()
    {
        // With a delay of 1 s, the popup has reached its place by 0.3 s but is still clear and
        // lets touches through. By 1.3 s it is opaque and can be closed.
        rate.Show(1f);
        host.StepSeconds(0.3);
        Assert.Equal(rate.startPosition, rate.popupElement!.AnchoredPosition);
        Assert.Equal(0f, rate.popupGroup!.Alpha);
        Assert.False(rate.popupGroup.BlocksRaycasts);
        host.StepSeconds(1);
        Assert.True(Visible);
        Assert.True(rate.canClose);
        host.PressKey(Key.Escape);
        host.StepSeconds(0.3);
        Assert.False(rate.popup!.ActiveSelf);
        Assert.Equal(rate.hiddenPosition, rate.popupElement.AnchoredPosition);
    }

    /// <summary>
    /// Four is the lowest count that rates in this popup. Three stars light up but leave the rated
    /// flag unset and the review service uncalled.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Four_or_five_stars_rate_and_start_the_review_at_once_fewer_only_light_the_stars(int stars, bool rates)
    {
        var review = Review();
        rate.Show(0f);
        host.StepSeconds(0.3);
        rate.SelectStar(stars);
        Assert.Equal(stars, rate.imagesStarGold.Count(s => s.GameObject.ActiveSelf));
        Assert.Equal(5 - stars, rate.imagesStarGray.Count(s => s.GameObject.ActiveSelf));
        Assert.Equal(rates, UserData.current.rated);
        Assert.Equal(rates ? ["request", "launch flow"] : [], review.Calls);
        // 1.1 s falls just short of the 1.2 s delay, so the popup is still up in each case. The
        // next 0.5 s passes the delay and leaves time for the closing itself.
        host.StepSeconds(1.1);
        Assert.True(rate.popup!.ActiveSelf);
        host.StepSeconds(0.5);
        // A finished review closes the popup 1.2 s later; three stars leave it open. The thank-you
        // panel is not opened by the review: only its own control opens it.
        Assert.Equal(!rates, rate.popup.ActiveSelf);
        host.StepSeconds(2);
        Assert.False(rate.thankGroup!.GameObject.ActiveSelf);
        Assert.Empty(opened);
    }

    /// <summary>
    /// The first row fails at the request, so launch is never called and one call is logged. The
    /// second fails at the launch, after two calls. Both end in the browser.
    /// </summary>
    [Theory]
    [InlineData(7, null)]
    [InlineData(null, 9)]
    public void A_failed_review_step_opens_the_store_page_in_the_browser_and_closes(int? failRequest, int? failLaunch)
    {
        var review = Review(failRequest, failLaunch);
        // Ends in a slash here and has none in the desktop test, yet the same address is expected,
        // so joining must produce exactly one slash.
        StoreLinks.StoreWebAddress = "https://store.test/";
        rate.Show(0f);
        host.StepSeconds(0.3);
        rate.SelectStar(4);
        Assert.Equal(failRequest is null ? 2 : 1, review.Calls.Count);
        Assert.Equal(["https://store.test/store/apps/details?id=" + Application.Identifier], opened);
        // After a failure the popup closes within 0.3 s, without the 1.2 s wait that follows a
        // finished review.
        host.StepSeconds(0.3);
        Assert.False(rate.popup!.ActiveSelf);
        Assert.False(rate.thankGroup!.GameObject.ActiveSelf);
        Assert.True(UserData.current.rated);
    }

    [Fact]
    public void The_desktop_review_opens_the_configured_store_page_and_the_store_page_takes_web_addresses_only()
    {
        // No fake is installed in this test, so the review goes through the default client, which
        // opens the store page.
        StoreLinks.StoreWebAddress = "https://store.test";
        rate.Show(0f);
        host.StepSeconds(0.3);
        rate.SelectStar(5);
        Assert.Equal(["https://store.test/store/apps/details?id=" + Application.Identifier], opened);
        var page = new DesktopStorePage();
        page.Open("https://elsewhere.test/page");
        // A file address is ignored without an exception. The count stays at 2: the store page and
        // the one web address.
        page.Open("file:///etc/passwd");
        Assert.Equal("https://elsewhere.test/page", opened[^1]);
        Assert.Equal(2, opened.Count);
    }

    [Fact]
    public void The_thank_you_panel_waits_ten_seconds_above_its_place_then_slides_in_and_goes()
    {
        rate.ShowThank(0f);
        host.StepSeconds(0.3);
        Assert.True(rate.canCloseNoThank);
        Assert.Equal(rate.hiddenPosition, rate.thankElement!.AnchoredPosition);
        // Brings the total to 9.8 s, still inside the ten second wait. The next step reaches 10.6
        // s, by which time the panel has come and gone.
        host.StepSeconds(9.5);
        Assert.True(rate.thankGroup!.GameObject.ActiveSelf);
        host.StepSeconds(0.8);
        Assert.False(rate.thankGroup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Five_stars_on_the_other_popup_review_half_a_second_later_and_remember_rated()
    {
        var review = Review();
        rating.ShowRating();
        rating.ButtonStar(5);
        Assert.All(rating.star, s => Assert.Same(rating.starGold, s.Sprite));
        // At 0.4 s nothing has happened yet. At 0.6 s the half second has passed, and both the
        // review and the stored flag must be there.
        host.StepSeconds(0.4);
        Assert.Empty(review.Calls);
        Assert.Equal(0, Prefs.GetInt(PopupRating.RATED, 0));
        host.StepSeconds(0.2);
        Assert.Equal(["request", "launch flow"], review.Calls);
        Assert.Equal(1, Prefs.GetInt(PopupRating.RATED, 0));
        Assert.Same(rating.iconLike, rating.imgLike!.Sprite);
        host.StepSeconds(2.1);
        Assert.Same(rating.iconHeart, rating.imgLike.Sprite);
    }

    /// <summary>
    /// This popup sets the bar at five: four stars switch the text to the feedback question and
    /// leave RATED at 0, whereas four stars in RatePopup count as rated. Reopening resets the stars
    /// and the icon but not the text.
    /// </summary>
    [Fact]
    public void Four_stars_ask_what_is_wrong_and_reopening_keeps_the_text_with_unlit_stars()
    {
        // Only installs the fake, so that no real review client can be reached. Its calls are not
        // checked.
        Review();
        rating.ShowRating();
        rating.ButtonStar(4);
        Assert.Equal(4, rating.star.Count(s => ReferenceEquals(s.Sprite, rating.starGold)));
        host.StepSeconds(0.6);
        Assert.Equal(PopupRating.content_feedback, rating.txtContent!.Value);
        Assert.Equal(0, Prefs.GetInt(PopupRating.RATED, 0));
        rating.ClickFeedBack();
        Assert.Same(rating.iconHeart, rating.imgLike!.Sprite);
        rating.ClosePopUp();
        rating.ShowRating();
        Assert.Equal(PopupRating.content_feedback, rating.txtContent.Value);
        Assert.All(rating.star, s => Assert.Same(rating.starFail, s.Sprite));
        Assert.Same(rating.iconLike, rating.imgLike.Sprite);
    }
}

/// <summary>The level prompt in the play scene: after a rating level's win, unless the player has rated.</summary>
public sealed class RatingPromptTests
{
    /// <summary>
    /// The values are the rated flag in the user data, the number stored under RATED, and whether
    /// the prompt is expected. Either mark alone is enough to suppress it. The screen name fills
    /// the last parameter.
    /// </summary>
    [Theory]
    [OnEachScreen(false, 0, true)]
    [OnEachScreen(true, 0, false)]
    [OnEachScreen(false, 1, false)]
    public void A_player_who_has_rated_in_either_popup_is_not_asked_again(bool rated, int storedRated, bool asked, string screen)
    {
        using var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = Many("n", 3) }, screen);
        // The player's level is set to this same number before the level loads, so the level won
        // is a rating level and only the two rated marks decide the outcome.
        RemoteConfigControl.rateLevels.Add(3);
        PlaySceneFixture.Player.level = 3;
        PlaySceneFixture.Player.rated = rated;
        Prefs.SetInt(PopupRating.RATED, storedRated);
        f.WaitForLevel();
        f.WinLevel();
        f.Host.StepSeconds(1.3);
        Assert.Equal(asked ? 1 : 0, f.Script.ratePopup!.TimesShown);
        Assert.Equal(asked, f.Script.ratePopup!.popup!.ActiveSelf);
    }

    [Theory]
    [OnEachScreen]
    public void Four_stars_tapped_on_the_prompt_after_a_win_rate_the_game_and_open_the_browser(string screen)
    {
        // Here the popup is tapped in the running scene with no fake review, so the address
        // collected shows that the tap got all the way to the browser.
        var opened = new List<string>();
        using var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = Many("n", 3) }, screen);
        // The browser belongs to the run the fixture started, and goes with it.
        Application.UrlOpener = opened.Add;
        RemoteConfigControl.rateLevels.Add(2);
        PlaySceneFixture.Player.level = 2;
        f.WaitForLevel();
        f.WinLevel();
        var rate = f.Script.ratePopup!;
        f.Tap(rate.popup!.GetComponentsInChildren<Button>().Single(b => b.Name == "Star 4"));
        Assert.True(PlaySceneFixture.Player.rated);
        Assert.Single(opened);
        Assert.StartsWith(StoreLinks.StoreWebAddress, opened[0], StringComparison.Ordinal);
        // Long enough for either way of closing, the quick one after a failure or the one 1.2 s
        // after a finished review.
        f.Host.StepSeconds(1.6);
        Assert.False(rate.popup.ActiveSelf);
        Assert.False(rate.thankGroup!.GameObject.ActiveSelf);
    }
}
