using Plummet.Engine.Animation;
using Plummet.Engine.Physics;

namespace Plummet.Engine.Scenes;

/// <summary>
/// The runtime makes the default comparer of a type the first time a process compares two of them
/// (a list's Remove or Contains), and allocates then. The engine's lists of objects, components and
/// physics parts are searched in play (an object let go, a collider rebuilt, a component destroyed),
/// so their comparers are made as the first scene goes live instead.
/// </summary>
internal static class FirstCalls
{
    private static int made;

    public static void Make()
    {
        if (Interlocked.Exchange(ref made, 1) == 1) return;
        Compare<Component>();
        Compare<SceneObject>();
        Compare<SceneNode>();
        Compare<Collider>();
        Compare<Body>();
        Compare<BallSocketJoint>();
        Compare<Animator>();
        Compare<HandRig>();
    }

    // A search of an array is the path List's searches take to the comparer.
    private static void Compare<T>() where T : class => _ = Array.IndexOf(new T?[1], null);
}
