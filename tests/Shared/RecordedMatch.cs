using System.Numerics;
using Kickabout.Content;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Prefs;
using Kickabout.Game;

namespace Kickabout.Testing;

/// <summary>One key pressed in one frame of a recorded match.</summary>
internal readonly record struct LoggedKey(int Frame, Key Key);

/// <summary>How a played match ended: the hash of every frame, the goals scored and the keys pressed.</summary>
internal sealed record RecordedRun(ulong Hash, int Goals, IReadOnlyList<LoggedKey> Log);

/// <summary>
/// A two-player match in the real scene, kick-offs and goals included, driven by key presses: drawn from a seed and
/// recorded, or replayed from such a record. Shared by the determinism tests and the replay benchmark (the file is
/// compiled into both), so the two check the same run.
/// </summary>
internal static class RecordedMatch
{
    public const int Frames = 2600;

    /// <summary>Frames at which a ball is rolled into a goal, alternating sides, so the run crosses several kick-offs.</summary>
    private static readonly int[] Shots = [200, 800, 1400, 2000];

    /// <summary>
    /// Plays the match from a fresh runtime: at each frame the keys of <paramref name="log"/> for that frame when given,
    /// or else taps drawn from <paramref name="tapSeed"/> (recorded into the returned log). <paramref name="step"/>
    /// runs each frame (a benchmark times it there); by default it just steps.
    /// </summary>
    public static RecordedRun Play(ulong seed, int tapSeed, IReadOnlyList<LoggedKey>? log = null, Action<HeadlessHost>? step = null)
    {
        var host = NewHost(seed);
        host.Load(SceneNames.MainGame);
        var taps = new Random(tapSeed);
        var recorded = new List<LoggedKey>();
        var next = 0;
        var hash = new FrameHash();
        for (var frame = 0; frame < Frames; frame++)
        {
            if (log is null)
            {
                if (taps.Next(4) == 0)
                {
                    var key = MatchHud.Controls[taps.Next(MatchHud.Controls.Length)].Key;
                    recorded.Add(new LoggedKey(frame, key));
                    host.PressKey(key);
                }
            }
            else
            {
                for (; next < log.Count && log[next].Frame == frame; next++) host.PressKey(log[next].Key);
            }
            var shot = Array.IndexOf(Shots, frame);
            if (shot >= 0) RollIntoGoal(host, shot % 2 == 0 ? 1f : -1f);
            if (step is null) host.Step();
            else step(host);
            hash.Add(host.Runtime);
        }
        hash.Add(host.Runtime.Preferences.Snapshot());
        return new RecordedRun(hash.Value, ScoreManager.GetLeftTeamScore + ScoreManager.GetRightTeamScore, log is null ? recorded : [.. log]);
    }

    /// <summary>A host over a store as the menu leaves it for a new two-player match, with the game's statics reset.</summary>
    private static HeadlessHost NewHost(ulong seed)
    {
        GameStatics.Reset();
        var store = new MemoryPreferenceStore();
        store.SetInt("Player", 2);
        store.SetInt("Playing", 0);
        store.SetInt("Music", 1);
        store.SetInt("SoundFX", 1);
        store.SetString("singel_player_team", "team_brazil");
        return new HeadlessHost(ContentRegistry.RegisterAll, seed, store);
    }

    private static void RollIntoGoal(HeadlessHost host, float side)
    {
        var ball = host.Runtime.Instantiate(host.Runtime.Templates.LoadAll(Spawner.BallFolder)[0],
            new Vector2(side * (Pitch.GoalMouthX - 0.5f), Pitch.GroundY + Pitch.BallRadius + 0.05f), 0f);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(side * 6f, 0f);
    }
}

/// <summary>FNV-1a over every body's name, place, angle and speeds, the scores and the scene name.</summary>
internal sealed class FrameHash
{
    public ulong Value { get; private set; } = 14695981039346656037UL;

    public void Add(Runtime runtime)
    {
        Add(runtime.ActiveSceneName);
        foreach (var body in runtime.FindObjectsOfType<Rigidbody2D>())
        {
            Add(body.Object.Name);
            Add(body.Object.Transform.Position.X);
            Add(body.Object.Transform.Position.Y);
            Add(body.Object.Transform.Rotation);
            Add(body.Velocity.X);
            Add(body.Velocity.Y);
            Add(body.AngularVelocity);
        }
        Add(ScoreManager.GetLeftTeamScore);
        Add(ScoreManager.GetRightTeamScore);
    }

    public void Add(IReadOnlyDictionary<string, PrefValue> store)
    {
        foreach (var key in store.Keys.Order(StringComparer.Ordinal))
        {
            Add(key);
            Add(store[key].ToString());
        }
    }

    private void Add(string s)
    {
        foreach (var c in s) Add((int)c);
    }

    private void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));

    private void Add(int v)
    {
        for (var i = 0; i < 4; i++)
        {
            Value ^= (byte)(v >> (8 * i));
            Value *= 1099511628211UL;
        }
    }
}
