/*
 * Runs the match scene registered by ContentRegistry in a headless host, to check that the content
 * and the Spawner agree on folders, tags, layers and timing. Start fills an in-memory preference
 * store, loads the scene and steps one frame, after which the bodies are in place; balls need
 * further simulated seconds. Tests then read the Spawner found in the running scene. Because the
 * setup touches static state, Dispose resets it after each test case.
 */
using Kickabout.Content;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

/// <summary>The spawner and the ball in the real match scene with the real team folders.</summary>
public sealed class TeamsRealSceneTests : IDisposable
{
    private const string Match = "MainGame";
    /// <summary>
    /// The tag and physics layer expected for each body. The first letter gives the side, l or r,
    /// which the AI check below relies on.
    /// </summary>
    private static readonly (string Tag, int Layer)[] Slots = [("lGK", 14), ("lStriker", 15), ("rGK", 16), ("rStriker", 17)];

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so the reset also
    /// runs between the rows of a theory.
    /// </summary>
    public void Dispose() => TestStatics.Reset();

    private static HeadlessHost Start(Action<IPreferenceStore> setUp, ulong seed = 5)
    {
        var store = new MemoryPreferenceStore();
        // Written before setUp runs, so a test can still override it, as one of the tampered
        // stores does with 1.
        store.SetInt("Playing", 0);
        setUp(store);
        var host = TestStatics.Host(ContentRegistry.RegisterAll, store, seed).Load(Match);
        // One frame lets the spawner field its bodies before a test looks at them.
        host.Step();
        return host;
    }

    private static Spawner SpawnerOf(HeadlessHost host) => host.Runtime.FindObjectOfType<Spawner>()!;

    [Fact]
    public void EveryTeamFolderHoldsItsFourSlotTemplates()
    {
        var host = TestStatics.Host(ContentRegistry.RegisterAll);
        foreach (var team in Constants.Teams)
        {
            var templates = host.Runtime.Templates.LoadAll(team.Folder);
            // Uses True with a message instead of Equal, so that a failure names the folder at
            // fault in a loop over all teams.
            Assert.True(templates.Count == 4, team.Folder + " holds " + templates.Count + " templates");
            Assert.Equal(["lGK", "lStriker", "rGK", "rStriker"], templates.Select(t => t.Tag).Order(StringComparer.Ordinal));
            foreach (var t in templates)
                Assert.True(t.Name.Contains("GK", StringComparison.Ordinal) == t.Tag.EndsWith("GK", StringComparison.Ordinal), t.Path + " is named " + t.Name);
        }
        Assert.True(host.Runtime.Templates.LoadAll(Spawner.BallFolder).Count >= 2);
    }

    [Theory]
    [InlineData("team_brazil", "team_mexico", "Brazil", "Mexico")]
    [InlineData("team_natherland", "team_nigeria", "Natherland", "Nigeria")]
    [InlineData("team_kungfu", "team_kungfu", "KungFu", "KungFu")]
    public void ATournamentFieldsFourBodiesOnTheirLayersUnderTheirFlags(string left, string right, string leftFlag, string rightFlag)
    {
        var host = Start(s =>
        {
            s.SetInt("Tournament", 1);
            s.SetString("PlayerTeam", left);
            s.SetString("AgainstTeam", right);
        });
        var spawner = SpawnerOf(host);

        Assert.Equal(leftFlag, spawner.leftFlag!.Sprite!.Name);
        Assert.Equal(rightFlag, spawner.rightFlag!.Sprite!.Name);
        Assert.Equal(4, spawner.Bodies.Count);
        foreach (var (tag, layer) in Slots)
        {
            var body = spawner.Bodies.Single(b => b.Tag == tag);
            Assert.Same(host.Runtime.FindWithTag(tag), body);
            // Components on child parts and on inactive objects are included, so a single limb
            // left on its template's layer fails the test.
            Assert.All(body.GetComponentsInChildren<Component>(includeInactive: true), c => Assert.Equal(layer, c.Object.Layer));
            Assert.Equal(tag[0] == 'r', body.GetComponent<PlayerController>()!.AI);
        }
        // The flag alone doesn't prove which bodies were loaded, so the template path is checked
        // as well. The added slash keeps "Teams/team1" from also matching a folder such as
        // "Teams/team10".
        Assert.StartsWith(Constants.GetTeam(left)!.Folder + "/", spawner.teamL![0].Path, StringComparison.Ordinal);
        Assert.StartsWith(Constants.GetTeam(right)!.Folder + "/", spawner.teamR![0].Path, StringComparison.Ordinal);
    }

