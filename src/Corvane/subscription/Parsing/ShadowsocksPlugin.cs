namespace Corvane;

/// <summary>
/// A shadowsocks plug-in as the core runs it: "plugin" ("obfs-local" or "v2ray-plugin") and "plugin_opts", the
/// SIP003 option string ("obfs=http;obfs-host=example.com", "mode=websocket;tls;host=example.com;path=/ws").
/// Any other plug-in refuses the line: the core would refuse the whole document.
/// </summary>
internal readonly struct ShadowsocksPlugin
{
    public readonly string Name;
    public readonly string? Options;

    private ShadowsocksPlugin(string name, string? options)
    {
        Name = name;
        Options = string.IsNullOrEmpty(options) ? null : options;
    }

    /// <summary>From a SIP002 "plugin" value: the name, then ';' and the options.</summary>
    public static ShadowsocksPlugin FromSip002(string spec, ValuePool? pool)
    {
        int semi = spec.IndexOf(';');
        var name = semi < 0 ? spec.AsSpan() : spec.AsSpan(0, semi);
        var options = semi < 0 ? null : LinkText.Make(spec.AsSpan(semi + 1), pool);
        return new ShadowsocksPlugin(CoreName(name), options);
    }

    /// <summary>From a name and an option string given apart (SIP008 "plugin" and "plugin_opts").</summary>
    public static ShadowsocksPlugin FromParts(string name, string? options) => new(CoreName(name), options);

    /// <summary>The name the core knows a plug-in by; "simple-obfs" is the older name of obfs-local.</summary>
    public static string CoreName(ReadOnlySpan<char> name)
    {
        if (name.SequenceEqual("obfs-local") || name.SequenceEqual("simple-obfs")) return "obfs-local";
        if (name.SequenceEqual("v2ray-plugin")) return "v2ray-plugin";
        throw Refusal.Because(Refusal.UnknownPlugin, name);
    }

    public void WriteTo(OutboundConfig o)
    {
        o._extra.Set("plugin", Name);
        if (Options != null) o._extra.Set("plugin_opts", Options);
    }
}
