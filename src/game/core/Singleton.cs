using Zupplo.Engine;

namespace Zupplo.Game.Core;

/// <summary>
/// The one registered controller of type <typeparamref name="T"/>. An instance counts only while it
/// is alive and belongs to the running world, so a controller that went with an unloaded scene (or
/// with a finished test's world) is treated as absent.
/// </summary>
public static class Singleton<T> where T : Component
{
    static T? slot;

    static Singleton() => GameStatics.TrackSingletonSlot(Clear);

    /// <summary>The registered instance if it is still live, else null.</summary>
    public static T? Registered => IsLive(slot) ? slot : null;

    public static bool IsLive(T? candidate) =>
        candidate != null && candidate.IsAlive && ReferenceEquals(candidate.World, World.CurrentOrNull);

    /// <summary>
    /// Registration on creation. Returns false when another live instance already holds the slot:
    /// the newcomer's scene object is then destroyed and the caller must do nothing more.
    /// A persistent controller also keeps its object across scene loads.
    /// </summary>
    public static bool MakeSingleton(T candidate, bool persistent = false)
    {
        if (IsLive(slot) && !ReferenceEquals(slot, candidate))
        {
            candidate.World.Destroy(candidate.gameObject);
            return false;
        }
        slot = candidate;
        if (persistent) candidate.World.DontDestroyOnLoad(candidate.gameObject);
        return true;
    }

    /// <summary>
    /// Accessor of a lazily found controller: the registered one if live, else the first live
    /// component of the type in the loaded scene (stored for next time), else null.
    /// </summary>
    public static T? FindLazily()
    {
        if (IsLive(slot)) return slot;
        var world = World.CurrentOrNull;
        slot = world?.FindObjectOfType<T>();
        return slot;
    }

    public static void Clear() => slot = null;
}
