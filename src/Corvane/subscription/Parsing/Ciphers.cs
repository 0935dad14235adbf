namespace Corvane;

/// <summary>
/// The ciphers the core runs: shadowsocks methods and vmess security values. A line naming another one is refused,
/// because the core would refuse the whole document over it.
/// </summary>
internal static class Ciphers
{
    private static readonly HashSet<string> ShadowsocksMethods = new(StringComparer.Ordinal)
    {
        "2022-blake3-aes-128-gcm", "2022-blake3-aes-256-gcm", "2022-blake3-chacha20-poly1305", "none",
        "aes-128-gcm", "aes-192-gcm", "aes-256-gcm", "chacha20-ietf-poly1305", "xchacha20-ietf-poly1305",
        "aes-128-ctr", "aes-192-ctr", "aes-256-ctr", "aes-128-cfb", "aes-192-cfb", "aes-256-cfb", "rc4-md5",
        "chacha20-ietf", "xchacha20",
    };

    /// <summary>Vmess security values; an empty one is the core's default (auto).</summary>
    private static readonly HashSet<string> VmessSecurity = new(StringComparer.Ordinal)
    {
        "", "auto", "none", "zero", "aes-128-gcm", "chacha20-poly1305",
    };

    public static string Shadowsocks(string method)
        => ShadowsocksMethods.Contains(method) ? method : throw Refusal.Because(Refusal.UnknownCipher, method);

    public static string Vmess(string security)
        => VmessSecurity.Contains(security) ? security : throw Refusal.Because(Refusal.UnknownCipher, security);

    /// <summary>Refuses an outbound of a JSON body whose cipher the core does not run.</summary>
    public static void Check(OutboundConfig line)
    {
        if (line.type == "shadowsocks") Shadowsocks(line._extra["method"] as string ?? throw Refusal.Because(Refusal.NoPassword));
        else if (line.type == "vmess" && line._extra["security"] is { } security)
            Vmess(security as string ?? throw Refusal.Because(Refusal.BadEntry));
    }
}
