/*
 * Tests the team selection screen, where a pick passes through the preference store.
 * SinglePlayerMode turns a flag name into a stored team id, and TeamSelectionChecker reads the
 * stored id and sets the highlighter, the two pictures, the buttons and the notice.
 * CheckValidation separately decides whether the fight button can be clicked. SelectionScreen
 * builds the smallest scene that holds these parts; entering it runs a first check, and later
 * store changes show only after CheckTeamSelection is called again.
 */
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using static Kickabout.Game.Tests.MenuFixture;

namespace Kickabout.Game.Tests;

public sealed class TeamsSelectionTests : IDisposable
{
    public void Dispose() => TestStatics.Reset();

    /// <summary>
    /// Taken in catalogue order, which is also the order of the flag buttons and of the names that
    /// Highlighted returns.
    /// </summary>
    private static readonly string[] FlagNames = Constants.Teams.Select(t => t.FlagName).ToArray();

    /// <summary>
    /// The selection screen: a flag button with its highlighter for every team, the two pictures, the fight button
    /// (with its validation), the reward button and the notice. Every team's picture array holds its own two sprites.
    /// </summary>
    private static void SelectionScreen(Scene scene)
    {
        var panel = scene.CreateObject("SinglePlayerPanel");
        var flagButtons = FlagNames.Select(flag =>
        {
            var button = Button(scene, flag + "Flag", panel).Object;
            // The highlighter must be a child of its flag button with exactly this name, because
            // Highlighted finds it that way.
            scene.CreateObject(TeamSelectionChecker.HighlighterName, button);
            return button;
        }).ToArray();
        var fight = Button(scene, "FightButton", panel).Object;
        fight.AddComponent<CheckValidation>();
        var checker = new TeamSelectionChecker
        {
            teams = flagButtons,
            defenderImage = Image(scene, "defenderImage", panel),
            strikerImage = Image(scene, "strikerImage", panel),
            fightButton = fight,
            rewardButton = Button(scene, "RewardButton", panel).Object,
            bottomNotifiation = scene.CreateObject("bottomNotifiation", panel),
        };
        // Reflection fills each public Sprite[] field, so a newly added team gets pictures without
        // a change here. Sprites are named after their field: the field brazil holds "brazil-gk"
        // and "brazil-striker", which lets a test tell from the name which array was shown and
        // which index went to which image.
        foreach (var field in typeof(TeamSelectionChecker).GetFields().Where(f => f.FieldType == typeof(Sprite[])))
            field.SetValue(checker, new[] { Blank(field.Name + "-gk"), Blank(field.Name + "-striker") });
        panel.AddComponent(checker);
        panel.AddComponent(new SinglePlayerMode { flags = AllFlags() });
    }

    /// <summary>
    /// A hidden image counts as no picture, even if it still holds a sprite from an earlier pick.
    /// </summary>
    private static string? Picture(HeadlessHost host, string name) =>
        host.IsShown(name) ? host.Object(name).GetComponent<Image>()!.Sprite?.Name : null;

    /// <summary>
    /// Returns all active highlighters instead of the first, so a highlight left over from the
    /// previous team is noticed.
    /// </summary>
    private static string[] Highlighted(HeadlessHost host) =>
        FlagNames.Where(f => host.Object(f + "Flag").FindChild(TeamSelectionChecker.HighlighterName)!.ActiveSelf).ToArray();

    [Fact]
    public void AFreshInstallShowsNoPickAndNoButtons()
    {
        var host = Host(SelectionScreen).Enter();
        Assert.False(host.IsShown("FightButton"));
        Assert.False(host.IsShown("RewardButton"));
        Assert.True(host.IsShown("bottomNotifiation"));
        // The two numbered log lines tell which pick was read: 1 appears here on entering, while 2
        // appears once a single-player pick has been made.
        Assert.True(host.Logs.Contains("team selection 1"));
        Assert.False(host.Logs.Contains("team selection 2"));
        Assert.False(host.Logs.Contains("selected team: "));
    }

    /// <summary>
    /// The buttons have three outcomes. A free team shows fight, a locked one shows reward until a
    /// key of its own holds exactly 1, and some teams leave the buttons as they were. So Argentina
    /// after Bat still shows reward, Natherland after Spain still shows fight, and Nigeria on a
    /// fresh screen shows neither. KungFu accepts either of two keys.
    /// </summary>
    public static TheoryData<string, string?, string, Action<IPreferenceStore>?, string?, bool, bool> Treatments => new()
    {
        // case, picked team id before, picked team id, extra store, pictures (field name), fight shown, reward shown
        { "free", null, "team_brazil", null, "brazil", true, false },
        { "free after a locked one", "team_bat", "team_usa", null, "usa", true, false },
        { "locked, no key", null, "team_bat", null, "bat", false, true },
        { "locked, key 1", null, "team_bat", s => s.SetInt("player_unlock_bat_1", 1), "bat", true, false },
        { "locked, key 2", null, "team_bat", s => s.SetInt("player_unlock_bat_1", 2), "bat", false, true },
        { "locked, another team's key", null, "team_thor", s => s.SetInt("player_unlock_bat_1", 1), "thor", false, true },
        { "KungFu by video", null, "team_kungfu", s => s.SetInt("player_unlock_kungfu_1", 1), "kungfu", true, false },
        { "KungFu bought or won", null, "team_kungfu", s => s.SetInt("player_unlock_kungfu", 1), "kungfu", true, false },
        { "KungFu locked", null, "team_kungfu", null, "kungfu", false, true },
        { "the wallet's KungFu flag opens nobody else", null, "team_superhero", s => s.SetInt("player_unlock_kungfu", 1), "superhero", false, true },
        { "pictures only keeps a locked team's buttons", "team_bat", "team_argentina", null, "argentina", false, true },
        { "pictures only keeps a free team's buttons", "team_spain", "team_natherland", null, "natherland", true, false },
        { "pictures only on a fresh screen", null, "team_nigeria", null, "nigeria", false, false },
        { "no pictures", "team_bat", "team_ninja", null, null, false, true },
        { "unknown id", "team_brazil", "team_atlantis", null, null, true, false },
        { "a flag name is no id", null, "Brazil", null, null, false, false },
    };

