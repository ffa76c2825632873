using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Raylib_cs;
using Image = Kickabout.Engine.UI.Image;
using EngineColor = Kickabout.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Kickabout.Desktop.Drawing;

/// <summary>
/// Draws what a runtime holds: the world's sprite renderers by sorting order through the main camera, then the
/// UI canvases by sort order, each in tree order (later siblings on top).
/// </summary>
public sealed class SceneDrawer(TextureCache textures, FontBook fonts)
{
    private readonly List<Canvas> _canvases = [];

    /// <summary>What the last frame drew, for the benchmark's like-for-like bare loop.</summary>
    public int SpritesDrawn { get; private set; }

    public int RectanglesDrawn { get; private set; }

    public int TextsDrawn { get; private set; }

    public void Draw(Runtime runtime)
    {
        SpritesDrawn = RectanglesDrawn = TextsDrawn = 0;
        var camera = runtime.Rendering.MainCamera;
        Raylib.ClearBackground(ToRaylib(camera?.Background ?? EngineColor.Black));
        if (camera is not null) DrawWorld(runtime, camera);
        DrawUi(runtime);
    }

    private void DrawWorld(Runtime runtime, Camera camera)
    {
        var screen = runtime.Screen;
        var pixelsPerUnit = screen.Height / (camera.OrthographicSize * 2f);
        if (!float.IsFinite(pixelsPerUnit) || pixelsPerUnit <= 0) return;
        foreach (var r in runtime.Rendering.SortedRenderers())
        {
            if (r.Sprite is not { } sprite || !r.IsActiveAndEnabled) continue;
            var transform = r.Transform;
            var scale = transform.LossyScale;
            var size = sprite.Size * Vector2.Abs(scale) * pixelsPerUnit;
            if (size.X < 0.01f || size.Y < 0.01f) continue;
            var at = camera.WorldToScreen(transform.Position, screen);
            // Anything farther than its diagonal from the screen cannot show.
            var reach = size.X + size.Y;
            if (at.X < -reach || at.Y < -reach || at.X > screen.Width + reach || at.Y > screen.Height + reach) continue;

            var texture = textures.World(sprite);
            var flipX = r.FlipX ^ (scale.X < 0);
            var flipY = scale.Y < 0;
            var source = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
            var pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
            var pivotY = flipY ? sprite.Pivot.Y : 1f - sprite.Pivot.Y;
            var origin = new Vector2(pivotX * size.X, pivotY * size.Y);
            // World angles turn counter-clockwise with y up; the screen's y runs down, so they turn the other way.
            Raylib.DrawTexturePro(texture, source, new Rectangle(at.X, at.Y, size.X, size.Y), origin, -transform.Rotation, ToRaylib(r.Tint));
            SpritesDrawn++;
        }
    }

    private void DrawUi(Runtime runtime)
    {
        _canvases.Clear();
        _canvases.AddRange(runtime.Ui.Canvases);
        // Stable, so canvases of equal sort order keep the order they came in.
        var ordered = _canvases.OrderBy(c => c.SortOrder).ToArray();
        foreach (var canvas in ordered)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var scale = UiLayout.CanvasScale(canvas, runtime.Screen);
            DrawUiTree(canvas.Object, runtime.Screen, scale);
        }
    }

    private void DrawUiTree(SceneObject o, ScreenInfo screen, float scale)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<RectTransform>() is { } rect)
        {
            var r = UiLayout.ScreenRect(rect, screen);
            var button = o.GetComponent<Button>();
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case Image image when image.IsActiveAndEnabled:
                        DrawImage(image, r, button);
                        break;
                    case Text text when text.IsActiveAndEnabled:
                        DrawText(text, r, scale);
                        break;
                    case Scrollbar bar when bar.IsActiveAndEnabled:
                        DrawScrollbar(bar, r, o.GetComponent<Image>() is not null);
                        break;
                }
            }
        }
        foreach (var child in o.Children) DrawUiTree(child, screen, scale);
    }

    private void DrawImage(Image image, UiRect r, Button? button)
    {
        var sprite = image.Sprite;
        var color = image.Color;
        var pressed = button is { IsPressed: true } && (button.TargetGraphic ?? image) == image;
        if (pressed)
        {
            if (button!.PressedSprite is { } down) sprite = down;
            else color = color.Multiply(new EngineColor(200, 200, 200));
        }
        if (color.A == 0) return;

        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (sprite is null)
        {
            Raylib.DrawRectangleRec(dest, ToRaylib(color));
            RectanglesDrawn++;
            return;
        }
        if (image.PreserveAspect && sprite.Size.X > 0 && sprite.Size.Y > 0)
        {
            var aspect = sprite.Size.X / sprite.Size.Y;
            var w = MathF.Min(r.Width, r.Height * aspect);
            var h = w / aspect;
            dest = new Rectangle(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
        }
        var texture = textures.Ui(sprite, dest.Width, dest.Height);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, ToRaylib(color));
        SpritesDrawn++;
    }

    private void DrawText(Text text, UiRect r, float scale)
    {
        if (string.IsNullOrEmpty(text.Content) || text.Color.A == 0) return;
        var px = text.FontSize * scale;
        if (px < 1f || !float.IsFinite(px)) return;
        var (font, spacing) = fonts.For(px, text.Bold);
        var lines = text.Content.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        var lineHeight = px * 1.15f;
        var top = r.Y + (r.Height - lineHeight * lines.Length) / 2f + (lineHeight - px) / 2f;
        var color = ToRaylib(text.Color);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var width = Raylib.MeasureTextEx(font, line, px, spacing).X;
            var x = text.Alignment switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - width,
                _ => r.X + (r.Width - width) / 2f,
            };
            // Whole pixels: a glyph atlas sampled between pixels looks soft.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), px, spacing, color);
            TextsDrawn++;
        }
    }

    private void DrawScrollbar(Scrollbar bar, UiRect r, bool hasTrackImage)
    {
        if (!hasTrackImage)
        {
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.5f, 8, new RlColor(0, 0, 0, 90));
            RectanglesDrawn++;
        }
        var share = Math.Clamp(bar.HandleSize, 0.05f, 1f);
        Rectangle handle;
        if (r.Width >= r.Height)
        {
            var w = r.Width * share;
            handle = new Rectangle(r.X + (r.Width - w) * bar.Value, r.Y, w, r.Height);
        }
        else
        {
            // Vertical bars run bottom to top: 0 at the bottom.
            var h = r.Height * share;
            handle = new Rectangle(r.X, r.Y + (r.Height - h) * (1f - bar.Value), r.Width, h);
        }
        var inset = MathF.Min(r.Width, r.Height) * 0.15f;
        handle = new Rectangle(handle.X + inset, handle.Y + inset, handle.Width - 2 * inset, handle.Height - 2 * inset);
        var color = bar.Interactable ? new RlColor(245, 245, 245, 230) : new RlColor(180, 180, 180, 160);
        Raylib.DrawRectangleRounded(handle, 0.5f, 8, color);
        RectanglesDrawn++;
    }

    public static RlColor ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
