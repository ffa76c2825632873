using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.UI;
using Kickabout.Game;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content;

/// <summary>
/// A small scene to try the outside services in a window before the menu has its video buttons: the menu
/// controller "UIController", two video buttons wired as the menu's are (store the id, then ask for a video)
/// and the menu's service objects.
/// </summary>
public static class ServiceSandbox
{
    public const string Name = "ServiceSandbox";
    public const string ChallengeVideoButton = "ChallengeVideoButton";
    public const string TeamVideoButton = "TeamVideoButton";

    /// <summary>TURKEY WAR, the first challenge.</summary>
    public const int ChallengeVideoId = 0;

    /// <summary>The KungFu team.</summary>
    public const int TeamVideoId = 29;

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        var ui = scene.CreateObject(MainMenuUI.ObjectName);
        var menu = ui.AddComponent<MainMenuUI>();
        ui.AddComponent<ChallengeMode>();
        ServiceObjects.AddToMenu(scene);

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new RectTransform());
        canvas.AddComponent(new Canvas { ReferenceResolution = new Vector2(640, 360), ScaleMode = CanvasScaleMode.ShrinkToFit });
        var back = Stretch(scene, "Background", canvas).Object;
        back.AddComponent(new Image { Color = Color.FromHex(0x2E7D32) });
        Image(scene, "Stripe", back, Anchor.Center, Vector2.Zero, new(640, 120), null).Color = Color.FromHex(0x388E3C);
        Label(scene, "Title", canvas, Anchor.Top, new(0, -30), new(600, 40), "REWARDED VIDEOS", 28f, UiArt.Gold);

        VideoButton(scene, canvas, menu, ChallengeVideoButton, new(-110, -10), "TURKEY WAR", ChallengeVideoId, Key.C);
        VideoButton(scene, canvas, menu, TeamVideoButton, new(110, -10), "KUNGFU TEAM", TeamVideoId, Key.U);
    }

    private static void VideoButton(Scene scene, SceneObject canvas, MainMenuUI menu, string name, Vector2 position, string caption, int id, Key key)
    {
        var button = Button(scene, name, canvas, Anchor.Center, position, new(190, 48), GameArt.Shared.MenuButton, GameArt.Shared.MenuButtonPressed, caption, 18f, key);
        var ids = button.Object.AddComponent<IDs>();
        button.OnClick.AddListener(() =>
        {
            menu.SetVideoValue(id);
            ids.ShowRewardedVideo();
        });
    }
}
