/*
 * Plays the shipped match scene headlessly and checks what the player sees: the level card,
 * kick-off cue, hint, result card, kits, edge arrows and goal replay. A test prepares a preference
 * store, loads the scene and steps it, then drives it with keys, clicks or a ball rolled into a
 * goal. The store carries the state of a match from one scene load to the next, so a test reloads
 * the scene to reach a later kick-off. The kit rules are also tested directly, without a scene.
 * Frames must run between an input and its check where the scene reacts in its update.
 */
using System.Numerics;
using Kickabout.Content.Scenes;
using Kickabout.Content.Templates;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>What the real match scene shows around the rules: cards, cues, the hint, the result card, kits.</summary>
public class MatchPresentationTests
{
    /// <summary>
    /// Runs one frame after loading, so that the scene's components have started before the first
    /// check.
    /// </summary>
    private static HeadlessHost Start(MemoryPreferenceStore store, ulong seed = 1)
    {
        var host = SceneFixture.Host(store, seed);
        host.Load(SceneFixture.Match);
        host.Step();
        return host;
    }

    private static string Text(HeadlessHost host, string name) => host.Object(name).GetComponent<Text>()!.Content;

    /// <summary>
    /// Looks at the whole chain of parents, so an active label inside a hidden card counts as
    /// hidden.
    /// </summary>
    private static bool Shown(HeadlessHost host, string name) => host.Object(name).ActiveInHierarchy;

    /// <summary>
    /// Returns a setup step instead of writing at once, because the store does not exist yet where
    /// the theory data is built. Both keys are needed: a stored level without the mode has no
    /// effect.
    /// </summary>
    private static Action<IPreferenceStore> Level(int level) => s =>
    {
        s.SetInt("single_player_level_mode", 1);
        s.SetInt("Current_Level", level);
    };

    /// <summary>Rolls a ball into the goal on that side (+1 right, -1 left) and waits for the goal.</summary>
    private static void Score(HeadlessHost host, float side)
    {
        // Compares the sum of both scores with its value beforehand, so this works for either side
        // and from a score already stored, such as 4 to 2.
        var goals = ScoreManager.GetLeftTeamScore + ScoreManager.GetRightTeamScore;
        var ball = host.Runtime.Instantiate(host.Runtime.Templates.LoadAll("BallPrefabs")[0], new Vector2(side * (Pitch.GoalMouthX - 0.5f), Pitch.GroundY + Pitch.BallRadius + 0.05f), 0f);
        // Half a unit at 6 units a second brings the ball to the goal mouth in under a tenth of a
        // second, before a body is likely to reach it.
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(side * 6f, 0f);
        Assert.True(host.RunUntil(() => ScoreManager.GetLeftTeamScore + ScoreManager.GetRightTeamScore > goals, 300), "no goal");
    }

    [Theory]
    [InlineData(1, "Two against two: a fair match")]
    [InlineData(2, "Their players are giants")]
    [InlineData(3, "The goals are taller")]
    [InlineData(4, "Two balls in play")]
    [InlineData(5, "A bigger ball")]
    [InlineData(6, "Your keeper alone against two")]
    [InlineData(7, "Keepers only, and two balls")]
    [InlineData(8, "Your two against their keeper")]
    [InlineData(9, "Everything in slow motion")]
    [InlineData(10, "No keepers, two balls")]
    public void TheFirstKickOffOfALevelMatchShowsItsCardAndLaterOnesOnlyTheBadge(int level, string line)
    {
        // A new match in the store makes this its first kick-off, which is what brings up the
        // card.
        var host = Start(SceneFixture.NewMatch(1, Level(level)));
        Assert.True(Shown(host, "LevelCard"));
        Assert.Equal("LEVEL " + level, Text(host, "LevelCardTitle"));
        Assert.Equal(line, Text(host, "LevelCardLine"));
        Assert.Equal("LV " + level, Text(host, "LevelBadgeText"));
        Assert.True(Shown(host, "KickoffCue"));

        // The next kick-off of the same match: the store says a match runs.
        host.Runtime.LoadSceneNow(SceneFixture.Match);
        host.Step();
        // The card belongs to the start of the match, while the badge and the cue return at each
        // kick-off checked here.
        Assert.False(Shown(host, "LevelCard"));
        Assert.True(Shown(host, "LevelBadge"));
        Assert.True(Shown(host, "KickoffCue"));
    }

