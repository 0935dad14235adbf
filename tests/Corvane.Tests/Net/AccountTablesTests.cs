/*
 * Pins the account protocol's route numbers, its registered broadcast and error titles, and the
 * password-free JSON used in logs. The expected values are written out as literals, so a change to
 * a table or to the route arithmetic makes a test fail.
 */
using Vantor.Gen;
using Vantor.Sdk;

namespace Corvane.Tests.Net;

/// <summary>The request, broadcast and error-code tables (no server needed).</summary>
public sealed class AccountTablesTests
{
    /// <summary>
    /// A route is the command times 65536 plus the sub-command: for 3-10 that is 196608 + 10 =
    /// 196618.
    /// </summary>
    public static TheoryData<int, int> RequestRoutes => new()
    {
        { UserAction.login_3_1, 196609 }, { UserAction.register_3_2, 196610 }, { UserAction.getSub_3_3, 196611 },
        { UserAction.switchNode_3_4, 196612 }, { UserAction.useCdk_3_6, 196614 }, { UserAction.getTraffic_3_7, 196615 },
        { UserAction.sendEmailCode_3_10, 196618 }, { UserAction.linkFailure_3_11, 196619 },
        { Listener.infoBroadcast_3_50, 196658 }, { Listener.区域广播_3_51, 196659 }, { Listener.动态广播_3_52, 196660 },
    };

    [Theory]
    [MemberData(nameof(RequestRoutes))]
    public void RoutesAreCommandThreeWithTheirSubCommands(int route, int expected) => Assert.Equal(expected, route);

    [Fact]
    public void BroadcastsCarryTheirTitleAndErrorCodesTheirs()
    {
        Assert.Equal("IntValue method description", CmdKit.GetBroadcastTitle(Listener.infoBroadcast_3_50));
        // Init runs before the error titles are looked up, as a code without a registered title
        // reads as three dots.
        GameCode.Init();
        Assert.Equal("请先登录", CmdKit.GetErrorCodeTitle(GameCode.VerifyIdentity));
        Assert.Equal("绑定的游戏逻辑服不存在", CmdKit.GetErrorCodeTitle(1008));
        Assert.Equal(1003, GameCode.IdleErrorCode);
    }

    [Fact]
    public void ReplyJsonForLogsLeavesThePasswordOut()
    {
        // Both the current and the old password must be missing, while the message remains
        // readable.
        var text = AccountJson.WithoutPassword(new My.Operation.UserProto { User = "demo", Password = "secret", OldPassword = "older", Msg = "登录成功" });
        Assert.DoesNotContain("secret", text);
        Assert.DoesNotContain("older", text);
        Assert.Contains("登录成功", text);
    }
}
