namespace GameShell.Engine.UI;

/// <summary>How a canvas turns screen pixels into its own units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one screen pixel, whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>Canvas units follow the screen's size against a reference resolution (see <see cref="CanvasScaling"/>).</summary>
    ScaleWithScreenSize,
}
