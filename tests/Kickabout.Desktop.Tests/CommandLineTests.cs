/*
 * Runs the desktop program from arguments to exit code and checks what a script or a player would
 * see: the code, the messages on stderr, and the files left behind. Most tests go through the Run
 * helper, which calls the program in process with captured output and starts in the sandbox scene
 * unless another is named. Tests that touch disk take a temporary folder as the data folder, so
 * they do not meet each other's preferences, log or lock. The test of environment variables uses a
 * child process instead, since it needs an environment of its own.
 */
using System.Text.Json;
using Kickabout.Content;
using Kickabout.Engine;

namespace Kickabout.Desktop.Tests;

/// <summary>Bad arguments and bad scripts: exit codes and the messages that say what is wrong. All headless.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Pairs arguments with an exit code and a piece of the message. Beyond what the parser
    /// refuses, some rows pass it and fail later: a headless run with nothing to end it, a scene
    /// that is not registered, and a script that cannot be read.
    /// </summary>
    public static TheoryData<string[], int, string> BadArguments => new()
    {
        { ["--fps", "abc"], 2, "--fps must be 0 (uncapped) or a positive number of frames per second, not 'abc'" },
        { ["--fps", "-1"], 2, "--fps must be 0 (uncapped) or a positive number of frames per second, not '-1'" },
        { ["--width", "10"], 2, "--width must be at least 320 pixels, not '10'" },
        { ["--height", "0"], 2, "--height must be at least 180 pixels, not '0'" },
        { ["--frames", "0"], 2, "--frames must be a positive number of frames, not '0'" },
        { ["--seed", "-5"], 2, "--seed must be a whole number from 0 up, not '-5'" },
        { ["--seed", "99999999999999999999999"], 2, "--seed must be a whole number from 0 up" },
        { ["--bogus"], 2, "Unrecognized command or argument '--bogus'" },
        { ["--scene"], 2, "Required argument missing for option: '--scene'" },
        { ["--headless"], 2, "--headless needs --frames N or --script FILE" },
        { ["--headless", "--frames", "5", "--scene", "Nowhere"], 2, "unknown scene 'Nowhere' (registered scenes: " },
        { ["--headless", "--script", "no-such-script.txt"], 2, "cannot read the script no-such-script.txt" },
    };

    /// <summary>
    /// Goes through the whole program rather than the parser alone, so it also shows that faults
    /// reach stderr and that the code is returned.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgumentsExitNonZeroWithAMessage(string[] args, int exitCode, string message)
    {
        using var dir = new TempFolder();
        // The folder goes in front because some rows end in an option without its value, and a
        // token placed after that would become the value.
        var (code, _, stderr) = Run(["--data-dir", dir.Path, .. args]);
        Assert.Equal(exitCode, code);
        Assert.Contains(message, stderr, StringComparison.Ordinal);
    }

    public static TheoryData<string, int, string> BadScripts => new()
    {
        { "wait 0.1\njump 3", 2, "s.txt:2: unknown step 'jump'" },
        { "wait soon", 2, "s.txt:1: wait needs a number of seconds (0 or more), not 'soon'" },
        { "wait-frames -2", 2, "s.txt:1: wait-frames needs a whole number" },
        { "key Banana", 2, "s.txt:1: unknown key 'Banana'" },
        { "set-pref Coins long 3", 2, "s.txt:1: set-pref kind must be int, float or string, not 'long'" },
        { "set-pref Coins int many", 2, "s.txt:1: set-pref Coins int needs a 32-bit whole number, not 'many'" },
        { "set-pref Coins", 2, "s.txt:1: set-pref needs KEY int|float|string VALUE" },
        { "# setup\n\nload-scene Nowhere", 2, "s.txt:3: no scene is registered under the name 'Nowhere'" },
        { "quit now", 2, "s.txt:1: quit takes nothing after it" },
        { "goal", 2, "s.txt:1: goal needs left or right" },
        { "goal up", 2, "s.txt:1: goal needs left or right, not 'up'" },
        { "goal left\nquit", 1, "s.txt:1: goal left: no left goal in the scene 'Sandbox'" },
        { "wait 0.1\nclick NoSuchButton\nquit", 2, "s.txt:2: click NoSuchButton: no active, interactable button named 'NoSuchButton'" },
        { "expect-scene MainMenu", 1, "s.txt:1: expect-scene MainMenu: expected the scene 'MainMenu' but 'Sandbox' is active" },
        { "click ClickButton\nexpect-log sandbox: clicks 1\nexpect-log sandbox: clicks 1", 1, "s.txt:3: expect-log sandbox: clicks 1: no log line containing" },
        { "wait 0.2\nexpect-log never said", 1, "s.txt:2: expect-log never said: no log line" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void BadScriptLinesExitWithTheirCodeAndNameTheLine(string script, int exitCode, string message)
    {
        using var dir = new TempFolder();
        // The messages name the script by its file name, so this must stay s.txt to match the
        // rows.
        var path = dir.Write("s.txt", script);
        var (code, _, stderr) = Run(["--headless", "--script", path, "--data-dir", dir.Path]);
        Assert.Equal(exitCode, code);
        Assert.Contains(message, stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes one script through most of the steps, then reads the two dumps it wrote. The dumps
    /// come after the scene is loaded again, so they show what a reload resets and what it leaves
    /// alone.
    /// </summary>
    [Fact]
    public void AScriptSetsPrefsClicksWaitsAndDumpsWhatItDid()
    {
        using var dir = new TempFolder();
        var prefs = dir.File("prefs.json");
        var scene = dir.File("out/scene.json");
        var path = dir.Write("s.txt", $"""
            set-pref Coins int 150
            set-pref Volume float 0.5
            set-pref Team string team brazil
            set-pref Gone int 1
            delete-pref Gone
            click-if-present NotThere
            click ClickButton
            click ClickButton
            wait 1.0
            wait-frames 5
            wait-real 0.1
            expect-log sandbox: clicks 1
            expect-log sandbox: clicks 2
            expect-scene Sandbox
            load-scene Sandbox
            expect-scene Sandbox
            dump-prefs {prefs}
            dump-scene {scene}
            screenshot {dir.File("never.png")}
            quit
            """);

        var (code, _, stderr) = Run(["--headless", "--script", path, "--data-dir", dir.Path]);

        // Passes stderr as the failure text, since it names the script line that went wrong.
        Assert.True(code == 0, stderr);
        using var p = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(150, p.RootElement.GetProperty("Coins").GetProperty("value").GetInt32());
        Assert.Equal("int", p.RootElement.GetProperty("Coins").GetProperty("kind").GetString());
        Assert.Equal(0.5f, p.RootElement.GetProperty("Volume").GetProperty("value").GetSingle());
        // The value of a string preference is the rest of the line, spaces included.
        Assert.Equal("team brazil", p.RootElement.GetProperty("Team").GetProperty("value").GetString());
        Assert.False(p.RootElement.TryGetProperty("Gone", out _));

        using var s = JsonDocument.Parse(File.ReadAllText(scene));
        Assert.Equal("Sandbox", s.RootElement.GetProperty("scene").GetString());
        Assert.Equal(1f, s.RootElement.GetProperty("timeScale").GetSingle());
        // The reload started the count again.
        var label = s.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "ClickCount");
        // Two clicks were counted before the reload, as the expect-log steps confirm, so 0 can
        // only come from a newly built scene.
        Assert.Equal("Clicks: 0", label.GetProperty("text").GetString());
        Assert.Equal("Canvas/ClickButton/ClickCount", label.GetProperty("path").GetString());
        var ground = s.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Ground");
        Assert.Equal("Land", ground.GetProperty("tag").GetString());
        Assert.True(ground.GetProperty("active").GetBoolean());
        Assert.Equal(-4.5f, ground.GetProperty("position")[1].GetSingle());

        // Without a window a screenshot is skipped with a note; it does not fail the run or stop
        // the quit after it.
        Assert.Contains("no window, skipping the screenshot", stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(dir.File("never.png")));
        // 1 s of game time at 1/60 s a frame, 5 frames, 0.1 s of (headless) real time, one frame for each click.
        Assert.Equal(60 + 5 + 6 + 2, s.RootElement.GetProperty("frame").GetInt64());
        // Frames and time carry on across the reload. The 73 frames also show that setting
        // preferences, checking expectations and a click-if-present that finds nothing take no
        // frame of their own.
        Assert.True(s.RootElement.GetProperty("time").GetDouble() >= 1.0);
    }

    /// <summary>
    /// The scene throws on frame 3, well inside the 10 frames asked for, so the run cannot end
    /// normally first. The exception must become exit code 1 instead of escaping from Run, and be
    /// reported both on stderr and in the log file.
    /// </summary>
    [Fact]
    public void AnUnhandledExceptionIsLoggedAndExitsOne()
    {
        using var dir = new TempFolder();
        var (code, _, stderr) = Run(["--headless", "--frames", "10", "--scene", "Throws", "--data-dir", dir.Path], WithThrowingScene);
        Assert.Equal(1, code);
        Assert.Contains("unhandled exception: System.InvalidOperationException: the tick broke", stderr, StringComparison.Ordinal);
        Assert.Contains("the tick broke", File.ReadAllText(Path.Combine(dir.Path, "kickabout.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondRunOnTheSameDataFolderIsRefused()
    {
        using var dir = new TempFolder();
        // Holds the lock file open without sharing, as a running game would.
        using (File.Open(Path.Combine(dir.Path, "kickabout.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var (code, _, stderr) = Run(["--headless", "--frames", "1", "--data-dir", dir.Path]);
            Assert.Equal(3, code);
            Assert.Contains($"Kickabout is already running with data folder {dir.Path}", stderr, StringComparison.Ordinal);
        }
        // The lock file still exists but nobody holds it open, and the run succeeds: what counts
        // is the open handle, not the file's presence.
        Assert.Equal(0, Run(["--headless", "--frames", "1", "--data-dir", dir.Path]).Code);
    }

    /// <summary>
    /// KICKABOUT_DATA_DIR names the data folder itself, while XDG_DATA_HOME names a parent in which
    /// the game uses a kickabout folder.
    /// </summary>
    [Theory]
    [InlineData("KICKABOUT_DATA_DIR", "")]
    [InlineData("XDG_DATA_HOME", "kickabout")]
    public void WithoutDataDirTheFolderComesFromTheEnvironment(string variable, string below)
    {
        using var dir = new TempFolder();
        // The entry for the tested variable must come last: it replaces its own null, and the
        // other variable stays null, so a value from the developer's machine cannot decide the
        // result.
        var environment = new Dictionary<string, string?> { ["KICKABOUT_DATA_DIR"] = null, ["XDG_DATA_HOME"] = null, [variable] = dir.Path };
        var result = GameProcess.Run(["--headless", "--frames", "2"], window: false, TimeSpan.FromSeconds(60), environment);
        Assert.True(result.ExitCode == 0, result.Stderr);
        var folder = Path.Combine(dir.Path, below);
        Assert.Contains($"kickabout: data folder {folder.TrimEnd('/')}", result.Stderr, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "kickabout.log")));
    }

    /// <summary>
    /// Looks for the option names only; the exact wording and layout are held by
    /// CommandLineParseTests.
    /// </summary>
    [Fact]
    public void HelpListsEveryOptionAndExitsZero()
    {
        var (code, stdout, _) = Run(["--help"]);
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--seed", "--fullscreen", "--width", "--height", "--fps", "--scene", "--headless", "--frames", "--script" })
            Assert.Contains(option, stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// Registers the normal content first, then one more scene whose single object carries the
    /// component that throws.
    /// </summary>
    private static void WithThrowingScene(Runtime runtime)
    {
        ContentRegistry.RegisterAll(runtime);
        runtime.Scenes.Register("Throws", scene => scene.CreateObject("Breaker").AddComponent<Breaker>());
    }

    private sealed class Breaker : Component
    {
        protected override void OnTick()
        {
            // Waits for frame 3, so the failure comes from a running game loop and not from
            // loading the scene.
            if (Time.FrameCount == 3) throw new InvalidOperationException("the tick broke");
        }
    }

    /// <summary>
    /// Calls the program in process and returns its exit code with the text it wrote. The scene is
    /// added only if the arguments do not mention one, which also keeps the bare "--scene" row
    /// meaningful: with "--scene Sandbox" in front, the second --scene would add no value and the
    /// missing argument would go unreported.
    /// </summary>
    internal static (int Code, string Stdout, string Stderr) Run(string[] args, Action<Runtime>? content = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The game starts in its menu; these tests are written against the sandbox unless they name a scene.
        if (!args.Contains("--scene")) args = ["--scene", "Sandbox", .. args];
        var code = DesktopApp.Run(args, stdout, stderr, content ?? ContentRegistry.RegisterAll);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
