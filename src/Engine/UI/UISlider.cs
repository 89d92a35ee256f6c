using GameShell.Engine.Rendering;
using GameShell.Engine.Scenes;

namespace GameShell.Engine.UI;

/// <summary>
/// A bar filled from the left to <see cref="Value"/>: the track in <see cref="UIGraphic.Color"/>, the filled part
/// in <see cref="FillColor"/>.
/// </summary>
[OfferedToScenes]
public sealed class UISlider : UIGraphic
{
    private float _value;

    /// <summary>How full the bar is, from 0 to 1; other values are clamped, and a value that is not a number counts as 0.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The default value is white.</summary>
    public ColorRgba FillColor { get; set; } = ColorRgba.White;

    /// <summary>Rounds the track's and the fill's corners by this many canvas units. The default value is 0.</summary>
    public float CornerRadius { get; set; }
}
