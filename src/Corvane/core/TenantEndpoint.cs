namespace Corvane;

/// <summary>The tenant's server address, HTTP port and domain names as the account connection holds them.</summary>
public interface ITenantEndpoint
{
    /// <summary>The account server's host (also the portal's host).</summary>
    string Host { get; }

    /// <summary>The portal's HTTP port.</summary>
    int HttpPort { get; }

    /// <summary>The tenant's own domain names, routed directly; none when the tenant names none.</summary>
    IReadOnlyList<string>? DomainNames { get; }
}

/// <summary>
/// Where the portal and the configuration generator read the tenant's address from. The client's composition
/// points <see cref="Source"/> at the account connection's settings; none while no connection component exists.
/// </summary>
public static class TenantEndpoint
{
    public static Func<ITenantEndpoint?> Source { get; set; } = () => null;

    /// <summary>The current tenant endpoint, or none.</summary>
    public static ITenantEndpoint? Current => Source();
}
