using Corvane;
using Corvane.Engine;
using System.Globalization;

namespace SingBox.UI;

/// <summary>Switches between the full screens: one is current at a time; opens the login screen on its first frame.</summary>
public sealed class UIManager : Component
{
    public static UIManager? instance;

    /// <summary>Every screen the manager can open, set up in the scene.</summary>
    public List<UIBase>? uiList = new();

    /// <summary>The screen opened last, or null.</summary>
    public UIBase? currentUI;

    protected internal override void OnCreate()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
            Owner.KeepAcrossLoads();
        }
    }

    protected internal override void OnFirstFrame() => openUiType(UIType.login);

    protected internal override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Closes the current screen and opens the first screen of the kind. Returns it, or null when none reports the kind.</summary>
    public UIBase? openUiType(UIType type)
    {
        if (uiList == null)
        {
            Tooll.LogError("[UIManager] uiList为null，无法打开UI");
            return null;
        }
        if (currentUI != null && !currentUI.IsDestroyed && currentUI.isOpen)
        {
            currentUI.closeUI();
            currentUI.isOpen = false;
        }
        try
        {
            var match = uiList.FirstOrDefault(ui => IsPresent(ui) && ui.getUIType() == type);
            if (match != null)
            {
                match.openUI();
                currentUI = match;
                match.isOpen = true;
                return match;
            }
        }
        catch (Exception ex)
        {
            Tooll.LogError("[UIManager] 查找UI时发生异常: " + ex.Message);
            Tooll.LogError("[UIManager] 异常堆栈: " + ex.StackTrace);
        }
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[UIManager] 没有找到匹配的UI, type: {0}", type));
        return null;
    }

    /// <summary>
    /// Closes the open screen's view (its open flag and <see cref="currentUI"/> stay) and returns the first screen
    /// of the kind without opening it.
    /// </summary>
    public UIBase? getUI(UIType type)
    {
        if (currentUI != null && !currentUI.IsDestroyed && currentUI.isOpen) currentUI.closeUI();
        return uiList?.FirstOrDefault(ui => IsPresent(ui) && ui.getUIType() == type);
    }

    public UIBase? getCurrentNpcUI() => currentUI;

    private static bool IsPresent(UIBase? ui) => ui != null && !ui.IsDestroyed;
}
