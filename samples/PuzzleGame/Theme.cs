using System.Globalization;
using GameShell.Engine.Rendering;
using MyJsonSpace;

namespace PuzzleGame;

/// <summary>
/// The colours of one look of the game, as the start-scene bundle's theme file gives them: a JSON object of
/// "#RRGGBB" or "#RRGGBBAA" texts, and "pieces", an array of them.
/// <code>{"name":"Lagoon","screen":"#071522","board":"#0A1C2BD9","cell":"#17384D","text":"#FFFFFF",
///  "muted":"#9FC3D1","accent":"#3DDBD9","panel":"#0B1F2CF2","pieces":["#FF6B6B","#FFD93D"]}</code>
/// </summary>
public sealed record Theme(
    string Name,
    ColorRgba Screen,
    ColorRgba Board,
    ColorRgba Cell,
    ColorRgba Text,
    ColorRgba Muted,
    ColorRgba Accent,
    ColorRgba Panel,
    IReadOnlyList<ColorRgba> Pieces)
{
    /// <summary>The look used when the bundle has no usable theme file.</summary>
    public static Theme Fallback { get; } = new(
        "Plain",
        ColorRgba.FromBytes(16, 20, 28),
        ColorRgba.FromBytes(30, 36, 48),
        ColorRgba.FromBytes(44, 52, 68),
        ColorRgba.White,
        ColorRgba.FromBytes(170, 178, 190),
        ColorRgba.FromBytes(120, 200, 255),
        ColorRgba.FromBytes(24, 28, 38, 240),
        [ColorRgba.FromBytes(230, 90, 90), ColorRgba.FromBytes(240, 200, 80), ColorRgba.FromBytes(100, 200, 120), ColorRgba.FromBytes(90, 150, 240)]);

    /// <summary>Reads a theme file.</summary>
    /// <exception cref="InvalidDataException">The text is not such an object, or a colour is missing or not a colour.</exception>
    public static Theme Parse(string json)
    {
        var theme = JsonText.ReadObject(json);
        var pieces = theme.GetValueOrDefault("pieces") is MyJson.JsonNode_Array list
            ? list.Select((node, i) => ColorOf(node, $"pieces[{i}]")).ToArray()
            : throw new InvalidDataException("the theme has no array \"pieces\"");
        if (pieces.Length == 0)
            throw new InvalidDataException("the theme's \"pieces\" is empty");
        return new Theme(
            theme.GetValueOrDefault("name") is MyJson.JsonNode_ValueString name ? name.value : "",
            Color(theme, "screen"), Color(theme, "board"), Color(theme, "cell"), Color(theme, "text"),
            Color(theme, "muted"), Color(theme, "accent"), Color(theme, "panel"), pieces);
    }

    private static ColorRgba Color(MyJson.JsonNode_Object theme, string key) => ColorOf(theme.GetValueOrDefault(key), key);

    private static ColorRgba ColorOf(IJsonNode? node, string what)
    {
        var text = node is MyJson.JsonNode_ValueString s ? s.value : "";
        if (text.Length is 7 or 9 && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            var rgba = text.Length == 7 ? value << 8 | 0xFF : value;
            return ColorRgba.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        }
        throw new InvalidDataException($"the theme's \"{what}\" is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
    }
}
