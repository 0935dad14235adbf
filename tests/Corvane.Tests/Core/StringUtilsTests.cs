/*
 * Checks the static text helpers of StringUtils against tables of inputs and expected results:
 * query parsing, Base64, percent-encoding, private IPv4 ranges, blank text, truncation and id
 * generation. The helpers are called directly, without an engine or fixture. Many tables carry
 * null and "" rows, because callers get a plain value for them and no exception. A failed Base64
 * decode shows only as an empty result and a console line, so that test also captures the console.
 */
using System.Text.Json.Nodes;
using Corvane.Tests.Support;
using SingBox.Utils;

namespace Corvane.Tests.Core;

public sealed class StringUtilsTests
{
    /// <summary>
    /// Expected members are listed in order. Leading question marks are dropped, a later duplicate
    /// replaces the earlier value, and '+' stays a plus. A name without '=' gets an empty value,
    /// and the gap in "a=1&amp;&amp;b" becomes a member with empty name and value. The pair
    /// "pbk=abc=" yields no member.
    /// </summary>
    public static TheoryData<string?, string[]> Queries => new()
    {
        { "?sni=cdn1&alpn=h2%2Chttp%2F1.1&x", new[] { "sni=cdn1", "alpn=h2,http/1.1", "x=" } },
        { "pbk=abc=&sid=1", new[] { "sid=1" } },
        { "??a=1&a=2", new[] { "a=2" } },
        { "path=%2Fws%3Fed%3D2048&host=a+b", new[] { "path=/ws?ed=2048", "host=a+b" } },
        { "%E5%90%8D=%E5%80%BC", new[] { "名=值" } },
        { "a=1&&b", new[] { "a=1", "=", "b=" } },
        { "?", Array.Empty<string>() },
        { "", Array.Empty<string>() },
        { null, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void ParseQueryStringGivesDecodedMembers(string? query, string[] expected)
    {
        JsonObject parsed = StringUtils.ParseQueryString(query);
        // Flattening in the object's own order makes the comparison cover order as well as
        // content. GetValue<string> throws if a member is not a string.
        var actual = parsed.Select(kv => kv.Key + "=" + kv.Value!.GetValue<string>()).ToArray();
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Whitespace around the text is tolerated, but a space inside it is not. "ab=c" has the right
    /// length and still fails, since '=' may only stand at the end.
    /// </summary>
    [Theory]
    [InlineData("aGVsbG8=", true)]
    [InlineData("  aGVsbG8=\n", true)]
    [InlineData("aGVsbG8", false)]         // length not a multiple of 4
    [InlineData("a-_b", false)]            // URL-safe alphabet
    [InlineData("PDw_Pz4-", false)]        // valid URL-safe Base64 of "<<??>>"
    [InlineData("aGVs bG8=", false)]
    [InlineData("ab=c", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsBase64StringAcceptsOnlyStandardPaddedBase64(string? input, bool expected)
    {
        Assert.Equal(expected, StringUtils.IsBase64String(input));
    }

    /// <summary>
    /// "aGVsbG8" has 7 characters, so one '=' completes it. The spaces around 5L2g5aW9 must go
    /// before the length is taken: 10 characters would call for two '=' that the real 8 do not
    /// need.
    /// </summary>
    [Theory]
    [InlineData("aGVsbG8=", "hello")]
    [InlineData("aGVsbG8", "hello")]            // missing padding is added
    [InlineData(" 5L2g5aW9 ", "你好")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Base64DecodeReadsUtf8AndPadsTheInput(string? input, string expected)
    {
        Assert.Equal(expected, StringUtils.Base64Decode(input));
    }

    [Theory]
    [InlineData("aGVsb")]       // remainder 1: three '=' cannot make it valid
    [InlineData("PDw_Pz4-")]    // URL-safe characters are not accepted
    public void Base64DecodeOfInvalidTextGivesEmptyWithAnErrorLine(string input)
    {
        // The capture has to be open before the call that writes the line. The line is checked
        // because an empty result alone is also the answer to empty input.
        using var console = new ConsoleCapture();
        Assert.Equal("", StringUtils.Base64Decode(input));
        Assert.NotEmpty(console.Starting("Base64解码失败: "));
    }

    [Theory]
    [InlineData("hello", "aGVsbG8=")]
    [InlineData("你好", "5L2g5aW9")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Base64EncodeWritesStandardBase64OfUtf8(string? input, string expected)
    {
        Assert.Equal(expected, StringUtils.Base64Encode(input));
        // Null is left out of the round trip because it encodes to "" and cannot come back as
        // null.
        if (!string.IsNullOrEmpty(input)) Assert.Equal(input, StringUtils.Base64Decode(expected));
    }

    /// <summary>
    /// A space becomes %20 and not '+', which matches UrlDecode, where '+' stays as it is. Other
    /// text is escaped per UTF-8 byte, so 节 turns into the three groups %E8%8A%82.
    /// </summary>
    [Theory]
    [InlineData("a b+c/d?e=f&g", "a%20b%2Bc%2Fd%3Fe%3Df%26g")]
    [InlineData("AZaz09-._~", "AZaz09-._~")]
    [InlineData("节点#1", "%E8%8A%82%E7%82%B9%231")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void UrlEncodeEscapesAllButUnreserved(string? input, string expected)
    {
        Assert.Equal(expected, StringUtils.UrlEncode(input));
    }

    /// <summary>
    /// The '%' in "100%" has no two hex digits after it and is kept, so malformed text passes
    /// through without an exception.
    /// </summary>
    [Theory]
    [InlineData("a%20b+c", "a b+c")]
    [InlineData("%E8%8A%82%E7%82%B9%231", "节点#1")]
    [InlineData("100%", "100%")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void UrlDecodeKeepsPlusAndStrayPercent(string? input, string expected)
    {
        Assert.Equal(expected, StringUtils.UrlDecode(input));
    }

    /// <summary>
    /// The rows on either side of a limit fix the ranges: 172.16 to 172.31 is private, 172.15 and
    /// 172.32 are not. Link-local 169.254 is refused here, while ToollNet.IsInternalIp accepts it,
    /// so the two checks are not interchangeable.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("172.15.0.1", false)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.1", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("192.168.1.1", true)]
    [InlineData("192.169.0.1", false)]
    [InlineData("169.254.1.1", false)]
    [InlineData("8.8.8.8", false)]
    [InlineData("::1", false)]
    [InlineData("10", false)]          // shorthand forms are not literals
    [InlineData("127.1", false)]
    [InlineData("10.0.0.256", false)]
    [InlineData("example.com", false)]
    [InlineData(null, false)]
    public void IsPrivateNetworkCoversTheFourIpv4Ranges(string? address, bool expected)
    {
        Assert.Equal(expected, StringUtils.IsPrivateNetwork(address));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" \t\n", true)]
    [InlineData(" x ", false)]
    public void IsNullOrEmptyTreatsWhitespaceAsEmpty(string? input, bool expected)
    {
        Assert.Equal(expected, StringUtils.IsNullOrEmpty(input));
        Assert.Equal(!expected, StringUtils.IsNotEmpty(input));
    }

    /// <summary>
    /// A negative limit gives "" and does not throw, and null stays null.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, "abc")]
    [InlineData("abc", 3, "abc")]
    [InlineData("ab", 3, "ab")]
    [InlineData("", 3, "")]
    [InlineData(null, 3, null)]
    [InlineData("abc", -1, "")]
    public void TruncateCutsToMaxLength(string? input, int max, string? expected)
    {
        Assert.Equal(expected, StringUtils.Truncate(input, max));
    }

    [Fact]
    public void GenerateIdIsFreshLowerCaseHex()
    {
        var a = StringUtils.GenerateId();
        // 32 hex digits hold 128 bits, so an equal second id would in practice mean that ids are
        // not made afresh for each call.
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, StringUtils.GenerateId());
    }
}
