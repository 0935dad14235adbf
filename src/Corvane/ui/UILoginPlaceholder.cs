/*
 * Offers the same login kind and panel switching as the full sign-in screen, but contacts no
 * account service: the button and Enter in the password field both end in a tip. Build creates the
 * controls and assigns them to the component, and OnCreate connects the handlers.
 */
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>A stand-in login screen (logo, product name, account and password fields, sign-in button).</summary>
public sealed class UILoginPlaceholder : UIBase
{
    public SceneObject? panel;
    public InputField? user;
    public InputField? pass;
    public Button? loginButton;
    public Label? productName;
    public Image? logo;

    public override UIType getUIType() => UIType.login;

    public override void openUI() => panel?.SetActive(true);

    public override void closeUI() => panel?.SetActive(false);

    /// <summary>
    /// Both handlers depend on the fields assigned in Build; a null control is skipped without an
    /// error.
    /// </summary>
    protected internal override void OnCreate()
    {
        loginButton?.AddClickHandler(OnLoginClicked);
        pass?.AddSubmitHandler(_ => OnLoginClicked());
    }

    protected internal override void OnDestroyed() => loginButton?.RemoveClickHandler(OnLoginClicked);

    private void OnLoginClicked()
    {
        // An account of only spaces counts as empty, while a password of only spaces counts as
        // entered. Null controls count as empty too.
        bool empty = string.IsNullOrWhiteSpace(user?.text) || string.IsNullOrEmpty(pass?.text);
        UITip.instance?.ShowTip(empty ? "请输入账号和密码" : "登录服务暂未开放", 3f);
    }

    /// <summary>Builds the screen under <paramref name="parent"/>; the panel starts hidden until the manager opens it.</summary>
    public static UILoginPlaceholder Build(SceneObject parent)
    {
        var holder = UiKit.Group(parent, "UILogin", r => r.Fill());
        var panel = UiKit.Group(holder, "Panel", r => r.Fill());
        var logoObject = new SceneObject("Logo", panel);
        logoObject.Rect.Centered(0.5f, 0f, Theme.LogoSize, Theme.LogoSize, 0, 150);
        var logo = logoObject.AddComponent<Image>(i => i.pictureName = Resources.Exists("CurrentLogo") ? "CurrentLogo" : "ui/DefaultLogo");
        var productName = UiKit.Label(panel, "ProductName", Branding.ProductName, r => r.TopBand(212, 40, Theme.ScreenMargin), Theme.TitleSize, align: TextAlign.Center);
        var user = UiKit.Input(panel, "user", "账号", r => r.TopBand(290, Theme.ControlHeight, Theme.ScreenMargin));
        // Rows are 60 apart (48 high plus a 12 gap), so the password field starts at 350 and the
        // button, with one more gap, at 422.
        var pass = UiKit.Input(panel, "pass", "密码", r => r.TopBand(290 + Theme.ControlHeight + Theme.Space, Theme.ControlHeight, Theme.ScreenMargin), password: true);
        var login = UiKit.Button(panel, "login", "登 录", r => r.TopBand(290 + 2 * (Theme.ControlHeight + Theme.Space) + Theme.Space, Theme.ControlHeight, Theme.ScreenMargin));
        // Only the panel is hidden; the holder carrying the component is left as it is, and openUI
        // later activates the panel.
        panel.SetActive(false);
        return holder.AddComponent<UILoginPlaceholder>(c =>
        {
            c.panel = panel;
            c.user = user;
            c.pass = pass;
            c.loginButton = login;
            c.productName = productName;
            c.logo = logo;
        });
    }
}
