using System.Numerics;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Engine.Widgets;

[Collection("Engine")]
public sealed class WidgetTests
{
    private static InputField Field(string name, float top, bool password = false) =>
        new SceneObject(name).AddComponent<InputField>(f =>
        {
            f.Owner.Rect.TopBand(top, 48, 20);
            f.contentType = password ? InputContent.Password : InputContent.Standard;
        });

    [Fact]
    public void TypingChineseAndPastingIntoAFieldEditsByCodePoint()
    {
        using var h = new HeadlessHarness();
        var steps = new Steps();
        InputField? f = null;
        var changes = new List<string>();
        h.Load("T", () => f = Field("name", 100));
        h.Step();
        f!.AddValueChangedHandler(changes.Add);

        steps.Step("click focuses the field", () => { h.Click(f.Owner); Assert.True(f.IsFocused); });
        steps.Step("typing 香港01", () =>
        {
            h.TypeText("香港01");
            Assert.Equal("香港01", f.text);
            Assert.Equal(4, f.CaretIndex);
            Assert.Equal("香港01", changes[^1]);
        });
        steps.Step("paste a flag line name after the caret", () =>
        {
            Input.WriteClipboard(" 🇭🇰 IPLC\r\n");
            h.PressKey(Key.V, control: true);
            Assert.Equal("香港01 🇭🇰 IPLC", f.text);
        });
        steps.Step("backspace removes a whole code point", () =>
        {
            h.PressKey(Key.End);
            for (int i = 0; i < 6; i++) h.PressKey(Key.Backspace);
            Assert.Equal("香港01 🇭", f.text);
            h.PressKey(Key.Backspace);
            Assert.Equal("香港01 ", f.text);
        });
        steps.Step("Home, arrows, delete and a shifted selection", () =>
        {
            h.PressKey(Key.Home);
            h.PressKey(Key.Right);
            h.PressKey(Key.Delete);
            Assert.Equal("香01 ", f.text);
            h.PressKey(Key.Right, shift: true);
            h.PressKey(Key.Right, shift: true);
            Assert.Equal("01", f.SelectedText);
            h.TypeText("港");
            Assert.Equal("香港 ", f.text);
        });
        steps.Step("select all, copy, replace by typing", () =>
        {
            h.PressKey(Key.A, control: true);
            h.PressKey(Key.C, control: true);
            Assert.Equal("香港 ", Input.ReadClipboard());
            h.TypeText("日本02");
            Assert.Equal("日本02", f.text);
        });
        steps.Step("Enter submits", () =>
        {
            string? submitted = null;
            f.AddSubmitHandler(t => submitted = t);
            h.PressKey(Key.Enter);
            Assert.Equal("日本02", submitted);
        });
    }

    [Theory]
    [InlineData(33, 0)]
    [InlineData(50, 1)]
    [InlineData(57, 2)]
    [InlineData(70, 3)]
    [InlineData(300, 4)]
    public void ClickInAFieldPutsTheCaretAtTheNearestCharacterBoundary(float x, int caret)
    {
        // Text starts at 20 (field) + 12 (padding); at 16 px the headless measurer gives CJK 16 px, digits 8.8 px.
        using var h = new HeadlessHarness();
        InputField? f = null;
        h.Load("T", () => f = Field("name", 100));
        f!.SetTextWithoutNotify("香港01");
        h.Step();
        h.ClickAt(new Vector2(x, 124));
        Assert.True(f.IsFocused);
        Assert.Equal(caret, f.CaretIndex);
    }

    [Fact]
    public void DraggingAcrossAFieldSelectsText()
    {
        using var h = new HeadlessHarness();
        InputField? f = null;
        h.Load("T", () => f = Field("name", 100));
        f!.SetTextWithoutNotify("香港01");
        h.Step();
        h.Drag(new Vector2(33, 124), new Vector2(57, 124));
        Assert.Equal("香港", f.SelectedText);
    }

    [Theory]
    [InlineData("香港01 IPLC", 200, "香港01 IPLC")]
    [InlineData("美国 Los Angeles 03", 100, "美国 Los A…")]
    [InlineData("香港香港香港", 50, "香港…")]
    public void LongLabelEndsInAnEllipsisWithinItsWidth(string text, float width, string shown)
    {
        using var h = new HeadlessHarness();
        h.Load("T", () => new SceneObject("l").AddComponent<Label>(l => { l.text = text; l.ellipsis = true; l.Owner.Rect.At(0, 0, 0, 0, width, 30); }));
        h.Step();
        var draw = new DrawList();
        new WidgetPainter().Paint(World.Roots, draw, ApproximateTextMeasurer.Instance);
        var line = Assert.Single(draw.Commands);
        Assert.Equal(shown, line.Text);
        Assert.True(ApproximateTextMeasurer.Instance.Measure(line.Text!, 16) <= width);
    }

