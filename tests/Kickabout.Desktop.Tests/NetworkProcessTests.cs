/*
 * Checks network play from the command line: a real host and guest process playing one match, the
 * refusal of bad options, and the ends of runs that can't get a guest or a port. Process tests go
 * through GameProcess.Run with a script and a temporary data folder, then read the exit code, the
 * output and the dumped scenes. Options and the line simulation are checked inside the test
 * process, which is quicker and needs no second game.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Kickabout.Desktop.Tests;

/// <summary>Two real games on one machine, a host and a guest on 127.0.0.1, both headless under scripts.</summary>
public sealed class NetworkProcessTests
{
    /// <summary>
    /// Longer than the scripts can take on their own waits: the guest's add up to 2 + 120 = 122 s
    /// and the host's to 60 + 1 + 4 = 65 s. A stuck process therefore shows up as its script's
    /// failure first.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);

    /// <summary>A UDP port free a moment ago; the host binds it at once, so a clash is a rare, loud failure.</summary>
    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system pick a free port. The socket closes on return, which
        // frees the port for the host process.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static string TextOf(string dumpPath, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpPath));
        // Inactive objects are passed over, since a hidden one may share the name. Single throws
        // if no active object has it, or more than one.
        return doc.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean())
            .GetProperty("text").GetString()!;
    }

    [Fact]
    public async Task AHostAndAGuestProcessEndWithTheSameScore()
    {
        using var hostDir = new TempFolder();
        using var guestDir = new TempFolder();
        var port = FreeUdpPort();
        // A match resumed at 3-2 (as after a reload of the match scene), so the texts are not the defaults.
        var hostScript = hostDir.Write("host.txt", $"""
            wait-guest 60
            click TwoPlayerButton
            wait 1
            set-pref Playing int 1
            set-pref LeftTeamScore int 3
            set-pref RightTeamScore int 2
            load-scene MainGame
            wait 4
            dump-scene {hostDir.File("host.json")}
            quit
            """);
        // The guest dumps its scene after the host has gone, so the file holds the last score it
        // received. Dumping earlier could catch it before the resumed 3-2 arrived.
        var guestScript = guestDir.Write("guest.txt", $"""
            wait 2
            click-if-present rGkButton
            wait-host-gone 120
            dump-scene {guestDir.File("guest.json")}
            quit
            """);

        // Run blocks until its process ends, so each goes on a pool thread and both games live at
        // once. The host gets the key as BALL42 and the guest as ball42: they must match
        // regardless of case, which is also why the log check ignores case.
        var host = Task.Run(() => GameProcess.Run(["--headless", "--scene", "MainMenu", "--host", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--match-key", "BALL42", "--script", hostScript, "--data-dir", hostDir.Path], window: false, Timeout));
        var guest = Task.Run(() => GameProcess.Run(["--headless", "--scene", "MainMenu", "--join", $"127.0.0.1:{port}", "--match-key", "ball42", "--script", guestScript, "--data-dir", guestDir.Path], window: false, Timeout));
        var (h, g) = (await host, await guest);

        Assert.True(h.ExitCode == 0, $"host exit {h.ExitCode}\n{h.Stderr}");
        Assert.True(g.ExitCode == 0, $"guest exit {g.ExitCode}\n{g.Stderr}");
        var hostScore = (TextOf(hostDir.File("host.json"), "leftTeamScoreText"), TextOf(hostDir.File("host.json"), "rightTeamScoreText"));
        var guestScore = (TextOf(guestDir.File("guest.json"), "leftTeamScoreText"), TextOf(guestDir.File("guest.json"), "rightTeamScoreText"));
        // Two untouched boards would also be equal, so the host's score must first be shown to
        // have changed.
        Assert.NotEqual(("0", "0"), hostScore);
        Assert.Equal(hostScore, guestScore);
        // The key the guest typed stays out of both logs.
        Assert.DoesNotContain("BALL42", h.Stderr + h.Stdout + g.Stderr + g.Stdout, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Each case breaks one rule. Port 0 is fine for --host, where the system chooses, but not for
    /// --join, which needs a port to reach. KI is too short, BALL_2 has a sign the key doesn't
    /// take, and the last three rows break the rules on which options go together.
    /// </summary>
    [Theory]
    [InlineData("--host 70000 --match-key BALL42", "--host must be a UDP port from 0 to 65535")]
    [InlineData("--join 127.0.0.1 --match-key BALL42", "--join must be ADDRESS:PORT")]
    [InlineData("--join host;rm:80 --match-key BALL42", "--join must be ADDRESS:PORT")]
    [InlineData("--join 127.0.0.1:0 --match-key BALL42", "--join must be ADDRESS:PORT")]
    [InlineData("--host 0 --match-key KI", "--match-key: the match key must be 4 to 12 characters")]
    [InlineData("--host 0 --match-key BALL_2", "--match-key: the match key takes only")]
    [InlineData("--host 0", "--host needs --match-key KEY")]
    [InlineData("--host 0 --join 127.0.0.1:5000 --match-key BALL42", "--host and --join cannot be used together")]
    [InlineData("--match-key BALL42", "--match-key needs --host or --join")]
    public void ABadNetworkOptionExits2WithAClearLine(string args, string message)
    {
        // Splitting on spaces means that no value in the rows above may contain one.
        var parsed = CommandLine.Parse(args.Split(' '));
        Assert.Null(parsed.Options);
        Assert.Equal(2, parsed.ExitCode);
        Assert.Contains(message, parsed.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void WaitGuestEndsTheRunWith1WhenNoGuestComes()
    {
        using var dir = new TempFolder();
        // If the wait didn't fail the run, the script would reach quit and exit with 0, so exit
        // code 1 shows that the wait itself ended it.
        var script = dir.Write("s.txt", "wait-guest 1\nquit\n");
        var result = GameProcess.Run(["--headless", "--scene", "MainMenu", "--host", "0", "--match-key", "BALL42", "--script", script, "--data-dir", dir.Path], window: false, Timeout);
        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.Stderr}");
        Assert.Contains("no guest joined within 1 s", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void HostOnATakenPortKeepsThatPortAndExits1Saying()
    {
        using var dir = new TempFolder();
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Any holds the port on all IPv4 addresses of the machine, so the host clashes whichever
        // one it binds.
        taken.Bind(new IPEndPoint(IPAddress.Any, 0));
        var port = ((IPEndPoint)taken.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The frame limit ends the run even if hosting were to succeed, so the test would fail on
        // the exit code and not by timing out.
        var result = GameProcess.Run(["--headless", "--frames", "10", "--host", port, "--match-key", "BALL42", "--data-dir", dir.Path], window: false, Timeout);

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.Stderr}");
        Assert.Contains($"net: UDP port {port} is in use by another program", result.Stderr, StringComparison.Ordinal);
        // Hosting from the menu moves on to the next free port; a port given by --host must not,
        // so no hosting line may appear for any port.
        Assert.DoesNotContain("hosting on UDP port", result.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The value is latency, jitter and loss. All zeros still switch the simulation on. A jitter of
    /// 200 around a latency of 100 is refused, as it would reach delays below zero.
    /// </summary>
    [Theory]
    [InlineData("100,20,5", true, "net: simulating a bad line (100 ± 20 ms, 5 % lost, of what arrives here)")]
    [InlineData("0,0,0", true, "net: simulating a bad line (0 ± 0 ms, 0 % lost")]
    [InlineData("100,20", false, "KICKABOUT_NET_SIMULATE takes LATENCY_MS,JITTER_MS,LOSS_PERCENT")]
    [InlineData("100,-20,5", false, "KICKABOUT_NET_SIMULATE takes")]
    [InlineData("100,200,5", false, "the jitter at most the latency")]
    [InlineData("100,20,101", false, "the loss at most 100 %")]
    [InlineData("9000,20,5", false, "the latency is at most 5000 ms")]
    public void TheLineSimulationIsTakenFromItsVariableOrTheRunRefusesToStart(string value, bool starts, string line)
    {
        var game = new Engine.Hosting.HeadlessHost(Content.ContentRegistry.RegisterAll);
        // The lambda answers the lookup of the variable, so nothing is set in the real
        // environment, where tests running in parallel could see it.
        var started = Hosting.NetPlay.TryStart(new LaunchOptions(), game.Runtime, out var net, name => name == Net.LineSimulation.Variable ? value : null);
        // Null when the start was refused. It is disposed before the asserts, so a failing one
        // leaves nothing open.
        net?.Dispose();

        Assert.Equal(starts, started);
        Assert.Contains(game.Logs.Lines, l => l.Contains(line, StringComparison.Ordinal));
    }
}
