/*
 * Pins the JSON form in which subscription items are stored, in both directions through ListToJson
 * and ListFromJson. Key names and order, null fields and the text of LastUpdateTime are compared
 * literally, so renaming or reordering a property breaks these tests as it would break lists
 * already written. Times are written with the local offset and come back as local times, whatever
 * offset the text carried.
 */
using System.Globalization;
using System.Text.Json;

namespace Corvane.Tests.Subscription;

public sealed class SubscriptionItemTests
{
    [Fact]
    public void Json_UsesFieldNamesExactly_InDeclarationOrder_WithNulls()
    {
        var json = SubscriptionItem.ListToJson(new[] { new SubscriptionItem { Id = "1", name = "机场" } });
        using var doc = JsonDocument.Parse(json);
        var names = doc.RootElement[0].EnumerateObject().Select(p => p.Name);
        Assert.Equal(new[] { "Id", "name", "url", "enabled", "LastUpdateTime", "filter", "userAgent", "moreUrl", "convertTarget" }, names);
        Assert.Equal(JsonValueKind.Null, doc.RootElement[0].GetProperty("url").ValueKind);
        Assert.Contains("机场", json);
    }

    [Fact]
    public void LastUpdateTime_IsRoundTripTextWithLocalOffset()
    {
        // One tick is 100 ns, so 1234567 ticks give the fraction .1234567, using the full seven
        // digits.
        var local = new DateTime(2025, 3, 1, 10, 20, 30, DateTimeKind.Local).AddTicks(1234567);
        var json = SubscriptionItem.ListToJson(new[] { new SubscriptionItem { LastUpdateTime = local } });
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        // A TimeSpan's hh\:mm format drops the sign, so it is put in front by hand.
        var expected = "2025-03-01T10:20:30.1234567" + (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString("hh\\:mm", CultureInfo.InvariantCulture);
        Assert.Contains("\"LastUpdateTime\": \"" + expected + "\"", json);
        Assert.Equal(local, SubscriptionItem.ListFromJson(json)[0].LastUpdateTime);
    }

    [Theory]
    [InlineData("2025-03-01T10:20:30.1234567+08:00")]
    [InlineData("2025-03-01T02:20:30.1234567Z")]
    public void LastUpdateTime_ReadsAnyOffsetAsLocalTime(string text)
    {
        var item = SubscriptionItem.ListFromJson("[{\"LastUpdateTime\":\"" + text + "\"}]")[0];
        Assert.Equal(DateTimeKind.Local, item.LastUpdateTime.Kind);
        // Both inputs name one instant, 02:20:30 UTC, so comparing in UTC holds in any machine's
        // time zone.
        Assert.Equal(DateTimeOffset.Parse(text, CultureInfo.InvariantCulture).UtcDateTime, item.LastUpdateTime.ToUniversalTime());
    }

    [Fact]
    public void NeverUpdated_IsTheZeroDateTimeBothWays()
    {
        var json = SubscriptionItem.ListToJson(new[] { new SubscriptionItem() });
        // A default DateTime has unspecified kind, hence no offset after the fraction.
        Assert.Contains("\"LastUpdateTime\": \"0001-01-01T00:00:00.0000000\"", json);
        Assert.Equal(default, SubscriptionItem.ListFromJson(json)[0].LastUpdateTime);
        Assert.Equal(default, SubscriptionItem.ListFromJson("[{\"LastUpdateTime\":null}]")[0].LastUpdateTime);
    }

    [Theory]
    [InlineData("[{\"LastUpdateTime\":\"yesterday\"}]")]
    [InlineData("{\"Id\":\"x\"}")]
    public void MalformedText_Throws(string json)
        => Assert.ThrowsAny<JsonException>(() => SubscriptionItem.ListFromJson(json));
}
