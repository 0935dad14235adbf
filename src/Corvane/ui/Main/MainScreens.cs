/*
 * Builds the main screen as a tree of scene objects under the safe area and connects it to its
 * controller in a single pass. Build makes the front component first, then the panel's controls,
 * the layout and the hidden overlays; only after that does it attach the phone or desktop
 * controller and add the handlers, because these need the finished objects. Clicks go to the front
 * component, the controller or an overlay, and the compact and full lists both get their rows from
 * Row. The overlays are shown and hidden by switching objects active, and EscapeKey reads that
 * same state to decide what one press of Esc closes.
 */
using System.Numerics;
using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// Builds the main screen and everything that opens from it: the controller with its panel (the phone's, or the
/// desktop's with its mode switch when <see cref="DesktopScreen"/> is set), the compact and the full line list,
/// the side menu, the line-kind panel and the log view, and the front component whose handlers the controls call.
/// All panels start hidden except the front's; the manager opens the main screen.
/// </summary>
public sealed class MainScreens
{
    /// <summary>Build the desktop's main screen (<see cref="UIMainWin"/>) instead of the phone's (the settings file's "mainScreen").</summary>
    public static bool DesktopScreen { get; set; }

    /// <summary>The kind of the main screen the client opens: <see cref="UIType.main"/> for the desktop's, else the phone's.</summary>
    public static UIType MainType => DesktopScreen ? UIType.main : UIType.mainAndroid;

    /// <summary>
    /// Used for the compact list's rowHeight, its row template and the placeholder row; the three
    /// have to agree or rows and scrolling would work with different heights.
    /// </summary>
    public const float CompactRowHeight = 40;
    /// <summary>
    /// Height of the header's link and title and also the top offset of the viewport, so the rows
    /// begin right where the header ends.
    /// </summary>
    public const float ListHeaderHeight = 36;
    /// <summary>
    /// Fixed whatever the window's width: in a safe area 360 px wide the drawer leaves 100 px of
    /// the dimmed screen uncovered.
    /// </summary>
    private const float DrawerWidth = 260;

    /// <summary>
    /// Declared with null! because the initializer at the end of Build fills it, as it does the
    /// other properties here. A new property has to be added to that initializer as well, or it
    /// stays at its default.
    /// </summary>
    public UIMain Front { get; private init; } = null!;
    /// <summary>The controller the main screen runs on: the phone's or the desktop's.</summary>
    public UIMainBase Screen { get; private init; } = null!;
    /// <summary>The phone's controller; none on the desktop's screen.</summary>
    public UIMainAndroid? Phone { get; private init; }
    /// <summary>The desktop's controller; none on the phone's screen.</summary>
    public UIMainWin? Desktop { get; private init; }
    /// <summary>The desktop's mode switch (on: TUN); none on the phone's screen.</summary>
    public Toggle? ModeSwitch { get; private init; }
    /// <summary>
    /// Sits on the list card inside the main panel, so it is hidden and shown together with that
    /// panel.
    /// </summary>
    public UILine Compact { get; private init; } = null!;
    /// <summary>
    /// Sits on a root object that stays active; its visible part is the child held in its ui field,
    /// so test that child to see whether the list is open.
    /// </summary>
    public UILine FullList { get; private init; } = null!;
    public SideMenu Menu { get; private init; } = null!;
    /// <summary>
    /// Unlike the full list and the log view, this component sits on the very object that is
    /// hidden, so its Owner's active state tells whether the panel is open.
    /// </summary>
    public UITagClick Kinds { get; private init; } = null!;
    public UILogView LogView { get; private init; } = null!;
    public MainScreenLayout Layout { get; private init; } = null!;
    public Button Refresh { get; private init; } = null!;
    public Button Plans { get; private init; } = null!;
    public Button Redeem { get; private init; } = null!;
    public Button AllLines { get; private init; } = null!;
    public Button MenuButton { get; private init; } = null!;
    /// <summary>The side menu's entries by caption ("联系我们", "切换账号", "购买", "线路说明", "日志", "关闭侧滑栏").</summary>
    public IReadOnlyDictionary<string, Button> MenuEntries { get; private init; } = new Dictionary<string, Button>();

    /// <summary>
    /// Reads DesktopScreen at the moment of the call. Set the flag before building and leave it
    /// alone afterwards: MainType reads it anew each time and would otherwise name a different kind
    /// of screen from the one built.
    /// </summary>
    public static MainScreens Build(SceneObject safeArea) => Build(safeArea, DesktopScreen);

