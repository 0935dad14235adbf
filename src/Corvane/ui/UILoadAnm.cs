using System.Collections;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>The loading overlay: shown for a while and closed by itself, or hidden at once.</summary>
public sealed class UILoadAnm : Component
{
    public static UILoadAnm? Instance;

    /// <summary>The overlay object (dimmed layer with a spinner).</summary>
    public SceneObject? loadAnm;

    /// <summary>The pending automatic close, or null.</summary>
    public Routine? loadAnmRoutine;

    protected internal override void OnCreate()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected internal override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the overlay and closes it after <paramref name="duration"/> seconds, or hides it now.</summary>
    public void setLoadAnm(bool show, float duration)
    {
        if (loadAnmRoutine != null)
        {
            StopRoutine(loadAnmRoutine);
            loadAnmRoutine = null;
        }
        if (show)
        {
            loadAnm?.SetActive(true);
            var routine = StartRoutine(CloseAfter(duration));
            loadAnmRoutine = routine.IsFinished ? null : routine;
        }
        else
        {
            loadAnm?.SetActive(false);
        }
    }

    private IEnumerator CloseAfter(float duration)
    {
        yield return Wait.Seconds(duration);
        loadAnm?.SetActive(false);
        loadAnmRoutine = null;
    }
}
