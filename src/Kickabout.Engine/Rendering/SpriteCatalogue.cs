namespace Kickabout.Engine.Rendering;

/// <summary>
/// Every sprite the registered content can show, for a host that wants its textures ready before the first frame
/// rather than making each one while a frame waits. Content adds a source once per process; a source is only
/// asked when a host wants the list, so headless runs never build pictures they do not draw.
/// </summary>
public static class SpriteCatalogue
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Func<IEnumerable<Sprite>>> Sources = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) the source of that name; registering the same content twice is harmless.</summary>
    public static void Register(string source, Func<IEnumerable<Sprite>> sprites)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(sprites);
        lock (Gate) Sources[source] = sprites;
    }

    /// <summary>The sprites of every source, each once, in source order.</summary>
    public static IReadOnlyList<Sprite> All()
    {
        Func<IEnumerable<Sprite>>[] sources;
        lock (Gate) sources = [.. Sources.Values];
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var all = new List<Sprite>();
        foreach (var source in sources)
            foreach (var sprite in source())
                if (sprite is not null && seen.Add(sprite)) all.Add(sprite);
        return all;
    }
}
