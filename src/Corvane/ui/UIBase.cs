using Corvane.Engine;

namespace SingBox.UI;

/// <summary>Base of every screen: reports its kind and opens and closes itself when the manager asks.</summary>
public abstract class UIBase : Component
{
    /// <summary>True while this is the open screen; set and cleared by <see cref="UIManager"/>.</summary>
    public bool isOpen { get; internal set; }

    public abstract UIType getUIType();

    public abstract void openUI();

    /// <summary>Refreshes what the screen shows; screens that have nothing to refresh keep the default.</summary>
    public virtual void UpdateUI() { }

    public virtual void closeUI() { }
}
