using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>How the small match scene of the rules tests is put together.</summary>
internal sealed record RulesSceneOptions
{
    /// <summary>Builds the stand-in spawner before the controller, so its start runs first.</summary>
    public bool SpawnerFirst { get; init; } = true;

    /// <summary>Adds the field trigger (20 by 10 around the centre spot) with the real field-exit component.</summary>
    public bool WithField { get; init; }
}

/// <summary>
/// A match scene with only what the rules touch: the controller with its panel, twelve buttons (bound and handed to
/// it as the real scene does) and timer, the score keeper (built by the real scene's builder) with texts, banner and
/// emoji, two goal posts (built before the controller, so a lookup by type meets a post
/// first), the nets, a sound manager, and a stand-in spawner that places four bodies and runs the level check as the
/// real spawner does. Goals are fed to the posts as the physics step would.
/// </summary>
internal sealed class RulesFixture
{
    public static readonly string[] ButtonNames =
    [
        "lGkButton", "lStrikerButton", "rGkButton", "rStrikerButton",
        "movelGkButton", "movelStrikerButton", "moverGkButton", "moverStrikerButton",
        "LeftmovelGkButton", "LeftmovelStrikerButton", "LeftmoverGkButton", "LeftmoverStrikerButton",
    ];

    public static readonly Vector2 NetScale = new(1f, 1f);
    public static readonly Vector2 NetPosition = new(8f, 1f);

    public RulesFixture(Action<IPreferenceStore>? setUp = null, RulesSceneOptions? options = null, ulong seed = 7)
    {
        Options = options ?? new RulesSceneOptions();
        TestStatics.Reset();
        Store = new MemoryPreferenceStore();
        // A match started from the menu: a new match, two players unless the test says otherwise.
        Store.SetInt("Playing", 0);
        Store.SetInt("Player", 2);
        setUp?.Invoke(Store);
        Host = new HeadlessHost(Register, seed, Store);
        Host.Load(SceneNames.MainGame);
        Host.Step();
    }

    public RulesSceneOptions Options { get; }

    public MemoryPreferenceStore Store { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public GameController Controller => GameController.FindMatchController(Runtime) ?? throw new InvalidOperationException("no match controller");

    public ScoreManager Scores => Runtime.FindObjectOfType<ScoreManager>() ?? throw new InvalidOperationException("no score keeper");

    public string LeftText => Scores.leftTeamScoreText!.Content;

    public string RightText => Scores.rightTeamScoreText!.Content;

    public int Left => ScoreManager.GetLeftTeamScore;

    public int Right => ScoreManager.GetRightTeamScore;

    /// <summary>Objects active in the scene right now, panel children included.</summary>
    public bool IsActive(string name) => Runtime.Find(name) is not null;

    public SceneObject Object(string name) => Runtime.FindIncludingInactive(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>A ball enters the goal that <paramref name="post"/> names, as a trigger report would deliver it.</summary>
    public void BallInto(GoalDetection.GoalPost post) =>
        Runtime.FindObjectsOfType<GoalDetection>().Single(p => p.goalPost == post).OnEnter(Tags.Ball);

    /// <summary>The goal that counts for <paramref name="side"/>.</summary>
    public void GoalFor(ScoreManager.Team side) =>
        BallInto(side == ScoreManager.Team.left ? GoalDetection.GoalPost.right : GoalDetection.GoalPost.left);

    /// <summary>Runs real seconds (frames of the host's fixed delta), whatever the time scale.</summary>
    public void RunReal(float seconds) => Host.RunRealSeconds(seconds);

    private void Register(Runtime runtime)
    {
        runtime.Scenes.Register(SceneNames.MainGame, BuildMatch);
        runtime.Scenes.Register(SceneNames.MainMenu, scene => scene.CreateObject("MenuMarker"));
    }

    private void BuildMatch(Scene scene)
    {
        Post(scene, "GoalPost_L", GoalDetection.GoalPost.left);
        Post(scene, "GoalPost_R", GoalDetection.GoalPost.right);
        scene.CreateObject("AudioManager").AddComponent<AudioManager>();
        foreach (var name in new[] { "Net_L", "Net_R" })
        {
            var net = scene.CreateObject(name);
            net.Transform.LocalScale = NetScale;
            net.Transform.LocalPosition = NetPosition;
        }

        if (Options.WithField)
        {
            var field = scene.CreateObject("Field");
            field.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(20f, 10f) });
            field.AddComponent<OutSideCollider>();
        }

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        var spawner = new StandInSpawner();
        if (Options.SpawnerFirst) scene.CreateObject("Spawner").AddComponent(spawner);
        spawner._controller = BuildController(scene, canvas);
        if (!Options.SpawnerFirst) scene.CreateObject("Spawner").AddComponent(spawner);

        BuildScoreKeeper(scene, canvas);
        // Last of all: it sees the flag only if the controller's tick order puts the controller after it.
        scene.CreateObject("FlagWatcher").AddComponent<FlagWatcher>();
    }

