using System.Buffers.Binary;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kickabout.Engine.Prefs;

/// <summary>What reading a preference file gave: the entries, or why the whole file is unusable.</summary>
/// <param name="Entries">The readable entries; null when the file as a whole is unreadable.</param>
/// <param name="Dropped">One line per entry that was skipped and why.</param>
/// <param name="Problem">Why the file is unreadable; null when it was read.</param>
public sealed record PreferenceFileContent(
    IReadOnlyDictionary<string, PrefValue>? Entries,
    IReadOnlyList<string> Dropped,
    string? Problem)
{
    public bool Readable => Entries is not null;
}

/// <summary>
/// The JSON shape of the preference file:
/// <code>
/// { "format": 1,
///   "entries": [ { "key": "Coins", "kind": "int", "value": 120 },
///                { "key": "Volume", "kind": "float", "value": 0.5 },
///                { "key": "Name", "kind": "string", "value": "Ana" } ] }
/// </code>
/// Floats are written in their shortest round-trip form, which reads back to the same bits (-0 and subnormals
/// included). JSON text cannot carry a lone UTF-16 surrogate, so a key or string that holds one is written as
/// <c>{ "utf16": "&lt;base64 of its UTF-16LE code units&gt;" }</c> in place of the plain string.
/// </summary>
public static class PreferenceFile
{
    public const int Format = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps names and accented text readable in the file; quotes, backslashes and control characters are
        // still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // A hand-edited file with a comment or a trailing comma is still the player's data.
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static void Write(Stream stream, IReadOnlyDictionary<string, PrefValue> entries)
    {
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber("format", Format);
        writer.WriteStartArray("entries");
        // The keys sorted as strings: ordering the pairs themselves would be some thirty generic methods to compile at
        // the first save.
        var keys = new string[entries.Count];
        var at = 0;
        foreach (var key in entries.Keys) keys[at++] = key;
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var value = entries[key];
            writer.WriteStartObject();
            writer.WritePropertyName("key");
            WriteText(writer, key);
            switch (value.Kind)
            {
                case PrefKind.Int:
                    writer.WriteString("kind", "int");
                    writer.WriteNumber("value", value.Int);
                    break;
                case PrefKind.Float:
                    writer.WriteString("kind", "float");
                    writer.WritePropertyName("value");
                    writer.WriteRawValue(value.Float.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
                    break;
                default:
                    writer.WriteString("kind", "string");
                    writer.WritePropertyName("value");
                    WriteText(writer, value.String ?? "");
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
    }

    public static byte[] ToBytes(IReadOnlyDictionary<string, PrefValue> entries)
    {
        using var buffer = new MemoryStream();
        Write(buffer, entries);
        return buffer.ToArray();
    }

    public static PreferenceFileContent Read(ReadOnlyMemory<byte> bytes)
    {
        // Editors on some systems put a byte order mark in front; it is not part of the JSON.
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty) return Unreadable("the file is empty");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            return Unreadable("not valid JSON: " + e.Message);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Unreadable($"expected a JSON object, found {Describe(root.ValueKind)}");
            // The reader would quietly take one of two lists; which one holds the player's entries is not ours to
            // guess, so the file is kept aside whole.
            if (Repeated(root, "format", "entries") is { } twice) return Unreadable($"it has \"{twice}\" more than once");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var formatNumber))
                return Unreadable("it has no format number");
            if (formatNumber != Format) return Unreadable($"unknown format {format.GetRawText()}");
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                return Unreadable("it has no entries list");

            var entries = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            var dropped = new List<string>();
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var problem = ReadEntry(item, out var key, out var value);
                if (problem is null && !entries.TryAdd(key!, value)) problem = "the key appears earlier in the file";
                if (problem is not null) dropped.Add($"entry {index}{(key is null ? "" : $" (\"{key}\")")}: {problem}");
                index++;
            }

            return new PreferenceFileContent(entries, dropped, null);
        }
    }

    private static string? ReadEntry(JsonElement item, out string? key, out PrefValue value)
    {
        key = null;
        value = default;
        if (item.ValueKind != JsonValueKind.Object) return $"expected an object, found {Describe(item.ValueKind)}";
        if (Repeated(item, "key", "kind", "value") is { } twice) return $"\"{twice}\" appears more than once";
        if (!item.TryGetProperty("key", out var keyElement) || !TryReadText(keyElement, out key)) return "no readable key";
        if (!item.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String) return "no kind";
        if (!item.TryGetProperty("value", out var raw)) return "no value";

        switch (kind.GetString())
        {
            case "int":
                if (raw.ValueKind != JsonValueKind.Number || !raw.TryGetInt32(out var i)) return "the value is not a 32-bit integer";
                value = PrefValue.Of(i);
                return null;
            case "float":
                if (raw.ValueKind != JsonValueKind.Number) return "the value is not a number";
                // float.Parse is correctly rounded and keeps the sign of zero; the JSON reader's own float
                // parsing rejects out-of-range text instead of saying why.
                if (!float.TryParse(raw.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return "the value is not a float";
                if (!float.IsFinite(f)) return "the float is not finite";
                value = PrefValue.Of(f);
                return null;
            case "string":
                if (!TryReadText(raw, out var s)) return "the value is not a string";
                value = PrefValue.Of(s);
                return null;
            default:
                return $"unknown kind \"{kind.GetString()}\"";
        }
    }

    private static void WriteText(Utf8JsonWriter writer, string text)
    {
        if (IsWellFormed(text))
        {
            writer.WriteStringValue(text);
            return;
        }

        var units = new byte[text.Length * 2];
        for (var i = 0; i < text.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(units.AsSpan(i * 2), text[i]);
        writer.WriteStartObject();
        writer.WriteString("utf16", Convert.ToBase64String(units));
        writer.WriteEndObject();
    }

    private static bool TryReadText(JsonElement element, out string text)
    {
        text = "";
        if (element.ValueKind == JsonValueKind.String)
        {
            try
            {
                text = element.GetString() ?? "";
                return true;
            }
            catch (InvalidOperationException)
            {
                // An escaped lone surrogate written by hand: the reader refuses to make a string of it.
                return false;
            }
        }

        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("utf16", out var encoded) || encoded.ValueKind != JsonValueKind.String) return false;
        byte[] units;
        try
        {
            units = Convert.FromBase64String(encoded.GetString() ?? "");
        }
        catch (FormatException)
        {
            return false;
        }

        if (units.Length % 2 != 0) return false;
        var chars = new char[units.Length / 2];
        for (var i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(units.AsSpan(i * 2));
        text = new string(chars);
        return true;
    }

    /// <summary>True when every surrogate in the text is part of a pair, so that it can be written as UTF-8.</summary>
    internal static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The first of <paramref name="names"/> that the object has more than once, if any.</summary>
    private static string? Repeated(JsonElement element, params ReadOnlySpan<string> names)
    {
        Span<int> seen = stackalloc int[names.Length];
        foreach (var property in element.EnumerateObject())
        {
            var index = names.IndexOf(property.Name);
            if (index >= 0 && ++seen[index] > 1) return names[index];
        }

        return null;
    }

    private static PreferenceFileContent Unreadable(string problem) => new(null, [], problem);

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "an object",
    };
}