    [Fact]
    public void OutsideLevelModeThereIsNoCardOrBadgeEvenWithAStoredLevel()
    {
        // Stores a level but leaves the mode unset, as after a player has gone back from the
        // levels to an ordinary match.
        var host = Start(SceneFixture.NewMatch(1, s => s.SetInt("Current_Level", 6)));
        // Never shown outside level mode, they are not made.
        Assert.Null(host.Runtime.FindIncludingInactive("LevelCard"));
        // The search includes inactive objects, so null means that the badge was never built, not
        // merely hidden.
        Assert.Null(host.Runtime.FindIncludingInactive("LevelBadge"));
        Assert.True(Shown(host, "KickoffCue"));
    }

    [Fact]
    public void TheKickOffCueCountsTheTwoGameSecondsToTheDropAndWhistlesAsTheBallDrops()
    {
        // Level 9 runs at half speed: the cue keeps to game time, so it still meets the drop.
        var host = Start(SceneFixture.NewMatch(1, Level(9)));
        Assert.Equal("2", Text(host, "KickoffCount"));
        Assert.StartsWith("NOW PLAYING: ", Text(host, "KickoffOpponent"));
        // Some 0.8 of the two game seconds remain, which the cue rounds up to 1. Had it counted
        // real time at half speed, it would disagree with the drop.
        host.RunSeconds(1.2f);
        Assert.Equal("1", Text(host, "KickoffCount"));
        Assert.Equal(0, host.Audio.Count("whistle"));
        Assert.True(host.RunUntil(() => host.Runtime.FindWithTag("Ball") is not null, 600));
        // Gives the cue time to notice the ball that has just appeared. The count of exactly 1
        // also shows that the whistle does not repeat on the second frame.
        host.Step(2);
        Assert.Equal(1, host.Audio.Count("whistle"));
        Assert.Equal("GO!", Text(host, "KickoffCount"));
        host.RunSeconds(KickoffCue.GoShownFor + 0.1f);
        Assert.False(Shown(host, "KickoffCue"));
    }

    [Fact]
    public void TheCueNamesTheOpponentOnlyWhenTheDrawChangedIt()
    {
        // Tournament opponents stay: only the first kick-off names them.
        var host = Start(SceneFixture.NewMatch(1, s =>
        {
            // A tournament fixes the opponent in the store, so the second kick-off meets the same
            // team and has no news to give.
            s.SetInt("Tournament", 1);
            s.SetString("PlayerTeam", "team_brazil");
            s.SetString("AgainstTeam", "team_natherland");
        }));
        // The shown name is not simply the id in capitals: team_natherland appears as NETHERLANDS.
        Assert.Equal("NOW PLAYING: NETHERLANDS", Text(host, "KickoffOpponent"));
        host.Runtime.LoadSceneNow(SceneFixture.Match);
        host.Step();
        Assert.Equal("", Text(host, "KickoffOpponent"));
    }

