/*
 * Checks that a Template can be copied into a scene and that the copies are deep, correctly placed
 * and alive while the template stays inert. BuildTemplate makes a small tree outside any scene,
 * fills its components with inner and outer references, and wraps it in a Template. The tests then
 * call Instantiate on a scene and look at the returned root, its children by index and its
 * components. Each test makes its own TestWorld, so no state passes between them. Two tests leave
 * that pattern: one copies an object already in the scene, and one expects the Template
 * constructor to refuse such an object.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tests.Support;
using Plummet.TestSupport;

namespace Plummet.Engine.Tests.Scenes;

public class TemplateTests
{
    /// <summary>A component with every kind of reference a template copy has to deal with.</summary>
    private sealed class Wiring : Component
    {
        public SceneObject? Target;
        public SceneNode? TargetNode;
        public Wiring? Partner;
        public SceneObject? Outside;
        public SceneObject[] Many = [];
        public List<Component> Listed = [];
        /// <summary>
        /// Left empty by BuildTemplate, so the tests can check that even a list with no elements is
        /// not shared between template and copy.
        /// </summary>
        public List<SceneObject> Empty = [];
        public Vector3[] Points = [];
        public float Speed;
        public string Label = "";
        /// <summary>
        /// Private but marked Stored, so a copy must carry it; the Hidden property only gives the
        /// tests a way to reach it.
        /// </summary>
        [Stored] private int hidden;
        [Stored] public int Counted { get; set; }
        /// <summary>
        /// Public but marked NotStored: a copy starts with the default 0 even though the template
        /// holds 99.
        /// </summary>
        [NotStored] public int Working;
        /// <summary>
        /// Private and unmarked, so it counts as working state and is not copied.
        /// </summary>
        private int notAuthored;

        public int Hidden
        {
            get => hidden;
            set => hidden = value;
        }

        public int NotAuthored
        {
            get => notAuthored;
            set => notAuthored = value;
        }
    }

    /// <summary>
    /// Counts its OnStart calls, which tells whether the object it sits on has ever been started by
    /// the scene.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Starts;

        protected internal override void OnStart() => Starts++;
    }

    /// <summary>diver(Wiring) → [hand(Wiring), legs(inactive) → foot]</summary>
    private static (Template T, Wiring Root, Wiring Hand, SceneObject Outside) BuildTemplate(Scene scene)
    {
        // The one object here that is in the scene. It is not below the template's root, so
        // references to it must survive copying unchanged.
        var outside = scene.CreateObject("outside");
        // Made with the constructor rather than scene.CreateObject, because the Template
        // constructor throws for a tree that is in a scene.
        var diver = new SceneObject("diver") { Tag = "Player", Layer = 8 };
        var hand = new SceneObject("hand");
        // The order of the SetParent calls fixes the child indices the tests use: hand becomes
        // child 0 and legs child 1.
        hand.Node.SetParent(diver.Node);
        hand.Node.LocalPosition = new Vector3(0.3f, 1.2f, 0);
        var legs = new SceneObject("legs");
        legs.Node.SetParent(diver.Node);
        // Only legs is switched off; foot keeps its own flag and is inactive through its parent,
        // which also holds back the Counter on it.
        legs.SetActive(false);
        var foot = new SceneObject("foot");
        foot.Node.SetParent(legs.Node);
        foot.Node.LocalScale = new Vector3(1, 2, 1);
        var rootWiring = new Wiring();
        diver.Add(rootWiring);
        var handWiring = new Wiring { Enabled = false };
        hand.Add(handWiring);
        foot.Add<Counter>();
        rootWiring.Target = foot;
        rootWiring.TargetNode = hand.Node;
        rootWiring.Partner = handWiring;
        rootWiring.Outside = outside;
        // Mixes inner objects, an outer one and the root itself, so a copy has to decide element
        // by element: hand and diver are replaced, outside stays.
        rootWiring.Many = [hand, outside, diver];
        rootWiring.Listed = [handWiring, rootWiring];
        rootWiring.Points = [new Vector3(1, 2, 3)];
        rootWiring.Speed = 7.5f;
        rootWiring.Label = "root";
        rootWiring.Hidden = 42;
        rootWiring.Counted = 3;
        rootWiring.Working = 99;
        rootWiring.NotAuthored = 5;
        // Closes a cycle with rootWiring.Partner, so a copier that follows references naively
        // would not end or would copy a component twice.
        handWiring.Partner = rootWiring;
        return (new Template("Diver", diver), rootWiring, handWiring, outside);
    }

    [Fact]
    public void A_copy_is_a_deep_copy_with_inner_references_remapped_and_outer_ones_kept()
    {
        var w = new TestWorld();
        var (template, srcRoot, srcHand, outside) = BuildTemplate(w.Scene);

        var copy = w.Scene.Instantiate(template, new Vector3(0, 100, 5), MathX.Euler(0, 90, 0));

        Assert.NotSame(template.Root, copy);
        Assert.Same(w.Scene, copy.Scene);
        Assert.Contains(copy, w.Scene.Roots);
        Assert.Equal(("diver", "Player", 8), (copy.Name, copy.Tag, copy.Layer));
        // GetChild relies on copies keeping the order of children in the template; the name list
        // checked below confirms it.
        var hand = copy.Node.GetChild(0).Owner;
        var legs = copy.Node.GetChild(1).Owner;
        var foot = legs.Node.GetChild(0).Owner;
        Assert.Equal(["diver", "hand", "legs", "foot"], copy.SelfAndDescendants().Select(o => o.Name));
        Assert.False(legs.ActiveSelf);
        // The inactive state of legs has to reach foot through the copied hierarchy, not through a
        // flag of foot's own.
        Assert.False(foot.ActiveInHierarchy);
        Approx.Equal(new Vector3(1, 2, 1), foot.Node.LocalScale);
        Approx.Equal(new Vector3(0.3f, 1.2f, 0), hand.Node.LocalPosition);

        var root = copy.Get<Wiring>()!;
        var handWiring = hand.Get<Wiring>()!;
        Assert.NotSame(srcRoot, root);
        Assert.False(handWiring.Enabled);
        // Inner references point at the copies.
        Assert.Same(foot, root.Target);
        Assert.Same(hand.Node, root.TargetNode);
        Assert.Same(handWiring, root.Partner);
        Assert.Same(root, handWiring.Partner);
        // Outer references are kept.
        Assert.Same(outside, root.Outside);
        // Arrays and lists are new, their elements remapped.
        Assert.NotSame(srcRoot.Many, root.Many);
        Assert.Equal([hand, outside, copy], root.Many);
        Assert.NotSame(srcRoot.Listed, root.Listed);
        Assert.Equal([handWiring, root], root.Listed);
        Assert.NotSame(srcRoot.Empty, root.Empty);
        Assert.NotSame(srcRoot.Points, root.Points);
        Assert.Equal([new Vector3(1, 2, 3)], root.Points);
        // Authored values are copied; working state is not.
        Assert.Equal((7.5f, "root", 42, 3), (root.Speed, root.Label, root.Hidden, root.Counted));
        // The template holds 99 and 5 in these two, so a zero shows that the values were left out
        // rather than equal by chance.
        Assert.Equal(0, root.Working);
        Assert.Equal(0, root.NotAuthored);
        // The template is untouched.
        Assert.Same(srcHand, srcRoot.Partner);
        // Remapping must write to the copy's arrays only; had it written into the source array,
        // hand and diver would now be the copies.
        Assert.Equal([srcHand.Owner, outside, template.Root], srcRoot.Many);
        Assert.Null(template.Root.Scene);
    }

    [Fact]
    public void A_copy_at_the_top_level_stands_at_the_given_position_and_rotation()
    {
        var w = new TestWorld();
        var (template, _, _, _) = BuildTemplate(w.Scene);
        var copy = w.Scene.Instantiate(template, new Vector3(0, 100, 5), MathX.Euler(0, 90, 0));
        Approx.Equal(new Vector3(0, 100, 5), copy.Node.Position);
        Approx.SameRotation(MathX.Euler(0, 90, 0), copy.Node.Rotation);
        // The child's offset turns with the copy: (0.3, 1.2, 0) rotated 90 degrees about Y becomes
        // (0, 1.2, -0.3), and adding (0, 100, 5) gives (0, 101.2, 4.7).
        Approx.Equal(new Vector3(0, 101.2f, 4.7f), copy.Node.GetChild(0).Position, 1e-4f);
    }

    [Fact]
    public void A_copy_under_a_parent_stands_at_the_given_world_position_and_rotation()
    {
        var w = new TestWorld();
        var (template, _, _, _) = BuildTemplate(w.Scene);
        var parent = w.Object("parent");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        // A moved and turned parent makes local and world values differ, so a copy that took the
        // arguments as local ones would fail.
        parent.Node.LocalRotation = MathX.Euler(0, -90, 0);
        var copy = w.Scene.Instantiate(template, new Vector3(0, 100, 5), MathX.Euler(0, 90, 0), parent.Node);
        Assert.Same(parent, copy.Parent);
        Assert.DoesNotContain(copy, w.Scene.Roots);
        Approx.Equal(new Vector3(0, 100, 5), copy.Node.Position, 1e-4f);
        Approx.SameRotation(MathX.Euler(0, 90, 0), copy.Node.Rotation);
        // The parent is turned by -90 degrees and the copy must face 90 in the world, so its local
        // turn is 90 - (-90) = 180.
        Approx.SameRotation(MathX.Euler(0, 180, 0), copy.Node.LocalRotation);
    }

    [Fact]
    public void The_template_never_runs_and_its_copies_do()
    {
        var w = new TestWorld();
        var (template, _, _, _) = BuildTemplate(w.Scene);
        // Reached through the same indices as in the copy: child 1 is legs, and its child 0 is
        // foot.
        var templateFoot = template.Root.Node.GetChild(1).GetChild(0).Owner;
        var copy = w.Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        w.Frames(2);
        Assert.Equal(0, templateFoot.Get<Counter>()!.Starts);
        var legs = copy.Node.GetChild(1).Owner;
        var counter = legs.Node.GetChild(0).Owner.Get<Counter>()!;
        Assert.Equal(0, counter.Starts); // legs start inactive
        // Starting is put off until the object becomes active, not lost: the next frame brings the
        // count from 0 to exactly 1.
        legs.SetActive(true);
        w.Frames(1);
        Assert.Equal(1, counter.Starts);
    }

    [Fact]
    public void Copies_of_an_object_in_the_scene_are_independent()
    {
        var w = new TestWorld();
        var original = w.Object("orig");
        var child = w.Object("child", original);
        var wiring = original.Add<Wiring>();
        wiring.Target = child;
        var copy = w.Scene.Instantiate(original, new Vector3(5, 0, 0), Quaternion.Identity);
        // The child is inside the copied tree, so the copy's Target is its own child, while the
        // original keeps pointing at the old one.
        Assert.Same(copy.Node.GetChild(0).Owner, copy.Get<Wiring>()!.Target);
        Assert.Same(child, wiring.Target);
        // One on the original and one on the copy; a third would mean that copying left a stray
        // component in the scene.
        Assert.Equal(2, w.Scene.FindAll<Wiring>().Count);
    }

    [Fact]
    public void A_template_s_tree_must_not_be_in_a_scene()
    {
        var w = new TestWorld();
        Assert.Throws<ArgumentException>(() => new Template("bad", w.Object("live")));
    }
}
