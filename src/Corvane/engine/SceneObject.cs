namespace Corvane.Engine;

/// <summary>A named node of the scene: active flag, parent and children, components and a layout rectangle.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _wasActiveInHierarchy;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        World.Register(this);
        if (parent != null) SetParent(parent);
        _wasActiveInHierarchy = ActiveInHierarchy;
    }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public RectLayout Rect { get; } = new();

    /// <summary>Survives scene loads (only meaningful for objects without a parent).</summary>
    public bool KeptAcrossLoads { get; private set; }

    /// <summary>Destroyed or marked for destruction at the end of this frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Creation order, used to keep hook order stable.</summary>
    internal long Serial { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>Marks this object (and with it its children) to survive scene loads; detaches it from its parent.</summary>
    public void KeepAcrossLoads()
    {
        if (Parent != null) SetParent(null);
        KeptAcrossLoads = true;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.RefreshActivation(this);
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("parenting would make a cycle");
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        World.RefreshActivation(this);
    }

    /// <summary>Moves this object to the end of its parent's children, so it draws on top of its siblings.</summary>
    public void BringToFront()
    {
        if (Parent == null) { World.BringRootToFront(this); return; }
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    /// <summary>Adds a component. <paramref name="setup"/> runs before the creation hook, like fields set in a scene.</summary>
    public T AddComponent<T>(Action<T>? setup = null) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        setup?.Invoke(c);
        World.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o._children) Collect(child, into, inactive);
        }
    }

    /// <summary>A direct or deeper child by name; a path "a/b" walks the hierarchy.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        var parts = nameOrPath.Split('/');
        SceneObject? at = this;
        foreach (var part in parts)
        {
            at = at?._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (at == null) break;
        }
        if (at != null || parts.Length > 1) return at;
        foreach (var child in _children)
        {
            var deep = child.FindChild(nameOrPath);
            if (deep != null) return deep;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Forgets the parent of an object being destroyed; the parent drops it from its children later (once per batch).</summary>
    internal SceneObject? DetachFromParentForDestroy()
    {
        var parent = Parent;
        Parent = null;
        return parent;
    }

    /// <summary>Drops the destroyed objects from the children, in one pass.</summary>
    internal void RemoveDestroyedChildren() => _children.RemoveAll(c => c.IsDestroyed);

    /// <summary>A destroyed object's children are destroyed with it.</summary>
    internal void ClearChildrenForDestroy() => _children.Clear();

    /// <summary>Calls activation hooks when this subtree's effective activity changed.</summary>
    internal void PropagateActivation()
    {
        bool now = ActiveInHierarchy;
        if (now != _wasActiveInHierarchy)
        {
            _wasActiveInHierarchy = now;
            foreach (var c in _components.ToArray())
                if (!c.IsDestroyed) World.ActivationChanged(c, now);
        }
        foreach (var child in _children.ToArray()) child.PropagateActivation();
    }

    public override string ToString() => Name;
}