    [Fact]
    public void TheHintGoesAfterAFewTapsAndNeverComesBack()
    {
        var host = Start(SceneFixture.NewMatch(1));
        host.Step(2);
        Assert.True(Shown(host, "FirstMatchHint"));
        // Other buttons teach nothing: a pause and its resume, as often as it takes.
        for (var i = 0; i < FirstMatchHint.TapsToLearn; i++)
        {
            // Each round is one key and one click, so twice TapsToLearn inputs pass without
            // counting towards the hint.
            host.PressKey(Key.Escape);
            host.Step();
            Assert.True(host.Click("ResumeButton"));
            host.Step();
        }
        Assert.True(Shown(host, "FirstMatchHint"));
        // Stops one tap short to pin the limit. The last tap uses another control, which shows
        // that the taps are counted together and not for each button.
        for (var i = 0; i < FirstMatchHint.TapsToLearn - 1; i++) host.Click("movelGkButton");
        Assert.True(Shown(host, "FirstMatchHint"));
        host.Click("rGkButton");
        // No frame runs after the click, so the hint has to go within the click itself.
        Assert.False(Shown(host, "FirstMatchHint"));
        // The stored mark is what keeps the hint away after the reload below; hiding the object
        // alone would last only for this scene.
        Assert.Equal(1, host.Preferences.GetInt("first_match_hint_done"));

        host.Runtime.LoadSceneNow(SceneFixture.Match);
        host.Step(2);
        Assert.False(Shown(host, "FirstMatchHint"));
    }

