/*
 * Covers the client's message layer in memory: joining and splitting routes, looking up titles,
 * wrapping a RequestCommand into an ExternalMessage, and reading answers through ResponseResult.
 * Payload tests feed a request's own envelope back in as the answer, so writer and reader are
 * checked against each other. The title registries are static, so entries made by one test remain
 * for the others.
 */
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;

namespace Corvane.Tests.Net;

/// <summary>Route arithmetic, title registries, envelopes and answer readers; no server needed.</summary>
public sealed class CmdKitTests
{
    /// <summary>
    /// The command fills the upper 16 bits and the sub-command the lower 16. 1-65535 gives 65536 +
    /// 65535 = 131071, the largest sub-command; -1-5 gives -65536 + 5 = -65531, so splitting must
    /// keep the command's sign yet read the sub-command as unsigned.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 196609, "cmd:3-1")]
    [InlineData(3, 50, 196658, "cmd:3-50")]
    [InlineData(0, 0, 0, "cmd:0-0")]
    [InlineData(1, 65535, 131071, "cmd:1-65535")]
    [InlineData(-1, 5, -65531, "cmd:-1-5")]
    public void RouteJoinsCommandAndSubCommand(int cmd, int subCmd, int merged, string text)
    {
        Assert.Equal(merged, CmdKit.Merge(cmd, subCmd));
        Assert.Equal(cmd, CmdKit.GetCmd(merged));
        Assert.Equal(subCmd, CmdKit.GetSubCmd(merged));
        Assert.Equal(text, CmdKit.ToString(merged));
    }

    /// <summary>
    /// Registering returns the key it was given, and a second title for the same key is ignored.
    /// The keys must not be registered elsewhere in the process, or the lookups would find foreign
    /// titles.
    /// </summary>
    [Fact]
    public void TitlesKeepTheFirstAndMissingOnesReadThreeDots()
    {
        Assert.Equal(-701001, CmdKit.MappingErrorCode(-701001, "first"));
        CmdKit.MappingErrorCode(-701001, "second");
        Assert.Equal("first", CmdKit.GetErrorCodeTitle(-701001));
        Assert.Equal("...", CmdKit.GetErrorCodeTitle(-701002));
        Assert.Equal("...", CmdKit.GetRequestTitle(CmdKit.Merge(701, 1)));
        Assert.Equal(CmdKit.Merge(701, 2), CmdKit.MappingRequest(CmdKit.Merge(701, 2), "req"));
        Assert.Equal("req", CmdKit.GetRequestTitle(CmdKit.Merge(701, 2)));
        // This route already has a request title, so the dots show that requests and broadcasts
        // are kept in separate registries.
        Assert.Equal("...", CmdKit.GetBroadcastTitle(CmdKit.Merge(701, 2)));
        CmdKit.MappingBroadcast(CmdKit.Merge(701, 3), "bc");
        Assert.Equal("bc", CmdKit.GetBroadcastTitle(CmdKit.Merge(701, 3)));
    }

    [Fact]
    public void RequestEnvelopeCarriesBizCodeNumberRouteAndPayloadOnly()
    {
        var user = new UserProto { User = "u" };
        var request = RequestCommand.Of(CmdKit.Merge(3, 1), user);
        var envelope = ExternalMessageKit.Of(request);
        Assert.Equal(1, envelope.CmdCode);
        Assert.Equal(request.MsgId, envelope.MsgId);
        Assert.Equal(196609, envelope.CmdMerge);
        Assert.Equal(user.ToByteString(), envelope.Data);
        // Optional fields must be absent rather than set to their defaults, which only the Has
        // properties can tell apart.
        Assert.False(envelope.HasProtocolSwitch || envelope.HasResponseStatus || envelope.HasValidMsg);
        Assert.Same(user, request.DataSource);
        Assert.Equal(user.ToByteString(), request.Data);

        // Route 0 is still written as present, while a request without a payload leaves the data
        // field out.
        var bare = ExternalMessageKit.Of(RequestCommand.Of(0));
        Assert.True(bare.HasCmdMerge && bare.HasMsgId);
        Assert.False(bare.HasData);
        Assert.Equal(RequestExecuteType.None, RequestCommand.Of(0).RequestExecuteType);
    }

