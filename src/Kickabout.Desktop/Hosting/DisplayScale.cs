using System.Globalization;
using System.Numerics;

namespace Kickabout.Desktop.Hosting;

/// <summary>
/// How the window's logical size, its framebuffer and the display's content scale relate. The game is drawn in
/// framebuffer pixels (so text and sprites are rasterised at the size they are shown, sharp at 200 %), and every
/// layout in the game is relative to the screen, so the same logical size lays out the same at any scale.
/// Raylib reports the pointer in the units of its screen size, which with the high-DPI flag is the logical size:
/// <see cref="ToFramebuffer"/> brings it to the pixels the game drew in.
/// </summary>
public readonly record struct DisplayScale(int LogicalWidth, int LogicalHeight, int FramebufferWidth, int FramebufferHeight)
{
    /// <summary>Forces a content scale for a window run, e.g. 2 to see a 200 % display under a virtual X server.</summary>
    public const string ForceVariable = "KICKABOUT_DISPLAY_SCALE";

    /// <summary>The largest scale taken from the variable: past it no window fits any monitor.</summary>
    public const float MaxForced = 4f;

    /// <summary>From what raylib reports: its screen size (the pointer's units) and its render size.</summary>
    public static DisplayScale From(int screenWidth, int screenHeight, int renderWidth, int renderHeight)
    {
        var (sw, sh) = (Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        // A driver that reports no render size draws at the screen size.
        var (rw, rh) = renderWidth > 0 && renderHeight > 0 ? (renderWidth, renderHeight) : (sw, sh);
        return new DisplayScale(sw, sh, rw, rh);
    }

    /// <summary>
    /// A forced scale: the window opens with a framebuffer <paramref name="scale"/> times the asked size and raylib
    /// reports that as its screen too, so the pointer already comes in framebuffer pixels; the logical size is what
    /// was asked for.
    /// </summary>
    public static DisplayScale Forced(int framebufferWidth, int framebufferHeight, float scale) =>
        new(Math.Max(1, (int)MathF.Round(framebufferWidth / scale)), Math.Max(1, (int)MathF.Round(framebufferHeight / scale)), Math.Max(1, framebufferWidth), Math.Max(1, framebufferHeight));

    /// <summary>Framebuffer pixels per logical pixel (the larger axis, should a driver round one of them).</summary>
    public float Scale => MathF.Max((float)FramebufferWidth / LogicalWidth, (float)FramebufferHeight / LogicalHeight);

    /// <summary>The size the engine lays out and draws in: the UI canvas, the camera, the texture cache and the
    /// font sizes all follow it.</summary>
    public (int Width, int Height) DrawSize => (FramebufferWidth, FramebufferHeight);

    /// <summary>A pointer position in raylib's screen units mapped to framebuffer pixels.</summary>
    public Vector2 ToFramebuffer(Vector2 pointer, int reportedScreenWidth, int reportedScreenHeight) =>
        new(pointer.X * FramebufferWidth / Math.Max(1, reportedScreenWidth), pointer.Y * FramebufferHeight / Math.Max(1, reportedScreenHeight));

    /// <summary>A rectangle in framebuffer pixels as raylib's scissor takes it when it scales by the content scale
    /// itself (the high-DPI flag); <paramref name="raylibScales"/> false leaves it as it is.</summary>
    public (int X, int Y, int Width, int Height) Scissor(float x, float y, float width, float height, bool raylibScales)
    {
        var s = raylibScales ? Scale : 1f;
        var left = (int)MathF.Floor(x / s);
        var top = (int)MathF.Floor(y / s);
        return (left, top, (int)MathF.Ceiling((x + width) / s) - left, (int)MathF.Ceiling((y + height) / s) - top);
    }

    /// <summary>The variable's scale: null when unset, blank or not a number from 1 to <see cref="MaxForced"/>.</summary>
    public static float? ParseForced(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 1f && s <= MaxForced ? s : null;
}
