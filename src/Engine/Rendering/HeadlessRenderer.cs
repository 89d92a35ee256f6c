using GameShell.Engine.Objects;

namespace GameShell.Engine.Rendering;

/// <summary>Draws nothing; reports the screen size it was given (the whole screen is safe). For servers and tests.</summary>
public sealed class HeadlessRenderer(ScreenSize screen) : IRenderer
{
    /// <summary>The size a headless run reports unless told otherwise: 1080 by 1920, a portrait phone.</summary>
    public static readonly ScreenSize DefaultScreen = new(1080, 1920);

    public HeadlessRenderer() : this(DefaultScreen)
    {
    }

    public ScreenSize Screen { get; set; } = screen;

    public ScreenRect SafeArea => new(0, 0, Screen.Width, Screen.Height);

    public bool CloseRequested => false;

    /// <summary>How many frames have been handed to the renderer.</summary>
    public long FramesRendered { get; private set; }

    public void Render(World world) => FramesRendered++;
}
