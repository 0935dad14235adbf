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

    public readonly OptionMap Build()
    {
        bool utls = Utls || Reality;
        int count = 1 + (DisableSni != null ? 1 : 0) + (ServerName != null ? 1 : 0) + (utls ? 1 : 0)
                    + (Alpn != null ? 1 : 0) + (Insecure != null ? 1 : 0) + (Reality ? 1 : 0);
        var map = new OptionMap(count);
        map.Set("enabled", LinkText.True);
        if (DisableSni is { } disableSni) map.Set("disable_sni", LinkText.Box(disableSni));
        if (ServerName != null) map.Set("server_name", ServerName);
        if (utls)
        {
            var u = new OptionMap(Fingerprint != null ? 2 : 1);
            u.Set("enabled", LinkText.True);
            if (Fingerprint != null) u.Set("fingerprint", Fingerprint);
            map.Set("utls", u);
        }
        if (Alpn != null) map.Set("alpn", Alpn);
        if (Insecure is { } insecure) map.Set("insecure", LinkText.Box(insecure));
        if (Reality)
        {
            var r = new OptionMap(3);
            r.Set("enabled", LinkText.True);
            r.Set("public_key", PublicKey);
            r.Set("short_id", ShortId);
            map.Set("reality", r);
        }
        return map;
    }
}