    [Theory]
    [MemberData(nameof(Treatments))]
    public void EachTeamIsShownWithItsTreatment(string _, string? before, string team, Action<IPreferenceStore>? more, string? pictures, bool fight, bool reward)
    {
        var store = new MemoryPreferenceStore();
        more?.Invoke(store);
        // Stored before entering, so the screen's own first check handles the earlier team and
        // leaves its buttons behind for the second check.
        if (before is not null) store.SetString("PlayerTeam", before);
        var host = Host(SelectionScreen, store).Enter();

        store.SetString("PlayerTeam", team);
        host.Component<TeamSelectionChecker>().CheckTeamSelection();

        Assert.Equal(pictures is null ? null : pictures + "-gk", Picture(host, "defenderImage"));
        Assert.Equal(pictures is null ? null : pictures + "-striker", Picture(host, "strikerImage"));
        // The log line must appear exactly when no pictures are shown, which covers unknown ids as
        // well as Ninja, a known team without a picture array.
        Assert.Equal(pictures is null, host.Logs.Contains("No Team Image"));
        Assert.Equal(fight, host.IsShown("FightButton"));
        Assert.Equal(reward, host.IsShown("RewardButton"));
        // The notice goes away even for an id that matches no team, since something has been
        // picked.
        Assert.False(host.IsShown("bottomNotifiation"));

        var flag = Constants.GetTeamFlag(team);
        // An unknown id must also clear the old highlight: after Brazil, "team_atlantis" leaves
        // none lit.
        Assert.Equal(flag is null ? Array.Empty<string>() : new[] { flag }, Highlighted(host));
        // The last such line is taken because the earlier team logs one too. For an unknown id the
        // flag is null, which adds nothing, so the expected line is just the prefix.
        Assert.Equal("selected team: " + flag, host.Logs.Lines.Last(l => l.StartsWith("selected team: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASinglePlayerPickMadeDuringTheVisitReplacesTheTournamentPick()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("PlayerTeam", "team_brazil");
        var host = Host(SelectionScreen, store).Enter();
        Assert.Equal(["Brazil"], Highlighted(host));

        // The pick is made by flag name but stored as an id under its own key, so "PlayerTeam"
        // still holds Brazil; the flag single_player_mode makes the newer pick win.
        host.Component<SinglePlayerMode>().SetPlayerTeam("Natherland");
        host.Component<TeamSelectionChecker>().CheckTeamSelection();

        Assert.Equal("team_natherland", store.GetString("singel_player_team"));
        Assert.Equal(1, store.GetInt("single_player_mode"));
        Assert.True(host.Logs.Contains("team selection 2"));
        Assert.Equal(["Natherland"], Highlighted(host));
        Assert.Equal("natherland-gk", Picture(host, "defenderImage"));
    }

    [Theory]
    [InlineData("Ninja")]
    [InlineData("natherland")]
    [InlineData("team_brazil")]
    [InlineData("")]
    [InlineData(null)]
    public void APickThatMatchesNoFlagStoresNothing(string? flag)
    {
        var store = new MemoryPreferenceStore();
        var host = Host(scene =>
        {
            // "Ninja" is a team, but not one of this pick's flags; "Logo" is no team at all.
            var sprites = AllFlags().Where(s => s.Name != "Ninja").Append(Blank("Logo")).ToArray();
            scene.CreateObject("Pick").AddComponent(new SinglePlayerMode { flags = sprites });
        }, store).Enter();
        // Counted after entering, so anything the scene itself stores on start isn't blamed on the
        // pick. An equal count afterwards means that no new key was added.
        var before = store.Snapshot().Count;
        host.Component<SinglePlayerMode>().SetPlayerTeam(flag!);
        Assert.Equal(before, store.Snapshot().Count);
        Assert.False(store.HasKey("singel_player_team"));
    }

    /// <summary>
    /// Any non-empty tournament team enables the button, even an unknown id, whereas an empty
    /// string counts as no pick. Without one, single_player_mode must be exactly 1; the value 2
    /// leaves the button gray.
    /// </summary>
    [Theory]
    // stored tournament team, single_player_mode → clickable
    [InlineData(null, null, false)]
    [InlineData("", 0, false)]
    [InlineData("team_brazil", null, true)]
    [InlineData("team_atlantis", 0, true)]
    [InlineData(null, 1, true)]
    [InlineData(null, 2, false)]
    public void TheFightButtonIsGrayUntilATeamHasBeenPicked(string? playerTeam, int? singlePlayer, bool clickable)
    {
        var store = new MemoryPreferenceStore();
        // A null argument leaves the key absent, which is a different case from storing an empty
        // string or 0.
        if (playerTeam is not null) store.SetString("PlayerTeam", playerTeam);
        if (singlePlayer is { } n) store.SetInt("single_player_mode", n);
        var host = Host(SelectionScreen, store).Enter();

        var fight = host.Object("FightButton");
        Assert.Equal(clickable, fight.GetComponent<Button>()!.Interactable);
        // Being clickable and looking clickable are set separately, so the color is checked along
        // with Interactable.
        Assert.Equal(clickable ? Color.White : new Color(128, 128, 128, 255), fight.GetComponent<Image>()!.Color);
    }
}
