/*
 * Plays the real match and menu with pretend gamepads and checks which on-screen buttons they
 * click, which side each pad gets, and how pausing and menu focus respond. A test changes the
 * state in FakePads, Rig.Frame passes it through the PadTranslator into the runtime's input and
 * steps the game, and Watch records the clicks by button name. Match builds a rig already in play.
 * Pads are numbered from 0 here but from 1 in the texts on screen. A last test covers whether a
 * remembered window position can still be used.
 */
using System.Numerics;
using Kickabout.Content;
using Kickabout.Desktop.Hosting;
using Kickabout.Desktop.Platform;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;
using Kickabout.Game;

namespace Kickabout.Desktop.Tests;

/// <summary>Pads in the real match and menu, through a scripted pad source (no window).</summary>
public sealed class PadTests
{
    /// <summary>
    /// The tests write to these collections directly. A button stays down, and a stick stays
    /// tilted, until the test changes it.
    /// </summary>
    private sealed class FakePads : IPadSource
    {
        public readonly HashSet<int> Connected = [];
        public readonly HashSet<(int, PadButton)> Down = [];
        public readonly Dictionary<(int, bool), Vector2> Sticks = [];

        public int Slots => 4;

        public bool IsConnected(int pad) => Connected.Contains(pad);

        public string Name(int pad) => "Fake Pad";

        public bool IsDown(int pad, PadButton button) => Down.Contains((pad, button));

        /// <summary>
        /// A stick with no entry reads as zero, which is centred.
        /// </summary>
        public Vector2 Stick(int pad, bool right) => Sticks.GetValueOrDefault((pad, right));
    }

    private sealed class Rig
    {
        public readonly FakePads Pads = new();
        public readonly PadTranslator Translator = new();
        public required HeadlessHost Host;

        public void Frame(int count = 1)
        {
            for (var i = 0; i < count; i++)
            {
                // The translator must run before the step, so that the game sees this frame's pad
                // state in this frame.
                Translator.Apply(Pads, Host.Runtime.Input, Host.Runtime.Log);
                Host.Step();
            }
        }

        /// <summary>A press in one frame and the release in the next.</summary>
        public void Tap(int pad, PadButton button)
        {
            Pads.Down.Add((pad, button));
            Frame();
            Pads.Down.Remove((pad, button));
            Frame();
        }

        public List<string> Clicks { get; } = [];

        /// <summary>
        /// Listens on the buttons that exist now. Loading a scene builds new ones, so a test that
        /// wants clicks afterwards has to call this again.
        /// </summary>
        public void Watch()
        {
            foreach (var b in Host.Runtime.FindObjectsOfType<Button>())
            {
                var name = b.Object.Name;
                b.OnClick.AddListener(() => Clicks.Add(name));
            }
        }
    }

    /// <summary>
    /// Starts a match with the given pads already plugged in: 2 players is pads against each other,
    /// 1 is against the computer.
    /// </summary>
    private static Rig Match(int players, params int[] pads)
    {
        // The settings go into the store before the scene loads, since the match reads them as it
        // starts.
        var store = new MemoryPreferenceStore();
        store.SetInt("Player", players);
        store.SetString("singel_player_team", "team_brazil");
        var host = new HeadlessHost(ContentRegistry.RegisterAll, 1, store);
        host.Load("MainGame");
        var rig = new Rig { Host = host };
        foreach (var pad in pads) rig.Pads.Connected.Add(pad);
        rig.Frame();
        host.RunSeconds(0.5f); // the buttons have bound to their bodies
        rig.Watch();
        return rig;
    }