    /// <summary>
    /// Each call adds a complete new set of objects under the safe area. The screen comes back
    /// wired but hidden, so the caller still has to open it.
    /// </summary>
    public static MainScreens Build(SceneObject safeArea, bool desktop)
    {
        const float m = Theme.ScreenMargin;
        const float pad = Theme.Space;

        // The front component has to exist before the side menu and the click handlers, which
        // capture it. It gets its controller only near the end, through win or android.
        var frontObject = new SceneObject("UIMain", safeArea);
        var front = frontObject.AddComponent<UIMain>();

        // The controller goes on the holder and the controls go under its child Panel, so hiding
        // the panel leaves the controller's own object active.
        var holder = UiKit.Group(safeArea, desktop ? "UIMainWin" : "UIMainAndroid", r => r.Fill());
        var panel = UiKit.Group(holder, "Panel", r => r.Fill());

        // Top bar: the menu button and the routing switch.
        var menuButton = UiKit.Button(panel, UIBtnClick.MenuName, "", r => r.At(0, 0, pad, pad, MainScreenLayout.TopBarHeight, MainScreenLayout.TopBarHeight), primary: false, textSize: Theme.ButtonTextSize);
        // Three bars (the face has no menu glyph).
        for (int i = 0; i < 3; i++)
        {
            // The bars start at 14, 21 and 28 and the last ends at 30.5, which puts the stack's
            // middle at 22.25 in a button 44 px tall. Across, 12 + 20 + 12 fills the 44 px width.
            float y = 14 + i * 7;
            // The bars lie over the button, so they must not take the pointer; a press on one is
            // meant for the button beneath.
            UiKit.Panel(menuButton.Owner, "Bar", r => r.At(0, 0, 12, y, 20, 2.5f), Theme.TextPrimary, 1).GetComponent<Panel>()!.blocksPointer = false;
        }
        // Only created here. Its click handler is added further down, since it needs the side
        // menu's animator, which does not exist yet.
        var menuClick = menuButton.Owner.AddComponent<UIBtnClick>();
        // The x offset counts from the right edge: 92 px wide and starting at -m - 92, the switch
        // ends exactly at the margin. 26 px tall with 9 px above, it sits in the middle of the 44
        // px bar.
        var global = UiKit.Toggle(panel, "global_", "全局", r => r.At(1, 0, -m - 92, pad + 9, 92, 26), ToggleStyle.Switch);
        Toggle? modeSwitch = null;
        if (desktop)
        {
            // The desktop's mode switch beside the routing one; the name moves left of both.
            modeSwitch = UiKit.Toggle(panel, "switch_model", "TUN", r => r.At(1, 0, -m - 92 - 100, pad + 9, 92, 26), ToggleStyle.Switch);
            // TUN is the starting mode. The silent setter keeps this initial value from being
            // treated as a switch made by the user.
            modeSwitch.SetIsOnWithoutNotify(true);
            // TopBand supplies the anchors, then both offsets are replaced. The left edge is one
            // pad past the menu button (pad + 44 + pad); the right edge is one pad before the mode
            // switch, which starts 92 + 100 px inside the margin. Moving either switch means
            // changing this sum too.
            UiKit.Label(panel, "ProductName", Branding.ProductName, r => { r.TopBand(pad, MainScreenLayout.TopBarHeight, 0); r.OffsetMin = new Vector2(MainScreenLayout.TopBarHeight + 2 * pad, pad); r.OffsetMax = new Vector2(-(m + 92 + 100 + pad), pad + MainScreenLayout.TopBarHeight); }, Theme.ButtonTextSize).ellipsis = true;
        }
        else
        {
            UiKit.Label(panel, "ProductName", Branding.ProductName, r => { r.TopBand(pad, MainScreenLayout.TopBarHeight, 72); }, Theme.ButtonTextSize, align: TextAlign.Center).ellipsis = true;
        }

        // Traffic card: used/allowed with a bar, then the expiry.
        var card = UiKit.Panel(panel, "TrafficCard", r => r.TopBand(MainScreenLayout.TrafficCardTop, MainScreenLayout.TrafficCardHeight, m), Theme.Card, Theme.CardRadius);
        UiKit.Label(card, "traffic_caption", "流量", r => r.At(0, 0, pad + 2, pad - 2, 48, 22), Theme.BodySize, Theme.TextSecondary);
        // The left edge moves to 64 to leave room for the caption. OffsetMin sets x and y
        // together, so the top offset is repeated; with 0 there the text would jump to the card's
        // top edge.
        var traffic = UiKit.Label(card, "traffic_txt", "-", r => { r.TopBand(pad - 2, 22, pad + 2); r.OffsetMin = new Vector2(64, pad - 2); }, Theme.BodySize, align: TextAlign.Right);
        var track = UiKit.Panel(card, "TrafficBar", r => r.TopBand(pad + 26, 6, pad + 2), Theme.Divider, 3);
        // Both horizontal anchors are at 0, so the bar starts empty. The fill's width follows its
        // right anchor: at 0.5 it would cover half the track.
        var fill = UiKit.Panel(track, "Fill", r => { r.Fill(); r.AnchorMax = new Vector2(0, 1); }, Theme.Accent, 3);
        UiKit.Label(card, "expiry_caption", "到期", r => r.At(0, 0, pad + 2, pad + 38, 48, 22), Theme.BodySize, Theme.TextSecondary);
        // Same pattern as the traffic figure, with the top offset repeated for the second row.
        var expiry = UiKit.Label(card, "ExpirationTime_txt", "-", r => { r.TopBand(pad + 38, 22, pad + 2); r.OffsetMin = new Vector2(64, pad + 38); }, Theme.BodySize, align: TextAlign.Right);

        // The connect button: a dark disc with a ring and a caption in the state's colour.
        var connect = UiKit.Button(panel, "start_close", UIMainBase.ConnectText, r => r.Centered(0.5f, 0, 180, 180, 0, 250));
        // The size and position passed above are only starting values; MainScreenLayout sets both
        // again from the panel's height.
        connect.circle = true;
        connect.normalColor = Theme.Card; connect.hoverColor = Theme.CardRaised; connect.pressedColor = Theme.Divider;
        // Same as the normal colour, so the disc itself does not change when the button is
        // disabled; the ring and the caption have to show the state.
        connect.disabledColor = Theme.Card;
        var connectLabel = connect.Label!;
        connectLabel.color = Theme.Accent;
        // A clear panel inset by 4 px with a 6 px border, so only the outline is drawn and the
        // disc shows through. The controller receives it as start_close_ring.
        var ring = UiKit.Panel(connect.Owner, "Ring", r => r.Fill(4), Color.Clear);
        var ringPanel = ring.GetComponent<Panel>()!;
        ringPanel.circle = true;
        ringPanel.borderWidth = 6;
        ringPanel.borderColor = Theme.Accent;
        // The ring covers nearly the whole button and would otherwise stand between the pointer
        // and the click.
        ringPanel.blocksPointer = false;
        // The caption draws above the ring.
        connectLabel.Owner.BringToFront();
        // The vertical offsets of this label and of the line row below are provisional as well;
        // the layout stacks them under the connect button.
        var rate = UiKit.Label(panel, "rate_txt", "", r => r.TopBand(432, MainScreenLayout.RateHeight, m), Theme.CaptionSize, Theme.TextSecondary, TextAlign.Center);

        var lineRow = UiKit.Group(panel, "LineRow", r => r.TopBand(456, MainScreenLayout.LineRowHeight, m));
        // The name stops 80 px short of the right edge, exactly the width of the delay figure
        // beside it. Change both together.
        var lineText = UiKit.Label(lineRow, "line_txt", "线路：-", r => { r.Fill(); r.OffsetMax = new Vector2(-80, 0); }, Theme.BodySize);
        lineText.ellipsis = true;
        var delay = UiKit.Label(lineRow, "yan_chi_txt", "", r => r.At(1, 0, -80, 0, 80, MainScreenLayout.LineRowHeight), Theme.BodySize, Theme.TextSecondary, TextAlign.Right);

        // The compact list: a header that opens the full list, then at most six rows.
        var listCard = UiKit.Panel(panel, "line", r => r.Fill(), Theme.Card, Theme.CardRadius);
        // The link spans the whole header and aligns its caption right, while the title is placed
        // over its left end.
        var allLines = UiKit.Link(listCard, "allLines", "全部线路 ›", r => r.TopBand(0, ListHeaderHeight, pad), TextAlign.Right);
        UiKit.Label(listCard, "listTitle", "线路", r => r.At(0, 0, pad + 4, 0, 80, ListHeaderHeight), Theme.BodySize, Theme.TextSecondary).Owner.Rect.OffsetMin = new Vector2(pad + 4, 0);
        // Begins under the header and ends 4 px above the card's bottom edge, so scrolled rows
        // stay clear of both.
        var viewport = UiKit.Group(listCard, "Viewport", r => { r.Fill(); r.OffsetMin = new Vector2(0, ListHeaderHeight); r.OffsetMax = new Vector2(0, -4); });
        var compactScroll = viewport.AddComponent<ScrollList>();
        var compactContent = new SceneObject("Content", viewport);
        // Stacks the rows from the top. The full list's content has no such component.
        compactContent.AddComponent<VerticalStack>();
        compactScroll.content = compactContent;
        var compact = listCard.AddComponent<UILine>(l =>
        {
            l.mainView = true;
            l.ui = listCard;
            l.content = compactContent;
            l.scroll = compactScroll;
            l.rowHeight = CompactRowHeight;
            l.itemTemplate = p => Row(p, CompactRowHeight);
            // Factories, not finished rows: the list calls one when it needs the placeholder. The
            // full list gets a text label for the same purpose instead.
            l.listNoNode = new List<Func<SceneObject, UIItemToggle>> { NoLineRow };
        });

        // Buttons and the redeem row.
        var buttons = UiKit.Group(panel, "Buttons", r => r.BottomBand(66, 44, m));
        // Splits the row into thirds by anchors, so the buttons follow the window's width, with 4
        // px taken off each inner edge. In a row 300 px wide they cover 0–96, 104–196 and 204–300.
        // The divisor 3 and the test for index 2 both have to change if a button is added.
        Button Third(string name, string caption, int i) => UiKit.Button(buttons, name, caption, r =>
        {
            r.AnchorMin = new Vector2(i / 3f, 0);
            r.AnchorMax = new Vector2((i + 1) / 3f, 1);
            r.OffsetMin = new Vector2(i == 0 ? 0 : 4, 0);
            r.OffsetMax = new Vector2(i == 2 ? 0 : -4, 0);
        }, primary: false, textSize: Theme.BodySize);
        var refresh = Third("RefreshSub", "刷新订阅", 0);
        var test = Third("getSub_test_latency_btn", "测 速", 1);
        var plans = Third("Plans", "套 餐", 2);
        var cdkRow = UiKit.Group(panel, "CdkRow", r => r.BottomBand(pad, 44, m));
        // Ends 88 px from the right: 80 px for the redeem button and a gap of 8.
        var cdk = UiKit.Input(cdkRow, "cdk_input", "兑换码", r => { r.Fill(); r.OffsetMax = new Vector2(-88, 0); });
        cdk.characterLimit = 64;
        var redeem = UiKit.Button(cdkRow, "Redeem", "兑 换", r => r.At(1, 0, -80, 0, 80, 44), textSize: Theme.BodySize);

        // The layout sits on the panel it measures and receives the objects that move with the
        // height. The top bar and traffic card are not passed, since their places are fixed.
        var layout = panel.AddComponent<MainScreenLayout>(l =>
        {
            l.panel = panel;
            l.connect = connect.Owner;
            l.rate = rate.Owner;
            l.lineRow = lineRow;
            l.lineList = listCard;
            l.buttonRow = buttons;
            l.cdkRow = cdkRow;
        });
        // Replaces the starting positions at once instead of waiting for a frame. If the panel has
        // no resolved height yet, Apply uses the screen's height; later frames lay out again only
        // when the height differs by at least half a pixel.
        layout.Apply(force: true);

        // The overlays come after the main panel, and the side menu comes last because its entries
        // open the kind panel and the log view.
        var full = BuildFullList(safeArea);
        var kinds = BuildKindPanel(safeArea);
        var log = BuildLogView(safeArea);
        var (menu, entries) = BuildSideMenu(safeArea, front, kinds, log);

        // Hands the shared controls to either controller through their common base class, so both
        // screens get the same set. A control that both need is assigned here; one for a single
        // screen belongs in its own branch below, as switch_model does.
        void Wire(UIMainBase c)
        {
            c.ui = panel;
            c.start_close = connect;
            c.getSub_test_latency_btn = test;
            c.start_close_txt = connectLabel;
            c.global_ = global;
            c.traffic_txt = traffic;
            c.ExpirationTime_txt = expiry;
            c.line_txt = lineText;
            c.yan_chi_txt = delay;
            c.cdk_input = cdk;
            c.line = compact;
            c.trafficBarFill = fill.GetComponent<Panel>();
            c.rate_txt = rate;
            c.start_close_ring = ringPanel;
        }
        UIMainAndroid? phone = null;
        UIMainWin? win = null;
        UIMainBase screen;
        // Exactly one of phone and win is set, along with the matching field on the front
        // component; screen points to the same controller for the code that serves both.
        if (desktop)
        {
            screen = win = holder.AddComponent<UIMainWin>(c =>
            {
                Wire(c);
                c.switch_model = modeSwitch;
            });
            front.win = win;
        }
        else
        {
            screen = phone = holder.AddComponent<UIMainAndroid>(Wire);
            front.android = phone;
        }

        // Handlers are added only now because some are methods of screen, and such a delegate is
        // bound to its object when it is created.
        connect.AddClickHandler(front.StartOrClose);
        // The new value is dropped here and for the mode switch, so SwitchState receives no
        // argument and cannot tell from the call which switch was moved.
        global.AddValueChangedHandler(_ => front.SwitchState());
        modeSwitch?.AddValueChangedHandler(_ => front.SwitchState());
        refresh.AddClickHandler(front.RefreshSub);
        test.AddClickHandler(screen.OnTestLatencyClick);
        plans.AddClickHandler(() => UIPlanCenter.ShowPlanCenter());
        redeem.AddClickHandler(screen.userCDK);
        // Submitting the input does the same as pressing the redeem button; both end in userCDK.
        cdk.AddSubmitHandler(_ => screen.userCDK());
        allLines.AddClickHandler(() => OpenFullList(full));
        menuButton.AddClickHandler(() => menuClick.CeHuaLan(menu.animator));

        // Placed on the front object, which is not hidden along with the main panel or an overlay,
        // so Esc is still noticed while those change.
        frontObject.AddComponent<EscapeKey>(e =>
        {
            e.fullList = full;
            e.menu = menu;
            e.kinds = kinds;
            e.log = log;
        });

        // Done after layout and wiring, so the panel already has its places and handlers when it
        // is first shown.
        panel.SetActive(false);
        return new MainScreens
        {
            Front = front, Screen = screen, Phone = phone, Desktop = win, ModeSwitch = modeSwitch, Compact = compact, FullList = full, Menu = menu, Kinds = kinds, LogView = log,
            Layout = layout, Refresh = refresh, Plans = plans, Redeem = redeem, AllLines = allLines,
            MenuButton = menuButton, MenuEntries = entries,
        };
    }

