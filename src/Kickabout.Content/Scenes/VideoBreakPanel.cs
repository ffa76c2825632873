using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.UI;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>The parts of a built video break that its stand-in drives.</summary>
public sealed class VideoBreakView
{
    public required SceneObject Root { get; init; }
    public required SceneObject Panel { get; init; }
    public required Button Skip { get; init; }
    public required Button Close { get; init; }

    /// <summary>The bar's fill: its right anchor is the share of the break that has played (0 to 1).</summary>
    public required RectTransform Fill { get; init; }

    public required Text Countdown { get; init; }

    public void ShowProgress(float played, float secondsLeft)
    {
        var share = Math.Clamp(played, 0f, 1f);
        Fill.AnchorMax = new Vector2(share, 1f);
        Fill.Object.SetActive(share > 0f);
        Countdown.Content = secondsLeft > 0f ? $"Reward in {MathF.Ceiling(secondsLeft):0} s" : "Reward earned!";
    }

    /// <summary>The end of the break: the skip control gives way to the close control.</summary>
    public void ShowEnd()
    {
        Skip.Object.SetActive(false);
        Close.Object.SetActive(true);
    }
}

/// <summary>
/// The desktop's rewarded video: a modal card over whatever scene runs, with a little screen, a countdown bar and
/// a skip control, and at the end a close control.
/// </summary>
public static class VideoBreakPanel
{
    public const string PanelName = "VideoBreakPanel";
    public const string SkipButtonName = "SkipVideoButton";
    public const string CloseButtonName = "CloseVideoButton";

    /// <summary>Drawn over every scene canvas and the rating prompt.</summary>
    public const int SortOrder = 1000;

    /// <summary>Builds the break as a root object of the running scene; the caller decides when it goes.</summary>
    public static VideoBreakView Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var art = ServiceArt.Shared;
        var (root, panel, card) = MenuKit.ModalCard(scene, "VideoBreakCanvas", SortOrder, PanelName, new(380, 266), "VIDEO BREAK");
        Image(scene, "Screen", card, Anchor.Center, new(0, 30), new(192, 120), art.Screen);
        var countdown = Label(scene, "Countdown", card, Anchor.Center, new(0, -44), new(300, 20), "", 14f, bold: false);

        var track = Image(scene, "ProgressTrack", card, Anchor.Center, new(0, -66), new(300, 14), art.Track, preserveAspect: false);
        var fill = Stretch(scene, "ProgressFill", track.Object);
        fill.Object.AddComponent(new Image { Sprite = art.Fill, RaycastTarget = false });

        var skip = Button(scene, SkipButtonName, card, Anchor.Center, new(0, -102), new(120, 36), art.Skip, caption: "SKIP", captionSize: 15f, shortcut: Key.Escape, captionShift: 12);
        var close = Button(scene, CloseButtonName, card, Anchor.Center, new(0, -102), new(120, 36), art.Close, caption: "CLOSE", captionSize: 15f, shortcut: Key.Enter, captionShift: 12);
        close.Object.SetActive(false);

        var view = new VideoBreakView { Root = root, Panel = panel, Skip = skip, Close = close, Fill = fill, Countdown = countdown };
        view.ShowProgress(0f, 1f);
        return view;
    }
}
