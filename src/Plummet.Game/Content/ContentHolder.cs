using Plummet.Engine.Scenes;

namespace Plummet.Game.Content;

/// <summary>
/// The holder an authoring operation puts what it makes under. A run empties the holder it replaces
/// and keeps the holder in its place, so running an operation again with the same seed gives the
/// scene it gave the first time, wherever the holder stands among the scene's objects.
/// </summary>
internal static class ContentHolder
{
    /// <summary>
    /// <paramref name="remembered"/> when it is alive, else the scene's top-level object named
    /// <paramref name="name"/> (a level saved before the holders were stored), emptied at once of
    /// everything under it; a new top-level object of that name when there is neither.
    /// </summary>
    public static SceneObject Replace(Scene scene, SceneObject? remembered, string name)
    {
        var holder = remembered is { IsDestroyed: false } ? remembered : TopLevel(scene, name);
        if (holder is null) return scene.CreateObject(name);
        for (int i = holder.Node.ChildCount - 1; i >= 0; i--) scene.DestroyNow(holder.Node.GetChild(i).Owner);
        return holder;
    }

    private static SceneObject? TopLevel(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
        {
            if (!root.IsDestroyed && root.Name == name && root.Components.Count == 0) return root;
        }
        return null;
    }
}
