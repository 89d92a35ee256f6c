using GameShell.Engine.Scenes;

namespace GameShell.Engine.UI;

/// <summary>
/// Text in its rectangle, in lines split at "\n" and, with <see cref="WordWrap"/>, wherever a line would be wider
/// than the rectangle. Text wider than the rectangle (or, wrapped, taller) is drawn smaller until it fits, so it
/// never leaves it sideways.
/// </summary>
[OfferedToScenes]
public sealed class UIText : UIGraphic
{
    /// <summary>The default value is "".</summary>
    public string Text { get; set; } = "";

    /// <summary>Line height in canvas units. The default value is 32.</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>The default value is <see cref="TextAlignment.Center"/>.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>
    /// True breaks lines too wide for the rectangle at spaces and between characters of unspaced scripts
    /// (<see cref="TextWrap"/>) rather than drawing them smaller. The default value is false.
    /// </summary>
    public bool WordWrap { get; set; }
}