    /// <summary>Opens the full list over the main screen (it is rebuilt as it opens).</summary>
    public static void OpenFullList(UILine full)
    {
        // Raises the root, which carries the list's panel with it, so the list also covers
        // overlays that were built after it.
        full.Owner.BringToFront();
        full.openUI();
    }

    // ---- rows ------------------------------------------------------------------------------------------------------

    /// <summary>One line row: a radio toggle over the whole row, the name, the delay dot and figure, the kind chip.</summary>
    public static UIItemToggle Row(SceneObject parent, float height)
    {
        // The toggle is added to the row object itself, which makes the full row the target. The
        // panels on it are therefore set not to block the pointer. Both lists use this method and
        // differ only in the height they pass.
        var o = new SceneObject("Row", parent);
        o.Rect.TopBand(0, height, 0);
        // Invisible at first; it is passed to UIItemToggle as background so that the row can be
        // coloured later.
        var background = o.AddComponent<Panel>(p => { p.color = Color.Clear; p.cornerRadius = Theme.ControlRadius; p.blocksPointer = false; });
        var toggle = o.AddComponent<Toggle>(t =>
        {
            t.style = ToggleStyle.Radio;
            t.onColor = Theme.Accent;
            t.offColor = Theme.TextSecondary;
            t.disabledColor = Theme.Disabled;
        });
        // The radio sits inside the row's left padding (the toggle draws it at the left edge of its rectangle).
        o.Rect.OffsetMin = new Vector2(0, 0);
        // Right to left: the kind chip (clear of the scroll bar), the delay figure, its dot, then the name.
        const float chipRight = 12, chipWidth = 84;
        // The offsets count from the right, with chipRight + chipWidth = 96. In a row 320 px wide
        // the name covers 32–138, the dot 144–154, the delay 160–218 and the chip 224–308, so
        // neighbours stay 6 px apart. Widening the chip shifts the other three with it.
        var name = UiKit.Label(o, "name_", "", r => { r.Fill(); r.OffsetMin = new Vector2(32, 0); r.OffsetMax = new Vector2(-(chipRight + chipWidth + 86), 0); });
        name.ellipsis = true;
        // Anchored to the row's middle and moved up by half its own height, so it stays centred in
        // both the compact and the taller rows. The chip below does the same with 11 of its 22 px.
        var dot = UiKit.Panel(o, "yan_chi_image", r => r.At(1, 0.5f, -(chipRight + chipWidth + 80), -5, 10, 10), Tooll.Gray);
        var dotPanel = dot.GetComponent<Panel>()!;
        dotPanel.circle = true;
        dotPanel.blocksPointer = false;
        var delay = UiKit.Label(o, "yan_chi", "-", r => r.At(1, 0, -(chipRight + chipWidth + 64), 0, 58, height), Theme.CaptionSize, Tooll.Gray);
        var chip = UiKit.Panel(o, "tag_obj", r => r.At(1, 0.5f, -(chipRight + chipWidth), -11, chipWidth, 22), Color.Clear, 11);
        var chipPanel = chip.GetComponent<Panel>()!;
        chipPanel.borderWidth = 1;
        chipPanel.blocksPointer = false;
        var tagName = UiKit.Label(chip, "tag_name", "", r => r.Fill(4), Theme.CaptionSize, Theme.TextSecondary, TextAlign.Center);
        tagName.ellipsis = true;
        // Hidden until a kind is to be shown. Its space stays reserved because the other offsets
        // are fixed, so the columns line up between rows with and without a chip.
        chip.SetActive(false);
        return o.AddComponent<UIItemToggle>(i =>
        {
            i.name_ = name;
            i.yan_chi = delay;
            i.yan_chi_image = dotPanel;
            i.toggle = toggle;
            i.tag_obj = chip;
            i.tag_name = tagName;
            i.background = background;
        });
    }

