/*
 * Assembles the main menu in one pass: the services and controllers first, then the panels whose
 * buttons call those controllers, and last the references the controllers need back from the
 * panels. MenuContext carries the scene, canvas, audio, menu controller and ids to the builders,
 * and brings the balance label back from the first panel. The order in Build matters: the main
 * panel must be the first in the list, because it is later fetched as panels[0], and the list is
 * copied into the controller after the last panel has been added. League buttons and level tiles
 * go as arrays to UnlockTournament and LevelLockSystem.
 */
using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Content.Audio;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Kickabout.Game;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>
/// The menu scene "MainMenu": one canvas of panels over the match's scenery, the menu controller and the
/// challenge chooser on "UIController", the tournament, level locks, league buttons, video ids, the wallet and the
/// sound manager. Only the first panel starts shown; the controller switches them by name. The builder only
/// creates objects: every picture was drawn once per process.
/// </summary>
internal static class MenuScene
{

    /// <summary>
    /// The panel names serve twice, as the name of the object a builder creates and as the argument
    /// to OpenPanel, and they are also the keys of the focus table. Using the constants keeps the
    /// three in step.
    /// </summary>
    public const string MainPanel = "MainMenuPanel";
    public const string LevelPanel = "WarPanel";
    public const string SinglePlayerPanel = "singlePlayerMode";
    public const string TournamentPanel = "TournamentPanel";
    public const string BracketPanel = "MatchTreePanel";
    public const string ChallengePanel = "ChallengePanel";
    public const string ChallengeDetailsPanel = "ChallengeDetailsPanel";
    public const string SettingsPanel = "SettingsPanel";
    public const string QuitPanel = "QuitPanel";

    /// <summary>
    /// Appended to a flag name to name its button and cut off again by TeamPickPanel.BindFlags. The
    /// focus table spells it out in "AustraliaFlag", so a new suffix must be changed there too.
    /// </summary>
    public const string FlagSuffix = "Flag";
    public const string HighlighterName = "FlagHighlighter";

    /// <summary>
    /// Sets the strip's length and the sizes of the button and lock arrays. The scroll handle's
    /// size in LevelPanelBuilder is a separate number that fits ten levels.
    /// </summary>
    public const int LevelCount = 10;

    /// <summary>Each challenge's list title, in the order of its video id.</summary>
    public static readonly string[] ChallengeTitles = ["TURKEY WAR", "USA FIGHT", "RIO JANEIRO", "BOXING MATCH"];

