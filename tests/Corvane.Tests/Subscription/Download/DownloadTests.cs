using System.Text;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Subscription.Download;

/// <summary>NetworkManager and SubscriptionDownloader against a real loopback HTTP server, on the headless engine.</summary>
[Collection("Engine")]
public sealed class DownloadTests : IDisposable
{
    private readonly HeadlessHarness _h = new();
    private readonly ConsoleCapture _console = new();
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _console.Dispose();
        _h.Dispose();
        SubscriptionSettings.ResetForTests();
    }

    /// <summary>Starts main-thread async code the way a component does: under the main-thread context.</summary>
    private T Run<T>(Func<Task<T>> start)
    {
        SynchronizationContext.SetSynchronizationContext(World.Context);
        var task = start();
        Assert.True(_h.RunUntil(() => task.IsCompleted, maxSeconds: 300, realPauseMs: 1), "download did not finish");
        return task.GetAwaiter().GetResult();
    }

    private List<string> Lines(ConsoleLevel level) => _console.Lines.Where(l => l.Level == level && l.Text.StartsWith("[NetworkManager]", StringComparison.Ordinal)).Select(l => l.Text).ToList();

    [Fact]
    public void ThreeServerErrors_LogEveryAttempt_PauseOneThenTwoSeconds_ReportTheStatus()
    {
        _server.Script("/sub", Answer.Text("boom", 500));
        var url = _server.Url("/sub");
        var result = Run(() => new SubscriptionDownloader().DownloadAsync(url));

        Assert.False(result.Success);
        Assert.Equal("Request failed: HTTP/1.1 500 Internal Server Error, Response Code: 500", result.Error);
        var shown = "http://127.xxxxx:" + _server.Port + "/sub";
        Assert.Equal(new[] { 0, 1, 2 }.Select(i => $"[NetworkManager] 开始下载: {shown}, 重试次数: {i}/3"),
            Lines(ConsoleLevel.Info).Where(l => l.Contains("开始下载")));
        Assert.Equal(new[] { 1, 2, 3 }.Select(i => $"[NetworkManager] 下载失败: {shown}, 错误: Request failed: HTTP/1.1 500 Internal Server Error, Response Code: 500, 重试次数: {i}/3"),
            Lines(ConsoleLevel.Warning));
        var errors = Lines(ConsoleLevel.Error);
        Assert.Equal(4, errors.Count);
        Assert.All(errors.Take(3), e => Assert.Equal("[NetworkManager] Request failed: HTTP/1.1 500 Internal Server Error, Response Code: 500", e));
        Assert.Equal($"[NetworkManager] 下载最终失败: {shown}, 错误: Request failed: HTTP/1.1 500 Internal Server Error, Response Code: 500", errors[3]);

        var at = _server.RequestsTo("/sub").Select(r => r.ClockSeconds).ToArray();
        Assert.Equal(3, at.Length);
        Assert.InRange(at[1] - at[0], 1.0, 1.6);
        Assert.InRange(at[2] - at[1], 2.0, 2.6);
    }

    [Fact]
    public void EmptyBodyCountsAsAFailedAttemptAndIsRetried()
    {
        _server.Script("/sub", Answer.Text(""), Answer.Text("vless://u@h:1#a"));
        var result = Run(() => new SubscriptionDownloader().DownloadAsync(_server.Url("/sub")));
        Assert.True(result.Success);
        Assert.Equal("vless://u@h:1#a", result.Content);
        Assert.Contains(Lines(ConsoleLevel.Warning), l => l.Contains("错误: Download data is empty, 重试次数: 1/3"));
        Assert.Contains($"[NetworkManager] 下载完成: http://127.xxxxx:{_server.Port}/sub, 数据大小: 15 bytes", Lines(ConsoleLevel.Info));
        Assert.Equal(2, _server.RequestsTo("/sub").Count);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData("bare deflate")]
    public void CompressedBodyIsDecoded_HeadersAreSent(string encoding)
    {
        const string body = "trojan://pw@h:1#香港";
        _server.Script("/gz", encoding switch
        {
            "gzip" => Answer.Gzip(body),
            "deflate" => Answer.Deflate(body),
            _ => Answer.Deflate(body, zlibWrapped: false),
        });
        var item = new SubscriptionItem { url = _server.Url("/gz"), userAgent = "Corvane/1.0" };
        var result = Run(() => new SubscriptionDownloader().DownloadSubItemAsync(item));
        Assert.True(result.Success, result.Error);
        Assert.Equal("trojan://pw@h:1#香港", result.Content);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("Corvane/1.0", seen.Headers["User-Agent"]);
        Assert.Equal("*/*", seen.Headers["Accept"]);
        Assert.Equal("gzip, deflate", seen.Headers["Accept-Encoding"]);
    }

    [Fact]
    public void Bytes_SendOnlyTheUserAgent_ReturnTheBodyAsItIs_EvenEmpty_AndLogNothing()
    {
        var image = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0xFF, 0xFE };
        _server.Script("/png", new Answer(200, image));
        _server.Script("/empty", Answer.Text(""));
        var packed = Answer.Gzip("a file that is itself gzip");
        _server.Script("/file.gz", packed);
        var got = Run(() => NetworkManager.Instance.DownloadBytesAsync(_server.Url("/png"), "Corvane/1.0"));
        var empty = Run(() => NetworkManager.Instance.DownloadBytesAsync(_server.Url("/empty")));
        var unpacked = Run(() => NetworkManager.Instance.DownloadBytesAsync(_server.Url("/file.gz")));

        Assert.Equal(image, got);
        Assert.Empty(empty);
        Assert.Equal(packed.Body, unpacked); // a body sent with Content-Encoding stays as sent
        Assert.Single(_server.RequestsTo("/empty")); // an empty body is an answer, not a failed attempt
        var seen = _server.RequestsTo("/png").Single().Headers;
        Assert.Equal("Corvane/1.0", seen["User-Agent"]);
        Assert.False(seen.ContainsKey("Accept"));
        Assert.False(seen.ContainsKey("Accept-Encoding"));
        Assert.False(_server.RequestsTo("/empty").Single().Headers.ContainsKey("User-Agent"));
        Assert.Empty(_console.Lines);
    }

    [Fact]
    public void Bytes_RetryLikeText_PauseOneThenTwoSeconds_ThenFailWithTheRequestError()
    {
        _server.Script("/bin", Answer.Text("boom", 500));
        _server.Script("/late", Answer.Text("boom", 500), new Answer(200, new byte[] { 1, 2, 3 }));
        var failure = Run(async () =>
        {
            try { await NetworkManager.Instance.DownloadBytesAsync(_server.Url("/bin")); return null; }
            catch (DownloadException ex) { return ex; }
        });
        var late = Run(() => NetworkManager.Instance.DownloadBytesAsync(_server.Url("/late")));

        Assert.Equal("Request failed: HTTP/1.1 500 Internal Server Error", failure?.Message);
        var at = _server.RequestsTo("/bin").Select(r => r.ClockSeconds).ToArray();
        Assert.Equal(3, at.Length);
        Assert.InRange(at[1] - at[0], 1.0, 1.6);
        Assert.InRange(at[2] - at[1], 2.0, 2.6);
        Assert.Equal(new byte[] { 1, 2, 3 }, late);
        Assert.Equal(2, _server.RequestsTo("/late").Count);
        Assert.Empty(_console.Lines);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("ftp")]
    public void ASubscriptionUrlThatIsNotHttpIsNeverRead(string scheme)
    {
        // A subscription URL comes from the account server; the download must not turn it into a local file read.
        var secret = Path.Combine(Path.GetTempPath(), "corvane-not-a-sub-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(secret, "vless://u@h:1#local");
        try
        {
            var url = scheme == "file" ? WebRequest.FileUrl(secret) : "ftp://127.0.0.1:" + _server.Port + "/sub";
            var result = Run(() => new SubscriptionDownloader().DownloadAsync(url));
            Assert.False(result.Success);
            Assert.Contains("Unsupported URL scheme", result.Error);
            Assert.Empty(_server.Requests);
        }
        finally
        {
            File.Delete(secret);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // small on the wire, past the limit once inflated
    public void ABodyPastTheSizeLimitFailsTheAttemptInsteadOfFillingMemory(bool gzip)
    {
        NetworkManager.Instance.maxBodyBytes = 4096;
        NetworkManager.Instance.SetMaxRetryCount(1);
        var huge = string.Concat(Enumerable.Repeat("vless://u@h:1#line\n", 1000));
        _server.Script("/big", gzip ? Answer.Gzip(huge) : Answer.Text(huge));
        _server.Script("/small", Answer.Text("vless://u@h:1#a"));

        var big = Run(() => new SubscriptionDownloader().DownloadAsync(_server.Url("/big")));
        Assert.False(big.Success);
        Assert.Contains("Response body larger than 4096 bytes", big.Error);
        Assert.True(Run(() => new SubscriptionDownloader().DownloadAsync(_server.Url("/small"))).Success);
    }

    [Theory]
    [InlineData("vless://u@h:1#a\nvless://u@h:2#b\n", true)]
    [InlineData("abc", false)] // not a multiple of 4: passed on unchanged
    public void Base64BodyArrivesDecoded(string text, bool wrap)
    {
        var body = wrap ? Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) : text;
        _server.Script("/b64", Answer.Text(body));
        var result = Run(() => new SubscriptionDownloader().DownloadAsync(_server.Url("/b64")));
        Assert.Equal(text, result.Content);
        if (wrap) Assert.Equal(2, SubscriptionParser.Parse(result.Content, "h").Count);
    }

    [Fact]
    public void ConversionTarget_FetchesFromTheConversionService()
    {
        SubscriptionSettings.convertServiceBaseUrl = _server.Url("/conv/");
        _server.Script("/conv/sub", Answer.Text("vless://u@h:1#c"));
        const string original = "https://sub.example.com/api?token=t0k&x=1";
        var item = new SubscriptionItem { url = original, convertTarget = "clash" };
        var result = Run(() => new SubscriptionDownloader().DownloadSubItemAsync(item));
        Assert.True(result.Success, result.Error);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("/conv/sub?target=clash&url=https%3A%2F%2Fsub.example.com%2Fapi%3Ftoken%3Dt0k%26x%3D1&config=full", seen.Target);
        // the token never reaches a log line
        Assert.DoesNotContain(_console.Lines, l => l.Text.Contains("t0k"));
    }

    [Fact]
    public void ConversionTarget_WithoutServiceAddress_FailsClearly()
    {
        var item = new SubscriptionItem { url = "https://sub.example.com/x", convertTarget = "clash" };
        var result = Run(() => new SubscriptionDownloader().DownloadSubItemAsync(item));
        Assert.False(result.Success);
        Assert.Contains("订阅转换服务地址未配置", result.Error);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void ExtraUrls_FailingOneIsLoggedAndSkipped()
    {
        _server.Script("/main", Answer.Text("vless://u@h:1#main"));
        _server.Script("/extra1", Answer.Text(Convert.ToBase64String(Encoding.UTF8.GetBytes("vless://u@h:2#extra"))));
        _server.Script("/extra2", Answer.Text("gone", 404));
        var progress = new List<float>();
        var item = new SubscriptionItem { url = _server.Url("/main"), moreUrl = _server.Url("/extra1") + " , ," + _server.Url("/extra2") };
        var result = Run(() => new SubscriptionDownloader().DownloadSubItemAsync(item, progress.Add));
        Assert.True(result.Success);
        Assert.Equal("vless://u@h:1#main" + Environment.NewLine + "vless://u@h:2#extra", result.Content);
        var failure = Assert.Single(_console.Lines, l => l.Text.StartsWith("Failed to download additional subscription: ", StringComparison.Ordinal));
        Assert.Equal("Failed to download additional subscription: Request failed: HTTP/1.1 404 Error, Response Code: 404", failure.Text);
        Assert.Equal(new[] { 0.1f, 0.5f, 0.5f + 0.5f / 3, 1.0f }, progress);
    }

    [Fact]
    public void HangPastTheTimeOut_FailsTheAttempt()
    {
        NetworkManager.Instance.SetTimeout(1);
        NetworkManager.Instance.SetMaxRetryCount(1);
        _server.Script("/hang", Answer.Hanging);
        var result = Run(() => new SubscriptionDownloader().DownloadAsync(_server.Url("/hang")));
        Assert.False(result.Success);
        Assert.Equal("Request failed: Request timeout, Response Code: 0", result.Error);
    }

    [Theory]
    [InlineData(null, "订阅url为 空或null")]
    [InlineData("  ", "订阅url为 空或null")]
    public void DownloadAsync_BlankUrlFails(string? url, string error)
        => Assert.Equal(error, Run(() => new SubscriptionDownloader().DownloadAsync(url)).Error);

    [Fact]
    public void DownloadSubItemAsync_MissingSubscriptionOrUrlFails()
    {
        Assert.Equal("Subscription is null", Run(() => new SubscriptionDownloader().DownloadSubItemAsync(null)).Error);
        Assert.Equal("Subscription URL is empty", Run(() => new SubscriptionDownloader().DownloadSubItemAsync(new SubscriptionItem { url = " " })).Error);
    }

    [Fact]
    public void ContinuationsResumeOnTheMainThread()
    {
        _server.Script("/sub", Answer.Text("x"));
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task<bool> Body()
        {
            await NetworkManager.Instance.DownloadStringAsync(_server.Url("/sub"));
            resumedOn = Environment.CurrentManagedThreadId;
            return true;
        }
        Run(Body);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void NetworkManager_IsOneKeptObjectNamedNetworkManager()
    {
        var first = NetworkManager.Instance;
        Assert.Same(first, NetworkManager.Instance);
        Assert.Equal("NetworkManager", first.Owner.Name);
        Assert.True(first.Owner.KeptAcrossLoads);
        Assert.Equal((30, 3), (first.TimeoutSeconds, first.MaxRetryCount));
    }
}
