using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// The side menu's button handler: it acts by the name of the object it sits on ("联系我们", "切换账号" for
/// <see cref="OnBtnClick"/>; "菜单", "关闭侧滑栏" for <see cref="CeHuaLan"/>).
/// </summary>
public sealed class UIBtnClick : Component
{
    public const string ContactName = "联系我们";
    public const string SwitchAccountName = "切换账号";
    public const string MenuName = "菜单";
    public const string CloseMenuName = "关闭侧滑栏";

    /// <summary>The last switch-account road started (tests wait on it).</summary>
    public Task? LastSwitch { get; private set; }

    /// <summary>The button's handler, by the name of this object.</summary>
    public void OnBtnClick()
    {
        switch (Owner.Name)
        {
            case ContactName:
                Tooll.OpenUrl(PlayerData.userData?.LinkUrl);
                break;
            case SwitchAccountName:
                PlayerData.outboundConfigs.Clear();
                var compact = UIMain.Instance?.Screen?.line;
                if (compact != null)
                {
                    compact.list.Clear();
                    compact.ClearChildren();
                }
                LastSwitch = SwitchAccountAndReconnectAsync();
                break;
        }
    }

    /// <summary>The side menu's buttons: "菜单" slides it in, "关闭侧滑栏" slides it out.</summary>
    public void CeHuaLan(PanelAnimator? controller)
    {
        if (controller == null) return;
        if (Owner.Name == MenuName) controller.SetTrigger(PanelAnimator.Open);
        else if (Owner.Name == CloseMenuName) controller.SetTrigger(PanelAnimator.Close);
    }

    /// <summary>
    /// Leaves the account: a running tunnel is stopped first, the account state and the remembered account are
    /// dropped (the next start waits for the user), the connection starts over and the login screen opens.
    /// </summary>
    public async Task SwitchAccountAndReconnectAsync()
    {
        try
        {
            var phone = UIManager.instance?.getUI(MainScreens.MainType) as UIMainBase;
            if (phone != null && phone.isStart)
            {
                await phone.OnStartClose();
                await MainThreadWait.RealSecondsAsync(0.5);
            }
            ToollNet.isAutoLogin = false;
            ToollNet.user = "";
            ToollNet.pass = "";
            ToollNet.IsLoggedIn = false;
            ToollNet.ResetLastLine();
            // The account left is no longer remembered: the next start waits for the user instead of signing it in.
            CredentialStore.Clear();
            MyNetConfig.SafeCloseSocket();
            NetMain.Instance?.StartSwitchAccountReconnect();
            UIManager.instance?.openUiType(UIType.login);
        }
        catch (Exception ex)
        {
            Tooll.LogError("[UIBtnClick] 切换账号失败: " + ex.Message);
        }
    }
}
