using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Physics;
using Kickabout.Game;

namespace Kickabout.Desktop.Automation;

/// <summary>
/// A goal on demand for scripts: a fresh ball rolling along the grass into one goal's trigger, found in the scene
/// rather than from the pitch's numbers, so the shot follows the goal wherever a level puts or stretches it. The ball
/// starts with its centre just inside the trigger: a keeper standing in the mouth (the computer's does) would stop
/// any run-up, and a scripted goal must not depend on where the bodies happen to be.
/// </summary>
internal static class GoalShot
{
    /// <summary>Metres the ball's centre starts inside the trigger's mouth side.</summary>
    private const float Inside = 0.1f;

    /// <summary>Metres a second towards the net, so it goes on in rather than rolling back out.</summary>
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

        var ball = runtime.Instantiate(templates[0], new Vector2(mouthX + towardsNet * Inside, bottom + 1f), 0f);
        var radius = ball.GetComponent<CircleCollider2D>() is { } circle ? circle.Radius * ball.Transform.LossyScale.Y : 0.5f;
        ball.Transform.Position = new Vector2(mouthX + towardsNet * Inside, bottom + radius + 0.05f);
        if (ball.GetComponent<Rigidbody2D>() is { } body) body.Velocity = new Vector2(towardsNet * Speed, 0f);
        // As the ball placed last, the goal's replay follows it and hides it while the replay runs.
        if (runtime.FindObjectOfType<Spawner>() is { } spawner) spawner.selectedBall = ball;
        return (ball, null);
    }
}
