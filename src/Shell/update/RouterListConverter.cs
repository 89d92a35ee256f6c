using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Hotfix;

/// <summary>
/// Reads a router list forgivingly: one junk element (a number, an array, a nested value, a null) must not cost the
/// whole table. Elements that are not objects are dropped; within an object only members with a text, number or
/// true/false value are kept, as text. A list that is not an array reads as empty.
/// </summary>
internal sealed class RouterListConverter : JsonConverter<List<Dictionary<string, string>>>
{
    public override List<Dictionary<string, string>> ReadJson(JsonReader reader, Type objectType,
        List<Dictionary<string, string>>? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        var list = new List<Dictionary<string, string>>();
        if (JToken.ReadFrom(reader) is not JArray array)
            return list;
        foreach (var element in array.OfType<JObject>())
        {
            var members = new Dictionary<string, string>();
            foreach (var member in element.Properties())
            {
                if (member.Value is JValue { Value: not null } value
                    && value.Type is JTokenType.String or JTokenType.Integer or JTokenType.Float or JTokenType.Boolean)
                    members[member.Name] = Convert.ToString(value.Value, CultureInfo.InvariantCulture)!;
            }
            list.Add(members);
        }
        return list;
    }

    public override void WriteJson(JsonWriter writer, List<Dictionary<string, string>>? value, JsonSerializer serializer)
    {
        writer.WriteStartArray();
        foreach (var element in value ?? [])
        {
            writer.WriteStartObject();
            foreach (var (name, text) in element)
            {
                writer.WritePropertyName(name);
                writer.WriteValue(text);
            }
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }
}
