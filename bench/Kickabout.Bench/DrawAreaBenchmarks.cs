using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Bench;

/// <summary>
/// What a frame of the match fills, from the draw list alone (no window): every world sprite and UI quad with the
/// share of the screen it covers, so overdraw shows up by name. A software rasteriser pays for every pixel of
/// every quad, seen or not, so a quad under a full-screen one or an invisible one is pure cost.
/// </summary>
internal static class DrawAreaBenchmarks
{
    public const int Width = 1280;
    public const int Height = 720;

    public static void Match(Harness h)
    {
        var quads = SceneQuads(MatchPlay.Scene);
        var screen = (double)Width * Height;
        Console.WriteLine($"three game seconds in: {quads.Count} quads fill {quads.Sum(q => q.Pixels) / screen:0.00} screens ({Width}x{Height}); " +
                          $"of them invisible (alpha 0): {quads.Where(q => q.Alpha == 0).Sum(q => q.Pixels) / screen:0.00} screens");
        foreach (var q in quads.OrderByDescending(q => q.Pixels).Take(h.Scale == 1 ? 15 : 8))
            Console.WriteLine($"  {q.Pixels / screen,6:0.000} screens  alpha {q.Alpha,3}  {q.Kind,-6} {q.Name}");

        // A played match, its goals, replays and end panel included: every 20th frame's draw list.
        var host = Host(MatchPlay.Scene);
        using var play = new MatchPlay(host, leftTaps: true, rightTaps: false, seed: 5);
        var frames = new List<List<Quad>>();
        var reloadFrames = new List<List<Quad>>();
        var loads = 0;
        for (var i = 0; i < 60 * 600 / h.Scale; i++)
        {
            if (play.Decided && i % 600 == 0) host.Click("rematchBtn");
            play.Frame();
            if (i % 20 == 0) frames.Add(Quads(host.Runtime));
            if (play.Loads != loads)
            {
                // The frame that reloads is drawn with the new scene as it was built, before its starts ran.
                loads = play.Loads;
                reloadFrames.Add(Quads(host.Runtime));
            }
        }
        var fills = frames.Select(f => f.Sum(q => q.Pixels) / screen).Order().ToArray();
        Console.WriteLine($"a played match, {frames.Count} frames sampled: fill median {fills[fills.Length / 2]:0.00} screens, max {fills[^1]:0.00}; " +
                          $"invisible quads (alpha 0) {frames.Average(f => f.Where(q => q.Alpha == 0).Sum(q => q.Pixels)) / screen:0.000} screens a frame on average");
        if (reloadFrames.Count > 0)
        {
            var busiest = reloadFrames.MaxBy(f => f.Sum(q => q.Pixels))!;
            Console.WriteLine($"the {reloadFrames.Count} frames that reloaded the scene: fill median {Median(reloadFrames.Select(f => f.Sum(q => q.Pixels) / screen))}; the busiest: " +
                              string.Join(", ", busiest.OrderByDescending(q => q.Pixels).Take(6).Select(q => $"{q.Name} {q.Pixels / screen:0.00}")));
        }
        foreach (var g in frames.SelectMany(f => f).GroupBy(q => q.Name).Select(g => (g.Key, Share: g.Sum(q => q.Pixels) / frames.Count / screen)).OrderByDescending(g => g.Share).Take(h.Scale == 1 ? 15 : 8))
            Console.WriteLine($"  {g.Share,6:0.000} screens a frame on average  {g.Key}");
    }

    private static string Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v[v.Length / 2].ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " screens";
    }

    private static HeadlessHost Host(string scene)
    {
        var host = GameHost.New(4, MatchBenchmarks.Store(1));
        host.Runtime.Screen.Width = Width;
        host.Runtime.Screen.Height = Height;
        host.Load(scene);
        return host;
    }

    public readonly record struct Quad(string Kind, string Name, float Width, float Height, byte Alpha)
    {
        public double Pixels => (double)Width * Height;
    }

    /// <summary>The quads of a scene's frame, three game seconds in, on a headless runtime at the benchmarks' screen size.</summary>
    public static List<Quad> SceneQuads(string scene)
    {
        var host = Host(scene);
        host.RunSeconds(3f);
        return Quads(host.Runtime);
    }

    /// <summary>The frame's quads as the desktop's drawer would draw them, clipped to the screen.</summary>
    public static List<Quad> Quads(Runtime runtime)
    {
        var list = new List<Quad>();
        var screen = runtime.Screen;
        if (runtime.Rendering.MainCamera is { } camera)
        {
            foreach (var r in runtime.Rendering.VisibleRenderers())
            {
                var p = RenderRegistry.Place(r, camera, screen);
                var (w, h) = OnScreen(p.Position - p.Origin, p.Size);
                if (w * h > 0) list.Add(new("world", Path(r.Object), w, h, r.Tint.A));
            }
        }
        foreach (var item in runtime.Ui.DrawList())
        {
            if (item.Kind != UiDrawKind.Image) continue;
            var rect = item.IsClipped ? Intersect(item.Rect, item.Clip) : item.Rect;
            var (w, h) = OnScreen(new Vector2(rect.X, rect.Y), new Vector2(rect.Width, rect.Height));
            if (w * h > 0) list.Add(new(item.Sprite is null ? "rect" : "ui", Path(item.Graphic.Object), w, h, item.Color.A));
        }
        return list;
    }

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new UiRect(x, y, MathF.Max(0, MathF.Min(a.X + a.Width, b.X + b.Width) - x), MathF.Max(0, MathF.Min(a.Y + a.Height, b.Y + b.Height) - y));
    }

    private static (float W, float H) OnScreen(Vector2 topLeft, Vector2 size)
    {
        var w = MathF.Min(topLeft.X + size.X, Width) - MathF.Max(topLeft.X, 0);
        var h = MathF.Min(topLeft.Y + size.Y, Height) - MathF.Max(topLeft.Y, 0);
        return w > 0 && h > 0 ? (w, h) : (0, 0);
    }

    private static string Path(SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
