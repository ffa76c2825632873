using System.Numerics;

namespace Kickabout.Engine.UI;

/// <summary>
/// Where UI elements lie: canvas units (origin bottom-left, y up) and screen pixels (origin top-left, y down).
/// Every query walks the element's parent chain afresh: UI trees are a few levels deep, so this costs less than
/// keeping a cache honest, and it allocates nothing. An element outside any canvas is laid out on the bare screen
/// at one canvas unit per pixel.
/// </summary>
public static class UiLayout
{
    /// <summary>
    /// Screen pixels per canvas unit: the width and height ratios blended in log space by the match factor, or
    /// the smaller ratio when the canvas shrinks to fit.
    /// </summary>
    public static float CanvasScale(Canvas canvas, ScreenInfo screen)
    {
        var reference = canvas.ReferenceResolution;
        if (screen.Width <= 0 || screen.Height <= 0 || !(reference.X > 0) || !(reference.Y > 0)) return 1f;
        if (canvas.ScaleMode == CanvasScaleMode.ShrinkToFit) return MathF.Min(screen.Width / reference.X, screen.Height / reference.Y);
        var logWidth = MathF.Log2(screen.Width / reference.X);
        var logHeight = MathF.Log2(screen.Height / reference.Y);
        var match = float.IsFinite(canvas.MatchWidthOrHeight) ? Math.Clamp(canvas.MatchWidthOrHeight, 0f, 1f) : 0f;
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    /// <summary>The canvas's own extent in canvas units: the whole screen divided by the scale.</summary>
    public static Vector2 CanvasSize(Canvas canvas, ScreenInfo screen) => ScreenSize(screen) / CanvasScale(canvas, screen);

    /// <summary>The element's rectangle in its canvas's units.</summary>
    public static UiRect CanvasRect(RectTransform rect, ScreenInfo screen) => FrameOf(rect.Object, screen, out _).Rect;

    /// <summary>The element's rectangle in screen pixels, (X, Y) its top-left corner.</summary>
    public static UiRect ScreenRect(RectTransform rect, ScreenInfo screen) => ScreenRectOf(rect.Object, screen);

    /// <summary>Screen pixels to canvas units of the given canvas.</summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screenPoint, ScreenInfo screen)
    {
        var scale = CanvasScale(canvas, screen);
        return new Vector2(screenPoint.X / scale, (screen.Height - screenPoint.Y) / scale);
    }

    /// <summary>Canvas units of the given canvas to screen pixels.</summary>
    public static Vector2 CanvasToScreen(Canvas canvas, Vector2 canvasPoint, ScreenInfo screen)
    {
        var scale = CanvasScale(canvas, screen);
        return new Vector2(canvasPoint.X * scale, screen.Height - canvasPoint.Y * scale);
    }

    /// <summary>The canvas an element belongs to: the nearest canvas on its object or above it; null outside any.</summary>
    public static Canvas? CanvasOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var canvas = o.GetComponent<Canvas>();
            if (canvas is not null) return canvas;
        }
        return null;
    }

    /// <summary>A scroll bar's track in screen pixels: its handle's parent rectangle when it has a handle, else its own.</summary>
    public static UiRect ScrollbarTrackRect(Scrollbar bar, ScreenInfo screen) => ScreenRectOf(bar.Handle?.Object.Parent ?? bar.Object, screen);

    /// <summary>Where a scroll bar's handle lies in screen pixels (whether or not it has a handle object to draw).</summary>
    public static UiRect ScrollbarHandleRect(Scrollbar bar, ScreenInfo screen)
    {
        var r = ScrollbarTrackRect(bar, screen);
        var (start, end) = bar.HandleSpan;
        return bar.Direction switch
        {
            ScrollbarDirection.LeftToRight => new UiRect(r.X + start * r.Width, r.Y, (end - start) * r.Width, r.Height),
            ScrollbarDirection.RightToLeft => new UiRect(r.X + (1 - end) * r.Width, r.Y, (end - start) * r.Width, r.Height),
            ScrollbarDirection.BottomToTop => new UiRect(r.X, r.Y + (1 - end) * r.Height, r.Width, (end - start) * r.Height),
            _ => new UiRect(r.X, r.Y + start * r.Height, r.Width, (end - start) * r.Height),
        };
    }

    /// <summary>The rectangle an object occupies in screen pixels (its parent's, if it has no rect transform).</summary>
    public static UiRect ScreenRectOf(SceneObject obj, ScreenInfo screen)
    {
        var frame = FrameOf(obj, screen, out var canvas);
        var scale = canvas is null ? 1f : CanvasScale(canvas, screen);
        return ToScreen(frame.Rect, scale, screen);
    }

    internal static UiRect ToScreen(UiRect canvasRect, float scale, ScreenInfo screen) => new(
        canvasRect.X * scale,
        screen.Height - (canvasRect.Y + canvasRect.Height) * scale,
        canvasRect.Width * scale,
        canvasRect.Height * scale);

    private static Vector2 ScreenSize(ScreenInfo screen) => new(Math.Max(0, screen.Width), Math.Max(0, screen.Height));

    internal static LayoutFrame RootFrame(Canvas canvas, ScreenInfo screen) => new(Vector2.Zero, Vector2.One, CanvasSize(canvas, screen));

    /// <summary>The frame the object's rectangle occupies; <paramref name="canvas"/> is the canvas it lies on, if any.</summary>
    private static LayoutFrame FrameOf(SceneObject obj, ScreenInfo screen, out Canvas? canvas)
    {
        RectTransform? rect = null;
        foreach (var c in obj.Components)
        {
            if (c is Canvas found)
            {
                canvas = found;
                return RootFrame(found, screen);
            }
            if (rect is null && c is RectTransform r) rect = r;
        }
        LayoutFrame parent;
        if (obj.Parent is { } p) parent = FrameOf(p, screen, out canvas);
        else
        {
            canvas = null;
            parent = new LayoutFrame(Vector2.Zero, Vector2.One, ScreenSize(screen));
        }
        return rect is null ? parent : parent.Child(rect);
    }
}

/// <summary>
/// One element's place: <see cref="Min"/> its bottom-left corner in canvas units, <see cref="Size"/> its size in
/// its own unscaled units (what its children's anchors divide), <see cref="Scale"/> the product of the UI scales
/// down to it (canvas units per own unit). Keeping the unscaled size apart means a zero scale never divides.
/// </summary>
internal readonly record struct LayoutFrame(Vector2 Min, Vector2 Scale, Vector2 Size)
{
    public UiRect Rect => new(Min.X, Min.Y, Size.X * Scale.X, Size.Y * Scale.Y);

    /// <summary>The standard anchor and pivot layout of a child inside this frame, scaled about its pivot.</summary>
    public LayoutFrame Child(RectTransform rect)
    {
        var anchorMin = rect.AnchorMin * Size;
        var anchorMax = rect.AnchorMax * Size;
        var size = anchorMax - anchorMin + rect.SizeDelta;
        var pivot = rect.Pivot;
        var pivotPoint = anchorMin + (anchorMax - anchorMin) * pivot + rect.AnchoredPosition;
        var ownScale = Vector2.Abs(rect.Object.LocalScale);
        var localMin = pivotPoint - size * ownScale * pivot;
        return new LayoutFrame(Min + localMin * Scale, Scale * ownScale, size);
    }
}
