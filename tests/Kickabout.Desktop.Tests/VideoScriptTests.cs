/*
 * Drives rewarded-video breaks from automation scripts and checks what the player is granted
 * afterwards. Most tests write a script into a temporary folder, run the game on it as a separate
 * process, and then read the scene, preference and screenshot files the script had dumped.
 * Headless runs answer the video with a script step or a fixed mode, while the windowed run clicks
 * the break's own buttons in real time. One test stays in the process and steps a ScriptRunner by
 * hand, because it needs a host without any video service.
 */
using Kickabout.Content.Scenes;
using Kickabout.Desktop.Automation;
using Kickabout.Desktop.Hosting;
using Kickabout.Engine.Hosting;

namespace Kickabout.Desktop.Tests;

/// <summary>
/// The script step that answers rewarded videos, and the break in a real window. Each run is its own process:
/// the ad manager is one per process.
/// </summary>
public sealed class VideoScriptTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Trimming also removes a carriage return at the line's end, so lines can be compared whole.
    /// </summary>
    private static string[] Lines(GameProcess.Result r) => r.Stderr.Split('\n', StringSplitOptions.TrimEntries);

    /// <summary>
    /// A bad answer and a missing one both end the run with code 2, and the message leads with the
    /// script's name and line number.
    /// </summary>
    [Theory]
    [InlineData("video maybe", "s.txt:1: video needs finished, skipped or failed, not 'maybe'")]
    [InlineData("video", "s.txt:1: video needs finished, skipped or failed")]
    public void ABadVideoStepIsRefusedBeforeTheRun(string script, string message)
    {
        using var dir = new TempFolder();
        var path = dir.Write("s.txt", script);
        var result = GameProcess.Run(["--headless", "--script", path, "--data-dir", dir.Path], window: false, Timeout);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Stderr, StringComparison.Ordinal);
    }

    /// <summary>The panels of the menu a video grant moves between.</summary>
    private static readonly string[] Panels = ["ChallengePanel", "ChallengeDetailsPanel", "singlePlayerMode"];

    /// <summary>
    /// Only a finished video grants the entry. The modes instant and fail settle the video by
    /// themselves, so their rows give no answer; with never-ready even a scripted finish grants
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("normal", "video finished", true)]
    [InlineData("normal", "video skipped", false)]
    [InlineData("normal", "video failed", false)]
    [InlineData("instant", "", true)]
    [InlineData("fail", "", false)]
    [InlineData("never-ready", "video finished", false)]
    public void HeadlessTheScriptAnswersTheVideoAChallengeEntryAskedFor(string mode, string answer, bool granted)
    {
        using var dir = new TempFolder();
        var scene = dir.File("scene.json");
        var prefs = dir.File("prefs.json");
        // An empty answer leaves a blank line in the script, which the parser has to accept. The
        // frames waited before it let the click's request reach the video service, those after it
        // let the menu change panels before the dump.
        var path = dir.Write("s.txt", $"""
            wait-frames 2
            click ChallengesButton
            click ChallengeVideoButton2
            wait-frames 2
            {answer}
            wait-frames 3
            dump-scene {scene}
            dump-prefs {prefs}
            quit
            """);
        var result = GameProcess.Run(["--headless", "--scene", "MainMenu", "--video-breaks", mode, "--script", path, "--data-dir", dir.Path], window: false, Timeout);

        Assert.True(result.ExitCode == 0, result.Stderr);
        var dump = MenuDump.Read(scene);
        var stored = PrefsDump.Read(prefs);
        // Exactly one of the listed panels may be open, so a grant must also close the list it
        // came from.
        Assert.Equal([granted ? "ChallengeDetailsPanel" : "ChallengePanel"], dump.Open(Panels));
        // Without a grant the key must be absent from the store: GetValueOrDefault then gives
        // null.
        Assert.Equal(granted ? "challenge_mode_rio_jeneiro" : null, stored.GetValueOrDefault("challenge_mode_state"));
        if (granted) Assert.Equal("RIO JANEIRO", dump.Text("challengeModeDetailsTitle"));
    }

    [Fact]
    public void AVideoStepWithoutAServiceAScriptCanAnswerFailsWithItsLine()
    {
        // The host registers one bare scene and none of the game's content, so nothing provides a
        // video service.
        var host = new HeadlessHost(rt => rt.Scenes.Register("Empty", scene => scene.CreateObject("Nothing")));
        host.Load("Empty");
        // The step is valid and parses; it can fail only when it runs.
        var runner = new ScriptRunner(AutomationScript.Parse("video finished", "s.txt", _ => true), new HeadlessDriver(host));

        // One call is enough to reach the step. The failure arrives as an exit code and a log
        // line, not as an exception.
        runner.BeforeFrame();

        Assert.Equal(2, runner.ExitCode);
        Assert.Contains(host.Logs.Lines, l => l.Contains("s.txt:1: video finished: no rewarded-video service", StringComparison.Ordinal));
    }

    /// <summary>
    /// The real menu in a window: a challenge entered by watching its break to the end, then a locked team whose
    /// break is first skipped (nothing changes) and then watched to the end (the team opens).
    /// </summary>
    [SkippableFact]
    public void InAWindowAWatchedBreakEntersAChallengeAndUnlocksATeamAndASkippedOneGrantsNothing()
    {
        GameProcess.RequireDisplay();
        using var dir = new TempFolder();
        string Shot(string name) => dir.File(name + ".png");
        string Dump(string name) => dir.File(name + ".json");
        // Taken from the panel's own constants, so the script follows when a button is renamed.
        var close = VideoBreakPanel.CloseButtonName;
        var skip = VideoBreakPanel.SkipButtonName;
        // The waits are tied to the length of the break. The first is captured after 1.5 seconds,
        // while it still runs, and closed after 5.5 in all; the last waits the same 5.5 in one
        // piece. The skip comes after three frames, long before the end. Each expect-log line
        // checks the outcome before the script goes on to the next click.
        var path = dir.Write("s.txt", $"""
            wait-real 1.8
            click ChallengesButton
            click ChallengeVideoButton0
            wait-real 1.5
            screenshot {Shot("break")}
            dump-scene {Dump("break")}
            wait-real 4
            click {close}
            wait-frames 3
            expect-log video break: finished
            screenshot {Shot("details")}
            dump-scene {Dump("details")}
            click BackButton
            click BackToMainButton
            click TrainingButton
            click BatFlag
            wait-frames 2
            screenshot {Shot("locked")}
            click rewardButton
            wait-frames 3
            click {skip}
            wait-frames 3
            expect-log video break: skipped
            dump-scene {Dump("skipped")}
            click rewardButton
            wait-real 5.5
            click {close}
            wait-frames 3
            screenshot {Shot("unlocked")}
            dump-scene {Dump("unlocked")}
            dump-prefs {Dump("prefs")}
            quit
            """);
        var result = GameProcess.Run(["--scene", "MainMenu", "--script", path, "--data-dir", dir.Path], window: true, Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var lines = Lines(result);
        // One break for the challenge, one skipped and one watched for the team.
        Assert.Equal(3, lines.Count(l => l == "video break: showing"));
        Assert.DoesNotContain(lines, l => l.StartsWith("error", StringComparison.Ordinal));

        // Nothing is granted while the break runs.
        var during = MenuDump.Read(Dump("break"));
        Assert.True(during.IsActive(VideoBreakPanel.PanelName));
        Assert.Equal(["ChallengePanel"], during.Open(Panels));

        var details = MenuDump.Read(Dump("details"));
        Assert.False(details.IsActive(VideoBreakPanel.PanelName));
        Assert.Equal(["ChallengeDetailsPanel"], details.Open(Panels));
        Assert.Equal("TURKEY WAR", details.Text("challengeModeDetailsTitle"));
        Assert.Equal("portraitTurkeyGK", details.Sprite("challengeModeDetailsPlayerGK"));

        // After the skip the same panel is open and the video button is still offered in place of
        // the fight button, so the script can ask again.
        var skipped = MenuDump.Read(Dump("skipped"));
        Assert.Equal(["singlePlayerMode"], skipped.Open(Panels));
        Assert.True(skipped.IsActive("rewardButton"));
        Assert.False(skipped.IsActive("fightButton"));

        var unlocked = MenuDump.Read(Dump("unlocked"));
        Assert.False(unlocked.IsActive("rewardButton"));
        Assert.True(unlocked.IsActive("fightButton"));
        Assert.Equal("NIGHT WINGS", unlocked.Text("TeamName"));
        // Both grants must have reached the store as well as the screen.
        var stored = PrefsDump.Read(Dump("prefs"));
        Assert.Equal("1", stored["player_unlock_bat_1"]);
        Assert.Equal("challenge_mode_turkey_war", stored["challenge_mode_state"]);
        Assert.Equal("150", stored["player_balance"]);

        // The break covers the menu: a dim frame around a gold-edged card with the bar half way.
        var png = PngImage.Read(Shot("break"));
        var corner = png[10, 10];
        // The three channels together stay under 150 of a possible 765.
        Assert.True(corner.R + corner.G + corner.B < 150, $"the dim cover is not dark: {corner}");
        // Every second pixel in both directions is looked at, a quarter of the picture, so 2000
        // hits stand for about 8000 gold pixels.
        var gold = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var p = png[x, y];
                if (p.R > 220 && p.G > 160 && p.B < 60) gold++;
            }
        Assert.True(gold > 2000, $"only {gold} gold pixels: no card edge or progress bar");

        // On the pick's card, at the same spot beside the caption: the orange video button, then the green fight button.
        var (bx, by) = (png.Width * 1140 / 1280, png.Height * 535 / 720);
        // The point is given for a 1280×720 picture and scaled to the real one; multiplying before
        // dividing keeps the integer arithmetic from rounding to zero.
        var locked = PngImage.Read(Shot("locked"))[bx, by];
        var open = PngImage.Read(Shot("unlocked"))[bx, by];
        // Ranges instead of exact colours: orange is strong red, middling green and little blue,
        // and the fight button only needs green to lead both other channels by more than 40.
        Assert.True(locked.R > 200 && locked.G > 90 && locked.G < 190 && locked.B < 80, $"no orange video button: {locked}");
        Assert.True(open.G > open.R + 40 && open.G > open.B + 40, $"no green fight button: {open}");
    }
}
