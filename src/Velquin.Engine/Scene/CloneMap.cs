/*
 * Copies an object tree in three passes over one map from originals to copies. The first builds
 * the new objects depth-first, clones their components field by field and records each pair; the
 * second walks the reference fields of the cloned components and swaps in mapped values; the third
 * calls OnCloned with the filled map. The resulting tree belongs to no world, so none of its
 * components wake until it is spawned.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velquin.Engine.Scene;

/// <summary>
/// Makes a copy of an object tree whose internal references (objects, transforms, components,
/// and lists or arrays of them) point at the copies; references leaving the tree (materials,
/// clips, objects elsewhere in the scene) stay shared.
/// </summary>
public sealed class CloneMap
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Original to copy, keyed by identity so that a type's own Equals cannot merge two originals.
    /// </summary>
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    public static GameObject CloneTree(GameObject original) => new CloneMap().Clone(original);

    /// <summary>The copy of <paramref name="original"/> when it belongs to the copied tree; else itself.</summary>
    public T Map<T>(T original) where T : class =>
        map.TryGetValue(original, out var copy) ? (T)copy : original;

    public GameObject Clone(GameObject original)
    {
        var copies = new List<(Component original, Component copy)>();
        var root = CopyObject(original, null, copies);
        root.name = original.name + "(Clone)";
        // Runs only once the whole tree is in the map: a root component may refer to a grandchild,
        // which is copied last.
        foreach (var (_, copy) in copies) FixReferences(copy);
        // A separate loop, so a hook that reads another copy finds its references already mapped.
        foreach (var (_, copy) in copies) copy.OnCloned(this);
        return root;
    }

    private GameObject CopyObject(GameObject src, Transform? parent, List<(Component, Component)> copies)
    {
        var dst = new GameObject(src.name) { tag = src.tag };
        if (!src.activeSelf) dst.SetActive(false);
        map[src] = dst;
        // The transform is not in the components list; the new object made its own, so only the
        // pair is recorded.
        map[src.transform] = dst.transform;
        var st = src.transform;
        dst.transform.localPosition = st.localPosition;
        dst.transform.localRotation = st.localRotation;
        dst.transform.localScale = st.localScale;
        if (parent != null) dst.transform.SetParent(parent);
        foreach (var c in src.components)
        {
            // Destroyed components get no map entry, so references to them are left as they are.
            if (c.destroyed) continue;
            var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            // The clone carries over the original's lifecycle flags; left set, they would make
            // Lifecycle skip Awake, OnEnable and Start.
            copy.awoken = copy.started = copy.enableCalled = copy.destroyed = false;
            copy.gameObject = dst;
            dst.components.Add(copy);
            map[c] = copy;
            copies.Add((c, copy));
        }
        for (int i = 0; i < st.childCount; i++)
            CopyObject(st.GetChild(i).gameObject, dst.transform, copies);
        return dst;
    }

    private void FixReferences(Component copy)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var v = f.GetValue(copy);
            if (v == null) continue;
            var mapped = MapValue(v);
            if (!ReferenceEquals(mapped, v)) f.SetValue(copy, mapped);
        }
    }

    /// <summary>
    /// Recurses through nested lists and arrays. Containers are not recorded in the map, so two
    /// fields holding the same list get separate copies.
    /// </summary>
    private object MapValue(object v)
    {
        if (v is GameObject or Component) return Map(v);
        if (v is string) return v;
        // A button bound to a method of a component in the tree calls that method on the copy.
        if (v is Delegate d && d.Target is Component target && map.TryGetValue(target, out var mappedTarget)
            && d.GetInvocationList().Length == 1)
            return Delegate.CreateDelegate(d.GetType(), mappedTarget, d.Method);
        var type = v.GetType();
        if (type.IsArray && v is Array arr && !type.GetElementType()!.IsValueType)
        {
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e != null) copy.SetValue(MapValue(e), i);
            }
            return copy;
        }
        // Value elements need no mapping, but the array is still cloned so that writes to one do
        // not show in the other.
        if (type.IsArray && v is Array valueArr) return valueArr.Clone();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && v is IList list)
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var e in list) copy.Add(e == null ? null : MapValue(e));
            return copy;
        }
        return v;
    }

    /// <summary>
    /// Climbs base types one by one because reflection omits inherited private fields. It stops
    /// before Component, whose gameObject is already set, and skips value types, which the
    /// memberwise clone has copied.
    /// </summary>
    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType) result.Add(f);
        return result.ToArray();
    });
}
