/*
 * Checks that a scene's ActiveList of a component type agrees with a fresh search of the scene for
 * active, enabled components. The main test drives one world through a chain of changes and
 * compares list and search after each step. Others cover a list requested late, a scene before it
 * goes live and after it is replaced, the order behind First, and pooled copies. Assertions made
 * without running a frame show that the list is updated at once and not at the frame's end.
 */
using System.Numerics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tests.Support;
using Plummet.TestSupport;

namespace Plummet.Engine.Tests.Scenes;

public class ActiveListTests
{
    /// <summary>What a walk of the whole scene finds: the list must always hold exactly these.</summary>
    private static HashSet<MeshRenderer> Walk(Scene scene) => [.. scene.FindAll<MeshRenderer>().Where(r => r.IsActiveAndEnabled)];

    /// <summary>
    /// Compares both ways: a missing entry and a leftover one both break the set comparison. The
    /// step name goes into the messages because one test calls this many times.
    /// </summary>
    private static void AssertMatchesWalk(Scene scene, ActiveList<MeshRenderer> list, string step)
    {
        var listed = new HashSet<MeshRenderer>();
        // A set would hide duplicates, so Add's false result is what exposes a component listed
        // twice.
        foreach (var r in list) Assert.True(listed.Add(r), $"{step}: {r} is listed twice");
        var walked = Walk(scene);
        Assert.True(walked.SetEquals(listed), $"{step}: listed [{string.Join(", ", listed)}], the scene holds [{string.Join(", ", walked)}]");
        // Count is a separate property from the enumeration, so it is checked on its own.
        Assert.Equal(walked.Count, list.Count);
    }

    /// <summary>
    /// Order matters, since a step works on the state left by earlier ones: the component is added
    /// to b after b exists, and the tree is copied before its parent is destroyed. A name without a
    /// matching case would change nothing and still pass.
    /// </summary>
    private static readonly string[] Steps =
    [
        "add object", "add component", "disable component", "enable component", "deactivate parent", "activate parent",
        "move under inactive", "move back", "destroy at frame end", "destroy now", "destroy component", "copy tree",
        "destroy parent", "disable in own enable hook",
    ];

    [Fact]
    public void The_list_stays_equal_to_a_walk_of_the_scene_through_adds_moves_disables_and_destroys()
    {
        var w = new TestWorld();
        var list = w.Scene.ActiveList<MeshRenderer>();
        var parent = w.Object("parent");
        var a = w.Object("a", parent);
        var ra = a.Add<MeshRenderer>();
        var inactive = w.Object("inactive");
        inactive.SetActive(false);
        // An enabled renderer on an inactive object must stay out of the list. The same object
        // later serves as the inactive parent.
        inactive.Add<MeshRenderer>();
        w.Frames(1);
        AssertMatchesWalk(w.Scene, list, "start");
        // Guards against list and search agreeing because both are empty.
        Assert.Contains(ra, list);

        SceneObject? b = null, copy = null;
        MeshRenderer? rb2 = null;
        foreach (var step in Steps)
        {
            switch (step)
            {
                case "add object":
                    b = w.Object("b", parent);
                    b.Add<MeshRenderer>();
                    break;
                case "add component":
                    rb2 = b!.Add<MeshRenderer>();
                    break;
                case "disable component":
                    ra.Enabled = false;
                    break;
                case "enable component":
                    ra.Enabled = true;
                    break;
                case "deactivate parent":
                    parent.SetActive(false);
                    // The active renderers at this point sit under parent, so switching it off
                    // must empty the list without a frame being run.
                    Assert.Empty(list);
                    break;
                case "activate parent":
                    parent.SetActive(true);
                    break;
                case "move under inactive":
                    a.Node.SetParent(inactive.Node);
                    // ra is still enabled itself; it drops out because of its new parent.
                    Assert.DoesNotContain(ra, list);
                    break;
                case "move back":
                    a.Node.SetParent(parent.Node);
                    break;
                case "destroy at frame end":
                    w.Scene.Destroy(b!);
                    // Destroy is deferred, so the renderer stays listed until the frame has ended.
                    Assert.Contains(rb2!, list);
                    w.Frames(1);
                    Assert.DoesNotContain(rb2!, list);
                    break;
                case "destroy now":
                    var gone = w.Object("gone");
                    var rg = gone.Add<MeshRenderer>();
                    w.Scene.DestroyNow(gone);
                    // No frame is run here: DestroyNow has to update the list before it returns.
                    Assert.DoesNotContain(rg, list);
                    break;
                case "destroy component":
                    w.Scene.Destroy(ra);
                    w.Frames(1);
                    Assert.DoesNotContain(ra, list);
                    break;
                case "copy tree":
                    copy = w.Scene.Instantiate(parent, Vector3.One, Quaternion.Identity);
                    break;
                case "destroy parent":
                    w.Scene.DestroyNow(parent);
                    break;
                case "disable in own enable hook":
                    var host = w.Object("host", copy);
                    var self = w.Probe(host, "P");
                    self.OnEnabledAction = p => p.Owner.SetActive(false);
                    host.Add<MeshRenderer>();
                    host.SetActive(true);
                    break;
            }
            AssertMatchesWalk(w.Scene, list, step);
        }
        Assert.NotEmpty(list);
    }

