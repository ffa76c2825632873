/*
 * Drives the real menu by clicking objects by name, while a recording video service holds each
 * show until the test answers it. A video button stores an id on the menu and asks for a video; a
 * waiting routine tests readiness each frame and then shows it; the answer leads to a grant chosen
 * by the id stored at that moment. Enter builds the host and Fixture wraps the clicks, answers and
 * reads. The expected values sit in tables: the challenge arrays share the index 0 to 3, and the
 * team rows start at id 11. Dispose resets the statics after each test.
 */
using Kickabout.Content;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>
/// The rewarded video and its reward dispatch in the real menu scene, with recording services: what each grant
/// does to the panels, the details texts, the stored keys and the pick's buttons.
/// </summary>
public sealed class ServicesRewardedVideoTests : IDisposable
{
    public void Dispose() => TestStatics.Reset();

    private sealed record Fixture(HeadlessHost Host, RecordingRewardedVideo Video, RecordingMobileAds Ads)
    {
        /// <summary>
        /// Looked up afresh on each access, so after a scene change it finds the menu that is
        /// loaded now and not a destroyed one.
        /// </summary>
        public MainMenuUI Menu => Host.Object(MainMenuUI.ObjectName).GetComponent<MainMenuUI>()!;

        /// <summary>The scene's own video requester, the component every video button calls.</summary>
        public IDs Ids => Host.Object(nameof(IDs)).GetComponent<IDs>()!;

        /// <summary>
        /// Fails at once if the target is hidden or disabled, so a click also proves that the
        /// button is on offer. The frame stepped afterwards is enough for a ready video to be
        /// shown, which lets tests call Answer right after clicking a video button.
        /// </summary>
        public void Click(string name)
        {
            Assert.True(Host.Click(name), "no active, interactable " + name);
            Host.Step();
        }

        /// <summary>Answers the video being shown and lets the menu run a frame.</summary>
        public void Answer(ShowResult result)
        {
            Video.Answer(result);
            Host.Step();
        }

        /// <summary>
        /// Names come in the order of the menu's panel array. Comparing with a one-name list
        /// therefore also proves that no other panel was left open.
        /// </summary>
        public string[] OpenPanels() => Menu.panels.Where(p => p.ActiveSelf).Select(p => p.Name).ToArray();

        public string Text(string name) => Host.Object(name).GetComponent<Text>()!.Content;

        /// <summary>
        /// An object that can't be found counts as not shown, the same as one that is inactive or
        /// sits under an inactive parent.
        /// </summary>
        public bool Shown(string name) => Host.Runtime.Find(name) is { ActiveInHierarchy: true };

        /// <summary>The keys whose stored value differs from <paramref name="before"/>, with their new values.</summary>
        public Dictionary<string, PrefValue> Changes(IReadOnlyDictionary<string, PrefValue> before) =>
            Host.Preferences.Snapshot().Where(kv => !before.TryGetValue(kv.Key, out var old) || !Equals(old, kv.Value))
                .ToDictionary(kv => kv.Key, kv => kv.Value);
    }

    /// <summary>The real menu, entered on a fresh store, with recording video and ads services.</summary>
    private static Fixture Enter(IPreferenceStore? store = null)
    {
        // Both doubles need the runtime and so are created inside the callback. The test keeps
        // these references to drive and read the very instances the scene uses.
        RecordingRewardedVideo? video = null;
        RecordingMobileAds? ads = null;
        var host = TestStatics.Host(rt =>
        {
            ContentRegistry.RegisterAll(rt);
            video = new RecordingRewardedVideo(rt);
            ads = new RecordingMobileAds(rt.Log);
            rt.Services.Set<IRewardedVideoService>(video);
            rt.Services.Set<IMobileAdsService>(ads);
            rt.Services.Set(new ServiceSettings { VideoGameId = "1234567", AdsAppId = "app-id-value" });
        }, store ?? new MemoryPreferenceStore());
        host.Load(SceneFixture.Menu);
        host.Step();
        return new Fixture(host, video!, ads!);
    }

