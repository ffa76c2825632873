/*
 * Measures two rendering costs: turning vector drawings into sprite pixels, and the UI system's
 * work over a tree of panels and buttons. Rasterize times one badge through the harness, then the
 * whole set with its own stopwatch, because there the figure wanted is the total for a set rather
 * than for one call. UiFrame builds its tree once, outside the timed calls, and then measures
 * drawing and hit testing on that same unchanged tree.
 */
using System.Diagnostics;
using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Bench;

internal static class RenderingBenchmarks
{
    /// <summary>A busy badge: rounded card, translucent disc, even-odd star, round-capped stroke, translucent band.</summary>
    private static VectorDrawing Badge(int seed)
    {
        var d = new VectorDrawing();
        // The cast keeps only the low byte, so reds wrap: seed 7 gives 259, which becomes 3.
        d.RoundedRect(0.05f, 0.05f, 0.9f, 0.9f, 0.2f, new Color((byte)(seed * 37), 50, 50));
        d.Circle(0.5f, 0.5f, 0.35f, new Color(255, 255, 255, 200));
        var star = new Vector2[5];
        for (var k = 0; k < 5; k++)
        {
            // Steps of 144° join every second corner of a pentagon (90, 234, 18, 162, 306), so the
            // outline crosses itself into a star.
            var a = (90f + 144f * k) * Angles.DegToRad;
            star[k] = new Vector2(0.5f + 0.3f * MathF.Cos(a), 0.5f + 0.3f * MathF.Sin(a));
        }
        d.Polygon(new Color(20, 20, 200), star);
        d.Line(new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), 0.05f, Color.Black, roundCaps: true);
        d.Rect(0, 0.4f, 1, 0.2f, new Color(0, 200, 0, 128));
        return d;
    }

    /// <summary>Start-up cost of the sprite textures: 150 sprites of 256×256, five shapes each, rasterised one after another.</summary>
    public static void Rasterize(Harness h)
    {
        // ToArray builds the badges here; a lazy sequence would rebuild them inside each timed
        // pass.
        var drawings = Enumerable.Range(0, 150).Select(Badge).ToArray();
        h.Measure("Rasterize one 256x256 sprite, 5 shapes", () => SpriteRasterizer.Rasterize(drawings[0], 256, 256), iterations: 500, warmup: 50);
        var totals = new List<double>();
        // Read after the single-sprite measurement, so its JIT work stays out of the whole-set
        // count.
        var jit = Harness.JitCount;
        // Integer division reaches 0 once Scale exceeds 7; Max keeps one pass so the median and
        // minimum have a value.
        for (var rep = 0; rep < Math.Max(1, 7 / h.Scale); rep++)
        {
            var sw = Stopwatch.StartNew();
            foreach (var d in drawings) SpriteRasterizer.Rasterize(d, 256, 256);
            totals.Add(sw.Elapsed.TotalMilliseconds);
        }
        totals.Sort();
        Console.WriteLine($"{"All 150 sprites, 256x256",-44} median {totals[totals.Count / 2],9:0.0} ms   min {totals[0],9:0.0} ms   (n={totals.Count})");
        Console.WriteLine($"{"",-44} {Harness.JitLine("the timed code", Harness.JitCount - jit, "the whole-set runs")}");
    }

    /// <summary>Per-frame UI cost: the draw list and one pointer hit test over a menu-sized tree.</summary>
    public static void UiFrame(Harness h)
    {
        var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
        var canvasObject = runtime.CreateObject("Canvas");
        canvasObject.AddComponent(new RectTransform());
        canvasObject.AddComponent(new Canvas());
        for (var p = 0; p < 10; p++)
        {
            var panel = runtime.CreateObject($"Panel{p}", canvasObject);
            panel.AddComponent(new RectTransform().Stretch());
            // Panels are drawn but ignore the pointer, leaving the buttons to catch it.
            panel.AddComponent(new Image { Color = new Color(0, 0, 0, 40), RaycastTarget = false });
            for (var i = 0; i < 10; i++)
            {
                var button = runtime.CreateObject($"Button{p}_{i}", panel);
                // Steps of 50 by 30 exceed the 40 by 25 size, so neighbouring buttons never
                // overlap.
                button.AddComponent(new RectTransform { AnchoredPosition = new Vector2(i * 50, p * 30), SizeDelta = new Vector2(40, 25) });
                button.AddComponent(new Image());
                button.AddComponent(new Button());
                var label = runtime.CreateObject("Label", button);
                label.AddComponent(new RectTransform().Stretch());
                label.AddComponent(new Text { Content = "Go" });
            }
        }
        var ui = runtime.Ui;
        h.Measure($"UiSystem.DrawList, {ui.DrawList().Count} items", () => ui.DrawList(), iterations: 20000, warmup: 2000);
        // The bottom-right corner lies under nothing that catches the pointer, so the hit test walks the whole tree.
        h.Measure("UiSystem.Raycast, 311 objects, miss", () => ui.Raycast(new Vector2(1919, 1079)), iterations: 20000, warmup: 2000);
    }
}
