using Vantor.Sdk;

namespace Vantor.Gen;

/// <summary>The account server's error statuses, registered as error-code titles for the request engine's log lines.</summary>
public static class GameCode
{
    public static readonly int SystemOtherErrCode = CmdKit.MappingErrorCode(1000, "系统其它错误");
    public static readonly int ValidateErrCode = CmdKit.MappingErrorCode(1001, "参数验错误");
    public static readonly int CmdInfoErrorCode = CmdKit.MappingErrorCode(1002, "路由错误");
    public static readonly int IdleErrorCode = CmdKit.MappingErrorCode(1003, "心跳超时相关");
    public static readonly int VerifyIdentity = CmdKit.MappingErrorCode(1004, "请先登录");
    public static readonly int ClassNotExist = CmdKit.MappingErrorCode(1005, "class 不存在");
    public static readonly int DataNotExist = CmdKit.MappingErrorCode(1006, "数据不存在");
    public static readonly int ForcedOffline = CmdKit.MappingErrorCode(1007, "强制玩家下线");
    public static readonly int FindBindingLogicServerNotExist = CmdKit.MappingErrorCode(1008, "绑定的游戏逻辑服不存在");

    /// <summary>Makes sure the titles are registered (touching the class runs the registrations once).</summary>
    public static void Init()
    {
        _ = SystemOtherErrCode + FindBindingLogicServerNotExist;
    }
}