    /// <summary>
    /// Controllers are created empty, because the panels need them for their click handlers, and
    /// get their own references at the end, when the panels exist.
    /// </summary>
    public static void Build(Scene scene)
    {
        MenuKit.Backdrop(scene, SoundBank.Shared.Music);
        var audio = MenuKit.Audio(scene);
        SceneLogic.Wallet(scene);
        ServiceObjects.AddToMenu(scene);

        // The menu controller and the challenge chooser share this one object; the other
        // controllers below each get their own, named after their class.
        var ui = scene.CreateObject(MainMenuUI.ObjectName);
        var menu = ui.AddComponent<MainMenuUI>();
        var challenge = ui.AddComponent<ChallengeMode>();
        var tournament = scene.CreateObject(nameof(Tournament)).AddComponent<Tournament>();
        var levels = scene.CreateObject(nameof(LevelLockSystem)).AddComponent<LevelLockSystem>();
        var leagues = scene.CreateObject(nameof(UnlockTournament)).AddComponent<UnlockTournament>();
        var ids = scene.CreateObject(nameof(IDs)).AddComponent<IDs>();

        var canvas = MenuKit.Canvas(scene);
        var navigator = MenuKit.Navigable(canvas);

        // Created after the controllers and the canvas, since its properties for them cannot be
        // set later.
        var ctx = new MenuContext(scene, canvas, audio, menu, ids);
        var panels = new List<SceneObject>
        {
            MainMenuPanel.Build(ctx),
            LevelPanelBuilder.Build(ctx, levels),
        };
        // The grid starts 38 units higher than on the tournament pick, which needs that room for
        // its row of cups.
        var single = TeamPickPanel.Build(ctx, SinglePlayerPanel, "CHOOSE YOUR TEAM", gridTop: 98);
        // The component sits on the panel itself, and the flag handler below captures it to store
        // the chosen team.
        var spm = single.Panel.AddComponent(new SinglePlayerMode { flags = FlagSprites() });
        single.BindFlags(flag =>
        {
            // The team is stored before the check and the validation run, so both work with the
            // new pick and not the one before it.
            spm.SetPlayerTeam(flag);
            single.Checker.CheckTeamSelection();
            // The fight button judged itself gray before any pick; a pick makes it worth pressing.
            single.Fight.Object.GetComponent<CheckValidation>()?.Validation();
            // The reward button offers the video of the team on show; a flag click is what changes it.
            if (MenuKit.VideoId(flag) is { } id) menu.SetVideoValue(id);
        });
        // The price in the caption comes from the constant, so the text follows a change of the
        // fee. The button belongs to the single-player pick alone, which is why it is not made in
        // TeamPickPanel.
        var buy = MenuKit.Wide(scene, single.Panel, "UnlockKungfuTeamButton", new(-128, -142), new(220, 34), MenuArt.Shared.Buy,
            $"KUNG FU TEAM  {Constants.PLAYER_UNLOCK_KUNGFU_FEE}", 13f);
        Image(scene, "CoinIcon", buy.Object, Anchor.Center, new(-86, 0), new(22, 22), GameArt.Shared.Coin);
        SceneLogic.OnClick(buy, audio, menu.UnlockKungfuTeam);
        panels.Add(single.Panel);

        var pick = TeamPickPanel.Build(ctx, TournamentPanel, "TOURNAMENT", gridTop: 60);
        pick.BindFlags(flag =>
        {
            // Same order as in the single-player pick, but the team goes to the Tournament and no
            // video id is set here; the reward button sets its own when clicked.
            tournament.SetPlayerTeam(flag);
            pick.Checker.CheckTeamSelection();
            pick.Fight.Object.GetComponent<CheckValidation>()?.Validation();
        });
        // Returns the cup buttons for the unlock component and, through the out parameter, the
        // action that selects the saved league.
        leagues.LeagueIDs = LeagueButtons(ctx, pick.Panel, tournament, out var pickStoredLeague);
        // Entering the pick shows a league already chosen, so a run won without touching a cup still unlocks the next one.
        panels[0].FindChild("TournamentButton")!.GetComponent<Button>()!.OnClick.AddListener(pickStoredLeague);
        panels.Add(pick.Panel);

        panels.Add(BracketPanelBuilder.Build(ctx, tournament));
        // Adds two panels to the list itself. The returned object is kept until the controller can
        // be wired below.
        var details = ChallengePanels.Build(ctx, challenge, panels);
        panels.Add(SettingsPanelBuilder.Build(ctx));
        panels.Add(QuitPanelBuilder.Build(ctx));
        NetPanels.Entry(ctx, panels[0]);
        panels.AddRange(NetPanels.Build(ctx));

        // A second call makes a separate array over the same shared sprites, so the Tournament and
        // SinglePlayerMode do not share one array.
        tournament.flags = FlagSprites();
        // Copies the list into a new collection, so a panel added to the list after this line
        // would be unknown to the controller.
        menu.panels = [.. panels];
        menu.tournament = tournament;
        menu.challengeMode = challenge;
        // LevelPanelBuilder filled this field in while the panels were built; read any earlier, it
        // would not be set yet.
        menu.level_Scroll = levels.level_Scroll;
        menu.balanceText = ctx.Balance;
        menu.singlePlayerMode = single.Panel;
        menu.rewardButton = single.Reward.Object;
        menu.fightButtonSinglePlayerMode = single.Fight.Object;
        details.WireInto(menu);
        // The names in the table are looked for among the objects the builders created. The
        // compiler does not check them, so renaming a button means changing its entry as well. The
        // net panels bring their own table, registered next.
        MenuKit.FirstFocus(navigator, panels, FirstFocus);
        MenuKit.FirstFocus(navigator, panels, NetPanels.FirstFocus);
    }

