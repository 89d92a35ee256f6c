using System.Numerics;

namespace Game.Hotfix;

/// <summary>
/// The design resolution every screen adapts from: 1080 × 1920 in portrait, 100 pixels per world unit. A screen
/// taller than 16:9 keeps the design width and grows in height; any other keeps the design height.
/// </summary>
internal static class ScreenDesign
{
    public const float WIDTH = 1080f;
    public const float HEIGHT = 1920f;
    public const float PIXELS_PER_UNIT = 100f;

    /// <summary>16 / 9 in single precision.</summary>
    public const float RATIO = 1.7777778f;

    /// <summary>True when height / width is above <see cref="RATIO"/>; equal counts as not taller.</summary>
    public static bool IsTaller(float width, float height) => height / width > RATIO;

    /// <summary>The design size for a screen: the design width or height kept, the other grown to the screen's shape.</summary>
    public static Vector2 SizeFor(float width, float height) =>
        IsTaller(width, height)
            ? new Vector2(WIDTH, height / (width / WIDTH))
            : new Vector2(width / (height / HEIGHT), HEIGHT);
}
