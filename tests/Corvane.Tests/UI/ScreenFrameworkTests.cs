/*
 * Exercises the parts the screens share: the manager that switches between them, the tip label,
 * the loading overlay and the safe-area fitter. LoadScreens builds a set without the main screen
 * and runs one frame, in which the manager opens the login screen. Tests add small fake screens
 * where they need a kind of their own, and read the manager's failures from the captured console.
 * Steps within a test build on each other, so open flags, close counts and running timers carry
 * over.
 */
using Corvane.Engine;
using Corvane.Tests.Support;
using SingBox.UI;

namespace Corvane.Tests.UI;

[Collection("Engine")]
public sealed class ScreenFrameworkTests
{
    /// <summary>
    /// Counts the calls it gets and shows a separate panel, so the component's own object stays
    /// active while its view is hidden.
    /// </summary>
    private sealed class FakeScreen : UIBase
    {
        public UIType Kind;
        public SceneObject? panel;
        public int Opened, Closed;
        public override UIType getUIType() => Kind;
        public override void openUI() { Opened++; panel?.SetActive(true); }
        public override void closeUI() { Closed++; panel?.SetActive(false); }
    }

    /// <summary>
    /// Fails as soon as the manager asks for its kind, which makes the lookup itself throw.
    /// </summary>
    private sealed class ThrowingScreen : UIBase
    {
        public override UIType getUIType() => throw new InvalidOperationException("broken kind");
        public override void openUI() { }
    }

    /// <summary>
    /// Matches the whole text and the level, so a message logged at another level does not count.
    /// </summary>
    private static bool Has(ConsoleCapture log, string text, ConsoleLevel level = ConsoleLevel.Error) =>
        log.Lines.Any(l => l.Level == level && l.Text == text);

    /// <summary>
    /// The extra action runs while the scene is being built, before the first frame. Screens it
    /// adds or inserts are therefore in place when the manager does its first lookup. Leaving out
    /// the main screen frees its kind for a fake.
    /// </summary>
    private static ScreenSet LoadScreens(HeadlessHarness h, Action<ScreenSet>? extra = null)
    {
        ScreenSet? set = null;
        h.Load("Screens", () => { set = ScreenSet.Build(withMain: false); extra?.Invoke(set); });
        h.Step();
        return set!;
    }

    [Fact]
    public void ManagerOpensLoginFirstThenSwitchesAndReportsMissingKinds()
    {
        using var h = new HeadlessHarness();
        using var log = new ConsoleCapture();
        var steps = new Steps();
        FakeScreen? main = null;
        var set = LoadScreens(h, s =>
        {
            var panel = new SceneObject("MainPanel", s.SafeArea);
            panel.SetActive(false);
            main = s.Add(new SceneObject("UIMain", s.SafeArea).AddComponent<FakeScreen>(f => { f.Kind = UIType.mainAndroid; f.panel = panel; }));
        });
        var login = set.Manager.uiList!.OfType<UILogin>().Single();

        steps.Step("first frame opens the login screen", () =>
        {
            Assert.Same(login, set.Manager.getCurrentNpcUI());
            Assert.True(login.isOpen);
            Assert.True(login.ui!.ActiveInHierarchy);
            Assert.Same(set.Manager, UIManager.instance);
        });
        steps.Step("opening the main screen closes the login screen", () =>
        {
            Assert.Same(main, set.Manager.openUiType(UIType.mainAndroid));
            Assert.False(login.isOpen);
            Assert.False(login.ui!.ActiveSelf);
            Assert.True(main!.isOpen);
        });
        steps.Step("a kind no screen reports: not-found line, none, previous closed", () =>
        {
            Assert.Null(set.Manager.openUiType(UIType.line));
            // Not finding a kind is an ordinary outcome: an info line, not an error.
            Assert.True(Has(log, "[UIManager] 没有找到匹配的UI, type: line", ConsoleLevel.Info));
            Assert.False(main!.isOpen);
            // The previous screen is closed before the lookup has succeeded, yet currentUI still
            // points to it. After a failed switch, currentUI can thus name a screen that is not
            // open.
            Assert.Equal(1, main.Closed);
            Assert.Same(main, set.Manager.currentUI);
        });
        steps.Step("getUI closes the open screen's view but keeps its flag and opens nothing", () =>
        {
            set.Manager.openUiType(UIType.mainAndroid);
            Assert.Same(login, set.Manager.getUI(UIType.login));
            // The count is 2 because the failed switch above closed the screen once already. getUI
            // calls closeUI without clearing isOpen, so the flag no longer tells whether the view
            // is visible.
            Assert.Equal(2, main!.Closed);
            Assert.True(main.isOpen);
            Assert.False(login.isOpen);
            Assert.Same(main, set.Manager.getCurrentNpcUI());
        });
        steps.Step("a missing list is reported", () =>
        {
            // The list is kept and put back, so that the manager is whole again when the step
            // ends.
            var list = set.Manager.uiList;
            set.Manager.uiList = null;
            Assert.Null(set.Manager.openUiType(UIType.login));
            Assert.True(Has(log, "[UIManager] uiList为null，无法打开UI"));
            set.Manager.uiList = list;
        });
    }