    /// <summary>Per panel, the controls the keyboard focus tries first when the panel opens.</summary>
    private static readonly Dictionary<string, string[]> FirstFocus = new(StringComparer.Ordinal)
    {
        [MainPanel] = ["LevelButton"],
        [LevelPanel] = ["Level1Button"],
        [SinglePlayerPanel] = ["fightButton", "rewardButton", "AustraliaFlag"],
        [TournamentPanel] = ["fightButton", "rewardButton", "BronzeCup"],
        [BracketPanel] = ["PlayTournamentButton"],
        [ChallengePanel] = ["ChallengeVideoButton0"],
        [ChallengeDetailsPanel] = ["PlayChallengeModeButton"],
        [SettingsPanel] = ["Music"],
        [QuitPanel] = ["QuitGameButton"],
    };

    /// <summary>The 24 catalogue flags, each named by its flag name, in catalogue order.</summary>
    public static Sprite[] FlagSprites() => [.. Constants.Teams.Select(t => GameArt.Shared.Flags[t.FlagName])];

    /// <summary>
    /// Makes the three cup buttons with their click handlers and hands back an action that replays
    /// the saved choice. Clicks and replay both go through Pick, so the Tournament's league and the
    /// highlighted cup cannot drift apart.
    /// </summary>
    private static SceneObject[] LeagueButtons(MenuContext ctx, SceneObject panel, Tournament tournament, out Action pickStoredLeague)
    {
        var art = MenuArt.Shared;
        (string Name, string Caption, Sprite Cup)[] cups = [("BronzeCup", "BRONZE", art.Bronze), ("SilverCup", "SILVER", art.Silver), ("GoldCup", "GOLD", art.GoldCup)];
        var result = new SceneObject[cups.Length];
        for (var i = 0; i < cups.Length; i++)
        {
            var (name, caption, cup) = cups[i];
            // The cups stand at x -222, -132 and -42. The caption is shifted by 12 to make room
            // for the cup picture on the left.
            var button = Button(ctx.Scene, name, panel, Anchor.Center, new(-222 + i * 90, 110), new(84, 36), art.Plate, caption: caption, captionSize: 12f, captionShift: 12);
            Image(ctx.Scene, "Cup", button.Object, Anchor.Center, new(-28, 1), new(28, 28), cup);
            var frame = Image(ctx.Scene, "LeagueHighlighter", button.Object, Anchor.Center, Vector2.Zero, new(90, 42), art.FlagHighlight, preserveAspect: false);
            frame.Object.SetActive(false);
            result[i] = button.Object;
        }
        // Stores the league, then goes over all the cups, so lighting one also puts out the one
        // lit before. The button's object name is the league's name, which makes the comparison
        // work.
        void Pick(string league)
        {
            tournament.SetLeague(league);
            foreach (var b in result) b.FindChild("LeagueHighlighter")!.SetActive(b.Name == league);
        }
        for (var i = 0; i < cups.Length; i++)
        {
            // Copied out of the array for the handler, because i has moved past the end by the
            // time a cup is clicked.
            var league = cups[i].Name;
            SceneLogic.OnClick(result[i].GetComponent<Button>()!, ctx.Audio, () => Pick(league));
        }
        // Reads the preferences at each call, not when the menu is built, so a league unlocked or
        // chosen since then counts.
        pickStoredLeague = () =>
        {
            var prefs = ctx.Scene.Runtime.Preferences;
            // Gives -1 when nothing usable is saved, which the test below turns into the bronze
            // cup.
            var stored = Array.FindIndex(cups, c => c.Name == SavedKeys.CurrentLeague.Read(prefs));
            // Kept within the cup indexes 0 to 2, whatever number is saved.
            var open = Math.Clamp(SavedKeys.UnlockedLeague.Read(prefs), 0, cups.Length - 1);
            // The saved cup is taken if it exists and is not beyond the unlocked one. Saved gold
            // (2) with silver unlocked (1) falls back to bronze (0); saved silver with silver
            // unlocked stays silver.
            Pick(cups[stored >= 0 && stored <= open ? stored : 0].Name);
        };
        return result;
    }
}

