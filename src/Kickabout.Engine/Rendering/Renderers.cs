using System.Numerics;

namespace Kickabout.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform; higher sorting orders draw later (on top).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Tint { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    /// <summary>World size drawn (sprite size times the object's scale).</summary>
    public Vector2 WorldSize => Sprite is null ? Vector2.Zero : Sprite.Size * Vector2.Abs(Transform.LossyScale);

    protected internal override void OnActivate() => Runtime.Rendering.Add(this);

    protected internal override void OnDeactivate() => Runtime.Rendering.Remove(this);
}

/// <summary>
/// An orthographic camera at its object's position. <see cref="OrthographicSize"/> is half the view height in
/// world units; the width follows the screen's aspect.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = Color.FromHex(0x6CB6E8);

    public Vector2 ViewSize(ScreenInfo screen) => new(OrthographicSize * 2f * screen.Aspect, OrthographicSize * 2f);

    /// <summary>World point to screen pixels (origin top-left, y down).</summary>
    public Vector2 WorldToScreen(Vector2 world, ScreenInfo screen)
    {
        var pixelsPerUnit = screen.Height / (OrthographicSize * 2f);
        var rel = world - Transform.Position;
        return new Vector2(screen.Width / 2f + rel.X * pixelsPerUnit, screen.Height / 2f - rel.Y * pixelsPerUnit);
    }

    public Vector2 ScreenToWorld(Vector2 screenPoint, ScreenInfo screen)
    {
        var pixelsPerUnit = screen.Height / (OrthographicSize * 2f);
        return Transform.Position + new Vector2((screenPoint.X - screen.Width / 2f) / pixelsPerUnit, (screen.Height / 2f - screenPoint.Y) / pixelsPerUnit);
    }

    protected internal override void OnActivate() => Runtime.Rendering.AddCamera(this);

    protected internal override void OnDeactivate() => Runtime.Rendering.RemoveCamera(this);
}

/// <summary>What is there to draw: active sprite renderers and cameras.</summary>
public sealed class RenderRegistry
{
    private readonly List<SpriteRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<SpriteRenderer> _sorted = [];
    private bool _dirty;

    /// <summary>The first active camera.</summary>
    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[0] : null;

    public int RendererCount => _renderers.Count;

    internal void Add(SpriteRenderer r)
    {
        _renderers.Add(r);
        _dirty = true;
    }

    internal void Remove(SpriteRenderer r)
    {
        _renderers.Remove(r);
        _dirty = true;
    }

    internal void AddCamera(Camera c) => _cameras.Add(c);

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>Active renderers by sorting order, ties in the order they became active.</summary>
    public IReadOnlyList<SpriteRenderer> SortedRenderers()
    {
        if (_dirty)
        {
            _sorted.Clear();
            _sorted.AddRange(_renderers);
            // Stable: OrderBy keeps insertion order for ties, unlike List.Sort.
            var ordered = _sorted.OrderBy(r => r.SortingOrder).ToArray();
            _sorted.Clear();
            _sorted.AddRange(ordered);
            _dirty = false;
        }
        return _sorted;
    }

    /// <summary>Sorting orders can change at run time; call after changing one.</summary>
    public void MarkDirty() => _dirty = true;
}