    /// <summary>
    /// In each row pad 1 presses first and gets the left side, then pad 0 gets the right. With
    /// DPadLeft that gives LeftmovelGkButton, then LeftmoverGkButton. Two pairs of inputs share a
    /// target: DPadUp with LeftShoulder, and South with RightTrigger.
    /// </summary>
    [Theory]
    [InlineData(PadButton.DPadLeft, "LeftmovelGkButton", "LeftmoverGkButton")]
    [InlineData(PadButton.DPadRight, "movelGkButton", "moverGkButton")]
    [InlineData(PadButton.DPadUp, "lGkButton", "rGkButton")]
    [InlineData(PadButton.LeftShoulder, "lGkButton", "rGkButton")]
    [InlineData(PadButton.West, "LeftmovelStrikerButton", "LeftmoverStrikerButton")]
    [InlineData(PadButton.East, "movelStrikerButton", "moverStrikerButton")]
    [InlineData(PadButton.South, "lStrikerButton", "rStrikerButton")]
    [InlineData(PadButton.RightTrigger, "lStrikerButton", "rStrikerButton")]
    public void TheFirstPadToPressPlaysLeftTheNextRightEachButtonOneTap(PadButton button, string left, string right)
    {
        var rig = Match(2, 0, 1);
        rig.Tap(1, button);
        rig.Tap(0, button);
        rig.Tap(2, button); // not plugged in: nothing
        // Comparing the whole list also proves that a tap clicks once and that pad 2 clicked
        // nothing. Side 0 is left and side 1 is right.
        Assert.Equal([left, right], rig.Clicks);
        Assert.Equal(0, PadSeats.Of(rig.Host.Runtime).SideOf(1));
        Assert.Equal(1, PadSeats.Of(rig.Host.Runtime).SideOf(0));
    }

    [Fact]
    public void AStickFlickIsOneTapAndAThirdPadFindsNoSideWhileTheKeyboardKeepsItsKeys()
    {
        var rig = Match(2, 0, 1, 2);
        rig.Pads.Sticks[(0, false)] = new Vector2(-0.9f, 0);
        // Five frames with the stick held over must still give a single click, not one per frame.
        rig.Frame(5);
        rig.Pads.Sticks[(0, false)] = new Vector2(-0.5f, 0); // still past the release line
        rig.Frame();
        rig.Pads.Sticks[(0, false)] = Vector2.Zero;
        rig.Frame();
        rig.Tap(1, PadButton.South);
        rig.Tap(2, PadButton.South);
        rig.Host.PressKey(Key.W);
        rig.Frame();
        // Pad 0's flick takes the left side, pad 1's South the right. Pad 2 finds both taken and
        // adds nothing, and W still works the left keeper from the keyboard.
        Assert.Equal(["LeftmovelGkButton", "rStrikerButton", "lGkButton"], rig.Clicks);
    }

    [Fact]
    public void AgainstTheComputerEveryPadPlaysTheLeftSide()
    {
        var rig = Match(1, 0, 3);
        // Both pads act for the same side, so neither has to press first to claim it.
        rig.Tap(3, PadButton.North);
        rig.Tap(0, PadButton.DPadUp);
        // The one-player layout steers the left striker with the right-hand set.
        Assert.Equal(["rGkButton", "lGkButton"], rig.Clicks);
    }

    [Fact]
    public void SeatsHoldAcrossAGoalsKickOffAndClearAtANewMatch()
    {
        var rig = Match(2, 0, 1);
        rig.Tap(1, PadButton.South);
        rig.Tap(0, PadButton.South);
        var seats = PadSeats.Of(rig.Host.Runtime);

        rig.Host.Runtime.LoadSceneNow("MainGame"); // a goal's reload: the match goes on
        rig.Frame();
        // Pairs of pad and side, in the order the sides were taken: pad 1 left, pad 0 right.
        Assert.Equal([(1, 0), (0, 1)], seats.All);

        GameController.FindMatchController(rig.Host.Runtime)!.Rematch();
        rig.Frame();
        // The same half second as in Match, for the new scene's buttons to bind before they are
        // watched.
        rig.Host.RunSeconds(0.5f);
        Assert.Empty(seats.All);
        rig.Clicks.Clear();
        rig.Watch();
        // Pad 0 held the right side before. Pressing first in the new match now gives it the left.
        rig.Tap(0, PadButton.South);
        Assert.Equal(["lStrikerButton"], rig.Clicks);
        Assert.Equal(0, seats.SideOf(0));
    }

