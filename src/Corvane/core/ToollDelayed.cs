using Corvane.Engine;

namespace Corvane;

public static partial class Tooll
{
    /// <summary>Runs <paramref name="action"/> once on the main thread after the given game time, owned by the component.</summary>
    public static void DelayedAction(Component? component, float delaySeconds, Action? action)
    {
        if (component == null)
        {
            LogError("[Tooll] DelayedAction: component实例不能为null");
            return;
        }
        if (action == null)
        {
            LogWarning("[Tooll] DelayedAction: Action不能为null");
            return;
        }
        component.Schedule(delaySeconds, action);
    }
}
