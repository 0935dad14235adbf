namespace Corvane;

public static partial class ToollSingBox
{
    /// <summary>
    /// One node check and its report to the server. The check arrives with the node-health monitor; until then
    /// this completes at once, so its callers (the VPN bridge after a reload) already run their road.
    /// </summary>
    public static Task ExecuteNodeCheckOnce() => Task.CompletedTask;
}
