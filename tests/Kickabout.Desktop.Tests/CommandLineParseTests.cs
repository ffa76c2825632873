/*
 * Pins down what CommandLine.Parse returns for a line of arguments: the options, the text to print
 * and the exit code. Good lines must give options, no text and code 0; faulty ones give no
 * options, code 2 and the complete error text; a request for help gives no options, code 0 and the
 * help text. Those cases run in process and compare whole values, so a changed word or line break
 * fails them. Only the version case starts the game as a child process, because the version
 * printed is that of the running executable.
 */
using System.Diagnostics;
using System.Reflection;
using Kickabout.Desktop.Platform;

namespace Kickabout.Desktop.Tests;

/// <summary>
/// The command line as the parser reads it, without starting the game: what the tests, the benchmarks and the docs
/// pass, good and bad, with the exact texts and exit codes a player or a script sees.
/// </summary>
public sealed class CommandLineParseTests
{
    /// <summary>
    /// The baseline for the good lines: each row states just what its arguments change, so an
    /// option that also disturbs an unrelated setting fails the comparison.
    /// </summary>
    private static readonly LaunchOptions Defaults = new();

    /// <summary>
    /// Pairs a line with the options it must give. Some rows sit exactly on a limit whose far side
    /// is in BadLines: 10000 frames per second passes and 10001 fails, and 18446744073709551615,
    /// the largest ulong, passes while one more fails. Giving either width or height sets
    /// SizeGiven, and a match key comes out in upper case. An empty joined value, as in "--seed="
    /// followed by "3", leaves the next token to be the value, while "--seed=" at the end of a line
    /// is a missing argument.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> GoodLines => new()
    {
        { [], Defaults },
        { ["--headless", "--frames", "5", "--scene", "Sandbox", "--data-dir", "/tmp/k"], Defaults with { Headless = true, Frames = 5, Scene = "Sandbox", DataDir = "/tmp/k" } },
        { ["--headless", "--seed", "3", "--data-dir", "d", "--script", "s.txt", "--frames", "1200"], Defaults with { Headless = true, Seed = 3, DataDir = "d", ScriptPath = "s.txt", Frames = 1200 } },
        { ["--width", "640", "--height", "360", "--fps", "0", "--fullscreen"], Defaults with { Width = 640, Height = 360, SizeGiven = true, Fps = 0, Fullscreen = true } },
        { ["--height", "480"], Defaults with { Height = 480, SizeGiven = true } },
        { ["--fps", "10000", "--frame-stats", "f.csv"], Defaults with { Fps = 10000, FrameStatsPath = "f.csv" } },
        { ["--host", "0", "--match-key", "ball42"], Defaults with { HostPort = 0, MatchKey = "BALL42" } },
        { ["--join", "127.0.0.1:5000", "--match-key", "BALL42"], Defaults with { JoinAddress = "127.0.0.1", JoinPort = 5000, MatchKey = "BALL42" } },
        { ["--video-breaks", "instant"], Defaults with { VideoBreaks = VideoBreakMode.Instant } },
        { ["--video-breaks", "Never-Ready"], Defaults with { VideoBreaks = VideoBreakMode.NeverReady } },
        // Signs are read alike everywhere; a leading zero is still the number.
        { ["--seed", "+7", "--width", "+0320", "--frames", "+3"], Defaults with { Seed = 7, Width = 320, SizeGiven = true, Frames = 3 } },
        { ["--seed", "18446744073709551615"], Defaults with { Seed = ulong.MaxValue } },
        { ["--seed", "-0"], Defaults with { Seed = 0 } },
        // An option's value may be joined to it by = or :, split at the first of them.
        { ["--seed=5", "--data-dir=a=b"], Defaults with { Seed = 5, DataDir = "a=b" } },
        { ["--seed:5"], Defaults with { Seed = 5 } },
        { ["--seed=", "3"], Defaults with { Seed = 3 } },
        // A switch takes an optional true or false, in any case.
        { ["--fullscreen", "false"], Defaults },
        { ["--fullscreen", "tRuE", "--headless", "true", "--frames", "1"], Defaults with { Fullscreen = true, Headless = true, Frames = 1 } },
        { ["--fullscreen=false"], Defaults },
        { ["--fullscreen:true", "--width", "640"], Defaults with { Fullscreen = true, Width = 640, SizeGiven = true } },
        { ["--fullscreen", "--fullscreen", "false"], Defaults },
        { ["--fullscreen", "--seed", "3"], Defaults with { Fullscreen = true, Seed = 3 } },
        // Every value is taken as given: no response files, and the token after an option is its value.
        { ["--data-dir", "@saves"], Defaults with { DataDir = "@saves" } },
        { ["--scene", "@Sandbox"], Defaults with { Scene = "@Sandbox" } },
        { ["--data-dir", "-x"], Defaults with { DataDir = "-x" } },
        { ["--scene", "--headless"], Defaults with { Scene = "--headless" } },
        // A repeated option with nothing after it adds no second value.
        { ["--frames", "1", "--frames"], Defaults with { Frames = 1 } },
        { ["--"], Defaults },
        { ["--seed", "3", "--"], Defaults with { Seed = 3 } },
    };

