/*
 * Checks the shapes that colliders give the physics world: size under scale, centre offset, owning
 * body, layer and saved settings. Most tests place a collider with PhysicsFixture, change it or
 * its node, and probe the world with rays or small spheres, because what a query hits shows the
 * shape actually in use. Some changes reach the world at once, while node moves wait for a step or
 * SyncTransforms, so whether a test steps before it queries is part of what it checks. The last
 * two tests need no simulation and cover scene files and layer masks.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;

namespace Plummet.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>Where rays cast at the origin from −x, +y and −z first meet the colliders there.</summary>
    private static (float Left, float Top, float Back) Extents(PhysicsFixture f)
    {
        var world = f.World;
        // The rays are aimed through the origin from 50 metres out, so a shape around it is met on
        // its near side. A miss fails here instead of passing on a meaningless point.
        Assert.True(world.RayCast(new Vector3(-50, 0, 0), MathX.Right, 100f, LayerMask.All, out var left));
        Assert.True(world.RayCast(new Vector3(0, 50, 0), MathX.Down, 100f, LayerMask.All, out var top));
        Assert.True(world.RayCast(new Vector3(0, 0, -50), MathX.Forward, 100f, LayerMask.All, out var back));
        return (left.Point.X, top.Point.Y, back.Point.Z);
    }

    /// <summary>
    /// Half sizes are scaled by the absolute scale of their axis: the second box gives 1 · 2, 2 ·
    /// 0.5 and 3 · 1. A sphere takes the largest axis, 0.5 · 3 = 1.5. A capsule stretches its
    /// height along its own axis, 4 · 2 / 2 = 4, and cannot be shorter than its diameter, so r1 h1
    /// acts as a sphere.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float> Shapes => new()
    {
        // shape, node scale, then the expected hit coordinates from −x, +y and −z
        { "box 2x4x6", Vector3.One, -1f, 2f, -3f },
        { "box 2x4x6", new Vector3(2, 0.5f, -1), -2f, 1f, -3f },
        { "sphere 0.5", new Vector3(3, 1, 1), -1.5f, 1.5f, -1.5f },
        { "capsule x r0.5 h4", Vector3.One, -2f, 0.5f, -0.5f },
        { "capsule y r0.5 h4", new Vector3(1, 2, 1), -0.5f, 4f, -0.5f },
        { "capsule z r1 h1", Vector3.One, -1f, 1f, -1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Sizes_are_local_and_follow_the_nodes_world_scale(string shape, Vector3 scale, float left, float top, float back)
    {
        using var f = new PhysicsFixture();
        var parent = f.Object("parent", Vector3.Zero);
        // The scale is split between parent and child, so the shape comes out right only if it
        // uses the combined world scale and not the node's local one.
        parent.Node.LocalScale = new Vector3(scale.X, 1, 1);
        var obj = f.Object("shape", Vector3.Zero, parent.Node);
        obj.Node.LocalScale = new Vector3(1, scale.Y, scale.Z);
        string[] words = shape.Split(' ');
        switch (words[0])
        {
            // For boxes and spheres the numbers in the shape's name are labels, and the sizes are
            // set here. A new size in the table needs a change here too.
            case "box":
                obj.Add<BoxCollider>().Size = new Vector3(2, 4, 6);
                break;
            case "sphere":
                obj.Add<SphereCollider>().Radius = 0.5f;
                break;
            default:
                var capsule = obj.Add<CapsuleCollider>();
                capsule.Direction = Enum.Parse<CapsuleDirection>(words[1], ignoreCase: true);
                // Drops the leading letter, so "r0.5" is read as 0.5. The invariant culture keeps
                // the point a decimal separator on machines that use a comma.
                capsule.Radius = float.Parse(words[2][1..], System.Globalization.CultureInfo.InvariantCulture);
                capsule.Height = float.Parse(words[3][1..], System.Globalization.CultureInfo.InvariantCulture);
                break;
        }

        // No step has run since the sizes were set, so the queries must pick up new and resized
        // colliders by themselves.
        var (l, t, b) = Extents(f);

        Assert.Equal(left, l, 3);
        Assert.Equal(top, t, 3);
        Assert.Equal(back, b, 3);
    }

    [Fact]
    public void A_centre_offset_turns_and_scales_with_the_node()
    {
        using var f = new PhysicsFixture();
        var box = f.StaticBox("offset", Vector3.Zero, Vector3.One);
        box.Center = new Vector3(0, 0, 2);
        box.Node.LocalScale = new Vector3(1, 1, 2);
        box.Node.Rotation = MathX.Euler(0, 90, 0); // local +z now points at world +x

        Assert.True(f.World.RayCast(new Vector3(-50, 0, 0), MathX.Right, 100f, LayerMask.All, out var hit));

        // The centre at local z = 2 is doubled by the scale to 4 and turned onto +x. The box is 2
        // deep along that axis, so its near face is at 4 − 1 = 3.
        Assert.Equal(4f - 1f, hit.Point.X, 3);
    }

    [Fact]
    public void A_static_collider_follows_its_node_from_the_next_step_or_a_sync()
    {
        using var f = new PhysicsFixture();
        var coin = f.StaticBox("coin", Vector3.Zero, Vector3.One);
        f.Steps(1);

        coin.Node.Position = new Vector3(0, 0, 10);
        // Still found at the old place: moving a node does not update the world by itself.
        Assert.True(f.World.SphereCheck(Vector3.Zero, 0.1f, LayerMask.All));
        f.World.SyncTransforms();
        Assert.False(f.World.SphereCheck(Vector3.Zero, 0.1f, LayerMask.All));

        coin.Node.Position = new Vector3(0, 0, 20);
        // A step brings node moves in as well, with no explicit sync.
        f.Steps(1);
        Assert.True(f.World.SphereCheck(new Vector3(0, 0, 20), 0.1f, LayerMask.All));
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_its_body_and_follows_its_own_node_too()
    {
        using var f = new PhysicsFixture();
        var body = f.BoxBody("root", Vector3.Zero);
        var arm = f.Object("arm", new Vector3(3, 0, 0), body.Node);
        var hand = arm.Add<SphereCollider>();
        body.LinearVelocity = new Vector3(0, 0, 10);

        f.Steps(50);
        Assert.Same(body, hand.AttachedBody);
        // The arm's own node was not written to. It went 10 metres along z because it hangs below
        // the moving body.
        Assert.True(f.World.SphereCheck(new Vector3(3, 0, 10), 0.1f, LayerMask.All));

        arm.Node.LocalPosition = new Vector3(0, 3, 0);
        f.Steps(1);
        // Measured from the body's current position, because the step that picks up the new offset
        // also carries the body on by 0.2 metres.
        Assert.True(f.World.SphereCheck(body.Node.Position + new Vector3(0, 3, 0), 0.1f, LayerMask.All));
        Assert.False(f.World.SphereCheck(body.Node.Position + new Vector3(3, 0, 0), 0.1f, LayerMask.All));
    }

    [Fact]
    public void A_collider_reparented_under_a_body_becomes_its_shape()
    {
        using var f = new PhysicsFixture();
        var body = f.BoxBody("root", Vector3.Zero);
        var loose = f.StaticBox("loose", new Vector3(5, 0, 0), Vector3.One);
        f.Steps(1);
        Assert.Null(loose.AttachedBody);

        loose.Node.SetParent(body.Node);
        // Attachment is checked after a step, which lets the world take in the new parent.
        f.Steps(1);

        Assert.Same(body, loose.AttachedBody);
    }

    [Fact]
    public void A_layer_change_moves_the_collider_to_the_new_layer()
    {
        using var f = new PhysicsFixture();
        var box = f.StaticBox("box", Vector3.Zero, Vector3.One, layer: 1);
        f.Steps(1);

        box.Owner.Layer = 2;

        // Queried with neither a step nor a sync: unlike a node move, a layer change takes effect
        // immediately.
        Assert.False(f.World.SphereCheck(Vector3.Zero, 0.1f, LayerMask.FromLayers(1)));
        Assert.True(f.World.SphereCheck(Vector3.Zero, 0.1f, LayerMask.FromLayers(2)));
    }

    [Fact]
    public void Degenerate_sizes_give_a_thin_shape_rather_than_a_broken_body()
    {
        using var f = new PhysicsFixture();
        // A zero height and a negative depth would give no volume, and so no usable inertia for a
        // falling body.
        var body = f.BoxBody("flat", new Vector3(0, 5, 0), gravity: true, size: new Vector3(1, 0, -1));
        f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var capture = f.Host.Runtime.Log.Capture();

        // Three seconds, while the fall of 5 metres takes about one, so the body has time to
        // settle.
        f.Steps(150);

        Assert.Empty(capture.Errors);
        Assert.True(MathX.IsFinite(body.Node.Position));
        // The floor's top is at −0.5 + 0.5 = 0. A thin body rests with its centre close to that,
        // whereas one that fell through would be far below.
        Assert.InRange(body.Node.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Physics_components_read_back_from_a_scene_file_as_authored()
    {
        var runtime = new Runtime();
        var scene = new Scene("Authored", runtime);
        var hip = scene.CreateObject("hip");
        var hipBody = hip.Add<Body>();
        hipBody.Kinematic = true;
        hipBody.Mass = 7f;
        hipBody.CentreOfMass = new Vector3(0, 0.1f, 0);
        var leg = scene.CreateObject("leg", hip.Node);
        leg.Add<Body>().RotationLocked = true;
        var capsule = leg.Add<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.Z;
        capsule.Height = 3f;
        capsule.IsTrigger = true;
        var joint = leg.Add<BallSocketJoint>();
        // A reference to a component on another object, which the file has to carry as a link and
        // not as a copy.
        joint.ConnectedBody = hipBody;
        joint.SwingLimit = 33f;
        hip.Add<BoxCollider>().Size = new Vector3(1, 2, 3);

        var serializer = SceneSerializer.For(runtime);
        // Writes and reads in one go. A scene that cannot be read stops the test here with its own
        // error.
        var read = serializer.ReadScene(serializer.WriteScene(scene), "authored", "Authored", runtime).GetValueOrThrow();

        var hip2 = read.FindObject("hip")!;
        var leg2 = read.FindObject("leg")!;
        Assert.True(hip2.Get<Body>()!.Kinematic);
        Assert.Equal(7f, hip2.Get<Body>()!.Mass);
        Assert.Equal(new Vector3(0, 0.1f, 0), hip2.Get<Body>()!.CentreOfMass);
        Assert.Equal(new Vector3(1, 2, 3), hip2.Get<BoxCollider>()!.Size);
        Assert.True(leg2.Get<Body>()!.RotationLocked);
        Assert.Equal(CapsuleDirection.Z, leg2.Get<CapsuleCollider>()!.Direction);
        Assert.True(leg2.Get<CapsuleCollider>()!.IsTrigger);
        // The joint must point at the body of the newly read hip, not at the one it was authored
        // with.
        Assert.Same(hip2.Get<Body>(), leg2.Get<BallSocketJoint>()!.ConnectedBody);
        Assert.Equal(33f, leg2.Get<BallSocketJoint>()!.SwingLimit);
    }

    [Fact]
    public void Layer_masks_select_layers_by_bit_and_can_be_authored()
    {
        var mask = LayerMask.FromLayers(0, 8, 31, 40, -1);

        // Layers 0, 8 and 31 give 0x1 + 0x100 + 0x80000000. Bit 31 is the sign bit, so the
        // constant does not fit a positive int and needs the unchecked cast.
        Assert.Equal(unchecked((int)0x80000101), mask.Value);
        Assert.True(mask.Contains(8) && mask.Contains(31) && mask.Contains(0));
        // C# takes shift counts modulo 32, so a bare shift would treat 32 as layer 0 and −1 as
        // layer 31, both of which are set here. Contains must reject numbers out of range itself.
        Assert.False(mask.Contains(7) || mask.Contains(32) || mask.Contains(-1));
        // An int converts as the mask itself and not as a layer number: 256 is bit 8, so it equals
        // layer 8.
        LayerMask fromInt = 256;
        Assert.Equal(LayerMask.FromLayers(8), fromInt);
        Assert.Equal(256, (int)fromInt);
        // Null means there is no objection, so the type can be saved in a scene file.
        Assert.Null(ValueCodec.WhyNotStorable(typeof(LayerMask)));
        Assert.Null(ValueCodec.WhyNotStorable(typeof(CapsuleDirection)));
    }
}
