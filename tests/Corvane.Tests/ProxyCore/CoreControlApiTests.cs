/*
 * Pins how CoreControlApi builds request addresses, headers and bodies and how it reads answers,
 * with no connection opened. The tests call its static methods directly and compare the results
 * with literal values; the request objects are built but not sent. Expected addresses are spelled
 * out in percent-encoded form, so a change in escaping shows up as a plain string mismatch.
 */
namespace Corvane.Tests.ProxyCore;

public sealed class CoreControlApiTests
{
    [Theory]
    [InlineData(null, "http://127.0.0.1:9090/proxies/%E9%A6%99%E6%B8%AF%2001/delay?url=http%3A%2F%2Fcp.example%2Fgenerate_204%3Fa%3D1%26b%3D2&timeout=5000", "香港 01")]
    [InlineData("http://127.0.0.1:9191/", "http://127.0.0.1:9191/proxies/a%2Fb%23c%3Fd/delay?url=http%3A%2F%2Fcp.example%2Fgenerate_204%3Fa%3D1%26b%3D2&timeout=5000", "a/b#c?d")]
    public void DelayUrl_EscapesTheTagAsAPathSegment_AndTheTestUrlAsAQueryValue(string? api, string expected, string tag)
        => Assert.Equal(expected, CoreControlApi.DelayUrl(api, tag, "http://cp.example/generate_204?a=1&b=2", 5000));

    [Fact]
    public void RequestAddresses_FollowTheBaseAddress()
    {
        // A blank base counts as absent, just like null.
        Assert.Equal("http://127.0.0.1:9090", CoreControlApi.RootUrl(" "));
        Assert.Equal("http://127.0.0.1:9090/proxies", CoreControlApi.ProxiesUrl(null));
        Assert.Equal("http://10.0.0.2:9090/proxies/proxy%20%E7%BB%84", CoreControlApi.SelectorUrl("http://10.0.0.2:9090/", "proxy 组"));
        Assert.Equal("http://127.0.0.1:9090/configs?force=true", CoreControlApi.ConfigsUrl(null));
        Assert.Equal("http://127.0.0.1:9090/connections", CoreControlApi.ConnectionsUrl(null));
        // Ties the two constants together: changing one without the other fails here.
        Assert.Equal(CoreControlApi.DefaultBaseAddress, "http://" + CoreControlApi.ListenAddress);
    }

    [Fact]
    public void Bearer_ReplacesAnyEarlierHeader_WithTheTrimmedSecret_AndIsLeftOffWithoutOne()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:9090/");
        // Plants an earlier value so that the exact one-element comparison below proves
        // replacement; appending would give two values. The secret's trailing newline has to go
        // too, as a header value cannot carry it.
        request.Headers.TryAddWithoutValidation("Authorization", "Basic old");
        CoreControlApi.ApplyBearer(request, "  s3cret \n");
        Assert.Equal(new[] { "Bearer s3cret" }, request.Headers.GetValues("Authorization"));

        using var bare = CoreControlApi.CreateRequest(HttpMethod.Delete, CoreControlApi.ConnectionsUrl(null), "");
        Assert.False(bare.Headers.Contains("Authorization"));
        // The flag forces the scheme out with nothing after it; the Trim below lets a trailing
        // space pass.
        CoreControlApi.ApplyBearer(bare, null, evenWhenEmpty: true);
        Assert.Equal(new[] { "Bearer" }, bare.Headers.GetValues("Authorization").Select(v => v.Trim()));
    }

    [Fact]
    public async Task Bodies_AreUtf8Json()
    {
        using var select = CoreControlApi.SelectBody("香港 \"01\"");
        Assert.Equal("application/json", select.Headers.ContentType!.MediaType);
        Assert.Equal("utf-8", select.Headers.ContentType.CharSet);
        var json = System.Text.Json.JsonDocument.Parse(await select.ReadAsStringAsync());
        Assert.Equal("香港 \"01\"", json.RootElement.GetProperty("name").GetString());

        using var config = CoreControlApi.ConfigBody("{\"log\":{}}");
        Assert.Equal("{\"log\":{}}", await config.ReadAsStringAsync());
        Assert.Equal("application/json", config.Headers.ContentType!.MediaType);
    }

    /// <summary>
    /// JSON null, a missing property, non-JSON text and an empty body must all give null instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"delay": 123}""", 123)]
    [InlineData("""{"delay": null}""", null)]
    [InlineData("""{"message": "Timeout"}""", null)]
    [InlineData("<html>", null)]
    [InlineData("", null)]
    public void ReadDelay_TakesOnlyAnIntegerDelay(string body, int? expected) => Assert.Equal(expected, CoreControlApi.ReadDelay(body));

    [Fact]
    public void Answers_AreRead_AsTheCoreWritesThem()
    {
        Assert.Equal("An error occurred in the delay test", CoreControlApi.ReadMessage("""{"message":"An error occurred in the delay test"}"""));
        Assert.Null(CoreControlApi.ReadMessage("Bad Gateway"));
        using var proxies = System.Text.Json.JsonDocument.Parse("""
            {"proxies": {"GLOBAL": {"type": "Fallback", "history": []},
                         "a": {"type": "Trojan", "history": [{"time": "t", "delay": 10}, {"time": "t", "delay": 42}]},
                         "b": {"type": "VLESS", "history": []}}}
            """);
        var p = proxies.RootElement.GetProperty("proxies");
        // The last history entry wins, so 10 followed by 42 gives 42; an empty history gives 0.
        Assert.Equal(42, CoreControlApi.LatestDelay(p.GetProperty("a")));
        Assert.Equal(0, CoreControlApi.LatestDelay(p.GetProperty("b")));
        // Lowercase is accepted although the sample above spells the type "Fallback".
        Assert.True(CoreControlApi.IsGroupType("fallback"));
        Assert.True(CoreControlApi.IsGroupType("URLTest"));
        Assert.False(CoreControlApi.IsGroupType("Trojan"));
    }
}
