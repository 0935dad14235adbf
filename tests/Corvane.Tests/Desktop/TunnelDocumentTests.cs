/*
 * Checks the edits that let one core document serve with or without a tunnel, and the decision
 * whether a running core can be kept. WithoutTun removes the tun inbound and points the rules that
 * named it at a mixed inbound. SelectorTarget compares the running document with the next one and
 * returns the line to select, or null when moving the selector is not enough. ListeningPort reads
 * a port from the core's log. Most cases start from one sample document, parsed anew for each use.
 */
using System.Text.Json.Nodes;

namespace Corvane.Tests.Desktop;

/// <summary>The document edits of the desktop tunnel: the tun inbound taken out, and the switch that only moves the selector.</summary>
public sealed class TunnelDocumentTests
{
    /// <summary>
    /// The tunnel's tag appears in each shape the rewrite must handle: in a list beside mixed-in,
    /// as a plain string, inside a nested logical rule, and in a DNS rule.
    /// </summary>
    private const string TunDocument = """
        {
          "inbounds": [
            {"type": "tun", "tag": "tun-in", "address": ["172.19.0.1/30"], "auto_route": true},
            {"type": "mixed", "tag": "mixed-in", "listen": "127.0.0.1", "listen_port": 1080}
          ],
          "outbounds": [
            {"type": "socks", "tag": "a", "server": "127.0.0.1", "server_port": 1},
            {"type": "socks", "tag": "b", "server": "127.0.0.1", "server_port": 2},
            {"type": "urltest", "tag": "auto-test", "outbounds": ["a", "b"]},
            {"type": "selector", "tag": "proxy", "outbounds": ["auto-test", "a", "b"], "default": "auto-test"},
            {"type": "direct", "tag": "direct"}
          ],
          "route": {"rules": [
            {"inbound": ["tun-in", "mixed-in"], "action": "sniff"},
            {"inbound": "tun-in", "outbound": "direct"},
            {"type": "logical", "mode": "and", "rules": [{"inbound": ["tun-in"]}, {"port": 53}], "outbound": "direct"}
          ], "final": "proxy"},
          "dns": {"rules": [{"inbound": ["tun-in"], "server": "local"}]},
          "experimental": {"clash_api": {"external_controller": "127.0.0.1:9090", "secret": "one"}}
        }
        """;

    [Fact]
    public void WithoutTun_KeepsTheMixedInbound_AndTheRulesThatNamedTheTunnelNameItInstead()
    {
        var original = TunnelDocument.Parse(TunDocument);
        var doc = TunnelDocument.WithoutTun(original);

        // The original still has its tunnel after the edit, so WithoutTun works on a copy and the
        // caller can go back to the full document.
        Assert.True(TunnelDocument.HasTun(original));
        Assert.False(TunnelDocument.HasTun(doc));
        Assert.Equal(["mixed-in"], doc["inbounds"]!.AsArray().Select(i => (string)i!["tag"]!));
        var rules = doc["route"]!["rules"]!.AsArray();
        // Replacing tun-in in ["tun-in", "mixed-in"] would name mixed-in twice; the duplicate is
        // merged.
        Assert.Equal("""["mixed-in"]""", rules[0]!["inbound"]!.ToJsonString());
        // A plain string stays a string and is not turned into a list.
        Assert.Equal("mixed-in", (string)rules[1]!["inbound"]!);
        Assert.Equal("""["mixed-in"]""", rules[2]!["rules"]![0]!["inbound"]!.ToJsonString());
        Assert.Equal("""["mixed-in"]""", doc["dns"]!["rules"]![0]!["inbound"]!.ToJsonString());
        Assert.Equal(1080, TunnelDocument.MixedPort(doc));
    }

    [Fact]
    public void WithoutTun_AddsAMixedInboundOnThePortTheSystemProxyUses_WhenThereIsNone()
    {
        // Removing the tunnel would leave this document with no inbound at all, so one is added,
        // tagged mixed-in to match the rewritten rule.
        var doc = TunnelDocument.WithoutTun(TunnelDocument.Parse("""
            {"inbounds": [{"type": "tun", "tag": "tun-in"}], "route": {"rules": [{"inbound": ["tun-in"], "action": "sniff"}]}}
            """));

        var mixed = Assert.Single(doc["inbounds"]!.AsArray())!;
        Assert.Equal(("mixed", "127.0.0.1", 1080), ((string)mixed["type"]!, (string)mixed["listen"]!, (int)mixed["listen_port"]!));
        Assert.Equal("""["mixed-in"]""", doc["route"]!["rules"]![0]!["inbound"]!.ToJsonString());
    }

    /// <summary>
    /// Parses the sample afresh for each row, so one row's change cannot reach another.
    /// </summary>
    private static string With(Action<JsonObject> change)
    {
        var doc = TunnelDocument.Parse(TunDocument);
        change(doc);
        return TunnelDocument.Write(doc);
    }

    /// <summary>
    /// Returns the node inside the document, not a copy, so setting its default changes the text
    /// that With writes.
    /// </summary>
    private static JsonObject Selector(JsonObject doc) => TunnelDocument.ProxySelector(doc)!;

    /// <summary>
    /// Each row holds a name, the next document, the preferred line and the expected target.
    /// Without a preference the next document's default is the target; a preferred line wins if the
    /// selector offers it. In the last row "a" still exists, but removing "b" changes the
    /// outbounds, so the answer is null.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Switches => new()
    {
        // A new secret and the same lines: nothing for the core to run afresh; the selector keeps its choice.
        { "a fresh secret", With(d => d["experimental"]!["clash_api"]!["secret"] = "two"), null, "auto-test" },
        { "another default", With(d => Selector(d)["default"] = "b"), null, "b" },
        { "a chosen line the document holds", With(d => d["experimental"]!["clash_api"]!["secret"] = "two"), "a", "a" },
        { "a chosen line the document lacks", TunDocument, "c", null },
        { "a line's server changed", With(d => d["outbounds"]![1]!["server_port"] = 3), "b", null },
        { "the route changed", With(d => d["route"]!["final"] = "direct"), "a", null },
        { "another line list", With(d => d["outbounds"]!.AsArray().RemoveAt(1)), "a", null },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SelectorTarget_OnlyWhenNothingButTheChoiceDiffers(string change, string next, string? preferred, string? target)
    {
        // The running document comes first and the next one second; the row's name is the failure
        // message.
        Assert.True(target == TunnelDocument.SelectorTarget(TunnelDocument.Parse(TunDocument), TunnelDocument.Parse(next), preferred), change);
    }

    /// <summary>
    /// The second line has colons inside its IPv6 address, so the port is what follows the last
    /// one: [::1]:9090 gives 9090. A line without the announcement gives null.
    /// </summary>
    [Theory]
    [InlineData("INFO[0000] inbound/mixed[mixed-in]: tcp server listening at 127.0.0.1:40463", "inbound/mixed", 40463)]
    [InlineData("INFO[0000] clash api: restful api listening at [::1]:9090", "clash api", 9090)]
    [InlineData("INFO[0000] sing-box started", "inbound/mixed", null)]
    public void ListeningPort_ReadsTheAnnouncedPort(string line, string what, int? port)
        => Assert.Equal(port, TunnelDocument.ListeningPort(line, what));
}
