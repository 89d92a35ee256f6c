using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.Engine.Scenes;

/// <summary>Sets the public fields and properties of a new component from the JSON values of a scene file.</summary>
internal static class ComponentFields
{
    // Enumerations read from their member names as well as their numbers, as people write scenes by hand.
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, Converters = { new JsonStringEnumConverter() } };

    /// <summary>Converts one value, so that the first scene's members are set without building the converter machinery then.</summary>
    public static void Prepare()
    {
        using var value = JsonDocument.Parse("\"ready\"");
        value.RootElement.Deserialize(typeof(string), Options);
    }

    /// <summary>Sets each member; the problems of those that could not be set, one text each.</summary>
    public static List<string> Apply(object component, IReadOnlyDictionary<string, JsonElement> values)
    {
        var problems = new List<string>();
        var type = component.GetType();
        foreach (var (name, value) in values)
        {
            var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            var property = field is null ? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) : null;
            var memberType = field is { IsInitOnly: false, IsLiteral: false } ? field.FieldType
                : property is { CanWrite: true, SetMethod.IsPublic: true } && property.GetIndexParameters().Length == 0 ? property.PropertyType
                : null;
            if (memberType is null)
            {
                problems.Add($"'{name}' is not a settable public field or property of {type.FullName}");
                continue;
            }
            try
            {
                var converted = value.Deserialize(memberType, Options);
                if (field is not null)
                    field.SetValue(component, converted);
                else
                    property!.SetValue(component, converted);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or TargetInvocationException)
            {
                problems.Add($"'{name}' cannot take {value.GetRawText()}: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            }
        }
        return problems;
    }
}
