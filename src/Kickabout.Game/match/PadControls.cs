using System.Globalization;
using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>
/// Which side each pad plays. Kept on the runtime (a service), so a goal's reload keeps the seats; a new match
/// clears them, so the first pad to press in it claims the left side again.
/// </summary>
public sealed class PadSeats
{
    private readonly Dictionary<int, int> _sides = [];

    /// <summary>The side (0 left, 1 right) the pad plays, or null while it has none.</summary>
    public int? SideOf(int pad) => _sides.TryGetValue(pad, out var side) ? side : null;

    /// <summary>
    /// The right side is played from another machine: this one's pads may take only the left, so nobody here steers
    /// the far player's bodies.
    /// </summary>
    public bool RightPlayedElsewhere { get; set; }

    /// <summary>The pad's side, claiming the first free one (left, then right) when it has none; null when both are taken.</summary>
    public int? Claim(int pad)
    {
        if (SideOf(pad) is { } side) return side;
        for (var s = 0; s < (RightPlayedElsewhere ? 1 : 2); s++)
        {
            if (_sides.ContainsValue(s)) continue;
            _sides[pad] = s;
            return s;
        }
        return null;
    }

    /// <summary>Frees the pad's side; true when it had one.</summary>
    public bool Release(int pad) => _sides.Remove(pad);

    public void Clear() => _sides.Clear();

    public IEnumerable<(int Pad, int Side)> All => _sides.Select(p => (p.Key, p.Value)).OrderBy(p => p.Value);

    /// <summary>The run's seats, made on first use.</summary>
    public static PadSeats Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.Get<PadSeats>() is { } seats) return seats;
        seats = new PadSeats();
        runtime.Services.Set(seats);
        return seats;
    }
}

/// <summary>
/// Gamepads in the match. Each pad plays one side, the way the keyboard does: the left thumb steers the keeper
/// (d-pad or left stick ← →, d-pad ↑ or the left shoulder or trigger kicks), the right thumb the striker (West and
/// East face buttons or the right stick ← →; South, North, the right shoulder or trigger kick). A press is one tap of
/// the on-screen button it stands for, so a pad plays by exactly the rules of a tap. Against the computer every pad
/// plays the left side; in a two-player match the first pad to press claims the left side, the next the right, and
/// the keyboard keeps its keys for both. A playing pad pulled out pauses the match with a notice.
///
/// Runs while paused, to see pads come and go; it plays only while the match runs.
/// </summary>
[RunsWhilePaused]
public class PadControls : Component
{
    public enum Body
    {
        Keeper,
        Striker,
    }

    public enum Move
    {
        Left,
        Right,
        Kick,
    }

    /// <summary>What each pad button does in a match; buttons not listed (Start, Select) do nothing here.</summary>
    public static readonly IReadOnlyDictionary<PadButton, (Body Body, Move Move)> Mapping = new Dictionary<PadButton, (Body, Move)>
    {
        [PadButton.DPadLeft] = (Body.Keeper, Move.Left),
        [PadButton.LeftStickLeft] = (Body.Keeper, Move.Left),
        [PadButton.DPadRight] = (Body.Keeper, Move.Right),
        [PadButton.LeftStickRight] = (Body.Keeper, Move.Right),
        [PadButton.DPadUp] = (Body.Keeper, Move.Kick),
        [PadButton.LeftStickUp] = (Body.Keeper, Move.Kick),
        [PadButton.LeftShoulder] = (Body.Keeper, Move.Kick),
        [PadButton.LeftTrigger] = (Body.Keeper, Move.Kick),
        [PadButton.West] = (Body.Striker, Move.Left),
        [PadButton.RightStickLeft] = (Body.Striker, Move.Left),
        [PadButton.East] = (Body.Striker, Move.Right),
        [PadButton.RightStickRight] = (Body.Striker, Move.Right),
        [PadButton.South] = (Body.Striker, Move.Kick),
        [PadButton.North] = (Body.Striker, Move.Kick),
        [PadButton.RightStickUp] = (Body.Striker, Move.Kick),
        [PadButton.RightShoulder] = (Body.Striker, Move.Kick),
        [PadButton.RightTrigger] = (Body.Striker, Move.Kick),
    };

