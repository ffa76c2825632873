/*
 * Builds everything in the match that stands in world space and returns it as one MatchWorld for
 * the scene builder to wire. Heights are measured from Pitch.GroundY and side positions from
 * Pitch.WallX or the goal mouth, so scenery, colliders and goals move together when those values
 * change. Build sets the collision layers, then makes the camera, scenery, ground, walls, goals,
 * field trigger and spawn points. Goal serves both sides by mirroring its x positions with a sign,
 * and hangs the net picture, roof and trigger under one net object.
 */
using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Content.Audio;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Rendering;
using Kickabout.Game;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>One goal as built: its net (the part level 3 stretches), its trigger and which side it stands on.</summary>
internal sealed record GoalParts(SceneObject Net, BoxCollider2D Trigger, bool LeftSide);

/// <summary>The world half of the match scene: camera, scenery, grass, walls, goals, triggers and spawn points.</summary>
internal sealed class MatchWorld
{
    public required SceneObject Camera { get; init; }
    public required AudioSource Music { get; init; }
    public required SpriteRenderer Sky { get; init; }
    public required SpriteRenderer Land { get; init; }
    public required SpriteRenderer ReflectLand { get; init; }
    public required GoalParts LeftGoal { get; init; }
    public required GoalParts RightGoal { get; init; }
    public required BoxCollider2D Field { get; init; }
    /// <summary>
    /// Order is fixed: left goalkeeper, left striker, right goalkeeper, right striker. The four
    /// accessors below read by index, so reordering the array in Build would silently swap players.
    /// </summary>
    public required SceneObject[] BodySpawns { get; init; }
    /// <summary>
    /// Holds one object per entry of Pitch.BallSpawns, in the same order.
    /// </summary>
    public required SceneObject[] BallSpawns { get; init; }

    public SceneObject SpawnLeftGk => BodySpawns[0];
    public SceneObject SpawnLeftStriker => BodySpawns[1];
    public SceneObject SpawnRightGk => BodySpawns[2];
    public SceneObject SpawnRightStriker => BodySpawns[3];

    public static MatchWorld Build(Scene scene)
    {
        var art = GameArt.Shared;
        // Set before the first collider is created, so no body made below exists under other layer
        // rules.
        Pitch.ApplyLayerMatrix(scene.Runtime.Physics);

        var camera = Empty(scene, "Main Camera", Vector2.Zero);
        camera.Tag = Game.AudioManager.MainCameraTag;
        camera.AddComponent(new Camera { OrthographicSize = Pitch.ViewHalfHeight, Background = Color.FromHex(0x3D8BE0) });
        var music = camera.AddComponent(new AudioSource { Clip = SoundBank.Shared.Music, Loop = true, PlayOnStart = true, Volume = 0.5f });
        camera.AddComponent(new CameraAspectRatio { targetAspectWidth = 16, targetAspectHeight = 9 });
        camera.AddComponent<CameraController>();

        // The first set is only the starting picture, and at least one must exist or the index
        // throws. RandomBackground gets the full arrays and these same three renderers.
        var set = art.Scenery[0];
        // Positions are sprite centres, so the sky's lower edge falls 0.8 below the ground line.
        // The land's top edge is 0.06 above that line and is drawn in front (-90 over -100), which
        // hides the join.
        var sky = SpriteAt(scene, "sky", set.Sky, new Vector2(0, Pitch.GroundY + SceneryArt.SkySize.Y / 2 - 0.8f), -100);
        var land = SpriteAt(scene, "land", set.Land, new Vector2(0, Pitch.GroundY - SceneryArt.LandSize.Y / 2 + 0.06f), -90);
        // Its top edge works out at GroundY - LandSize.Y + 0.06, exactly the land's bottom edge,
        // so the two meet without a gap. Changing the 0.06 in one line only would open or overlap
        // that seam.
        var reflect = SpriteAt(scene, "reflectLand", set.ReflectLand, new Vector2(0, Pitch.GroundY - SceneryArt.LandSize.Y - SceneryArt.ReflectSize.Y / 2 + 0.06f), -91);
        scene.CreateObject("Background").AddComponent(new RandomBackground
        {
            skys = art.Skies,
            lands = art.Lands,
            reflectLands = art.ReflectLands,
            sky = sky,
            land = land,
            reflectLand = reflect,
        });

        // The box is 2 high and centred 1 below the ground line, so its top face is exactly
        // GroundY. Its half width is WallX + 3, which carries it past both walls and leaves no gap
        // at the corners.
        StaticBox(scene, "Ground", new Vector2(0, Pitch.GroundY - 1f), new Vector2(Pitch.WallX * 2 + 6, 2f), tag: Tags.Land, friction: 0.8f);
        Wall(scene, "WallLeft", -1f);
        Wall(scene, "WallRight", 1f);

        var leftGoal = Goal(scene, art, leftSide: true);
        var rightGoal = Goal(scene, art, leftSide: false);

        // Every part of every body and the ball are inside it at every step: the world tests them itself, without
        // the garbage a library sensor makes for each of them each step.
        var field = StaticBox(scene, "Field", Pitch.FieldCenter, Pitch.FieldSize, trigger: true);
        field.IsAreaTrigger = true;

        SceneObject[] bodySpawns =
        [
            Empty(scene, "spawnPointLeftGK", Pitch.LeftGkSpawn),
            Empty(scene, "spawnPointLeftStriker", Pitch.LeftStrikerSpawn),
            Empty(scene, "spawnPointRightGK", Pitch.RightGkSpawn),
            Empty(scene, "spawnPointRightStriker", Pitch.RightStrikerSpawn),
        ];
        // The parent sits at the origin, so each child's local position is also its world
        // position.
        var ballRoot = Empty(scene, "spawnPointsBall", Vector2.Zero);
        var ballSpawns = new SceneObject[Pitch.BallSpawns.Length];
        // Names and positions are read with the same index, so BallSpawnNames must be as long as
        // Pitch.BallSpawns.
        for (var i = 0; i < ballSpawns.Length; i++) ballSpawns[i] = Empty(scene, BallSpawnNames[i], Pitch.BallSpawns[i], ballRoot);

        return new MatchWorld
        {
            Camera = camera,
            Music = music,
            Sky = sky,
            Land = land,
            ReflectLand = reflect,
            LeftGoal = leftGoal,
            RightGoal = rightGoal,
            Field = field,
            BodySpawns = bodySpawns,
            BallSpawns = ballSpawns,
        };
    }