    /// <summary>
    /// Runs each good line through the parser and checks all three parts of the result, since
    /// options could come back correct beside a stray message or a nonzero code.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodLines))]
    public void AGoodLineGivesItsOptions(string[] args, LaunchOptions expected)
    {
        var parsed = CommandLine.Parse(args);
        // A good line prints nothing, so an empty text goes with usable options.
        Assert.Equal("", parsed.Output);
        Assert.Equal(0, parsed.ExitCode);
        // Compares by value across the whole set of options, so settings the line did not mention
        // must still equal their defaults.
        Assert.Equal(expected, parsed.Options);
    }

    public static TheoryData<string[], string[]> BadLines => new()
    {
        { ["--fps", "abc"], ["--fps must be 0 (uncapped) or a positive number of frames per second, not 'abc'."] },
        { ["--fps", "10001"], ["--fps must be 0 (uncapped) or a positive number of frames per second, not '10001'."] },
        { ["--width", "10"], ["--width must be at least 320 pixels, not '10'."] },
        { ["--width", "99999999999"], ["--width must be at least 320 pixels, not '99999999999'."] },
        { ["--width", " 640"], ["--width must be at least 320 pixels, not ' 640'."] },
        { ["--width", "٣٢٠"], ["--width must be at least 320 pixels, not '٣٢٠'."] },
        { ["--height", "0"], ["--height must be at least 180 pixels, not '0'."] },
        { ["--frames", "0"], ["--frames must be a positive number of frames, not '0'."] },
        { ["--frames", "-1"], ["--frames must be a positive number of frames, not '-1'."] },
        { ["--seed", "-5"], ["--seed must be a whole number from 0 up, not '-5'."] },
        { ["--seed", "0x10"], ["--seed must be a whole number from 0 up, not '0x10'."] },
        { ["--seed", ""], ["--seed must be a whole number from 0 up, not ''."] },
        { ["--seed", "18446744073709551616"], ["--seed must be a whole number from 0 up, not '18446744073709551616'."] },
        { ["--seed", "--help"], ["--seed must be a whole number from 0 up, not '--help'."] },
        { ["--bogus"], ["Unrecognized command or argument '--bogus'."] },
        { ["--bogus=3"], ["Unrecognized command or argument '--bogus=3'."] },
        { ["--SEED", "3"], ["Unrecognized command or argument '--SEED'.", "Unrecognized command or argument '3'."] },
        { ["x"], ["Unrecognized command or argument 'x'."] },
        { ["-"], ["Unrecognized command or argument '-'."] },
        { ["--data-dir", "a", "b"], ["Unrecognized command or argument 'b'."] },
        { ["--", "--seed", "3"], ["Unrecognized command or argument '--seed'.", "Unrecognized command or argument '3'."] },
        { ["--", "--help"], ["Unrecognized command or argument '--help'."] },
        { ["--fullscreen", "yes"], ["Unrecognized command or argument 'yes'."] },
        { ["--fullscreen=yes"], ["Unrecognized command or argument 'yes'."] },
        { ["--fullscreen", "1"], ["Unrecognized command or argument '1'."] },
        { ["--scene"], ["Required argument missing for option: '--scene'."] },
        { ["--seed="], ["Required argument missing for option: '--seed'."] },
        { ["--frame-stats"], ["Required argument missing for option: '--frame-stats'."] },
        { ["--scene", "--"], ["Required argument missing for option: '--scene'."] },
        { ["--video-breaks"], ["Required argument missing for option: '--video-breaks'."] },
        { ["--seed", "5", "--seed", "6"], ["Option '--seed' expects a single argument but 2 were provided."] },
        { ["--width=640", "--width=641", "--width", "642"], ["Option '--width' expects a single argument but 3 were provided."] },
        { ["--fullscreen", "true", "--fullscreen", "false"], ["Option '--fullscreen' expects a single argument but 2 were provided."] },
        { ["--data-dir", "", "--data-dir", "x"], ["Option '--data-dir' expects a single argument but 2 were provided."] },
        { ["--data-dir", ""], ["--data-dir needs a folder path."] },
        { ["--data-dir", " "], ["--data-dir needs a folder path."] },
        { ["--video-breaks", "nope"], ["--video-breaks must be normal, instant, fail or never-ready, not 'nope'."] },
        { ["--host", "70000", "--match-key", "BALL42"], ["--host must be a UDP port from 0 to 65535, not '70000'."] },
        { ["--join", "127.0.0.1", "--match-key", "BALL42"], ["--join must be ADDRESS:PORT (a host name or IPv4 address, a port from 1 to 65535), not '127.0.0.1'."] },
        { ["--join", "", "--match-key", "BALL42"], ["--join must be ADDRESS:PORT (a host name or IPv4 address, a port from 1 to 65535), not ''."] },
        { ["--host", "0", "--match-key", "KI"], ["--match-key: the match key must be 4 to 12 characters."] },
        { ["--host", "0", "--match-key", "BALL_2"], ["--match-key: the match key takes only the letters A-Z (no I, O) and the digits 2-9."] },
        { ["--host", "1", "--match-key", ""], ["--match-key: the match key is empty."] },
        { ["--host", "0"], ["--host needs --match-key KEY."] },
        { ["--join", "localhost:9000"], ["--join needs --match-key KEY."] },
        { ["--host", "0", "--join", "127.0.0.1:5000", "--match-key", "BALL42"], ["--host and --join cannot be used together."] },
        { ["--match-key", "BALL42"], ["--match-key needs --host or --join."] },
        { ["--version", "--seed", "3"], ["--version option cannot be combined with other arguments."] },
        { ["--help", "--version"], ["--version option cannot be combined with other arguments."] },
        // Several faults: the stray words first, then each option's in the order --help lists them.
        { ["--frames", "0", "--bogus", "--fps", "x", "zz"], [
            "Unrecognized command or argument '--bogus'.", "Unrecognized command or argument 'zz'.",
            "--fps must be 0 (uncapped) or a positive number of frames per second, not 'x'.", "--frames must be a positive number of frames, not '0'."] },
        { ["--frames", "0", "--seed", "1", "--seed", "2", "--scene"], [
            "Option '--seed' expects a single argument but 2 were provided.", "Required argument missing for option: '--scene'.",
            "--frames must be a positive number of frames, not '0'."] },
        { ["--seed", "x", "--data-dir", ""], ["--data-dir needs a folder path.", "--seed must be a whole number from 0 up, not 'x'."] },
        { ["--host", "x", "--match-key", "AB"], ["--host must be a UDP port from 0 to 65535, not 'x'.", "--match-key: the match key must be 4 to 12 characters."] },
        // A network line that does not hold together is the one thing said about the options, beside stray words.
        { ["--frames", "0", "--host", "1", "--data-dir", ""], ["--host needs --match-key KEY."] },
        { ["--host", "1", "--bogus"], ["Unrecognized command or argument '--bogus'.", "--host needs --match-key KEY."] },
        { ["--seed", "1", "--seed", "2", "--host", "1"], ["--host needs --match-key KEY."] },
    };

