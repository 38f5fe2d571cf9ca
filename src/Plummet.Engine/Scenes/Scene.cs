using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Plummet.Engine.Physics;

namespace Plummet.Engine.Scenes;

/// <summary>
/// A scene: its top-level objects in order, the components' step lists and the queues that make
/// adding, starting and destroying wait for safe points in the frame.
/// </summary>
public sealed class Scene
{
    private const int SpareRoots = 256;

    private readonly List<SceneObject> roots = [];
    private readonly List<Component> frameSteps = [];
    private readonly List<Component> lateFrameSteps = [];
    private readonly List<Component> physicsSteps = [];
    private readonly List<Component> pendingStarts = [];
    private readonly List<Component> startBatch = [];
    // Room for what a busy frame destroys, so that destroying in play never grows a list.
    private readonly List<SceneObject> destroyObjects = new(64);
    private readonly List<Component> destroyComponents = new(64);
    private readonly List<Action<Scene>> animationPasses = [];
    private readonly List<SceneObject> returns = new(64);
    private readonly Dictionary<Template, TemplatePool> pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>The objects a broadcast in this scene has yet to reach; made with the scene, so a broadcast allocates nothing.</summary>
    internal List<SceneObject> BroadcastStack { get; } = new(64);
    private readonly Dictionary<Type, ActiveList> activeListsByType = [];
    private readonly List<ActiveList> activeLists = [];
    private int sequence;
    private bool listsNeedCompaction;
    // Components wait to start on objects that stay inactive for a whole level (pooled copies, hidden
    // panels): they are looked at again only once something was added, taken again or switched on.
    private bool startsMayBeDue;
    private PhysicsWorld? physics;

