using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Templates;

/// <summary>Small helpers for building template trees in code: children, placements and renderers.</summary>
internal static class TemplateKit
{
    /// <summary>A new object under <paramref name="parent"/> at a local position, on the parent's layer.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 position = default)
    {
        var child = new SceneObject(name) { Layer = parent.Layer };
        child.Node.SetParent(parent.Node, keepWorld: false);
        child.Node.LocalPosition = position;
        return child;
    }

    /// <summary>A mesh renderer drawing the named mesh with the named shared material.</summary>
    public static MeshRenderer Renderer(SceneObject obj, AssetRegistry assets, string mesh, string material)
    {
        var r = obj.Add<MeshRenderer>();
        r.Mesh = assets.Get<Mesh>(mesh);
        r.SharedMaterial = assets.Get<Material>(material);
        return r;
    }

    /// <summary>The rotation that turns direction <paramref name="from"/> onto <paramref name="to"/> by the shortest arc.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f)
        {
            var axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    public static Quaternion Euler(float x, float y, float z) => MathX.Euler(x, y, z);
}