    /// <summary>The compact list's placeholder row when there is no line.</summary>
    public static UIItemToggle NoLineRow(SceneObject parent)
    {
        var o = new SceneObject("NoLine", parent);
        o.Rect.TopBand(0, CompactRowHeight, 0);
        UiKit.Label(o, "name_", "暂无线路，请刷新订阅", r => r.Fill(), Theme.BodySize, Theme.TextSecondary, TextAlign.Center);
        // Lets the placeholder fit the list's factory type. None of the component's fields are set
        // here, so code that goes through rows cannot count on a toggle, a name label or a chip
        // being present.
        return o.AddComponent<UIItemToggle>();
    }

    // ---- overlays --------------------------------------------------------------------------------------------------

    private static UILine BuildFullList(SceneObject safeArea)
    {
        const float m = Theme.ScreenMargin;
        // Root stays active and carries the UILine component; only the Panel child is hidden and
        // shown. That keeps the component on an active object while the list is closed.
        var root = UiKit.Group(safeArea, "UILine", r => r.Fill());
        var ui = UiKit.Panel(root, "Panel", r => r.Fill(), Theme.Background);
        var back = UiKit.Button(ui, "backButton", "‹ 返回", r => r.At(0, 0, Theme.Space, Theme.Space, 84, 40), primary: false, textSize: Theme.BodySize);
        UiKit.Label(ui, "Title", "选择线路", r => r.TopBand(Theme.Space, 40, 104), Theme.ButtonTextSize, align: TextAlign.Center);
        var search = UiKit.Input(ui, "searchInput", "搜索线路", r => r.TopBand(64, Theme.ControlHeight, m));
        // The top offset adds up the header area (64), the search box and one space, so it has to
        // follow any change to those above.
        var listArea = UiKit.Panel(ui, "List", r => { r.Fill(); r.OffsetMin = new Vector2(m, 64 + Theme.ControlHeight + Theme.Space); r.OffsetMax = new Vector2(-m, -Theme.Space); }, Theme.Card, Theme.CardRadius);
        var scroll = listArea.AddComponent<ScrollList>();
        var content = new SceneObject("Content", listArea);
        // Full width and zero height to begin with; nothing at this point gives the content its
        // height or stacks its rows.
        content.Rect.TopBand(0, 0, 0);
        scroll.content = content;
        var empty = UiKit.Label(listArea, "empty", "没有匹配的线路", r => r.Fill(), Theme.BodySize, Theme.TextSecondary, TextAlign.Center);
        // Hidden from the start, so the message does not appear before a search has found nothing.
        empty.Owner.SetActive(false);
        var line = root.AddComponent<UILine>(l =>
        {
            l.mainView = false;
            l.ui = ui;
            l.content = content;
            l.scroll = scroll;
            l.searchInput = search;
            l.emptyText = empty;
            l.rowHeight = Theme.RowHeight;
            l.itemTemplate = p => Row(p, Theme.RowHeight);
        });
        // The back button and Esc both close the list through closeUI, so anything needed on
        // closing belongs there.
        back.AddClickHandler(line.closeUI);
        ui.SetActive(false);
        return line;
    }

