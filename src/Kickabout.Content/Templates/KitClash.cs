using Kickabout.Content.Bodies;
using Kickabout.Engine;

namespace Kickabout.Content.Templates;

/// <summary>
/// When the right-hand side changes into its second kit. Shirts are compared in Oklab, where equal distances look
/// about equally different; a dark colour's hue is damped by its lightness first, because on a night sky (or in the
/// shadow of a goal) navy, dark green and black all read as one dark shape.
/// </summary>
internal static class KitClash
{
    /// <summary>
    /// Shirts closer than this are hard to tell apart in play. 0.15 puts red against red (Turkey, Spain, Portugal,
    /// Canada), yellow against yellow, white against white and blue against purple, and keeps apart yellow
    /// and blue, or orange and navy.
    /// </summary>
    public const float Threshold = 0.15f;

    /// <summary>Below this lightness a colour's hue fades out in proportion, so dark kits come out close together.</summary>
    private const float HueFadeLightness = 0.6f;

    /// <summary>
    /// The right side wears its second kit when its first shirt is hard to tell from the left's, and also when it is
    /// a dark shirt lost on a dark (night) sky, provided the second then stands apart from the left's. A team against
    /// itself always changes.
    /// </summary>
    public static bool RightWearsSecond(TeamKit left, TeamKit right, Color sky)
    {
        if (left.Flag == right.Flag) return true;
        var leftShirt = left.Striker.Shirt;
        if (Distance(leftShirt, right.Striker.Shirt) < Threshold) return true;
        var lostOnSky = Oklab(sky).L < DarkSkyLightness && Distance(sky, right.Striker.Shirt) < Threshold;
        return lostOnSky && Distance(leftShirt, right.SecondStriker.Shirt) >= Threshold;
    }

    /// <summary>
    /// What the four bodies wear: the right side in the kit <see cref="RightWearsSecond"/> picks, and a keeper whose
    /// shirt would be taken for a body of the other side in a spare keeper's shirt instead. The left keeper is
    /// settled against the right striker first, then the right keeper against both left bodies.
    /// </summary>
    public static MatchDress Dress(TeamKit left, TeamKit right, Color sky)
    {
        var second = RightWearsSecond(left, right, sky);
        var rightStriker = right.StrikerIn(second);
        var leftKeeper = Apart(left.Keeper, [rightStriker.Shirt], left.Striker.Shirt);
        var rightKeeper = Apart(right.KeeperIn(second), [left.Striker.Shirt, leftKeeper.Shirt], rightStriker.Shirt);
        return new MatchDress(second, left.Striker, leftKeeper, rightStriker, rightKeeper);
    }

    /// <summary>Shirts a keeper changes into; spread over the hues so one is always far from any three others.</summary>
    public static readonly Color[] SpareKeeperShirts =
        [Color.FromHex(0xFDD835), Color.FromHex(0x8E24AA), Color.FromHex(0x00ACC1), Color.FromHex(0xFF7043), Color.FromHex(0x64DD17), Color.FromHex(0xEC407A), Color.FromHex(0x9E9E9E)];

    /// <summary>
    /// The keeper's look when it reads apart from every shirt of <paramref name="others"/>; otherwise the spare shirt
    /// farthest from them and from its own striker's.
    /// </summary>
    private static BodyLook Apart(BodyLook keeper, ReadOnlySpan<Color> others, Color ownStriker)
    {
        // Loops, not queries: every kick-off dresses the bodies, and each query made its closures and enumerators.
        var apart = true;
        foreach (var o in others) apart &= Distance(keeper.Shirt, o) >= Threshold;
        if (apart) return keeper;
        // The first spare shirt of the greatest distance, as a query's MaxBy keeps.
        var shirt = SpareKeeperShirts[0];
        var best = SpareDistance(shirt, others, ownStriker);
        for (var i = 1; i < SpareKeeperShirts.Length; i++)
        {
            var distance = SpareDistance(SpareKeeperShirts[i], others, ownStriker);
            if (distance > best) (shirt, best) = (SpareKeeperShirts[i], distance);
        }
        return keeper with { Shirt = shirt, Socks = shirt };
    }

    /// <summary>How far a spare shirt stands from the nearest of the others and the keeper's own striker.</summary>
    private static float SpareDistance(Color spare, ReadOnlySpan<Color> others, Color ownStriker)
    {
        var nearest = float.PositiveInfinity;
        foreach (var o in others) nearest = MathF.Min(nearest, Distance(spare, o));
        return MathF.Min(Distance(spare, ownStriker), nearest);
    }

    /// <summary>A sky darker than this (the night set, not the sunset) hides dark shirts.</summary>
    private const float DarkSkyLightness = 0.35f;

    /// <summary>A shirt light enough that white on it would not read: icons on it are drawn in ink.</summary>
    public static bool IsLight(Color c) => Oklab(c).L > 0.78f;

    /// <summary>Distance of two colours in Oklab with a dark colour's hue damped; 0 for equal colours, about 1 for black to white.</summary>
    public static float Distance(Color a, Color b)
    {
        var (la, aa, ba) = Damped(a);
        var (lb, ab, bb) = Damped(b);
        float dl = la - lb, da = aa - ab, db = ba - bb;
        return MathF.Sqrt(dl * dl + da * da + db * db);
    }

    private static (float L, float A, float B) Damped(Color c)
    {
        var (l, a, b) = Oklab(c);
        var k = MathF.Min(1f, l / HueFadeLightness);
        return (l, a * k, b * k);
    }

    /// <summary>Björn Ottosson's Oklab from sRGB.</summary>
    private static (float L, float A, float B) Oklab(Color c)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var l = MathF.Cbrt(0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b);
        var m = MathF.Cbrt(0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b);
        var s = MathF.Cbrt(0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b);
        return (0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
                1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
                0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }

    private static float Linear(byte channel)
    {
        var c = channel / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}

/// <summary>The four bodies' looks in one match, and whether the right side is in its second kit.</summary>
internal sealed record MatchDress(bool RightInSecondKit, BodyLook LeftStriker, BodyLook LeftKeeper, BodyLook RightStriker, BodyLook RightKeeper)
{
    public BodyLook For(bool left, bool keeper) => left ? keeper ? LeftKeeper : LeftStriker : keeper ? RightKeeper : RightStriker;
}
