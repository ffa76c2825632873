using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Content.Scenes;

/// <summary>Where a UI element hangs in its parent: anchor (both min and max) and pivot, 0..1.</summary>
internal readonly record struct Anchor(Vector2 Point, Vector2 Pivot)
{
    public static readonly Anchor Center = new(new(0.5f, 0.5f), new(0.5f, 0.5f));
    public static readonly Anchor Top = new(new(0.5f, 1), new(0.5f, 1));
    public static readonly Anchor TopLeft = new(new(0, 1), new(0, 1));
    public static readonly Anchor TopRight = new(new(1, 1), new(1, 1));
    public static readonly Anchor BottomLeft = new(Vector2.Zero, Vector2.Zero);
    public static readonly Anchor BottomRight = new(new(1, 0), new(1, 0));
}

/// <summary>The small shapes every scene builder repeats: world sprites and colliders, UI rectangles, images, texts, buttons.</summary>
internal static class SceneKit
{
    /// <summary>"name0", "name1", …: the names of a row of like objects, for a builder to keep once per process.</summary>
    public static string[] Numbered(string name, int count) =>
        [.. Enumerable.Range(0, count).Select(i => name + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    // ---- world ----

    public static SceneObject Empty(Scene scene, string name, Vector2 position, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    public static SpriteRenderer SpriteAt(Scene scene, string name, Sprite sprite, Vector2 position, int order, SceneObject? parent = null)
    {
        var o = Empty(scene, name, position, parent);
        return o.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order });
    }

    /// <summary>A static box collider centred at the object's local position.</summary>
    public static BoxCollider2D StaticBox(Scene scene, string name, Vector2 center, Vector2 size, SceneObject? parent = null, string? tag = null, bool trigger = false, float friction = 0.6f)
    {
        var o = Empty(scene, name, center, parent);
        if (tag is not null) o.Tag = tag;
        return o.AddComponent(new BoxCollider2D { Size = size, IsTrigger = trigger, Friction = friction });
    }

    // ---- UI ----

    public static RectTransform Rect(Scene scene, string name, SceneObject parent, Anchor anchor, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        return o.AddComponent(new RectTransform { AnchorMin = anchor.Point, AnchorMax = anchor.Point, Pivot = anchor.Pivot, AnchoredPosition = position, SizeDelta = size });
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Stretch(Scene scene, string name, SceneObject parent)
    {
        var o = scene.CreateObject(name, parent);
        return o.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
    }

    /// <summary>
    /// An image in a rectangle. A picture keeps its proportions inside it by default; plates, cards, frames and
    /// bars pass <paramref name="preserveAspect"/> false to stretch over the whole rectangle.
    /// </summary>
    public static Image Image(Scene scene, string name, SceneObject parent, Anchor anchor, Vector2 position, Vector2 size, Sprite? sprite,
        bool catchesPointer = false, bool preserveAspect = true)
    {
        var rect = Rect(scene, name, parent, anchor, position, size);
        return rect.Object.AddComponent(new Image { Sprite = sprite, RaycastTarget = catchesPointer, PreserveAspect = preserveAspect });
    }

    public static Text Label(Scene scene, string name, SceneObject parent, Anchor anchor, Vector2 position, Vector2 size, string content, float fontSize, Color? color = null, bool bold = true)
    {
        var rect = Rect(scene, name, parent, anchor, position, size);
        return rect.Object.AddComponent(new Text { Content = content, FontSize = fontSize, Color = color ?? Color.White, Bold = bold });
    }

    /// <summary>
    /// A button: an image that catches the pointer, its pressed face, an optional caption (shifted right past an
    /// icon by <paramref name="captionShift"/>) and a shortcut key.
    /// </summary>
    public static Button Button(Scene scene, string name, SceneObject parent, Anchor anchor, Vector2 position, Vector2 size,
        Sprite face, Sprite? pressed = null, string? caption = null, float captionSize = 18f, Key shortcut = Key.None, float captionShift = 0f)
    {
        var image = Image(scene, name, parent, anchor, position, size, face, catchesPointer: true, preserveAspect: false);
        var button = image.Object.AddComponent(new Button { TargetGraphic = image, PressedSprite = pressed, Shortcut = shortcut });
        if (caption is not null) Label(scene, "Caption", image.Object, Anchor.Center, new Vector2(captionShift, 0), size, caption, captionSize);
        return button;
    }
}