    public static TheoryData<string, int, Action<IPreferenceStore>, float, string, string[]> Results => new()
    {
        // mode, players, setup, goal side (+1: the left side scores), picture shown, caption, buttons in order
        { "training won", 1, s => { }, 1f, "redWinImage", ["YOU WIN!", "rematchBtn", "mainMenuBtn"] },
        { "training lost", 1, s => { }, -1f, "blueWinImage", ["YOU LOSE", "rematchBtn", "mainMenuBtn"] },
        { "two players, left", 2, s => { }, 1f, "redWinImage", ["BRAZIL WINS!", "rematchBtn", "mainMenuBtn"] },
        { "two players, right", 2, s => s.SetString("singel_player_team", "team_spain"), -1f, "blueWinImage", ["", "rematchBtn", "mainMenuBtn"] },
        { "level won", 1, Level(3), 1f, "youWinImg", ["YOU WIN!", "rematchBtn", "nextLevelBtn"] },
        { "level lost", 1, Level(3), -1f, "youLoseImg", ["YOU LOSE", "rematchBtn", "mainMenuBtn"] },
        {
            "tournament", 1, s => { s.SetInt("Tournament", 1); s.SetString("PlayerTeam", "team_brazil"); s.SetString("AgainstTeam", "team_mexico"); s.SetString("TournamentState", "QuarterFinal"); },
            1f, "redWinImage", ["YOU WIN!", "mainMenuBtn"]
        },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void TheGameOverCardNamesTheWinnerShowsTheScoreAndKeysItsButtons(string mode, int players, Action<IPreferenceStore> setUp, float side, string picture, string[] expected)
    {
        // Playing tells the scene that a match is under way, so it keeps the stored score. The
        // side about to score starts at 4, and one more goal makes 5, which ends the match.
        var host = Start(SceneFixture.NewMatch(players, s =>
        {
            setUp(s);
            s.SetInt("Playing", 1);
            s.SetInt("LeftTeamScore", side > 0 ? 4 : 2);
            s.SetInt("RightTeamScore", side > 0 ? 2 : 4);
        }));
        Score(host, side);
        host.Step();

        Assert.True(Shown(host, picture), mode);
        var caption = host.Object(picture).FindChild("Caption")!.GetComponent<Text>()!.Content;
        var spawner = host.Runtime.FindObjectOfType<Spawner>()!;
        // A row without a caption of its own is one where the winner is drawn in the match, so its
        // name is read from the spawner afterwards.
        var winnerName = expected[0] != "" ? expected[0] : KickoffCue.ShownName(spawner.RightTeamId!) + " WINS!";
        Assert.Equal(winnerName, caption);
        Assert.Equal(side > 0 ? "5 - 2" : "2 - 5", Text(host, "FinalScore"));

        // The shown buttons, spread evenly about the middle; Enter for the first, the capped letter for the rest.
        string[] all = ["rematchBtn", "nextLevelBtn", "mainMenuBtn"];
        // Filtering keeps the order of the full list, which is also the order from left to right,
        // so a button out of place fails here or in the spacing below.
        var shown = all.Where(n => Shown(host, n)).ToArray();
        Assert.Equal(expected[1..], shown);
        var xs = shown.Select(n => host.Object(n).GetComponent<RectTransform>()!.AnchoredPosition.X).ToArray();
        // Positions that add up to zero are centred: a pair stands half a pitch either side of the
        // middle, and a single button stands on it.
        Assert.Equal(0f, xs.Sum(), 3);
        for (var i = 1; i < xs.Length; i++) Assert.Equal(ResultCard.ButtonPitch, xs[i] - xs[i - 1], 3);
        for (var i = 0; i < shown.Length; i++)
        {
            var button = host.Object(shown[i]);
            var key = button.GetComponent<Button>()!.Shortcut;
            var cap = button.FindChild("KeyCap")!.FindChild("Key")!.GetComponent<Text>()!.Content;
            // Pins the key of the first button alone, to Enter. The others may have any shortcut,
            // as long as the cap checked next shows the same one.
            Assert.Equal(i == 0 ? Key.Enter : key, key);
            Assert.Equal(key.ToString(), cap);
        }
    }

    [Fact]
    public void EnterTakesTheFirstButtonAndItsOldLetterDoesNothing()
    {
        var host = Start(SceneFixture.NewMatch(2, s => { s.SetInt("Playing", 1); s.SetInt("LeftTeamScore", 4); }));
        Score(host, 1f);
        host.Step();
        // The controller is made anew with the scene, so its identity tells whether a rematch has
        // begun.
        var controller = GameController.FindMatchController(host.Runtime);
        host.PressKey(Key.R);
        host.Step(2);
        Assert.Same(controller, GameController.FindMatchController(host.Runtime));
        host.PressKey(Key.Enter);
        host.Step(2);
        Assert.NotSame(controller, GameController.FindMatchController(host.Runtime));
        // The left side had 5 goals a moment ago, so this shows that the rematch cleared the
        // stored score and did not just reload the scene.
        Assert.Equal((0, 0), (ScoreManager.GetLeftTeamScore, ScoreManager.GetRightTeamScore));
        // A rematch is a new match: its first kick-off names the opponent again.
        Assert.StartsWith("NOW PLAYING: ", Text(host, "KickoffOpponent"));
    }

    /// <summary>
    /// Over every pair and every sky, each body ends in a shirt that stands apart from both bodies of the other side.
    /// </summary>
    [Fact]
    public void EveryPairOfThe24TeamsEndsInShirtsThatTellApartUnderEverySky()
    {
        // Collects every clash before failing, so that one run lists all the pairs a colour change
        // has upset.
        var failures = new List<string>();
        // Goes through ordered pairs, each team against itself included, because the right side is
        // the one that changes kit: A against B can end differently from B against A.
        foreach (var left in TeamKits.All)
            foreach (var right in TeamKits.All)
                foreach (var set in Content.Art.GameArt.Shared.Scenery)
                {
                    var dress = KitClash.Dress(left, right, set.SkyColour);
                    foreach (var l in new[] { ("striker", dress.LeftStriker), ("keeper", dress.LeftKeeper) })
                        foreach (var r in new[] { ("striker", dress.RightStriker), ("keeper", dress.RightKeeper) })
                            if (KitClash.Distance(l.Item2.Shirt, r.Item2.Shirt) < KitClash.Threshold)
                                failures.Add($"{left.Flag} {l.Item1} v {right.Flag} {r.Item1} ({set.Name})");
                    if (left.Flag == right.Flag && !dress.RightInSecondKit) failures.Add($"{left.Flag} meets itself in the same shirts");
                    // The right striker may wear either of its team's kits but no spare shirt;
                    // spares are for keepers.
                    if (dress.RightStriker != right.StrikerIn(dress.RightInSecondKit)) failures.Add($"{right.Flag}'s striker is not in a kit of its own");
                }
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData("Brazil", "Italy", false, false, false)] // every shirt apart: nobody changes
    [InlineData("England", "Nigeria", false, false, true)] // Nigeria's amber keeper next to England's yellow one
    [InlineData("Natherland", "Italy", false, true, false)] // the indigo keeper would pass for Italy's blue striker
    [InlineData("Spain", "Turkey", true, false, true)] // red on red: Turkey changes, and its keeper with it
    [InlineData("Brazil", "Mexico", false, true, true)] // teal keeper by Mexico's green, orange keeper by Brazil's yellow
    public void AKeeperChangesShirtOnlyWhenItWouldBeTakenForTheOtherSide(string left, string right, bool rightSecond, bool leftKeeperChanges, bool rightKeeperChanges)
    {
        var l = TeamKits.For(left)!;
        var r = TeamKits.For(right)!;
        // The sky takes part in the choice of kit, so it is held at Day to leave the teams as the
        // only difference between rows.
        var dress = KitClash.Dress(l, r, Content.Art.GameArt.Shared.Scenery.Single(s => s.Name == "Day").SkyColour);
        Assert.Equal(rightSecond, dress.RightInSecondKit);
        Assert.Equal(leftKeeperChanges, dress.LeftKeeper != l.Keeper);
        // Compared with the keeper of the kit the right side actually wears. Changing to the
        // second kit is therefore not counted as a keeper's change; for Turkey against Spain the
        // keeper differs even from its second kit.
        Assert.Equal(rightKeeperChanges, dress.RightKeeper != r.KeeperIn(rightSecond));
        // A keeper who changes must take a shirt from the shared spares, not one made up for the
        // occasion.
        if (leftKeeperChanges) Assert.Contains(dress.LeftKeeper.Shirt, KitClash.SpareKeeperShirts);
        if (rightKeeperChanges) Assert.Contains(dress.RightKeeper.Shirt, KitClash.SpareKeeperShirts);
    }

    [Theory]
    [InlineData("Brazil", "Australia", "Day", true)] // yellow on yellow
    [InlineData("England", "Germany", "Day", true)] // white on white
    [InlineData("Turkey", "Spain", "Sunset", true)] // red on red
    [InlineData("Ninja", "Blackops", "Day", true)] // two dark kits, hues apart but both read as dark
    [InlineData("Brazil", "Ninja", "Night", true)] // a dark kit on a night sky
    [InlineData("Brazil", "Ninja", "Day", false)]
    [InlineData("Brazil", "Italy", "Day", false)] // yellow against blue
    [InlineData("Italy", "Thor", "Day", true)] // mid blue and purple run together in play
    [InlineData("France", "Natherland", "Night", false)] // orange stands out from navy, whatever the sky
    public void TheRightSideChangesOnlyWhenItsFirstShirtIsHardToTell(string left, string right, string sky, bool changes)
    {
        var set = Content.Art.GameArt.Shared.Scenery.Single(s => s.Name == sky);
        // Here the sky matters: Brazil against Ninja changes at Night and not by Day, with the
        // same two shirts.
        Assert.Equal(changes, KitClash.RightWearsSecond(TeamKits.For(left)!, TeamKits.For(right)!, set.SkyColour));
    }

    [Fact]
    public void ATeamAgainstItselfDressesTheRightSideInItsSecondKit()
    {
        // Tournament mode is used because it takes both teams from the store, which makes it
        // possible to set a team against itself.
        var host = Start(SceneFixture.NewMatch(1, s =>
        {
            s.SetInt("Tournament", 1);
            s.SetString("PlayerTeam", "team_brazil");
            s.SetString("AgainstTeam", "team_brazil");
        }));
        var kits = host.Runtime.FindObjectOfType<MatchKits>()!;
        Assert.True(kits.RightInSecondKit);
        var brazil = TeamKits.For("Brazil")!;
        var striker = host.Runtime.FindWithTag(Tags.RightStriker)!.FindChild("Body")!.GetComponent<Engine.Rendering.SpriteRenderer>()!;
        var leftStriker = host.Runtime.FindWithTag(Tags.LeftStriker)!.FindChild("Body")!.GetComponent<Engine.Rendering.SpriteRenderer>()!;
        // Both strikers come from the same team, so a shared picture would mean that the second
        // kit was chosen but never drawn.
        Assert.NotSame(leftStriker.Sprite, striker.Sprite);
        Assert.Equal(brazil.SecondStriker.Shirt, kits.RightShirt);
    }

    [Theory]
    [InlineData("team_natherland", "team_italy")] // a keeper in a spare shirt on the left…
    [InlineData("team_england", "team_nigeria")] // …and on the right
    [InlineData("team_brazil", "team_brazil")]
    public void EveryBodyWearsItsDressForTheMatchFacingTheGoalItsSideAttacks(string left, string right)
    {
        var host = Start(SceneFixture.NewMatch(1, s =>
        {
            s.SetInt("Tournament", 1);
            s.SetString("PlayerTeam", left);
            s.SetString("AgainstTeam", right);
        }));
        var kits = host.Runtime.FindObjectOfType<MatchKits>()!;
        var scenery = Content.Art.GameArt.Shared.Scenery;
        // Finds the scenery by its sky picture, because the dress depends on the sky that this
        // match drew. If no set owns the picture, the first one is taken.
        var sky = (scenery.FirstOrDefault(set => ReferenceEquals(set.Sky, kits.Sky.Sprite)) ?? scenery[0]).SkyColour;
        // Works out the expected dress from the same rule as the game, so this test covers how the
        // dress reaches the bodies, not how it is chosen.
        var dress = KitClash.Dress(TeamKits.For(Constants.GetTeamFlag(left)!)!, TeamKits.For(Constants.GetTeamFlag(right)!)!, sky);

        foreach (var (tag, leftSide, keeper) in new[]
        {
            (Tags.LeftGoalkeeper, true, true), (Tags.LeftStriker, true, false), (Tags.RightGoalkeeper, false, true), (Tags.RightStriker, false, false),
        })
        {
            var body = host.Runtime.FindWithTag(tag)!.FindChild("Body")!.GetComponent<Engine.Rendering.SpriteRenderer>()!;
            var look = dress.For(leftSide, keeper);
            var tuning = Content.Templates.TeamTemplates.TuningOf(keeper);
            // Compares references, so it relies on BodySprite handing back the same picture for
            // the same look, side, role and tuning. Side is part of that, which is how the facing
            // is checked.
            Assert.True(ReferenceEquals(Content.Bodies.BodyPictures.BodySprite(look, leftSide, keeper, tuning), body.Sprite), $"{left} v {right}: {tag} is not drawn in its dress facing its way");
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(6, 3)] // the left striker switched off: the bodies after it in the spawner's list keep their arrows
    [InlineData(8, 3)] // the right striker switched off (levels 4, 7 and 10 bring a ball at once, which has an arrow too)
    public void EveryBodyBesideTheViewHasOneArrowOnItsSideFrameAfterFrameAndAfterAKickOff(int level, int bodies)
    {
        var host = Start(SceneFixture.NewMatch(1, level > 0 ? Level(level) : null));
        // The second round runs after a reload, which shows that the arrows are set up again for a
        // later kick-off of the same match.
        for (var kickOff = 0; kickOff < 2; kickOff++)
        {
            // A view narrower than the gap between any two bodies at the kick-off, before the ball drops.
            host.Runtime.FindObjectOfType<Engine.Rendering.Camera>()!.OrthographicSize = 0.2f;
            // Checks after one frame and again after five more, to catch an arrow that appears
            // late or flickers away.
            foreach (var frames in new[] { 1, 5 })
            {
                host.Step(frames);
                // Reads the Body child and skips switched-off bodies: with level 6 the left
                // striker is gone and three centres remain.
                var centres = host.Runtime.FindObjectOfType<Spawner>()!.Bodies.Where(b => b.ActiveInHierarchy).Select(b => b.FindChild("Body")!.Transform.Position.X).ToList();
                // An arrow is made the first time it is needed.
                var arrows = Enumerable.Range(0, MatchHud.EdgeMarkerCount).Select(i => host.Runtime.FindIncludingInactive("EdgeMarker" + i))
                    .Where(m => m is { ActiveInHierarchy: true }).Select(m => m!).Select(m => m.GetComponent<Image>()!.Sprite!.Name).Order(StringComparer.Ordinal);
                // The view is centred on x = 0, so the sign gives the side. Both lists are sorted,
                // since it does not matter which marker serves which body.
                var expected = centres.Select(x => x < 0 ? "edgeArrowLeft" : "edgeArrowRight").Order(StringComparer.Ordinal);
                Assert.Equal(bodies, centres.Count);
                Assert.Equal(expected, arrows);
            }
            // This load is not immediate like LoadSceneNow, so two frames follow to let the new
            // scene come up and start.
            host.Runtime.LoadScene(SceneFixture.Match);
            host.Step(2);
        }
    }
}

/// <summary>The goal replay in the real scene: recorded every step, shown on stand-ins, skippable, timing untouched.</summary>
public class GoalReplayTests
{
    /// <summary>
    /// Plays for the given time, then rolls a ball into the right goal and returns one frame after
    /// the score. The length of play decides how full the replay's buffer is: 4 s fills it, 1.5 s
    /// does not.
    /// </summary>
    private static (HeadlessHost Host, GoalReplay Replay, SceneObject Ball) GoalAfterPlay(float secondsOfPlay)
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        host.RunSeconds(secondsOfPlay);
        var replay = host.Runtime.FindObjectOfType<GoalReplay>()!;
        var ball = host.Runtime.Instantiate(host.Runtime.Templates.LoadAll("BallPrefabs")[0], new Vector2(Pitch.GoalMouthX - 0.5f, Pitch.GroundY + Pitch.BallRadius + 0.05f), 0f);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6f, 0f);
        Assert.True(host.RunUntil(() => ScoreManager.GetLeftTeamScore == 1, 300), "no goal");
        host.Step();
        return (host, replay, ball);
    }

