using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.Tweening;

namespace Kickabout.Game;

/// <summary>
/// Holds the match camera still during play and, at a goal, zooms in and slides to the ball while the match
/// controller slows time. The reloaded scene starts the camera afresh, so nothing ever zooms back out.
///
/// Ticks before the match controller, which lowers the goal's game-over flag in its next frame tick.
/// </summary>
[TickOrder(PlayerButton.ButtonTickOrder)]
public class CameraController : Component
{
    /// <summary>Half the view height, in metres, of the goal close-up.</summary>
    public const float GoalZoomSize = 3f;

    /// <summary>Scaled seconds for the zoom and the slide.</summary>
    public const float GoalTweenSeconds = 0.2f;


    public SceneObject? targetBall;
    private Camera? cam;
    private Tween? zoom;
    private Tween? slide;

    protected override void OnStart()
    {
        Transform.Position = Vector2.Zero;
        cam = Runtime.Rendering.MainCamera ?? GetComponentInChildren<Camera>();
    }

    protected override void OnTick()
    {
        if (!GameController.gameOver) return;
        // While the flag stays up every frame aims again at the ball; the newest tween is the one that shows.
        if (cam is not null)
        {
            zoom?.Kill();
            zoom = Runtime.Tweens.OrthographicSize(cam, GoalZoomSize, GoalTweenSeconds);
        }
        targetBall = FindWithTag(Tags.Ball);
        if (targetBall is null) return;
        slide?.Kill();
        slide = Runtime.Tweens.MoveX(this, targetBall.Transform.Position.X, GoalTweenSeconds);
    }
}
