using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// The side menu: a drawer that slides in from the left over a dimmed main screen on "open" and out on "close".
/// The drawer and the dim layer are switched off while closed, so nothing of the menu takes the pointer or the
/// keyboard focus then.
/// </summary>
public sealed class SideMenu : Component
{
    public PanelAnimator? animator;
    /// <summary>The dim layer behind the drawer; a press on it closes the menu.</summary>
    public Button? dim;

    private readonly Action _close;

    public SideMenu() => _close = Close;

    /// <summary>The drawer is open or sliding.</summary>
    public bool IsOpen => animator != null && (animator.State == PanelAnimator.Open || animator.IsAnimating);

    protected internal override void OnCreate() => dim?.AddClickHandler(_close);

    protected internal override void OnDestroyed() => dim?.RemoveClickHandler(_close);

    public void Open() => animator?.SetTrigger(PanelAnimator.Open);

    public void Close()
    {
        if (animator != null && animator.State == PanelAnimator.Open) animator.SetTrigger(PanelAnimator.Close);
    }

    protected internal override void OnFrame()
    {
        if (animator == null) return;
        bool showing = animator.State == PanelAnimator.Open || animator.IsAnimating;
        if (animator.Owner.ActiveSelf != showing) animator.Owner.SetActive(showing);
        if (dim != null && dim.Owner.ActiveSelf != showing) dim.Owner.SetActive(showing);
        if (showing) Owner.BringToFront();
    }
}
