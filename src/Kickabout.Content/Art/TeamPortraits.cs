using System.Collections.Concurrent;
using System.Numerics;
using Kickabout.Content.Bodies;
using Kickabout.Content.Templates;
using Kickabout.Engine.Rendering;

namespace Kickabout.Content.Art;

/// <summary>
/// A team's goalkeeper and striker as the selection screens show them: the body and leg pictures the match draws,
/// put together in one sprite as the body stands at kick-off (left side, facing right). Made once per process.
/// </summary>
internal static class TeamPortraits
{
    private static readonly ConcurrentDictionary<(string Flag, bool Keeper), Sprite> Made = new();

    /// <summary>The picture of one of the team's two bodies; null for a flag without a kit.</summary>
    public static Sprite? For(string flag, bool goalkeeper)
    {
        var kit = TeamKits.For(flag);
        if (kit is null) return null;
        return Made.GetOrAdd((flag, goalkeeper), key => Compose($"portrait{key.Flag}{(key.Keeper ? "GK" : "Striker")}", key.Keeper ? kit.Keeper : kit.Striker, key.Keeper));
    }

    /// <summary>Goalkeeper first, then striker: the order the selection screen's picture arrays use.</summary>
    public static Sprite[] Pair(string flag) => For(flag, true) is { } gk && For(flag, false) is { } st ? [gk, st] : [];

    private static Sprite Compose(string name, BodyLook look, bool goalkeeper)
    {
        var t = BodyTuning.Default;
        var body = BodyPictures.BodySprite(look, leftSide: true, goalkeeper, t);
        var leg = BodyPictures.LegSprite(look, leftSide: true, t);
        // Where each picture's unit square lies around the feet, in metres: the body object stands a bottom radius
        // up, the leg hangs from the hip.
        var bodyBox = Box(body, new Vector2(0f, t.BottomRadius));
        var legBox = Box(leg, new Vector2(t.HipForward, t.HipHeight));
        var min = Vector2.Min(bodyBox.Min, legBox.Min);
        var max = Vector2.Max(bodyBox.Max, legBox.Max);
        var box = new MetreBox(min, max - min);

        return new Sprite(name, box.Size, () =>
        {
            var drawing = new VectorDrawing();
            // The leg is drawn over the body, as in the match.
            foreach (var shape in body.Drawing!.Shapes) drawing.Add(Move(shape, bodyBox, box));
            foreach (var shape in leg.Drawing!.Shapes) drawing.Add(Move(shape, legBox, box));
            return drawing;
        })
        { PixelsPerUnit = 96 };
    }

    private static MetreBox Box(Sprite sprite, Vector2 pivotAt) => new(pivotAt - sprite.Pivot * sprite.Size, sprite.Size);

    private readonly record struct MetreBox(Vector2 Min, Vector2 Size)
    {
        public Vector2 Max => Min + Size;

        public float ShortSide => MathF.Min(Size.X, Size.Y);
    }

    /// <summary>A shape of one unit square re-expressed in another, both placed in metres.</summary>
    private static Shape Move(Shape shape, MetreBox from, MetreBox to)
    {
        var scale = from.Size / to.Size;
        var offset = (from.Min - to.Min) / to.Size;
        Vector2 P(Vector2 p) => p * scale + offset;
        // Radii and thicknesses are shares of the shorter side, which differs between the two squares.
        var shortRatio = from.ShortSide / to.ShortSide;
        return shape switch
        {
            RectShape r => r with
            {
                X = r.X * scale.X + offset.X,
                Y = r.Y * scale.Y + offset.Y,
                Width = r.Width * scale.X,
                Height = r.Height * scale.Y,
                Radius = r.Radius * shortRatio,
            },
            EllipseShape e => e with
            {
                CenterX = e.CenterX * scale.X + offset.X,
                CenterY = e.CenterY * scale.Y + offset.Y,
                RadiusX = e.RadiusX * scale.X,
                RadiusY = e.RadiusY * scale.Y,
            },
            PolygonShape g => g with { Points = [.. g.Points.Select(P)] },
            LineShape l => l with { From = P(l.From), To = P(l.To), Thickness = l.Thickness * shortRatio },
            _ => shape,
        };
    }
}
