using Kickabout.Engine;
using Kickabout.Engine.Physics;

namespace Kickabout.Game;

/// <summary>
/// A goal post: a ball entering its trigger counts a goal for the other side, once per scene. It is a
/// <see cref="GameController"/> only by descent and uses nothing of it but the static flag; it runs none of the
/// controller's steps, so the scene's one real controller alone lowers the flag and keeps the clock.
/// </summary>
public class GoalDetection : GameController
{
    public enum GoalPost
    {
        left = 0,
        right = 1,
    }

    /// <summary>Which goal this is: <see cref="GoalPost.left"/> is the goal the left side defends.</summary>
    public GoalPost goalPost;

    private bool goalTrigger = true;
    private ScoreManager? sManager;
    private AudioManager? am;
    private GameController? referee;

    protected sealed override void OnCreate() { }

    protected sealed override void OnStart()
    {
        sManager = FindObjectOfType<ScoreManager>();
        am = AudioManager.Find(Runtime);
        referee = FindMatchController(Runtime);
    }

    protected sealed override void OnTick() { }

    protected override void OnTriggerEnter(Contact2D contact) => OnEnter(contact.OtherTag);

    /// <summary>What a collider with this tag entering the goal does.</summary>
    internal void OnEnter(string otherTag)
    {
        if (otherTag != Tags.Ball || !goalTrigger) return;
        // Behind the game-over panel the bodies tumble on, but the result on the panel and in the store is final.
        if (referee is { IsMatchDecided: true }) return;
        am?.PlayGoalSound();
        // Inside this call the match may already be decided.
        sManager?.UpdateScore(goalPost == GoalPost.right ? ScoreManager.Team.left : ScoreManager.Team.right);
        goalTrigger = false;
        gameOver = true;
    }
}
