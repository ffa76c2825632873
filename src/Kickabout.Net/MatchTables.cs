using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Game;

namespace Kickabout.Net;

/// <summary>
/// What both ends know without being told: the scenes a host may name, the right side's six buttons and the
/// sprites a snapshot may show. A packet carries only indices into these, so it cannot name anything else.
/// </summary>
internal sealed class MatchTables
{
    /// <summary>The scenes the host announces; the guest shows the match mirror for the match and its own menu otherwise.</summary>
    public static readonly string[] Scenes = [SceneNames.Splash, SceneNames.MainMenu, SceneNames.MainGame];

    public const int MatchSceneIndex = 2;

    /// <summary>The right side's buttons, in the order of the layout table: the guest's button index is a place here.</summary>
    public static readonly ControlDef[] GuestButtons = [.. MatchHud.Controls.Where(c => c.Slot is Slot.rGK or Slot.rStriker)];

    public MatchTables(SpriteCatalogue catalogue)
    {
        Sprites = catalogue.All();
        for (var i = 0; i < Sprites.Count && i < ushort.MaxValue; i++) _spriteIndex.TryAdd(Sprites[i], (ushort)i);
    }

    private readonly Dictionary<Sprite, ushort> _spriteIndex = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every sprite of the content registered with the session's runtime, in the catalogue's order (the same in both games).</summary>
    public IReadOnlyList<Sprite> Sprites { get; }

    public bool TryIndex(Sprite sprite, out ushort index) => _spriteIndex.TryGetValue(sprite, out index);

    public static int SceneIndex(string name) => Array.IndexOf(Scenes, name);
}
