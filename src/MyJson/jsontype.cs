namespace MyJsonSpace;

// The lower-case name is the one game code already compiles against.
#pragma warning disable CS8981
/// <summary>The kind of a <see cref="IJsonNode"/>.</summary>
public enum jsontype
#pragma warning restore CS8981
{
    /// <summary>A number, a boolean or null (<see cref="MyJson.JsonNode_ValueNumber"/>).</summary>
    Value_Number = 0,

    /// <summary>A text (<see cref="MyJson.JsonNode_ValueString"/>).</summary>
    Value_String = 1,

    /// <summary>An ordered list of nodes (<see cref="MyJson.JsonNode_Array"/>).</summary>
    Array = 2,

    /// <summary>A map from key to node, in insertion order (<see cref="MyJson.JsonNode_Object"/>).</summary>
    Object = 3,
}
