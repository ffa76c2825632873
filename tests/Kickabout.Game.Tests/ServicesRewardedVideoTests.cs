using Kickabout.Engine;
using Kickabout.Engine.Hosting;

namespace Kickabout.Game.Tests;

public sealed class ServicesRewardedVideoTests : IDisposable
{
    private const string Menu = "Menu";
    private const string Match = "Match";

    public void Dispose() => TestStatics.Reset();

    private sealed record Fixture(HeadlessHost Host, RecordingRewardedVideo Video, RecordingMobileAds Ads)
    {
        public MainMenuUI Menu => Host.Find(MainMenuUI.ObjectName)!.GetComponent<MainMenuUI>()!;

        public IDs Button => Host.Find("VideoButton")!.GetComponent<IDs>()!;

        /// <summary>What a video button does: store its id, then ask for a video.</summary>
        public void Press(int id)
        {
            Menu.SetVideoValue(id);
            // The menu's own body of the call above may not be there yet; the dispatch reads the field either way.
            Menu.buttonId = id;
            Button.ShowRewardedVideo();
        }
    }

    /// <summary>
    /// A menu as small as the dispatch needs: "UIController" with the menu controller and the challenge component,
    /// a video button, and the ad manager on its own root object; and a match scene without any of them.
    /// </summary>
    private static Fixture Build(bool withManagerInMatch = false)
    {
        RecordingRewardedVideo? video = null;
        RecordingMobileAds? ads = null;
        var host = TestStatics.Host(rt =>
        {
            video = new RecordingRewardedVideo(rt);
            ads = new RecordingMobileAds(rt.Log);
            rt.Services.Set<IRewardedVideoService>(video);
            rt.Services.Set<IMobileAdsService>(ads);
            rt.Services.Set(new ServiceSettings { VideoGameId = "1234567", AdsAppId = "app-id-value" });
            rt.Scenes.Register(Menu, scene =>
            {
                var ui = scene.CreateObject(MainMenuUI.ObjectName);
                ui.AddComponent<MainMenuUI>();
                ui.AddComponent<ChallengeMode>();
                scene.CreateObject("VideoButton").AddComponent<IDs>();
                scene.CreateObject("AdManager").AddComponent<AdmobAdManager>();
            });
            rt.Scenes.Register(Match, scene =>
            {
                scene.CreateObject("Pitch");
                if (withManagerInMatch) scene.CreateObject("AdManager").AddComponent<AdmobAdManager>();
            });
        });
        host.Load(Menu);
        host.Step();
        return new Fixture(host, video!, ads!);
    }

