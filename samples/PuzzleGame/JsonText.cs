using MyJsonSpace;

namespace PuzzleGame;

/// <summary>The game's JSON texts read with MyJson, whose lenient parser reports only a few faults itself.</summary>
internal static class JsonText
{
    /// <summary>The JSON object the text holds.</summary>
    /// <exception cref="InvalidDataException">The text does not parse, or holds something other than an object.</exception>
    public static MyJson.JsonNode_Object ReadObject(string json)
    {
        IJsonNode? root;
        try
        {
            root = MyJson.Parse(json);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("it is not JSON: " + e.InnerException?.Message, e);
        }
        return root as MyJson.JsonNode_Object ?? throw new InvalidDataException("it is not a JSON object");
    }
}
