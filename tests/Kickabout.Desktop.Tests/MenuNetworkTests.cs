/*
 * Drives two complete headless games, a host and a guest, through the network menu and checks what
 * each shows, stores and logs. The constructor attaches a NetPlay to each runtime and loads the
 * main menu on both. HostFromTheMenu then clicks through to the host panel and the join panel, and
 * InTheMatch goes on into a running match. Frames advance only when a test steps them: StepUntil
 * runs both sides in turn until a condition holds, and StepFrames can run one side alone. The port
 * and key are read off the host's panel, so nothing depends on fixed values.
 */
using System.Diagnostics;
using System.Net;
using Kickabout.Content;
using Kickabout.Desktop.Hosting;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;
using Kickabout.Net;

namespace Kickabout.Desktop.Tests;

/// <summary>Network play started from the menu on both sides, two runtimes in one process over 127.0.0.1.</summary>
public sealed class MenuNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so both runtimes and their network
    /// play start fresh every time.
    /// </summary>
    private readonly HeadlessHost _host = new(ContentRegistry.RegisterAll, seed: 3);
    private readonly HeadlessHost _guest = new(ContentRegistry.RegisterAll, seed: 9);
    private readonly NetPlay _hostNet;
    private readonly NetPlay _guestNet;

    public MenuNetworkTests()
    {
        // Default options name neither a host nor a join, so play must start from the menu.
        // TryStart still has to hand back an object, which the null-forgiving assignments below
        // rely on.
        Assert.True(NetPlay.TryStart(new LaunchOptions(), _host.Runtime, out var hostNet));
        Assert.True(NetPlay.TryStart(new LaunchOptions(), _guest.Runtime, out var guestNet));
        _hostNet = hostNet!;
        _guestNet = guestNet!;
        // Port 0 lets the system choose a free UDP port, so runs on one machine don't clash. It
        // has to be set before HostMatchButton is clicked; HostFromTheMenu then asserts that the
        // port shown isn't 0.
        _hostNet.ListenPort = 0;
        _hostNet.LoopbackOnly = true;
        _guestNet.LoopbackOnly = true;
        _host.Load("MainMenu");
        _guest.Load("MainMenu");
        // One frame on each side lets the loaded menu run before a test clicks in it.
        _host.Step();
        _guest.Step();
    }

    public void Dispose()
    {
        _guestNet.Dispose();
        _hostNet.Dispose();
    }

    /// <summary>
    /// Runs host and guest a frame each per turn until the condition holds. Returns false after 20
    /// s of real time instead of throwing, so callers wrap it in Assert.True. The condition is
    /// called before each turn and may have side effects, such as noting something seen in passing.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (condition()) return true;
            // The two network calls must enclose the step of their own side, in this order, and
            // the host's frame comes before the guest's in each turn.
            _hostNet.BeforeFrame();
            _host.Step();
            _hostNet.AfterFrame();
            _guestNet.BeforeFrame();
            _guest.Step();
            _guestNet.AfterFrame();
            // Gives up the thread briefly, so datagrams can arrive between turns and the loop
            // doesn't spin at full speed.
            Thread.Sleep(1);
        }
        // The last turn may have met the condition just as the time ran out, so it is asked once
        // more.
        return condition();
    }

    private static string Shown(HeadlessHost side, string name) => side.Find(name)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// A form field is an object with a child named Value that holds its text. The field being
    /// typed in also shows the cursor, so its value ends in "_".
    /// </summary>
    private static string FieldValue(HeadlessHost side, string field) => side.Find(field)!.FindChild("Value")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Types on the guest into whichever field has the focus, so a caller clicks or focuses the
    /// field first. Lower-case letters and other signs throw.
    /// </summary>
    private void Type(string text)
    {
        foreach (var c in text)
        {
            // Counts on the letter and digit keys being consecutive: 'C' is Key.A + 2 and '7' is
            // Key.Digit0 + 7.
            _guest.PressKey(c switch
            {
                >= 'A' and <= 'Z' => Key.A + (c - 'A'),
                >= '0' and <= '9' => Key.Digit0 + (c - '0'),
                '.' => Key.Period,
                _ => throw new ArgumentOutOfRangeException(nameof(text)),
            });
            _guest.Step();
        }
    }

    /// <summary>Hosts from the menu; the key and the port the host panel shows.</summary>
    private (string Key, int Port) HostFromTheMenu()
    {
        // Besides hosting, this leaves the guest on the join panel, so a test can go straight on
        // to finding the host or typing.
        Assert.True(_host.Click("NetworkPlayButton"));
        _host.Step();
        Assert.True(_host.Click("HostMatchButton"));
        _host.Step();
        var key = Shown(_host, "matchKeyText");
        Assert.NotNull(Protocol.NormaliseKey(key, out _));
        var port = int.Parse(Shown(_host, "hostPortText"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(_hostNet.HostPort, port);
        Assert.NotEqual(0, port);
        // The port is known only now that the host listens, and the guest must have it before
        // JoinMatchButton opens the panel that looks for hosts.
        _guestNet.AskOnly = new IPEndPoint(IPAddress.Loopback, port);
        Assert.True(_guest.Click("NetworkPlayButton"));
        _guest.Step();
        Assert.True(_guest.Click("JoinMatchButton"));
        _guest.Step();
        return (key, port);
    }

    [Fact]
    public void AHostFoundOnTheNetworkAndItsKeyTypedStartTheMatchOnBothSides()
    {
        var (key, port) = HostFromTheMenu();
        // The host answers the guest's discovery; its line on the panel fills the address and the port.
        Assert.True(StepUntil(() => _guest.Find("FoundHost0") is not null));
        Assert.Equal($"127.0.0.1:{port}", _guest.Find("FoundHost0")!.FindChild("Caption")!.GetComponent<Text>()!.Content);
        Assert.True(_guest.Click("FoundHost0"));
        _guest.Step();
        Assert.Equal("127.0.0.1", FieldValue(_guest, "addressField"));
        Assert.Equal(port.ToString(System.Globalization.CultureInfo.InvariantCulture), FieldValue(_guest, "portField"));

        Type(key);
        Assert.Equal(key + "_", FieldValue(_guest, "keyField"));
        // Enter on the field being typed sends the form, as the Connect button does (the other test clicks it).
        Assert.Same(_guest.Find("keyField")!.GetComponent<Button>(), _guest.Runtime.Ui.Focused);
        _guest.PressKey(Key.Enter);
        _guest.Step();

        // The host's panel starts the two-player match once the guest is in; the guest draws it.
        Assert.True(StepUntil(() => _host.Runtime.ActiveSceneName == "MainGame" && _guest.Runtime.ActiveSceneName == GuestSession.MirrorScene));
        Assert.DoesNotContain(_guest.Logs.Lines, l => l.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(_host.Logs.Lines, l => l.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void ATypedAddressAndAWrongKeyAreRefusedOnTheJoinPanel()
    {
        var (key, port) = HostFromTheMenu();
        // The ring and the typing cursor show the same field.
        Assert.Same(_guest.Find("addressField")!.GetComponent<Button>(), _guest.Runtime.Ui.Focused);
        // An empty field with the focus shows just the cursor.
        Assert.Equal("_", FieldValue(_guest, "addressField"));
        Assert.DoesNotContain("_", FieldValue(_guest, "keyField"), StringComparison.Ordinal);
        _guest.PressKey(Key.Down);
        _guest.Step();
        // A second frame passes before the check, so the fields have had a frame to redraw after
        // the focus moved.
        _guest.Step();
        Assert.Same(_guest.Find("portField")!.GetComponent<Button>(), _guest.Runtime.Ui.Focused);
        Assert.EndsWith("_", FieldValue(_guest, "portField"), StringComparison.Ordinal);
        Assert.True(_guest.Click("addressField"));
        _guest.Step();
        Type("127.0.0.1");
        Assert.True(_guest.Click("portField"));
        _guest.Step();
        // A port has at most five digits (65535), so five presses empty the field whatever number
        // it held; spare presses on an empty field do no harm.
        for (var i = 0; i < 5; i++)
        {
            _guest.PressKey(Key.Backspace);
            _guest.Step();
        }
        Type(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(_guest.Click("keyField"));
        _guest.Step();
        // Picks a well-formed key that is sure to differ, even if the host happened to draw
        // "ZZZZ", so the refusal comes from the host's comparison and not from the key's format.
        var wrong = key == "ZZZZ" ? "YYYY" : "ZZZZ";
        Type(wrong);
        Assert.True(_guest.Click("ConnectButton"));

        Assert.True(StepUntil(() => Shown(_guest, "joinStatusText").Contains("wrong match key", StringComparison.Ordinal)));
        Assert.Contains("wrong match key", Shown(_host, "hostStatusText"), StringComparison.Ordinal);
        Assert.Equal("MainMenu", _host.Runtime.ActiveSceneName);
        Assert.Equal("MainMenu", _guest.Runtime.ActiveSceneName);
    }

    /// <summary>Both sides in the match the host's menu started, the guest joined by its address and key.</summary>
    private void InTheMatch()
    {
        var (key, port) = HostFromTheMenu();
        // Joins by a direct call instead of the form, which the tests above cover.
        Assert.True(_guestNet.Join("127.0.0.1", port, key));
        Assert.True(StepUntil(() => _host.Runtime.ActiveSceneName == "MainGame" && _guest.Runtime.ActiveSceneName == GuestSession.MirrorScene));
        // Into play, so the match has stored its start.
        StepFrames(150);
    }

    /// <summary>
    /// Runs a fixed number of frames without pausing between them. Switching one side off leaves
    /// its game and its network play standing still while the other goes on.
    /// </summary>
    private void StepFrames(int frames, bool host = true, bool guest = true)
    {
        for (var i = 0; i < frames; i++)
        {
            if (host)
            {
                _hostNet.BeforeFrame();
                _host.Step();
                _hostNet.AfterFrame();
            }
            if (guest)
            {
                _guestNet.BeforeFrame();
                _guest.Step();
                _guestNet.AfterFrame();
            }
        }
    }

    /// <summary>
    /// The cast holds because these hosts are built without a store of their own, and it throws if
    /// that default changes.
    /// </summary>
    private static IReadOnlyDictionary<string, PrefValue> Stored(HeadlessHost side) => ((MemoryPreferenceStore)side.Preferences).Snapshot();

    [Fact]
    public void AGuestThatLeavesTheMatchSendsTheHostToItsMenuUnderANoticeWithoutTheWait()
    {
        InTheMatch();
        var hostStored = Stored(_host);
        var clock = Stopwatch.StartNew();

        Assert.True(_guest.Click("BackButton"));
        _guest.Step();
        Assert.Equal("MainMenu", _guest.Runtime.ActiveSceneName);

        var noticed = false;
        Assert.True(StepUntil(() =>
        {
            // The notice goes away with the match scene, so it is noted while the frames pass;
            // looking for it after the wait would come too late. It counts only while the host is
            // also paused.
            noticed |= _host.Find(DropWait.NoticeName)?.GetComponent<Text>()?.Content == "The guest left the match" && _host.Runtime.IsPaused;
            return _host.Runtime.ActiveSceneName == "MainMenu";
        }));
        Assert.True(noticed);
        // The notice stays long enough to read, and far less than the 30 s a dropped line is waited for.
        Assert.InRange(clock.Elapsed.TotalSeconds, HostSession.FarewellSeconds - 0.5, 15);
        Assert.False(_host.Runtime.IsPaused);
        Assert.Contains(_host.Logs.Lines, l => l.Contains("net: the guest left the match", StringComparison.Ordinal));
        // What the host had stored during the match must survive the way back to the menu. Entries
        // added since are allowed here, while the guest's test below wants the whole store
        // unchanged.
        foreach (var (name, value) in hostStored) Assert.Equal(value, Stored(_host)[name]);
    }

    [Fact]
    public void AHostThatQuitsSendsTheGuestToItsMenuWithoutTheWait()
    {
        InTheMatch();
        var guestStored = Stored(_guest);
        var clock = Stopwatch.StartNew();

        // The host's window closes: the run disposes its network play on the way out.
        _hostNet.Dispose();
        var noticed = false;
        var back = Stopwatch.StartNew();
        while (_guest.Runtime.ActiveSceneName != "MainMenu" && back.Elapsed < TimeSpan.FromSeconds(20))
        {
            StepFrames(1, host: false);
            noticed |= _guest.Find(DropWait.NoticeName)?.GetComponent<Text>()?.Content == "The host left the match";
            Thread.Sleep(1);
        }

        Assert.Equal("MainMenu", _guest.Runtime.ActiveSceneName);
        Assert.True(noticed);
        Assert.InRange(clock.Elapsed.TotalSeconds, HostSession.FarewellSeconds - 0.5, 15);
        Assert.Contains(_guest.Logs.Lines, l => l.Contains("net: the host left the match", StringComparison.Ordinal));
        Assert.Equal(guestStored, Stored(_guest));
    }

    [Fact]
    public void TheMenuHostsOnTheNextFreePortWhenItsOwnIsTakenAndShowsTheOneItGot()
    {
        using var taken = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        // Held until the test ends, on the same loopback address the host is limited to, so the
        // host's first choice is sure to fail.
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var takenPort = ((IPEndPoint)taken.LocalEndPoint!).Port;
        _hostNet.ListenPort = takenPort;

        var (_, shown) = HostFromTheMenu();

        // The taken port counts as the first try. If it were 50000 and MenuPortTries 10, the host
        // could end up on 50001 to 50009.
        Assert.InRange(shown, takenPort + 1, takenPort + NetPlay.MenuPortTries - 1);
        Assert.Equal(_hostNet.HostPort, shown);
        Assert.Contains(_host.Logs.Lines, l => l.Contains($"UDP port {takenPort} is taken; took {shown}", StringComparison.Ordinal));
    }
}
