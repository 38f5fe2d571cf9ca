using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Assets;
using Plummet.Engine.Physics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;

namespace Plummet.Game.Templates;

/// <summary>
/// The body every diver shares: a tilt pivot turned half round about y, under it the skeleton's root
/// turned half round again (so the figure faces the diver's forward while each tilt pivot's forward
/// runs from head to feet, the way the chain hangs), the humanoid bones with a mesh on every limb,
/// and a ragdoll of eleven limb bodies that stays kinematic until a crash.
/// </summary>
internal sealed class DiverFigure
{
    private DiverFigure(SceneObject tiltPivot, SceneObject skeletonRoot, Skeleton skeleton, MeshRenderer torso)
    {
        TiltPivot = tiltPivot;
        SkeletonRoot = skeletonRoot;
        Skeleton = skeleton;
        Torso = torso;
    }

    public SceneObject TiltPivot { get; }

    public SceneObject SkeletonRoot { get; }

    public Skeleton Skeleton { get; }

    /// <summary>The torso's renderer: the part whose look a diver's theme changes.</summary>
    public MeshRenderer Torso { get; }

    public List<MeshRenderer> Parts { get; } = [];

    public SceneNode Bone(HumanBone bone) => Skeleton.GetBone(bone) ?? throw new InvalidOperationException($"The diver has no {bone}.");

    /// <summary>Limbs with a ragdoll body, their parent limb, and the collider that fits them.</summary>
    private static readonly (HumanBone Bone, HumanBone? Parent)[] RagdollLimbs =
    [
        (HumanBone.Hips, null),
        (HumanBone.MidSpine, HumanBone.Hips),
        (HumanBone.Head, HumanBone.MidSpine),
        (HumanBone.LeftUpperArm, HumanBone.MidSpine),
        (HumanBone.LeftForearm, HumanBone.LeftUpperArm),
        (HumanBone.RightUpperArm, HumanBone.MidSpine),
        (HumanBone.RightForearm, HumanBone.RightUpperArm),
        (HumanBone.LeftThigh, HumanBone.Hips),
        (HumanBone.LeftShin, HumanBone.LeftThigh),
        (HumanBone.RightThigh, HumanBone.Hips),
        (HumanBone.RightShin, HumanBone.RightThigh),
    ];

    /// <summary>
    /// Builds the figure under <paramref name="root"/>: bones, limb meshes drawn with
    /// <paramref name="material"/>, and (with <paramref name="limbLayer"/>) the ragdoll on that layer.
    /// </summary>
    public static DiverFigure Build(SceneObject root, AssetRegistry assets, string material, int? limbLayer)
    {
        var tilt = TemplateKit.Child(root, "tiltPivot");
        tilt.Node.LocalRotation = TemplateKit.Euler(0f, 180f, 0f);
        var skeletonRoot = TemplateKit.Child(tilt, "skeleton");
        skeletonRoot.Node.LocalRotation = TemplateKit.Euler(0f, 180f, 0f);

        var parts = new List<MeshRenderer>();
        MeshRenderer? torso = null;
        var skeleton = HumanoidSkeletonBuilder.Build(skeletonRoot, attachVisual: (shape, bone) =>
        {
            var r = AttachVisual(shape, bone, assets, material);
            if (r is null) return;
            parts.Add(r);
            if (shape.Bone == HumanBone.Spine) torso = r;
        });
        var figure = new DiverFigure(tilt, skeletonRoot, skeleton, torso!);
        figure.Parts.AddRange(parts);
        // One look for the whole figure: a theme that dresses the torso dresses every limb.
        foreach (var part in parts)
        {
            if (part != torso) part.MaterialFrom = torso;
        }
        if (limbLayer is { } layer)
        {
            // The limbs overlap one another all the time; they never need testing against each other.
            root.Add<CollisionGroup>();
            figure.AddRagdoll(layer);
        }
        return figure;
    }

