/*
 * Build lays out a sample scene: a canvas over the whole window, a safe-area group holding most
 * widgets at fixed positions, and a side menu placed directly on the canvas. ScreenSet supplies
 * the tip and the overlay. Build hands the tip and the name field to a GalleryStart component,
 * which acts on them on the first frame, after the tree has been built. BuildLineList fills a
 * scrolling list by calling LineRow per sample, and LineRow takes its chip text from KindName.
 */
using System.Numerics;
using Corvane;
using Corvane.Engine;
using My.Operation;

namespace SingBox.UI;

/// <summary>
/// A scene with every widget in the product's looks, Chinese, Latin and digit text side by side. Designers open
/// it with `screenshot PATH --scene WidgetGallery`; the window tests take their pictures of it.
/// </summary>
public static class WidgetGallery
{
    public const string SceneName = "WidgetGallery";

    /// <summary>
    /// Vertical positions are plain numbers, so a widget that grows needs those below it moved by
    /// hand: Search covers 460 to 504 and the line list begins at 516.
    /// </summary>
    public static void Build()
    {
        var canvas = UiKit.Panel(null, "Canvas", r => r.Fill(), Theme.Background);
        // The canvas spans the whole window, so its background must not take the pointer.
        canvas.GetComponent<Panel>()!.blocksPointer = false;
        var safe = UiKit.Group(canvas, "SafeArea", r => r.Fill());
        safe.AddComponent<SafeAreaFitter>();
        float m = Theme.ScreenMargin;

        UiKit.Label(safe, "Title", "组件展示 Widgets 2026", r => r.TopBand(16, 40, m), Theme.TitleSize);

        var card = UiKit.Panel(safe, "Card", r => r.TopBand(64, 92, m), Theme.Card, Theme.CardRadius);
        var logo = new SceneObject("Logo", card);
        // Anchored at the card's left middle; the offset of -32 is half the height of 64, which
        // centres the logo.
        logo.Rect.At(0, 0.5f, 14, -32, 64, 64);
        logo.AddComponent<Image>(i => i.pictureName = "ui/DefaultLogo");
        // The logo ends at 14 + 64 = 78, so the left inset of 90 leaves a gap of 12.
        UiKit.Label(card, "Wrapped", "香港01 节点延迟 135ms，长文本会在卡片内自动换行 (wrapping Latin words too).",
            r => { r.Fill(); r.OffsetMin = new Vector2(90, 8); r.OffsetMax = new Vector2(-12, -8); }, Theme.CaptionSize, Theme.TextSecondary, wrap: true);

        UiKit.Button(safe, "Primary", "登 录", r => r.At(0, 0, m, 168, 176, Theme.ControlHeight));
        // Anchored to the right edge: the offset is the margin plus the button's own width of 176,
        // so it ends one margin from the edge.
        UiKit.Button(safe, "Secondary", "刷新订阅", r => r.At(1, 0, -m - 176, 168, 176, Theme.ControlHeight), primary: false);
        var disabled = UiKit.Button(safe, "Disabled", "测速 (disabled)", r => r.At(0, 0, m, 228, 176, Theme.ControlHeight), textSize: Theme.BodySize);
        disabled.interactable = false;

        var connect = UiKit.Button(safe, "Connect", "点击连接", r => r.At(1, 0, -m - 120, 222, 120, 120), textSize: Theme.BodySize);
        connect.circle = true;

        // Only the two radio toggles share this group; Remember and Global are independent of it.
        var group = safe.AddComponent<ToggleGroup>();
        UiKit.Toggle(safe, "Remember", "记住密码", r => r.At(0, 0, m, 286, 170, 28)).isOn = true;
        UiKit.Toggle(safe, "Smart", "智能", r => r.At(0, 0, m, 318, 80, 28), ToggleStyle.Radio, group).isOn = true;
        UiKit.Toggle(safe, "Fixed", "固定", r => r.At(0, 0, m + 90, 318, 80, 28), ToggleStyle.Radio, group);
        var global = UiKit.Toggle(safe, "Global", "全局", r => r.At(1, 0, -m - 120, 350, 120, 28), ToggleStyle.Switch);
        global.isOn = true;

        var name = UiKit.Input(safe, "Name", "账号", r => r.TopBand(356, 44, m));
        // Pulls the right edge in by 132 to clear the Global switch, 120 wide, with a gap of 12.
        // The 400 is 356 + 44, so the height stays as TopBand set it.
        name.Owner.Rect.OffsetMax = new Vector2(-m - 132, 400);
        // GalleryStart moves the caret to positions 2 and 4 in this text, so it needs at least
        // four characters.
        name.SetTextWithoutNotify("香港01");
        UiKit.Input(safe, "Password", "密码", r => r.TopBand(408, 44, m), password: true).SetTextWithoutNotify("secret123");
        UiKit.Input(safe, "Search", "🔍 搜索线路", r => r.TopBand(460, 44, m));

        BuildLineList(safe, m);

        var menu = UiKit.Panel(canvas, "SideMenu", r => r.At(1, 1, -170, -56, 170, 44), Theme.CardRaised, Theme.CardRadius);
        menu.AddComponent<PanelAnimator>(a => { a.initialState = PanelAnimator.Open; a.closedShift = new Vector2(1, 0); });
        UiKit.Label(menu, "Text", "侧滑栏 Menu", r => r.Fill(10), Theme.BodySize);

        new SceneObject("Spinner", safe).AddComponent<Spinner>(s => s.color = Theme.Accent).Owner.Rect.At(0, 1, m, -60, 36, 36);

        var tip = ScreenSet.BuildTip();
        ScreenSet.BuildOverlay();
        // The tip cannot be shown here: UITip hides its label in its own OnFirstFrame, which has
        // to run before GalleryStart's for the tip to stay visible.
        canvas.AddComponent<GalleryStart>(g => { g.tip = tip; g.focus = name; });
    }

