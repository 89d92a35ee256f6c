namespace GameShell.Engine.Rendering;

/// <summary>A colour with straight alpha, each channel from 0 to 1.</summary>
public readonly record struct ColorRgba(float R, float G, float B, float A = 1f)
{
    public static readonly ColorRgba White = new(1, 1, 1);

    public static readonly ColorRgba Black = new(0, 0, 0);

    /// <summary>A colour from 0–255 channels, as colour pickers give them.</summary>
    public static ColorRgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The same colour with another alpha.</summary>
    public ColorRgba WithAlpha(float alpha) => this with { A = alpha };
}
