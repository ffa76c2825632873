using System.Numerics;

namespace Kickabout.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform; higher sorting orders draw later (on top).</summary>
public sealed class SpriteRenderer : Component
{
    private int _sortingOrder;

    public Sprite? Sprite { get; set; }

    public Color Tint { get; set; } = Color.White;

    /// <summary>Changing it re-sorts the registry before the next draw.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (Registered) ObjectOrNull?.Runtime.Rendering.MarkDirty();
        }
    }

    public bool FlipX { get; set; }

    /// <summary>World size drawn (sprite size times the object's scale).</summary>
    public Vector2 WorldSize => Sprite is null ? Vector2.Zero : Sprite.Size * Vector2.Abs(Transform.LossyScale);

    /// <summary>Worth drawing: active, enabled, with a sprite and a tint that is not fully transparent.</summary>
    public bool IsVisible => Sprite is not null && Tint.A > 0 && IsActiveAndEnabled && !Object.IsDestroyed;

    /// <summary>Order of becoming active, the tie-break between equal sorting orders.</summary>
    internal long ActivationSeq { get; set; }

    internal bool Registered { get; set; }

    protected internal override void OnActivate() => Runtime.Rendering.Add(this);

    protected internal override void OnDeactivate() => Runtime.Rendering.Remove(this);
}

/// <summary>
/// An orthographic camera at its object's position (its rotation is not used). <see cref="OrthographicSize"/> is
/// half the view height in world units; the width follows the screen's aspect.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = Color.FromHex(0x6CB6E8);

    /// <summary>The world extent the camera shows on this screen.</summary>
    public Vector2 ViewSize(ScreenInfo screen) => new(SafeSize * 2f * screen.Aspect, SafeSize * 2f);

    /// <summary>Screen pixels per world unit (the same along both axes).</summary>
    public float PixelsPerUnit(ScreenInfo screen) => screen.Height / (SafeSize * 2f);

    /// <summary>World point to screen pixels (origin top-left, y down).</summary>
    public Vector2 WorldToScreen(Vector2 world, ScreenInfo screen)
    {
        var pixelsPerUnit = PixelsPerUnit(screen);
        var rel = world - Transform.Position;
        return new Vector2(screen.Width / 2f + rel.X * pixelsPerUnit, screen.Height / 2f - rel.Y * pixelsPerUnit);
    }

    /// <summary>Screen pixels (origin top-left, y down) to a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 screenPoint, ScreenInfo screen)
    {
        var pixelsPerUnit = PixelsPerUnit(screen);
        return Transform.Position + new Vector2((screenPoint.X - screen.Width / 2f) / pixelsPerUnit, (screen.Height / 2f - screenPoint.Y) / pixelsPerUnit);
    }

    // A zero or broken size (a tween overshooting, bad scene data) would make every position infinite.
    private float SafeSize => float.IsFinite(OrthographicSize) && OrthographicSize > 1e-4f ? OrthographicSize : 1e-4f;

    protected internal override void OnActivate() => Runtime.Rendering.AddCamera(this);

    protected internal override void OnDeactivate() => Runtime.Rendering.RemoveCamera(this);
}

/// <summary>
/// Where a sprite renderer lands on the screen, in the terms a 2D drawing API takes: the pivot's screen position,
/// the size in pixels, the pivot's offset from the sprite's top-left corner, and the clockwise rotation on screen.
/// </summary>
public readonly record struct SpritePlacement(Vector2 Position, Vector2 Size, Vector2 Origin, float RotationClockwise, bool FlipX, bool FlipY);

/// <summary>What there is to draw in the world: active sprite renderers and cameras.</summary>
public sealed class RenderRegistry
{
    private static readonly Comparison<SpriteRenderer> ByOrder = (a, b) =>
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.ActivationSeq.CompareTo(b.ActivationSeq);
    };

    private readonly List<SpriteRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<SpriteRenderer> _sorted = [];
    private readonly List<SpriteRenderer> _visible = [];
    private long _nextSeq;
    private bool _dirty;

    /// <summary>The first active, enabled camera (in the order they became active).</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.Enabled && !c.Object.IsDestroyed) return c;
            return null;
        }
    }

    public int RendererCount => _renderers.Count;

    internal void Add(SpriteRenderer r)
    {
        r.ActivationSeq = _nextSeq++;
        r.Registered = true;
        _renderers.Add(r);
        _dirty = true;
    }

    internal void Remove(SpriteRenderer r)
    {
        r.Registered = false;
        _renderers.Remove(r);
        _dirty = true;
    }

    internal void AddCamera(Camera c) => _cameras.Add(c);

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>Active renderers by sorting order, ties in the order they became active. Re-sorted only after a change.</summary>
    public IReadOnlyList<SpriteRenderer> SortedRenderers()
    {
        if (_dirty)
        {
            _sorted.Clear();
            _sorted.AddRange(_renderers);
            // The sequence number breaks ties, so List.Sort's instability cannot reorder equal sorting orders.
            _sorted.Sort(ByOrder);
            _dirty = false;
        }
        return _sorted;
    }

    /// <summary>
    /// The sorted renderers that are worth drawing now (see <see cref="SpriteRenderer.IsVisible"/>), bottom first.
    /// Rebuilt into the same list on every call.
    /// </summary>
    public IReadOnlyList<SpriteRenderer> VisibleRenderers()
    {
        _visible.Clear();
        foreach (var r in SortedRenderers())
            if (r.IsVisible) _visible.Add(r);
        return _visible;
    }

    /// <summary>Re-sorts before the next draw; sorting-order changes call it themselves.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Where a renderer's sprite lands on the screen through a camera.</summary>
    public static SpritePlacement Place(SpriteRenderer renderer, Camera camera, ScreenInfo screen)
    {
        var sprite = renderer.Sprite;
        var transform = renderer.Transform;
        var scale = transform.LossyScale;
        var ppu = camera.PixelsPerUnit(screen);
        var size = sprite is null ? Vector2.Zero : sprite.Size * Vector2.Abs(scale) * ppu;
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        // A negative scale mirrors the sprite, as does FlipX; the pivot mirrors with it.
        var flipX = renderer.FlipX ^ (scale.X < 0);
        var flipY = scale.Y < 0;
        var originX = (flipX ? 1f - pivot.X : pivot.X) * size.X;
        var originY = (flipY ? pivot.Y : 1f - pivot.Y) * size.Y;
        return new SpritePlacement(
            camera.WorldToScreen(transform.Position, screen), size, new Vector2(originX, originY), -transform.Rotation, flipX, flipY);
    }
}
