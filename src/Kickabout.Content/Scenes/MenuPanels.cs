/*
 * Builds the menu's team pick, tournament bracket, challenge, settings and quit panels as scene
 * objects under the canvas of the MenuContext they are given. The static Build methods create the
 * objects, attach click handlers through the context and then hand references on: the
 * TeamSelectionChecker and the Tournament get theirs here, while the challenge details wait for a
 * later WireInto call. A click therefore runs in a controller that holds the same images, labels
 * and buttons made here. Positions are offsets from the parent's centre, and object names carry
 * meaning, since a flag button's name is cut back to its flag name. MenuScene.Build calls the
 * builders and keeps the list of panels.
 */
using System.Globalization;
using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Kickabout.Game;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>
/// A team-selection panel: the 24 flag buttons with their highlighters, the picked team's name and its two
/// bodies, the notice, the fight button and the reward button. The single-player pick and the tournament pick are
/// both this panel; their objects carry the same names.
/// </summary>
internal sealed class TeamPickPanel
{
    /// <summary>
    /// Used both as the modulus for a flag's column and as the divisor for its row, so 24 flags
    /// make four rows. With six columns the grid ends at x 42 and the pick card starts at 58; a
    /// seventh column would run into the card.
    /// </summary>
    public const int Columns = 6;
    public static readonly Vector2 FlagSize = new(48, 32);

    public required SceneObject Panel { get; init; }
    public required TeamSelectionChecker Checker { get; init; }
    public required Button[] Flags { get; init; }
    public required Button Fight { get; init; }
    public required Button Reward { get; init; }
    /// <summary>
    /// A required member may not be less visible than its type, so this private one takes null! and
    /// relies on Build to set it. BindFlags needs it.
    /// </summary>
    private MenuContext Context { get; init; } = null!;

