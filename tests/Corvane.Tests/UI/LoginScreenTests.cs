/*
 * Drives the login screen through clicks and typing in a headless engine and checks both what the
 * user sees and what the development tenant receives. LoginWorld holds the tenant, the engine
 * harness and the screens; its constructor starts them, so a test can use the screen at once and
 * must dispose the world at the end. A press only starts a request, so tests wait with Until for
 * the tip, screen or request count that the answer brings. The validation table needs no tenant
 * and builds its own harness. Portal configuration, connection state and the URL opener are
 * static, hence the shared collection and the resets.
 */
using Corvane.DevServer;
using Corvane.Engine;
using Corvane.Tests.Net;
using Corvane.Tests.Support;
using SingBox.UI;

namespace Corvane.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because these tests read
/// and change static state such as PortalConfigLoader.Current, ToollNet and Platform.UrlOpener.
/// </summary>
[Collection("Engine")]
public sealed class LoginScreenTests
{
    /// <summary>
    /// Reports the UIType of the Android main screen, so opening that type after a login reaches
    /// this class. Its openUI is empty; the tests only read isOpen, which comes from the base
    /// class.
    /// </summary>
    private sealed class MainScreen : UIBase
    {
        public override UIType getUIType() => UIType.mainAndroid;
        public override void openUI() { }
    }

    /// <summary>The screens on top of the development tenant, with a stand-in main screen to be opened.</summary>
    private sealed class LoginWorld : IDisposable
    {
        /// <summary>
        /// W owns the tenant and the harness. Set and Main are filled by the scene callback passed
        /// to it and are null until that callback has run, which is the case once the constructor
        /// returns.
        /// </summary>
        public readonly AccountWorld W;
        public ScreenSet Set = null!;
        public MainScreen Main = null!;

        public LoginWorld(bool withStoredLogin = false)
        {
            W = new AccountWorld(withStoredLogin: withStoredLogin, moreScene: () =>
            {
                // Building without the main screen leaves MainScreen below as the one to be
                // opened, so no real main screen logic runs in the login tests.
                Set = ScreenSet.Build(withMain: false);
                Main = Set.Add(new SceneObject("UIMain", Set.SafeArea).AddComponent<MainScreen>());
            });
            W.Begin();
        }

        public HeadlessHarness H => W.H;
        /// <summary>
        /// Single throws when the scene holds no login screen or more than one, so a wrongly built
        /// scene fails here and not in a later assertion.
        /// </summary>
        public UILogin Screen => Set.Manager.uiList!.OfType<UILogin>().Single();
        /// <summary>
        /// The text counts only while the label's object is active; a hidden label gives an empty
        /// string even if it still holds an earlier tip. Trim drops padding around the shown text.
        /// </summary>
        public string Tip => Set.Tip.ti_shi!.Owner.ActiveSelf ? Set.Tip.ti_shi.text.Trim() : "";
        public bool OverlayUp => Set.Overlay.loadAnm!.ActiveSelf;
        public int RequestsOn(int route) => W.Tenant.Account.RequestsOn(route).Count();

        public void Type(InputField field, string text)
        {
            H.Click(field.Owner);
            field.text = "";
            if (text.Length > 0) H.TypeText(text);
        }

