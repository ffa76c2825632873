using System.Diagnostics;
using System.Globalization;
using Kickabout.Content;
using Kickabout.Engine.Hosting;
using Kickabout.Game;

namespace Kickabout.Bench;

/// <summary>
/// A long headless session on one runtime: many kick-offs, then many matches against the computer. What it
/// reports is what a player's long evening would leak or throw: exceptions, the managed heap and the resident set
/// at the start (after a warm-up), the middle and the end.
/// </summary>
internal static class SoakBenchmarks
{
    private const int WarmupShare = 10;

    public static void KickOffs(Harness h)
    {
        var kickOffs = 10_000 / h.Scale;
        var host = NewHost(seed: 11);
        // One game second: the reload, the ball's drop and the computer's first moves.
        Soak("kick-offs", kickOffs, host, _ =>
        {
            host.Runtime.LoadSceneNow(MatchPlay.Scene);
            host.RunSeconds(1f);
        });
    }

    /// <summary>
    /// Matches resumed from a stored 4–4, as the store brings back a match left before its end: the random tapper
    /// against the computer plays the deciding goal, the end panel comes up, and the next match starts over it.
    /// KICKABOUT_SOAK_RESUME_AT=0 plays every match from the kick-off (about ten times as long).
    /// </summary>
    public static void Matches(Harness h)
    {
        var matches = 1_000 / h.Scale;
        var resumeAt = int.TryParse(Environment.GetEnvironmentVariable("KICKABOUT_SOAK_RESUME_AT"), CultureInfo.InvariantCulture, out var at)
            ? Math.Clamp(at, 0, ScoreManager.goalCountToWin - 1)
            : ScoreManager.goalCountToWin - 1;
        Console.WriteLine($"  each match resumed from {resumeAt}-{resumeAt}");
        var host = NewHost(seed: 12);
        var undecided = 0;
        var gameSeconds = 0.0;
        Soak("matches vs the computer", matches, host, i =>
        {
            SavedKeys.Playing.Write(host.Preferences, resumeAt > 0);
            SavedKeys.LeftTeamScore.Write(host.Preferences, resumeAt);
            SavedKeys.RightTeamScore.Write(host.Preferences, resumeAt);
            host.Runtime.LoadSceneNow(MatchPlay.Scene);
            using var play = new MatchPlay(host, leftTaps: true, rightTaps: false, seed: 7919 + (ulong)i);
            var start = host.Runtime.Time.ScaledTime;
            while (!play.Decided && host.Runtime.Time.ScaledTime - start < MatchPlay.GiveUpAfter) play.Frame();
            if (!play.Decided) undecided++;
            // The end panel's own frames: its tweens and sounds run as a player would see them.
            host.RunSeconds(2f);
            gameSeconds += host.Runtime.Time.ScaledTime - start;
        });
        Console.WriteLine($"  {matches - undecided} decided, {undecided} gave up after {MatchPlay.GiveUpAfter:0} game s; {gameSeconds / matches:0} game s per match");
    }

    private static HeadlessHost NewHost(ulong seed) => GameHost.New(seed, MatchBenchmarks.Store(players: 1));

    /// <summary>Runs <paramref name="round"/> that many times, with figures after the warm-up, halfway and at the end.</summary>
    private static void Soak(string title, int rounds, HeadlessHost host, Action<int> round)
    {
        var thrown = 0;
        var escaped = 0;
        void Count(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e) => Interlocked.Increment(ref thrown);
        AppDomain.CurrentDomain.FirstChanceException += Count;
        var marks = new List<(string Label, int Round, long Heap, long? Rss)> { ("before", 0, Heap(), ResidentBytes()) };
        var warmup = Math.Max(1, rounds / WarmupShare);
        var errorLines = 0;
        long sounds = 0;
        var seenLines = host.Logs.Count;
        var sw = Stopwatch.StartNew();
        var jit = Harness.JitCount;
        for (var i = 1; i <= rounds; i++)
        {
            try
            {
                round(i);
            }
            catch (Exception e)
            {
                // Counted and reported; the next round starts from a fresh scene load.
                if (escaped++ == 0) Console.WriteLine($"  first exception, round {i}: {e}");
            }

            // The capture keeps every line; reading only the new ones keeps the count cheap.
            var lines = host.Logs.Lines;
            for (var l = seenLines; l < lines.Count; l++)
                if (lines[l].StartsWith("error:", StringComparison.Ordinal)) errorLines++;
            seenLines = lines.Count;
            // The headless audio double records every sound for tests; emptied here so the figures are the game's.
            sounds += host.Audio.Played.Count;
            host.Audio.Clear();

            if (i == warmup) marks.Add(("start (after warm-up)", i, Heap(), ResidentBytes()));
            if (i == warmup + (rounds - warmup) / 2) marks.Add(("middle", i, Heap(), ResidentBytes()));
            if (i == rounds) marks.Add(("end", i, Heap(), ResidentBytes()));
        }

        AppDomain.CurrentDomain.FirstChanceException -= Count;
        Console.WriteLine($"{title}: {rounds} in {sw.Elapsed.TotalSeconds:0.0} s wall; {Harness.JitLine("the rounds", Harness.JitCount - jit, "them")}");
        Console.WriteLine($"  exceptions: {escaped} escaped a round, {thrown} thrown in all (caught ones included), {errorLines} error lines in the log");
        // The host's log capture keeps every line on purpose (tests read it); it is part of the heap growth.
        var logBytes = host.Logs.Lines.Sum(l => 24L + 2 * l.Length + 8);
        Console.WriteLine($"  the log capture holds {seenLines} lines, about {Mb(logBytes)} MB of the heap; {sounds} sounds played");
        var first = marks.Single(m => m.Label.StartsWith("start", StringComparison.Ordinal));
        foreach (var (label, at, heap, rss) in marks)
        {
            Console.WriteLine($"  {label,-22} round {at,6}: managed heap {Mb(heap),8} MB ({Mb(heap - first.Heap, signed: true)})   " +
                              $"RSS {(rss is null ? "n/a" : Mb(rss.Value)),8} MB ({(rss is null || first.Rss is null ? "n/a" : Mb(rss.Value - first.Rss.Value, signed: true))})");
        }
        Console.WriteLine($"  live objects now: {host.Runtime.Objects.Count}, physics bodies: {host.Runtime.Physics.BodyCount}, GC gen2 collections: {GC.CollectionCount(2)}");
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>VmRSS from /proc/self/status; null where there is no such file (not Linux).</summary>
    private static long? ResidentBytes()
    {
        const string path = "/proc/self/status";
        if (!File.Exists(path)) return null;
        foreach (var line in File.ReadLines(path))
        {
            if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
            var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
            return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
        }

        return null;
    }

    private static string Mb(long bytes, bool signed = false) =>
        (bytes / 1024.0 / 1024.0).ToString(signed ? "+0.00;-0.00" : "0.00", CultureInfo.InvariantCulture);
}
