/*
 * Covers how scene objects nest and how their nodes turn local placement into world placement.
 * Reading a world value combines the node's local values with those of its parents, and setting
 * one solves back for the local value. SetParent changes the links, the scene's roots and the
 * activity of what lies below, and keeps either the world or the local placement. Expected vectors
 * can be worked out by hand: a positive quarter turn about Y takes +Z to +X. World values are
 * mostly compared with a tolerance, since they pass through rotations.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tests.Support;
using Plummet.TestSupport;

namespace Plummet.Engine.Tests.Scenes;

/// <summary>Scene objects and their nodes: names, tags, layers, parents and placement.</summary>
public class HierarchyTests
{
    [Fact]
    public void An_object_has_a_name_a_tag_and_a_layer_from_0_to_31()
    {
        var o = new SceneObject("diver");
        Assert.Equal("diver", o.Name);
        Assert.Equal(SceneObject.Untagged, o.Tag);
        Assert.Equal(0, o.Layer);
        o.Tag = "Player";
        o.Layer = 31;
        Assert.Equal(31, o.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
        // The refused assignments must leave the earlier layer in place.
        Assert.Equal(31, o.Layer);
        Assert.Equal("Player", o.Tag);
    }

    [Fact]
    public void A_nodes_local_matrix_has_exactly_the_values_of_scale_times_rotation_times_translation()
    {
        // Replays compare placements to the bit, so the shortcut must not move a value by a rounding step.
        var random = new Random(7);
        // Gives values from -100 up to but not including 100; a draw of 0.75 becomes 50.
        float Any() => (float)(random.NextDouble() * 200.0 - 100.0);
        // Fixed cases the random ones are unlikely to hit: identity, negative zeros with a zero
        // scale, and a mirrored axis.
        var cases = new List<(Vector3 Position, Quaternion Rotation, Vector3 Scale)>
        {
            (Vector3.Zero, Quaternion.Identity, Vector3.One),
            (new Vector3(-0f, 0f, -0f), Quaternion.Identity, Vector3.Zero),
            (new Vector3(1f, 2f, 3f), MathX.Euler(90f, 0f, 0f), new Vector3(-1f, 2f, 0.5f)),
        };
        for (int i = 0; i < 500; i++)
        {
            // Four random numbers are not yet a rotation; normalising makes them a unit
            // quaternion.
            var q = Quaternion.Normalize(new Quaternion(Any(), Any(), Any(), Any()));
            // The factor brings scales down to between -5 and 5, negative ones included.
            cases.Add((new Vector3(Any(), Any(), Any()), q, new Vector3(Any(), Any(), Any()) * 0.05f));
        }

        foreach (var (p, r, s) in cases)
        {
            // System.Numerics multiplies row vectors from the left, so the leftmost matrix acts
            // first: scale, then rotate, then translate.
            var product = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
            Assert.True(product == SceneNode.LocalMatrix(p, r, s), $"position {p}, rotation {r}, scale {s}");
        }
    }

    [Fact]
    public void Children_and_components_keep_their_order()
    {
        var w = new TestWorld();
        var root = w.Object("root");
        var a = w.Object("a", root);
        var b = w.Object("b", root);
        var c = w.Object("c", root);
        Assert.Equal(3, root.Node.ChildCount);
        Assert.Same(a.Node, root.Node.GetChild(0));
        Assert.Same(c.Node, root.Node.GetChild(2));
        Assert.Equal(1, b.Node.SiblingIndex);
        Assert.Same(root, b.Parent);
        var first = root.Add<Inert>();
        var second = root.Add<Inert>();
        Assert.Equal([first, second], root.Components);
        Assert.Same(root, first.Owner);
        // A component that already has an owner cannot be added to a second object.
        Assert.Throws<InvalidOperationException>(() => a.Add(first));
        Assert.Equal(["root", "a", "b", "c"], root.SelfAndDescendants().Select(o => o.Name));
    }

    [Fact]
    public void Active_self_and_active_in_hierarchy_are_separate()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Node.SetParent(root.Node);
        root.SetActive(false);
        Assert.False(root.ActiveSelf);
        // Switching the parent off leaves the child's own flag alone; just its state in the
        // hierarchy changes.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(false);
        root.SetActive(true);
        // The child's own flag is now off, so an active parent is not enough: both must be on.
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_makes_an_object_inactive_in_the_hierarchy()
    {
        var w = new TestWorld();
        var off = w.Object("off");
        off.SetActive(false);
        var o = w.Object("o");
        var kid = w.Object("kid", o);
        w.Probe(kid, "K");
        w.Frames(1);
        w.Journal.Clear();
        o.Node.SetParent(off.Node);
        Assert.False(kid.ActiveInHierarchy);
        // The probe two levels down hears of the move at once, without a frame, and exactly once.
        Assert.Equal(["K:disabled"], w.Journal.Entries);
        // A null parent makes the object a root again, which also frees it from the inactive
        // parent.
        o.Node.SetParent(null);
        Assert.True(kid.ActiveInHierarchy);
        Assert.Equal(["K:disabled", "K:enabled"], w.Journal.Entries);
        Assert.Contains(o, w.Scene.Roots);
    }

    [Fact]
    public void World_placement_composes_parent_position_rotation_and_scale()
    {
        var w = new TestWorld();
        var parent = w.Object("parent");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        parent.Node.LocalRotation = MathX.Euler(0, 90, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = w.Object("child", parent);
        child.Node.LocalPosition = new Vector3(0, 0, 1);
        child.Node.LocalRotation = MathX.Euler(0, 10, 0);
        // The child's (0, 0, 1) is doubled to (0, 0, 2), turned to (2, 0, 0) and moved by 10,
        // giving 12. Scale must come before rotation and rotation before position.
        Approx.Equal(new Vector3(12, 0, 0), child.Node.Position);
        Approx.SameRotation(MathX.Euler(0, 100, 0), child.Node.Rotation);
        Approx.Equal(new Vector3(0, 100, 0), child.Node.EulerAngles, 1e-3f);
        Approx.Equal(new Vector3(0, 10, 0), child.Node.LocalEulerAngles, 1e-3f);
        Approx.Equal(new Vector3(2, 2, 2), child.Node.LossyScale);
        Approx.Equal(new Vector3(12, 0, 0), parent.Node.TransformPoint(new Vector3(0, 0, 1)));
        Approx.Equal(new Vector3(0, 0, 1), parent.Node.InverseTransformPoint(new Vector3(12, 0, 0)));
    }

    [Fact]
    public void Setting_the_world_placement_of_a_child_solves_for_its_local_placement()
    {
        var w = new TestWorld();
        var parent = w.Object("parent");
        parent.Node.LocalPosition = new Vector3(0, 5, 0);
        parent.Node.LocalRotation = MathX.Euler(0, 90, 0);
        var child = w.Object("child", parent);
        child.Node.Position = new Vector3(1, 5, 0);
        // Going backwards: (1, 5, 0) less the parent's (0, 5, 0) is (1, 0, 0), and undoing the
        // quarter turn gives (0, 0, 1).
        Approx.Equal(new Vector3(0, 0, 1), child.Node.LocalPosition);
        child.Node.Rotation = MathX.Euler(0, 90, 0);
        Approx.SameRotation(Quaternion.Identity, child.Node.LocalRotation);
        child.Node.EulerAngles = new Vector3(-25, 90, 0);
        // An angle set as -25 reads back as 335, so callers must not expect the number they wrote.
        Approx.Equal(new Vector3(335, 90, 0), child.Node.EulerAngles, 1e-3f);
        Approx.Equal(new Vector3(335, 0, 0), child.Node.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Moving_a_parent_moves_the_world_placement_of_everything_below()
    {
        var w = new TestWorld();
        var a = w.Object("a");
        var b = w.Object("b", a);
        var c = w.Object("c", b);
        c.Node.LocalPosition = new Vector3(0, 0, 1);
        // Reads the world position before the parent moves, so a stored result that is not renewed
        // would be caught below.
        Approx.Equal(new Vector3(0, 0, 1), c.Node.Position);
        int version = c.Node.Version;
        a.Node.LocalPosition = new Vector3(0, 3, 0);
        Approx.Equal(new Vector3(0, 3, 1), c.Node.Position);
        a.Node.LocalRotation = MathX.Euler(0, 90, 0);
        // The turn takes c's offset (0, 0, 1) to (1, 0, 0), while a's height of 3 stays.
        Approx.Equal(new Vector3(1, 3, 0), c.Node.Position);
        // The version of c changes although just its ancestor was moved, so code holding an
        // earlier version can tell that the world placement is out of date.
        Assert.NotEqual(version, c.Node.Version);
        b.Node.LocalScale = new Vector3(1, 1, 4);
        // The scale on b stretches the offset to 4 along local Z before a's turn takes it to X.
        Approx.Equal(new Vector3(4, 3, 0), c.Node.Position);
    }

    [Fact]
    public void Forward_up_and_right_follow_the_rotation()
    {
        var n = new SceneObject("n").Node;
        n.Rotation = MathX.Euler(0, 90, 0);
        Approx.Equal(new Vector3(1, 0, 0), n.Forward);
        Approx.Equal(new Vector3(0, 1, 0), n.Up);
        Approx.Equal(new Vector3(0, 0, -1), n.Right);
        // Tips forward straight up, which swings up round to -Z; right is the axis of the turn and
        // stays put.
        n.Rotation = MathX.Euler(-90, 0, 0);
        Approx.Equal(new Vector3(0, 1, 0), n.Forward);
        Approx.Equal(new Vector3(0, 0, -1), n.Up);
        Approx.Equal(new Vector3(1, 0, 0), n.Right);
        Approx.Equal(new Vector3(0, 1, 0), n.TransformDirection(MathX.Forward));
    }

    [Fact]
    public void RotateLocal_turns_about_the_node_s_own_axis()
    {
        var n = new SceneObject("n").Node;
        n.LocalRotation = MathX.Euler(0, 90, 0);
        n.RotateLocal(MathX.Right, -90);
        // Forward starts along world X. A turn about the world's X axis would leave it there, so
        // pointing up proves that the node's own right axis was used.
        Approx.Equal(new Vector3(0, 1, 0), n.Forward);
    }

    /// <summary>
    /// Runs both SetParent theories once per mode.
    /// </summary>
    public static TheoryData<bool> KeepWorld => new() { true, false };

    [Theory]
    [MemberData(nameof(KeepWorld))]
    public void SetParent_keeps_either_the_world_or_the_local_placement(bool keepWorld)
    {
        var w = new TestWorld();
        var oldParent = w.Object("old");
        oldParent.Node.LocalPosition = new Vector3(1, 2, 3);
        oldParent.Node.LocalRotation = MathX.Euler(0, 45, 0);
        // Both parents are scaled evenly, so the child's world scale can be kept exactly: (2, 6,
        // 2) here becomes a local (4, 12, 4) under the new parent's 0.5. Uneven scales combined
        // with rotation could shear, which a plain scale cannot express.
        oldParent.Node.LocalScale = new Vector3(2, 2, 2);
        var newParent = w.Object("new");
        newParent.Node.LocalPosition = new Vector3(-5, 0, 10);
        newParent.Node.LocalRotation = MathX.Euler(30, -60, 10);
        newParent.Node.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var o = w.Object("o", oldParent);
        o.Node.LocalPosition = new Vector3(0, 1, 2);
        o.Node.LocalRotation = MathX.Euler(10, 20, 30);
        o.Node.LocalScale = new Vector3(1, 3, 1);
        var kid = w.Object("kid", o);
        kid.Node.LocalPosition = new Vector3(0, 0, 1);

        // Both placements are taken before the move, because the move changes one of them.
        var worldPos = o.Node.Position;
        var worldRot = o.Node.Rotation;
        var worldScale = o.Node.LossyScale;
        var kidWorld = kid.Node.Position;
        var localPos = o.Node.LocalPosition;
        var localRot = o.Node.LocalRotation;
        var localScale = o.Node.LocalScale;

        o.Node.SetParent(newParent.Node, keepWorld);

        Assert.Same(newParent, o.Parent);
        Assert.Equal(0, oldParent.Node.ChildCount);
        if (keepWorld)
        {
            Approx.Equal(worldPos, o.Node.Position, 1e-4f);
            Approx.SameRotation(worldRot, o.Node.Rotation);
            Approx.Equal(worldScale, o.Node.LossyScale, 1e-4f);
            // The kid's local values are untouched, so it stays in place if its parent's whole
            // world placement was kept.
            Approx.Equal(kidWorld, kid.Node.Position, 1e-3f);
        }
        else
        {
            Approx.Equal(localPos, o.Node.LocalPosition);
            Approx.SameRotation(localRot, o.Node.LocalRotation);
            Approx.Equal(localScale, o.Node.LocalScale);
            // With the local values kept, the object moves in the world to wherever the new parent
            // puts that local point.
            Approx.Equal(newParent.Node.TransformPoint(localPos), o.Node.Position, 1e-4f);
        }
    }

    [Theory]
    [MemberData(nameof(KeepWorld))]
    public void SetParent_to_the_top_level_keeps_either_the_world_or_the_local_placement(bool keepWorld)
    {
        var w = new TestWorld();
        var parent = w.Object("parent");
        parent.Node.LocalPosition = new Vector3(0, 10, 0);
        parent.Node.LocalRotation = MathX.Euler(0, 90, 0);
        var o = w.Object("o", parent);
        o.Node.LocalPosition = new Vector3(0, 0, 2);
        var world = o.Node.Position;
        o.Node.SetParent(null, keepWorld);
        Assert.Null(o.Parent);
        // An object moved to the top level joins at the end of the roots.
        Assert.Equal(o, w.Scene.Roots[^1]);
        // The world position was (2, 10, 0); without keeping it, the local (0, 0, 2) becomes the
        // world position.
        Approx.Equal(keepWorld ? world : new Vector3(0, 0, 2), o.Node.Position);
    }

    [Fact]
    public void SetParent_refuses_a_descendant()
    {
        var w = new TestWorld();
        var a = w.Object("a");
        var b = w.Object("b", a);
        var c = w.Object("c", b);
        // Either move would make a its own ancestor, and walks up or down the tree would not end.
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(c.Node));
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(a.Node));
        // The refused moves must leave the existing links unchanged.
        Assert.Same(b, c.Parent);
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Top_level_objects_are_the_scene_s_roots_in_order()
    {
        var w = new TestWorld();
        var a = w.Object("a");
        var b = w.Object("b");
        var c = w.Object("c", a);
        Assert.Equal([a, b], w.Scene.Roots);
        // Roots count as siblings of one another, so they have indices although they share no
        // parent.
        Assert.Equal(1, b.Node.SiblingIndex);
        c.Node.SetParent(null);
        Assert.Equal([a, b, c], w.Scene.Roots);
        a.Node.SetParent(b.Node);
        Assert.Equal([b, c], w.Scene.Roots);
        // Objects come parent first with their children before the next root, so a follows b and
        // precedes c.
        Assert.Equal(["b", "a", "c"], w.Scene.AllObjects().Select(o => o.Name));
    }
}
