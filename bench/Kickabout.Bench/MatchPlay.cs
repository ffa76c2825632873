using System.Diagnostics;
using System.Numerics;
using Kickabout.Content;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Prefs;
using Kickabout.Game;

namespace Kickabout.Bench;

/// <summary>How a tapping side plays: at random, or chasing the ball.</summary>
internal enum Bot
{
    Random,

    /// <summary>
    /// Gets each body goal-side of the nearest ball, drives it toward the other goal and kicks when it is within reach.
    /// </summary>
    Chaser,
}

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

    /// <summary>A body's three buttons (toward the opponent's goal, back towards its own, kick) and its slot tag.</summary>
    private sealed record ButtonSet(string Forward, string Back, string Kick, string Body = "");

    /// <summary>The chaser kicks when the ball's centre is this close to the body's, in metres.</summary>
    private const float Reach = 1.0f;

    // In a one-player match the right goalkeeper's set drives the left striker; the striker sets are hidden.
    private static readonly ButtonSet[] LeftOnePlayer =
        [new("movelGkButton", "LeftmovelGkButton", "lGkButton", "lGK"), new("moverGkButton", "LeftmoverGkButton", "rGkButton", "lStriker")];

    private static readonly ButtonSet[] LeftTwoPlayers =
        [new("movelGkButton", "LeftmovelGkButton", "lGkButton", "lGK"), new("movelStrikerButton", "LeftmovelStrikerButton", "lStrikerButton", "lStriker")];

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

    private readonly Bot _bot;
    private int _nextSet;

    public MatchPlay(HeadlessHost host, bool leftTaps, bool rightTaps, ulong seed, Bot bot = Bot.Random)
    {
        _bot = bot;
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
        if (_left is not null && now >= _nextLeft) _nextLeft = now + (_bot == Bot.Chaser ? Chase(_left) : Tap(_left));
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

    /// <summary>
    /// One tap for the next of the side's bodies in turn (a thumb as busy as the random tapper's). A body goal-side
    /// of the nearest ball (behind it, seen from the goal it attacks) drives it on and kicks when it is within
    /// reach; a body on the wrong side goes round it first, hopping when the ball is close, because pushing
    /// straight at it from there plays it toward its own goal, unless its team-mate is already on the ball from
    /// behind: then it waits ahead. The keeper chases only near its goal (a still ball in its own half) and otherwise goes
    /// home, and stands rather than jumps in front of a ball flying at its goal. A body whose slot is empty (a level handicap) is passed.
    /// </summary>
    private double Chase(ButtonSet[] sets)
    {
        for (var tries = 0; tries < sets.Length; tries++)
        {
            var set = sets[_nextSet++ % sets.Length];
            var body = _host.Runtime.FindWithTag(set.Body)?.FindChild("Body");
            var ball = NearestBall(body);
            if (body is null || ball is null) continue;
            var mate = sets.Where(s => s.Body != set.Body).Select(s => _host.Runtime.FindWithTag(s.Body)?.FindChild("Body")).FirstOrDefault(m => m is not null);
            _host.Click(ChaseButton(set, body, ball, mate));
            break;
        }
        return _random.Range(0.1f, 0.4f);
    }

    /// <summary>The left side attacks toward +x; its own goal line is at -x.</summary>
    private const float Attack = 1f, OwnGoalLineX = -5.7f;

    /// <summary>How far behind the ball (in metres along the attack) a body lines up before it drives the ball on.</summary>
    private const float LineUp = 0.3f;

    /// <summary>
    /// How far out from its goal line a keeper with a team-mate goes for a ball in play. Further out, a ball its
    /// striker or it kicked into a body came back over its head into the open goal behind it.
    /// </summary>
    private const float KeeperRange = 3f;

    /// <summary>How far out a keeper goes for a ball lying still: its own half, as nobody else would fetch it.</summary>
    private const float OwnHalf = -OwnGoalLineX;

    /// <summary>Where a keeper waits while the ball is out of its range.</summary>
    private const float KeeperHomeX = OwnGoalLineX + 1.2f;

    /// <summary>
    /// How far out a body alone on its side goes for a ball in play. With nobody behind it, every ball that got past
    /// it up the pitch was a goal for the other side.
    /// </summary>
    private const float LoneRange = 2f;

    /// <summary>How close to the ball a team-mate is when it is taken to be going for it.</summary>
    private const float MateOnBall = 3f;

    /// <summary>How far ahead of the ball a body waits while its team-mate plays it from behind.</summary>
    private const float WaitAhead = 2.5f;

    /// <summary>
    /// A keeper with a team-mate stays near its goal while the ball is in play; a body alone on its side
    /// (<paramref name="mate"/> null, a level handicap took the other away) keeps goal whatever its slot, nearer
    /// still. Either fetches a ball lying still in its own half, as nobody else would.
    /// </summary>
    private static string ChaseButton(ButtonSet set, SceneObject body, SceneObject ball, SceneObject? mate)
    {
        var at = body.Transform.Position;
        var to = ball.Transform.Position;
        var ahead = (to.X - at.X) * Attack;
        var keeper = set.Body == "lGK" || mate is null;
        var range = Resting(ball) ? OwnHalf : mate is null ? LoneRange : KeeperRange;
        if (keeper && (to.X - OwnGoalLineX) * Attack > range) return PushToward(set, body, KeeperHomeX);
        if (ahead > -LineUp)
        {
            // A keeper that jumps at a ball rolling in lifts it over itself into the net; standing, it blocks.
            var kick = Vector2.Distance(to, at) < Reach && ahead > -0.1f && !(keeper && Homing(ball));
            return kick ? set.Kick : PushToward(set, body, to.X - Attack * 0.1f);
        }
        // On the wrong side: hop over a near ball, then keep going round it toward the own goal.
        if (MathF.Abs(to.X - at.X) < Reach && to.Y < at.Y + 1.2f && Grounded(body)) return set.Kick;
        // A team-mate already goal-side of the ball and on it: wait ahead, out of its line. Coming back round, the
        // body stood where the team-mate's kick hit it, and the ball sprang back over the team-mate into its own goal.
        if (mate is not null && (to.X - mate.Transform.Position.X) * Attack > -LineUp && Vector2.Distance(mate.Transform.Position, to) < MateOnBall)
            return PushToward(set, body, to.X + Attack * WaitAhead);
        return PushToward(set, body, to.X - Attack * (LineUp + 0.6f));
    }

    private static bool Resting(SceneObject ball) => (ball.GetComponent<Rigidbody2D>()?.Velocity.Length() ?? 0f) < 0.3f;

    /// <summary>The ball is flying at the own goal.</summary>
    private static bool Homing(SceneObject ball) => (ball.GetComponent<Rigidbody2D>()?.Velocity.X ?? 0f) * Attack < -2f;

    /// <summary>
    /// The push that moves a body toward <paramref name="x"/>: a push is along the body's own x axis, so a body
    /// lying upside down is driven by the other arrow.
    /// </summary>
    private static string PushToward(ButtonSet set, SceneObject body, float x)
    {
        var facing = MathF.Cos(body.Transform.Rotation * MathF.PI / 180f);
        var wantRight = x > body.Transform.Position.X;
        return (wantRight == facing >= 0f) == (Attack > 0) ? set.Forward : set.Back;
    }

    private static bool Grounded(SceneObject body) => body.GetComponent<GroundDetection>()?.isGrounded ?? true;

    private SceneObject? NearestBall(SceneObject? body)
    {
        if (body is null) return null;
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var o in _host.Runtime.Objects)
        {
            if (o.Tag != "Ball" || !o.ActiveInHierarchy) continue;
            var d = System.Numerics.Vector2.Distance(o.Transform.Position, body.Transform.Position);
            if (d < bestDistance) (best, bestDistance) = (o, d);
        }
        return best;
    }

    public static IReadOnlyList<MatchResult> RunMany(int matches, int players, bool leftTaps, bool rightTaps, Bot bot = Bot.Random, int level = 0)
    {
        var results = new List<MatchResult>();
        // Another seed base gives another sample of matches, to see how far a figure moves between samples.
        var seedBase = ulong.TryParse(Environment.GetEnvironmentVariable("KICKABOUT_MATCH_SEED"), out var b) ? b : 1000;
        for (var i = 0; i < matches; i++) results.Add(RunOne(seedBase + (ulong)i, players, leftTaps, rightTaps, bot, level));
        return results;
    }

    /// <summary>One match; <paramref name="level"/> 1 to 10 plays that level of the ladder, 0 a training match.</summary>
    public static MatchResult RunOne(ulong seed, int players, bool leftTaps, bool rightTaps, Bot bot = Bot.Random, int level = 0)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Player", players);
        store.SetInt("Playing", 0);
        store.SetString("singel_player_team", "team_brazil");
        if (level > 0)
        {
            store.SetInt("single_player_level_mode", 1);
            store.SetInt("Current_Level", level);
        }
        var host = GameHost.New(seed, store);
        host.Load(Scene);
        var play = new MatchPlay(host, leftTaps, rightTaps, seed * 7919, bot);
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
