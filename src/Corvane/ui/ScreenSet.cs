using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// The main scene's screen furniture: a full-screen background, a safe-area panel that holds the screens, the
/// tip, the loading overlay and the screen manager. Screens are added with <see cref="Add"/> before the first
/// frame, so the manager's first frame can open the login screen.
/// </summary>
public sealed class ScreenSet
{
    private ScreenSet(SceneObject canvas, SceneObject safeArea, UIManager manager, UITip tip, UILoadAnm overlay)
    {
        Canvas = canvas;
        SafeArea = safeArea;
        Manager = manager;
        Tip = tip;
        Overlay = overlay;
    }

    public SceneObject Canvas { get; }

    /// <summary>The set built last (the main scene's), or none before any.</summary>
    public static ScreenSet? Current { get; private set; }

    /// <summary>Parent for screens: kept inside the display's safe area.</summary>
    public SceneObject SafeArea { get; }

    public UIManager Manager { get; }
    public UITip Tip { get; }
    public UILoadAnm Overlay { get; }

    /// <summary>The plan center, shown over the screens by <see cref="UIPlanCenter.ShowPlanCenter"/>.</summary>
    public UIPlanCenter? PlanCenter { get; private set; }

    /// <summary>The main screen and what opens from it, when the set has one.</summary>
    public MainScreens? Main { get; private set; }

    public T Add<T>(T screen) where T : UIBase
    {
        Manager.uiList ??= new List<UIBase>();
        Manager.uiList.Add(screen);
        return screen;
    }

    /// <summary>The tip: a rounded pill near the bottom whose label object shows and hides.</summary>
    public static UITip BuildTip()
    {
        var tipRoot = UiKit.Group(null, "UITip", r => r.Fill());
        var pill = UiKit.Panel(tipRoot, "ti_shi", r => r.Centered(0.5f, 1f, 200, 44, 0, -96), Theme.TipBackground, 22);
        pill.GetComponent<Panel>()!.blocksPointer = false;
        var tipLabel = pill.AddComponent<Label>(l =>
        {
            l.fontSize = Theme.BodySize;
            l.color = Theme.TextPrimary;
            l.align = TextAlign.Center;
            l.wrap = true;
        });
        return tipRoot.AddComponent<UITip>(t => { t.ui = tipRoot; t.ti_shi = tipLabel; });
    }

    /// <summary>The loading overlay: a dimmed full-screen layer with a spinner, hidden at first.</summary>
    public static UILoadAnm BuildOverlay()
    {
        var overlayRoot = UiKit.Group(null, "UILoadAnm", r => r.Fill());
        var dim = UiKit.Panel(overlayRoot, "loadAnm", r => r.Fill(), Theme.Dim);
        var spinner = new SceneObject("Spinner", dim);
        spinner.AddComponent<Spinner>(s => s.color = Theme.Accent);
        spinner.Rect.Centered(0.5f, 0.5f, 56, 56);
        dim.SetActive(false);
        return overlayRoot.AddComponent<UILoadAnm>(o => { o.loadAnm = dim; o.spinner = spinner; });
    }

    /// <summary>
    /// Builds the furniture; with <paramref name="withLogin"/> it also adds the login screen, with
    /// <paramref name="withMain"/> the main screen with its line lists, side menu, line-kind panel and log view.
    /// </summary>
    public static ScreenSet Build(bool withLogin = true, bool withMain = true)
    {
        var canvas = UiKit.Panel(null, "Canvas", r => r.Fill(), Theme.Background);
        canvas.GetComponent<Panel>()!.blocksPointer = false;
        var safe = UiKit.Group(canvas, "SafeArea", r => r.Fill());
        safe.AddComponent<SafeAreaFitter>();

        // The tip is drawn after the overlay, so a tip shown while the overlay is up stays clear of its dim layer.
        var overlay = BuildOverlay();
        var tip = BuildTip();

        var manager = new SceneObject("UIManager").AddComponent<UIManager>();
        var set = new ScreenSet(canvas, safe, manager, tip, overlay);
        set.Add(tip);
        if (withLogin) set.Add(UILogin.Build(safe));
        if (withMain)
        {
            set.Main = MainScreens.Build(safe);
            set.Add(set.Main.Screen);
            set.Add(set.Main.FullList);
        }
        set.PlanCenter = PlanCenterScreens.Build(safe);
        Current = set;
        return set;
    }
}