    public Scene(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    /// <summary>False while a scene is being built; components are called only once it is live.</summary>
    public bool IsLive { get; private set; }

    public bool IsUnloaded { get; private set; }

    /// <summary>How long building it took, for the load time reported once it is shown.</summary>
    internal double BuildMilliseconds { get; set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The scene's physics world, made on first use.</summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    internal bool HasPhysics => physics is not null;

    // ---- objects -------------------------------------------------------------------------

    /// <summary>A new empty object, at the top level or under <paramref name="parent"/> with its local placement at zero.</summary>
    public SceneObject CreateObject(string name, SceneNode? parent = null)
    {
        var obj = new SceneObject(name);
        Adopt(obj, parent, keepWorld: false);
        return obj;
    }

    /// <summary>
    /// Makes a detached object tree part of this scene, under <paramref name="parent"/> or at the top level.
    /// Its components are registered and, in a live scene, loaded and enabled in tree order.
    /// </summary>
    public void Adopt(SceneObject root, SceneNode? parent = null, bool keepWorld = true)
    {
        if (root.Scene is not null) throw new InvalidOperationException($"\"{root.Name}\" is already in a scene.");
        SetSceneRecursive(root);
        if (parent is null) roots.Add(root);
        else
        {
            // Adopted as a root first, so that SetParent sees a consistent hierarchy.
            roots.Add(root);
            root.Node.SetParent(parent, keepWorld);
        }
        root.OnParentChanged();
        RegisterComponents(root);
        if (IsLive) Activate(root);
    }

    private void SetSceneRecursive(SceneObject obj)
    {
        obj.Scene = this;
        for (int i = 0; i < obj.Node.ChildCount; i++) SetSceneRecursive(obj.Node.GetChild(i).Owner);
    }

    private void RegisterComponents(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) Register(comps[i]);
        for (int i = 0; i < obj.Node.ChildCount; i++) RegisterComponents(obj.Node.GetChild(i).Owner);
    }

    private static void Activate(SceneObject obj)
    {
        // A hook may destroy a component or an object, or move one: walk copies of the lists.
        using (var comps = new Snapshot<Component>(obj.ComponentList))
        {
            for (int i = 0; i < comps.Count; i++) comps[i].ActivationChanged();
        }
        using var children = new Snapshot<SceneNode>(obj.Node.ChildList);
        for (int i = 0; i < children.Count; i++) Activate(children[i].Owner);
    }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void ComponentAdded(Component component)
    {
        Register(component);
        if (IsLive) component.ActivationChanged();
    }

    private void Register(Component c)
    {
        c.Sequence = sequence++;
        Messaging.MessageDispatch.Prepare(c.GetType());
        var hooks = HookTable.Of(c.GetType());
        // Looked up now, not in the start pass's sort, where a type's first start in a process would fill the table in play.
        HookTable.StartOrder(c.GetType());
        if ((hooks & Hooks.Frame) != 0) frameSteps.Add(c);
        if ((hooks & Hooks.LateFrame) != 0) lateFrameSteps.Add(c);
        if ((hooks & Hooks.Physics) != 0) physicsSteps.Add(c);
        pendingStarts.Add(c);
        startsMayBeDue = true;
    }

    /// <summary>A component became enabled and active: if it waits to start, the next start pass starts it.</summary>
    internal void ComponentActivated() => startsMayBeDue = true;

    internal void NotifyLayerChanged(SceneObject obj) => physics?.LayerChanged(obj);

    /// <summary>Makes the scene live: every component of an active object is loaded and enabled, in scene order.</summary>
    public void GoLive()
    {
        if (IsLive) return;
        IsLive = true;
        // Steps and starts follow scene order, whatever order the builder added components in.
        sequence = 0;
        frameSteps.Clear();
        lateFrameSteps.Clear();
        physicsSteps.Clear();
        pendingStarts.Clear();
        for (int i = 0; i < roots.Count; i++) RegisterComponents(roots[i]);
        // Objects let go of in play (trails left in the air, a part thrown off) become roots: room for them now.
        roots.EnsureCapacity(roots.Count + SpareRoots);
        // The walks of play (a message, an object switched on inside it) take their copies from this thread's stock.
        Snapshot<Component>.Stock(Snapshot<Component>.StockDepth, 16);
        Snapshot<SceneNode>.Stock(Snapshot<SceneNode>.StockDepth, 16);
        Snapshot<SceneObject>.Stock(4, roots.Count);
        PrepareSwitchedOffColliders();
        FirstCalls.Make();
        using var snapshot = new Snapshot<SceneObject>(roots);
        for (int i = 0; i < snapshot.Count; i++) Activate(snapshot[i]);
    }

    private void PrepareSwitchedOffColliders()
    {
        var colliders = new List<Physics.Collider>();
        for (int i = 0; i < roots.Count; i++) roots[i].GetAllInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled) c.PrepareShape();
        }
    }

    // ---- look-ups ---------------------------------------------------------------------------

    /// <summary>
    /// The components of type <typeparamref name="T"/> enabled on active objects, kept up to date from
    /// now on; made on the first call (which walks the scene once), the same list afterwards.
    /// </summary>
    public ActiveList<T> ActiveList<T>() where T : Component
    {
        if (activeListsByType.TryGetValue(typeof(T), out var known)) return (ActiveList<T>)known;
        var list = new ActiveList<T>();
        activeListsByType.Add(typeof(T), list);
        activeLists.Add(list);
        int members = 0;
        for (int i = 0; i < roots.Count; i++) JoinEnabled(roots[i], list, ref members);
        // Room for every one the scene holds, switched off or waiting in a pool, and a few made in play:
        // a burst taken from its pool for the first time would otherwise grow the list mid-level.
        list.Reserve(members + SpareActiveMembers);
        return list;
    }

    private const int SpareActiveMembers = 32;

    private static void JoinEnabled<T>(SceneObject obj, ActiveList<T> list, ref int members) where T : Component
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T) continue;
            members++;
            if (comps[i].IsEnabledNow) list.Join(comps[i]);
        }
        for (int i = 0; i < obj.Node.ChildCount; i++) JoinEnabled(obj.Node.GetChild(i).Owner, list, ref members);
    }

    internal void JoinActiveLists(Component component)
    {
        for (int i = 0; i < activeLists.Count; i++) activeLists[i].Join(component);
    }

    internal void LeaveActiveLists(Component component)
    {
        for (int i = 0; i < activeLists.Count; i++) activeLists[i].Leave(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/> in scene order; active objects only unless asked.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in scene order into <paramref name="results"/>.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < roots.Count; i++) roots[i].GetAllInChildren(results, includeInactive);
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>The first object with this name, in scene order, active or not.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in roots)
        {
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.Name == name) return o;
            }
        }
        return null;
    }

    /// <summary>Every object of the scene in scene order (depth first).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        for (int i = 0; i < roots.Count; i++)
        {
            foreach (var o in roots[i].SelfAndDescendants()) yield return o;
        }
    }

    // ---- templates --------------------------------------------------------------------------

    /// <summary>
    /// A deep copy of <paramref name="original"/> (a template's tree or any object) placed at a world
    /// position and rotation, at the top level or under <paramref name="parent"/>. References inside the
    /// copied tree point at the copies; references outside it are kept.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneNode? parent = null)
    {
        var copy = ObjectCloner.Clone(original);
        copy.Node.LocalPosition = position;
        copy.Node.LocalRotation = rotation;
        SetSceneRecursive(copy);
        roots.Add(copy);
        if (parent is not null)
        {
            copy.Node.SetParent(parent, keepWorld: true);
        }
        copy.OnParentChanged();
        RegisterComponents(copy);
        if (IsLive) Activate(copy);
        return copy;
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneNode? parent = null)
    {
        var copy = Instantiate(template.Root, position, rotation, parent);
        copy.Template = template;
        return copy;
    }

    /// <summary>The scene's pool of copies of <paramref name="template"/>, made on first use; it lives as long as the scene.</summary>
    public TemplatePool Pool(Template template)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new TemplatePool(this, template);
            pools.Add(template, pool);
        }
        return pool;
    }

    internal void MarkReused(Component c)
    {
        if (c.IsDestroyed || !c.Started) return;
        c.ReusePending = true;
        pendingStarts.Add(c);
        startsMayBeDue = true;
    }

    // ---- destruction -------------------------------------------------------------------------

    /// <summary>Destroys the object and everything below it at the end of the frame; a pooled copy goes back to its pool instead.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.Pool is not null)
        {
            if (!obj.InPool && !returns.Contains(obj)) returns.Add(obj);
            return;
        }
        if (!destroyObjects.Contains(obj)) destroyObjects.Add(obj);
    }

    /// <summary>Destroys the component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (!component.IsDestroyed && !destroyComponents.Contains(component)) destroyComponents.Add(component);
    }

    /// <summary>Destroys the object and everything below it now.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        TearDown(obj);
        Detach(obj);
        listsNeedCompaction = true;
    }

    public void DestroyNow(Component component)
    {
        if (component.IsDestroyed) return;
        component.DisableForDestroy(this);
        component.IsDestroyed = true;
        if (IsLive) Invoke(component, DestroyedHook, "destroying");
        component.Owner.RemoveComponent(component);
        listsNeedCompaction = true;
    }

    private void TearDown(SceneObject obj)
    {
        // Marked first, so that a hook destroying this object again does not start over; the lists
        // are walked on copies, so that a hook destroying or moving a sibling skips nobody.
        obj.IsDestroyed = true;
        using (var children = new Snapshot<SceneNode>(obj.Node.ChildList))
        {
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].Owner;
                // A child that a hook already moved away is no longer part of this tree.
                if (child.IsDestroyed || child.Node.Parent != obj.Node) continue;
                TearDown(child);
                // A child that moved itself away while it was torn down is destroyed all the same.
                if (child.Node.Parent != obj.Node) Detach(child);
            }
        }
        using (var comps = new Snapshot<Component>(obj.ComponentList))
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                c.DisableForDestroy(this);
                c.IsDestroyed = true;
                // While the scene is being built no hook runs, this one included.
                if (IsLive) Invoke(c, DestroyedHook, "destroying");
            }
        }
        Runtime.Tweens.Cancel(obj);
    }

    private void Detach(SceneObject obj)
    {
        if (obj.Node.Parent is null) roots.Remove(obj);
        obj.Node.DetachFromParentForDestroy();
    }

    /// <summary>Destroys every object; the scene is finished afterwards.</summary>
    internal void Unload()
    {
        foreach (var root in roots.ToArray()) DestroyNow(root);
        roots.Clear();
        frameSteps.Clear();
        lateFrameSteps.Clear();
        physicsSteps.Clear();
        pendingStarts.Clear();
        animationPasses.Clear();
        returns.Clear();
        pools.Clear();
        for (int i = 0; i < activeLists.Count; i++) activeLists[i].Clear();
        physics?.Dispose();
        physics = null;
        IsLive = false;
        IsUnloaded = true;
    }

    // ---- frame phases ---------------------------------------------------------------------

    internal void RunStarts()
    {
        if (!IsLive || !startsMayBeDue) return;
        startsMayBeDue = false;
        // A start may add components; their starts run in the same pass, after the batch.
        for (int guard = 0; pendingStarts.Count > 0; guard++)
        {
            if (guard == 64)
            {
                // Starts that keep adding starters go on in the next pass.
                startsMayBeDue = true;
                return;
            }
            startBatch.Clear();
            for (int i = pendingStarts.Count - 1; i >= 0; i--)
            {
                var c = pendingStarts[i];
                if (c.IsDestroyed)
                {
                    pendingStarts.RemoveAt(i);
                }
                else if (c.IsActiveAndEnabled)
                {
                    startBatch.Add(c);
                    pendingStarts.RemoveAt(i);
                }
            }
            if (startBatch.Count == 0) return;
            startBatch.Sort(StartComparison);
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                if (c.Started)
                {
                    if (!c.ReusePending) continue;
                    c.ReusePending = false;
                    Invoke(c, ReusedHook, "reuse");
                    continue;
                }
                if (!c.IsActiveAndEnabled)
                {
                    if (!c.IsDestroyed) pendingStarts.Add(c);
                    continue;
                }
                c.Started = true;
                Invoke(c, StartHook, "start");
            }
        }
    }

    // Made with the type, not where first used: a lambda's cached delegate is made the first time its
    // line runs, and the first reuse or removal in a process comes in play.
    private static readonly Action<Component> StartHook = static x => x.OnStart();
    private static readonly Action<Component> ReusedHook = static x => x.OnReused();
    private static readonly Action<Component> DestroyedHook = static x => x.OnDestroyed();

    private static readonly Comparison<Component> StartComparison = static (a, b) =>
    {
        int oa = HookTable.StartOrder(a.GetType()), ob = HookTable.StartOrder(b.GetType());
        return oa != ob ? oa.CompareTo(ob) : a.Sequence.CompareTo(b.Sequence);
    };

    private static readonly Action<Component> PhysicsStep = static c => c.OnPhysicsStep();
    private static readonly Action<Component> FrameStep = static c => c.OnFrame();
    private static readonly Action<Component> LateFrameStep = static c => c.OnLateFrame();

    internal void RunPhysicsSteps() => RunSteps(physicsSteps, PhysicsStep, "physics step");

    internal void RunFrameSteps() => RunSteps(frameSteps, FrameStep, "frame step");

    internal void RunLateFrameSteps() => RunSteps(lateFrameSteps, LateFrameStep, "late frame step");

    /// <summary>
    /// Adds work that the frame loop runs once per frame after every late frame step and before
    /// end-of-frame destruction: the animation pass, where skeletons are posed and their rigs solved.
    /// </summary>
    public void AddAnimationPass(Action<Scene> pass) => animationPasses.Add(pass);

    internal void RunAnimationPass()
    {
        for (int i = 0; i < animationPasses.Count; i++)
        {
            try
            {
                animationPasses[i](this);
            }
            catch (Exception e)
            {
                Runtime.Log.ReportError("Animation pass", e);
            }
        }
    }

    private void RunSteps(List<Component> list, Action<Component> step, string what)
    {
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.Started && !c.ReusePending && c.IsActiveAndEnabled) Invoke(c, step, what);
        }
    }

    /// <summary>
    /// Calls a hook, turning an exception into the engine's error report so the frame goes on.
    /// <paramref name="name"/> (a message or delayed call) joins <paramref name="what"/> in the report
    /// only when there is one to write, so that the call itself allocates nothing.
    /// </summary>
    internal void Invoke(Component c, Action<Component> hook, string what, string? name = null)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            string context = name is null ? what : $"{what} \"{name}\"";
            Runtime.Log.ReportError($"{c.GetType().Name} {context} on \"{c.Owner?.Name}\"", e);
        }
    }

    internal void EndOfFrame()
    {
        if (returns.Count > 0)
        {
            for (int i = 0; i < returns.Count; i++) returns[i].Pool!.Return(returns[i]);
            returns.Clear();
        }
        if (destroyComponents.Count > 0)
        {
            for (int i = 0; i < destroyComponents.Count; i++) DestroyNow(destroyComponents[i]);
            destroyComponents.Clear();
        }
        if (destroyObjects.Count > 0)
        {
            // Objects destroyed while the list is processed wait for the next frame.
            for (int i = 0; i < destroyObjects.Count; i++) DestroyNow(destroyObjects[i]);
            destroyObjects.Clear();
        }
        if (listsNeedCompaction)
        {
            listsNeedCompaction = false;
            frameSteps.RemoveAll(static c => c.IsDestroyed);
            lateFrameSteps.RemoveAll(static c => c.IsDestroyed);
            physicsSteps.RemoveAll(static c => c.IsDestroyed);
        }
    }

    // ---- which hooks a type overrides ----------------------------------------------------

    [Flags]
    private enum Hooks
    {
        None = 0,
        Frame = 1,
        LateFrame = 2,
        Physics = 4,
    }

    private static class HookTable
    {
        private static readonly ConcurrentDictionary<Type, Hooks> HooksByType = new();
        private static readonly ConcurrentDictionary<Type, int> Orders = new();

        public static Hooks Of(Type t) => HooksByType.GetOrAdd(t, static type =>
        {
            var h = Hooks.None;
            if (Overrides(type, nameof(Component.OnFrame))) h |= Hooks.Frame;
            if (Overrides(type, nameof(Component.OnLateFrame))) h |= Hooks.LateFrame;
            if (Overrides(type, nameof(Component.OnPhysicsStep))) h |= Hooks.Physics;
            return h;
        });

        public static int StartOrder(Type t) => Orders.GetOrAdd(t, static type => type.GetCustomAttribute<StartOrderAttribute>()?.Order ?? 0);

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Component);
        }
    }
}
