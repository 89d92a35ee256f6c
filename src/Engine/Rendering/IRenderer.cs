using GameShell.Engine.Input;
using GameShell.Engine.Objects;

namespace GameShell.Engine.Rendering;

/// <summary>
/// The window the engine runs in: it opens when the host starts, reads the user's input at the start of each
/// frame, draws the world at the end of it, and closes when the host is disposed. Every member is called on the
/// main thread. The headless renderer stands in for it on servers and in tests.
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>Screen size in pixels; it may change while the window runs (a resized window).</summary>
    ScreenSize Screen { get; }

    /// <summary>The part of the screen not covered by notches or system bars, in pixels from the bottom-left.</summary>
    ScreenRect SafeArea { get; }

    /// <summary>True when the user asked to close the window; the loop ends after the current frame.</summary>
    bool CloseRequested { get; }

    /// <summary>
    /// True when <see cref="Render"/> itself waits for the next frame's turn (vertical sync, or the rate given to
    /// <see cref="SetTargetFrameRate"/>); the loop then never waits between frames. False leaves pacing to the loop.
    /// </summary>
    bool PacesFrames { get; }

    /// <summary>Opens the window; the host calls it once, when it starts. Dispose must work after a failed open.</summary>
    void Open();

    /// <summary>
    /// The frames per second to keep to, 0 or less for as fast as possible. The loop calls it before the first
    /// frame is drawn and again whenever the engine clock's target changes; a renderer that leaves pacing to the
    /// loop ignores it.
    /// </summary>
    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>The input phase of a frame: tells <paramref name="input"/> what the user did since the last frame.</summary>
    void ReadInput(InputRecorder input);

    /// <summary>Draws the world; the last step of each frame.</summary>
    void Render(World world);
}
