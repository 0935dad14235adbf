/*
 * Ties three broadcast routes to callbacks. Static fields pass each merged route and its title
 * through CmdKit and keep the result, which the Listen methods hand to ListenCommand.Of as the key
 * of the listener map.
 */
using My.Operation;
using Vantor.Sdk;
using System.Globalization;

namespace Vantor.Gen;

/// <summary>The account server's broadcasts (command 3) and their listener registrations.</summary>
public static class Listener
{
    /// <summary>
    /// Shared by all three routes, so only the route number tells their log lines apart.
    /// </summary>
    private const string Title = "IntValue method description";

    public static readonly int infoBroadcast_3_50 = CmdKit.MappingBroadcast(CmdKit.Merge(3, 50), Title);
    public static readonly int 区域广播_3_51 = CmdKit.MappingBroadcast(CmdKit.Merge(3, 51), Title);
    public static readonly int 动态广播_3_52 = CmdKit.MappingBroadcast(CmdKit.Merge(3, 52), Title);

    public static ListenCommand ListenInfoBroadcast(CallbackDelegate callback) => ListenCommand.Of(infoBroadcast_3_50, callback);

    public static ListenCommand Listen区域广播(CallbackDelegate callback) => ListenCommand.Of(区域广播_3_51, callback);

    public static ListenCommand Listen动态广播(CallbackDelegate callback) => ListenCommand.Of(动态广播_3_52, callback);

    /// <summary>Registers a logging listener for all three broadcasts (a diagnostic aid; the client does not call it).</summary>
    public static void Listener_vantor()
    {
        // Takes over all three routes: callbacks registered on them before this call no longer
        // receive broadcasts.
        foreach (var route in new[] { infoBroadcast_3_50, 区域广播_3_51, 动态广播_3_52 })
        {
            ListenCommand.Of(route, result =>
            {
                int cmdMerge = result.GetCmdMerge();
                // Logs the WithoutPassword form, not the record itself; keep that call, because
                // this text reaches the configured console.
                VantorSetting.GameGameConsole.Log(string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2}", CmdKit.ToString(cmdMerge),
                    CmdKit.GetBroadcastTitle(cmdMerge), Corvane.AccountJson.WithoutPassword(result.GetValue<UserProto>())));
            });
        }
    }
}
