/*
 * Reads a vmess link in two stages: the Base64 payload is decoded to UTF-8 JSON and gathered into
 * a flat VmessLinkData, then ParseVmess maps that record to an outbound with its TLS and transport
 * objects. Bad input throws, and the line-by-line body parser catches it per link. With a pool the
 * record is reused, so everything needed from it must be taken before the next link is parsed with
 * that pool.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>The JSON inside a vmess link. Member names match without regard to case; numbers may be numeric strings.</summary>
    public sealed class VmessLinkData
    {
        public string? add;
        public int port;
        public string? ps;
        public string? id;
        public int aid;
        public string? security;
        public string? net;
        public string? type;
        public string? host;
        public string? path;
        public string? tls;
        public string? sni;
        public string? fp;
        public string? alpn;
        public string? insecure;
        public string? allowInsecure;

        /// <summary>
        /// Clears a reused record: the JSON reader assigns only members that are present, so a
        /// field left out here would leak from one link into the next. Add each new field here too.
        /// </summary>
        internal VmessLinkData Reset()
        {
            add = ps = id = security = net = type = host = path = tls = sni = fp = alpn = insecure = allowInsecure = null;
            port = aid = 0;
            return this;
        }
    }

    /// <summary>vmess://BASE64(JSON): standard Base64 as written (no padding added, no URL-safe alphabet).</summary>
    public static OutboundConfig ParseVmess(string link) => ParseVmess(link, null);

    private static OutboundConfig ParseVmess(ReadOnlySpan<char> link, ValuePool? pool)
    {
        // Cuts the first 8 characters without checking them, so callers must have matched the
        // prefix already.
        var d = ReadVmessData(link["vmess://".Length..], pool);
        var transport = VmessTransport(d, pool);
        var server = d.add;
        // Strips IPv6 brackets, so "[::1]" becomes "::1"; the length test leaves a bare "[]" as it
        // is.
        if (server is ['[', .., ']'] && server.Length > 2) server = server[1..^1];
        bool tlsCipher = d.security == "tls";
        bool tlsOn = d.tls == "tls" || tlsCipher;
        // The 3 counts uuid, security and alter_id, which are set on every link. An empty "ps"
        // stays an empty tag here, and Parse later replaces it with a generated one.
        var o = new OutboundConfig
        {
            type = "vmess", tag = d.ps ?? "vmess", server = server, serverPort = d.port,
            _extra = new OptionMap(3 + (tlsOn ? 1 : 0) + (transport != null ? 1 : 0)),
        };
        o._extra.Set("uuid", d.id);
        // "tls" in the cipher field means TLS on; the core has no cipher of that name, so the cipher is "auto".
        o._extra.Set("security", d.security == null || tlsCipher ? "auto" : Ciphers.Vmess(d.security));
        o._extra.Set("alter_id", BoxInt(d.aid));
        if (tlsOn)
        {
            // Empty strings become null because TlsOptions omits only null members, and
            // ServerNameFromHost fills in only a null name.
            var tls = new TlsOptions
            {
                ServerName = NotEmpty(d.sni),
                Fingerprint = NotEmpty(d.fp),
                Alpn = string.IsNullOrEmpty(d.alpn) ? null : pool != null ? pool.GetList(d.alpn) : LinkText.CommaList(d.alpn, null),
            };
            tls.Utls = tls.Fingerprint != null;
            // The second spelling counts only when the first is null; if the chosen text is empty,
            // "insecure" is not written.
            var insecureText = d.insecure ?? d.allowInsecure;
            if (!string.IsNullOrEmpty(insecureText)) tls.Insecure = LinkText.IsFlag(insecureText);
            // For grpc the host member is the service name, not a host name.
            if (d.net != "grpc") tls.ServerNameFromHost(d.host, pool);
            o._extra.Set("tls", tls.Build(pool));
        }
        if (transport is { } t) o._extra.Set("transport", t.Build(pool));
        return o;
    }

    /// <summary>The transport a vmess link names in "net" (and "type" for HTTP-disguised TCP); null for plain TCP.</summary>
    private static TransportSpec? VmessTransport(VmessLinkData d, ValuePool? pool)
    {
        if (string.IsNullOrEmpty(d.net)) return null;
        // For grpc the host member travels as the service name and the path is dropped. TCP
        // becomes "http" only with type "http"; other names go to From, which refuses those it
        // does not know.
        return d.net switch
        {
            "grpc" => TransportSpec.From("grpc", null, null, NotEmpty(d.host), pool),
            "tcp" or "raw" when d.type == "http" => TransportSpec.From("http", NotEmpty(d.path), NotEmpty(d.host), null, pool),
            _ => TransportSpec.From(d.net, NotEmpty(d.path), NotEmpty(d.host), null, pool),
        };
    }

    private static string? NotEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>
    /// Holds boxes for 0 to 255. BoxInt's cast to uint turns a negative into a huge number, so -1
    /// fails the one range test and gets a fresh box.
    /// </summary>
    private static readonly object[] SmallInts = Enumerable.Range(0, 256).Select(i => (object)i).ToArray();

    /// <summary>Boxes an integer option, sharing the boxes of small values.</summary>
    internal static object BoxInt(int value) => (uint)value < (uint)SmallInts.Length ? SmallInts[value] : value;

    private static VmessLinkData ReadVmessData(ReadOnlySpan<char> base64, ValuePool? pool)
    {
        // Four characters give three bytes, and the extra 3 cover the division's remainder. 2727
        // characters need 2046 bytes and stay on the stack; 2728 give 2049 and rent an array.
        int max = base64.Length / 4 * 3 + 3;
        byte[]? rented = null;
        Span<byte> bytes = max <= 2048 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            if (!Convert.TryFromBase64Chars(base64, bytes, out int length)) throw Refusal.Because(Refusal.BadBase64);
            // The JSON must be read before the finally block returns the array; the record keeps
            // only strings, so nothing points into the buffer afterwards. A rented array may be
            // longer than asked, hence the slice.
            return ReadVmessJson(bytes[..length], pool);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static VmessLinkData ReadVmessJson(ReadOnlySpan<byte> json, ValuePool? pool)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw Refusal.Because(Refusal.BadJson);
        // One parse reuses one record for all its vmess links (a link's values are copied out before the next).
        var d = pool?.VmessScratch() ?? new VmessLinkData();
        Span<char> name = stackalloc char[16];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // A name of at most 16 UTF-8 bytes cannot exceed 16 chars once unescaped, so it fits
            // the buffer; longer ones are marked -1 and skipped with their value.
            int nameLength = reader.HasValueSequence || reader.ValueSpan.Length > 16 ? -1 : reader.CopyString(name);
            reader.Read();
            if (nameLength < 0) { reader.Skip(); continue; }
            var key = name[..nameLength];
            // VmessMember returns the table's lower-case spelling, so the labels must match the
            // table exactly. When a member is repeated, the last value wins.
            switch (VmessMember(key))
            {
                case "add": d.add = VmessString(ref reader, null); break;
                case "port": d.port = VmessInt(ref reader); break;
                case "ps": d.ps = VmessString(ref reader, null); break;
                case "id": d.id = VmessString(ref reader, null); break;
                case "aid": d.aid = VmessInt(ref reader); break;
                // From here on strings go through the pool, since the TLS and transport comparers
                // match strings by reference.
                case "security": d.security = VmessString(ref reader, pool); break;
                case "net": d.net = VmessString(ref reader, pool); break;
                case "type": d.type = VmessString(ref reader, pool); break;
                case "host": d.host = VmessString(ref reader, pool); break;
                case "path": d.path = VmessString(ref reader, pool); break;
                case "tls": d.tls = VmessString(ref reader, pool); break;
                case "sni": d.sni = VmessString(ref reader, pool); break;
                case "fp": d.fp = VmessString(ref reader, pool); break;
                case "alpn": d.alpn = VmessString(ref reader, pool); break;
                case "insecure": d.insecure = VmessString(ref reader, pool); break;
                case "allowinsecure": d.allowInsecure = VmessString(ref reader, pool); break;
                // Skip steps over a whole nested object or array; otherwise the loop would stop at
                // its opening token.
                default: reader.Skip(); break;
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw Refusal.Because(Refusal.BadJson);
        return d;
    }

    /// <summary>
    /// A new member needs an entry here, a case in ReadVmessJson and at most 15 characters, as the
    /// table covers lengths 0 to 15.
    /// </summary>
    private static readonly string[][] VmessMembersByLength = BuildMemberTable(
        "add", "port", "ps", "id", "aid", "security", "net", "type", "host", "path", "tls", "sni", "fp", "alpn", "insecure", "allowinsecure");

    private static string[][] BuildMemberTable(params string[] names)
    {
        var table = new string[16][];
        for (int len = 0; len < table.Length; len++) table[len] = names.Where(n => n.Length == len).ToArray();
        return table;
    }

    /// <summary>The member a JSON name stands for, ignoring case; null for members the link data does not keep.</summary>
    private static string? VmessMember(ReadOnlySpan<char> key)
    {
        if (key.Length >= VmessMembersByLength.Length) return null;
        foreach (var m in VmessMembersByLength[key.Length])
            if (key.Equals(m, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    /// <summary>
    /// Accepts only a string or null; a number or boolean refuses the whole link.
    /// </summary>
    private static string? VmessString(ref Utf8JsonReader reader, ValuePool? pool)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.String:
                // Only short, unescaped values are looked up in the pool: 64 bytes of UTF-8 decode
                // to at most 64 chars, which fits the buffer.
                if (pool == null || reader.HasValueSequence || reader.ValueSpan.Length > 64 || reader.ValueIsEscaped) return reader.GetString();
                Span<char> chars = stackalloc char[64];
                int n = reader.CopyString(chars);
                return pool.Get(chars[..n]);
            default: throw Refusal.Because(Refusal.BadJson);
        }
    }

    /// <summary>
    /// Takes 443 and "443" alike. Null, an empty string, 443.5, " 443" and values beyond int all
    /// reach the final throw; an absent member never gets here and stays 0.
    /// </summary>
    private static int VmessInt(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out int value)) return value;
                break;
            case JsonTokenType.String:
                Span<char> chars = stackalloc char[32];
                if (!reader.HasValueSequence && reader.ValueSpan.Length <= 32)
                {
                    int n = reader.CopyString(chars);
                    if (int.TryParse(chars[..n], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return value;
                }
                break;
        }
        throw Refusal.Because(Refusal.BadNumber);
    }
}
