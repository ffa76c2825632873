using System.Diagnostics;
using Kickabout.Content;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Game;

namespace Kickabout.Bench;

/// <summary>How one scripted match went.</summary>
internal sealed record MatchResult(bool Ended, double GameSeconds, double WallSeconds, int LeftScore, int RightScore, int DroughtsOver60, int FieldExits);

/// <summary>
/// Plays the real match scene headless: each tapping side clicks one of its visible buttons at random, every
/// 0.1 to 0.4 game seconds (a busy thumb, see <see cref="Tap"/>), and the rest is the game's own doing.
/// </summary>
internal sealed class MatchPlay : IDisposable
{
    public const string Scene = "MainGame";
    public const double GiveUpAfter = 1500;

    /// <summary>A body's three buttons: toward the opponent's goal, back towards its own, kick.</summary>
    private sealed record ButtonSet(string Forward, string Back, string Kick);

    // In a one-player match the right goalkeeper's set drives the left striker; the striker sets are hidden.
    private static readonly ButtonSet[] LeftOnePlayer =
        [new("movelGkButton", "LeftmovelGkButton", "lGkButton"), new("moverGkButton", "LeftmoverGkButton", "rGkButton")];

    private static readonly ButtonSet[] LeftTwoPlayers =
        [new("movelGkButton", "LeftmovelGkButton", "lGkButton"), new("movelStrikerButton", "LeftmovelStrikerButton", "lStrikerButton")];

    private static readonly ButtonSet[] RightTwoPlayers =
        [new("LeftmoverGkButton", "moverGkButton", "rGkButton"), new("LeftmoverStrikerButton", "moverStrikerButton", "rStrikerButton")];

    /// <summary>
    /// A button masher who knows which way the other goal is: each tap drives one of the side's two bodies, and is
    /// a kick 40 % of the time, a push forward 40 % and a push back 20 %. Taps spread evenly over the six buttons
    /// would cancel out and leave the bodies where they stand, which plays like not playing at all.
    /// </summary>
    private const float KickShare = 0.4f, ForwardShare = 0.4f;

    private readonly HeadlessHost _host;
    private readonly GameRandom _random;
    private readonly ButtonSet[]? _left;
    private readonly ButtonSet[]? _right;
    private double _nextLeft, _nextRight;
    private int _goals;
    private double _lastGoal;
    private bool _droughtCounted;

    public MatchPlay(HeadlessHost host, bool leftTaps, bool rightTaps, ulong seed)
    {
        _host = host;
        _random = new GameRandom(seed);
        var onePlayer = host.Preferences.GetInt("Player") == 1;
        _left = leftTaps ? (onePlayer ? LeftOnePlayer : LeftTwoPlayers) : null;
        _right = rightTaps && !onePlayer ? RightTwoPlayers : null;
        _lastGoal = host.Runtime.Time.ScaledTime;
        _countLoad = _ => Loads++;
        host.Runtime.SceneLoaded += _countLoad;
    }

    private readonly Action<Kickabout.Engine.Scene> _countLoad;

    /// <summary>Lets go of the runtime, which outlives this player when one host plays many matches.</summary>
    public void Dispose() => _host.Runtime.SceneLoaded -= _countLoad;

    public int Loads { get; private set; }

    public int Droughts { get; private set; }

    public int Goals => _goals;

    public bool Decided => GameController.FindMatchController(_host.Runtime)?.IsMatchDecided ?? false;

    public void Frame()
    {
        var now = _host.Runtime.Time.ScaledTime;
        if (_left is not null && now >= _nextLeft) _nextLeft = now + Tap(_left);
        if (_right is not null && now >= _nextRight) _nextRight = now + Tap(_right);
        _host.Step();

        var goals = ScoreManager.GetLeftTeamScore + ScoreManager.GetRightTeamScore;
        now = _host.Runtime.Time.ScaledTime;
        if (goals != _goals)
        {
            _goals = goals;
            _lastGoal = now;
            _droughtCounted = false;
        }
        else if (!_droughtCounted && now - _lastGoal >= 60)
        {
            Droughts++;
            _droughtCounted = true;
        }
    }

    private double Tap(ButtonSet[] sets)
    {
        var set = sets[_random.Range(0, sets.Length)];
        var roll = _random.Value();
        _host.Click(roll < KickShare ? set.Kick : roll < KickShare + ForwardShare ? set.Forward : set.Back);
        return _random.Range(0.1f, 0.4f);
    }

    public static IReadOnlyList<MatchResult> RunMany(int matches, int players, bool leftTaps, bool rightTaps)
    {
        var results = new List<MatchResult>();
        // Another seed base gives another sample of matches, to see how far a figure moves between samples.
        var seedBase = ulong.TryParse(Environment.GetEnvironmentVariable("KICKABOUT_MATCH_SEED"), out var b) ? b : 1000;
        for (var i = 0; i < matches; i++) results.Add(RunOne(seedBase + (ulong)i, players, leftTaps, rightTaps));
        return results;
    }

    public static MatchResult RunOne(ulong seed, int players, bool leftTaps, bool rightTaps)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Player", players);
        store.SetInt("Playing", 0);
        store.SetString("singel_player_team", "team_brazil");
        var host = new HeadlessHost(ContentRegistry.RegisterAll, seed, store);
        host.Load(Scene);
        var play = new MatchPlay(host, leftTaps, rightTaps, seed * 7919);
        var sw = Stopwatch.StartNew();
        var start = host.Runtime.Time.ScaledTime;
        while (!play.Decided && host.Runtime.Time.ScaledTime - start < GiveUpAfter) play.Frame();
        var left = ScoreManager.GetLeftTeamScore;
        var right = ScoreManager.GetRightTeamScore;
        // Every reload is a goal's kick-off or a field exit; the deciding goal reloads nothing.
        var goalReloads = Math.Max(0, left + right - (play.Decided ? 1 : 0));
        return new MatchResult(play.Decided, host.Runtime.Time.ScaledTime - start, sw.Elapsed.TotalSeconds, left, right, play.Droughts, Math.Max(0, play.Loads - goalReloads));
    }
}