    /// <summary>Where a post's trigger region sits: left of the pitch for the left goal.</summary>
    public static Vector2 GoalMouth(GoalDetection.GoalPost post) => new(post == GoalDetection.GoalPost.left ? -8f : 8f, 0f);

    private static void Post(Scene scene, string name, GoalDetection.GoalPost post)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = GoalMouth(post);
        o.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(2f, 2f) });
        o.AddComponent(new GoalDetection { goalPost = post });
    }

    /// <summary>Drops a real ball (tag "Ball") just above the goal mouth; gravity carries it into the trigger.</summary>
    public SceneObject DropBall(GoalDetection.GoalPost post, string tag = Tags.Ball)
    {
        var ball = Runtime.CreateObject("Ball");
        ball.Tag = tag;
        ball.Transform.Position = GoalMouth(post) + new Vector2(0f, 2.5f);
        ball.AddComponent(new Rigidbody2D { Mass = 0.4f });
        ball.AddComponent(new CircleCollider2D { Radius = 0.3f });
        return ball;
    }

    /// <summary>A ball at the centre spot, shot straight up out of the field (clear of both goal mouths).</summary>
    public SceneObject ShootBallOut()
    {
        var ball = Runtime.CreateObject("Ball");
        ball.Tag = Tags.Ball;
        ball.AddComponent(new Rigidbody2D { Mass = 0.4f, GravityScale = 0f, Velocity = new Vector2(0f, 40f) });
        ball.AddComponent(new CircleCollider2D { Radius = 0.3f });
        return ball;
    }

    private GameController BuildController(Scene scene, SceneObject canvas)
    {
        var panel = UiObject(scene, "gameOverPanel", canvas);
        SceneObject Child(string name, bool active = true)
        {
            var o = UiObject(scene, name, panel);
            o.SetActive(active);
            return o;
        }

        var timer = UiObject(scene, "timerText", canvas).AddComponent<Text>();
        var gc = new GameController
        {
            gameOverPanel = panel,
            rematchBtn = Child("rematchBtn"),
            nextLevelBtn = Child("nextLevelBtn", active: false),
            mainMenuBtn = Child("mainMenuBtn"),
            youLoseImg = Child("youLoseImg"),
            youWinImg = Child("youWinImg"),
            redWinImage = Child("redWinImage").AddComponent<Image>(),
            blueWinImage = Child("blueWinImage").AddComponent<Image>(),
            rewardTitleText = Child("rewardTitleText", active: false).AddComponent<Text>(),
            rewardText = Child("rewardText", active: false).AddComponent<Text>(),
            rewardIcon = Child("rewardIcon", active: false).AddComponent<Image>(),
            timerText = timer,
        };

        var buttons = Content.Scenes.ControlBindings.Bind(ButtonNames.ToDictionary(n => n, n => UiObject(scene, n, canvas), StringComparer.Ordinal));
        buttons.Wire(gc);

        return scene.CreateObject("GameController").AddComponent(gc);
    }

    private static void BuildScoreKeeper(Scene scene, SceneObject canvas)
    {
        SceneObject[] Emoji(string prefix) => Enumerable.Range(0, 3).Select(i =>
        {
            var o = UiObject(scene, prefix + i, canvas);
            o.SetActive(false);
            return o;
        }).ToArray();

        Content.Scenes.MatchScene.ScoreKeeper(scene, UiObject(scene, "leftTeamScoreText", canvas).AddComponent<Text>(),
            UiObject(scene, "rightTeamScoreText", canvas).AddComponent<Text>(), UiObject(scene, "goalTextBG", canvas).GetComponent<RectTransform>(),
            Jingle, Emoji("EmojiPlayer"), Emoji("EmojiAI"));
    }

    internal static readonly AudioClip Jingle = new("goalJingle", new float[64]);

    private static SceneObject UiObject(Scene scene, string name, SceneObject parent)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(new RectTransform { AnchoredPosition = new Vector2(10f, -200f) });
        return o;
    }
}

/// <summary>Places four bodies tagged by slot and runs the level check twice, as the spawner does at every kick-off.</summary>
internal sealed class StandInSpawner : Component
{
    public GameController? _controller;

    protected override void OnStart()
    {
        foreach (var tag in Tags.Slots)
        {
            var body = Runtime.CreateObject(tag + "Body");
            body.Tag = tag;
        }
        _controller?.CheckLevel(2);
        _controller?.CheckLevel(6);
    }
}

/// <summary>Ticks at the default order and notes whether it saw the goal flag raised, as a button or the camera would.</summary>
internal sealed class FlagWatcher : Component
{
    public int FramesSeenRaised { get; private set; }

    protected override void OnTick()
    {
        if (GameController.gameOver) FramesSeenRaised++;
    }
}
