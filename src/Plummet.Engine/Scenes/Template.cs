namespace Plummet.Engine.Scenes;

/// <summary>
/// A named object tree that scenes refer to by name and components copy into the scene
/// (<see cref="Scene.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, SceneNode?)"/>).
/// The tree itself belongs to no scene, so its components never run.
/// </summary>
public sealed class Template
{
    public Template(string name, SceneObject root)
    {
        if (root.Scene is not null) throw new ArgumentException("A template's tree must not be part of a scene.", nameof(root));
        Name = name;
        Root = root;
    }

    public string Name { get; }

    public SceneObject Root { get; }

    public override string ToString() => $"template \"{Name}\"";
}
