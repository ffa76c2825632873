using System.Numerics;
using System.Text;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Raylib_cs;
using EngineColor = Kickabout.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Kickabout.Desktop.Drawing;

/// <summary>
/// Draws what a runtime holds: the camera's background, the visible sprite renderers by sorting order through
/// the main camera, then the UI's draw list (canvases by sort order, each in tree order) on top.
/// </summary>
public sealed class SceneDrawer(TextureCache textures, FontBook fonts)
{
    private const float LineSpacing = 1.15f;
    private const int MaxCachedTexts = 2048;

    // Texts rarely change between frames; keeping their lines as zero-terminated UTF-8 spares raylib's string
    // overloads their per-call conversion (and the garbage collector the buffers).
    private readonly Dictionary<string, byte[][]> _utf8Lines = new(StringComparer.Ordinal);

    /// <summary>The window's scale; the drawing is in its framebuffer pixels.</summary>
    public Hosting.DisplayScale Display { get; set; } = new(1, 1, 1, 1);

    /// <summary>With the high-DPI flag raylib multiplies a scissor rectangle by the content scale itself.</summary>
    public bool RaylibScalesScissor { get; set; }

    /// <summary>What the last frame drew, for the benchmark's like-for-like bare loop.</summary>
    public int SpritesDrawn { get; private set; }

    public int RectanglesDrawn { get; private set; }

    public int TextsDrawn { get; private set; }

    /// <summary>Screen pixels covered by the last frame's sprites and rectangles (overlaps counted twice).</summary>
    public double QuadPixels { get; private set; }

    public void Draw(Runtime runtime)
    {
        textures.Pump();
        SpritesDrawn = RectanglesDrawn = TextsDrawn = 0;
        QuadPixels = 0;
        var camera = runtime.Rendering.MainCamera;
        Raylib.ClearBackground(ToRaylib(camera?.Background ?? EngineColor.Black));
        if (camera is not null) DrawWorld(runtime, camera);
        DrawUi(runtime);
    }

    private void DrawWorld(Runtime runtime, Camera camera)
    {
        var screen = runtime.Screen;
        var pixelsPerUnit = camera.PixelsPerUnit(screen);
        foreach (var r in runtime.Rendering.VisibleRenderers())
        {
            var p = RenderRegistry.Place(r, camera, screen);
            if (p.Size.X < 0.01f || p.Size.Y < 0.01f || !MayShow(p, screen.Width, screen.Height)) continue;

            var scale = r.Transform.LossyScale;
            var shownPixelsPerUnit = pixelsPerUnit * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var dest = new Rectangle(p.Position.X, p.Position.Y, p.Size.X, p.Size.Y);
            var tint = ToRaylib(r.Tint);
            SpritesDrawn++;
            QuadPixels += OnScreen(p.Position - p.Origin, p.Size, screen);
            if (p.RotationClockwise == 0f && !p.FlipX && !p.FlipY && DrawPart(r.Sprite!, shownPixelsPerUnit, p, dest, tint, screen)) continue;
            var texture = textures.World(r.Sprite!, shownPixelsPerUnit);
            var source = new Rectangle(0, 0, p.FlipX ? -texture.Width : texture.Width, p.FlipY ? -texture.Height : texture.Height);
            Raylib.DrawTexturePro(texture, source, dest, p.Origin, p.RotationClockwise, tint);
        }
    }

    private readonly List<TextureCache.CopyPart> _parts = [];

    /// <summary>
    /// An unturned sprite whose sharper copy is kept only in the part on the screen: that part as a quad cut from the
    /// sprite's own, the base texture beneath while the view reaches past it. False when the copy is drawn whole.
    /// </summary>
    private bool DrawPart(Sprite sprite, float shownPixelsPerUnit, in SpritePlacement p, Rectangle dest, RlColor tint, ScreenInfo screen)
    {
        var left = p.Position.X - p.Origin.X;
        var top = p.Position.Y - p.Origin.Y;
        var shown = (-left / p.Size.X, -top / p.Size.Y, (screen.Width - left) / p.Size.X, (screen.Height - top) / p.Size.Y);
        if (!textures.WorldPart(sprite, shownPixelsPerUnit, shown, _parts, out var beneath)) return false;
        if (beneath.Id != 0) Raylib.DrawTexturePro(beneath, new Rectangle(0, 0, beneath.Width, beneath.Height), dest, p.Origin, 0f, tint);
        foreach (var part in _parts)
            Quad(part.Texture, part.Source, left + part.Left * p.Size.X, top + part.Top * p.Size.Y, left + part.Right * p.Size.X, top + part.Bottom * p.Size.Y, tint);
        return true;
    }

