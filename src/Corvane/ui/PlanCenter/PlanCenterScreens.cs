/*
 * Assembles the plan center's object tree in code and hands the finished parts to the components
 * that run it. Build makes the sheet first, then the picker and payment dialog as siblings over
 * it, and finally attaches UIPlanCenter with references to them all. Card, Feature and Option are
 * passed on as builder delegates, so each call has to create a fresh object under the parent it is
 * given. Heights are fixed sums of shared constants, and the row and base heights given to the
 * views must agree with the insets used here. PlanCenterPreview sets up a scene around the same
 * panel and opens it shortly after the first frame.
 */
using System.Numerics;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// Builds the plan center: a sheet of plan cards over a dimmed screen, the duration picker and the payment dialog.
/// The panel starts hidden; <see cref="UIPlanCenter.ShowPlanCenter"/> or <see cref="UIPlanCenter.Open"/> shows it.
/// </summary>
public static class PlanCenterScreens
{
    public const float CardTop = 64;
    public const float FeatureRowHeight = 26;
    private const float Pad = 16;
    /// <summary>
    /// Used twice with opposite effect: Build widens the list by this much on the right and Card
    /// pulls each card back by it, so a card's right edge still sits one screen margin from the
    /// sheet's edge. Change both uses together.
    /// </summary>
    private const float ScrollGutter = 10;
    private const float CardButtonHeight = 44;

    public static UIPlanCenter Build(SceneObject parent)
    {
        float m = Theme.ScreenMargin;
        var root = UiKit.Panel(parent, "UIPlanCenter", r => r.Fill(), Theme.Dim);
        // Offsets count from the top left, so OffsetMin insets the left and top edges, and a
        // negative OffsetMax insets the right and bottom. Here the top 24 units stay uncovered and
        // show the dim layer.
        var sheet = UiKit.Panel(root, "Sheet", r => { r.Fill(); r.OffsetMin = new Vector2(0, 24); }, Theme.Background, 16);
        var back = UiKit.Button(sheet, "backButton", "‹ 返回", r => r.At(0, 0, Theme.Space, Theme.Space, 84, 40), primary: false, textSize: Theme.BodySize);
        UiKit.Label(sheet, "Title", "套餐中心", r => r.TopBand(Theme.Space, 40, 104), Theme.ButtonTextSize, align: TextAlign.Center);

        var list = UiKit.Group(sheet, "Plans", r => { r.Fill(); r.OffsetMin = new Vector2(m, CardTop); r.OffsetMax = new Vector2(-m + ScrollGutter, -Theme.Space); });
        list.AddComponent<ScrollList>();
        var content = new SceneObject("Content", list);
        content.AddComponent<VerticalStack>(s => { s.spacing = Theme.Space; s.paddingBottom = Theme.Space; });

        // Both are children of the root rather than the sheet, so their dim layers also cover the
        // strip above the sheet, and hiding the root hides them too.
        var picker = BuildPicker(root);
        var dialog = BuildPaymentDialog(root);

        // Added last, so the picker and the dialog have run their creation hooks when this one hides them.
        var center = root.AddComponent<UIPlanCenter>(c =>
        {
            // UIPlanCenter.Rebuild calls this once for each enabled, visible plan, after
            // destroying the cards of the previous round.
            c.planCardTemplate = Card;
            // Cards go into the stacked content object, not the list that scrolls it.
            c.content = content;
            c.backButton = back;
            c.durationView = picker;
            c.paymentConfirm = dialog;
        });
        // A hidden root can still be found, because UIPlanCenter looks itself up with inactive
        // objects included. Activating it later is what triggers the cache load, the rebuild and
        // the fetch.
        root.SetActive(false);
        return center;
    }

