/*
 * Packs a command pair into one int, used as the route key, and keeps readable titles for such
 * numbers. The Mapping methods store a title and return the number unchanged, so a route can be
 * defined and titled in one expression. Requests, broadcasts and error codes have separate
 * registries, so equal numbers do not clash.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Vantor.Sdk;

/// <summary>Route arithmetic (command in the high 16 bits, sub-command in the low 16) and the title registries.</summary>
public static class CmdKit
{
    public static readonly TitleDictionary RequestDictionary = new();
    public static readonly TitleDictionary BroadcastDictionary = new();
    public static readonly TitleDictionary ErrorCodeDictionary = new();

    /// <summary>
    /// Merge(3, 50) is 3 * 65536 + 50 = 196658; shifting right by 16 gives 3 again and the mask
    /// gives 50. The sub-command must lie in 0 to 65535, or it spills into the command.
    /// </summary>
    public static int Merge(int cmd, int subCmd) => (cmd << 16) + subCmd;

    public static int GetCmd(int cmdMerge) => cmdMerge >> 16;

    public static int GetSubCmd(int cmdMerge) => cmdMerge & 0xFFFF;

    public static string ToString(int cmdMerge) => string.Format(CultureInfo.InvariantCulture, "cmd:{0}-{1}", GetCmd(cmdMerge), GetSubCmd(cmdMerge));

    public static int MappingRequest(int cmdMerge, string title)
    {
        RequestDictionary.Add(cmdMerge, title);
        return cmdMerge;
    }

    public static int MappingBroadcast(int cmdMerge, string title)
    {
        BroadcastDictionary.Add(cmdMerge, title);
        return cmdMerge;
    }

    public static int MappingErrorCode(int errorCode, string title)
    {
        ErrorCodeDictionary.Add(errorCode, title);
        return errorCode;
    }

    public static string GetRequestTitle(int cmdMerge) => RequestDictionary.Get(cmdMerge);

    public static string GetBroadcastTitle(int cmdMerge) => BroadcastDictionary.Get(cmdMerge);

    public static string GetErrorCodeTitle(int errorCode) => ErrorCodeDictionary.Get(errorCode);
}

/// <summary>Titles by number for log lines. The first title given for a key stays.</summary>
public sealed class TitleDictionary
{
    public const string Missing = "...";

    private readonly ConcurrentDictionary<int, string> _map = new();

    /// <summary>
    /// A repeated key is ignored without an exception.
    /// </summary>
    public void Add(int key, string title) => _map.TryAdd(key, title);

    public string Get(int key) => _map.TryGetValue(key, out var title) ? title : Missing;
}
