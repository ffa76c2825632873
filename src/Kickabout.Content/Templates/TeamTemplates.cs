using Kickabout.Content.Bodies;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Game;

namespace Kickabout.Content.Templates;

/// <summary>
/// Every team's folder of four templates, one per slot: the left side's "lGK" and "lStriker", the right side's
/// "rGK" and "rStriker". The template name is the slot, so goalkeepers' names contain "GK" and a clone is
/// named like its template.
/// </summary>
internal static class TeamTemplates
{
    private static readonly (string Slot, bool Left, bool Keeper)[] Slots =
    [
        (Tags.LeftGoalkeeper, true, true),
        (Tags.LeftStriker, true, false),
        (Tags.RightGoalkeeper, false, true),
        (Tags.RightStriker, false, false),
    ];

    /// <summary>
    /// Keepers weigh 1.8 times as much as strikers. A kick's jump and forward push are the same for every body, so a
    /// heavy keeper hops well under half as far: a computer keeper, kicking on its timer, stays near its goal instead of
    /// hopping out and leaving it open behind it, and a human keeper is hard to knock over.
    /// </summary>
    private static readonly BodyTuning Keeper = BodyTuning.Default with { BodyMass = BodyTuning.Default.BodyMass * 1.8f };

    public static BodyTuning TuningOf(bool keeper) => keeper ? Keeper : BodyTuning.Default;

    /// <summary>The body and leg pictures of every slot of every team with a kit, and of the right side's second kits.</summary>
    public static IEnumerable<Sprite> Sprites()
    {
        foreach (var team in Constants.Teams)
        {
            if (TeamKits.For(team.FlagName) is not { } kit) continue;
            foreach (var (_, left, keeper) in Slots)
            {
                var look = keeper ? kit.Keeper : kit.Striker;
                var tuning = TuningOf(keeper);
                yield return BodyPictures.BodySprite(look, left, keeper, tuning);
                yield return BodyPictures.LegSprite(look, left, tuning);
                if (left) continue;
                var second = keeper ? kit.SecondKeeper : kit.SecondStriker;
                yield return BodyPictures.BodySprite(second, left, keeper, tuning);
                yield return BodyPictures.LegSprite(second, left, tuning);
            }
        }
    }

    public static void Register(Runtime runtime)
    {
        foreach (var team in Constants.Teams)
        {
            var kit = TeamKits.For(team.FlagName);
            if (kit is null)
            {
                runtime.Log.Warn($"no kit for team {team.FlagName}; its folder {team.Folder} stays empty");
                continue;
            }
            foreach (var (slot, left, keeper) in Slots)
            {
                var look = keeper ? kit.Keeper : kit.Striker;
                runtime.Templates.Register($"{team.Folder}/{slot}", new Template(slot, slot, root => PlayerBodyFactory.Fill(root, look, left, keeper, TuningOf(keeper))));
            }
        }
    }
}
