namespace Corvane;

/// <summary>
/// Shares the strings of one subscription body that repeat from line to line (server names, fingerprints,
/// transport paths, ciphers), so ten thousand lines carry one "chrome" instead of ten thousand. Not thread-safe:
/// one pool per parse call. Long or numerous values are not kept, so a hostile body cannot make it grow unbounded.
/// </summary>
internal sealed class StringPool
{
    private const int MaxLength = 64;
    private const int MaxEntries = 4096;

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public StringPool() => _lookup = _strings.GetAlternateLookup<ReadOnlySpan<char>>();

    public string Get(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return "";
        if (text.Length > MaxLength) return new string(text);
        if (_lookup.TryGetValue(text, out var found)) return found;
        var created = new string(text);
        if (_strings.Count < MaxEntries) _strings.Add(created, created);
        return created;
    }
}