/// <summary>What every panel builder needs, and the balance text the first panel makes.</summary>
internal sealed class MenuContext(Scene scene, SceneObject canvas, AudioManager audio, MainMenuUI menu, IDs ids)
{
    public Scene Scene { get; } = scene;
    public SceneObject Canvas { get; } = canvas;
    public AudioManager Audio { get; } = audio;
    public MainMenuUI Menu { get; } = menu;
    public IDs Ids { get; } = ids;
    /// <summary>
    /// Null until MainMenuPanel.Build sets it, so MenuScene.Build must build that panel before it
    /// reads this.
    /// </summary>
    public Text? Balance { get; set; }

    /// <summary>A button that clicks, then runs <paramref name="action"/>.</summary>
    public void On(Button button, Action action) => SceneLogic.OnClick(button, Audio, action);

    /// <summary>A back control that returns to the first panel.</summary>
    public void BackToMain(SceneObject panel) => MenuKit.Back(Scene, panel, "BackToMainButton", Audio, Menu.BackToMain);
}

/// <summary>The first panel: the game's name, the five modes, the coin balance, settings, rating and quitting.</summary>
internal static class MainMenuPanel
{
    /// <summary>
    /// Built with shown: true, unlike the other panels here, so the menu opens on it.
    /// MenuScene.Build later finds the "TournamentButton" tile by name to add a second listener.
    /// </summary>
    public static SceneObject Build(MenuContext ctx)
    {
        var scene = ctx.Scene;
        var art = MenuArt.Shared;
        var game = GameArt.Shared;
        var menu = ctx.Menu;
        var panel = MenuKit.Panel(scene, ctx.Canvas, MenuScene.MainPanel, shown: true);

        Label(scene, "GameTitle", panel, Anchor.Center, new(0, 110), new(420, 64), "KICKABOUT", 52f, UiArt.Gold);
        Image(scene, "TitleBall", panel, Anchor.Center, new(200, 104), new(30, 30), game.Balls[0]);

        var plate = Image(scene, "BalancePlate", panel, Anchor.Center, new(196, 154), new(120, 34), art.Plate, preserveAspect: false).Object;
        Image(scene, "CoinIcon", plate, Anchor.Center, new(-40, 0), new(24, 24), game.Coin);
        var balance = Label(scene, "balanceText", plate, Anchor.Center, new(14, 0), new(80, 30), "0", 18f, UiArt.Gold);
        // Passed back through the context because the method already returns the panel; the
        // controller receives the label in MenuScene.Build.
        ctx.Balance = balance;
        ctx.On(Button(scene, "SettingsButton", panel, Anchor.Center, new(294, 154), new(36, 36), art.Settings), () => menu.OpenPanel(MenuScene.SettingsPanel));

        var portraits = art.Portraits;
        // On this tile and the next two, the controller's own method runs before the panel opens,
        // so the mode is told to the controller before the player sees the next screen.
        Tile(ctx, panel, "LevelButton", -232, art.LevelsTile, "LEVELS", [(art.Ladder, new(0, 14), new(64, 64))], () =>
        {
            menu.LevelButton();
            menu.OpenPanel(MenuScene.LevelPanel);
        });
        Tile(ctx, panel, "TrainingButton", -116, art.TrainingTile, "TRAINING", [(art.Cone, new(-14, 14), new(48, 56)), (game.Balls[0], new(22, 0), new(28, 28))], () =>
        {
            menu.TrainingButton();
            menu.OpenPanel(MenuScene.SinglePlayerPanel);
        });
        Tile(ctx, panel, "TournamentButton", 0, art.TournamentTile, "TOURNAMENT", [(game.YouWin, new(0, 14), new(66, 66))], () =>
        {
            menu.TournamentButton();
            menu.OpenPanel(MenuScene.TournamentPanel);
        });
        // This tile opens no panel of its own and leaves everything to the controller. Index 1 of
        // a portrait pair is the striker.
        Tile(ctx, panel, "TwoPlayerButton", 116, art.TwoPlayerTile, "2 PLAYERS",
            [(portraits["Brazil"][1], new(-20, 14), new(48, 62)), (portraits["Mexico"][1], new(20, 14), new(48, 62))], menu.TwoPlayerButton);
        Tile(ctx, panel, "ChallengesButton", 232, art.ChallengesTile, "CHALLENGES", [(art.Stopwatch, new(0, 14), new(60, 60))],
            () => menu.OpenPanel(MenuScene.ChallengePanel));

        ctx.On(MenuKit.Wide(scene, panel, "RateUsButton", new(-80, -140), new(136, 36), art.Wide, "RATE US"), menu.RateUs);
        // Escape asks before leaving; on the quit panel the same key is given to the stay button.
        ctx.On(MenuKit.Wide(scene, panel, "QuitButton", new(80, -140), new(136, 36), art.Stop, "QUIT", key: Key.Escape), () => menu.OpenPanel(MenuScene.QuitPanel));
        return panel;
    }

