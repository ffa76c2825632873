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

    /// <summary>Each ball: its name, picture and how lively it is. All share one size, so no look is easier to score with.</summary>
    private static readonly (string Name, int Art, float Bounce, float Density)[] Balls =
    [
        ("Ball_Classic", 0, 0.55f, 2.2f),
        ("Ball_Beach", 1, 0.7f, 1.6f),
        ("Ball_Gold", 2, 0.5f, 2.6f),
    ];

    public static void Register(Runtime runtime)
    {
        var art = GameArt.Shared;
        foreach (var (name, index, bounce, density) in Balls)
        {
            var sprite = art.Balls[index];
            runtime.Templates.Register($"{Folder}/{name}", new Template(name, "Ball", root =>
            {
                root.AddComponent(new Rigidbody2D { IsBullet = true, AngularDamping = 0.4f, LinearDamping = 0.05f });
                root.AddComponent(new CircleCollider2D { Radius = Pitch.BallRadius, Restitution = bounce, Friction = 0.4f, Density = density });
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
