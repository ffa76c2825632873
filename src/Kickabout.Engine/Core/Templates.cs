using System.Numerics;

namespace Kickabout.Engine;

/// <summary>
/// A named factory: what a caller can inspect before cloning (name, tag), and the code that builds the clone's
/// children and components under a root object that already carries that name and tag.
/// </summary>
public sealed class Template(string name, string tag, Action<SceneObject> build)
{
    public string Name { get; } = name;

    public string Tag { get; } = tag;

    /// <summary>The resource path it was registered under (empty until registered).</summary>
    public string Path { get; internal set; } = "";

    internal Action<SceneObject> Build { get; } = build;
}

/// <summary>
/// Templates registered under resource paths ("Teams/team_brazil/lGK"). Folder loads return the templates whose
/// path lies directly or deeper under the folder, ordered by path (ordinal); the list is computed once per folder.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template[]> _folderCache = new(StringComparer.Ordinal);

    public int Count => _byPath.Count;

    public void Register(string path, Template template)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(template);
        path = Normalise(path);
        if (!_byPath.TryAdd(path, template)) throw new InvalidOperationException($"A template is already registered at '{path}'.");
        template.Path = path;
        _folderCache.Clear();
    }

    public bool Contains(string path) => _byPath.ContainsKey(Normalise(path));

    /// <summary>The template at the path, or null.</summary>
    public Template? Load(string path) => _byPath.GetValueOrDefault(Normalise(path));

    /// <summary>Every template under the folder, by path; empty when there is none. The list is shared: do not change it.</summary>
    public IReadOnlyList<Template> LoadAll(string folder)
    {
        folder = Normalise(folder);
        if (_folderCache.TryGetValue(folder, out var cached)) return cached;
        var prefix = folder.Length == 0 ? "" : folder + "/";
        // A loop and a sort of strings: a query over the dictionary's pairs would be some thirty generic methods for
        // the runtime to compile at the first kick-off.
        var paths = new List<string>();
        foreach (var path in _byPath.Keys)
            if (path.StartsWith(prefix, StringComparison.Ordinal))
                paths.Add(path);
        paths.Sort(StringComparer.Ordinal);
        var found = new Template[paths.Count];
        for (var i = 0; i < found.Length; i++) found[i] = _byPath[paths[i]];
        _folderCache[folder] = found;
        return found;
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>The scene being built or played: the objects that a load replaces.</summary>
public sealed class Scene
{
    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    public SceneObject CreateObject(string name, SceneObject? parent = null) => Runtime.CreateObject(name, parent);

    public SceneObject Instantiate(Template template, Vector2 position, float rotation) => Runtime.Instantiate(template, position, rotation);
}

/// <summary>Scenes by name with their builders; loads happen at the end of the frame.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal Action<Scene>? Builder(string name) => _builders.GetValueOrDefault(name);
}
