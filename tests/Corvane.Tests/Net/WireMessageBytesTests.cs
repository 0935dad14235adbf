/*
 * Pins the protobuf messages to exact wire bytes and to the library behaviour that callers rely
 * on. Most cases are rows of Tables, which one theory serialises and compares as hex text; the
 * remaining tests parse, merge, print as JSON or check enum numbers. Hex and Bytes convert between
 * byte arrays and the text in which expectations are written, so that text must keep to upper-case
 * pairs parted by single spaces.
 */
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;
using System.Globalization;

namespace Corvane.Tests.Net;

/// <summary>The exact bytes the account server expects. Pure codec tests: no server, no engine.</summary>
public sealed class WireMessageBytesTests
{
    /// <summary>
    /// Each row holds a label, a message and its bytes. A tag is field number * 8 + wire type, as a
    /// varint: msg_id, field 7, gives 38, and field 16 with type 2 gives 130, hence 82 01. Zigzag
    /// fields store 1000 as 2000, which is D0 0F, and -1 as 1. A plain int32 of -1 takes ten bytes,
    /// as Delay shows. Fields with presence are written even when set to 0 or empty, while the
    /// others vanish at their default.
    /// </summary>
    public static TheoryData<string, IMessage, string> Tables => new()
    {
        { "empty envelope is the heartbeat", new ExternalMessage(), "" },
        { "cmd_code 0 is never written", new ExternalMessage { CmdCode = 0 }, "" },
        { "only msg_id 0", new ExternalMessage { MsgId = 0 }, "38 00" },
        { "cmd_merge 0 set is written", new ExternalMessage { CmdMerge = 0 }, "18 00" },
        { "response_status -1 zigzag", new ExternalMessage { ResponseStatus = -1 }, "20 01" },
        { "response_status 1000 zigzag", new ExternalMessage { ResponseStatus = 1000 }, "20 D0 0F" },
        { "empty valid_msg set is written", new ExternalMessage { ValidMsg = "" }, "2A 00" },
        { "empty data set is written", new ExternalMessage { Data = ByteString.Empty }, "32 00" },
        { "protocol_switch set", new ExternalMessage { ProtocolSwitch = 0 }, "10 00" },
        {
            "request envelope in field order",
            new ExternalMessage { MsgId = 1, Data = ByteString.CopyFrom(0x08, 0x02), CmdMerge = 196609, CmdCode = 1 },
            "08 01 18 81 80 0C 32 02 08 02 38 01"
        },
        { "IntValue -1", new IntValue { Value = -1 }, "08 01" },
        { "IntValue 0 not written", new IntValue { Value = 0 }, "" },
        { "IntValueList 1, -1 packed", new IntValueList { Values = { 1, -1 } }, "0A 02 02 01" },
        { "LongValue -2", new LongValue { Value = -2 }, "08 03" },
        { "LongValueList 1, -1 packed", new LongValueList { Values = { 1L, -1L } }, "0A 02 02 01" },
        { "StringValue", new StringValue { Value = "a" }, "0A 01 61" },
        { "StringValueList per element", new StringValueList { Values = { "a", "" } }, "0A 01 61 0A 00" },
        { "BoolValue true", new BoolValue { Value = true }, "08 01" },
        { "BoolValue false not written", new BoolValue { Value = false }, "" },
        { "BoolValueList packed", new BoolValueList { Values = { true, false } }, "0A 02 01 00" },
        { "ByteValueList per element", new ByteValueList { Values = { ByteString.CopyFrom(0x08, 0x01), ByteString.Empty } }, "0A 02 08 01 0A 00" },
        { "LinkProtos with no nodes has no field 3", new LinkProtos(), "" },
        { "LinkProto port int64 and delay int32 negative", new LinkProto { Port = 443, Delay = -1 }, "10 BB 03 30 FF FF FF FF FF FF FF FF FF 01" },
        { "UserProto field 16 two-byte tag", new UserProto { LinkUrl = "u" }, "82 01 01 75" },
        { "UserProto field 26 two-byte tag", new UserProto { ClientVersion = "1" }, "D2 01 01 31" },
        { "UserProto field 23 msg", new UserProto { Msg = "" }, "" },
        { "UserProto repeated subs one tag per element", new UserProto { Subs = { new SubUrlData(), new SubUrlData { SubUrlEnum = SubUrlEnum.Smart } } }, "AA 01 00 AA 01 02 18 01" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void MessageSerializesToTheExpectedBytes(string because, IMessage message, string hex)
    {
        // Uses Assert.True with a message, so that a failure names the row as well as the bytes it
        // got.
        Assert.True(hex == Hex(message.ToByteArray()), because + ": got " + Hex(message.ToByteArray()));
    }

    [Fact]
    public void ParsedEnvelopeWithoutFieldsReadsDefaultsAndNoPresence()
    {
        // Empty input is a valid message in which each field is missing. Unset text and bytes read
        // as empty and not as null, so only the Has properties tell a missing field from one set
        // to empty.
        var parsed = ExternalMessage.Parser.ParseFrom(Array.Empty<byte>());
        Assert.Equal(0, parsed.CmdCode);
        Assert.False(parsed.HasMsgId || parsed.HasCmdMerge || parsed.HasResponseStatus || parsed.HasValidMsg || parsed.HasData || parsed.HasProtocolSwitch);
        Assert.Equal("", parsed.ValidMsg);
        Assert.Equal(ByteString.Empty, parsed.Data);
    }

    [Fact]
    public void UserProtoWithoutMsgOnTheWireReadsEmptyString()
    {
        // Msg is not set, so nothing of it is on the wire. UserProto also leaves out a Msg set to
        // empty, as a row above shows, so the reader cannot tell the two apart.
        var parsed = UserProto.Parser.ParseFrom(new UserProto { User = "u" }.ToByteArray());
        Assert.NotNull(parsed.Msg);
        Assert.Equal("", parsed.Msg);
    }

    [Fact]
    public void NullValidMsgOrDataIsAnArgumentError()
    {
        var message = new ExternalMessage();
        // ThrowsAny also accepts derived types such as ArgumentNullException. The error comes at
        // the assignment, not later when the message is serialised.
        Assert.ThrowsAny<ArgumentException>(() => message.ValidMsg = null!);
        Assert.ThrowsAny<ArgumentException>(() => message.Data = null!);
    }

    /// <summary>
    /// In zigzag 1 is stored as 02 and -1 as 01. The packed form has one tag (0A) and a byte count
    /// before both values, the unpacked form repeats the tag 08 before each. A protobuf reader must
    /// accept either.
    /// </summary>
    [Theory]
    [InlineData("0A 02 02 01", new[] { 1, -1 })] // packed
    [InlineData("08 02 08 01", new[] { 1, -1 })] // unpacked
    public void IntValueListReadsPackedAndUnpackedAlike(string hex, int[] expected)
    {
        Assert.Equal(expected, IntValueList.Parser.ParseFrom(Bytes(hex)).Values);
    }

    [Fact]
    public void UnknownFieldsSurviveParseAndReserialise()
    {
        // Field 30 (string "x") and field 99 (varint 5) are not in the schema.
        var wire = Bytes("12 01 75 F2 01 01 78 98 06 05");
        // F2 01 is 242, or 30 * 8 + 2, and 98 06 is 792, or 99 * 8 + 0. Unknown fields are written
        // after the known ones; the input already has that order, so the bytes can match exactly.
        var user = UserProto.Parser.ParseFrom(wire);
        Assert.Equal("u", user.User);
        Assert.Equal(Hex(wire), Hex(user.ToByteArray()));

        // F8 06 is 888, or 111 * 8 + 0, so the envelope carries an unknown field 111 with the
        // value 7.
        var envelope = ExternalMessage.Parser.ParseFrom(Bytes("08 01 F8 06 07"));
        Assert.Equal("08 01 F8 06 07", Hex(envelope.ToByteArray()));
    }

    [Fact]
    public void MergeFromTakesPresentScalarsAndAppendsLists()
    {
        var target = new ExternalMessage { MsgId = 5, ValidMsg = "keep" };
        // MsgId has presence, so a source value of 0 still counts as set and replaces 5. ValidMsg
        // is not set in the source, so the target keeps its text.
        target.MergeFrom(new ExternalMessage { MsgId = 0 });
        Assert.Equal(0, target.MsgId);
        Assert.Equal("keep", target.ValidMsg);

        var user = new UserProto { User = "a", Subs = { new SubUrlData { SubUrl = "1" } } };
        // User has no presence, so an empty source value is the same as none and "a" stays.
        // Repeated fields are joined, not replaced, so merging the same message twice would double
        // its list.
        user.MergeFrom(new UserProto { User = "", Subs = { new SubUrlData { SubUrl = "2" } } });
        Assert.Equal("a", user.User);
        Assert.Equal(new[] { "1", "2" }, user.Subs.Select(s => s.SubUrl));
    }

    [Fact]
    public void ToStringIsProto3JsonWithCamelCaseNamesStringLongsAndEnumNames()
    {
        var json = new UserProto { SubName = "x", Id = 7, Subs = { new SubUrlData { SubUrlEnum = SubUrlEnum.Smart } } }.ToString();
        // Fields come out in field-number order and not in the order they were set, so id precedes
        // subName. The 64-bit id is a quoted string, and the enum shows its schema name "smart"
        // instead of the C# name.
        Assert.Equal("{ \"id\": \"7\", \"subName\": \"x\", \"subs\": [ { \"subUrlEnum\": \"smart\" } ] }", json);
    }

    [Fact]
    public void EnumsHaveTheirNumbers()
    {
        // These numbers are what goes on the wire, as in the row where Smart is written as 18 01.
        // Reordering the members would still compile but would change the meaning of the messages.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { SubUrlEnum.None, SubUrlEnum.Smart, SubUrlEnum.Fixed, SubUrlEnum.Operation, SubUrlEnum.Dedicated }.Select(e => (int)e));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { NodeFailureType.None, NodeFailureType.NodeBlocked, NodeFailureType.ServiceDown, NodeFailureType.LocalNetworkError, NodeFailureType.Unknown }.Select(e => (int)e));
        Assert.Equal(0, ExternalMessageCmdCode.Idle);
        Assert.Equal(1, ExternalMessageCmdCode.Biz);
    }

    /// <summary>
    /// Two digits per byte, so 0x0C becomes "0C". An empty array gives an empty text, which is what
    /// the rows without bytes expect.
    /// </summary>
    internal static string Hex(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));

    /// <summary>
    /// The inverse of Hex. Empty pieces are dropped, so an empty text gives an empty array; a piece
    /// that is not hex throws.
    /// </summary>
    internal static byte[] Bytes(string hex) =>
        hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToByte(h, 16)).ToArray();
}
