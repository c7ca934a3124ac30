using System.Reflection;

namespace Zupplo.Game;

/// <summary>
/// Marks a <c>static void ResetStatics()</c> method that puts class-wide values of the game back to
/// their start-of-process state; <see cref="GameStatics.ResetAll"/> calls every such method.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StaticResetAttribute : Attribute { }

/// <summary>The class-wide values of the game, reset together (a fresh process; each test).</summary>
public static class GameStatics
{
    static readonly List<Action> slotResets = new();
    static readonly object gate = new();
    static MethodInfo[]? marked;

    internal static void TrackSingletonSlot(Action clear)
    {
        lock (gate) slotResets.Add(clear);
    }

    /// <summary>Every controller's registered instance, the cross-scene values and every marked reset.</summary>
    public static void ResetAll()
    {
        Action[] clears;
        lock (gate) clears = slotResets.ToArray();
        foreach (var c in clears) c();

        foreach (var m in marked ??= FindMarkedResets()) m.Invoke(null, null);
    }

    static MethodInfo[] FindMarkedResets()
    {
        var list = new List<MethodInfo>();
        foreach (var t in typeof(GameStatics).Assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.IsDefined(typeof(StaticResetAttribute), false) && m.GetParameters().Length == 0) list.Add(m);
        return list.ToArray();
    }
}
