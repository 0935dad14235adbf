using Corvane.Engine;
using Corvane.Tests.Subscription;
using Microsoft.Extensions.Time.Testing;

namespace Corvane.Tests.Engine;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task PostFormSendsTheCallersContentHeadersWithTheBody()
    {
        _server.Script("/form", Answer.Text("ok"));
        using var request = WebRequest.PostForm(_server.Url("/form"), new[] { KeyValuePair.Create("a", "1") });
        request.Headers["Content-Type"] = "application/x-www-form-urlencoded; charset=utf-8";
        request.Headers["X-Trace"] = "7";
        await request.Send().Completion;

        Assert.Equal(WebRequestResult.Success, request.Result);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("application/x-www-form-urlencoded; charset=utf-8", seen.Headers["Content-Type"]);
        Assert.Equal("7", seen.Headers["X-Trace"]);
    }

    [Fact]
    public async Task FileUrlsAreReadUnlessTheRequestIsHttpOnly()
    {
        var path = Path.Combine(Path.GetTempPath(), "corvane-webrequest-" + Guid.NewGuid().ToString("N"));
        await File.WriteAllTextAsync(path, "packaged");
        try
        {
            using var packaged = WebRequest.Get(WebRequest.FileUrl(path));
            await packaged.Send().Completion;
            Assert.Equal(("packaged", WebRequestResult.Success), (packaged.Text, packaged.Result));

            using var outside = WebRequest.Get(WebRequest.FileUrl(path));
            outside.HttpOnly = true;
            await outside.Send().Completion;
            Assert.Equal(WebRequestResult.ConnectionError, outside.Result);
            Assert.Empty(outside.Data);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task AnAnswerPastTheTimeOutEndsAsATimeOut()
    {
        _server.Script("/slow", Answer.Hanging);
        using var request = WebRequest.Get(_server.Url("/slow"));
        request.TimeoutSeconds = 1;
        // The request's own clock: nothing else in the process sees it.
        var clock = new FakeTimeProvider();
        request.TimeProvider = clock;
        request.Send();
        Assert.True(SpinWait.SpinUntil(() => !_server.Requests.IsEmpty, 5000), "the request did not reach the server");

        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.NotSame(request.Completion, await Task.WhenAny(request.Completion, Task.Delay(200)));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Same(request.Completion, await Task.WhenAny(request.Completion, Task.Delay(5000)));
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
    }
}
