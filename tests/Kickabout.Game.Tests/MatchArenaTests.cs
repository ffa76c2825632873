/*
 * Exercises the arena around a match in headless runs: the goal camera, its fit to the screen
 * shape, scenery choice, effect lifetime and the goal banner. The tests build their objects in
 * code, step the host for frames or seconds, then read transforms, sizes and sprites back.
 * CameraScene serves the goal tests, while RegisterScenery and Shown serve the scenery ones. The
 * goal tests drive the camera through the static GameController.gameOver, which is not tied to one
 * fixture, so a test that raises it without a real controller lowers it again.
 */
using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>The camera at a goal, the fit to the screen, the scenery sets, the banner slide and effect removal.</summary>
public class MatchArenaTests
{
    /// <summary>
    /// The locals start as null! only to satisfy the compiler; Construct has to run the callback
    /// before it returns, since the tuple reads them straight after. Without a GameController the
    /// test itself has to lower gameOver.
    /// </summary>
    private static (MatchFixture, Camera, CameraController) CameraScene(bool withController, float size = 5f)
    {
        var f = new MatchFixture();
        Camera camera = null!;
        CameraController controller = null!;
        f.Runtime.Construct(() =>
        {
            var o = f.Runtime.CreateObject("Main Camera");
            o.Transform.Position = new Vector2(1.5f, 2f); // wherever the scene left it
            camera = o.AddComponent(new Camera { OrthographicSize = size });
            controller = o.AddComponent(new CameraController());
            if (withController) f.Runtime.CreateObject("GameController").AddComponent(new GameController());
        });
        return (f, camera, controller);
    }

    private static SceneObject Ball(MatchFixture f, float x) => f.SpawnBall(new Vector2(x, 3f));

