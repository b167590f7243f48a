using Velquin.Engine;

namespace Velquin.Engine.Tests.UI;

/// <summary>The canvases found are kept between walks; every change of the scene's shape must show in the next one.</summary>
public class UiTreeTests
{
    private static string Found(UiTree tree, World world)
    {
        tree.Collect(world);
        return string.Join(",", tree.Canvases.Select(c => c.gameObject.name));
    }

    [Fact]
    public void Kept_canvases_follow_every_change_of_the_scene()
    {
        var world = new World();
        var tree = new UiTree();
        var holder = world.CreateObject("holder");
        var a = world.CreateObject("a", holder.transform);
        Assert.Equal("", Found(tree, world));

        var canvasA = a.AddComponent<Canvas>();
        Assert.Equal("a", Found(tree, world));

        var b = world.CreateObject("b");
        b.AddComponent<Canvas>().sortingOrder = -1;
        Assert.Equal("b,a", Found(tree, world));

        holder.SetActive(false);
        Assert.Equal("b", Found(tree, world));
        holder.SetActive(true);
        canvasA.enabled = false;
        Assert.Equal("b", Found(tree, world));
        canvasA.enabled = true;

        // A canvas inside another is part of it, not one of its own.
        b.transform.SetParent(a.transform);
        Assert.Equal("a", Found(tree, world));
        b.transform.SetParent(null);
        Assert.Equal("b,a", Found(tree, world));

        // Among equal sorting orders the scene's order counts.
        var c = world.CreateObject("c", holder.transform);
        c.AddComponent<Canvas>();
        Assert.Equal("b,a,c", Found(tree, world));
        c.transform.SetSiblingIndex(0);
        Assert.Equal("b,c,a", Found(tree, world));

        world.DestroyImmediate(a);
        Assert.Equal("b,c", Found(tree, world));
        world.Destroy(c.GetComponent<Canvas>()!);
        world.Frame(1.0 / 60);
        Assert.Equal("b", Found(tree, world));
    }
}
