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
            if (p.Size.X < 0.01f || p.Size.Y < 0.01f) continue;
            // Nothing farther than its own width plus height from the screen can show, however it is turned.
            var reach = p.Size.X + p.Size.Y;
            if (p.Position.X < -reach || p.Position.Y < -reach || p.Position.X > screen.Width + reach || p.Position.Y > screen.Height + reach) continue;

            var scale = r.Transform.LossyScale;
            var texture = textures.World(r.Sprite!, pixelsPerUnit * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
            var source = new Rectangle(0, 0, p.FlipX ? -texture.Width : texture.Width, p.FlipY ? -texture.Height : texture.Height);
            var dest = new Rectangle(p.Position.X, p.Position.Y, p.Size.X, p.Size.Y);
            Raylib.DrawTexturePro(texture, source, dest, p.Origin, p.RotationClockwise, ToRaylib(r.Tint));
            SpritesDrawn++;
            QuadPixels += OnScreen(p.Position - p.Origin, p.Size, screen);
        }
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
                if (clipped) Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            if (item.Kind == UiDrawKind.Text) DrawText(item);
            else DrawImage(item);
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

    private unsafe void DrawText(in UiDrawItem item)
    {
        var px = item.FontSize;
        if (px < 1f || !float.IsFinite(px)) return;
        var (font, spacing) = fonts.For(px, item.Bold);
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
