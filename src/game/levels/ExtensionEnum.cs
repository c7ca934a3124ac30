using System.Collections.Concurrent;

namespace Zupplo.Game.Levels;

/// <summary>Enumeration values by exact name, with one lazily filled table per enumeration for the process.</summary>
public static class ExtensionEnum
{
    /// <summary>
    /// Per enumeration type, a Dictionary&lt;string, T&gt; of its values by name. Concurrent because the
    /// tables live for the process and several worlds (tests, the benchmark) may fill them at once.
    /// </summary>
    static readonly ConcurrentDictionary<Type, object> dicEnum = new();

    /// <summary>The value of <typeparamref name="T"/> named exactly <paramref name="value"/> (case-sensitive), or <paramref name="defaultValue"/>.</summary>
    public static T ToEnum<T>(this string? value, T defaultValue) where T : struct, Enum
    {
        var table = (Dictionary<string, T>)dicEnum.GetOrAdd(typeof(T), static _ =>
        {
            var names = new Dictionary<string, T>(StringComparer.Ordinal);
            foreach (var name in Enum.GetNames<T>()) names[name] = Enum.Parse<T>(name);
            return names;
        });
        return value != null && table.TryGetValue(value, out var found) ? found : defaultValue;
    }
}
