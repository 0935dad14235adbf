namespace Corvane;

/// <summary>
/// The parts of a share link split the way a standard URI parser splits scheme://userinfo@host:port/path?query#fragment,
/// without allocating: every part is a slice of the link. The host keeps IPv6 brackets; the port is -1 when the
/// link has none (80 and 443 for http and https).
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
internal readonly ref struct LinkUri
{
    public readonly ReadOnlySpan<char> Scheme;
    public readonly ReadOnlySpan<char> UserInfo;
    public readonly ReadOnlySpan<char> Host;
    public readonly ReadOnlySpan<char> Query;
    public readonly ReadOnlySpan<char> Fragment;
    public readonly int Port;
    /// <summary>The port text when it is a list or range ("443,20000-30000"); empty otherwise.</summary>
    public readonly ReadOnlySpan<char> PortList;
    public readonly bool HasQuery;
    public readonly bool HasFragment;

    private LinkUri(ReadOnlySpan<char> scheme, ReadOnlySpan<char> userInfo, ReadOnlySpan<char> host, int port,
        ReadOnlySpan<char> portList, ReadOnlySpan<char> query, bool hasQuery, ReadOnlySpan<char> fragment, bool hasFragment)
    {
        Scheme = scheme; UserInfo = userInfo; Host = host; Port = port; PortList = portList;
        Query = query; HasQuery = hasQuery; Fragment = fragment; HasFragment = hasFragment;
    }

    /// <summary>
    /// Splits a link; throws <see cref="LinkRefusedException"/> when it is not a valid absolute URI with a host.
    /// With <paramref name="portList"/> the port may be a list or range ("443,20000-30000", as hysteria links
    /// write port hopping): <see cref="Port"/> is then its first number and <see cref="PortList"/> the whole text.
    /// </summary>
    public static LinkUri Parse(ReadOnlySpan<char> link, bool portList = false)
    {
        int sep = link.IndexOf("://");
        if (sep <= 0 || !IsScheme(link[..sep])) throw Refusal.Because(Refusal.Malformed);
        var scheme = link[..sep];
        var rest = link[(sep + 3)..];

        ReadOnlySpan<char> fragment = default;
        bool hasFragment = false;
        int hash = rest.IndexOf('#');
        if (hash >= 0)
        {
            fragment = rest[(hash + 1)..];
            hasFragment = true;
            rest = rest[..hash];
        }

        ReadOnlySpan<char> query = default;
        bool hasQuery = false;
        int q = rest.IndexOf('?');
        if (q >= 0)
        {
            query = rest[(q + 1)..];
            hasQuery = true;
            rest = rest[..q];
        }

        int slash = rest.IndexOf('/');
        var authority = slash >= 0 ? rest[..slash] : rest;

        ReadOnlySpan<char> userInfo = default;
        int at = authority.LastIndexOf('@');
        if (at >= 0)
        {
            userInfo = authority[..at];
            authority = authority[(at + 1)..];
        }

        ReadOnlySpan<char> host;
        ReadOnlySpan<char> portText;
        bool hasPort;
        if (authority.Length > 0 && authority[0] == '[')
        {
            int close = authority.IndexOf(']');
            if (close < 0) throw Refusal.Because(Refusal.BadAddress);
            host = authority[..(close + 1)];
            var after = authority[(close + 1)..];
            if (after.Length > 0 && after[0] != ':') throw Refusal.Because(Refusal.BadAddress);
            hasPort = after.Length > 0;
            portText = hasPort ? after[1..] : default;
            if (!System.Net.IPAddress.TryParse(host[1..^1], out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
                throw Refusal.Because(Refusal.BadAddress);
        }
        else
        {
            int colon = authority.IndexOf(':');
            hasPort = colon >= 0;
            host = hasPort ? authority[..colon] : authority;
            portText = hasPort ? authority[(colon + 1)..] : default;
            if (!IsRegName(host)) throw Refusal.Because(Refusal.BadAddress);
        }

        int port;
        ReadOnlySpan<char> list = default;
        if (portList && portText.IndexOfAny(',', '-') >= 0)
        {
            list = portText;
            portText = portText[..portText.IndexOfAny(',', '-')];
            if (portText.IsEmpty) throw Refusal.Because(Refusal.BadPort);
        }
        if (portText.Length > 0)
        {
            port = 0;
            foreach (char c in portText)
            {
                if (!char.IsAsciiDigit(c)) throw Refusal.Because(Refusal.BadPort);
                port = port * 10 + (c - '0');
                if (port > 65535) throw Refusal.Because(Refusal.BadPort);
            }
        }
        else
        {
            port = DefaultPort(scheme);
        }
        return new LinkUri(scheme, userInfo, host, port, list, query, hasQuery, fragment, hasFragment);
    }

    private static int DefaultPort(ReadOnlySpan<char> scheme)
    {
        if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase)) return 80;
        if (scheme.Equals("https", StringComparison.OrdinalIgnoreCase)) return 443;
        return -1;
    }

    private static bool IsScheme(ReadOnlySpan<char> s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return false;
        return true;
    }

    // A registered name: non-empty, no spaces, controls or characters that a URI never holds in a host.
    private static bool IsRegName(ReadOnlySpan<char> host)
    {
        if (host.IsEmpty) return false;
        foreach (char c in host)
        {
            if (c <= ' ' || c == 0x7F) return false;
            switch (c)
            {
                case '"': case '<': case '>': case '\\': case '^': case '`': case '{': case '|': case '}':
                case '[': case ']': case '/': case '?': case '#': case '@':
                    return false;
            }
        }
        return true;
    }

    private static readonly System.Buffers.SearchValues<char> AsciiUpper = System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZ");

    /// <summary>
    /// The host as a line's server: ASCII letters lower-cased as a URI parser reports them, an IPv6 address without
    /// its brackets (the core takes the bare address). Not pooled: the servers of a large body are mostly distinct,
    /// and a pool full of them would cost more than it shares.
    /// </summary>
    public string HostString()
    {
        var host = Host;
        if (host.Length > 2 && host[0] == '[') host = host[1..^1];
        // A search-values set, not IndexOfAnyInRange: until the JIT has optimised it, that call allocates 96 bytes
        // each time, and the first parse after start runs mostly unoptimised.
        int upper = host.IndexOfAny(AsciiUpper);
        if (upper < 0) return new string(host);
        Span<char> lower = host.Length <= 256 ? stackalloc char[host.Length] : new char[host.Length];
        host.ToLowerInvariant(lower);
        return new string(lower);
    }
}