    [Fact]
    public void A_list_made_late_holds_what_is_already_enabled_and_one_type_gives_one_list()
    {
        var w = new TestWorld();
        var on = w.Object("on").Add<MeshRenderer>();
        var off = w.Object("off").Add<MeshRenderer>();
        off.Enabled = false;
        w.Frames(1);
        // Requested after the enabling is done, so the list must be filled from the scene's
        // present state and not just from later changes.
        var list = w.Scene.ActiveList<MeshRenderer>();
        Assert.Equal([on], [.. list]);
        Assert.Same(list, w.Scene.ActiveList<MeshRenderer>());
        // The base type has its own list, which holds the same renderer.
        Assert.Equal([on], [.. w.Scene.ActiveList<Renderer>()]);
    }

    [Fact]
    public void A_scene_being_built_lists_nothing_until_it_goes_live_and_an_unloaded_one_nothing_again()
    {
        var w = new TestWorld(live: false);
        var list = w.Scene.ActiveList<MeshRenderer>();
        var r = w.Object("r").Add<MeshRenderer>();
        // The renderer is enabled, but its scene is not live yet, so it does not count as active.
        Assert.Empty(list);
        w.GoLive();
        Assert.Equal([r], [.. list]);
        // Showing another scene unloads this one, and the list already held by the caller must be
        // emptied.
        w.Runtime.Scenes.Show(new Scene("Next", w.Runtime));
        Assert.Empty(list);
    }

    [Fact]
    public void First_is_the_earliest_in_scene_order_whatever_order_they_were_enabled_in()
    {
        var w = new TestWorld();
        var early = w.Object("early").Add<Camera>();
        var late = w.Object("late").Add<Camera>();
        var list = w.Scene.ActiveList<Camera>();
        // Toggling makes early the most recently enabled camera. A list in order of enabling would
        // now answer late.
        early.Enabled = false;
        early.Enabled = true;
        Assert.Same(early, list.First());
        early.Enabled = false;
        Assert.Same(late, list.First());
        late.Owner.SetActive(false);
        // With no active camera left, First gives null and does not throw.
        Assert.Null(list.First());
    }

    [Fact]
    public void Copies_waiting_in_a_pool_join_the_list_for_the_first_time_without_allocating()
    {
        var w = new TestWorld();
        var root = new SceneObject("burst");
        root.Add<MeshRenderer>();
        var pool = w.Scene.Pool(new Template("burst", root));
        // Makes the copies ahead of time, so that creating them falls outside the measurement.
        pool.Prepare(100);
        w.Frames(1);
        // Requested before measuring, so the cost of making the list is not counted either. It
        // starts empty because waiting copies are inactive.
        var list = w.Scene.ActiveList<MeshRenderer>();
        Assert.Empty(list);
        // More than any list grows by in one step: each take is a copy the list has never held.
        long bytes = Allocations.Least(1, () =>
        {
            for (int i = 0; i < 100; i++) pool.Take(Vector3.Zero, Quaternion.Identity);
        });
        // The count proves the takes really registered; zero bytes alone would also hold if
        // nothing had joined.
        Assert.Equal(100, list.Count);
        Assert.Equal(0, bytes);
    }
}