    private static SpriteRendererState Renderers(HeadlessHost host)
    {
        var reals = host.Runtime.FindObjectOfType<Spawner>()!.Bodies.Select(b => b.FindChild("Body")!.GetComponent<Engine.Rendering.SpriteRenderer>()!).ToList();
        // The stand-ins are made when the first replay begins.
        var standIns = Enumerable.Range(0, GoalReplay.Slots).Select(i => host.Runtime.FindIncludingInactive("ReplayStandIn" + i)).ToList();
        return new SpriteRendererState(reals.Count(r => r.Enabled), standIns.Count(s => s is { ActiveSelf: true }));
    }

    private sealed record SpriteRendererState(int RealShown, int StandInsShown);

    [Fact]
    public void AfterAGoalTheLastThreeSecondsPlayBackMarkedAndThenTheKickOffComesOnTime()
    {
        var (host, replay, _) = GoalAfterPlay(4f);
        var goalAt = host.Runtime.Time.UnscaledTime;
        // Four seconds of play exceed what the buffer holds, so it must be full and have dropped
        // the oldest steps.
        Assert.Equal(GoalReplay.Capacity, replay.Recorded);
        Assert.Equal(GoalReplay.Phase.Waiting, replay.State);
        var controller = GameController.FindMatchController(host.Runtime);

        // The replay begins after a short wait, so the test runs until the phase changes instead
        // of counting frames.
        Assert.True(host.RunUntil(() => replay.State == GoalReplay.Phase.Playing, 200));
        Assert.True(host.Object("ReplayMark").ActiveInHierarchy);
        Assert.False(host.Object("goalTextBG").ActiveSelf);
        var during = Renderers(host);
        // Real bodies are hidden, not moved, while the past is shown, so the live match can go on
        // behind the replay.
        Assert.Equal(0, during.RealShown);
        Assert.True(during.StandInsShown >= 8, "the four bodies' parts and the ball stand in");
        var firstStep = replay.ShownStep;
        // A kick of the live bodies behind the replay: its dust must not puff over the past.
        var puff = host.Runtime.Instantiate(host.Runtime.Templates.Load(Content.Templates.BallTemplates.CloudDust)!, Vector2.Zero, 0f);
        host.RunRealSeconds(1f);
        // Steps are compared over a second of real time, since the game clock is slowed after a
        // goal.
        Assert.True(replay.ShownStep > firstStep + 30, "the replay moves on");
        Assert.False(puff.IsDestroyed, "at the slowed pace a puff outlives a second of real time");
        Assert.False(puff.GetComponent<Engine.Rendering.SpriteRenderer>()!.IsVisible, "live dust shows in the replay");

        Assert.True(host.RunUntil(() => replay.State == GoalReplay.Phase.Done, 400));
        var after = Renderers(host);
        Assert.Equal((4, 0), (after.RealShown, after.StandInsShown));
        Assert.False(host.Object("ReplayMark").ActiveInHierarchy);
        Assert.True(host.Object("goalTextBG").ActiveSelf);
        // The same controller shows that the replay ended before the restart and did not bring it
        // forward.
        Assert.Same(controller, GameController.FindMatchController(host.Runtime));

        // The restart decision keeps its 1 s of game time, 5 s of real time at 0.2.
        Assert.True(host.RunUntil(() => GameController.FindMatchController(host.Runtime) != controller, 600));
        // Measured from just after the goal to the new scene. The margins leave room for whole
        // frames, but not for a replay that delays the kick-off.
        Assert.InRange(host.Runtime.Time.UnscaledTime - goalAt, 4.9, 5.2);
    }

