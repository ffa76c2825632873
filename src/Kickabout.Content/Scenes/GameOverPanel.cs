using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>
/// The game-over panel: a dimmed screen and a card with the result picture, the reward line and the three
/// buttons. Every picture, line and button starts hidden; the match controller shows what fits the mode.
/// </summary>
internal sealed class GameOverPanel
{
    public required SceneObject Panel { get; init; }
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

    public static GameOverPanel Build(Scene scene, GameArt art, SceneObject canvas)
    {
        var panel = Stretch(scene, "gameOverPanel", canvas).Object;
        var dim = Stretch(scene, "Dim", panel).Object;
        dim.AddComponent(new Image { Sprite = art.Dim, RaycastTarget = true });
        var card = Image(scene, "Card", panel, Anchor.Center, Vector2.Zero, new(360, 252), art.Card).Object;
        card.GetComponent<Image>()!.PreserveAspect = false;

        var youWin = Picture(scene, card, "youWinImg", art.YouWin, "YOU WIN!", UiArt.Gold).Object;
        var youLose = Picture(scene, card, "youLoseImg", art.YouLose, "YOU LOSE", Color.FromHex(0xB0BEC5)).Object;
        var redWin = Picture(scene, card, "redWinImage", art.RedWin, "RED WINS!", UiArt.RedSide);
        var blueWin = Picture(scene, card, "blueWinImage", art.BlueWin, "BLUE WINS!", UiArt.BlueSide);

        var rewardIcon = Image(scene, "rewardIcon", card, Anchor.Center, new(-78, -48), new(26, 26), art.Coin);
        var rewardTitle = Label(scene, "rewardTitleText", card, Anchor.Center, new(-6, -48), new(100, 26), "REWARD", 18f, UiArt.Gold);
        var reward = Label(scene, "rewardText", card, Anchor.Center, new(72, -48), new(70, 26), "0", 20f);

        var rematch = Button(scene, "rematchBtn", card, Anchor.Center, new(-112, -94), new(102, 34), art.Rematch, caption: "REMATCH", captionSize: 14f, shortcut: Key.R, captionShift: 10);
        var next = Button(scene, "nextLevelBtn", card, Anchor.Center, new(0, -94), new(102, 34), art.NextLevel, caption: "NEXT LEVEL", captionSize: 13f, shortcut: Key.N, captionShift: 10);
        var menu = Button(scene, "mainMenuBtn", card, Anchor.Center, new(112, -94), new(102, 34), art.MainMenu, caption: "MENU", captionSize: 14f, shortcut: Key.M, captionShift: 10);

        foreach (var o in new[] { youWin, youLose, redWin.Object, blueWin.Object, rewardIcon.Object, rewardTitle.Object, reward.Object, next.Object })
            o.SetActive(false);
        panel.SetActive(false);

        return new GameOverPanel
        {
            Panel = panel,
            Rematch = rematch,
            NextLevel = next,
            MainMenu = menu,
            YouWin = youWin,
            YouLose = youLose,
            RedWin = redWin,
            BlueWin = blueWin,
            RewardTitle = rewardTitle,
            Reward = reward,
            RewardIcon = rewardIcon,
        };
    }

    private static Image Picture(Scene scene, SceneObject card, string name, Sprite sprite, string caption, Color color)
    {
        var image = Image(scene, name, card, Anchor.Center, new(0, 52), new(110, 110), sprite);
        Label(scene, "Caption", image.Object, Anchor.Center, new(0, -62), new(220, 28), caption, 22f, color);
        return image;
    }
}