    [Fact]
    public void LookupThatThrowsIsLoggedWithStackAndYieldsNone()
    {
        using var h = new HeadlessHarness();
        using var log = new ConsoleCapture();
        // Inserted at the front, so the lookup meets the throwing screen before it can reach the
        // login screen. The first frame's opening of the login screen fails for that reason, which
        // leaves no current screen.
        var set = LoadScreens(h, s => s.Manager.uiList!.Insert(0, new SceneObject("Bad").AddComponent<ThrowingScreen>()));
        Assert.Null(set.Manager.getCurrentNpcUI());
        Assert.True(Has(log, "[UIManager] 查找UI时发生异常: broken kind"));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("[UIManager] 异常堆栈: ", StringComparison.Ordinal));
        Assert.True(Has(log, "[UIManager] 没有找到匹配的UI, type: login", ConsoleLevel.Info));
    }

    [Fact]
    public void SecondTipReplacesFirstAtOnceAndHidesThreeSecondsAfterIt()
    {
        using var h = new HeadlessHarness();
        var steps = new Steps();
        var set = LoadScreens(h);
        var label = set.Tip.ti_shi!;
        steps.Step("label hidden on the first frame", () => Assert.False(label.Owner.ActiveSelf));
        steps.Step("first tip shows", () =>
        {
            UITip.instance!.ShowTip("订阅更新失败", 3f);
            Assert.True(label.Owner.ActiveSelf);
            // The label pads the text with a space on each side.
            Assert.Equal(" 订阅更新失败 ", label.text);
        });
        steps.Step("second tip one second later replaces it at once", () =>
        {
            h.Advance(1.0);
            UITip.instance!.ShowTip("兑换成功", 3f);
            Assert.Equal(" 兑换成功 ", label.text);
            Assert.True(label.Owner.ActiveSelf);
        });
        steps.Step("still shown just before 3 s after the second", () =>
        {
            // This is 3.95 s after the first tip, whose own 3 s have passed. The label can only
            // still be up if the second tip cancelled the first timer; the next step reaches 3.05
            // s after the second.
            h.Advance(2.95);
            Assert.True(label.Owner.ActiveSelf);
            Assert.NotNull(set.Tip.tipRoutine);
        });
        steps.Step("hidden and cleared 3 s after the second", () =>
        {
            h.Advance(0.1);
            Assert.False(label.Owner.ActiveSelf);
            Assert.Equal("", label.text);
            Assert.Null(set.Tip.tipRoutine);
        });
    }

    [Fact]
    public void TipWithoutLabelDoesNothingVisible()
    {
        using var h = new HeadlessHarness();
        var set = LoadScreens(h);
        // With no label there is nothing to hide later, so ShowTip must return without an
        // exception and without starting a timer.
        set.Tip.ti_shi = null;
        set.Tip.ShowTip("x", 3f);
        Assert.Null(set.Tip.tipRoutine);
    }

    [Fact]
    public void OverlayShownTwiceStaysUntilFiveSecondsAfterSecondAndHidesAtOnce()
    {
        using var h = new HeadlessHarness();
        var steps = new Steps();
        var set = LoadScreens(h);
        var overlay = UILoadAnm.Instance!;
        var layer = overlay.loadAnm!;
        steps.Step("shown", () => { overlay.setLoadAnm(true, 5f); Assert.True(layer.ActiveSelf); });
        steps.Step("shown again 2 s later", () => { h.Advance(2); overlay.setLoadAnm(true, 5f); Assert.True(layer.ActiveSelf); });
        // 2 + 3.1 puts the clock 5.1 s after the first call, when its timer would have closed the
        // layer. The next step adds 2 s, which is 5.1 s after the second call.
        steps.Step("still up 5 s after the first (3 s after the second)", () => { h.Advance(3.1); Assert.True(layer.ActiveSelf); });
        steps.Step("down 5 s after the second", () => { h.Advance(2.0); Assert.False(layer.ActiveSelf); Assert.Null(overlay.loadAnmRoutine); });
        steps.Step("hide is immediate and cancels the automatic close", () =>
        {
            overlay.setLoadAnm(true, 5f);
            h.Step();
            overlay.setLoadAnm(false, 5f);
            Assert.False(layer.ActiveSelf);
            Assert.Null(overlay.loadAnmRoutine);
            // The very long duration also keeps the overlay up for the next step, which needs it
            // on screen.
            overlay.setLoadAnm(true, 999f);
            h.Advance(4.9);
            Assert.True(layer.ActiveSelf);
        });
        steps.Step("the overlay swallows clicks meant for the screen below", () =>
        {
            var login = set.Manager.uiList!.OfType<UILogin>().Single();
            int clicks = 0;
            login.loginBtn!.AddClickHandler(() => clicks++);
            // The click goes to the button's position, where the overlay lies on top and takes it.
            // The same click after hiding arrives, which shows that the handler and position were
            // right.
            h.Click(login.loginBtn.Owner);
            Assert.Equal(0, clicks);
            overlay.setLoadAnm(false, 0);
            h.Click(login.loginBtn.Owner);
            Assert.Equal(1, clicks);
        });
    }

    [Fact]
    public void SafeAreaFitterFollowsTheSafeAreaOnTheNextFrame()
    {
        using var h = new HeadlessHarness();
        var set = LoadScreens(h);
        var fitter = set.SafeArea.GetComponent<SafeAreaFitter>()!;
        Assert.Equal(new ScreenRect(0, 0, 420, 760), fitter.lastSafeArea);
        Assert.Equal(new ScreenRect(0, 0, 420, 760), set.SafeArea.Rect.Resolved);

        // Insets of 38 and 20 on a height of 760 give anchors of 38/760 and (760 - 20)/760,
        // leaving a height of 702. Only a frame is needed for the fitter to pick them up.
        Display.Insets = (0, 38, 0, 20);
        h.Step();
        Assert.Equal(38f / 760f, set.SafeArea.Rect.AnchorMin.Y, 5);
        Assert.Equal(740f / 760f, set.SafeArea.Rect.AnchorMax.Y, 5);
        Assert.Equal(new ScreenRect(0, 38, 420, 702), set.SafeArea.Rect.Resolved);

        // Rotation: the device reports a landscape screen with a notch on the left.
        World.Screen = new ScreenRect(0, 0, 760, 420);
        // Screen size and insets change together here. The 44 is taken from the left, so x starts
        // at 44 and the width is 760 - 44 = 716, with the full height of 420 kept.
        Display.Insets = (44, 0, 0, 0);
        h.Step();
        Assert.Equal(new ScreenRect(44, 0, 716, 420), set.SafeArea.Rect.Resolved);
    }
}
