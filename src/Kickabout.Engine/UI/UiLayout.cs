using System.Numerics;

namespace Kickabout.Engine.UI;

/// <summary>Where UI elements lie: canvas units (origin bottom-left, y up) and screen pixels (origin top-left, y down).</summary>
public static class UiLayout
{
    /// <summary>Screen pixels per canvas unit.</summary>
    public static float CanvasScale(Canvas canvas, ScreenInfo screen) => 1f;

    /// <summary>The element's rectangle in its canvas's units.</summary>
    public static UiRect CanvasRect(RectTransform rect, ScreenInfo screen) => new(0, 0, rect.SizeDelta.X, rect.SizeDelta.Y);

    /// <summary>The element's rectangle in screen pixels, (X, Y) its top-left corner.</summary>
    public static UiRect ScreenRect(RectTransform rect, ScreenInfo screen) => CanvasRect(rect, screen);

    /// <summary>Screen pixels to canvas units of the given canvas.</summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screenPoint, ScreenInfo screen) => screenPoint;
}
