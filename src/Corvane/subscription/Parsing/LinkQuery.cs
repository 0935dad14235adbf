namespace Corvane;

/// <summary>
/// The query of a share link read in place. Same rules as the shared query-string parser: leading '?' removed,
/// pieces split at '&amp;', a piece without '=' is a key with an empty value, a piece with two or more '=' is dropped,
/// names and values are percent-decoded, and the last repetition of a name wins.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
internal readonly ref struct LinkQuery
{
    /// <summary>Pieces a stack buffer holds; a longer query gets a heap buffer.</summary>
    public const int StackEntries = 24;

    private readonly ReadOnlySpan<char> _query;
    private readonly Span<QueryEntry> _entries;
    private readonly ValuePool? _pool;
    // A query with more pieces than the buffer is searched in place instead of split (no buffer sized by input).
    private readonly bool _scan;

    /// <summary>Splits the query once into <paramref name="buffer"/> (usually stack memory of <see cref="StackEntries"/>).</summary>
    public LinkQuery(ReadOnlySpan<char> query, Span<QueryEntry> buffer, ValuePool? pool)
    {
        _query = query.TrimStart('?');
        _pool = pool;
        int pieces = query.IsEmpty || query.SequenceEqual("?") ? 0 : _query.Count('&') + 1;
        if (pieces > buffer.Length)
        {
            _scan = true;
            _entries = default;
            return;
        }
        int count = 0;
        int start = 0;
        for (int p = 0; p < pieces; p++)
        {
            int amp = _query[start..].IndexOf('&');
            int end = amp < 0 ? _query.Length : start + amp;
            if (TrySplit(_query[start..end], start, out var entry)) buffer[count++] = entry;
            start = end + 1;
        }
        _entries = buffer[..count];
    }

    /// <summary>Splits one piece at its '='; false for a piece with two or more '=' (dropped).</summary>
    private static bool TrySplit(ReadOnlySpan<char> piece, int offset, out QueryEntry entry)
    {
        int eq = piece.IndexOf('=');
        if (eq < 0)
        {
            entry = new QueryEntry(offset, piece.Length, offset + piece.Length, 0, piece.Contains('%'));
            return true;
        }
        if (piece[(eq + 1)..].Contains('='))
        {
            entry = default;
            return false;
        }
        entry = new QueryEntry(offset, eq, offset + eq + 1, piece.Length - eq - 1, piece[..eq].Contains('%'));
        return true;
    }

    /// <summary>Finds the raw (still escaped) value of <paramref name="name"/>; false when absent.</summary>
    public bool TryGetRaw(string name, out ReadOnlySpan<char> value)
    {
        if (_scan) return TryScan(name, out value);
        for (int i = _entries.Length - 1; i >= 0; i--)
        {
            ref readonly var e = ref _entries[i];
            var key = _query.Slice(e.KeyStart, e.KeyLength);
            if (key.SequenceEqual(name) || (e.KeyEscaped && DecodedEquals(key, name)))
            {
                value = _query.Slice(e.ValueStart, e.ValueLength);
                return true;
            }
        }
        value = default;
        return false;
    }

    // Walks the pieces from the end, so the last repetition wins; linear in the query per lookup.
    private bool TryScan(string name, out ReadOnlySpan<char> value)
    {
        int end = _query.Length;
        while (end >= 0)
        {
            int amp = _query[..end].LastIndexOf('&');
            int start = amp + 1;
            if (TrySplit(_query[start..end], start, out var e))
            {
                var key = _query.Slice(e.KeyStart, e.KeyLength);
                if (key.SequenceEqual(name) || (e.KeyEscaped && DecodedEquals(key, name)))
                {
                    value = _query.Slice(e.ValueStart, e.ValueLength);
                    return true;
                }
            }
            if (amp < 0) break;
            end = amp;
        }
        value = default;
        return false;
    }

    private static bool DecodedEquals(ReadOnlySpan<char> key, string name)
    {
        if (key.Length < name.Length) return false;
        Span<char> decoded = key.Length <= 256 ? stackalloc char[key.Length] : new char[key.Length];
        int n = LinkText.Decode(key, decoded);
        return decoded[..n].SequenceEqual(name);
    }

    public bool Has(string name) => TryGetRaw(name, out _);

    /// <summary>The decoded value, or null when the name is absent.</summary>
    public string? Get(string name) => TryGetRaw(name, out var raw) ? LinkText.Decode(raw, _pool) : null;

    /// <summary>The decoded value of a name whose values rarely repeat (credentials): not pooled.</summary>
    public string? GetUnique(string name) => TryGetRaw(name, out var raw) ? LinkText.Decode(raw) : null;

    /// <summary>The flag of a name, or null when absent.</summary>
    public bool? GetFlag(string name)
    {
        if (!TryGetRaw(name, out var raw)) return null;
        if (raw.IndexOf('%') < 0) return LinkText.IsFlag(raw);
        return LinkText.IsFlag(LinkText.Decode(raw));
    }

    /// <summary>The integer value of a name, or null when absent; a malformed number throws.</summary>
    public int? GetInt(string name)
    {
        if (!TryGetRaw(name, out var raw)) return null;
        if (raw.IndexOf('%') < 0) return LinkText.ParseInt(raw);
        return LinkText.ParseInt(LinkText.Decode(raw));
    }

    /// <summary>The comma list of a name (shared with equal lists of the same body), or null when absent.</summary>
    public List<string>? GetList(string name)
    {
        if (!TryGetRaw(name, out var raw)) return null;
        if (raw.IndexOf('%') < 0) return _pool != null ? _pool.GetList(raw) : LinkText.CommaList(raw, null);
        Span<char> decoded = raw.Length <= 256 ? stackalloc char[raw.Length] : new char[raw.Length];
        int n = LinkText.Decode(raw, decoded);
        return _pool != null ? _pool.GetList(decoded[..n]) : LinkText.CommaList(decoded[..n], null);
    }
}

/// <summary>One name=value piece of a query, as offsets into it.</summary>
internal readonly struct QueryEntry
{
    public readonly int KeyStart, KeyLength, ValueStart, ValueLength;
    public readonly bool KeyEscaped;

    public QueryEntry(int keyStart, int keyLength, int valueStart, int valueLength, bool keyEscaped)
    {
        KeyStart = keyStart; KeyLength = keyLength; ValueStart = valueStart; ValueLength = valueLength; KeyEscaped = keyEscaped;
    }
}