    /// <summary>
    /// Builds the panel with a single root object that holds both the component and the visible
    /// background. Opening and closing it means switching that root, as the side menu entry and
    /// EscapeKey do.
    /// </summary>
    private static UITagClick BuildKindPanel(SceneObject safeArea)
    {
        const float m = Theme.ScreenMargin;
        var root = UiKit.Panel(safeArea, "UITagClick", r => r.Fill(), Theme.Background);
        var close = UiKit.Button(root, "closeButton", "‹ 返回", r => r.At(0, 0, Theme.Space, Theme.Space, 84, 40), primary: false, textSize: Theme.BodySize);
        UiKit.Label(root, "Title", "线路说明", r => r.TopBand(Theme.Space, 40, 104), Theme.ButtonTextSize, align: TextAlign.Center);
        var list = UiKit.Group(root, "Cards", r => { r.Fill(); r.OffsetMin = new Vector2(m, 64); r.OffsetMax = new Vector2(-m, -Theme.Space); });
        list.AddComponent<ScrollList>();
        var container = new SceneObject("Content", list);
        container.AddComponent<VerticalStack>(s => { s.spacing = Theme.Space; s.paddingBottom = Theme.Space; });
        var panel = root.AddComponent<UITagClick>(t =>
        {
            // KindCard and KindChip are passed as functions; UITagClick calls them to make its
            // cards and chips.
            t.item_pref = KindCard;
            t.container = container;
            t.item1_pref = KindChip;
            t.closeButton = close;
            // The order counts in each of the four lists: a title, two sentences, then the tags.
            // The first two kinds have two tags, the last two have one. A text put in the wrong
            // position would land in another part of the card.
            t.smart = new() { "智能线路", "按地区连接：每次连接时向服务器领取该地区当前可用的节点。", "内核在这些节点中自动选用延迟最低的一个。", "按地区", "自动选优" };
            t.fixed_ = new() { "固定线路", "始终连接列表中的这一台服务器。", "出口地址不变，适合需要固定地址的场合。", "单一节点", "地址固定" };
            t.operation = new() { "运营线路", "服务商运营的线路，连接列表中的这一台服务器。", "线路由服务商调整，刷新订阅即可获得最新列表。", "服务商提供" };
            t.dedicated = new() { "专线", "服务商标为专线的线路，连接方式与固定线路相同。", "能否使用以账户的套餐为准，购买后刷新订阅即可看到。", "专用" };
        });
        root.SetActive(false);
        return panel;
    }