    /// <summary>
    /// Each row pairs a factory with the reader meant for it. Negative numbers, long.MinValue,
    /// false and an empty string are included because such values could get lost or altered in
    /// encoding.
    /// </summary>
    public static TheoryData<string, RequestCommand, Func<ResponseResult, object>, object> Payloads => new()
    {
        { "int", RequestCommand.OfInt(1, -7), r => r.GetInt(), -7 },
        { "long", RequestCommand.OfLong(1, long.MinValue), r => r.GetLong(), long.MinValue },
        { "bool", RequestCommand.OfBool(1, true), r => r.GetBool(), true },
        { "string", RequestCommand.OfString(1, "文本"), r => r.GetString(), "文本" },
        { "int list", RequestCommand.OfIntList(1, new[] { 1, -1 }), r => r.ListInt(), new List<int> { 1, -1 } },
        { "long list", RequestCommand.OfLongList(1, new[] { 2L, -2L }), r => r.ListLong(), new List<long> { 2, -2 } },
        { "bool list", RequestCommand.OfBoolList(1, new[] { true, false }), r => r.ListBool(), new List<bool> { true, false } },
        { "string list", RequestCommand.OfStringList(1, new[] { "a", "" }), r => r.ListString(), new List<string> { "a", "" } },
        {
            "value list in order", RequestCommand.OfValueList(1, new[] { new LinkProto { Ip = "a" }, new LinkProto { Ip = "b" } }),
            r => r.ListValue<LinkProto>().Select(l => l.Ip).ToList(), new List<string> { "a", "b" }
        },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void EveryFactoryPayloadReadsBackThroughItsReader(string kind, RequestCommand request, Func<ResponseResult, object> read, object expected)
    {
        var result = new ResponseResult(ExternalMessageKit.Of(request), request);
        // Scalars are compared boxed, so the type has to match too: a long 7 does not equal an int
        // 7. Lists have no value equality, so they are compared element by element, in order.
        Assert.True(expected.Equals(read(result)) || (expected is System.Collections.IEnumerable e && e.Cast<object>().SequenceEqual(((System.Collections.IEnumerable)read(result)).Cast<object>())), kind);
    }

    /// <summary>
    /// The first read fixes the message and its type: later calls return the same object, and
    /// asking for a different type fails the cast instead of parsing again.
    /// </summary>
    [Fact]
    public void GetValueOnNoDataGivesEmptyMessageKeptForLaterCalls()
    {
        var result = new ResponseResult(new ExternalMessage { CmdCode = 1, MsgId = 4 });
        var user = result.GetValue<UserProto>();
        Assert.Equal(new UserProto(), user);
        Assert.Same(user, result.GetValue<UserProto>());
        Assert.Throws<InvalidCastException>(() => result.GetValue<LinkProto>());
    }

    [Fact]
    public void MalformedPayloadRaisesAFormatError()
    {
        // Both bytes have the protobuf continuation bit set, so the first field tag never ends and
        // parsing fails.
        var result = new ResponseResult(new ExternalMessage { Data = ByteString.CopyFrom(0xFF, 0xFF) });
        Assert.Throws<InvalidProtocolBufferException>(() => result.GetValue<UserProto>());
    }

    /// <summary>
    /// Text sent in the envelope wins over the title registered for the code; the title is only the
    /// fallback.
    /// </summary>
    [Fact]
    public void ErrorReadersUseTheEnvelopeTextOrTheRegisteredTitle()
    {
        CmdKit.MappingErrorCode(-702001, "登录失败标题");
        var titled = new ResponseResult(new ExternalMessage { CmdCode = 1, CmdMerge = 196609, ResponseStatus = -702001 });
        Assert.True(titled.HasError());
        Assert.False(titled.Success());
        Assert.Equal("登录失败标题", titled.GetValidMsg());
        // The route 196609 is printed in its split form, 3-1.
        Assert.Equal("[errorCode: -702001] - [errorMessage: 登录失败标题] - [cmd:3-1] - [CmdCode: 1]", titled.GetErrorInfo());

        var texted = new ResponseResult(new ExternalMessage { ResponseStatus = -702001, ValidMsg = "服务器文本" });
        Assert.Equal("服务器文本", texted.GetValidMsg());
        // An envelope without a status reads as 0, which counts as success.
        Assert.True(new ResponseResult(new ExternalMessage()).Success());
    }
}
