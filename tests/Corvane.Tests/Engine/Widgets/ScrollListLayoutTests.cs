using System.Numerics;
using Corvane.Engine;

namespace Corvane.Tests.Engine.Widgets;

/// <summary>A long list: rows outside the visible part are placed but their contents are neither laid out, drawn nor hit.</summary>
[Collection("Engine")]
public sealed class ScrollListLayoutTests
{
    private static (ScrollList List, List<SceneObject> Rows, List<Button> Buttons) BuildList(int rows)
    {
        var view = new SceneObject("list");
        view.Rect.At(0, 0, 0, 100, 420, 300);
        var list = view.AddComponent<ScrollList>();
        var content = new SceneObject("Content", view);
        content.AddComponent<VerticalStack>();
        var objects = new List<SceneObject>();
        var buttons = new List<Button>();
        for (int i = 0; i < rows; i++)
        {
            var row = new SceneObject("row" + i, content);
            row.Rect.TopBand(0, 50);
            var button = new SceneObject("button", row);
            button.Rect.At(1, 0, -100, 5, 90, 40);
            buttons.Add(button.AddComponent<Button>());
            var name = new SceneObject("name", row);
            name.Rect.At(0, 0, 10, 0, 200, 50);
            name.AddComponent<Label>(l => l.text = "线路 " + i);
            objects.Add(row);
        }
        return (list, objects, buttons);
    }

    [Fact]
    public void OnlyTheVisibleRowsContentsAreLaidOutAndScrollingBringsTheNextOnesIn()
    {
        using var h = new HeadlessHarness();
        ScrollList? list = null;
        List<SceneObject> rows = new();
        List<Button> buttons = new();
        h.Load("T", () => (list, rows, buttons) = BuildList(1000));
        h.Step();
        // The list, its content, every row, and the two children of the 6 rows in 300 px.
        Assert.Equal(1 + 1 + 1000 + 6 * 2, UiLayout.LastResolvedCount);

        int clicked = -1;
        for (int i = 0; i < buttons.Count; i++) { int n = i; buttons[i].AddClickHandler(() => clicked = n); }
        list!.ScrollOffset = 500 * 50;
        h.Step();
        Assert.Equal(1 + 1 + 1000 + 6 * 2, UiLayout.LastResolvedCount);
        var row = rows[500];
        Assert.Equal(new ScreenRect(0, 100, 420, 50), row.Rect.Resolved);
        Assert.Equal(new ScreenRect(320, 105, 90, 40), row.FindChild("button")!.Rect.Resolved);
        h.ClickAt(new Vector2(360, 125));
        Assert.Equal(500, clicked);

        // Row 0's button was last laid out on screen; out of view now, its old rectangle takes no click.
        clicked = -1;
        list.ScrollOffset = 0;
        h.Step();
        Assert.Equal(new ScreenRect(320, 105, 90, 40), buttons[0].Owner.Rect.Resolved);
        list.ScrollOffset = 500 * 50;
        h.Step();
        h.ClickAt(new Vector2(360, 125));
        Assert.Equal(500, clicked);
    }

    [Fact]
    public void TheRowsOutsideAreNotPainted()
    {
        using var h = new HeadlessHarness();
        h.Load("T", () => BuildList(1000));
        h.Step();
        var draw = new DrawList();
        new WidgetPainter().Paint(World.Roots, draw, ApproximateTextMeasurer.Instance);
        // 6 rows of a button and a name, and the position bar.
        Assert.Equal(6 * 2 + 1, draw.DrawCalls);
    }
}
