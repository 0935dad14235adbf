/*
 * Packs a command and a sub-command into one integer, which identifies a request or broadcast, and
 * holds the texts for error statuses.
 */
namespace Corvane.DevServer;

/// <summary>The account routes this server answers (command 3) and the broadcast it pushes.</summary>
public static class Routes
{
    public const int Command = 3;

    /// <summary>
    /// The command sits above the low 16 bits, so sub must stay within 0 to 65535 or it spills into
    /// the command. Merge(3, 1) is 196608 + 1 = 196609, and Sub gives back 1.
    /// </summary>
    public static int Merge(int cmd, int sub) => (cmd << 16) + sub;

    public static int Sub(int route) => route & 0xFFFF;

    /// <summary>
    /// Computed by a method call, these cannot be const and so cannot serve as case labels.
    /// </summary>
    public static readonly int Login = Merge(3, 1);
    public static readonly int Register = Merge(3, 2);
    public static readonly int GetSub = Merge(3, 3);
    public static readonly int SwitchNode = Merge(3, 4);
    public static readonly int UseCdk = Merge(3, 6);
    public static readonly int GetTraffic = Merge(3, 7);
    public static readonly int SendEmailCode = Merge(3, 10);
    public static readonly int LinkFailure = Merge(3, 11);
    public static readonly int InfoBroadcast = Merge(3, 50);
    public static readonly int AreaBroadcast = Merge(3, 51);
    public static readonly int DynamicBroadcast = Merge(3, 52);

    /// <summary>Error statuses and their texts, as the tenant server names them.</summary>
    public static readonly IReadOnlyDictionary<int, string> ErrorTexts = new Dictionary<int, string>
    {
        [1000] = "系统其它错误",
        [1001] = "参数验错误",
        [1002] = "路由错误",
        [1003] = "心跳超时相关",
        [1004] = "请先登录",
        [1005] = "class 不存在",
        [1006] = "数据不存在",
        [1007] = "强制玩家下线",
        [1008] = "绑定的游戏逻辑服不存在",
    };
}
