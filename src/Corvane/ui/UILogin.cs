using System.Collections;
using System.Text;
using Corvane;
using Corvane.Engine;
using Vantor.Sdk;
using System.Globalization;

namespace SingBox.UI;

/// <summary>
/// The sign-in and registration screen. Checks the inputs, hands them to the account actions and shows their
/// answers as tips; a successful sign-in is taken over by the connection manager, which opens the main screen.
/// </summary>
public sealed partial class UILogin : UIBase
{
    public const string EmailCodeButtonCaption = "获取验证码";
    public const string CountdownFormat = "{0}秒后重新获取";

    private static readonly CompositeFormat Countdown = CompositeFormat.Parse(CountdownFormat);

    /// <summary>
    /// How long a code request may stay unanswered before its button is usable again (real seconds): a little
    /// past the request engine's own time-out, after which no answer can reach the callback any more.
    /// </summary>
    public static double EmailCodeAnswerTimeoutSeconds =>
        VantorSetting.RequestCommandTimeout > 0 ? VantorSetting.RequestCommandTimeout / 1000.0 + 1 : 15;

    /// <summary>The screen's panel.</summary>
    public SceneObject? ui;

    public InputField? user;
    public InputField? pass;
    public InputField? email;
    public InputField? referralCodeInput;

    /// <summary>The e-mail code input and its button; follows the portal configuration.</summary>
    public SceneObject? emailCodeGroup;
    public InputField? emailCodeInput;
    public Button? emailCodeBtn;
    public Label? emailCodeBtnText;

    /// <summary>Objects whose visibility flips after a successful registration (the two forms).</summary>
    public List<SceneObject>? regSuccess;

    /// <summary>Seconds before another code may be requested.</summary>
    public int emailCodeCooldown = 60;

    /// <summary>The running countdown, or null.</summary>
    public Routine? emailCodeRoutine;

    // The controls wired to the handlers (built with the scene).
    public Button? loginBtn;
    public Button? registerBtn;
    public Button? showRegisterBtn;
    public Button? backToLoginBtn;
    public Button? websiteBtn;
    public SceneObject? loginForm;
    public SceneObject? registerForm;

    private Routine? _emailCodeWatch;
    private int _emailCodeRequest;

    public bool IsEmailVerificationEnabled => PortalConfigLoader.Current is { enableEmailVerification: true };

    public override UIType getUIType() => UIType.login;

    public override void openUI() => ui?.SetActive(true);

    public override void closeUI() => ui?.SetActive(false);

    protected internal override void OnCreate()
    {
        loginBtn?.AddClickHandler(Login);
        registerBtn?.AddClickHandler(register);
        emailCodeBtn?.AddClickHandler(OnGetEmailCodeClicked);
        showRegisterBtn?.AddClickHandler(OnShowRegisterForm);
        backToLoginBtn?.AddClickHandler(OnShowLoginForm);
        websiteBtn?.AddClickHandler(OpenUrl);
        pass?.AddSubmitHandler(_ => { if (loginForm == null || loginForm.ActiveSelf) Login(); else register(); });
        user?.AddSubmitHandler(_ => { if (loginForm == null || loginForm.ActiveSelf) Login(); else register(); });
        // Enter in any field of the registration form registers.
        foreach (var field in new[] { email, referralCodeInput, emailCodeInput })
            field?.AddSubmitHandler(_ => register());
    }

    protected internal override void OnFirstFrame()
    {
        var (storedUser, storedPass) = CredentialStore.Load();
        if (!string.IsNullOrEmpty(storedUser))
        {
            if (user != null) user.text = storedUser;
            if (pass != null) pass.text = storedPass ?? "";
            Tooll.Log("[UILogin] 已加载缓存凭证到输入框");
        }
        if (emailCodeBtnText == null && emailCodeBtn != null) emailCodeBtnText = emailCodeBtn.Label;
    }

    protected internal override void OnDestroyed()
    {
        StopRoutine(emailCodeRoutine);
        emailCodeRoutine = null;
        StopRoutine(_emailCodeWatch);
        _emailCodeWatch = null;
        loginBtn?.RemoveClickHandler(Login);
        registerBtn?.RemoveClickHandler(register);
        emailCodeBtn?.RemoveClickHandler(OnGetEmailCodeClicked);
        showRegisterBtn?.RemoveClickHandler(OnShowRegisterForm);
        backToLoginBtn?.RemoveClickHandler(OnShowLoginForm);
        websiteBtn?.RemoveClickHandler(OpenUrl);
    }

    // ---- checks --------------------------------------------------------------------------------------------------

    /// <summary>True when the inputs may not be sent (the reason has been shown as a tip).</summary>
    public bool verify(bool reg)
    {
        string? tip = FirstInputProblem(reg);
        if (tip == null) return false;
        ShowTip(tip);
        return true;
    }

    private string? FirstInputProblem(bool reg)
    {
        // Lengths are of the text as typed: no trimming, spaces count.
        string account = user?.text ?? "";
        string password = pass?.text ?? "";
        if (account.Length == 0) return "请输入账号";
        if (account.Length < 4) return "账号至少需要4位";
        if (password.Length == 0) return "请输入密码";
        if (password.Length < 6) return "密码至少需要6位";
        if (!reg) return null;
        if (string.IsNullOrWhiteSpace(email?.text)) return "请输入邮箱";
        if (IsEmailVerificationEnabled && string.IsNullOrWhiteSpace(emailCodeInput?.text)) return "请输入邮箱验证码";
        return null;
    }

