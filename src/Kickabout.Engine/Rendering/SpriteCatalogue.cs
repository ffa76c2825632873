namespace Kickabout.Engine.Rendering;

/// <summary>
/// Every sprite the content registered with one runtime can show, for a host that wants its textures ready before
/// the first frame rather than making each one while a frame waits, and for a network link that names sprites by
/// their place in the list. Each runtime has its own (<see cref="Runtime.SpriteCatalogue"/>), so two runtimes in
/// one process never see each other's content. A source is only asked when someone wants the list, so headless
/// runs never build pictures they do not draw.
/// </summary>
public sealed class SpriteCatalogue
{
    private readonly Dictionary<string, Func<IEnumerable<Sprite>>> _sources = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) the source of that name; registering the same content twice is harmless.</summary>
    public void Register(string source, Func<IEnumerable<Sprite>> sprites)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(sprites);
        _sources[source] = sprites;
    }

    /// <summary>The sprites of every source, each once, in source order.</summary>
    public IReadOnlyList<Sprite> All()
    {
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var all = new List<Sprite>();
        foreach (var source in _sources.Values)
            foreach (var sprite in source())
                if (sprite is not null && seen.Add(sprite)) all.Add(sprite);
        return all;
    }
}