    [Fact]
    public void DuringPlayTheCameraStandsAtTheOriginWhateverTheBallDoes()
    {
        var (f, camera, _) = CameraScene(withController: true);
        var ball = Ball(f, 4f);
        f.Host.Step();
        Assert.Equal(Vector2.Zero, camera.Transform.Position);
        ball.Transform.Position = new Vector2(-6f, 1f);
        f.Host.RunSeconds(2f);
        Assert.Equal(Vector2.Zero, camera.Transform.Position);
        Assert.Equal(5f, camera.OrthographicSize);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.2f)] // the real controller slows time in the same frame; the camera still saw the flag
    public void AtAGoalTheCameraZoomsAndSlidesToTheBallInAFifthOfASecondOfGameTime(bool withController, float scaleAfter)
    {
        var (f, camera, controller) = CameraScene(withController);
        var ball = Ball(f, 4f);
        f.Host.Step();
        GameController.gameOver = true;

        f.Host.Step();
        Assert.Equal(ball, controller.targetBall);
        Assert.Equal(scaleAfter, f.Runtime.Time.TimeScale);
        Assert.False(withController && GameController.gameOver);
        // The bounds stop just short of the starting values 5 and 0, so the tween must already
        // have moved in the frame that saw the flag, without passing its targets.
        Assert.InRange(camera.OrthographicSize, 3f, 5f - 1e-3f);
        Assert.InRange(camera.Transform.Position.X, 1e-3f, ball.Transform.Position.X);
        GameController.gameOver = false; // the controller's work, when there is one

        // RunSeconds has to count game time: with the real controller time runs at 0.2, and a
        // fifth of a real second would advance the tween by only 0.04 s.
        f.Host.RunSeconds(CameraController.GoalTweenSeconds);
        Assert.Equal(CameraController.GoalZoomSize, camera.OrthographicSize, 3);
        Assert.Equal(ball.Transform.Position.X, camera.Transform.Position.X, 1);
    }

    [Fact]
    public void WhileTheFlagStaysUpTheCameraKeepsFollowingTheBall()
    {
        var (f, camera, _) = CameraScene(withController: false);
        var ball = Ball(f, 4f);
        f.Host.Step();
        GameController.gameOver = true;
        f.Host.RunSeconds(0.3f);
        ball.GetComponent<Engine.Physics.Rigidbody2D>()!.Teleport(new Vector2(-2f, 3f), 0f);
        f.Host.RunSeconds(0.5f);
        // Every frame starts a fresh 0.2 s tween from where the camera is, so it closes in without arriving.
        Assert.InRange(camera.Transform.Position.X, -2f, -1.6f);
        Assert.InRange(camera.OrthographicSize, 3f, 3.05f);
        // One tween zooms and one slides, so a count above two would mean that restarted tweens
        // pile up over the frames.
        Assert.True(f.Runtime.Tweens.Count <= 2, "old tweens give way to the newest");
        GameController.gameOver = false;
    }

    [Fact]
    public void AGoalWithNoBallOnThePitchZoomsWithoutSliding()
    {
        var (f, camera, controller) = CameraScene(withController: false);
        f.Host.Step();
        GameController.gameOver = true;
        f.Host.Step();
        GameController.gameOver = false;
        // The flag was up for a single frame, so the zoom runs undisturbed and 0.5 s outlasts its
        // 0.2 s.
        f.Host.RunSeconds(0.5f);
        Assert.Null(controller.targetBall);
        Assert.Equal(3f, camera.OrthographicSize, 3);
        Assert.Equal(0f, camera.Transform.Position.X);
    }

    /// <summary>
    /// The factor is the larger aspect ratio divided by the smaller, so a mismatch in either
    /// direction enlarges the view. For 1440 by 720 that is 2 / 1.7778 = 1.125; for 2560 by 1080
    /// against 4:3 it is 2.3704 / 1.3333 = 1.7778.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 16f, 9f, 1f)] // exactly the target
    [InlineData(1440, 720, 16f, 9f, 1.125f)] // wider: 2:1 against 16:9
    [InlineData(1024, 768, 16f, 9f, 1.33333333f)] // narrower: 4:3 against 16:9 keeps the 16:9 width in view
    [InlineData(720, 720, 16f, 9f, 1.77777778f)]
    [InlineData(2560, 1080, 4f, 3f, 1.77777778f)]
    [InlineData(1280, 720, 0f, 9f, 1f)] // a missing target leaves the camera alone
    [InlineData(1280, 720, 16f, 0f, 1f)]
    public void CameraFitsTheScreenShape(int width, int height, float targetWidth, float targetHeight, float factor)
    {
        var f = new MatchFixture();
        f.Runtime.Screen.Width = width;
        f.Runtime.Screen.Height = height;
        Camera camera = null!;
        f.Runtime.Construct(() =>
        {
            var o = f.Runtime.CreateObject("Main Camera");
            camera = o.AddComponent(new Camera { OrthographicSize = 5f });
            o.AddComponent(new CameraAspectRatio { targetAspectWidth = targetWidth, targetAspectHeight = targetHeight });
        });
        // Three frames show that the fit happens once: applied again each frame, 1.125 would take
        // 5 to 7.12 instead of 5.625.
        f.Host.Step(3);
        Assert.Equal(5f * factor, camera.OrthographicSize, 4);
    }

    private const string SceneryScene = "Scenery";

    private static readonly Sprite[] Skies = Sprites("sky", 3);
    private static readonly Sprite[] Lands = Sprites("land", 3);
    private static readonly Sprite[] Reflections = Sprites("reflect", 3);

    /// <summary>
    /// The index ends the name, which is how the scenery tests tell which set a picture came from;
    /// with counts up to ten it is one character.
    /// </summary>
    private static Sprite[] Sprites(string name, int count) =>
        Enumerable.Range(0, count).Select(i => new Sprite($"{name}{i}", Vector2.One, new VectorDrawing())).ToArray();

    /// <summary>
    /// The renderers start without a sprite, so a null name later means that RandomBackground left
    /// that picture alone.
    /// </summary>
    private static void RegisterScenery(Runtime runtime, Sprite[] skies, Sprite[] lands, Sprite[] reflections) =>
        runtime.Scenes.Register(SceneryScene, scene =>
        {
            var sky = scene.CreateObject("Sky").AddComponent(new SpriteRenderer());
            var land = scene.CreateObject("Land").AddComponent(new SpriteRenderer());
            var reflect = scene.CreateObject("Reflect").AddComponent(new SpriteRenderer());
            scene.CreateObject("Scenery").AddComponent(new RandomBackground
            {
                skys = skies,
                lands = lands,
                reflectLands = reflections,
                sky = sky,
                land = land,
                reflectLand = reflect,
            });
        });

    private static (string? Sky, string? Land, string? Reflect) Shown(HeadlessHost host) =>
        (host.Find("Sky")!.GetComponent<SpriteRenderer>()!.Sprite?.Name, host.Find("Land")!.GetComponent<SpriteRenderer>()!.Sprite?.Name,
            host.Find("Reflect")!.GetComponent<SpriteRenderer>()!.Sprite?.Name);

    [Fact]
    public void EachLoadShowsOneMatchingScenerySetAndTheSetsVary()
    {
        // The fixed seed makes the twenty draws repeatable, so seeing all three sets does not hang
        // on luck from run to run.
        var host = TestStatics.Host(r => RegisterScenery(r, Skies, Lands, Reflections), seed: 7);
        var seen = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            host.Load(SceneryScene);
            var (sky, land, reflect) = Shown(host);
            var index = sky![^1];
            Assert.Equal($"land{index}", land);
            Assert.Equal($"reflect{index}", reflect);
            seen.Add(sky);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void ShortOrEmptySceneryListsKeepTheScenesOwnPictures()
    {
        // The results fit one index drawn over the three reflections and applied to each list that
        // is long enough. Index 0 shows sky0, while 1 and 2 leave the sky null; the empty land
        // list shows nothing in any draw.
        var host = TestStatics.Host(r => RegisterScenery(r, Skies[..1], [], Reflections), seed: 3);
        for (var i = 0; i < 10; i++)
        {
            host.Load(SceneryScene);
            var (sky, land, reflect) = Shown(host);
            Assert.Null(land);
            Assert.True(sky is null || sky == "sky0");
            Assert.NotNull(reflect);
        }

        // With no reflections there is no index to draw, so full sky and land lists go unused as
        // well.
        var empty = TestStatics.Host(r => RegisterScenery(r, Skies, Lands, []));
        empty.Load(SceneryScene);
        Assert.Equal((null, null, null), Shown(empty));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.2f, 5f)]
    public void AnEffectGoesOneSecondOfGameTimeAfterItStarts(float timeScale, float realSeconds)
    {
        var f = new MatchFixture();
        f.Runtime.Time.TimeScale = timeScale;
        var dust = f.Runtime.Instantiate(f.Runtime.Templates.Load("CloudDust")!, Vector2.Zero, 0f);
        f.Host.Step(); // it starts here
        // At scale 0.2 the two runs end at 4.95 and 5.05 real seconds, which are 0.99 and 1.01
        // seconds of game time, just either side of the limit.
        f.Host.RunRealSeconds(realSeconds - 0.05f);
        Assert.False(dust.IsDestroyed);
        f.Host.RunRealSeconds(0.1f);
        Assert.True(dust.IsDestroyed);
    }

    [Fact]
    public void TheBannerSlidesToTheMiddleLineInOneSecond()
    {
        var f = new MatchFixture();
        RectTransform rect = null!;
        TweenObject banner = null!;
        f.Runtime.Construct(() =>
        {
            var o = f.Runtime.CreateObject("GoalText");
            rect = o.AddComponent(new RectTransform { AnchoredPosition = new Vector2(40f, 600f) });
            banner = o.AddComponent(new TweenObject());
        });
        f.Host.Step();
        banner.InOutGoalText();
        f.Host.RunSeconds(0.5f);
        Assert.InRange(rect.AnchoredPosition.Y, 1f, 300f); // eased out: well past half way at half time
        // Both runs add up to 1.05 s, just past the slide's one second, so the end is compared
        // exactly. X stays at 40 because only the height is tweened.
        f.Host.RunSeconds(0.55f);
        Assert.Equal(new Vector2(40f, 0f), rect.AnchoredPosition);
    }
}
