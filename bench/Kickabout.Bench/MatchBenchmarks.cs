using System.Diagnostics;
using Kickabout.Content;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Game;

namespace Kickabout.Bench;

/// <summary>The real match scene: its rebuild at a goal, memory across reloads, whole matches and headless speed.</summary>
internal static class MatchBenchmarks
{
    private static HeadlessHost Host(IPreferenceStore store, ulong seed)
    {
        return GameHost.New(seed, store);
    }

    internal static MemoryPreferenceStore Store(int players)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Player", players);
        store.SetInt("Playing", 0);
        store.SetString("singel_player_team", "team_brazil");
        store.SetInt("SoundFX", 1);
        return store;
    }

    /// <summary>A goal's reload: tear down the running match scene and build it again, all 24 team folders loaded.</summary>
    public static void Rebuild(Harness h)
    {
        var host = Host(Store(1), 1);
        host.Load(MatchPlay.Scene);
        host.RunSeconds(3f);
        Console.WriteLine($"match scene: {host.Runtime.Objects.Count} objects, {host.Runtime.Physics.BodyCount} bodies, {host.Runtime.Physics.JointCount} hinges, {host.Runtime.Templates.Count} templates");
        // Each sample is the reload itself (old scene out, new one built and created) plus its first frame, where
        // the spawner clones the bodies: together they are what a goal costs.
        h.Measure("reload MainGame + its first frame", () =>
        {
            host.Runtime.LoadSceneNow(MatchPlay.Scene);
            host.Step();
        }, iterations: 2000, warmup: 300);
        Breakdown(host, 200 / h.Scale);
        // Two players on one screen build all twelve buttons where one player builds six.
        var pair = Host(Store(2), 1);
        pair.Load(MatchPlay.Scene);
        pair.RunSeconds(3f);
        h.Measure("reload MainGame, two players, + its first frame", () =>
        {
            pair.Runtime.LoadSceneNow(MatchPlay.Scene);
            pair.Step();
        }, iterations: 2000, warmup: 300);
        Breakdown(pair, 200 / h.Scale);

        // Frames of played matches: the frames that reload the scene (goals, field exits, rematches) next to all
        // the others, long enough for a p99 of the reloads themselves.
        var play = new MatchPlay(host, leftTaps: true, rightTaps: false, seed: 3);
        var reloaded = false;
        host.Runtime.SceneLoaded += _ => reloaded = true;
        var reloads = new List<(double Ms, long Bytes)>();
        var frames = new List<(double Ms, long Bytes)>();
        var seconds = 6000f / h.Scale;
        // Played untimed first: the match's own paths (the computer, goals, the end panel) warm up too.
        var warmupEnd = host.Runtime.Time.ScaledTime + 600f / h.Scale;
        while (host.Runtime.Time.ScaledTime < warmupEnd)
        {
            if (play.Decided) host.Click("rematchBtn");
            play.Frame();
        }
        var start = host.Runtime.Time.ScaledTime;
        var jit = Harness.JitCount;
        while (host.Runtime.Time.ScaledTime - start < seconds)
        {
            // A decided match plays on behind its panel; take the rematch so every frame is a playing one.
            if (play.Decided) host.Click("rematchBtn");
            reloaded = false;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            play.Frame();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            (reloaded ? reloads : frames).Add((ms, GC.GetAllocatedBytesForCurrentThread() - bytes));
        }
        jit = Harness.JitCount - jit;
        Console.WriteLine($"played: {seconds:0} game s after {600f / h.Scale:0} untimed, random taps vs the computer, rematches taken");
        Console.WriteLine(PlayedLine("frames without a reload", frames));
        if (reloads.Count > 0) Console.WriteLine(PlayedLine("frames that reload the scene (goals, field exits, rematches)", reloads));
        Console.WriteLine(Harness.JitLine("the played frames", jit, "the played matches"));
        FirstShowings(host, 100 / h.Scale);
    }

    /// <summary>Where a reload's bytes go: the unload, the builder's sections, each kind of hook, the clones.</summary>
    private static void Breakdown(HeadlessHost host, int loads)
    {
        var table = new AllocationTable();
        host.Runtime.Probe = table;
        // One round untimed, so the table's own rows exist before counting starts.
        host.Runtime.LoadSceneNow(MatchPlay.Scene);
        host.Step();
        table.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < loads; i++)
        {
            host.Runtime.LoadSceneNow(MatchPlay.Scene);
            host.Step();
        }
        var perLoad = (GC.GetAllocatedBytesForCurrentThread() - before) / loads;
        host.Runtime.Probe = null;
        Console.WriteLine($"bytes per reload + its first frame, by piece ({loads} reloads, each piece without what nested in it):");
        table.Print(loads, perLoad);
    }

    /// <summary>
    /// The frames that make a part of the screen the first time it shows, reached as a match reaches them: the goal
    /// that is celebrated (its side's celebrations), the frame the replay begins (its stand-ins and mark) and the
    /// goal that decides the match (the game-over card), next to the other frames of the same kick-offs.
    /// </summary>
    private static void FirstShowings(HeadlessHost host, int rounds)
    {
        var celebrated = new List<(double Ms, long Bytes)>();
        var replays = new List<(double Ms, long Bytes)>();
        var deciding = new List<(double Ms, long Bytes)>();
        var others = new List<(double Ms, long Bytes)>();
        var prefs = host.Preferences;
        for (var i = 0; i < rounds; i++)
        {
            var decides = i % 2 == 1;
            prefs.SetInt("Playing", 1);
            prefs.SetInt("LeftTeamScore", decides ? 4 : 0);
            prefs.SetInt("RightTeamScore", 0);
            host.Runtime.LoadSceneNow(MatchPlay.Scene);
            // The score keeper's start takes the stored score.
            host.Step(2);
            var replay = host.Runtime.FindObjectOfType<Content.Scenes.GoalReplay>()!;
            var before = ScoreManager.GetLeftTeamScore;
            // A ball rolling into the right goal from just in front of its mouth.
            var ball = host.Runtime.Instantiate(host.Runtime.Templates.LoadAll("BallPrefabs")[0],
                new System.Numerics.Vector2(Content.Scenes.Pitch.GoalMouthX - 0.5f, Content.Scenes.Pitch.GroundY + Content.Scenes.Pitch.BallRadius + 0.05f), 0f);
            ball.GetComponent<Engine.Physics.Rigidbody2D>()!.Velocity = new System.Numerics.Vector2(6f, 0f);
            var scored = false;
            for (var frame = 0; frame < 600 && host.Runtime.ActiveScene is { } scene; frame++)
            {
                var replaying = replay.State == Content.Scenes.GoalReplay.Phase.Playing;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                host.Step();
                var sample = (Stopwatch.GetElapsedTime(t0).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes);
                if (host.Runtime.ActiveScene != scene) break;
                if (!scored && ScoreManager.GetLeftTeamScore > before)
                {
                    scored = true;
                    (decides ? deciding : celebrated).Add(sample);
                }
                else if (!replaying && replay.State == Content.Scenes.GoalReplay.Phase.Playing) replays.Add(sample);
                else others.Add(sample);
                if (decides && scored && frame > 30) break;
            }
        }
        Console.WriteLine($"frames that first show a part of the screen ({rounds} kick-offs, a goal in each):");
        if (celebrated.Count > 0) Console.WriteLine("  " + PlayedLine("a celebrated goal (its side's celebrations made)", celebrated));
        if (replays.Count > 0) Console.WriteLine("  " + PlayedLine("the replay's first frame (stand-ins, mark)", replays));
        if (deciding.Count > 0) Console.WriteLine("  " + PlayedLine("the deciding goal (the game-over card made)", deciding));
        Console.WriteLine("  " + PlayedLine("the other frames of those kick-offs", others));
        prefs.SetInt("Playing", 0);
    }

    private static string PlayedLine(string label, List<(double Ms, long Bytes)> frames)
    {
        var ms = frames.Select(f => f.Ms).Order().ToArray();
        var bytes = frames.Select(f => f.Bytes).Order().ToArray();
        double At(double p) => ms[Math.Clamp((int)Math.Ceiling(ms.Length * p) - 1, 0, ms.Length - 1)];
        return $"{label}: {ms.Length}, median {At(0.5):0.000} ms, p99 {At(0.99):0.000} ms, max {ms[^1]:0.000} ms; allocated median {bytes[bytes.Length / 2]} B, max {bytes[^1]} B";
    }

    public static void Memory(Harness h)
    {
        var host = Host(Store(1), 2);
        host.Load(MatchPlay.Scene);
        host.RunSeconds(3f);
        long Heap()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(true);
        }
        var reloads = 1000 / h.Scale;
        var before = Heap();
        var marks = new List<(int, long, long?, (long Anonymous, long File)?, long)>();
        // The resident set beside the heap: the process as the system sees it (the runtime, the C heap, the code).
        var residentBefore = Resident.Bytes();
        var splitBefore = Resident.Split();
        var committedBefore = GC.GetGCMemoryInfo().TotalCommittedBytes;
        for (var i = 1; i <= reloads; i++)
        {
            host.Runtime.LoadSceneNow(MatchPlay.Scene);
            host.Step(3);
            if (i % (reloads / 5) == 0) marks.Add((i, Heap(), Resident.Bytes(), Resident.Split(), GC.GetGCMemoryInfo().TotalCommittedBytes));
        }
        static string Mb(long bytes) => (bytes / 1024.0 / 1024.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        static string Delta(long bytes) => (bytes / 1024.0 / 1024.0).ToString("+0.00;-0.00", System.Globalization.CultureInfo.InvariantCulture);
        // The GC's committed memory is the heap's share of the anonymous pages: what it keeps beyond the live objects.
        static string Split((long Anonymous, long File)? split, long committed) =>
            (split is { } s ? $" (anonymous {Mb(s.Anonymous)}, file-backed {Mb(s.File)})" : "") + $", GC committed {Mb(committed)}";
        Console.WriteLine($"before:             managed heap {Mb(before)} MB   resident {(residentBefore is { } r0 ? Mb(r0) : "n/a")} MB{Split(splitBefore, committedBefore)}");
        foreach (var (i, bytes, resident, split, committed) in marks)
        {
            var rss = resident is { } r && residentBefore is { } rb ? $"{Mb(r)} MB ({Delta(r - rb)})" : "n/a";
            Console.WriteLine($"after {i,5} reloads: managed heap {Mb(bytes)} MB ({Delta(bytes - before)})   resident {rss}{Split(split, committed)}");
        }
        Console.WriteLine($"live objects now: {host.Runtime.Objects.Count}, physics bodies: {host.Runtime.Physics.BodyCount}");
    }

    /// <summary>Whole matches: a random-tapping left side against the computer, an idle one, and two players.</summary>
    public static void Matches(Harness h)
    {
        var matches = Math.Max(5, 50 / h.Scale);
        var jit = Harness.JitCount;
        Report("random-tapping left vs computer", MatchPlay.RunMany(matches, players: 1, leftTaps: true, rightTaps: false));
        Report("idle left vs computer", MatchPlay.RunMany(matches, players: 1, leftTaps: false, rightTaps: false));
        Report("two players: random-tapping left vs idle right", MatchPlay.RunMany(matches, players: 2, leftTaps: true, rightTaps: false));
        Console.WriteLine(Harness.JitLine("the matches", Harness.JitCount - jit, "the timed matches (their speed figures)"));
    }

    /// <summary>
    /// Does skill pay? The chaser against an idle side and against the computer, next to the random tapper, and the
    /// chaser through every level of the ladder.
    /// </summary>
    public static void Skill(Harness h)
    {
        // 100 matches put a win rate near 80 % within about ±8 points (95 %), 30 per level near 50 % within ±18.
        var matches = Math.Max(5, 100 / h.Scale);
        Report("two players: chaser left vs idle right", MatchPlay.RunMany(matches, players: 2, leftTaps: true, rightTaps: false, bot: Bot.Chaser));
        Report("two players: random-tapping left vs idle right", MatchPlay.RunMany(matches, players: 2, leftTaps: true, rightTaps: false));
        Report("chaser left vs computer (training)", MatchPlay.RunMany(matches, players: 1, leftTaps: true, rightTaps: false, bot: Bot.Chaser));
        Report("idle left vs computer (training)", MatchPlay.RunMany(matches, players: 1, leftTaps: false, rightTaps: false));
        var perLevel = Math.Max(3, 30 / h.Scale);
        var jit = Harness.JitCount;
        for (var level = 1; level <= 10; level++)
            Report($"level {level}: chaser left vs computer", MatchPlay.RunMany(perLevel, players: 1, leftTaps: true, rightTaps: false, bot: Bot.Chaser, level: level));
        Console.WriteLine(Harness.JitLine("the level matches", Harness.JitCount - jit, "the level matches (their speed figures)"));
    }

    private static void Report(string title, IReadOnlyList<MatchResult> results)
    {
        var ended = results.Where(r => r.Ended).ToList();
        var leftWins = ended.Count(r => r.LeftScore > r.RightScore);
        Console.WriteLine($"{title}: {results.Count} matches, {ended.Count} ended");
        if (ended.Count > 0)
        {
            Console.WriteLine($"  length: mean {ended.Average(r => r.GameSeconds):0} game s, median {Median(ended.Select(r => r.GameSeconds)):0}, " +
                              $"min {ended.Min(r => r.GameSeconds):0}, max {ended.Max(r => r.GameSeconds):0}");
        }
        var share = ended.Count == 0 ? 0 : (double)leftWins / ended.Count;
        var margin = ended.Count == 0 ? 0 : 1.96 * Math.Sqrt(share * (1 - share) / ended.Count);
        Console.WriteLine($"  wins: left {leftWins} ({share * 100:0.0} % ± {margin * 100:0}, 95 %), right {ended.Count - leftWins}; goals per match: left {results.Average(r => r.LeftScore):0.00}, right {results.Average(r => r.RightScore):0.00}");
        Console.WriteLine($"  goal-free stretches of 60 game s or more: {results.Sum(r => r.DroughtsOver60)} in {results.Count(r => r.DroughtsOver60 > 0)} matches; " +
                          $"field-exit restarts per match {results.Average(r => r.FieldExits):0.0}");
        Console.WriteLine($"  speed: {results.Sum(r => r.GameSeconds) / results.Sum(r => r.WallSeconds):0} game s per wall s");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