    [Fact]
    public void TheBallDropsTwoSecondsAfterTheBodiesAndLevelFiveMakesItBigger()
    {
        var normal = Start(s => s.SetString("singel_player_team", "team_usa"));
        var big = Start(s =>
        {
            s.SetString("singel_player_team", "team_usa");
            s.SetInt("Player", 1);
            s.SetInt("single_player_level_mode", 1);
            s.SetInt("Current_Level", 5);
        });
        foreach (var host in new[] { normal, big })
        {
            Assert.Null(host.Runtime.FindWithTag("Ball"));
            // Start has already stepped one frame, and no ball exists then. The extra 0.05 s
            // carries the run just past the two-second delay.
            host.RunSeconds(2.05f);
            Assert.NotNull(SpawnerOf(host).selectedBall);
        }
        // The ball is picked from several templates, so the one used in the big match is found
        // again by name to learn its normal size.
        var template = normal.Runtime.Templates.LoadAll(Spawner.BallFolder).Single(t => t.Name == SpawnerOf(big).selectedBall!.Name);
        // An instance is needed to read the template's scale before the level's change; it is
        // placed at height 100, far from play. Level five adds 0.5 to both axes rather than
        // multiplying, so a scale of 0.8 would become 1.3.
        var scratch = normal.Runtime.Instantiate(template, new(0, 100), 0f);
        Assert.Equal(scratch.Transform.LocalScale + new System.Numerics.Vector2(0.5f), SpawnerOf(big).selectedBall!.Transform.LocalScale);
    }

    [Theory]
    [InlineData(6, "lStriker", 1)]
    [InlineData(7, "lStriker,rStriker", 2)]
    [InlineData(8, "rStriker", 1)]
    [InlineData(10, "lGK,rGK", 2)]
    public void LevelsThatRemoveBodiesKeepTheirKickOff(int level, string removed, int balls)
    {
        var host = Start(s =>
        {
            s.SetInt("Player", 1);
            s.SetInt("single_player_level_mode", 1);
            s.SetInt("Current_Level", level);
            s.SetString("singel_player_team", "team_england");
        });
        var spawner = SpawnerOf(host);
        // Runs past the two-second drop, so that the balls exist and a wrongly triggered restart
        // would have had time to happen.
        host.RunSeconds(2.5f);

        // Switching bodies off inside the field trigger must not read as a field exit and restart the scene.
        Assert.Same(spawner, SpawnerOf(host));
        // Levels 7 and 10, which take a body from both sides, play with two balls; levels 6 and 8
        // keep one.
        Assert.Equal(balls, spawner.Balls.Count(b => !b.IsDestroyed));
        var gone = removed.Split(',');
        foreach (var (tag, _) in Slots)
            Assert.Equal(!gone.Contains(tag), spawner.Bodies.Single(b => b.Tag == tag).ActiveSelf);
    }

    /// <summary>
    /// Each entry writes values that normal play shouldn't leave behind: a wrong type under a known
    /// key, numbers out of range, modes that exclude each other, or ids that match nothing. The
    /// first string only labels the case in a failure.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore>> TamperedStores() => new()
    {
        { "kinds swapped", s => { s.SetString("Player", "1"); s.SetFloat("Tournament", 1f); s.SetInt("singel_player_team", 3); s.SetString("Current_Level", "5"); s.SetString("Music", "1"); s.SetFloat("SoundFX", 1f); } },
        { "numbers out of range", s => { s.SetInt("Player", 99); s.SetInt("Current_Level", 99); s.SetInt("single_player_level_mode", 3); s.SetInt("LeftTeamScore", -5); s.SetInt("Playing", 1); } },
        { "every level at once", s => { s.SetInt("single_player_level_mode", 1); s.SetInt("Current_Level", 10); s.SetInt("Tournament", 1); s.SetInt("challenge_mode", 1); } },
        { "unknown ids everywhere", s => { s.SetInt("Tournament", 1); s.SetString("PlayerTeam", "team_x"); s.SetString("AgainstTeam", "Brazil"); } },
        { "challenge with a foreign state", s => { s.SetInt("challenge_mode", 1); s.SetString("challenge_mode_state", "LEVEL_TEN"); s.SetString("challenge_mode_playing_team", "team_brazil"); s.SetFloat("runtime_play_time", 1e30f); } },
        { "nothing stored", _ => { } },
    };

    [Theory]
    [MemberData(nameof(TamperedStores))]
    public void ATamperedStoreNeverCrashesTheRealMatchScene(string what, Action<IPreferenceStore> tamper)
    {
        var host = Start(tamper);
        host.RunSeconds(4f);
        // Loading the scene again tests the store as the first match left it, not just as it was
        // tampered with.
        host.Runtime.LoadScene(Match);
        host.RunSeconds(4f);
        Assert.Equal(Match, host.Runtime.ActiveSceneName);
        // A side may stay empty when its team can't be resolved, so fewer than four bodies is
        // accepted, but leftovers from the first load are not.
        Assert.True(SpawnerOf(host).Bodies.Count <= 4, what);
    }
}
