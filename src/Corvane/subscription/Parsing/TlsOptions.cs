namespace Corvane;

/// <summary>
/// What a share link says about TLS, gathered by each scheme's parser and written by <see cref="Build"/> as the
/// core's "tls" object: "enabled", then where given "disable_sni", "server_name", "utls", "alpn", "insecure",
/// "reality". Absent members (null) are not written.
/// </summary>
internal struct TlsOptions
{
    public bool? DisableSni;
    public string? ServerName;
    /// <summary>Write "utls" (always with "enabled": true); the core needs it for reality even without a fingerprint.</summary>
    public bool Utls;
    public string? Fingerprint;
    public List<string>? Alpn;
    public bool? Insecure;
    public bool Reality;
    public string? PublicKey;
    public string? ShortId;

    /// <summary>
    /// Reads the common TLS query parameters: "sni", "fp" (as utls), "alpn", "insecure" (or "allowInsecure" when
    /// "insecure" is absent, if <paramref name="allowInsecureFallback"/>).
    /// </summary>
    public static TlsOptions FromQuery(in LinkQuery query, bool withFingerprint, bool allowInsecureFallback)
    {
        var tls = new TlsOptions { ServerName = query.Get("sni"), Alpn = query.GetList("alpn") };
        if (withFingerprint)
        {
            tls.Fingerprint = query.Get("fp");
            tls.Utls = tls.Fingerprint != null;
        }
        tls.Insecure = query.GetFlag("insecure");
        if (tls.Insecure == null && allowInsecureFallback) tls.Insecure = query.GetFlag("allowInsecure");
        return tls;
    }

    /// <summary>
    /// Without a server name, the first non-empty value of a comma list of host names (the transport's Host): a
    /// node behind a CDN answers for its host name, not for the address it is dialled at. Else none, so the core
    /// falls back to the server address.
    /// </summary>
    public void ServerNameFromHost(string? hosts, ValuePool? pool)
    {
        if (ServerName != null || string.IsNullOrEmpty(hosts)) return;
        foreach (var range in hosts.AsSpan().Split(','))
        {
            var host = hosts.AsSpan()[range].Trim();
            if (host.IsEmpty) continue;
            ServerName = LinkText.Make(host, pool);
            return;
        }
    }

    /// <summary>The "tls" object; with a pool, one shared read-only object per distinct set of settings.</summary>
    public readonly OptionMap Build(ValuePool? pool = null)
        => pool == null ? Write(this) : pool.Tls.Get(this, static tls => Write(tls));

    private static OptionMap Write(in TlsOptions tls)
    {
        bool utls = tls.Utls || tls.Reality;
        int count = 1 + (tls.DisableSni != null ? 1 : 0) + (tls.ServerName != null ? 1 : 0) + (utls ? 1 : 0)
                    + (tls.Alpn != null ? 1 : 0) + (tls.Insecure != null ? 1 : 0) + (tls.Reality ? 1 : 0);
        var map = new OptionMap(count);
        map.Set("enabled", LinkText.True);
        if (tls.DisableSni is { } disableSni) map.Set("disable_sni", LinkText.Box(disableSni));
        if (tls.ServerName != null) map.Set("server_name", tls.ServerName);
        if (utls)
        {
            var u = new OptionMap(tls.Fingerprint != null ? 2 : 1);
            u.Set("enabled", LinkText.True);
            if (tls.Fingerprint != null) u.Set("fingerprint", tls.Fingerprint);
            map.Set("utls", u);
        }
        if (tls.Alpn != null) map.Set("alpn", tls.Alpn);
        if (tls.Insecure is { } insecure) map.Set("insecure", LinkText.Box(insecure));
        if (tls.Reality)
        {
            var r = new OptionMap(3);
            r.Set("enabled", LinkText.True);
            r.Set("public_key", tls.PublicKey);
            r.Set("short_id", tls.ShortId);
            map.Set("reality", r);
        }
        return map;
    }

    /// <summary>Equal settings: the same strings and lists (by reference, see <see cref="ValuePool"/>) and flags.</summary>
    internal sealed class SameSettings : IEqualityComparer<TlsOptions>
    {
        public static readonly SameSettings Instance = new();

        public bool Equals(TlsOptions x, TlsOptions y)
            => x.DisableSni == y.DisableSni && x.Utls == y.Utls && x.Insecure == y.Insecure && x.Reality == y.Reality
               && ReferenceEquals(x.ServerName, y.ServerName) && ReferenceEquals(x.Fingerprint, y.Fingerprint)
               && ReferenceEquals(x.Alpn, y.Alpn) && ReferenceEquals(x.PublicKey, y.PublicKey)
               && ReferenceEquals(x.ShortId, y.ShortId);

        public int GetHashCode(TlsOptions t)
            => HashCode.Combine(ValuePool.Hash(t.ServerName), ValuePool.Hash(t.Fingerprint), ValuePool.Hash(t.Alpn),
                ValuePool.Hash(t.PublicKey), ValuePool.Hash(t.ShortId),
                (t.DisableSni is { } d ? (d ? 1 : 2) : 0) | (t.Insecure is { } i ? (i ? 4 : 8) : 0) | (t.Utls ? 16 : 0) | (t.Reality ? 32 : 0));
    }
}
