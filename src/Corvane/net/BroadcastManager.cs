using Corvane.Engine;
using My.Operation;
using SingBox.UI;
using Vantor.Gen;
using Vantor.Sdk;
using System.Globalization;

namespace Corvane;

/// <summary>
/// Listens for the server's subscription broadcast (3-50): takes the pushed descriptor lists, refreshes every
/// subscription and then runs the main screen's delay test. One per process.
/// </summary>
public sealed class BroadcastManager : Component
{
    private static BroadcastManager? _instance;

    public static BroadcastManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>The main screen's front component (set in the scene); its phone screen runs the delay test.</summary>
    public Component? uiMain;

    /// <summary>
    /// The delay test of the phone screen behind a main screen's front component, or none; the client's composition
    /// plugs it in.
    /// </summary>
    public static Func<Component, Action?> PhoneLatencyTest { get; set; } = _ => null;

    /// <summary>Raised on the main thread after a broadcast's lists were applied (before the refresh runs).</summary>
    public static event Action<UserProto>? OnSubscriptionsPushed;

    protected internal override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(Owner);
            return;
        }
        _instance = this;
    }

    protected internal override void OnFirstFrame()
    {
        if (_instance != this) return;
        Tooll.Log("监听初始化：");
        Listener.ListenInfoBroadcast(result => Tooll.Post(() => handlerCdk(result)));
    }

    protected internal override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    public void handlerCdk(ResponseResult broadcast)
    {
        UserProto p;
        try { p = broadcast.GetValue<UserProto>(); }
        catch (Exception ex)
        {
            Tooll.LogError("[BroadcastManager] 广播解析失败: " + ex.Message);
            return;
        }
        Tooll.Log(LogMasking.MaskIpAddresses(string.Format(CultureInfo.InvariantCulture, "收到广播>>{0}", AccountJson.WithoutPassword(p))));
        PlayerData.subUrlsList = p.Subs;
        PlayerData.subUrlsList1 = p.Subs1;
        OnSubscriptionsPushed?.Invoke(p);
        if (IsDestroyed) return;
        UIAsyncHelper.RunAsyncInStart(this, RefreshAsync, ex =>
        {
            Tooll.LogError("[UIMain] 刷新订阅失败: " + ex.Message);
            Tooll.Post(() => NetTips.Show("刷新订阅失败，请重试"));
        });
    }

    // Number of the latest broadcast's refresh: refreshes of a burst are merged into one run, and only the
    // latest broadcast starts the delay test once it is done, not every broadcast of the burst.
    private int _refreshSeq;

    private async Task RefreshAsync()
    {
        int seq = ++_refreshSeq;
        await SubscriptionUpdate.updateAllSub();
        if (seq != _refreshSeq) return;
        var test = FindLatencyTest();
        if (test != null) Tooll.Post(test);
    }

    // The phone screen's test-all-delays handler, reached through the main screen's front component.
    private Action? FindLatencyTest()
    {
        if (uiMain == null || uiMain.IsDestroyed) return null;
        return PhoneLatencyTest(uiMain);
    }

    internal static void ResetForTests() => OnSubscriptionsPushed = null;
}