    // ---- sign-in and registration ----------------------------------------------------------------------------------

    public void Login()
    {
        if (verify(false))
        {
            Tooll.Log("验证失败,输入不正确");
            return;
        }
        UILoadAnm.Instance?.setLoadAnm(true, 3f);
        ToollNet.login(user?.text ?? "", pass?.text ?? "", (success, message) =>
        {
            UILoadAnm.Instance?.setLoadAnm(false, 0f);
            if (!success) ShowTip(message ?? "");
        });
    }

    public void register()
    {
        if (verify(true)) return;
        bool enableEmailVerification = IsEmailVerificationEnabled;
        string emailCode = enableEmailVerification ? (emailCodeInput?.text ?? "").Trim() : "";
        string referralCode = referralCodeInput != null ? referralCodeInput.text.Trim() : "";
        UILoadAnm.Instance?.setLoadAnm(true, 3f);
        ToollNet.register(user?.text ?? "", pass?.text ?? "", email?.text ?? "", referralCode, emailCode,
            enableEmailVerification, (success, message) =>
            {
                UILoadAnm.Instance?.setLoadAnm(false, 0f);
                if (success)
                {
                    if (regSuccess != null)
                        foreach (var o in regSuccess)
                            if (o != null && !o.IsDestroyed) o.SetActive(!o.ActiveSelf);
                    emailCodeGroup?.SetActive(false);
                }
                ShowTip(message ?? "");
            });
    }

    // ---- e-mail code -----------------------------------------------------------------------------------------------

    public void OnGetEmailCodeClicked()
    {
        if (!IsEmailVerificationEnabled || emailCodeRoutine != null) return;
        if (email == null || string.IsNullOrWhiteSpace(email.text))
        {
            ShowTip("请输入邮箱");
            return;
        }
        // A fresh install has no connection until the first request needs one.
        if (!ToollNet.isConnected(false)) NetMain.Instance?.EnsureConnecting();
        SetCodeButtonInteractable(false);
        int request = ++_emailCodeRequest;
        StopRoutine(_emailCodeWatch);
        _emailCodeWatch = StartRoutine(ReleaseUnansweredCodeButton(request));
        ToollNet.getEmailCode(email.text.Trim(), (success, message) =>
        {
            ShowTip(message ?? "");
            // An answer to a request already given up on (or superseded) only shows its text.
            if (request != _emailCodeRequest) return;
            _emailCodeRequest++;
            StopRoutine(_emailCodeWatch);
            _emailCodeWatch = null;
            if (success)
            {
                if (emailCodeRoutine == null)
                {
                    var routine = StartRoutine(EmailCodeCountdown());
                    emailCodeRoutine = routine.IsFinished ? null : routine;
                }
            }
            else
            {
                SetCodeButtonInteractable(true);
            }
        });
    }

    /// <summary>Counts the cool-down down on the code button, one real second a step, then frees the button.</summary>
    public IEnumerator EmailCodeCountdown()
    {
        int remaining = Math.Max(1, emailCodeCooldown);
        SetCodeButtonInteractable(false);
        while (remaining >= 1)
        {
            if (emailCodeBtnText != null) emailCodeBtnText.text = string.Format(CultureInfo.InvariantCulture, Countdown, remaining);
            yield return Wait.RealSeconds(1);
            remaining--;
        }
        if (emailCodeBtnText != null) emailCodeBtnText.text = EmailCodeButtonCaption;
        SetCodeButtonInteractable(true);
        emailCodeRoutine = null;
    }

    // An answer that never comes (a dropped connection) must not leave the button dead.
    private IEnumerator ReleaseUnansweredCodeButton(int request)
    {
        yield return Wait.RealSeconds(EmailCodeAnswerTimeoutSeconds);
        _emailCodeWatch = null;
        if (request != _emailCodeRequest || emailCodeRoutine != null) yield break;
        _emailCodeRequest++;
        Tooll.LogWarning("[UILogin] 获取验证码无响应，按钮已恢复");
        SetCodeButtonInteractable(true);
    }

    private void SetCodeButtonInteractable(bool on)
    {
        if (emailCodeBtn != null) emailCodeBtn.interactable = on;
    }

    // ---- forms and links -------------------------------------------------------------------------------------------

    /// <summary>Applies the portal configuration to the registration form (or fetches it when none arrived yet).</summary>
    public void OnRegisterButtonClicked()
    {
        if (PortalConfigLoader.HasFetchedOnce) ApplyPortalConfig(PortalConfigLoader.Current);
        else StartRoutine(PortalConfigLoader.Fetch());
    }

    public void ApplyPortalConfig(PortalConfig? cfg)
    {
        if (cfg == null || emailCodeGroup == null) return;
        emailCodeGroup.SetActive(cfg.enableEmailVerification);
    }

    public void OpenUrl() => Tooll.OpenUrl(NetMain.Instance?.tenantConfig?.websiteUrl);

    private void OnShowRegisterForm()
    {
        ShowForm(register: true);
        OnRegisterButtonClicked();
        if (!ToollNet.isConnected(false)) NetMain.Instance?.EnsureConnecting();
    }

    private void OnShowLoginForm() => ShowForm(register: false);

    private void ShowForm(bool register)
    {
        registerForm?.SetActive(register);
        loginForm?.SetActive(!register);
    }

    private static void ShowTip(string message) => UITip.instance?.ShowTip(message, 3f);
}
