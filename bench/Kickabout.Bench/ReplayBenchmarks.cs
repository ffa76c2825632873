using System.Diagnostics;
using System.Numerics;
using Kickabout.Content;
using Kickabout.Content.Scenes;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Prefs;
using Kickabout.Game;

namespace Kickabout.Bench;

/// <summary>The goal replay: what recording costs a physics step, what it holds, and what a replayed frame costs.</summary>
internal static class ReplayBenchmarks
{
    public static void Run(Harness h)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Player", 2);
        store.SetInt("Playing", 0);
        store.SetString("singel_player_team", "team_brazil");
        var host = GameHost.New(7, store);
        host.Load(MatchPlay.Scene);
        host.RunSeconds(4f);
        var replay = host.Runtime.FindObjectOfType<GoalReplay>()!;
        h.Measure("record one physics step into the ring buffer", replay.Record, iterations: 200_000, warmup: 20_000);
        Console.WriteLine($"ring buffer: {GoalReplay.Capacity} steps x {GoalReplay.Slots} slots = {GoalReplay.BufferBytes / 1024.0:0.0} KB " +
                          $"({GoalReplay.BufferBytes * 100.0 / (1024 * 1024):0.00} % of 1 MB)");

        // Frames of the same scene before the goal and during its replay, goal after goal.
        var normal = new List<double>();
        var replayed = new List<double>();
        long replayAllocated = 0, normalAllocated = 0;
        var goals = Math.Max(5, 40 / h.Scale);
        var jit = Harness.JitCount;
        for (var g = 0; g < goals; g++)
        {
            host.Runtime.LoadSceneNow(MatchPlay.Scene);
            host.Step();
            replay = host.Runtime.FindObjectOfType<GoalReplay>()!;
            // Back to 0 : 0, so no goal of the run decides the match (a deciding goal is not replayed).
            host.Runtime.FindObjectOfType<ScoreManager>()!.InitiallizedGamePlay();
            for (var i = 0; i < 200; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                normal.Add(Timed(host));
                normalAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var ball = host.Runtime.Instantiate(host.Runtime.Templates.LoadAll("BallPrefabs")[0], new Vector2(Pitch.GoalMouthX - 0.5f, Pitch.GroundY + Pitch.BallRadius + 0.05f), 0f);
            ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6f, 0f);
            host.RunUntil(() => replay.State == GoalReplay.Phase.Playing, 1000);
            while (replay.State == GoalReplay.Phase.Playing)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                replayed.Add(Timed(host));
                replayAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        normal.Sort();
        replayed.Sort();
        Console.WriteLine($"normal frames:   {normal.Count,6}, median {normal[normal.Count / 2]:0.000} ms, p99 {normal[(int)(normal.Count * 0.99)]:0.000} ms, allocated {normalAllocated / (double)normal.Count:0} B per frame");
        Console.WriteLine($"replayed frames: {replayed.Count,6}, median {replayed[replayed.Count / 2]:0.000} ms, p99 {replayed[(int)(replayed.Count * 0.99)]:0.000} ms, " +
                          $"allocated {replayAllocated / (double)replayed.Count:0} B per frame (the match going on behind it included)");
        // The frames are timed from the first goal on: the replay's own code meets the JIT in its first goals.
        Console.WriteLine(Harness.JitLine("the timed frames", Harness.JitCount - jit, "the goals and their replays"));
    }

    private static double Timed(HeadlessHost host)
    {
        var t0 = Stopwatch.GetTimestamp();
        host.Step();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
