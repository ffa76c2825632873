using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Kickabout.Game;

namespace Kickabout.Content.Scenes;

/// <summary>
/// An arrow at the screen's edge for every ball or body that is above or beside the view, pointing the way it went:
/// on the top edge under a ball that flew high, on a side edge level with one that is off to that side. It follows
/// the camera as it stands (the goal zoom included) and allocates nothing per frame.
/// </summary>
[TickOrder(30)]
internal sealed class EdgeMarkers : Component
{
    /// <summary>The arrow's side, and how far its centre keeps from the screen's edge, in canvas units.</summary>
    public const float Size = 22f, Inset = 14f;

    public required Camera Camera { get; init; }
    public required Canvas Canvas { get; init; }
    public required Spawner Spawner { get; init; }

    /// <summary>
    /// What the arrows "EdgeMarker0" to "EdgeMarker5" hang in, at their place among the screen's objects. Each
    /// arrow is made the first time it is needed: many kick-offs never send anything out of view.
    /// </summary>
    public required SceneObject Holder { get; init; }

    private static readonly string[] Names = SceneKit.Numbered("EdgeMarker", MatchHud.EdgeMarkerCount);
    private static readonly Anchor Corner = new(Vector2.Zero, new(0.5f, 0.5f));

    private readonly SceneObject?[] _balls = new SceneObject?[2];
    private readonly Image?[] _markers = new Image?[MatchHud.EdgeMarkerCount];
    private readonly RectTransform?[] _rects = new RectTransform?[MatchHud.EdgeMarkerCount];
    private int _used, _made;

    // Each body's centre part, found once: a scene's bodies keep their parts, and a body that is not the one cached
    // at its place in the spawner's list (or whose part is gone) is looked up afresh. A reload makes a new component.
    private readonly List<(SceneObject? Body, SceneObject? Centre)> _centres = new(4);

    private Image Marker(int i)
    {
        if (_markers[i] is { } made) return made;
        var marker = _markers[i] = SceneKit.Image(Runtime.ActiveScene!, Names[i], Holder, Corner, Vector2.Zero, new(Size, Size), Art.GameArt.Shared.EdgeArrows[0]);
        marker.Object.SetActive(false);
        _rects[i] = marker.Object.GetComponent<RectTransform>();
        _made = Math.Max(_made, i + 1);
        return marker;
    }

    protected override void OnTick()
    {
        _used = 0;
        TrackNewBall();
        foreach (var ball in _balls)
            if (ball is { IsDestroyed: false, ActiveInHierarchy: true }) Mark(ball.Transform.Position);
        var bodies = Spawner.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsDestroyed || !body.ActiveInHierarchy) continue;
            if (CentreOf(i, body) is { } centre) Mark(centre.Transform.Position);
        }
        for (var i = _used; i < _made; i++)
            if (_markers[i]!.Object.ActiveSelf) _markers[i]!.Object.SetActive(false);
    }

    private SceneObject? CentreOf(int index, SceneObject body)
    {
        while (_centres.Count <= index) _centres.Add((null, null));
        var (cached, centre) = _centres[index];
        if (cached == body && centre is not { IsDestroyed: true }) return centre;
        centre = body.FindChild(Bodies.PlayerBodyFactory.BodyName);
        _centres[index] = (body, centre);
        return centre;
    }

    // The spawner names the ball it placed last; two balls at most come to one kick-off.
    private void TrackNewBall()
    {
        var ball = Spawner.selectedBall;
        if (ball is null || ball == _balls[0] || ball == _balls[1]) return;
        if (_balls[0] is null) _balls[0] = ball;
        else _balls[1] = ball;
    }

    private void Mark(Vector2 world)
    {
        if (_used >= _markers.Length) return;
        var screen = Runtime.Screen;
        var p = UiLayout.ScreenToCanvas(Canvas, Camera.WorldToScreen(world, screen), screen);
        var size = UiLayout.CanvasSize(Canvas, screen);
        int arrow;
        Vector2 at;
        if (p.X < 0f) (arrow, at) = (1, new Vector2(Inset, Math.Clamp(p.Y, Inset, size.Y - Inset)));
        else if (p.X > size.X) (arrow, at) = (2, new Vector2(size.X - Inset, Math.Clamp(p.Y, Inset, size.Y - Inset)));
        else if (p.Y > size.Y) (arrow, at) = (0, new Vector2(p.X, size.Y - Inset));
        else return;

        var marker = Marker(_used);
        var rect = _rects[_used];
        _used++;
        if (!marker.Object.ActiveSelf) marker.Object.SetActive(true);
        marker.Sprite = Art.GameArt.Shared.EdgeArrows[arrow];
        if (rect is not null) rect.AnchoredPosition = Vector2.Clamp(at, new Vector2(Inset), size - new Vector2(Inset));
    }
}