    /// <summary>One plan card (the card template).</summary>
    public static PlanCardView Card(SceneObject content)
    {
        // The list reaches into the right margin by a gutter that keeps its scroll bar off the cards.
        var card = UiKit.Panel(content, "PlanCard", r => { r.TopBand(0, 200, 0); r.OffsetMax = new Vector2(-ScrollGutter, 200); }, Theme.Card, Theme.CardRadius);
        // The right inset is 16 + 56 = 72, while the badge covers 16 to 62 from the right edge, so
        // a long name is cut off 10 units before the badge.
        var name = UiKit.Label(card, "planNameText", "", r => { r.TopBand(Pad, 28, Pad); r.OffsetMax = new Vector2(-Pad - 56, Pad + 28); }, Theme.ButtonTextSize);
        name.ellipsis = true;
        var badge = UiKit.Panel(card, "popularBadge", r => r.At(1, 0, -Pad - 46, Pad + 3, 46, 22), Theme.Accent.WithAlpha(0.18f), 11);
        var badgePanel = badge.GetComponent<Panel>()!;
        badgePanel.borderColor = Theme.Accent;
        badgePanel.borderWidth = 1;
        UiKit.Label(badge, "Text", "热门", r => r.Fill(), Theme.CaptionSize, Theme.Accent, TextAlign.Center);

        var price = UiKit.Label(card, "startingPriceText", "", r => r.At(0, 0, Pad, 50, 160, 36), Theme.TitleSize, Theme.Accent);
        var unit = UiKit.Label(card, "priceUnitText", "", r => r.At(0, 0, Pad + 80, 58, 200, 24), Theme.CaptionSize, Theme.TextSecondary);
        var description = UiKit.Label(card, "descriptionText", "", r => r.TopBand(88, 0, Pad), Theme.CaptionSize, Theme.TextSecondary);

        // The insets are 94 at the top and 44 + 2 * 16 = 76 at the bottom. Their sum, 170, is the
        // baseHeight set below, so moving either edge means changing that value as well.
        var features = UiKit.Group(card, "featureList", r => { r.Fill(); r.OffsetMin = new Vector2(Pad, 94); r.OffsetMax = new Vector2(-Pad, -(CardButtonHeight + 2 * Pad)); });
        features.AddComponent<VerticalStack>(s => s.defaultRowHeight = FeatureRowHeight);

        var button = UiKit.Button(card, "chooseDurationButton", "立即购买", r => r.BottomBand(Pad, CardButtonHeight, Pad), textSize: Theme.BodySize + 2);
        return card.AddComponent<PlanCardView>(v =>
        {
            v.planNameText = name;
            v.descriptionText = description;
            v.startingPriceText = price;
            v.priceUnitText = unit;
            v.popularBadge = badge;
            v.featureList = features;
            v.featureTemplate = Feature;
            v.chooseDurationButton = button;
            v.chooseDurationButtonText = button.Label;
            // Everything but the feature rows: 94 + 44 + 32 = 170. With three rows of 26 added, a
            // card needs 248; the 200 it is created with is only a starting height.
            v.baseHeight = 94 + CardButtonHeight + 2 * Pad;
            v.featureRowHeight = FeatureRowHeight;
        });
    }

    /// <summary>One feature line (the feature template): a tick and the text.</summary>
    public static PlanFeatureView Feature(SceneObject list)
    {
        var row = UiKit.Group(list, "Feature", r => r.TopBand(0, FeatureRowHeight, 0));
        var tick = UiKit.Label(row, "check", "✓", r => r.At(0, 0, 0, 0, 20, FeatureRowHeight), Theme.BodySize, Theme.Accent);
        // Hidden until PlanFeatureView.SetFeature turns it on. Only the tick's own object is
        // switched off, so the row keeps its height and the text its 24 unit indent.
        tick.Owner.SetActive(false);
        var text = UiKit.Label(row, "featureText", "", r => { r.Fill(); r.OffsetMin = new Vector2(24, 0); }, Theme.BodySize, Theme.TextSecondary);
        text.ellipsis = true;
        return row.AddComponent<PlanFeatureView>(f => { f.check = tick.Owner; f.featureText = text; });
    }

