using System.Collections;
using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// Starts an asynchronous task from a component and reports its outcome on the main thread: the component's frame
/// routine checks the task once per frame, so the callbacks run where components may be touched.
/// </summary>
public static class UIAsyncHelper
{
    /// <summary>Runs <paramref name="asyncTask"/>; a fault is logged and handed to <paramref name="onError"/>.</summary>
    public static Routine? RunAsyncInStart(Component? component, Func<Task>? asyncTask, Action<Exception>? onError = null)
    {
        if (!CanStart(component, asyncTask)) return null;
        return component!.StartRoutine(Follow(asyncTask!, onError));
    }

    /// <summary>Runs <paramref name="asyncTask"/>; its result goes to <paramref name="onSuccess"/>, a fault to <paramref name="onError"/>.</summary>
    public static Routine? RunAsyncInStart<T>(Component? component, Func<Task<T>>? asyncTask, Action<T>? onSuccess = null,
        Action<Exception>? onError = null)
    {
        if (!CanStart(component, asyncTask)) return null;
        return component!.StartRoutine(Follow(asyncTask!, onSuccess, onError));
    }

    private static bool CanStart(Component? component, Delegate? asyncTask)
    {
        if (component == null || component.IsDestroyed)
        {
            Tooll.LogError("[UIAsyncHelper] RunAsyncInStart: component实例不能为null");
            return false;
        }
        if (asyncTask == null)
        {
            Tooll.LogWarning("[UIAsyncHelper] RunAsyncInStart: asyncTask不能为null");
            return false;
        }
        return true;
    }

    // A delegate that throws before its first await (or returns no task) counts as a faulted task.
    private static Task Start(Func<Task> asyncTask)
    {
        try { return asyncTask() ?? Task.FromException(new InvalidOperationException("asyncTask returned no task")); }
        catch (Exception ex) { return Task.FromException(ex); }
    }

    private static Task<T> Start<T>(Func<Task<T>> asyncTask)
    {
        try { return asyncTask() ?? Task.FromException<T>(new InvalidOperationException("asyncTask returned no task")); }
        catch (Exception ex) { return Task.FromException<T>(ex); }
    }

    private static IEnumerator Follow(Func<Task> asyncTask, Action<Exception>? onError)
    {
        var task = Start(asyncTask);
        while (!task.IsCompleted) yield return null;
        if (!task.IsFaulted) yield break;
        var failure = task.Exception!;
        Tooll.LogError("异步任务执行失败: " + failure.Message);
        EngineConsole.Error((failure.InnerException ?? failure).ToString());
        onError?.Invoke(failure);
    }

    private static IEnumerator Follow<T>(Func<Task<T>> asyncTask, Action<T>? onSuccess, Action<Exception>? onError)
    {
        var task = Start(asyncTask);
        while (!task.IsCompleted) yield return null;
        if (task.IsCanceled) yield break;
        if (task.IsFaulted)
        {
            var failure = task.Exception!;
            Tooll.LogError("异步任务执行失败: " + failure.Message);
            onError?.Invoke(failure);
            yield break;
        }
        onSuccess?.Invoke(task.Result);
    }
}