    /// <summary>
    /// This array and the four below are parallel: one id picks the matching entry from each. Id 2,
    /// for example, is RIO JANEIRO, state challenge_mode_rio_jeneiro, team
    /// challenge_mode_team_brazil and the Brazil flag. The stored strings are compared exactly, so
    /// their spelling must stay as it is even where it differs from the title.
    /// </summary>
    private static readonly string[] ChallengeTitles = ["TURKEY WAR", "USA FIGHT", "RIO JANEIRO", "BOXING MATCH"];
    private static readonly string[] ChallengeStates = ["challenge_mode_turkey_war", "challenge_mode_usa_fight", "challenge_mode_rio_jeneiro", "challenge_mode_boxing_match"];
    private static readonly string[] ChallengeTeams = ["challenge_mode_team_turkey", "challenge_mode_team_usa", "challenge_mode_team_brazil", "challenge_mode_team_kungfu"];
    private static readonly (string, string)[] ChallengeRequirements =
    [
        ("> MAKE 4 GOALS IN 120 SEC", "> TOTAL GOALS: 6"), ("> MAKE 3 GOALS IN 90 SEC", "> TOTAL GOALS: 6"), ("> MAKE 2 GOALS IN 60 SEC", "> TOTAL GOALS: 6"),
        ("> MAKE 1 GOALS IN 30 SEC. IF OPPONENT SCORE 1 GOAL CHALLENGE WILL FAIL.", "> TOTAL GOALS: 1"),
    ];
    private static readonly string[] ChallengeFlags = [Constants.FLAG_TURKEY, Constants.FLAG_USA, Constants.FLAG_BRAZIL, Constants.FLAG_KUNGFU];

    /// <summary>Ids 11 to 30 in order, with the key each one's video unlock writes.</summary>
    private static readonly (string Team, string Key)[] TeamRows =
    [
        ("Australia", "player_unlock_australia_1"), ("Brazil", "player_unlock_brazil_1"), ("England", "player_unlock_england_1"),
        ("France", "player_unlock_france_1"), ("Germany", "player_unlock_germany_1"), ("Italy", "player_unlock_itly_1"),
        ("Mexico", "player_unlock_mexico_1"), ("Portugal", "player_unlock_portugal_1"), ("Spain", "player_unlock_spain_1"),
        ("Turkey", "player_unlock_turkey_1"), ("Canada", "player_unlock_canada_1"), ("USA", "player_unlock_usa_1"),
        ("Bat", "player_unlock_bat_1"), ("Hulk", "player_unlock_hulk_1"), ("Iron", "player_unlock_iron_1"),
        ("Spider", "player_unlock_spider_1"), ("Thor", "player_unlock_thor_1"), ("Blackops", "player_unlock_blackops_1"),
        ("KungFu", "player_unlock_kungfu_1"), ("Superhero", "player_unlock_superhero_1"),
    ];

    /// <summary>
    /// The range runs from -1 to 31 and 99 is added, giving 34 ids and, with three results each,
    /// 102 rows. Besides the granting ids 0 to 3 and 11 to 30 it covers the gap 4 to 10 and the
    /// values just outside both ends, where a wrong bound would show.
    /// </summary>
    public static TheoryData<int, ShowResult> Table()
    {
        var data = new TheoryData<int, ShowResult>();
        foreach (var id in Enumerable.Range(-1, 33).Append(99))
            foreach (var result in new[] { ShowResult.Finished, ShowResult.Skipped, ShowResult.Failed })
                data.Add(id, result);
        return data;
    }

