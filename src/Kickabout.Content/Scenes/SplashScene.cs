using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.UI;
using Kickabout.Game;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>
/// The start scene: the game's name over the pitch and, until the player has accepted it once, the privacy card
/// with the policy link and the continue button. The splash controller moves on to the menu.
/// </summary>
internal static class SplashScene
{

    public static readonly string[] PolicyLines =
    [
        "Kickabout keeps one progress file on this computer:",
        "your coins, unlocked teams, levels and cups,",
        "and whether music and sound effects are on.",
        "Nothing is sent anywhere.",
    ];

    public static void Build(Scene scene)
    {
        var links = scene.Runtime.Services.Get<LinkSettings>() ?? LinkSettings.Default;
        var art = GameArt.Shared;
        MenuKit.Backdrop(scene, music: null);
        var audio = MenuKit.Audio(scene);
        ServiceObjects.AddToSplash(scene);

        var canvas = MenuKit.Canvas(scene);
        var navigator = MenuKit.Navigable(canvas);

        Label(scene, "GameTitle", canvas, Anchor.Center, new(0, 128), new(460, 70), "KICKABOUT", 58f, UiArt.Gold);
        Image(scene, "TitleBall", canvas, Anchor.Center, new(206, 140), new(34, 34), art.Balls[0]);
        var loading = Label(scene, "LoadingText", canvas, Anchor.Center, new(0, -156), new(300, 24), "LOADING...", 14f).Object;
        // Nothing loads while the card waits for the player; the line comes back once they go on.
        loading.SetActive(SavedKeys.Policy.Read(scene.Runtime.Preferences) != 0);

        var panel = Stretch(scene, "policyPanel", canvas).Object;
        var card = MenuKit.Card(scene, panel, "PolicyCard", new(0, -22), new(470, 236)).Object;
        Label(scene, "PolicyTitle", card, Anchor.Center, new(0, 88), new(400, 30), "BEFORE YOU PLAY", 20f, UiArt.Gold);
        for (var i = 0; i < PolicyLines.Length; i++)
            Label(scene, "PolicyLine" + (i + 1), card, Anchor.Center, new(0, 52 - i * 24), new(440, 22), PolicyLines[i], 14f, bold: false);

        var policy = MenuKit.Wide(scene, card, "PrivacyPolicyButton", new(-100, -82), new(170, 36), MenuArt.Shared.Wide, "PRIVACY POLICY", 13f);
        var cont = MenuKit.Wide(scene, card, "contBtn", new(100, -82), new(170, 36), MenuArt.Shared.Fight, "CONTINUE", 15f, Key.Enter);

        var splash = scene.CreateObject("SplashController").AddComponent(new SplashController { delayTime = 1.5f, policyPanel = panel });
        SceneLogic.OnClick(policy, audio, () => splash.PrivacyPolicy(links.PrivacyPolicyLink));
        SceneLogic.OnClick(cont, audio, splash.LoadNextScene);
        // The card has been answered: the moment before the menu shows the title and the loading line, not the question.
        cont.OnClick.AddListener(() =>
        {
            panel.SetActive(false);
            loading.SetActive(true);
        });
        navigator.Preferred = cont;
    }
}