    /// <summary>
    /// Made once for the type and reused by every build, which avoids composing the names again on
    /// each rematch.
    /// </summary>
    private static readonly string[] BallSpawnNames = SceneKit.Numbered("spawnPointsBall", Pitch.BallSpawns.Length);

    /// <summary>
    /// Side is -1 for left and 1 for right. The wall is 1 thick and centred 0.5 beyond WallX, so
    /// its inner face is exactly at WallX; it rises from the grass to WallHeight.
    /// </summary>
    private static void Wall(Scene scene, string name, float side) =>
        StaticBox(scene, name, new Vector2(side * (Pitch.WallX + 0.5f), Pitch.GroundY + Pitch.WallHeight / 2), new Vector2(1f, Pitch.WallHeight), friction: 0.1f);

    /// <summary>
    /// A goal against its wall: the net object (net picture, sloped roof, goal trigger) with its origin
    /// <see cref="Pitch.NetOriginHeight"/> above the grass, so that stretching it keeps it standing.
    /// </summary>
    private static GoalParts Goal(Scene scene, GameArt art, bool leftSide)
    {
        var s = leftSide ? -1f : 1f;
        // The middle of the goal's depth, between the mouth and the back; the sign mirrors it for
        // the left side.
        var centerX = s * (Pitch.GoalMouthX + Pitch.GoalDepth / 2);
        var net = Empty(scene, leftSide ? "Net_L" : "Net_R", new Vector2(centerX, Pitch.GroundY + Pitch.NetOriginHeight));
        // The grass level in the net's local space. Children measure up from here, because the
        // net's origin is NetOriginHeight above the ground.
        var bottom = -Pitch.NetOriginHeight;

        SpriteAt(scene, "NetMesh", leftSide ? art.NetLeft : art.NetRight, new Vector2(0, bottom + Pitch.GoalHeight / 2), 5, net);

        var roof = Empty(scene, "Roof", new Vector2(0, bottom + Pitch.GoalHeight), net);
        var half = Pitch.GoalDepth / 2;
        // The back of the left goal is its left end and the back of the right goal its right end,
        // so the two heights swap sides to keep the slope mirrored.
        var heightLeftEnd = leftSide ? Pitch.RoofBackHeight : Pitch.RoofFrontHeight;
        var heightRightEnd = leftSide ? Pitch.RoofFrontHeight : Pitch.RoofBackHeight;
        // Corners run counter-clockwise from the lower left. The flat underside lies at the roof's
        // origin, which is GoalHeight above the grass.
        roof.AddComponent(new PolygonCollider2D { Points = [new(-half, 0), new(half, 0), new(half, heightRightEnd), new(-half, heightLeftEnd)], Friction = 0.05f, Restitution = 0.3f });
        SpriteAt(scene, "RoofArt", leftSide ? art.RoofLeft : art.RoofRight, new Vector2(0, Pitch.RoofBackHeight / 2), 6, roof);

        // The trigger spans from the wall to a little behind the goal line, grass to just under the crossbar.
        var depth = Pitch.GoalDepth - Pitch.GoalTriggerInset;
        // Finds the world centre of a box whose outer edge touches the wall, then subtracts the
        // net's x to make it local. With invented sizes of wall 10, mouth 8, depth 2 and inset
        // 0.5, the right box is 1.5 deep and centred at 9.25, the net is at 9, and the local x is
        // 0.25; the left side gives -0.25.
        var triggerX = s * (Pitch.WallX - depth / 2) - centerX;
        var height = Pitch.GoalHeight - 0.05f;
        // Parented to the net, so stretching the net carries the scoring area along with the
        // picture and the roof.
        var trigger = StaticBox(scene, leftSide ? "GoalPostLeft" : "GoalPostRight", new Vector2(triggerX, bottom + height / 2), new Vector2(depth, height), net, trigger: true);
        return new GoalParts(net, trigger, leftSide);
    }
}