    /// <summary>
    /// Every id, watched to the end, skipped or failed, with the single-player pick on show and a locked team (Bat)
    /// offering its video: a challenge opens its details and stores itself, a team writes its key and swaps the
    /// reward button for the fight button, anything else (and every video not watched to the end) changes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void EachIdGrantsItsRowOnTheRealMenuAndOnlyWhenWatchedToTheEnd(int id, ShowResult result)
    {
        var f = Enter();
        f.Click("TrainingButton");
        // Bat stays the pick on show whatever id is tested. With id 12 the Brazil key is written,
        // yet the buttons beside Bat still swap, so the swap follows from a team grant and not
        // from which team was granted.
        f.Click("BatFlag");
        Assert.True(f.Shown("rewardButton") && !f.Shown("fightButton"), "a locked team on show offers its video");
        var balance = f.Host.Preferences.GetInt("player_balance");
        // Sets the id directly, which allows ids that no button would store, such as -1 or 99.
        f.Menu.SetVideoValue(id);
        f.Ids.ShowRewardedVideo();
        f.Host.Step();
        Assert.Single(f.Video.Shows);
        // Taken after the show and before the answer, so that the differences and log lines found
        // below can come only from the answer itself.
        var before = f.Host.Preferences.Snapshot();
        var logged = f.Host.Logs.Count;

        f.Answer(result);

        // Changes walks the snapshot taken now, so it lists keys that were added or altered, not
        // keys that were removed.
        var changes = f.Changes(before);
        var lines = f.Host.Logs.Lines.Skip(logged).ToList();
        Assert.Equal(id, f.Menu.buttonId);
        // The balance is checked for each id and result: a reward unlocks something but never pays
        // coins.
        Assert.Equal(balance, f.Host.Preferences.GetInt("player_balance"));
        var granted = result == ShowResult.Finished;
        if (id is >= 0 and <= 3 && granted)
        {
            Assert.Equal(["ChallengeDetailsPanel"], f.OpenPanels());
            Assert.Equal(ChallengeTitles[id], f.Text("challengeModeDetailsTitle"));
            // Exactly two keys change, the state and the playing team. Anything else written by
            // the grant would raise this count.
            Assert.Equal(2, changes.Count);
            Assert.Equal(ChallengeStates[id], f.Host.Preferences.GetString("challenge_mode_state"));
            Assert.Equal(ChallengeTeams[id], f.Host.Preferences.GetString("challenge_mode_playing_team"));
            Assert.Contains(id.ToString(System.Globalization.CultureInfo.InvariantCulture), lines);
        }
        else if (id is >= 11 and <= 30 && granted)
        {
            // The first team id is 11, so id 23 reads row 12, which is Bat with
            // player_unlock_bat_1.
            var key = TeamRows[id - 11].Key;
            Assert.Equal([key], changes.Keys);
            Assert.Equal(1, f.Host.Preferences.GetInt(key));
            Assert.False(f.Shown("rewardButton"));
            Assert.True(f.Shown("fightButton"));
            Assert.Equal(["singlePlayerMode"], f.OpenPanels());
            // Of the twenty team ids, only 11 writes a log line, and the comparison checks both
            // that it appears there and that it is absent for the others.
            Assert.Equal(id == 11, lines.Contains("Unlock australia"));
        }
        else
        {
            // Reached by ids outside both ranges with any result, and by granting ids whose video
            // was skipped or failed. The locked pick must look just as it did before the video.
            Assert.Empty(changes);
            Assert.Equal(["singlePlayerMode"], f.OpenPanels());
            Assert.True(f.Shown("rewardButton") && !f.Shown("fightButton"));
            Assert.DoesNotContain(lines, l => l is "0" or "1" or "2" or "3" or "Unlock australia");
        }
    }