    /// <summary>
    /// Runs each bad line and compares the complete output, so a fault reported twice, left out or
    /// printed out of order fails, as does an extra line.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadLineExits2SayingEachFaultOnceAndPointingToHelp(string[] args, string[] faults)
    {
        var parsed = CommandLine.Parse(args);
        // Options are null for help as well as for faults, so it is the exit code, 2 here and 0
        // there, that tells the two apart.
        Assert.Null(parsed.Options);
        Assert.Equal(2, parsed.ExitCode);
        // Rebuilds the output from the bare faults: each gets the program's prefix, and the
        // pointer to help comes once at the end without it. Join puts line breaks only between
        // lines, so the output must not end in one. For the line "x" that makes two lines:
        // "kickabout: Unrecognized command or argument 'x'." and then the pointer to help.
        var expected = string.Join(Environment.NewLine, faults.Select(f => "kickabout: " + f).Append("Run with --help to see the options."));
        Assert.Equal(expected, parsed.Output);
    }

    // The help as a file or a pipe gets it: one line an option, nothing wrapped.
    private static readonly string Help = $"""
        Description:
          Kickabout: a 2D physics football game.

        Usage:
          {Path.GetFileNameWithoutExtension(Environment.GetCommandLineArgs()[0])} [options]

        Options:
          --data-dir <PATH>                                 Folder for the preference store and kickabout.log
          --seed <N>                                        Seed of the game's random source [default: 1]
          --fullscreen                                      Start in fullscreen (F11 or Alt+Enter toggles it)
          --width <PIXELS>                                  Window width in pixels [default: 1280]
          --height <PIXELS>                                 Window height in pixels [default: 720]
          --fps <N>                                         Cap the frame rate at N frames per second (0: uncapped; default: vsync)
          --scene <NAME>                                    Start in this registered scene
          --headless                                        Run without a window at a fixed frame delta
          --frames <N>                                      Exit after N frames
          --script <FILE>                                   Run the automation script in FILE
          --video-breaks <normal|instant|fail|never-ready>  Rewarded videos: normal (a short break), instant (finish at once), fail (every video fails) or never-ready [default: Normal]
          --host <PORT>                                     Host a network match on UDP port PORT (0: any free port); needs --match-key
          --join <ADDRESS:PORT>                             Join the network match hosted at ADDRESS:PORT; needs --match-key
          --match-key <KEY>                                 The match key the host shows and the guest types (4 to 12 of A-Z and 2-9)
          -?, -h, --help                                    Show help and usage information
          --version                                         Show version information


        """;

