/*
 * Assembles the playable match in one pass. Build makes the world and the HUD first, because
 * nearly everything later takes parts from one or both; then come audio, controls, the
 * GameController, the pause panel, the score keeper, the goal sensors, the spawner and the
 * presentation objects. Objects are joined by passing references through initialisers, so a step
 * can only use what an earlier step returned. The game-over card is the exception: its parts reach
 * the controller through a callback. SceneLogic holds the few pieces that are also built outside
 * the match.
 */
using Kickabout.Content.Audio;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.UI;
using Kickabout.Game;

namespace Kickabout.Content.Scenes;

/// <summary>
/// The match scene "MainGame": the pitch and the screen, then the scene's logic objects wired to them. It only
/// creates objects; sprites, sounds and templates were made at registration.
/// </summary>
internal static class MatchScene
{
    public static void Build(Scene scene)
    {
        // The marks name the builder's sections for a measuring probe (the match-rebuild benchmark's table).
        var runtime = scene.Runtime;
        var world = MatchWorld.Build(scene);
        // A mark follows the work it names, so a new build step belongs above the mark of its
        // section; placed below, it is counted under the next name.
        runtime.MarkBuildSection("world");
        // Both layout choices are worked out from the preferences at build time: striker control
        // sets are asked for unless the one-player layout is in force.
        var hud = MatchHud.Build(scene, strikerSets: !GameController.OnePlayerLayout(runtime.Preferences), levelParts: LevelCards.Shown(runtime.Preferences),
            celebrationsOnDemand: true);
        // Needs both halves finished, so it cannot move above the HUD.
        MatchFit.Attach(world, hud);
        var sounds = SoundBank.Shared;

        var audio = SceneLogic.AudioManager(scene, sounds);
        SceneLogic.Wallet(scene);
        runtime.MarkBuildSection("fit, audio, wallet");

        var buttons = ControlBindings.Attach(hud);
        // The key bindings live on the canvas and share the HUD's own button collection. The
        // component is kept in a variable because the pause panel takes it below.
        var keys = hud.Canvas.AddComponent(new BoundControls { Buttons = hud.ControlButtons });
        runtime.MarkBuildSection("control bindings");
        // Wire receives the half-filled controller and hands one back to attach, so the control
        // references are in place before the component joins the scene. Only the panel's root is
        // given here; the card's inner parts arrive through WireCard.
        var controller = scene.CreateObject("GameController").AddComponent(buttons.Wire(new GameController
        {
            gameOverPanel = hud.GameOver.Root,
            timerText = hud.Timer,
        }));
        // The callback captures the controller and the audio manager, so both must exist before it
        // is registered. Reading the card's buttons directly here would assume that the card has
        // already been made.
        hud.GameOver.WhenMade(card => WireCard(card, controller, audio));
        var back = hud.Back.Object.AddComponent<InGameUI>();
        SceneLogic.OnClick(hud.Back, audio, back.BackToMain);
        runtime.MarkBuildSection("controller, clicks");
        PausePanel.Build(scene, hud.Canvas, audio, controller, keys);
        runtime.MarkBuildSection("pause (seats line)");

        ScoreKeeper(scene, hud.LeftScore, hud.RightScore, hud.GoalBanner.GetComponent<RectTransform>(), sounds.GoalJingle, hud.Celebrations);

        // The detector goes on the trigger's own object, a child of the net, and not on the net
        // itself. The side is set by hand and must match the goal it is attached to.
        world.LeftGoal.Trigger.Object.AddComponent(new GoalDetection { goalPost = GoalDetection.GoalPost.left });
        world.RightGoal.Trigger.Object.AddComponent(new GoalDetection { goalPost = GoalDetection.GoalPost.right });

        world.Field.Object.AddComponent<OutSideCollider>();
        runtime.MarkBuildSection("score keeper, goals, field");
        var spawner = Spawner(scene, world, hud, controller);
        runtime.MarkBuildSection("spawner");
        Presentation(scene, world, hud, buttons, spawner, sounds);
    }

    /// <summary>Hands the controller the game-over card's parts and wires its buttons, when the card is made.</summary>
    private static void WireCard(GameOverCard card, GameController controller, AudioManager audio)
    {
        controller.rematchBtn = card.Rematch.Object;
        controller.nextLevelBtn = card.NextLevel.Object;
        controller.mainMenuBtn = card.MainMenu.Object;
        controller.youLoseImg = card.YouLose;
        controller.youWinImg = card.YouWin;
        controller.redWinImage = card.RedWin;
        controller.blueWinImage = card.BlueWin;
        controller.rewardTitleText = card.RewardTitle;
        controller.rewardText = card.Reward;
        controller.rewardIcon = card.RewardIcon;
        // Called after the ten references above are set, so whatever it does with them finds them
        // filled. Keep new card references above this call.
        controller.GameOverPanelMade();
        SceneLogic.OnClick(card.Rematch, audio, controller.Rematch);
        SceneLogic.OnClick(card.NextLevel, audio, controller.NextLevelButton);
        SceneLogic.OnClick(card.MainMenu, audio, controller.BackToMain);
    }

