namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>
    /// ss://USERINFO@host:port/?plugin=NAME;OPTIONS#name (SIP002), where USERINFO is Base64 (standard or URL-safe,
    /// padding optional) of method:password, or method:password percent-encoded as the 2022 ciphers write it; or the
    /// legacy ss://BASE64(method:password@host:port)#name. A plug-in maps to the core's "plugin" and "plugin_opts".
    /// </summary>
    public static OutboundConfig ParseShadowsocks(string link) => ParseShadowsocks(link, null);

    private static OutboundConfig ParseShadowsocks(ReadOnlySpan<char> link, ValuePool? pool)
    {
        var text = link;
        string name = "";
        int hash = text.IndexOf('#');
        if (hash >= 0)
        {
            name = LinkText.Decode(text[(hash + 1)..]);
            text = text[..hash];
        }
        var body = text["ss://".Length..];
        // Neither Base64 nor a percent-encoded user information holds a '?', so the first one starts the query.
        ReadOnlySpan<char> queryText = default;
        int q = body.IndexOf('?');
        if (q >= 0)
        {
            queryText = body[(q + 1)..];
            body = body[..q];
        }
        Span<char> decoded = body.Length <= 1024 ? stackalloc char[body.Length] : new char[body.Length];
        scoped ReadOnlySpan<char> credentials;
        scoped ReadOnlySpan<char> address;
        // The host never holds an '@'; a password written in the clear might.
        int at = body.LastIndexOf('@');
        if (at >= 0)
        {
            var userInfo = body[..at];
            credentials = userInfo.Contains(':') || userInfo.Contains('%')
                ? decoded[..LinkText.Decode(userInfo, decoded)]
                : decoded[..Base64Chars(userInfo, decoded)];
            address = body[(at + 1)..];
            int slash = address.IndexOf('/');
            if (slash >= 0) address = address[..slash];
        }
        else
        {
            var whole = decoded[..Base64Chars(body, decoded)];
            int dat = whole.LastIndexOf('@');
            if (dat < 0) throw Refusal.Because(Refusal.NoAddress);
            credentials = whole[..dat];
            address = whole[(dat + 1)..];
        }
        int colon = credentials.IndexOf(':');
        if (colon < 0) throw Refusal.Because(Refusal.NoPassword);
        SplitHostPort(address, out var host, out int port);

        var query = new LinkQuery(queryText, stackalloc QueryEntry[LinkQuery.StackEntries], pool);
        var plugin = query.Get("plugin") is { Length: > 0 } spec ? ShadowsocksPlugin.FromSip002(spec, pool) : (ShadowsocksPlugin?)null;
        var o = new OutboundConfig
        {
            type = "shadowsocks",
            tag = name,
            server = new string(host),
            serverPort = port,
            _extra = new OptionMap(2 + (plugin is { } p ? 1 + (p.Options != null ? 1 : 0) : 0)),
        };
        o._extra.Set("method", Ciphers.Shadowsocks(LinkText.Make(credentials[..colon], pool)));
        o._extra.Set("password", new string(credentials[(colon + 1)..]));
        plugin?.WriteTo(o);
        return o;
    }

    /// <summary>
    /// "host:port" or "[v6]:port" of a shadowsocks address (the server is written without brackets). Without
    /// brackets the text splits at every ':' and the port is the second piece.
    /// </summary>
    private static void SplitHostPort(ReadOnlySpan<char> address, out ReadOnlySpan<char> host, out int port)
    {
        ReadOnlySpan<char> portText;
        if (address.Length > 0 && address[0] == '[')
        {
            int close = address.IndexOf("]:");
            if (close < 2) throw Refusal.Because(Refusal.BadAddress);
            host = address[1..close];
            portText = address[(close + 2)..];
        }
        else
        {
            int portColon = address.IndexOf(':');
            if (portColon < 0) throw Refusal.Because(Refusal.NoPort);
            host = address[..portColon];
            portText = address[(portColon + 1)..];
            int third = portText.IndexOf(':');
            if (third >= 0) portText = portText[..third];
        }
        if (host.IsEmpty) throw Refusal.Because(Refusal.NoAddress);
        if (!int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port > 65535)
            throw Refusal.Because(Refusal.BadPort);
    }

    /// <summary>
    /// Decodes Base64 (standard or URL-safe alphabet, missing '=' padding added) read as UTF-8 into
    /// <paramref name="destination"/> (at least as long as the input); returns the characters written. Malformed
    /// text refuses the link.
    /// </summary>
    private static int Base64Chars(ReadOnlySpan<char> base64, Span<char> destination)
    {
        if (base64.Length % 4 == 1) throw Refusal.Because(Refusal.BadBase64);
        int padded = (base64.Length + 3) / 4 * 4;
        Span<char> chars = padded <= 1024 ? stackalloc char[padded] : new char[padded];
        base64.CopyTo(chars);
        chars[base64.Length..].Fill('=');
        chars[..base64.Length].Replace('-', '+');
        chars[..base64.Length].Replace('_', '/');
        Span<byte> bytes = padded <= 1024 ? stackalloc byte[padded] : new byte[padded];
        if (!Convert.TryFromBase64Chars(chars, bytes, out int length)) throw Refusal.Because(Refusal.BadBase64);
        return System.Text.Encoding.UTF8.GetChars(bytes[..length], destination);
    }

    /// <summary>Standard Base64 (missing '=' padding added) read as UTF-8; malformed text refuses the link.</summary>
    private static string Base64Text(ReadOnlySpan<char> base64)
    {
        int padded = (base64.Length + 3) / 4 * 4;
        if (base64.Length % 4 == 1) throw Refusal.Because(Refusal.BadBase64);
        Span<char> chars = padded <= 1024 ? stackalloc char[padded] : new char[padded];
        base64.CopyTo(chars);
        chars[base64.Length..].Fill('=');
        Span<byte> bytes = padded <= 1024 ? stackalloc byte[padded] : new byte[padded];
        if (!Convert.TryFromBase64Chars(chars, bytes, out int length)) throw Refusal.Because(Refusal.BadBase64);
        return System.Text.Encoding.UTF8.GetString(bytes[..length]);
    }
}