        public void Press(Button button) => H.Click(button.Owner);

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// One world runs through all steps, so each step starts from the fields and tips the step
    /// before left behind; the steps cannot be reordered.
    /// </summary>
    [Fact]
    public void TypedAccountSignsInAtTheTenantAndTheMainScreenIsOpened()
    {
        using var l = new LoginWorld();
        var s = l.Screen;
        var steps = new Steps();
        steps.Step("the login screen is open with empty fields", () =>
        {
            Assert.True(s.isOpen);
            Assert.True(s.ui!.ActiveInHierarchy);
            Assert.Equal("", s.user!.text);
            Assert.Equal(InputContent.Password, s.pass!.contentType);
        });
        steps.Step("pressing login with empty fields tips and sends nothing", () =>
        {
            // With both fields empty, the account tip appears and not the password tip, because
            // the account is checked first. No overlay means that no request was begun.
            l.Press(s.loginBtn!);
            Assert.Equal("请输入账号", l.Tip);
            Assert.True(l.W.Logged("验证失败,输入不正确"));
            Assert.False(l.OverlayUp);
        });
        steps.Step("account typed, password missing", () =>
        {
            l.Type(s.user!, "demo");
            l.Press(s.loginBtn!);
            Assert.Equal("请输入密码", l.Tip);
        });
        steps.Step("password typed shows masked; login raises the overlay", () =>
        {
            l.Type(s.pass!, "demo123");
            // One dot for each of the seven characters of "demo123"; the real text stays in the
            // field and is compared with the request further down.
            Assert.Equal("●●●●●●●", s.pass!.DisplayText);
            l.Press(s.loginBtn!);
            Assert.True(l.OverlayUp);
        });
        steps.Step("the tenant receives the typed account and the main screen is asked for", () =>
        {
            Assert.True(l.W.Until(() => l.Main.isOpen, 20), "main screen not opened");
            // Single also covers the two earlier presses: had either of them sent a login, the
            // tenant would hold more than one request by now.
            var sent = Assert.Single(l.W.Tenant.Account.RequestsOn(Routes.Login));
            Assert.Equal("demo", sent.User!.User);
            Assert.Equal("demo123", sent.User.Password);
            Assert.False(s.isOpen);
            Assert.False(s.ui!.ActiveSelf);
            Assert.False(l.OverlayUp);
            Assert.True(ToollNet.IsLoggedIn);
        });
        // Runs last so that the log of the whole sign-in is searched, including the lines written
        // while sending and answering.
        steps.Step("no log line carries the password", () =>
            Assert.DoesNotContain(l.W.Log.Lines, line => line.Text.Contains("demo123", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The tenant's login reply is replaced by one that carries only a message. That text must
    /// reach the tip exactly, the overlay must go away and the login screen must stay open for
    /// another try.
    /// </summary>
    [Fact]
    public void RefusedLoginShowsTheServerTextUnchangedAndStaysOnTheLoginScreen()
    {
        using var l = new LoginWorld();
        var s = l.Screen;
        l.W.Tenant.Account.OverrideReply(Routes.Login, _ => new My.Operation.UserProto { Msg = "账号已被停用，请联系客服" });
        l.Type(s.user!, "demo");
        l.Type(s.pass!, "demo123");
        l.Press(s.loginBtn!);
        // The tip is empty until the answer arrives, because the typed fields pass the local
        // rules; any tip that shows up here therefore comes from the answer.
        Assert.True(l.W.Until(() => l.Tip.Length > 0, 20), "no tip");
        Assert.Equal("账号已被停用，请联系客服", l.Tip);
        Assert.False(l.OverlayUp);
        Assert.True(s.isOpen);
        Assert.False(l.Main.isOpen);
    }

    /// <summary>
    /// Each row gives the first rule that fails, in the order account, password, e-mail, code.
    /// "abc" with "1" breaks two rules but tips only for the account. Four and six blanks pass the
    /// length rules, whereas a blank e-mail or code counts as missing. E-mail is checked only for a
    /// registration, and the code only when verification is on as well.
    /// </summary>
    [Theory]
    // account, password, e-mail, code, registration, verification on -> tip (null: may be sent)
    [InlineData("", "", "", "", false, false, "请输入账号")]
    [InlineData("abc", "", "", "", false, false, "账号至少需要4位")]
    [InlineData("abcd", "", "", "", false, false, "请输入密码")]
    [InlineData("abcd", "12345", "", "", false, false, "密码至少需要6位")]
    [InlineData("    ", "      ", "", "", false, false, null)]
    [InlineData("abcd", "123456", "", "", false, true, null)]
    [InlineData("abcd", "123456", " ", "", true, false, "请输入邮箱")]
    [InlineData("abc", "1", "", "", true, true, "账号至少需要4位")]
    [InlineData("abcd", "123456", "a@b.cn", " ", true, true, "请输入邮箱验证码")]
    [InlineData("abcd", "123456", "a@b.cn", "", true, false, null)]
    public void InputRulesGiveTheFirstFailuresTip(string account, string password, string email, string code, bool reg,
        bool verification, string? tip)
    {
        using var data = new TempDataDirectory();
        using var h = new HeadlessHarness();
        ScreenSet set = null!;
        h.Load("Login", () => set = ScreenSet.Build());
        h.Step();
        // The configuration is static, so it is reset before the row sets its switch and again in
        // the finally block; otherwise one row's switch would carry over into later tests.
        PortalConfigLoader.ResetForTests();
        PortalConfigLoader.Current.enableEmailVerification = verification;
        try
        {
            var s = set.Manager.uiList!.OfType<UILogin>().Single();
            s.user!.text = account;
            s.pass!.text = password;
            s.email!.text = email;
            s.emailCodeInput!.text = code;
            // verify must return true exactly when the row expects no tip, and the label must then
            // be hidden or empty, so result and message cannot disagree.
            Assert.Equal(tip != null, s.verify(reg));
            var label = set.Tip.ti_shi!;
            Assert.Equal(tip ?? "", label.Owner.ActiveSelf ? label.text.Trim() : "");
        }
        finally { PortalConfigLoader.ResetForTests(); }
    }

    /// <summary>
    /// Walks through a whole registration in one world. The request counts add up over the steps:
    /// none after the empty e-mail, two after the refused and the accepted code request.
    /// </summary>
    [Fact]
    public void RegistrationWithTheEmailCodeCountsDownThenRegistersAndFlipsBackToSignIn()
    {
        using var l = new LoginWorld();
        var s = l.Screen;
        var steps = new Steps();
        Assert.True(l.W.Until(() => PortalConfigLoader.HasFetchedOnce, 20), "portal configuration not fetched");
        steps.Step("the registration link shows the form with the code group", () =>
        {
            // Hidden on purpose before the press, so that finding the group active afterwards
            // shows that opening the form turned it on.
            s.emailCodeGroup!.SetActive(false);
            l.Press(s.showRegisterBtn!);
            Assert.True(s.registerForm!.ActiveSelf);
            Assert.False(s.loginForm!.ActiveSelf);
            Assert.True(s.emailCodeGroup.ActiveSelf);
            Assert.Equal(UILogin.EmailCodeButtonCaption, s.emailCodeBtnText!.text);
        });
        steps.Step("a code for no e-mail is refused locally", () =>
        {
            l.Press(s.emailCodeBtn!);
            Assert.Equal("请输入邮箱", l.Tip);
            Assert.Equal(0, l.RequestsOn(Routes.SendEmailCode));
        });
        steps.Step("a refused code request shows the server text and frees the button at once", () =>
        {
            // The code request needs a connection, so the test waits for one before pressing; the
            // refusal must come from the tenant and not from a missing connection.
            Assert.True(l.W.Until(() => ToollNet.isConnected(false), 20), "not connected");
            l.Type(s.email!, "not-an-address");
            l.Press(s.emailCodeBtn!);
            // The button goes off with the press itself, before an answer exists. A refusal turns
            // it on again without a countdown, so the caption is back to its normal text.
            Assert.False(s.emailCodeBtn!.IsInteractable);
            Assert.True(l.W.Until(() => s.emailCodeBtn.IsInteractable, 20));
            Assert.Equal("邮箱格式错误", l.Tip);
            Assert.Equal(UILogin.EmailCodeButtonCaption, s.emailCodeBtnText!.text);
        });
        steps.Step("a sent code starts the countdown at 60 and a second press is ignored", () =>
        {
            l.Type(s.email!, "new@example.com");
            l.Press(s.emailCodeBtn!);
            Assert.True(l.W.Until(() => s.emailCodeRoutine != null, 20), "no countdown");
            Assert.Equal("验证码发送成功", l.Tip);
            Assert.Equal("60秒后重新获取", s.emailCodeBtnText!.text);
            // The button is off during the countdown, so the click alone would not show that the
            // handler guards itself; calling it directly does. The expected count of 2 is the
            // refused request plus the one just accepted.
            l.Press(s.emailCodeBtn!);
            s.OnGetEmailCodeClicked();
            Assert.Equal(2, l.RequestsOn(Routes.SendEmailCode));
        });
        steps.Step("one label per real second; the button stays off for the whole countdown", () =>
        {
            var shown = new List<string>();
            // Samples the label four times per second and records it only when it changes, so no
            // one-second label is missed. The loop ends when the routine field becomes null, which
            // marks the end of the countdown.
            while (s.emailCodeRoutine != null)
            {
                Assert.False(s.emailCodeBtn!.IsInteractable);
                if (shown.Count == 0 || shown[^1] != s.emailCodeBtnText!.text) shown.Add(s.emailCodeBtnText!.text);
                l.H.Advance(0.25);
            }
            // The expected list runs from 60 down to 1. A skipped number, a wrong order or a label
            // for 0 would make the sequences differ.
            Assert.Equal(Enumerable.Range(1, 60).Reverse().Select(n => n + "秒后重新获取"), shown);
            Assert.Equal(UILogin.EmailCodeButtonCaption, s.emailCodeBtnText!.text);
            Assert.True(s.emailCodeBtn!.IsInteractable);
        });
        steps.Step("registration sends the typed fields and the trimmed code and referral", () =>
        {
            l.Type(s.user!, "newuser");
            l.Type(s.pass!, "secret99");
            l.Type(s.referralCodeInput!, " FRIEND ");
            // The code is read from the tenant's own data, because it is generated there. Blanks
            // are typed around code and referral so that a registration sending them untrimmed
            // would show.
            l.Type(s.emailCodeInput!, " " + l.W.Tenant.Account.EmailCodeFor("new@example.com") + " ");
            l.Press(s.registerBtn!);
            Assert.True(l.OverlayUp);
            // Waits for the exact success text as well as the request, so that a tip left from the
            // code request cannot end the wait early.
            Assert.True(l.W.Until(() => l.RequestsOn(Routes.Register) == 1 && l.Tip == "注册成功", 20), "no registration answer");
            var sent = l.W.Tenant.Account.RequestsOn(Routes.Register).Single().User!;
            Assert.Equal(("newuser", "new@example.com", "FRIEND"), (sent.User, sent.Email, sent.ReferralCode));
            Assert.Equal("new@example.com", l.W.Tenant.Account.Data.FindAccount("newuser")!.Email);
            Assert.False(l.OverlayUp);
        });
        steps.Step("success flips both forms once and hides the code group", () =>
        {
            // If the forms were flipped twice, the registration form would be showing again, so
            // these states also prove that the flip did not repeat.
            Assert.True(s.loginForm!.ActiveSelf);
            Assert.False(s.registerForm!.ActiveSelf);
            Assert.False(s.emailCodeGroup!.ActiveSelf);
        });
        steps.Step("the kept account and password sign in", () =>
        {
            // Nothing is typed here: the login works only if account and password survived the
            // change of forms.
            l.Press(s.loginBtn!);
            Assert.True(l.W.Until(() => l.Main.isOpen, 20), "main screen not opened");
        });
    }

    /// <summary>
    /// Verification has to be off on both sides: the client's switch decides about the code group
    /// and the code request, the tenant's switch lets a registration without a code pass.
    /// </summary>
    [Fact]
    public void WithVerificationOffTheCodeButtonDoesNothingAndRegistrationSendsAnEmptyCode()
    {
        using var l = new LoginWorld();
        var s = l.Screen;
        // Waits for the first fetch before changing the switch, so that the fetched configuration
        // does not arrive afterwards and replace it. The switch must also be set before the form
        // opens, because opening decides whether the code group shows.
        Assert.True(l.W.Until(() => PortalConfigLoader.HasFetchedOnce, 20), "portal configuration not fetched");
        PortalConfigLoader.Current.enableEmailVerification = false;
        l.W.Tenant.Data.EmailVerification = false;
        l.Press(s.showRegisterBtn!);
        Assert.False(s.emailCodeGroup!.ActiveSelf);
        l.Type(s.email!, "plain@example.com");
        // The group is hidden, so the handler is called directly. It must return without a tip,
        // without switching the button off and, as counted at the end, without a request.
        s.OnGetEmailCodeClicked();
        Assert.True(s.emailCodeBtn!.interactable);
        Assert.Equal("", l.Tip);

        l.Type(s.user!, "plainuser");
        l.Type(s.pass!, "secret99");
        // Puts a code into the hidden field so that the empty Cdk in the request proves the field
        // is ignored, and not merely that it was empty.
        s.emailCodeInput!.text = "123456";
        s.register();
        Assert.True(l.W.Until(() => l.Tip == "注册成功", 20), "no registration answer: " + l.Tip);
        Assert.Equal(0, l.RequestsOn(Routes.SendEmailCode));
        Assert.Equal("", l.W.Tenant.Account.RequestsOn(Routes.Register).Single().User!.Cdk);
    }

    /// <summary>
    /// A muted tenant receives the request but does not answer, so only the screen's own timeout
    /// can free the button.
    /// </summary>
    [Fact]
    public void UnansweredCodeRequestFreesTheButtonOnceTheRequestHasTimedOut()
    {
        using var l = new LoginWorld();
        var s = l.Screen;
        Assert.True(l.W.Until(() => PortalConfigLoader.HasFetchedOnce, 20));
        l.Press(s.showRegisterBtn!);
        Assert.True(l.W.Until(() => ToollNet.isConnected(false), 20), "not connected");
        l.W.Tenant.Account.Mute = true;
        l.Type(s.email!, "quiet@example.com");
        l.Press(s.emailCodeBtn!);
        // The request must have reached the tenant before the clock is moved. The button is then
        // checked half a second before the timeout and half a second after it, which brackets the
        // moment it is freed.
        Assert.True(l.W.UntilReal(() => l.RequestsOn(Routes.SendEmailCode) == 1));
        l.H.Advance(UILogin.EmailCodeAnswerTimeoutSeconds - 0.5);
        Assert.False(s.emailCodeBtn!.IsInteractable);
        l.H.Advance(1);
        Assert.True(s.emailCodeBtn.IsInteractable);
        // A timeout is not a sent code, so no countdown may have been started.
        Assert.Null(s.emailCodeRoutine);
    }

    /// <summary>
    /// No further step is run between building the world and reading the fields, so the stored
    /// values must already be there after the start.
    /// </summary>
    [Fact]
    public void StoredCredentialsFillTheFieldsOnTheFirstFrame()
    {
        using var l = new LoginWorld(withStoredLogin: true);
        Assert.Equal("demo", l.Screen.user!.text);
        Assert.Equal("demo123", l.Screen.pass!.text);
        Assert.True(l.W.Logged("[UILogin] 已加载缓存凭证到输入框"));
    }

    [Fact]
    public void WebsiteLinkOpensTheTenantsWebsite()
    {
        var saved = Platform.UrlOpener;
        var opened = new List<string>();
        // The opener is static. It is replaced by a recorder before the world is built and
        // restored in the finally block, after the world inside the try has been disposed.
        Platform.UrlOpener = opened.Add;
        try
        {
            using var l = new LoginWorld();
            // Set after the start so that the expected address is known; the link has to read the
            // configuration when pressed. The comparison with a one-element array also rules out a
            // second opening.
            l.W.Net.tenantConfig = new TenantConfig { websiteUrl = "https://corvane.example/" };
            l.Press(l.Screen.websiteBtn!);
            Assert.Equal(new[] { "https://corvane.example/" }, opened);
        }
        finally { Platform.UrlOpener = saved; }
    }
}
