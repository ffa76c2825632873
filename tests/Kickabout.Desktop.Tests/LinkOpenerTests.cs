/*
 * Checks that DesktopLinkOpener hands an allowed link to an external program as one argument,
 * refuses others, and logs each outcome. FakeOpener is that program: a script that records its
 * process id and arguments in a temporary folder. It runs apart from the test, so tests call
 * WaitForRun before they look at what it recorded. Further tests cover how link settings are read
 * from environment variables, and which opener and settings a headless run gives to a game
 * component.
 */
using System.Diagnostics;
using Kickabout.Desktop.Platform;
using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Desktop.Tests;

public sealed class LinkOpenerTests
{
    /// <summary>
    /// A stand-in for xdg-open: a shell script that writes its process id and each argument, NUL-terminated, to
    /// "argv" beside it (whole, by a rename), and adds a line to "calls" per run.
    /// </summary>
    private sealed class FakeOpener : IDisposable
    {
        private readonly TempFolder _dir = new();

        public FakeOpener()
        {
            // The raw string drops the common indentation, so #! are the first characters of the
            // file, as the system needs to find the interpreter. The line in "calls" is written
            // before "argv" appears, so once WaitForRun returns, Calls already includes that run.
            Program = _dir.Write("opener.sh", """
                #!/bin/sh
                here=$(dirname "$0")
                echo run >> "$here/calls"
                { printf '%s\0' "$$"; for a in "$@"; do printf '%s\0' "$a"; done; } > "$here/argv.tmp"
                mv "$here/argv.tmp" "$here/argv"
                """);
            // Without the execute bit the script could not be started directly. The Windows check
            // is needed because SetUnixFileMode throws there.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public string Program { get; }

        public int Calls => File.Exists(_dir.File("calls")) ? File.ReadAllLines(_dir.File("calls")).Length : 0;

        /// <summary>The stand-in's process id and its arguments, once it has run (bounded wait: it runs apart from us).</summary>
        public (int Pid, string[] Args) WaitForRun()
        {
            var path = _dir.File("argv");
            var clock = Stopwatch.StartNew();
            while (!File.Exists(path))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the opener never ran");
                Thread.Sleep(20);
            }
            // Each item ends in NUL, so "42\0a\0b\0" splits into 42, a, b and one last piece after
            // the final NUL. The first is the process id, and the slice 1..^1 leaves a and b.
            var parts = File.ReadAllText(path).Split('\0');
            Assert.Equal("", parts[^1]);
            return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), parts[1..^1]);
        }

        public void Dispose() => _dir.Dispose();
    }

    private static (DesktopLinkOpener Opener, CapturingLogSink Logs) Opener(string program, params string[] leading)
    {
        var logs = new CapturingLogSink();
        return (new DesktopLinkOpener(LinkSettings.Default, new Log(logs), (program, leading)), logs);
    }

    [SkippableTheory]
    [InlineData("https://example.com/a;b?x='1'&y=$(id)|cat`id`\"q\"")]
    [InlineData("mailto:help@kickabout.game?subject=Hi%20there;rm")]
    [InlineData("market://details?id=com.kickabout.game")]
    public void AnAllowedLinkReachesTheOpenerAsExactlyOneArgumentAfterTheLeadingOnes(string link)
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in opener is a shell script");
        using var fake = new FakeOpener();
        var (opener, logs) = Opener(fake.Program, "url.dll,FileProtocolHandler");
        // The expected argument is the address LinkPolicy settles on, not the raw link text.
        var address = LinkPolicy.Decide(link, LinkSettings.Default).Address!;

        Assert.True(opener.Open(link));

        var (pid, args) = fake.WaitForRun();
        Assert.Equal(["url.dll,FileProtocolHandler", address], args);
        Assert.Equal(["open link: " + address], logs.Lines);
        // Nobody waits on the opener, yet once it has exited it is reaped: no zombie stays behind.
        WaitUntilGone(pid);
    }

    [SkippableFact]
    public void ARefusedLinkStartsNothingAndAMissingOpenerIsOneLogLine()
    {
        Skip.If(OperatingSystem.IsWindows(), "the stand-in opener is a shell script");
        using var fake = new FakeOpener();
        var (opener, logs) = Opener(fake.Program);

        Assert.False(opener.Open("file:///etc/passwd"));
        Assert.False(opener.Open("--help https://example.com"));
        // A refused link leaves nothing to wait for, so an allowed one follows. Once it has run, a
        // count of 1 shows no recorded run from the two before it.
        Assert.True(opener.Open("https://example.com/after"));
        Assert.Equal(["https://example.com/after"], fake.WaitForRun().Args);
        Assert.Equal(1, fake.Calls);
        Assert.Equal(["link refused: the scheme 'file' is not allowed", "link refused: the link holds whitespace, control or non-ASCII characters", "open link: https://example.com/after"], logs.Lines);

        // The random name makes sure no such program exists. Failing to start must come back as
        // false with one log line, not as an exception, and without an "open link" line.
        var (missing, missingLogs) = Opener(Path.Combine(Path.GetTempPath(), "no-such-opener-" + Guid.NewGuid().ToString("N")));
        Assert.False(missing.Open("https://example.com"));
        var line = Assert.Single(missingLogs.Lines);
        Assert.StartsWith("link not opened: cannot start ", line, StringComparison.Ordinal);
    }

    private static void WaitUntilGone(int pid)
    {
        // An exited process keeps its /proc entry until its parent reaps it, so the file's
        // disappearance is the sign of reaping. Other systems lack this layout and skip the check.
        if (!OperatingSystem.IsLinux()) return;
        var stat = $"/proc/{pid}/stat";
        var clock = Stopwatch.StartNew();
        while (File.Exists(stat))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"the opener {pid} was never reaped: {ReadOrGone(stat)}");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The message in WaitUntilGone is built on each pass, even when the assertion holds. The
    /// process can vanish between File.Exists and this read, so the IOException is caught;
    /// otherwise the very outcome awaited would fail the test.
    /// </summary>
    private static string ReadOrGone(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return "gone";
        }
    }

    /// <summary>
    /// Each row holds the variables, the expected app id, privacy link and store link, and the
    /// number of rejected values. The last row has three unusable values, so it expects three log
    /// lines and the same defaults as the first row.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, string, string, string, int> Environments => new()
    {
        { new(), "com.kickabout.game", "https://kickabout.game/privacy", "https://play.google.com/store/apps/details?id=", 0 },
        {
            new() { ["KICKABOUT_APP_ID"] = "org.example.kick", ["KICKABOUT_PRIVACY_LINK"] = "https://example.org/p", ["KICKABOUT_STORE_WEB_LINK"] = "https://store.example/app/" },
            "org.example.kick", "https://example.org/p", "https://store.example/app/", 0
        },
        { new() { ["KICKABOUT_APP_ID"] = "", ["KICKABOUT_PRIVACY_LINK"] = "" }, "com.kickabout.game", "https://kickabout.game/privacy", "https://play.google.com/store/apps/details?id=", 0 },
        {
            new() { ["KICKABOUT_APP_ID"] = "kick&evil=1", ["KICKABOUT_PRIVACY_LINK"] = "file:///etc/passwd", ["KICKABOUT_STORE_WEB_LINK"] = "javascript:go(" },
            "com.kickabout.game", "https://kickabout.game/privacy", "https://play.google.com/store/apps/details?id=", 3
        },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void LinkSettingsComeFromTheEnvironmentAndUnusableValuesKeepTheDefaults(
        Dictionary<string, string> environment, string appId, string privacy, string storeWeb, int ignored)
    {
        var logs = new CapturingLogSink();
        // The lookup is passed in as a function, so the rows never touch the process's real
        // environment. A variable missing from the dictionary reads as null.
        var settings = DesktopServices.LinkSettingsFrom(v => environment.GetValueOrDefault(v), new Log(logs));
        Assert.Equal((appId, privacy, storeWeb), (settings.AppId, settings.PrivacyPolicyLink, settings.StoreWebLink));
        Assert.Equal(ignored, logs.Lines.Count(l => l.EndsWith("is not usable; keeping the default", StringComparison.Ordinal)));
        // The values themselves stay out of the log.
        foreach (var value in environment.Values.Where(v => v.Length > 0))
            Assert.DoesNotContain(logs.Lines, l => l.Contains(value, StringComparison.Ordinal));
    }

    [Fact]
    public void AHeadlessRunHandsTheGameTheRecordingOpenerAndTheLinkSettings()
    {
        using var dir = new TempFolder();
        // The callback registers the scene that --scene names, and three frames give its component
        // time to start. The result is read from stderr, where the game's log lines appear.
        var (code, _, stderr) = CommandLineTests.Run(["--headless", "--frames", "3", "--data-dir", dir.Path, "--scene", "Links"], runtime =>
            runtime.Scenes.Register("Links", scene => scene.CreateObject("Rater").AddComponent<OpensTheStorePage>()));

        Assert.True(code == 0, stderr);
        Assert.Contains("opener: RecordingLinkOpener", stderr, StringComparison.Ordinal);
        Assert.Contains("open link: https://play.google.com/store/apps/details?id=com.kickabout.game", stderr, StringComparison.Ordinal);
    }

    private sealed class OpensTheStorePage : Component
    {
        protected override void OnStart()
        {
            var opener = Runtime.Services.Get<ILinkOpener>()!;
            var settings = Runtime.Services.Get<LinkSettings>()!;
            // The test has no access to the services inside the run, so the component logs the
            // opener's type name for it to find.
            Log.Info("opener: " + opener.GetType().Name);
            opener.Open(settings.StoreDetailsLink + settings.AppId);
        }
    }
}