    /// <summary>
    /// The flags, pictures and buttons are made before the two components that are given them. The
    /// flags have no click handler when this returns; the caller adds one with BindFlags, because
    /// the two picks store their team in different controllers.
    /// </summary>
    public static TeamPickPanel Build(MenuContext ctx, string name, string title, float gridTop)
    {
        var scene = ctx.Scene;
        var art = MenuArt.Shared;
        var game = GameArt.Shared;
        var panel = MenuKit.Panel(scene, ctx.Canvas, name);
        MenuKit.Title(scene, panel, title);
        ctx.BackToMain(panel);

        var teams = Constants.Teams;
        var flags = new Button[teams.Count];
        for (var i = 0; i < teams.Count; i++)
        {
            var flag = teams[i].FlagName;
            // Integer division gives the row and the remainder gives the column. Flag 13 is in
            // column 1 of row 2, so it sits at x -262 + 56 = -206 and y gridTop - 84.
            var position = new Vector2(-262 + i % Columns * 56, gridTop - i / Columns * 42);
            var button = Button(scene, flag + MenuScene.FlagSuffix, panel, Anchor.Center, position, FlagSize, game.Flags[flag]);
            // Ten units wider and eight taller than the flag, 58 by 40, so a rim shows around it
            // while staying inside the 42-unit row pitch. It starts hidden, as no team is picked
            // yet.
            var frame = Image(scene, MenuScene.HighlighterName, button.Object, Anchor.Center, Vector2.Zero, FlagSize + new Vector2(10, 8), art.FlagHighlight, preserveAspect: false);
            frame.Object.SetActive(false);
            flags[i] = button;
        }

        MenuKit.Card(scene, panel, "PickCard", new(186, -8), new(256, 292));
        var caption = Label(scene, "TeamName", panel, Anchor.Center, new(186, 110), new(240, 28), "", 20f, UiArt.Gold);
        // The two pictures and the notice below take up the same part of the card. The pictures
        // start hidden and the notice shown; the checker gets all three.
        var defender = Image(scene, "defenderImage", panel, Anchor.Center, new(132, 28), new(92, 116), null);
        var striker = Image(scene, "strikerImage", panel, Anchor.Center, new(240, 28), new(92, 116), null);
        defender.Object.SetActive(false);
        striker.Object.SetActive(false);
        // Under their pictures, so a screen that shows no pick shows no captions either.
        Label(scene, "GoalkeeperCaption", defender.Object, Anchor.Center, new(0, -68), new(100, 18), "GOALKEEPER", 11f);
        Label(scene, "StrikerCaption", striker.Object, Anchor.Center, new(0, -68), new(100, 18), "STRIKER", 11f);
        var notice = Label(scene, "bottomNotifiation", panel, Anchor.Center, new(186, 30), new(240, 24), "PICK A FLAG FOR YOUR TEAM", 13f);

        var fight = MenuKit.Wide(scene, panel, "fightButton", new(186, -100), new(160, 42), art.Fight, "FIGHT!", 18f);
        // The handlers that MenuScene passes to BindFlags look this component up on the fight
        // button and run its Validation after a pick, so it has to be on this very object.
        fight.Object.AddComponent<CheckValidation>();
        ctx.On(fight, ctx.Menu.FightButtonMethod);
        // Same place and size as the fight button, so the two must not be shown together. This one
        // starts hidden, and the checker holds both.
        var reward = MenuKit.Wide(scene, panel, "rewardButton", new(186, -100), new(160, 42), art.Video, "UNLOCK", 16f);
        reward.Object.SetActive(false);

        // Gets the flag objects and the caption label; the reward button's handler below reads
        // ShownFlag from it.
        var shown = panel.AddComponent(new ShownTeamCaption { teams = [.. flags.Select(f => f.Object)], label = caption });
        ctx.On(reward, () =>
        {
            // The flag is read at the time of the click, not when the handler is made, so the id
            // follows the team then on show. The id is set before the video is asked for; when
            // VideoId gives null, the value set earlier stays.
            if (MenuKit.VideoId(shown.ShownFlag) is { } id) ctx.Menu.SetVideoValue(id);
            ctx.Ids.ShowRewardedVideo();
        });

        var portraits = art.Portraits;
        // Each portrait entry is a pair with the goalkeeper at index 0 and the striker at index 1,
        // the order WireInto also relies on. The teams array holds the flags in the order of
        // Constants.Teams.
        var checker = panel.AddComponent(new TeamSelectionChecker
        {
            teams = [.. flags.Select(f => f.Object)],
            defenderImage = defender,
            strikerImage = striker,
            argentina = portraits[Constants.FLAG_Argentina],
            brazil = portraits[Constants.FLAG_BRAZIL],
            natherland = portraits[Constants.FLAG_NETHERLAND],
            nigeria = portraits[Constants.FLAG_NIJERIA],
            australia = portraits[Constants.FLAG_AUSTRALIA],
            blackops = portraits[Constants.FLAG_BLACKOPS],
            england = portraits[Constants.FLAG_ENGLAND],
            france = portraits[Constants.FLAG_FRANCE],
            germany = portraits[Constants.FLAG_GERMANY],
            italy = portraits[Constants.FLAG_ITALY],
            kungfu = portraits[Constants.FLAG_KUNGFU],
            mexico = portraits[Constants.FLAG_MEXICO],
            portugal = portraits[Constants.FLAG_PORTUGAL],
            spain = portraits[Constants.FLAG_SPAIN],
            superhero = portraits[Constants.FLAG_SUPERHERO],
            turkey = portraits[Constants.FLAG_TURKEY],
            canada = portraits[Constants.FLAG_CANADA],
            usa = portraits[Constants.FLAG_USA],
            bat = portraits[Constants.FLAG_BAT],
            hulk = portraits[Constants.FLAG_HULK],
            iron = portraits[Constants.FLAG_IRON],
            spider = portraits[Constants.FLAG_SPIDER],
            thor = portraits[Constants.FLAG_THOR],
            fightButton = fight.Object,
            rewardButton = reward.Object,
            bottomNotifiation = notice.Object,
        });
        return new TeamPickPanel { Panel = panel, Checker = checker, Flags = flags, Fight = fight, Reward = reward, Context = ctx };
    }

    /// <summary>Each flag button hands its flag name to <paramref name="pick"/>.</summary>
    public void BindFlags(Action<string> pick)
    {
        foreach (var button in Flags)
        {
            // Undoes the naming in Build by cutting the suffix's length off the end: "SpainFlag"
            // gives "Spain". The name is read once, at binding, so renaming a button later does
            // not change what it picks.
            var flag = button.Object.Name[..^MenuScene.FlagSuffix.Length];
            Context.On(button, () => pick(flag));
        }
    }
}

/// <summary>"MatchTreePanel": the three rounds side by side, the player's flag over each opponent's, and the play control.</summary>
internal static class BracketPanelBuilder
{
    /// <summary>
    /// Indexed by round in Build, whose loop and arrays are fixed at three; a change in the number
    /// of rounds must touch them all.
    /// </summary>
    public static readonly string[] RoundTitles = ["QUARTER-FINAL", "SEMI-FINAL", "FINAL"];