    [Fact]
    public void EachChallengeEntryOpensItsDetailsWithItsTextsAndPicturesAndStoresIt()
    {
        var f = Enter();
        var balance = f.Host.Preferences.GetInt("player_balance");
        Assert.Equal(150, balance);
        f.Click("ChallengesButton");
        for (var id = 0; id < 4; id++)
        {
            // From the second pass on, this also checks that BackButton led from the details back
            // to the challenge list.
            Assert.Equal(["ChallengePanel"], f.OpenPanels());
            f.Click("ChallengeVideoButton" + id);
            // Nothing opens before the video has been watched.
            Assert.Equal(["ChallengePanel"], f.OpenPanels());
            f.Answer(ShowResult.Finished);

            Assert.Equal(["ChallengeDetailsPanel"], f.OpenPanels());
            Assert.Equal(ChallengeTitles[id], f.Text("challengeModeDetailsTitle"));
            Assert.Equal(ChallengeRequirements[id], (f.Text("challengeModeDetailsRequirements1"), f.Text("challengeModeDetailsRequirements2")));
            // The portraits are looked up by flag: entry 0 is the goalkeeper and entry 1 the
            // striker. Same compares references, so the image must hold the shared sprite itself
            // and not an equal one.
            var portraits = MenuArt.Shared.Portraits[ChallengeFlags[id]];
            Assert.Same(portraits[0], f.Host.Object("challengeModeDetailsPlayerGK").GetComponent<Image>()!.Sprite);
            Assert.Same(portraits[1], f.Host.Object("challengeModeDetailsPlayerStriker").GetComponent<Image>()!.Sprite);
            Assert.Equal(ChallengeStates[id], f.Host.Preferences.GetString("challenge_mode_state"));
            Assert.Equal(ChallengeTeams[id], f.Host.Preferences.GetString("challenge_mode_playing_team"));
            Assert.Equal(balance, f.Host.Preferences.GetInt("player_balance"));
            f.Click("BackButton");
        }
        // Play starts the stored challenge.
        f.Click("ChallengeVideoButton2");
        f.Answer(ShowResult.Finished);
        f.Click("PlayChallengeModeButton");
        Assert.Equal(SceneFixture.Match, f.Host.Runtime.ActiveSceneName);
        Assert.Equal(1, f.Host.Preferences.GetInt("challenge_mode"));
        Assert.Equal("challenge_mode_rio_jeneiro", f.Host.Preferences.GetString("challenge_mode_state"));
    }

    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void ALockedTeamsRewardButtonUnlocksItOnlyWhenWatchedToTheEnd(ShowResult result)
    {
        var f = Enter();
        f.Click("LevelButton");
        f.Click("Level1Button");
        f.Click("BatFlag");
        Assert.Equal("NIGHT WINGS", f.Text("TeamName"));
        Assert.False(f.Shown("fightButton"));
        f.Click("rewardButton");
        // The reward button has stored the id of the team on show: 23 is Bat, as in the team rows.
        Assert.Equal(23, f.Menu.buttonId);
        f.Answer(result);

        var unlocked = result == ShowResult.Finished;
        Assert.Equal(unlocked ? 1 : 0, f.Host.Preferences.GetInt("player_unlock_bat_1"));
        Assert.Equal(!unlocked, f.Shown("rewardButton"));
        Assert.Equal(unlocked, f.Shown("fightButton"));
        // The steps below need the unlock, so the skipped and failed cases end here.
        if (!unlocked) return;

        // The unlock holds: picking the team again offers the fight, which starts the level match with it.
        f.Click("BrazilFlag");
        f.Click("BatFlag");
        Assert.True(f.Shown("fightButton"));
        Assert.False(f.Shown("rewardButton"));
        f.Click("fightButton");
        Assert.Equal(SceneFixture.Match, f.Host.Runtime.ActiveSceneName);
        Assert.Equal("team_bat", f.Host.Preferences.GetString("singel_player_team"));
    }

    [Fact]
    public void ButtonIdStartsAtZeroAndIsKeptAfterAGrant()
    {
        var f = Enter();
        Assert.Equal(0, f.Menu.buttonId);
        // A video asked for before any button set an id: the first challenge.
        f.Ids.ShowRewardedVideo();
        f.Host.Step();
        f.Answer(ShowResult.Finished);
        Assert.Equal(["ChallengeDetailsPanel"], f.OpenPanels());
        Assert.Equal("TURKEY WAR", f.Text("challengeModeDetailsTitle"));
        Assert.Equal("challenge_mode_turkey_war", f.Host.Preferences.GetString("challenge_mode_state"));

        f.Click("BackButton");
        f.Click("ChallengeVideoButton3");
        f.Answer(ShowResult.Finished);
        Assert.Equal("BOXING MATCH", f.Text("challengeModeDetailsTitle"));

        // A second video without a new id grants the same again.
        f.Click("BackButton");
        // Title and state already match challenge 3 from the grant before. With the key deleted,
        // finding it again below can only be the work of the second video.
        f.Host.Preferences.DeleteKey("challenge_mode_state");
        f.Ids.ShowRewardedVideo();
        f.Host.Step();
        f.Answer(ShowResult.Finished);
        Assert.Equal(3, f.Menu.buttonId);
        Assert.Equal(["ChallengeDetailsPanel"], f.OpenPanels());
        Assert.Equal("challenge_mode_boxing_match", f.Host.Preferences.GetString("challenge_mode_state"));
    }

