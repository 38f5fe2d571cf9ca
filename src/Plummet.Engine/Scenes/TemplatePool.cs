using System.Numerics;

namespace Plummet.Engine.Scenes;

/// <summary>
/// Copies of one template kept by a scene for reuse (<see cref="Scene.Pool"/>): what a level copies
/// many times over (a burst per pickup) is made while the level loads and taken from the stock in play,
/// so that taking one allocates nothing. Destroying a taken copy
/// (<see cref="Scene.Destroy(SceneObject)"/>) puts it back at the end of the frame: inactive, at the top
/// level, its tweens and delayed calls cancelled. A copy taken for the first time starts as a new one
/// would; one taken again gets <see cref="Component.OnReused"/> where a start would run.
/// </summary>
public sealed class TemplatePool
{
    private readonly Scene scene;
    private readonly Stack<SceneObject> stock = new();

    internal TemplatePool(Scene scene, Template template)
    {
        this.scene = scene;
        Template = template;
    }

    public Template Template { get; }

    /// <summary>Copies made so far, waiting or taken.</summary>
    public int Made { get; private set; }

    /// <summary>Copies waiting to be taken.</summary>
    public int Available => stock.Count;

    /// <summary>Makes copies until <paramref name="count"/> have been made in all: call it while the level loads.</summary>
    public void Prepare(int count)
    {
        while (Made < count) stock.Push(Make());
    }

    /// <summary>A copy at the top level, placed in the world and active: from the stock, or a new one when the stock is empty.</summary>
    public SceneObject Take(Vector3 position, Quaternion rotation)
    {
        while (stock.Count > 0)
        {
            var obj = stock.Pop();
            // A copy destroyed for good while it waited (its scene ended) is not taken.
            if (obj.IsDestroyed) continue;
            obj.InPool = false;
            obj.Node.SetParent(null, keepWorld: false);
            obj.Node.LocalPosition = position;
            obj.Node.LocalRotation = rotation;
            if (obj.WasTaken) MarkReused(obj);
            obj.WasTaken = true;
            obj.SetActive(true);
            return obj;
        }
        var made = Make();
        made.InPool = false;
        made.WasTaken = true;
        made.Node.LocalPosition = position;
        made.Node.LocalRotation = rotation;
        made.SetActive(true);
        return made;
    }

    private SceneObject Make()
    {
        var obj = scene.Instantiate(Template, Vector3.Zero, Quaternion.Identity);
        obj.Pool = this;
        obj.InPool = true;
        obj.SetActive(false);
        Made++;
        return obj;
    }

    /// <summary>Puts a taken copy back; the scene calls it at the end of the frame in which the copy was destroyed.</summary>
    internal void Return(SceneObject obj)
    {
        if (obj.InPool || obj.IsDestroyed) return;
        obj.InPool = true;
        obj.SetActive(false);
        CancelPending(obj);
        obj.Node.SetParent(null, keepWorld: false);
        stock.Push(obj);
    }

    private void CancelPending(SceneObject obj)
    {
        scene.Runtime.Tweens.Cancel(obj);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) scene.Runtime.DelayedCalls.CancelAll(components[i]);
        for (int i = 0; i < obj.Node.ChildCount; i++) CancelPending(obj.Node.GetChild(i).Owner);
    }

    private void MarkReused(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) scene.MarkReused(components[i]);
        for (int i = 0; i < obj.Node.ChildCount; i++) MarkReused(obj.Node.GetChild(i).Owner);
    }
}