    /// <summary>One card of the line-kind panel.</summary>
    public static UITagCard KindCard(SceneObject container)
    {
        const float pad = 16;
        var card = UiKit.Panel(container, "KindCard", r => r.TopBand(0, 132, 0), Theme.Card, Theme.CardRadius);
        // The title stops 160 px before the right padding, which is the width of the chip group
        // next to it. Two chips at 80 px each fill that group.
        var title = UiKit.Label(card, "tile", "", r => { r.TopBand(pad, 26, pad); r.OffsetMax = new Vector2(-pad - 160, pad + 26); }, Theme.ButtonTextSize);
        var chips = UiKit.Group(card, "tag_container", r => r.At(1, 0, -pad - 160, pad + 2, 160, 22));
        var text1 = UiKit.Label(card, "text1", "", r => r.TopBand(pad + 34, 40, pad), Theme.BodySize, Theme.TextSecondary, wrap: true);
        text1.verticalAlign = TextVAlign.Top;
        var text2 = UiKit.Label(card, "text2", "", r => r.TopBand(pad + 78, 40, pad), Theme.CaptionSize, Theme.TextSecondary, wrap: true);
        text2.verticalAlign = TextVAlign.Top;
        return card.AddComponent<UITagCard>(c => { c.tile = title; c.text1 = text1; c.text2 = text2; c.tag_container = chips; });
    }

