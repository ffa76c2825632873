/*
 * Starts a two-player match on a headless host, changes the window size in the middle of it and
 * checks what a single frame later is on screen. The one theory builds two hosts per size: one
 * loads the scene with the size already set and supplies the expected camera size, the other is
 * resized from 1280x720 with the pause key pressed. Camera, scenery and UI rectangles are then
 * read from the second host.
 */
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>The match refitted to a window resized mid-match, at every shape from 9:16 to 21:9.</summary>
public class PlayWindowFitTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 }, { 1280, 720 }, { 720, 1280 }, { 1080, 1920 }, { 1000, 1000 }, { 2560, 1080 }, { 3440, 1440 }, { 3840, 2160 }, { 1920, 822 },
    };

    private static HeadlessHost Match(int width, int height)
    {
        var host = PlayPauseTests.Start(SceneFixture.NewMatch(2));
        Resize(host, width, height);
        return host;
    }

    /// <summary>
    /// Exactly one frame runs after the size is written, so callers that read the camera next prove
    /// the refit needs no further frames.
    /// </summary>
    private static void Resize(HeadlessHost host, int width, int height)
    {
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        host.Step();
    }

    /// <summary>
    /// Rectangles count as overlapping only when they share more than half a pixel on both axes.
    /// Spans 0 to 100 and 99.7 to 200 share 0.3 and pass as separate.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        Math.Min(a.Max.X, b.Max.X) - Math.Max(a.X, b.X) > 0.5f && Math.Min(a.Max.Y, b.Max.Y) - Math.Max(a.Y, b.Y) > 0.5f;

    private static float CameraSize(HeadlessHost host) => host.Runtime.Rendering.MainCamera!.OrthographicSize;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AResizeRefitsAtOnceAsAFreshStartAtThatSizeWould(int width, int height)
    {
        var fresh = Match(width, height);
        // Match resizes after its start, so the scene is loaded again to make its start-up run
        // with the target size in place.
        fresh.Runtime.LoadScene(SceneFixture.Match);
        fresh.Step(2);
        var expected = CameraSize(fresh);

        var host = Match(1280, 720);
        host.PressKey(Key.Escape); // behind the pause panel too
        host.Step();
        Resize(host, width, height);
        Assert.Equal(expected, CameraSize(host), 3);

        var camera = host.Runtime.Rendering.MainCamera!;
        var view = camera.ViewSize(host.Runtime.Screen);
        Assert.True(view.X / 2 >= Pitch.WallX - 0.01f, "both goals in sight");

        // The scenery covers the whole view: no band of bare background above the sky or below the reflection.
        var sky = host.Object("sky").GetComponent<SpriteRenderer>()!;
        var reflect = host.Object("reflectLand").GetComponent<SpriteRenderer>()!;
        // Centre plus half the scaled height is the sprite's top edge; comparing it with half the
        // view height takes the view as centred on zero.
        Assert.True(sky.Transform.Position.Y + sky.Sprite!.Size.Y * sky.Transform.LocalScale.Y / 2 >= view.Y / 2);
        Assert.True(reflect.Transform.Position.Y - reflect.Sprite!.Size.Y * reflect.Transform.LocalScale.Y / 2 <= -view.Y / 2);
        Assert.True(sky.Sprite.Size.X * sky.Transform.LocalScale.X >= view.X);

        // The goal banner waits out of sight; every control button is wholly on screen and clear of the others.
        var screen = new UiRect(0, 0, width, height);
        var banner = UiLayout.ScreenRect(host.Object("goalTextBG").GetComponent<RectTransform>()!, host.Runtime.Screen);
        // Screen Y grows downwards, so a bottom edge at or below zero means the banner sits above
        // the window.
        Assert.True(banner.Y + banner.Height <= 0, $"banner at {banner}");
        var buttons = MatchHud.Controls.Select(c => UiLayout.ScreenRect(host.Object(c.Name).GetComponent<RectTransform>()!, host.Runtime.Screen)).ToList();
        foreach (var b in buttons) Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.Width <= screen.Width + 0.5f && b.Y + b.Height <= screen.Height + 0.5f, $"button at {b}");
        for (var i = 0; i < buttons.Count; i++)
            for (var j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i], buttons[j]), $"{MatchHud.Controls[i].Name} overlaps {MatchHud.Controls[j].Name}");
        var pause = UiLayout.ScreenRect(host.Object(PausePanel.PanelName).GetComponent<RectTransform>()!, host.Runtime.Screen);
        Assert.True(pause.Width <= width + 0.5f && pause.Height <= height + 0.5f);
    }
}
