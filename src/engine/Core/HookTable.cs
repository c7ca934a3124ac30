/*
 * Tells whether a component's class overrides a given hook, so a caller can test a flag by index.
 * Has keeps the flag array on the component after the first question; Get builds that array per
 * concrete type and shares it between instances, so its contents must not change afterwards.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zupplo.Engine;

/// <summary>
/// Values index both methodNames and the flag arrays, so the order must match the names; Count
/// stays last as the array length.
/// </summary>
internal enum HookKind { Awake, OnEnable, OnDisable, Start, Update, LateUpdate, FixedUpdate, Trigger, Contact, Focus, Pause, OnDestroy, Count }

/// <summary>Which hooks a component type overrides, found once per type by reflection.</summary>
internal static class HookTable
{
    static readonly ConcurrentDictionary<Type, bool[]> cache = new();
    static readonly string[] methodNames =
    {
        "Awake", "OnEnable", "OnDisable", "Start", "Update", "LateUpdate", "FixedUpdate",
        "OnTriggerEnter", "OnCollisionEnter", "OnApplicationFocus", "OnApplicationPause", "OnDestroy",
    };

    static readonly Type[] none = Type.EmptyTypes, collider = { typeof(Collider) }, flag = { typeof(bool) };

    static Type[] ParametersOf(HookKind kind) => kind switch
    {
        HookKind.Trigger or HookKind.Contact => collider,
        HookKind.Focus or HookKind.Pause => flag,
        _ => none,
    };

    public static bool Has(Component c, HookKind kind) => (c.hookFlags ??= Get(c.GetType()))[(int)kind];

    static bool[] Get(Type t)
    {
        if (cache.TryGetValue(t, out var flags)) return flags;
        flags = new bool[(int)HookKind.Count];
        for (int i = 0; i < methodNames.Length; i++)
        {
            // DeclaredOnly sees one class at a time, so inherited overrides need this climb; it
            // stops before Component, whose own declarations are not overrides.
            for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            {
                // By signature: a helper overload that shares a hook's name is not the hook.
                var m = type.GetMethod(methodNames[i], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, ParametersOf((HookKind)i), null);
                // A method that hides the hook with "new virtual" has itself as base definition,
                // so it does not count and the climb goes on.
                if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) { flags[i] = true; break; }
            }
        }
        cache[t] = flags;
        return flags;
    }
}
