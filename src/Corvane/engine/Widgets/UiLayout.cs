namespace Corvane.Engine;

/// <summary>
/// Resolves every active object's rectangle against its parent, roots against <see cref="World.Screen"/>. Runs
/// every frame (before input and again before drawing), so a resized window re-lays out at once.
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

    private static void Resolve(SceneObject o, ScreenRect parent, ref int count)
    {
        var own = o.Rect.Resolve(parent);
        o.Rect.Resolved = own;
        count++;
        var scroll = o.GetComponent<ScrollList>();
        if (scroll != null && scroll.IsActiveAndEnabled) scroll.ArrangeContent();
        var stack = o.GetComponent<VerticalStack>();
        if (stack != null && !IsScrollContent(o)) stack.Measure();
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed) Resolve(child, own, ref count);
        }
    }

    private static bool IsScrollContent(SceneObject o)
    {
        var list = o.Parent?.GetComponent<ScrollList>();
        return list != null && list.Content == o;
    }
}
