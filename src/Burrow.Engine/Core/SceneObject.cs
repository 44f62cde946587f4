namespace Burrow.Engine;

/// <summary>
/// A thing in the scene: a name, active flag, layer, tag, a transform in the tree and the
/// components that give it behaviour, looks and physics.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics and render layer index, 0–31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    public SceneObject(string name, Transform? parent = null) : this(Scene.Current ?? throw new InvalidOperationException("no scene"), name, parent) { }

    public SceneObject(Scene scene, string name, Transform? parent = null)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        scene.AddRoot(this);
        if (parent != null) Transform.SetParent(parent, worldPositionStays: false);
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (value == activeSelf) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveChanged(was);
    }

    /// <summary>Runs the enable/disable steps of this subtree when its effective activity changed.</summary>
    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now, true);
    }

    void PropagateActive(bool now, bool changed)
    {
        // Below the object that changed, an inactive child's subtree was off before and stays off.
        if (!changed && !activeSelf) return;
        foreach (var c in components.ToArray())
        {
            if (now) c.HierarchyActivated();
            else c.HierarchyDeactivated();
        }
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.PropagateActive(now, false);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("component already attached");
        component.GameObject = this;
        components.Add(component);
        Scene.Register(component);
        if (ActiveInHierarchy) component.HierarchyActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
    }

    /// <summary>First component of the type on this object or below it (depth first, child order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        // By index: the children list is an interface here, and its enumerator would be garbage.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by path ("Soil/Poly"), inactive ones included.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>
    /// Calls <paramref name="call"/> on every component of type <typeparamref name="T"/> on this object
    /// and below it, on active objects only; components without it are skipped. A component that has
    /// not had its first-frame step yet gets it first.
    /// </summary>
    public void Broadcast<T>(Action<T> call) where T : class
    {
        if (!ActiveInHierarchy) return;
        BroadcastInner(call);
    }

    void BroadcastInner<T>(Action<T> call) where T : class
    {
        if (!activeSelf || IsDestroyed) return;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.IsDestroyed)
            {
                c.EnsureStarted();
                call(t);
            }
        }
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            kids[i].SceneObject.BroadcastInner(call);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => Name;
}
