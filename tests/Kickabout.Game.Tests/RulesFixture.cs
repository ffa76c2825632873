using System.Numerics;
using Kickabout.Content;
using Kickabout.Content.Audio;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

/// <summary>What the rules tests add to the real match scene.</summary>
internal sealed record RulesSceneOptions
{
    /// <summary>
    /// Lets the spawner's start run before the controller's (the real scene starts the controller first), by holding
    /// the controller's object back until the spawner has fielded the bodies.
    /// </summary>
    public bool SpawnerFirst { get; init; }
}

/// <summary>
/// The real match scene, built by the real builder with the real content, and two stand-ins that only watch or quiet
/// it: no ball drops at kick-off (a test puts in the balls it needs, so nothing scores or leaves the field by
/// chance), and a watcher ticking after the scene's own components notes the goal flag. Goals are fed to the posts as
/// the physics step would, or rolled in with a real ball.
/// </summary>
internal sealed class RulesFixture
{
    /// <summary>The twelve control buttons in the order of the controller's fields.</summary>
    public static readonly string[] ButtonNames =
    [
        "lGkButton", "lStrikerButton", "rGkButton", "rStrikerButton",
        "movelGkButton", "movelStrikerButton", "moverGkButton", "moverStrikerButton",
        "LeftmovelGkButton", "LeftmovelStrikerButton", "LeftmoverGkButton", "LeftmoverStrikerButton",
    ];

    public RulesFixture(Action<IPreferenceStore>? setUp = null, RulesSceneOptions? options = null, ulong seed = 7)
    {
        Options = options ?? new RulesSceneOptions();
        TestStatics.Reset();
        Store = new MemoryPreferenceStore();
        // A match started from the menu: a new match, two players unless the test says otherwise, the player's team
        // chosen, and the wallet's first-start gift long since given.
        Store.SetInt("Playing", 0);
        Store.SetInt("Player", 2);
        Store.SetString("singel_player_team", "team_brazil");
        Store.SetInt("first_game", 1);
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

    /// <summary>The goal jingle the real scene hands the score keeper.</summary>
    public static string JingleName => SoundBank.Shared.GoalJingle.Name;

    /// <summary>Objects active in the scene right now, panel children included.</summary>
    public bool IsActive(string name) => Runtime.Find(name) is not null;

    public SceneObject Object(string name) => Runtime.FindIncludingInactive(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>The body the spawner fielded in a slot ("rGK", "lStriker", …).</summary>
    public SceneObject Body(string slot) => Runtime.FindWithTag(slot) ?? throw new InvalidOperationException("no body in slot " + slot);

    /// <summary>A ball enters the goal that <paramref name="post"/> names, as a trigger report would deliver it.</summary>
    public void BallInto(GoalDetection.GoalPost post) =>
        Runtime.FindObjectsOfType<GoalDetection>().Single(p => p.goalPost == post).OnEnter(Tags.Ball);

    /// <summary>The goal that counts for <paramref name="side"/>.</summary>
    public void GoalFor(ScoreManager.Team side) =>
        BallInto(side == ScoreManager.Team.left ? GoalDetection.GoalPost.right : GoalDetection.GoalPost.left);

    /// <summary>Runs real seconds (frames of the host's fixed delta), whatever the time scale.</summary>
    public void RunReal(float seconds) => Host.RunRealSeconds(seconds);

    /// <summary>
    /// A real ball (the scene's first ball template) rolled along the grass from just in front of the goal that
    /// <paramref name="post"/> names, so no keeper stands between it and the line; tagged <paramref name="tag"/>.
    /// </summary>
    public SceneObject RollBallInto(GoalDetection.GoalPost post, string tag = Tags.Ball)
    {
        var side = post == GoalDetection.GoalPost.left ? -1f : 1f;
        var ball = NewBall(new Vector2(side * (Pitch.GoalMouthX - 0.5f), Pitch.GroundY + Pitch.BallRadius + 0.05f), new Vector2(side * 6f, 0f));
        ball.Tag = tag;
        return ball;
    }

    /// <summary>A real ball near the top of the field, shot straight up out of it (clear of both goal mouths).</summary>
    public SceneObject ShootBallOut()
    {
        var ball = NewBall(new Vector2(0f, Pitch.FieldTop - 1f), new Vector2(0f, 40f));
        ball.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        return ball;
    }

    private SceneObject NewBall(Vector2 at, Vector2 velocity)
    {
        var ball = Runtime.Instantiate(Runtime.Templates.LoadAll(Spawner.BallFolder)[0], at, 0f);
        ball.GetComponent<Rigidbody2D>()!.Velocity = velocity;
        return ball;
    }

    private void Register(Runtime runtime)
    {
        ContentRegistry.RegisterAll(runtime);
        runtime.Scenes.Register(SceneNames.MainGame, BuildMatch);
    }

    private void BuildMatch(Scene scene)
    {
        MatchScene.Build(scene);
        scene.CreateObject("NoKickOffBall").AddComponent<NoKickOffBall>();
        if (Options.SpawnerFirst)
        {
            var controller = scene.Runtime.FindIncludingInactive("GameController")!;
            // Inactive, its components are created (and started) only when the stand-in below wakes it, after the
            // spawner's start has fielded the bodies.
            controller.SetActive(false);
            scene.CreateObject("LateController").AddComponent(new LateController { Controller = controller });
        }
        // Last of all: it sees the flag only if the controller's tick order puts the controller after it.
        scene.CreateObject("FlagWatcher").AddComponent<FlagWatcher>();
    }
}

/// <summary>
/// Calls off the kick-off's ball once the spawner has scheduled it, and takes away the second ball levels 4, 7 and 10
/// place with the bodies.
/// </summary>
internal sealed class NoKickOffBall : Component
{
    protected override void OnStart()
    {
        if (FindObjectOfType<Spawner>() is not { } spawner) return;
        spawner.CancelInvoke(nameof(Spawner.BallSpawn));
        spawner.StopAllRoutines();
        foreach (var ball in spawner.Balls) Runtime.Destroy(ball);
    }
}

/// <summary>Wakes the held-back controller from a start that runs after the spawner's.</summary>
internal sealed class LateController : Component
{
    public required SceneObject Controller { get; init; }

    protected override void OnStart() => Controller.SetActive(true);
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
