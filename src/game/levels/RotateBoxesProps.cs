using System.Globalization;
using System.Text.Json;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Levels;

/// <summary>The properties text of a rotating-boxes placement: box count, speed and pattern, all as JSON strings.</summary>
public static class RotateBoxesProps
{
    public static string Format(int totalPf, float speed, RotateBoxesPf.RBPatternType pattern) =>
        "{\"totalPf\":\"" + totalPf.ToString(CultureInfo.InvariantCulture) +
        "\",\"speed\":\"" + speed.ToString("R", CultureInfo.InvariantCulture) +
        "\",\"pattern\":\"" + pattern.ToString() + "\"}";

    /// <summary>
    /// Reads the three members; false when the text is not a JSON object or one of them is missing or
    /// unreadable (a box count outside 1 to 6 included). An unknown pattern name is not an error: it reads as SEQUENCE.
    /// </summary>
    public static bool TryParse(string? text, out int totalPf, out float speed, out RotateBoxesPf.RBPatternType pattern)
    {
        totalPf = 0; speed = 0; pattern = RotateBoxesPf.RBPatternType.SEQUENCE;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !TryString(root, "totalPf", out string total)
                || !TryString(root, "speed", out string sp)
                || !TryString(root, "pattern", out string pat))
                return false;
            // The generator writes 1 to 6 boxes; a larger count can only come from a damaged file.
            if (!int.TryParse(total, NumberStyles.Integer, CultureInfo.InvariantCulture, out totalPf) || totalPf < 1 || totalPf > RotateBoxesPf.MaxBoxes) return false;
            if (!float.TryParse(sp, NumberStyles.Float, CultureInfo.InvariantCulture, out speed) || !float.IsFinite(speed)) return false;
            pattern = pat.ToEnum(RotateBoxesPf.RBPatternType.SEQUENCE);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static bool TryString(JsonElement obj, string name, out string value)
    {
        value = "";
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString() ?? "";
        return true;
    }
}
