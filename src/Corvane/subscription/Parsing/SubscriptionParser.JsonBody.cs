using System.Text.Json;

namespace Corvane;

public static partial class SubscriptionParser
{
    /// <summary>Outbound types of a document that are groups or built-ins, not lines; dropped without a count.</summary>
    private static readonly HashSet<string> NonLineTypes = new(StringComparer.Ordinal)
    {
        "selector", "urltest", "direct", "block", "dns",
    };

    private static readonly JsonDocumentOptions BodyJsonOptions = new()
    {
        MaxDepth = 64,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// A JSON body: a sing-box document ("outbounds", and "endpoints" which are counted as refused), a bare array of
    /// outbounds, or a SIP008 server list ("servers"). Every line matches what the share link of the same node
    /// gives. Null when the text is not JSON (the caller reads it as lines).
    /// </summary>
    private static List<OutboundConfig>? ParseJsonBody(string body, ValuePool pool, ParseReport report)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body, BodyJsonOptions);
        }
        catch (JsonException)
        {
            return null;
        }
        using (doc)
        {
            var result = new List<OutboundConfig>();
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Array)
            {
                report.Format = "sing-box";
                foreach (var element in root.EnumerateArray())
                {
                    if (element.ValueKind == JsonValueKind.Object && !element.TryGetProperty("type", out _) && element.TryGetProperty("method", out _))
                        AddSip008Server(element, result, pool, report);
                    else
                        AddJsonOutbound(element, result, report);
                }
                return result;
            }
            if (root.ValueKind != JsonValueKind.Object)
            {
                report.Add("json", Refusal.UnknownType);
                return result;
            }
            if (root.TryGetProperty("outbounds", out var outbounds) && outbounds.ValueKind == JsonValueKind.Array)
            {
                report.Format = "sing-box";
                foreach (var element in outbounds.EnumerateArray()) AddJsonOutbound(element, result, report);
                if (root.TryGetProperty("endpoints", out var endpoints) && endpoints.ValueKind == JsonValueKind.Array)
                    foreach (var endpoint in endpoints.EnumerateArray()) RefuseEndpoint(endpoint, report);
                return result;
            }
            if (root.TryGetProperty("servers", out var servers) && servers.ValueKind == JsonValueKind.Array)
            {
                report.Format = "sip008";
                foreach (var element in servers.EnumerateArray()) AddSip008Server(element, result, pool, report);
                return result;
            }
            report.Add("json", Refusal.UnknownType);
            return result;
        }
    }

    /// <summary>
    /// One core outbound object: kept as it is when it is a line the core and the client can run and the core's
    /// decoder knows every field of it; otherwise counted as refused.
    /// </summary>
    private static void AddJsonOutbound(JsonElement element, List<OutboundConfig> result, ParseReport report)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            report.Add("json", Refusal.BadEntry);
            return;
        }
        var type = element.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "";
        if (NonLineTypes.Contains(type)) return;
        string label = type.Length == 0 ? "json" : LinkRefusedException.SafeToken(type);
        if (type == "wireguard")
        {
            report.Add(label, Refusal.WireGuard);
            return;
        }
        if (!CoreOutboundCheck.IsLineType(type))
        {
            report.Add("json", LinkRefusedException.WithName(Refusal.UnknownType, type).Reason);
            return;
        }
        OutboundConfig line;
        try
        {
            line = OutboundConfig.FromJsonElement(element);
            if (string.IsNullOrEmpty(line.server)) throw Refusal.Because(Refusal.NoAddress);
            if (line.server is ['[', .., ']'] && line.server.Length > 2) line.server = line.server[1..^1];
            CoreOutboundCheck.Check(line);
            Ciphers.Check(line);
        }
        catch (Exception ex) when (ex is LinkRefusedException or JsonException or InvalidOperationException or FormatException)
        {
            report.Add(label, Refusal.ReasonOf(ex));
            return;
        }
        result.Add(line);
    }

    /// <summary>Endpoints are not lines of this client: each is counted as refused.</summary>
    private static void RefuseEndpoint(JsonElement endpoint, ParseReport report)
    {
        var type = endpoint.ValueKind == JsonValueKind.Object && endpoint.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
            ? t.GetString() ?? "" : "";
        if (type == "wireguard") report.Add("wireguard", Refusal.WireGuard);
        else report.Add("json", LinkRefusedException.WithName(Refusal.UnknownType, type).Reason);
    }

    /// <summary>
    /// One SIP008 server: {"remarks", "server", "server_port", "method", "password", "plugin", "plugin_opts"} as
    /// the shadowsocks line its ss:// link gives.
    /// </summary>
    private static void AddSip008Server(JsonElement element, List<OutboundConfig> result, ValuePool pool, ParseReport report)
    {
        try
        {
            if (element.ValueKind != JsonValueKind.Object) throw Refusal.Because(Refusal.BadEntry);
            var server = JsonString(element, "server");
            if (string.IsNullOrEmpty(server)) throw Refusal.Because(Refusal.NoAddress);
            var method = JsonString(element, "method");
            var password = JsonString(element, "password");
            if (string.IsNullOrEmpty(method) || password == null) throw Refusal.Because(Refusal.NoPassword);
            int port = JsonPort(element, "server_port");
            var pluginName = JsonString(element, "plugin");
            var plugin = string.IsNullOrEmpty(pluginName) ? (ShadowsocksPlugin?)null : ShadowsocksPlugin.FromParts(pluginName, JsonString(element, "plugin_opts"));
            if (server is ['[', .., ']'] && server.Length > 2) server = server[1..^1];
            var o = new OutboundConfig
            {
                type = "shadowsocks",
                tag = JsonString(element, "remarks") ?? "",
                server = server,
                serverPort = port,
            };
            o._extra.Set("method", Ciphers.Shadowsocks(pool.Get(method)));
            o._extra.Set("password", password);
            plugin?.WriteTo(o);
            result.Add(o);
        }
        catch (Exception ex) when (ex is LinkRefusedException or InvalidOperationException or FormatException)
        {
            report.Add("ss", Refusal.ReasonOf(ex));
        }
    }

    private static string? JsonString(JsonElement obj, string name)
        => obj.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            JsonValueKind.Number => v.GetRawText(),
            _ => throw Refusal.Because(Refusal.BadEntry),
        } : null;

    /// <summary>A port given as a number or numeric text, 0 to 65535.</summary>
    private static int JsonPort(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) throw Refusal.Because(Refusal.NoPort);
        int port;
        bool ok = v.ValueKind switch
        {
            JsonValueKind.Number => v.TryGetInt32(out port),
            JsonValueKind.String => int.TryParse(v.GetString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port),
            _ => (port = 0) == 1,
        };
        if (!ok || port is < 0 or > 65535) throw Refusal.Because(Refusal.BadPort);
        return port;
    }
}
