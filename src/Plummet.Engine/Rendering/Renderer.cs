using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Rendering;

/// <summary>
/// Something the desktop draws with a material. The authored values are the shared material, the
/// per-renderer values set on top of it (<see cref="MaterialValues"/>), a tint and a visible flag.
/// <see cref="Material"/> is this renderer's own copy of the shared material, made on first use,
/// so values set through it never reach another renderer, unless it is told to follow another
/// renderer's material (<see cref="MaterialFrom"/>), as the parts of one figure follow its body.
/// </summary>
public abstract class Renderer : Component
{
    private Material? sharedMaterial;
    private Material? instance;
    private MaterialValue[]? pending;

    /// <summary>Multiplies the material's colour; white leaves it as it is. Lit and unlit surfaces take a channel above 1 as a flash: the excess, up to 1, turns them towards white.</summary>
    public Color Tint = Color.White;

    /// <summary>Drawn only while true (and the component is active and enabled).</summary>
    public bool Visible = true;

    /// <summary>
    /// Another renderer whose material this one uses and draws with, so that a look given to one
    /// part (a character's body) shows on all of them; null for its own. While set, this renderer's own
    /// values are kept but not used. A chain of followers that loops back is ignored.
    /// </summary>
    public Renderer? MaterialFrom;

    /// <summary>
    /// The material shared with other renderers. Changing it keeps the values set on this renderer:
    /// its own copy is made again from the new material with them on top.
    /// </summary>
    [Stored]
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            if (ReferenceEquals(sharedMaterial, value)) return;
            if (instance is not null)
            {
                pending = instance.GetValuesSetHere();
                instance = null;
            }
            sharedMaterial = value;
        }
    }

    /// <summary>
    /// The values set on this renderer on top of its shared material, in its material's order. Reading
    /// gives a fresh array; writing replaces every per-renderer value with those given. Entries
    /// without a name are dropped with a warning. The shader kind is not among them: it is the
    /// shared material's.
    /// </summary>
    [Stored]
    public MaterialValue[] MaterialValues
    {
        get => instance?.GetValuesSetHere() ?? (pending is null ? [] : (MaterialValue[])pending.Clone());
        set
        {
            pending = value is null ? null : (MaterialValue[])value.Clone();
            instance = null;
        }
    }

    /// <summary>
    /// This renderer's own material, made from the shared one on first use (an empty lit material
    /// when there is none); the one of <see cref="MaterialFrom"/> while that is set.
    /// </summary>
    public Material Material => (Leader() ?? this).OwnMaterial;

    /// <summary>True once this renderer has its own material.</summary>
    public bool HasOwnMaterial => instance is not null;

    /// <summary>
    /// What to draw with: the renderer's own material when it has values of its own, else the
    /// shared one (so untouched renderers keep sharing, and batch); that of <see cref="MaterialFrom"/>
    /// while it is set. Null when there is neither.
    /// </summary>
    public Material? RenderMaterial
    {
        get
        {
            var r = Leader() ?? this;
            return r.instance ?? (r.pending is { Length: > 0 } ? r.OwnMaterial : r.sharedMaterial);
        }
    }

    private Material OwnMaterial => instance ??= CreateInstance();

    // The renderer at the end of the MaterialFrom chain, or null when there is none or it loops.
    private Renderer? Leader()
    {
        var r = MaterialFrom;
        if (r is null) return null;
        for (int hops = 0; hops < 16; hops++)
        {
            if (ReferenceEquals(r, this)) return null;
            if (r.MaterialFrom is null) return r;
            r = r.MaterialFrom;
        }
        return null;
    }

    private Material CreateInstance()
    {
        string owner = Owner?.Name ?? "renderer";
        var m = sharedMaterial?.Clone($"{sharedMaterial.Name} ({owner})") ?? new Material($"{owner} material", ShaderKind.Lit);
        if (pending is not null)
        {
            foreach (var v in pending)
            {
                if (string.IsNullOrEmpty(v.Name) || !Enum.IsDefined(v.Kind))
                {
                    Owner?.Scene?.Runtime.Log.Warning($"Renderer on \"{owner}\": dropped a material value without a name or with an unknown kind ({(int)v.Kind}).");
                    continue;
                }
                m.Set(v);
            }
            pending = null;
        }
        // A renderer's own material is made to be changed (a ring lit, a figure tinted) while it is shown.
        m.KeepRoomToSet();
        return m;
    }
}

/// <summary>Draws a mesh at its object's world placement.</summary>
public sealed class MeshRenderer : Renderer
{
    public Assets.Mesh? Mesh;
}
