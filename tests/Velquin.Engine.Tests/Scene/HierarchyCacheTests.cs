/*
 * Checks the kept world matrix and active flag of a tree against values recomputed from the parent
 * chain. One test drives eight objects through thousands of seeded random changes and compares a
 * random part of the tree after each step, then all of it at the end. The helpers recompute from
 * local values and parent links only, so they share no kept state with the properties under test.
 * The other test follows a single child through its destruction, where losing the parent must also
 * renew the matrix.
 */
using System.Numerics;
using Velquin.Engine;

namespace Velquin.Engine.Tests.Scene;

/// <summary>
/// The world matrix and the active-in-hierarchy flag are kept between changes; after any mix of
/// moves, turns, scalings, re-parentings and activations, read or not read in between, they must
/// equal what the chain of parents gives when composed afresh.
/// </summary>
public class HierarchyCacheTests
{
    /// <summary>
    /// Walks upward from the object, multiplying each parent's matrix on the right, because with
    /// row vectors the leftmost factor applies first: own scale, rotation and translation, then the
    /// parent's.
    /// </summary>
    private static Matrix4x4 Fresh(Transform t)
    {
        var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        for (var p = t.parent; p != null; p = p.parent)
            m *= Matrix4x4.CreateScale(p.localScale) * Matrix4x4.CreateFromQuaternion(p.localRotation) * Matrix4x4.CreateTranslation(p.localPosition);
        return m;
    }

    private static bool FreshActive(GameObject o)
    {
        // One inactive object anywhere on the way up, the object itself included, makes the result
        // false.
        for (var t = o.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>Equal up to the rounding of a different order of products, relative to the largest entry.</summary>
    private static bool Same(Matrix4x4 a, Matrix4x4 b)
    {
        // Starting at 1 keeps the tolerance from falling below 1e-4 for small matrices; a largest
        // entry of 50 allows 0.005.
        float scale = 1;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                scale = MathF.Max(scale, MathF.Abs(b[r, c]));
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f * scale) return false;
        return true;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Kept_values_match_the_chain_after_any_mix_of_changes(int seed)
    {
        var random = new Random(seed);
        var objects = new List<GameObject>();
        // A parent is picked among the objects already made, so the starting tree has one root and
        // no cycles.
        for (int i = 0; i < 8; i++) objects.Add(new GameObject("o" + i, i == 0 ? null : objects[random.Next(i)].transform));
        // Gives values from -2 to 2, so the turns below span -180 to 180 degrees.
        float R() => (float)(random.NextDouble() * 4 - 2);

        for (int step = 0; step < 3000; step++)
        {
            var o = objects[random.Next(objects.Count)];
            var t = o.transform;
            switch (random.Next(7))
            {
                case 0: t.localPosition = new Vector3(R(), R(), R()); break;
                case 1: t.localRotation = Mathf.Euler(R() * 90, R() * 90, R() * 90); break;
                // Factors stay between 0.5 and 1.5. A zero scale would leave a matrix without an
                // inverse, which the world position setter needs to get back to local values.
                case 2: t.localScale = new Vector3(1 + R() / 4, 1 + R() / 4, 1 + R() / 4); break;
                case 3: o.SetActive(random.Next(3) != 0); break;
                case 4:
                case 5:
                    var to = random.Next(5) == 0 ? null : objects[random.Next(objects.Count)].transform;
                    bool cycle = false;
                    // Starts at the new parent itself, so choosing the object as its own parent
                    // counts as a cycle too. Such moves are skipped, since SetParent refuses them
                    // with an exception.
                    for (var p = to; p != null; p = p.parent) cycle |= p == t;
                    if (!cycle) t.SetParent(to, worldPositionStays: random.Next(2) == 0);
                    break;
                default: t.position = new Vector3(R(), R(), R()); break;
            }
            // Reading some values fills the caches at different places of the tree.
            foreach (var r in objects)
            {
                // About two in three objects go unread after a step, so later changes meet a mix
                // of fresh and stale values.
                if (random.Next(3) != 0) continue;
                Assert.True(Same(Fresh(r.transform), r.transform.localToWorldMatrix), $"matrix of {r.name} at step {step}: {Fresh(r.transform)} vs {r.transform.localToWorldMatrix}");
                Assert.Equal(FreshActive(r), r.activeInHierarchy);
            }
        }
        foreach (var r in objects)
        {
            Assert.True(Same(Fresh(r.transform), r.transform.localToWorldMatrix), $"matrix of {r.name} at the end");
            Assert.Equal(FreshActive(r), r.activeInHierarchy);
        }
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_and_its_matrix_stops_following_it()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        parent.transform.localPosition = new Vector3(5, 0, 0);
        parent.SetActive(false);
        var child = world.CreateObject("child");
        child.transform.SetParent(parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        // Reading the position before the destruction makes the engine compute it under the
        // parent, 5 + 1 = 6, so a value kept too long would show up below.
        Assert.Equal(6f, child.transform.position.X, 4);
        Assert.False(child.activeInHierarchy);

        world.Destroy(child);
        // Destroy only takes effect while a frame runs, so the link to the parent is checked after
        // this call.
        world.Frame(1.0 / 60);

        Assert.Null(child.transform.parent);
        // Without the parent's offset of 5, only the local position of 1 remains.
        Assert.Equal(1f, child.transform.position.X, 4);
    }
}
