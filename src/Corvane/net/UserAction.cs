/*
 * Gives each account operation a fixed route number and sends a protobuf payload on it. The
 * callback forms go through Send and return the command already sent; the OfAwait forms return a
 * task for the answer. Both build a new RequestCommand per call, so repeated calls get their own
 * message numbers.
 */
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;

namespace Vantor.Gen;

/// <summary>The account requests (command 3): a factory that sends each one with a callback, and awaitable twins.</summary>
public static class UserAction
{
    /// <summary>
    /// Each route is merged from command and subcommand, as in 3 and 10 for sendEmailCode_3_10, and
    /// registered when the static fields are initialized. The stored value is what requests send as
    /// cmdMerge, so the numbers must match the server's.
    /// </summary>
    public static readonly int login_3_1 = CmdKit.MappingRequest(CmdKit.Merge(3, 1), "");
    public static readonly int register_3_2 = CmdKit.MappingRequest(CmdKit.Merge(3, 2), "");
    public static readonly int getSub_3_3 = CmdKit.MappingRequest(CmdKit.Merge(3, 3), "");
    public static readonly int switchNode_3_4 = CmdKit.MappingRequest(CmdKit.Merge(3, 4), "");
    public static readonly int useCdk_3_6 = CmdKit.MappingRequest(CmdKit.Merge(3, 6), "");
    public static readonly int getTraffic_3_7 = CmdKit.MappingRequest(CmdKit.Merge(3, 7), "");
    public static readonly int sendEmailCode_3_10 = CmdKit.MappingRequest(CmdKit.Merge(3, 10), "");
    public static readonly int linkFailure_3_11 = CmdKit.MappingRequest(CmdKit.Merge(3, 11), "");

    /// <summary>
    /// The callback is attached before Execute because Execute writes at once and the answer could
    /// otherwise arrive first. Of serializes the payload immediately, so later changes to the
    /// message do not reach the server; a null payload throws before anything is sent.
    /// </summary>
    private static RequestCommand Send(int route, IMessage payload, CallbackDelegate callback) =>
        RequestCommand.Of(route, payload).OnCallback(callback).Execute();

    public static RequestCommand OfLogin(UserProto userProto, CallbackDelegate callback) => Send(login_3_1, userProto, callback);

    public static RequestCommand OfRegister(UserProto userProto, CallbackDelegate callback) => Send(register_3_2, userProto, callback);

    public static RequestCommand OfGetSub(UserProto userProto, CallbackDelegate callback) => Send(getSub_3_3, userProto, callback);

    public static RequestCommand OfSwitchNode(UserProto userProto, CallbackDelegate callback) => Send(switchNode_3_4, userProto, callback);

    public static RequestCommand OfUseCdk(UserProto proto, CallbackDelegate callback) => Send(useCdk_3_6, proto, callback);

    public static RequestCommand OfGetTraffic(UserProto proto, CallbackDelegate callback) => Send(getTraffic_3_7, proto, callback);

    public static RequestCommand OfSendEmailCode(UserProto userProto, CallbackDelegate callback) => Send(sendEmailCode_3_10, userProto, callback);

    /// <summary>The failure report carries no callback: nothing in the client waits for its answer.</summary>
    public static RequestCommand OfLinkFailure(LinkProtos proto) => RequestCommand.Of(linkFailure_3_11, proto).Execute();

    /// <summary>
    /// An error reply still completes the task normally, so callers check Success() before reading
    /// the value. A time-out or failed write faults the task, while a null payload throws directly
    /// from the call, before a task exists.
    /// </summary>
    public static Task<ResponseResult> OfAwaitLogin(UserProto userProto) => RequestCommand.OfAwait(login_3_1, userProto);

    public static Task<ResponseResult> OfAwaitRegister(UserProto userProto) => RequestCommand.OfAwait(register_3_2, userProto);

    public static Task<ResponseResult> OfAwaitGetSub(UserProto userProto) => RequestCommand.OfAwait(getSub_3_3, userProto);

    public static Task<ResponseResult> OfAwaitSwitchNode(UserProto userProto) => RequestCommand.OfAwait(switchNode_3_4, userProto);

    public static Task<ResponseResult> OfAwaitUseCdk(UserProto proto) => RequestCommand.OfAwait(useCdk_3_6, proto);

    public static Task<ResponseResult> OfAwaitGetTraffic(UserProto proto) => RequestCommand.OfAwait(getTraffic_3_7, proto);

    public static Task<ResponseResult> OfAwaitSendEmailCode(UserProto userProto) => RequestCommand.OfAwait(sendEmailCode_3_10, userProto);
}
