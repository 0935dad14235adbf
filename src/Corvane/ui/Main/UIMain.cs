using System.Collections;
using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// The main screen's front component: the scene's controls call its handlers, which forward to the platform screen
/// (the phone screen when it is set, else the desktop one). It also runs the subscription refresh.
/// </summary>
public sealed class UIMain : Component
{
    /// <summary>Seconds a refresh may wait for the server's subscriptions.</summary>
    public const float REFRESH_TIMEOUT = 30f;

    private static UIMain? _instance;

    /// <summary>The first front component created.</summary>
    public static UIMain? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>The desktop screen, where one is set.</summary>
    public UIMainWin? win;
    /// <summary>The phone screen.</summary>
    public UIMainAndroid? android;

    public bool isRefreshing;
    public Routine? refreshTimeoutRoutine;
    /// <summary>The line for which a line change was last forwarded.</summary>
    public OutboundConfig? lastSwitchLine;

    /// <summary>The screen the handlers forward to.</summary>
    public UIMainBase? Screen => android != null && !android.IsDestroyed ? android : win;

    protected internal override void OnCreate()
    {
        if (_instance == null || _instance.IsDestroyed) _instance = this;
    }

    protected internal override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The connect button.</summary>
    public void StartOrClose()
    {
        var screen = Screen;
        if (screen != null) _ = screen.OnStartClose();
    }

    /// <summary>The routing toggle changed.</summary>
    public void SwitchState() => Screen?.OnSwitchStateChanged();

    /// <summary>The current line changed (picked in a list, or switched by the subscription update).</summary>
    public void SwitchLine()
    {
        var current = PlayerData.currentLine;
        if (current == null) return;
        if (lastSwitchLine != null && current.IsSameLine(lastSwitchLine)) return;
        lastSwitchLine = current;
        Screen?.OnSwitchStateChanged();
    }

    /// <summary>Refreshes the account's subscriptions, then updates them all and tests the delays.</summary>
    public void RefreshSub()
    {
        ShowTip("正在刷新中，请稍候");
        if (isRefreshing)
        {
            Tooll.Log("[UIMain] 正在刷新中，请稍候");
            return;
        }
        if (!ToollNet.isConnected(false))
        {
            Tooll.Log("[UIMain] 网络未连接");
            ShowTip("网络未连接到服务器");
            return;
        }
        UILoadAnm.Instance?.setLoadAnm(true, 5f);
        isRefreshing = true;
        if (refreshTimeoutRoutine != null) StopRoutine(refreshTimeoutRoutine);
        var timeout = StartRoutine(RefreshTimeout());
        refreshTimeoutRoutine = timeout.IsFinished ? null : timeout;
        ToollNet.getSub(() =>
        {
            if (refreshTimeoutRoutine != null)
            {
                StopRoutine(refreshTimeoutRoutine);
                refreshTimeoutRoutine = null;
            }
            UIAsyncHelper.RunAsyncInStart(this, RefreshAsync);
        });
    }

    private async Task RefreshAsync()
    {
        try
        {
            await ToollSingBox.updateAllSub();
            var screen = Screen;
            if (screen != null) Tooll.Post(screen.OnTestLatencyClick);
        }
        catch (Exception ex)
        {
            Tooll.LogError("[UIMain] 刷新订阅失败: " + ex.Message);
            Tooll.Post(() => ShowTip("刷新订阅失败，请重试"));
        }
        finally
        {
            isRefreshing = false;
        }
    }

    private IEnumerator RefreshTimeout()
    {
        yield return Wait.Seconds(REFRESH_TIMEOUT);
        Tooll.LogWarning("[UIMain] 刷新订阅超时");
        Tooll.Post(() => ShowTip("刷新订阅超时，请重试"));
        refreshTimeoutRoutine = null;
        isRefreshing = false;
    }

    private static void ShowTip(string text) => UITip.instance?.ShowTip(text, 3f);
}
