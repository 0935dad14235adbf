/*
 * Holds an on/off state that clicks, the Enter key and code can change, and tells handlers about
 * it. Every state change goes through Set, which stores the value, lets the group switch its other
 * toggles off, then calls the handlers. Group membership is kept on both sides, so it must change
 * through the group property.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>How the painter draws a toggle.</summary>
public enum ToggleStyle { Checkbox, Radio, Switch }

/// <summary>An on/off switch; inside a <see cref="ToggleGroup"/> at most one of the group is on.</summary>
public sealed class Toggle : Widget
{
    private bool _isOn;
    private readonly List<Action<bool>> _handlers = new();
    private ToggleGroup? _group;

    public ToggleStyle style = ToggleStyle.Checkbox;

    public Color onColor = new(0.31f, 0.67f, 1f);
    public Color offColor = new(0.35f, 0.35f, 0.35f);
    public Color disabledColor = new(0.23f, 0.23f, 0.23f);

    public override bool CatchesPointer => true;

    public override bool IsClickable => true;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            // A toggle that joins while on wins: with A on in the group, adding B that is also on
            // turns A off.
            if (_isOn) _group?.TurnedOn(this);
        }
    }

    public void AddValueChangedHandler(Action<bool> handler) => _handlers.Add(handler);

    public bool RemoveValueChangedHandler(Action<bool> handler) => _handlers.Remove(handler);

    /// <summary>Sets the state without calling the value-changed handlers.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal override void PointerClick(Vector2 position)
    {
        if (!IsInteractable) return;
        // Only clicks are refused here; setting isOn from code can still leave the group with none
        // on.
        if (_isOn && _group != null && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        World.NoteActivity();
        // Runs before the notify check, so the toggles turned off here call their handlers even
        // when this one stays silent.
        if (value) _group?.TurnedOn(this);
        if (!notify) return;
        // Iterates over a copy so a handler can add or remove handlers during the loop.
        foreach (var h in _handlers.ToArray())
        {
            try { h(value); }
            catch (Exception ex) { EngineConsole.Error($"[Toggle] {Owner.Name} handler failed: {ex}"); }
        }
    }

    protected internal override void OnDestroyed()
    {
        // Otherwise the group's list would keep the destroyed toggle.
        _group?.Unregister(this);
        base.OnDestroyed();
    }
}
