namespace GameShell.Engine.UI;

/// <summary>
/// Fills its rectangle with <see cref="UIGraphic.Color"/>, or with <see cref="Texture"/> tinted by it. A texture
/// that cannot be decoded is reported once and the colour is drawn instead.
/// </summary>
public sealed class UIImage : UIGraphic
{
    /// <summary>The picture stretched over the rectangle; null draws the colour alone. The default value is null.</summary>
    public TextureAsset? Texture { get; set; }

    /// <summary>How the texture fills the rectangle. The default value is <see cref="ImageFit.Stretch"/>.</summary>
    public ImageFit Fit { get; set; } = ImageFit.Stretch;

    /// <summary>Rounds the corners by this many canvas units. The default value is 0.</summary>
    public float CornerRadius { get; set; }
}