    private const float OptionHeight = 48;
    /// <summary>
    /// The picker's height without options: the title and hint block, a gap above and below the
    /// options, the close button and the outer padding. It must equal the top and bottom insets of
    /// optionsContainer in BuildPicker.
    /// </summary>
    private const float PickerBase = Pad + 28 + 4 + 20 + Theme.Space + Theme.Space + CardButtonHeight + Pad;

    private static DurationSelectView BuildPicker(SceneObject root)
    {
        var layer = UiKit.Panel(root, "DurationSelectView", r => r.Fill(), Theme.Dim);
        var card = DialogCard(layer, 300);
        var title = UiKit.Label(card, "planNameText", "", r => r.TopBand(Pad, 28, Pad), Theme.ButtonTextSize, align: TextAlign.Center);
        UiKit.Label(card, "Hint", "选择购买周期", r => r.TopBand(Pad + 32, 20, Pad), Theme.CaptionSize, Theme.TextSecondary, TextAlign.Center);
        var options = UiKit.Group(card, "optionsContainer", r => { r.Fill(); r.OffsetMin = new Vector2(Pad, Pad + 52 + Theme.Space); r.OffsetMax = new Vector2(-Pad, -(CardButtonHeight + Pad + Theme.Space)); });
        options.AddComponent<VerticalStack>(s => { s.spacing = 8; s.defaultRowHeight = OptionHeight; });
        var close = UiKit.Button(card, "closeButton", "取 消", r => r.BottomBand(Pad, CardButtonHeight, Pad), primary: false, textSize: Theme.BodySize);
        return layer.AddComponent<DurationSelectView>(d =>
        {
            d.planNameText = title;
            d.optionsContainer = options;
            d.optionTemplate = Option;
            d.closeButton = close;
            d.card = card;
            // Each row is counted as 48 + 8 = 56, but n options have only n - 1 gaps, so the base
            // gives back one gap of 8. Three options fill 3 * 48 + 2 * 8 = 160, which equals 3 *
            // 56 - 8.
            d.cardBaseHeight = PickerBase - 8;
            d.optionRowHeight = OptionHeight + 8;
        });
    }

    /// <summary>One duration option (the option template): a secondary button whose label is the option text.</summary>
    public static Button Option(SceneObject container)
    {
        var button = UiKit.Button(container, "Option", "", r => r.TopBand(0, OptionHeight, 0), primary: false, textSize: Theme.BodySize);
        return button;
    }

    /// <summary>A dialog card centred on its dim layer; secondary buttons on it stand out from its fill.</summary>
    private static SceneObject DialogCard(SceneObject layer, float height)
    {
        var card = UiKit.Panel(layer, "Card", r => r.Centered(0.5f, 0.5f, 340, height), Theme.Card, Theme.CardRadius);
        var panel = card.GetComponent<Panel>()!;
        panel.borderColor = Theme.Divider;
        panel.borderWidth = 1;
        return card;
    }

    private const float QrSize = 168;

