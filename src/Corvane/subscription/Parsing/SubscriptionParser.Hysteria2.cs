namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>
    /// hysteria2://password@host:port?sni=&amp;insecure=&amp;obfs=&amp;obfs-password=&amp;upmbps=&amp;downmbps=&amp;mport=#name
    /// (also hy2://). Port hopping comes from "mport" or from a port list in the address ("host:443,20000-30000").
    /// </summary>
    public static OutboundConfig ParseHysteria2(string link) => ParseHysteria2(link, null);

    private static OutboundConfig ParseHysteria2(ReadOnlySpan<char> link, ValuePool? pool)
    {
        var uri = LinkUri.Parse(link, portList: true);
        var query = new LinkQuery(uri.Query, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var o = new OutboundConfig
        {
            type = "hysteria2", tag = Name(uri), server = uri.HostString(), serverPort = uri.Port,
            _extra = new OptionMap(1 + (uri.UserInfo.IsEmpty ? 0 : 1) + HoppingAndBandwidthCount(uri, query) + (query.Has("obfs") ? 1 : 0)),
        };
        if (UserInfo(uri) is { } password) o._extra.Set("password", password);
        SetServerPorts(o, uri, query, pool);
        SetBandwidth(o, query);
        if (query.Get("obfs") is { } obfsType) o._extra.Set("obfs", Hysteria2Obfs(obfsType, query.Get("obfs-password"), pool));
        o._extra.Set("tls", TlsOptions.FromQuery(query, withFingerprint: false, allowInsecureFallback: false).Build(pool));
        return o;
    }

    /// <summary>{"type": obfs, "password": its password when given}; shared between equal lines.</summary>
    internal static OptionMap Hysteria2Obfs(string type, string? password, ValuePool? pool)
    {
        static OptionMap Write((string? Type, string? Password) o)
        {
            var obfs = new OptionMap(o.Password != null ? 2 : 1);
            obfs.Set("type", o.Type);
            if (o.Password != null) obfs.Set("password", o.Password);
            return obfs;
        }
        return pool == null ? Write((type, password)) : pool.Obfs.Get((type, password), Write);
    }

    /// <summary>How many of "server_ports", "up_mbps" and "down_mbps" a link sets (the option map is sized once).</summary>
    private static int HoppingAndBandwidthCount(in LinkUri uri, in LinkQuery query)
        => (query.TryGetRaw("mport", out var m) && !m.IsEmpty || !uri.PortList.IsEmpty ? 1 : 0)
           + (query.Has("upmbps") ? 1 : 0) + (query.Has("downmbps") ? 1 : 0);

    /// <summary>"server_ports" from the query's "mport", else from a port list in the address.</summary>
    private static void SetServerPorts(OutboundConfig o, in LinkUri uri, in LinkQuery query, ValuePool? pool)
    {
        if (query.TryGetRaw("mport", out var raw) && !raw.IsEmpty)
        {
            var text = query.Get("mport")!;
            o._extra.Set("server_ports", ServerPorts.Parse(text, pool));
        }
        else if (!uri.PortList.IsEmpty)
        {
            o._extra.Set("server_ports", ServerPorts.Parse(uri.PortList, pool));
        }
    }

    /// <summary>"up_mbps" and "down_mbps" from the query's "upmbps" and "downmbps" (integers).</summary>
    private static void SetBandwidth(OutboundConfig o, in LinkQuery query)
    {
        if (query.GetInt("upmbps") is { } up) o._extra.Set("up_mbps", BoxInt(up));
        if (query.GetInt("downmbps") is { } down) o._extra.Set("down_mbps", BoxInt(down));
    }
}
