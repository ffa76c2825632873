namespace Kickabout.Engine;

/// <summary>
/// The tags a runtime's objects carry, each numbered once: an object holds its tag's number rather than the
/// string, and a search by tag compares numbers. "Untagged" is number 0.
/// </summary>
public sealed class TagTable
{
    public const string Untagged = "Untagged";

    private readonly List<string> _names = [Untagged];
    private readonly Dictionary<string, ushort> _numbers = new(StringComparer.Ordinal) { [Untagged] = 0 };

    /// <summary>The tag's number, numbering it now if it is new.</summary>
    public ushort Number(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (_numbers.TryGetValue(tag, out var number)) return number;
        if (_names.Count > ushort.MaxValue) throw new InvalidOperationException("A runtime numbers at most 65536 tags.");
        number = (ushort)_names.Count;
        _names.Add(tag);
        _numbers.Add(tag, number);
        return number;
    }

    /// <summary>The number of a tag some object has carried; false for one none ever has.</summary>
    public bool TryNumber(string tag, out ushort number) => _numbers.TryGetValue(tag, out number);

    public string Name(ushort number) => _names[number];
}
