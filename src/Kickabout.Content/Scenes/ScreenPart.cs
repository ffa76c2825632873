using Kickabout.Engine;

namespace Kickabout.Content.Scenes;

/// <summary>
/// A part of a screen that most kick-offs never show, made the first time it is needed rather than at every
/// reload. Its root object is made with the screen, at its place among its siblings, so the part draws where it
/// would have; what hangs below the root is made when the root is first shown, or when someone asks for
/// <see cref="Parts"/>. Every object keeps its name, and those who keep hold of parts (the match
/// controller's fields, the clicks, a network guest's mirror) are handed them through <see cref="WhenMade"/> as
/// they are made, in the order they asked.
/// </summary>
internal sealed class ScreenPart<T> : IScreenPart where T : class
{
    private readonly Scene _scene;
    private readonly Func<Scene, SceneObject, T> _make;
    private T? _parts;
    private List<Action<T>>? _readers;

    /// <param name="scene">The scene the part is made in.</param>
    /// <param name="root">The part's root, made by the screen's builder.</param>
    /// <param name="make">Makes what hangs below the root and returns the parts; a static function, so nothing is made for it per reload.</param>
    public ScreenPart(Scene scene, SceneObject root, Func<Scene, SceneObject, T> make)
    {
        _scene = scene;
        _make = make;
        Root = root;
        root.AddComponent(new MadeWhenShown { Part = this });
    }

    public SceneObject Root { get; }

    /// <summary>The part's objects, made now if they were not yet.</summary>
    public T Parts => _parts ?? Make();

    /// <summary>The part's objects if they have been made; null before.</summary>
    public T? Made => _parts;

    /// <summary>Hands <paramref name="reader"/> the parts when they are made, or now if they are.</summary>
    public void WhenMade(Action<T> reader)
    {
        if (_parts is not null) reader(_parts);
        else (_readers ??= new List<Action<T>>(2)).Add(reader);
    }

    void IScreenPart.Make() => _ = Parts;

    private T Make()
    {
        // Held back like a scene's build: the objects the part hides, and those its readers hide, are not created
        // until shown, and the rest are created in the order they were made, as when the screen is first shown.
        _scene.Runtime.Construct(MakeNow);
        return _parts!;
    }

    private void MakeNow()
    {
        if (_parts is not null) return;
        var parts = _parts = _make(_scene, Root);
        if (_readers is not { } readers) return;
        _readers = null;
        foreach (var reader in readers) reader(parts);
    }
}

internal interface IScreenPart
{
    void Make();
}

/// <summary>Makes its object's part when the object is first shown: its creation waits for that.</summary>
internal sealed class MadeWhenShown : Component
{
    public required IScreenPart Part { get; init; }

    protected override void OnCreate() => Part.Make();
}