    /// <summary>The pad help, as the screens show it.</summary>
    public const string Legend = "PAD: D-PAD ← → MOVES THE KEEPER, ↑ KICKS  ·  X B MOVE THE STRIKER, A KICKS  ·  START PAUSES";

    /// <summary>Shows which pad plays which side; hidden while no pad is plugged in.</summary>
    public Text? seatsText;
    public PauseMenu? pauseMenu;

    private PadSeats? _seats;

    protected override void OnStart()
    {
        _seats = PadSeats.Of(Runtime);
        ShowSeats();
    }

    protected override void OnTick()
    {
        var seats = _seats ??= PadSeats.Of(Runtime);
        // Most frames have no pad event at all.
        if (Input.PadButtonsDownThisFrame.Count + Input.PadsConnectedThisFrame.Count + Input.PadsDisconnectedThisFrame.Count == 0) return;
        foreach (var pad in Input.PadsDisconnectedThisFrame)
        {
            var played = seats.Release(pad);
            Log.Info($"pad {pad + 1}: unplugged");
            if (played || TwoPlayers is false) pauseMenu?.Open($"PAD {Number(pad)} UNPLUGGED: PLUG IT BACK IN, THEN RESUME");
        }
        foreach (var pad in Input.PadsConnectedThisFrame)
        {
            Log.Info($"pad {pad + 1}: plugged in");
            if (Runtime.IsPaused && pauseMenu?.noticeText is { } notice) notice.Content = $"PAD {Number(pad)} IS READY";
        }
        if (!Runtime.IsPaused && !Runtime.Ui.PadsNavigatedThisFrame)
        {
            foreach (var (pad, button) in Input.PadButtonsDownThisFrame)
            {
                if (!Mapping.TryGetValue(button, out var what)) continue;
                if (SideFor(seats, pad) is { } side) Tap(side, what.Body, what.Move);
            }
        }
        ShowSeats();
    }

    private bool TwoPlayers => SavedKeys.Player.Read(Prefs) != 1;

    private int? SideFor(PadSeats seats, int pad)
    {
        if (!TwoPlayers) return 0;
        var had = seats.SideOf(pad);
        var side = seats.Claim(pad);
        if (had is null && side is { } s) Log.Info($"pad {pad + 1}: plays the {(s == 0 ? "left" : "right")} side");
        return side;
    }

    /// <summary>Clicks the on-screen button that steers that body that way, as a tap on it would.</summary>
    internal void Tap(int side, Body body, Move move)
    {
        var slot = side * 2 + (body == Body.Keeper ? 0 : 1);
        foreach (var control in Runtime.FindObjectsOfType<PlayerButton>())
        {
            if (control.SlotNow != slot || !Matches(control, move)) continue;
            if (control.GetComponent<Button>() is { } button && button.Click()) return;
        }
    }

    private static bool Matches(PlayerButton control, Move move) => move switch
    {
        Move.Kick => control is ButtonSetup,
        Move.Right => control is MoveButtonSetup,
        _ => control is MoveLeftButtonSetup,
    };

    private static string Number(int pad) => (pad + 1).ToString(CultureInfo.InvariantCulture);

    private void ShowSeats()
    {
        if (seatsText is null) return;
        var any = Input.ConnectedPads.Count > 0;
        if (seatsText.Object.ActiveSelf != any) seatsText.Object.SetActive(any);
        if (!any) return;
        string text;
        if (!TwoPlayers) text = "PADS PLAY THE LEFT SIDE";
        else
        {
            var parts = _seats!.All.Select(s => $"PAD {Number(s.Pad)}: {(s.Side == 0 ? "LEFT" : "RIGHT")}").ToList();
            text = parts.Count == 0 ? "PRESS A PAD BUTTON TO TAKE A SIDE" : string.Join("   ", parts);
        }
        if (seatsText.Content != text) seatsText.Content = text;
    }
}
