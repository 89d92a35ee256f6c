using GameShell.Engine.Input;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// A window that says it paces frames itself, as a synced display does, and records the rates it is given. Its
/// own wait is left out, so any wait the loop adds would show on the manual clock. It can be made to fail to open.
/// </summary>
internal sealed class PacedWindow : IRenderer
{
    public bool FailsToOpen { get; init; }

    public bool IsOpen { get; private set; }

    public bool IsDisposed { get; private set; }

    public List<int> RatesGiven { get; } = [];

    public ScreenSize Screen => new(540, 960);

    public ScreenRect SafeArea => new(0, 0, 540, 960);

    public bool CloseRequested => false;

    public bool PacesFrames => true;

    public void Open()
    {
        if (FailsToOpen)
            throw new InvalidOperationException("no display");
        IsOpen = true;
    }

    public void SetTargetFrameRate(int framesPerSecond) => RatesGiven.Add(framesPerSecond);

    public void ReadInput(InputRecorder input)
    {
    }

    public void Render(World world)
    {
    }

    public void Dispose()
    {
        IsOpen = false;
        IsDisposed = true;
    }
}