    [Fact]
    public void PasswordFieldMasksAndNeverCopiesItsText()
    {
        using var h = new HeadlessHarness();
        InputField? f = null;
        h.Load("T", () => f = Field("pass", 100, password: true));
        h.Step();
        f!.Focus();
        h.TypeText("密码😀9");
        Assert.Equal("●●●●", f.DisplayText);
        Assert.Equal(4, f.DisplayIndex(f.CaretIndex));
        Input.WriteClipboard("before");
        h.PressKey(Key.A, control: true);
        h.PressKey(Key.C, control: true);
        h.PressKey(Key.X, control: true);
        Assert.Equal("before", Input.ReadClipboard());
        Assert.Equal("密码😀9", f.text);
    }

    [Fact]
    public void CharacterLimitCountsCodePoints()
    {
        using var h = new HeadlessHarness();
        InputField? f = null;
        h.Load("T", () => f = Field("cdk", 100));
        f!.characterLimit = 3;
        f.Focus();
        h.TypeText("😀香港01");
        Assert.Equal("😀香港", f.text);
    }

    [Fact]
    public void TabMovesFocusInHierarchyOrderSkippingHiddenAndDisabledFields()
    {
        using var h = new HeadlessHarness();
        InputField? a = null, b = null, c = null, d = null;
        h.Load("T", () =>
        {
            a = Field("user", 100);
            b = Field("pass", 160, password: true);
            c = Field("hidden", 220);
            d = Field("mail", 280);
        });
        c!.Owner.SetActive(false);
        b!.interactable = false;
        h.Step();
        var steps = new Steps();
        steps.Step("Tab skips the disabled and the hidden field", () =>
        {
            h.PressKey(Key.Tab);
            Assert.Same(a, UiInput.Focused);
            h.PressKey(Key.Tab);
            Assert.Same(d, UiInput.Focused);
        });
        steps.Step("Tab after the last field wraps to the first", () =>
        {
            h.PressKey(Key.Tab);
            Assert.Same(a, UiInput.Focused);
        });
        steps.Step("Shift+Tab goes backwards and wraps", () =>
        {
            h.PressKey(Key.Tab, shift: true);
            Assert.Same(d, UiInput.Focused);
        });
        steps.Step("a field made usable again takes its place in the order, and typing goes to it alone", () =>
        {
            b.interactable = true;
            h.PressKey(Key.Tab, shift: true);
            Assert.Same(b, UiInput.Focused);
            h.TypeText("x");
            Assert.Equal("x", b.text);
            Assert.Equal("", d!.text);
        });
    }

    [Fact]
    public void ButtonClicksReachHandlersOnlyWhileInteractable()
    {
        using var h = new HeadlessHarness();
        Button? b = null;
        h.Load("T", () => b = new SceneObject("ok").AddComponent<Button>(x => x.Owner.Rect.Centered(0.5f, 0.5f, 200, 60)));
        int clicks = 0;
        void Handler() => clicks++;
        b!.AddClickHandler(Handler);
        h.Step();

        var steps = new Steps();
        steps.Step("a usable button hears a click", () =>
        {
            h.Click(b.Owner);
            Assert.Equal(1, clicks);
        });
        steps.Step("a button that is not interactable ignores clicks and shows the disabled look", () =>
        {
            b.interactable = false;
            h.Click(b.Owner);
            b.Click();
            Assert.Equal(1, clicks);
            Assert.Equal(b.disabledColor, b.CurrentColor);
        });
        steps.Step("a removed handler hears nothing", () =>
        {
            b.interactable = true;
            Assert.True(b.RemoveClickHandler(Handler));
            h.Click(b.Owner);
            Assert.Equal(1, clicks);
        });
    }

