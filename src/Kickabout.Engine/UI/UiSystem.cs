namespace Kickabout.Engine.UI;

/// <summary>Active canvases, layout, and pointer routing to the top-most interactable element.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c) => _canvases.Add(c);

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void HandlePointer(PointerEvent e) { }

    /// <summary>The active button whose object has this name, or null.</summary>
    public Button? FindButton(string name)
    {
        foreach (var b in _runtime.FindObjectsOfType<Button>())
            if (b.Object.Name == name) return b;
        return null;
    }

    /// <summary>Clicks the active, interactable button named so; false when there is none.</summary>
    public bool Click(string name) => FindButton(name)?.Click() ?? false;
}
