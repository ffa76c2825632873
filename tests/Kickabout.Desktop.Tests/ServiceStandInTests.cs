using System.Numerics;
using Kickabout.Content.Scenes;
using Kickabout.Desktop.Platform;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.UI;
using Kickabout.Game;

namespace Kickabout.Desktop.Tests;

/// <summary>The desktop's stand-ins for the outside services, driven through the headless host.</summary>
public sealed class ServiceStandInTests
{
    private const string Scene = "Scene";
    private const string Other = "Other";

    /// <summary>A scene with one full-screen button bound to Space, to see whether anything reaches it.</summary>
    private static (HeadlessHost Host, Func<int> SceneClicks) Host()
    {
        // The listener and the returned function share this variable, so the function gives the
        // count at the time it is called, not the count when Host returned.
        var clicks = 0;
        var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register(Scene, scene =>
            {
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent(new RectTransform());
                canvas.AddComponent(new Canvas());
                var under = scene.CreateObject("UnderButton", canvas);
                under.AddComponent(new RectTransform().Stretch());
                under.AddComponent(new Image());
                // A tap and the Space key both end in this listener, so one counter covers both
                // ways in.
                under.AddComponent(new Button { Shortcut = Key.Space }).OnClick.AddListener(() => clicks++);
            });
            rt.Scenes.Register(Other, scene => scene.CreateObject("Nothing"));
        });
        host.Load(Scene);
        host.Step();
        return (host, () => clicks);
    }

    private static readonly PlacementContent Ad = new("rewardedVideo", PlacementContentKind.ShowAd);

    private static (HeadlessHost Host, VideoBreakStandIn Video, List<ShowResult> Results, Func<int> SceneClicks) Break(VideoBreakMode mode = VideoBreakMode.Normal)
    {
        var (host, clicks) = Host();
        var video = new VideoBreakStandIn(host.Runtime, mode);
        video.Initialize("", testMode: false);
        return (host, video, [], clicks);
    }

    [Fact]
    public void APlacementIsReadyAfterTheWarmUpAndNotWhileABreakShows()
    {
        var (host, video, results, _) = Break();
        Assert.False(video.IsReady("rewardedVideo"));
        Assert.Null(video.GetPlacementContent("rewardedVideo"));
        // 0.8 of the warm-up is short of the end, and the later 0.3 brings the sum to 1.1, just
        // past it.
        host.RunRealSeconds(VideoBreakStandIn.WarmUpSeconds * 0.8f);
        Assert.False(video.IsReady("rewardedVideo"));
        // Real time counts: a stopped game does not hold the warm-up back.
        host.Runtime.Time.TimeScale = 0f;
        host.RunRealSeconds(VideoBreakStandIn.WarmUpSeconds * 0.3f);
        Assert.True(video.IsReady("rewardedVideo"));
        Assert.Equal(Ad, video.GetPlacementContent("rewardedVideo"));

        video.Show(Ad, results.Add);
        Assert.False(video.IsReady("rewardedVideo"));
        Assert.Null(new VideoBreakStandIn(host.Runtime, VideoBreakMode.Normal).GetPlacementContent("rewardedVideo"));
    }

    [Fact]
    public void WatchingToTheEndAndClosingFinishesInALaterFrameAndNothingUnderTheBreakIsReached()
    {
        var (host, video, results, sceneClicks) = Break();
        host.RunRealSeconds(VideoBreakStandIn.WarmUpSeconds);
        video.Show(Ad, results.Add);
        // Show must return before any result is given; the callback does not run inside the call.
        Assert.Empty(results);
        Assert.NotNull(host.Find(VideoBreakPanel.PanelName));
        Assert.Null(host.Runtime.Ui.FindButton(VideoBreakPanel.CloseButtonName));

        host.Step();
        // The scene's button under the break takes neither a press nor its key.
        host.Tap(new Vector2(640, 100));
        host.PressKey(Key.Space);
        host.Step(2);
        Assert.Equal(0, sceneClicks());
        Assert.NotNull(host.Runtime.Ui.FindButton(VideoBreakPanel.SkipButtonName));

        host.RunRealSeconds(VideoBreakStandIn.BreakSeconds);
        // Once the break has run its time, the skip button is gone and the close button takes its
        // place.
        Assert.Null(host.Runtime.Ui.FindButton(VideoBreakPanel.SkipButtonName));
        Assert.True(host.Click(VideoBreakPanel.CloseButtonName));
        // The click only settles the answer; the callback runs in the next Step, which also has
        // the panel gone.
        Assert.Empty(results);
        host.Step();
        Assert.Equal([ShowResult.Finished], results);
        Assert.Null(host.Find(VideoBreakPanel.PanelName));

        // The same tap that was held back above now counts, which shows that the earlier zero came
        // from the break and not from a missed button.
        host.Tap(new Vector2(640, 100));
        host.Step();
        Assert.Equal(1, sceneClicks());
    }

    [Fact]
    public void SkippingGivesSkippedOnceAndTheBreakStaysOverASceneLoad()
    {
        var (host, video, results, _) = Break();
        host.RunRealSeconds(VideoBreakStandIn.WarmUpSeconds);
        video.Show(Ad, results.Add);
        // The panel has to outlive the scene it was opened over, so that the pending show can
        // still be answered.
        host.Runtime.LoadScene(Other);
        host.Step(2);
        Assert.NotNull(host.Find(VideoBreakPanel.PanelName));

        Assert.True(host.Click(VideoBreakPanel.SkipButtonName));
        // The skip has already settled this break. A second answer must add no result, and three
        // frames leave time for a wrong one to turn up.
        video.Answer(ShowResult.Finished);
        host.Step(3);

        Assert.Equal([ShowResult.Skipped], results);
    }

    [Fact]
    public void OneBreakAtATimeAndEachShowIsAnsweredOnce()
    {
        var (host, video, results, _) = Break();
        host.RunRealSeconds(VideoBreakStandIn.WarmUpSeconds);
        video.Show(Ad, r => results.Add(r));
        // The second show is refused with Failed while the first stays open, so the refusal comes
        // first in the list and there is still one panel.
        video.Show(Ad, r => results.Add(r));
        host.Step();
        Assert.Equal([ShowResult.Failed], results);
        Assert.Single(host.Runtime.Objects, o => o.Name == VideoBreakPanel.PanelName);

        video.Answer(ShowResult.Finished);
        host.Step(2);
        Assert.Equal([ShowResult.Failed, ShowResult.Finished], results);
        // Ready again two frames after the answer, with no second warm-up to wait for.
        Assert.True(video.IsReady("rewardedVideo"));
    }

    [Theory]
    [InlineData(VideoBreakMode.Instant, ShowResult.Finished)]
    [InlineData(VideoBreakMode.Fail, ShowResult.Failed)]
    public void TheScriptedModesAnswerInTheNextFrame(VideoBreakMode mode, ShowResult expected)
    {
        var (host, video, results, _) = Break(mode);
        host.RunRealSeconds(VideoBreakStandIn.WarmUpSeconds);
        Assert.True(video.IsReady("rewardedVideo"));
        video.Show(Ad, results.Add);
        Assert.Empty(results);
        // These modes need no click: the result comes from stepping alone, and no panel is left
        // behind.
        host.Step(2);
        Assert.Equal([expected], results);
        Assert.Null(host.Find(VideoBreakPanel.PanelName));
    }

    [Fact]
    public void NeverReadyNeverOffersContent()
    {
        var (host, video, _, _) = Break(VideoBreakMode.NeverReady);
        // Four times the warm-up, so that a merely late start cannot pass for never being ready.
        host.RunRealSeconds(VideoBreakStandIn.WarmUpSeconds * 4);
        Assert.False(video.IsReady("rewardedVideo"));
        Assert.Null(video.GetPlacementContent("rewardedVideo"));
    }

    [Fact]
    public void AnAnswerGivenBeforeTheShowEndsTheNextBreak()
    {
        var (host, video, results, _) = Break();
        // With no break open the answer is kept, and the show that follows uses it up within two
        // frames, without a click.
        video.Answer(ShowResult.Skipped);
        host.RunRealSeconds(VideoBreakStandIn.WarmUpSeconds);
        video.Show(Ad, results.Add);
        host.Step(2);
        Assert.Equal([ShowResult.Skipped], results);
    }

    /// <summary>
    /// The starts that ask are 5, 15 and 25. 10 does not, because the tens are counted from the
    /// fifth start.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(10, false)]
    [InlineData(15, true)]
    [InlineData(25, true)]
    [InlineData(26, false)]
    public void TheRatingPromptAsksOnTheFifthStartAndEveryTenthAfter(int starts, bool asks) =>
        Assert.Equal(asks, RatingPromptStandIn.AsksAt(starts));

    /// <summary>
    /// Records the links in place of opening them, and reports success so that the caller carries
    /// on as if one had opened.
    /// </summary>
    private sealed class LinkSpy : ILinkOpener
    {
        public List<string> Opened { get; } = [];

        public bool Open(string link)
        {
            Opened.Add(link);
            return true;
        }
    }

    [Theory]
    [InlineData(RatingPanel.RateButtonName, "rated", false)]
    [InlineData(RatingPanel.NeverButtonName, "never", false)]
    [InlineData(RatingPanel.LaterButtonName, "", true)]
    public void TheRatingAnswers(string button, string stored, bool asksAgain)
    {
        var (host, sceneClicks) = Host();
        var links = new LinkSpy();
        host.Runtime.Services.Set<ILinkOpener>(links);
        var prompt = new RatingPromptStandIn(host.Runtime);
        prompt.Init(4);
        Assert.False(prompt.IsShowing);
        // The fourth start left the prompt closed; the same instance must open it on the fifth.
        prompt.Init(5);
        Assert.True(prompt.IsShowing);
        host.PressKey(Key.Space);
        host.Step();
        // Space is the shortcut of the scene's button, so a zero here means that the prompt keeps
        // keys from what lies under it.
        Assert.Equal(0, sceneClicks());

        Assert.True(host.Click(button));
        host.Step();
        Assert.Null(host.Find(RatingPanel.PanelName));
        Assert.Equal(stored, RatingPromptStandIn.AnswerKey.Read(host.Preferences));
        // Only the rate button may open a link; for the other two the list stays empty.
        Assert.Equal(button == RatingPanel.RateButtonName ? ["market://details?id=com.kickabout.game"] : [], links.Opened);

        // 15 is a start that asks, so when the prompt stays closed it is the earlier answer that
        // holds it back.
        prompt.Init(15);
        Assert.Equal(asksAgain, prompt.IsShowing);
    }

    [Fact]
    public void TheSocialStandInStartsInALaterFrameAndLogsActivations()
    {
        var (host, _) = Host();
        var social = new SocialStandIn(host.Runtime);
        var completed = 0;
        social.Init(() => completed++, _ => { });
        // Init returns before the start is complete; the flag and the callback both follow in the
        // next Step, and the callback runs once.
        Assert.False(social.IsInitialized);
        Assert.Equal(0, completed);
        host.Step();
        Assert.True(social.IsInitialized);
        Assert.Equal(1, completed);
        social.ActivateApp();
        Assert.Contains("social: app activation reported", host.Logs.Lines);
    }
}
