/*
 * Pins down small static helpers of ToollSingBox, ToollNet and Tooll: masking and classifying
 * addresses, rewriting internal hosts in URLs, choosing and parsing colours, generating secrets
 * and reading the host of a URL. The helpers are called directly with table rows, many of which
 * sit just on either side of a limit. The secret generator has no fixed answer, so its test draws
 * many samples and checks their distribution.
 */
using Corvane.Engine;
using My.Operation;

namespace Corvane.Tests.Core;

public sealed class ToollHelpersTests
{
    /// <summary>
    /// The last three numbers collapse into one xxxxx, while ports and paths stay. "1.2.3" has only
    /// three numbers and is therefore no address.
    /// </summary>
    [Theory]
    [InlineData("连接 203.0.113.7:443 成功", "连接 203.xxxxx:443 成功")]
    [InlineData("a=10.0.0.1,b=8.8.4.4", "a=10.xxxxx,b=8.xxxxx")]
    [InlineData("https://1.2.3.4/sub?x=1", "https://1.xxxxx/sub?x=1")]
    [InlineData("version 1.2.3 and host example.com", "version 1.2.3 and host example.com")]
    [InlineData("no addresses here", "no addresses here")]
    [InlineData("", "")]
    public void MaskIpAddressesKeepsOnlyTheFirstNumber(string input, string expected)
    {
        Assert.Equal(expected, ToollSingBox.MaskIpAddresses(input));
    }