    /// <summary>
    /// Tiles differ in their x, face, pictures and action, while size and height are fixed here. At
    /// 108 wide and 116 apart, neighbours are eight units from each other.
    /// </summary>
    private static void Tile(MenuContext ctx, SceneObject panel, string name, float x, Sprite face, string caption,
        (Sprite Sprite, Vector2 At, Vector2 Size)[] pictures, Action action)
    {
        var button = Button(ctx.Scene, name, panel, Anchor.Center, new(x, -4), new(108, 130), face);
        foreach (var (sprite, at, size) in pictures) Image(ctx.Scene, "Picture", button.Object, Anchor.Center, at, size, sprite);
        Label(ctx.Scene, "Caption", button.Object, Anchor.Center, new(0, -46), new(104, 24), caption, 14f);
        ctx.On(button, action);
    }
}

/// <summary>"WarPanel": the ten levels on a strip two pages long, their locks, the page arrows and the scroll bar.</summary>
internal static class LevelPanelBuilder
{
    /// <summary>
    /// Distance between the centres of two levels; the tiles are 96 wide, which leaves 16 between
    /// them.
    /// </summary>
    public const float ButtonPitch = 112f;
    /// <summary>
    /// Five pitches of 112, so a page shows five whole tiles. Change it together with ButtonPitch,
    /// or tiles will be cut at the edge.
    /// </summary>
    public const float ViewWidth = 560f;

