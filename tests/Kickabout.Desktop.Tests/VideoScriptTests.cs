using Kickabout.Content;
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

    private static string[] Lines(GameProcess.Result r) => r.Stderr.Split('\n', StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData("video maybe", "s.txt:1: video needs finished, skipped or failed, not 'maybe'")]
    [InlineData("video", "s.txt:1: video needs finished, skipped or failed")]
    public void A_bad_video_step_is_refused_before_the_run(string script, string message)
    {
        using var dir = new TempFolder();
        var path = dir.Write("s.txt", script);
        var result = GameProcess.Run(["--headless", "--script", path, "--data-dir", dir.Path], window: false, Timeout);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("normal", "video finished", true)]
    [InlineData("normal", "video skipped", false)]
    [InlineData("normal", "video failed", false)]
    [InlineData("instant", "", true)]
    [InlineData("fail", "", false)]
    [InlineData("never-ready", "video finished", false)]
    public void Headless_the_script_answers_the_video_a_button_asked_for(string mode, string answer, bool granted)
    {
        using var dir = new TempFolder();
        var path = dir.Write("s.txt", $"""
            wait-frames 2
            click {ServiceSandbox.ChallengeVideoButton}
            wait-frames 2
            {answer}
            wait-frames 3
            quit
            """);
        var result = GameProcess.Run(["--headless", "--scene", ServiceSandbox.Name, "--video-breaks", mode, "--script", path, "--data-dir", dir.Path], window: false, Timeout);

        Assert.True(result.ExitCode == 0, result.Stderr);
        // The sandbox's challenge button stands for id 0, whose grant is the log line "0".
        Assert.Equal(granted, Lines(result).Contains("0"));
    }

    [Fact]
    public void A_video_step_without_a_service_a_script_can_answer_fails_with_its_line()
    {
        var host = new HeadlessHost(rt => rt.Scenes.Register("Empty", scene => scene.CreateObject("Nothing")));
        host.Load("Empty");
        var runner = new ScriptRunner(AutomationScript.Parse("video finished", "s.txt", _ => true), new HeadlessDriver(host));

        runner.BeforeFrame();

        Assert.Equal(2, runner.ExitCode);
        Assert.Contains(host.Logs.Lines, l => l.Contains("s.txt:1: video finished: no rewarded-video service", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void In_a_window_the_break_counts_down_closes_with_a_reward_and_a_skip_grants_nothing()
    {
        GameProcess.RequireDisplay();
        using var dir = new TempFolder();
        var shot = dir.File("break.png");
        var path = dir.Write("s.txt", $"""
            wait-real 1.8
            click {ServiceSandbox.ChallengeVideoButton}
            wait-real 1.5
            screenshot {shot}
            wait-real 4
            click {VideoBreakPanel.CloseButtonName}
            wait-frames 3
            expect-log video break: finished
            click {ServiceSandbox.TeamVideoButton}
            wait-frames 3
            click {VideoBreakPanel.SkipButtonName}
            wait-frames 3
            expect-log video break: skipped
            quit
            """);
        var result = GameProcess.Run(["--scene", ServiceSandbox.Name, "--script", path, "--data-dir", dir.Path], window: true, Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var lines = Lines(result);
        Assert.Single(lines, l => l == "0");
        Assert.Equal(2, lines.Count(l => l == "video break: showing"));
        Assert.DoesNotContain(lines, l => l.StartsWith("error", StringComparison.Ordinal));

        // The break covers the sandbox: a dim frame around a gold-edged card with the bar half way.
        var png = PngImage.Read(shot);
        var corner = png[10, 10];
        Assert.True(corner.R + corner.G + corner.B < 150, $"the dim cover is not dark: {corner}");
        var gold = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var p = png[x, y];
                if (p.R > 220 && p.G > 160 && p.B < 60) gold++;
            }
        Assert.True(gold > 2000, $"only {gold} gold pixels: no card edge or progress bar");
    }
}
