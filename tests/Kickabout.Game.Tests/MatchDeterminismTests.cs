using System.Numerics;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;

namespace Kickabout.Game.Tests;

/// <summary>
/// A whole match in the real scene, kick-offs and goals included, is a function of its seed and its input: run twice
/// it gives the same bodies, ball, score and store frame by frame, and a recorded input log replays to the same run.
/// </summary>
public class MatchDeterminismTests
{
    private const int Frames = 2600;

    /// <summary>Frames at which a ball is rolled into a goal, alternating sides, so the run crosses several kick-offs.</summary>
    private static readonly int[] Shots = [200, 800, 1400, 2000];

    private sealed record Run(ulong Hash, int Goals, List<(int Frame, Key Key)> Log);

    /// <summary>
    /// Plays a two-player match: at each frame the keys of <paramref name="log"/> for that frame when given, or else
    /// taps drawn from <paramref name="tapSeed"/> (recorded into the returned log).
    /// </summary>
    private static Run Play(ulong seed, int tapSeed, IReadOnlyList<(int Frame, Key Key)>? log = null)
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(players: 2), seed);
        host.Load(SceneFixture.Match);
        var taps = new Random(tapSeed);
        var recorded = new List<(int, Key)>();
        var next = 0;
        var hash = new FrameHash();
        for (var frame = 0; frame < Frames; frame++)
        {
            if (log is null)
            {
                if (taps.Next(4) == 0)
                {
                    var key = MatchHud.Controls[taps.Next(MatchHud.Controls.Length)].Key;
                    recorded.Add((frame, key));
                    host.PressKey(key);
                }
            }
            else
            {
                for (; next < log.Count && log[next].Frame == frame; next++) host.PressKey(log[next].Key);
            }
            var shot = Array.IndexOf(Shots, frame);
            if (shot >= 0) RollIntoGoal(host, shot % 2 == 0 ? 1f : -1f);
            host.Step();
            hash.Add(host.Runtime);
        }
        hash.Add(host.Runtime.Preferences.Snapshot());
        return new Run(hash.Value, ScoreManager.GetLeftTeamScore + ScoreManager.GetRightTeamScore, log is null ? recorded : [.. log]);
    }

    private static void RollIntoGoal(HeadlessHost host, float side)
    {
        var ball = host.Runtime.Instantiate(host.Runtime.Templates.LoadAll("BallPrefabs")[0],
            new Vector2(side * (Pitch.GoalMouthX - 0.5f), Pitch.GroundY + Pitch.BallRadius + 0.05f), 0f);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(side * 6f, 0f);
    }

    [Fact]
    public void TheSameSeedAndTapsGiveTheSameMatchFrameByFrame()
    {
        var first = Play(seed: 11, tapSeed: 5);
        var second = Play(seed: 11, tapSeed: 5);

        Assert.True(first.Goals >= 3, "the run should cross several goals, saw " + first.Goals);
        Assert.Equal(first.Hash, second.Hash);
    }

    [Fact]
    public void ARecordedInputLogReplaysToTheSameHash()
    {
        var recorded = Play(seed: 3, tapSeed: 9);

        var replayed = Play(seed: 3, tapSeed: 0, recorded.Log);

        Assert.NotEmpty(recorded.Log);
        Assert.Equal(recorded.Hash, replayed.Hash);
    }

    [Fact]
    public void TheHashSeesADifferentInput()
    {
        var one = Play(seed: 11, tapSeed: 5);
        var other = Play(seed: 11, tapSeed: 6);

        Assert.NotEqual(one.Hash, other.Hash);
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

    public void Add(IReadOnlyDictionary<string, Engine.Prefs.PrefValue> store)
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
