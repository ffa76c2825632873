/*
 * Checks how InputTranslator turns polled keys, mouse, touches and focus into the engine's input.
 * A test edits a FakeSource, runs a frame and compares what the InputProbe component saw during
 * its tick. Such a frame calls Apply first and Runtime.Frame second, because the probe reads the
 * engine's input while the frame ticks. The probe keeps just the latest frame, so assertions
 * belong before the next one. The click test instead drives a real scene's button, and the key map
 * test needs no frames at all.
 */
using System.Numerics;
using Kickabout.Desktop.Platform;
using Kickabout.Engine;
using Raylib_cs;
using Key = Kickabout.Engine.Key;

namespace Kickabout.Desktop.Tests;

/// <summary>The window's input turned into the engine's events, with a scripted input source (no window).</summary>
public sealed class InputTests
{
    [Fact]
    public void EveryEngineKeyHasARaylibKey()
    {
        Assert.Empty(KeyMap.Unmapped());
        Assert.Contains((KeyboardKey.Space, Key.Space), KeyMap.Pairs);
        Assert.Contains((KeyboardKey.Escape, Key.Escape), KeyMap.Pairs);
        Assert.Contains((KeyboardKey.Seven, Key.Digit7), KeyMap.Pairs);
        // Two window keys can share one engine key: keypad Enter is paired with Key.Enter here,
        // and the swallow test reaches Key.Enter through the main Enter key.
        Assert.Contains((KeyboardKey.KpEnter, Key.Enter), KeyMap.Pairs);
    }

    [Fact]
    public void KeysGoDownOnceStayHeldAndComeUp()
    {
        var (source, translator, probe) = Setup();
        source.Down.Add(KeyboardKey.Space);
        Frame(source, translator, probe);
        Assert.Equal([Key.Space], probe.Down);
        // The source has not changed, so this second poll must give no new Down and leave the key
        // in Held.
        Frame(source, translator, probe);
        Assert.Empty(probe.Down);
        Assert.Contains(Key.Space, probe.Held);
        source.Down.Clear();
        Frame(source, translator, probe);
        Assert.Equal([Key.Space], probe.Up);
        Assert.Empty(probe.Held);
    }

    [Fact]
    public void ATapBetweenTwoPollsStillReachesTheEngineAsAPress()
    {
        var (source, translator, probe) = Setup();
        // Escape is put in Pressed but not in Down, as if it went down and up between polls. The
        // press is still reported for one frame, while GetKey is already false.
        source.Pressed.Add(KeyboardKey.Escape);
        Frame(source, translator, probe);
        Assert.Equal([Key.Escape], probe.Down);
        Assert.Empty(probe.Held);
    }

    [Fact]
    public void AKeyTheWindowUsedForItselfDoesNotReachTheGameUntilPressedAgain()
    {
        var (source, translator, probe) = Setup();
        source.Down.Add(KeyboardKey.Enter);
        // Swallow comes before the first Apply that sees Enter down. The block lasts over several
        // frames until the release, which gives no Up either; the press after that gets through.
        translator.Swallow(Key.Enter);
        Frame(source, translator, probe);
        Frame(source, translator, probe);
        Assert.Empty(probe.Down);
        Assert.Empty(probe.Held);
        source.Down.Clear();
        Frame(source, translator, probe);
        Assert.Empty(probe.Up);
        source.Down.Add(KeyboardKey.Enter);
        Frame(source, translator, probe);
        Assert.Equal([Key.Enter], probe.Down);
    }

    [Fact]
    public void MousePressMoveAndReleaseBecomePointerEventsInWindowPixels()
    {
        var (source, translator, probe) = Setup();
        source.Mouse = new Vector2(100, 50);
        Frame(source, translator, probe);
        source.MouseDown = true;
        Frame(source, translator, probe);
        Assert.Equal([new PointerEvent(0, PointerPhase.Down, new Vector2(100, 50))], probe.Pointers);
        Frame(source, translator, probe);
        Assert.Empty(probe.Pointers);
        source.Mouse = new Vector2(110, 55);
        source.MouseDown = false;
        Frame(source, translator, probe);
        // Position and button change in the same poll. Move comes before Up, and both carry the
        // new position, so the drag's end point is known before the release.
        Assert.Equal(
            [new PointerEvent(0, PointerPhase.Move, new Vector2(110, 55)), new PointerEvent(0, PointerPhase.Up, new Vector2(110, 55))],
            probe.Pointers);
    }

    [Fact]
    public void TouchesArePointersOfTheirOwnButTheMouseMirrorIsNotCountedTwice()
    {
        var (source, translator, probe) = Setup();
        source.Mouse = new Vector2(10, 10);
        source.MouseDown = true;
        source.Touches.Add((0, new Vector2(10, 10)));
        source.Touches.Add((1, new Vector2(500, 300)));
        Frame(source, translator, probe);
        // Touch 0 lies where the pressed mouse is and adds no event, leaving the mouse as pointer
        // 0. Touch 1 arrives as pointer 2.
        Assert.Equal(
            [new PointerEvent(0, PointerPhase.Down, new Vector2(10, 10)), new PointerEvent(2, PointerPhase.Down, new Vector2(500, 300))],
            probe.Pointers);
        source.Touches.RemoveAt(1);
        Frame(source, translator, probe);
        // The lifted touch is no longer in the source, so its Up carries the last position seen,
        // (500, 300). The mouse is still held and unmoved, and so adds nothing.
        Assert.Equal([new PointerEvent(2, PointerPhase.Up, new Vector2(500, 300))], probe.Pointers);
    }

