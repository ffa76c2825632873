/*
 * Builds a modal card asking for a store rating and returns its root and three buttons in a
 * record. No click handler is attached here, so the caller has to wire each answer through that
 * record.
 */
using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.UI;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>The three answers of a built rating prompt.</summary>
public sealed record RatingPanelView(SceneObject Root, Button Rate, Button Later, Button Never);

/// <summary>The desktop's rate-this-app prompt: a small modal card with "Rate", "Later" and "Never".</summary>
public static class RatingPanel
{
    public const string PanelName = "RatingPanel";
    public const string RateButtonName = "RateButton";
    public const string LaterButtonName = "LaterButton";
    public const string NeverButtonName = "NeverButton";

    /// <summary>Over the scene, under a video break.</summary>
    public const int SortOrder = 900;

    public static RatingPanelView Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var art = ServiceArt.Shared;
        var (root, _, card) = MenuKit.ModalCard(scene, "RatingCanvas", SortOrder, PanelName, new(360, 220), "ENJOYING KICKABOUT?");
        Image(scene, "Stars", card, Anchor.Center, new(0, 30), new(180, 36), art.Stars);
        Label(scene, "Ask", card, Anchor.Center, new(0, -10), new(320, 20), "A few stars in the store help a lot.", 13f, bold: false);

        // Centres at -112, 0 and 112 with buttons 102 wide leave gaps of 10 and span -163 to 163,
        // inside the card's 360; a wider button needs new centres too.
        var rate = Button(scene, RateButtonName, card, Anchor.Center, new(-112, -66), new(102, 34), art.Rate, caption: "RATE", captionSize: 14f, shortcut: Key.Enter, captionShift: 10);
        // Escape gives the postponing answer, so backing out by key doesn't count as a refusal.
        var later = Button(scene, LaterButtonName, card, Anchor.Center, new(0, -66), new(102, 34), art.Later, caption: "LATER", captionSize: 14f, shortcut: Key.Escape, captionShift: 10);
        // No shortcut is passed, so it stays Key.None and neither Enter nor Escape triggers this
        // answer.
        var never = Button(scene, NeverButtonName, card, Anchor.Center, new(112, -66), new(102, 34), art.Never, caption: "NEVER", captionSize: 14f, captionShift: 10);
        return new RatingPanelView(root, rate, later, never);
    }
}