    /// <summary>A textured quad with its corners given, as raylib draws an unturned one.</summary>
    private static void Quad(Texture2D texture, Rectangle source, float x0, float y0, float x1, float y1, RlColor tint)
    {
        float w = texture.Width, h = texture.Height;
        float u0 = source.X / w, v0 = source.Y / h, u1 = (source.X + source.Width) / w, v1 = (source.Y + source.Height) / h;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// False when none of the sprite's quad can fall on a screen of this size. An unturned quad is tested as it is; a
    /// turned one by the circle it sweeps about its origin. Off screen, a sprite asks for no sharper copy either: the
    /// reflection under the pitch lies below a wide window's edge, and its four-times copy alone is megabytes.
    /// </summary>
    internal static bool MayShow(in SpritePlacement p, float screenWidth, float screenHeight)
    {
        if (p.RotationClockwise % 360f == 0f)
        {
            var left = p.Position.X - p.Origin.X;
            var top = p.Position.Y - p.Origin.Y;
            return left < screenWidth && top < screenHeight && left + p.Size.X > 0 && top + p.Size.Y > 0;
        }
        var reach = new Vector2(MathF.Max(p.Origin.X, p.Size.X - p.Origin.X), MathF.Max(p.Origin.Y, p.Size.Y - p.Origin.Y)).Length();
        return p.Position.X > -reach && p.Position.Y > -reach && p.Position.X < screenWidth + reach && p.Position.Y < screenHeight + reach;
    }

    private void DrawUi(Runtime runtime)
    {
        var clipped = false;
        UiRect clip = default;
        foreach (var item in runtime.Ui.DrawList())
        {
            if (item.IsClipped != clipped || (clipped && item.Clip != clip))
            {
                if (clipped) Raylib.EndScissorMode();
                clipped = item.IsClipped;
                clip = item.Clip;
                if (clipped)
                {
                    var (x, y, w, h) = Display.Scissor(clip.X, clip.Y, clip.Width, clip.Height, RaylibScalesScissor);
                    Raylib.BeginScissorMode(x, y, w, h);
                }
            }
            switch (item.Kind)
            {
                case UiDrawKind.Text: DrawText(item); break;
                case UiDrawKind.Focus: DrawFocus(item); break;
                default: DrawImage(item); break;
            }
        }
        if (clipped) Raylib.EndScissorMode();
    }

    private void DrawImage(in UiDrawItem item)
    {
        var r = item.Rect;
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (item.Sprite is not { } sprite)
        {
            Raylib.DrawRectangleRec(dest, ToRaylib(item.Color));
            RectanglesDrawn++;
            QuadPixels += r.Width * r.Height;
            return;
        }
        var texture = textures.Ui(sprite, r.Width, r.Height);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, ToRaylib(item.Color));
        SpritesDrawn++;
        QuadPixels += r.Width * r.Height;
    }

    // The glow beyond the focus ring: each ring outwards keeps this share of the colour's alpha, fading off.
    private static readonly float[] FocusGlow = [0.55f, 0.3f, 0.12f];

    /// <summary>
    /// The keyboard focus: a bold rounded ring just outside the button, a thin dark edge inside it that keeps it
    /// apart from light art, and a glow fading outwards, so it reads on any art without hiding the button's
    /// picture. Its thickness follows the button's size within a few pixels.
    /// </summary>
    private static void DrawFocus(in UiDrawItem item)
    {
        var r = item.Rect;
        var shorter = MathF.Min(r.Width, r.Height);
        var thickness = Math.Clamp(shorter * 0.06f, 3f, 6f);
        var radius = MathF.Min(16f, shorter * 0.3f);
        for (var i = FocusGlow.Length - 1; i >= 0; i--)
            Ring(r, thickness * (i + 1.5f), radius, thickness, ToRaylib(item.Color.WithAlpha((byte)(item.Color.A * FocusGlow[i]))));
        Ring(r, thickness * 0.5f, radius, thickness, ToRaylib(item.Color));
        Ring(r, thickness * 0.5f - 1.5f, radius, 1.5f, ToRaylib(new EngineColor(60, 40, 0, (byte)(item.Color.A * 0.6f))));
    }

    // A rounded outline of the given thickness whose inner edge lies `outset` pixels outside the rectangle.
    private static void Ring(UiRect r, float outset, float radius, float thickness, RlColor color)
    {
        var grown = new Rectangle(r.X - outset, r.Y - outset, r.Width + 2 * outset, r.Height + 2 * outset);
        var shorter = MathF.Min(grown.Width, grown.Height);
        var roundness = shorter > 0 ? Math.Clamp(2f * (radius + outset) / shorter, 0f, 1f) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(grown, roundness, 8, thickness, color);
    }

    private unsafe void DrawText(in UiDrawItem item)
    {
        var px = item.FontSize;
        if (px < 1f || !float.IsFinite(px)) return;
        var (font, spacing) = fonts.For(px, item.Bold, item.Text);
        var r = item.Rect;
        var lines = Utf8Lines(item.Text);
        var lineHeight = px * LineSpacing;
        var top = r.Y + (r.Height - lineHeight * lines.Length) / 2f + (lineHeight - px) / 2f;
        var color = ToRaylib(item.Color);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length <= 1) continue;
            fixed (byte* text = line)
            {
                var width = Raylib.MeasureTextEx(font, (sbyte*)text, px, spacing).X;
                var x = item.Alignment switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.X + r.Width - width,
                    _ => r.X + (r.Width - width) / 2f,
                };
                // Whole pixels: a glyph atlas sampled between pixels looks soft.
                Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), px, spacing, color);
            }
            TextsDrawn++;
        }
    }

    private byte[][] Utf8Lines(string text)
    {
        if (_utf8Lines.TryGetValue(text, out var lines)) return lines;
        if (_utf8Lines.Count >= MaxCachedTexts) _utf8Lines.Clear();
        var parts = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        lines = new byte[parts.Length][];
        for (var i = 0; i < parts.Length; i++)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(parts[i]) + 1];
            Encoding.UTF8.GetBytes(parts[i], bytes);
            lines[i] = bytes;
        }
        _utf8Lines[text] = lines;
        return lines;
    }

    // The unrotated box's share on screen: close enough for a benchmark's like-for-like.
    private static double OnScreen(Vector2 topLeft, Vector2 size, ScreenInfo screen)
    {
        var w = Math.Min(topLeft.X + size.X, screen.Width) - Math.Max(topLeft.X, 0);
        var h = Math.Min(topLeft.Y + size.Y, screen.Height) - Math.Max(topLeft.Y, 0);
        return w > 0 && h > 0 ? (double)w * h : 0;
    }

    public static RlColor ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