    [Fact]
    public void APlayingPadPulledOutPausesWithANoticeAndOnePluggedInTakesTheFreeSide()
    {
        var rig = Match(2, 0, 1);
        rig.Tap(0, PadButton.South);
        rig.Tap(1, PadButton.South);
        // Pad 1 is shown as PAD 2, and pad 3 further down as PAD 4.
        rig.Pads.Connected.Remove(1);
        rig.Frame();
        Assert.True(rig.Host.Runtime.IsPaused);
        Assert.Contains("PAD 2 UNPLUGGED", rig.Host.Runtime.Find("PauseNotice")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);

        rig.Pads.Connected.Add(3);
        rig.Frame();
        Assert.Contains("PAD 4 IS READY", rig.Host.Runtime.Find("PauseNotice")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);
        rig.Tap(3, PadButton.Start); // Start resumes as Esc does
        Assert.False(rig.Host.Runtime.IsPaused);
        rig.Clicks.Clear();
        // Pad 0 still holds the left, so the newcomer's first press gets the right side that pad 1
        // left free.
        rig.Tap(3, PadButton.South);
        Assert.Equal(["rStrikerButton"], rig.Clicks);
        Assert.Contains("PAD 1: LEFT   PAD 4: RIGHT", rig.Host.Runtime.Find("PadSeats")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void InThePausePanelAndTheMenuTheDpadMovesTheFocusSouthClicksAndEastGoesBack()
    {
        var rig = Match(2, 0);
        rig.Tap(0, PadButton.Start);
        var ui = rig.Host.Runtime.Ui;
        Assert.Equal("ResumeButton", ui.Focused!.Object.Name);
        rig.Tap(0, PadButton.DPadDown);
        rig.Tap(0, PadButton.DPadDown);
        Assert.Equal("SettingsButton", ui.Focused!.Object.Name);
        rig.Tap(0, PadButton.South);
        Assert.True(rig.Host.Runtime.Find("PauseSettingsCanvas") is not null);
        rig.Tap(0, PadButton.East);
        Assert.Null(rig.Host.Runtime.Find("PauseSettingsCanvas"));
        // East closes one level at a time: the settings go, but the pause panel beneath stays and
        // the game remains stopped.
        Assert.True(rig.Host.Runtime.IsPaused);

        rig.Host.Runtime.LoadScene("MainMenu");
        // Frames for the menu to load and put the focus on a button before it is read.
        rig.Frame(2);
        // Read instead of named, so the test holds whichever button the menu focuses first.
        var first = ui.Focused!.Object.Name;
        rig.Tap(0, PadButton.DPadRight);
        Assert.NotEqual(first, ui.Focused!.Object.Name);
        Assert.True(rig.Host.Click("SettingsButton"));
        rig.Frame();
        rig.Tap(0, PadButton.East);
        Assert.True(rig.Host.Runtime.Find("MainMenuPanel") is not null);
        Assert.Null(rig.Host.Runtime.Find("SettingsPanel"));
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(-1200, 1000, false)]  // only a corner on the monitor: the title bar is out of reach
    [InlineData(-60, 200, true)]      // hanging off the left edge, most of the top still on
    [InlineData(2000, 100, true)]     // on the second monitor
    [InlineData(5000, 5000, false)]   // where a monitor used to be
    [InlineData(100, -30, false)]     // the title bar above the top edge
    public void ARememberedPlaceCountsOnlyWithItsTitleBarOnAMonitor(int x, int y, bool on)
    {
        // Two monitors side by side: the first covers x from 0 to 1920, the second from 1920 to
        // 4480.
        ScreenRect[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440)];
        // The window is 1280 wide. At x = -1200 just 80 pixels of its top edge are on a monitor,
        // which is too little; at x = -60 there are 1220, which is enough.
        Assert.Equal(on, WindowMemory.OnSomeMonitor(new ScreenRect(x, y, 1280, 720), monitors));
    }
}
