using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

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

    // Reused from copy to copy. A copy started while another is under way (from a constructor)
    // finds it taken and makes its own.
    List<(Component from, Component to)>? spareCopyPairs;
    List<GameObject>? spareCopySources;

    GameObject Copy(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        MakeCurrent();
        if (!original.alive) throw new InvalidOperationException($"Cannot copy '{original.name}': it was destroyed.");
        var pairs = spareCopyPairs ?? new List<(Component from, Component to)>(32);
        var sources = spareCopySources ?? new List<GameObject>(16);
        spareCopyPairs = null;
        spareCopySources = null;
        GameObject root;
        // While the fields are copied, every original points at its copy (copyTarget): references
        // into the copied tree are remapped by one field read, without a map.
        try
        {
            root = CloneTree(original, pairs, sources);
            for (int i = 0; i < pairs.Count; i++)
            {
                var (from, to) = pairs[i];
                from.copyPlan!.CopyFields(from, to);
            }
        }
        finally
        {
            for (int i = 0; i < sources.Count; i++)
            {
                sources[i].copyTarget = null;
                sources[i].transform.copyTarget = null;
            }
            for (int i = 0; i < pairs.Count; i++) pairs[i].from.copyTarget = null;
            sources.Clear();
            spareCopySources = sources;
        }

        var rt = root.transform;
        if (parent != null)
        {
            rt.parentRef = parent;
            parent.children.Add(rt);
            rt.MarkDirty();
            root.RefreshPendingDestroy();
        }
        else RegisterRoot(root);
        if (position is Vector3 p) rt.position = p;
        if (rotation is Quaternion r) rt.rotation = r;

        for (int i = 0; i < pairs.Count; i++) pairs[i].to.OnCopied(pairs[i].from);
        pairs.Clear();
        spareCopyPairs = pairs;

        // Creation and enable hooks run now, parents before children.
        root.RefreshHierarchyActivity();
        return root;
    }

    GameObject CloneTree(GameObject src, List<(Component, Component)> pairs, List<GameObject> sources)
    {
        if (src.copyTarget != null) throw new InvalidOperationException($"'{src.name}' is copied while it is being copied.");
        var copy = GameObject.CreateDormant(src.name, this);
        copy.tag = src.tag;
        copy.layer = src.layer;
        copy.activeSelfFlag = src.activeSelfFlag;
        src.copyTarget = copy;
        sources.Add(src);
        var st = src.transform;
        var ct = copy.transform;
        ct.localPosition = st.localPosition;
        ct.localRotation = st.localRotation;
        ct.localScale = st.localScale;
        st.copyTarget = ct;
        var components = src.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.destroyed) continue;
            var plan = c.copyPlan ??= CopyPlan.For(c.GetType());
            var nc = plan.Create();
            nc.isEnabled = c.isEnabled;
            copy.Attach(nc, activate: false);
            c.copyTarget = nc;
            pairs.Add((c, nc));
        }
        var children = st.children;
        if (children.Count > 0) ct.children.Capacity = children.Count;
        for (int i = 0; i < children.Count; i++)
        {
            var cc = CloneTree(children[i].gameObject, pairs, sources);
            cc.transform.parentRef = ct;
            ct.children.Add(cc.transform);
        }
        return copy;
    }

    /// <summary>
    /// How one component type is copied, worked out once per type: a new instance from its
    /// constructor, then every field that is neither readonly nor [NonSerialized] taken from the
    /// original. Numbers, strings, structs of numbers and shared assets are taken as they are;
    /// references to scene objects and components are remapped to their copies; lists and arrays
    /// become new ones. Compiled to straight-line code where the runtime can generate it; the
    /// general path (boxed, by reflection) handles everything else.
    /// </summary>
    internal sealed class CopyPlan
    {
        static readonly ConcurrentDictionary<Type, CopyPlan> plans = new();

        public readonly Func<Component> Create;
        public readonly Action<Component, Component> CopyFields;

        CopyPlan(Func<Component> create, Action<Component, Component> copyFields)
        {
            Create = create;
            CopyFields = copyFields;
        }

        public static CopyPlan For(Type type) =>
            plans.TryGetValue(type, out var plan) ? plan : plans.GetOrAdd(type, static t => Make(t));

        enum Kind { AsIs, Reference, NewList, NewArray, NewReferenceList, NewReferenceArray, General }

        static CopyPlan Make(Type type)
        {
            var fields = FieldsOf(type);
            if (!RuntimeFeature.IsDynamicCodeSupported)
                return new CopyPlan(() => (Component)Activator.CreateInstance(type)!, (from, to) =>
                {
                    foreach (var f in fields) f.SetValue(to, Remap(f.GetValue(from)));
                });
            return new CopyPlan(EmitCreate(type), EmitCopy(type, fields));
        }

        static Func<Component> EmitCreate(Type type)
        {
            var ctor = type.GetConstructor(Type.EmptyTypes);
            // Without a public parameterless constructor the activator says why, as it always has.
            if (ctor == null || type.IsAbstract) return () => (Component)Activator.CreateInstance(type)!;
            var dm = new DynamicMethod("New_" + type.Name, typeof(Component), Type.EmptyTypes, typeof(CopyPlan).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Newobj, ctor);
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Func<Component>>();
        }

        static Action<Component, Component> EmitCopy(Type type, FieldInfo[] fields)
        {
            var dm = new DynamicMethod("Copy_" + type.Name, null, [typeof(Component), typeof(Component)],
                typeof(CopyPlan).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            var src = il.DeclareLocal(type);
            var dst = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, src);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, dst);
            foreach (var f in fields)
            {
                var ft = f.FieldType;
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, f);
                switch (KindOf(ft))
                {
                    case Kind.AsIs:
                        break;
                    case Kind.Reference:
                        il.Emit(OpCodes.Call, Helper(nameof(RemapReference)));
                        il.Emit(OpCodes.Castclass, ft);
                        break;
                    case Kind.NewList:
                        il.Emit(OpCodes.Call, Helper(nameof(NewList)).MakeGenericMethod(ft.GetGenericArguments()[0]));
                        break;
                    case Kind.NewArray:
                        il.Emit(OpCodes.Call, Helper(nameof(NewArray)).MakeGenericMethod(ft.GetElementType()!));
                        break;
                    case Kind.NewReferenceList:
                        il.Emit(OpCodes.Call, Helper(nameof(NewReferenceList)).MakeGenericMethod(ft.GetGenericArguments()[0]));
                        break;
                    case Kind.NewReferenceArray:
                        il.Emit(OpCodes.Call, Helper(nameof(NewReferenceArray)).MakeGenericMethod(ft.GetElementType()!));
                        break;
                    default:
                        if (ft.IsValueType) il.Emit(OpCodes.Box, ft);
                        il.Emit(OpCodes.Call, GeneralRemap);
                        il.Emit(ft.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, ft);
                        break;
                }
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Action<Component, Component>>();
        }

        static readonly MethodInfo GeneralRemap = typeof(World).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;

        static MethodInfo Helper(string name) =>
            typeof(CopyPlan).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic) ?? throw new MissingMethodException(nameof(CopyPlan), name);

        /// <summary>What a field of this declared type can hold decides how it is copied.</summary>
        static Kind KindOf(Type t)
        {
            if (IsAsIs(t)) return Kind.AsIs;
            if (IsSceneReference(t)) return Kind.Reference;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var e = t.GetGenericArguments()[0];
                if (IsAsIs(e)) return Kind.NewList;
                if (IsSceneReference(e)) return Kind.NewReferenceList;
            }
            if (t.IsSZArray)
            {
                var e = t.GetElementType()!;
                if (IsAsIs(e)) return Kind.NewArray;
                if (IsSceneReference(e)) return Kind.NewReferenceArray;
            }
            return Kind.General;
        }

        /// <summary>
        /// True when no value of the type can be, or hold, anything the copy changes: a scene
        /// object, a component, a routine handle, an array or a list.
        /// </summary>
        static bool IsAsIs(Type t)
        {
            if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return true;
            if (t.IsValueType) return StructFieldsOf(t).Length == 0;
            if (t.IsInterface || t.IsArray || t == typeof(object) || t == typeof(Array) || t == typeof(ValueType) || t == typeof(Enum)) return false;
            if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t.IsAssignableFrom(typeof(Routine))) return false;
            return !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));
        }

        static bool IsSceneReference(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

        static object? RemapReference(object? v) => World.RemapReference(v);

        // A list of a type derived from List<T> is shared, as the general path does.
        static List<T>? NewList<T>(List<T>? list) => list == null || list.GetType() != typeof(List<T>) ? list : new List<T>(list);

        static T[]? NewArray<T>(T[]? array) => array == null ? null : (T[])array.Clone();

        static List<T>? NewReferenceList<T>(List<T>? list) where T : class
        {
            if (list == null || list.GetType() != typeof(List<T>)) return list;
            var copy = new List<T>(list.Count);
            for (int i = 0; i < list.Count; i++) copy.Add((T)RemapReference(list[i])!);
            return copy;
        }

        static T[]? NewReferenceArray<T>(T[]? array) where T : class
        {
            if (array == null) return null;
            // An array of a derived element type goes the general way, which keeps that type.
            if (array.GetType() != typeof(T[])) return (T[]?)Remap(array);
            var copy = new T[array.Length];
            for (int i = 0; i < array.Length; i++) copy[i] = (T)RemapReference(array[i])!;
            return copy;
        }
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

    // Inside a copy, what an original of the copied tree was copied to; anything else stays shared.
    static object? RemapReference(object? v) => v switch
    {
        GameObject g => g.copyTarget ?? g,
        Component c => c.copyTarget ?? c,
        _ => v,
    };

    static object? Remap(object? v)
    {
        switch (v)
        {
            case null: return null;
            case GameObject or Component: return RemapReference(v);
            case string: return v;
            // A handle describes the original's routine; the copy runs none yet, so it gets an idle handle of its own.
            case Routine: return new Routine();
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i)), i);
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(Remap(item));
                    return copy;
                }
            case ValueType when !v.GetType().IsPrimitive && !v.GetType().IsEnum:
                {
                    // A struct that holds references (a part and its transform, say): remap them in the boxed copy.
                    var fields = StructFieldsOf(v.GetType());
                    for (int i = 0; i < fields.Length; i++) fields[i].SetValue(v, Remap(fields[i].GetValue(v)));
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
