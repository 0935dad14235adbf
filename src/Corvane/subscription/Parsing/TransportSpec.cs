namespace Corvane;

/// <summary>
/// A line's transport as the core names it: "ws", "grpc", "http" (HTTP/2), "httpupgrade" or "quic", with the parts
/// each one takes. Built from a link's or a profile's transport name by <see cref="From"/>; written by
/// <see cref="Build"/> as the core's "transport" object.
/// </summary>
internal struct TransportSpec
{
    /// <summary>The header the core sends early data in for links: the one Xray-compatible servers read.</summary>
    public const string EarlyDataHeader = "Sec-WebSocket-Protocol";

    public string Type;
    public string? Path;
    /// <summary>The Host: one name for ws and httpupgrade, a comma list for http.</summary>
    public string? Host;
    public string? ServiceName;
    public int? MaxEarlyData;
    public string? EarlyDataHeaderName;

    /// <summary>
    /// The transport of a link or profile entry. "tcp", "raw", "none" and an empty name mean none (null).
    /// "h2" is written as "http": the core's HTTP transport is the HTTP/2 one and it knows no type named "h2".
    /// A name the core has no transport for refuses the line instead of dialling it over plain TCP. A ws path
    /// ending in "?ed=N" asks for N bytes of early data: the query leaves the path and becomes "max_early_data".
    /// </summary>
    public static TransportSpec? From(ReadOnlySpan<char> type, string? path, string? host, string? serviceName, ValuePool? pool)
    {
        if (type.IsEmpty || type.SequenceEqual("tcp") || type.SequenceEqual("raw") || type.SequenceEqual("none")) return null;
        if (type.SequenceEqual("ws"))
        {
            var spec = new TransportSpec { Type = "ws", Path = path, Host = host };
            spec.TakeEarlyDataFromPath(pool);
            return spec;
        }
        if (type.SequenceEqual("grpc")) return new TransportSpec { Type = "grpc", ServiceName = serviceName };
        if (type.SequenceEqual("http") || type.SequenceEqual("h2")) return new TransportSpec { Type = "http", Path = path, Host = host };
        if (type.SequenceEqual("httpupgrade")) return new TransportSpec { Type = "httpupgrade", Path = path, Host = host };
        if (type.SequenceEqual("quic")) return new TransportSpec { Type = "quic" };
        throw Refusal.Because(Refusal.UnknownTransport, type);
    }

