using System.Numerics;
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tests.UI;

/// <summary>A runtime with a screen of a chosen size and small builders for canvases, panels and buttons.</summary>
public sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Runtime = new Runtime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
    }

    public Runtime Runtime { get; }

    public ScreenInfo Screen => Runtime.Screen;

    public Canvas Canvas(string name = "Canvas", Vector2? reference = null, float match = 0.5f, int sortOrder = 0)
    {
        var o = Runtime.CreateObject(name);
        o.AddComponent(new RectTransform());
        return o.AddComponent(new Canvas { ReferenceResolution = reference ?? new Vector2(1280, 720), MatchWidthOrHeight = match, SortOrder = sortOrder });
    }

    /// <summary>An element with fixed size, anchored at one point of its parent (bottom-left pivot by default).</summary>
    public RectTransform Element(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = Runtime.CreateObject(name, parent);
        return o.AddComponent(new RectTransform
        {
            AnchorMin = anchor,
            AnchorMax = anchor,
            Pivot = pivot ?? Vector2.Zero,
            AnchoredPosition = position,
            SizeDelta = size,
        });
    }

    /// <summary>
    /// A button at a rectangle given in canvas units from the parent's bottom-left (x, y, width, height), with an
    /// image, counting its clicks.
    /// </summary>
    public ClickCounter Button(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var rect = Element(name, parent, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        rect.Object.AddComponent(new Image());
        var button = rect.Object.AddComponent(new Button());
        var counter = new ClickCounter(button);
        button.OnClick.AddListener(() => counter.Clicks++);
        return counter;
    }

    public Image Image(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var rect = Element(name, parent, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rect.Object.AddComponent(new Image());
    }

    public void Pointer(PointerPhase phase, float x, float y, int id = 0) =>
        Runtime.Input.QueuePointer(new PointerEvent(id, phase, new Vector2(x, y)));

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) Runtime.Frame(1f / 60f);
    }

    /// <summary>Down, then up, at a screen point (both in the next frame).</summary>
    public void Tap(float x, float y, int id = 0)
    {
        Pointer(PointerPhase.Down, x, y, id);
        Pointer(PointerPhase.Up, x, y, id);
        Frame();
    }
}

public sealed class ClickCounter(Button button)
{
    public Button Button { get; } = button;
    public int Clicks { get; set; }
    public SceneObject Object => Button.Object;
}

/// <summary>Runs a callback in the frame-tick step, after the input step has handled pointer and keys.</summary>
public sealed class TickSpy(Action onTick) : Component
{
    protected internal override void OnTick() => onTick();
}

public static class UiAssert
{
    /// <summary>Rectangles equal to a thousandth of a unit: layout goes through a few float products.</summary>
    public static void Rect(UiRect expected, UiRect actual)
    {
        const float tolerance = 1e-3f;
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}
