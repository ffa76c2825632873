using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Physics;
using Kickabout.Game;

namespace Kickabout.Desktop.Automation;

/// <summary>
/// A goal on demand for scripts: a fresh ball rolled along the grass into one goal's trigger, found in the scene
/// rather than from the pitch's numbers, so the shot follows the goal wherever a level puts or stretches it.
/// </summary>
internal static class GoalShot
{
    /// <summary>Metres in front of the trigger the ball starts: past the goal line, short of any keeper's reach.</summary>
    private const float RunUp = 0.8f;

    /// <summary>Metres a second towards the net: in well before the ball could stop, too low to hop the crossbar.</summary>
    private const float Speed = 6f;

    /// <summary>The ball placed, or why there is none.</summary>
    public static (SceneObject? Ball, string? Error) Roll(Runtime runtime, GoalDetection.GoalPost post)
    {
        var goal = runtime.FindObjectsOfType<GoalDetection>().FirstOrDefault(g => g.goalPost == post);
        if (goal?.Object.GetComponent<BoxCollider2D>() is not { } trigger)
            return (null, $"no {post} goal in the scene '{runtime.ActiveSceneName}'");
        var templates = runtime.Templates.LoadAll(Spawner.BallFolder);
        if (templates.Count == 0) return (null, "no ball template to shoot with");

        var t = trigger.Object.Transform;
        var lower = t.TransformPoint(trigger.Offset - trigger.Size / 2);
        var upper = t.TransformPoint(trigger.Offset + trigger.Size / 2);
        var (minX, maxX) = (MathF.Min(lower.X, upper.X), MathF.Max(lower.X, upper.X));
        var bottom = MathF.Min(lower.Y, upper.Y);
        // The mouth is the trigger's side facing the middle of the pitch.
        var towardsNet = post == GoalDetection.GoalPost.right ? 1f : -1f;
        var mouthX = towardsNet > 0 ? minX : maxX;

        var ball = runtime.Instantiate(templates[0], new Vector2(mouthX - towardsNet * RunUp, bottom + 1f), 0f);
        var radius = ball.GetComponent<CircleCollider2D>() is { } circle ? circle.Radius * ball.Transform.LossyScale.Y : 0.5f;
        ball.Transform.Position = new Vector2(mouthX - towardsNet * RunUp, bottom + radius + 0.05f);
        if (ball.GetComponent<Rigidbody2D>() is { } body) body.Velocity = new Vector2(towardsNet * Speed, 0f);
        return (ball, null);
    }
}
