/*
 * Checks how components and objects are found: on one object, down its subtree, up through its
 * ancestors and across a scene. Build makes a small fixed tree whose markers carry ids, so an
 * expected result reads as a list of ids in search order. The tree holds one inactive object and
 * one disabled component to keep those two states apart: searches downward and across the scene
 * pass over inactive objects by default, yet still return a disabled component.
 */
using Plummet.Engine.Scenes;
using Plummet.Engine.Tests.Support;

namespace Plummet.Engine.Tests.Scenes;

public class LookupTests
{
    private sealed class Marker : Component
    {
        public string Id = "";
    }

    private interface ITagged;

    private sealed class TaggedMarker : Component, ITagged;

    /// <summary>root(m1) → [a(m2) → [a1(m3, inactive)], b(m4, disabled)], other(m5)</summary>
    private static (TestWorld W, SceneObject Root, SceneObject A, SceneObject A1, SceneObject B) Build()
    {
        var w = new TestWorld();
        var root = w.Object("root");
        var a = w.Object("a", root);
        var a1 = w.Object("a1", a);
        var b = w.Object("b", root);
        var other = w.Object("other");
        root.Add(new Marker { Id = "m1" });
        a.Add(new Marker { Id = "m2" });
        a1.Add(new Marker { Id = "m3" });
        b.Add(new Marker { Id = "m4", Enabled = false });
        other.Add(new Marker { Id = "m5" });
        a1.SetActive(false);
        return (w, root, a, a1, b);
    }

    private static IEnumerable<string> Ids(IEnumerable<Marker> markers) => markers.Select(m => m.Id);

    [Fact]
    public void On_the_own_object()
    {
        var (_, root, a, _, _) = Build();
        Assert.Equal("m2", a.Get<Marker>()!.Id);
        Assert.Null(a.Get<Inert>());
        Assert.True(root.TryGet<Marker>(out var m));
        Assert.Equal("m1", m.Id);
        Assert.False(root.TryGet<Inert>(out _));
    }

    [Fact]
    public void On_it_or_below_it_first_and_all_in_depth_first_order()
    {
        var (_, root, a, a1, _) = Build();
        Assert.Equal("m1", root.GetInChildren<Marker>()!.Id);
        Assert.Equal("m2", a.GetInChildren<Marker>()!.Id);
        // The object the search starts on is filtered too: a1 is inactive, so its own m3 is found
        // only with includeInactive.
        Assert.Null(a1.GetInChildren<Marker>());
        Assert.Equal("m3", a1.GetInChildren<Marker>(includeInactive: true)!.Id);
        Assert.Equal(["m1", "m2", "m4"], Ids(root.GetAllInChildren<Marker>()));
        Assert.Equal(["m1", "m2", "m3", "m4"], Ids(root.GetAllInChildren<Marker>(includeInactive: true)));
        // The overload that takes a list appends to it without clearing it, so a caller that
        // reuses a buffer must empty it first.
        var buffer = new List<Marker> { new() { Id = "kept" } };
        root.GetAllInChildren(buffer);
        Assert.Equal(["kept", "m1", "m2", "m4"], Ids(buffer));
    }

    [Fact]
    public void On_it_or_above_it_the_nearest()
    {
        var (_, root, _, a1, b) = Build();
        // The upward search starts on the object itself and does not filter by activity: a1 is
        // inactive and its m3 is still the answer.
        Assert.Equal("m3", a1.GetInParent<Marker>()!.Id);
        Assert.Equal("m4", b.GetInParent<Marker>()!.Id);
        // DestroyNow takes the marker off at once, with no frame in between, so the same search
        // now climbs one level to a and finds m2.
        a1.Get<Marker>()!.Scene!.DestroyNow(a1.Get<Marker>()!);
        Assert.Equal("m2", a1.GetInParent<Marker>()!.Id);
        Assert.Null(root.GetInParent<Inert>());
    }

    [Fact]
    public void Scene_wide_by_type_active_only_unless_asked()
    {
        var (w, _, _, _, _) = Build();
        Assert.Equal("m1", w.Scene.FindFirst<Marker>()!.Id);
        Assert.Equal(["m1", "m2", "m4", "m5"], Ids(w.Scene.FindAll<Marker>()));
        Assert.Equal(["m1", "m2", "m3", "m4", "m5"], Ids(w.Scene.FindAll<Marker>(includeInactive: true)));
        var buffer = new List<Marker>();
        w.Scene.FindAll(buffer);
        Assert.Equal(4, buffer.Count);
        Assert.Null(w.Scene.FindFirst<Inert>());
    }

    [Fact]
    public void Look_ups_by_interface_and_by_name()
    {
        var (w, _, a, _, _) = Build();
        var t = a.Add<TaggedMarker>();
        Assert.Same(t, w.Scene.FindFirst<ITagged>());
        Assert.Same(t, a.Get<ITagged>());
        Assert.Equal("a1", w.Scene.FindObject("a1")!.Name);
        Assert.Null(w.Scene.FindObject("nobody"));
    }

    [Fact]
    public void The_first_inactive_root_does_not_hide_the_rest()
    {
        var w = new TestWorld();
        // The inactive root is made first, so a search that gave up at the first root with nothing
        // active would return null here.
        var off = w.Object("off");
        off.Add(new Marker { Id = "off" });
        off.SetActive(false);
        w.Object("on").Add(new Marker { Id = "on" });
        Assert.Equal("on", w.Scene.FindFirst<Marker>()!.Id);
        Assert.Equal("off", w.Scene.FindFirst<Marker>(includeInactive: true)!.Id);
    }
}
