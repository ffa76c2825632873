using System.Diagnostics;
using Kickabout.Engine.Hosting;
using Kickabout.Testing;

namespace Kickabout.Bench;

/// <summary>
/// A match's input log recorded, then replayed in a fresh runtime: whether the replay reached the same hash (the
/// bodies, ball, score and store of every frame) and what a replayed frame costs, next to a recorded one.
/// </summary>
internal static class InputReplayBenchmarks
{
    public static void Run(Harness h)
    {
        var rounds = Math.Max(1, 5 / h.Scale);
        var recordedFrames = new List<double>();
        var replayedFrames = new List<double>();
        var matched = 0;
        for (var round = 0; round < rounds; round++)
        {
            var seed = (ulong)(3 + round);
            var recorded = RecordedMatch.Play(seed, tapSeed: 9 + round, step: Timed(recordedFrames));
            var replayed = RecordedMatch.Play(seed, tapSeed: 0, recorded.Log, Timed(replayedFrames));
            var same = recorded.Hash == replayed.Hash;
            if (same) matched++;
            Console.WriteLine($"seed {seed}: {recorded.Log.Count} keys over {RecordedMatch.Frames} frames, {recorded.Goals} goals; " +
                              $"hash {recorded.Hash:x16} recorded, {replayed.Hash:x16} replayed: {(same ? "match" : "DIFFER")}");
        }
        Console.WriteLine($"replays matching their recording: {matched} of {rounds}");
        Report("recorded frames", recordedFrames);
        Report("replayed frames", replayedFrames);
    }

    private static Action<HeadlessHost> Timed(List<double> into) => host =>
    {
        var start = Stopwatch.GetTimestamp();
        host.Step();
        into.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
    };

    private static void Report(string label, List<double> frames)
    {
        frames.Sort();
        Console.WriteLine($"{label}: {frames.Count,6}, median {frames[frames.Count / 2]:0.0} µs, p99 {frames[(int)(frames.Count * 0.99)]:0.0} µs, " +
                          $"mean {frames.Average():0.0} µs per frame (the frame that loads a scene included)");
    }
}
