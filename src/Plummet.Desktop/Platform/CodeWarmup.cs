using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plummet.Engine.Physics;

namespace Plummet.Desktop.Platform;

/// <summary>
/// Compiles the code a level runs (the game's, the engine's and the physics library's) on a worker
/// while the menu shows, so that a level's first frames do not stop to compile their starts, steps
/// and first contacts, and binds their native calls, then rehearses the physics (<see cref="PhysicsRehearsal"/>).
/// Methods that cannot be compiled ahead (open generics, abstract ones) are left to compile on first use as before.
/// </summary>
internal static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starts compiling <paramref name="assemblies"/> on a worker of low priority, then runs
    /// <paramref name="rehearse"/> there; the task ends when all are done.
    /// </summary>
    public static Task Start(IReadOnlyList<Assembly> assemblies, Action? rehearse = null)
    {
        var worker = new TaskCompletionSource();
        var thread = new Thread(() =>
        {
            try
            {
                foreach (var assembly in assemblies) Compile(assembly);
                // What compiling ahead cannot reach (the physics' code over value types) is run once instead.
                PhysicsRehearsal.Run();
                rehearse?.Invoke();
            }
#pragma warning disable CA1031 // as in Prepare: a head start that fails leaves the code to compile on first use
            catch (Exception)
            {
            }
#pragma warning restore CA1031
            worker.SetResult();
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
        return worker.Task;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only the types the game runs are compiled; a trimmed one is not there to compile.")]
    private static void Compile(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.Where(t => t is not null)!];
        }
        foreach (var definition in types)
        {
            // Generic code over classes is shared by every class: compiled once for the constraint's own class.
            var type = definition.IsGenericTypeDefinition ? Close(definition) : definition;
            if (type is null || type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(Declared)) Prepare(method, type);
            foreach (var constructor in type.GetConstructors(Declared)) Prepare(constructor, type);
        }
    }

    /// <summary><paramref name="definition"/> over the class each of its parameters asks for, or null when one must be a value type.</summary>
    private static Type? Close(Type definition)
    {
        try
        {
            var arguments = definition.GetGenericArguments().Select(ClassFor).ToArray();
            return arguments.Any(a => a is null) ? null : definition.MakeGenericType(arguments!);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Type? ClassFor(Type parameter)
    {
        if ((parameter.GenericParameterAttributes & (GenericParameterAttributes.NotNullableValueTypeConstraint | GenericParameterAttributes.DefaultConstructorConstraint)) != 0) return null;
        var constraints = parameter.GetGenericParameterConstraints();
        if (constraints.Length == 0) return typeof(object);
        // One class, nothing else: that class meets it; an interface or another parameter is left to first use.
        return constraints is [{ IsClass: true, ContainsGenericParameters: false } only] ? only : null;
    }

    private static void Prepare(MethodBase method, Type owner)
    {
        if (method.IsAbstract) return;
        try
        {
            if (method is MethodInfo native && (native.Attributes & MethodAttributes.PinvokeImpl) != 0)
            {
                // A native call's stub is made on its first call, and making it allocates: a rectangle
                // first drawn on the result screen did so in play. A binding the shipped library lacks throws.
                Marshal.Prelink(native);
                return;
            }
            if (method.GetMethodBody() is null) return;
            if (method is MethodInfo { IsGenericMethodDefinition: true } generic)
            {
                var arguments = generic.GetGenericArguments().Select(ClassFor).ToArray();
                if (arguments.Any(a => a is null)) return;
                RuntimeHelpers.PrepareMethod(generic.MethodHandle, [.. owner.GetGenericArguments().Select(t => t.TypeHandle), .. arguments.Select(a => a!.TypeHandle)]);
            }
            else if (owner.IsGenericType)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. owner.GetGenericArguments().Select(t => t.TypeHandle)]);
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
#pragma warning disable CA1031 // Compiling ahead is only a head start: whatever refuses it compiles on first use, as it always did.
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }
}
