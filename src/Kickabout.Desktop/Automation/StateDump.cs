/*
 * Writes the state of the running game as indented JSON, either the scene's objects or the stored
 * preferences. Two private writers produce the content, and each public method joins one of them
 * to a destination: Write for a file or ToString for a string. Both destinations therefore get the
 * same fields from the same code. The state is read during the call and nothing is kept
 * afterwards.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kickabout.Engine;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;

namespace Kickabout.Desktop.Automation;

/// <summary>The JSON files that <c>dump-scene</c> and <c>dump-prefs</c> write, for tests to read back.</summary>
public static class StateDump
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    /// <summary>
    /// The inner call picks the private overload because w is a writer, not a path, so this does
    /// not call itself.
    /// </summary>
    public static void WriteScene(Runtime runtime, string path) => Write(path, w => WriteScene(runtime, w));

    public static void WritePrefs(IPreferenceStore store, string path) => Write(path, w => WritePrefs(store, w));

    public static string SceneJson(Runtime runtime) => ToString(w => WriteScene(runtime, w));

    public static string PrefsJson(IPreferenceStore store) => ToString(w => WritePrefs(store, w));

    /// <summary>
    /// The objects form one flat array in the runtime's order; the hierarchy shows only in each
    /// path.
    /// </summary>
    private static void WriteScene(Runtime runtime, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("scene", runtime.ActiveSceneName);
        w.WriteNumber("timeScale", runtime.Time.TimeScale);
        w.WriteNumber("frame", runtime.Time.FrameCount);
        w.WriteNumber("time", runtime.Time.ScaledTime);
        var focused = runtime.Ui.Focused;
        w.WriteStartArray("objects");
        foreach (var o in runtime.Objects)
        {
            // Destroyed objects can still be in the list and are left out; inactive ones stay,
            // marked by their flags.
            if (o.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            w.WriteString("path", PathOf(o));
            w.WriteString("tag", o.Tag);
            w.WriteNumber("layer", o.Layer);
            w.WriteBoolean("active", o.ActiveInHierarchy);
            w.WriteBoolean("activeSelf", o.ActiveSelf);
            WriteVector(w, "position", o.Transform.Position);
            w.WriteNumber("rotation", Finite(o.Transform.Rotation));
            WriteVector(w, "scale", o.Transform.LossyScale);
            if (o.GetComponent<Text>() is { } text) w.WriteString("text", text.Content);
            if (o.GetComponent<Button>() is { } button) w.WriteBoolean("interactable", button.Interactable);
            // An image without a sprite gives null, while an object without an image has no sprite
            // field at all.
            if (o.GetComponent<Image>() is { } image)
            {
                if (image.Sprite is { } sprite) w.WriteString("sprite", sprite.Name);
                else w.WriteNull("sprite");
            }
            // Written only when true, so a reader must take a missing field as not focused.
            if (focused is not null && focused.Object == o) w.WriteBoolean("focused", true);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WritePrefs(IPreferenceStore store, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        // Ordinal order keeps dumps comparable as text, whatever order the snapshot has and
        // whatever the machine's culture.
        foreach (var (key, value) in store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The kind is stored beside the value because JSON alone cannot tell int 1 from float
            // 1: both are written as 1.
            w.WriteStartObject(key);
            switch (value.Kind)
            {
                case PrefKind.Int:
                    w.WriteString("kind", "int");
                    w.WriteNumber("value", value.Int);
                    break;
                case PrefKind.Float:
                    w.WriteString("kind", "float");
                    w.WriteNumber("value", Finite(value.Float));
                    break;
                default:
                    w.WriteString("kind", "string");
                    w.WriteString("value", value.String ?? "");
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Collects names from the object up to its root, then reverses them: Label under Button under
    /// Canvas gives "Canvas/Button/Label". Siblings with equal names share a path, so it is not a
    /// unique key.
    /// </summary>
    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p is not null; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Finite(v.X));
        w.WriteNumberValue(Finite(v.Y));
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity; a broken transform is still worth a readable dump.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Creates missing folders and replaces an existing file. I/O and access errors pass to the
    /// caller; ScriptRunner turns them into a failed step.
    /// </summary>
    private static void Write(string path, Action<Utf8JsonWriter> body)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        // Disposed in reverse order, so the writer flushes into the stream before the stream
        // closes.
        using var writer = new Utf8JsonWriter(stream, Indented);
        body(writer);
    }

    private static string ToString(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer must be disposed before ToArray, or bytes still in its buffer would be
        // missing from the string.
        using (var writer = new Utf8JsonWriter(stream, Indented)) body(writer);
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
