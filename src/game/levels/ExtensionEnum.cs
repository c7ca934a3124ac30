namespace Zupplo.Game.Levels;

/// <summary>Enumeration values by exact name, with one lazily filled table per enumeration for the process.</summary>
public static class ExtensionEnum
{
    /// <summary>Per enumeration type, a Dictionary&lt;string, T&gt; of its values by name.</summary>
    static readonly Dictionary<Type, object> dicEnum = new();

    /// <summary>The value of <typeparamref name="T"/> named exactly <paramref name="value"/> (case-sensitive), or <paramref name="defaultValue"/>.</summary>
    public static T ToEnum<T>(this string? value, T defaultValue) where T : struct, Enum
    {
        if (!dicEnum.TryGetValue(typeof(T), out var table))
        {
            var names = new Dictionary<string, T>(StringComparer.Ordinal);
            foreach (var name in Enum.GetNames<T>()) names[name] = Enum.Parse<T>(name);
            dicEnum[typeof(T)] = table = names;
        }
        return value != null && ((Dictionary<string, T>)table).TryGetValue(value, out var found) ? found : defaultValue;
    }
}