    [Fact]
    public void LosingFocusReportsItCancelsHeldPointersAndLetsKeysGo()
    {
        var (source, translator, probe) = Setup();
        source.Mouse = new Vector2(20, 30);
        source.MouseDown = true;
        source.Down.Add(KeyboardKey.A);
        Frame(source, translator, probe);
        // Only the focus changes; the source goes on reporting the mouse button and A as down. The
        // pointer must therefore end in Cancel, not Up, and the key must leave Held although it is
        // physically pressed.
        source.Focused = false;
        Frame(source, translator, probe);
        Assert.True(probe.FocusLost);
        Assert.Equal([new PointerEvent(0, PointerPhase.Cancel, new Vector2(20, 30))], probe.Pointers);
        Assert.Empty(probe.Held);
        // Back in focus with the key still down: it counts as a fresh press.
        source.Focused = true;
        Frame(source, translator, probe);
        Assert.Equal([Key.A], probe.Down);
    }

    [Theory]
    [InlineData(640, 90, 640, 90, 1)]   // press and release on the button: one click
    [InlineData(640, 90, 900, 400, 0)]  // dragged off before the release: no click
    [InlineData(900, 400, 640, 90, 0)]  // pressed elsewhere, released on it: no click
    public void AMouseClickReachesTheSandboxButtonThroughTheEngineRouting(int downX, int downY, int upX, int upY, int clicks)
    {
        // The inline points are pixels of a 1280 by 720 screen; with another size, (640, 90) may
        // no longer hit the button.
        var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Kickabout.Content.ContentRegistry.RegisterAll(runtime);
        runtime.LoadSceneNow(Kickabout.Content.SandboxScene.Name);
        var source = new FakeSource { Mouse = new Vector2(downX, downY) };
        var translator = new InputTranslator();
        void Frame()
        {
            translator.Apply(source, runtime.Input);
            runtime.Frame(1f / 60f);
        }

        Frame();
        source.MouseDown = true;
        for (var i = 0; i < 30; i++) Frame(); // held for half a second: still at most one click
        // The pointer moves while still pressed, and the release follows a frame later. In the
        // second row it has thus already left the button when Up arrives.
        source.Mouse = new Vector2(upX, upY);
        Frame();
        source.MouseDown = false;
        Frame();

        var label = runtime.Find(Kickabout.Content.SandboxScene.CountTextName)!.GetComponent<Kickabout.Engine.UI.Text>()!;
        Assert.Equal(Kickabout.Content.ClickCounter.Format(clicks), label.Content);
    }

    private static (FakeSource, InputTranslator, InputProbe) Setup()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("probe", s => s.CreateObject("probe").AddComponent<InputProbe>());
        runtime.LoadSceneNow("probe");
        var probe = runtime.FindObjectOfType<InputProbe>()!;
        runtime.Frame(0.016f);
        return (new FakeSource(), new InputTranslator(), probe);
    }

    /// <summary>
    /// Pressed is cleared after Apply has read it, since the fake never empties it itself;
    /// otherwise a single tap would count again in the next frame.
    /// </summary>
    private static void Frame(FakeSource source, InputTranslator translator, InputProbe probe)
    {
        translator.Apply(source, probe.Runtime.Input);
        source.Pressed.Clear();
        probe.Runtime.Frame(0.016f);
    }

    private sealed class InputProbe : Component
    {
        public List<Key> Down { get; } = [];
        public List<Key> Up { get; } = [];
        public List<Key> Held { get; } = [];
        public List<PointerEvent> Pointers { get; } = [];
        public bool FocusLost { get; private set; }

        protected override void OnTick()
        {
            // The lists are reused and refilled on each tick, so a test must not keep one to
            // compare it with a later frame.
            Down.Clear();
            Up.Clear();
            Held.Clear();
            Pointers.Clear();
            foreach (var key in Enum.GetValues<Key>())
            {
                if (Input.GetKeyDown(key)) Down.Add(key);
                if (Input.GetKeyUp(key)) Up.Add(key);
                if (Input.GetKey(key)) Held.Add(key);
            }
            Pointers.AddRange(Input.PointerEventsThisFrame);
            FocusLost = Input.FocusLostThisFrame;
        }
    }

    private sealed class FakeSource : IInputSource
    {
        public HashSet<KeyboardKey> Down { get; } = [];
        public HashSet<KeyboardKey> Pressed { get; } = [];
        public List<(int Id, Vector2 Position)> Touches { get; } = [];
        public bool MouseDown { get; set; }
        public Vector2 Mouse { get; set; }
        /// <summary>
        /// Starts as true so that a test has focus unless it takes it away.
        /// </summary>
        public bool Focused { get; set; } = true;

        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);

        public IReadOnlyCollection<KeyboardKey> PressedSincePoll() => Pressed;

        bool IInputSource.IsMouseDown => MouseDown;

        Vector2 IInputSource.MousePosition => Mouse;

        /// <summary>
        /// Implemented explicitly because the tests need a list they can change under the same
        /// name, while the interface exposes a read-only one.
        /// </summary>
        IReadOnlyList<(int Id, Vector2 Position)> IInputSource.Touches => Touches;

        bool IInputSource.IsFocused => Focused;
    }
}
