using Kickabout.Engine;
using Kickabout.Engine.Rendering;

namespace Kickabout.Game;

/// <summary>Shows one of several matching scenery sets (sky, land, reflection), chosen afresh at each load.</summary>
public class RandomBackground : Component
{
    public Sprite[] skys = [];
    public Sprite[] lands = [];
    public Sprite[] reflectLands = [];
    public SpriteRenderer? sky;
    public SpriteRenderer? land;
    public SpriteRenderer? reflectLand;

    /// <summary>The set on show, or -1 while the scene's own pictures stand.</summary>
    internal int ShownIndex { get; private set; } = -1;

    protected override void OnCreate() => ChangeEnvironmentRandom();

    public void ChangeEnvironmentRandom()
    {
        if (reflectLands.Length == 0) return;
        ChangeEnvironment(Random.Range(0, reflectLands.Length));
    }

    private void ChangeEnvironment(int index)
    {
        // The sets are parallel arrays; a shorter one keeps its renderer's picture rather than failing.
        Show(sky, skys, index);
        Show(land, lands, index);
        Show(reflectLand, reflectLands, index);
        ShownIndex = index;
    }

    private static void Show(SpriteRenderer? renderer, Sprite[] sprites, int index)
    {
        if (renderer is not null && index < sprites.Length) renderer.Sprite = sprites[index];
    }
}
