using System.Globalization;
using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>
/// KDE Plasma: the "Proxy Settings" group of kioslaverc written with kwriteconfig6 (or kwriteconfig5), read with
/// the matching kreadconfig, and the reparse signal that makes running programs read it again.
/// </summary>
public sealed class KdeProxyMethod(ProxyCommandRunner run, int version) : ISystemProxyMethod
{
    private const string File = "kioslaverc";
    private const string Group = "Proxy Settings";
    private static readonly string[] Keys = { "ProxyType", "httpProxy", "httpsProxy", "socksProxy", "NoProxyFor" };

    /// <summary>The write program of this version ("kwriteconfig6", "kwriteconfig5").</summary>
    public string WriteProgram => "kwriteconfig" + version.ToString(CultureInfo.InvariantCulture);

    private string ReadProgram => "kreadconfig" + version.ToString(CultureInfo.InvariantCulture);

    public string Name => "kde" + version.ToString(CultureInfo.InvariantCulture);

    public async Task<JsonObject?> SaveAsync()
    {
        var saved = new JsonObject();
        if (run.Find(ReadProgram) == null)
        {
            // Without the reader what was there cannot be known; putting back means no proxy.
            saved["ProxyType"] = "0";
            return saved;
        }
        foreach (var key in Keys)
        {
            var (exit, output) = await run.RunAsync(ReadProgram, "--file", File, "--group", Group, "--key", key).ConfigureAwait(false);
            if (exit != 0) return null;
            var value = output.TrimEnd('\n', '\r');
            // An empty answer is a key that is not set: putting back removes it.
            saved[key] = value.Length == 0 ? null : value;
        }
        return saved;
    }

    public async Task<bool> EnableAsync(string host, int port, IReadOnlyList<string> bypass)
    {
        var address = host + " " + port.ToString(CultureInfo.InvariantCulture);
        bool ok = await WriteAsync("httpProxy", "http://" + address).ConfigureAwait(false)
                  && await WriteAsync("httpsProxy", "http://" + address).ConfigureAwait(false)
                  && await WriteAsync("socksProxy", "socks://" + address).ConfigureAwait(false)
                  && await WriteAsync("NoProxyFor", string.Join(",", bypass)).ConfigureAwait(false)
                  && await WriteAsync("ProxyType", "1").ConfigureAwait(false);
        await NotifyAsync().ConfigureAwait(false);
        return ok;
    }

    public async Task<bool> IsPointingAtAsync(string host, int port)
    {
        if (run.Find(ReadProgram) == null) return true;
        var type = await run.RunAsync(ReadProgram, "--file", File, "--group", Group, "--key", "ProxyType").ConfigureAwait(false);
        var http = await run.RunAsync(ReadProgram, "--file", File, "--group", Group, "--key", "httpProxy").ConfigureAwait(false);
        return type.Output.Trim() == "1" && http.Output.Trim() == "http://" + host + " " + port.ToString(CultureInfo.InvariantCulture);
    }

    public async Task<bool> RestoreAsync(JsonObject saved)
    {
        ArgumentNullException.ThrowIfNull(saved);
        bool ok = true;
        foreach (var key in Keys.OrderBy(k => k == "ProxyType" ? 0 : 1))
        {
            if (!saved.ContainsKey(key)) continue;
            var value = saved[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            ok &= value == null
                ? (await run.RunAsync(WriteProgram, "--file", File, "--group", Group, "--key", key, "--delete").ConfigureAwait(false)).Exit == 0
                : await WriteAsync(key, value).ConfigureAwait(false);
        }
        await NotifyAsync().ConfigureAwait(false);
        return ok;
    }

    private async Task<bool> WriteAsync(string key, string value)
        => (await run.RunAsync(WriteProgram, "--file", File, "--group", Group, "--key", key, value).ConfigureAwait(false)).Exit == 0;

    /// <summary>Tells running KDE programs to read the proxy settings again.</summary>
    private Task<(int Exit, string Output)> NotifyAsync()
        => run.RunAsync("dbus-send", "--type=signal", "/KIO/Scheduler", "org.kde.KIO.Scheduler.reparseSlaveConfiguration", "string:");
}