    [Fact]
    public void ReleasingOutsideTheButtonIsNoClickAndPressedLookShowsWhileHeld()
    {
        using var h = new HeadlessHarness();
        Button? b = null;
        h.Load("T", () => b = new SceneObject("ok").AddComponent<Button>(x => x.Owner.Rect.Centered(0.5f, 0.5f, 200, 60)));
        int clicks = 0;
        b!.AddClickHandler(() => clicks++);
        h.Step();
        Input.MousePosition = b.Bounds.Center;
        Input.MouseDown = Input.MouseHeld = true;
        h.Step();
        Assert.True(b.IsPressed);
        Assert.Equal(b.pressedColor, b.CurrentColor);
        Input.MousePosition = new Vector2(5, 5);
        Input.MouseUp = true;
        Input.MouseHeld = false;
        h.Step();
        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void APointerOutsideTheWindowHoversAndClicksNothingWhereItLeft()
    {
        using var h = new HeadlessHarness();
        Button? b = null;
        h.Load("T", () => b = new SceneObject("ok").AddComponent<Button>(x => x.Owner.Rect.Centered(0.5f, 0.5f, 200, 60)));
        int clicks = 0;
        b!.AddClickHandler(() => clicks++);
        h.Step();
        Input.MousePosition = b.Bounds.Center;
        h.Step();
        Assert.True(b.IsHovered);
        // The window keeps the last position when the pointer leaves.
        Input.PointerInside = false;
        h.Step();
        Assert.False(b.IsHovered);
        Assert.Equal(b.normalColor, b.CurrentColor);
        Input.MouseDown = Input.MouseUp = true;
        h.Step();
        Assert.Equal(0, clicks);
        Input.PointerInside = true;
        h.ClickAt(b.Bounds.Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TopMostWidgetTakesTheClick()
    {
        using var h = new HeadlessHarness();
        Button? below = null, above = null;
        h.Load("T", () =>
        {
            below = new SceneObject("below").AddComponent<Button>(x => x.Owner.Rect.Centered(0.5f, 0.5f, 200, 60));
            above = new SceneObject("above").AddComponent<Button>(x => x.Owner.Rect.Centered(0.5f, 0.5f, 100, 40));
        });
        int lower = 0, upper = 0;
        below!.AddClickHandler(() => lower++);
        above!.AddClickHandler(() => upper++);
        h.Step();
        h.Click(above.Owner);
        Assert.Equal((0, 1), (lower, upper));
        h.ClickAt(new Vector2(below.Bounds.X + 5, below.Bounds.Center.Y));
        Assert.Equal((1, 1), (lower, upper));
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        using var h = new HeadlessHarness();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        h.Load("T", () =>
        {
            var group = new SceneObject("group").AddComponent<ToggleGroup>();
            for (int i = 0; i < 3; i++)
            {
                int n = i;
                var t = new SceneObject("t" + i).AddComponent<Toggle>(t => t.Owner.Rect.TopBand(100 + 60 * n, 48));
                t.group = group;
                t.AddValueChangedHandler(on => changes.Add($"{n}:{on}"));
                toggles.Add(t);
            }
        });
        h.Step();
        h.Click(toggles[0].Owner);
        h.Click(toggles[2].Owner);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);
        h.Click(toggles[2].Owner);
        Assert.True(toggles[2].isOn);
        toggles[2].group!.allowSwitchOff = true;
        h.Click(toggles[2].Owner);
        Assert.False(toggles[2].isOn);
    }

    [Fact]
    public void ResizedWindowMovesAnchoredWidgets()
    {
        using var h = new HeadlessHarness();
        SceneObject? bottomBar = null, centred = null, fill = null, child = null;
        h.Load("T", () =>
        {
            bottomBar = new SceneObject("bar");
            bottomBar.Rect.BottomBand(10, 50, 16);
            centred = new SceneObject("connect");
            centred.Rect.Centered(0.5f, 0.4f, 180, 180);
            fill = new SceneObject("fill");
            fill.Rect.Fill(8);
            child = new SceneObject("child", fill);
            child.Rect.At(1, 0, -40, 0, 40, 40);
        });
        h.Step();
        var steps = new Steps();
        steps.Step("laid out in the default 420x760 window", () =>
        {
            Assert.Equal(new ScreenRect(16, 700, 388, 50), bottomBar!.Rect.Resolved);
            Assert.Equal(new ScreenRect(120, 214, 180, 180), centred!.Rect.Resolved);
            Assert.Equal(new ScreenRect(372, 8, 40, 40), child!.Rect.Resolved);
        });
        steps.Step("resized to 600x1000, the bottom bar, the centred button and the corner child follow", () =>
        {
            h.Resize(600, 1000);
            Assert.Equal(new ScreenRect(16, 940, 568, 50), bottomBar!.Rect.Resolved);
            Assert.Equal(new ScreenRect(210, 310, 180, 180), centred!.Rect.Resolved);
            Assert.Equal(new ScreenRect(552, 8, 40, 40), child!.Rect.Resolved);
        });
    }

    private static (ScrollList List, List<Button> Rows) BuildList(int rows)
    {
        var view = new SceneObject("list");
        view.Rect.At(0, 0, 0, 100, 420, 300);
        var list = view.AddComponent<ScrollList>();
        var content = new SceneObject("Content", view);
        content.AddComponent<VerticalStack>(s => s.spacing = 0);
        var buttons = new List<Button>();
        for (int i = 0; i < rows; i++)
        {
            var row = new SceneObject("row" + i, content);
            row.Rect.TopBand(0, 50);
            buttons.Add(row.AddComponent<Button>());
        }
        return (list, buttons);
    }

    [Fact]
    public void ScrollListScrollsByWheelAndDragAndClipsHits()
    {
        using var h = new HeadlessHarness();
        ScrollList? list = null;
        List<Button> rows = new();
        h.Load("T", () => (list, rows) = BuildList(20));
        h.Step();
        int clicked = -1;
        for (int i = 0; i < rows.Count; i++) { int n = i; rows[i].AddClickHandler(() => clicked = n); }

        Assert.Equal(1000, list!.ContentHeight);
        Assert.Equal(700, list.MaxOffset);

        h.Wheel(new Vector2(200, 200), -2);
        Assert.Equal(96, list.ScrollOffset);
        Assert.Equal(new ScreenRect(0, 100 - 96 + 50 * 2, 420, 50), rows[2].Owner.Rect.Resolved);

        h.Drag(new Vector2(200, 350), new Vector2(200, 150));
        Assert.Equal(296, list.ScrollOffset, 3);
        Assert.Equal(-1, clicked);

        h.Wheel(new Vector2(200, 200), -100);
        Assert.Equal(700, list.ScrollOffset);

        // Row 0 now lies above the viewport, under the point (200, 60): outside the clip it takes no click.
        rows[0].Owner.Rect.Shift = Vector2.Zero;
        h.ClickAt(new Vector2(200, 60));
        Assert.Equal(-1, clicked);
        h.ClickAt(new Vector2(200, 390));
        Assert.Equal(19, clicked);
    }

    [Fact]
    public void PainterSkipsRowsOutsideTheListAndClipsIt()
    {
        using var h = new HeadlessHarness();
        h.Load("T", () => BuildList(1000));
        h.Step();
        var draw = new DrawList();
        new WidgetPainter().Paint(World.Roots, draw, ApproximateTextMeasurer.Instance);
        Assert.Equal(DrawKind.PushClip, draw.Commands[0].Kind);
        Assert.Equal(DrawKind.PopClip, draw.Commands[^2].Kind);
        Assert.Equal(DrawKind.RoundedRect, draw.Commands[^1].Kind); // the position bar, outside the clip
        Assert.Equal(6 + 1, draw.DrawCalls); // 300 px of 50 px rows, and the bar
    }

    [Fact]
    public void AnimatorSlidesPanelOnNamedTriggers()
    {
        using var h = new HeadlessHarness();
        PanelAnimator? anim = null;
        h.Load("T", () =>
        {
            var menu = new SceneObject("menu");
            menu.Rect.At(0, 0, 0, 0, 300, 760);
            anim = menu.AddComponent<PanelAnimator>(a => a.duration = 0.25f);
        });
        h.Step();
        Assert.Equal(-300, anim!.Owner.Rect.Resolved.X);
        anim.SetTrigger("open");
        h.Advance(0.1);
        float mid = anim.Owner.Rect.Resolved.X;
        Assert.InRange(mid, -299, -1);
        h.Advance(0.2);
        Assert.Equal(0, anim.Owner.Rect.Resolved.X);
        Assert.False(anim.IsAnimating);
        anim.SetTrigger("close");
        h.Advance(0.3);
        Assert.Equal(-300, anim.Owner.Rect.Resolved.X);
        anim.SetTrigger("wiggle");
        Assert.Equal("close", anim.State);
    }

    [Theory]
    [InlineData("香港01 节点", 120, new[] { "香港01 节点" })]
    [InlineData("香港01 节点", 100, new[] { "香港01 节", "点" })]
    [InlineData("香港香港香港香港", 40, new[] { "香港", "香港", "香港", "香港" })]
    [InlineData("hello world again", 60, new[] { "hello", "world", "again" })]
    [InlineData("第一行\n第二行", 400, new[] { "第一行", "第二行" })]
    // Closing punctuation never starts a line and opening punctuation never ends one: a neighbour goes along.
    [InlineData("然后点击“我已支付”", 160, new[] { "然后点击“我已支", "付”" })]
    [InlineData("连接方式相同。", 120, new[] { "连接方式相", "同。" })]
    [InlineData("请点击“确定”", 80, new[] { "请点击", "“确定”" })]
    [InlineData("。。。。。。", 60, new[] { "。。。", "。。。" })]
    public void LabelTextWrapsBetweenWordsOrCjkCharacters(string text, float width, string[] expected)
    {
        var lines = TextWrap.Lines(text, width, 20, ApproximateTextMeasurer.Instance, wrap: true);
        Assert.Equal(expected, lines);
    }
}
