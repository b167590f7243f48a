/*
 * Covers the scene tree's geometry, parent links, active flags, component lookup and copying. Most
 * tests build detached objects and read the results straight back, without a world or a frame. A
 * world comes in where lookup must skip inactive objects and where a template is instantiated.
 * Expected positions are worked out by hand from parent offset, rotation and scale, and compared
 * by distance wherever rounding can creep in.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Scene;

public class SceneTreeTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_transform_composes_parent_scale_rotation_and_position()
    {
        var root = new GameObject("root");
        root.transform.localPosition = new Vector3(10, 0, 0);
        root.transform.localRotation = Mathf.Euler(0, 90, 0);
        root.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", root.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);

        // y by 90 degrees turns +z into +x; the parent doubles lengths.
        Near(new Vector3(12, 0, 0), child.transform.position);
        // The child's own scale is 1, so it shows just the parent's factor of 2.
        Near(new Vector3(2, 2, 2), child.transform.lossyScale);

        // The setter has to undo the parent: (10, 4, 0) less the offset (10, 0, 0) is (0, 4, 0),
        // the turn about y leaves that unchanged, and halving gives (0, 2, 0).
        child.transform.position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.transform.localPosition);
    }

    [Fact]
    public void Rotations_compose_parent_first_then_child()
    {
        var root = new GameObject("root");
        root.transform.localRotation = Mathf.Euler(0, 90, 0);
        var child = new GameObject("child", root.transform);
        child.transform.localRotation = Mathf.Euler(90, 0, 0);

        // The child's own x-turn happens in the parent's frame, then the parent turns it about y.
        var expected = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Mathf.Euler(90, 0, 0)), Mathf.Euler(0, 90, 0));
        Near(expected, child.transform.forward);

        // Setting the world rotation must store a local one that cancels the parent's 90 degrees,
        // so that forward ends up on plain +z.
        child.transform.rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.transform.forward);
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(80, 5, 355) })
        {
            // The angles may come back as a different triple for the same orientation, so the test
            // turns them into a quaternion again instead of comparing numbers.
            var back = Mathf.ToEuler(Mathf.Euler(e));
            var q1 = Mathf.Euler(e);
            var q2 = Mathf.Euler(back);
            // A quaternion and its negative describe the same rotation, so a dot product near -1
            // is as good as one near 1.
            Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{e} came back as {back}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reparenting_keeps_local_or_world_values(bool worldStays)
    {
        var a = new GameObject("a");
        a.transform.localPosition = new Vector3(5, 0, 0);
        var b = new GameObject("b");
        b.transform.localPosition = new Vector3(0, 3, 0);
        var c = new GameObject("c", a.transform);
        c.transform.localPosition = new Vector3(1, 1, 1);
        // The parent's (5, 0, 0) plus the local (1, 1, 1) gives (6, 1, 1).
        var worldBefore = c.transform.position;

        c.transform.SetParent(b.transform, worldStays);

        Assert.Same(b.transform, c.transform.parent);
        Assert.Equal(0, a.transform.childCount);
        if (worldStays) Near(worldBefore, c.transform.position);
        else
        {
            Near(new Vector3(1, 1, 1), c.transform.localPosition);
            // With local values kept, the new parent's (0, 3, 0) is added to (1, 1, 1), and the
            // world position moves.
            Near(new Vector3(1, 4, 1), c.transform.position);
        }
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        // b already hangs below a, so this link would close a loop, and every walk up the parents
        // would run forever.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_parent()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        var c = new GameObject("c", b.transform);
        a.SetActive(false);
        // Hiding a parent leaves the child's own flag alone; only the combined flag changes.
        Assert.True(c.activeSelf);
        Assert.False(c.activeInHierarchy);
        a.SetActive(true);
        b.SetActive(false);
        Assert.False(c.activeInHierarchy);
        // Inactivity spreads downward only: hiding b affects c but not its parent a.
        Assert.True(a.activeInHierarchy);
    }

    private sealed class Marker : Component { public int id; }
    private sealed class Other : Component { }

    [Fact]
    public void Component_lookup_on_self_parents_and_children()
    {
        var a = new GameObject("a");
        var ma = a.AddComponent(new Marker { id = 1 });
        var b = new GameObject("b", a.transform);
        var c = new GameObject("c", b.transform);
        var mc = c.AddComponent(new Marker { id = 3 });
        c.AddComponent<Other>();

        // b has no marker, so the search climbs to a. The next check shows that an object's own
        // component wins over one further up.
        Assert.Same(ma, b.GetComponentInParent<Marker>());
        Assert.Same(mc, c.GetComponentInParent<Marker>());
        Assert.Same(ma, a.GetComponentInChildren<Marker>());
        Assert.Same(mc, b.GetComponentInChildren<Marker>());
        // The plain lookup stays on the object itself; Other sits two levels down and is found
        // only by the search through children.
        Assert.Null(a.GetComponent<Other>());
        Assert.NotNull(a.GetComponentInChildren<Other>());
        Assert.Same(c.transform, c.GetComponent<Transform>());

        var world = new World();
        world.Spawn(a);
        c.SetActive(false);
        // The marker still exists on c, but the search passes over inactive objects unless told
        // otherwise.
        Assert.Null(b.GetComponentInChildren<Marker>());
        Assert.Same(mc, b.GetComponentInChildren<Marker>(includeInactive: true));
    }

    /// <summary>
    /// Holds references in several shapes (object, component, list, array) plus a list of plain
    /// numbers, so that one copy exercises the handling of each.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? target;
        public Marker? marker;
        public Transform? outside;
        public List<Transform> list = new();
        public Marker[] array = Array.Empty<Marker>();
        public List<float> numbers = new();
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_internal_references_at_the_copies()
    {
        var outside = new GameObject("outside");
        var template = new GameObject("tpl") { tag = "plane" };
        var child = new GameObject("child", template.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        // The inactive flag has to survive copying, which is checked on the copy below.
        child.SetActive(false);
        var marker = child.AddComponent(new Marker { id = 7 });
        // The child and its marker lie inside the copied tree, while "outside" does not; the list
        // mixes both kinds, so its entries must be treated one by one.
        var holder = template.AddComponent(new Holder
        {
            target = child,
            marker = marker,
            outside = outside.transform,
            list = new List<Transform> { child.transform, outside.transform },
            array = new[] { marker },
            numbers = new List<float> { 1f },
        });

        var world = new World();
        var parent = world.CreateObject("parent");
        parent.transform.localPosition = new Vector3(0, 10, 0);
        var copy = world.Instantiate(template, parent.transform);

        Assert.Equal("plane", copy.tag);
        Assert.Same(parent.transform, copy.transform.parent);
        var copyChild = copy.transform.GetChild(0).gameObject;
        Assert.NotSame(child, copyChild);
        Assert.False(copyChild.activeSelf);
        // The new parent's (0, 10, 0), the template's zero offset and the child's (1, 2, 3) add up
        // to this.
        Assert.Equal(new Vector3(1, 12, 3), copyChild.transform.position);

        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, h);
        // A reference into the template's tree must lead to the matching object in the copy, or
        // changing the copy would alter the template.
        Assert.Same(copyChild, h.target);
        Assert.Same(copyChild.GetComponent<Marker>(), h.marker);
        Assert.Equal(7, h.marker!.id);
        // Objects outside the tree are not copied, so the copy shares this reference with the
        // template.
        Assert.Same(outside.transform, h.outside);
        Assert.Same(copyChild.transform, h.list[0]);
        Assert.Same(outside.transform, h.list[1]);
        Assert.NotSame(holder.list, h.list);
        Assert.Same(h.marker, h.array[0]);
        // Growing the copy's list must leave the template's at one entry, which shows that the two
        // do not share storage.
        h.numbers.Add(2f);
        Assert.Single(holder.numbers);

        // The template stays a detached template.
        Assert.Null(template.World);
        Assert.Same(world, copyChild.World);
    }
}
