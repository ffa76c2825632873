using System.Diagnostics;
using Kickabout.Content;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Game;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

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

        // Frames of a played match: the frame that ends in a goal's reload next to all the others.
        var play = new MatchPlay(host, leftTaps: true, rightTaps: false, seed: 3);
        var reloaded = false;
        host.Runtime.SceneLoaded += _ => reloaded = true;
        var reloadFrames = new List<double>();
        var frames = new List<double>();
        var seconds = 600f / h.Scale;
        var start = host.Runtime.Time.ScaledTime;
        while (host.Runtime.Time.ScaledTime - start < seconds)
        {
            // A decided match plays on behind its panel; take the rematch so every frame is a playing one.
            if (play.Decided) host.Click("rematchBtn");
            reloaded = false;
            var t0 = Stopwatch.GetTimestamp();
            play.Frame();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            (reloaded ? reloadFrames : frames).Add(ms);
        }
        frames.Sort();
        reloadFrames.Sort();
        Console.WriteLine($"played frames: {frames.Count}, median {frames[frames.Count / 2]:0.000} ms, p99 {frames[(int)(frames.Count * 0.99)]:0.000} ms, max {frames[^1]:0.000} ms");
        if (reloadFrames.Count > 0)
            Console.WriteLine($"frames that reload the scene: {reloadFrames.Count}, median {reloadFrames[reloadFrames.Count / 2]:0.000} ms, max {reloadFrames[^1]:0.000} ms");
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
        var marks = new List<(int, long)>();
        for (var i = 1; i <= reloads; i++)
        {
            host.Runtime.LoadSceneNow(MatchPlay.Scene);
            host.Step(3);
            if (i % (reloads / 5) == 0) marks.Add((i, Heap()));
        }
        Console.WriteLine($"managed heap before: {before / 1024.0 / 1024.0:0.00} MB");
        foreach (var (i, bytes) in marks) Console.WriteLine($"after {i,5} reloads: {bytes / 1024.0 / 1024.0:0.00} MB ({(bytes - before) / 1024.0 / 1024.0:+0.00;-0.00} MB)");
        Console.WriteLine($"live objects now: {host.Runtime.Objects.Count}, physics bodies: {host.Runtime.Physics.BodyCount}");
    }

    /// <summary>Whole matches: a random-tapping left side against the computer, an idle one, and two players.</summary>
    public static void Matches(Harness h)
    {
        var matches = Math.Max(5, 50 / h.Scale);
        Report("random-tapping left vs computer", MatchPlay.RunMany(matches, players: 1, leftTaps: true, rightTaps: false));
        Report("idle left vs computer", MatchPlay.RunMany(matches, players: 1, leftTaps: false, rightTaps: false));
        Report("two players: random-tapping left vs idle right", MatchPlay.RunMany(matches, players: 2, leftTaps: true, rightTaps: false));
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
        for (var level = 1; level <= 10; level++)
            Report($"level {level}: chaser left vs computer", MatchPlay.RunMany(perLevel, players: 1, leftTaps: true, rightTaps: false, bot: Bot.Chaser, level: level));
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

    /// <summary>
    /// Game seconds per wall second: the whole headless match (scene logic, clicks, reloads) next to raw Aether
    /// stepping a copy of the same world (same bodies, fixtures and hinges) with no game at all.
    /// </summary>
    public static void Speed(Harness h)
    {
        var host = Host(Store(1), 5);
        host.Load(MatchPlay.Scene);
        host.RunSeconds(4f);
        var raw = AetherCopy.Of(host.Runtime.Physics.AetherWorld);
        Console.WriteLine($"world: {raw.BodyList.Count} bodies, {raw.JointList.Count} joints");
        var seconds = 600f / h.Scale;

        var sw = Stopwatch.StartNew();
        var steps = (int)(seconds / 0.02f);
        for (var i = 0; i < steps; i++) raw.Step(0.02f);
        var rawRate = seconds / sw.Elapsed.TotalSeconds;

        var play = new MatchPlay(host, leftTaps: true, rightTaps: false, seed: 9);
        sw.Restart();
        var start = host.Runtime.Time.ScaledTime;
        while (host.Runtime.Time.ScaledTime - start < seconds) play.Frame();
        var engineRate = (host.Runtime.Time.ScaledTime - start) / sw.Elapsed.TotalSeconds;

        Console.WriteLine($"raw Aether World.Step:        {rawRate,8:0} game s per wall s");
        Console.WriteLine($"headless match (whole game):  {engineRate,8:0} game s per wall s   ({engineRate / rawRate:0.00}× raw)");
    }
}

/// <summary>A copy of an Aether world's bodies, fixtures and revolute joints, for stepping without the engine.</summary>
internal static class AetherCopy
{
    public static World Of(World source)
    {
        var world = new World(source.Gravity);
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        var map = new Dictionary<Body, Body>();
        foreach (var b in source.BodyList)
        {
            var copy = world.CreateBody(b.Position, b.Rotation, b.BodyType);
            copy.IsBullet = b.IsBullet;
            copy.LinearDamping = b.LinearDamping;
            copy.AngularDamping = b.AngularDamping;
            copy.FixedRotation = b.FixedRotation;
            // A match never lets its bodies rest (the computer kicks on a timer), so neither may the copy's.
            copy.SleepingAllowed = false;
            foreach (var f in b.FixtureList)
            {
                var cf = copy.CreateFixture(f.Shape.Clone());
                cf.Friction = f.Friction;
                cf.Restitution = f.Restitution;
                cf.IsSensor = f.IsSensor;
                cf.CollisionCategories = f.CollisionCategories;
                cf.CollidesWith = f.CollidesWith;
                cf.CollisionGroup = f.CollisionGroup;
            }
            copy.Mass = b.Mass;
            copy.Inertia = b.Inertia;
            copy.LocalCenter = b.LocalCenter;
            copy.LinearVelocity = b.LinearVelocity;
            copy.AngularVelocity = b.AngularVelocity;
            map[b] = copy;
        }
        foreach (var j in source.JointList)
        {
            if (j is not RevoluteJoint r) continue;
            world.Add(new RevoluteJoint(map[r.BodyA], map[r.BodyB], r.LocalAnchorA, r.LocalAnchorB)
            {
                MotorEnabled = r.MotorEnabled,
                MotorSpeed = r.MotorSpeed,
                MaxMotorTorque = r.MaxMotorTorque,
                LimitEnabled = r.LimitEnabled,
                LowerLimit = r.LowerLimit,
                UpperLimit = r.UpperLimit,
                CollideConnected = r.CollideConnected,
            });
        }
        return world;
    }
}
