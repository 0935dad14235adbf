using System.Globalization;
using System.Numerics;
using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// A stand-in for the phone main screen until the real one exists: it reports the same kind, so a successful
/// sign-in lands here. It shows the account, its traffic and expiry, updates the subscriptions on open as the
/// main screen does, lists the lines and lets the user pick one, and leads back to the login screen. There is no
/// tunnel: the connect button is shown disabled.
/// </summary>
public sealed class UIMainPlaceholder : UIBase
{
    public const string SwitchAccountCaption = "切换账号";
    public const string ComingSoonCaption = "即将推出";
    public const string NoLinesText = "暂无线路";

    private const double BytesPerGb = 1024d * 1024 * 1024;

    /// <summary>The screen's panel.</summary>
    public SceneObject? ui;

    public Label? productName;
    public Label? account_txt;
    public Label? traffic_txt;
    public Label? ExpirationTime_txt;

    /// <summary>The list viewport and the object that holds one row per line.</summary>
    public ScrollList? lineList;
    public SceneObject? lineContent;
    public Label? emptyText;

    public Button? start_close;
    public Button? switchAccountBtn;

    /// <summary>The row objects in line order, rebuilt whenever the line list changes.</summary>
    public readonly List<(OutboundConfig Line, Button Row)> rows = new();

    // The account values last shown; refreshed when the record changes (sign-in, traffic query).
    private (string? User, long Used, long Max, long Expiry)? _shownAccount;

    /// <summary>True while the subscription update started by the last open is running.</summary>
    public bool IsUpdating { get; private set; }

    public override UIType getUIType() => UIType.mainAndroid;

    public override void openUI()
    {
        ui?.SetActive(true);
        if (productName != null) productName.text = Branding.ProductName;
        _shownAccount = null;
        ShowAccount();
        RebuildRows();
        UILoadAnm.Instance?.setLoadAnm(true, 5f);
        IsUpdating = true;
        UIAsyncHelper.RunAsyncInStart(this, () => ToollSingBox.updateAllSub(() => IsUpdating = false), _ => IsUpdating = false);
    }

    public override void closeUI() => ui?.SetActive(false);

    public override void UpdateUI() => RebuildRows();

    protected internal override void OnCreate()
    {
        ToollSingBox.OnUiDateUI += UpdateUI;
        switchAccountBtn?.AddClickHandler(SwitchAccount);
    }

    protected internal override void OnDestroyed()
    {
        ToollSingBox.OnUiDateUI -= UpdateUI;
        switchAccountBtn?.RemoveClickHandler(SwitchAccount);
    }

    protected internal override void OnFrame()
    {
        if (ui == null || !ui.ActiveSelf) return;
        ShowAccount();
    }

    /// <summary>Makes <paramref name="line"/> the current line and marks its row.</summary>
    public void SelectLine(OutboundConfig line)
    {
        PlayerData.currentLine = line;
        Tooll.Log("[UIMainPlaceholder] 已选择线路: " + line.tag);
        MarkCurrent();
    }

    public void SwitchAccount() => UIManager.instance?.openUiType(UIType.login);

    // ---- display ---------------------------------------------------------------------------------------------------

    /// <summary>Traffic in gigabytes with two decimals ("1.50 GB").</summary>
    public static string FormatTraffic(long bytes) => (bytes / BytesPerGb).ToString("F2", CultureInfo.InvariantCulture) + " GB";

    /// <summary>"无限" for 0, else the instant (milliseconds since 1970 UTC) in local time.</summary>
    public static string FormatExpirationTime(long milliseconds)
    {
        if (milliseconds == 0) return "无限";
        try
        {
            return DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        }
        catch (ArgumentOutOfRangeException)
        {
            return "-";
        }
    }

    private void ShowAccount()
    {
        var u = PlayerData.userData;
        var now = (u.User, u.TotalUseTraffic, u.MaxTraffic, u.ExpirationTime);
        if (_shownAccount == now) return;
        _shownAccount = now;
        if (account_txt != null) account_txt.text = string.IsNullOrEmpty(u.User) ? "-" : u.User;
        if (traffic_txt != null)
            traffic_txt.text = FormatTraffic(u.TotalUseTraffic) + "/" + (u.MaxTraffic == 0 ? "无限" : FormatTraffic(u.MaxTraffic));
        if (ExpirationTime_txt != null) ExpirationTime_txt.text = FormatExpirationTime(u.ExpirationTime);
    }

    private void RebuildRows()
    {
        if (lineContent == null) return;
        foreach (var (_, row) in rows) Destroy(row.Owner);
        rows.Clear();
        foreach (var line in PlayerData.outboundConfigs)
        {
            if (line == null) continue;
            rows.Add((line, BuildRow(lineContent, line)));
        }
        emptyText?.Owner.SetActive(rows.Count == 0);
        MarkCurrent();
    }

