/*
 * Converts the player's ball and pole lists to JSON text and back. Write wraps the two lists in a
 * Record and serializes it; TryRead parses text into fresh lists, with ReadList checking each
 * array and ReadBool each flag. Trouble is handled at two levels: a wrong structure comes back as
 * a message and leaves both lists empty, while a bad item member gets a default and a note.
 */
using System.Text.Json;
using Zupplo.Engine;

namespace Zupplo.Game.Progress;

/// <summary>The text form of the owned-items record: {"balls": [...], "poles": [...]}.</summary>
internal static class OwnedItemsJson
{
    /// <summary>Ball "_b0" and pole "_p0", owned and selected: what a fresh install owns.</summary>
    public const string DefaultRecord =
        "{ \"balls\": [{\"id\": \"_b0\", \"owned\": true, \"selected\": true}], \"poles\": [{\"id\":\"_p0\", \"owned\": true, \"selected\": true}] }";

    sealed class Record
    {
        /// <summary>
        /// TryRead looks the arrays up as "balls" and "poles", case-sensitively, so these field
        /// names and those strings have to stay in step.
        /// </summary>
        public List<UserOwnedItem> balls;
        public List<UserOwnedItem> poles;
        public Record(List<UserOwnedItem> balls, List<UserOwnedItem> poles) { this.balls = balls; this.poles = poles; }
    }

    public static string Write(List<UserOwnedItem> balls, List<UserOwnedItem> poles) => Json.ToJson(new Record(balls, poles));

    /// <summary>
    /// Reads a record into new lists. Returns null on success, or why the text is unusable as a
    /// whole (then both lists are empty). Absent or mistyped members of an item are defaulted and
    /// reported through <paramref name="note"/>.
    /// </summary>
    public static string? TryRead(string? text, out List<UserOwnedItem> balls, out List<UserOwnedItem> poles, Action<string>? note = null)
    {
        balls = new List<UserOwnedItem>();
        poles = new List<UserOwnedItem>();
        if (string.IsNullOrWhiteSpace(text)) return "the text is empty";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on a non-object, which the catch
            // below does not cover, so a root such as [] or 5 has to be turned away here.
            if (root.ValueKind != JsonValueKind.Object) return $"the text is a JSON {root.ValueKind}, not an object";
            // The ?? stops at the first problem: if balls fail, poles are not read and the message
            // is about balls alone.
            string? problem = ReadList(root, "balls", balls, note) ?? ReadList(root, "poles", poles, note);
            if (problem != null)
            {
                // ReadList adds items as it goes, so a failure at balls[2] leaves two entries
                // behind; clearing keeps a rejected text from yielding half a record.
                balls.Clear();
                poles.Clear();
            }
            return problem;
        }
        catch (JsonException e)
        {
            return "the text is not JSON: " + e.Message;
        }
    }

    static string? ReadList(JsonElement root, string member, List<UserOwnedItem> into, Action<string>? note)
    {
        if (!root.TryGetProperty(member, out var array)) return $"\"{member}\" is missing";
        if (array.ValueKind != JsonValueKind.Array) return $"\"{member}\" is a JSON {array.ValueKind}, not an array";
        int index = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) return $"{member}[{index}] is a JSON {item.ValueKind}, not an object";
            string id = "";
            if (item.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.String) id = idValue.GetString()!;
            else note?.Invoke($"{member}[{index}] has no string \"id\"; reading \"\"");
            bool owned = ReadBool(item, "owned", member, index, note);
            bool selected = ReadBool(item, "selected", member, index, note);
            into.Add(new UserOwnedItem(id, owned, selected));
            index++;
        }
        return null;
    }

    static bool ReadBool(JsonElement item, string name, string member, int index, Action<string>? note)
    {
        // A missing flag and one of another kind, such as 1 or a quoted "true", both fall through
        // to the note and false.
        if (item.TryGetProperty(name, out var v))
        {
            if (v.ValueKind == JsonValueKind.True) return true;
            if (v.ValueKind == JsonValueKind.False) return false;
        }
        note?.Invoke($"{member}[{index}] has no boolean \"{name}\"; reading false");
        return false;
    }
}