    /// <summary>
    /// Neighbouring rows mark the limits, such as 172.31 inside and 172.32 outside. The name
    /// localhost counts in any letter case, but the IPv6 loopback and link-local addresses do not.
    /// </summary>
    [Theory]
    [InlineData("LOCALHOST", true)]
    [InlineData("localhost", true)]
    [InlineData("10.9.8.7", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("169.254.1.1", true)]
    [InlineData("169.253.1.1", false)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.0.1", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("192.168.0.1", true)]
    [InlineData("203.0.113.7", false)]
    [InlineData("::1", false)]
    [InlineData("fe80::1", false)]
    [InlineData("not-an-ip", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsInternalIpTable(string? ip, bool expected)
    {
        Assert.Equal(expected, ToollNet.IsInternalIp(ip));
    }

    [Theory]
    [InlineData("http://192.168.1.5:8080/sub?back=192.168.1.5", "1.2.3.4", "http://1.2.3.4:8080/sub?back=1.2.3.4")]
    [InlineData("http://localhost:80/a?h=localhost", "1.2.3.4", "http://1.2.3.4:80/a?h=1.2.3.4")]
    [InlineData("http://10.0.0.1/x?other=10.0.0.15", "9.9.9.9", "http://9.9.9.9/x?other=10.0.0.15")]
    [InlineData("http://203.0.113.7/x", "1.2.3.4", "http://203.0.113.7/x")]
    [InlineData("http://example.com/10.0.0.1", "1.2.3.4", "http://example.com/10.0.0.1")]
    [InlineData("http://10.0.0.1/x", "", "http://10.0.0.1/x")]
    [InlineData("", "1.2.3.4", "")]
    public void ReplaceFirstInternalIpTable(string url, string publicIp, string expected)
    {
        Assert.Equal(expected, ToollNet.ReplaceFirstInternalIp(url, publicIp));
    }

    /// <summary>
    /// Both limits belong to the better colour: 200 is still green and 500 still blue. Negative
    /// delays, which stand for no measurement, are gray.
    /// </summary>
    [Theory]
    [InlineData(-1, "#808080")]
    [InlineData(0, "#00FF00")]
    [InlineData(200, "#00FF00")]
    [InlineData(201, "#4FACFE")]
    [InlineData(500, "#4FACFE")]
    [InlineData(501, "#FF4D4F")]
    public void GetColorOfDelayAtTheLimits(int delay, string expected)
    {
        Assert.Equal(expected, Tooll.getColor(delay).ToHtml());
    }

    /// <summary>
    /// The value cast from 99 shows that an unlisted kind gets the gray of None and no exception.
    /// </summary>
    [Theory]
    [InlineData(SubUrlEnum.None, "#808080")]
    [InlineData(SubUrlEnum.Smart, "#00FF00")]
    [InlineData(SubUrlEnum.Fixed, "#4FACFE")]
    [InlineData(SubUrlEnum.Operation, "#181818")]
    [InlineData(SubUrlEnum.Dedicated, "#FF9800")]
    [InlineData((SubUrlEnum)99, "#808080")]
    public void GetColorOfSubscriptionKind(SubUrlEnum kind, string expected)
    {
        Assert.Equal(expected, Tooll.getColor(kind).ToHtml());
    }

    /// <summary>
    /// In the short form each digit is doubled, so f becomes FF. A fourth pair is the alpha, which
    /// is 255 when absent. Unreadable text and null give opaque black.
    /// </summary>
    [Theory]
    [InlineData("#4FACFE", 0x4F, 0xAC, 0xFE, 255)]
    [InlineData("#fff", 255, 255, 255, 255)]
    [InlineData("#FF980080", 0xFF, 0x98, 0x00, 0x80)]
    [InlineData("not a colour", 0, 0, 0, 255)]
    [InlineData(null, 0, 0, 0, 255)]
    public void ParseColorReadsHtmlColours(string? text, int r, int g, int b, int a)
    {
        var c = Tooll.ParseColor(text);
        // Color holds its channels as fractions, so 0x98, which is 152, is compared as 152/255.
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), c);
    }

    [Fact]
    public void ColourFieldsHaveFullAlpha()
    {
        Assert.All(new[] { Tooll.Gray, Tooll.Good, Tooll.Medium, Tooll.Bad, Tooll.Pink, Tooll.Yellow }, c => Assert.Equal(1f, c.A));
    }

    [Fact]
    public void RandomSecretIs32CharactersSpreadEvenlyOverTheAlphabet()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var counts = new Dictionary<char, int>();
        var seen = new HashSet<string>();
        for (int i = 0; i < 4000; i++)
        {
            var s = Tooll.GenerateRandomSecret();
            Assert.Equal(32, s.Length);
            Assert.True(seen.Add(s));
            foreach (var ch in s) counts[ch] = counts.GetValueOrDefault(ch) + 1;
        }
        // Comparing the sorted sets proves two things at once: each of the 62 characters occurs,
        // and no other does.
        Assert.Equal(alphabet.OrderBy(c => c), counts.Keys.OrderBy(c => c));
        // 128000 draws: about 2065 per character, standard deviation about 45. A byte-modulo bias would put
        // eight characters near 2500.
        double mean = 4000 * 32 / 62.0;
        // The band runs from about 1817 to 2312, some 5.5 standard deviations each way, so chance
        // failures are very unlikely. Bias would still show: 256 is 4 * 62 + 8, so eight
        // characters would get 5 of 256 byte values, or 2500 draws.
        Assert.All(counts.Values, n => Assert.InRange(n, mean * 0.88, mean * 1.12));
    }

    /// <summary>
    /// The host comes back in lower case, and an IPv6 host keeps its brackets. "/etc/hosts" must
    /// give null even though .NET on Unix can read a rooted path as an absolute file URI.
    /// </summary>
    [Theory]
    [InlineData("http://1.2.3.4:80/x", "1.2.3.4")]
    [InlineData("https://Example.COM/a?b=c", "example.com")]
    [InlineData("vless://uuid@node.example.net:443?type=ws", "node.example.net")]
    [InlineData("http://[::1]:8080/", "[::1]")]
    [InlineData("/etc/hosts", null)]
    [InlineData("node.example.net:443", "")] // read as scheme "node.example.net" with no host
    [InlineData("not a url", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void GetIpFromUrlGivesTheHostOfAnAbsoluteUri(string? url, string? expected)
    {
        Assert.Equal(expected, Tooll.GetIpFromUrl(url));
    }
}
