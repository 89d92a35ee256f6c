using GameShell.Engine.Scenes;

namespace GameShell.Engine.UI;

/// <summary>
/// Text in its rectangle, in lines split at "\n". Text wider than the rectangle is drawn smaller until it fits,
/// so it never leaves it sideways.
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
}
