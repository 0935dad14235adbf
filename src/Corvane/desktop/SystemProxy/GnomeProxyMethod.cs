using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>GNOME (and the desktops that share its settings): gsettings on org.gnome.system.proxy.</summary>
public sealed class GnomeProxyMethod(ProxyCommandRunner run) : ISystemProxyMethod
{
    public const string Program = "gsettings";
    private const string Schema = "org.gnome.system.proxy";

    /// <summary>The keys saved and put back: (schema, key).</summary>
    private static readonly (string Schema, string Key)[] Keys =
    {
        (Schema, "mode"), (Schema, "ignore-hosts"),
        (Schema + ".http", "host"), (Schema + ".http", "port"),
        (Schema + ".https", "host"), (Schema + ".https", "port"),
        (Schema + ".socks", "host"), (Schema + ".socks", "port"),
    };

    public string Name => "gnome";

    public async Task<JsonObject?> SaveAsync()
    {
        var saved = new JsonObject();
        foreach (var (schema, key) in Keys)
        {
            var (exit, output) = await run.RunAsync(Program, "get", schema, key).ConfigureAwait(false);
            if (exit != 0) return null;
            // gsettings prints a value in the same text form "set" reads back.
            saved[schema + " " + key] = output.Trim();
        }
        return saved;
    }

    public async Task<bool> EnableAsync(string host, int port, IReadOnlyList<string> bypass)
    {
        var hostText = Quote(host);
        var portText = port.ToString(CultureInfo.InvariantCulture);
        var steps = new List<string[]>();
        foreach (var kind in new[] { "http", "https", "socks" })
        {
            steps.Add(new[] { "set", Schema + "." + kind, "host", hostText });
            steps.Add(new[] { "set", Schema + "." + kind, "port", portText });
        }
        steps.Add(new[] { "set", Schema, "ignore-hosts", "[" + string.Join(", ", bypass.Select(Quote)) + "]" });
        // The mode last: until then the old settings stay in force as a whole.
        steps.Add(new[] { "set", Schema, "mode", "'manual'" });
        foreach (var step in steps)
            if ((await run.RunAsync(Program, step).ConfigureAwait(false)).Exit != 0) return false;
        return true;
    }

    public async Task<bool> IsPointingAtAsync(string host, int port)
    {
        var mode = await run.RunAsync(Program, "get", Schema, "mode").ConfigureAwait(false);
        var h = await run.RunAsync(Program, "get", Schema + ".http", "host").ConfigureAwait(false);
        var p = await run.RunAsync(Program, "get", Schema + ".http", "port").ConfigureAwait(false);
        return mode.Output.Trim() == "'manual'" && h.Output.Trim() == Quote(host) && p.Output.Trim() == port.ToString(CultureInfo.InvariantCulture);
    }

    public async Task<bool> RestoreAsync(JsonObject saved)
    {
        ArgumentNullException.ThrowIfNull(saved);
        bool ok = true;
        // The mode first, so that the desktop stops using the core's port at once.
        foreach (var (schema, key) in Keys.OrderBy(k => k.Key == "mode" ? 0 : 1))
        {
            var value = saved[schema + " " + key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            var (exit, _) = value == null
                ? await run.RunAsync(Program, "reset", schema, key).ConfigureAwait(false)
                : await run.RunAsync(Program, "set", schema, key, value).ConfigureAwait(false);
            ok &= exit == 0;
        }
        return ok;
    }

    /// <summary>A text as a GVariant string literal (quotes and backslashes escaped).</summary>
    public static string Quote(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder("'");
        foreach (var c in text)
        {
            if (c is '\'' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('\'').ToString();
    }
}