    /// <summary>
    /// Builds a masked window, a longer strip of tiles inside it and a scroll bar that moves the
    /// strip, then gives the LevelLockSystem the tiles, locks and bar.
    /// </summary>
    public static SceneObject Build(MenuContext ctx, LevelLockSystem locks)
    {
        var scene = ctx.Scene;
        var art = MenuArt.Shared;
        var panel = MenuKit.Panel(scene, ctx.Canvas, MenuScene.LevelPanel);
        MenuKit.Title(scene, panel, "LEVELS");
        ctx.BackToMain(panel);

        var view = Rect(scene, "LevelViewport", panel, Anchor.Center, new(0, 12), new(ViewWidth, 140)).Object;
        view.AddComponent<RectMask>();
        // Anchor and pivot are both at the middle of the left edge, so the strip begins flush with
        // the window and runs 1120 units to the right, out of sight beyond the first 560.
        var strip = scene.CreateObject("LevelStrip", view).AddComponent(new RectTransform
        {
            AnchorMin = new(0, 0.5f),
            AnchorMax = new(0, 0.5f),
            Pivot = new(0, 0.5f),
            SizeDelta = new(ButtonPitch * MenuScene.LevelCount, 140),
        });

        var buttons = new Button[MenuScene.LevelCount];
        var lockImages = new SceneObject[MenuScene.LevelCount];
        for (var i = 0; i < MenuScene.LevelCount; i++)
        {
            // Levels count from 1 while the arrays count from 0. The variable is declared inside
            // the loop, so each handler keeps its own level.
            var level = i + 1;
            // The position is measured from the strip's centre, so half its length is taken off:
            // level 1 lies at 56 - 560 = -504 and level 10 at 1064 - 560 = 504.
            var button = Button(scene, $"Level{level}Button", strip.Object, Anchor.Center, new(ButtonPitch * (i + 0.5f) - ButtonPitch * MenuScene.LevelCount / 2, 0), new(96, 110), art.LevelTile);
            Label(scene, "Number", button.Object, Anchor.Center, new(0, 16), new(90, 50), level.ToString(System.Globalization.CultureInfo.InvariantCulture), 40f);
            Label(scene, "Caption", button.Object, Anchor.Center, new(0, -16), new(90, 20), "LEVEL", 13f);
            // As large as the tile, so it covers the number. Its place in lockImages matches the
            // button's place in buttons.
            var lockImage = Image(scene, "lock_Img" + i, button.Object, Anchor.Center, Vector2.Zero, new(96, 110), art.Lock, preserveAspect: false);
            ctx.On(button, () =>
            {
                // The level is recorded before the team pick opens, since that panel is shared
                // with training and is not told which level was chosen.
                ctx.Ids.CurrentLevel(level);
                ctx.Menu.OpenPanel(MenuScene.SinglePlayerPanel);
            });
            buttons[i] = button;
            lockImages[i] = lockImage.Object;
        }

        // Takes the pointer because the Scrollbar is added to this same object and has to receive
        // the player's presses.
        var track = Image(scene, "level_Scroll", panel, Anchor.Center, new(0, -82), new(320, 16), art.Plate, catchesPointer: true, preserveAspect: false);
        var handle = Image(scene, "Handle", track.Object, Anchor.Center, Vector2.Zero, Vector2.Zero, art.ScrollHandle, preserveAspect: false);
        // Half, because the window shows 560 of the strip's 1120 units. A different level count,
        // pitch or window width needs a new value here.
        var bar = track.Object.AddComponent(new Scrollbar { HandleSize = 0.5f, Direction = ScrollbarDirection.LeftToRight });
        bar.Handle = handle.Object.GetComponent<RectTransform>();
        view.AddComponent(new ScrollView { Content = strip, Scrollbar = bar });

        var game = GameArt.Shared;
        // The arrow sprites come in pairs: entries 0 and 1 serve the left button, 2 and 3 the
        // right.
        var left = Button(scene, "LeftControlButton", panel, Anchor.Center, new(-300, 12), new(36, 36), game.PageArrows[0], game.PageArrows[1]);
        var right = Button(scene, "RightControlButton", panel, Anchor.Center, new(300, 12), new(36, 36), game.PageArrows[2], game.PageArrows[3]);
        ctx.On(left, locks.LeftControl);
        ctx.On(right, locks.RightControl);
        Label(scene, "Hint", panel, Anchor.Center, new(0, -118), new(500, 22), "EVERY WIN OPENS THE NEXT LEVEL", 13f);

        // Both arrays are in level order, index 0 being level 1. The bar is also read from here by
        // MenuScene.Build, which passes it to the menu controller.
        locks.levelButton = buttons;
        locks.lock_Img = lockImages;
        locks.level_Scroll = bar;
        return panel;
    }
}
