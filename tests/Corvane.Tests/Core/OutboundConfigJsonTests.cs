/*
 * Checks the JSON form of OutboundConfig: keyed fields come first in a fixed order, then the free
 * options from _extra in the order they were added. SetOption fills the options, ToJson and
 * ListToJson write them and FromJson reads them back. Whole documents are compared as text, so a
 * change of order fails as surely as a lost member. Everything happens in memory, without the
 * engine.
 */
using System.Text.Json;

namespace Corvane.Tests.Core;

public sealed class OutboundConfigJsonTests
{
    /// <summary>
    /// Mixes the kinds of value an option may hold, namely strings, booleans, numbers, null, lists
    /// and maps inside maps, so that one round trip exercises them together.
    /// </summary>
    private static OutboundConfig Sample()
    {
        var o = new OutboundConfig
        {
            id = "id1", subscriptionId = "A", type = "vless", tag = "香港01", server = "hk.example.com", serverPort = 443,
            originalUri = "vless://x", urlTestDelay = 80,
        };
        o.SetOption("uuid", "b831381d-6324-4d53-ad4f-8cda48b30811");
        o.SetOption("flow", "xtls-rprx-vision");
        var reality = new OptionMap { { "enabled", true }, { "public_key", "pk" }, { "short_id", "ab" } };
        o.SetOption("tls", new OptionMap
        {
            { "enabled", true }, { "server_name", "hk.example.com" },
            { "alpn", new List<string> { "h2", "http/1.1" } }, { "reality", reality },
        });
        o.SetOption("transport", new OptionMap { { "type", "ws" }, { "path", "/ws" }, { "max_early_data", 2048 } });
        o.SetOption("mixed", new List<object?> { 1, "two", false, null, new OptionMap { { "k", 3000000000L } } });
        return o;
    }

    [Fact]
    public void Write_KeyedFieldsInTableOrderNullForAbsentThenExtrasInInsertionOrder()
    {
        var o = new OutboundConfig { type = "socks", tag = "t", serverPort = 1080 };
        o.SetOption("version", "5");
        o.SetOption("udp_over_tcp", false);
        o.SetOption("version", "4a"); // replacing keeps the first position
        Assert.Equal(
            "{\"type\":\"socks\",\"tag\":\"t\",\"server\":null,\"server_port\":1080,\"detour\":null,\"version\":\"4a\",\"udp_over_tcp\":false}",
            o.ToJson());
    }

    [Fact]
    public void RoundTrip_WithNestedOptions_KeepsEveryMemberAndItsOrder()
    {
        var o = Sample();
        var json = o.ToJson();
        var back = OutboundConfig.FromJson(json);
        Assert.Equal(json, back.ToJson());
        Assert.Equal(new[] { "uuid", "flow", "tls", "transport", "mixed" }, back._extra.Keys);
        var tls = back.GetOption<OptionMap?>("tls", null)!;
        Assert.Equal(new List<string> { "h2", "http/1.1" }, tls["alpn"]);
        Assert.Equal("pk", ((OptionMap)tls["reality"]!)["public_key"]);
        // The value is boxed, so its number type matters: 2048 must come back as an int, whereas
        // 3000000000 below exceeds the int limit of 2147483647 and must be a long.
        Assert.Equal(2048, ((OptionMap)back._extra["transport"]!)["max_early_data"]);
        var mixed = Assert.IsType<List<object?>>(back._extra["mixed"]);
        Assert.Equal(3000000000L, ((OptionMap)mixed[4]!)["k"]);
        // Bookkeeping is not part of the JSON form.
        Assert.Null(back.id);
        Assert.Null(back.subscriptionId);
        // The sample had 80; -1 is what a new object holds, so the delay was not carried over.
        Assert.Equal(-1, back.urlTestDelay);
        Assert.DoesNotContain("originalUri", json);
    }

    [Fact]
    public void ToJson_RepeatedAndIndentedCallsOnOneThreadGiveTheSameDocument()
    {
        var a = Sample();
        var b = new OutboundConfig { type = "direct", tag = "d" };
        var first = a.ToJson();
        var indented = a.ToJson(indented: true);
        Assert.Contains("\n", indented);
        // A short document written straight after a longer, indented one would show text or
        // settings left over from the earlier calls.
        Assert.Equal("{\"type\":\"direct\",\"tag\":\"d\",\"server\":null,\"server_port\":0,\"detour\":null}", b.ToJson());
        Assert.Equal(first, a.ToJson());
        Assert.Equal(first, OutboundConfig.FromJson(indented).ToJson());
        Assert.Equal("[" + first + "]", OutboundConfig.ListToJson(new[] { a }, indented: false));
    }

    [Fact]
    public void Read_UnknownMembersGoToExtrasInOrder_NullKeyedStringsStayAbsent()
    {
        // Known and unknown members are mixed on purpose. Writing moves the keyed ones to the
        // front and leaves zeta before alpha, as read. The null detour stays a field and does not
        // become an extra, and the missing server is written as null.
        var o = OutboundConfig.FromJson("{\"zeta\":1,\"type\":\"http\",\"detour\":null,\"alpha\":{\"x\":[]},\"server_port\":8080,\"tag\":\"h\"}");
        Assert.Equal("http", o.type);
        Assert.Null(o.detour);
        Assert.Equal(8080, o.serverPort);
        Assert.Equal(new[] { "zeta", "alpha" }, o._extra.Keys);
        Assert.Equal("{\"type\":\"http\",\"tag\":\"h\",\"server\":null,\"server_port\":8080,\"detour\":null,\"zeta\":1,\"alpha\":{\"x\":[]}}", o.ToJson());
        // The root must be an object; an array is refused with an exception.
        Assert.Throws<JsonException>(() => OutboundConfig.FromJson("[1]"));
    }

    [Fact]
    public void GetOption_ReturnsDefaultForMissingOrOtherType()
    {
        var o = Sample();
        Assert.Equal("xtls-rprx-vision", o.GetOption("flow", ""));
        // The stored value is a string, so asking for an int gives the default instead of a
        // conversion or an exception.
        Assert.Equal(7, o.GetOption("flow", 7));
        Assert.Equal("none", o.GetOption("absent", "none"));
    }

    /// <summary>
    /// The rows change one part at a time. Case counts, as t and T differ, and a null subscription
    /// is not the same as an empty one, though two nulls are equal.
    /// </summary>
    [Theory]
    [InlineData("t", "s", "A", "t", "s", "A", true)]
    [InlineData(null, null, null, null, null, null, true)]
    [InlineData("t", "s", "A", "t", "s", "B", false)]
    [InlineData("t", "s", "A", "T", "s", "A", false)]
    [InlineData("t", "s", null, "t", "s", "", false)]
    [InlineData("t", "s", "A", "t", "s2", "A", false)]
    public void IsSameLine_ComparesTagServerAndSubscriptionOrdinally(string? t1, string? s1, string? sub1, string? t2, string? s2, string? sub2, bool same)
    {
        // Port and type differ in each pair, so the rows that expect true also prove that these
        // two play no part in the comparison.
        var a = new OutboundConfig { tag = t1, server = s1, subscriptionId = sub1, serverPort = 1, type = "vmess" };
        var b = new OutboundConfig { tag = t2, server = s2, subscriptionId = sub2, serverPort = 2, type = "trojan" };
        Assert.Equal(same, a.IsSameLine(b));
        Assert.False(a.IsSameLine(null));
    }
}