    /// <summary>The score keeper over its texts, the goal banner, the jingle and the two sides' celebrations.</summary>
    public static ScoreManager ScoreKeeper(Scene scene, Text left, Text right, RectTransform? banner, AudioClip jingle, Celebrations celebrations)
    {
        var keeper = scene.CreateObject("ScoreManager");
        // The initialiser runs before the outer AddComponent, so the AudioSource is already on the
        // object when the ScoreManager joins it.
        return keeper.AddComponent(new ScoreManager
        {
            leftTeamScoreText = left,
            rightTeamScoreText = right,
            goalTextBG = banner,
            _audio = keeper.AddComponent(new AudioSource()),
            _clip = jingle,
            _EmojiPlayer = celebrations.Player,
            _EmojiAI = celebrations.AI,
            makeCelebrations = celebrations.Make,
        });
    }

    /// <summary>What the screen adds to the rules: kits, cues, the hint, the result card, edge markers, the replay.</summary>
    private static void Presentation(Scene scene, MatchWorld world, MatchHud hud, ControlBindings buttons, Spawner spawner, SoundBank sounds)
    {
        // Created after the spawner, so their starts see the teams it fielded.
        var o = scene.CreateObject("MatchPresentation");
        o.AddComponent(new MatchKits { Spawner = spawner, Sky = world.Sky, Controls = buttons.Colours });
        o.AddComponent(new KickoffCue
        {
            Spawner = spawner,
            Cue = hud.KickoffCue,
            Count = hud.KickoffCount,
            Opponent = hud.KickoffOpponent,
            Level = hud.Level,
            Whistle = sounds.Whistle,
        });
        // The cast depends on the runtime type behind Values: the value collection of a standard
        // Dictionary implements IReadOnlyCollection, but a dictionary type whose collection does
        // not would throw here while the scene is being built.
        o.AddComponent(new FirstMatchHint { Hint = hud.Hint, Controls = (IReadOnlyCollection<Button>)hud.ControlButtons.Values });
        // Takes the game-over card's holder and not its parts, since those may not have been made
        // yet.
        o.AddComponent(new ResultCard { Panel = hud.GameOver, Spawner = spawner, LeftFlag = hud.LeftFlag, RightFlag = hud.RightFlag });
        // The null-forgiving marks only quiet the compiler. The camera lookup relies on
        // MatchWorld.Build having put a Camera component on that object.
        o.AddComponent(new EdgeMarkers
        {
            Camera = world.Camera.GetComponent<Engine.Rendering.Camera>()!,
            Canvas = hud.Canvas.GetComponent<Canvas>()!,
            Spawner = spawner,
            Holder = hud.EdgeMarkers,
        });
        scene.Runtime.MarkBuildSection("presentation: kits, cues, hint, result, markers");
        o.AddComponent(new GoalReplay
        {
            Spawner = spawner,
            Camera = world.Camera.GetComponent<Engine.Rendering.Camera>()!,
            Mark = hud.ReplayMark,
            GoalBanner = hud.GoalBanner,
            Celebrations = hud.Celebrations.Holder,
        });
        scene.Runtime.MarkBuildSection("replay");
    }

    /// <summary>
    /// Fills the spawner completely, flags included, before attaching it, so it never sits in the
    /// scene without its spawn points or sprites.
    /// </summary>
    private static Spawner Spawner(Scene scene, MatchWorld world, MatchHud hud, GameController controller)
    {
        var spawner = new Spawner
        {
            spawnPointLeftGK = world.SpawnLeftGk,
            spawnPointLeftStriker = world.SpawnLeftStriker,
            spawnPointRightGK = world.SpawnRightGk,
            spawnPointRightStriker = world.SpawnRightStriker,
            spawnPointsBall = world.BallSpawns,
            leftFlag = hud.LeftFlag,
            rightFlag = hud.RightFlag,
            _controller = controller,
        };
        var flags = Art.GameArt.Shared.Flags;
        // Art is looked up by flag name but stored by team id, so each team in the list needs a
        // picture under its exact FlagName.
        foreach (var team in Constants.Teams) spawner.SetFlagSprite(team.TeamId, flags[team.FlagName]);
        return scene.CreateObject("Spawner").AddComponent(spawner);
    }
}

/// <summary>Logic objects both the match and the launcher carry.</summary>
internal static class SceneLogic
{
    /// <summary>
    /// The Game prefix on the object name is required: in an expression inside this class, plain
    /// AudioManager means this method and not the type.
    /// </summary>
    public static AudioManager AudioManager(Scene scene, SoundBank sounds) =>
        scene.CreateObject(Game.AudioManager.ObjectName).AddComponent(new AudioManager
        {
            buttonClickedSound = sounds.Click,
            kickSound = sounds.Kick,
            goalSound = sounds.Goal,
        });

    /// <summary>The coin wallet; the first one made survives scene loads and later copies remove themselves.</summary>
    public static void Wallet(Scene scene) => scene.CreateObject("InventoryManager").AddComponent<InventoryManager>();

    /// <summary>A click that sounds, then acts.</summary>
    public static void OnClick(Button button, AudioManager audio, Action action)
    {
        // The sound is registered ahead of the action, so an action that leaves the scene does not
        // come before the click. Listeners add up: wiring the same button twice would give two
        // sounds and two actions.
        button.OnClick.AddListener(audio.ClickedSound);
        button.OnClick.AddListener(action);
    }
}
