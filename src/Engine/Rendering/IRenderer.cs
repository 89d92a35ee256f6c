using GameShell.Engine.Objects;

namespace GameShell.Engine.Rendering;

/// <summary>Draws the world at the end of each frame and reports the screen it draws on.</summary>
public interface IRenderer
{
    /// <summary>Screen size in pixels.</summary>
    ScreenSize Screen { get; }

    /// <summary>The part of the screen not covered by notches or system bars, in pixels from the bottom-left.</summary>
    ScreenRect SafeArea { get; }

    /// <summary>True when the user closed the window.</summary>
    bool CloseRequested { get; }

    void Render(World world);
}
