using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Zupplo.Engine;

public sealed partial class World
{
    /// <summary>
    /// Copies <paramref name="original"/> with its children and components under <paramref name="parent"/>,
    /// keeping the original's local pose. Creation hooks of an active copy run before this returns.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Copy(original, parent, null, null);

    /// <summary>Copies and places the copy at a world position and rotation, then parents it without moving it.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Copy(original, parent, position, rotation);

    /// <summary>Copies the component's object; returns the matching component of the copy.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component =>
        CopyComponent(original, Copy(original.gameObject, parent, null, null));

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        CopyComponent(original, Copy(original.gameObject, parent, position, rotation));

    static T CopyComponent<T>(T original, GameObject copy) where T : Component
    {
        int index = original.gameObject.components.IndexOf(original);
        return (T)copy.components[index];
    }

    GameObject Copy(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        MakeCurrent();
        if (!original.alive) throw new InvalidOperationException($"Cannot copy '{original.name}': it was destroyed.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CloneTree(original, map, pairs);

        foreach (var (from, to) in pairs) CopyFields(from, to, map);

        var rt = root.transform;
        if (parent != null)
        {
            rt.parentRef = parent;
            parent.children.Add(rt);
            root.RefreshPendingDestroy();
        }
        else RegisterRoot(root);
        if (position is Vector3 p) rt.position = p;
        if (rotation is Quaternion r) rt.rotation = r;

        foreach (var (from, to) in pairs) to.OnCopied(from);

        // Creation and enable hooks run now, parents before children.
        root.RefreshHierarchyActivity();
        return root;
    }

    GameObject CloneTree(GameObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = GameObject.CreateDormant(src.name, this);
        copy.tag = src.tag;
        copy.layer = src.layer;
        copy.activeSelfFlag = src.activeSelfFlag;
        map[src] = copy;
        var st = src.transform;
        var ct = copy.transform;
        ct.localPosition = st.localPosition;
        ct.localRotation = st.localRotation;
        ct.localScale = st.localScale;
        map[st] = ct;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.isEnabled = c.isEnabled;
            copy.Attach(nc, activate: false);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in st.children)
        {
            var cc = CloneTree(child.gameObject, map, pairs);
            cc.transform.parentRef = ct;
            ct.children.Add(cc.transform);
        }
        return copy;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> copyFields = new();

    static FieldInfo[] FieldsOf(Type t) => copyFields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var ty = type; ty != null && ty != typeof(Component); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false)) list.Add(f);
        return list.ToArray();
    });

    static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, Remap(f.GetValue(from), map));
    }

    static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case GameObject or Component: return map.TryGetValue(v, out var m) ? m : v;
            case string: return v;
            // A handle describes the original's routine; the copy runs none yet, so it gets an idle handle of its own.
            case Routine: return new Routine();
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(Remap(item, map));
                    return copy;
                }
            case ValueType when !v.GetType().IsPrimitive && !v.GetType().IsEnum:
                {
                    // A struct that holds references (a part and its transform, say): remap them in the boxed copy.
                    var fields = StructFieldsOf(v.GetType());
                    for (int i = 0; i < fields.Length; i++) fields[i].SetValue(v, Remap(fields[i].GetValue(v), map));
                    return v;
                }
            default: return v;
        }
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> structFields = new();

    // Fields of a struct that may hold references to remap; plain numeric structs (vectors, colours) have none.
    static FieldInfo[] StructFieldsOf(Type t) => structFields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
            if (ft.IsValueType && StructFieldsOf(ft).Length == 0) continue;
            list.Add(f);
        }
        return list.ToArray();
    });
}
