using System.Runtime.CompilerServices;

namespace Corvane;

/// <summary>
/// Shares what repeats from line to line within one subscription body: strings (server names, fingerprints, paths,
/// ciphers), comma lists (ALPN, hosts) and the small option objects built from them ("tls", "transport", "obfs"),
/// so ten thousand lines carry one "chrome" and one TLS object per distinct set of TLS settings instead of ten
/// thousand. Shared option objects are read-only (<see cref="OptionMap.IsReadOnly"/>); a line that needs its own
/// copy clones it. Not thread-safe: one pool per parse call. Long or numerous values are not kept, so a hostile
/// body cannot make it grow unbounded.
/// </summary>
internal sealed class ValuePool
{
    private const int MaxLength = 64;
    private const int MaxEntries = 4096;

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;
    private readonly Dictionary<string, List<string>> _lists = new(ReferenceComparer<string>.Instance);

    public ValuePool() => _lookup = _strings.GetAlternateLookup<ReadOnlySpan<char>>();

    public string Get(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return "";
        if (text.Length > MaxLength) return new string(text);
        if (_lookup.TryGetValue(text, out var found)) return found;
        var created = new string(text);
        if (_strings.Count < MaxEntries) _strings.Add(created, created);
        return created;
    }

    /// <summary>The comma list of <paramref name="text"/> (see <see cref="LinkText.CommaList"/>), shared by equal texts.</summary>
    public List<string> GetList(ReadOnlySpan<char> text)
    {
        var key = Get(text);
        if (_lists.TryGetValue(key, out var list)) return list;
        list = LinkText.CommaList(text, this);
        if (_lists.Count < MaxEntries) _lists.Add(key, list);
        return list;
    }

    private SubscriptionParser.VmessLinkData? _vmess;

    /// <summary>The record vmess links are read into, emptied; one per parse.</summary>
    public SubscriptionParser.VmessLinkData VmessScratch() => (_vmess ??= new SubscriptionParser.VmessLinkData()).Reset();

    /// <summary>The option objects already built, by the settings they were built from.</summary>
    public readonly SharedMaps<TlsOptions> Tls = new(TlsOptions.SameSettings.Instance);
    public readonly SharedMaps<TransportSpec> Transports = new(TransportSpec.SameSettings.Instance);
    public readonly SharedMaps<(string? Type, string? Password)> Obfs = new(ReferencePairComparer.Instance);

    /// <summary>
    /// Option objects keyed by the settings they are built from. Settings compare their strings by reference: the
    /// pool hands out one instance per distinct short text, so equal settings meet, and a text the pool does not
    /// keep only costs the sharing, never a wrong match.
    /// </summary>
    internal sealed class SharedMaps<TKey> where TKey : notnull
    {
        private readonly Dictionary<TKey, OptionMap> _maps;

        public SharedMaps(IEqualityComparer<TKey> comparer) => _maps = new Dictionary<TKey, OptionMap>(comparer);

        public OptionMap Get(in TKey key, Func<TKey, OptionMap> build)
        {
            if (_maps.TryGetValue(key, out var map)) return map;
            map = build(key).MakeReadOnly();
            if (_maps.Count < MaxEntries) _maps.Add(key, map);
            return map;
        }
    }

    internal sealed class ReferenceComparer<T> : IEqualityComparer<T> where T : class
    {
        public static readonly ReferenceComparer<T> Instance = new();
        public bool Equals(T? x, T? y) => ReferenceEquals(x, y);
        public int GetHashCode(T obj) => RuntimeHelpers.GetHashCode(obj);
    }

    private sealed class ReferencePairComparer : IEqualityComparer<(string? Type, string? Password)>
    {
        public static readonly ReferencePairComparer Instance = new();
        public bool Equals((string? Type, string? Password) x, (string? Type, string? Password) y)
            => ReferenceEquals(x.Type, y.Type) && ReferenceEquals(x.Password, y.Password);
        public int GetHashCode((string? Type, string? Password) obj) => HashCode.Combine(Hash(obj.Type), Hash(obj.Password));
    }

    /// <summary>The identity hash of a reference (0 for null), for keys that compare by reference.</summary>
    public static int Hash(object? o) => o == null ? 0 : RuntimeHelpers.GetHashCode(o);
}
