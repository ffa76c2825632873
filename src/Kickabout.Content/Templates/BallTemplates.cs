using Kickabout.Content.Art;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Rendering;
using Kickabout.Game;

namespace Kickabout.Content.Templates;

/// <summary>The balls under "BallPrefabs" and the kick's "CloudDust".</summary>
internal static class BallTemplates
{
    public const string Folder = "BallPrefabs";
    public const string CloudDust = "CloudDust";

    /// <summary>The balls' looks. They share one size and one physics, so no look is easier to score with.</summary>
    private static readonly (string Name, int Art)[] Balls = [("Ball_Classic", 0), ("Ball_Beach", 1), ("Ball_Gold", 2)];

    /// <summary>
    /// A light ball that floats a little: a body that bumps it sends it a long way. It keeps half its speed at a
    /// bounce: a livelier ball that hit the far wall or roof came back the length of the pitch into the shooter's
    /// own goal, which is how a side that never touched a button kept scoring, and at 0.6 a ball driven into a
    /// team-mate standing in front still sprang back over the body behind into its own goal, about two goals a
    /// match for a side that only ever played forward (the match-skill benchmark). It has no air drag, so a
    /// rolling ball rolls on until a body or a wall stops it instead of coming to rest behind bodies that only ever
    /// hop the other way (a computer side never walks back), which left some matches without an end.
    /// </summary>
    private const float Bounce = 0.5f, Density = 0.9f, Gravity = 0.6f, Spin = 0.05f;

    public static void Register(Runtime runtime)
    {
        var art = GameArt.Shared;
        foreach (var (name, index) in Balls)
        {
            var sprite = art.Balls[index];
            runtime.Templates.Register($"{Folder}/{name}", new Template(name, Tags.Ball, root =>
            {
                root.AddComponent(new Rigidbody2D { IsBullet = true, AngularDamping = Spin, GravityScale = Gravity });
                root.AddComponent(new CircleCollider2D { Radius = Pitch.BallRadius, Restitution = Bounce, Friction = 0.4f, Density = Density });
                root.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 20 });
            }));
        }
        var dust = art.Dust;
        runtime.Templates.Register(CloudDust, new Template(CloudDust, "Untagged", root =>
        {
            root.AddComponent(new SpriteRenderer { Sprite = dust, SortingOrder = 15, Tint = Color.White.WithAlpha(200) });
            root.AddComponent<DestroyParticle>();
        }));
    }
}
