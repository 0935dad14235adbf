namespace Corvane;

/// <summary>
/// The core's "transport" object built from a link's transport type and its path, host and service name.
/// Absent parts (null) are not written; types the core has no transport for give no transport at all.
/// </summary>
internal static class TransportOptions
{
    /// <summary>
    /// ws: "path", "headers" {"Host"}; grpc: "service_name"; http and h2: "host" (list split at ','), "path".
    /// "h2" is written as "http": the core's HTTP transport is the HTTP/2 one and it knows no type named "h2".
    /// Null for any other type (tcp, kcp, quic, ...).
    /// </summary>
    public static OptionMap? Build(ReadOnlySpan<char> type, string? path, string? host, string? serviceName, StringPool? pool)
    {
        if (type.SequenceEqual("ws"))
        {
            var map = new OptionMap(1 + (path != null ? 1 : 0) + (host != null ? 1 : 0));
            map.Set("type", "ws");
            if (path != null) map.Set("path", path);
            if (host != null)
            {
                var headers = new OptionMap(1);
                headers.Set("Host", host);
                map.Set("headers", headers);
            }
            return map;
        }
        if (type.SequenceEqual("grpc"))
        {
            var map = new OptionMap(serviceName != null ? 2 : 1);
            map.Set("type", "grpc");
            if (serviceName != null) map.Set("service_name", serviceName);
            return map;
        }
        if (type.SequenceEqual("http") || type.SequenceEqual("h2"))
        {
            var map = new OptionMap(1 + (path != null ? 1 : 0) + (host != null ? 1 : 0));
            map.Set("type", "http");
            if (host != null) map.Set("host", LinkText.CommaList(host, pool));
            if (path != null) map.Set("path", path);
            return map;
        }
        return null;
    }
}

internal static class TransportQuery
{
    /// <summary>The transport of a vless or trojan link: query "type" with "path", "host" and "serviceName".</summary>
    public static OptionMap? FromQuery(in LinkQuery query, StringPool? pool)
    {
        var type = query.Get("type");
        if (type == null) return null;
        return type switch
        {
            "ws" => TransportOptions.Build(type, query.Get("path"), query.Get("host"), null, pool),
            "grpc" => TransportOptions.Build(type, null, null, query.Get("serviceName"), pool),
            "http" or "h2" => TransportOptions.Build(type, query.Get("path"), query.Get("host"), null, pool),
            _ => null,
        };
    }
}
