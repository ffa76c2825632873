using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>
/// Keeps the camera fitted to the window as it is resized or goes fullscreen, in the same frame: the fit that
/// <see cref="CameraAspectRatio"/> makes once at the start is redone by the ratio of the new fit to the old, so a
/// goal's zoom in progress keeps its proportion. Runs while paused, so a resize behind the pause panel shows at once.
/// </summary>
[RunsWhilePaused]
public class CameraRefit : Component
{
    public float targetAspectWidth = 16;
    public float targetAspectHeight = 9;

    private Camera? _camera;
    private float _fit;
    private (int, int) _screen;

    /// <summary>How much larger than the layout's the view is made for a window of this aspect (1 at the layout's).</summary>
    public static float Fit(float targetAspect, float windowAspect)
    {
        var ratio = targetAspect / windowAspect;
        if (!float.IsFinite(ratio) || ratio <= 0f) return 1f;
        return ratio < 1f ? 1f / ratio : ratio;
    }

    protected override void OnStart()
    {
        _camera = GetComponent<Camera>();
        _screen = (Runtime.Screen.Width, Runtime.Screen.Height);
        _fit = Fit(targetAspectWidth / targetAspectHeight, Runtime.Screen.Aspect);
    }

    protected override void OnTick()
    {
        var screen = (Runtime.Screen.Width, Runtime.Screen.Height);
        if (_camera is null || screen == _screen || screen.Width <= 0 || screen.Height <= 0) return;
        _screen = screen;
        var fit = Fit(targetAspectWidth / targetAspectHeight, Runtime.Screen.Aspect);
        _camera.OrthographicSize *= fit / _fit;
        _fit = fit;
    }
}

/// <summary>
/// Grows the scenery to cover whatever the camera shows: the sky upwards from its lower edge, the reflection
/// downwards from its upper edge, each scaled evenly so its picture keeps its shape. A tall window shows far more
/// height than the scenery was drawn for, and would otherwise show a seam above the sky and an empty band below.
/// </summary>
[RunsWhilePaused]
public class SceneryCover : Component
{
    public SpriteRenderer? sky;
    public SpriteRenderer? reflectLand;
    public Camera? viewCamera;

    private (Vector2 Position, Vector2 Scale, Vector2 Size) _sky;
    private (Vector2 Position, Vector2 Scale, Vector2 Size) _reflect;

    // The view and camera centre the scenery was last fitted to: the camera stands still for most frames, and
    // nothing else moves the sky or the reflection.
    private (Vector2 View, Vector2 Centre)? _coveredFor;

    protected override void OnStart()
    {
        _sky = Original(sky);
        _reflect = Original(reflectLand);
        Cover();
    }

    protected override void OnTick() => Cover();

    private static (Vector2, Vector2, Vector2) Original(SpriteRenderer? r) =>
        r is null ? default : (r.Transform.LocalPosition, r.Transform.LocalScale, (r.Sprite?.Size ?? Vector2.One) * r.Transform.LocalScale);

    private void Cover()
    {
        if (viewCamera is null) return;
        var view = viewCamera.ViewSize(Runtime.Screen);
        var centre = viewCamera.Transform.Position;
        if (_coveredFor == (view, centre)) return;
        _coveredFor = (view, centre);
        // A small overlap, so no pixel row of the background shows at the edge.
        const float margin = 0.2f;
        var width = view.X + 2 * (Math.Abs(centre.X) + margin);
        if (sky is not null)
        {
            var bottom = _sky.Position.Y - _sky.Size.Y / 2;
            var k = Math.Max(1f, Math.Max((centre.Y + view.Y / 2 + margin - bottom) / _sky.Size.Y, width / _sky.Size.X));
            sky.Transform.LocalScale = _sky.Scale * k;
            sky.Transform.LocalPosition = _sky.Position with { Y = bottom + _sky.Size.Y * k / 2 };
        }
        if (reflectLand is not null)
        {
            var top = _reflect.Position.Y + _reflect.Size.Y / 2;
            var k = Math.Max(1f, Math.Max((top - (centre.Y - view.Y / 2 - margin)) / _reflect.Size.Y, width / _reflect.Size.X));
            reflectLand.Transform.LocalScale = _reflect.Scale * k;
            reflectLand.Transform.LocalPosition = _reflect.Position with { Y = top - _reflect.Size.Y * k / 2 };
        }
    }
}

/// <summary>
/// Keeps a UI element parked just above the top edge of its canvas, however tall the window, until something
/// else moves it (the goal banner's slide): in a tall window a fixed parking place would lie inside the screen.
/// </summary>
[RunsWhilePaused]
public class ParkAboveView : Component
{
    private RectTransform? _rect;
    private float? _parkedAt;

    protected override void OnStart()
    {
        _rect = GetComponent<RectTransform>();
        Park();
    }

    protected override void OnTick() => Park();

    private void Park()
    {
        if (_rect is null || UiLayout.CanvasOf(Object) is not { } canvas) return;
        // Moved by someone else: it is theirs from now on.
        if (_parkedAt is { } at && _rect.AnchoredPosition.Y != at) return;
        var y = UiLayout.CanvasSize(canvas, Runtime.Screen).Y / 2 + _rect.SizeDelta.Y;
        _rect.AnchoredPosition = _rect.AnchoredPosition with { Y = y };
        _parkedAt = y;
    }
}