    private static void BuildLineList(SceneObject parent, float m)
    {
        // Six rows of 40 plus 8 of padding need at least 248, more than the view's 168, so the
        // samples overflow and give the list something to scroll.
        var view = UiKit.Panel(parent, "Lines", r => r.TopBand(516, 168, m), Theme.Card, Theme.CardRadius);
        view.AddComponent<ScrollList>();
        var content = new SceneObject("Content", view);
        content.AddComponent<VerticalStack>(s => { s.paddingTop = 4; s.paddingBottom = 4; });
        var lines = new (string Name, int Delay, SubUrlEnum Kind)[]
        {
            ("🇭🇰 香港01 IPLC", 135, SubUrlEnum.Smart), ("🇯🇵 日本02", 220, SubUrlEnum.Fixed),
            ("🇺🇸 美国 Los Angeles 03", 610, SubUrlEnum.Dedicated), ("🇸🇬 新加坡04", -1, SubUrlEnum.Operation),
            ("台湾05", 88, SubUrlEnum.Smart), ("韩国06", 305, SubUrlEnum.Fixed),
        };
        foreach (var (lineName, delay, kind) in lines)
            LineRow(content, lineName, delay, kind);
    }

    /// <summary>One line row: name, delay dot and figure, kind chip.</summary>
    public static SceneObject LineRow(SceneObject content, string lineName, int delay, SubUrlEnum kind)
    {
        // Each row is laid at the top of its parent, 40 high, so content must stack its children,
        // as the VerticalStack does here; otherwise rows would overlap.
        var row = UiKit.Group(content, "Row", r => r.TopBand(0, 40, 0));
        // The right inset of 150 keeps the name clear of the dot at -140, the figure from -124 to
        // -64 and the chip from -58 to -12; longer names end in an ellipsis.
        UiKit.Label(row, "name_", lineName, r => { r.Fill(); r.OffsetMin = new Vector2(14, 0); r.OffsetMax = new Vector2(-150, 0); }).ellipsis = true;
        var dot = UiKit.Panel(row, "yan_chi_image", r => r.At(1, 0.5f, -140, -5, 10, 10), Tooll.getColor(delay));
        dot.GetComponent<Panel>()!.circle = true;
        // A negative delay prints "-", while 0 still prints "0ms". Dot and figure take their
        // colour from the same call, so they agree.
        UiKit.Label(row, "yan_chi", delay < 0 ? "-" : delay + "ms", r => r.At(1, 0, -124, 0, 60, 40), Theme.CaptionSize, Tooll.getColor(delay));
        var kindColor = Tooll.getColor(kind);
        // The radius of 11 is half the height of 22, which rounds the ends fully. The fill is a
        // faint tint of the kind's colour, while border and text use the shade ReadableOn gives.
        var chip = UiKit.Panel(row, "tag", r => r.At(1, 0.5f, -58, -11, 46, 22), kindColor.WithAlpha(0.18f), 11);
        var chipPanel = chip.GetComponent<Panel>()!;
        chipPanel.borderColor = Theme.ReadableOn(kindColor);
        chipPanel.borderWidth = 1;
        UiKit.Label(chip, "Text", KindName(kind), r => r.Fill(), Theme.CaptionSize, Theme.ReadableOn(kindColor), TextAlign.Center);
        return row;
    }

    /// <summary>
    /// A kind without its own arm gets "普通" instead of an exception.
    /// </summary>
    public static string KindName(SubUrlEnum kind) => kind switch
    {
        SubUrlEnum.Smart => "智能",
        SubUrlEnum.Fixed => "固定",
        SubUrlEnum.Operation => "运营",
        SubUrlEnum.Dedicated => "专线",
        _ => "普通",
    };

    /// <summary>Shows a tip and focuses the first field, so a screenshot shows both.</summary>
    private sealed class GalleryStart : Component
    {
        public UITip? tip;
        public InputField? focus;

        protected internal override void OnFirstFrame()
        {
            // An hour of game time keeps the tip up while a picture is taken.
            tip?.ShowTip("已复制到剪贴板 Copied 3 项", 3600f);
            focus?.Focus();
            // Puts the caret after the second character, then extends to the fourth, which selects
            // "01" in "香港01".
            focus?.MoveCaret(2);
            focus?.MoveCaret(4, extend: true);
        }
    }
}
