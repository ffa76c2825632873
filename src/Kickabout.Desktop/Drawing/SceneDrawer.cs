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

    /// <summary>The last frame's changes of texture from one draw to the next: each is a draw call of its own.</summary>
    public int TextureSwitches { get; private set; }

    private uint _bound;

    private void Bind(uint texture)
    {
        if (texture == _bound) return;
        TextureSwitches++;
        _bound = texture;
    }

    public void Draw(Runtime runtime)
    {
        textures.Pump();
        SpritesDrawn = RectanglesDrawn = TextsDrawn = TextureSwitches = 0;
        _bound = uint.MaxValue;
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
            Bind(texture.Id);
            var source = new Rectangle(0, 0, p.FlipX ? -texture.Width : texture.Width, p.FlipY ? -texture.Height : texture.Height);
            Raylib.DrawTexturePro(texture, source, dest, p.Origin, p.RotationClockwise, tint);
        }
    }

    private readonly List<TextureCache.CopyPart> _parts = [];

    /// <summary>
    /// An unturned sprite whose sharper copy is kept only in the part on the screen: that part as a quad cut from the
    /// sprite's own, a softer copy of the whole beneath while the view reaches past it. False when the copy is drawn whole.
    /// </summary>
    private bool DrawPart(Sprite sprite, float shownPixelsPerUnit, in SpritePlacement p, Rectangle dest, RlColor tint, ScreenInfo screen)
    {
        var left = p.Position.X - p.Origin.X;
        var top = p.Position.Y - p.Origin.Y;
        var shown = (-left / p.Size.X, -top / p.Size.Y, (screen.Width - left) / p.Size.X, (screen.Height - top) / p.Size.Y);
        if (!textures.WorldPart(sprite, shownPixelsPerUnit, shown, _parts, out var beneath)) return false;
        if (beneath.Id != 0) Bind(beneath.Id);
        if (beneath.Id != 0) Raylib.DrawTexturePro(beneath, new Rectangle(0, 0, beneath.Width, beneath.Height), dest, p.Origin, 0f, tint);
        foreach (var part in _parts)
        {
            Bind(part.Texture.Id);
            Quad(part.Texture, part.Source, left + part.Left * p.Size.X, top + part.Top * p.Size.Y, left + part.Right * p.Size.X, top + part.Bottom * p.Size.Y, tint);
        }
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
        // The list is gathered first and drawn in batches of one texture (see UiBatches): every texture switch is a
        // draw call, and a software GL driver keeps a copy of its whole sampler state per call, tens of kilobytes,
        // for each frame in flight. The match's twelve buttons alone made some eighty calls a frame.
        _ops.Clear();
        var clipped = false;
        UiRect clip = default;
        var segment = 0;
        foreach (var item in runtime.Ui.DrawList())
        {
            if (item.IsClipped != clipped || (clipped && item.Clip != clip))
            {
                clipped = item.IsClipped;
                clip = item.Clip;
                segment++;
            }
            switch (item.Kind)
            {
                case UiDrawKind.Text: AddText(item, segment); break;
                case UiDrawKind.Focus:
                    // Rings of triangles: kept in their place, nothing moves across them.
                    _ops.Add(new UiOp(UiOpKind.Focus, item, ++segment, Raylib.GetShapesTexture().Id));
                    segment++;
                    break;
                default: AddImage(item, segment); break;
            }
        }
        _batches.Order(_ops, _order);
        var drawnClip = false;
        UiRect scissor = default;
        foreach (var index in _order)
        {
            var op = _ops[index];
            if (op.Item.IsClipped != drawnClip || (drawnClip && op.Item.Clip != scissor))
            {
                if (drawnClip) Raylib.EndScissorMode();
                drawnClip = op.Item.IsClipped;
                scissor = op.Item.Clip;
                if (drawnClip)
                {
                    var (x, y, w, h) = Display.Scissor(scissor.X, scissor.Y, scissor.Width, scissor.Height, RaylibScalesScissor);
                    Raylib.BeginScissorMode(x, y, w, h);
                }
            }
            Draw(op);
        }
        if (drawnClip) Raylib.EndScissorMode();
    }

    private readonly List<UiOp> _ops = [];
    private readonly List<int> _order = [];
    private readonly UiBatches _batches = new();

    private enum UiOpKind : byte
    {
        Rect,
        Image,
        TextLine,
        Focus,
    }

    /// <summary>One draw of the UI: what it draws with, and the screen box it can touch.</summary>
    private readonly struct UiOp(UiOpKind kind, in UiDrawItem item, int segment, uint texture = 0, UiBox box = default) : UiBatches.IOp
    {
        public readonly UiOpKind Kind = kind;
        public readonly UiDrawItem Item = item;
        public uint Texture { get; } = texture;
        public UiBox Box { get; } = box;
        public int Segment { get; } = segment;
        public Texture2D Image { get; init; }
        public Rectangle Source { get; init; }
        public Font Font { get; init; }
        public byte[]? Line { get; init; }
        public Vector2 At { get; init; }
        public float Spacing { get; init; }
    }

    private void AddImage(in UiDrawItem item, int segment)
    {
        var r = item.Rect;
        var box = UiBox.Around(r.X, r.Y, r.Width, r.Height, 1f);
        if (item.Sprite is not { } sprite)
        {
            _ops.Add(new UiOp(UiOpKind.Rect, item, segment, Raylib.GetShapesTexture().Id, box));
            return;
        }
        // Asked for in draw order, as before: a size not made yet starts rasterising in the same order.
        var image = textures.Ui(sprite, r.Width, r.Height);
        _ops.Add(new UiOp(UiOpKind.Image, item, segment, image.Texture.Id, box) { Image = image.Texture, Source = image.Source });
    }

    private unsafe void AddText(in UiDrawItem item, int segment)
    {
        var px = item.FontSize;
        if (px < 1f || !float.IsFinite(px)) return;
        var (font, spacing) = fonts.For(px, item.Bold, item.Text);
        var r = item.Rect;
        var lines = Utf8Lines(item.Text);
        var lineHeight = px * LineSpacing;
        var top = r.Y + (r.Height - lineHeight * lines.Length) / 2f + (lineHeight - px) / 2f;
        // Glyph quads reach past the measured line by their padding and overhang: half the size all round covers both.
        var reach = MathF.Ceiling(px * 0.5f) + 2f;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length <= 1) continue;
            float width;
            fixed (byte* text = line) width = Raylib.MeasureTextEx(font, (sbyte*)text, px, spacing).X;
            var x = item.Alignment switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - width,
                _ => r.X + (r.Width - width) / 2f,
            };
            // Whole pixels: a glyph atlas sampled between pixels looks soft.
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            _ops.Add(new UiOp(UiOpKind.TextLine, item, segment, font.Texture.Id, UiBox.Around(at.X, at.Y, width, px, reach))
            {
                Font = font,
                Line = line,
                At = at,
                Spacing = spacing,
            });
        }
    }

    private unsafe void Draw(in UiOp op)
    {
        var item = op.Item;
        var r = item.Rect;
        Bind(op.Texture);
        switch (op.Kind)
        {
            case UiOpKind.Rect:
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ToRaylib(item.Color));
                RectanglesDrawn++;
                QuadPixels += r.Width * r.Height;
                break;
            case UiOpKind.Image:
                Raylib.DrawTexturePro(op.Image, op.Source, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, ToRaylib(item.Color));
                SpritesDrawn++;
                QuadPixels += r.Width * r.Height;
                break;
            case UiOpKind.TextLine:
                fixed (byte* text = op.Line) Raylib.DrawTextEx(op.Font, (sbyte*)text, op.At, item.FontSize, op.Spacing, ToRaylib(item.Color));
                TextsDrawn++;
                break;
            default:
                DrawFocus(item);
                break;
        }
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
