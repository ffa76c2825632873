using System.Text.Json;

namespace Kickabout.Desktop.Tests;

/// <summary>A <c>dump-scene</c> file as the menu tests read it: objects by name, the open ones first.</summary>
public sealed class MenuDump
{
    private readonly List<JsonElement> _objects;

    private MenuDump(string scene, List<JsonElement> objects)
    {
        Scene = scene;
        _objects = objects;
    }

    public string Scene { get; }

    public static MenuDump Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement.Clone();
        return new MenuDump(root.GetProperty("scene").GetString() ?? "", [.. root.GetProperty("objects").EnumerateArray()]);
    }

    private static string Name(JsonElement o) => o.GetProperty("name").GetString() ?? "";

    private static bool Active(JsonElement o) => o.GetProperty("active").GetBoolean();

    /// <summary>The active object of that name (two panels may hold the same name), else the first of that name.</summary>
    private JsonElement Object(string name) =>
        _objects.Where(o => Name(o) == name).OrderBy(o => Active(o) ? 0 : 1).FirstOrDefault() is { ValueKind: JsonValueKind.Object } found
            ? found
            : throw new Xunit.Sdk.XunitException($"no object named {name} in the {Scene} dump");

    public bool IsActive(string name) => _objects.Any(o => Name(o) == name && Active(o));

    public string? Text(string name) => Object(name).GetProperty("text").GetString();

    public string? Sprite(string name) => Object(name).GetProperty("sprite").GetString();

    public bool Interactable(string name) => Object(name).GetProperty("interactable").GetBoolean();

    /// <summary>The names of the objects whose button has the keyboard focus.</summary>
    public string[] Focused => [.. _objects.Where(o => o.TryGetProperty("focused", out var f) && f.GetBoolean()).Select(Name)];

    /// <summary>The active objects of those names: which of the panels are open.</summary>
    public string[] Open(params string[] names) => [.. names.Where(IsActive)];
}

/// <summary>A <c>dump-prefs</c> file: each key's value as text (ints and floats in invariant form).</summary>
public static class PrefsDump
{
    public static Dictionary<string, string> Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p =>
        {
            var value = p.Value.GetProperty("value");
            return value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();
        });
    }
}