    /// <summary>Moves an "ed=N" piece of the path's query into <see cref="MaxEarlyData"/>; other pieces stay.</summary>
    private void TakeEarlyDataFromPath(ValuePool? pool)
    {
        if (Path == null) return;
        int q = Path.IndexOf('?');
        if (q < 0) return;
        var query = Path.AsSpan(q + 1);
        int start = 0;
        while (start <= query.Length)
        {
            int amp = query[start..].IndexOf('&');
            int end = amp < 0 ? query.Length : start + amp;
            var piece = query[start..end];
            if (piece.StartsWith("ed="))
            {
                if (!int.TryParse(piece[3..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ed))
                    throw Refusal.Because(Refusal.BadEarlyData);
                MaxEarlyData = ed;
                EarlyDataHeaderName ??= EarlyDataHeader;
                // The path without this piece (and without the '?' when nothing else is left).
                var before = Path.AsSpan(0, q + 1 + start);
                var after = end < query.Length ? query[(end + 1)..] : default;
                if (after.IsEmpty) before = before[..^1];
                Path = after.IsEmpty ? LinkText.Make(before, pool) : LinkText.Make(string.Concat(before, after), pool);
                if (Path.Length == 0) Path = null;
                return;
            }
            start = end + 1;
        }
    }

    /// <summary>The "transport" object; with a pool, one shared read-only object per distinct transport.</summary>
    public readonly OptionMap Build(ValuePool? pool)
        => pool == null ? Write(this, null) : pool.Transports.Get(this, static spec => Write(spec, null));

    private static OptionMap Write(in TransportSpec spec, ValuePool? pool)
    {
        switch (spec.Type)
        {
            case "ws":
            {
                var map = new OptionMap(1 + (spec.Path != null ? 1 : 0) + (spec.Host != null ? 1 : 0) + (spec.MaxEarlyData != null ? 1 : 0)
                                         + (spec.EarlyDataHeaderName != null ? 1 : 0));
                map.Set("type", "ws");
                if (spec.Path != null) map.Set("path", spec.Path);
                if (spec.Host != null)
                {
                    var headers = new OptionMap(1);
                    headers.Set("Host", spec.Host);
                    map.Set("headers", headers);
                }
                if (spec.MaxEarlyData is { } ed) map.Set("max_early_data", SubscriptionParser.BoxInt(ed));
                // Without a header name the core sends early data in the path (the V2Ray way).
                if (spec.EarlyDataHeaderName != null) map.Set("early_data_header_name", spec.EarlyDataHeaderName);
                return map;
            }
            case "grpc":
            {
                var map = new OptionMap(spec.ServiceName != null ? 2 : 1);
                map.Set("type", "grpc");
                if (spec.ServiceName != null) map.Set("service_name", spec.ServiceName);
                return map;
            }
            case "http":
            {
                var map = new OptionMap(1 + (spec.Path != null ? 1 : 0) + (spec.Host != null ? 1 : 0));
                map.Set("type", "http");
                if (spec.Host != null) map.Set("host", LinkText.CommaList(spec.Host, pool));
                if (spec.Path != null) map.Set("path", spec.Path);
                return map;
            }
            case "httpupgrade":
            {
                var map = new OptionMap(1 + (spec.Path != null ? 1 : 0) + (spec.Host != null ? 1 : 0));
                map.Set("type", "httpupgrade");
                if (spec.Host != null) map.Set("host", spec.Host);
                if (spec.Path != null) map.Set("path", spec.Path);
                return map;
            }
            default:
            {
                var map = new OptionMap(1);
                map.Set("type", spec.Type);
                return map;
            }
        }
    }

    /// <summary>Equal transports: the same type and the same strings (by reference, see <see cref="ValuePool"/>).</summary>
    internal sealed class SameSettings : IEqualityComparer<TransportSpec>
    {
        public static readonly SameSettings Instance = new();

        public bool Equals(TransportSpec x, TransportSpec y)
            => ReferenceEquals(x.Type, y.Type) && ReferenceEquals(x.Path, y.Path) && ReferenceEquals(x.Host, y.Host)
               && ReferenceEquals(x.ServiceName, y.ServiceName) && x.MaxEarlyData == y.MaxEarlyData
               && ReferenceEquals(x.EarlyDataHeaderName, y.EarlyDataHeaderName);

        public int GetHashCode(TransportSpec t)
            => HashCode.Combine(ValuePool.Hash(t.Type), ValuePool.Hash(t.Path), ValuePool.Hash(t.Host),
                ValuePool.Hash(t.ServiceName), t.MaxEarlyData, ValuePool.Hash(t.EarlyDataHeaderName));
    }
}

internal static class TransportQuery
{
    /// <summary>
    /// The transport of a vless or trojan link: query "type" with "path", "host" and "serviceName"; null without a
    /// "type" or for a plain TCP one.
    /// </summary>
    public static TransportSpec? FromQuery(in LinkQuery query, ValuePool? pool)
    {
        if (!query.TryGetRaw("type", out _)) return null;
        var type = query.Get("type")!;
        return type switch
        {
            "grpc" => TransportSpec.From(type, null, null, query.Get("serviceName"), pool),
            "quic" => TransportSpec.From(type, null, null, null, pool),
            _ => TransportSpec.From(type, query.Get("path"), query.Get("host"), null, pool),
        };
    }
}
