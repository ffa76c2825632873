using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kickabout.Desktop.Tests;

/// <summary>
/// Whole matches of the real game, driven by automation scripts the way a player drives them by keyboard: in a
/// window (under Xvfb when there is no display) and headless. Each run is its own process, because the match keeps
/// its score and goal flag in statics.
/// </summary>
public sealed class MatchWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>The menu's hand-over for a fresh match with the given number of human players.</summary>
    private static string FreshMatch(int players) => $"""
        set-pref Player int {players}
        set-pref Playing int 0
        set-pref singel_player_team string team_brazil
        set-pref Tournament int 0
        set-pref single_player_level_mode int 0
        set-pref training_mode int {(players == 1 ? 1 : 0)}
        delete-pref challenge_mode
        load-scene MainGame
        """;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(720, 720)]
    public void TwoPlayerKeysMoveAndKickTheBodiesAndTheScreenShowsTheScoreAndThePitch(int width, int height)
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why is not null, why);
        using var dir = new TempFolder();
        var start = dir.File("start.json");
        var kicked = dir.File("kicked.json");
        var later = dir.File("later.json");
        var shot = dir.File("shot.png");
        // D pushes the left goalkeeper right, the left arrow the right goalkeeper left (keepers are heavy, so a few
        // taps move them a little); T and I are the strikers' kicks, which jump a standing body. The ball drops two
        // seconds after the kick-off.
        var script = dir.Write("match.txt", $"""
            {FreshMatch(players: 2)}
            wait 0.3
            dump-scene {start}
            key D
            key D
            key D
            key D
            key Left
            key Left
            key Left
            key Left
            key T
            key I
            wait 0.15
            dump-scene {kicked}
            wait 2.2
            dump-scene {later}
            screenshot {shot}
            quit
            """);

        var result = GameProcess.Run(["--data-dir", dir.Path, "--script", script, "--width", $"{width}", "--height", $"{height}"], window: true, Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var before = SceneDump.Read(start);
        var jumped = SceneDump.Read(kicked);
        var after = SceneDump.Read(later);
        Assert.Equal("MainGame", after.Scene);
        Assert.True(after.BodyX("lGK") > before.BodyX("lGK") + 0.25f, $"D moved the left goalkeeper from {before.BodyX("lGK")} to {after.BodyX("lGK")}");
        Assert.True(after.BodyX("rGK") < before.BodyX("rGK") - 0.25f, $"the left arrow moved the right goalkeeper from {before.BodyX("rGK")} to {after.BodyX("rGK")}");
        Assert.True(jumped.BodyY("lStriker") > before.BodyY("lStriker") + 0.1f, $"T did not lift the left striker: {before.BodyY("lStriker")} then {jumped.BodyY("lStriker")}");
        Assert.True(jumped.BodyY("rStriker") > before.BodyY("rStriker") + 0.1f, $"I did not lift the right striker: {before.BodyY("rStriker")} then {jumped.BodyY("rStriker")}");
        Assert.Empty(before.Balls);
        Assert.NotEmpty(after.Balls);
        Assert.Equal(("0", "0"), after.Score);
        Assert.Empty(LogProblems(dir));

        var png = PngImage.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // The canvas is laid out at 640x360 and scales by the geometric mean of the width and height ratios.
        var s = MathF.Sqrt(width / 640f * (height / 360f));
        // Each score plate is dark with a light digit on it.
        foreach (var plateX in new[] { -42f, 42f })
        {
            var (dark, light) = CountPlatePixels(png, width / 2f + plateX * s, 28 * s, 18 * s);
            Assert.True(dark > 40 && light > 10, $"score plate at canvas x {plateX}: {dark} dark and {light} light pixels");
        }
        // The left side's six buttons (Brazil's yellow), drawn by now from the texture the scene's small images share:
        // each face is yellow below its arrow or boot. (A square window lays the row out narrower.)
        foreach (var buttonX in width * 9 == height * 16 ? [29f, 72.5f, 120f, 186.5f, 230f, 277.5f] : Array.Empty<float>())
        {
            var (r, g, b, _) = png[(int)(buttonX * s), (int)(height - 18 * s)];
            Assert.True(r > 220 && g is > 190 and < 245 && b < 60, $"the button at canvas x {buttonX} is #{r:X2}{g:X2}{b:X2} below its picture");
        }
        // Between the plates at the top edge there is sky: the goal banner waits out of sight until a goal.
        for (var x = (int)(width / 2f - 20 * s); x <= (int)(width / 2f + 20 * s); x++)
        {
            var (r, g, b, _) = png[x, 2];
            Assert.False(r > 200 && g is > 150 and < 215 && b < 80, $"the goal banner shows at the top edge, ({x}, 2) is #{r:X2}{g:X2}{b:X2}");
        }
        // Just under the ground line, in the middle and above the buttons, the grass is green in every scenery. The
        // band is a few tenths of a metre to a metre and a half under the grass line for a camera that shows four to
        // five metres either side of the middle.
        foreach (var x in new[] { width / 2f - 10 * s, width / 2f + 10 * s })
        {
            for (var y = (int)(height * 0.83f); y <= (int)(height * 0.88f); y += 4)
            {
                var (r, g, b, _) = png[(int)x, y];
                Assert.True(g > r + 30 && g > b + 30, $"grass at ({(int)x}, {y}) is #{r:X2}{g:X2}{b:X2}");
            }
        }
    }

    [Fact]
    public void AHeadlessMatchOfTwoAttackingStrikersScoresAndCarriesTheScoreAcrossTheRestart()
    {
        using var dir = new TempFolder();
        var prefs = dir.File("prefs.json");
        // Both strikers run at the other goal and kick; the keepers stand in their goals. Every two seconds the
        // scene is dumped, so the score text can be followed.
        var taps = new[]
        {
            "LeftmoverStrikerButton", "LeftmoverStrikerButton", "rStrikerButton",
            "movelStrikerButton", "movelStrikerButton", "lStrikerButton",
        };
        var script = new StringBuilder(FreshMatch(players: 2)).Append('\n').Append("wait 2.2\n");
        var dumps = new List<string>();
        for (var i = 0; i < 600; i++)
        {
            script.Append("click-if-present ").Append(taps[i % taps.Length]).Append("\nwait 0.1\n");
            if (i % 20 != 19) continue;
            dumps.Add(dir.File($"d{dumps.Count:D3}.json"));
            script.Append("dump-scene ").Append(dumps[^1]).Append('\n');
        }
        script.Append("dump-prefs ").Append(prefs).Append("\nquit\n");
        var path = dir.Write("attack.txt", script.ToString());

        var result = GameProcess.Run(["--headless", "--data-dir", dir.Path, "--script", path], window: false, Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        using var stored = JsonDocument.Parse(File.ReadAllText(prefs));
        int Stored(string key) => stored.RootElement.GetProperty(key).GetProperty("value").GetInt32();
        var (left, right) = (Stored("LeftTeamScore"), Stored("RightTeamScore"));
        Assert.True(left + right >= 1, "no goal in a minute of two strikers attacking");
        Assert.True(left < 5 && right < 5, $"a minute decided the match: {left} : {right}");
        var scenes = dumps.Select(SceneDump.Read).ToList();
        // The texts follow the goals and a goal counts once: no dump shows more than was stored at the end.
        var shown = scenes.Select(d => d.Score).ToList();
        Assert.All(shown, score => Assert.True(Number(score.Left) <= left && Number(score.Right) <= right, $"shown {score} beyond stored {left} : {right}"));
        Assert.Equal((left.ToString(CultureInfo.InvariantCulture), right.ToString(CultureInfo.InvariantCulture)), shown[^1]);
        // Back at full speed with a goal on the board: the kick-off after the goal reloaded the scene and read the
        // score back (the slow motion of a goal lasts until that reload).
        Assert.Contains(scenes, d => d.TimeScale == 1f && d.Score != ("0", "0"));
        Assert.Empty(LogProblems(dir));
    }

    [Theory]
    [InlineData("right", "1", "0")]
    [InlineData("left", "0", "1")]
    public void AScriptedGoalCountsForTheSideAttackingThatGoalAndItsReplayFollows(string goal, string left, string right)
    {
        using var dir = new TempFolder();
        var scored = dir.File("scored.json");
        var replaying = dir.File("replaying.json");
        var script = dir.Write("goal.txt", $"""
            {FreshMatch(players: 2)}
            wait 0.5
            goal {goal}
            dump-scene {scored}
            wait-real 1.5
            dump-scene {replaying}
            quit
            """);

        var result = GameProcess.Run(["--headless", "--data-dir", dir.Path, "--script", script], window: false, Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var atGoal = SceneDump.Read(scored);
        Assert.Equal((left, right), atGoal.Score);
        Assert.False(atGoal.IsActive("ReplayMark"));
        var later = SceneDump.Read(replaying);
        Assert.Equal("MainGame", later.Scene);
        Assert.True(later.IsActive("ReplayMark"), "no replay 1.5 s after the goal");
        Assert.Equal((left, right), later.Score);
    }

    [Fact]
    public void AScriptedGoalAfterTheDecidingOneDoesNotCountAndTheStepSaysSo()
    {
        using var dir = new TempFolder();
        var script = dir.Write("late.txt", $"""
            {FreshMatch(players: 2)}
            set-pref Playing int 1
            set-pref LeftTeamScore int 4
            load-scene MainGame
            wait 0.5
            goal right
            goal left
            quit
            """);

        var result = GameProcess.Run(["--headless", "--data-dir", dir.Path, "--script", script], window: false, Timeout);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("late.txt:", result.Stderr, StringComparison.Ordinal);
        Assert.Contains("goal left: the ball did not count in the left goal", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void InAOnePlayerMatchTheArrowsSteerTheLeftStrikerAndTheRightSideKeysDoNothing()
    {
        using var dir = new TempFolder();
        var start = dir.File("start.json");
        var later = dir.File("later.json");
        var script = dir.Write("one.txt", $"""
            {FreshMatch(players: 1)}
            wait 0.3
            dump-scene {start}
            key Right
            key Right
            key J
            key J
            key J
            key L
            wait 0.8
            dump-scene {later}
            quit
            """);

        var result = GameProcess.Run(["--headless", "--data-dir", dir.Path, "--script", script], window: false, Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var before = SceneDump.Read(start);
        var after = SceneDump.Read(later);
        Assert.True(after.BodyX("lStriker") > before.BodyX("lStriker") + 0.5f, $"the right arrow moved the left striker from {before.BodyX("lStriker")} to {after.BodyX("lStriker")}");
        // The computer's striker kicks only from two seconds on; J and L are hidden with their buttons.
        Assert.InRange(after.BodyX("rStriker") - before.BodyX("rStriker"), -0.2f, 0.2f);
        Assert.False(after.IsActive("LeftmoverStrikerButton"));
        Assert.False(after.IsActive("lStrikerButton"));
        Assert.True(after.IsActive("LeftmoverGkButton"));
    }

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>Warnings and errors in the game's log: a clean match writes none.</summary>
    private static List<string> LogProblems(TempFolder dir) =>
        [.. File.ReadAllLines(Path.Combine(dir.Path, "kickabout.log"))
            .Where(l => l.Contains(" warning: ", StringComparison.Ordinal) || l.Contains(" error: ", StringComparison.Ordinal))];

    private static (int Dark, int Light) CountPlatePixels(PngImage png, float cx, float cy, float half)
    {
        int dark = 0, light = 0;
        for (var y = (int)(cy - half); y <= (int)(cy + half); y++)
        {
            for (var x = (int)(cx - half); x <= (int)(cx + half); x++)
            {
                var (r, g, b, _) = png[x, y];
                if (r < 90 && g < 90 && b < 110) dark++;
                else if (r > 200 && g > 200 && b > 200) light++;
            }
        }
        return (dark, light);
    }

    /// <summary>What the tests read from a dump-scene file.</summary>
    private sealed class SceneDump
    {
        private readonly List<JsonElement> _objects;

        private SceneDump(string scene, float timeScale, List<JsonElement> objects)
        {
            Scene = scene;
            TimeScale = timeScale;
            _objects = objects;
        }

        public string Scene { get; }

        public float TimeScale { get; }

        public static SceneDump Read(string path)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement.Clone();
            return new SceneDump(root.GetProperty("scene").GetString() ?? "", root.GetProperty("timeScale").GetSingle(), [.. root.GetProperty("objects").EnumerateArray()]);
        }

        private static string Str(JsonElement o, string name) => o.GetProperty(name).GetString() ?? "";

        private static (float X, float Y) Position(JsonElement o)
        {
            var p = o.GetProperty("position");
            return (p[0].GetSingle(), p[1].GetSingle());
        }

        /// <summary>The centre body of the active body in a slot (the root carries the slot's tag; it does not move).</summary>
        private (float X, float Y) Body(string slot)
        {
            var root = _objects.Single(o => Str(o, "tag") == slot && o.GetProperty("active").GetBoolean());
            var body = _objects.Single(o => Str(o, "path") == Str(root, "path") + "/Body");
            return Position(body);
        }

        public float BodyX(string slot) => Body(slot).X;

        public float BodyY(string slot) => Body(slot).Y;

        public IReadOnlyList<(float X, float Y)> Balls =>
            [.. _objects.Where(o => Str(o, "tag") == "Ball" && o.GetProperty("active").GetBoolean()).Select(Position)];

        public (string Left, string Right) Score => (Text("leftTeamScoreText"), Text("rightTeamScoreText"));

        private string Text(string name) => _objects.Single(o => Str(o, "name") == name).GetProperty("text").GetString() ?? "";

        public bool IsActive(string name) => _objects.Any(o => Str(o, "name") == name && o.GetProperty("active").GetBoolean());
    }
}
