/*
 * Keeps a detached object tree and makes deep copies of such trees in two passes. CopyNode first
 * clones the nodes, parents before children, and fills two maps from old to new; Remap then uses
 * the full maps to redirect the references held by the cloned components. The fields to treat are
 * found by reflection and cached per component type. OwnCollections must have run on a clone
 * before Remap, which writes into arrays and lists in place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Kelmora.Platform;

/// <summary>A designer-made object kept outside the scene and copied at run time (copies are named Name + "(Clone)").</summary>
public sealed class Template
{
    public string Name => Root.Name;

    /// <summary>The detached object the copies are made from.</summary>
    public SceneObject Root { get; }

    public Template(string name, Action<SceneObject>? build = null)
    {
        Root = SceneObject.Detached(name);
        // Root has no engine, so components added to it here are not announced to one.
        build?.Invoke(Root);
    }

    public override string ToString() => $"template {Name}";
}

/// <summary>Deep copies of object trees: children and components copied, references inside the tree remapped.</summary>
internal static class ObjectCopier
{
    // Per component type: the fields that may point into the copied tree, and the lists and arrays it owns.
    private sealed record Plan(FieldInfo[] Refs, FieldInfo[] Collections, FieldInfo[] RefCollections);

    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    public static SceneObject CopyTree(SceneObject original, Dictionary<SceneObject, SceneObject> map, Dictionary<Component, Component> cmap)
    {
        var copy = CopyNode(original, null, map, cmap);
        // Waits for the whole tree, since a component may refer to a node cloned after it.
        foreach (var (_, to) in cmap) Remap(to, map, cmap);
        return copy;
    }

    private static SceneObject CopyNode(SceneObject o, SceneObject? parent, Dictionary<SceneObject, SceneObject> map, Dictionary<Component, Component> cmap)
    {
        var n = SceneObject.Detached(o.Name);
        n.Tag = o.Tag;
        n.Layer = o.Layer;
        if (!o.ActiveSelf) n.SetActive(false);
        n.LocalPosition = o.LocalPosition;
        n.LocalRotation = o.LocalRotation;
        // Both ends are linked by hand: SetParent's collider counting and Touch have nothing to do
        // for a new node without an engine.
        if (parent != null) { n.SetParentRaw(parent); parent.ChildList.Add(n); }
        map[o] = n;
        foreach (var c in o.ComponentList)
        {
            var cc = c.MakeCopy();
            cmap[c] = cc;
            // Add would throw if the clone still carried an Object; AddCopied overwrites it.
            n.AddCopied(cc);
        }
        foreach (var ch in o.ChildList) CopyNode(ch, n, map, cmap);
        return n;
    }

    /// <summary>Gives a fresh member-wise clone lists and arrays of its own, holding the same items.</summary>
    internal static void OwnCollections(Component copy)
    {
        foreach (var f in PlanOf(copy.GetType()).Collections)
        {
            switch (f.GetValue(copy))
            {
                // Arrays are tested first because they are IList too. A null field matches neither
                // case and stays null.
                case Array a: f.SetValue(copy, a.Clone()); break;
                case IList l: f.SetValue(copy, Activator.CreateInstance(l.GetType(), l)); break;
            }
        }
    }

    private static void Remap(Component c, Dictionary<SceneObject, SceneObject> map, Dictionary<Component, Component> cmap)
    {
        var plan = PlanOf(c.GetType());
        // A reference to something outside the tree gives null from Remapped, so the copy keeps
        // pointing at the same outside object.
        foreach (var f in plan.Refs)
            if (Remapped(f.GetValue(c), map, cmap) is { } to) f.SetValue(c, to);
        foreach (var f in plan.RefCollections)
        {
            if (f.GetValue(c) is not IList items) continue;
            for (int i = 0; i < items.Count; i++)
                if (Remapped(items[i], map, cmap) is { } to) items[i] = to;
        }
    }

    private static object? Remapped(object? v, Dictionary<SceneObject, SceneObject> map, Dictionary<Component, Component> cmap) => v switch
    {
        SceneObject so when map.TryGetValue(so, out var nso) => nso,
        Component comp when cmap.TryGetValue(comp, out var ncomp) => ncomp,
        _ => null,
    };

    private static Plan PlanOf(Type t) => Plans.GetOrAdd(t, static type =>
    {
        List<FieldInfo> refs = new(), collections = new(), refCollections = new();
        // Reflection omits a base class's private fields, so each level is asked in turn, stopping
        // before Component's own.
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (PointsIntoTree(ft)) refs.Add(f);
                // A List<SceneObject> field lands in both collection lists, an int[] only in the
                // first.
                var item = ft.IsArray ? ft.GetElementType()
                    : ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) ? ft.GetGenericArguments()[0] : null;
                if (item == null) continue;
                collections.Add(f);
                if (PointsIntoTree(item)) refCollections.Add(f);
            }
        return new Plan(refs.ToArray(), collections.ToArray(), refCollections.ToArray());
    });

    /// <summary>
    /// An object field may hold either kind at run time; Remapped checks the actual value.
    /// </summary>
    private static bool PointsIntoTree(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);
}