    private static MeshRenderer? AttachVisual(BoneShape shape, SceneObject bone, AssetRegistry assets, string material)
    {
        // The limb meshes hang along −y from their joint; each is turned onto its bone and stretched to its length.
        (string Mesh, float Length, Vector3 Offset)? part = shape.Bone switch
        {
            HumanBone.Spine => ("Diver_Torso", GameMeshes.Diver.TorsoHeight, new Vector3(0f, -0.10f, 0f)),
            HumanBone.Head => ("Diver_Head", 0f, new Vector3(0f, -0.10f, 0f)),
            HumanBone.LeftUpperArm or HumanBone.RightUpperArm => ("Diver_UpperArm", GameMeshes.Diver.UpperArmLength, Vector3.Zero),
            HumanBone.LeftForearm or HumanBone.RightForearm => ("Diver_Forearm", GameMeshes.Diver.ForearmLength, Vector3.Zero),
            HumanBone.LeftHand or HumanBone.RightHand => ("Diver_Hand", GameMeshes.Diver.HandLength, Vector3.Zero),
            HumanBone.LeftThigh or HumanBone.RightThigh => ("Diver_Thigh", GameMeshes.Diver.ThighLength, Vector3.Zero),
            HumanBone.LeftShin or HumanBone.RightShin => ("Diver_Shin", GameMeshes.Diver.ShinLength, Vector3.Zero),
            HumanBone.LeftFoot or HumanBone.RightFoot => ("Diver_Foot", 0f, Vector3.Zero),
            _ => null,
        };
        if (part is not { } p) return null;
        var visual = TemplateKit.Child(bone, shape.Name + "_mesh", p.Offset);
        if (shape.Bone == HumanBone.Spine)
        {
            // The torso reaches from the hips joint to the neck joint.
            float span = 0.10f + 0.14f + 0.14f + 0.17f;
            visual.Node.LocalScale = new Vector3(1f, span / p.Length, 1f);
        }
        else if (p.Length > 0f)
        {
            visual.Node.LocalRotation = TemplateKit.FromTo(-Vector3.UnitY, shape.Tip);
            visual.Node.LocalScale = new Vector3(1f, shape.Tip.Length() / p.Length, 1f);
        }
        return TemplateKit.Renderer(visual, assets, p.Mesh, material);
    }

    private void AddRagdoll(int layer)
    {
        var bodies = new Dictionary<HumanBone, Body>();
        foreach (var (bone, parent) in RagdollLimbs)
        {
            var node = Bone(bone);
            var obj = node.Owner;
            obj.Layer = layer;
            var shape = HumanoidSkeletonBuilder.Shape(bone);
            var body = obj.Add<Body>();
            body.Kinematic = true;
            body.AffectedByGravity = false;
            body.Interpolated = true;
            body.Mass = bone is HumanBone.Hips or HumanBone.MidSpine ? 12f : 3f;
            body.AngularDrag = 0.5f;
            bodies[bone] = body;
            AddLimbCollider(obj, bone, shape);
            if (parent is { } p)
            {
                var joint = obj.Add<BallSocketJoint>();
                joint.ConnectedBody = bodies[p];
                joint.Anchor = Vector3.Zero;
                joint.TwistAxis = Vector3.Normalize(shape.Tip);
                bool knee = bone is HumanBone.LeftShin or HumanBone.RightShin or HumanBone.LeftForearm or HumanBone.RightForearm;
                joint.SwingLimit = knee ? 70f : bone == HumanBone.Head ? 40f : 60f;
                joint.TwistMin = -20f;
                joint.TwistMax = 20f;
            }
        }
    }

    private static void AddLimbCollider(SceneObject obj, HumanBone bone, BoneShape shape)
    {
        var collider = bone switch
        {
            HumanBone.Hips => Capsule(obj, CapsuleDirection.X, 0.14f, 0.4f, new Vector3(0f, 0.05f, 0f)),
            HumanBone.MidSpine => Capsule(obj, CapsuleDirection.Y, 0.17f, 0.5f, new Vector3(0f, 0.1f, 0f)),
            HumanBone.Head => Sphere(obj, 0.12f, new Vector3(0f, 0.1f, 0.01f)),
            _ => Capsule(obj, Axis(shape.Tip), shape.Radius, shape.Tip.Length() + shape.Radius * 2f, shape.Tip * 0.5f),
        };
        collider.IsTrigger = true;
    }

    private static CapsuleDirection Axis(Vector3 tip)
    {
        var a = Vector3.Abs(tip);
        return a.X >= a.Y && a.X >= a.Z ? CapsuleDirection.X : a.Y >= a.Z ? CapsuleDirection.Y : CapsuleDirection.Z;
    }

    private static Collider Capsule(SceneObject obj, CapsuleDirection direction, float radius, float height, Vector3 center)
    {
        var c = obj.Add<CapsuleCollider>();
        c.Direction = direction;
        c.Radius = radius;
        c.Height = height;
        c.Center = center;
        return c;
    }

    private static Collider Sphere(SceneObject obj, float radius, Vector3 center)
    {
        var c = obj.Add<SphereCollider>();
        c.Radius = radius;
        c.Center = center;
        return c;
    }
}
