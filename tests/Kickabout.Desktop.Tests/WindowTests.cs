/*
 * Runs the game as a separate process with a real window and judges it by what it leaves behind:
 * exit code, standard error, log, scene dump, preferences and screenshot. Each test works in its
 * own temporary data folder, which is also where two runs of one test can share saved preferences.
 * Tests that need a display call RequireDisplay first, and conditions a machine may not meet, such
 * as a screen of known size or a sound library, skip the test. One test removes the display on
 * purpose and expects an orderly refusal.
 */
using System.Text.Json;

namespace Kickabout.Desktop.Tests;

/// <summary>The real executable in a real window (under Xvfb when there is no display).</summary>
public sealed class WindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // Colours the sandbox paints: the camera's sky, the ground's grass, the button's face.
    private static readonly (byte, byte, byte) Sky = (0x6C, 0xB6, 0xE8);
    private static readonly (byte, byte, byte) Grass = (0x3F, 0xA3, 0x4D);
    private static readonly (byte, byte, byte) ButtonFace = (0xF2, 0x8C, 0x28);

    /// <summary>
    /// The two windowed sizes share the shape of the 1280×720 layout. The fullscreen row names the
    /// size the virtual screen must have, as the game is not told it.
    /// </summary>
    [SkippableTheory]
    [InlineData(1280, 720, false)]
    [InlineData(960, 540, false)]
    [InlineData(1920, 1080, true)]
    public void ClickingTheSandboxButtonTwiceCountsTwoAndTheScreenshotShowsTheScene(int width, int height, bool fullscreen)
    {
        GameProcess.RequireDisplay();
        // Fullscreen takes the whole screen: only the test's own virtual one has a known size.
        Skip.If(fullscreen && !GameProcess.UsesVirtualDisplay, "fullscreen is checked only on the tests' own Xvfb screen");
        using var dir = new TempFolder();
        var shot = dir.File("shot.png");
        var scene = dir.File("scene.json");
        // The three frames after the clicks give the counter time to reach the log and the label
        // before either is checked.
        var script = dir.Write("clicks.txt", $"""
            # two clicks on the sandbox button, then the evidence
            wait 0.5
            click ClickButton
            click ClickButton
            wait-frames 3
            expect-log sandbox: clicks 2
            dump-scene {scene}
            screenshot {shot}
            quit
            """);

        // In fullscreen no size is passed, so the width and height asserted below must come from
        // the screen itself.
        string[] size = fullscreen ? ["--fullscreen"] : ["--width", $"{width}", "--height", $"{height}"];
        var result = GameProcess.Run(["--data-dir", dir.Path, "--script", script, .. size], window: true, Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        using var dump = JsonDocument.Parse(File.ReadAllText(scene));
        // Single also fails when the label is missing or appears twice.
        var label = dump.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "ClickCount");
        Assert.Equal("Clicks: 2", label.GetProperty("text").GetString());
        var log = File.ReadAllText(Path.Combine(dir.Path, "kickabout.log"));
        Assert.Contains("sandbox: clicks 2", log, StringComparison.Ordinal);
        Assert.Contains($"window: {width}x{height}, {(fullscreen ? "fullscreen, " : "")}vsync", log, StringComparison.Ordinal);
        // Xvfb has no sound card: one line says so, and nothing else about audio is an error.
        Assert.Single(log.Split('\n'), l => l.Contains("audio:", StringComparison.Ordinal));

        var png = PngImage.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // Points on a 1280x720 layout, scaled with the window (the canvas and the camera both follow the height here).
        var s = height / 720f;
        AssertColour(png, 760 * s, 250 * s, Sky, "sky above the middle");
        AssertColour(png, 640 * s, 634 * s, Grass, "grass on the ground");
        AssertColour(png, 480 * s, 90 * s, ButtonFace, "the button's face, left of its label");
        AssertColour(png, 640 * s, 20 * s, Sky, "sky above the button");
    }

    [SkippableFact]
    public void PreferencesSetInTheWindowAreThereForTheNextRun()
    {
        GameProcess.RequireDisplay();
        using var dir = new TempFolder();
        // No quit: the script runs out, the window goes on until the frame limit closes it.
        var set = dir.Write("set.txt", "set-pref Coins int 275\nset-pref Name string Kick About\n");
        // Ends by the frame limit, so this also shows that preferences are saved without a quit
        // step.
        var first = GameProcess.Run(["--data-dir", dir.Path, "--script", set, "--frames", "20"], window: true, Timeout);
        Assert.True(first.ExitCode == 0, first.Stderr);

        // A name of its own keeps the dump apart from prefs.json, the store in the same folder.
        var dump = dir.File("prefs.json.dump");
        var read = dir.Write("read.txt", $"dump-prefs {dump}\nquit\n");
        // The second run is headless: both kinds of run must read the same store.
        var second = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--script", read], window: false, Timeout);
        Assert.True(second.ExitCode == 0, second.Stderr);
        using var prefs = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(275, prefs.RootElement.GetProperty("Coins").GetProperty("value").GetInt32());
        // The value contains a space, so set-pref has to take the rest of the line as the string.
        Assert.Equal("Kick About", prefs.RootElement.GetProperty("Name").GetProperty("value").GetString());
    }

    [SkippableFact]
    public void WithASoundDeviceTheClicksAndTheMotorLoopPlayAndTheRunEndsCleanly()
    {
        GameProcess.RequireDisplay();
        // On a CI machine a missing ALSA library does not skip the test, so it fails there instead
        // of going unnoticed.
        var ci = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
        Skip.If(!ci && !GameProcess.HasAlsa(), "no ALSA library here; bash .ci/run installs libasound2");
        using var dir = new TempFolder();
        // ALSA's null device: a sound card that plays into nothing, so the real device path runs without speakers.
        var alsa = dir.Write("asound.conf", "pcm.!default {\n  type null\n}\nctl.!default {\n  type hw\n  card 0\n}\n");
        var script = dir.Write("sound.txt", """
            wait 0.3
            click ClickButton
            click ClickButton
            click ClickButton
            click ClickButton
            click ClickButton
            wait 0.3
            expect-log sandbox: clicks 5
            quit
            """);

        // The variable points the child process at the null device; the machine's own sound
        // settings stay untouched.
        var result = GameProcess.Run(["--data-dir", dir.Path, "--script", script], window: true, Timeout,
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = alsa });

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        Assert.Contains("audio: device ready", result.Stderr, StringComparison.Ordinal);
        // Case is ignored and the whole output searched, so a line that merely mentions an error
        // fails the test too.
        Assert.DoesNotContain("error", result.Stderr, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The first row runs without the variable, the second names a display that should not exist;
    /// each has its own message.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":254", "cannot open the display :254")]
    public void WithoutADisplayTheWindowIsRefusedWithAMessageNotACrash(string? display, string message)
    {
        Skip.If(!OperatingSystem.IsLinux(), "X11 displays are a Linux matter here");
        // An X server listens on a socket of this name. If one is there, the window might open and
        // the refusal would not happen.
        Skip.If(display is not null && File.Exists("/tmp/.X11-unix/X254"), "display :254 exists on this machine");
        using var dir = new TempFolder();
        // The arguments hold no --headless, so the game does try to open a window. It must then
        // exit with code 4 and mention that option to the user.
        var result = GameProcess.Run(["--data-dir", dir.Path, "--frames", "3"], window: false, Timeout,
            new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.Equal(4, result.ExitCode);
        Assert.Contains(message, result.Stderr, StringComparison.Ordinal);
        Assert.Contains("--headless", result.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void FramesLimitClosesTheWindowWithExitCodeZeroAndSavesTheLog()
    {
        GameProcess.RequireDisplay();
        using var dir = new TempFolder();

        // No script is given, so the frame limit alone ends the run. A frame rate of 0 is what the
        // log reports as uncapped.
        var result = GameProcess.Run(["--data-dir", dir.Path, "--frames", "30", "--fps", "0"], window: true, Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var log = File.ReadAllText(Path.Combine(dir.Path, "kickabout.log"));
        Assert.Contains("window: 1280x720, uncapped", log, StringComparison.Ordinal);
        Assert.Contains("stopping after 30 frames", log, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA", result.Stderr, StringComparison.Ordinal);
        // Which font is used depends on the machine: the test looks the face up itself and expects
        // its name in the log, or the fallback message when there is none.
        if (Drawing.FontBook.FindFace("DejaVu Sans:bold") is { } face) Assert.Contains(face, log, StringComparison.Ordinal);
        else Assert.Contains("using raylib's built-in font", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compares each channel on its own and ignores alpha. With the default tolerance of 10, a red
    /// of 0x6C, which is 108, accepts 98 to 118. Coordinates are cut to whole pixels, so points
    /// should lie well inside an area of one colour.
    /// </summary>
    private static void AssertColour(PngImage png, float x, float y, (byte R, byte G, byte B) expected, string what, int tolerance = 10)
    {
        var (r, g, b, _) = png[(int)x, (int)y];
        var close = Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance;
        Assert.True(close, $"{what} at ({(int)x}, {(int)y}): expected #{expected.R:X2}{expected.G:X2}{expected.B:X2}, got #{r:X2}{g:X2}{b:X2}");
    }
}
