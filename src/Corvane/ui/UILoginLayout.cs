/*
 * Creates the sign-in screen's object tree once and hands the controls to the UILogin component,
 * whose other methods then only switch objects on and off. Both forms hang below one shared pair
 * of account and password fields, and just one form starts visible. Vertical positions are running
 * sums from the top of a fixed-height column, so changing one height or gap moves everything
 * placed after it.
 */
using Corvane;
using System.Numerics;
using Corvane.Engine;

namespace SingBox.UI;

public sealed partial class UILogin
{
    private const float LinkHeight = 36;
    private const float LinkWidth = 112;
    private const float CodeButtonWidth = 132;
    /// <summary>
    /// Must stay at least as tall as the longest form: the registration form's back link ends at
    /// 644.
    /// </summary>
    private const float ColumnHeight = 760;

    /// <summary>
    /// Builds the screen under <paramref name="parent"/>: logo, product name, the shared account and password
    /// fields, then the sign-in form or the registration form below them. The panel starts hidden until the
    /// manager opens it.
    /// </summary>
    public static UILogin Build(SceneObject parent)
    {
        const float m = Theme.ScreenMargin;
        const float h = Theme.ControlHeight;
        const float row = Theme.ControlHeight + Theme.Space;

        var holder = UiKit.Group(parent, "UILogin", r => r.Fill());
        var panel = UiKit.Group(holder, "Panel", r => r.Fill());
        // The content column keeps the default window's positions and stays centred in taller windows.
        var column = UiKit.Group(panel, "Column", r =>
        {
            // Both vertical anchors sit on the parent's middle line, so the offsets of -380 and
            // +380 alone give the 760 height; horizontally the column stretches with the parent.
            r.AnchorMin = new Vector2(0, 0.5f);
            r.AnchorMax = new Vector2(1, 0.5f);
            r.OffsetMin = new Vector2(0, -ColumnHeight / 2);
            r.OffsetMax = new Vector2(0, ColumnHeight / 2);
        });

        var logoObject = new SceneObject("Logo", column);
        logoObject.Rect.Centered(0.5f, 0f, Theme.LogoSize, Theme.LogoSize, 0, 112);
        logoObject.AddComponent<Image>(i => i.pictureName = Resources.Exists("CurrentLogo") ? "CurrentLogo" : "ui/DefaultLogo");
        UiKit.Label(column, "ProductName", Branding.ProductName, r => r.TopBand(172, 40, m), Theme.TitleSize, align: TextAlign.Center);

        float top = 236;
        var user = UiKit.Input(column, "user", "账号", r => r.TopBand(top, h, m));
        var pass = UiKit.Input(column, "pass", "密码", r => r.TopBand(top + row, h, m), password: true);
        // 236 + 2 * 60 + 12 = 368: the extra Space sets the sign-in button apart from the password
        // field, which ends at 344.
        float below = top + 2 * row + Theme.Space;

        // Sign-in form.
        var loginForm = UiKit.Group(column, "LoginForm", r => r.Fill());
        var login = UiKit.Button(loginForm, "login", "登 录", r => r.TopBand(below, h, m));
        float links = below + h + Theme.Space;
        var showRegister = UiKit.Link(loginForm, "registerLink", "注册账号", r => r.At(0, 0, m, links, LinkWidth, LinkHeight), TextAlign.Left);
        // Anchored to the right edge, so x is negative: -24 - 112 = -136 leaves the link's right
        // side at the margin.
        var website = UiKit.Link(loginForm, "websiteLink", "访问官网", r => r.At(1, 0, -m - LinkWidth, links, LinkWidth, LinkHeight), TextAlign.Right);

        // Registration form (same account and password fields).
        var registerForm = UiKit.Group(column, "RegisterForm", r => r.Fill());
        // Takes the extra Space back, giving 356, so the e-mail field follows the password field
        // at the normal row distance. The lambdas below capture the variable y itself, so each
        // must have run before y is next increased.
        float y = below - Theme.Space;
        var email = UiKit.Input(registerForm, "email", "邮箱", r => r.TopBand(y, h, m));
        y += row;
        var referral = UiKit.Input(registerForm, "referralCode", "邀请码（选填）", r => r.TopBand(y, h, m));
        y += row;
        var codeGroup = UiKit.Group(registerForm, "emailCodeGroup", r => r.TopBand(y, h, m));
        var codeInput = UiKit.Input(codeGroup, "emailCode", "邮箱验证码", r =>
        {
            r.Fill();
            // Stops the input 144 short of the group's right edge: 132 for the button and a gap of
            // 12.
            r.OffsetMax = new Vector2(-(CodeButtonWidth + Theme.Space), 0);
        });
        var codeButton = UiKit.Button(codeGroup, "emailCodeBtn", EmailCodeButtonCaption,
            r => r.At(1, 0, -CodeButtonWidth, 0, CodeButtonWidth, h), primary: false, textSize: Theme.BodySize);
        y += row + Theme.Space;
        var registerButton = UiKit.Button(registerForm, "register", "注 册", r => r.TopBand(y, h, m));
        y += h + Theme.Space;
        var back = UiKit.Link(registerForm, "backToLogin", "返回登录", r => r.Centered(0.5f, 0, LinkWidth, LinkHeight, 0, y + LinkHeight / 2));
        // Sign-in comes first; the submit handlers of the shared fields also read the login form's
        // active state to choose between signing in and registering.
        registerForm.SetActive(false);

        panel.SetActive(false);
        // The component sits on the holder, not on the panel it shows and hides. OnCreate skips
        // null controls, so one left out here would get no handler and raise no error.
        return holder.AddComponent<UILogin>(c =>
        {
            c.ui = panel;
            c.user = user;
            c.pass = pass;
            c.email = email;
            c.referralCodeInput = referral;
            c.emailCodeGroup = codeGroup;
            c.emailCodeInput = codeInput;
            c.emailCodeBtn = codeButton;
            c.loginBtn = login;
            c.registerBtn = registerButton;
            c.showRegisterBtn = showRegister;
            c.backToLoginBtn = back;
            c.websiteBtn = website;
            c.loginForm = loginForm;
            c.registerForm = registerForm;
            // A successful registration inverts each entry, so the two forms must be in opposite
            // states for the flip to swap them.
            c.regSuccess = new List<SceneObject> { registerForm, loginForm };
        });
    }
}
