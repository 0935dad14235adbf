/*
 * Puts known lines into PlayerData or signs in to the default tenant, sends clicks, keys, wheel
 * and pointer moves through the test world, and checks the rows, the selection and the widget
 * rectangles that result. Input takes effect when a frame is stepped or time is advanced, so
 * checks come after Step, Advance or a wait. Tests of the lists alone start signed out and fill
 * the shared list with SetLines, then reopen the list they check. The connection in these tests is
 * scripted: it records the calls made to it, and the test itself sends the answers.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Tests.Support;
using My.Operation;
using SingBox.UI;

namespace Corvane.Tests.UI;

/// <summary>The compact and the full line list, picking a line, the side menu, the keyboard and the layout.</summary>
[Collection("Engine")]
public sealed class LineListTests
{
    /// <summary>
    /// Only tag, delay and server vary between the test lines; type, port and subscription are the
    /// same for all of them, so differences in order or search come from the arguments.
    /// </summary>
    private static OutboundConfig Line(string tag, int delay = -1, string server = "10.0.0.1") =>
        new() { tag = tag, type = "socks", server = server, serverPort = 1080, urlTestDelay = delay, subscriptionId = "s" };

    private static void SetLines(params OutboundConfig[] lines)
    {
        // Changes the shared list in place and tells no view about it, so callers open the list
        // afterwards to have its rows rebuilt. With no arguments it just empties the list.
        var list = PlayerData.outboundConfigs;
        list.Clear();
        list.AddRange(lines);
    }

    /// <summary>
    /// Leaves out rows without a line, such as the placeholder row of the empty compact list, so
    /// that a row count and a tag count can differ.
    /// </summary>
    private static List<string?> Tags(UILine l) => l.list.Where(r => r.config != null).Select(r => r.config!.tag).ToList();

    [Fact]
    public void CompactAndFullLists_OrderSearchAndPick()
    {
        // Without a sign-in no tenant lines arrive, and the lists hold only what SetLines puts
        // there.
        using var m = new MainScreenWorld(signIn: false, withStoredLogin: false);
        var compact = m.Main.Compact;
        var full = m.Main.FullList;
        // The compact list lives on the main screen's panel.
        m.Phone.ui!.SetActive(true);
        m.H.Step();
        // Counts across all the steps below, so the expected values 1 and 2 are running totals.
        int picks = 0;
        UILine.OnUiSelect += () => picks++;
        var steps = new Steps();

        steps.Step("香港01, 香港02, 日本01 show as 香港01, 日本01, 香港02 in the compact list", () =>
        {
            // The first line of each tag prefix comes before a second one of the same prefix: 香港01
            // and 日本01 lead, and 香港02 follows although it stands second in the data.
            SetLines(Line("香港01"), Line("香港02", server: "10.0.0.2"), Line("日本01", server: "10.0.0.3"));
            compact.openUI();
            Assert.Equal(new[] { "香港01", "日本01", "香港02" }, Tags(compact));
        });
        steps.Step("seven distinct prefixes give six compact rows; the full list holds all seven", () =>
        {
            SetLines(Enumerable.Range(0, 7).Select(i => Line("AB CD EF GH IJ KL MN".Split(' ')[i] + "01", server: "10.0.1." + i)).ToArray());
            compact.openUI();
            Assert.Equal(new[] { "AB01", "CD01", "EF01", "GH01", "IJ01", "KL01" }, Tags(compact));
            MainScreens.OpenFullList(full);
            m.H.Step(2);
            Assert.Equal(7, full.ShownLines.Count);
            Assert.Equal(7, Tags(full).Count);
        });
        steps.Step("no lines: the compact list shows its placeholder row, the full list is empty", () =>
        {
            SetLines();
            compact.openUI();
            // The compact list keeps one row with a null config, so code that walks its rows has
            // to allow for a row without a line.
            Assert.Single(compact.list);
            Assert.Null(compact.list[0].config);
            full.openUI();
            m.H.Step();
            Assert.Empty(full.ShownLines);
            Assert.True(full.emptyText!.Owner.ActiveSelf);
        });
        steps.Step("the search text HK hides the tags without HK; hk does not match HK", () =>
        {
            // The search is case-sensitive and matches anywhere in the tag: HK finds "HK 01" and
            // "JP HK 03", and hk finds only "hk 02".
            SetLines(Line("HK 01"), Line("hk 02", server: "10.0.0.2"), Line("JP HK 03", server: "10.0.0.3"), Line("US 04", server: "10.0.0.4"));
            full.openUI();
            m.H.Click(full.searchInput!.Owner);
            m.H.TypeText("HK");
            m.H.Step();
            Assert.Equal(new[] { "HK 01", "JP HK 03" }, full.ShownLines.Select(l => l.tag));
            // Rows can stay in the list while inactive, so the visible ones are filtered by
            // ActiveSelf before they are compared with ShownLines.
            Assert.Equal(new[] { "HK 01", "JP HK 03" }, full.list.Where(r => r.Owner.ActiveSelf).Select(r => r.config!.tag));
            full.searchInput.text = "hk";
            m.H.Step();
            Assert.Equal(new[] { "hk 02" }, full.ShownLines.Select(l => l.tag));
            // Clears the filter for the next steps, which click rows of lines that the search
            // would hide.
            full.searchInput.text = "";
            m.H.Step();
            Assert.Equal(4, full.ShownLines.Count);
        });
        steps.Step("picking a row makes its line current and marks it in both lists; picking the current line raises nothing", () =>
        {
            // This list was last opened with no lines and still shows its placeholder, so it is
            // opened again to get a row for US 04.
            compact.openUI();
            // With no current line the first click is certain to be a change and has to raise the
            // event once.
            PlayerData.currentLine = null;
            var row = full.list.First(r => r.config?.tag == "US 04");
            m.H.Click(row.Owner);
            Assert.Equal(1, picks);
            Assert.Equal("US 04", PlayerData.currentLine?.tag);
            Assert.True(row.toggle!.isOn);
            Assert.True(compact.list.Single(r => r.config?.tag == "US 04").toggle!.isOn);
            Assert.Equal("线路：US 04", m.Phone.line_txt!.text);
            // A second click on the same row must leave the count at 1 and the mark on; a plain
            // toggle would have switched the row off.
            m.H.Click(row.Owner);
            Assert.Equal(1, picks);
            Assert.True(row.toggle.isOn);
            var other = full.list.First(r => r.config?.tag == "HK 01");
            m.H.Click(other.Owner);
            // The second real change: the former line moves to lastLine and its row loses the
            // mark.
            Assert.Equal(2, picks);
            Assert.Equal("US 04", PlayerData.lastLine?.tag);
            Assert.False(row.toggle.isOn);
        });
        steps.Step("a selected row looks different from a hovered one, and the hover look follows the pointer", () =>
        {
            // HK 01 is still selected from the step before, which is what makes the two looks
            // comparable.
            var selected = full.list.First(r => r.config?.tag == "HK 01");
            var hovered = full.list.First(r => r.config?.tag == "US 04");
            Input.MousePosition = hovered.Owner.Rect.Resolved.Center;
            m.H.Step(2);
            Assert.NotEqual(selected.background!.color, hovered.background!.color);
            Assert.NotEqual(Color.Clear, hovered.background.color);
            // A point outside the window, so no row is under the pointer and the hover look has to
            // go.
            Input.MousePosition = new Vector2(-10, -10);
            m.H.Step(2);
            Assert.Equal(Color.Clear, hovered.background.color);
            Assert.False(hovered.toggle!.IsHovered);
        });
    }

    [Fact]
    public void TheFullListBindsRowsForTheVisiblePartOnly_AndScrollsByWheel()
    {
        using var m = new MainScreenWorld(signIn: false, withStoredLogin: false);
        var full = m.Main.FullList;
        SetLines(Enumerable.Range(0, 2000).Select(i => Line("线路 " + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture), i % 700, "10.1." + (i / 250) + "." + (i % 250))).ToArray());
        MainScreens.OpenFullList(full);
        m.H.Step(2);
        Assert.Equal(2000, full.ShownLines.Count);
        // At most 20 row widgets serve 2000 lines; a list that made one row per line would fail
        // here.
        Assert.InRange(full.list.Count, 5, 20);
        var first = full.list.Where(r => r.Owner.ActiveSelf).Min(r => r.config!.tag);
        Assert.Equal("线路 0000", first);
        m.H.Wheel(full.scroll!.Bounds.Center, -20);
        m.H.Step(2);
        Assert.True(full.scroll.ScrollOffset > 0);
        var shown = full.list.Where(r => r.Owner.ActiveSelf).Select(r => r.config!.tag).Order(StringComparer.Ordinal).ToList();
        Assert.DoesNotContain("线路 0000", shown);
        // The rows are where the lines are: the top one sits at its index times the row height.
        var top = full.list.Where(r => r.Owner.ActiveSelf).OrderBy(r => r.Owner.Rect.Resolved.Y).First();
        // Skips the three characters of "线路 ", so "线路 0012" gives 12.
        int index = int.Parse(top.config!.tag![3..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(index * full.rowHeight, top.Owner.Rect.OffsetMin.Y);
        Assert.Equal(UIItemToggle.DelayText(index % 700), top.yan_chi!.text);
    }

    [Fact]
    public void SwitchingAccountWhileDisconnected_SkipsTheStop_AndNothingSignsInByItself()
    {
        // Signs in with the default tenant and starts no connection, which is the condition for
        // the switch to skip the stop.
        using var m = new MainScreenWorld();
        var login = m.Set.Manager.uiList!.OfType<UILogin>().Single();
        var steps = new Steps();

        steps.Step("the side menu opens on 菜单 and its 切换账号 leads to the login screen without the 500 ms wait", () =>
        {
            m.H.Click(m.Main.MenuButton.Owner);
            m.H.Advance(0.4);
            Assert.True(m.Main.Menu.IsOpen);
            var entry = m.Main.MenuEntries["切换账号"];
            var click = entry.Owner.GetComponent<UIBtnClick>()!;
            m.H.Click(entry.Owner);
            // Checked right after the click with no time advanced, so a wait of any length inside
            // the switch would fail here.
            Assert.True(click.LastSwitch!.IsCompleted, "a disconnected switch has nothing to wait for");
            Assert.True(login.isOpen);
            Assert.True(login.ui!.ActiveSelf);
            Assert.Empty(PlayerData.outboundConfigs);
            Assert.Empty(m.Main.Compact.list);
            Assert.Equal("", ToollNet.user);
            Assert.False(ToollNet.isAutoLogin);
            Assert.DoesNotContain("stopVPN", m.Scripted.Calls);
        });
        steps.Step("the reconnect after the switch signs nobody in, and the account is no longer remembered for the next start", () =>
        {
            m.H.Advance(3);
            Assert.True(m.Until(() => ToollNet.isConnected(false), 10));
            // First the connection to the server has to be back, then six more seconds pass in
            // which an automatic sign-in would have had its chance.
            m.H.Advance(6);
            Assert.False(ToollNet.IsLoggedIn);
            Assert.True(login.isOpen);
            Assert.Equal(((string?)null, (string?)null), CredentialStore.Load());
            // The login form keeps what was typed for this session.
            Assert.Equal("demo", login.user!.text);
        });
    }

    /// <summary>
    /// The counterpart of the test above: with a connection up, the switch has to call stopVPN and
    /// see it answered before the login screen opens.
    /// </summary>
    [Fact]
    public void SwitchingAccountWhileConnected_StopsTheTunnelFirst()
    {
        using var m = new MainScreenWorld();
        var phone = m.Phone;
        PlayerData.currentLine = PlayerData.outboundConfigs.First(l => l.subUrlEnum == SubUrlEnum.Fixed && l.server != null);
        m.H.Click(phone.start_close!.Owner);
        Assert.True(m.Until(() => m.Scripted.Calls.Any(c => c.StartsWith("startVPN", StringComparison.Ordinal)), 10));
        // The scripted connection does not answer by itself, so the test reports the start as
        // successful, and isStart turns true only then.
        m.Scripted.Send("OnVPNStartResult", "true");
        m.H.Step(3);
        Assert.True(phone.isStart);
        var entry = m.Main.MenuEntries["切换账号"];
        // Calls the handler directly because the side menu is not open, so its entry could not be
        // clicked.
        entry.Owner.GetComponent<UIBtnClick>()!.OnBtnClick();
        m.H.Advance(0.3);
        Assert.Contains("stopVPN", m.Scripted.Calls);
        // The same message with "false" reports the tunnel as down, which lets the pending switch
        // finish.
        m.Scripted.Send("OnVPNStartResult", "false");
        var click = entry.Owner.GetComponent<UIBtnClick>()!;
        Assert.True(m.Until(() => click.LastSwitch!.IsCompleted, 5));
        Assert.False(phone.isStart);
        Assert.True(m.Set.Manager.uiList!.OfType<UILogin>().Single().isOpen);
    }

    [Fact]
    public void Keyboard_TabReachesButtons_EnterPressesThem_EscClosesTheTopMostThing()
    {
        using var m = new MainScreenWorld();
        var steps = new Steps();

        steps.Step("Tab walks the main screen's controls, buttons and the routing switch included", () =>
        {
            var reached = new List<Widget>();
            // Thirty presses leave room to pass all the expected controls; repeats are dropped, so
            // going round more than once does no harm.
            for (int i = 0; i < 30; i++)
            {
                m.H.PressKey(Key.Tab);
                if (UiInput.FocusedWidget != null && !reached.Contains(UiInput.FocusedWidget)) reached.Add(UiInput.FocusedWidget);
            }
            Assert.Contains(m.Main.MenuButton, reached);
            Assert.Contains(m.Phone.global_!, reached);
            Assert.Contains(m.Phone.start_close!, reached);
            Assert.Contains(m.Main.Refresh, reached);
            Assert.Contains(m.Main.Plans, reached);
            Assert.Contains(m.Phone.cdk_input!, reached);
            Assert.True(UiInput.FocusFromKeyboard);
        });
        steps.Step("Enter on the focused 全部线路 link opens the full list, Esc closes it", () =>
        {
            UiInput.FocusWidget(m.Main.AllLines, fromKeyboard: true);
            m.H.PressKey(Key.Enter);
            Assert.True(m.Main.FullList.ui!.ActiveSelf);
            // The list lies over the main screen: Tab stays on it.
            m.H.PressKey(Key.Tab);
            Assert.NotSame(m.Phone.start_close, UiInput.FocusedWidget);
            m.H.PressKey(Key.Escape);
            Assert.False(m.Main.FullList.ui.ActiveSelf);
        });
        steps.Step("Esc closes the side menu", () =>
        {
            m.H.Click(m.Main.MenuButton.Owner);
            m.H.Advance(0.4);
            Assert.True(m.Main.Menu.IsOpen);
            m.H.PressKey(Key.Escape);
            m.H.Advance(0.4);
            Assert.False(m.Main.Menu.IsOpen);
            // Closing is animated, so the panel is inactive only after the 0.4 seconds advanced
            // above.
            Assert.False(m.Main.Menu.animator!.Owner.ActiveSelf);
        });
        steps.Step("Esc closes the plan center's dialogs one at a time, then the plan center", () =>
        {
            m.H.Click(m.Main.Plans.Owner);
            var center = m.Set.PlanCenter!;
            Assert.True(m.Until(() => center.IsVisible && center.cardObjects.Count > 0, 10));
            // Opens the duration dialog for the first plan on top of the plan center, so that
            // there are two layers for Esc to close.
            center.OnChooseDuration(PortalConfigLoader.Current!.plans![0]);
            Assert.True(center.durationView!.IsVisible);
            m.H.PressKey(Key.Escape);
            Assert.False(center.durationView.IsVisible);
            // The first Esc must take only the top layer; the second then closes the plan center
            // itself.
            Assert.True(center.IsVisible);
            m.H.PressKey(Key.Escape);
            Assert.False(center.IsVisible);
        });
        steps.Step("Enter on the focused connect button presses it", () =>
        {
            PlayerData.currentLine = PlayerData.outboundConfigs.First(l => l.subUrlEnum == SubUrlEnum.Fixed && l.server != null);
            UiInput.FocusWidget(m.Phone.start_close, fromKeyboard: true);
            m.H.PressKey(Key.Enter);
            Assert.True(m.Until(() => m.Scripted.Calls.Any(c => c.StartsWith("startVPN", StringComparison.Ordinal)), 5));
        });
    }

    [Fact]
    public void APressAndReleaseInOneFrameIsAClick()
    {
        using var m = new MainScreenWorld(signIn: false, withStoredLogin: false);
        var login = m.Set.Manager.uiList!.OfType<UILogin>().Single();
        int clicks = 0;
        login.websiteBtn!.AddClickHandler(() => clicks++);
        // The rectangle of the button is read before the next frame is stepped, so the layout is
        // run by hand to make its centre valid.
        UiLayout.Run();
        Input.MousePosition = login.websiteBtn.Owner.Rect.Resolved.Center;
        // Both flags are set before a single Step, so one frame sees press and release together
        // and has to count them as exactly one click.
        Input.MouseDown = true;
        Input.MouseUp = true;
        m.H.Step();
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(360, 600)]
    [InlineData(420, 760)]
    [InlineData(1024, 768)]
    public void TheMainScreensControlsDoNotOverlapAndStayInsideTheWindow(int width, int height)
    {
        using var m = new MainScreenWorld(signIn: false, withStoredLogin: false);
        // Opens the phone's main screen directly, since nobody is signed in to be led there.
        m.Set.Manager.openUiType(UIType.mainAndroid);
        m.H.Resize(width, height);
        m.H.Step(2);
        var phone = m.Phone;
        // For the cards and rows the parent of a known label or button is measured, so that the
        // whole block counts and not only its text.
        var controls = new (string Name, SceneObject? O)[]
        {
            ("menu", m.Main.MenuButton.Owner), ("global", phone.global_?.Owner), ("traffic card", phone.traffic_txt?.Owner.Parent),
            ("connect", phone.start_close?.Owner), ("rate", phone.rate_txt?.Owner), ("line row", phone.line_txt?.Owner.Parent),
            ("list", m.Main.Compact.Owner), ("buttons", m.Main.Refresh.Owner.Parent), ("cdk", phone.cdk_input?.Owner.Parent),
        };
        var rects = controls.Select(c => (c.Name, R: c.O!.Rect.Resolved)).ToList();
        foreach (var (name, r) in rects)
        {
            Assert.True(r.Width > 0 && r.Height > 0, name + " has no size");
            // The window's edges belong to it: a control that ends exactly at the width or height
            // passes.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{name} {r} leaves the window {width}x{height}");
        }
        // Starting j at i + 1 compares each pair once; nine controls give 36 pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                // Two rectangles overlap only if their intersection has both width and height, so
                // controls that merely touch along an edge are accepted.
                var o = rects[i].R.Intersect(rects[j].R);
                Assert.True(o.Width <= 0 || o.Height <= 0, $"{rects[i].Name} {rects[i].R} overlaps {rects[j].Name} {rects[j].R}");
            }
        // The list keeps room for at least two rows.
        Assert.True(m.Main.Compact.Owner.Rect.Resolved.Height >= MainScreens.ListHeaderHeight + 2 * MainScreens.CompactRowHeight,
            "the line list is too short at " + width + "x" + height);
    }
}
