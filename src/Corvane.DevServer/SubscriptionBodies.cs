/*
 * Builds the text of a subscription from its lines, with Render choosing the form by Format. Share
 * links are made one per line by ShareLink, and the Base64 form encodes that same text as a whole;
 * ServerList builds JSON instead. Ports are copied as they stand, so a line with port 0 needs its
 * real port filled in before rendering.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Corvane.DevServer;

/// <summary>Renders a subscription as the client downloads it: share links (plain or Base64) or a JSON server list.</summary>
public static class SubscriptionBodies
{
    /// <summary>
    /// An unknown format falls back to plain share links.
    /// </summary>
    public static string Render(DevSubscription subscription) => subscription.Format switch
    {
        "base64" => Convert.ToBase64String(Encoding.UTF8.GetBytes(ShareLinks(subscription))),
        "json" => ServerList(subscription),
        _ => ShareLinks(subscription),
    };

    /// <summary>
    /// The text ends in a newline, and a subscription without lines gives just that newline.
    /// </summary>
    public static string ShareLinks(DevSubscription subscription) =>
        string.Join("\n", subscription.Lines.Select(ShareLink)) + "\n";

    public static string ShareLink(DevLine line)
    {
        // Escaping keeps spaces and non-ASCII names intact after the '#': "香港 01" becomes
        // "%E9%A6%99%E6%B8%AF%2001". The vmess link carries the raw tag instead, inside its Base64
        // JSON.
        string name = Uri.EscapeDataString(line.Tag);
        string at = line.Server + ":" + line.Port;
        return line.Type switch
        {
            "vless" => $"vless://{line.Secret}@{at}?encryption=none&security=none&type=tcp#{name}",
            "shadowsocks" => $"ss://{Convert.ToBase64String(Encoding.UTF8.GetBytes("aes-128-gcm:" + line.Secret))}@{at}#{name}",
            "socks" => $"socks://{DevLine.NodeUser}:{line.Secret}@{at}#{name}",
            "http" => $"http://{DevLine.NodeUser}:{line.Secret}@{at}#{name}",
            "vmess" => "vmess://" + Convert.ToBase64String(Encoding.UTF8.GetBytes(new JsonObject
            {
                ["v"] = "2", ["ps"] = line.Tag, ["add"] = line.Server, ["port"] = line.Port, ["id"] = line.Secret,
                ["aid"] = 0, ["net"] = "tcp", ["type"] = "none", ["tls"] = "",
            }.ToJsonString())),
            _ => $"trojan://{line.Secret}@{at}?security=tls&sni=demo.example.com&allowInsecure=1#{name}",
        };
    }

    public static string ServerList(DevSubscription subscription)
    {
        var outbounds = new JsonArray();
        foreach (var line in subscription.Lines)
        {
            var o = new JsonObject { ["type"] = line.Type, ["tag"] = line.Tag, ["server"] = line.Server, ["server_port"] = line.Port };
            switch (line.Type)
            {
                case "shadowsocks": o["method"] = "aes-128-gcm"; o["password"] = line.Secret; break;
                case "vless": case "vmess": o["uuid"] = line.Secret; break;
                case "socks": o["version"] = "5"; o["username"] = DevLine.NodeUser; o["password"] = line.Secret; break;
                case "http": o["username"] = DevLine.NodeUser; o["password"] = line.Secret; break;
                // Unlisted types get the trojan fields, as in ShareLink, but keep their own name
                // in "type".
                default:
                    o["password"] = line.Secret;
                    o["tls"] = new JsonObject { ["enabled"] = true, ["server_name"] = "demo.example.com", ["insecure"] = true };
                    break;
            }
            // The cast selects the JsonNode overload of Add over the generic one.
            outbounds.Add((JsonNode)o);
        }
        // Added after the lines, so the list holds this entry even when the subscription is empty.
        outbounds.Add((JsonNode)new JsonObject { ["type"] = "direct", ["tag"] = "direct" });
        return new JsonObject { ["outbounds"] = outbounds }.ToJsonString();
    }
}
