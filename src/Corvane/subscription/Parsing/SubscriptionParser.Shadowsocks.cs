namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>
    /// ss://BASE64(method:password)@host:port#name, or the legacy ss://BASE64(method:password@host:port)#name.
    /// Query parameters (plug-ins) are not supported: text after the port fails the link.
    /// </summary>
    public static OutboundConfig ParseShadowsocks(string link) => ParseShadowsocks(link, null);

    private static OutboundConfig ParseShadowsocks(string link, StringPool? pool)
    {
        var text = link.AsSpan();
        string name = "";
        int hash = text.IndexOf('#');
        if (hash >= 0)
        {
            name = LinkText.Decode(text[(hash + 1)..]);
            text = text[..hash];
        }
        var body = text["ss://".Length..];
        Span<char> decoded = body.Length <= 1024 ? stackalloc char[body.Length] : new char[body.Length];
        scoped ReadOnlySpan<char> credentials;
        scoped ReadOnlySpan<char> address;
        int at = body.IndexOf('@');
        if (at >= 0)
        {
            credentials = decoded[..Base64Chars(body[..at], decoded)];
            address = body[(at + 1)..];
        }
        else
        {
            var whole = decoded[..Base64Chars(body, decoded)];
            int dat = whole.IndexOf('@');
            if (dat < 0) throw new FormatException("ss: no address");
            credentials = whole[..dat];
            address = whole[(dat + 1)..];
        }
        int next = address.IndexOf('@');
        if (next >= 0) address = address[..next];
        int colon = credentials.IndexOf(':');
        if (colon < 0) throw new FormatException("ss: no password");
        // The address splits at every ':'; the port is the second piece.
        int portColon = address.IndexOf(':');
        if (portColon < 0) throw new FormatException("ss: no port");
        var portPiece = address[(portColon + 1)..];
        int third = portPiece.IndexOf(':');
        if (third >= 0) portPiece = portPiece[..third];
        var o = new OutboundConfig
        {
            type = "shadowsocks",
            tag = name,
            server = new string(address[..portColon]),
            serverPort = LinkText.ParseInt(portPiece),
        };
        o._extra.Set("method", LinkText.Make(credentials[..colon], pool));
        o._extra.Set("password", new string(credentials[(colon + 1)..]));
        return o;
    }

    /// <summary>
    /// Decodes standard Base64 (missing '=' padding added) read as UTF-8 into <paramref name="destination"/> (at
    /// least as long as the input); returns the characters written. Malformed text fails the link.
    /// </summary>
    private static int Base64Chars(ReadOnlySpan<char> base64, Span<char> destination)
    {
        if (base64.Length % 4 == 1) throw new FormatException("bad Base64 length");
        int padded = (base64.Length + 3) / 4 * 4;
        Span<char> chars = padded <= 1024 ? stackalloc char[padded] : new char[padded];
        base64.CopyTo(chars);
        chars[base64.Length..].Fill('=');
        Span<byte> bytes = padded <= 1024 ? stackalloc byte[padded] : new byte[padded];
        if (!Convert.TryFromBase64Chars(chars, bytes, out int length)) throw new FormatException("bad Base64");
        return System.Text.Encoding.UTF8.GetChars(bytes[..length], destination);
    }

    /// <summary>Standard Base64 (missing '=' padding added) read as UTF-8; malformed text fails the link.</summary>
    private static string Base64Text(ReadOnlySpan<char> base64)
    {
        int padded = (base64.Length + 3) / 4 * 4;
        if (base64.Length % 4 == 1) throw new FormatException("bad Base64 length");
        Span<char> chars = padded <= 1024 ? stackalloc char[padded] : new char[padded];
        base64.CopyTo(chars);
        chars[base64.Length..].Fill('=');
        Span<byte> bytes = padded <= 1024 ? stackalloc byte[padded] : new byte[padded];
        if (!Convert.TryFromBase64Chars(chars, bytes, out int length)) throw new FormatException("bad Base64");
        return System.Text.Encoding.UTF8.GetString(bytes[..length]);
    }
}
