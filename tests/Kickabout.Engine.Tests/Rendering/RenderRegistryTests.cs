/*
 * Checks which sprites are drawn, in what order and where on the screen. The tests build objects
 * in a real Runtime with a 1280×720 screen, then ask its Rendering registry for the sorted or
 * visible renderers, or have a camera and RenderRegistry.Place turn world units into pixels. World
 * y points up and screen y down, so the expected values flip the vertical axis and the direction
 * of rotation.
 */
using System.Numerics;
using Kickabout.Engine.Rendering;

namespace Kickabout.Engine.Tests.Rendering;

public sealed class RenderRegistryTests
{
    private readonly Runtime _runtime = new(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    private static readonly Sprite Box = new("box", new Vector2(2, 1), new VectorDrawing());

    /// <summary>
    /// The object is active as soon as it is made, so the order of calls to this helper is the
    /// activation order that settles ties.
    /// </summary>
    private SpriteRenderer Renderer(string name, int order) =>
        _runtime.CreateObject(name).AddComponent(new SpriteRenderer { Sprite = Box, SortingOrder = order });

    private List<string> Sorted() => _runtime.Rendering.SortedRenderers().Select(r => r.Object.Name).ToList();

    [Fact]
    public void RenderersComeBySortingOrderWithTiesInActivationOrderAndReSortOnChange()
    {
        var a = Renderer("a", 3);
        var b = Renderer("b", 1);
        Renderer("c", 2);
        Renderer("d", 1);
        Renderer("e", 0);
        // b and d share order 1, and b comes first because it was activated first.
        Assert.Equal(["e", "b", "d", "c", "a"], Sorted());

        // Changed after the list has been read once, so a registry that kept its first sorted
        // result would fail here.
        a.SortingOrder = -1;
        Assert.Equal(["a", "e", "b", "d", "c"], Sorted());

        // Coming back to life puts a renderer behind its equals that stayed.
        b.Object.SetActive(false);
        Assert.Equal(["a", "e", "d", "c"], Sorted());
        b.Object.SetActive(true);
        Assert.Equal(["a", "e", "d", "b", "c"], Sorted());

        // Many equal orders stay in activation order (an unstable sort would shuffle them).
        var many = Enumerable.Range(0, 40).Select(i => Renderer($"m{i}", 7)).ToList();
        many[0].SortingOrder = 8;
        // If a changed order counted as a new activation, m0 would now come last among the forty.
        many[0].SortingOrder = 7; // back again: it keeps its activation place
        Assert.Equal(many.Select(m => m.Object.Name), Sorted().Where(n => n.StartsWith('m')));
    }

    /// <summary>
    /// Each hidden renderer differs from the shown one in a single respect, so a failure names the
    /// rule that broke.
    /// </summary>
    [Fact]
    public void VisibleRenderersSkipTheDisabledTheSpritelessAndTheTransparent()
    {
        Renderer("shown", 0);
        Renderer("disabled", 0).Enabled = false;
        Renderer("no-sprite", 0).Sprite = null;
        Renderer("transparent", 0).Tint = Color.Clear;
        Renderer("inactive", 0).Object.SetActive(false);
        Assert.Equal(["shown"], _runtime.Rendering.VisibleRenderers().Select(r => r.Object.Name));
    }

    // A camera at (3, 1) with orthographic size 5 on 1280×720: 72 px per unit, the view 17.78 × 10 units.
    [Theory]
    [InlineData(3, 1, 640, 360)]
    [InlineData(3, 6, 640, 0)]
    [InlineData(3, -4, 640, 720)]
    [InlineData(-5.888889f, 1, 0, 360)]
    [InlineData(4, 2, 712, 288)]
    public void TheCameraMapsWorldPointsToScreenPixelsAndBack(float wx, float wy, float sx, float sy)
    {
        var camera = _runtime.CreateObject("cam").AddComponent(new Camera { OrthographicSize = 5 });
        camera.Transform.Position = new Vector2(3, 1);
        var screen = _runtime.Screen;

        // For the world point (4, 2), one unit right of and above the camera: x = 640 + 72 = 712
        // and y = 360 - 72 = 288.
        var s = camera.WorldToScreen(new Vector2(wx, wy), screen);
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        // Maps the computed pixel back, not the expected one, so this checks that the two methods
        // are inverses.
        var w = camera.ScreenToWorld(s, screen);
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
        // The orthographic size is half the height of the view: 720 / (2 × 5) = 72 pixels per
        // unit, and 1280 / 72 = 160 / 9 units across.
        Assert.Equal(72f, camera.PixelsPerUnit(screen));
        Assert.Equal(new Vector2(160f / 9f, 10f), camera.ViewSize(screen));
        Assert.Same(camera, _runtime.Rendering.MainCamera);
    }

    /// <summary>
    /// A plain division by the view height would give infinitely many pixels per unit, and infinite
    /// or NaN positions with it.
    /// </summary>
    [Fact]
    public void ACameraWithAZeroSizeStaysFinite()
    {
        var camera = _runtime.CreateObject("cam").AddComponent(new Camera { OrthographicSize = 0 });
        var s = camera.WorldToScreen(new Vector2(1, 1), _runtime.Screen);
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y));
    }

    [Fact]
    public void PlacementGivesThePivotOnScreenTheSizeInPixelsAndTheClockwiseRotation()
    {
        var camera = _runtime.CreateObject("cam").AddComponent(new Camera { OrthographicSize = 5 });
        var sprite = new Sprite("post", new Vector2(2, 1), new VectorDrawing()) { Pivot = new Vector2(0.25f, 0) };
        var renderer = _runtime.CreateObject("post").AddComponent(new SpriteRenderer { Sprite = sprite });
        renderer.Transform.Position = new Vector2(1, -1);
        renderer.Transform.Rotation = 30;
        renderer.Transform.LocalScale = new Vector2(1.5f, 1);

        var p = RenderRegistry.Place(renderer, camera, _runtime.Screen);
        // One unit right and one down from the centre of the view, at 72 pixels per unit.
        Assert.Equal(new Vector2(640 + 72, 360 + 72), p.Position);
        // The 2 × 1 sprite scaled by 1.5 across: 2 × 1.5 × 72 = 216 and 1 × 72 = 72. The rotation
        // does not enter into the size.
        Assert.Equal(new Vector2(216, 72), p.Size);
        Assert.Equal(new Vector2(54, 72), p.Origin); // a quarter across, at the bottom edge
        // The transform's rotation runs counterclockwise, so 30 degrees become -30.
        Assert.Equal(-30f, p.RotationClockwise);
        Assert.False(p.FlipX);

        // Mirrored by a negative scale: the pivot mirrors with the picture.
        renderer.Transform.LocalScale = new Vector2(-1.5f, 1);
        p = RenderRegistry.Place(renderer, camera, _runtime.Screen);
        Assert.True(p.FlipX);
        // Measured from the other side: 216 - 54 = 162. The size stays positive, and only FlipX
        // tells of the mirroring.
        Assert.Equal(new Vector2(162, 72), p.Origin);
        Assert.Equal(new Vector2(216, 72), p.Size);
    }
}
