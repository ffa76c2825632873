/*
 * Times one engine frame over a scene of 200 objects, each with two components whose ticks only
 * read the transform and store a value.
 */
using System.Numerics;
using Kickabout.Engine;

namespace Kickabout.Bench;

/// <summary>Stands in for typical game code: reads the transform and keeps a little state.</summary>
internal sealed class Spinner : Component
{
    public float Angle;

    /// <summary>
    /// The added 1 keeps objects at X = 0 turning too; those at X = 19 turn 20 times as fast.
    /// </summary>
    protected internal override void OnTick() => Angle += Time.DeltaTime * (Transform.LocalPosition.X + 1f);
}

internal sealed class Follower : Component
{
    public Vector2 Last;

    protected internal override void OnTick() => Last = Transform.LocalPosition;
}

internal static class FrameBenchmarks
{
    public static void Frame(Harness h)
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("frame", s =>
        {
            for (var i = 0; i < 200; i++)
            {
                var o = s.CreateObject("o" + i);
                // Integer division gives the row of a 20 by 10 grid: object 45 sits at (5, 2).
                o.Transform.LocalPosition = new Vector2(i % 20, i / 20);
                o.AddComponent<Spinner>();
                o.AddComponent<Follower>();
            }
        });
        runtime.LoadSceneNow("frame");
        // The scene's first frame runs here, outside the measured ones.
        runtime.Frame(1f / 60f);
        h.Measure("Runtime.Frame(1/60), 200 objects x 2 ticks", () => runtime.Frame(1f / 60f), iterations: 20000, warmup: 2000);
    }
}
