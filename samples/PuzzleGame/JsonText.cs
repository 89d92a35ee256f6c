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

    /// <summary>The whole number the node holds, at most <paramref name="largest"/> either side of 0.</summary>
    /// <exception cref="InvalidDataException">The node is no such number; the message names it as <paramref name="what"/>.</exception>
    public static int Whole(IJsonNode? node, string what, int largest = int.MaxValue) =>
        node is MyJson.JsonNode_ValueNumber { isBool: false, isNull: false } number && number.value == Math.Floor(number.value)
            && Math.Abs(number.value) <= largest
            ? (int)number.value
            : throw new InvalidDataException($"{what} is not a whole number");
}