    [Fact]
    public void TheWaitingRoutineTestsOncePerFrameUntilReadyThenShowsOnce()
    {
        var f = Enter();
        f.Video.Ready = false;
        // The menu may have routines of its own, so the running count is taken as a baseline and
        // later compared with it instead of with 0.
        var routines = f.Host.Runtime.Scheduler.RunningRoutines;
        f.Click("ChallengesButton");
        f.Click("ChallengeVideoButton1");
        // The first frames let the routine settle. From then on the count must rise by exactly one
        // per frame: 10 frames add 10, and 3 more at time scale 0 make 13.
        f.Host.Step(5);
        var checks = f.Video.ReadyChecks;
        f.Host.Step(10);

        Assert.Empty(f.Video.Shows);
        Assert.Equal(checks + 10, f.Video.ReadyChecks);
        // Standing still (time scale 0) does not stop a frame-by-frame wait.
        f.Host.Runtime.Time.TimeScale = 0f;
        f.Host.Step(3);
        Assert.Equal(checks + 13, f.Video.ReadyChecks);
        Assert.Equal(["ChallengePanel"], f.OpenPanels());

        f.Video.Ready = true;
        f.Host.Step(5);
        Assert.Equal([new PlacementContent("rewardedVideo", PlacementContentKind.ShowAd)], f.Video.Shows);
        // The count is back at the baseline before the video is answered, so the routine ends with
        // the show and does not wait for the result.
        Assert.Equal(routines, f.Host.Runtime.Scheduler.RunningRoutines);
        f.Answer(ShowResult.Finished);
        Assert.Equal("USA FIGHT", f.Text("challengeModeDetailsTitle"));
    }

    /// <summary>
    /// Null stands for no content at all, and Other for content that is there but is not an ad. In
    /// both cases the service is ready, so the routine must end instead of waiting on.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(PlacementContentKind.Other)]
    public void ContentThatIsNotAnAdEndsTheRoutineWithNothingShown(PlacementContentKind? kind)
    {
        var f = Enter();
        f.Video.ContentKind = kind;
        var routines = f.Host.Runtime.Scheduler.RunningRoutines;
        f.Click("ChallengesButton");
        f.Click("ChallengeVideoButton1");
        f.Host.Step(3);

        Assert.Empty(f.Video.Shows);
        Assert.Equal(routines, f.Host.Runtime.Scheduler.RunningRoutines);
        Assert.Equal(["ChallengePanel"], f.OpenPanels());
    }

    [Fact]
    public void TwoPressesWaitTwiceAndEachShowIsAnsweredOnce()
    {
        var f = Enter();
        f.Video.Ready = false;
        var routines = f.Host.Runtime.Scheduler.RunningRoutines;
        f.Click("ChallengesButton");
        f.Click("ChallengeVideoButton1");
        f.Click("ChallengeVideoButton2");
        f.Host.Step(2);
        // The second press does not replace or cancel the first: two routines now wait side by
        // side, and both show in the frame in which the service becomes ready.
        Assert.Equal(routines + 2, f.Host.Runtime.Scheduler.RunningRoutines);

        f.Video.Ready = true;
        f.Host.Step();
        Assert.Equal(2, f.Video.Shows.Count);
        // Both grant by the id stored last.
        f.Answer(ShowResult.Finished);
        Assert.Equal("RIO JANEIRO", f.Text("challengeModeDetailsTitle"));
        f.Click("BackButton");
        f.Answer(ShowResult.Finished);
        Assert.Equal(["ChallengeDetailsPanel"], f.OpenPanels());
        Assert.Equal("RIO JANEIRO", f.Text("challengeModeDetailsTitle"));
        Assert.Equal(0, f.Video.PendingShows);
    }

    [Fact]
    public void OneManagerSurvivesLoadsAndEveryCopyGivesConsent()
    {
        var f = Enter(SceneFixture.NewMatch(1));
        var first = AdmobAdManager.instance;
        Assert.NotNull(first);

        // The menu brings a manager, the match none: three copies in all.
        foreach (var scene in new[] { SceneFixture.Match, SceneFixture.Menu, SceneFixture.Match, SceneFixture.Menu })
        {
            f.Host.Runtime.LoadScene(scene);
            f.Host.Step(2);
        }

        Assert.Same(first, AdmobAdManager.instance);
        Assert.True(first.Object.IsPersistent);
        // The copies that came with the later menu loads are gone again, which leaves the first
        // manager as the one component of its type.
        Assert.Single(f.Host.Runtime.FindObjectsOfType<AdmobAdManager>());
        // One consent for each menu load: the one in Enter and the two in the loop. A copy
        // therefore gives consent even though it does not stay.
        Assert.Equal(3, f.Ads.Calls.Count(c => c == "RewardedNetworkGdprConsent True"));
        Assert.Equal(3, f.Ads.Calls.Count(c => c == "MediatedNetworkConsent True"));
        // The services are started once, by the survivor, with the settings.
        Assert.Equal(1, f.Ads.Calls.Count(c => c == "Initialize"));
        Assert.Equal([("1234567", false)], f.Video.Initializations);
        Assert.Single(f.Host.Logs.Lines, l => l.Contains("GDPR consent given", StringComparison.Ordinal));

        // The survivor still serves the menu it came back to.
        f.Click("ChallengesButton");
        f.Click("ChallengeVideoButton0");
        f.Answer(ShowResult.Finished);
        Assert.Equal(["ChallengeDetailsPanel"], f.OpenPanels());
    }

