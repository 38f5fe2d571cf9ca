using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plummet.Engine.Physics;

/// <summary>
/// Jitter grows its pools, lists and sets the first time a world needs them (the first contacts, the
/// first islands going to sleep, a body's first contacts), which would allocate in the middle of a
/// level. It offers no way to size them, so this sizes them up front through their private fields
/// (as Jitter2 2.13 names them) while a level loads: every collection that has <c>EnsureCapacity</c>,
/// Jitter's own growable bags, and its stocks of arbiters and islands. A field that a later Jitter
/// renames is skipped; the per-level allocation test then says so.
/// </summary>
internal static class JitterReserve
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly FieldInfo? BodyIsland = typeof(RigidBody).GetField("InternalIsland", Fields);
    private static readonly FieldInfo? BodyContacts = typeof(RigidBody).GetField("InternalContacts", Fields);
    private static readonly FieldInfo? ArbiterStock = typeof(World).GetField("arbiterPool", Fields);
    private static readonly FieldInfo? IslandStock = typeof(World).GetField("islandPool", Fields);
    private static readonly FieldInfo? TreePairs = typeof(Jitter2.Collision.DynamicTree).GetField("potentialPairs", Fields);

    /// <summary>Sizes the world's own pools and lists, and its broad phase's, for <paramref name="capacity"/> entries each.</summary>
    public static void World(World world, int capacity)
    {
        ReserveFieldsOf(world, capacity);
        ReserveFieldsOf(world.DynamicTree, capacity);
        Stock(ArbiterStock?.GetValue(world) as System.Collections.Generic.Stack<Arbiter>, capacity);
        // Islands for every ragdoll of a level going limp, and room in each for a pile of them
        // touching one another (eight ragdolls make one island of ~100 limbs).
        if (IslandStock?.GetValue(world) is { } islands) StockIslands(islands, capacity / 2, capacity / 4);
    }

    /// <summary>
    /// Jitter's set of broad-phase pairs starts with 16,384 slots and looks at every slot every step
    /// (~10 µs here), while a level keeps a few dozen pairs. This starts it at <paramref name="slots"/>
    /// (a power of two); it grows by itself, allocating, once it holds half that many.
    /// </summary>
    public static void PairSlots(World world, int slots)
    {
        var set = TreePairs?.GetValue(world.DynamicTree);
        set?.GetType().GetMethod("Resize", Fields, [typeof(int)])?.Invoke(set, [slots]);
    }

    /// <summary>Sizes a moving body's contact, connection and constraint sets, and those of its island, for <paramref name="capacity"/> entries.</summary>
    public static void Body(RigidBody body, int capacity)
    {
        ReserveFieldsOf(body, capacity);
        if (BodyIsland?.GetValue(body) is { } island) ReserveFieldsOf(island, capacity);
    }

    /// <summary>
    /// Sizes a static body's set of contacts, the one thing that grows when something first rests on it.
    /// Cheap enough for the thousand buildings of a level: no reflection beyond one field read.
    /// </summary>
    public static void StaticBody(RigidBody body, int capacity)
    {
        if (BodyContacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(capacity);
    }

    /// <summary>
    /// Steps a small world of its own once per thread: two limbs falling onto a slab and each other. Jitter's first steps in
    /// a process with a moving body in contact make ~37 KB of first-time state, which would otherwise come
    /// on the frame of the first crash in play.
    /// </summary>
    public static void WarmUp()
    {
        if (warmedUp) return;
        warmedUp = true;
        var world = new World { SolveMode = SolveMode.Deterministic };
        try
        {
            var slab = world.CreateRigidBody();
            slab.AddShape(new BoxShape(4f, 1f, 4f));
            slab.MotionType = MotionType.Static;
            for (int i = 0; i < 2; i++)
            {
                var limb = world.CreateRigidBody();
                limb.AddShape(new TransformedShape(new CapsuleShape(0.2f, 0.5f), new JVector(0.1f, 0f, 0f), JMatrix.CreateRotationX(0.5f)));
                limb.Position = new JVector(0.1f * i, 0.8f + 0.5f * i, 0f);
            }
            for (int i = 0; i < 60; i++) world.Step(1f / 60f, false);
        }
        finally
        {
            world.Dispose();
        }
        ReserveThreadStatics(ThreadStaticCapacity);
    }

    /// <summary>Room in Jitter's per-thread search lists for an island of a pile of crashed ragdolls (~100 limbs) splitting up.</summary>
    private const int ThreadStaticCapacity = 256;

    /// <summary>
    /// Jitter keeps a few lists per stepping thread (the island split's searches, the tree's walk),
    /// made on first use and grown as they fill: the first crash of a chain grew them mid-level. Made
    /// and sized for this thread now.
    /// </summary>
    private static void ReserveThreadStatics(int capacity)
    {
        foreach (var type in (Type[])[typeof(Jitter2.Collision.DynamicTree), typeof(Jitter2.Collision.DynamicTree).Assembly.GetType("Jitter2.Collision.IslandHelper")!])
        {
            if (type is null) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<ThreadStaticAttribute>() is null || f.FieldType.IsValueType) continue;
                var value = f.GetValue(null);
                if (value is null && f.FieldType.GetConstructor(Type.EmptyTypes) is not null)
                {
                    value = Activator.CreateInstance(f.FieldType);
                    f.SetValue(null, value);
                }
                Reserve(value, capacity);
            }
        }
    }

    [ThreadStatic]
    private static bool warmedUp;

    /// <summary>
    /// Gives a reused shape a fresh Jitter id, as a new shape would get: a contact orders its two shapes
    /// by id, so a shape that kept its old one would be solved in another order than a new one. False if
    /// this Jitter has no such field; the caller then makes a new shape.
    /// </summary>
    public static bool Renumber(Shape shape)
    {
        if (!CanRenumber) return false;
        ShapeIdOf(shape) = Jitter2.World.RequestId();
        return true;
    }

    private static readonly bool CanRenumber = ShapeIdIsThere();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong ShapeIdOf(Shape shape);

    private static bool ShapeIdIsThere()
    {
        try
        {
            _ = ShapeIdOf(new SphereShape(1f));
            return true;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }

    private static void Stock(System.Collections.Generic.Stack<Arbiter>? stock, int count)
    {
        if (stock is null) return;
        while (stock.Count < count && Activator.CreateInstance(typeof(Arbiter), nonPublic: true) is Arbiter a) stock.Push(a);
    }

    private static void StockIslands(object stock, int count, int bodies)
    {
        var type = stock.GetType();
        var element = type.IsGenericType ? type.GetGenericArguments()[0] : null;
        var push = type.GetMethod("Push");
        var counted = type.GetProperty("Count");
        if (element is null || push is null || counted is null) return;
        while ((int)counted.GetValue(stock)! < count)
        {
            if (Activator.CreateInstance(element, nonPublic: true) is not { } island) return;
            ReserveFieldsOf(island, bodies);
            push.Invoke(stock, [island]);
        }
    }

    // Worked out once a type: a level makes hundreds of bodies, and its world a stock of 256 islands.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CollectionFields = new();
    private static readonly ConcurrentDictionary<Type, Action<object, int>?> Reservers = new();

    private static void ReserveFieldsOf(object owner, int capacity)
    {
        foreach (var f in CollectionFields.GetOrAdd(owner.GetType(), FieldsToReserve)) Reserve(f.GetValue(owner), capacity);
    }

    private static FieldInfo[] FieldsToReserve(Type owner)
    {
        var found = new List<FieldInfo>();
        for (var t = owner; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Fields | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType && !f.FieldType.IsPointer && !f.FieldType.IsArray) found.Add(f);
            }
        }
        return [.. found];
    }

    /// <summary>Gives a collection room for <paramref name="capacity"/> entries.</summary>
    private static void Reserve(object? collection, int capacity)
    {
        if (collection is null) return;
        Reservers.GetOrAdd(collection.GetType(), ReserverFor)?.Invoke(collection, capacity);
    }

    /// <summary>How to give a collection of <paramref name="type"/> room, or null when it is none that grows.</summary>
    private static Action<object, int>? ReserverFor(Type type)
    {
        if (type.GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public, [typeof(int)]) is { } ensure)
        {
            return (collection, capacity) => ensure.Invoke(collection, [capacity]);
        }
        if (!type.IsGenericType) return null;
        string name = type.GetGenericTypeDefinition().Name;
        if (name == "ThreadLocal`1")
        {
            // Made per stepping thread on first use: make this thread's now.
            var value = type.GetProperty("Value");
            return (collection, capacity) => Reserve(value?.GetValue(collection), capacity);
        }
        if (name == "ShardedDictionary`2" && type.GetField("dictionaries", Fields) is { } dictionaries)
        {
            return (collection, capacity) =>
            {
                if (dictionaries.GetValue(collection) is not Array shards) return;
                foreach (var shard in shards) Reserve(shard, Math.Max(16, capacity / Math.Max(1, shards.Length)));
            };
        }
        if (name is "SlimBag`1" or "PartitionedSet`1")
        {
            // Their items live in one array that doubles when it is full; a larger one now is the same bag.
            FieldInfo[] arrays = [.. type.GetFields(Fields | BindingFlags.DeclaredOnly).Where(f => f.FieldType.IsArray)];
            return (collection, capacity) =>
            {
                foreach (var f in arrays)
                {
                    if (f.GetValue(collection) is not Array items || items.Length >= capacity) continue;
                    var larger = Array.CreateInstance(f.FieldType.GetElementType()!, capacity);
                    Array.Copy(items, larger, items.Length);
                    f.SetValue(collection, larger);
                }
            };
        }
        return null;
    }
}