    [Fact]
    public void AnyKeySkipsTheReplayAndPutsEveryBodyBackInView()
    {
        var (host, replay, _) = GoalAfterPlay(1.5f);
        // Less than three seconds of play: the buffer holds what there was.
        Assert.InRange(replay.Recorded, 1, GoalReplay.Capacity - 1);
        // The key has to arrive while the replay is playing, as there is nothing to skip before
        // that.
        Assert.True(host.RunUntil(() => replay.State == GoalReplay.Phase.Playing, 200));
        var camera = host.Runtime.FindObjectOfType<Engine.Rendering.Camera>()!;
        host.PressKey(Key.Space);
        host.Step();
        Assert.Equal(GoalReplay.Phase.Done, replay.State);
        Assert.Equal((4, 0), (Renderers(host).RealShown, Renderers(host).StandInsShown));
        // Back to the goal view the camera had zoomed to.
        Assert.Equal(3f, camera.OrthographicSize, 2);
    }

    [Fact]
    public void ADecidingGoalIsNotReplayedBehindThePanel()
    {
        // A stored 4 makes the next goal the fifth, which decides the match and brings up the
        // result card.
        var host = SceneFixture.Host(SceneFixture.NewMatch(2, s => { s.SetInt("Playing", 1); s.SetInt("LeftTeamScore", 4); }));
        host.Load(SceneFixture.Match);
        host.RunSeconds(3f);
        var replay = host.Runtime.FindObjectOfType<GoalReplay>()!;
        var ball = host.Runtime.Instantiate(host.Runtime.Templates.LoadAll("BallPrefabs")[0], new Vector2(Pitch.GoalMouthX - 0.5f, Pitch.GroundY + Pitch.BallRadius + 0.05f), 0f);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6f, 0f);
        Assert.True(host.RunUntil(() => ScoreManager.GetLeftTeamScore == 5, 300));
        host.RunRealSeconds(3f);
        // The replay goes to Done without playing, so it neither covers the panel nor remains
        // waiting to start later.
        Assert.Equal(GoalReplay.Phase.Done, replay.State);
        Assert.False(host.Object("ReplayMark").ActiveInHierarchy);
    }

}