    [Fact]
    public void AVideoFinishedAfterTheMenuIsGoneGrantsNothingAndSaysSoOnce()
    {
        var f = Enter(SceneFixture.NewMatch(1));
        f.Click("ChallengesButton");
        f.Click("ChallengeVideoButton2");
        // The click stepped a frame, so the video is already showing when the menu goes away. Its
        // result then arrives in the match, where there is no menu to receive the grant.
        f.Host.Runtime.LoadScene(SceneFixture.Match);
        f.Host.Step(2);

        f.Answer(ShowResult.Finished);
        f.Host.Step(2);

        Assert.Single(f.Host.Logs.Lines, l => l == RewardDispatch.NoMenuLine);
        Assert.False(f.Host.Preferences.HasKey("challenge_mode_state"));
        Assert.Equal(SceneFixture.Match, f.Host.Runtime.ActiveSceneName);
    }

    [Fact]
    public void TheManagerWaitsAcrossALoadAndAPlainControllerDiesWithItsScene()
    {
        var f = Enter(SceneFixture.NewMatch(1));
        f.Video.Ready = false;
        var routines = f.Host.Runtime.Scheduler.RunningRoutines;
        f.Ids.ShowRewardedVideo();
        // Attached to an object of the menu scene, so it ends with that scene, unlike the manager,
        // which persists. The frame stepped next lets it start up before it is asked for a video.
        var plain = f.Host.Object(MainMenuUI.ObjectName).AddComponent<RewardedVideoController>();
        f.Host.Step();
        plain.ShowRewardedAd();
        f.Host.Step();
        Assert.Equal(routines + 2, f.Host.Runtime.Scheduler.RunningRoutines);

        f.Host.Runtime.LoadScene(SceneFixture.Match);
        f.Host.Step();
        // Counted after the load, when the match's own routines are running too. Readiness then
        // gives one show and one routine fewer: the manager's wait survived, and the plain
        // controller's did not.
        var matchRoutines = f.Host.Runtime.Scheduler.RunningRoutines;
        f.Video.Ready = true;
        f.Host.Step();
        Assert.Single(f.Video.Shows);
        Assert.Equal(matchRoutines - 1, f.Host.Runtime.Scheduler.RunningRoutines);
        // The plain controller initialised the service on its own first frame, with the same settings.
        Assert.Equal([("1234567", false), ("1234567", false)], f.Video.Initializations);
    }

    [Fact]
    public void WithoutAServiceTheVideoButtonWaitsAndGrantsNothing()
    {
        // Built without Enter, so this test registers no video service. After 30 frames the one
        // extra routine is still waiting, with nothing granted, stored or logged about it.
        var host = SceneFixture.Host();
        host.Load(SceneFixture.Menu);
        host.Step();
        var routines = host.Runtime.Scheduler.RunningRoutines;
        Assert.True(host.Click("ChallengesButton"));
        host.Step();
        Assert.True(host.Click("ChallengeVideoButton0"));
        host.Step(30);

        Assert.Equal(routines + 1, host.Runtime.Scheduler.RunningRoutines);
        Assert.Equal(["ChallengePanel"], host.Object(MainMenuUI.ObjectName).GetComponent<MainMenuUI>()!.panels.Where(p => p.ActiveSelf).Select(p => p.Name));
        Assert.False(host.Preferences.HasKey("challenge_mode_state"));
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("rewarded video", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryTeamTheTableUnlocksIsOneTheVideoUnlockKnowsUnderItsKey()
    {
        for (var i = 0; i < TeamRows.Length; i++)
        {
            // Row 0 is id 11 and row 19 is id 30. The dispatch yields a team name and the key
            // lookup takes one, so both must use the same spelling; a mismatch would leave a
            // watched video without its unlock. Only the first row carries a log line.
            Assert.Equal(new VideoReward(null, TeamRows[i].Team, i == 0 ? "Unlock australia" : null), RewardDispatch.For(11 + i));
            Assert.Equal(TeamRows[i].Key, Constants.GetVideoUnlockKey(TeamRows[i].Team));
        }
    }
}
