/*
 * Loads the real match scene in a headless host and checks that it comes up whatever the
 * preference store holds. Modes supplies set-ups, from ordinary ways in to broken values, and each
 * is laid over a new match's store before the scene loads and runs for four seconds. The objects
 * that must then exist, or must not, are taken from SceneFixture's arrays. Two further tests load
 * a two-player match to check the control keys, and what a second load builds anew or shares.
 */
using Kickabout.Engine;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

public class SceneBuildTests
{
    /// <summary>Every way a match can be entered, and stores no menu would leave behind.</summary>
    public static TheoryData<string, Action<IPreferenceStore>> Modes()
    {
        // Each action runs last in NewMatch, after the defaults for one player, so a case lists
        // only the keys it changes.
        var data = new TheoryData<string, Action<IPreferenceStore>>
        {
            { "two players", s => s.SetInt("Player", 2) },
            { "against the computer", s => { s.SetInt("Player", 1); s.SetInt("training_mode", 1); } },
            { "tournament", s => { s.SetInt("Tournament", 1); s.SetString("PlayerTeam", "team_brazil"); s.SetString("AgainstTeam", "team_mexico"); } },
            { "wrong kinds everywhere", s => { s.SetString("Player", "1"); s.SetFloat("Playing", 1f); s.SetString("Current_Level", "9"); s.SetInt("singel_player_team", 4); } },
            { "out of range", s => { s.SetInt("Player", 7); s.SetInt("single_player_level_mode", 1); s.SetInt("Current_Level", 99); s.SetInt("LeftTeamScore", -3); s.SetInt("Playing", 1); } },
            { "unknown ids", s => { s.SetInt("Tournament", 1); s.SetString("PlayerTeam", "team_atlantis"); s.SetString("AgainstTeam", ""); } },
            { "challenge with unknown state", s => { s.SetInt("challenge_mode", 1); s.SetString("challenge_mode_state", "bogus"); s.SetString("challenge_mode_playing_team", "nobody"); s.SetFloat("runtime_play_time", 1e30f); } },
        };
        for (var level = 1; level <= 10; level++)
        {
            // A for loop has a single variable that its lambdas would share. Without this copy,
            // each action would run after the loop ended and store level 11.
            var n = level;
            data.Add($"level {n}", s => { s.SetInt("Player", 1); s.SetInt("single_player_level_mode", 1); s.SetInt("Current_Level", n); });
        }
        // Each state is paired with a team to play it. The variables of a foreach are new on each
        // turn, so the lambda can capture them without a copy.
        foreach (var (state, team) in new[] { ("challenge_mode_turkey_war", "challenge_mode_team_turkey"), ("challenge_mode_usa_fight", "challenge_mode_team_usa"), ("challenge_mode_rio_jeneiro", "challenge_mode_team_brazil"), ("challenge_mode_boxing_match", "challenge_mode_team_kungfu") })
            data.Add(state, s => { s.SetInt("Player", 1); s.SetInt("challenge_mode", 1); s.SetString("challenge_mode_state", state); s.SetString("challenge_mode_playing_team", team); s.SetFloat("runtime_play_time", -1f); });
        return data;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheMatchSceneStartsAndRunsInEveryMode(string mode, Action<IPreferenceStore> setUp)
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(1, setUp));
        host.Load(SceneFixture.Match);
        // Four seconds of play let faults show that appear only once the components update, not
        // just while the scene is being built.
        host.RunSeconds(4f);

        Assert.True(host.Runtime.ActiveSceneName == SceneFixture.Match, mode);
        foreach (var name in SceneFixture.NamedObjects) Assert.True(host.Runtime.FindIncludingInactive(name) is not null, name);
        // Worked out from the store by the game's own rule, so that odd values, such as 7 players,
        // need no expected layout written out here.
        var strikerSets = !GameController.OnePlayerLayout(host.Preferences);
        // Checks both ways: the buttons must exist on a two-player screen and must be absent on a
        // one-player one.
        foreach (var name in SceneFixture.StrikerSets) Assert.True((host.Runtime.FindIncludingInactive(name) is not null) == strikerSets, name);
        // The search by type can also return subclasses, so the exact type is compared to find the
        // one plain controller.
        Assert.Single(host.Runtime.FindObjectsOfType<GameController>(), c => c.GetType() == typeof(GameController));
        // The card waits for the panel to show, which a challenge whose clock has run out does at once.
        if (!GameController.FindMatchController(host.Runtime)!.IsMatchDecided)
            foreach (var name in SceneFixture.CardObjects) Assert.Null(host.Runtime.FindIncludingInactive(name));
        // Showing the panel is what makes the card, and its objects must be there at once, without
        // a step in between.
        host.Object("gameOverPanel").SetActive(true);
        foreach (var name in SceneFixture.CardObjects) Assert.True(host.Runtime.FindIncludingInactive(name) is not null, name);
    }

    [Fact]
    public void TheTwelveControlButtonsAnswerTheirKeysAndShowThem()
    {
        var expected = new Dictionary<string, (Key Key, string Label)>
        {
            ["LeftmovelGkButton"] = (Key.A, "A"),
            ["movelGkButton"] = (Key.D, "D"),
            ["lGkButton"] = (Key.W, "W"),
            ["LeftmovelStrikerButton"] = (Key.F, "F"),
            ["movelStrikerButton"] = (Key.H, "H"),
            ["lStrikerButton"] = (Key.T, "T"),
            ["LeftmoverGkButton"] = (Key.Left, "←"),
            ["moverGkButton"] = (Key.Right, "→"),
            ["rGkButton"] = (Key.Up, "↑"),
            ["LeftmoverStrikerButton"] = (Key.J, "J"),
            ["moverStrikerButton"] = (Key.L, "L"),
            ["rStrikerButton"] = (Key.I, "I"),
        };
        // Two players are needed here, because a one-player match has no striker buttons to look
        // up.
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);

        foreach (var (name, (key, label)) in expected)
        {
            var button = host.Object(name);
            Assert.Equal(key, button.GetComponent<Button>()!.Shortcut);
            // The label is a separate child of the button, so it could disagree with the shortcut;
            // both are compared with the same entry.
            Assert.Equal(label, button.FindChild("Key")!.GetComponent<Text>()!.Content);
        }
    }

    [Fact]
    public void EachReloadBuildsFreshObjectsOverSharedPictures()
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        // These references are held across the reload, so that the old objects can be compared
        // with the new ones.
        var firstNet = host.Object("Net_L");
        var firstFace = host.Object("lGkButton").GetComponent<Image>()!;
        host.Step();
        host.Load(SceneFixture.Match);

        Assert.True(firstNet.IsDestroyed);
        Assert.NotSame(firstNet, host.Object("Net_L"));
        // The button is rebuilt but its sprite must be the very same instance, so a reload does
        // not make the pictures again.
        Assert.Same(firstFace.Sprite, host.Object("lGkButton").GetComponent<Image>()!.Sprite);
    }
}
