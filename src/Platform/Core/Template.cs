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
        build?.Invoke(Root);
    }

    public override string ToString() => $"template {Name}";
}

/// <summary>Deep copies of object trees: children and components copied, references inside the tree remapped.</summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RefFields = new();

    public static SceneObject CopyTree(SceneObject original, Dictionary<SceneObject, SceneObject> map, Dictionary<Component, Component> cmap)
    {
        var copy = CopyNode(original, null, map, cmap);
        foreach (var (from, to) in cmap) Remap(to, map, cmap);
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
        if (parent != null) { n.SetParentRaw(parent); parent.ChildList.Add(n); }
        map[o] = n;
        foreach (var c in o.ComponentList)
        {
            var cc = c.CloneShallow();
            cmap[c] = cc;
            n.AddCopied(cc);
        }
        foreach (var ch in o.ChildList) CopyNode(ch, n, map, cmap);
        return n;
    }

    private static void Remap(Component c, Dictionary<SceneObject, SceneObject> map, Dictionary<Component, Component> cmap)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            switch (v)
            {
                case SceneObject so when map.TryGetValue(so, out var nso): f.SetValue(c, nso); break;
                case Component comp when cmap.TryGetValue(comp, out var ncomp): f.SetValue(c, ncomp); break;
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type t) => RefFields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(object))
                    list.Add(f);
        return list.ToArray();
    });
}