    /// <summary>
    /// Makes the three columns, then gives the Tournament the images, markers and play button, so
    /// that it can update the bracket without searching the scene.
    /// </summary>
    public static SceneObject Build(MenuContext ctx, Tournament tournament)
    {
        var scene = ctx.Scene;
        var art = MenuArt.Shared;
        var panel = MenuKit.Panel(scene, ctx.Canvas, MenuScene.BracketPanel);
        MenuKit.Title(scene, panel, "TOURNAMENT");
        ctx.BackToMain(panel);

        var players = new Image[3];
        var against = new Image[3];
        var selectors = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            // Columns are centred at x -200, 0 and 200; at 168 wide they leave 32 units between
            // them.
            var column = Rect(scene, "Round" + i, panel, Anchor.Center, new(-200 + i * 200, 10), new(168, 218)).Object;
            MenuKit.Card(scene, column, "RoundCard", Vector2.Zero, new(160, 210), art.RoundCard);
            // The marker is eight units larger than the card each way, which leaves a rim of four
            // around it. The first round is the one marked at the start.
            selectors[i] = MenuKit.Card(scene, column, "panelSelectors" + i, Vector2.Zero, new(168, 218), art.RoundMarker).Object;
            selectors[i].SetActive(i == 0);
            Label(scene, "RoundTitle", column, Anchor.Center, new(0, 86), new(160, 24), RoundTitles[i], 14f, UiArt.Gold);
            // Both flags of a round begin as the unknown flag, so the bracket is complete to look
            // at before the Tournament has filled in any team.
            players[i] = Image(scene, "playerTeamFlag" + i, column, Anchor.Center, new(0, 38), new(78, 52), art.UnknownFlag);
            Label(scene, "Versus", column, Anchor.Center, new(0, -6), new(60, 24), "VS", 18f);
            against[i] = Image(scene, "againstTeamFlag" + i, column, Anchor.Center, new(0, -50), new(78, 52), art.UnknownFlag);
        }
        var play = MenuKit.Wide(scene, panel, "PlayTournamentButton", new(0, -138), new(170, 40), art.Play, "PLAY", 18f);
        ctx.On(play, tournament.PlayTournament);

        // Index i in all three arrays is the same round, so they must keep the loop's order.
        tournament.playerTeamFlag = players;
        tournament.againstTeamFlag = against;
        tournament.panelSelectors = selectors;
        tournament.playButton = play;
        return panel;
    }
}

/// <summary>The challenge list (four video buttons) and the details panel its videos open.</summary>
internal sealed class ChallengePanels
{
    /// <summary>
    /// Runs parallel to Constants.Challenges and MenuScene.ChallengeTitles: index 2 is Brazil, "RIO
    /// JANEIRO" and video id 2. A challenge added to the constants alone would make List index past
    /// the end of this array and throw.
    /// </summary>
    private static readonly string[] TeamFlags = [Constants.FLAG_TURKEY, Constants.FLAG_USA, Constants.FLAG_BRAZIL, Constants.FLAG_KUNGFU];

    public required Text Title { get; init; }
    public required Text Requirements1 { get; init; }
    public required Text Requirements2 { get; init; }
    public required Image Keeper { get; init; }
    public required Image Striker { get; init; }

    /// <summary>
    /// Adds both panels to the caller's list, the challenge list before the details, and returns
    /// the details' labels and pictures for WireInto.
    /// </summary>
    public static ChallengePanels Build(MenuContext ctx, ChallengeMode challenge, List<SceneObject> panels)
    {
        panels.Add(List(ctx));
        var details = Details(ctx, challenge, out var panel);
        panels.Add(panel);
        return details;
    }