    private static UIPaymentConfirm BuildPaymentDialog(SceneObject root)
    {
        var layer = UiKit.Panel(root, "UIPaymentConfirm", r => r.Fill(), Theme.Dim);
        // Tall enough for the hint on two lines above the buttons at every window width.
        var card = DialogCard(layer, 572);
        UiKit.Label(card, "Title", "确认支付", r => r.TopBand(Pad, 28, Pad), Theme.ButtonTextSize, align: TextAlign.Center);
        Label Row(string caption, string name, float y, float size, Color color)
        {
            UiKit.Label(card, name + "Caption", caption, r => r.At(0, 0, Pad, y, 64, 28), Theme.BodySize, Theme.TextSecondary);
            // The left edge is moved after TopBand has placed the row, so the value starts where
            // the 64 wide caption ends.
            var value = UiKit.Label(card, name, "", r => { r.TopBand(y, 28, Pad); r.OffsetMin = new Vector2(Pad + 64, y); }, size, color, TextAlign.Right);
            value.ellipsis = true;
            return value;
        }
        var plan = Row("套餐", "planText", 56, Theme.BodySize, Theme.TextPrimary);
        var duration = Row("周期", "durationText", 86, Theme.BodySize, Theme.TextPrimary);
        var amount = Row("金额", "amountText", 116, Theme.ButtonTextSize, Theme.Accent);
        // The address as a QR code on a white square, then as text with a copy link: paying works without a browser.
        var qrBack = UiKit.Panel(card, "payQr", r => r.Centered(0.5f, 0, QrSize + 12, QrSize + 12, 0, 156 + QrSize / 2 + 6), Color.White, 8);
        var qrObject = new SceneObject("payQrImage", qrBack);
        qrObject.Rect.Fill(6);
        var qr = qrObject.AddComponent<Image>(i => i.preserveAspect = true);
        // The first free position under the square: 336 plus a gap of 8 gives 344. The address
        // then takes 344 to 380, the copy link 380 to 410 and the hint 416 to 452.
        float y = 156 + QrSize + 12 + 8;
        var url = UiKit.Label(card, "payUrlText", "", r => r.TopBand(y, 36, Pad), Theme.CaptionSize, Theme.TextSecondary, TextAlign.Center, wrap: true);
        var copy = UiKit.Link(card, "copyButton", "复制支付链接", r => r.Centered(0.5f, 0, 140, 30, 0, y + 36 + 15));
        UiKit.Label(card, "Hint", "请在浏览器或手机上完成支付，然后点击“我已支付”", r => r.TopBand(y + 72, 36, Pad), Theme.CaptionSize, Theme.TextSecondary, TextAlign.Center, wrap: true);
        // In a card 572 high this button spans 460 to 504, 8 below the hint, and the cancel button
        // 512 to 556. Anything added above has to be matched by a taller card, or the hint runs
        // into the buttons.
        var paid = UiKit.Button(card, "paidButton", "我已支付", r => r.BottomBand(Pad + CardButtonHeight + 8, CardButtonHeight, Pad), textSize: Theme.BodySize + 2);
        var cancel = UiKit.Button(card, "cancelButton", "取 消", r => r.BottomBand(Pad, CardButtonHeight, Pad), primary: false, textSize: Theme.BodySize);
        // The references are set in this callback because UIPaymentConfirm.OnCreate attaches its
        // click handlers through null checks; a button assigned after that hook would silently do
        // nothing.
        return layer.AddComponent<UIPaymentConfirm>(d =>
        {
            d.planText = plan;
            d.durationText = duration;
            d.amountText = amount;
            d.paidButton = paid;
            d.cancelButton = cancel;
            d.payUrlText = url;
            d.copyButton = copy;
            d.payQrImage = qr;
        });
    }
}

/// <summary>
/// A scene with the plan center open over an empty screen, for designers: `screenshot PATH --scene PlanCenter
/// --demo` shows the development tenant's plans (without --demo, the cached ones).
/// </summary>
public static class PlanCenterPreview
{
    public const string SceneName = "PlanCenter";

    public static void Build()
    {
        new SceneObject("NetMain").AddComponent<Corvane.NetMain>(n => n.tenantConfig = Corvane.TenantConfig.LoadPackaged());
        new SceneObject("MainThreadDispatcher").AddComponent<Corvane.MainThreadDispatcher>();
        // Only the login screen is left out. The main screen keeps its default and is built too,
        // beneath the plan center.
        var screens = ScreenSet.Build(withLogin: false);
        // Sits on the canvas, which is active, whereas the plan center's own root starts hidden
        // and needs something else to open it.
        screens.Canvas.AddComponent<PreviewStart>();
    }

    private sealed class PreviewStart : Component
    {
        // Opens once the demo tenant (if any) has been pointed at.
        protected internal override void OnFirstFrame() => Schedule(0.3f, () => UIPlanCenter.ShowPlanCenter());
    }
}