    /// <summary>
    /// Covers the spellings of the help switch and its place among faults: after a good option,
    /// before an unknown option and one without its value, and between a bad seed and a stray word.
    /// Help beats them all only where the parser sees it as a switch; BadLines has the cases where
    /// it is an option's value or follows "--" and counts as a stray word. Order matters beside
    /// --version: "--version --help" shows the help, while "--help --version" is refused with the
    /// version option's own message.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("/?")]
    [InlineData("/h")]
    [InlineData("--seed", "3", "--help")]
    [InlineData("--help", "--bogus", "--seed")]
    [InlineData("--seed", "x", "-h", "--", "x")]
    [InlineData("--version", "--help")]
    public void HelpWinsOverEveryFaultAndExitsZero(params string[] args)
    {
        // The bad values in these rows must leave no trace in the result: no options, no error
        // code and no fault text ahead of the help.
        var parsed = CommandLine.Parse(args);
        Assert.Null(parsed.Options);
        Assert.Equal(0, parsed.ExitCode);
        // The raw string keeps whatever line endings the source was saved with, so they are turned
        // into the platform's before comparing. Its blank lines at the end count too: the help
        // finishes with two line breaks.
        Assert.Equal(Help.ReplaceLineEndings(), parsed.Output);
    }

    /// <summary>
    /// The name shown in the usage line is that of the program the tests run in, so it is worked
    /// out here rather than written down. Static fields are set in the order they are declared, so
    /// this one must stay above HelpAt80Columns; below it, the name would still be null when the
    /// usage line is built and would leave a gap there.
    /// </summary>
    private static readonly string Executable = Path.GetFileNameWithoutExtension(Environment.GetCommandLineArgs()[0]);

