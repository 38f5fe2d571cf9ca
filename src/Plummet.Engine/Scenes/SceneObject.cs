using Plummet.Engine.Messaging;

namespace Plummet.Engine.Scenes;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a node for its placement,
/// and its components in order. An object that belongs to no scene is a template part:
/// its components are never called.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    public SceneObject(string name)
    {
        Name = name;
        Node = new SceneNode(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer 0 to 31; what physics queries and layer masks select on.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (layer == value) return;
            layer = value;
            Scene?.NotifyLayerChanged(this);
        }
    }

    public SceneNode Node { get; }

    /// <summary>
    /// The template this object was copied from when it is the root of a copy (made by
    /// <see cref="Scene.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, SceneNode?)"/>
    /// or read as one from a file), else null. Scene files store such a copy as the template's name and
    /// what differs from it.
    /// </summary>
    public Template? Template { get; internal set; }

    public Scene? Scene { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every object above it are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The pool this object is a copy of, when it is one (<see cref="TemplatePool"/>): destroying it puts it back.</summary>
    internal TemplatePool? Pool { get; set; }

    /// <summary>Whether this pooled copy waits in its pool's stock rather than being in use.</summary>
    internal bool InPool { get; set; }

    /// <summary>Whether this pooled copy has been taken before, so that its components have started.</summary>
    internal bool WasTaken { get; set; }

    public SceneObject? Parent => Node.Parent?.Owner;

    public override string ToString() => Name;

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    private void RefreshActiveInHierarchy()
    {
        bool now = activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        // Hooks may destroy components or objects, or move children: walk copies of the lists.
        if (Scene is { IsLive: true })
        {
            using var comps = new Snapshot<Component>(components);
            for (int i = 0; i < comps.Count; i++) comps[i].ActivationChanged();
        }
        using var children = new Snapshot<SceneNode>(Node.ChildList);
        for (int i = 0; i < children.Count; i++) children[i].Owner.RefreshActiveInHierarchy();
    }

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Type type) => Add((Component)Activator.CreateInstance(type)!);

    public Component Add(Component component)
    {
        if (component.Owner is not null) throw new InvalidOperationException("A component belongs to one object only.");
        component.Owner = this;
        components.Add(component);
        Scene?.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal List<Component> ComponentList => components;

    /// <summary>The first component of type <typeparamref name="T"/> on this object.</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var found = Node.GetChild(i).Owner.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object or below it, depth first, into <paramref name="results"/>.</summary>
    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
        }
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).Owner.GetAllInChildren(results, includeInactive);
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetAllInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The component of type <typeparamref name="T"/> on this object or the nearest object above it.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls the operation <paramref name="message"/> on every component of this object that has one.</summary>
    public bool Send(string message, bool requireReceiver = true) => MessageDispatch.Send(this, message, requireReceiver);

    /// <summary>Calls <paramref name="message"/> on this object and every active object below it; no receiver needed.</summary>
    public void Broadcast(string message) => MessageDispatch.Broadcast(this, message);

    /// <summary>Every object of this tree, this one first, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            foreach (var d in Node.GetChild(i).Owner.SelfAndDescendants()) yield return d;
        }
    }
}