    /// <summary>Points the menu controller at the details panel and gives it the four challenges' pictures.</summary>
    public void WireInto(MainMenuUI menu)
    {
        // Portraits are looked up by flag name and split into goalkeeper at 0 and striker at 1,
        // matching the pairs assigned below.
        var p = MenuArt.Shared.Portraits;
        menu.challengeModeDetailsTitle = Title;
        menu.challengeModeDetailsRequirements1 = Requirements1;
        menu.challengeModeDetailsRequirements2 = Requirements2;
        menu.challengeModeDetailsPlayerGK = Keeper;
        menu.challengeModeDetailsPlayerStriker = Striker;
        (menu.challengeModeTurkeySpriteGK, menu.challengeModeTurkeySpriteStriker) = (p[TeamFlags[0]][0], p[TeamFlags[0]][1]);
        (menu.challengeModeUSASpriteGK, menu.challengeModeUSASpriteStriker) = (p[TeamFlags[1]][0], p[TeamFlags[1]][1]);
        (menu.challengeModeBrazilSpriteGK, menu.challengeModeBrazilSpriteStriker) = (p[TeamFlags[2]][0], p[TeamFlags[2]][1]);
        (menu.challengeModeKungfuSpriteGK, menu.challengeModeKungfuSpriteStriker) = (p[TeamFlags[3]][0], p[TeamFlags[3]][1]);
    }

    private static SceneObject List(MenuContext ctx)
    {
        var scene = ctx.Scene;
        var art = MenuArt.Shared;
        var game = GameArt.Shared;
        var panel = MenuKit.Panel(scene, ctx.Canvas, MenuScene.ChallengePanel);
        MenuKit.Title(scene, panel, "CHALLENGES");
        ctx.BackToMain(panel);
        for (var i = 0; i < Constants.Challenges.Count; i++)
        {
            var c = Constants.Challenges[i];
            // A for loop has one variable for all its rounds, so the click handler captures this
            // copy. Capturing i would leave all the cards with the value after the loop, 4 for
            // four challenges.
            var id = i;
            // The whole card is the button and the "WATCH" strip is just a picture on it. Four
            // cards 140 wide, 152 apart, run from x -228 to 228.
            var card = Button(scene, "ChallengeVideoButton" + i, panel, Anchor.Center, new(-228 + i * 152, -6), new(140, 206), art.ChallengeCard);
            var o = card.Object;
            Label(scene, "ChallengeName", o, Anchor.Center, new(0, 82), new(134, 24), MenuScene.ChallengeTitles[i], 15f, UiArt.Gold);
            Image(scene, "TeamFlag", o, Anchor.Center, new(0, 44), new(60, 40), game.Flags[TeamFlags[i]]);
            // The "0" format rounds to whole seconds, and the invariant culture keeps the text the
            // same whatever the player's locale.
            var seconds = c.TimeLimit.ToString("0", CultureInfo.InvariantCulture);
            Label(scene, "Goal", o, Anchor.Center, new(0, 10), new(134, 18), $"{c.GoalsPerSession} GOALS IN {seconds} S".Replace("1 GOALS", "1 GOAL", StringComparison.Ordinal), 12f);
            Label(scene, "Total", o, Anchor.Center, new(0, -8), new(134, 18), $"FIRST TO {c.GoalsTotal}", 11f, bold: false);
            // A challenge without a coin reward names the team as its prize instead, centred
            // because there is no coin icon beside it.
            if (c.Reward > 0)
            {
                Image(scene, "RewardIcon", o, Anchor.Center, new(-26, -36), new(22, 22), game.Coin);
                Label(scene, "Reward", o, Anchor.Center, new(12, -36), new(60, 22), c.Reward.ToString(CultureInfo.InvariantCulture), 17f, UiArt.Gold);
            }
            else
            {
                Label(scene, "Reward", o, Anchor.Center, new(0, -36), new(134, 22), "KUNG FU TEAM", 14f, UiArt.Gold);
            }
            var watch = Image(scene, "WatchStrip", o, Anchor.Center, new(0, -76), new(112, 30), art.Video, preserveAspect: false);
            Label(scene, "Caption", watch.Object, Anchor.Center, new(8, 0), new(100, 28), "WATCH", 14f);
            ctx.On(card, () =>
            {
                // The id goes in first, so the controller knows which challenge the video stands
                // for by the time it is shown.
                ctx.Menu.SetVideoValue(id);
                ctx.Ids.ShowRewardedVideo();
            });
        }
        return panel;
    }

