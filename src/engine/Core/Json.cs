using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Zupplo.Engine;

/// <summary>
/// JSON of plain records: public fields in declared order, one line, enums as numbers.
/// Reading never throws: a bad text gives false and a reason.
/// </summary>
public static class Json
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        AllowTrailingCommas = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, options);

    public static bool TryFromJson<T>(string? text, [NotNullWhen(true)] out T? value, out string error)
    {
        value = default;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, options);
            if (value == null) { error = "null record"; return false; }
            return true;
        }
        catch (JsonException e) { error = e.Message; return false; }
        catch (NotSupportedException e) { error = e.Message; return false; }
        catch (ArgumentException e) { error = e.Message; return false; }
    }
}