    /// <summary>One tag chip of a kind card; chips line up from the right.</summary>
    public static Label KindChip(SceneObject tagContainer)
    {
        // Counted before the new chip is added, so the first gets index 0 and covers -80 to -4
        // from the right edge, and the second -160 to -84. The container has to be empty before
        // the first chip, and a third would extend beyond the card's 160 px group.
        int index = tagContainer.Children.Count;
        var chip = UiKit.Panel(tagContainer, "Chip", r => r.At(1, 0, -(index + 1) * 80, 0, 76, 22), Theme.Accent.WithAlpha(0.18f), 11);
        var panel = chip.GetComponent<Panel>()!;
        panel.borderColor = Theme.Accent;
        panel.borderWidth = 1;
        // Returns the label, not the chip, so the caller can fill in the text directly.
        return UiKit.Label(chip, "tag_text", "", r => r.Fill(), Theme.CaptionSize, Theme.Accent, TextAlign.Center);
    }

    /// <summary>
    /// Follows the full list's structure: the component stays on an active root and only the Panel
    /// child is switched, here hidden before returning.
    /// </summary>
    private static UILogView BuildLogView(SceneObject safeArea)
    {
        const float m = Theme.ScreenMargin;
        var root = UiKit.Group(safeArea, "UILogView", r => r.Fill());
        var ui = UiKit.Panel(root, "Panel", r => r.Fill(), Theme.Background);
        var back = UiKit.Button(ui, "backButton", "‹ 返回", r => r.At(0, 0, Theme.Space, Theme.Space, 84, 40), primary: false, textSize: Theme.BodySize);
        UiKit.Label(ui, "Title", "日志", r => r.TopBand(Theme.Space, 40, 104), Theme.ButtonTextSize, align: TextAlign.Center);
        var clear = UiKit.Button(ui, "clearButton", "清 空", r => r.At(1, 0, -Theme.Space - 84, Theme.Space, 84, 40), primary: false, textSize: Theme.BodySize);
        var listArea = UiKit.Panel(ui, "Entries", r => { r.Fill(); r.OffsetMin = new Vector2(m / 2, 64); r.OffsetMax = new Vector2(-m / 2, -Theme.Space); }, Theme.Card, Theme.CardRadius);
        var scroll = listArea.AddComponent<ScrollList>();
        var content = new SceneObject("Content", listArea);
        // The small paddings keep the first and last entries off the card's rounded corners when
        // the log is scrolled to either end.
        content.AddComponent<VerticalStack>(s => { s.paddingTop = 8; s.paddingBottom = 8; s.spacing = 2; });
        scroll.content = content;
        var empty = UiKit.Label(listArea, "empty", "暂无日志", r => r.Fill(), Theme.BodySize, Theme.TextSecondary, TextAlign.Center);
        var view = root.AddComponent<UILogView>(v =>
        {
            v.ui = ui;
            v.scroll = scroll;
            v.content = content;
            v.clearButton = clear;
            v.backButton = back;
            v.emptyText = empty;
        });
        ui.SetActive(false);
        return view;
    }

