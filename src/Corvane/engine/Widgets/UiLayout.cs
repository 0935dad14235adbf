namespace Corvane.Engine;

/// <summary>
/// Resolves every active object's rectangle against its parent, roots against <see cref="World.Screen"/>. Runs
/// every frame (before input and again before drawing), so a resized window re-lays out at once. A scroll list's
/// rows are all placed (the list needs their heights), but what lies inside a row outside the visible part is not
/// laid out: nothing of it is drawn or hit either.
/// </summary>
public static class UiLayout
{
    /// <summary>Rectangles resolved by the last pass.</summary>
    public static int LastResolvedCount { get; private set; }

    public static void Run(IReadOnlyList<SceneObject> roots, ScreenRect screen)
    {
        int count = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy) Resolve(root, screen, ref count);
        }
        LastResolvedCount = count;
    }

    public static void Run() => Run(World.Roots, World.Screen);

    private static void Resolve(SceneObject o, ScreenRect parent, ref int count, ScreenRect? view = null)
    {
        var own = o.Rect.Resolve(parent);
        o.Rect.Resolved = own;
        count++;
        // A row of a scroll list that lies wholly outside the list's visible part: its contents can wait.
        if (view is { } v && Outside(own, v)) return;
        var scroll = o.GetComponent<ScrollList>();
        if (scroll != null && scroll.IsActiveAndEnabled) scroll.ArrangeContent();
        var stack = o.GetComponent<VerticalStack>();
        bool scrollContent = IsScrollContent(o);
        if (stack != null && !scrollContent) stack.Measure();
        // The content of a scroll list passes the list's visible part on to its rows.
        ScreenRect? rowView = scrollContent ? VisiblePart(o.Parent!, view) : null;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed) Resolve(child, own, ref count, rowView);
        }
    }

    private static ScreenRect VisiblePart(SceneObject list, ScreenRect? outer)
    {
        var r = list.Rect.Resolved;
        return outer is { } o ? o.Intersect(r) : r;
    }

    internal static bool Outside(ScreenRect r, ScreenRect clip) =>
        r.Right <= clip.X || r.X >= clip.Right || r.Bottom <= clip.Y || r.Y >= clip.Bottom;

    private static bool IsScrollContent(SceneObject o)
    {
        var list = o.Parent?.GetComponent<ScrollList>();
        return list != null && list.Content == o;
    }
}
