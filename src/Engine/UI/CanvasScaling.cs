using GameShell.Engine.Scenes;
using System.Numerics;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;

namespace GameShell.Engine.UI;

/// <summary>
/// Sets how big a canvas unit is on the screen of the canvas on the same object. Scaling with the screen size
/// compares the screen to <see cref="ReferenceResolution"/> by width and by height and blends the two on a
/// logarithmic scale by <see cref="MatchWidthOrHeight"/>: 0 keeps the reference width on screen, 1 the
/// reference height, 0.5 splits the difference evenly for any aspect.
/// </summary>
[OfferedToScenes]
public sealed class CanvasScaling : ObjectComponent
{
    /// <summary>The default value is <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public CanvasScaleMode Mode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The screen size the layout was made for, in canvas units. The default value is (800, 600).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 matches the width, 1 the height; values between blend them. The default value is 0.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per canvas unit on a screen of <paramref name="screen"/>.</summary>
    public float ScaleFactor(ScreenSize screen)
    {
        if (Mode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return 1f;
        // A minimised window reports nothing; one pixel keeps the logarithms finite.
        var logWidth = MathF.Log2(Math.Max(1, screen.Width) / ReferenceResolution.X);
        var logHeight = MathF.Log2(Math.Max(1, screen.Height) / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * match);
    }
}