    /// <summary>
    /// Builds the drawer with its entries and returns the buttons by caption as well. The handlers
    /// capture front, kinds and log, so the last two must already be built; front's controller may
    /// still be missing at this point.
    /// </summary>
    private static (SideMenu Menu, Dictionary<string, Button> Entries) BuildSideMenu(SceneObject safeArea, UIMain front, UITagClick kinds, UILogView log)
    {
        var root = UiKit.Group(safeArea, "SideMenu", r => r.Fill());
        var dimObject = new SceneObject("Dim", root);
        dimObject.Rect.Fill();
        // A full-size button, so it can receive clicks beside the drawer. All four colours are
        // equal, which keeps the dimming steady under hover and press.
        var dim = dimObject.AddComponent<Button>(b =>
        {
            b.normalColor = Theme.Dim; b.hoverColor = Theme.Dim; b.pressedColor = Theme.Dim; b.disabledColor = Theme.Dim;
            b.cornerRadius = 0;
        });
        // Anchored to the left edge over the full height; with both x anchors at 0, the right
        // offset is the drawer's width.
        var drawer = UiKit.Panel(root, "Drawer", r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0, 1); r.OffsetMin = Vector2.Zero; r.OffsetMax = new Vector2(DrawerWidth, 0); }, Theme.CardRaised);
        var animator = drawer.AddComponent<PanelAnimator>(a => a.initialState = PanelAnimator.Close);
        UiKit.Label(drawer, "ProductName", Branding.ProductName, r => r.TopBand(24, 36, 20), Theme.TitleSize).ellipsis = true;
        var account = UiKit.Label(drawer, "account", "", r => r.TopBand(62, 22, 20), Theme.CaptionSize, Theme.TextSecondary);
        drawer.AddComponent<AccountName>(a => a.label = account);

        // Keyed by caption, not by object name. A repeated caption would replace the earlier
        // button in the dictionary although both remain in the drawer.
        var entries = new Dictionary<string, Button>(StringComparer.Ordinal);
        // Running top of the next entry. With a step of 52 and a height of 48, the five entries
        // start at 104, 156, 208, 260 and 312, and the last ends at 360.
        float y = 104;
        Button Entry(string name, string caption)
        {
            // A copy for the lambda, which would otherwise capture y itself, a variable that moves
            // on with each entry.
            float top = y;
            var b = UiKit.Button(drawer, name, caption, r => r.TopBand(top, 48, 12), primary: false, textSize: Theme.BodySize);
            b.normalColor = Color.Clear;
            b.hoverColor = Theme.Divider;
            b.pressedColor = Theme.Card;
            b.Label!.align = TextAlign.Left;
            b.Label.Owner.Rect.OffsetMin = new Vector2(16, 0);
            entries[caption] = b;
            y += 52;
            return b;
        }
        var contact = Entry(UIBtnClick.ContactName, "联系我们");
        contact.AddClickHandler(contact.Owner.AddComponent<UIBtnClick>().OnBtnClick);
        var switchAccount = Entry(UIBtnClick.SwitchAccountName, "切换账号");
        var switchClick = switchAccount.Owner.AddComponent<UIBtnClick>();
        // The drawer is told to close before the account switch runs, so the trigger is already
        // set whatever OnBtnClick does to the screen.
        switchAccount.AddClickHandler(() => { animator.SetTrigger(PanelAnimator.Close); switchClick.OnBtnClick(); });
        var buy = Entry("购买", "购买");
        // The controller is looked up when clicked because it is not attached yet while the menu
        // is built. Without one the click does nothing. This entry does not close the drawer
        // itself.
        buy.AddClickHandler(() => front.Screen?.SubClick());
        var kindEntry = Entry("线路说明", "线路说明");
        // Brought to the front before it is shown, since the side menu was built later and would
        // otherwise lie over it.
        kindEntry.AddClickHandler(() => { kinds.Owner.BringToFront(); kinds.Owner.SetActive(true); animator.SetTrigger(PanelAnimator.Close); });
        var logEntry = Entry("日志", "日志");
        logEntry.AddClickHandler(() => { log.Open(); animator.SetTrigger(PanelAnimator.Close); });
        var closeButton = UiKit.Button(drawer, UIBtnClick.CloseMenuName, "关闭", r => r.BottomBand(16, 44, 12), primary: false, textSize: Theme.BodySize);
        // Added by hand because this button is not made by Entry, and under a longer key than its
        // visible caption, so a lookup by "关闭" finds nothing.
        entries["关闭侧滑栏"] = closeButton;
        var closeClick = closeButton.Owner.AddComponent<UIBtnClick>();
        // Goes through the same CeHuaLan call with the same animator as the main screen's menu
        // button.
        closeButton.AddClickHandler(() => closeClick.CeHuaLan(animator));

        // The drawer stays active through the build so its animator is created; the menu hides it on its first frame.
        var menu = root.AddComponent<SideMenu>(s => { s.animator = animator; s.dim = dim; });
        // The dim starts hidden so that it neither darkens the screen nor takes clicks while the
        // menu is closed; SideMenu holds a reference to it.
        dimObject.SetActive(false);
        return (menu, entries);
    }

    /// <summary>Keeps a label on the signed-in account's name.</summary>
    private sealed class AccountName : Component
    {
        public Label? label;

        protected internal override void OnFrame()
        {
            // Checked each frame, so signing in or switching accounts needs no notification. A
            // null or empty name gives an empty label without the prefix.
            var name = ToollNet.user;
            var text = string.IsNullOrEmpty(name) ? "" : "账号：" + name;
            // Assigned only on a difference, so an unchanged name leaves the label alone frame
            // after frame.
            if (label != null && label.text != text) label.text = text;
        }
    }
}

/// <summary>
/// Esc closes what lies on top, one thing per press: the payment dialog, the duration picker, the plan center,
/// the log view, the line-kind panel, the full line list, then the side menu.
/// </summary>
public sealed class EscapeKey : Component
{
    public UILine? fullList;
    public SideMenu? menu;
    public UITagClick? kinds;
    public UILogView? log;

    protected internal override void OnFrame()
    {
        // WasPressed reports the press and not the key being held, which keeps one press from
        // closing several things in a row. The result of CloseTop is not needed here.
        if (Input.WasPressed(Key.Escape)) CloseTop();
    }

    /// <summary>Closes the top-most open thing; false when nothing was open.</summary>
    public bool CloseTop()
    {
        // Looked up on each call, since the plan center is not among the overlays Build creates.
        // Its own back handler decides which of its layers to close, so the checks below are
        // skipped as long as it is visible.
        var center = UIPlanCenter.Current;
        if (center != null && center.IsVisible)
        {
            center.OnBackClick();
            return true;
        }
        // Each check returns after closing one thing. With the log view open over the full list,
        // the first press closes the log and the second the list. The order is fixed by these
        // lines, so a new overlay needs its check before those of everything it can cover.
        if (log != null && log.IsOpen) { log.Close(); return true; }
        if (kinds != null && kinds.Owner.ActiveSelf) { kinds.Owner.SetActive(false); return true; }
        // Tests the child panel, because the list's own root remains active while the list is
        // closed. The first test covers both a missing list and a list without a panel.
        if (fullList?.ui != null && fullList.ui.ActiveSelf) { fullList.closeUI(); return true; }
        if (menu != null && menu.IsOpen) { menu.Close(); return true; }
        return false;
    }
}
