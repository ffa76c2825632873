using System.Collections;
using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>The ball side of the spawner: the regular ball, the level-5 enlargement and the extra ball.</summary>
public partial class Spawner
{
    /// <summary>Resource folder of the ball templates.</summary>
    public const string BallFolder = "BallPrefabs";

    public SceneObject?[] spawnPointsBall = [];

    /// <summary>The ball placed last: the goal replay follows it.</summary>
    public SceneObject? selectedBall;

    private Template[] ballAll = [];

    /// <summary>Every ball placed at this kick-off, the extra ball included.</summary>
    public IReadOnlyList<SceneObject> Balls => balls;

    private readonly List<SceneObject> balls = new(2);

    private void LoadBallTemplates() => ballAll = [.. Runtime.Templates.LoadAll(BallFolder)];

    /// <summary>Drops the regular ball at a random spawn point; scheduled 2 s after the bodies.</summary>
    public void BallSpawn()
    {
        var ball = PlaceBall();
        if (ball is not null && IsLevelMode) ResizeBall(ball);
    }

    /// <summary>The level-5 ball: half a unit bigger on x and y (added, not multiplied). Other levels leave it.</summary>
    public void ResizeBall(SceneObject ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        if (CurrentLevel == 5) ball.Transform.LocalScale += new System.Numerics.Vector2(0.5f, 0.5f);
    }

    /// <summary>Level mode: in levels 4, 7 and 10 a second ball, present from the moment the bodies are placed.</summary>
    private IEnumerator BallSpawner()
    {
        Log.Info("double spawner");
        // Drawn whatever the level, so every level-mode kick-off uses the random source alike.
        var (point, template) = DrawBall();
        var level = CurrentLevel;
        if (level is not (4 or 7 or 10)) yield break;
        PlaceBall(point, template);
        yield return Wait.Seconds(2f);
    }

    private SceneObject? PlaceBall()
    {
        var (point, template) = DrawBall();
        return PlaceBall(point, template);
    }

    /// <summary>The spawn point first, then the template, each uniformly; -1 for an empty list.</summary>
    private (int Point, int Template) DrawBall()
    {
        var point = spawnPointsBall.Length == 0 ? -1 : Random.Range(0, spawnPointsBall.Length);
        var template = ballAll.Length == 0 ? -1 : Random.Range(0, ballAll.Length);
        return (point, template);
    }

    /// <summary>Clones the drawn template at the drawn point; null, with one log line, when either is missing.</summary>
    private SceneObject? PlaceBall(int point, int template)
    {
        if (point < 0 || spawnPointsBall[point] is not { } spawnPoint)
        {
            Log.Warn("no ball spawn point: no ball is placed");
            return null;
        }
        if (template < 0)
        {
            Log.Warn("no ball templates under \"" + BallFolder + "\": no ball is placed");
            return null;
        }
        selectedBall = Instantiate(ballAll[template], spawnPoint.Transform.Position, 0f);
        balls.Add(selectedBall);
        return selectedBall;
    }
}
