using System.Text.RegularExpressions;
using My.Operation;

namespace Corvane.Tests.Subscription.Parsing;

public sealed class SubscriptionParserTests
{
    [Fact]
    public void Parse_SplitsAtCrAndLf_SkipsBadAndUnknownLines_KeepsOrder()
    {
        var body = "  vless://u@a.example.com:1#one  \r\n\r\nftp://nope\rvless://u@:1#badhost\nss://!!!@h:1#bad\n\ttrojan://pw@b.example.com:2#two\n";
        var lines = SubscriptionParser.Parse(body, "sub.example.com");
        Assert.Equal(new[] { "one", "two" }, lines.Select(l => l.tag));
        Assert.Equal("vless://u@a.example.com:1#one", lines[0].originalUri);
        Assert.Equal("trojan://pw@b.example.com:2#two", lines[1].originalUri);
    }

    [Theory]
    // Mostly links: the lines point into the body; mostly refused lines: each line copies its own link out.
    [InlineData("vless://u@a.example.com:1#one\r\n  trojan://pw@b.example.com:2#two\t\rss://!!!@h:1#x", "vless://u@a.example.com:1#one")]
    [InlineData("ftp://a\nftp://b\nftp://c\nftp://d\nftp://e\nftp://f\nftp://g\nftp://h\nftp://i\nftp://j\nftp://k\n  trojan://pw@b.example.com:2#two\t\n", null)]
    public void Parse_LineKeepsItsLinkExactly_AndASetLinkReplacesIt(string body, string? first)
    {
        var lines = SubscriptionParser.Parse(body, null);
        if (first != null) Assert.Equal(first, lines[0].originalUri);
        var last = lines[^1];
        Assert.Equal("trojan://pw@b.example.com:2#two", last.originalUri);
        Assert.Equal(last.originalUri, last.Clone().originalUri);
        last.originalUri = null;
        Assert.Null(last.originalUri);
        last.originalUri = "trojan://x@c.example.com:3";
        Assert.Equal("trojan://x@c.example.com:3", last.originalUri);
    }

    [Theory]
    [InlineData("127.0.0.1", "sub.example.com", "sub.example.com")]
    [InlineData("LOCALHOST", "203.0.113.9", "203.0.113.9")]
    [InlineData("192.168.1.10", null, "192.168.1.10")]
    [InlineData("172.16.0.1", "s", "s")]
    [InlineData("172.32.0.1", "s", "172.32.0.1")]
    [InlineData("169.254.3.3", "s", "s")]
    [InlineData("8.8.8.8", "s", "8.8.8.8")]
    [InlineData("local.example.com", "s", "local.example.com")]
    // Without a subscription host an internal address stays: an outbound without a server stops the core.
    public void Parse_InternalServerIsDialledAtTheSubscriptionHost(string server, string? downloadIp, string? expected)
    {
        var lines = SubscriptionParser.Parse($"trojan://pw@{server}:443#n", downloadIp);
        Assert.Equal(expected, Assert.Single(lines).server);
    }

    [Fact]
    public void Parse_LinesWithoutNamesGetDistinctFallbackTags()
    {
        var lines = SubscriptionParser.Parse("vless://u@a:1\nvless://u@b:1\n" + "vmess://" + Convert.ToBase64String("{\"ps\":\"\",\"add\":\"h\",\"port\":1}"u8.ToArray()), null);
        Assert.Equal(3, lines.Count);
        Assert.All(lines.Take(2), l => Assert.Matches(new Regex("^vless-[0-9a-f]{5}$"), l.tag!));
        Assert.Matches(new Regex("^vmess-[0-9a-f]{5}$"), lines[2].tag!);
        Assert.NotEqual(lines[0].tag, lines[1].tag);
    }

    [Fact]
    public void Parse_CopiesTheDescriptorIntoEveryLine()
    {
        var d = new SubUrlData { SubUrl = "https://s/x", SubUrlEnum = SubUrlEnum.Fixed, SubTagName = "g1", AreaName = "香港" };
        var line = Assert.Single(SubscriptionParser.Parse("vless://u@h:1#n", "s", d));
        Assert.Equal((SubUrlEnum.Fixed, "g1", "香港"), (line.subUrlEnum, line.subTagName, line.areaName));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\r\n\n  \n")]
    [InlineData("not a link at all")]
    public void Parse_BodyWithoutLinksGivesEmptyList(string? body) => Assert.Empty(SubscriptionParser.Parse(body, "h"));

    [Fact]
    public void ParseServerJson_SkipsGroupsAndBuiltins_KeepsOtherMembersInOrder()
    {
        const string json = """
            {"outbounds":[
              {"type":"selector","tag":"proxy","outbounds":["a"]},
              {"type":"direct","tag":"direct"},
              {"type":"","tag":"empty"},
              {"tag":"untyped"},
              {"type":"vless","tag":"a","server":"h","server_port":443,"uuid":"u","detour":"d","up":5000000000,"ratio":0.5,"flag":true,"none":null,
               "tls":{"enabled":true,"server_name":"s"},"list":["x","y"]},
              {"type":"socks","server":"127.0.0.1"},
              {"type":"urltest","tag":"auto"},{"type":"block","tag":"block"}
            ]}
            """;
        var lines = SubscriptionParser.ParseServerJson(json);
        Assert.Equal(2, lines.Count);
        Assert.Equal("""{"type":"vless","tag":"a","server":"h","server_port":443,"detour":"d","uuid":"u","up":5000000000,"ratio":0.5,"flag":true,"none":null,"tls":{"enabled":true,"server_name":"s"},"list":["x","y"]}""",
            lines[0].ToJson());
        Assert.Equal(5000000000L, lines[0]._extra["up"]);
        Assert.Equal(json, lines[0].originalJsonData);
        // no fallback tag, no server substitution, no port
        Assert.Equal((null, "127.0.0.1", 0), (lines[1].tag, lines[1].server, lines[1].serverPort));
    }

    [Theory]
    [InlineData("""{"outbounds":[{"type":"vless","server_port":"abc"}]}""")]
    [InlineData("""{"outbounds":[{"type":"vless","server_port":1}, 5]}""")]
    [InlineData("""{"outbounds":{"type":"vless"}}""")]
    [InlineData("""{"other":[]}""")]
    [InlineData("""[{"type":"vless"}]""")]
    [InlineData("vless://u@h:1")]
    [InlineData("")]
    public void ParseServerJson_MalformedListGivesEmptyList(string json) => Assert.Empty(SubscriptionParser.ParseServerJson(json));
}
