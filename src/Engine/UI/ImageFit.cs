namespace GameShell.Engine.UI;

/// <summary>How a texture fills an image's rectangle.</summary>
public enum ImageFit
{
    /// <summary>The whole texture, stretched to the rectangle's shape.</summary>
    Stretch,

    /// <summary>The texture keeps its shape and covers the rectangle; what sticks out on two sides is cut off.</summary>
    Cover,
}
