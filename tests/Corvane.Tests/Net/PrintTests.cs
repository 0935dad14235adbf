/*
 * Fixes the exact text that the request engine writes for values, requests, answers and
 * broadcasts, and how MyGameConsole forwards such lines to the engine's console. The constructor
 * puts a ListConsole and a fresh locale into the static VantorSetting, the tests build commands
 * and results by hand without a connection, and Dispose puts the previous settings back. The
 * expected strings are compared whole, so a change to a bracket, space or title in the format
 * breaks them.
 */
using Corvane.Engine;
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;

namespace Corvane.Tests.Net;

/// <summary>The request engine's log formats and the client console that routes them into the client log.</summary>
[Collection("Engine")]
public sealed class PrintTests : IDisposable
{
    private readonly ListConsole _console = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the settings as they
    /// were before the test replaced them.
    /// </summary>
    private readonly IGameConsole _savedConsole = VantorSetting.GameGameConsole;
    private readonly bool _savedDev = VantorSetting.EnableDevMode;
    private readonly VantorLocale _savedLocale = VantorSetting.Locale;

    public PrintTests()
    {
        VantorSetting.GameGameConsole = _console;
        VantorSetting.Locale = new VantorLocale();
    }

    public void Dispose()
    {
        VantorSetting.GameGameConsole = _savedConsole;
        VantorSetting.EnableDevMode = _savedDev;
        VantorSetting.Locale = _savedLocale;
    }

