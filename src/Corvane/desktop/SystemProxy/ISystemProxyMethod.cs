using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>One way of pointing a desktop's proxy settings at the core (GNOME, KDE, Windows).</summary>
public interface ISystemProxyMethod
{
    /// <summary>The method's name in the saved state and the log.</summary>
    string Name { get; }

    /// <summary>The settings as they are now, to be put back later; null when they cannot be read.</summary>
    Task<JsonObject?> SaveAsync();

    /// <summary>Points HTTP, HTTPS and SOCKS at host:port, leaving out the bypassed hosts. True when every setting took.</summary>
    Task<bool> EnableAsync(string host, int port, IReadOnlyList<string> bypass);

    /// <summary>True while the settings still point at host:port (nobody changed them since).</summary>
    Task<bool> IsPointingAtAsync(string host, int port);

    /// <summary>Puts the saved settings back.</summary>
    Task<bool> RestoreAsync(JsonObject saved);
}