    public static TheoryData<int, int?, string?, string?> Table()
    {
        var data = new TheoryData<int, int?, string?, string?>
        {
            { 0, 0, null, "0" },
            { 1, 1, null, "1" },
            { 2, 2, null, "2" },
            { 3, 3, null, "3" },
            { 11, null, "Australia", "Unlock australia" },
            { 12, null, "Brazil", null },
            { 13, null, "England", null },
            { 14, null, "France", null },
            { 15, null, "Germany", null },
            { 16, null, "Italy", null },
            { 17, null, "Mexico", null },
            { 18, null, "Portugal", null },
            { 19, null, "Spain", null },
            { 20, null, "Turkey", null },
            { 21, null, "Canada", null },
            { 22, null, "USA", null },
            { 23, null, "Bat", null },
            { 24, null, "Hulk", null },
            { 25, null, "Iron", null },
            { 26, null, "Spider", null },
            { 27, null, "Thor", null },
            { 28, null, "Blackops", null },
            { 29, null, "KungFu", null },
            { 30, null, "Superhero", null },
        };
        foreach (var nothing in new[] { -1, 4, 5, 7, 10, 31, 99 }) data.Add(nothing, null, null, null);
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void EachButtonIdGrantsItsRowOfTheTable(int id, int? challenge, string? team, string? logLine)
    {
        Assert.Equal(new VideoReward(challenge, team, logLine), RewardDispatch.For(id));
        // Every team the table unlocks is one the video unlock knows, under its own key.
        if (team is not null) Assert.NotNull(Constants.GetVideoUnlockKey(team));
    }

    [Theory]
    [InlineData(ShowResult.Finished, 2, "2")]
    [InlineData(ShowResult.Finished, 11, "Unlock australia")]
    [InlineData(ShowResult.Skipped, 2, null)]
    [InlineData(ShowResult.Failed, 11, null)]
    [InlineData(ShowResult.Finished, 7, null)]
    public void OnlyAFinishedVideoGrantsAndWritesItsLine(ShowResult result, int id, string? line)
    {
        var f = Build();
        f.Press(id);
        f.Host.Step();
        Assert.Single(f.Video.Shows);
        var before = f.Host.Logs.Count;

        f.Video.Answer(result);

        var written = f.Host.Logs.Lines.Skip(before).ToList();
        Assert.Equal(line is null ? [] : [line], written);
        Assert.Equal(id, f.Menu.buttonId);
    }

    [Fact]
    public void ButtonIdIsKeptAfterAGrantAndStartsAtZero()
    {
        var f = Build();
        Assert.Equal(0, f.Menu.buttonId);
        // No button has set an id yet: the first challenge.
        f.Button.ShowRewardedVideo();
        f.Host.Step();
        f.Video.Answer(ShowResult.Finished);
        Assert.Equal("0", f.Host.Logs.Lines[^1]);

        f.Press(3);
        f.Host.Step();
        f.Video.Answer(ShowResult.Finished);
        // A second video asked for without a new id grants the same again.
        f.Button.ShowRewardedVideo();
        f.Host.Step();
        f.Video.Answer(ShowResult.Finished);

        Assert.Equal(3, f.Menu.buttonId);
        Assert.Equal(["0", "3", "3"], f.Host.Logs.Lines.Where(l => l.Length == 1).ToList());
    }

    [Fact]
    public void TheWaitingRoutineTestsOncePerFrameUntilReadyThenShowsOnce()
    {
        var f = Build();
        f.Video.Ready = false;
        f.Press(26);
        f.Host.Step(5);
        var checks = f.Video.ReadyChecks;
        f.Host.Step(10);

        Assert.Empty(f.Video.Shows);
        Assert.Equal(checks + 10, f.Video.ReadyChecks);
        // Standing still (time scale 0) does not stop a frame-by-frame wait.
        f.Host.Runtime.Time.TimeScale = 0f;
        f.Host.Step(3);
        Assert.Equal(checks + 13, f.Video.ReadyChecks);

        f.Video.Ready = true;
        f.Host.Step(5);
        Assert.Equal([new PlacementContent("rewardedVideo", PlacementContentKind.ShowAd)], f.Video.Shows);
        Assert.Equal(0, f.Host.Runtime.Scheduler.RunningRoutines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(PlacementContentKind.Other)]
    public void ContentThatIsNotAnAdEndsTheRoutineWithNothingShown(PlacementContentKind? kind)
    {
        var f = Build();
        f.Video.ContentKind = kind;
        f.Press(1);
        f.Host.Step(3);

        Assert.Empty(f.Video.Shows);
        Assert.Equal(0, f.Host.Runtime.Scheduler.RunningRoutines);
    }

    [Fact]
    public void TwoPressesWaitTwiceAndEachShowIsAnsweredOnce()
    {
        var f = Build();
        f.Video.Ready = false;
        f.Press(1);
        f.Press(2);
        f.Host.Step(2);
        Assert.Equal(2, f.Host.Runtime.Scheduler.RunningRoutines);

        f.Video.Ready = true;
        f.Host.Step();
        Assert.Equal(2, f.Video.Shows.Count);
        f.Video.Answer(ShowResult.Finished);
        f.Video.Answer(ShowResult.Finished);
        f.Host.Step(3);

        // Both grant by the id stored last.
        Assert.Equal(["2", "2"], f.Host.Logs.Lines.Where(l => l.Length == 1).ToList());
        Assert.Equal(0, f.Video.PendingShows);
    }

    [Fact]
    public void OneManagerSurvivesLoadsAndEveryCopyGivesConsent()
    {
        var f = Build(withManagerInMatch: true);
        var first = AdmobAdManager.instance;
        Assert.NotNull(first);

        foreach (var scene in new[] { Match, Menu, Match })
        {
            f.Host.Runtime.LoadScene(scene);
            f.Host.Step(2);
        }

        Assert.Same(first, AdmobAdManager.instance);
        Assert.True(first.Object.IsPersistent);
        Assert.Single(f.Host.Runtime.FindObjectsOfType<AdmobAdManager>());
        // Four creations, two consents each; the services are started once, by the survivor, with the settings.
        Assert.Equal(4, f.Ads.Calls.Count(c => c == "RewardedNetworkGdprConsent True"));
        Assert.Equal(4, f.Ads.Calls.Count(c => c == "MediatedNetworkConsent True"));
        Assert.Equal(1, f.Ads.Calls.Count(c => c == "Initialize"));
        Assert.Equal([("1234567", false)], f.Video.Initializations);
        Assert.Single(f.Host.Logs.Lines, l => l.Contains("GDPR consent given", StringComparison.Ordinal));
    }

    [Fact]
    public void AVideoFinishedAfterTheMenuIsGoneGrantsNothingAndSaysSoOnce()
    {
        var f = Build();
        f.Press(2);
        f.Host.Step();
        f.Host.Runtime.LoadScene(Match);
        f.Host.Step(2);

        f.Video.Answer(ShowResult.Finished);
        f.Host.Step(2);

        Assert.Single(f.Host.Logs.Lines, l => l == RewardDispatch.NoMenuLine);
        Assert.DoesNotContain("2", f.Host.Logs.Lines);
    }

    [Fact]
    public void TheManagerWaitsAcrossALoadAndAPlainControllerDiesWithItsScene()
    {
        var f = Build();
        f.Video.Ready = false;
        f.Button.ShowRewardedVideo();
        var plain = f.Host.Find(MainMenuUI.ObjectName)!.AddComponent<RewardedVideoController>();
        f.Host.Step();
        plain.ShowRewardedAd();
        f.Host.Step();
        Assert.Equal(2, f.Host.Runtime.Scheduler.RunningRoutines);

        f.Host.Runtime.LoadScene(Match);
        f.Host.Step();
        Assert.Equal(1, f.Host.Runtime.Scheduler.RunningRoutines);

        f.Video.Ready = true;
        f.Host.Step();
        Assert.Single(f.Video.Shows);
        // The plain controller initialised the service on its own first frame, with the same settings.
        Assert.Equal([("1234567", false), ("1234567", false)], f.Video.Initializations);
    }

    [Fact]
    public void NothingHappensWithoutAService()
    {
        var host = TestStatics.Host(rt => rt.Scenes.Register(Menu, scene =>
        {
            scene.CreateObject(MainMenuUI.ObjectName).AddComponent<MainMenuUI>();
            scene.CreateObject("VideoButton").AddComponent<IDs>();
            scene.CreateObject("AdManager").AddComponent<AdmobAdManager>();
        }));
        host.Load(Menu);
        host.Step();
        host.Find("VideoButton")!.GetComponent<IDs>()!.ShowRewardedVideo();
        host.Step(3);

        Assert.Equal(1, host.Runtime.Scheduler.RunningRoutines);
        Assert.Empty(host.Logs.Lines);
    }
}