    /// <summary>
    /// Simple values and lists get a kind tag, while strings and messages are printed without one.
    /// Messages show fields at their default, as in "value": 0. A double has no format of its own
    /// and gives an empty text, yet inside an object list it is still written as 2.5; the items of
    /// such a list are joined with a comma and a line feed.
    /// </summary>
    public static TheoryData<object?, string> Texts => new()
    {
        { null, "" },
        { "plain", "plain" },
        { 5, "[int] 5" },
        { 5L, "[long] 5" },
        { true, "[bool] True" },
        { new List<int> { 1, -2 }, "[intList] 1,-2" },
        { new[] { 3L, 4L }, "[longList] 3,4" },
        { new List<bool> { true, false }, "[boolList] True,False" },
        { new List<string> { "a", "b" }, "[stringList] a,b" },
        { new IntValue(), "{ \"value\": 0 }" },
        { new List<object> { new IntValue { Value = 1 }, 2.5 }, "[{ \"value\": 1 },\n2.5]" },
        { 2.5, "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ValueTextFollowsItsKind(object? value, string expected) => Assert.Equal(expected, Print.ToString(value));

    [Fact]
    public void RequestLineShowsNumberTypeTitleRouteAndPayloadWithDefaults()
    {
        CmdKit.MappingRequest(CmdKit.Merge(704, 1), "登录");
        var request = RequestCommand.OfInt(CmdKit.Merge(704, 1), 0);
        Print.LogReq(request);
        // The type is None because the request is only created, never executed.
        Assert.Equal($"[msgId:{request.MsgId}][None][请求: 登录][cmd:704-1] {{ \"value\": 0 }}", _console.Snapshot().Single());
    }

    [Fact]
    public void AnswerLineDependsOnDevMode()
    {
        var request = RequestCommand.Of(CmdKit.Merge(704, 2));
        // Set by hand so that the line shows Execute without anything being sent.
        request.RequestExecuteType = RequestExecuteType.Execute;
        var result = new ResponseResult(new ExternalMessage { CmdCode = 1, MsgId = request.MsgId, CmdMerge = request.CmdMerge }, request);

        VantorSetting.EnableDevMode = false;
        // With dev mode off only the value is written; with it on the same call adds number, type,
        // title, route and elapsed time. Route 704-2 has no title mapped, so "..." stands in its
        // place.
        result.Log("raw");
        VantorSetting.EnableDevMode = true;
        result.Log(new StringValue { Value = "v" });
        // These two results belong to neither a request nor a listener, so they must add nothing:
        // the snapshot below still has just two lines.
        new ResponseResult(new ExternalMessage()).Log("no request, no listener");
        Print.LogRes2(new ResponseResult(new ExternalMessage()), "answers nothing");

        Assert.Equal(new[] { "raw", $"[msgId:{request.MsgId}][Execute][请求回调: ...][cmd:704-2][耗时 0 ms] {{ \"value\": \"v\" }}" },
            _console.Snapshot());
    }

    [Fact]
    public void BroadcastLineShowsTitleAndRoute()
    {
        CmdKit.MappingBroadcast(CmdKit.Merge(704, 50), "订阅广播");
        var listener = ListenCommand.Of(CmdKit.Merge(704, 50), _ => { });
        // Passing null for the request and a listener instead selects the broadcast format. The
        // payload is a plain string, so it appears without a kind tag.
        new ResponseResult(new ExternalMessage(), null, listener).Log(new UserProto { User = "u" }.User);
        Assert.Equal("[广播监听回调] [订阅广播] [cmd:704-50] u", _console.Snapshot().Single());
    }

    [Fact]
    public void SecretsNeverReachALogLineAndTheMessageKeepsThem()
    {
        var user = new UserProto { User = "u", Password = "hunter2", Token = "t0k" };
        var request = RequestCommand.Of(CmdKit.Merge(704, 4), user);
        // Three routes to the log are tried in turn: the request line, the bare answer with dev
        // mode off, and the callback for unclaimed envelopes, where the user data is still
        // serialized bytes.
        Print.LogReq(request);
        VantorSetting.EnableDevMode = false;
        new ResponseResult(new ExternalMessage(), request).Log(user);
        new SimpleListenMessageCallback().OnOtherCallback(new ExternalMessage { CmdCode = 1, Data = user.ToByteString() });

        var lines = _console.Snapshot();
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.DoesNotContain("hunter2", l));
        // Protobuf's JSON form writes byte fields as Base64, so secrets could leak in that form
        // without the readable password ever appearing.
        Assert.All(lines, l => Assert.DoesNotContain(Convert.ToBase64String(user.ToByteArray()), l));
        Assert.Contains("\"password\": \"***\"", lines[0]);
        Assert.Contains("\"token\": \"***\"", lines[1]);
        // Masking has to work on a copy: the message itself is still to be sent and must keep its
        // real password.
        Assert.Equal("hunter2", user.Password);
        var plain = new UserProto { User = "x" };
        Assert.Same(plain, Print.Redact(plain)); // nothing secret: no copy
    }

    /// <summary>
    /// Lines with an error code become warnings, the version line gets the SDK prefix, and the rest
    /// is plain information. A null value still yields one line with only the prefix and its
    /// trailing space.
    /// </summary>
    [Theory]
    [InlineData("[errorCode: 1] - [errorMessage: x]", ConsoleLevel.Warning, "[vantor-Error] [errorCode: 1] - [errorMessage: x]")]
    [InlineData("idleErrorCode 3", ConsoleLevel.Warning, "[vantor-Error] idleErrorCode 3")]
    [InlineData("vantorSdkVersion: 1.0.0", ConsoleLevel.Info, "[vantor-SDK] vantorSdkVersion: 1.0.0")]
    [InlineData("其他回调 cmd:3-1 {}", ConsoleLevel.Info, "[vantor] 其他回调 cmd:3-1 {}")]
    [InlineData(null, ConsoleLevel.Info, "[vantor] ")]
    public void ClientConsoleRoutesLinesByContent(string? value, ConsoleLevel level, string expected)
    {
        using var log = new LogCapture();
        new MyGameConsole().Log(value);
        Assert.Equal((level, expected), log.Lines.Single());
    }

    [Fact]
    public void DefaultConsoleWritesALineToStandardOutput()
    {
        var saved = Console.Out;
        var writer = new StringWriter();
        // Standard output is shared by the whole process, so the finally block restores it even if
        // Log throws.
        Console.SetOut(writer);
        try { new SimpleGameConsole().Log(new IntValue { Value = 2 }); }
        finally { Console.SetOut(saved); }
        Assert.Equal("{ \"value\": 2 }" + Environment.NewLine, writer.ToString());
    }
}