    // What the help looked like on an 80-column terminal: a column too wide for half the width wraps, and every
    // line breaks after its last space.
    private static readonly string[] HelpAt80Columns =
    [
        "Description:",
        "  Kickabout: a 2D physics football game.",
        "",
        "Usage:",
        $"  {Executable} [options]",
        "",
        "Options:",
        "  --data-dir <PATH>                  Folder for the preference store and ",
        "                                     kickabout.log",
        "  --seed <N>                         Seed of the game's random source [default: ",
        "                                     1]",
        "  --fullscreen                       Start in fullscreen (F11 or Alt+Enter ",
        "                                     toggles it)",
        "  --width <PIXELS>                   Window width in pixels [default: 1280]",
        "  --height <PIXELS>                  Window height in pixels [default: 720]",
        "  --fps <N>                          Cap the frame rate at N frames per second ",
        "                                     (0: uncapped; default: vsync)",
        "  --scene <NAME>                     Start in this registered scene",
        "  --headless                         Run without a window at a fixed frame delta",
        "  --frames <N>                       Exit after N frames",
        "  --script <FILE>                    Run the automation script in FILE",
        "  --video-breaks                     Rewarded videos: normal (a short break), ",
        "  <normal|instant|fail|never-ready>  instant (finish at once), fail (every ",
        "                                     video fails) or never-ready [default: ",
        "                                     Normal]",
        "  --host <PORT>                      Host a network match on UDP port PORT (0: ",
        "                                     any free port); needs --match-key",
        "  --join <ADDRESS:PORT>              Join the network match hosted at ",
        "                                     ADDRESS:PORT; needs --match-key",
        "  --match-key <KEY>                  The match key the host shows and the guest ",
        "                                     types (4 to 12 of A-Z and 2-9)",
        "  -?, -h, --help                     Show help and usage information",
        "  --version                          Show version information",
        "",
    ];

    /// <summary>
    /// Asks for the help at a fixed width of 80 columns instead of relying on the terminal the
    /// tests run in. The long --video-breaks entry is the telling one: its name and its list of
    /// values take two lines on the left, while its description runs over four on the right.
    /// </summary>
    [Fact]
    public void OnANarrowTerminalTheHelpWrapsItsColumns()
    {
        // The wrapped lines keep the space they break after, so an editor that strips spaces at
        // the ends of strings would break this. The list ends with an empty entry, and the line
        // break added here makes two at the end, as in the unwrapped help.
        Assert.Equal(string.Join(Environment.NewLine, HelpAt80Columns) + Environment.NewLine, CommandLine.HelpText(80));
    }

    /// <summary>
    /// Runs the built game in a process of its own with --version as its sole argument, then
    /// compares what it prints with the version recorded in its assembly.
    /// </summary>
    [Fact]
    public void VersionPrintsTheGamesInformationalVersionAndExitsZero()
    {
        // Started bare: the version is the executable's, and anything else on the line would be refused.
        var start = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // The game's assembly has to come first: dotnet treats the first path as the program to
        // run and hands on what follows as that program's arguments.
        start.ArgumentList.Add(GameProcess.AssemblyPath);
        start.ArgumentList.Add("--version");
        using var process = Process.Start(start)!;
        // Reads to the end before waiting for the exit. The other way round, a child that filled
        // the output pipe would block on writing while the test blocked on its exit.
        var stdout = process.StandardOutput.ReadToEnd();
        // The exit code can be read only once the process has ended, so this must come before the
        // check on it.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
        // Read from the assembly that defines LaunchOptions, so no version text is written here
        // and a new version needs no change to the test.
        var version = typeof(LaunchOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(0, process.ExitCode);
        // Exact equality: the version alone on one line, with no name before it and nothing after
        // it.
        Assert.Equal(version + Environment.NewLine, stdout);
    }
}
