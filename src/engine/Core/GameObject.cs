namespace Zupplo.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an activity flag, a transform and components.
/// Created in the world that is current on the calling thread.
/// </summary>
public sealed class GameObject
{
    static int idSource;

    public string name;
    public string tag = "Untagged";
    /// <summary>Physics layer, 0..31.</summary>
    public int layer;

    internal readonly List<Component> components = new(2);
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool templateRoot;
    /// <summary>Destroyed at the end of this frame: asked for itself or under a parent that was.</summary>
    internal bool pendingDestroy;
    internal bool destroyRequested;
    internal bool alive = true;
    internal bool persistent;
    internal bool stashed;
    internal readonly int id = Interlocked.Increment(ref idSource);
    /// <summary>While this object is being copied: its copy.</summary>
    internal GameObject? copyTarget;

    public World World { get; }
    public Transform transform { get; }

    public GameObject(string name = "GameObject") : this(name, World.Current) { }

    public GameObject(string name, World world) : this(name, world, null) { }

    /// <summary>Creates the object directly under <paramref name="parent"/> (local pose at the origin).</summary>
    public GameObject(string name, Transform? parent) : this(name, parent?.World ?? World.Current, parent) { }

    GameObject(string name, World world, Transform? parent, bool dormant = false)
    {
        this.name = name;
        World = world;
        transform = new Transform { owner = this };
        components.Add(transform);
        if (parent != null)
        {
            transform.parentRef = parent;
            parent.children.Add(transform);
            pendingDestroy = parent.gameObject.pendingDestroy;
        }
        else if (!dormant) world.RegisterRoot(this);
        if (dormant) return;
        activeInHierarchyFlag = ComputeActive();
        if (activeInHierarchyFlag) World.ObjectActivated(this);
    }

    /// <summary>An object that is not yet part of the scene: no hooks until it is linked and refreshed.</summary>
    internal static GameObject CreateDormant(string name, World world) => new(name, world, null, dormant: true);

    /// <summary>Creates an object with the given components already attached (created together, as if authored).</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // All of them are attached before the first creation hook, so each can find the others.
        World.HoldCreationHooks();
        try { foreach (var t in componentTypes) AddComponent(t); }
        finally { World.ReleaseCreationHooks(); }
    }

    public bool activeSelf => activeSelfFlag;
    /// <summary>Active itself and under active parents, and not part of a template.</summary>
    public bool activeInHierarchy => activeInHierarchyFlag;
    /// <summary>False after the end of the frame in which it was destroyed.</summary>
    public bool IsAlive => alive;
    /// <summary>True for a template and everything under it: never live, only copied.</summary>
    /// <summary>True when its root survives scene loads (<see cref="World.DontDestroyOnLoad"/>).</summary>
    public bool IsKeptAcrossLoads => transform.root.gameObject.persistent;
    public bool IsTemplate { get { for (var t = transform; t != null; t = t.parentRef) if (t.gameObject.templateRoot) return true; return false; } }
    public bool CompareTag(string t) => tag == t;
    public int InstanceId => id;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshHierarchyActivity();
    }

    /// <summary>Makes this object a template: it and its children stay dormant and are only copied.</summary>
    public GameObject MakeTemplate()
    {
        templateRoot = true;
        RefreshHierarchyActivity();
        return this;
    }

    internal bool ComputeActive() =>
        activeSelfFlag && !templateRoot && alive &&
        (transform.parentRef == null || transform.parentRef.gameObject.activeInHierarchyFlag);

    internal void RefreshHierarchyActivity()
    {
        // Every flag of the subtree is settled before any hook runs, so a creation or enable hook
        // sees its children as they now are, and hooks that re-parent objects cannot upset the walk.
        var changes = World.activityChanges;
        int start = changes.Count;
        try
        {
            CollectActivityChanges(changes);
            int end = changes.Count;
            for (int i = start; i < end; i++)
            {
                var (go, active) = changes[i];
                if (go.activeInHierarchyFlag != active) continue; // a hook flipped it back and ran its own hooks
                if (active) World.ObjectActivated(go); else World.ObjectDeactivated(go);
            }
        }
        finally { changes.RemoveRange(start, changes.Count - start); }
    }

    void CollectActivityChanges(List<(GameObject, bool)> changes)
    {
        bool now = ComputeActive();
        if (now == activeInHierarchyFlag) return;
        activeInHierarchyFlag = now;
        if (now) World.MayStart();
        changes.Add((this, now));
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.CollectActivityChanges(changes);
    }

    /// <summary>Re-derives the pending-destroy mark of this subtree from its own request and its parent's mark.</summary>
    internal void RefreshPendingDestroy()
    {
        bool now = alive && (destroyRequested || (transform.parentRef != null && transform.parentRef.gameObject.pendingDestroy));
        if (now == pendingDestroy) return;
        pendingDestroy = now;
        if (!now) World.MayStart();
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshPendingDestroy();
    }

    internal void OnParentChanged(Transform? oldParent)
    {
        if (oldParent == null && transform.parentRef != null) World.UnregisterRoot(this);
        else if (oldParent != null && transform.parentRef == null)
        {
            World.RegisterRoot(this);
            // Taken out of a hierarchy that survives scene loads, it still belongs with it.
            persistent = oldParent.root.gameObject.persistent;
        }
        // A child taken out of a destroyed parent before the end of the frame lives on; one put under it goes with it.
        RefreshPendingDestroy();
        RefreshHierarchyActivity();
    }

    // ---- components --------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c, bool activate = true)
    {
        c.owner = this;
        components.Add(c);
        World.ComponentAttached(c);
        if (activate && activeInHierarchyFlag) World.ComponentActivated(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    /// <summary>First component of the type on this object or below (depth first), active objects only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && !IsTemplate) return;
        GetComponents(results);
        foreach (var child in transform.children) child.gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentRef)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    public override string ToString() => $"GameObject '{name}'";
}
