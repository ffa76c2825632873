using System.Numerics;
using Kickabout.Engine.Physics;

namespace Kickabout.Content.Scenes;

/// <summary>
/// The pitch's measurements, in metres, with the camera at the origin showing ±4 m in height (±7.1 m wide at
/// 16:9). The grass sits low enough that the goal zoom (half-height 3 m around y = 0) still shows the ball.
/// The figures were tuned against scripted matches (the match-play benchmark): a short pitch and tall goals
/// give a goal every minute or so, where a full-width pitch with goals a head above the bodies gave one in five.
/// </summary>
internal static class Pitch
{
    /// <summary>Top of the grass.</summary>
    public const float GroundY = -2.5f;

    /// <summary>Half the view's height: the camera's orthographic size.</summary>
    public const float ViewHalfHeight = 4f;

    /// <summary>The invisible walls at the screen's edges; the goals' back nets stand against them.</summary>
    public const float WallX = 7.1f;

    /// <summary>The goal line (the goal mouth's x, mirrored for the left goal).</summary>
    public const float GoalMouthX = 5.7f;

    public const float GoalDepth = WallX - GoalMouthX;

    /// <summary>
    /// Grass to the crossbar's underside: twice a body's height, so a shot over a standing body can still go in.
    /// </summary>
    public const float GoalHeight = 3.4f;

    /// <summary>The roof is a wedge: this thick at the mouth, <see cref="RoofBackHeight"/> at the wall.</summary>
    public const float RoofFrontHeight = 0.14f;

    public const float RoofBackHeight = 0.95f;

    /// <summary>
    /// How far a net's origin lies above the grass. Level 3 adds 0.1 to the nets' y scale and 0.29 to their y
    /// position per run; with the origin 2.9 m up both grow together and the goal keeps standing on the grass.
    /// </summary>
    public const float NetOriginHeight = 2.9f;

    /// <summary>How far behind the goal line the goal trigger starts: most of the ball must be in.</summary>
    public const float GoalTriggerInset = 0.45f;

    public const float BallRadius = 0.34f;

    /// <summary>
    /// The side walls' height above the grass: far above anything a kick or a jump reaches, so nothing sails over
    /// them in play. In 150 scripted matches the bouncy ball rose 11 m in a typical match, 43 m in one of ten and
    /// 81 m at most, and a body 12.5 m.
    /// </summary>
    public const float WallHeight = 200f;

    /// <summary>
    /// The field trigger: anything tagged "Ball" or "Player" that leaves it restarts the kick-off. Its top stands
    /// above the walls' tops and its sides inside the walls, so only something that really got out of the arena
    /// (over a wall and down its outside, or under the grass) leaves it; a high ball inside falls back into play.
    /// </summary>
    public const float FieldTop = GroundY + WallHeight + 5f;

    public const float FieldBottom = GroundY - 2f;

    public static readonly Vector2 FieldCenter = new(0, (FieldTop + FieldBottom) / 2);
    public static readonly Vector2 FieldSize = new(WallX * 2 + 1.4f, FieldTop - FieldBottom);

    /// <summary>
    /// Where the bodies are cloned: a body's origin is between its feet, so these stand on the grass. The keepers
    /// start inside their goals, behind the goal trigger's edge: a keeper standing on its line walls off the whole
    /// mouth up to its head, and a side that never came out to play would then never concede.
    /// </summary>
    public static readonly Vector2 LeftGkSpawn = new(-6.62f, GroundY + 0.05f);
    public static readonly Vector2 LeftStrikerSpawn = new(-2.2f, GroundY + 0.05f);
    public static readonly Vector2 RightGkSpawn = new(6.62f, GroundY + 0.05f);
    public static readonly Vector2 RightStrikerSpawn = new(2.2f, GroundY + 0.05f);

    /// <summary>Where a ball drops in: above the middle, a little to either side.</summary>
    public static readonly Vector2[] BallSpawns = [new(0, 2.4f), new(-1.1f, 2.7f), new(1.1f, 2.7f), new(0, 3.0f)];

    /// <summary>The bodies' layers: left goalkeeper, left striker, right goalkeeper, right striker.</summary>
    public const int LeftGkLayer = 14, LeftStrikerLayer = 15, RightGkLayer = 16, RightStrikerLayer = 17;

    /// <summary>
    /// Team-mates pass through each other; opponents collide. Two bodies of one side kick on their own rhythm and
    /// stand close at every kick-off: if they collided they would stack, each counting the other as ground and
    /// jumping off it, and a side's own goalkeeper would block its striker's shots from behind. Opponents must
    /// collide, or there is no tackling and no blocking. Everything collides with the ball and the pitch.
    /// </summary>
    public static void ApplyLayerMatrix(PhysicsWorld world)
    {
        foreach (var side in Sides)
            foreach (var a in side)
                foreach (var b in side)
                    world.SetLayerCollision(a, b, false);
        foreach (var a in Sides[0])
            foreach (var b in Sides[1])
                world.SetLayerCollision(a, b, true);
    }

    // Every match build applies the matrix: the layer lists are made once.
    private static readonly int[][] Sides = [[LeftGkLayer, LeftStrikerLayer], [RightGkLayer, RightStrikerLayer]];
}
