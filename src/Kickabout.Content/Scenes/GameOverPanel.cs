using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Kickabout.Game;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>
/// The game-over panel "gameOverPanel": a dimmed screen and a card with the result picture, the reward line and the
/// three buttons. Every picture, line and button starts hidden but the rematch and menu buttons; the match
/// controller shows what fits the mode. Only the hidden root is made with the match screen: most kick-offs never
/// decide a match, so the card is made the first time the panel is shown (see <see cref="ScreenPart{T}"/>).
/// </summary>
internal static class GameOverPanel
{
    public static readonly Color LoseGrey = Color.FromHex(0xB0BEC5);

    /// <summary>The hidden panel root; its card follows when it is first shown.</summary>
    public static ScreenPart<GameOverCard> Build(Scene scene, SceneObject canvas)
    {
        var panel = Stretch(scene, "gameOverPanel", canvas).Object;
        var part = new ScreenPart<GameOverCard>(scene, panel, static (s, root) => MakeCard(s, GameArt.Shared, root));
        panel.SetActive(false);
        return part;
    }

    private static GameOverCard MakeCard(Scene scene, GameArt art, SceneObject panel)
    {
        var dim = Stretch(scene, "Dim", panel).Object;
        dim.AddComponent(new Image { Sprite = art.Dim, RaycastTarget = true });
        var card = MenuKit.Card(scene, panel, "Card", Vector2.Zero, new(360, 252)).Object;

        var youWin = Picture(scene, card, "youWinImg", art.YouWin, "YOU WIN!", UiArt.Gold).Object;
        var youLose = Picture(scene, card, "youLoseImg", art.YouLose, "YOU LOSE", LoseGrey).Object;
        // The result card names the winner on these two when the panel opens (a team, or you).
        var redWin = Picture(scene, card, "redWinImage", art.RedWin, "LEFT WINS!", UiArt.RedSide);
        var blueWin = Picture(scene, card, "blueWinImage", art.BlueWin, "RIGHT WINS!", UiArt.BlueSide);

        var scoreLeftFlag = Image(scene, "FinalScoreLeftFlag", card, Anchor.Center, new(-62, -22), new(36, 24), art.Flags["Brazil"]);
        var finalScore = Label(scene, "FinalScore", card, Anchor.Center, new(0, -22), new(80, 30), "0 - 0", 26f);
        var scoreRightFlag = Image(scene, "FinalScoreRightFlag", card, Anchor.Center, new(62, -22), new(36, 24), art.Flags["Mexico"]);

        var rewardIcon = Image(scene, "rewardIcon", card, Anchor.Center, new(-78, -56), new(24, 24), art.Coin);
        var rewardTitle = Label(scene, "rewardTitleText", card, Anchor.Center, new(-6, -56), new(100, 24), "REWARD", 17f, UiArt.Gold);
        var reward = Label(scene, "rewardText", card, Anchor.Center, new(72, -56), new(70, 24), "0", 19f);

        var rematch = Keyed(scene, art, card, "rematchBtn", new(-120, -98), art.Rematch, "REMATCH", 14f, Key.R);
        var next = Keyed(scene, art, card, "nextLevelBtn", new(0, -98), art.NextLevel, "NEXT LEVEL", 13f, Key.N);
        var menu = Keyed(scene, art, card, "mainMenuBtn", new(120, -98), art.MainMenu, "MENU", 14f, Key.M);

        youWin.SetActive(false);
        youLose.SetActive(false);
        redWin.Object.SetActive(false);
        blueWin.Object.SetActive(false);
        rewardIcon.Object.SetActive(false);
        rewardTitle.Object.SetActive(false);
        reward.Object.SetActive(false);
        next.Button.Object.SetActive(false);

        return new GameOverCard
        {
            Rematch = rematch.Button,
            NextLevel = next.Button,
            MainMenu = menu.Button,
            YouWin = youWin,
            YouLose = youLose,
            RedWin = redWin,
            BlueWin = blueWin,
            RewardTitle = rewardTitle,
            Reward = reward,
            RewardIcon = rewardIcon,
            RedWinCaption = redWin.Object.FindChild("Caption")!.GetComponent<Text>()!,
            BlueWinCaption = blueWin.Object.FindChild("Caption")!.GetComponent<Text>()!,
            FinalScore = finalScore,
            ScoreLeftFlag = scoreLeftFlag,
            ScoreRightFlag = scoreRightFlag,
            Buttons = [rematch, next, menu],
        };
    }

    /// <summary>A panel button with a keycap over its right end showing the key it answers.</summary>
    private static GameOverCard.KeyedButton Keyed(Scene scene, GameArt art, SceneObject card, string name, Vector2 at, Sprite face, string caption, float captionSize, Key letter)
    {
        var button = Button(scene, name, card, Anchor.Center, at, new(102, 34), face, caption: caption, captionSize: captionSize, shortcut: letter, captionShift: 10);
        var cap = Image(scene, "KeyCap", button.Object, Anchor.TopRight, new(8, 9), new(36, 17), art.KeyCap, preserveAspect: false).Object;
        var label = Label(scene, "Key", cap, Anchor.Center, new(0, 1), new(36, 17), KeyBindings.Label(letter), 11f);
        return new GameOverCard.KeyedButton(button, letter, label);
    }

    private static Image Picture(Scene scene, SceneObject card, string name, Sprite sprite, string caption, Color color)
    {
        var image = Image(scene, name, card, Anchor.Center, new(0, 70), new(84, 84), sprite);
        Label(scene, "Caption", image.Object, Anchor.Center, new(0, -54), new(300, 28), caption, 22f, color);
        return image;
    }
}

/// <summary>The game-over panel's card, made the first time the panel is shown.</summary>
internal sealed class GameOverCard
{
    /// <summary>A panel button with the letter it answers when it is not the first, and the label on its keycap.</summary>
    public sealed record KeyedButton(Button Button, Key Letter, Text KeyLabel);

    public required Button Rematch { get; init; }
    public required Button NextLevel { get; init; }
    public required Button MainMenu { get; init; }
    public required SceneObject YouWin { get; init; }
    public required SceneObject YouLose { get; init; }
    public required Image RedWin { get; init; }
    public required Image BlueWin { get; init; }
    public required Text RewardTitle { get; init; }
    public required Text Reward { get; init; }
    public required Image RewardIcon { get; init; }
    public required Text RedWinCaption { get; init; }
    public required Text BlueWinCaption { get; init; }
    public required Text FinalScore { get; init; }
    public required Image ScoreLeftFlag { get; init; }
    public required Image ScoreRightFlag { get; init; }

    /// <summary>Rematch, next level, menu: the order in which the shown ones are laid out and keyed.</summary>
    public required IReadOnlyList<KeyedButton> Buttons { get; init; }
}