    /// <summary>
    /// The panel comes back through the out parameter because ChallengePanels holds just the parts
    /// that change from challenge to challenge.
    /// </summary>
    private static ChallengePanels Details(MenuContext ctx, ChallengeMode challenge, out SceneObject panel)
    {
        var scene = ctx.Scene;
        var art = MenuArt.Shared;
        panel = MenuKit.Panel(scene, ctx.Canvas, MenuScene.ChallengeDetailsPanel);
        // Goes back one step to the challenge list, which is why it does not use ctx.BackToMain.
        MenuKit.Back(scene, panel, "BackButton", ctx.Audio, () => ctx.Menu.OpenPanel(MenuScene.ChallengePanel));
        var card = MenuKit.Card(scene, panel, "DetailsCard", new(0, -4), new(540, 300)).Object;
        // Filled with the first challenge until a watched video fills it with its own.
        var first = Constants.Challenges[0];
        // Title, both lines and both pictures are what WireInto later passes to the menu
        // controller; the opponent line below is fixed text.
        var title = Label(scene, "challengeModeDetailsTitle", card, Anchor.Center, new(0, 122), new(500, 32), MenuScene.ChallengeTitles[0], 24f, UiArt.Gold);
        var seconds = first.TimeLimit.ToString("0", CultureInfo.InvariantCulture);
        var line1 = Label(scene, "challengeModeDetailsRequirements1", card, Anchor.Center, new(0, 92), new(520, 20), $"> MAKE {first.GoalsPerSession} GOALS IN {seconds} SEC", 11f);
        var line2 = Label(scene, "challengeModeDetailsRequirements2", card, Anchor.Center, new(0, 70), new(520, 20), $"> TOTAL GOALS: {first.GoalsTotal}", 11f);
        var p = art.Portraits[TeamFlags[0]];
        var keeper = Image(scene, "challengeModeDetailsPlayerGK", card, Anchor.Center, new(-64, -6), new(96, 120), p[0]);
        var striker = Image(scene, "challengeModeDetailsPlayerStriker", card, Anchor.Center, new(64, -6), new(96, 120), p[1]);
        Label(scene, "Opponent", card, Anchor.Center, new(0, -82), new(500, 18), "AGAINST MEXICO", 12f, bold: false);
        var play = MenuKit.Wide(scene, card, "PlayChallengeModeButton", new(0, -118), new(170, 40), art.Play, "PLAY", 18f);
        ctx.On(play, challenge.PlayChallengeMode);
        return new ChallengePanels { Title = title, Requirements1 = line1, Requirements2 = line2, Keeper = keeper, Striker = striker };
    }
}

/// <summary>"SettingsPanel": the sound switches, the volumes, the window, the controls and the progress reset.</summary>
internal static class SettingsPanelBuilder
{
    public static SceneObject Build(MenuContext ctx)
    {
        var scene = ctx.Scene;
        var panel = MenuKit.Panel(scene, ctx.Canvas, MenuScene.SettingsPanel);
        MenuKit.Title(scene, panel, "SETTINGS");
        ctx.BackToMain(panel);
        // The card takes its size from SettingsCard, which also fills it, so the frame follows
        // when that layout changes.
        var card = MenuKit.Card(scene, panel, "SettingsCard", new(0, -14), SettingsCard.CardSize).Object;
        SettingsCard.Build(scene, card, ctx.Audio);
        return panel;
    }
}

/// <summary>"QuitPanel": asks before the game ends.</summary>
internal static class QuitPanelBuilder
{
    public static SceneObject Build(MenuContext ctx)
    {
        var scene = ctx.Scene;
        var art = MenuArt.Shared;
        var panel = MenuKit.Panel(scene, ctx.Canvas, MenuScene.QuitPanel);
        // Covers the whole panel and takes pointer hits, so a click beside the card does not reach
        // what lies behind. It is created before the card and so comes earlier in child order.
        var dim = Stretch(scene, "Dim", panel).Object;
        dim.AddComponent(new Image { Sprite = GameArt.Shared.Dim, RaycastTarget = true });
        var card = MenuKit.Card(scene, panel, "QuitCard", Vector2.Zero, new(340, 170)).Object;
        Label(scene, "Question", card, Anchor.Center, new(0, 40), new(300, 32), "LEAVE THE GAME?", 22f, UiArt.Gold);
        ctx.On(MenuKit.Wide(scene, card, "QuitGameButton", new(-76, -34), new(136, 38), art.Stop, "QUIT"), ctx.Menu.QuitGame);
        // Escape means stay here, while on the first panel it opens this question, so pressing it
        // twice returns the player to where they were.
        ctx.On(MenuKit.Wide(scene, card, "BackToMainButton", new(76, -34), new(136, 38), art.Fight, "STAY", key: Key.Escape), ctx.Menu.BackToMain);
        return panel;
    }
}
