using GameShell.Engine.Rendering;
using GameShell.Engine.Scenes;

namespace GameShell.Engine.UI;

/// <summary>
/// Fills its rectangle with <see cref="UIGraphic.Color"/>, or with <see cref="Texture"/> tinted by it. A texture
/// that cannot be decoded is reported once and <see cref="FallbackColor"/>, else the colour, is drawn instead.
/// </summary>
[OfferedToScenes]
public sealed class UIImage : UIGraphic
{
    /// <summary>The picture stretched over the rectangle; null draws the colour alone. The default value is null.</summary>
    public TextureAsset? Texture { get; set; }

    /// <summary>
    /// Drawn instead of a texture that cannot be decoded, so that a tint meant for the picture (often white) does not
    /// cover the element; null draws the colour. The default value is null.
    /// </summary>
    public ColorRgba? FallbackColor { get; set; }

    /// <summary>How the texture fills the rectangle. The default value is <see cref="ImageFit.Stretch"/>.</summary>
    public ImageFit Fit { get; set; } = ImageFit.Stretch;

    /// <summary>Rounds the corners by this many canvas units. The default value is 0.</summary>
    public float CornerRadius { get; set; }
}
