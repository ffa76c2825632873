namespace Kickabout.Engine.Prefs;

public enum PrefKind
{
    Int,
    Float,
    String,
}

/// <summary>One stored value with its kind.</summary>
public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
{
    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0, null);

    public static PrefValue Of(float value) => new(PrefKind.Float, 0, value, null);

    public static PrefValue Of(string value) => new(PrefKind.String, 0, 0, value);

    public override string ToString() => Kind switch
    {
        PrefKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefKind.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => String ?? "",
    };
}

/// <summary>
/// The game's persistent key-value store of 32-bit ints, 32-bit floats and strings. A missing key, or a key that
/// holds another kind, reads as the default given. Writing a key replaces its value and its kind.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Every entry, for dumps and tests.</summary>
    IReadOnlyDictionary<string, PrefValue> Snapshot();

    /// <summary>Writes to lasting storage if anything changed since the last write (called at the end of every frame).</summary>
    void SaveIfChanged();
}

/// <summary>
/// The store's in-memory map; the desktop store persists one of these. It holds any float, NaN and infinities
/// included, so tests can stand in for a tampered store; the desktop store refuses those (see
/// <see cref="Accepts"/>).
/// </summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change; persistent stores compare it with what they last wrote.</summary>
    protected long Version { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Accepts(key, value)) Set(key, PrefValue.Of(value));
    }

    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Version++;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Version++;
    }

    /// <summary>The live map, for stores that persist it without copying.</summary>
    protected IReadOnlyDictionary<string, PrefValue> Values => _values;

    public IReadOnlyDictionary<string, PrefValue> Snapshot() => new Dictionary<string, PrefValue>(_values, StringComparer.Ordinal);

    public virtual void SaveIfChanged() { }

    /// <summary>Replaces the contents without counting as a change (used when loading).</summary>
    protected void Load(IEnumerable<KeyValuePair<string, PrefValue>> entries)
    {
        _values.Clear();
        foreach (var (k, v) in entries) _values[k] = v;
    }

    /// <summary>False refuses the write and the key keeps its old value (for stores that cannot hold every float).</summary>
    protected virtual bool Accepts(string key, float value) => true;

    /// <summary>Counts as a change without changing a value, so that the next save writes (used after a recovery).</summary>
    protected void MarkChanged() => Version++;

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && SameValue(old, value)) return;
        _values[key] = value;
        Version++;
    }

    // Record equality calls 0 and -0 equal; a store that promises bit-exact floats must not.
    private static bool SameValue(PrefValue a, PrefValue b) => a.Kind == b.Kind && a.Kind switch
    {
        PrefKind.Int => a.Int == b.Int,
        PrefKind.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
        _ => string.Equals(a.String, b.String, StringComparison.Ordinal),
    };
}
