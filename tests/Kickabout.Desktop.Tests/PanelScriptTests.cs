/*
 * Runs the command line headless against small scenes made in code, to pin down what a scene dump
 * reports and how a quit asked for by the game ends a run. WithPanel registers a row of three
 * buttons, and a test's script then clicks or sends keys and writes dumps. After the run the tests
 * read the dumps, the error output and the prefs.json left in the data folder. QuitOnFifthFrame
 * does the same for a quit that comes from a component's tick and not from a button.
 */
using System.Numerics;
using System.Text.Json;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Desktop.Tests;

/// <summary>
/// Headless scripts against a small navigable panel: what <c>dump-scene</c> tells of buttons, pictures and the
/// focus, and a quit control that ends the run.
/// </summary>
public sealed class PanelScriptTests
{
    private const string Scene = "Panel";

    /// <summary>In a row, left to right: Play, a locked button, Quit (which asks the game to end); a bare backdrop behind.</summary>
    private static void WithPanel(Runtime runtime) => runtime.Scenes.Register(Scene, scene =>
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new RectTransform());
        canvas.AddComponent(new Canvas());
        // Handles the arrow keys and the focus that the dumps report.
        canvas.AddComponent(new FocusNavigator());
        // Has an Image but no sprite and no Button, so the dump test can tell a null sprite from a
        // missing property. It lies behind the first two buttons and takes no clicks.
        Element(scene, canvas, "Backdrop", 0, 640).AddComponent(new Image { RaycastTarget = false });
        ButtonAt(scene, canvas, "PlayButton", 100, "play");
        // Stands between the other two, so moving right from Play has to skip it to reach Quit.
        ButtonAt(scene, canvas, "LockedButton", 400, "lock").Interactable = false;
        var quit = ButtonAt(scene, canvas, "QuitButton", 700, "quit");
        quit.OnClick.AddListener(() =>
        {
            // Written before the quit is asked for, so finding it in the file later proves that
            // the store was saved on the way out.
            runtime.Preferences.SetInt("QuitFrame", (int)runtime.Time.FrameCount);
            runtime.RequestQuit();
        });
    });

    private static SceneObject Element(Scene scene, SceneObject parent, string name, float x, float width)
    {
        var o = scene.CreateObject(name, parent);
        // With anchors and pivot at zero, x is the element's left edge measured from the canvas
        // corner. Buttons 200 wide at 100, 400 and 700 therefore have gaps of 100.
        o.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(x, 300), SizeDelta = new Vector2(width, 100) });
        return o;
    }

    private static Button ButtonAt(Scene scene, SceneObject parent, string name, float x, string sprite)
    {
        var o = Element(scene, parent, name, x, 200);
        o.AddComponent(new Image { Sprite = new Sprite(sprite, Vector2.One, new VectorDrawing()) });
        return o.AddComponent(new Button());
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so names in the scene must be
    /// unique.
    /// </summary>
    private static JsonElement Object(JsonDocument dump, string name) =>
        dump.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);

    [Fact]
    public void DumpSceneTellsInteractableSpriteAndFocusAndTheArrowMovesTheFocusPastALock()
    {
        using var dir = new TempFolder();
        var before = dir.File("before.json");
        var after = dir.File("after.json");
        // The first frame lets the navigator set its focus before the dump. The key must also have
        // taken effect by the second dump, as no wait stands between them.
        var path = dir.Write("s.txt", $"""
            wait-frames 1
            dump-scene {before}
            key Right
            dump-scene {after}
            quit
            """);

        var (code, _, stderr) = CommandLineTests.Run(["--headless", "--script", path, "--data-dir", dir.Path, "--scene", Scene], WithPanel);

        Assert.True(code == 0, stderr);
        using var first = JsonDocument.Parse(File.ReadAllText(before));
        Assert.True(Object(first, "PlayButton").GetProperty("interactable").GetBoolean());
        Assert.False(Object(first, "LockedButton").GetProperty("interactable").GetBoolean());
        Assert.Equal("lock", Object(first, "LockedButton").GetProperty("sprite").GetString());
        // Three cases: an Image without a sprite gives null, an object without a Button has no
        // interactable property, and one without an Image has no sprite property.
        Assert.Equal(JsonValueKind.Null, Object(first, "Backdrop").GetProperty("sprite").ValueKind);
        Assert.False(Object(first, "Backdrop").TryGetProperty("interactable", out _));
        Assert.False(Object(first, "Canvas").TryGetProperty("sprite", out _));
        Assert.Equal(["PlayButton"], Focused(first));

        using var second = JsonDocument.Parse(File.ReadAllText(after));
        Assert.Equal(["QuitButton"], Focused(second));
    }

    /// <summary>
    /// Returns the names of all focused objects, so comparing with a single name also proves that
    /// nothing else has the focus.
    /// </summary>
    private static List<string?> Focused(JsonDocument dump) =>
        dump.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("focused", out var f) && f.GetBoolean())
            .Select(o => o.GetProperty("name").GetString()).ToList();

    /// <summary>
    /// In the second row Right moves the focus from Play past the locked button to Quit, and Enter
    /// presses it.
    /// </summary>
    [Theory]
    [InlineData("click QuitButton")] // between frames, as a script clicks
    [InlineData("key Right\nkey Enter")] // in a frame's input step, through the focus
    public void AQuitTheGameAsksForEndsTheRunAfterThatFrameWithTheStoreSavedAndExitZero(string press)
    {
        using var dir = new TempFolder();
        // The last two lines must never run. If the quit were ignored, expect-log would wait for a
        // line that isn't there and the run would fail.
        var path = dir.Write("s.txt", $"""
            wait-frames 2
            {press}
            wait 5
            expect-log this line never comes
            """);

        var (code, _, stderr) = CommandLineTests.Run(["--headless", "--script", path, "--data-dir", dir.Path, "--scene", Scene], WithPanel);

        Assert.True(code == 0, stderr);
        Assert.Contains("kickabout: the game asked to quit", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("expect-log", stderr, StringComparison.Ordinal);
        // Two frames have passed before the press. The exact frame differs between the two ways of
        // pressing, so only the lower bound is checked.
        Assert.True(SavedInt(dir, "QuitFrame") >= 2);
    }

    [Fact]
    public void AQuitAskedForInAFrameTickEndsARunBoundedByFramesEarly()
    {
        // With 1000 frames allowed, the missing "stopping after" line shows that the quit ended
        // the run and not the limit.
        using var dir = new TempFolder();
        var (code, _, stderr) = CommandLineTests.Run(["--headless", "--frames", "1000", "--data-dir", dir.Path, "--scene", "QuitsItself"], runtime =>
            runtime.Scenes.Register("QuitsItself", scene => scene.CreateObject("Quitter").AddComponent<QuitOnFifthFrame>()));

        Assert.True(code == 0, stderr);
        Assert.Contains("kickabout: the game asked to quit", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("stopping after", stderr, StringComparison.Ordinal);
        Assert.Equal(5, SavedInt(dir, "QuitFrame"));
        // The frame that asked ran to its end and none came after it.
        Assert.Equal(5, SavedInt(dir, "LastTick"));
    }

    /// <summary>An int entry of the store file the run left behind.</summary>
    private static int SavedInt(TempFolder dir, string key)
    {
        // Readable only after a run has ended and written its store. An entry that is missing or
        // stored twice throws.
        using var prefs = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
        return prefs.RootElement.GetProperty("entries").EnumerateArray()
            .Single(e => e.GetProperty("key").GetString() == key).GetProperty("value").GetInt32();
    }

    private sealed class QuitOnFifthFrame : Component
    {
        protected override void OnTick()
        {
            // Stored on every tick, before the check for the fifth frame. If a sixth frame ran,
            // LastTick would be 6 while QuitFrame stayed at 5, which is how the test sees that the
            // run stopped in time.
            Prefs.SetInt("LastTick", (int)Time.FrameCount);
            if (Time.FrameCount != 5) return;
            Prefs.SetInt("QuitFrame", (int)Time.FrameCount);
            Runtime.RequestQuit();
        }
    }
}
