/*
 * Holds one language's log words, fixed at construction; changing language takes a new
 * VantorLocale.
 */
namespace Vantor.Sdk;

public enum VantorLanguage
{
    /// <summary>
    /// Zero, so an unset VantorLanguage field means Chinese.
    /// </summary>
    China = 0,
    Us = 1,
}

/// <summary>Words used in the request engine's log lines.</summary>
public sealed class VantorLocale
{
    public string RequestName { get; }
    public string RequestCallbackName { get; }
    public string BroadcastName { get; }
    public string TimeName { get; }
    public string OtherCallbackName { get; }
    public string IdleCallbackName { get; }

    public VantorLocale() : this(VantorLanguage.China) { }

    public VantorLocale(VantorLanguage language)
    {
        // Only Us selects English; an undefined value such as (VantorLanguage)5 gets the Chinese
        // words. A new word must be assigned in both branches, or it stays null in one language.
        if (language == VantorLanguage.Us)
        {
            RequestName = "Request";
            RequestCallbackName = "RequestCallback";
            BroadcastName = "BroadcastCallback";
            TimeName = "Time";
            OtherCallbackName = "OtherCallback";
            IdleCallbackName = "IdleCallback";
        }
        else
        {
            RequestName = "请求";
            RequestCallbackName = "请求回调";
            BroadcastName = "广播监听回调";
            TimeName = "耗时";
            OtherCallbackName = "其他回调";
            IdleCallbackName = "心跳回调";
        }
    }
}