    private Button BuildRow(SceneObject content, OutboundConfig line)
    {
        var o = new SceneObject("Row", content);
        o.Rect.TopBand(0, Theme.RowHeight, 4);
        var button = o.AddComponent<Button>(b =>
        {
            b.cornerRadius = Theme.ControlRadius;
            b.normalColor = Color.Clear; b.hoverColor = Theme.CardRaised; b.pressedColor = Theme.Divider;
            b.disabledColor = Color.Clear;
        });
        button.AddClickHandler(() => SelectLine(line));
        UiKit.Label(o, "name_", line.tag ?? "", r =>
        {
            r.Fill();
            r.OffsetMin = new Vector2(Theme.Space, 0);
            r.OffsetMax = new Vector2(-150, 0);
        }).ellipsis = true;

        int delay = line.urlTestDelay;
        var delayColor = Tooll.getColor(delay);
        var dot = UiKit.Panel(o, "yan_chi_image", r => r.At(1, 0.5f, -140, -5, 10, 10), delayColor);
        dot.GetComponent<Panel>()!.circle = true;
        UiKit.Label(o, "yan_chi", delay >= 0 ? delay + "ms" : "-", r => r.At(1, 0, -124, 0, 60, Theme.RowHeight), Theme.CaptionSize, delayColor);

        var kindColor = Tooll.getColor(line.subUrlEnum);
        var chip = UiKit.Panel(o, "tag", r => r.At(1, 0.5f, -58, -11, 46, 22), kindColor.WithAlpha(0.18f), 11);
        var chipPanel = chip.GetComponent<Panel>()!;
        chipPanel.borderColor = Theme.ReadableOn(kindColor);
        chipPanel.borderWidth = 1;
        chipPanel.blocksPointer = false;
        UiKit.Label(chip, "Text", WidgetGallery.KindName(line.subUrlEnum), r => r.Fill(), Theme.CaptionSize, Theme.ReadableOn(kindColor), TextAlign.Center);
        return button;
    }

    /// <summary>Highlights the row of the current line (same line, not only the same object).</summary>
    private void MarkCurrent()
    {
        var current = PlayerData.currentLine;
        foreach (var (line, row) in rows)
        {
            bool on = current != null && (ReferenceEquals(line, current) || line.IsSameLine(current));
            row.normalColor = on ? Theme.Accent.WithAlpha(0.16f) : Color.Clear;
            var name = row.Owner.FindChild("name_")?.GetComponent<Label>();
            if (name != null) name.color = on ? Theme.Accent : Theme.TextPrimary;
        }
    }

    // ---- building --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Builds the screen under <paramref name="parent"/>: product name, an account card, the (disabled) connect
    /// button, the line list card and the switch-account button at the bottom. Hidden until the manager opens it.
    /// </summary>
    public static UIMainPlaceholder Build(SceneObject parent)
    {
        const float m = Theme.ScreenMargin;
        const float pad = Theme.Space;
        var holder = UiKit.Group(parent, "UIMainPlaceholder", r => r.Fill());
        var panel = UiKit.Group(holder, "Panel", r => r.Fill());

        var title = UiKit.Label(panel, "ProductName", Branding.ProductName, r => r.TopBand(20, 40, m), Theme.TitleSize, align: TextAlign.Center);

        var card = UiKit.Panel(panel, "AccountCard", r => r.TopBand(72, 100, m), Theme.Card, Theme.CardRadius);
        Label Field(string name, string caption, float y)
        {
            UiKit.Label(card, name + "_caption", caption, r => r.At(0, 0, pad + 4, y, 64, 24), Theme.BodySize, Theme.TextSecondary);
            return UiKit.Label(card, name, "-", r => { r.TopBand(y, 24, 0); r.OffsetMin = new Vector2(pad + 72, y); r.OffsetMax = new Vector2(-pad, y + 24); });
        }
        var account = Field("account_txt", "账号", pad);
        var traffic = Field("traffic_txt", "流量", pad + 26);
        var expiry = Field("ExpirationTime_txt", "到期", pad + 52);

        // The connect button: a circle, shown but not usable yet.
        const float size = Theme.ConnectButtonSize;
        var connect = UiKit.Button(panel, "start_close", "点击连接", r => r.Centered(0.5f, 0, size, size, 0, 190 + size / 2));
        connect.circle = true;
        connect.interactable = false;
        // Dark text on the disabled grey is hard to read; light text (halved by the painter) reads as disabled.
        connect.Label!.color = Theme.TextPrimary;
        UiKit.Label(panel, "comingSoon", ComingSoonCaption, r => r.TopBand(190 + size + 6, 22, m), Theme.CaptionSize, Theme.TextSecondary, TextAlign.Center);

        // The line list: fills the space between the caption and the bottom button.
        const float listTop = 190 + size + 40;
        const float bottomSpace = m + Theme.ControlHeight + Theme.Space;
        var listCard = UiKit.Panel(panel, "LineList", r =>
        {
            r.Fill();
            r.OffsetMin = new Vector2(m, listTop);
            r.OffsetMax = new Vector2(-m, -bottomSpace);
        }, Theme.Card, Theme.CardRadius);
        var scroll = listCard.AddComponent<ScrollList>();
        var content = new SceneObject("Content", listCard);
        content.AddComponent<VerticalStack>(s => { s.paddingTop = 4; s.paddingBottom = 4; });
        var empty = UiKit.Label(listCard, "empty", NoLinesText, r => r.Fill(), Theme.BodySize, Theme.TextSecondary, TextAlign.Center);
        scroll.content = content;

        var switchAccount = UiKit.Button(panel, "switchAccount", SwitchAccountCaption, r => r.BottomBand(m, Theme.ControlHeight, m), primary: false);

        panel.SetActive(false);
        return holder.AddComponent<UIMainPlaceholder>(c =>
        {
            c.ui = panel;
            c.productName = title;
            c.account_txt = account;
            c.traffic_txt = traffic;
            c.ExpirationTime_txt = expiry;
            c.lineList = scroll;
            c.lineContent = content;
            c.emptyText = empty;
            c.start_close = connect;
            c.switchAccountBtn = switchAccount;
        });
    }
}
